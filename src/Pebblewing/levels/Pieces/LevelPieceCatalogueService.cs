using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The run's level pieces: each packaged piece read once, on first use, and shared by every level that lists it;
/// the pieces registered in code; and the packaged pieces that could not be read, with the reason. It belongs to
/// the host, so one run's pieces are never seen by the next.
/// </summary>
public sealed class LevelPieceCatalogueService
{
    private readonly Dictionary<string, LevelPieceResourceObject> _Assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _Broken = new(StringComparer.Ordinal);

    /// <summary>Every piece name known, packaged or registered in code.</summary>
    public IReadOnlyCollection<string> PieceNames
    {
        get
        {
            var names = new SortedSet<string>(LevelPieceCatalogue.ResourceNames().Keys, StringComparer.Ordinal);
            foreach (var name in _Assets.Keys)
            {
                names.Add(name);
            }
            return names;
        }
    }

    /// <summary>True when a piece of that name exists (it may still fail to read).</summary>
    public bool Contains(string? name) =>
        !string.IsNullOrEmpty(name) && (_Assets.ContainsKey(name) || LevelPieceCatalogue.ResourceNames().ContainsKey(name));

    /// <summary>The piece of that name, or none when there is no such piece or its data is broken (reported once, with the reason).</summary>
    public LevelPieceResourceObject? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (_Assets.TryGetValue(name, out var asset))
        {
            return asset;
        }
        if (_Broken.ContainsKey(name) || !LevelPieceCatalogue.ResourceNames().TryGetValue(name, out var resource))
        {
            return null;
        }
        var data = LevelPieceReader.Read(LevelPieceCatalogue.ReadResource(resource), out var error);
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
    public string? GetProblem(string name) => _Broken.TryGetValue(name, out var problem) ? problem : null;

    /// <summary>Adds a piece made in code under its own name; it replaces a packaged one.</summary>
    public LevelPieceResourceObject Register(LevelPieceData data)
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
    public void Reset()
    {
        _Assets.Clear();
        _Broken.Clear();
    }
}
