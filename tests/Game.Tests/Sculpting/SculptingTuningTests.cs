using Platform.Scenes;
using VMCore;
using VMGameSettings;

public class SculptingTuningTests
{
    private static GameSettingsManager Settings()
    {
        var manager = new GameSettingsManager();
        manager.Initialise(null);
        Umbrella.InitialiseGameSettingsUmbrella(manager);
        return manager;
    }

    [Fact]
    public void ClayAndRotatorRunOnTheDefaultsAndTakeEachNewDocument()
    {
        var f = new ClayFixture(mapWidth: 16, mapHeight: 8, withCamera: false);
        var manager = Settings();
        var rotator = new GameObject("Rotator").AddComponent<Rotator>();
        f.Clay.SetGameSettings();
        f.Host.RunFrames(1);
        Assert.Equal((1, 1), (f.Clay.blurIterations, f.Clay.blurDownsample));
        Assert.Equal((1.3f, 0.16f), (rotator.m_paintRotationSpeed, rotator.m_stampRotationSpeed));

        manager.GetGameSettingsSuccess(new GameSettings
        {
            spinformGameSettings = new SpinformGameSettings { blurIterations = 3, blurDownsample = 2, stampRotationSpeed = 0.5f },
        });
        Assert.Equal((3, 2), (f.Clay.blurIterations, f.Clay.blurDownsample));
        Assert.Equal((1.3f, 0.5f), (rotator.m_paintRotationSpeed, rotator.m_stampRotationSpeed));
        // The clay still blurs on the downsampled size.
        f.Working[4, 4] = 0f;
        f.Host.RunFrames(1);
        Assert.InRange(f.Clay.BlurredDepthMap![4, 4], 0.01f, 0.99f);
    }
}
