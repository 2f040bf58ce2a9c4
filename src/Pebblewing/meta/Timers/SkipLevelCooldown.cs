using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Online;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>
/// The game over's skip button and its cooldown: a keyed cooldown on the run's canvas (so it counts on while the
/// game over is hidden) and the button bound to it, locked with the time left while it runs. It counts on the
/// device clock, so the skip is offered without a server too.
/// </summary>
public static class SkipLevelCooldown
{
    /// <summary>The cooldown's record and its configuration row.</summary>
    public const string COOLDOWN_KEY = "SKIP_LEVEL";

    /// <summary>Where the skip button of earlier versions kept, in the preferences, the Unix second it could be used again.</summary>
    public const string LegacyPrefsKey = "Cooldown_SKIP_LEVEL";

    /// <summary>A scene step: binds the skip button of <paramref name="scene"/>'s game over to its cooldown.</summary>
    public static CooldownButton? AttachToGameOver(BaseSceneManager scene)
    {
        if (scene?.GameOverUIController is not GameOverUIController gameOver || gameOver.SkipLevelButton is not { } button)
        {
            return null;
        }
        var cooldown = CooldownComponent.Place(gameOver.SceneObject.Parent ?? gameOver.SceneObject, COOLDOWN_KEY, useLocalTime: true);
        CarryOverStoredEnd(cooldown);
        var gate = button.SceneObject.AddComponent<CooldownButton>();
        gate.CooldownComponent = cooldown;
        gate.Button = button;
        gate.TimerText = gameOver.SkipLevelTimerText;
        gameOver.SkipCooldown = gate;
        return gate;
    }

    /// <summary>
    /// A skip cooldown an earlier version started and that has not ended yet goes on in the keyed cooldown with the
    /// seconds it has left; the old preference is then removed, so it is carried over once.
    /// </summary>
    public static void CarryOverStoredEnd(CooldownComponent cooldown)
    {
        ArgumentNullException.ThrowIfNull(cooldown);
        if (!Prefs.HasKey(LegacyPrefsKey))
        {
            return;
        }
        var stored = Prefs.GetString(LegacyPrefsKey, "0");
        Prefs.DeleteKey(LegacyPrefsKey);
        PrefsUtil.SaveStore();
        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var end))
        {
            RuntimeLog.Warning("SkipLevelCooldown: the stored skip cooldown \"{0}\" is not a time; it is dropped", stored);
            return;
        }
        var left = end - DateTimeUtil.GetCurrentTimestamp();
        if (left <= 0 || cooldown.IsCooldownOngoing())
        {
            return;
        }
        // Never longer than a cooldown can be: a clock set forward when it was stored must not lock the skip for ever.
        var length = CooldownComponent.FindRow(COOLDOWN_KEY)?.CooldownAmountInSeconds ?? 0;
        cooldown.InitializeCooldownComponent(new CooldownData { TimeInSecondsRemaining = length > 0 ? Math.Min(left, length) : left });
        cooldown.LastUpdateInSeconds = ServerTimeHelper.ConvertToEpochSeconds(cooldown.DateNow);
        cooldown.UpdateCooldownData();
    }
}
