namespace Pebblewing.Framework;

/// <summary>A feature: a service wrapped as an object, initialised once at start with the application context.</summary>
public interface IFeature
{
    bool IsEnabled { get; set; }

    IFeature Init(IContext context);
}

/// <summary>A feature that wants the frame time every frame.</summary>
public interface IFeatureUpdate
{
    void OnUpdate(float deltaTime);
}

/// <summary>A feature told when the application pauses.</summary>
public interface IFeaturePause
{
    void OnPause();
}

/// <summary>A feature told when the application resumes.</summary>
public interface IFeatureResume
{
    void OnResume();
}

/// <summary>A feature with a teardown operation; nothing calls it.</summary>
public interface IFeatureDestroy
{
    void OnDestroy();
}

/// <summary>Base of every feature. What a disabled feature does is the feature's own decision.</summary>
public abstract class Feature : IFeature
{
    private bool _IsEnabled = true;

    public virtual bool IsEnabled
    {
        get => _IsEnabled;
        set => _IsEnabled = value;
    }

    public override string ToString() => GetType().FullName ?? GetType().Name;

    IFeature IFeature.Init(IContext context) => Init(context);

    /// <summary>Prepares the feature; returns the feature itself.</summary>
    public abstract IFeature Init(IContext context);
}

/// <summary>Base of the crash-report and error-report features: whether reports are sent depends on the build type.</summary>
public abstract class LogFeature : Feature
{
    public bool SendReportsInDebugMode { get; set; }

    public bool SendReportsInReleaseMode { get; set; } = true;

    /// <summary>The debug flag in a debug build, the release flag otherwise.</summary>
    public bool SendReports => BuildInfo.IsDebugBuild ? SendReportsInDebugMode : SendReportsInReleaseMode;

    /// <summary>Runs <see cref="Setup"/> only when the feature is enabled.</summary>
    public override IFeature Init(IContext context)
    {
        if (IsEnabled)
        {
            Setup(context);
        }

        return this;
    }

    protected abstract void Setup(IContext context);
}

/// <summary>The ordered array of feature slots; an empty slot is allowed and skipped.</summary>
public sealed class FeatureArray : List<Feature?>
{
    public FeatureArray()
    {
    }

    public FeatureArray(IEnumerable<Feature?> features)
        : base(features)
    {
    }
}

/// <summary>
/// The features in start order. A feature that fails is reported and skipped, so one broken service
/// never keeps the others from starting or from hearing pause, resume and updates.
/// </summary>
public sealed class FeatureList
{
    public FeatureArray Features = new();

    private readonly List<IFeaturePause> _Pausables = new();
    private readonly List<IFeatureResume> _Resumables = new();
    private readonly List<IFeatureUpdate> _Updateables = new();
    private bool _Awoke;

    /// <summary>True once every feature's Init has been run since the last wake-up.</summary>
    public bool IsAwake => _Awoke;

    /// <summary>Sorts the features into the pause, resume and update lists; the list is not awake until Init.</summary>
    public void OnAwake()
    {
        _Awoke = false;
        _Pausables.Clear();
        _Resumables.Clear();
        _Updateables.Clear();
        for (var i = 0; i < Features.Count; i++)
        {
            var feature = Features[i];
            if (feature == null)
            {
                continue;
            }

            if (feature is IFeaturePause pausable)
            {
                _Pausables.Add(pausable);
            }

            if (feature is IFeatureResume resumable)
            {
                _Resumables.Add(resumable);
            }

            if (feature is IFeatureUpdate updateable)
            {
                _Updateables.Add(updateable);
            }
        }
    }

    /// <summary>Initialises every feature in array order, at most once per wake-up.</summary>
    public void Init(IContext context)
    {
        if (_Awoke)
        {
            return;
        }

        for (var i = 0; i < Features.Count; i++)
        {
            var feature = Features[i];
            if (feature == null)
            {
                continue;
            }

            Log.Verbose("Feature", "Initializing " + feature.GetType().Name, "orange");
            try
            {
                ((IFeature)feature).Init(context);
            }
            catch (Exception e)
            {
                Report("Init", feature, e);
            }
        }
        _Awoke = true;
    }

    public void OnPause() => TellAwake(_Pausables, "Pausing", "OnPause", static feature => feature.OnPause());

    public void OnResume() => TellAwake(_Resumables, "Resuming", "OnResume", static feature => feature.OnResume());

    /// <summary>
    /// Once awake, tells each listed feature in order, logging what it does; one that throws is reported under
    /// <paramref name="operation"/> and the rest are still told.
    /// </summary>
    private void TellAwake<TFeature>(List<TFeature> features, string doing, string operation, Action<TFeature> tell)
        where TFeature : class
    {
        if (!_Awoke)
        {
            return;
        }

        for (var i = 0; i < features.Count; i++)
        {
            var feature = features[i];
            Log.Verbose("Feature", doing + " " + feature.GetType().Name, "orange");
            try
            {
                tell(feature);
            }
            catch (Exception e)
            {
                Report(operation, feature, e);
            }
        }
    }

    public void OnUpdate(float deltaTime)
    {
        if (!_Awoke)
        {
            return;
        }

        for (var i = 0; i < _Updateables.Count; i++)
        {
            try
            {
                _Updateables[i].OnUpdate(deltaTime);
            }
            catch (Exception e)
            {
                Report("OnUpdate", _Updateables[i], e);
            }
        }
    }

    private static void Report(string operation, object feature, Exception e)
    {
        RuntimeLog.Error("Feature {0} failed in {1}: {2}", feature.GetType().Name, operation, e.Message);
        RuntimeLog.Exception(e);
    }
}
