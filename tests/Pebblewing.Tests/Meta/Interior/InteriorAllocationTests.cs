using System.Numerics;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>The interior once loaded allocates nothing per frame, with every room open and the view dragged about.</summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class InteriorAllocationTests
{
    [Fact]
    public void The_furnished_house_allocates_nothing_per_frame_while_the_view_is_dragged()
    {
        var everything = Enumerable.Range(1, 5).SelectMany(InteriorVisit.Furnished).ToArray();
        using var game = new InteriorGame(InteriorVisit.Save(1000, everything), () => PrefsUtil.SetBool(InteriorRoomsUIController.DID_SHOW_TUTORIAL_POPUP, true));
        PopupManager.CloseAllShownPopups();
        Assert.All(game.Assembler.RoomList, r => Assert.True(r.SceneObject.ActiveInHierarchy));
        Drive(game, 900);
        // The start-up's writes and replies finish on workers whose results land on the frame after: on a loaded
        // machine they can land inside the measured frames, which is garbage paid at the load, not per frame.
        Assert.True(game.Harness.RunUntilQuiet(), "the game's writes and replies did not settle");
        long allocated = 0;
        var frames = new List<(int Frame, long Bytes)>();
        for (var f = 0; f < 300; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Drive(game, 1, f);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            if (bytes != 0)
            {
                frames.Add((f, bytes));
            }
        }
        Assert.True(game.Camera.Transform.Position.Y > game.Camera.MinY + 1f, "the view was not dragged");
        Assert.True(allocated == 0, "frames that allocated: " + string.Join(", ", frames.Select(p => p.Frame + ": " + p.Bytes + " B")));
    }

    // Drags a third of the screen down and back, lifting the finger between.
    private static void Drive(InteriorGame game, int frames, int offset = 0)
    {
        for (var i = 0; i < frames; i++)
        {
            var phase = (offset + i) % 120;
            var t = (phase % 60) / 50f;
            game.Finger.Held = phase % 60 < 50;
            game.Finger.Position = new Vector2(270f, phase < 60 ? 200f + 300f * t : 500f - 300f * t);
            game.Step();
        }
    }
}
