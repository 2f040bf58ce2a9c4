/*
 * Drives the level design scene headless, with a scripted mouse in place of the player's, and
 * checks the movement arrow on its own. DesignGame registers a typed piece list, boots the scene
 * and waits for the visualizer to finish; its properties then look the scene's components up
 * afresh at each read. Tests set values on DesignMouse and step the harness, and each poll copies
 * those values into the input snapshot the view reads. Input must therefore be set before the step
 * that should see it.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Levels;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Levels.Design;

/// <summary>The mouse as the design view reads it: the right button, where the mouse is, and the wheel.</summary>
internal sealed class DesignMouse : IInputSource
{
    public bool RightHeld { get; set; }

    public Vector2 Position { get; set; } = new(270f, 480f);

    /// <summary>Wheel movement of the next frame only.</summary>
    public float Wheel { get; set; }

    public bool ResetKey { get; set; }

    /// <summary>
    /// Button, position and reset key keep their values over any number of steps until a test
    /// changes them. The wheel is cleared once copied, so a test that sets 1 and steps three frames
    /// zooms by one notch, not three.
    /// </summary>
    public void Poll(InputSnapshot snapshot)
    {
        snapshot.SecondaryHeld = RightHeld;
        snapshot.MousePosition = Position;
        snapshot.ScrollWheel = Wheel;
        snapshot.SetKey(Key.R, ResetKey);
        Wheel = 0f;
    }
}

/// <summary>The level design scene as `--design` opens it, headless, with a mouse the test moves.</summary>
internal sealed class DesignGame : IDisposable
{
    /// <summary>
    /// The order matters: the mouse has to exist before the harness takes it as input, and the
    /// piece list is registered before the boot that opens the scene by name. The last wait runs
    /// for at most 600 frames; a visualizer that is not there yet fails the pattern just as a busy
    /// one does, so the lambda is usable from the first frame.
    /// </summary>
    public DesignGame(string levelArray)
    {
        Mouse = new DesignMouse();
        Harness = new GameHarness(input: Mouse);
        LevelDesignScene.Register(levelArray);
        Harness.Boot(LevelDesignScene.SCENE_NAME);
        Harness.RunUntilSceneActive(LevelDesignScene.SCENE_NAME);
        Harness.RunUntil(() => Visualizer is { IsBusy: false } && GameTime.FrameCount > 3, 600);
    }

    public GameHarness Harness { get; }

    public DesignMouse Mouse { get; }

    /// <summary>
    /// Searches the active scene's roots in order, each with its children, and returns the first
    /// match. Without an active scene it walks an empty list and returns null, which lets the
    /// constructor poll while the scene is still loading.
    /// </summary>
    private T? Find<T>() where T : class
    {
        foreach (var root in Scenes.ActiveScene?.RootObjects ?? (IReadOnlyList<SceneObject>)Array.Empty<SceneObject>())
        {
            if (root.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public LevelVisualizerManager? Visualizer => Find<LevelVisualizerManager>();

    public CameraMouseController View => Find<CameraMouseController>()!;

    public Camera2D Camera => View.Camera!;

    /// <summary>
    /// Throws when the visualizer or its generator is missing, so read it only after the
    /// constructor's wait.
    /// </summary>
    public LevelPieceSeriesGenerator Generator => Visualizer!.LevelGenerator!;

    public void Dispose() => Harness.Dispose();
}

public sealed class LevelDesignTests
{
    /// <summary>
    /// Each row holds the typed text, the message expected (null for none) and the names of the
    /// pieces that should be laid, in order.
    /// </summary>
    public static TheoryData<string, string?, string[]> LevelArrays() => new()
    {
        // Without the delimiter nothing is looked up at all.
        { "BK1", LevelVisualizerManager.DelimiterMessage, Array.Empty<string>() },
        { "NOPE:GONE", LevelVisualizerManager.UndefinedNamesMessage, Array.Empty<string>() },
        // Names are keys into the piece catalogue: a resource path, a file name or a path out of the folder is no key.
        { "levels/pieces/BK1.json:BK1.json", LevelVisualizerManager.UndefinedNamesMessage, Array.Empty<string>() },
        { "../pieces/BK1:/etc/passwd", LevelVisualizerManager.UndefinedNamesMessage, Array.Empty<string>() },
        { "LevelPieces/BK1:bk1", LevelVisualizerManager.UndefinedNamesMessage, Array.Empty<string>() },
        // One known name of two builds a one-piece level.
        { "BK1:NOPE", null, new[] { "BK1" } },
        { "BK1:ST3:PC3", null, new[] { "BK1", "ST3", "PC3" } },
    };

    [Theory]
    [MemberData(nameof(LevelArrays))]
    public void The_typed_list_builds_known_pieces_side_by_side_and_refuses_the_rest(string levelArray, string? message, string[] built)
    {
        using var game = new DesignGame(levelArray);
        var visualizer = game.Visualizer!;

        // A row without a message expects an empty text, and its colour is left unchecked.
        Assert.Equal(message ?? string.Empty, visualizer.InfoMessage);
        if (message != null)
        {
            Assert.Equal(LevelVisualizerManager.ErrorColor, visualizer.InfoMessageColor);
        }
        var loaders = game.Generator.LevelPieceLoaders;
        // A loader without a template shows up as "-", so it fails as a readable mismatch in the
        // list instead of a null reference.
        Assert.Equal(built, loaders.Select(l => l.Template?.Name ?? "-").ToArray());
        // Each piece must start where the widths before it add up to: with widths 10 and 12 the
        // pieces start at 0, 10 and 22. A gap or an overlap breaks the sum.
        var x = 0f;
        foreach (var loader in loaders)
        {
            Assert.NotNull(loader.Piece);
            Assert.Equal(x, loader.Transform.Position.X, 3);
            x += loader.Width;
        }
        Assert.Empty(game.Harness.Errors);
    }

    [Fact]
    public void The_right_button_pans_while_held_the_wheel_zooms_within_its_limits_and_the_reset_restores_the_view()
    {
        using var game = new DesignGame("BK1:ST3");
        var view = game.View;
        // The view starts home: the whole level built from the pieces given, from its start to its end.
        Assert.Equal(view.HomeSize, game.Camera.OrthographicSize);
        Assert.Equal(view.HomePosition, view.Transform.Position);
        // The orthographic size is half the view's height, so the aspect ratio turns it into half
        // the width: a size of 8 on a 540 by 960 screen gives 4.5.
        var halfWidth = view.HomeSize * Screen.Width / Screen.Height;
        Assert.True(view.HomePosition.X - halfWidth <= 0f && view.HomePosition.X + halfWidth >= game.Visualizer!.LevelGenerator!.LevelWidth, "the level is not all in view");

        // This step lets the view see the button go down at the starting position. Moving the
        // mouse before it would leave no distance between press and pointer, and nothing would
        // pan.
        game.Mouse.RightHeld = true;
        game.Harness.Step();
        // Held away to the right and up of where it went down: the view keeps going that way, frame after frame.
        game.Mouse.Position += new Vector2(54f, -96f);
        game.Harness.Step();
        var first = view.Transform.Position;
        game.Harness.Step();
        var second = view.Transform.Position;
        Assert.True(first.X > 0f && first.Y > view.HomePosition.Y, first.ToString());
        // The mouse rests during the second step, yet the view moves as far as in the first: the
        // pan follows the distance from the press point, not the mouse's movement. With a move of
        // d per frame the view stands at home + d, then at home + 2d.
        Assert.Equal(first - view.HomePosition, second - first);
        game.Mouse.RightHeld = false;
        game.Harness.Step(3);
        // Released, the view stays where it is.
        Assert.Equal(second, view.Transform.Position);

        // Turning the wheel up shrinks the orthographic size, which zooms in. The jumps of 100 and
        // -100 then overshoot on purpose, to land exactly on the smallest and the largest size.
        game.Mouse.Wheel = 1f;
        game.Harness.Step();
        Assert.Equal(view.HomeSize - view.ZoomSensitivity, game.Camera.OrthographicSize);
        game.Mouse.Wheel = 100f;
        game.Harness.Step();
        Assert.Equal(view.MinZoomOut, game.Camera.OrthographicSize);
        game.Mouse.Wheel = -100f;
        game.Harness.Step();
        Assert.Equal(view.MaxZoomOut, game.Camera.OrthographicSize);

        // Pan and zoom are both away from home by now, so one press has to restore the two
        // together.
        game.Mouse.ResetKey = true;
        game.Harness.Step();
        Assert.Equal(view.HomeSize, game.Camera.OrthographicSize);
        Assert.Equal(view.HomePosition, view.Transform.Position);
    }

    /// <summary>
    /// Columns are travel x, travel y, arrow length, rotation in degrees and whether the arrow
    /// shows. Rotation counts from straight up and is negative clockwise, so travel (3, 0) gives
    /// length 3 at -90. Straight down is expected as -180, not 180, because the numbers are
    /// compared as they are.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> TravelVectors() => new()
    {
        { 0f, 3f, 3f, 0f, true },
        { 3f, 0f, 3f, -90f, true },
        { 0f, -2f, 2f, -180f, true },
        { 0f, 0f, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(TravelVectors))]
    public void The_movement_arrow_is_as_long_as_the_travel_and_points_along_it(float x, float y, float length, float rotation, bool shown)
    {
        using var harness = new GameHarness();
        harness.BootWith(scene =>
        {
            var o = new SceneObject("Arrow", scene);
            var arrow = o.AddComponent<MovementArrow>();
            arrow.ArrowSprite = o.AddComponent<SpriteRenderer>();
            arrow.ArrangeArrowForTravelVector(new Vector2(x, y));
            // For zero travel only the clear colour is checked; the length and rotation in that
            // row are not read.
            if (shown)
            {
                Assert.Equal(MovementArrow.IndicatorColor, arrow.ArrowSprite.Color);
                Assert.Equal(new Vector2(MovementArrow.ArrowWidth, length), arrow.ArrowSprite.Size);
                Assert.Equal(rotation, o.Transform.LocalRotation, 3);
            }
            else
            {
                Assert.Equal(Color32.Clear, arrow.ArrowSprite.Color);
            }
        });
    }
}
