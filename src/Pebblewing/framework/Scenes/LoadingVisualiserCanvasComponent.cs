namespace Pebblewing.Framework;

/// <summary>The loading screen: a percentage text and a progress bar, removed once the load completes.</summary>
public sealed class LoadingVisualiserCanvasComponent : Behaviour
{
    /// <summary>True: the screen removes itself when the load completes; false: it survives and <see cref="Complete"/> removes it.</summary>
    public bool AutoDestroyLoadingVisualiser = true;

    public BaseTextComponent? ProgressText;

    public ProgressSlider? ProgressBar;

    /// <summary>Game seconds the screen stays after completion.</summary>
    public float CompleteAnimationDuration;

    private LoadingScreens? _Screens;

    private static LoadingScreens Screens => GameServices.Service<LoadingScreens>();

    /// <summary>True once a loading screen has removed itself; it stays true for the run of the game.</summary>
    public static bool DidReleaseInstance => Screens.DidReleaseInstance;

    /// <summary>The last progress shown, 0 to 1.</summary>
    public float Progress { get; private set; }

    protected override void Awake()
    {
        if (!AutoDestroyLoadingVisualiser)
        {
            SingletonLookup.Persist(SceneObject);
        }
    }

    protected override void OnEnable() => (_Screens ??= Screens).Active.Add(this);

    protected override void OnDisable() => _Screens?.Active.Remove(this);

    /// <summary>Shows <paramref name="progress"/> (0 to 1) as "{0}%" and on the bar.</summary>
    public void SetProgress(float progress)
    {
        Progress = progress;
        if (ProgressText != null)
        {
            ProgressText.Text = FormatPercent(progress);
        }

        if (ProgressBar != null)
        {
            ProgressBar.Progress = progress;
        }
    }

    /// <summary>The percentage text of a progress, e.g. 90% or 12.5%.</summary>
    public static string FormatPercent(float progress)
    {
        // Rounded to float precision so 0.9 shows as 90, not 90.00000357627869.
        var percent = (float)(progress * 100.0);
        return string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
    }

    public IEnumerator PlayCompleteAnimationIfPossible()
    {
        if (AutoDestroyLoadingVisualiser)
        {
            yield return PlayCompleteAnimation();
        }
    }

    public IEnumerator PlayCompleteAnimation()
    {
        if (CompleteAnimationDuration > 0f)
        {
            yield return new WaitForSeconds(CompleteAnimationDuration);
        }

        Screens.DidReleaseInstance = true;
        SceneObject.ReleaseInstance();
    }

    /// <summary>Removes a loading screen that survived the scene change; does nothing once one has removed itself.</summary>
    public static IEnumerator Complete()
    {
        if (DidReleaseInstance)
        {
            yield break;
        }

        LoadingVisualiserCanvasComponent? screen = null;
        foreach (var candidate in Screens.Active)
        {
            if (!candidate.IsDestroyed && candidate.SceneObject.ActiveInHierarchy)
            {
                screen = candidate;
                break;
            }
        }
        if (screen != null)
        {
            yield return screen.PlayCompleteAnimation();
        }
    }
}

/// <summary>One host's loading screens (see <see cref="LoadingVisualiserCanvasComponent"/>).</summary>
public sealed class LoadingScreens
{
    /// <summary>True once a loading screen has removed itself; it stays true for the run of the game.</summary>
    public bool DidReleaseInstance { get; internal set; }

    // Live screens, in the order they became active; a screen that survives the scene change sits among
    // the persistent objects, which a search of the active scene does not reach.
    internal List<LoadingVisualiserCanvasComponent> Active { get; } = new();
}
