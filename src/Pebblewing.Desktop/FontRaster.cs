using Raylib_cs;

namespace Pebblewing.Desktop;

/// <summary>
/// The text font's glyphs rasterised without a window: the half of loading a font that needs no graphics context,
/// so it runs on a worker while the window opens. <see cref="ToFont"/> (main thread, window open) makes the font.
/// The result is the font that loading the file in one go gives.
/// </summary>
internal sealed unsafe class FontRaster
{
    /// <summary>The padding the window library gives each glyph of a TrueType font it loads itself.</summary>
    private const int GlyphPadding = 4;

    private readonly GlyphInfo* _Glyphs;
    private readonly Rectangle* _Recs;
    private readonly int _Count;
    private readonly int _Size;
    private readonly Image _Sheet;

    private FontRaster(GlyphInfo* glyphs, Rectangle* recs, int count, int size, Image sheet)
    {
        _Glyphs = glyphs;
        _Recs = recs;
        _Count = count;
        _Size = size;
        _Sheet = sheet;
    }

    /// <summary>Rasterises <paramref name="path"/> at <paramref name="size"/> pixels on a worker; none when the file cannot be read.</summary>
    public static Task<FontRaster?> Start(string path, int size) => Task.Run(() => Rasterise(path, size));

    private static FontRaster? Rasterise(string path, int size)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var codepoints = FontCodepoints.Build();
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, size, wanted, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return null;
            }

            Rectangle* recs = null;
            var sheet = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            return new FontRaster(glyphs, recs, codepoints.Length, size, sheet);
        }
    }

    /// <summary>Uploads the glyph sheet as the font's texture; the font owns the glyphs from here (unloading it frees them).</summary>
    public Font ToFont()
    {
        var font = new Font
        {
            BaseSize = _Size,
            GlyphCount = _Count,
            GlyphPadding = GlyphPadding,
            Glyphs = _Glyphs,
            Recs = _Recs,
            Texture = Raylib.LoadTextureFromImage(_Sheet),
        };
        // As the library's own loading does: each glyph's image becomes its part of the sheet.
        for (var i = 0; i < _Count; i++)
        {
            Raylib.UnloadImage(_Glyphs[i].Image);
            _Glyphs[i].Image = Raylib.ImageFromImage(_Sheet, _Recs[i]);
        }
        Raylib.UnloadImage(_Sheet);
        return font;
    }
}
