using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// Finds level pieces by name. The names known are exactly the piece files packaged with the game
/// ("levels/pieces/NAME.json"); a name from the configuration is only ever a key into that table, never part of a
/// resource name or path. Each piece is read once and shared by every level that lists it.
/// </summary>
public static class LevelPieceCatalogue
{
    public const string ResourcePrefix = "levels/pieces/";
    public const string ResourceSuffix = ".json";

    private static readonly Dictionary<string, LevelPieceResourceObject> _Assets = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> _Broken = new(StringComparer.Ordinal);
    private static Dictionary<string, string>? _ResourceByName;

    static LevelPieceCatalogue() => StaticState.RegisterReset(Reset);

    /// <summary>Every piece name the catalogue knows, packaged or registered in code.</summary>
    public static IReadOnlyCollection<string> PieceNames
    {
        get
        {
            var names = new SortedSet<string>(ResourceNames().Keys, StringComparer.Ordinal);
            foreach (var name in _Assets.Keys)
            {
                names.Add(name);
            }
            return names;
        }
    }

    /// <summary>True when a piece of that name exists (it may still fail to read).</summary>
    public static bool Contains(string? name) =>
        !string.IsNullOrEmpty(name) && (_Assets.ContainsKey(name) || ResourceNames().ContainsKey(name));

    /// <summary>
    /// The piece of that name, or none when the catalogue has no such piece or its data is broken. A broken piece
    /// is reported once, with the reason.
    /// </summary>
    public static LevelPieceResourceObject? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (_Assets.TryGetValue(name, out var asset))
        {
            return asset;
        }
        if (_Broken.ContainsKey(name) || !ResourceNames().TryGetValue(name, out var resource))
        {
            return null;
        }
        var data = LevelPieceReader.Read(ReadResource(resource), out var error);
        if (data == null)
        {
            _Broken[name] = error ?? "unreadable";
            ErrorReport.Send("LevelPiece data broken: " + name + " (" + error + ")");
            return null;
        }
        data.Name = name;
        asset = new LevelPieceResourceObject(data, name);
        _Assets[name] = asset;
        return asset;
    }

    /// <summary>The reason a packaged piece could not be read, or none.</summary>
    public static string? GetProblem(string name) => _Broken.TryGetValue(name, out var problem) ? problem : null;

    /// <summary>Adds a piece made in code under its own name (tools, tests and benchmarks); it replaces a packaged one.</summary>
    public static LevelPieceResourceObject Register(LevelPieceData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (string.IsNullOrEmpty(data.Name))
        {
            throw new ArgumentException("a piece needs a name", nameof(data));
        }
        var error = LevelPieceReader.Validate(data);
        if (error != null)
        {
            throw new ArgumentException("piece " + data.Name + ": " + error, nameof(data));
        }
        var asset = new LevelPieceResourceObject(data, data.Name);
        _Assets[data.Name] = asset;
        _Broken.Remove(data.Name);
        return asset;
    }

    /// <summary>Forgets pieces registered in code and every piece read so far; packaged pieces are read again on demand.</summary>
    public static void Reset()
    {
        _Assets.Clear();
        _Broken.Clear();
    }

    private static Dictionary<string, string> ResourceNames()
    {
        if (_ResourceByName != null)
        {
            return _ResourceByName;
        }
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
        _ResourceByName = map;
        return map;
    }

    private static string? ReadResource(string resource)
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
