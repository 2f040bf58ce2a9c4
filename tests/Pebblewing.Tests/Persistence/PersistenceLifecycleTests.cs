/*
 * Checks how the background save writer behaves when a run ends or starts over: at shutdown, when
 * the persistence component is destroyed, at a reset of the folder and at a relaunch on the same
 * data. A PersistenceHost stands in for the game, and a test usually starts persistence, loads the
 * game scene and waits for idle before the step it examines. To stop the writer at a known point,
 * tests install the static WriteStarting hook and block it on an event. Results are read from the
 * main and backup files and from the stored hash, so they show what a next launch would find.
 */
using System.Collections.Concurrent;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

/// <summary>The save writer at quit, at destroy and at a reset, and the files the load left untouched.</summary>
public sealed class PersistenceLifecycleTests
{
    /// <summary>
    /// Chooses the teardown path of the theory below: Quit shuts the host down, while Destroy
    /// destroys the component's scene object and then runs one frame.
    /// </summary>
    public enum Ending
    {
        Quit = 0,
        Destroy = 1,
    }

    [Theory]
    [InlineData(Ending.Quit)]
    [InlineData(Ending.Destroy)]
    public void The_last_changes_and_their_hash_reach_the_disk_when_the_game_ends_without_running_the_hand_off(Ending ending)
    {
        using var host = new PersistenceHost();
        var component = host.StartPersistence();
        host.LoadGameScene();
        host.WaitIdle();

        using var hold = new ManualResetEventSlim(false);
        var mainWrites = 0;
        // The hook runs on the writer, so the counter is raised with Interlocked and read with
        // Volatile. The first main-file write blocks here for up to 10 seconds; a later one finds
        // the counter past 1 and goes through.
        PersistenceManagerComponent.WriteStarting = (path, _) =>
        {
            if (path == host.MainPath && Interlocked.Increment(ref mainWrites) == 1)
            {
                hold.Wait(TimeSpan.FromSeconds(10));
            }
        };
        LocalUser.CoinCount = 100;
        LocalUser.ApplyChanges();
        // The write of 100 must have begun before 101 is set. Otherwise 101 could replace 100
        // while both were still waiting, and no second pair would be due.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref mainWrites) == 1, 10000));
        LocalUser.CoinCount = 101;
        LocalUser.ApplyChanges(); // due: written after the running pair
        Assert.True(component.ShouldSaveMainSaveFileAgain);
        hold.Set();

        // The main thread pumps no hand-off from here on.
        if (ending == Ending.Quit)
        {
            host.Host.Shutdown();
        }
        else
        {
            SceneObject.Destroy(component.SceneObject);
            // The frame gives the engine a turn to carry out the destroy before the files are
            // read.
            host.Host.Frame();
        }

        var mainText = File.ReadAllText(host.MainPath);
        // Reading 101 and not 100 shows that the pair waiting behind the held one was written
        // before the teardown returned, since nothing here waits for the writer afterwards.
        Assert.Equal(101, SaveFileLoader.Decode(mainText)!.CoinCount);
        Assert.Equal(101, SaveFileLoader.Decode(File.ReadAllText(host.BackupPath))!.CoinCount);
        // The hash of what is on disk is stored and saved, so the next launch's check passes.
        Assert.Equal(SaveFileHashVerificationHelper.ComputeHash(mainText), Prefs.GetString(SaveFileHashVerificationHelper.SaveFileHashKey));
        // A clean Prefs store means the hash was saved as well as set in memory.
        Assert.False(Prefs.IsDirty);
    }

    [Fact]
    public void A_single_save_finishing_at_quit_leaves_a_hash_that_the_next_launch_accepts()
    {
        using var host = new PersistenceHost();
        // The hash check is switched on before persistence starts, because the load happens during
        // that start.
        InstallConfigWithHashCheck();
        host.StartPersistence();
        host.LoadGameScene();
        host.WaitIdle();
        LocalUser.CoinCount = 77;
        LocalUser.ApplyChanges();
        host.Host.Shutdown(); // no hand-off runs
        var mainText = File.ReadAllText(host.MainPath);
        Assert.Equal(77, SaveFileLoader.Decode(mainText)!.CoinCount);
        Assert.Equal(SaveFileHashVerificationHelper.ComputeHash(mainText), Prefs.GetString(SaveFileHashVerificationHelper.SaveFileHashKey));

        host.Relaunch();
        // The second start needs the check on too, or it would accept the main file without
        // proving anything about the hash.
        InstallConfigWithHashCheck();
        var next = host.StartPersistence();
        Assert.Equal(SaveLoadSource.MainFile, next.LastLoadResult!.Source);
        Assert.Equal(77, LocalUser.CoinCount);
    }

    [Fact]
    public void When_the_wait_at_quit_runs_out_the_main_thread_never_writes_beside_the_writer()
    {
        using var host = new PersistenceHost();
        var component = host.StartPersistence();
        host.LoadGameScene();
        host.WaitIdle();
        // Taken while the writer is idle, this is the text the main file must still hold after a
        // shutdown that gave up waiting.
        var before = File.ReadAllText(host.MainPath);

        using var hold = new ManualResetEventSlim(false);
        // Counts the hooks running at this moment, and mostActive keeps the peak. One writer goes
        // 0, 1, 0 for each file and leaves a peak of 1; a second thread starting a write during
        // the hold would make it 2.
        var active = 0;
        var mostActive = 0;
        var mainWrites = 0;
        PersistenceManagerComponent.WriteStarting = (path, _) =>
        {
            var now = Interlocked.Increment(ref active);
            InterlockedMax(ref mostActive, now);
            if (path == host.MainPath && Interlocked.Increment(ref mainWrites) == 1)
            {
                hold.Wait(TimeSpan.FromSeconds(20));
            }

            // Lowered after the hold, so the blocked write counts as active for the whole of the
            // shutdown.
            Interlocked.Decrement(ref active);
        };
        LocalUser.CoinCount = 200;
        LocalUser.ApplyChanges();
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref mainWrites) == 1, 10000));
        LocalUser.CoinCount = 201;
        LocalUser.ApplyChanges();

        // 50 ms is far shorter than the 20 second hold, so the wait at shutdown runs out while the
        // writer is still blocked.
        component.WriteWait = TimeSpan.FromMilliseconds(50);
        host.Host.Shutdown();
        // The writer is still held: nobody else wrote the file meanwhile.
        Assert.Equal(before, File.ReadAllText(host.MainPath));

        hold.Set();
        // The writer outlives the shutdown that stopped waiting for it: once released, it finishes
        // the held pair and then the queued one with 201.
        Assert.True(component.WaitForWrites(TimeSpan.FromSeconds(10)));
        Assert.Equal(201, SaveFileLoader.Decode(File.ReadAllText(host.MainPath))!.CoinCount);
        Assert.Equal(201, SaveFileLoader.Decode(File.ReadAllText(host.BackupPath))!.CoinCount);
        Assert.Equal(1, Volatile.Read(ref mostActive));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reset_drops_queued_writes_and_waits_for_the_running_one_before_clearing_the_folder(bool releasedDuringTheReset)
    {
        using var host = new PersistenceHost();
        var component = host.StartPersistence();
        host.LoadGameScene();
        LocalUser.CoinCount = 5;
        LocalUser.ApplyChanges();
        host.WaitIdle();

        using var hold = new ManualResetEventSlim(false);
        var held = 0;
        // Blocks the first write whose path ends in "Tracker", which leaves "Other" queued behind
        // it.
        PersistenceManagerComponent.WriteStarting = (path, _) =>
        {
            if (path.EndsWith("Tracker", StringComparison.Ordinal) && Interlocked.Increment(ref held) == 1)
            {
                hold.Wait(TimeSpan.FromSeconds(20));
            }
        };
        PersistenceManager.Save("Tracker", new DailyLoginTracker { LoginCount = 1 });
        PersistenceManager.Save("Other", new DailyLoginTracker { LoginCount = 2 });
        // Makes sure the Tracker write is the running one when the reset begins, so that the test
        // covers a running write and not two queued ones.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref held) == 1, 10000));
        // Whether the running write is let go before the reset or during it (once the reset has dropped the queued
        // writes and waits for the running one), the outcome is the same.
        if (releasedDuringTheReset)
        {
            PersistenceManagerComponent.WritesCancelled = () => hold.Set();
        }
        else
        {
            hold.Set();
        }

        // With the hold already set, Tracker and perhaps Other may have reached the disk by now;
        // with the hook, Tracker is still held. Both files must be gone in either case.
        component.ResetPersistentData();
        host.WaitIdle();

        Assert.False(File.Exists(Path.Combine(host.SaveFolder, "Tracker")));
        Assert.False(File.Exists(Path.Combine(host.SaveFolder, "Other")));
        // The main file exists again after the reset and holds a fresh record: the earlier 5 coins
        // are back to 0 on disk as well as in memory.
        Assert.Equal(0, SaveFileLoader.Decode(File.ReadAllText(host.MainPath))!.CoinCount);
        Assert.Equal(0, LocalUser.CoinCount);
        Assert.False(component.IsSavingMainSaveFile);
    }

    [Fact]
    public void A_file_the_load_could_not_keep_aside_is_never_replaced_and_the_backup_carries_the_saves()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        File.WriteAllText(host.MainPath, "damaged");
        File.WriteAllText(host.BackupPath, SaveText.Encode(new SaveFile { CoinCount = 33 }));
        // With the aside names taken, the load has nowhere to move the damaged main file, so it
        // has to stay where it is.
        SaveFileLoaderTests.OccupyEveryAsideName(host.MainPath);

        var component = host.StartPersistence();
        Assert.Equal(SaveLoadSource.Backup, component.LastLoadResult!.Source);
        host.LoadGameScene();
        LocalUser.CoinCount = 34;
        LocalUser.ApplyChanges();
        host.WaitIdle();

        Assert.Equal("damaged", File.ReadAllText(host.MainPath));
        Assert.Equal(34, SaveFileLoader.Decode(File.ReadAllText(host.BackupPath))!.CoinCount);
        // Skipping the main file must still end the save properly, with the in-progress flag
        // lowered.
        Assert.False(component.IsSavingMainSaveFile);

        host.Relaunch();
        // The main file is still damaged, so the next launch gets its 34 from the backup.
        Assert.Equal(34, host.StartPersistence().SaveFile.CoinCount);
    }

    [Fact]
    public void A_main_file_unreadable_at_start_with_no_backup_keeps_its_progress_for_the_next_launch()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        File.WriteAllText(host.MainPath, SaveText.Encode(new SaveFile { CoinCount = 900 }));
        // An exclusive handle makes the intact file unreadable during the load. It is released
        // before the scene loads, so it is not the lock that later keeps the file from being
        // replaced.
        using (new FileStream(host.MainPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Equal(SaveLoadSource.NewRecordAfterDamage, host.StartPersistence().LastLoadResult!.Source);
        }

        host.LoadGameScene();
        // This save would overwrite the 900 if the main file were treated as lost. The file has to
        // stay as it was for the next launch to read.
        LocalUser.CoinCount = 1;
        LocalUser.ApplyChanges();
        host.WaitIdle();
        Assert.Equal(900, SaveFileLoader.Decode(File.ReadAllText(host.MainPath))!.CoinCount);

        host.Relaunch();
        Assert.Equal(900, host.StartPersistence().SaveFile.CoinCount);
    }

    [Fact]
    public void The_hash_is_stored_and_saved_by_the_writer_before_the_main_thread_runs_anything()
    {
        using var host = new PersistenceHost();
        var component = host.StartPersistence();
        host.LoadGameScene();
        // Blocks the test thread until the writer is done without running queued main-thread work,
        // so the hash checked below must have been stored by the writer itself.
        Assert.True(component.WaitForWrites(TimeSpan.FromSeconds(10))); // no queue pumped
        var mainText = File.ReadAllText(host.MainPath);
        Assert.Equal(SaveFileHashVerificationHelper.ComputeHash(mainText), Prefs.GetString(SaveFileHashVerificationHelper.SaveFileHashKey));
        Assert.True(PrefsUtil.GetBool(SaveFileHashVerificationHelper.DidSetSaveFileHashKey, false));
        Assert.False(Prefs.IsDirty);
    }

    [Fact]
    public void A_queued_change_that_throws_at_start_up_is_reported_and_the_others_still_apply()
    {
        using var host = new PersistenceHost();
        var reports = new ConcurrentQueue<string>();
        ErrorReport.Reported += reports.Enqueue;
        LocalUser.Modify(record => record.CoinCount += 40);
        // Placed between the two good changes, so that 40 + 2 = 42 shows the change after the
        // failing one was applied too.
        LocalUser.Modify(_ => throw new InvalidOperationException("broken change"));
        LocalUser.Modify(record => record.CoinCount += 2);

        host.StartPersistence();

        Assert.Equal(42, LocalUser.CoinCount);
        Assert.Contains(reports, r => r.Contains("broken change", StringComparison.Ordinal));
        host.LoadGameScene();
        host.WaitIdle();
        Assert.Equal(42, SaveFileLoader.Decode(File.ReadAllText(host.MainPath))!.CoinCount);
    }

    [Fact]
    public void Statics_that_other_code_sets_are_forgotten_between_runs()
    {
        // Not in a using statement, because this host has to be disposed halfway through, before
        // the next one is built.
        var first = new PersistenceHost();
        var services = GameServices.Current!;
        services.Provide(new PlayerNameCheck(static () => { }));
        services.Provide(new SoundSwitches(static _ => { }, static _ => { }));
        var shownOnFirst = new List<string>();
        // The popup delegate records its name and returns true, so a leftover from this run would
        // show both in the result of ShowPopup and in the list.
        services.Provide(new SceneManagerLinks(new GameSceneSteps([], [GameSceneStep.Placeholder("LoadParallax")], []), name => { shownOnFirst.Add(name); return true; }, static () => { }, static _ => { }));
        ErrorReport.Reported += Ignore;
        PersistenceManagerComponent.WriteStarting = static (_, _) => { };
        SaveFileLoader.ReadRetrying = static (_, _) => { };
        first.Dispose();

        using var next = new PersistenceHost(first.DataPath); // the next run, on the same folder
        // The next run's host holds what its own composer built, none of the last run's.
        Assert.NotSame(services, GameServices.Current);
        Assert.False(GameServices.Service<SceneManagerLinks>().ShowPopup("VersionUpdate"));
        Assert.Empty(shownOnFirst);
        Assert.Null(PersistenceManagerComponent.WriteStarting);
        Assert.Null(SaveFileLoader.ReadRetrying);
        Assert.DoesNotContain(GameSceneManager.StartSteps, step => step.Name == "LoadParallax");
        var heard = 0;
        ErrorReport.Reported += _ => heard++;
        // If the subscriber from the first run were still attached, it would throw on this report.
        ErrorReport.Send("after the reset");
        Assert.Equal(1, heard); // only the new subscriber
        next.Dispose();
    }

    /// <summary>
    /// Despite its name it throws when called, which turns a subscription that survived the reset
    /// into a visible failure.
    /// </summary>
    private static void Ignore(string report)
    {
        throw new InvalidOperationException("an old subscriber heard: " + report);
    }

    private static void InstallConfigWithHashCheck()
    {
        // Init has to come first, as the next line expects SharedAppConfig.LocalConfig to be set.
        new LocalConfigFeature().Init(null!);
        SharedAppConfig.LocalConfig!.EnableFeatures.SaveFileHashMatching = true;
    }

    /// <summary>
    /// Raises target to value without a lock. If another thread changes target between the read and
    /// the exchange, the exchange returns something other than seen and the loop tries again. With
    /// target 1 and value 2 it swaps once and ends; with target 1 and value 1 it ends at once
    /// without writing.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}
