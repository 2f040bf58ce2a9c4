/*
 * Drives the settings popup by taps in a booted game and checks what reaches the save, the
 * notification state, the language and the browser. Most tests set the save or the configuration
 * first, then call OpenSettings, which returns only when the switches are filled and the popup
 * takes taps. Results are read from the live save object, from the file on disk, or after a
 * relaunch on the same folder. Links end in ScreensGame's recording browser, so nothing is opened
 * for real.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Screens;

namespace Pebblewing.Tests.Screens;

/// <summary>The settings popup against the save, and the links it and the update popups open.</summary>
public sealed class SettingsPopupTests : IDisposable
{
    /// <summary>
    /// A new game is booted for each test case, so changes to the configuration or the save in one
    /// case don't reach the next.
    /// </summary>
    private readonly ScreensGame _Game = new();

    public void Dispose() => _Game.Dispose();

    /// <summary>
    /// Needs the title's settings button on screen. It waits up to 60 frames for two separate
    /// conditions, since a tap on a switch counts only once the switches hold the saved values and
    /// the popup has finished growing.
    /// </summary>
    private SettingsPopupController OpenSettings()
    {
        _Game.Tap(_Game.Title.SettingsButton);
        var controller = PopupManager.CachedPopup(PopupName.SETTINGS)!.SceneObject.GetComponent<SettingsPopupController>()!;
        _Game.Until(() => controller.DidInitializedToggles && controller.Popup!.IsInteractable, 60, "the switches filled");
        return controller;
    }

    private static string SaveFilePath => Path.Combine(PersistenceManager.PersistentDataPath, "PEBBLEWING_SAVE_FILE");

    // What the save file holds once the game is quiet: start-up work that ends on worker threads (the configuration,
    // the online clients) can still save after the first frames, so the snapshot waits for the workers, the main
    // thread's queue and the save writer to have nothing left.
    private (bool, DateTime, byte[]) SettledSaveOnDisk()
    {
        // The quiet wait comes first and the writer wait in SaveOnDisk second, because work still
        // running could queue another write after the writer had gone idle.
        Assert.True(_Game.Harness.RunUntilQuiet(), "the game's writes did not settle");
        return SaveOnDisk();
    }

    /// <summary>
    /// Returns whether the file exists, its last write time and its bytes. The time reveals a
    /// rewrite with identical content, which the bytes alone would miss. A missing file gives
    /// false, the default time and an empty array, so two missing files compare as equal.
    /// </summary>
    private static (bool, DateTime, byte[]) SaveOnDisk()
    {
        Assert.True(PersistenceManager.Manager!.WaitForWrites(TimeSpan.FromSeconds(20)), "the save writes did not end");
        return File.Exists(SaveFilePath) ? (true, File.GetLastWriteTimeUtc(SaveFilePath), File.ReadAllBytes(SaveFilePath)) : (false, default, []);
    }

    /// <summary>
    /// The rows give each switch both values, and music and effects differ in two of them, so
    /// swapped switches would show.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    public void The_switches_show_the_saved_settings_and_the_first_open_writes_nothing(bool music, bool effects, bool vibration)
    {
        var settings = _Game.Save.SettingsData;
        settings.MusicEnabled = music;
        settings.SFXEnabled = effects;
        settings.VibrationEnabled = vibration;
        // The values are saved before the snapshot is taken, so any later difference in the file
        // comes from opening the popup.
        LocalUser.ApplyChanges();
        var before = SettledSaveOnDisk();

        var controller = OpenSettings();
        // Half a second of frames at 60 a second gives a late write by the popup time to happen
        // before the file is read again.
        _Game.Step(30);

        Assert.Equal((music, effects, vibration), (controller.MusicToggle!.IsOn, controller.SoundToggle!.IsOn, controller.VibrateToggle!.IsOn));
        Assert.Equal((music, effects, vibration), (settings.MusicEnabled, settings.SFXEnabled, settings.VibrationEnabled));
        var after = SaveOnDisk();
        // Compared part by part, because tuple equality would compare the two byte arrays by
        // reference and fail even for the same content.
        Assert.Equal(before.Item1, after.Item1);
        Assert.Equal(before.Item2, after.Item2);
        Assert.Equal(before.Item3, after.Item3);

        // The first tap flips what was saved, not a default.
        _Game.Tap(controller.MusicToggle.Toggle);
        // In the first row music is saved as false, so one tap must give true. A switch that
        // ignored the save and started as on would give false.
        Assert.Equal(!music, settings.MusicEnabled);
        Assert.Equal((effects, vibration), (settings.SFXEnabled, settings.VibrationEnabled));
    }

    /// <summary>
    /// The title stays alive under the popup, so its button can be checked while the settings are
    /// still open. No settling or reopening comes between the tap and the check, which is what
    /// holds the change to "at once".
    /// </summary>
    [Fact]
    public void The_community_page_switch_shows_the_saved_choice_and_turning_it_off_hides_the_titles_button_at_once()
    {
        // Inactive objects are searched too, so the lookup doesn't depend on whether the button is
        // showing at that moment.
        var button = _Game.Title.SceneObject.GetComponentInChildren<Pebblewing.Services.CommunityTitleButton>(includeInactive: true)!.Button!;
        Assert.True(button.SceneObject.ActiveInHierarchy);
        var controller = OpenSettings();
        Assert.True(controller.CommunityPageToggle!.SceneObject.ActiveSelf);
        Assert.True(controller.CommunityPageToggle.IsOn);

        _Game.Tap(controller.CommunityPageToggle.Toggle);

        Assert.False(_Game.Save.SettingsData.CommunityPageToggled);
        Assert.False(button.SceneObject.ActiveSelf);
        _Game.Tap(controller.CommunityPageToggle.Toggle);
        Assert.True(_Game.Save.SettingsData.CommunityPageToggled);
        Assert.True(button.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The switch is looked up on the controller as usual: it must still exist and only its object
    /// be inactive, so code that reads the toggle meets no null.
    /// </summary>
    [Fact]
    public void With_the_community_page_off_in_the_configuration_its_switch_is_hidden()
    {
        SharedAppConfig.LocalConfig!.EnableFeatures.CommunityPageEnabled = false;

        var controller = OpenSettings();

        Assert.False(controller.CommunityPageToggle!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Music_switched_off_stays_off_after_closing_reopening_and_a_relaunch()
    {
        var controller = OpenSettings();
        Assert.True(controller.MusicToggle!.IsOn);
        _Game.Tap(controller.MusicToggle.Toggle);
        Assert.False(_Game.Save.SettingsData.MusicEnabled);
        _Game.Tap(ScreensGame.Control<UiButton>(controller.Popup!, "CloseButton"));
        // The popup has to finish shrinking before OpenSettings taps the title's button again.
        _Game.SettlePopups();

        controller = OpenSettings();
        Assert.False(controller.MusicToggle!.IsOn);
        _Game.Tap(ScreensGame.Control<UiButton>(controller.Popup!, "CloseButton"));
        _Game.SettlePopups();

        // The relaunch ends the old game, so the controller held so far belongs to a closed scene
        // and is fetched anew below. The save is checked before the popup opens, which shows that
        // the value came from disk.
        _Game.Relaunch();
        Assert.False(_Game.Save.SettingsData.MusicEnabled);
        controller = OpenSettings();
        Assert.False(controller.MusicToggle!.IsOn);
        Assert.True(controller.SoundToggle!.IsOn);
    }

    /// <summary>
    /// The switch and the real state part for a while: a tap turns the switch on, but notifications
    /// are allowed only by the dialog's OK. Later must therefore put the switch back to off.
    /// </summary>
    [Fact]
    public void The_notifications_switch_opens_the_dialog_whose_later_changes_nothing_and_whose_ok_allows_notifications_for_good()
    {
        var controller = OpenSettings();
        Assert.False(controller.NotificationsToggle!.IsOn);
        // The dialog belongs to this component and is reached through its Dialog property, not
        // through the popup cache.
        var manager = SceneObject.Find(nameof(NotificationManagerComponent))!.GetComponent<NotificationManagerComponent>()!;

        // The press shows on the switch, and the dialog opens instead of anything being switched.
        _Game.Tap(controller.NotificationsToggle.Toggle);
        Assert.True(controller.NotificationsToggle.IsOn);
        _Game.SettlePopups();
        var dialog = manager.Dialog!;
        Assert.NotNull(dialog);
        Assert.False(NotificationManager.AreNotificationsEnabled());
        _Game.Tap(ScreensGame.Control<UiButton>(dialog, "LaterButton"));
        _Game.SettlePopups();
        // Dialog must be null once the closing has ended, so the second tap on the switch has to
        // open a dialog again.
        Assert.Null(manager.Dialog);
        Assert.False(controller.NotificationsToggle.IsOn);
        Assert.False(NotificationManager.AreNotificationsEnabled());

        _Game.Tap(controller.NotificationsToggle.Toggle);
        _Game.SettlePopups();
        _Game.Tap(ScreensGame.Control<UiButton>(manager.Dialog!, "OkButton"));
        _Game.SettlePopups();
        Assert.True(NotificationManager.AreNotificationsEnabled());
        Assert.True(controller.NotificationsToggle.IsOn);

        // "For good" means across a restart: both the notification state and the switch drawn from
        // it must come back as on.
        _Game.Relaunch();
        Assert.True(NotificationManager.AreNotificationsEnabled());
        Assert.True(OpenSettings().NotificationsToggle!.IsOn);
    }

    /// <summary>
    /// The chooser opens over the settings popup, which stays open. Its title must change in place,
    /// without being closed and shown again.
    /// </summary>
    [Fact]
    public void The_language_button_opens_the_chooser_and_a_pick_switches_the_popup_texts()
    {
        var controller = OpenSettings();
        _Game.Tap(ScreensGame.Control<UiButton>(controller.Popup!, "LanguageButton"));
        _Game.SettlePopups();
        var chooser = PopupManager.CachedPopup(PopupName.CHANGE_LANGUAGE_POPUP)!;

        _Game.Tap(ScreensGame.Control<UiButton>(chooser, "Language_de"));
        _Game.SettlePopups();

        Assert.Equal("de", LocalisationManager.CurrentLanguage);
        Assert.False(PopupManager.IsShowing(PopupName.CHANGE_LANGUAGE_POPUP));
        // The first check ties the title to the text table and the second pins the German word. A
        // lookup that returned the same wrong text in both places would pass the first alone.
        Assert.Equal(LocalisationManager.Localise("settings.title"), ScreensGame.Control<UiText>(controller.Popup!, "Title").Text);
        Assert.Equal("Einstellungen", ScreensGame.Control<UiText>(controller.Popup!, "Title").Text);
    }

    /// <summary>
    /// Each row breaks the rule in its own way: the right host without https, a foreign host, a
    /// scheme that is no web address, and a host that merely begins with the allowed name. A plain
    /// prefix test on the host would let the last one through.
    /// </summary>
    [Theory]
    [InlineData("http://pebblewing.com/games")]
    [InlineData("https://evil.example/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("https://pebblewing.com.evil.example/")]
    public void A_configured_more_games_address_off_the_list_is_refused_and_not_opened(string configured)
    {
        SharedAppConfig.LocalConfig!.GameConfig.MoreGamesURL = configured;
        var controller = OpenSettings();

        _Game.Tap(ScreensGame.Control<UiButton>(controller.Popup!, "MoreGamesButton"));

        Assert.Empty(_Game.Browser.Opened);
        // A refusal must leave one log line, so the button doesn't fail silently.
        Assert.Equal(1, _Game.LogLinesContaining("BrowserLink: refused to open"));
    }

    [Fact]
    public void Allowed_links_reach_the_browser_help_a_support_mail_and_update_the_store_page()
    {
        // The configured address is percent-encoded and ends in an empty device value. It has to
        // be decoded, %3A to a colon and %2F to a slash, and then completed, so that "device="
        // becomes "device=unknown".
        SharedAppConfig.LocalConfig!.GameConfig.MoreGamesURL = "https%3A%2F%2Fpebblewing.com%2Fmore%3Fdevice%3D";
        var controller = OpenSettings();
        _Game.Tap(ScreensGame.Control<UiButton>(controller.Popup!, "HelpButton"));
        _Game.Tap(ScreensGame.Control<UiButton>(controller.Popup!, "MoreGamesButton"));

        // The update popup is shown over the settings, which are still open, and needs settling
        // before its button takes a tap.
        var update = PopupManager.ShowPopupWithName<VersionUpdatePopupController>(PopupName.VERSION_UPDATE)!;
        _Game.SettlePopups();
        _Game.Tap(ScreensGame.Control<UiButton>(update.Popup!, "UpdateButton"));

        var opened = _Game.Browser.Opened.Select(u => u.AbsoluteUri).ToList();
        // The browser list keeps the order of the taps, so the mail is first. Only its start is
        // compared, since the device's own values follow in the body.
        Assert.StartsWith("mailto:support@pebblewing.com?subject=Pebblewing%20Desktop%20Support&body=UDID%3A%20", opened[0], StringComparison.Ordinal);
        Assert.Equal(["https://pebblewing.com/more?device=unknown", StorePage.StoreUrlPrefix + "com.pebblewing.game"], opened.Skip(1));

        // The same mail is kept as a draft any mail program opens: the device report with the country in capitals.
        var draft = File.ReadAllText(Path.Combine(_Game.Harness.DataPath, MailPlugin.DraftFileName));
        Assert.Contains("To: support@pebblewing.com\r\n", draft, StringComparison.Ordinal);
        // The expected text is built from the running values, so the check holds on any machine.
        // Lines in the draft must end in a carriage return and a line feed.
        Assert.Contains("UDID: " + ApplicationInfo.Udid + "\r\nTechnical: " + Application.Version + " / ", draft, StringComparison.Ordinal);
        Assert.Contains("(Please enter your issue here)", draft, StringComparison.Ordinal);
    }

    [Fact]
    public void The_force_update_panel_shows_the_configured_message_as_it_stands_and_opens_the_store()
    {
        // The message holds a tag and a placeholder on purpose: both must reach the screen as
        // plain characters, neither interpreted nor filled in.
        SharedAppConfig.LocalConfig!.GameConfig.ForceUpdatePopupMessage = "<b>Update {0} now</b>";
        var panel = ForceUpdatePopupUIController.Create(PopupLayer.Current!.SceneObject);
        // The panel is created straight on the popup layer, without PopupManager. The instant show
        // skips the grow, so a single frame is enough before the tap.
        panel.GetComponent<UIPopup>()!.Show(instant: true);
        _Game.Step();

        Assert.Equal("<b>Update {0} now</b>", panel.PopupMessage!.Text);
        _Game.Tap(panel.OkayButton);
        Assert.Equal([StorePage.AppUrl], _Game.Browser.Opened.Select(u => u.AbsoluteUri));
    }
}
