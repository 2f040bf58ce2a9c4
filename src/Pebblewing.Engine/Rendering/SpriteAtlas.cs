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

/// <summary>
/// One block of an atlas's pixels: RGBA8, row 0 at the top, <see cref="Top"/> rows down the atlas. An atlas made in
/// one piece has one page; each page appended later stays a block of its own, so a renderer can upload only the new
/// page instead of the whole atlas again.
/// </summary>
public readonly record struct AtlasPage(int Top, int Width, int Height, byte[] Pixels)
{
    /// <summary>True when <paramref name="region"/> (in atlas pixels) lies on this page.</summary>
    public bool Holds(PixelRect region) => region.Y >= Top && region.Y < Top + Height;
}

/// <summary>One RGBA8 texture holding every sprite, painted in code.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _Sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _Ordered = [];
    private AtlasPage[] _Pages;
    private byte[]? _Pixels;

    internal SpriteAtlas(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        _Pixels = pixels;
        _Pages = [new AtlasPage(0, width, height, pixels)];
    }

    /// <summary>An atlas of <paramref name="pages"/> laid top to bottom inside <paramref name="width"/> x <paramref name="height"/>.</summary>
    internal SpriteAtlas(int width, int height, AtlasPage[] pages)
    {
        Width = width;
        Height = height;
        _Pages = pages;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// RGBA8, row 0 at the top, the whole atlas. The first read of an atlas of several pages puts them together into
    /// one page (what lies between and beside them is clear), so changes made through it reach a renderer after
    /// <see cref="MarkChanged"/>; a renderer reads <see cref="Pages"/> and never needs this.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_Pixels == null)
            {
                _Pixels = Compose();
                _Pages = [new AtlasPage(0, Width, Height, _Pixels)];
            }
            return _Pixels;
        }
    }

    /// <summary>The blocks the pixels are kept in, top to bottom; sprites never straddle two.</summary>
    public IReadOnlyList<AtlasPage> Pages => _Pages;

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

    private byte[] Compose()
    {
        var pixels = new byte[Width * Height * 4];
        foreach (var page in _Pages)
        {
            for (var row = 0; row < page.Height; row++)
            {
                Buffer.BlockCopy(page.Pixels, row * page.Width * 4, pixels, (page.Top + row) * Width * 4, page.Width * 4);
            }
        }
        return pixels;
    }
}
