using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// A bird skin with everything that dresses a run: the eggs it lays (by <see cref="EggType"/>), its fever bullet,
/// its icon and its egg's icon. Icons are sprite names of the game's atlas.
/// </summary>
public sealed class PebblewingSkinnableObject : SkinnableObject
{
    private SkinDisplayTemplate? _EggAsset;
    private SkinDisplayTemplate? _SpecialEggAsset;
    private IReadOnlyList<SkinDisplayTemplate>? _OrderedEggAsset;
    private SkinDisplayTemplate? _BulletAsset;
    private string? _IconSprite;
    private string? _EggIconSprite;

    public PebblewingSkinnableObject(string skinKey, SkinDisplayTemplate? asset, EggType eggType = EggType.Normal)
        : base(skinKey, Skins.SkinType.PLAYER, asset)
    {
        EggType = eggType;
    }

    public EggType EggType { get; }

    public SkinDisplayTemplate? EggAsset => _EggAsset;

    public SkinDisplayTemplate? SpecialEggAsset => _SpecialEggAsset;

    /// <summary>The ordered eggs' templates, dealt out over the ordered pool in turn; may be missing or empty.</summary>
    public IReadOnlyList<SkinDisplayTemplate>? OrderedEggAsset => _OrderedEggAsset;

    public SkinDisplayTemplate? BulletAsset => _BulletAsset;

    public string? IconSprite => _IconSprite;

    public string? EggIconSprite => _EggIconSprite;

    public PebblewingSkinnableObject SetEggAsset(SkinDisplayTemplate? asset)
    {
        _EggAsset = asset;
        return this;
    }

    public PebblewingSkinnableObject SetSpecialEggAsset(SkinDisplayTemplate? asset)
    {
        _SpecialEggAsset = asset;
        return this;
    }

    /// <summary>Keeps a copy of <paramref name="assets"/>, so a caller's later changes do not reach the skin.</summary>
    public PebblewingSkinnableObject SetOrderedEggAsset(IReadOnlyList<SkinDisplayTemplate>? assets)
    {
        _OrderedEggAsset = assets == null ? null : [.. assets];
        return this;
    }

    public PebblewingSkinnableObject SetBulletAsset(SkinDisplayTemplate? asset)
    {
        _BulletAsset = asset;
        return this;
    }

    public PebblewingSkinnableObject SetIconSprite(string? sprite)
    {
        _IconSprite = sprite;
        return this;
    }

    public PebblewingSkinnableObject SetEggIconSprite(string? sprite)
    {
        _EggIconSprite = sprite;
        return this;
    }
}
