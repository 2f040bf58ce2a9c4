namespace Pebblewing.Engine.Rendering;

/// <summary>A named region of an atlas, with its size in world units and its pivot.</summary>
public sealed class Sprite
{
    internal Sprite(string name, SpriteAtlas atlas, PixelRect region, float pixelsPerUnit, Vector2 pivot)
    {
        Name = name;
        Atlas = atlas;
        Region = region;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
    }

    public string Name { get; }

    public SpriteAtlas Atlas { get; }

    /// <summary>Pixels in the atlas (row 0 at the top).</summary>
    public PixelRect Region { get; }

    public float PixelsPerUnit { get; }

    /// <summary>0..1 within the sprite, origin bottom-left.</summary>
    public Vector2 Pivot { get; }

    public Vector2 WorldSize => new(Region.Width / PixelsPerUnit, Region.Height / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>One RGBA8 texture holding every sprite, painted in code.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _Sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _Ordered = [];

    internal SpriteAtlas(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Changes whenever the pixels change, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; } = 1;

    public IReadOnlyList<Sprite> Sprites => _Ordered;

    public Sprite? Get(string name) => name != null && _Sprites.TryGetValue(name, out var s) ? s : null;

    internal void AddSprite(string name, PixelRect region, float pixelsPerUnit, Vector2 pivot)
    {
        var sprite = new Sprite(name, this, region, pixelsPerUnit, pivot);
        _Sprites[name] = sprite;
        _Ordered.Add(sprite);
    }

    /// <summary>Call after changing <see cref="Pixels"/> directly.</summary>
    public void MarkChanged() => Version++;
}
