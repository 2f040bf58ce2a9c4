/*
 * Boots the whole game headless, marks every piece of furniture in the save at its highest
 * upgrade, opens the interior scene and measures frames while a scripted finger pans the camera.
 * The order matters: the save is filled before the interior loads, and popups are closed before
 * the scene change. DraggingFinger is handed to the host at creation, so it is already moving
 * during start-up and settling. Either wait running out prints a message and ends the run without
 * figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;

namespace Pebblewing.Bench;

/// <summary>
/// The house's interior of the real game (headless) with every room furnished, so every room is built and open
/// under the roof: after it settles, 1000 frames while a finger drags the view up and down the whole house are
/// timed and their allocations counted (target 0 bytes), the mean frame as a share of the 16.7 ms budget.
/// </summary>
public sealed class InteriorBench : IBench
{
    private const int Frames = 1000;

    public string Name => "interior";

    /// <summary>A finger that drags a third of the screen down and back, over and over.</summary>
    private sealed class DraggingFinger : IInputSource
    {
        /// <summary>
        /// Counts polls since creation and is not reset before the measure, so the measured frames
        /// may begin at any point of a stroke.
        /// </summary>
        public int Frame;

        public void Poll(InputSnapshot snapshot)
        {
            // A cycle is 120 polls: 0 to 59 carry y upward from 200, 60 to 119 carry it back from
            // 500.
            var phase = Frame++ % 120;
            // Held for 50 frames each way, lifted for 10 between.
            var held = phase % 60 < 50;
            var t = (phase % 60) / 50f;
            // At phase 25, t is 0.5 and y is 350; at phase 85 it is 350 again on the way back.
            // During the lifted polls t passes 1, so y overshoots to 554 at phase 59, but the
            // pointer is not held then.
            var y = phase < 60 ? 200f + 300f * t : 500f - 300f * t;
            snapshot.PointerHeld |= held;
            snapshot.PointerPosition = new Vector2(270f, y);
        }
    }

    public void Run()
    {
        var finger = new DraggingFinger();
        using var bench = new BenchHost(input: finger);
        var host = bench.Host;
        PebblewingGame.Install();
        host.Boot(PebblewingGame.FirstScene);
        // The save file is part of the condition because the furnishing below uses it without a
        // null check.
        if (!host.RunUntil(() => Scenes.ActiveScene?.Name == DesktopRunner.GameScene && PersistenceManager.GetCurrentSaveFile() != null, 5000))
        {
            Console.WriteLine("interior: the game scene did not become active within 5000 frames");
            return;
        }
        var save = PersistenceManager.GetCurrentSaveFile()!;
        foreach (var room in InteriorManager.GetRoomModelList() ?? [])
        {
            foreach (var piece in room.FurnitureModelList)
            {
                save.InteriorData.SetRoomFurnitureProgress(room.RoomID, piece.FurnitureID, piece.MaxUpgrade);
            }
        }
        PrefsUtil.SetBool(InteriorRoomsUIController.DID_SHOW_TUTORIAL_POPUP, true);
        host.RunFrames(60);
        PopupManager.CloseAllShownPopups();
        InteriorLinks.Current.LoadInteriorRoomsScene();
        // Waits for the reload to end as well as for the rooms, so no scene change runs into the
        // measure.
        if (!host.RunUntil(() => InteriorSceneManager.Current is { RoomAssembler.IsAssembled: true } && !Pebblewing.Flow.PebblewingGameManager.IsReloadingScene, 3000))
        {
            Console.WriteLine("interior: the interior did not open within 3000 frames");
            return;
        }
        var manager = InteriorSceneManager.Current!;
        var rooms = manager.RoomAssembler!.RoomList;
        var open = 0;
        foreach (var room in rooms)
        {
            open += room.SceneObject.ActiveInHierarchy ? 1 : 0;
        }
        host.RunFrames(300);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var worst = 0L;
        // The camera's extremes are printed to show that the drag really moved the view.
        var lowest = float.MaxValue;
        var highest = float.MinValue;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var begin = Stopwatch.GetTimestamp();
        for (var i = 0; i < Frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            host.Frame();
            worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
            var y = manager.PanCamera!.Transform.Position.Y;
            lowest = Math.Min(lowest, y);
            highest = Math.Max(highest, y);
        }
        var total = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        var mean = total / Frames;
        // Stopwatch ticks become milliseconds: at 10,000,000 ticks a second, 50,000 ticks give 5
        // ms.
        var worstMs = worst * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"interior: {open} of {rooms.Count} rooms open, every piece furnished; the view dragged between y {lowest:F1} and {highest:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"interior: mean {mean:F4} ms = {mean / Program.FrameBudgetMs:F4} of the 16.7 ms budget; worst {worstMs:F3} ms = {worstMs / Program.FrameBudgetMs:F3} of the budget"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"interior: {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0)"));
    }
}
