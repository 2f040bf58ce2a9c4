using System.Globalization;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>
/// A button that can be used once per cooldown: <see cref="StartCooldown"/> stores when it may be used again (in
/// the preference store, so a restart of the game keeps it), and <see cref="IsAvailable"/> says whether that time
/// has come.
/// </summary>
public sealed class CooldownButton : Behaviour
{
    /// <summary>Cooldown of the skip button when the configuration names none.</summary>
    public const long DefaultCooldownSeconds = 600;

    private string _CooldownKey = "SKIP_LEVEL";

    /// <summary>The button this cooldown gates.</summary>
    public UiButton? Button { get; set; }

    /// <summary>The key of the cooldown: its length in the configuration's cooldown table, its end in the store.</summary>
    public string CooldownKey
    {
        get => _CooldownKey;
        set => _CooldownKey = string.IsNullOrEmpty(value) ? "SKIP_LEVEL" : value;
    }

    private string PrefsKey => "Cooldown_" + _CooldownKey;

    /// <summary>The cooldown's length: the configured one for the key, else the default.</summary>
    public long CooldownSeconds
    {
        get
        {
            var table = SharedAppConfig.LocalConfig?.CooldownConfig;
            if (table != null)
            {
                foreach (var row in table)
                {
                    if (row != null && row.CooldownDataKey == _CooldownKey && row.CooldownAmountInSeconds > 0)
                    {
                        return row.CooldownAmountInSeconds;
                    }
                }
            }
            return DefaultCooldownSeconds;
        }
    }

    /// <summary>Unix seconds from which the button may be used again; 0 when it never cooled down.</summary>
    public long AvailableAt =>
        long.TryParse(Prefs.GetString(PrefsKey, "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) ? at : 0;

    public bool IsAvailable => DateTimeUtil.GetCurrentTimestamp() >= AvailableAt;

    /// <summary>Starts the cooldown from now.</summary>
    public void StartCooldown()
    {
        var at = DateTimeUtil.GetCurrentTimestamp() + CooldownSeconds;
        Prefs.SetString(PrefsKey, at.ToString(CultureInfo.InvariantCulture));
        PrefsUtil.SaveStore();
    }
}
