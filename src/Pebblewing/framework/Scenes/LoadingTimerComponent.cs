using Pebblewing.Analytics;
using Pebblewing.Engine;

namespace Pebblewing.Framework;

/// <summary>Measures the game time from launch until the named scene has loaded and reports it to analytics.</summary>
public sealed class LoadingTimerComponent : TamarackBehaviour
{
    /// <summary>The scene whose arrival ends the measurement.</summary>
    public string NextSceneName = "GameScene";

    private float _StartTime;
    private bool _SceneLoaded;
    private bool _Subscribed;

    public bool SceneLoaded => _SceneLoaded;

    protected override void Start()
    {
        SingletonLookup.Persist(SceneObject);
        _StartTime = GameTime.Time;
        Scenes.SceneLoaded += OnSceneLoaded;
        _Subscribed = true;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (LogManager.SharedInstance == null || scene.Name != NextSceneName)
        {
            return;
        }

        _SceneLoaded = true;
        LogManager.HandleAppLaunch(GameTime.Time - _StartTime);
        Unsubscribe();
        SceneObject.ReleaseInstance();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_Subscribed)
        {
            return;
        }

        Scenes.SceneLoaded -= OnSceneLoaded;
        _Subscribed = false;
    }
}
