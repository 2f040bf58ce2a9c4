using Pebblewing.Framework;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// What the interior asks of the folders above it, set once by the composition root: the hub's scene loads into the
/// interior and back to the game, and the reward skins of the live events that have ended. Unset, the loads do
/// nothing and there are no ended events.
/// </summary>
public static class InteriorSceneHooks
{
    private sealed class State
    {
        public Action? LoadInteriorRoomsScene;
        public Action? ReloadGameScene;
        public Func<IEnumerable<SkinUnlockRule>>? EndedEventRewardRules;
    }

    private static State S => GameServices.Of<State>();

    public static void UseSceneLoads(Action? loadInteriorRoomsScene, Action? reloadGameScene)
    {
        S.LoadInteriorRoomsScene = loadInteriorRoomsScene;
        S.ReloadGameScene = reloadGameScene;
    }

    /// <summary>The mission-reward skin rules of every ended live event, in the events' order (a rule may come more than once).</summary>
    public static void UseEndedEventRewards(Func<IEnumerable<SkinUnlockRule>>? rules) => S.EndedEventRewardRules = rules;

    public static void LoadInteriorRoomsScene() => S.LoadInteriorRoomsScene?.Invoke();

    public static void ReloadGameScene() => S.ReloadGameScene?.Invoke();

    public static IEnumerable<SkinUnlockRule> EndedEventRewardRules() => S.EndedEventRewardRules?.Invoke() ?? [];
}
