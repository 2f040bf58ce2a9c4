using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// Finds level pieces by name. The names known are exactly the piece files packaged with the game
/// ("levels/pieces/NAME.json"); a name from the configuration is only ever a key into that table, never part of a
/// resource name or path. Each piece is read once per run and shared by every level that lists it; the pieces read
/// and those registered in code belong to the run (kept with the host's game services), so one run's pieces are
/// never seen by the next.
/// </summary>
public static class LevelPieceCatalogue
{
    public const string ResourcePrefix = "levels/pieces/";
    public const string ResourceSuffix = ".json";

    // The packaged names are fixed when the game is built: listed once per process and never changed.
    private static readonly Lazy<IReadOnlyDictionary<string, string>> _ResourceByName =
        new(ListResources, LazyThreadSafetyMode.ExecutionAndPublication);

    private static LevelPieceCatalogueService Service => GameServices.Service<LevelPieceCatalogueService>();

    // What reads go through: the host's cache, or outside a host (a tool, a content check) a cache for this read.
    // A host the game's services are on always has its own: one without would be a wiring fault, and says so.
    private static LevelPieceCatalogueService Read => GameServices.Current?.Require<LevelPieceCatalogueService>() ?? new LevelPieceCatalogueService();

    /// <summary>Every piece name the catalogue knows, packaged or registered in code.</summary>
    public static IReadOnlyCollection<string> PieceNames => Read.PieceNames;

    /// <summary>The names of the pieces the game ships, in order (no running game needed).</summary>
    public static IReadOnlyCollection<string> PackagedPieceNames => new SortedSet<string>(ResourceNames().Keys, StringComparer.Ordinal);

    /// <summary>The names among <paramref name="names"/> that are not pieces the game ships (no running game needed).</summary>
    public static List<string> UnknownPackagedPieces(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var unknown = new List<string>();
        foreach (var name in names)
        {
            if (!ResourceNames().ContainsKey(name))
            {
                unknown.Add(name);
            }
        }
        return unknown;
    }

    /// <summary>True when a piece of that name exists (it may still fail to read).</summary>
    public static bool Contains(string? name) => Read.Contains(name);

    /// <summary>
    /// The piece of that name, or none when the catalogue has no such piece or its data is broken. A broken piece
    /// is reported once, with the reason.
    /// </summary>
    public static LevelPieceResourceObject? Find(string? name) => Read.Find(name);

    /// <summary>The reason a packaged piece could not be read, or none.</summary>
    public static string? GetProblem(string name) => Read.GetProblem(name);

    /// <summary>Adds a piece made in code under its own name (tools, tests and benchmarks); it replaces a packaged one.</summary>
    public static LevelPieceResourceObject Register(LevelPieceData data) => Service.Register(data);

    /// <summary>Forgets pieces registered in code and every piece read so far; packaged pieces are read again on demand.</summary>
    public static void Reset() => Service.Reset();

    /// <summary>The packaged pieces' resource names by piece name.</summary>
    internal static IReadOnlyDictionary<string, string> ResourceNames() => _ResourceByName.Value;

    private static IReadOnlyDictionary<string, string> ListResources()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var resource in typeof(LevelPieceCatalogue).Assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith(ResourcePrefix, StringComparison.Ordinal)
                || !resource.EndsWith(ResourceSuffix, StringComparison.Ordinal))
            {
                continue;
            }
            var name = resource.Substring(ResourcePrefix.Length, resource.Length - ResourcePrefix.Length - ResourceSuffix.Length);
            if (name.Length > 0 && name.IndexOf('/', StringComparison.Ordinal) < 0)
            {
                map[name] = resource;
            }
        }
        return map;
    }

    /// <summary>A packaged resource's text, or none when it is missing.</summary>
    internal static string? ReadResource(string resource)
    {
        using var stream = typeof(LevelPieceCatalogue).Assembly.GetManifestResourceStream(resource);
        if (stream == null)
        {
            return null;
        }
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
