/*
 * Checks the everyday work of saving and loading: holding writes back until a valid scene, merging
 * saves that arrive during a write, reading records back, repairing files and announcing changes.
 * Calls go in through LocalUser, SettingsManager and PersistenceManager, and the outcome is read
 * from the files in the host's save folder. Writes happen in the background, so a test calls
 * WaitIdle before it looks at a file. Where the order of writes matters, the static WriteStarting
 * hook records them or holds one back until the test releases it.
 */
using System.Collections.Concurrent;
using System.ComponentModel;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

public sealed class PersistenceManagerTests
{
    [Fact]
    public void First_launch_writes_nothing_before_the_first_valid_scene()
    {
        using var host = new PersistenceHost();
        var component = host.StartPersistence();
        Assert.Equal(SaveLoadSource.NewRecord, component.LastLoadResult!.Source);
        Assert.NotNull(PersistenceManager.GetCurrentSaveFile());

        LocalUser.CoinCount = 5;
        LocalUser.ApplyChanges();
        PersistenceManager.Save("OtherRecord", new DailyLoginTracker { LoginCount = 1 });
        // The boot scene does not count as a valid scene: the saves made after it must stay in
        // memory like those before it.
        host.LoadBootScene();
        LocalUser.CoinCount = 7;
        LocalUser.ApplyChanges();
        PersistenceManager.Save("OtherRecord", new DailyLoginTracker { LoginCount = 2 });
        // The condition is never true, so the pump runs to its limit and gives a write that
        // started too early time to show up.
        host.PumpUntil(() => false, 50);
        // Passes when the folder is missing and also when it exists without files.
        Assert.False(Directory.Exists(host.SaveFolder) && Directory.EnumerateFiles(host.SaveFolder).Any());

        host.LoadGameScene();
        host.WaitIdle();

        var mainText = File.ReadAllText(host.MainPath);
        Assert.Equal(mainText, File.ReadAllText(host.BackupPath));
        // 7 is the later of the two staged values; the 5 was replaced before anything was written.
        Assert.Equal(7, SaveFileLoader.Decode(mainText)!.CoinCount);
        Assert.Equal(SaveFileHashVerificationHelper.ComputeHash(mainText), Prefs.GetString(SaveFileHashVerificationHelper.SaveFileHashKey));
        // While staging the latest record for a path wins.
        Assert.Equal(2, PersistenceManager.Load<DailyLoginTracker>("OtherRecord")!.LoginCount);
        // The temporary file used for an atomic write must not be left beside the target.
        Assert.False(File.Exists(host.MainPath + ObjectSerializer.TemporarySuffix));
    }

    [Fact]
    public void Saves_during_one_write_collapse_into_exactly_one_more_pair_with_the_last_record()
    {
        using var host = new PersistenceHost();
        host.StartPersistence();
        host.LoadGameScene();
        host.WaitIdle();

        var writes = new ConcurrentQueue<(string Path, string Text)>();
        using var hold = new ManualResetEventSlim(false);
        PersistenceManagerComponent.WriteStarting = (path, text) =>
        {
            // The path is queued before it is counted, so the first main-file write sees a count
            // of 1 and blocks, and the second sees 2 and goes on.
            writes.Enqueue((path, text));
            if (path == host.MainPath && writes.Count(w => w.Path == host.MainPath) == 1)
            {
                hold.Wait(TimeSpan.FromSeconds(10));
            }
        };

        LocalUser.CoinCount = 100;
        LocalUser.ApplyChanges();
        // The text with 100 must be in the writer's hands before the loop starts, or it could be
        // merged with the later ones.
        Assert.True(host.PumpUntil(() => writes.Any(w => w.Path == host.MainPath)));
        // Five saves, 101 to 105, arrive while the write of 100 is held. They leave one more
        // main-file write due, which carries 105.
        for (var i = 1; i <= 5; i++)
        {
            LocalUser.CoinCount = 100 + i;
            LocalUser.ApplyChanges();
        }
        Assert.True(host.Component!.ShouldSaveMainSaveFileAgain);
        hold.Set();
        host.WaitIdle();

        var mainWrites = writes.Where(w => w.Path == host.MainPath).ToList();
        var backupWrites = writes.Where(w => w.Path == host.BackupPath).ToList();
        Assert.Equal(2, mainWrites.Count);
        // The backup waits behind the main file; a newer text may replace it before it is written.
        Assert.InRange(backupWrites.Count, 1, 2);
        // The text was fixed when the first write was handed over, so the later changes to the
        // same record do not show up in it.
        Assert.Equal(100, SaveFileLoader.Decode(mainWrites[0].Text)!.CoinCount);
        Assert.Equal(105, SaveFileLoader.Decode(mainWrites[1].Text)!.CoinCount);
        Assert.Equal(105, SaveFileLoader.Decode(File.ReadAllText(host.MainPath))!.CoinCount);
        Assert.Equal(105, SaveFileLoader.Decode(File.ReadAllText(host.BackupPath))!.CoinCount);
    }

    [Fact]
    public void A_save_for_a_file_whose_write_is_running_is_written_after_it()
    {
        using var host = new PersistenceHost();
        host.StartPersistence();
        host.LoadGameScene();
        host.WaitIdle();

        using var hold = new ManualResetEventSlim(false);
        var started = 0;
        PersistenceManagerComponent.WriteStarting = (path, _) =>
        {
            if (path.EndsWith("Tracker", StringComparison.Ordinal) && Interlocked.Increment(ref started) == 1)
            {
                hold.Wait(TimeSpan.FromSeconds(10));
            }
        };
        PersistenceManager.Save("Tracker", new DailyLoginTracker { LoginCount = 1 });
        Assert.True(host.PumpUntil(() => Volatile.Read(ref started) == 1));
        // The save of 2 waits behind the running write of 1, and 3 then takes its place.
        PersistenceManager.Save("Tracker", new DailyLoginTracker { LoginCount = 2 });
        PersistenceManager.Save("Tracker", new DailyLoginTracker { LoginCount = 3 });
        hold.Set();
        host.WaitIdle();

        // Three saves give two writes, one with 1 and one with 3.
        Assert.Equal(2, Volatile.Read(ref started));
        Assert.Equal(3, PersistenceManager.Load<DailyLoginTracker>("Tracker")!.LoginCount);
    }

    [Fact]
    public void A_record_read_back_while_its_write_is_on_its_way_reads_what_was_saved()
    {
        using var host = new PersistenceHost();
        host.StartPersistence();
        host.LoadGameScene();
        host.WaitIdle();
        // Puts 1 on disk before the hook is installed, so that a load that went to the file too
        // early would return an old value and not simply nothing.
        PersistenceManager.Save("Tracker", new DailyLoginTracker { LoginCount = 1 });
        host.WaitIdle();

        // A scene that saves a record and the next scene's component that loads it again, with the writer behind.
        using var hold = new ManualResetEventSlim(false);
        var started = 0;
        PersistenceManagerComponent.WriteStarting = (path, _) =>
        {
            if (path.EndsWith("Tracker", StringComparison.Ordinal) && Interlocked.Increment(ref started) == 1)
            {
                hold.Wait(TimeSpan.FromSeconds(10));
            }
        };
        PersistenceManager.Save("Tracker", new DailyLoginTracker { LoginCount = 2 });
        Assert.True(host.PumpUntil(() => Volatile.Read(ref started) == 1));
        // The write of 2 is blocked before it reaches the file, so the 2 has to come from the
        // record still on its way.
        Assert.Equal(2, PersistenceManager.Load<DailyLoginTracker>("Tracker")!.LoginCount);
        PersistenceManager.Save("Tracker", new DailyLoginTracker { LoginCount = 3 });
        // Now 2 is being written and 3 waits behind it; the load has to return the newest of them.
        Assert.Equal(3, PersistenceManager.Load<DailyLoginTracker>("Tracker")!.LoginCount);
        hold.Set();
        host.WaitIdle();

        // The same answer is expected once the writes have landed, so callers see no change when
        // the source moves from memory to disk.
        Assert.Equal(3, PersistenceManager.Load<DailyLoginTracker>("Tracker")!.LoginCount);
    }

    [Fact]
    public void A_backup_is_repaired_from_the_main_file_and_a_main_file_from_the_backup()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        File.WriteAllText(host.MainPath, "damaged");
        File.WriteAllText(host.BackupPath, XorEncryption.Default.Encode(new SaveFile { CoinCount = 33 }));

        var component = host.StartPersistence();
        Assert.Equal(SaveLoadSource.Backup, component.LastLoadResult!.Source);
        Assert.Equal(33, LocalUser.CoinCount);
        Assert.Equal("damaged", File.ReadAllText(host.MainPath)); // staged: nothing written yet
        host.LoadGameScene();
        host.WaitIdle();
        Assert.Equal(33, SaveFileLoader.Decode(File.ReadAllText(host.MainPath))!.CoinCount);
        // The damaged text is kept under the first aside name, so the repair loses nothing that
        // was in the folder.
        Assert.Equal("damaged", File.ReadAllText(SafeFile.AsideName(host.MainPath, 1)));
    }

    [Fact]
    public void A_modify_before_persistence_registers_is_applied_once_it_does()
    {
        using var host = new PersistenceHost();
        // No component exists yet, so the changes are queued. They run in turn on the loaded
        // record: 0 + 40 + 2 = 42.
        LocalUser.Modify(record => record.CoinCount += 40);
        LocalUser.Modify(record => record.CoinCount += 2);
        Assert.Equal(2, LocalUser.PendingModificationCount);

        host.StartPersistence();
        Assert.Equal(42, LocalUser.CoinCount);
        host.LoadGameScene();
        host.WaitIdle();
        Assert.Equal(42, SaveFileLoader.Decode(File.ReadAllText(host.MainPath))!.CoinCount);
    }

    [Fact]
    public void Change_names_are_announced_once_in_order_before_the_write()
    {
        using var host = new PersistenceHost();
        host.StartPersistence();
        var notices = new List<string?>();
        // Kept in a variable so that the same delegate can be removed at the end.
        PropertyChangedEventHandler handler = (_, e) => notices.Add(e.PropertyName);
        LocalUser.PropertyChanged += handler;

        LocalUser.CoinCount = 1;
        LocalUser.PlayerName = "Ann";
        // The second change of the coins adds no second entry: the name stays once, at its first
        // position. The announced name is "Coins", not the property name CoinCount.
        LocalUser.CoinCount = 2;
        LocalUser.RateAttemptCount = 3; // raised at once, never pending
        LocalUser.LastRegisteredEventKey = "e1"; // stored silently
        Assert.Equal(["RateAttemptCount"], notices);
        Assert.Equal(["Coins", "PlayerName"], LocalUser.ChangedPropertyNames);

        LocalUser.ApplyChanges();
        Assert.Equal(["RateAttemptCount", "Coins", "PlayerName"], notices);
        Assert.Empty(LocalUser.ChangedPropertyNames);
        // With no pending names a further call announces nothing, so the count stays at 3.
        LocalUser.ApplyChanges();
        Assert.Equal(3, notices.Count);
        LocalUser.PropertyChanged -= handler;
    }

    [Fact]
    public void Event_keys_are_kept_once_and_settings_change_in_memory_until_saved()
    {
        using var host = new PersistenceHost();
        host.StartPersistence();
        LocalUser.AddEventLeaderboardRegistrationKey("k");
        LocalUser.AddEventLeaderboardRegistrationKey("k");
        Assert.Single(LocalUser.EventLeaderboardRegistrationKeys);

        host.LoadGameScene();
        host.WaitIdle();
        var before = File.ReadAllText(host.MainPath);
        // Nullable, so that a switch that was not called (null) can be told from one that was
        // called with false.
        bool? music = null;
        GameServices.Current!.Provide(new SoundSwitches(on => music = on, static _ => { }));
        try
        {
            // Takes effect at once in the sound switch and in the record, but asks for no write,
            // so the file must keep its text.
            SettingsManager.ToggleMusic(false, saved: false);
            host.WaitIdle();
            Assert.False(music);
            Assert.False(LocalUser.SettingsData.MusicEnabled);
            Assert.Equal(before, File.ReadAllText(host.MainPath));
            // A save writes the whole record, so the earlier unsaved music change goes to disk
            // together with this one.
            SettingsManager.ToggleVibration(false, saved: true);
            host.WaitIdle();
            var saved = SaveFileLoader.Decode(File.ReadAllText(host.MainPath))!;
            Assert.False(saved.SettingsData.MusicEnabled);
            Assert.False(saved.SettingsData.VibrationEnabled);
        }
        finally
        {
            // Puts switches that do nothing back in place even when an assertion fails.
            GameServices.Current!.Provide(new SoundSwitches(static _ => { }, static _ => { }));
        }
    }

    /// <summary>
    /// Covers a step up to the parent, a subfolder, an empty name and the bare parent folder.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/file")]
    [InlineData("")]
    [InlineData("..")]
    public void File_names_that_leave_the_folder_are_refused(string name)
    {
        using var host = new PersistenceHost();
        host.StartPersistence();
        host.LoadGameScene();
        // A refused name must not throw; the save is dropped, and a later load of that name gives
        // null.
        PersistenceManager.Save(name, new DailyLoginTracker());
        host.WaitIdle();
        Assert.Null(PersistenceManager.Load<DailyLoginTracker>(name));
        // This is where "../escape" would land with the save folder directly inside DataPath.
        Assert.False(File.Exists(Path.Combine(host.DataPath, "escape")));
    }

    [Fact]
    public void A_failed_write_leaves_the_target_and_no_temporary_file()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pebblewing-write-" + Guid.NewGuid().ToString("N"));
        var target = Path.Combine(folder, "target");
        Directory.CreateDirectory(target); // a folder where the file should go: the rename must fail
        try
        {
            // The failure is reported through the return value, not by an exception, and the
            // target stays as it was.
            Assert.False(ObjectSerializer.WriteText(target, "text", atomic: true));
            Assert.True(Directory.Exists(target));
            Assert.False(File.Exists(target + ObjectSerializer.TemporarySuffix));
            // The folder "new" does not exist yet, so the write has to create it first.
            Assert.True(ObjectSerializer.WriteText(Path.Combine(folder, "new", "file"), "text", atomic: true));
            Assert.Equal("text", File.ReadAllText(Path.Combine(folder, "new", "file")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Records_of_other_subsystems_load_with_their_default_when_missing_or_empty()
    {
        using var host = new PersistenceHost();
        host.StartPersistence();
        var fallback = new DailyLoginTracker { LoginCount = 9 };
        // A missing file gives back the very instance passed in, not a copy. This works before a
        // scene has been loaded.
        Assert.Same(fallback, PersistenceManager.Load("Missing", fallback));
        Directory.CreateDirectory(host.SaveFolder);
        File.WriteAllText(Path.Combine(host.SaveFolder, "Empty"), string.Empty);
        Assert.Same(fallback, PersistenceManager.Load("Empty", fallback));
        File.WriteAllText(Path.Combine(host.SaveFolder, "Broken"), "%%%");
        // Text that cannot be decoded gives null and not the fallback, unlike a missing or empty
        // file. A caller that passes a fallback must still expect null.
        Assert.Null(PersistenceManager.Load("Broken", fallback));
    }
}
