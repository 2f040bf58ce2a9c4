namespace Pebblewing.Engine.Rendering;

/// <summary>
/// Paints sprites in code and packs them into one atlas. Each sprite gets its own painter; pixel coordinates
/// inside a sprite start at its top-left corner with y pointing down, like the atlas rows.
/// </summary>
public sealed class AtlasBuilder
{
    private const int Padding = 2;

    /// <summary>From this size (a 1024 x 1024 atlas) the copy into the atlas is split over worker threads.</summary>
    private const int ParallelCopyBytes = 4 * 1024 * 1024;
    private readonly List<SpritePainter> _Painters = [];
    private readonly HashSet<string> _Names = new(StringComparer.Ordinal);

    public int SpriteCount => _Painters.Count;

    /// <summary>Starts a sprite of w x h pixels; <paramref name="pivot01"/> is 0..1 from the bottom-left.</summary>
    public SpritePainter BeginSprite(string name, int w, int h, float pixelsPerUnit, Vector2 pivot01)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(w, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(h, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(w, 4096);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(h, 4096);
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be above zero.");
        }
        if (!_Names.Add(name))
        {
            throw new ArgumentException($"A sprite named \"{name}\" was already begun.", nameof(name));
        }
        var painter = new SpritePainter(name, w, h, pixelsPerUnit, pivot01);
        _Painters.Add(painter);
        return painter;
    }

    /// <summary>
    /// Paints each group into a builder of its own, the groups side by side on worker threads, then gathers their
    /// sprites into one builder in the groups' order, so what it builds is what painting the groups one after
    /// another into one builder would build. Groups must not share anything they change.
    /// </summary>
    public static AtlasBuilder PaintSideBySide(IReadOnlyList<Action<AtlasBuilder>> groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        var parts = new AtlasBuilder[groups.Count];
        try
        {
            Parallel.For(0, groups.Count, i =>
            {
                var part = new AtlasBuilder();
                groups[i](part);
                parts[i] = part;
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count == 1)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
        var whole = new AtlasBuilder();
        foreach (var part in parts)
        {
            foreach (var painter in part._Painters)
            {
                if (!whole._Names.Add(painter.Name))
                {
                    throw new ArgumentException($"A sprite named \"{painter.Name}\" was already begun.", nameof(groups));
                }
                whole._Painters.Add(painter);
            }
        }
        return whole;
    }

    /// <summary>Packs every painted sprite into a new atlas (shelves, tallest first, with padding).</summary>
    public SpriteAtlas Build()
    {
        var order = new List<SpritePainter>(_Painters);
        order.Sort((a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : string.CompareOrdinal(a.Name, b.Name));
        var widest = 1;
        var area = 0L;
        foreach (var p in order)
        {
            widest = Math.Max(widest, p.Width + Padding);
            area += (long)(p.Width + Padding) * (p.Height + Padding);
        }
        var width = NextPowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area))));
        width = Math.Min(Math.Max(width, 64), 8192);

        var places = new Dictionary<SpritePainter, (int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var p in order)
        {
            if (x + p.Width + Padding > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[p] = (x, y);
            x += p.Width + Padding;
            shelf = Math.Max(shelf, p.Height + Padding);
        }
        // As tall as its shelves, not the next power of two: textures of any height are fine, and the atlas of the
        // whole game fills some 1,400 of 2,048 rows, a third of it otherwise kept (and uploaded, and bled) for nothing.
        var height = RowsFor(y + shelf);

        var pixels = new byte[width * height * 4];
        var atlas = new SpriteAtlas(width, height, pixels);
        void Copy(int i)
        {
            var p = _Painters[i];
            var (px, py) = places[p];
            for (var row = 0; row < p.Height; row++)
            {
                Buffer.BlockCopy(p.Pixels, row * p.Width * 4, pixels, ((py + row) * width + px) * 4, p.Width * 4);
            }
        }
        // Each sprite's rows go to a place of their own, so a large atlas's copies run side by side; a small one
        // (a pack's page) is copied on this thread, where it costs less than handing it out.
        if (pixels.Length >= ParallelCopyBytes)
        {
            Parallel.For(0, _Painters.Count, Copy);
        }
        else
        {
            for (var i = 0; i < _Painters.Count; i++)
            {
                Copy(i);
            }
        }
        foreach (var p in _Painters)
        {
            var (px, py) = places[p];
            atlas.AddSprite(p.Name, new PixelRect(px, py, p.Width, p.Height), p.PixelsPerUnit, p.Pivot);
        }
        return atlas;
    }

    /// <summary>The tallest an atlas of appended pages may stand (its pages' regions are placed one below the other).</summary>
    public const int MaxMergedHeight = 1 << 20;

    /// <summary>
    /// A new atlas holding <paramref name="baseAtlas"/> at its own place and <paramref name="page"/> below it, so
    /// sprites that arrive later (a downloaded pack's page) draw from the one atlas the renderer is given. Every
    /// sprite of the base keeps its region; a page sprite whose name the base already has is left out. No pixel is
    /// copied: the new atlas keeps the base's pages and adds <paramref name="page"/>'s pixels as a page of its own.
    /// </summary>

    public static SpriteAtlas Append(SpriteAtlas baseAtlas, SpriteAtlas page)
    {
        ArgumentNullException.ThrowIfNull(baseAtlas);
        ArgumentNullException.ThrowIfNull(page);
        var width = Math.Max(baseAtlas.Width, page.Width);
        var top = baseAtlas.Height + Padding;
        // Every page keeps a texture of its own, so the merged height only places the new page's regions below the
        // base's: rounding it up to a power of two doubled it with every page added, and a third page no longer fit.
        var height = RowsFor(top + page.Height);
        if (width > 8192 || height > MaxMergedHeight)
        {
            throw new ArgumentException("The pages do not fit one texture.", nameof(page));
        }
        var pages = new AtlasPage[baseAtlas.Pages.Count + page.Pages.Count];
        for (var i = 0; i < baseAtlas.Pages.Count; i++)
        {
            pages[i] = baseAtlas.Pages[i];
        }
        for (var i = 0; i < page.Pages.Count; i++)
        {
            var p = page.Pages[i];
            pages[baseAtlas.Pages.Count + i] = p with { Top = top + p.Top };
        }
        var merged = new SpriteAtlas(width, height, pages);
        foreach (var sprite in baseAtlas.Sprites)
        {
            merged.AddSprite(sprite.Name, sprite.Region, sprite.PixelsPerUnit, sprite.Pivot);
        }
        foreach (var sprite in page.Sprites)
        {
            if (merged.Get(sprite.Name) == null)
            {
                var r = sprite.Region;
                merged.AddSprite(sprite.Name, new PixelRect(r.X, r.Y + top, r.Width, r.Height), sprite.PixelsPerUnit, sprite.Pivot);
            }
        }
        return merged;
    }

    /// <summary>The rows of a texture holding <paramref name="used"/> rows: whole groups of four, as uploads like them.</summary>
    private static int RowsFor(int used) => (Math.Max(1, used) + 3) & ~3;

    private static int NextPowerOfTwo(int value)
    {
        var result = 1;
        while (result < value)
        {
            result <<= 1;
        }
        return result;
    }
}

/// <summary>Draws into one sprite's pixels. Shapes blend over what is there by their alpha; Clear and SetPixel replace.</summary>
public sealed class SpritePainter
{
    internal SpritePainter(string name, int width, int height, float pixelsPerUnit, Vector2 pivot)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public float PixelsPerUnit { get; }

    public Vector2 Pivot { get; }

    internal byte[] Pixels { get; }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return Color32.Clear;
        }
        var i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public SpritePainter Clear(Color32 color)
    {
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Put(i, color);
        }
        return this;
    }

    public SpritePainter SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            Put((y * Width + x) * 4, color);
        }
        return this;
    }

    // The four bytes of one pixel from its first.
    private void Put(int i, Color32 color)
    {
        Pixels[i] = color.R;
        Pixels[i + 1] = color.G;
        Pixels[i + 2] = color.B;
        Pixels[i + 3] = color.A;
    }

    private void Blend(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A == 0)
        {
            return;
        }
        var i = (y * Width + x) * 4;
        if (c.A == 255)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = 255;
            return;
        }
        // Straight-alpha "over".
        float sa = c.A / 255f, da = Pixels[i + 3] / 255f;
        var outA = sa + da * (1 - sa);
        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            var value = (src * sa + Pixels[i + k] * da * (1 - sa)) / outA;
            Pixels[i + k] = (byte)Math.Clamp(MathF.Round(value), 0, 255);
        }
        Pixels[i + 3] = (byte)Math.Clamp(MathF.Round(outA * 255), 0, 255);
    }

    /// <summary>Fills the pixels whose centres fall inside the shape (tested at x + 0.5, y + 0.5).</summary>
    private void FillWhere(float minX, float minY, float maxX, float maxY, Color32 color, Func<float, float, bool> inside)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(minX));
        var y0 = Math.Max(0, (int)MathF.Floor(minY));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (inside(x + 0.5f, y + 0.5f))
                {
                    Blend(x, y, color);
                }
            }
        }
    }

    public SpritePainter FillRect(int x, int y, int w, int h, Color32 color)
    {
        var x1 = Math.Min(Width, x + w);
        var y1 = Math.Min(Height, y + h);
        for (var py = Math.Max(0, y); py < y1; py++)
        {
            for (var px = Math.Max(0, x); px < x1; px++)
            {
                Blend(px, py, color);
            }
        }
        return this;
    }

    public SpritePainter FillCircle(float cx, float cy, float radius, Color32 color) => FillEllipse(cx, cy, radius, radius, color);

    public SpritePainter FillEllipse(float cx, float cy, float rx, float ry, Color32 color)
    {
        if (rx <= 0 || ry <= 0)
        {
            return this;
        }
        FillWhere(cx - rx, cy - ry, cx + rx, cy + ry, color, (x, y) =>
        {
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            return dx * dx + dy * dy <= 1f;
        });
        return this;
    }

    public SpritePainter FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color32 color)
    {
        static float Edge(Vector2 p, Vector2 q, float x, float y) => (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);
        var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        var maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        var maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        FillWhere(minX, minY, maxX, maxY, color, (x, y) =>
        {
            var e0 = Edge(a, b, x, y);
            var e1 = Edge(b, c, x, y);
            var e2 = Edge(c, a, x, y);
            return (e0 >= 0 && e1 >= 0 && e2 >= 0) || (e0 <= 0 && e1 <= 0 && e2 <= 0);
        });
        return this;
    }

    public SpritePainter FillRoundedRect(int x, int y, int w, int h, float radius, Color32 color)
    {
        var r = Math.Clamp(radius, 0f, Math.Min(w, h) / 2f);
        float left = x, top = y, right = x + w, bottom = y + h;
        FillWhere(left, top, right, bottom, color, (px, py) => InRoundedRect(px, py, left, top, right, bottom, r));
        return this;
    }

    private static bool InRoundedRect(float px, float py, float left, float top, float right, float bottom, float r)
    {
        if (px < left || px > right || py < top || py > bottom)
        {
            return false;
        }
        var cx = Math.Clamp(px, left + r, right - r);
        var cy = Math.Clamp(py, top + r, bottom - r);
        var dx = px - cx;
        var dy = py - cy;
        return dx * dx + dy * dy <= r * r;
    }

    public SpritePainter OutlineRect(int x, int y, int w, int h, int thickness, Color32 color)
    {
        var t = Math.Max(1, thickness);
        FillRect(x, y, w, Math.Min(t, h), color);
        FillRect(x, y + h - Math.Min(t, h), w, Math.Min(t, h), color);
        FillRect(x, y + t, Math.Min(t, w), Math.Max(0, h - 2 * t), color);
        FillRect(x + w - Math.Min(t, w), y + t, Math.Min(t, w), Math.Max(0, h - 2 * t), color);
        return this;
    }

    public SpritePainter OutlineCircle(float cx, float cy, float radius, float thickness, Color32 color) =>
        OutlineEllipse(cx, cy, radius, radius, thickness, color);

    public SpritePainter OutlineEllipse(float cx, float cy, float rx, float ry, float thickness, Color32 color)
    {
        if (rx <= 0 || ry <= 0)
        {
            return this;
        }
        var t = Math.Max(1f, thickness);
        float irx = rx - t, iry = ry - t;
        FillWhere(cx - rx, cy - ry, cx + rx, cy + ry, color, (x, y) =>
        {
            var dx = (x - cx) / rx;
            var dy = (y - cy) / ry;
            if (dx * dx + dy * dy > 1f)
            {
                return false;
            }
            if (irx <= 0 || iry <= 0)
            {
                return true;
            }
            var ix = (x - cx) / irx;
            var iy = (y - cy) / iry;
            return ix * ix + iy * iy > 1f;
        });
        return this;
    }

    public SpritePainter OutlineRoundedRect(int x, int y, int w, int h, float radius, float thickness, Color32 color)
    {
        var t = Math.Max(1f, thickness);
        var r = Math.Clamp(radius, 0f, Math.Min(w, h) / 2f);
        float left = x, top = y, right = x + w, bottom = y + h;
        var innerR = Math.Max(0f, r - t);
        FillWhere(left, top, right, bottom, color, (px, py) =>
            InRoundedRect(px, py, left, top, right, bottom, r)
            && !InRoundedRect(px, py, left + t, top + t, right - t, bottom - t, innerR));
        return this;
    }

    /// <summary>A line of the given thickness between two points (round ends).</summary>
    public SpritePainter DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color)
    {
        var half = Math.Max(0.5f, thickness / 2f);
        var d = to - from;
        var lengthSquared = d.LengthSquared();
        FillWhere(MathF.Min(from.X, to.X) - half, MathF.Min(from.Y, to.Y) - half, MathF.Max(from.X, to.X) + half,
            MathF.Max(from.Y, to.Y) + half, color, (x, y) =>
            {
                var p = new Vector2(x, y);
                var t = lengthSquared == 0 ? 0 : Math.Clamp(Vector2.Dot(p - from, d) / lengthSquared, 0f, 1f);
                return Vector2.DistanceSquared(p, from + d * t) <= half * half;
            });
        return this;
    }
}
