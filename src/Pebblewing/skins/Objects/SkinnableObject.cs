using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>A skin: its text key ("player.chicken", "house.simple"), what it dresses, and its display template.</summary>
public class SkinnableObject : TamarackAsset
{
    private string _SkinKey;
    private readonly string _SkinType;
    private SkinDisplayTemplate? _Asset;

    public SkinnableObject(string skinKey, string skinType, SkinDisplayTemplate? asset)
    {
        _SkinKey = skinKey ?? string.Empty;
        _SkinType = skinType ?? string.Empty;
        _Asset = asset;
    }

    public string SkinKey => _SkinKey;

    /// <summary>One of the <see cref="Skins.SkinType"/> constants.</summary>
    public string SkinType => _SkinType;

    /// <summary>The template a display slot copies; none for a skin whose look has not been bound.</summary>
    public SkinDisplayTemplate? Asset => _Asset;

    public void SetSkinKey(string key) => _SkinKey = key ?? string.Empty;

    public void SetAsset(SkinDisplayTemplate? asset) => _Asset = asset;

    public override string ToString() => _SkinKey;
}
