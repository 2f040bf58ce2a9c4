namespace Pebblewing.Framework;

/// <summary>
/// The loading-scene driver: loads the next scene in the background, shows the progress, and lets the
/// scene activate only once the load has reached 0.9 and start-up is complete. It owns one load at a
/// time, so the first scene is never loaded twice, whoever asks.
/// </summary>
public sealed class LoadingSceneManagerComponent : Behaviour, ISceneLoadCallback, ISceneLoadFailedCallback
{
    /// <summary>Scene loaded when the driver starts by itself.</summary>
    public string NextScene = SceneNames.Game;

    /// <summary>Whether the driver starts that load by itself; off when an initial-scene chooser drives it.</summary>
    public bool LoadSceneOnStart = true;

    /// <summary>The loading screen; may be empty.</summary>
    public LoadingVisualiserCanvasComponent? LoadingCanvas;

    private bool _GameManagerInitialised;
    private bool _Subscribed;
    private string? _LoadingScene;

    /// <summary>The scene this driver is loading, or none.</summary>
    public string? LoadingScene => _LoadingScene;

    public bool GameManagerInitialised => _GameManagerInitialised;

    protected override void OnEnable()
    {
        if (_Subscribed)
        {
            return;
        }

        GameManager.InitialisationComplete += OnGameManagerInitialised;
        _Subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_Subscribed)
        {
            return;
        }

        GameManager.InitialisationComplete -= OnGameManagerInitialised;
        _Subscribed = false;
    }

    protected override void Start()
    {
        if (LoadSceneOnStart)
        {
            StartRoutine(LoadNextSceneOnStart());
        }
    }

    private IEnumerator LoadNextSceneOnStart()
    {
        yield return null;
        LoadScene(NextScene);
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/> with this driver as its callback. A request while this driver's
    /// load is running is refused, so two loads never start.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        if (_LoadingScene != null)
        {
            Log.Warning(this, "Already loading " + _LoadingScene + "; ignoring the request for " + sceneName, "yellow");
            return;
        }
        if (SceneUtility.LoadSceneAsync(sceneName, this) != null)
        {
            _LoadingScene = sceneName;
        }
    }

    public IEnumerator OnSceneLoadStarted(string sceneName)
    {
        _LoadingScene = sceneName;
        SetProgress(0f);
        yield break;
    }

    public IEnumerator OnSceneLoadProgressUpdated(string sceneName, float progress)
    {
        SetProgress(progress);
        yield break;
    }

    public IEnumerator OnSceneLoadComplete(string sceneName)
    {
        while (!_GameManagerInitialised)
        {
            yield return null;
        }

        SetProgress(1f);
        if (LoadingCanvas != null && !LoadingCanvas.IsDestroyed)
        {
            yield return LoadingCanvas.PlayCompleteAnimationIfPossible();
        }
    }

    /// <summary>
    /// The load could not finish: the loading scene stays with the screen at its last progress (never 100%),
    /// and the driver is free to load again.
    /// </summary>
    public void OnSceneLoadFailed(string sceneName)
    {
        if (_LoadingScene == sceneName)
        {
            _LoadingScene = null;
        }
    }

    private void OnGameManagerInitialised(GameManagerComponent manager) => _GameManagerInitialised = true;

    private void SetProgress(float progress)
    {
        if (LoadingCanvas != null && !LoadingCanvas.IsDestroyed)
        {
            LoadingCanvas.SetProgress(progress);
        }
    }
}
