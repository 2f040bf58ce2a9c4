using System.Diagnostics;
using System.Globalization;
using Pebblewing.CrashChild;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Tests.Desktop;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Persistence;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// The real executable decorating the house: from the title into the interior, where the tutorial's free step and
/// then the build button finish one room after another, each the last step of its room. It is killed (SIGKILL) again
/// and again during those rooms' finishing sequences, each kill followed by a relaunch. Whatever moment the kill
/// hits, every finished room gives its rewards and its house tier exactly once, the next room is the one above the
/// finished ones, and the coins went down by exactly the prices of the steps the save holds.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Long)]
public sealed class KillDuringFurnitureCompletionTests : IDisposable
{
    private const int Kills = 40;
    private const int StartCoins = 3000;

    /// <summary>Rooms the run finishes: the tutorial's free step finishes the first, the build button the others.</summary>
    private const int Rooms = 4;

    private readonly LaunchFolder _Folder = new("kill-room");
    private readonly Xunit.Abstractions.ITestOutputHelper _Output;

    public KillDuringFurnitureCompletionTests(Xunit.Abstractions.ITestOutputHelper output) => _Output = output;

    public void Dispose() => _Folder.Dispose();

    private static int Lanes => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>
    /// The save the runs start from: enough levels finished for the house, coins, and each of the first rooms one
    /// step short of finished (its last piece one below its maximum).
    /// </summary>
    private static readonly Action<string> _Prepare = InteriorVisit.Save(StartCoins, OneStepShort());

    private static (int Room, int Piece, int Steps)[] OneStepShort()
    {
        var progress = new List<(int, int, int)>();
        foreach (var model in InteriorRoomContent.CreateDatabase().RoomModelList.Take(Rooms))
        {
            var last = model.FurnitureModelList[^1];
            foreach (var piece in model.FurnitureModelList)
            {
                progress.Add((model.RoomID, piece.FurnitureID, piece == last ? piece.MaxUpgrade - 1 : piece.MaxUpgrade));
            }
        }
        return [.. progress];
    }

    /// <summary>The price of the last step of each room, as the shipped cost lists say.</summary>
    private static int[] LastStepPrices()
    {
        var prices = new int[Rooms];
        var models = InteriorRoomContent.CreateDatabase().RoomModelList;
        for (var r = 0; r < Rooms; r++)
        {
            prices[r] = InteriorCostList.CostAt(InteriorCostList.Parse(models[r].FurnitureUpgradeCostList), models[r].FurnitureModelList.Count - 1, models[r].FurnitureUpgradeCost);
        }
        return prices;
    }

    /// <summary>What the save pair holds of the house, as the game would load it.</summary>
    private readonly record struct Held(int Coins, int Tier, string Complete, string Handled, int Skins)
    {
        public override string ToString() => $"coins {Coins}, tier {Tier}, complete {Complete}, handled {Handled}, skins {Skins}";
    }

    private static Held Read(string data)
    {
        var record = SaveFileLoader.Load(GameLaunch.MainPathOf(data), GameLaunch.BackupPathOf(data), hashMatchingEnabled: false).Record;
        var models = InteriorRoomContent.CreateDatabase().RoomModelList;
        var complete = new char[Rooms];
        var handled = new char[Rooms];
        for (var r = 0; r < Rooms; r++)
        {
            var room = record.InteriorData.PeekRoomData(models[r].RoomID);
            complete[r] = room != null && InteriorPersistenceManager.IsSavedComplete(models[r], room) ? 'C' : '-';
            handled[r] = room is { IsCompletionHandled: true } ? 'H' : '-';
        }
        return new Held(record.CoinCount, record.HouseProgressionTracker.CurrentTier, new string(complete), new string(handled), record.SkinProgressionData.UnlockedPlayerSkins.Count);
    }

    /// <summary>
    /// Nothing half-done: the finished rooms are the bottom ones, the coins are down by exactly the paid last steps
    /// of those, only finished rooms are handled and the tier stands one above the start per handled room. After a
    /// relaunch (<paramref name="settled"/>) every finished room is handled.
    /// </summary>
    private static string? Judge(Held held, int[] prices, bool settled, int startSkins)
    {
        var finished = held.Complete.TrimEnd('-');
        if (finished.Contains('-', StringComparison.Ordinal))
        {
            return $"rooms finished out of order: {held}";
        }
        var paid = 0;
        for (var r = 1; r < finished.Length; r++)
        {
            paid += prices[r];
        }
        if (held.Coins != StartCoins - paid)
        {
            return $"the coins are not the start less the steps made ({StartCoins - paid}): {held}";
        }
        var handledCount = 0;
        for (var r = 0; r < Rooms; r++)
        {
            if (held.Handled[r] == 'H')
            {
                handledCount++;
                if (held.Complete[r] != 'C')
                {
                    return $"an unfinished room was handled: {held}";
                }
            }
            else if (settled && held.Complete[r] == 'C')
            {
                return $"a finished room was not handled after the relaunch: {held}";
            }
        }
        if (held.Tier != 1 + handledCount)
        {
            return $"the tier is not one above the start per handled room: {held}";
        }
        return held.Skins < startSkins ? $"skins were lost: {held}" : null;
    }

    /// <summary>
    /// The run's script, found by playing it here first: the title's invitation to decorate, the tutorial's free
    /// step (the first room's last), then per room the room-complete popup closed and the build button tapped.
    /// </summary>
    private static string Script()
    {
        var script = InteriorVisit.EnterScript(_Prepare, answerTutorial: true);
        // Each probe plays from the first frame: the later steps come after more frames than one step may take.
        const int budget = InteriorVisit.StepFrames * (Rooms + 2);
        for (var room = 1; room < Rooms; room++)
        {
            using (var probe = new GameProbe(script, _Prepare))
            {
                Assert.True(probe.StepUntil(() => InteriorVisit.IsPopupUp(PopupName.ROOM_COMPLETE_POPUP) && InteriorManager.RecentlyCompletedRoomId == room, budget),
                    "room " + room + " did not complete");
                probe.Step(3);
                var popup = PopupManager.CachedPopup(PopupName.ROOM_COMPLETE_POPUP)!.SceneObject.GetComponent<RoomCompletePopupController>()!;
                script += InteriorVisit.Tap(probe.Frames + InteriorVisit.TapLead, popup.CloseButton!.GetScreenRect().Center);
            }
            using (var probe = new GameProbe(script, _Prepare))
            {
                Assert.True(probe.StepUntil(() => InteriorRoomsUIController.Current is { IsRVButton: false, CurrentRoom.RoomID: var id } ui && id == room + 1
                    && ui.CoinsRVButton!.Interactable && !PopupLayer.IsBlockingInput, budget), "no build button for room " + (room + 1));
                probe.Step(3);
                script += InteriorVisit.Tap(probe.Frames + InteriorVisit.TapLead, InteriorRoomsUIController.Current!.CoinsRVButton!.GetScreenRect().Center);
            }
        }
        using (var probe = new GameProbe(script, _Prepare))
        {
            Assert.True(probe.StepUntil(() => InteriorManager.RecentlyCompletedRoomId == Rooms, budget), "the last room did not complete: completed "
                + InteriorManager.RecentlyCompletedRoomId + ", room " + InteriorRoomsUIController.Current?.CurrentRoom?.RoomID + " at " + InteriorRoomsUIController.Current?.CurrentRoom?.CurrentFurnitureIndex
                + ", coins " + Pebblewing.Run.CoinManager.CurrentCoinCount + ", rv " + InteriorRoomsUIController.Current?.IsRVButton + ", popups " + string.Join(",", PopupManager.PopupNamesCurrentlyShown)
                + ", frames " + probe.Frames);
        }
        return script;
    }

    [Fact]
    public void Kills_during_room_completions_leave_each_reward_tier_and_next_room_applied_exactly_once()
    {
        var script = Path.Combine(_Folder.DataPath, "decorate.txt");
        File.WriteAllText(script, Script());
        var golden = Path.Combine(_Folder.DataPath, "golden");
        _Prepare(golden);
        var prices = LastStepPrices();
        string[] Launch(string data) => ["--headless", "--frames", "3000", "--script", script, "--data-dir", data];

        // One whole run: every room finished and handled, the tier up by one per room, the coins down by the prices.
        var whole = Path.Combine(_Folder.DataPath, "whole");
        KillDuringGrantTests.FreshCopy(golden, whole);
        var ran = DesktopProcess.Run(Launch(whole));
        Assert.True(ran.ExitCode == 0, ran.ToString());
        var done = Read(whole);
        Assert.Equal((new string('C', Rooms), new string('H', Rooms), 1 + Rooms), (done.Complete, done.Handled, done.Tier));
        var startSkins = Read(golden).Skins;
        Assert.Null(Judge(done, prices, settled: true, startSkins));

        var outcomes = new List<string>();
        var problems = new List<string>();
        var kills = 0;
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            var random = new Random(20261228 + lane);
            var data = Path.Combine(_Folder.DataPath, "lane" + lane.ToString(CultureInfo.InvariantCulture));
            for (var attempt = 0; attempt < Kills * 3 && Volatile.Read(ref kills) < Kills; attempt++)
            {
                KillDuringGrantTests.FreshCopy(golden, data);
                var killed = KillDuringCompletion(DesktopProcess.StartInfo(Launch(data)), data, random);
                if (!killed)
                {
                    continue;
                }
                if (Interlocked.Increment(ref kills) > Kills)
                {
                    break;
                }
                var left = Read(data);
                var relaunched = DesktopProcess.Run(["--headless", "--frames", "120", "--data-dir", data]);
                var after = Read(data);
                lock (outcomes)
                {
                    outcomes.Add(left + " / " + after);
                    var problem = Judge(left, prices, settled: false, startSkins)
                        ?? (relaunched.ExitCode != 0 ? "the relaunch failed: " + relaunched : null)
                        ?? Judge(after, prices, settled: true, startSkins)
                        ?? (after.Complete != left.Complete || after.Coins != left.Coins ? $"the relaunch turned {left} into {after}" : null);
                    if (problem != null)
                    {
                        problems.Add(problem);
                    }
                }
            }
        });
        foreach (var seen in outcomes.GroupBy(o => o).OrderByDescending(g => g.Count()))
        {
            _Output.WriteLine(seen.Count() + " x " + seen.Key);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(10)));
        Assert.True(kills >= Kills, $"only {kills} kills landed");
        // The kills hit rooms saved finished whose completion had not been handled yet, and the relaunch handled them.
        Assert.Contains(outcomes, o => o.Split(" / ")[0] is var left && HasUnhandledFinishedRoom(left));
    }

    private static bool HasUnhandledFinishedRoom(string held)
    {
        var complete = held.Split("complete ")[1][..Rooms];
        var handled = held.Split("handled ")[1][..Rooms];
        return Enumerable.Range(0, Rooms).Any(r => complete[r] == 'C' && handled[r] == '-');
    }

    /// <summary>
    /// Starts the game, slowed to a tenth of its speed, and kills it 0 to 0.5 s after the write of one room's last
    /// step, the room picked at random: the room is then saved finished, its last piece plays its 0.55 s finishing
    /// sequence (33 frames, which the headless game, even slowed, plays in a fraction of a second), and the write of
    /// the room's completion follows. False when the run ended first.
    /// </summary>
    private static bool KillDuringCompletion(ProcessStartInfo start, string data, Random random)
    {
        var room = random.Next(1, Rooms + 1);
        var delay = random.Next(0, 500);
        return CrashRun.KillAfterReplaces(start, GameLaunch.MainPathOf(data), 1, delay, TimeSpan.FromSeconds(180), main => FinishedRooms(main) == room, runTenths: 1);
    }

    /// <summary>How many rooms the file holds finished; -1 when it cannot be read now.</summary>
    private static int FinishedRooms(string mainPath)
    {
        try
        {
            var record = SaveFileLoader.Load(mainPath, mainPath + ".missing", hashMatchingEnabled: false).Record;
            var finished = 0;
            foreach (var model in InteriorRoomContent.CreateDatabase().RoomModelList.Take(Rooms))
            {
                if (record.InteriorData.PeekRoomData(model.RoomID) is { } room && InteriorPersistenceManager.IsSavedComplete(model, room))
                {
                    finished++;
                }
            }
            return finished;
        }
        catch (IOException)
        {
            return -1;
        }
    }
}
