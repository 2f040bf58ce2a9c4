namespace Pebblewing.Framework;

/// <summary>Where the launch time is reported: the analytics hub, once there is one.</summary>
public interface ILaunchTimeReporter
{
    /// <summary>A report would be heard now; until then the timer keeps waiting for the scene.</summary>
    bool IsReady { get; }

    /// <summary>Reports how long the launch took, in game seconds.</summary>
    void ReportLaunch(float launchSeconds);
}

/// <summary>Measures the game time from launch until the named scene has loaded and reports it to analytics.</summary>
public sealed class LoadingTimerComponent : Behaviour
{
    /// <summary>The scene whose arrival ends the measurement.</summary>
    public string NextSceneName = SceneNames.Game;

    /// <summary>Hears the launch time; set by the game's composition root. Without one nothing is measured.</summary>
    public ILaunchTimeReporter? Reporter;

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
        var reporter = Reporter;
        if (reporter is not { IsReady: true } || scene.Name != NextSceneName)
        {
            return;
        }

        _SceneLoaded = true;
        reporter.ReportLaunch(GameTime.Time - _StartTime);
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
