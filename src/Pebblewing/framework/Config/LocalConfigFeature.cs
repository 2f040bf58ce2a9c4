using System.Text.Json;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>
/// The first feature of the application: installs the configuration before any component starts. The
/// embedded default is always read first; on a launch of the same version the cached remote reply is
/// then laid over it, so a reply that lacks a table never empties it. On a launch of a new version the
/// old cache is deleted and the default alone is installed.
/// <para>
/// The cached reply is read only through <see cref="SafeFile"/>: something that is not a plain file (a pipe, a
/// link to a device), a file too large, text that is not UTF-8, text that is not a JSON object or a member whose
/// value does not fit its type makes the whole cache damaged. It is then kept aside (name.damaged.N), reported,
/// and the embedded default alone is installed; the game goes on and the next reply writes a new cache.
/// </para>
/// <para>
/// The default's text is read once per process (it is part of the game and never changes); each engine host
/// parses it once and keeps that parse, and the fallback object made from it, with its own services.
/// </para>
/// </summary>
public sealed class LocalConfigFeature : Feature
{
    public const string APP_VERSION_PLAYER_PREFS_KEY = "TAMARACK.APP_VERSION_PLAYER_PREFS";

    /// <summary>Resource name of the embedded default configuration.</summary>
    public const string DefaultConfigResourceName = "config/default.json";

    /// <summary>The largest cached reply read; a real reply is a few tens of kilobytes.</summary>
    public const long MaxCacheBytes = 2L * 1024 * 1024;

    private static readonly Lazy<string> _DefaultConfigText = new(ReadEmbeddedDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    // Kept per host; outside a host (a tool reading the default) it is parsed afresh for each read.
    private static EmbeddedConfigDefault Defaults =>
        GameServices.Current == null ? new EmbeddedConfigDefault() : GameServices.Service<EmbeddedConfigDefault>();

    private SharedAppConfig? _Instance;

    /// <summary>The configuration asset set on the feature; filled in place when <see cref="UseNewInstance"/> is off.</summary>
    public SharedAppConfig? Config;

    /// <summary>Install into a new object (true) or into <see cref="Config"/> itself.</summary>
    public bool UseNewInstance = true;

    /// <summary>The embedded default configuration text shipped with the game.</summary>
    public static string DefaultConfigData => _DefaultConfigText.Value;

    /// <summary>
    /// Reads the embedded default on a worker into the values it writes, before any host needs it: start-up hands it
    /// to the composition root (<see cref="ConfigLinks.PreparedDefault"/>) and then only lays the values over. Touches no host.
    /// </summary>
    public static Task<ConfigJson.PreparedChanges?> PrepareDefault() =>
        Task.Run(static () => ConfigJson.Prepare(typeof(SharedAppConfig), DefaultConfigData, out _));

    /// <summary>How many times the live host parsed the embedded default text (once).</summary>
    internal static int DefaultParseCount => Defaults.ParseCount;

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
        ReadDefaultOver(config, null);
        return config;
    }

    /// <summary>
    /// The embedded default, made once per host and shared within it: only for reading values back from it.
    /// Tables taken from it are copied (<see cref="ConfigValidation.EnsurePlayable"/> does so).
    /// </summary>
    internal static SharedAppConfig DefaultFallback
    {
        get
        {
            var defaults = Defaults;
            return defaults.Fallback ?? defaults.KeepFallback(CreateDefault());
        }
    }

    /// <summary>Fills <paramref name="target"/> as the start-up install does and installs it.</summary>
    public static SharedAppConfig Install(SharedAppConfig target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var cachePath = Paths.ConfigCachePath;
        ConfigJson.PreparedChanges? cached = null;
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
        else
        {
            cached = ReadCache(target, cachePath);
        }

        // The cached reply is laid over the default: what it replaces is not read from the default at all.
        ReadDefaultOver(target, cached);
        if (cached != null)
        {
            ConfigJson.Apply(target, cached);
        }

        ConfigValidation.EnsurePlayable(target, DefaultFallback);
        Framework.LocalConfig.Instance.SetConfig(target);
        ConfigValidation.CheckResourceNames(target);
        return target;
    }

    /// <summary>The cached reply read for <paramref name="target"/>, whole or not at all (none when missing or damaged).</summary>
    private static ConfigJson.PreparedChanges? ReadCache(SharedAppConfig target, string cachePath)
    {
        var read = SafeFile.ReadText(cachePath, MaxCacheBytes);
        switch (read.Status)
        {
            case SafeReadStatus.Missing:
                Log.Warning(nameof(LocalConfigFeature), "No cached configuration yet; the embedded default is used.");
                return null;
            case SafeReadStatus.Unreadable:
                // Nothing known to be wrong with its content: it stays where it is for the next launch.
                Log.Warning(nameof(LocalConfigFeature), "The cached configuration " + read.Problem + "; the embedded default is used.");
                return null;
            case SafeReadStatus.Ok:
                break;
            default:
                SetCacheAside(cachePath, read.Problem ?? read.Status.ToString());
                return null;
        }

        var cached = ConfigJson.PrepareWhole(target.GetType(), read.Text, out var problems);
        if (cached == null)
        {
            SetCacheAside(cachePath, problems.Count > 0 ? string.Join("; ", problems) : "unreadable");
        }
        return cached;
    }

    /// <summary>Keeps a damaged cache aside (so it is neither read again nor lost) and says so.</summary>
    private static void SetCacheAside(string cachePath, string reason)
    {
        var kept = SafeFile.SetAside(cachePath, move: true);
        ErrorReport.Send("Configuration: the cached reply is damaged (" + reason + "); "
            + (kept != null ? "kept aside as " + Path.GetFileName(kept) : "it could not be kept aside")
            + "; the embedded default is used.");
    }

    /// <summary>Deletes the cached reply; true when it is gone (or was never there).</summary>
    private static bool TryDeleteCache(string cachePath)
    {
        if (!File.Exists(cachePath) && !Directory.Exists(cachePath) && new FileInfo(cachePath).LinkTarget == null)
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

    /// <summary>
    /// Reads the embedded default over an object, but for what <paramref name="writtenAfter"/> replaces; a damaged
    /// default is reported.
    /// </summary>
    private static void ReadDefaultOver(SharedAppConfig target, ConfigJson.PreparedChanges? writtenAfter)
    {
        var defaults = Defaults;
        if (!defaults.IsParsed)
        {
            if (ConfigJson.TryParse(DefaultConfigData, out var parsed, out var parseProblem))
            {
                defaults.KeepParse(parsed);
            }
            else
            {
                defaults.KeepProblem(parseProblem ?? "unreadable");
            }
        }
        if (defaults.Problem != null)
        {
            ErrorReport.Send("Configuration: the embedded default is damaged: " + defaults.Problem);
            return;
        }
        if (TakePrepared(defaults, target) is { } prepared)
        {
            ConfigJson.Apply(target, prepared);
            if (prepared.Problems.Count > 0)
            {
                ErrorReport.Send("Configuration: the embedded default is damaged: " + string.Join("; ", prepared.Problems));
            }
            return;
        }
        if (!ConfigJson.TryPopulate(target, defaults.Root, writtenAfter, out var problems) || problems.Count > 0)
        {
            ErrorReport.Send("Configuration: the embedded default is damaged: " + string.Join("; ", problems));
        }
    }

    /// <summary>The default read ahead, once, when it was read for this kind of target; none otherwise.</summary>
    private static ConfigJson.PreparedChanges? TakePrepared(EmbeddedConfigDefault defaults, SharedAppConfig target)
    {
        // Outside a host (a tool reading the default) nothing was read ahead.
        var pending = GameServices.Current == null ? null : GameServices.Service<ConfigLinks>().PreparedDefault;
        if (pending == null || !defaults.Take(pending))
        {
            return null;
        }
        try
        {
            pending.Wait();
        }
        catch (AggregateException)
        {
            // The read ahead failed: reading the default here meets the same and reports it.
            return null;
        }
        var prepared = pending.Result;
        return prepared != null && prepared.Type == target.GetType() ? prepared : null;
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

/// <summary>
/// One host's parse of the embedded default configuration, the fallback made from it, and the default read ahead
/// it has used: the text is parsed once and each read ahead is laid over by one install only.
/// </summary>
public sealed class EmbeddedConfigDefault
{
    private Task<ConfigJson.PreparedChanges?>? _Taken;

    /// <summary>True once the text was parsed, well or not.</summary>
    public bool IsParsed { get; private set; }

    /// <summary>The parse, when it went well.</summary>
    public JsonElement Root { get; private set; }

    /// <summary>Why the text could not be parsed; none when it could.</summary>
    public string? Problem { get; private set; }

    /// <summary>How many times the text was parsed (once).</summary>
    public int ParseCount { get; private set; }

    /// <summary>The default as an object to read values back from; none until it is made.</summary>
    public SharedAppConfig? Fallback { get; private set; }

    public void KeepParse(JsonElement root)
    {
        Parsed();
        Root = root;
    }

    public void KeepProblem(string problem)
    {
        Parsed();
        Problem = problem;
    }

    /// <summary>Keeps <paramref name="fallback"/> unless one was kept already; the one kept.</summary>
    public SharedAppConfig KeepFallback(SharedAppConfig fallback) => Fallback ??= fallback;

    /// <summary>True when <paramref name="pending"/> was not taken yet: it is taken now.</summary>
    public bool Take(Task<ConfigJson.PreparedChanges?> pending)
    {
        if (ReferenceEquals(pending, _Taken))
        {
            return false;
        }
        _Taken = pending;
        return true;
    }

    private void Parsed()
    {
        IsParsed = true;
        ParseCount++;
    }
}
