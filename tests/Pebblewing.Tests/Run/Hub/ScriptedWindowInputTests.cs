using System.Numerics;
using Pebblewing.Engine;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>A script replayed beside the window's own pointer, as the desktop combines them.</summary>
public sealed class ScriptedWindowInputTests
{
    /// <summary>A mouse that is never pressed and never moves.</summary>
    private sealed class RestingMouse(Vector2 position) : Pebblewing.Engine.IInputSource
    {
        public void Poll(InputSnapshot snapshot) => snapshot.PointerPosition = position;
    }

    [Fact]
    public void A_resting_mouse_does_not_pull_a_scripted_release_away_from_where_it_was_pressed()
    {
        var combined = new CombinedInputSource(ScriptedInputSource.Parse("1 tap 200 300\n"), new RestingMouse(new Vector2(10, 10)));
        var snapshot = new InputSnapshot();
        var positions = new List<(bool Held, Vector2 At)>();
        for (var frame = 0; frame < 4; frame++)
        {
            var before = snapshot.PointerPosition;
            snapshot.Clear();
            snapshot.PointerPosition = before;
            combined.Poll(snapshot);
            positions.Add((snapshot.PointerHeld, snapshot.PointerPosition));
        }

        Assert.Equal(new Vector2(10, 10), positions[0].At);
        Assert.Equal((true, new Vector2(200, 300)), positions[1]);
        // The release (and the frames after it) stay where the tap was: the button under it gets its click.
        Assert.Equal((false, new Vector2(200, 300)), positions[2]);
        Assert.Equal((false, new Vector2(200, 300)), positions[3]);
    }
}
