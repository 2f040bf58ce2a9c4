using System.Numerics;
using System.Text;
using Pebblewing.Engine.Rendering;
using Raylib_cs;

namespace Pebblewing.Desktop;

/// <summary>
/// Draws the engine's draw list into a render texture the size of the logical screen, then shows that
/// texture scaled to fit the window with black bars (letterboxed). Main thread only.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, ITextMeasurer, IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>Glyphs are rasterised at this size and scaled for other sizes.</summary>
    internal const int FontBaseSize = 64;

    private readonly int _LogicalWidth;
    private readonly int _LogicalHeight;
    private readonly RenderTexture2D _Target;
    private readonly Font _Font;
    private readonly bool _FontIsDefault;
    private byte[] _TextBuffer = new byte[256];
    private SpriteAtlas? _UploadedAtlas;
    private int _UploadedVersion;

    /// <summary>One texture per page of the atlas, top to bottom; an appended page adds a texture, the others stay.</summary>
    private PageTexture[] _Pages = [];

    /// <summary>The first atlas's pixels made ready for filtering on a worker while the window opened; taken once.</summary>
    private Task<AtlasFiltering.Prepared>? _Prepared;

    /// <param name="prepared">The painted atlas already bled for filtering (<see cref="AtlasFiltering.PrepareWhenPainted"/>), if any.</param>
    /// <param name="font">The text font rasterised while the window opened (<see cref="FontRaster.Start"/>), if any.</param>
    public RaylibRenderer(int logicalWidth, int logicalHeight, Task<AtlasFiltering.Prepared>? prepared = null, Task<FontRaster?>? font = null)
    {
        _LogicalWidth = logicalWidth;
        _LogicalHeight = logicalHeight;
        _Prepared = prepared;
        _Target = Raylib.LoadRenderTexture(logicalWidth, logicalHeight);
        Raylib.SetTextureFilter(_Target.Texture, TextureFilter.Bilinear);
        (_Font, _FontIsDefault) = LoadFont(font);
    }

    /// <summary>True once the current frame has been shown in the window.</summary>
    public bool Presented { get; private set; }

    /// <summary>Which font draws text: DejaVuSans, or the built-in font when it is missing.</summary>
    public string FontName => _FontIsDefault ? "built-in" : "DejaVuSans";

    public ITextMeasurer? TextMeasurer => this;

    /// <summary>Where the logical screen sits in the window as it is now.</summary>
    public Letterbox CurrentLetterbox() =>
        new(_LogicalWidth, _LogicalHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void BeginFrame() => Presented = false;

    public void Render(DrawList list, SpriteAtlas? atlas)
    {
        UploadAtlas(atlas);
        Raylib.BeginTextureMode(_Target);
        Raylib.ClearBackground(ToColor(list.ClearColor));
        var hasAtlas = _UploadedAtlas != null;
        for (var i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    if (hasAtlas)
                    {
                        DrawSprite(in c);
                    }

                    break;
                case DrawKind.Rect when c.Radius > 0f && c.Rotation == 0f:
                    DrawRoundedRect(in c);
                    break;
                case DrawKind.Rect:
                    Raylib.DrawRectanglePro(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, ToColor(c.Color));
                    break;
                case DrawKind.Circle:
                    Raylib.DrawCircleV(c.Position, c.Radius, ToColor(c.Color));
                    break;
                case DrawKind.Line:
                    Raylib.DrawLineEx(c.Position, c.End, c.Thickness > 0f ? c.Thickness : 1f, ToColor(c.Color));
                    break;
                case DrawKind.Text:
                    DrawText(in c);
                    break;
                case DrawKind.Glyph:
                    DrawGlyph(in c, hasAtlas);
                    break;
            }
        }
        Raylib.EndTextureMode();
        Present(null);
    }

    /// <summary>
    /// Shows the last rendered frame letterboxed in the window. With <paramref name="screenshotPath"/> the draw batch
    /// is flushed and the window's pixels saved as a PNG before the buffers swap; returns false when the file could not be written.
    /// </summary>
    public bool Present(string? screenshotPath)
    {
        var box = CurrentLetterbox();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Copy the frame as it is: its alpha is not opacity (translucent sprites leave it below 1), so no blending.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(
            _Target.Texture,
            new Rectangle(0, 0, _LogicalWidth, -_LogicalHeight), // render textures are stored bottom-up
            new Rectangle(box.X, box.Y, box.Width, box.Height),
            Vector2.Zero,
            0f,
            Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        var saved = true;
        if (screenshotPath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            saved = Raylib.ExportImage(image, screenshotPath);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
        Presented = true;
        return saved;
    }

    /// <summary>The last rendered frame at the logical size, as PNG bytes (render textures are stored bottom-up).</summary>
    public byte[]? CaptureLastFramePng()
    {
        var image = Raylib.LoadImageFromTexture(_Target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            var size = 0;
            fixed (byte* type = ".png\0"u8)
            {
                var data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
                if (data == null || size <= 0)
                {
                    return null;
                }
                try
                {
                    return new ReadOnlySpan<byte>(data, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(data);
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public float MeasureWidth(string text, float fontSizePx)
    {
        if (string.IsNullOrEmpty(text) || fontSizePx <= 0f)
        {
            return 0f;
        }

        fixed (byte* utf8 = Encode(text))
        {
            return Raylib.MeasureTextEx(_Font, (sbyte*)utf8, fontSizePx, Spacing(fontSizePx)).X;
        }
    }

    /// <summary>How far one character moves the pen, the same as a run of text measures it.</summary>
    public float MeasureCodepoint(int codepoint, float fontSizePx)
    {
        if (fontSizePx <= 0f)
        {
            return 0f;
        }

        var index = Raylib.GetGlyphIndex(_Font, codepoint);
        var advance = _Font.Glyphs[index].AdvanceX != 0 ? _Font.Glyphs[index].AdvanceX : _Font.Recs[index].Width;
        return (advance * fontSizePx / _Font.BaseSize) + Spacing(fontSizePx);
    }

    public void Dispose()
    {
        foreach (var page in _Pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }

        _Pages = [];
        _UploadedAtlas = null;
        if (!_FontIsDefault)
        {
            Raylib.UnloadFont(_Font);
        }

        Raylib.UnloadRenderTexture(_Target);
    }

    private void DrawSprite(in DrawCommand c)
    {
        // Half a texel in from each edge, so filtering never reaches the neighbouring sprite or the padding
        // (that would show as seams between tiles and dark rims on stretched sprites).
        ref readonly var page = ref PageOf(c.Source.Y);
        var source = new Rectangle(c.Source.X + 0.5f, c.Source.Y - page.Top + 0.5f, Math.Max(0f, c.Source.Width - 1f), Math.Max(0f, c.Source.Height - 1f));
        if (c.FlipX)
        {
            source.Width = -source.Width;
        }

        if (c.FlipY)
        {
            source.Height = -source.Height;
        }

        Raylib.DrawTexturePro(
            page.Texture,
            source,
            new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y),
            c.Origin,
            c.Rotation,
            ToColor(c.Color));
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f)
        {
            return;
        }

        var spacing = Spacing(c.FontSize);
        fixed (byte* utf8 = Encode(c.Text))
        {
            var x = c.Position.X;
            if (c.Alignment != TextAlignment.Left)
            {
                var width = Raylib.MeasureTextEx(_Font, (sbyte*)utf8, c.FontSize, spacing).X;
                x -= c.Alignment == TextAlignment.Center ? width * 0.5f : width;
            }
            Raylib.DrawTextEx(_Font, (sbyte*)utf8, new Vector2(x, c.Position.Y - (c.FontSize * 0.5f)), c.FontSize, spacing, ToColor(c.Color));
        }
    }

    /// <summary>
    /// A glyph quad: a font character mapped into its cell (an advance wide, a line high) or an atlas region over
    /// the whole quad. The corners may be anywhere, so the image is mapped bilinearly onto them, colours as well.
    /// </summary>
    // A panel or button face with rounded corners; the box's origin is its top-left, as the kit lays it out.
    private static void DrawRoundedRect(in DrawCommand c)
    {
        var shorter = MathF.Min(c.Size.X, c.Size.Y);
        if (shorter <= 0f)
        {
            return;
        }
        var box = new Rectangle(c.Position.X - c.Origin.X, c.Position.Y - c.Origin.Y, c.Size.X, c.Size.Y);
        Raylib.DrawRectangleRounded(box, Math.Clamp(2f * c.Radius / shorter, 0f, 1f), 10, ToColor(c.Color));
    }

    private void DrawGlyph(in DrawCommand c, bool hasAtlas)
    {
        var q = c.Quad;
        if (c.Codepoint < 0)
        {
            if (!hasAtlas)
            {
                return;
            }

            var s = c.Source;
            ref readonly var page = ref PageOf(s.Y);
            var tw = (float)page.Texture.Width;
            var th = (float)page.Texture.Height;
            var y = s.Y - page.Top;
            // Half a texel in, as sprites are drawn, so filtering stays inside the region.
            DrawTexturedQuad(
                page.Texture.Id,
                in q,
                0f,
                0f,
                1f,
                1f,
                (s.X + 0.5f) / tw,
                (y + 0.5f) / th,
                (s.X + s.Width - 0.5f) / tw,
                (y + s.Height - 0.5f) / th);
            return;
        }

        var index = Raylib.GetGlyphIndex(_Font, c.Codepoint);
        var rec = _Font.Recs[index];
        var info = _Font.Glyphs[index];
        float baseSize = _Font.BaseSize;
        var pad = _Font.GlyphPadding;
        var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
        var cellWidth = advance + (_FontIsDefault ? baseSize / 10f : 0f);
        if (cellWidth <= 0f || rec.Width <= 0f || rec.Height <= 0f)
        {
            return;
        }

        var texW = (float)_Font.Texture.Width;
        var texH = (float)_Font.Texture.Height;
        DrawTexturedQuad(
            _Font.Texture.Id,
            in q,
            (info.OffsetX - pad) / cellWidth,
            (info.OffsetY - pad) / baseSize,
            (info.OffsetX + rec.Width + pad) / cellWidth,
            (info.OffsetY + rec.Height + pad) / baseSize,
            (rec.X - pad) / texW,
            (rec.Y - pad) / texH,
            (rec.X + rec.Width + pad) / texW,
            (rec.Y + rec.Height + pad) / texH);
    }

    // (u0, v0)..(u1, v1): the part of the quad to fill, 0..1 from its top-left; (s0, t0)..(s1, t1): the texture's part.
    private static void DrawTexturedQuad(uint texture, in GlyphQuad q, float u0, float v0, float u1, float v1, float s0, float t0, float s1, float t1)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0f, 0f, 1f);
        Corner(in q, u0, v0, s0, t0);
        Corner(in q, u0, v1, s0, t1);
        Corner(in q, u1, v1, s1, t1);
        Corner(in q, u1, v0, s1, t0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Corner(in GlyphQuad q, float u, float v, float s, float t)
    {
        // V1 top-left, V2 top-right, V0 bottom-left, V3 bottom-right.
        var top = Vector2.Lerp(q.V1, q.V2, u);
        var bottom = Vector2.Lerp(q.V0, q.V3, u);
        var p = Vector2.Lerp(top, bottom, v);
        var colour = Color32.Lerp(Color32.Lerp(q.C1, q.C2, u), Color32.Lerp(q.C0, q.C3, u), v);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Encodes <paramref name="text"/> as NUL-terminated UTF-8 into a reused buffer.</summary>
    private byte[] Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_TextBuffer.Length < needed)
        {
            _TextBuffer = new byte[Math.Max(needed, _TextBuffer.Length * 2)];
        }

        var length = Encoding.UTF8.GetBytes(text, _TextBuffer);
        _TextBuffer[length] = 0;
        return _TextBuffer;
    }

    private float Spacing(float fontSize) => _FontIsDefault ? fontSize / 10f : 0f;

    /// <summary>The page texture a region starting at atlas row <paramref name="y"/> lies on (sprites never straddle two).</summary>
    private ref readonly PageTexture PageOf(float y)
    {
        var pages = _Pages;
        for (var i = pages.Length - 1; i > 0; i--)
        {
            if (y >= pages[i].Top)
            {
                return ref pages[i];
            }
        }
        return ref pages[0];
    }

    /// <summary>
    /// Brings the textures in step with the atlas: a page already uploaded (the same pixels, not marked changed since)
    /// keeps its texture; only a new page is bled and uploaded, so appending a pack's page costs that page alone.
    /// </summary>
    private void UploadAtlas(SpriteAtlas? atlas)
    {
        if (atlas == null || (ReferenceEquals(atlas, _UploadedAtlas) && atlas.Version == _UploadedVersion))
        {
            return;
        }

        // The same atlas with a new version had its pixels changed in place: nothing uploaded from it still holds.
        var reusable = !ReferenceEquals(atlas, _UploadedAtlas);
        var old = _Pages;
        var pages = atlas.Pages;
        var next = new PageTexture[pages.Count];
        for (var i = 0; i < pages.Count; i++)
        {
            var page = pages[i];
            var kept = reusable ? Array.FindIndex(old, t => ReferenceEquals(t.Source, page.Pixels) && t.Texture.Width == page.Width && t.Texture.Height == page.Height) : -1;
            if (kept >= 0)
            {
                next[i] = old[kept] with { Top = page.Top };
                old[kept] = default;
                continue;
            }
            next[i] = new PageTexture(page.Top, page.Pixels, Upload(page));
        }
        foreach (var dropped in old)
        {
            if (dropped.Source != null)
            {
                Raylib.UnloadTexture(dropped.Texture);
            }
        }
        _Pages = next;
        _UploadedAtlas = atlas;
        _UploadedVersion = atlas.Version;
    }

    private Texture2D Upload(AtlasPage page)
    {
        var prepared = TakePrepared(page.Pixels) ?? AtlasFiltering.BleedColourIntoClearPixels(page.Pixels, page.Width, page.Height);
        fixed (byte* pixels = prepared)
        {
            var image = new Image
            {
                Data = pixels,
                Width = page.Width,
                Height = page.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>The bled copy made on a worker, when it is of <paramref name="pixels"/>; asked once, it is then let go.</summary>
    private byte[]? TakePrepared(byte[] pixels)
    {
        var prepared = _Prepared;
        if (prepared == null)
        {
            return null;
        }

        _Prepared = null;
        try
        {
            // Painting ended before the game could hand over its atlas; the bleed that follows it is short.
            var result = prepared.GetAwaiter().GetResult();
            return ReferenceEquals(result.Source, pixels) ? result.Bled : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The painting failed: the game reports that itself when it reads its atlas.
            return null;
        }
    }

    /// <summary>An uploaded page: where it starts in the atlas, the pixels it was made from, and its texture.</summary>
    private readonly record struct PageTexture(int Top, byte[] Source, Texture2D Texture);

    private static (Font Font, bool IsDefault) LoadFont(Task<FontRaster?>? rasterised)
    {
        if (rasterised?.GetAwaiter().GetResult() is { } raster)
        {
            var made = raster.ToFont();
            if (Raylib.IsFontValid(made) && made.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
                return (made, false);
            }
        }
        if (File.Exists(FontPath))
        {
            var codepoints = FontCodepoints.Build();
            var font = Raylib.LoadFontEx(FontPath, FontBaseSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, false);
            }
        }
        Console.Error.WriteLine($"Pebblewing: {FontPath} not found; text uses the built-in font");
        return (Raylib.GetFontDefault(), true);
    }

    private static Color ToColor(Color32 c) => new(c.R, c.G, c.B, c.A);
}
