/*
 * Checks how a scene becomes screen output: camera mapping, canvas layout, the draw list, ui taps
 * and the atlas builder behind the sprites. Scene tests build their objects in the BootWith
 * callback, run frames on the host, then read LastDrawList or ask a component for its rectangle.
 * WhiteSprite supplies a common sprite and puts its atlas into the static Graphics.Atlas. World y
 * points up, while canvas and screen y point down from the top left. Apart from the wider-screen
 * test, expected numbers rest on a 540 x 960 screen, where the 1080 x 1920 canvas has scale 0.5.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// RoutineTests, which carries the same collection name.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class RenderingTests
{
    /// <summary>
    /// Compares each component after rounding to the given number of decimals, because scaled and
    /// divided float coordinates need not match exactly.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, int digits = 3)
    {
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
    }

    // Screen 540 x 960, orthographic size 5: 96 pixels per world unit, y flips.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 270f, 480f)]
    [InlineData(0f, 0f, 1f, 1f, 366f, 384f)]
    [InlineData(10f, -2f, 10f, 3f, 270f, 0f)]
    [InlineData(10f, -2f, 7.1875f, -7f, 0f, 960f)]
    public void Camera_maps_world_to_screen_and_back(float camX, float camY, float worldX, float worldY, float screenX, float screenY)
    {
        using var test = new EngineTestHost();
        Camera2D? camera = null;
        test.BootWith(scene => camera = new SceneObject("Cam", scene).AddComponent<Camera2D>());
        // The camera moves after boot and no frame runs before the mapping is read, so the mapping
        // has to follow the transform at once.
        camera!.Transform.Position = new Vector2(camX, camY);
        Assert.Same(camera, Camera2D.Main);
        // In the last row the point is 2.8125 units left of the camera and 5 below it: 270 -
        // 2.8125 * 96 = 0 and 480 + 5 * 96 = 960, the bottom-left corner. The next line takes the
        // same pair backwards.
        Near(new Vector2(screenX, screenY), camera.WorldToScreen(new Vector2(worldX, worldY)));
        Near(new Vector2(worldX, worldY), camera.ScreenToWorld(new Vector2(screenX, screenY)));
        Assert.Equal(96f, camera.PixelsPerUnit);
        // The visible world is the screen divided by the scale: 540 / 96 = 5.625 wide and 960 / 96
        // = 10 high, which is twice the orthographic size.
        Near(new Vector2(5.625f, 10f), camera.ViewSize);
    }

    [Fact]
    public void Camera_size_and_shake_move_the_view_for_one_frame()
    {
        using var test = new EngineTestHost();
        Camera2D? camera = null;
        test.BootWith(scene => camera = new SceneObject("Cam", scene).AddComponent<Camera2D>());
        // Doubling the size halves the scale to 960 / 20 = 48 pixels per unit, so the point at x =
        // 1 lands at 270 + 48 = 318.
        camera!.OrthographicSize = 10;
        Near(new Vector2(318, 480), camera.WorldToScreen(new Vector2(1, 0)));
        // The offset shifts the view centre to x = 1, so the same point now falls in the middle of
        // the screen, which is (0.5, 0.5) in viewport terms.
        camera.ShakeOffset = new Vector2(1, 0);
        Near(new Vector2(270, 480), camera.WorldToScreen(new Vector2(1, 0)));
        Near(new Vector2(0.5f, 0.5f), camera.WorldToViewport(new Vector2(1, 0)));
        // One frame uses up the shake: the offset is zero again afterwards, so whatever shakes the
        // camera must set it anew for each frame.
        test.Host.Frame();
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);
        // At size 10 the view reaches 5.625 units sideways and 10 up or down from the camera. So
        // 5.6 is inside and 5.7 is not, until a margin of 0.1 widens the limit to 5.725.
        Assert.True(camera.IsInView(new Vector2(5.6f, 9.9f)));
        Assert.False(camera.IsInView(new Vector2(5.7f, 0f)));
        Assert.True(camera.IsInView(new Vector2(5.7f, 0f), margin: 0.1f));
        // The size divides the screen height to give the scale, so zero is refused on assignment
        // instead of reaching the mapping.
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.OrthographicSize = 0);
    }

    [Fact]
    public void Canvas_layout_places_anchored_stretched_nested_and_scaled_rects()
    {
        using var test = new EngineTestHost();
        UiImage? corner = null, bar = null, inner = null, scaled = null;
        Canvas? canvas = null;
        test.BootWith(scene =>
        {
            var root = new SceneObject("Canvas", scene);
            canvas = root.AddComponent<Canvas>();
            // Top-right corner, pivot at its own top-right, 20 px in from both edges.
            corner = new SceneObject("Corner", root).AddComponent<UiImage>();
            // Equal anchors pin the rect to one point, here (1080, 0). The offset moves that point
            // to (1060, 20), and the pivot hangs the 200-wide rect to its left, giving x = 860.
            corner.AnchorMin = corner.AnchorMax = new Vector2(1, 0);
            corner.Pivot = new Vector2(1, 0);
            corner.AnchoredPosition = new Vector2(-20, 20);
            corner.SizeDelta = new Vector2(200, 100);
            // A bar across the bottom 10% with 40 px margins.
            bar = new SceneObject("Bar", root).AddComponent<UiImage>();
            bar.AnchorMin = new Vector2(0, 0.9f);
            bar.AnchorMax = new Vector2(1, 1);
            // With anchors apart, SizeDelta is added to the anchored span instead of being the
            // size itself: 1080 - 80 = 1000 wide, and 1920 * 0.1 + 0 = 192 high.
            bar.SizeDelta = new Vector2(-80, 0);
            // Centred in the bar, through a plain object without a rect.
            var holder = new SceneObject("Holder", bar.SceneObject);
            // Anchors and pivot keep their defaults, which centre the rect in its parent. The
            // bar's centre is (540, 1824), so a 100 x 50 rect starts at (490, 1799); the holder in
            // between must not break that chain.
            inner = new SceneObject("Inner", holder).AddComponent<UiImage>();
            inner.SizeDelta = new Vector2(100, 50);
            scaled = new SceneObject("Scaled", root).AddComponent<UiImage>();
            scaled.SizeDelta = new Vector2(100, 100);
            // Scale grows the rect around its pivot: 100 becomes 200 about the canvas centre (540,
            // 960), so the corner moves to (440, 860).
            scaled.Transform.LocalScale = new Vector2(2, 2);
        });
        Assert.Equal(0.5f, canvas!.Scale);
        Assert.Equal(new RectF(860, 20, 200, 100), corner!.GetCanvasRect());
        // The screen rect is the canvas rect times the canvas scale of 0.5, for position and size
        // alike.
        Assert.Equal(new RectF(430, 10, 100, 50), corner.GetScreenRect());
        var barRect = bar!.GetCanvasRect();
        Assert.Equal(40f, barRect.X, 3);
        Assert.Equal(1728f, barRect.Y, 3);
        Assert.Equal(1000f, barRect.Width, 3);
        Assert.Equal(192f, barRect.Height, 3);
        var innerRect = inner!.GetCanvasRect();
        Assert.Equal(490f, innerRect.X, 3);
        Assert.Equal(1799f, innerRect.Y, 3);
        Assert.Equal(new RectF(440, 860, 200, 200), scaled!.GetCanvasRect());

        // A second UiElement on the same object shares the first one's rect.
        var button = corner.SceneObject.AddComponent<UiButton>();
        Assert.Equal(corner.GetScreenRect(), button.GetScreenRect());
        // The size is written through the button and read back through the image, which shows that
        // both use one rect and not two equal copies.
        button.SizeDelta = new Vector2(10, 10);
        Assert.Equal(new Vector2(10, 10), corner.SizeDelta);
    }

    [Fact]
    public void Canvas_covers_a_wider_screen_and_keeps_the_reference_height()
    {
        using var harness = new GameHarness(new HarnessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
        var canvas = new SceneObject("C").AddComponent<Canvas>();
        // The height ratio 720 / 1920 = 0.375 decides here; the width ratio would be 1280 / 1080,
        // about 1.185, and would push the 1920 reference height off the screen. The spare width
        // goes to the canvas: 1280 / 0.375 = 3413.333.
        Assert.Equal(0.375f, canvas.Scale);
        Near(new Vector2(3413.333f, 1920f), canvas.Size);
        var right = new SceneObject("R", canvas.SceneObject).AddComponent<UiImage>();
        // An element anchored to the right edge has to reach the real screen edge at 1280, not the
        // edge of a 1080-wide area in the middle.
        right.AnchorMin = right.AnchorMax = new Vector2(1, 0.5f);
        right.Pivot = new Vector2(1, 0.5f);
        var rect = right.GetScreenRect();
        Assert.Equal(1280f, rect.Right, 3);
    }

    /// <summary>
    /// Builds an atlas holding one white sprite of 10 x 20 pixels at 10 pixels per unit, so 1 x 2
    /// world units, with its pivot at the bottom centre. Being alone in the atlas, its region
    /// starts at (0, 0), which the source rectangles expected below rely on.
    /// </summary>
    private static Sprite WhiteSprite()
    {
        var builder = new AtlasBuilder();
        builder.BeginSprite("white", 10, 20, 10f, new Vector2(0.5f, 0f)).Clear(Color32.White);
        var atlas = builder.Build();
        // This replaces the atlas for the whole engine, so a test calls the helper while building
        // its scene, before the frame that draws the sprite.
        Graphics.Atlas = atlas;
        return atlas.Get("white")!;
    }

    [Fact]
    public void Draw_list_orders_world_by_layer_order_insertion_then_ui_by_canvas()
    {
        using var test = new EngineTestHost();
        test.BootWith(scene =>
        {
            var sprite = WhiteSprite();
            new SceneObject("Cam", scene).AddComponent<Camera2D>().BackgroundColor = Color32.FromHex(0x102030);
            // The first letter of the name is stored in the red channel, so a draw command can be
            // traced back to its object by its colour alone.
            void Add(string name, int layer, int order)
            {
                var r = new SceneObject(name, scene).AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.SortingLayer = layer;
                r.OrderInLayer = order;
                r.Color = new Color32((byte)name[0], 0, 0);
            }
            // Added out of order on purpose: z has the highest order but the lowest layer, so it
            // comes first, and a and b tie on both keys, so only insertion separates them.
            Add("c", 1, 0);
            Add("a", 0, 5);
            Add("b", 0, 5);
            Add("z", -1, 100);
            var upper = new SceneObject("Upper", scene).AddComponent<Canvas>();
            // The upper canvas is created first but has the higher sorting order, so its image
            // must come after everything on the lower canvas.
            upper.SortingOrder = 10;
            new SceneObject("U1", upper.SceneObject).AddComponent<UiImage>().Color = new Color32(1, 1, 1);
            var lower = new SceneObject("Lower", scene).AddComponent<Canvas>();
            new SceneObject("L1", lower.SceneObject).AddComponent<UiImage>().Color = new Color32(2, 2, 2);
            new SceneObject("L2", lower.SceneObject).AddComponent<UiText>().Text = "hi";
        });
        test.Host.Frame();
        var list = test.Host.LastDrawList;
        Assert.Equal(Color32.FromHex(0x102030), list.ClearColor);
        var seen = new List<string>();
        for (var i = 0; i < list.Count; i++)
        {
            // Turns each command into a short label: sprites give back their letter, ui images
            // without a sprite arrive as rects named by their red value, and texts stand for
            // themselves.
            ref var c = ref list[i];
            seen.Add(c.Kind switch
            {
                DrawKind.Sprite => ((char)c.Color.R).ToString(),
                DrawKind.Rect => $"ui{c.Color.R}",
                DrawKind.Text => c.Text!,
                _ => "?",
            });
        }
        Assert.Equal(["z", "a", "b", "c", "ui2", "hi", "ui1"], seen);
        // The renderer has to receive the whole list: four sprites, two rects and one text.
        Assert.Equal(7, ((HeadlessRenderer)test.Host.Renderer).LastCommandCount);
    }

    [Fact]
    public void A_sprite_command_carries_pivot_flip_rotation_and_screen_size()
    {
        using var test = new EngineTestHost();
        SpriteRenderer? renderer = null;
        test.BootWith(scene =>
        {
            var sprite = WhiteSprite();
            new SceneObject("Cam", scene).AddComponent<Camera2D>();
            renderer = new SceneObject("S", scene).AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.Transform.Position = new Vector2(1, 0);
            renderer.Transform.LocalRotation = 30;
            renderer.Transform.LocalScale = new Vector2(-2, 1);
        });
        test.Host.Frame();
        // This is a reference into the draw list, not a copy, so it is read completely before the
        // next frame builds a new list.
        ref var c = ref test.Host.LastDrawList[0];
        Assert.Equal(DrawKind.Sprite, c.Kind);
        Near(new Vector2(366, 480), c.Position);
        Near(new Vector2(192, 192), c.Size); // 1 x 2 world units, x scaled by 2
        // The origin is measured from the top left of the drawn size, while the sprite's pivot
        // counts up from the bottom: 0.5 * 192 = 96 across and (1 - 0) * 192 = 192 down.
        Near(new Vector2(96, 192), c.Origin); // bottom-centre pivot
        // The angle changes sign because y points down on the screen. The negative x scale shows
        // up as a flip, so the size above stays positive.
        Assert.Equal(-30f, c.Rotation);
        Assert.True(c.FlipX);
        Assert.False(c.FlipY);
        Assert.Equal(new PixelRect(0, 0, 10, 20), renderer!.Sprite!.Region);

        // Disabled or off-screen renderers are left out.
        renderer.Transform.Position = new Vector2(100, 0);
        test.Host.Frame();
        Assert.Equal(0, test.Host.LastDrawList.Count);
        // Back in view before it is disabled, so the second empty list can only come from Enabled.
        renderer.Transform.Position = Vector2.Zero;
        renderer.Enabled = false;
        test.Host.Frame();
        Assert.Equal(0, test.Host.LastDrawList.Count);
    }

    [Fact]
    public void Ui_image_fill_amount_cuts_the_rect_and_the_sprite_from_the_left()
    {
        using var test = new EngineTestHost();
        test.BootWith(scene =>
        {
            var sprite = WhiteSprite();
            var canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>();
            var image = new SceneObject("Bar", canvas.SceneObject).AddComponent<UiImage>();
            image.Sprite = sprite;
            image.SizeDelta = new Vector2(400, 100);
            // The full rect is 200 x 50 on screen with its left edge at 170, so a quarter fill
            // leaves 50 x 50 at the same corner. No camera is added to the scene; the ui is drawn
            // without one.
            image.FillAmount = 0.25f;
        });
        test.Host.Frame();
        ref var c = ref test.Host.LastDrawList[0];
        Assert.Equal(DrawKind.Sprite, c.Kind);
        Near(new Vector2(170, 455), c.Position);
        Near(new Vector2(50, 50), c.Size);
        // A quarter of the 10 source pixels is 2.5, which comes out as 3 whole pixels.
        Assert.Equal(new PixelRect(0, 0, 3, 20), c.Source);
    }

    [Fact]
    public void A_layer_covers_its_parent_and_lets_taps_through_to_a_button_below()
    {
        var script = ScriptedInputSource.Parse("""
            1 tap 270 480
            """);
        using var test = new EngineTestHost(input: script);
        UiButton? button = null;
        UiElement? layer = null;
        Canvas? canvas = null;
        test.BootWith(scene =>
        {
            canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>();
            button = new SceneObject("Button", canvas.SceneObject).AddComponent<UiButton>();
            // On screen the button covers 100 x 100 pixels around (270, 480), so the tap hits its
            // middle, with the layer lying on top.
            button.SizeDelta = new Vector2(200, 200);
            // Made after the button, so it lies over it.
            layer = UiElement.AddLayer(canvas.SceneObject, "Layer");
        });
        var clicks = 0;
        button!.Clicked += () => clicks++;
        // The tap begins in frame 1 and clicks in frame 2, so three frames, counted from 0, are
        // just enough.
        test.Host.RunFrames(3);
        Assert.Equal("Layer", layer!.SceneObject.Name);
        Assert.Same(canvas!.SceneObject, layer.SceneObject.Parent);
        Assert.Equal(new RectF(0, 0, 1080, 1920), layer.GetCanvasRect());
        // The layer fills the whole canvas, so it would be the first thing hit by the tap; not
        // being a raycast target is what lets the tap reach the button.
        Assert.False(layer.RaycastTarget);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_clicks_on_press_and_release_inside_only()
    {
        // Each line starts with its frame number. After the plain tap, one press starts inside and
        // is released outside, and another starts outside and is released inside; neither may
        // click. The last tap is kept for the disabled button.
        var script = ScriptedInputSource.Parse("""
            1 tap 270 480
            4 down 270 480
            5 move 10 10
            6 up
            8 down 10 10
            9 move 270 480
            10 up
            12 tap 270 480
            """);
        using var test = new EngineTestHost(input: script);
        UiButton? button = null;
        test.BootWith(scene =>
        {
            var canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>();
            button = new SceneObject("Button", canvas.SceneObject).AddComponent<UiButton>();
            button.SizeDelta = new Vector2(200, 200);
        });
        var clicks = new List<int>();
        // Stores the frame of each click, so the assertions check when it came as well as how many
        // there were.
        button!.Clicked += () => clicks.Add(GameTime.FrameCount);
        // Eleven frames are 0 to 10, which ends just after the second failed press. The button can
        // then be disabled before the tap in frame 12, and three more frames cover its press and
        // release.
        test.Host.RunFrames(11);
        Assert.Equal([2], clicks);
        button.Interactable = false;
        test.Host.RunFrames(3);
        Assert.Equal([2], clicks);
    }

    [Fact]
    public void Atlas_builder_paints_shapes_and_packs_without_overlap()
    {
        var builder = new AtlasBuilder();
        var red = Color32.FromHex(0xFF0000);
        var p = builder.BeginSprite("disc", 21, 21, 10f, new Vector2(0.5f, 0.5f));
        // The circle's centre is the middle of pixel (10, 10). The middle of pixel (0, 0) lies
        // about 14.1 away, beyond the radius of 10, so it stays clear.
        p.FillCircle(10.5f, 10.5f, 10f, red);
        Assert.Equal(red, p.GetPixel(10, 10));
        Assert.Equal(Color32.Clear, p.GetPixel(0, 0));
        p.FillRect(0, 0, 3, 3, Color32.White.WithAlpha(128));
        Assert.Equal(128, p.GetPixel(1, 1).A);
        var q = builder.BeginSprite("tri", 30, 10, 10f, Vector2.Zero);
        // The tip is at the top of the sprite and the base along its bottom edge, so (15, 8) is
        // well inside and the corner pixel (1, 1) is outside.
        q.FillTriangle(new Vector2(0, 10), new Vector2(30, 10), new Vector2(15, 0), red);
        Assert.Equal(red, q.GetPixel(15, 8));
        Assert.Equal(Color32.Clear, q.GetPixel(1, 1));
        // A one-pixel outline touches only the border: column 29 turns black while the inside
        // keeps its red.
        q.OutlineRect(0, 0, 30, 10, 1, Color32.Black);
        Assert.Equal(Color32.Black, q.GetPixel(29, 5));
        Assert.Equal(red, q.GetPixel(15, 8));
        builder.BeginSprite("round", 40, 40, 10f, Vector2.Zero).FillRoundedRect(0, 0, 40, 40, 10, red).SetPixel(20, 20, Color32.Black);
        // Names are unique within a builder. The refused sprite leaves nothing behind, as the
        // count of three after the build shows.
        Assert.Throws<ArgumentException>(() => builder.BeginSprite("disc", 1, 1, 1f, Vector2.Zero));

        var atlas = builder.Build();
        Assert.Equal(3, atlas.Sprites.Count);
        var regions = atlas.Sprites.Select(s => s.Region).ToList();
        foreach (var a in regions)
        {
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.Width <= atlas.Width && a.Y + a.Height <= atlas.Height);
            foreach (var b in regions.Where(r => r != a))
            {
                // Two rectangles are apart exactly when one lies wholly to the left, right, above
                // or below the other; sharing an edge is allowed.
                Assert.True(a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y);
            }
        }
        var round = atlas.Get("round")!;
        Assert.Equal(new Vector2(4, 4), round.WorldSize);
        // Reads a pixel by its position inside the sprite: the region's corner is added first,
        // then the row-major index is multiplied by four for the r, g, b and a bytes.
        Color32 At(Sprite s, int x, int y)
        {
            var i = ((s.Region.Y + y) * atlas.Width + s.Region.X + x) * 4;
            return new Color32(atlas.Pixels[i], atlas.Pixels[i + 1], atlas.Pixels[i + 2], atlas.Pixels[i + 3]);
        }
        Assert.Equal(Color32.Black, At(round, 20, 20));
        Assert.Equal(Color32.Clear, At(round, 0, 0)); // the rounded corner
        Assert.Equal(red, At(atlas.Get("disc")!, 10, 10));
    }

    [Fact]
    public void Painting_groups_side_by_side_builds_what_painting_them_in_turn_builds()
    {
        var red = Color32.FromHex(0xFF0000);
        // Covers a group with one sprite, one with two and one that paints nothing. Each group
        // runs twice, on different builders, so it must keep its results in the builder it is
        // given.
        Action<AtlasBuilder>[] groups =
        [
            b => b.BeginSprite("disc", 21, 21, 10f, new Vector2(0.5f, 0.5f)).FillCircle(10.5f, 10.5f, 10f, red),
            b =>
            {
                b.BeginSprite("tall", 6, 40, 10f, Vector2.Zero).FillRect(0, 0, 6, 40, Color32.Black);
                b.BeginSprite("wide", 50, 7, 10f, Vector2.One).FillRect(1, 1, 48, 5, Color32.White.WithAlpha(100));
            },
            _ => { },
            b => b.BeginSprite("dot", 1, 1, 1f, Vector2.Zero).SetPixel(0, 0, red),
        ];
        var inTurn = new AtlasBuilder();
        foreach (var group in groups)
        {
            group(inTurn);
        }
        var expected = inTurn.Build();

        var actual = AtlasBuilder.PaintSideBySide(groups).Build();

        // Sequences are compared in order, so the sprites must come out in group order whichever
        // group finishes painting first.
        Assert.Equal(expected.Sprites.Select(s => (s.Name, s.Region, s.Pivot)), actual.Sprites.Select(s => (s.Name, s.Region, s.Pivot)));
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        Assert.Equal(expected.Pixels, actual.Pixels);
        // What one builder refuses, two groups are refused too; a group's own failure comes out as it is.
        Assert.Throws<ArgumentException>(() => AtlasBuilder.PaintSideBySide(
            [b => b.BeginSprite("same", 1, 1, 1f, Vector2.Zero), b => b.BeginSprite("same", 2, 2, 1f, Vector2.Zero)]));
        // Assert.Throws accepts only the exact type, so a failure wrapped in an AggregateException
        // would not pass.
        Assert.Equal("broken brush", Assert.Throws<InvalidOperationException>(() => AtlasBuilder.PaintSideBySide(
            [_ => { }, _ => throw new InvalidOperationException("broken brush")])).Message);
    }

    [Theory]
    [InlineData(40, 20)]   // a page narrower than the base
    [InlineData(300, 70)]  // wider, and taller than the base
    public void An_appended_page_keeps_its_own_pixels_and_the_atlas_still_reads_as_one(int pageWidth, int pageHeight)
    {
        var baseBuilder = new AtlasBuilder();
        baseBuilder.BeginSprite("base", 60, 30, 10f, Vector2.Zero).Clear(Color32.FromHex(0x3366CC));
        var baseAtlas = baseBuilder.Build();
        var pageBuilder = new AtlasBuilder();
        // The black pixel marks the sprite's top-left corner, so its place can be checked again in
        // the merged image.
        pageBuilder.BeginSprite("page", pageWidth - 2, pageHeight - 2, 10f, Vector2.Zero).Clear(Color32.FromHex(0xCC9900)).SetPixel(0, 0, Color32.Black);
        pageBuilder.BeginSprite("base", 4, 4, 10f, Vector2.Zero).Clear(Color32.White); // the base's name wins
        var page = pageBuilder.Build();

        var merged = AtlasBuilder.Append(baseAtlas, page);

        // Nothing copied: the base's block and the page's block, the page below the base and its padding.
        Assert.Equal(2, merged.Pages.Count);
        // The checks on separate pages have to come before the first read of merged.Pixels,
        // because that read joins the two pages into one.
        Assert.Same(baseAtlas.Pixels, merged.Pages[0].Pixels);
        Assert.Same(page.Pixels, merged.Pages[1].Pixels);
        var top = baseAtlas.Height + 2;
        Assert.Equal((top, page.Width, page.Height), (merged.Pages[1].Top, merged.Pages[1].Width, merged.Pages[1].Height));
        Assert.Equal(baseAtlas.Get("base")!.Region, merged.Get("base")!.Region);
        var moved = merged.Get("page")!.Region;
        // Only Y moves, by the height above the page; X and the size stay as they were packed.
        Assert.Equal(page.Get("page")!.Region with { Y = page.Get("page")!.Region.Y + top }, moved);
        Assert.True(merged.Pages[1].Holds(moved) && !merged.Pages[0].Holds(moved));

        // Read whole, the atlas is both blocks at their places with clear around them, as one page from then on.
        var whole = merged.Pixels;
        Assert.Equal(merged.Width * merged.Height * 4, whole.Length);
        Color32 At(byte[] pixels, int width, int x, int y)
        {
            var i = ((y * width) + x) * 4;
            return new Color32(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
        Assert.Equal(Color32.Black, At(whole, merged.Width, moved.X, moved.Y));
        Assert.Equal(At(page.Pixels, page.Width, 5, 5), At(whole, merged.Width, moved.X + 5, moved.Y + 5));
        Assert.Equal(Color32.FromHex(0x3366CC), At(whole, merged.Width, 59, 29));
        // The last row of the two-pixel gap, at the far right, belongs to neither block and must
        // read as clear.
        Assert.Equal(Color32.Clear, At(whole, merged.Width, merged.Width - 1, top - 1));
        Assert.Single(merged.Pages);
        // The joined array is kept as the only page's pixels, so the joining is not done again for
        // that page.
        Assert.Same(whole, merged.Pages[0].Pixels);
    }

    /// <summary>
    /// Moves its object a little every frame, so the measured frames handle changed transforms and
    /// not a scene at rest.
    /// </summary>
    private sealed class Mover : Behaviour
    {
        protected internal override void Update() => Transform.Translate(new Vector2(0.001f, 0));
    }

    [Fact]
    public void A_frame_with_renderers_and_ui_allocates_nothing()
    {
        using var test = new EngineTestHost();
        test.BootWith(scene =>
        {
            var sprite = WhiteSprite();
            new SceneObject("Cam", scene).AddComponent<Camera2D>();
            for (var i = 0; i < 300; i++)
            {
                var o = new SceneObject("S" + i, scene);
                o.AddComponent<SpriteRenderer>().Sprite = sprite;
                o.AddComponent<Mover>();
                o.Transform.Position = new Vector2(i % 5, i % 7);
                var shape = new SceneObject("Sh" + i, o).AddComponent<ShapeRenderer>();
                shape.Shape = (ShapeKind)(i % 3);
            }
            new SceneObject("T", scene).AddComponent<TextRenderer>().Text = "score";
            var canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>();
            for (var i = 0; i < 30; i++)
            {
                var image = new SceneObject("I" + i, canvas.SceneObject).AddComponent<UiImage>();
                // Alternates between sprite images and plain rects, so both kinds of ui command
                // occur in the measured frames.
                image.Sprite = i % 2 == 0 ? sprite : null;
                new SceneObject("L" + i, image.SceneObject).AddComponent<UiText>().Text = "label";
                image.SceneObject.AddComponent<UiButton>();
            }
        });
        // Warm-up: one-time costs such as growing lists and compiling methods fall into these
        // frames and stay out of the measurement.
        test.Host.RunFrames(30);
        // The counter covers only the calling thread, and the building of the scene, with its
        // joined names, lies before it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        test.Host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero that comes merely from frames with little to draw.
        Assert.True(test.Host.LastDrawList.Count > 600);
    }

    // Counts through texts made up front, as the HUD's score counts up through its kept number texts.
    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// The texts have one to four characters, so the label's length changes too, and no string
        /// is created during a frame.
        /// </summary>
        private static readonly string[] _Texts = ["7", "12", "100", "1024"];
        private int _Step;

        /// <summary>
        /// Needs a UiText on the same object. The index wraps after four steps, so step 4 shows "7"
        /// again; the component lookup is part of the measured frame as well.
        /// </summary>
        protected internal override void Update() => SceneObject.GetComponent<UiText>()!.Text = _Texts[_Step++ % _Texts.Length];
    }

    [Fact]
    public void A_label_whose_text_changes_every_frame_allocates_nothing()
    {
        using var test = new EngineTestHost();
        test.BootWith(scene =>
        {
            var canvas = new SceneObject("Canvas", scene).AddComponent<Canvas>();
            var label = new SceneObject("Score", canvas.SceneObject);
            label.AddComponent<UiText>().Text = "0";
            label.AddComponent<Counter>();
        });
        // Thirty frames go through the four texts more than seven times, so each has been shown
        // before measuring starts.
        test.Host.RunFrames(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        test.Host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
