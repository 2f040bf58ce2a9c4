using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>Feeds the skin entry points from outside happenings: start-up completing, every load of the game scene, eggs laid and blocks destroyed.</summary>
public sealed class SkinUnlockingManagerComponent : Behaviour
{
    public const string GameSceneName = SceneNames.Game;

    private Action<GameManagerComponent>? _OnInitialisationComplete;
    private Action<Scene>? _OnSceneLoaded;
    private Action<EggLaidEvent>? _OnEggLaid;
    private Action<BlockDestroyedEvent>? _OnBlockDestroyed;

    protected override void OnEnable()
    {
        _OnInitialisationComplete ??= static _ => SkinUnlocking.Init();
        _OnSceneLoaded ??= static scene =>
        {
            if (scene.Name == GameSceneName)
            {
                SkinUnlocking.PlayTotalDays();
            }
        };
        GameManager.InitialisationComplete += _OnInitialisationComplete;
        Scenes.SceneLoaded += _OnSceneLoaded;
        _OnEggLaid ??= EggLaid;
        _OnBlockDestroyed ??= BlockDestroyed;
        GlobalObserver.AddObserver(_OnEggLaid);
        GlobalObserver.AddObserver(_OnBlockDestroyed);
    }

    protected override void OnDisable()
    {
        GlobalObserver.RemoveObserver(_OnEggLaid);
        GlobalObserver.RemoveObserver(_OnBlockDestroyed);
        if (_OnInitialisationComplete != null)
        {
            GameManager.InitialisationComplete -= _OnInitialisationComplete;
        }
        if (_OnSceneLoaded != null)
        {
            Scenes.SceneLoaded -= _OnSceneLoaded;
        }
    }

    // Instance handlers: the bus then holds this game's component, never a handler shared with another game.
    private void EggLaid(EggLaidEvent _) => SkinUnlocking.LayEgg();

    private void BlockDestroyed(BlockDestroyedEvent _) => SkinUnlocking.DestroyBlock();
}
