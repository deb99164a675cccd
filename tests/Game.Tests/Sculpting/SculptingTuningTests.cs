/*
 * Checks that tuning values from a game settings document reach the live sculpting objects.
 * Settings builds a manager and registers it with Umbrella, after which handing a document to
 * GetGameSettingsSuccess must update the clay, rotator, brush and hand without further calls on
 * them. The objects run a frame before the first read, so the defaults are compared once they are
 * up and running.
 */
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
    public void Clay_and_rotator_run_on_the_defaults_and_take_each_new_document()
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
        // The document sets only the stamp speed, so the paint speed must keep its default of 1.3.
        Assert.Equal((1.3f, 0.5f), (rotator.m_paintRotationSpeed, rotator.m_stampRotationSpeed));
        // The clay still blurs on the downsampled size.
        f.Working[4, 4] = 0f;
        f.Host.RunFrames(1);
        // One texel was set to zero, so a value strictly between 0 and 1 shows that it was mixed
        // with its neighbours.
        Assert.InRange(f.Clay.BlurredDepthMap![4, 4], 0.01f, 0.99f);
    }

    [Fact]
    public void A_document_without_the_tuning_block_puts_every_live_reader_back_on_the_defaults()
    {
        using var f = new PotteryFixture(stillWheel: true);
        var manager = Settings();
        var rotator = new GameObject("Rotator").AddComponent<Rotator>();
        var brush = new GameObject("Brush").AddComponent<PaintingControls>();
        f.Host.RunFrames(1);
        (float, float, float, float, int) Read() =>
            (rotator.m_stampRotationSpeed, brush.m_paintSensHor, f.Hand.m_sculptMaxSpeed, f.Hand.m_stampDepth, f.Clay.blurIterations);
        var defaults = Read();

        manager.GetGameSettingsSuccess(new GameSettings
        {
            spinformGameSettings = new SpinformGameSettings
            {
                stampRotationSpeed = 0.5f, paintSensitivityHorizontal = 35f, sculptMaxSpeed = 40f, stampDepth = 1.5f, blurIterations = 3,
            },
        });
        Assert.Equal((0.5f, 35f, 40f, 1.5f, 3), Read());

        manager.GetGameSettingsSuccess(new GameSettings());
        // The earlier document changed all five values, so equality here means that each was reset
        // and none kept its last setting.
        Assert.Equal(defaults, Read());
        // Pins the defaults to numbers, because the comparison above would hold for any starting
        // values.
        Assert.Equal((0.16f, 20f, 24f, 1f, 1), defaults);
    }
}
