/*
 * Checks the level complete screen and the analytics record sent when a level ends. The screen
 * tests create the real template in a UIHost, call Config and step frames to time the mid fade,
 * the star fills and the coin credit. The record tests use a bare host with a real
 * AnalyticsManager and drive LevelEndAnalytics through GameplayEvents, so the component must exist
 * before an event is sent. Each test shuts its host down at the end, even on failure, since the
 * engine and the events are shared static state.
 */
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Scenes;
using VMAnalytics.Records;
using VMCore;
using VMGameplay;
using VMHaptics.Haptics;

public class LevelCompleteTests
{
    private static LevelCompleteScreen Open(UIHost ui, int money, int stars)
    {
        var go = TemplateStore.Instantiate(VMUserInterface.GameScreenManager.GetScreenDir(VMUserInterface.GameScreenManager.ScreenID.LEVEL_COMPLETE),
            ui.SdkCanvas.Transform)!;
        var screen = go.GetComponent<LevelCompleteScreen>()!;
        // Config runs before any frame is stepped, so the screen knows its money and stars when
        // its timing begins.
        screen.Config(money, stars);
        return screen;
    }

    [Theory]
    [InlineData(0, new float[0])]
    [InlineData(1, new[] { 0f })]
    [InlineData(3, new[] { 0f, 0.35f, 0.7f })]
    [InlineData(5, new[] { 0f, 0.35f, 0.7f })]
    public void Stars_fill_one_by_one_after_the_intro_and_only_the_three_slots_exist(int stars, float[] expected)
    {
        using var ui = new UIHost();
        // If the event never comes this stays -1 and the timing assertion below fails.
        var midFade = -1f;
        GameplayEvents.BasicDelegate onMidFade = () => midFade = Time.GameTime;
        GameplayEvents.InMidFade += onMidFade;
        try
        {
            var screen = Open(ui, 100, stars);
            var start = Time.GameTime;
            var introEnd = -1f;
            var filled = new float?[screen.m_stars.Length];
            for (var frame = 0; frame < 500; frame++)
            {
                ui.Host.Frame();
                var helper = screen.m_animatorHelper!;
                // A normalised time of 1 means the intro has played to its end. Only the first
                // such frame is kept, because the star times are measured from it.
                if (introEnd < 0f && helper.IsPlaying(LevelCompleteScreen.ANIM_RESULTS_UIINTRO) && helper.GetCurrentNormalizedTime() >= 1f)
                    introEnd = Time.GameTime;
                for (var i = 0; i < filled.Length; i++)
                    if (filled[i] is null && screen.m_stars[i].IsPlaying(LevelCompleteScreen.ANIM_STARFILL))
                        filled[i] = Time.GameTime;
            }

            // The last argument is a precision: both values are rounded to one decimal place,
            // which absorbs the length of a frame.
            Assert.Equal(LevelCompleteScreen.CAMERA_WAIT_TIME, midFade - start, 1);
            Assert.True(introEnd > start + LevelCompleteScreen.REVEAL_WAIT_TIME);
            Assert.Equal(LevelCompleteScreen.AMOUNT_OF_STARS, filled.Length);
            // Slots that never filled are dropped and the rest become offsets from the end of the
            // intro: 0 stars leave no entries, and 5 stars leave three, one for each slot.
            var times = filled.Where(f => f is not null).Select(f => f!.Value - introEnd).ToArray();
            Assert.Equal(expected.Length, times.Length);
            // Starts are seen by polling once a frame, so a star may be noticed late; 2.5 frames
            // are allowed for that.
            for (var i = 0; i < expected.Length; i++)
                Assert.InRange(times[i], expected[i] - 0.001f, expected[i] + 2.5f * UIHost.FRAME);
            Assert.Equal("100", screen.m_moneyEarnedText!.Value);
        }
        finally
        {
            GameplayEvents.InMidFade -= onMidFade;
        }
    }

    [Fact]
    public void Claim_credits_the_coins_as_none_and_collect_a_second_later_once_with_light_pulses()
    {
        using var ui = new UIHost();
        var screen = Open(ui, 100, 3);
        ui.Host.RunSeconds(3f);

        // Called twice like a double press; the second call must not credit the coins again.
        screen.ResetGame();
        screen.ResetGame();
        Assert.False(screen.m_claimButton!.ActiveSelf);
        Assert.True(screen.m_moneyParticleSystem!.ActiveSelf);
        // Stops just short of the one second delay. The next step brings the total to 1.95
        // seconds, by which time the credit must have come.
        ui.Host.RunSeconds(0.95f);
        Assert.Empty(ui.Analytics.Generic);

        ui.Host.RunSeconds(1.0f);
        var credit = Assert.Single(ui.Analytics.Generic);
        Assert.Equal("currency_earned", credit.Name);
        Assert.Equal(100, credit.Ints[2]);
        Assert.Equal(new string?[] { "none", "collect" }, credit.Strings);
        Assert.Equal(100, GameObject.FindObjectOfType<VMCore.SaveData.SimpleBank>()!.Money);
        ui.Host.RunSeconds(0.5f);
        // Counts over the whole test, 2.45 seconds after the claim, so a second run of pulses from
        // the repeated call would push it past ten.
        Assert.Equal(10, ui.Haptics.Triggered.Count(t => t == HapticsManager.HapticType.LIGHT));
    }

    /// <summary>A bare engine whose registry holds the real typed-record manager, so keyed records behave as in the game.</summary>
    private static (HeadlessHost host, AnalyticsManager records) RecordsHost()
    {
        var host = new HeadlessHost();
        var records = new AnalyticsManager();
        records.Initialize(null);
        Umbrella.InitialiseAnalyticsUmbrella(null, records);
        return (host, records);
    }

    [Fact]
    public void A_level_played_for_59_9_seconds_reports_59_with_level_customer_and_stars_once_at_level_complete()
    {
        var (host, records) = RecordsHost();
        try
        {
            // Starts at 12 and not 0, so that a record which sent the clock reading instead of the
            // time played would give 71 and fail.
            var clock = 12f;
            var record = new GameObject("analytics").AddComponent<LevelEndAnalytics>();
            record.Clock = () => clock;

            GameplayEvents.SendGameStartedEvent();
            Assert.Equal(1, records.OpenRecordCount);
            Assert.Empty(records.Debug!.EventList);
            clock += 59.9f;
            GameplayEvents.SendLevelCompleteEvent();
            GameplayEvents.SendLevelCompleteEvent();

            var sent = Assert.Single(records.Debug.EventList);
            Assert.Equal(LevelEndAnalytics.EVENT_NAME, sent["event_info_type"]);
            // This bare host has no customer or star data, so the fields other than the seconds
            // are expected to be 0 or empty.
            Assert.Equal((0, 59, 0, ""), (sent["generic_int_0"], sent["generic_int_1"], sent["generic_int_2"], sent["generic_string_0"]));
            Assert.Equal(0, records.OpenRecordCount);
        }
        finally
        {
            host.Quit();
        }
    }

    [Fact]
    public void A_level_end_without_a_start_leaves_other_keyed_records_alone()
    {
        var (host, records) = RecordsHost();
        try
        {
            new GameObject("analytics").AddComponent<LevelEndAnalytics>();
            var other = new GenericEvent("other");
            // The first keyed record gets key 0. No start event was sent, so a level end that
            // assumed its own record was there could close this one by mistake.
            Assert.Equal(0, Umbrella.Analytics!.AddEventWithKey(other));

            GameplayEvents.SendLevelCompleteEvent();

            Assert.Empty(records.Debug!.EventList);
            Assert.Same(other, records.GetOpenEventWithKey<GenericEvent>(0));
            Assert.Equal("other", other.EventName);
        }
        finally
        {
            host.Quit();
        }
    }
}
