/*
 * Tests storage against real files: the Prefs store with its backup and set-aside copies, atomic
 * writes, the choice of data folder, and EngineJson. A restart is played by two hosts in turn: one
 * EngineTestHost on _Folder saves and is disposed, then another on the same folder loads what is
 * on disk. Prefs is static and is cleared when its host ends, so values must be read while a host
 * is alive. Tests that set environment variables, which belong to the whole process, put them back
 * in a finally block.
 */
using System.Text.Json;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;

namespace Pebblewing.Tests.Engine;

public sealed class StorageTests : IDisposable
{
    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-storage-" + Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_Folder);

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, so its absence is tolerated here.
        if (Directory.Exists(_Folder))
        {
            Directory.Delete(_Folder, recursive: true);
        }
    }

    [Fact]
    public void Prefs_survive_a_restart_with_their_kinds()
    {
        using (var first = new EngineTestHost(dataPath: _Folder))
        {
            // The values are chosen to be awkward: quotes need escaping, the tick is outside
            // ASCII, and JSON has no number for infinity, so a plain number writer would fail on
            // it. The key "gone" is set and deleted before the save and must not come back.
            Prefs.SetString("name", "Pebble \"wing\" ✓");
            Prefs.SetInt("coins", -42);
            Prefs.SetFloat("volume", 0.1f);
            Prefs.SetFloat("odd", float.PositiveInfinity);
            Prefs.SetInt("gone", 1);
            Prefs.DeleteKey("gone");
            Prefs.Save();
            Assert.False(Prefs.IsDirty);
        }
        Assert.False(Prefs.HasKey("coins")); // the host's end clears the store
        Assert.Single(Directory.GetFiles(_Folder)); // no temporary file left behind

        using var second = new EngineTestHost(dataPath: _Folder);
        Assert.Equal("Pebble \"wing\" ✓", Prefs.GetString("name"));
        Assert.Equal(-42, Prefs.GetInt("coins"));
        Assert.Equal(0.1f, Prefs.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("odd"));
        Assert.False(Prefs.HasKey("gone"));
        // Another kind, or a missing key, gives the default.
        Assert.Equal(7, Prefs.GetInt("name", 7));
        Assert.Equal("d", Prefs.GetString("coins", "d"));
        Assert.Equal(3, Prefs.GetInt("missing", 3));

        // DeleteAll alone is not what empties the file; the save after it writes an empty object.
        Prefs.DeleteAll();
        Prefs.Save();
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_Folder, "prefs.json")).Trim());
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off midway, valid JSON whose root is an array where an
    /// object is needed, and text that is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\": {\"i\": 5")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_prefs_file_is_reported_kept_aside_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_Folder, "prefs.json");
        // Written before the host is made, because the host loads the prefs as it starts.
        File.WriteAllText(path, content);
        var log = new RecordingLogSink();
        using var test = new EngineTestHost(dataPath: _Folder, log: log);
        var errors = log.Errors.ToList();
        Assert.False(Prefs.HasKey("coins"));
        Assert.Contains(errors, e => e.Contains("damaged", StringComparison.Ordinal));
        // The aside copy must hold the damaged text unchanged, so that a player's data can still
        // be recovered by hand.
        Assert.Equal(content, File.ReadAllText(SafeFile.AsideName(path, 1)));

        Prefs.SetInt("coins", 1);
        Prefs.Save();
        // Each entry is stored as an object that names the value's kind, here {"coins": {"i": 1}},
        // which is how a restart can tell an int from a float or a string.
        Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("coins").GetProperty("i").GetInt32());
    }

    [Fact]
    public void A_damaged_file_is_replaced_by_its_backup_which_no_save_overwrites_with_the_damage()
    {
        var path = Path.Combine(_Folder, PrefsStore.FileName);
        var backup = path + PrefsStore.BackupSuffix;
        // The first save finds no earlier file and so makes no backup. The second turns the file
        // with 10 coins into the backup and writes 20, which leaves the backup one save behind.
        using (new EngineTestHost(dataPath: _Folder))
        {
            Prefs.SetString("version", "1.0.0");
            Prefs.SetInt("coins", 10);
            Prefs.Save();
            Assert.False(File.Exists(backup)); // nothing to keep yet
            Prefs.SetInt("coins", 20);
            Prefs.Save();
        }
        Assert.Equal(10, JsonDocument.Parse(File.ReadAllText(backup)).RootElement.GetProperty("coins").GetProperty("i").GetInt32());

        // 0xFF and 0xFE are never valid in UTF-8, so this file fails as text as well as JSON.
        File.WriteAllBytes(path, [(byte)'{', 0xFF, 0xFE]);
        using (new EngineTestHost(dataPath: _Folder))
        {
            Assert.True(Prefs.FoundDamaged);
            Assert.Equal("1.0.0", Prefs.GetString("version"));
            // The value is 10 and not 20: falling back to the backup loses the last save but keeps
            // everything before it.
            Assert.Equal(10, Prefs.GetInt("coins"));
            Assert.True(Prefs.IsDirty); // the restored values go back into the file at the next save
            Assert.False(File.Exists(path)); // moved aside, so the next save cannot rotate the damage into the backup
            Assert.Equal([(byte)'{', 0xFF, 0xFE], File.ReadAllBytes(SafeFile.AsideName(path, 1)));
            Prefs.Save();
            Assert.Equal(10, JsonDocument.Parse(File.ReadAllText(backup)).RootElement.GetProperty("coins").GetProperty("i").GetInt32());
        }

        // The save above wrote a sound file again, so the next start finds no damage and does not
        // need the backup.
        using (new EngineTestHost(dataPath: _Folder))
        {
            Assert.False(Prefs.FoundDamaged);
            Assert.Equal(10, Prefs.GetInt("coins"));
        }
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_kept_aside_is_never_overwritten()
    {
        // A name so long that no ".damaged.N" name can be made beside it: keeping the file aside fails.
        var path = Path.Combine(_Folder, new string('p', 245) + ".json");
        // The name is 250 characters long and fits the usual limit of 255, but ".damaged.1" would
        // add 10 and make 260.
        File.WriteAllText(path, "{\"coins\": ");
        var log = new RecordingLogSink();
        using (new EngineTestHost(dataPath: _Folder, log: log))
        {
            // Uses a store of its own, because the host loads the standard file name and this test
            // needs the long one.
            var store = new PrefsStore();
            store.Load(path);
            Assert.True(store.FoundDamaged);
            store.SetInt("coins", 1);
            // With the only copy of the damaged data still at this path, a save must refuse to
            // write. It does not throw: the value stays in memory, the store stays dirty, and two
            // refused saves log a single error.
            store.Save();
            store.Save();
            Assert.True(store.IsDirty);
            Assert.Equal(1, store.GetInt("coins"));
        }
        Assert.Equal("{\"coins\": ", File.ReadAllText(path));
        Assert.Single(log.Errors, e => e.Contains("not saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_with_a_broken_character_is_mended_where_it_comes_in_so_the_save_still_works()
    {
        using (new EngineTestHost(dataPath: _Folder))
        {
            Prefs.SetString("name", "ab\ud800c");
            Prefs.SetInt("key\udc00", 3);
            Prefs.SetString("pair", "\ud83d\udc26");
            Prefs.Save();
            Assert.False(Prefs.IsDirty);
        }
        using (new EngineTestHost(dataPath: _Folder))
        {
            Assert.False(Prefs.FoundDamaged);
            Assert.Equal("ab\ufffdc", Prefs.GetString("name"));
            // The key is looked up under its mended form, since that is the name the file holds.
            Assert.Equal(3, Prefs.GetInt("key\ufffd"));
            Assert.Equal("\ud83d\udc26", Prefs.GetString("pair"));
        }
    }

    [Fact]
    public void Temporary_files_of_finished_runs_are_removed_at_load_and_running_writes_are_left()
    {
        var path = Path.Combine(_Folder, PrefsStore.FileName);
        // Gives the id of a process that is running but is not this one, as if another copy of the
        // game were writing.
        using var live = System.Diagnostics.Process.Start("sleep", "30");
        using var dead = System.Diagnostics.Process.Start("true");
        // Only after the process has ended does its id count as that of a finished run.
        dead.WaitForExit();
        try
        {
            // The writer's names put a process id, a dash and a suffix between the file name and
            // ".tmp"; the middle part decides whether a file is stale.
            string Temp(string middle) => Path.Combine(_Folder, $"prefs.json.{middle}.tmp");
            var stale = new[]
            {
                Temp($"{dead.Id}-0123abcd"),
                Temp(Guid.NewGuid().ToString("N")),                      // the naming of earlier builds
                Temp($"{live.Id}-old"),                                   // a live id, but far too old to be a write
            };
            var kept = new[]
            {
                Temp($"{live.Id}-4567"),                                  // another process writing right now
                Temp($"{Environment.ProcessId}-89ab"),                    // this process's own
                Path.Combine(_Folder, $"other.json.{dead.Id}-1.tmp"),     // another file's
                Temp("notes"),                                            // not a name the writer makes
            };
            foreach (var file in stale.Concat(kept))
            {
                File.WriteAllText(file, "{\"half");
            }
            // Goes after the loop, since writing a file resets its time. One minute past
            // StaleAfter is enough to make the file stale although its process still runs, which
            // guards against ids that the system has given out again.
            File.SetLastWriteTimeUtc(stale[2], DateTime.UtcNow - AtomicFile.StaleAfter - TimeSpan.FromMinutes(1));

            var log = new RecordingLogSink();
            // Starting the host loads the prefs, and that load does the clean-up, so the results
            // can be checked at once.
            using (new EngineTestHost(dataPath: _Folder, log: log))
            {
                Assert.All(stale, f => Assert.False(File.Exists(f), f));
                Assert.All(kept, f => Assert.True(File.Exists(f), f));
                // The count equals the length of the stale list, so it would also show a kept file
                // that was removed.
                Assert.Contains(log.Lines, l => l.Message.Contains("Removed 3 unfinished", StringComparison.Ordinal));
                Prefs.SetInt("a", 1);
                Prefs.Save();
            }
            // The writer's own temporary names are the ones the clean-up looks for.
            var made = AtomicFile.TemporaryNameFor(path);
            Assert.StartsWith($"{path}.{Environment.ProcessId}-", made, StringComparison.Ordinal);
            Assert.EndsWith(".tmp", made, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so the sleeping process does not outlive the
            // test.
            live.Kill();
        }
    }

    [Fact]
    public void A_bad_entry_is_skipped_and_the_good_ones_kept()
    {
        // Entry a is sound, b claims to be an int but holds text, and c is a bare number without a
        // kind. The last two must be dropped one by one, without the whole file being treated as
        // damaged.
        File.WriteAllText(Path.Combine(_Folder, "prefs.json"), "{\"a\": {\"i\": 1}, \"b\": {\"i\": \"x\"}, \"c\": 3}");
        EngineLog.Enabled = false;
        using var test = new EngineTestHost(dataPath: _Folder);
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
    }

    [Fact]
    public void Atomic_write_replaces_the_file_and_leaves_no_temporary_behind()
    {
        // The folder "sub" does not exist yet, so the first write also has to create it.
        var path = Path.Combine(_Folder, "sub", "save.txt");
        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second ✓");
        Assert.Equal("second ✓", File.ReadAllText(path));
        // Listing the folder shows that the second write replaced the file and that neither write
        // left its temporary beside it.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));

        AtomicFile.WriteAllBytes(path, [1, 2, 3], tempPath: path + ".trk");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".trk"));

        // A rename can replace a file in one step only within one file system, so a temporary in
        // another folder is refused. The check comes before any change: the old bytes are still
        // there.
        Assert.Throws<ArgumentException>(() => AtomicFile.WriteAllText(path, "x", Path.Combine(_Folder, "elsewhere.tmp")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file()
    {
        var path = Path.Combine(_Folder, "keep.txt");
        AtomicFile.WriteAllText(path, "old");
        // The target is a folder's name here, so the final move fails.
        var blocked = Path.Combine(_Folder, "blocked");
        Directory.CreateDirectory(blocked);
        // The temporary file can be written here, but it cannot be moved over a folder.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        // The two entries are keep.txt and the folder "blocked", so the failed write removed its
        // own temporary.
        Assert.Equal(2, Directory.GetFileSystemEntries(_Folder).Length);
    }

    [Fact]
    public void Data_folder_prefers_the_override_then_the_environment()
    {
        // A name used only by tests, so a real setting on the machine neither affects the result
        // nor gets changed.
        const string variable = "PEBBLEWING_TEST_ONLY_DATA_DIR";
        var over = Path.Combine(_Folder, "override");
        // An override is used exactly as given, without "Game" added, and is created if missing.
        // The same goes for the path taken from the environment variable.
        Assert.Equal(over, DataFolder.Resolve(over, "Game", variable));
        Assert.True(Directory.Exists(over));
        var fromEnv = Path.Combine(_Folder, "env");
        var old = Environment.GetEnvironmentVariable(variable);
        try
        {
            Environment.SetEnvironmentVariable(variable, fromEnv);
            Assert.Equal(fromEnv, DataFolder.Resolve(null, "Game", variable));
            Assert.Equal(over, DataFolder.Resolve(over, "Game", variable));
        }
        finally
        {
            // Setting null removes the variable, so this is also right when it was not set before.
            Environment.SetEnvironmentVariable(variable, old);
        }
    }

    /// <summary>
    /// Some folders are refused at any depth, as /dev/shm/pebble shows, others only themselves, as
    /// with /tmp. The rows with a double slash and with ".." need the path normalised before it is
    /// compared.
    /// </summary>
    [Theory]
    [InlineData("/")]
    [InlineData("/etc")]
    [InlineData("/usr")]
    [InlineData("/usr/bin")]
    [InlineData("/usr/local/bin")]
    [InlineData("/var")]
    [InlineData("/var/lib")]
    [InlineData("/lib64")]
    [InlineData("/proc/self")]
    [InlineData("/sys/kernel/x")]
    [InlineData("/dev/shm/pebble")]
    [InlineData("/boot/x")]
    [InlineData("/tmp")]
    [InlineData("/home")]
    [InlineData("//etc/")]
    [InlineData("/usr/../etc")]
    [InlineData("~")]
    public void System_folders_and_the_home_folder_itself_are_refused_as_data_folders(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The home folder differs between machines, so "~" is replaced here; the slash at the end
        // checks that this spelling is recognised too.
        var given = folder == "~" ? home + "/" : folder;
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(given, "Game", "PEBBLEWING_TEST_ONLY_DATA_DIR"));
        // The exception carries the normalised path, so "/usr/../etc" is reported as "/etc".
        Assert.Equal((Path.GetFullPath(given), DataFolderSource.Override), (e.Folder, e.ChosenBy));
        // The refusal must come before anything is created inside the folder.
        Assert.False(Directory.Exists(Path.Combine(e.Folder, "Game")));
        Assert.Contains($"'{e.Folder}'", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null from Refusal means accepted. Several rows lie close to refused ones: /tmp is refused
    /// but /tmp/pebble is not, /usr/local/bin is but /usr/local/games/pebble is not, and the home
    /// folder is but a folder inside it is not.
    /// </summary>
    [Theory]
    [InlineData("/tmp/pebble")]
    [InlineData("/var/tmp/pebble")]
    [InlineData("/opt/games/pebble")]
    [InlineData("/mnt/data/pebble")]
    [InlineData("/usr/local/games/pebble")]
    [InlineData("/run/user/1000/pebble")]
    [InlineData("~/.local/share/Pebblewing")]
    [InlineData("~/games")]
    public void Ordinary_folders_are_accepted_as_data_folders(string folder)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Null(DataFolder.Refusal(folder.Replace("~", home, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_data_folder_from_the_environment_or_the_default_is_named_in_full_when_refused()
    {
        const string variable = "PEBBLEWING_TEST_ONLY_DATA_DIR";
        var blocker = Path.Combine(_Folder, "a-file");
        // No folder can be made beneath a regular file, whatever rights the user has, which makes
        // the failure below dependable.
        File.WriteAllText(blocker, "in the way");
        var oldVariable = Environment.GetEnvironmentVariable(variable);
        var oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable(variable, "/etc");
            var fromEnvironment = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(null, "Game", variable));
            Assert.Equal(("/etc", DataFolderSource.Environment), (fromEnvironment.Folder, fromEnvironment.ChosenBy));

            // The default place cannot be made (a file stands where its parent should be).
            Environment.SetEnvironmentVariable(variable, null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", blocker);
            // A blank override counts as none, and the variable was just removed, so the choice
            // falls to the default: XDG_DATA_HOME with "Game" added.
            var fromDefault = Assert.Throws<DataFolderException>(() => DataFolder.Resolve("  ", "Game", variable));
            Assert.Equal((Path.Combine(blocker, "Game"), DataFolderSource.Default), (fromDefault.Folder, fromDefault.ChosenBy));
            Assert.Contains($"'{Path.Combine(blocker, "Game")}'", fromDefault.Message, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, oldVariable);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
        }
    }

    [Fact]
    public void A_link_to_a_system_folder_is_refused_like_the_folder()
    {
        var link = Path.Combine(_Folder, "looks-fine");
        Directory.CreateSymbolicLink(link, "/etc");
        var e = Assert.Throws<DataFolderException>(() => DataFolder.Resolve(link, "Game", "PEBBLEWING_TEST_ONLY_DATA_DIR"));
        // Folder keeps the path the user gave, while the reason names the link's target; without
        // the latter the refusal would be hard to understand.
        Assert.Equal(link, e.Folder);
        Assert.Contains("/etc", e.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three public fields and one property: System.Text.Json skips fields unless told otherwise,
    /// so both sorts are needed. The starting values differ from the type defaults, which makes an
    /// untouched member recognisable.
    /// </summary>
    public sealed class Settings
    {
        public int Level = 1;
        public string Name = "bird";
        public List<int> Scores = [1];
        public bool Music { get; set; } = true;
    }

    [Fact]
    public void Populate_overwrites_only_the_members_present()
    {
        var target = new Settings();
        // Name is absent and keeps "bird", and Unknown is ignored. Scores is replaced and not
        // added to: [1] becomes [3, 4], not [1, 3, 4].
        EngineJson.Populate(target, "{\"Level\": 7, \"Scores\": [3, 4], \"Music\": false, \"Unknown\": 1}");
        Assert.Equal(7, target.Level);
        Assert.Equal("bird", target.Name);
        Assert.Equal([3, 4], target.Scores);
        Assert.False(target.Music);

        // A value that does not fit changes nothing, not even the members before it.
        Assert.Throws<JsonException>(() => EngineJson.Populate(target, "{\"Name\": \"x\", \"Level\": \"high\"}"));
        Assert.Equal("bird", target.Name);
        // The root must be an object, because an array has no member names to match.
        Assert.Throws<JsonException>(() => EngineJson.Populate(target, "[1]"));
    }

    [Fact]
    public void Fields_round_trip_and_nodes_read_safely()
    {
        var json = EngineJson.Serialize(new Settings { Level = 3, Name = "x" });
        Assert.Contains("\"Level\":3", json, StringComparison.Ordinal);
        Assert.Equal(3, EngineJson.Deserialize<Settings>(json)!.Level);
        Assert.False(EngineJson.TryDeserialize<Settings>("{broken", out _));

        var node = EngineJson.ParseNode("{\"a\": 5, \"b\": \"t\", \"c\": 1.5, \"d\": true}");
        Assert.True(EngineJson.TryGetInt(node, "a", out var a) && a == 5);
        // 1.5 is refused as an int instead of being cut to 1.
        Assert.False(EngineJson.TryGetInt(node, "c", out _));
        Assert.True(EngineJson.TryGetDouble(node, "c", out var c) && c == 1.5);
        Assert.Equal("t", EngineJson.GetString(node, "b"));
        // The getters do not convert: the number 5 read as a string gives null, not "5".
        Assert.Null(EngineJson.GetString(node, "a"));
        Assert.True(EngineJson.TryGetBool(node, "d", out var d) && d);
        // Broken text gives a null node where Deserialize-style parsing would throw.
        Assert.Null(EngineJson.ParseNode("{nope"));
    }
}
