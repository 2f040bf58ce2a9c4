using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>Feeds the skin entry points from outside happenings: start-up completing, and every load of the game scene.</summary>
public sealed class SkinUnlockingManagerComponent : Behaviour
{
    public const string GameSceneName = SceneNames.Game;

    private Action<GameManagerComponent>? _OnInitialisationComplete;
    private Action<Scene>? _OnSceneLoaded;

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
    }

    protected override void OnDisable()
    {
        if (_OnInitialisationComplete != null)
        {
            GameManager.InitialisationComplete -= _OnInitialisationComplete;
        }
        if (_OnSceneLoaded != null)
        {
            Scenes.SceneLoaded -= _OnSceneLoaded;
        }
    }
}
