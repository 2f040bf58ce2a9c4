using Pebblewing.Engine;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// The first feature of the application: installs the configuration before any component starts. The
/// embedded default is always read first; on a launch of the same version the cached remote reply is
/// then laid over it, so a reply that lacks a table (or a damaged cache) never empties it. On a launch of
/// a new version the old cache is deleted and the default alone is installed.
/// </summary>
public sealed class LocalConfigFeature : Feature
{
    public const string APP_VERSION_PLAYER_PREFS_KEY = "TAMARACK.APP_VERSION_PLAYER_PREFS";

    /// <summary>Resource name of the embedded default configuration.</summary>
    public const string DefaultConfigResourceName = "config/default.json";

    private static string? _DefaultConfigText;

    private SharedAppConfig? _Instance;

    /// <summary>The configuration asset set on the feature; filled in place when <see cref="UseNewInstance"/> is off.</summary>
    public SharedAppConfig? Config;

    /// <summary>Install into a new object (true) or into <see cref="Config"/> itself.</summary>
    public bool UseNewInstance = true;

    /// <summary>The embedded default configuration text shipped with the game.</summary>
    public static string DefaultConfigData => _DefaultConfigText ??= ReadEmbeddedDefault();

    /// <summary>The object installed by the last <see cref="Init"/>.</summary>
    public SharedAppConfig? InstalledConfig => _Instance;

    /// <summary>Whether the installed configuration's version equals the running application version.</summary>
    public static bool IsVersionMatched =>
        string.Equals(Prefs.GetString(APP_VERSION_PLAYER_PREFS_KEY, string.Empty), Application.Version, StringComparison.Ordinal);

    public override IFeature Init(IContext context)
    {
        _Instance = Install(UseNewInstance || Config == null ? new SharedAppConfig() : Config);
        return this;
    }

    /// <summary>A new object holding the embedded default alone (constructor defaults where it is silent).</summary>
    public static SharedAppConfig CreateDefault()
    {
        var config = new SharedAppConfig();
        if (!ConfigJson.TryPopulate(config, DefaultConfigData, out var problems) || problems.Count > 0)
            ErrorReport.Send("Configuration: the embedded default is damaged: " + string.Join("; ", problems));
        return config;
    }

    /// <summary>Fills <paramref name="target"/> as the start-up install does and installs it.</summary>
    public static SharedAppConfig Install(SharedAppConfig target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var defaultText = DefaultConfigData;
        if (!ConfigJson.TryPopulate(target, defaultText, out var defaultProblems) || defaultProblems.Count > 0)
            ErrorReport.Send("Configuration: the embedded default is damaged: " + string.Join("; ", defaultProblems));

        var cachePath = Paths.ConfigCachePath;
        try
        {
            if (!IsVersionMatched)
            {
                // A first launch or a new version: remember the version before anything is read, and drop
                // the reply that belonged to the old version.
                Prefs.SetString(APP_VERSION_PLAYER_PREFS_KEY, Application.Version);
                Prefs.Save();
                if (File.Exists(cachePath))
                    File.Delete(cachePath);
            }
            else if (File.Exists(cachePath))
            {
                var cached = File.ReadAllText(cachePath);
                if (!ConfigJson.TryPopulate(target, cached, out var cacheProblems))
                    Log.Warning(nameof(LocalConfigFeature), "The cached configuration is unreadable: " + string.Join("; ", cacheProblems));
                else if (cacheProblems.Count > 0)
                    ErrorReport.Send("Configuration: the cached reply has values that do not fit: " + string.Join("; ", cacheProblems));
            }
            else
            {
                Log.Warning(nameof(LocalConfigFeature), "No cached configuration yet; the embedded default is used.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(nameof(LocalConfigFeature), e.Message);
        }

        ConfigValidation.EnsurePlayable(target, CreateDefault());
        Framework.LocalConfig.Instance.SetConfig(target);
        ConfigValidation.CheckResourceNames(target);
        return target;
    }

    private static string ReadEmbeddedDefault()
    {
        var text = Resources.LoadText(DefaultConfigResourceName);
        if (text != null)
            return text;
        using var stream = typeof(LocalConfigFeature).Assembly.GetManifestResourceStream(DefaultConfigResourceName);
        if (stream == null)
            return "{}";
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
