using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>The settings of one once-a-day gate, as its scene object carries them.</summary>
public sealed record DailyGateSettings(string Name, string DataKey, bool UseLocalTime, int ResetHour, bool ResetStreakOnMissedDay = true, bool AutoCollect = false);

/// <summary>
/// Puts the game's once-a-day gates on objects under the game manager at start-up, after the save record has
/// loaded, so they live as long as the game and register their names once: a scene reload never makes a second
/// gate of a name. The daily challenge and the login bonus run on the device clock, so they work offline; a
/// new day begins at midnight.
/// </summary>
public sealed class DailyFeatureGatesComponent : Behaviour, IGameManagerInitialisationComponent
{
    public const string DAILY_CHALLENGE = "DAILY_CHALLENGE";
    public const string DAILY_BONUS_LOGIN = "DAILY_BONUS_LOGIN";
    public const string DAYS_OF_PLAYING = "DAYS_OF_PLAYING";
    public const string LIVE_EVENT_DAILY_DISPLAY = "LIVE_EVENT_DAILY_DISPLAY";

    /// <summary>The gates this component places, in order.</summary>
    public static readonly IReadOnlyList<DailyGateSettings> Gates =
    [
        new(DAILY_CHALLENGE, "DAILY_CHALLENGE_FEATURE_DATA", UseLocalTime: true, ResetHour: 0),
        new(DAILY_BONUS_LOGIN, "DAILY_BONUS_LOGIN_FEATURE_DATA", UseLocalTime: true, ResetHour: 0),
        // A day of playing is the server's day: a device date moved on counts nothing.
        new(DAYS_OF_PLAYING, "DAYS_OF_PLAYING_FEATURE_DATA", UseLocalTime: false, ResetHour: 0),
        // Live events run on the server's clock, so their once-a-day showing turns with the server's day.
        new(LIVE_EVENT_DAILY_DISPLAY, "LIVE_EVENT_DAILY_DISPLAY_FEATURE_DATA", UseLocalTime: false, ResetHour: 0),
    ];

    public IEnumerator InitialiseComponent()
    {
        foreach (var settings in Gates)
        {
            if (DailyFeatureResetMap.Find(settings.Name) == null)
            {
                Place(SceneObject, settings);
            }
        }

        yield break;
    }

    /// <summary>A gate on a new child of <paramref name="parent"/>, set up before it wakes, and registered.</summary>
    public static DailyFeatureResetComponent Place(SceneObject parent, DailyGateSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var holder = new SceneObject(settings.Name, parent);
        holder.SetActive(false);
        var gate = holder.AddComponent<DailyFeatureResetComponent>();
        gate.GateName = settings.Name;
        gate.DailyFeatureDataKey = settings.DataKey;
        gate.UseLocalTime = settings.UseLocalTime;
        gate.ResetHourUTC = settings.ResetHour;
        gate.ShouldResetStreakOnMissedDay = settings.ResetStreakOnMissedDay;
        gate.AutoCollectReward = settings.AutoCollect;
        holder.AddComponent<DailyFeatureResetIdentityCompnent>().Component = gate;
        holder.SetActive(true);
        return gate;
    }
}
