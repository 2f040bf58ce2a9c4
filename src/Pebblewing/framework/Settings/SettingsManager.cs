namespace Pebblewing.Framework;

/// <summary>
/// The player's settings in the save record. With <c>saved</c> false the value stays in memory until the
/// next modify-and-save.
/// </summary>
public static class SettingsManager
{
    private sealed class State
    {
        public Action<bool>? MusicSwitch;
        public Action<bool>? SfxSwitch;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>Set by the sound player: switches background music on or off when the setting changes.</summary>
    public static Action<bool>? MusicSwitch
    {
        get => S.MusicSwitch;
        set => S.MusicSwitch = value;
    }

    /// <summary>Set by the sound player: switches sound effects on or off when the setting changes.</summary>
    public static Action<bool>? SfxSwitch
    {
        get => S.SfxSwitch;
        set => S.SfxSwitch = value;
    }

    public static void ToggleMusic(bool isEnabled, bool saved)
    {
        MusicSwitch?.Invoke(isEnabled);
        Store(settings => settings.MusicEnabled = isEnabled, saved);
    }

    public static void ToggleSFX(bool isEnabled, bool saved)
    {
        SfxSwitch?.Invoke(isEnabled);
        Store(settings => settings.SFXEnabled = isEnabled, saved);
    }

    public static void ToggleVibration(bool isEnabled, bool saved) =>
        Store(settings => settings.VibrationEnabled = isEnabled, saved);

    public static void ToggleCommunityPage(bool isEnabled, bool saved) =>
        Store(settings => settings.CommunityPageToggled = isEnabled, saved);

    private static void Store(Action<SettingsData> change, bool saved)
    {
        var record = PersistenceManager.GetCurrentSaveFile();
        if (record == null)
        {
            return;
        }

        change(record.SettingsData);
        if (saved)
        {
            LocalUser.ApplyChanges();
        }
    }
}
