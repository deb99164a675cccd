/*
 * Exercises the static Velmor and Umbrella entry points, first with no service registered and then
 * with one service plugged in per test. xUnit builds a new instance of the class for each test
 * case, so each case runs inside its own SdkHost. A service reaches Velmor through an
 * Umbrella.Initialise call, so a test must register it before making the Velmor call that depends
 * on it.
 */
using Sdk.Tests.Save;
using VMCore;
using VMCore.SaveData;

namespace Sdk.Tests.Core;

public sealed class FacadeTests : IDisposable
{
    private readonly SdkHost m_sdk = new();

    public void Dispose() => m_sdk.Dispose();

    [Fact]
    public void With_nothing_registered_every_call_is_safe_and_gives_its_default()
    {
        Assert.Null(Velmor.GetGameSettings());
        Assert.True(Velmor.CheckCanPlay(null));
        Assert.False(Velmor.IsInAirplaneMode());
        Assert.Equal("Generic.GameName", Velmor.GetLocalisedText("Generic.GameName"));
        Assert.Equal(5, Velmor.GetInt("k", 5));
        Assert.Empty(Velmor.GetList<int>("k"));
        Velmor.SendEvent("e");
        Velmor.RecordNewPlay();
        Velmor.Save();
        Velmor.TriggerHaptics(VMHaptics.Haptics.HapticsManager.HapticType.LIGHT);
        Velmor.PlaySFX(new VMAudio.AudioClipReference());
        Velmor.ShowRateUs();
        Velmor.ShowPopUpInfo();
        // With no save manager the stored value counts as 0, so the increment of 3 comes back
        // unchanged.
        Assert.Equal(3, Velmor.IncrementAndSetInt("k", null, 3));
    }

    [Fact]
    public void Reward_ad_always_succeeds_at_once()
    {
        int success = 0, fail = 0;
        // The counters are read with no frame run in between, so both routes must call back before
        // they return.
        Velmor.ShowRewardAd("level_end", () => success++, () => fail++);
        Umbrella.InitialiseAdsUmbrella();
        int result = -1;
        Umbrella.Ads!.ShowRewardAd("level_end", r => result = r);
        Assert.Equal((1, 0, Umbrella.AdsAccess.VIDEO_RESULT_FINISHED), (success, fail, result));
    }

    [Theory]
    [InlineData(null, 4, 4)]
    [InlineData(10, 4, 14)]
    [InlineData(10, -15, -5)]
    public void Increment_and_set_int_stores_and_returns_the_new_value(int? stored, int increment, int expected)
    {
        using var save = new SaveDataFixture();
        Umbrella.InitialiseCoreUmbrella(save.Manager, null, null, null, null, null, null, null, null);
        if (stored is { } s)
            Velmor.SetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS, s, "x");
        Assert.Equal(expected, Velmor.IncrementAndSetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS, "x", increment));
        // Reading through the manager from Restart checks the stored value, not just the returned
        // one. A missing value counts as 0 (0 + 4 = 4), and the sum may go negative (10 - 15 =
        // -5).
        Assert.Equal(expected, save.Restart().GetInt(BucketUseStats.TOTAL_NUMBER_OF_PLAYS, "x", 0));
    }

    [Theory]
    [InlineData("Level {0} of {1}", "Level 3 of 9")]
    [InlineData("Broken {0", "Broken {0")]
    [InlineData("{5}", "{5}")]
    public void Localised_text_formats_and_a_bad_format_comes_back_unformatted(string text, string expected)
    {
        Umbrella.InitialiseLocalisationUmbrella(new OneText(text));
        // Only indexes 0 and 1 have arguments, so {5} takes the same fallback as the unclosed
        // brace.
        Assert.Equal(expected, Velmor.GetLocalisedText("key", 3, 9));
    }

    private sealed class OneText(string text) : VMCore.Services.ITextManager
    {
        public string GetLocalisedString(string key) => text;
    }

    [Fact]
    public void The_first_registration_wins()
    {
        var first = new VMGameSettings.GameSettingsManager();
        first.Initialise(null);
        Umbrella.InitialiseGameSettingsUmbrella(first);
        Umbrella.InitialiseGameSettingsUmbrella(new VMGameSettings.GameSettingsManager());
        Assert.Same(first, Umbrella.GameSettings!.Manager);
    }
}
