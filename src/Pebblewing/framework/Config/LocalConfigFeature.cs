using System.Text.Json;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// The first feature of the application: installs the configuration before any component starts. The
/// embedded default is always read first; on a launch of the same version the cached remote reply is
/// then laid over it, so a reply that lacks a table (or a damaged cache) never empties it. On a launch of
/// a new version the old cache is deleted and the default alone is installed.
/// <para>
/// The embedded default is parsed once per process and kept: every install and every remote reply that
/// needs a value put back reads from that one parse (tables taken from it are copied, never shared).
/// </para>
/// </summary>
public sealed class LocalConfigFeature : Feature
{
    public const string APP_VERSION_PLAYER_PREFS_KEY = "TAMARACK.APP_VERSION_PLAYER_PREFS";

    /// <summary>Resource name of the embedded default configuration.</summary>
    public const string DefaultConfigResourceName = "config/default.json";

    private static readonly object _DefaultLock = new();
    private static string? _DefaultConfigText;
    private static JsonElement? _DefaultConfigRoot;
    private static string? _DefaultConfigProblem;
    private static SharedAppConfig? _DefaultFallback;
    private static int _DefaultParseCount;

    private SharedAppConfig? _Instance;

    /// <summary>The configuration asset set on the feature; filled in place when <see cref="UseNewInstance"/> is off.</summary>
    public SharedAppConfig? Config;

    /// <summary>Install into a new object (true) or into <see cref="Config"/> itself.</summary>
    public bool UseNewInstance = true;

    /// <summary>The embedded default configuration text shipped with the game.</summary>
    public static string DefaultConfigData
    {
        get
        {
            lock (_DefaultLock)
            {
                return _DefaultConfigText ??= ReadEmbeddedDefault();
            }
        }
    }

    /// <summary>How many times the embedded default text was parsed in this process (once).</summary>
    internal static int DefaultParseCount => Volatile.Read(ref _DefaultParseCount);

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
        ReadDefaultOver(config);
        return config;
    }

    /// <summary>
    /// The embedded default, made once and shared: only for reading values back from it. Tables taken
    /// from it are copied (<see cref="ConfigValidation.EnsurePlayable"/> does so).
    /// </summary>
    internal static SharedAppConfig DefaultFallback
    {
        get
        {
            lock (_DefaultLock)
            {
                if (_DefaultFallback != null)
                {
                    return _DefaultFallback;
                }
            }
            var made = CreateDefault();
            lock (_DefaultLock)
            {
                return _DefaultFallback ??= made;
            }
        }
    }

    /// <summary>Fills <paramref name="target"/> as the start-up install does and installs it.</summary>
    public static SharedAppConfig Install(SharedAppConfig target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ReadDefaultOver(target);

        var cachePath = Paths.ConfigCachePath;
        try
        {
            if (!IsVersionMatched)
            {
                // A first launch or a new version: drop the reply that belonged to the old version, and
                // only then remember the new version, so a cache that could not be deleted is tried again
                // at the next launch instead of being read as this version's reply.
                if (TryDeleteCache(cachePath))
                {
                    Prefs.SetString(APP_VERSION_PLAYER_PREFS_KEY, Application.Version);
                    PrefsUtil.SaveStore();
                }
            }
            else if (File.Exists(cachePath))
            {
                var cached = File.ReadAllText(cachePath);
                if (!ConfigJson.TryPopulate(target, cached, out var cacheProblems))
                {
                    Log.Warning(nameof(LocalConfigFeature), "The cached configuration is unreadable: " + string.Join("; ", cacheProblems));
                }
                else if (cacheProblems.Count > 0)
                {
                    ErrorReport.Send("Configuration: the cached reply has values that do not fit: " + string.Join("; ", cacheProblems));
                }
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

        ConfigValidation.EnsurePlayable(target, DefaultFallback);
        Framework.LocalConfig.Instance.SetConfig(target);
        ConfigValidation.CheckResourceNames(target);
        return target;
    }

    /// <summary>Deletes the cached reply; true when it is gone (or was never there).</summary>
    private static bool TryDeleteCache(string cachePath)
    {
        if (!File.Exists(cachePath) && !Directory.Exists(cachePath))
        {
            return true;
        }

        try
        {
            File.Delete(cachePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ErrorReport.Send("Configuration: the cached reply of the previous version could not be deleted (" + e.Message
                + "); the default is used and the deletion is tried again at the next launch.");
            return false;
        }
    }

    /// <summary>Reads the embedded default over an object; a damaged default is reported.</summary>
    private static void ReadDefaultOver(SharedAppConfig target)
    {
        if (!TryGetDefaultRoot(out var root, out var problem))
        {
            ErrorReport.Send("Configuration: the embedded default is damaged: " + problem);
            return;
        }
        if (!ConfigJson.TryPopulate(target, root, out var problems) || problems.Count > 0)
        {
            ErrorReport.Send("Configuration: the embedded default is damaged: " + string.Join("; ", problems));
        }
    }

    private static bool TryGetDefaultRoot(out JsonElement root, out string? problem)
    {
        var text = DefaultConfigData;
        lock (_DefaultLock)
        {
            if (_DefaultConfigRoot == null && _DefaultConfigProblem == null)
            {
                Interlocked.Increment(ref _DefaultParseCount);
                if (ConfigJson.TryParse(text, out var parsed, out var parseProblem))
                {
                    _DefaultConfigRoot = parsed;
                }
                else
                {
                    _DefaultConfigProblem = parseProblem;
                }
            }
            root = _DefaultConfigRoot ?? default;
            problem = _DefaultConfigProblem;
            return _DefaultConfigRoot != null;
        }
    }

    private static string ReadEmbeddedDefault()
    {
        var text = Resources.LoadText(DefaultConfigResourceName);
        if (text != null)
        {
            return text;
        }

        using var stream = typeof(LocalConfigFeature).Assembly.GetManifestResourceStream(DefaultConfigResourceName);
        if (stream == null)
        {
            return "{}";
        }

        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
