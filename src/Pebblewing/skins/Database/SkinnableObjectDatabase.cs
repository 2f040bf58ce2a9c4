using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// A catalogue of skins in order: the authored ones first, then those added at run time (downloaded packs). A key
/// is held once: the first skin under a key stays, so a pack can never replace a packaged skin.
/// </summary>
public sealed class SkinnableObjectDatabase : TamarackAsset
{
    private readonly List<SkinnableObjectInfo> _Skins;
    private HashSet<string>? _SkinKeys;

    public SkinnableObjectDatabase(string databaseName, string skinLabel)
        : this(databaseName, skinLabel, [], null)
    {
    }

    private SkinnableObjectDatabase(string databaseName, string skinLabel, List<SkinnableObjectInfo> skins, HashSet<string>? keys)
    {
        DatabaseName = databaseName ?? string.Empty;
        SkinLabel = skinLabel ?? string.Empty;
        _Skins = skins;
        _SkinKeys = keys;
    }

    public string DatabaseName { get; }

    public string SkinLabel { get; }

    /// <summary>The entries in catalogue order.</summary>
    public IReadOnlyList<SkinnableObjectInfo> Skins => _Skins;

    public int Count => _Skins.Count;

    /// <summary>The skin of the first entry whose key is exactly <paramref name="key"/>; none when there is none.</summary>
    public SkinnableObject? Find(string? key)
    {
        if (key == null)
        {
            return null;
        }
        foreach (var info in _Skins)
        {
            if (string.Equals(info.SkinKey, key, StringComparison.Ordinal))
            {
                return info.Skin;
            }
        }
        return null;
    }

    /// <summary>True when a skin with exactly <paramref name="key"/> is in the catalogue.</summary>
    public bool Contains(string? key) => key != null && Keys.Contains(key);

    /// <summary>Appends <paramref name="skin"/> unless its key is already held (then the earlier skin stays); false when ignored.</summary>
    public bool Add(SkinnableObject? skin)
    {
        if (skin == null || !Keys.Add(skin.SkinKey))
        {
            return false;
        }
        _Skins.Add(new SkinnableObjectInfo(skin.SkinKey, skin));
        return true;
    }

    /// <summary>Empties the catalogue.</summary>
    public void Clear()
    {
        _Skins.Clear();
        _SkinKeys?.Clear();
    }

    /// <summary>A new catalogue with its own entry list holding the same entries (the skins are shared).</summary>
    public SkinnableObjectDatabase DeepCopy() => new(DatabaseName, SkinLabel, [.. _Skins], new HashSet<string>(Keys, StringComparer.Ordinal));

    private HashSet<string> Keys
    {
        get
        {
            if (_SkinKeys == null)
            {
                _SkinKeys = new HashSet<string>(StringComparer.Ordinal);
                foreach (var info in _Skins)
                {
                    _SkinKeys.Add(info.SkinKey);
                }
            }
            return _SkinKeys;
        }
    }
}
