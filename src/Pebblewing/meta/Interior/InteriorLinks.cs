using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// What the interior is handed by the folders above it, built by the composition root and kept on the host: the
/// hub's scene loads into the interior and back to the game, the reward skins of the live events that have ended,
/// what a completed room gives (its reward skin, then the next reward's pick, and the house tier rise, both run
/// inside the completion's one write), and the interior screen's coin count-up.
/// </summary>
public sealed class InteriorLinks
{
    public InteriorLinks(Action loadInteriorRoomsScene, Action reloadGameScene, Func<IEnumerable<SkinUnlockRule>> endedEventRewardRules,
        Action<int> grantRoomReward, Action raiseHouseTier, Action<int, float> animateRoomCoins)
    {
        LoadInteriorRoomsScene = loadInteriorRoomsScene ?? throw new ArgumentNullException(nameof(loadInteriorRoomsScene));
        ReloadGameScene = reloadGameScene ?? throw new ArgumentNullException(nameof(reloadGameScene));
        EndedEventRewardRules = endedEventRewardRules ?? throw new ArgumentNullException(nameof(endedEventRewardRules));
        GrantRoomReward = grantRoomReward ?? throw new ArgumentNullException(nameof(grantRoomReward));
        RaiseHouseTier = raiseHouseTier ?? throw new ArgumentNullException(nameof(raiseHouseTier));
        AnimateRoomCoins = animateRoomCoins ?? throw new ArgumentNullException(nameof(animateRoomCoins));
    }

    /// <summary>The live host's links.</summary>
    public static InteriorLinks Current => GameServices.Service<InteriorLinks>();

    /// <summary>Loads the interior's rooms scene.</summary>
    public Action LoadInteriorRoomsScene { get; }

    /// <summary>Leaves the interior for the game scene.</summary>
    public Action ReloadGameScene { get; }

    /// <summary>The mission-reward skin rules of every ended live event, in the events' order (a rule may come more than once).</summary>
    public Func<IEnumerable<SkinUnlockRule>> EndedEventRewardRules { get; }

    /// <summary>Grants the room's pending reward skin and picks the next room's (argument: the room id).</summary>
    public Action<int> GrantRoomReward { get; }

    /// <summary>Raises the house by one tier.</summary>
    public Action RaiseHouseTier { get; }

    /// <summary>Counts the interior screen's coin label up after a collection (coins added, the coins' flight in seconds).</summary>
    public Action<int, float> AnimateRoomCoins { get; }
}
