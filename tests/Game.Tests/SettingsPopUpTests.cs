/*
 * Tests the settings pop-up through its button handlers, with UIHost supplying the recorded audio,
 * analytics, haptics and texts. Open shows the pop-up from its template and runs one frame, and
 * the tests then call a handler and read the service, toggle animation or opened address that it
 * changed. Opening plays a sound of its own, so tests that check a handler's sounds clear the
 * record first. Closing takes time, so the host has to run on before the pop-up is gone.
 */
using Platform.Device;
using Platform.Scenes;
using VMCore.UI;
using VMUserInterface;

public class SettingsPopUpTests
{
    private static PopUpSettings Open(UIHost ui)
    {
        var popUp = PopUpBase.ShowPopup<PopUpSettings>(PopUpSettings.TEMPLATE_PATH, null)!;
        ui.Host.Frame();
        return popUp;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_vibration_row_shows_only_on_a_device_with_haptics(bool supported)
    {
        using var ui = new UIHost(supported);
        var popUp = Open(ui);

        Assert.Equal(supported, popUp.m_hapticToggleGroup!.ActiveSelf);
        // Without haptics the row is hidden and its toggle is not in the on state either, while
        // the sound toggle is on in both cases.
        Assert.Equal(supported, popUp.m_hapticToggle!.IsPlaying(PopUpSettings.ANIM_ON));
        Assert.True(popUp.m_soundToggle!.IsPlaying(PopUpSettings.ANIM_ON));
        Assert.Contains(ui.Analytics.Events, e => e.Name == "settings_pressed");
        Assert.Equal(["positive"], ui.Audio.Played);
        // Looks at what is painted and not only at the active flag. The label appears as its text
        // key, as this test gives no text for it.
        Assert.Equal(supported, ui.Paint().Texts.Contains("SettingsScreen.Vibration"));
    }

    [Fact]
    public void The_music_button_steps_the_volume_up_to_full_then_round_to_off_and_the_reduced_motion_switch_flips()
    {
        using var ui = new UIHost();
        // The level is put in place of {0}, while zero volume uses the separate text for off.
        ui.Texts["SettingsScreen.MusicLevel"] = "{0}%";
        ui.Texts["SettingsScreen.MusicOff"] = "Off";
        var popUp = Open(ui);
        Assert.Equal("75%", popUp.m_musicLevel!.Value);
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            popUp.OnMusicPressed();
            shown.Add(popUp.m_musicLevel.Value);
        }
        // Each press adds 25 points, and a press at 100 wraps to off: from the initial 75 the four
        // presses end at 50, which is the 0.5 stored in PlayerSettings.
        Assert.Equal(["100%", "Off", "25%", "50%"], shown);
        Assert.Equal(0.5f, PlayerSettings.MusicVolume);

        // The switch rests in the plain off state when opened, and a press plays the slide to on,
        // so the two animation names tell an initial state from a change.
        Assert.True(popUp.m_motionToggle!.IsPlaying(PopUpSettings.ANIM_OFF));
        popUp.OnMotionTogglePressed();
        Assert.True(PlayerSettings.ReducedMotion);
        Assert.True(popUp.m_motionToggle.IsPlaying(PopUpSettings.ANIM_SLIDEON));
    }

    [Fact]
    public void The_support_mail_escapes_subject_and_body_with_percent_20_for_spaces()
    {
        using var ui = new UIHost();
        ui.Texts["Generic.GameName"] = "Rezo";
        ui.Texts["SettingsScreen.EmailRecipient"] = "help@rezo.example";
        ui.Texts["SettingsScreen.EmailSubject"] = "Feedback {0}";
        ui.Texts["SettingsScreen.EmailBody"] = "Player {0}: a+b";
        // The network state is forced, so the result does not depend on the machine that runs the
        // test.
        DeviceInfo.SetReachability(() => true);
        var popUp = Open(ui);
        ui.Audio.Played.Clear();

        popUp.OnEmailPressed();

        // Escaping has to cover the plus sign as %2B as well, since a literal one could be read as
        // a space, and a space must be %20 because mail programs may show a plus as it stands.
        Assert.Equal(["mailto:help@rezo.example?subject=Feedback%20Rezo&body=Player%20%3A%20a%2Bb"], DeviceInfo.OpenedUrls);
        Assert.Equal(["positive"], ui.Audio.Played);
        Assert.Null(GameObject.FindObjectOfType<PopUpInfo>());
    }

    [Fact]
    public void Without_a_network_the_mail_button_shows_the_information_pop_up_and_plays_the_negative_sound()
    {
        using var ui = new UIHost();
        DeviceInfo.SetReachability(() => false);
        var popUp = Open(ui);
        ui.Audio.Played.Clear();

        popUp.OnEmailPressed();

        Assert.Empty(DeviceInfo.OpenedUrls);
        Assert.NotNull(GameObject.FindObjectOfType<PopUpInfo>());
        // The information pop-up opens on top, so the settings pop-up stays active and both are
        // counted.
        Assert.Equal(2, PopUpBase.NumPopupsActive());
        Assert.Equal(["negative"], ui.Audio.Played);
    }

    [Fact]
    public void The_switches_flip_the_services_and_report_the_new_state()
    {
        using var ui = new UIHost();
        var popUp = Open(ui);
        ui.Audio.Played.Clear();

        popUp.OnSoundTogglePressed();
        popUp.OnHapticTogglePressed();
        // The second press returns haptics to on, so both directions of the switch are covered,
        // while sound is switched off only.
        popUp.OnHapticTogglePressed();

        Assert.False(ui.Audio.SFXEnabled);
        Assert.True(ui.Haptics.Enabled);
        Assert.True(popUp.m_soundToggle!.IsPlaying(PopUpSettings.ANIM_SLIDEOFF));
        Assert.True(popUp.m_hapticToggle!.IsPlaying(PopUpSettings.ANIM_SLIDEON));
        // Switching off plays the negative sound and switching on the positive one. The sound
        // switch's own press is recorded too, although it turns effects off.
        Assert.Equal(["negative", "negative", "positive"], ui.Audio.Played);
        // Keeps only events with a status parameter, so others, such as the one sent on opening,
        // do not disturb the expected order.
        Assert.Equal(
            [("sound_toggled", "off"), ("haptic_toggled", "off"), ("haptic_toggled", "on")],
            ui.Analytics.Events.Where(e => e.Param == "status").Select(e => (e.Name, (string)e.Value!)));
    }

    [Fact]
    public void Close_plays_the_outro_before_the_pop_up_goes()
    {
        using var ui = new UIHost();
        var popUp = Open(ui);
        popUp.OnClosePressed();
        ui.Host.Frame();
        // One frame after the press the pop-up still exists and still counts as active, because
        // the outro is playing. Code that relies on the count must wait for it to end.
        Assert.False(popUp.IsDestroyed);
        Assert.Equal(1, PopUpBase.NumPopupsActive());
        ui.Host.RunSeconds(0.5f);
        Assert.True(popUp.IsDestroyed);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }

    [Fact]
    public void Enter_does_not_reach_the_screen_under_an_open_pop_up()
    {
        using var ui = new UIHost();
        // Places the start screen below the pop-up, so that there is a default button for the
        // pop-up to take Enter away from.
        TemplateStore.Instantiate(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.START_SCREEN), ui.SdkCanvas.Transform);
        ui.Host.Frame();
        var play = Platform.UI.UILayout.FindButton("PlayButton")!;
        Assert.True(play.IsDefault);

        var popUp = Open(ui);
        Assert.False(play.IsDefault);
        popUp.OnClosePressed();
        // The button becomes the default again once the outro has run and the pop-up is gone.
        ui.Host.RunSeconds(0.5f);
        Assert.True(play.IsDefault);
    }

    /// <summary>
    /// A null link and a document without the block both fall back to the constant in GDPRData,
    /// while a null document argument uses the shipped document.
    /// </summary>
    [Theory]
    [InlineData("{\"gdpr\": {\"privacyPolicyLink\": \"https://policies.example/p\"}}", "https://policies.example/p")]
    [InlineData("{\"gdpr\": {\"privacyPolicyLink\": null}}", VMGDPR.GDPR.GDPRData.DEFAULT_PRIVACY_POLICY_LINK)]
    [InlineData("{}", VMGDPR.GDPR.GDPRData.DEFAULT_PRIVACY_POLICY_LINK)]
    [InlineData(null, "https://spinform.example/privacy")]
    public void The_privacy_button_opens_the_documents_address_or_the_consent_assets_own(string? document, string opened)
    {
        using var ui = new UIHost();
        var settings = new VMGameSettings.GameSettingsManager();
        // No document given: the shipped default document, which names the address itself.
        var parsed = VMGameSettings.GameSettingsInterface.LoadDefaultDocument();
        if (document is not null)
        {
            parsed = new VMGameSettings.GameSettings();
            parsed.ParseResponse((Dictionary<string, object?>)VMCore.JSON.JsonDecode(document)!, true);
        }
        // The manager is registered before it receives the document, and both happen before the
        // pop-up opens, so the handler finds the parsed address when pressed.
        VMCore.Umbrella.InitialiseGameSettingsUmbrella(settings);
        settings.GetGameSettingsSuccess(parsed);
        var popUp = Open(ui);

        popUp.OnPrivacyPolicyPressed();

        Assert.Equal([opened], DeviceInfo.OpenedUrls);
        // Loading the shipped document again must still give its own address, whichever document
        // was parsed and applied before.
        Assert.Equal("https://spinform.example/privacy", VMGameSettings.GameSettingsInterface.LoadDefaultDocument().gdpr.privacyPolicyLink);
    }
}
