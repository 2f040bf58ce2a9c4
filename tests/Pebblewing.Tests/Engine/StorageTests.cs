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

        Prefs.DeleteAll();
        Prefs.Save();
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_Folder, "prefs.json")).Trim());
    }

    [Theory]
    [InlineData("{\"coins\": {\"i\": 5")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_prefs_file_is_reported_kept_aside_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_Folder, "prefs.json");
        File.WriteAllText(path, content);
        var errors = new List<string>();
        EngineLog.Enabled = false;
        EngineLog.MessageReceived += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        using var test = new EngineTestHost(dataPath: _Folder);
        Assert.False(Prefs.HasKey("coins"));
        Assert.Contains(errors, e => e.Contains("damaged", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(path + ".damaged"));

        Prefs.SetInt("coins", 1);
        Prefs.Save();
        Assert.Equal(1, JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("coins").GetProperty("i").GetInt32());
    }

    [Fact]
    public void A_bad_entry_is_skipped_and_the_good_ones_kept()
    {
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
        var path = Path.Combine(_Folder, "sub", "save.txt");
        AtomicFile.WriteAllText(path, "first");
        AtomicFile.WriteAllText(path, "second ✓");
        Assert.Equal("second ✓", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));

        AtomicFile.WriteAllBytes(path, [1, 2, 3], tempPath: path + ".trk");
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".trk"));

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
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(blocked, "new"));
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(2, Directory.GetFileSystemEntries(_Folder).Length);
    }

    [Fact]
    public void Data_folder_prefers_the_override_then_the_environment()
    {
        var over = Path.Combine(_Folder, "override");
        Assert.Equal(over, DataFolder.Resolve(over));
        Assert.True(Directory.Exists(over));
        var fromEnv = Path.Combine(_Folder, "env");
        var old = Environment.GetEnvironmentVariable("PEBBLEWING_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("PEBBLEWING_DATA_DIR", fromEnv);
            Assert.Equal(fromEnv, DataFolder.Resolve(null));
            Assert.Equal(over, DataFolder.Resolve(over));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PEBBLEWING_DATA_DIR", old);
        }
    }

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
        EngineJson.Populate(target, "{\"Level\": 7, \"Scores\": [3, 4], \"Music\": false, \"Unknown\": 1}");
        Assert.Equal(7, target.Level);
        Assert.Equal("bird", target.Name);
        Assert.Equal([3, 4], target.Scores);
        Assert.False(target.Music);

        // A value that does not fit changes nothing, not even the members before it.
        Assert.Throws<JsonException>(() => EngineJson.Populate(target, "{\"Name\": \"x\", \"Level\": \"high\"}"));
        Assert.Equal("bird", target.Name);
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
        Assert.False(EngineJson.TryGetInt(node, "c", out _));
        Assert.True(EngineJson.TryGetDouble(node, "c", out var c) && c == 1.5);
        Assert.Equal("t", EngineJson.GetString(node, "b"));
        Assert.Null(EngineJson.GetString(node, "a"));
        Assert.True(EngineJson.TryGetBool(node, "d", out var d) && d);
        Assert.Null(EngineJson.ParseNode("{nope"));
    }
}
