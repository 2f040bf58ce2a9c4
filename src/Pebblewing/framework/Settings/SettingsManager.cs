/*
 * Applies one setting at a time: the sound toggles first flip the live switch from SoundSwitches,
 * then every toggle passes its edit to Store, which runs it on the current save record.
 */
namespace Pebblewing.Framework;

/// <summary>
/// The player's settings in the save record. With <c>saved</c> false the value stays in memory until the
/// next modify-and-save.
/// </summary>
public static class SettingsManager
{
    public static void ToggleMusic(bool isEnabled, bool saved)
    {
        // Runs before Store looks for a record, so the sound switches even when there is none.
        GameServices.Service<SoundSwitches>().Music(isEnabled);
        Store(settings => settings.MusicEnabled = isEnabled, saved);
    }

    public static void ToggleSFX(bool isEnabled, bool saved)
    {
        GameServices.Service<SoundSwitches>().Sfx(isEnabled);
        Store(settings => settings.SFXEnabled = isEnabled, saved);
    }

    public static void ToggleVibration(bool isEnabled, bool saved) =>
        Store(settings => settings.VibrationEnabled = isEnabled, saved);

    public static void ToggleCommunityPage(bool isEnabled, bool saved) =>
        Store(settings => settings.CommunityPageToggled = isEnabled, saved);

    private static void Store(Action<SettingsData> change, bool saved)
    {
        var record = PersistenceManager.GetCurrentSaveFile();
        // Without a record the edit is dropped, even with saved true.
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
