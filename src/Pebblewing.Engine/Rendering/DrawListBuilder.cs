/*
 * Rebuilds the frame's draw list from the components held in the registry. Build clears the list,
 * adds world items through the first camera, walks the object tree of each canvas, sorts, and
 * finally resets the camera's shake. World items are placed with the camera's WorldToScreen, while
 * UI items get a rectangle and transform handed down from parent to child and are scaled to pixels
 * last. Items that can't be seen are mostly dropped before they become commands.
 */
namespace Pebblewing.Engine.Rendering;

/// <summary>Turns the live renderers, cameras and canvases into the frame's draw list, without allocating.</summary>
internal static class DrawListBuilder
{
    internal static void Build(DrawList list, Runtime runtime)
    {
        list.Clear();
        var registry = runtime.Render;
        var screen = new Vector2(runtime.ScreenWidth, runtime.ScreenHeight);
        var camera = registry.MainCamera;
        list.ClearColor = camera?.BackgroundColor ?? Color32.Black;
        // Without a camera the world is skipped and the background is black, but canvases are
        // still drawn.
        if (camera != null)
        {
            // The order of these calls matters: at equal layer and order, insertion decides, so
            // sprites lie under shapes and shapes under texts.
            AddSprites(list, camera, registry.Sprites, screen);
            AddShapes(list, camera, registry.Shapes, screen);
            AddTexts(list, camera, registry.Texts);
            Particles.ParticleDrawing.Add(list, camera, registry.Particles, registry.Trails, screen);
        }
        var canvases = registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            AddCanvas(list, canvases[i], screen);
        }
        // Sorting here means the first indexed read finds the items already in order.
        list.Sort();
        if (camera != null)
        {
            // Cleared only once the world items are placed, so an offset set before this build
            // lasts one frame and must be set again for the next.
            camera.ShakeOffset = Vector2.Zero;
        }
    }

    /// <summary>
    /// Tests a circle around the point against each screen edge. Touching an edge still counts as
    /// visible: with radius 10, X = -10 is kept and X = -11 is dropped.
    /// </summary>
    private static bool OffScreen(Vector2 point, float radius, Vector2 screen) =>
        point.X + radius < 0 || point.Y + radius < 0 || point.X - radius > screen.X || point.Y - radius > screen.Y;

    private static void AddSprites(DrawList list, Camera2D camera, List<SpriteRenderer> sprites, Vector2 screenSize)
    {
        var ppu = camera.PixelsPerUnit;
        for (var i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            var sprite = r.Sprite;
            if (sprite == null || r.Destroyed)
            {
                continue;
            }
            var t = r.Transform;
            // An explicit size replaces the sprite's own. The scale may be negative, which leaves
            // a signed size for the flip tests below.
            var size = (r.Size ?? sprite.WorldSize) * t.LossyScale;
            // A negative size mirrors the sprite, and exclusive-or lets it cancel a flip flag that
            // is also set.
            var flipX = r.FlipX ^ (size.X < 0);
            var flipY = r.FlipY ^ (size.Y < 0);
            var px = Vector2.Abs(size) * ppu;
            var screen = camera.WorldToScreen(t.Position);
            // Width plus height is never less than the diagonal, so with a pivot inside the box no
            // rotation can bring a culled sprite into view: 30 by 40 pixels gives 70 against a
            // diagonal of 50.
            if (px.X <= 0 || px.Y <= 0 || OffScreen(screen, px.X + px.Y, screenSize))
            {
                continue;
            }
            var pivot = sprite.Pivot;
            // Mirroring the pivot with the picture keeps the same spot of the artwork on the
            // object's position: 0.25 becomes 0.75.
            if (flipX)
            {
                pivot.X = 1f - pivot.X;
            }
            if (flipY)
            {
                pivot.Y = 1f - pivot.Y;
            }
            // The pivot is measured up from the bottom and the origin down from the top, so a
            // pivot Y of 0.25 in a box 40 pixels high gives an origin of 30. The angle changes
            // sign because the draw list turns clockwise.
            var command = new DrawCommand
            {
                Kind = DrawKind.Sprite,
                Position = screen,
                Size = px,
                Origin = new Vector2(pivot.X * px.X, (1f - pivot.Y) * px.Y),
                Rotation = -t.Rotation,
                Source = sprite.Region,
                Color = r.Color,
                FlipX = flipX,
                FlipY = flipY,
            };
            list.AddWorld(command, r.SortingLayer, r.OrderInLayer);
        }
    }

    private static void AddShapes(DrawList list, Camera2D camera, List<ShapeRenderer> shapes, Vector2 screenSize)
    {
        var ppu = camera.PixelsPerUnit;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.Destroyed)
            {
                continue;
            }
            var t = s.Transform;
            var scale = t.LossyScale;
            var screen = camera.WorldToScreen(t.Position);
            var command = new DrawCommand { Color = s.Color, Position = screen };
            switch (s.Shape)
            {
                case ShapeKind.Rect:
                    {
                        var px = Vector2.Abs(s.Size * scale) * ppu;
                        if (OffScreen(screen, px.X + px.Y, screenSize))
                        {
                            // Continues the loop over shapes, not just the switch, so the
                            // half-filled command is not added.
                            continue;
                        }
                        command.Kind = DrawKind.Rect;
                        command.Size = px;
                        command.Origin = new Vector2(s.Pivot.X * px.X, (1f - s.Pivot.Y) * px.Y);
                        command.Rotation = -t.Rotation;
                        break;
                    }
                case ShapeKind.Circle:
                    command.Kind = DrawKind.Circle;
                    // Size.X is the diameter and Size.Y is ignored: size 2 at scale 1.5 and 100
                    // pixels per unit gives a radius of 150.
                    command.Radius = MathF.Abs(s.Size.X * scale.X) * 0.5f * ppu;
                    if (OffScreen(screen, command.Radius, screenSize))
                    {
                        continue;
                    }
                    break;
                // Other kinds are drawn as lines, with no off-screen test. LineEnd is in the
                // object's own space, so it goes through the transform before the camera.
                default:
                    command.Kind = DrawKind.Line;
                    command.End = camera.WorldToScreen(t.TransformPoint(s.LineEnd));
                    // At least one pixel wide, however far the camera is zoomed out. The object's
                    // scale doesn't affect the thickness.
                    command.Thickness = MathF.Max(1f, s.Thickness * ppu);
                    break;
            }
            list.AddWorld(command, s.SortingLayer, s.OrderInLayer);
        }
    }

    private static void AddTexts(DrawList list, Camera2D camera, List<TextRenderer> texts)
    {
        var ppu = camera.PixelsPerUnit;
        for (var i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.Destroyed || string.IsNullOrEmpty(text.Text))
            {
                continue;
            }
            var t = text.Transform;
            // Only the vertical scale sizes the text, and its absolute value keeps the font size
            // from turning negative when the object is mirrored. The object's rotation is not
            // passed on.
            var command = new DrawCommand
            {
                Kind = DrawKind.Text,
                Position = camera.WorldToScreen(t.Position),
                Text = text.Text,
                FontSize = text.FittedFontSize(Graphics.TextMeasurer) * MathF.Abs(t.LossyScale.Y) * ppu,
                Color = text.Color,
                Alignment = text.Alignment,
            };
            list.AddWorld(command, text.SortingLayer, text.OrderInLayer);
        }
    }

    private static void AddCanvas(DrawList list, Canvas canvas, Vector2 screen)
    {
        if (canvas.Destroyed)
        {
            return;
        }
        var scale = canvas.Scale;
        // The root rectangle is the screen in canvas units, so scale must not be zero: 1920 by
        // 1080 at scale 2 gives 960 by 540. Drawing multiplies by the same scale to get back to
        // pixels.
        var root = new RectF(0, 0, screen.X / scale, screen.Y / scale);
        Walk(list, canvas.SceneObject, root, UiTransform.Identity, scale, canvas.SortingOrder);
    }

    /// <summary>
    /// Draws an object before its children, and siblings in list order. The whole canvas shares one
    /// order value, so insertion decides and children cover their parents. An inactive or destroyed
    /// object hides its whole subtree.
    /// </summary>
    private static void Walk(DrawList list, SceneObject obj, RectF parentRect, UiTransform parentTransform, float screenScale, int order)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var rect = parentRect;
        var transform = parentTransform;
        // Step starts from the parent's rectangle and transform and leaves this object's own in
        // the locals, which its components and children then use.
        UiLayout.Step(obj, obj.GetComponent<UiElement>(), ref rect, ref transform);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c is UiImage image)
            {
                AddImage(list, image, ToScreen(transform.Apply(rect), screenScale), transform.Scale.Y * screenScale, order);
            }
            else if (c is UiText text)
            {
                // Text needs both rectangles: the untransformed one to fit its lines and the
                // screen one to place them.
                AddText(list, text, rect, ToScreen(transform.Apply(rect), screenScale), transform.Scale.Y * screenScale, order);
            }
            else if (c is UiRichText rich)
            {
                // Rich text gets the raw rectangle and transform because each glyph corner is
                // converted separately.
                AddRichText(list, rich, rect, transform, screenScale, order);
            }
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A nested canvas draws itself, in its own order.
            if (child.GetComponent<Canvas>() == null)
            {
                Walk(list, child, rect, transform, screenScale, order);
            }
        }
    }

    private static RectF ToScreen(RectF r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    private static void AddImage(DrawList list, UiImage image, RectF screen, float scale, int order)
    {
        var fill = image.FillAmount;
        if (fill <= 0f || image.Color.A == 0 || screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }
        // The fill shortens the width only, so the left edge stays put and the image empties from
        // the right.
        var command = new DrawCommand
        {
            Position = screen.Position,
            Size = new Vector2(screen.Width * fill, screen.Height),
            Color = image.Color,
        };
        var sprite = image.Sprite;
        if (sprite != null)
        {
            var region = sprite.Region;
            command.Kind = DrawKind.Sprite;
            // Cutting the source by the same fraction crops the picture instead of squeezing it:
            // 64 pixels at 0.3 gives 19. The minimum of 1 keeps a tiny fill from asking for an
            // empty region.
            command.Source = new PixelRect(region.X, region.Y, Math.Max(1, (int)MathF.Round(region.Width * fill, MidpointRounding.AwayFromZero)), region.Height);
        }
        else
        {
            command.Kind = DrawKind.Rect;
            if (image.CornerRadius > 0f)
            {
                // Capped at half the shorter side after filling, so opposite corners can't
                // overlap: a 100 by 20 box allows at most 10.
                command.Radius = MathF.Min(image.CornerRadius * scale, MathF.Min(command.Size.X, command.Size.Y) * 0.5f);
            }
        }
        list.AddUi(command, order);
    }

    private static void AddRichText(DrawList list, UiRichText text, RectF rect, UiTransform transform, float screenScale, int order)
    {
        var layout = text.GlyphsFor(rect.Width);
        var glyphs = layout.Glyphs;
        var sheet = text.SpriteSheet;
        var centre = rect.Center;
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref var g = ref glyphs[i];
            // The combined alpha is zero only if all four corners are fully transparent, so a
            // partly faded glyph is still drawn.
            if (!g.IsVisible || (g.Quad.C0.A | g.Quad.C1.A | g.Quad.C2.A | g.Quad.C3.A) == 0)
            {
                continue;
            }
            var command = new DrawCommand
            {
                Kind = DrawKind.Glyph,
                Codepoint = g.Codepoint,
                Color = g.Color,
                Quad = g.Quad,
            };
            if (g.SpriteIndex >= 0)
            {
                // A negative index means a font character. An inline sprite with no sheet, an
                // index past its end or an empty slot is skipped, and the rest of the text still
                // draws.
                if (sheet == null || g.SpriteIndex >= sheet.Count || sheet[g.SpriteIndex] is not { } sprite)
                {
                    continue;
                }
                command.Codepoint = -1;
                command.Source = sprite.Region;
            }
            // The text's space has y up about the rectangle's centre; the canvas has y down.
            command.Quad.V0 = GlyphToScreen(g.Quad.V0, centre, transform, screenScale);
            command.Quad.V1 = GlyphToScreen(g.Quad.V1, centre, transform, screenScale);
            command.Quad.V2 = GlyphToScreen(g.Quad.V2, centre, transform, screenScale);
            command.Quad.V3 = GlyphToScreen(g.Quad.V3, centre, transform, screenScale);
            list.AddUi(command, order);
        }
    }

    /// <summary>
    /// With the centre at (100, 50), a corner at (10, 20) becomes (110, 30) in canvas units. The
    /// transform is applied there, and the scale to pixels comes last.
    /// </summary>
    private static Vector2 GlyphToScreen(Vector2 p, Vector2 centre, UiTransform transform, float screenScale) =>
        transform.Apply(new Vector2(centre.X + p.X, centre.Y - p.Y)) * screenScale;

    private static void AddText(DrawList list, UiText text, RectF local, RectF screen, float fontScale, int order)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A == 0)
        {
            return;
        }
        // Fitting uses the untransformed rectangle, so scaling an element enlarges its text
        // without changing the line breaks.
        var fit = text.FitTo(local.Width, local.Height, Graphics.TextMeasurer);
        var lines = fit.Lines;
        var x = text.Alignment switch
        {
            TextAlignment.Left => screen.X,
            TextAlignment.Right => screen.Right,
            _ => screen.Center.X,
        };
        var size = fit.FontSize * fontScale;
        var step = size * UiText.LineSpacing;
        // Centres the block by line middles, since n lines are n - 1 steps apart: three lines with
        // step 20 around 100 land at 80, 100 and 120.
        var top = screen.Center.Y - (step * (lines.Length - 1) * 0.5f);
        var outline = text.OutlineColor;
        var ring = text.OutlineWidth * fontScale;
        for (var i = 0; i < lines.Length; i++)
        {
            var command = new DrawCommand
            {
                Kind = DrawKind.Text,
                Position = new Vector2(x, top + (step * i)),
                Text = lines[i],
                FontSize = size,
                Color = text.Color,
                Alignment = text.Alignment,
            };
            // The outline is eight shifted copies added before the line itself, so that the line
            // ends up on top. An outlined line therefore costs nine commands.
            if (outline.A != 0 && ring > 0f)
            {
                var main = command;
                // Multiplying the alphas makes the outline fade with the text: 128 and 128 give
                // 64.
                command.Color = outline.WithAlpha((byte)(outline.A * text.Color.A / 255));
                for (var k = 0; k < 8; k++)
                {
                    command.Position = main.Position + (_RingDirections[k] * ring);
                    list.AddUi(command, order);
                }
                // Restores the colour and position that the ring loop overwrote.
                command = main;
            }
            list.AddUi(command, order);
        }
    }

    /// <summary>
    /// Unit directions; 0.7071 is about 1/√2, which puts the diagonal copies as far out as the
    /// straight ones.
    /// </summary>
    private static readonly Vector2[] _RingDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];
}

/// <summary>
/// One host's enabled drawing components, kept by their OnEnable/OnDisable so a frame never searches the scene.
/// </summary>
internal sealed class RenderRegistry
{
    /// <summary>
    /// List order is insertion order in the draw list, so it settles which of two sprites with
    /// equal layer and order is on top.
    /// </summary>
    internal readonly List<SpriteRenderer> Sprites = [];
    internal readonly List<ShapeRenderer> Shapes = [];
    internal readonly List<TextRenderer> Texts = [];
    internal readonly List<Particles.ParticleSystem> Particles = [];
    internal readonly List<Particles.TrailRenderer> Trails = [];
    /// <summary>
    /// Entry 0 provides the world view, so if it is removed, whichever camera is then first takes
    /// over.
    /// </summary>
    internal readonly List<Camera2D> Cameras = [];
    internal readonly List<Canvas> Canvases = [];

    /// <summary>The first enabled camera.</summary>
    internal Camera2D? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;
}
