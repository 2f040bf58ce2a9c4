using Pebblewing.Framework;

namespace Pebblewing.Services;

/// <summary>The data a push message brings with it, as the push handler parsed it.</summary>
public sealed record FirebaseNotificationData
{
    public const string OPEN_DESTINATION_KEY = "OpenDestination";
    public const string COIN_REWARD_KEY = "CoinReward";
    public const string DID_FORCE_PLAY_LIVE_EVENT = "DidForcePlayLiveEvent";

    /// <summary>Where the message wants the player to go (none by default).</summary>
    public OpenDestination Destination { get; init; } = OpenDestination.Unset;

    /// <summary>
    /// Coins the message claims to give. A push message is not a verified grant: the game never pays it (coins
    /// from outside come only through a server credit the game has verified).
    /// </summary>
    public int CoinReward { get; init; }

    /// <summary>The message asks for the live event to be played at once.</summary>
    public bool DidForcePlayLiveEvent { get; init; }

    /// <summary>
    /// Reads a message's data map: the destination only for exactly "DailyChallenge", the coins as a whole number
    /// (0 when it is not one), force play only for a whole number above 0. Absent keys keep the defaults.
    /// </summary>
    public static FirebaseNotificationData Parse(IReadOnlyDictionary<string, string>? data)
    {
        if (data == null)
        {
            return new FirebaseNotificationData();
        }
        var destination = OpenDestination.Unset;
        if (data.TryGetValue(OPEN_DESTINATION_KEY, out var where) && where == nameof(OpenDestination.DailyChallenge))
        {
            destination = OpenDestination.DailyChallenge;
        }
        var coins = 0;
        if (data.TryGetValue(COIN_REWARD_KEY, out var reward) && !int.TryParse(reward, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out coins))
        {
            coins = 0;
        }
        var forcePlay = data.TryGetValue(DID_FORCE_PLAY_LIVE_EVENT, out var force)
            && int.TryParse(force, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var flag) && flag > 0;
        return new FirebaseNotificationData { Destination = destination, CoinReward = coins, DidForcePlayLiveEvent = forcePlay };
    }
}
