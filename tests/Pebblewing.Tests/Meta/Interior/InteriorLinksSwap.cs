using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Skins;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>Puts the root's interior links back on the live host with the parts a test gives in place of its own.</summary>
internal static class InteriorLinksSwap
{
    public static void Use(Func<IEnumerable<SkinUnlockRule>>? endedEventRewardRules = null, Action<int>? grantRoomReward = null, Action? raiseHouseTier = null)
    {
        var root = InteriorLinks.Current;
        GameServices.Current!.Provide(new InteriorLinks(root.LoadInteriorRoomsScene, root.ReloadGameScene, endedEventRewardRules ?? root.EndedEventRewardRules,
            grantRoomReward ?? root.GrantRoomReward, raiseHouseTier ?? root.RaiseHouseTier, root.AnimateRoomCoins));
    }
}
