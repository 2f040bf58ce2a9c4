/*
 * These tests check scripted input at three levels: parse errors from ScriptedInputSource.Parse,
 * the merging of several sources into one InputSnapshot, and whole scripts played through an
 * EngineTestHost. In the played tests a probe Behaviour reads the static Input class in its Update
 * and writes one string per event, stamped with the frame number. The test then compares the
 * probe's whole list, so a missing, extra or late edge fails it.
 */
using System.Numerics;
using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine;

public sealed class InputTests
{
    [Theory]
    [InlineData("0 down 1", 1, "takes 2 argument(s)")]
    [InlineData("# comment\n\n0 up\nx up", 4, "whole number")]
    [InlineData("-1 up", 1, "whole number")]
    [InlineData("3 jump", 1, "unknown action")]
    [InlineData("3 key-down Shiftt", 1, "unknown key")]
    [InlineData("3 key-down 5", 1, "unknown key")]
    [InlineData("3 key-down A,B", 1, "unknown key")]
    [InlineData("0 move 1 y", 1, "not a number")]
    [InlineData("0 tap 1 NaN", 1, "not a number")]
    [InlineData("0 up extra", 1, "takes 0 argument(s)")]
    [InlineData("7", 1, "expected")]
    [InlineData("2 wheel", 1, "takes 1 argument(s)")]
    [InlineData("2 wheel up", 1, "not a number")]
    [InlineData("2 right-down 5", 1, "takes 2 argument(s)")]
    [InlineData("2 right-up 5", 1, "takes 0 argument(s)")]
    public void Bad_script_lines_name_their_line(string script, int line, string reason)
    {
        var error = Assert.Throws<FormatException>(() => ScriptedInputSource.Parse(script));
        Assert.Contains($"line {line}:", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The order of the checks below fixes the order of entries that share a frame, which the
    /// expected list depends on: down before held for the space key, and a key release before back.
    /// </summary>
    private sealed class InputProbe : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected internal override void Update()
        {
            var f = GameTime.FrameCount;
            if (Input.PointerDown)
            {
                Seen.Add($"{f}:down@{Input.PointerPosition.X},{Input.PointerPosition.Y}");
            }
            if (Input.PointerUp)
            {
                Seen.Add($"{f}:up");
            }
            if (Input.GetKeyDown(Key.Space))
            {
                Seen.Add($"{f}:space-down");
            }
            if (Input.GetKey(Key.Space))
            {
                Seen.Add($"{f}:space-held");
            }
            if (Input.GetKeyUp(Key.Space))
            {
                Seen.Add($"{f}:space-up");
            }
            if (Input.BackPressed)
            {
                Seen.Add($"{f}:back");
            }
        }
    }

    [Fact]
    public void A_script_replays_presses_with_edges_on_the_right_frames()
    {
        // A tap is one line but two edges: pressed on its own frame and released on the next,
        // hence "1:down" and "2:up". On frame 6 the move to 5.5,6 is followed by a down at 7,8,
        // and the press must read the later position. Key names match in either case, as "space"
        // and "SPACE" show.
        var script = ScriptedInputSource.Parse("""
            # frame action args
            1 tap 10 20
            3 key-down space
            4 key-up SPACE
            4 back
            6 move 5.5 6
            6 down 7 8
            8 up
            9 key-down Escape
            """);
        Assert.Equal(9, script.LastFrame);
        using var test = new EngineTestHost(input: script);
        InputProbe? probe = null;
        test.BootWith(scene => probe = new SceneObject("P", scene).AddComponent<InputProbe>());
        test.Host.RunFrames(11);
        // There is no back action on frame 9. Its "9:back" comes from the Escape key, which also
        // counts as back.
        Assert.Equal(["1:down@10,20", "2:up", "3:space-down", "3:space-held", "4:space-up", "4:back",
            "6:down@7,8", "8:up", "9:back"], probe!.Seen);
        Assert.True(script.IsFinished);

        // With input switched off nothing reads as pressed.
        Input.Enabled = false;
        // The script presses Escape on frame 9 and holds no key-up for it, so this key is the one
        // to ask about.
        Assert.False(Input.PointerHeld || Input.GetKey(Key.Escape) || Input.BackPressed);
    }

    /// <summary>
    /// Held is OR-ed in so that a press from an earlier source survives, while the position is
    /// overwritten on each poll, whether or not this source is pressing.
    /// </summary>
    private sealed class FixedSource(bool held, Vector2 position) : IInputSource
    {
        public void Poll(InputSnapshot snapshot)
        {
            snapshot.PointerHeld |= held;
            snapshot.PointerPosition = position;
            snapshot.SetKey(Key.A, held);
        }
    }

    [Fact]
    public void Combined_sources_add_presses_and_follow_the_pressing_pointer()
    {
        // The second source is the one pressing, so its 9,9 is expected.
        var combined = new CombinedInputSource(new FixedSource(false, new Vector2(1, 1)), new FixedSource(true, new Vector2(9, 9)));
        var snapshot = new InputSnapshot();
        combined.Poll(snapshot);
        Assert.True(snapshot.PointerHeld);
        Assert.True(snapshot.IsKeyHeld(Key.A));
        Assert.Equal(new Vector2(9, 9), snapshot.PointerPosition);

        // Nobody presses here, and the first source's 3,4 must stand although the second one
        // writes zero. Simply keeping the last write would fail this case.
        var idle = new CombinedInputSource(new FixedSource(false, new Vector2(3, 4)), new FixedSource(false, Vector2.Zero));
        snapshot.Clear();
        // The position is put back by hand so that the 3,4 expected below can only come from the
        // second poll.
        snapshot.PointerPosition = Vector2.Zero;
        idle.Poll(snapshot);
        Assert.False(snapshot.PointerHeld);
        Assert.Equal(new Vector2(3, 4), snapshot.PointerPosition);
    }

    private sealed class MouseProbe : Behaviour
    {
        public List<string> Seen { get; } = [];

        protected internal override void Update()
        {
            var f = GameTime.FrameCount;
            var at = $"{Input.MousePosition.X},{Input.MousePosition.Y}";
            // Because of the else, the frame of the press logs only "right-down", and "right-held"
            // begins on the frame after it.
            if (Input.SecondaryDown)
            {
                Seen.Add($"{f}:right-down@{at}");
            }
            else if (Input.SecondaryHeld)
            {
                Seen.Add($"{f}:right-held@{at}");
            }
            if (Input.ScrollWheel != 0f)
            {
                Seen.Add($"{f}:wheel {Input.ScrollWheel}@{at}");
            }
        }
    }

    /// <summary>A real mouse left resting where it is, as a window under a replayed script has.</summary>
    private sealed class RestingMouse(Vector2 at) : IInputSource
    {
        public void Poll(InputSnapshot snapshot) => snapshot.MousePosition = at;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_drags_with_the_right_button_and_turns_the_wheel_where_its_mouse_is(bool besideARestingMouse)
    {
        var script = ScriptedInputSource.Parse("""
            1 right-down 100 200
            2 move 140 180
            3 right-up
            3 wheel -1.5
            4 wheel 2
            4 wheel 1
            """);
        // The resting mouse reports 640,360 on each poll and comes second, yet both cases expect
        // the same list: the script's mouse position has to win.
        IInputSource input = besideARestingMouse ? new CombinedInputSource(script, new RestingMouse(new Vector2(640f, 360f))) : script;
        using var test = new EngineTestHost(input: input);
        MouseProbe? probe = null;
        test.BootWith(scene => probe = new SceneObject("P", scene).AddComponent<MouseProbe>());
        test.Host.RunFrames(6);
        // The wheel counts for its own frame only; two turns in one frame add up.
        Assert.Equal(["1:right-down@100,200", "2:right-held@140,180", "3:wheel -1.5@140,180", "4:wheel 3@140,180"], probe!.Seen);
    }
}
