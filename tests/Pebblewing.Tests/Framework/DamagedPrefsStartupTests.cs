/*
 * Boots the game on a data folder whose preferences file has been spoilt beforehand, then inspects
 * both the running game and what it left on disk. Named cases come from BadEntries: Make builds
 * the entry and the theory checks the copy kept aside according to its kind. Generated cases come
 * from Spoil, which damages the bytes of Good using a seeded stream; LaunchGeneratedSlice launches
 * a quarter of them, and the nested classes each run one quarter. The folder belongs to the test
 * instance, while Prefs and ApplicationVersionManager are read as static state, so they must be
 * checked while the harness or host that loaded them is still alive.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Tests.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>
/// Damaged preferences through the real start-up: whatever stands where "prefs.json" should be, the game reaches
/// its game scene, the damaged entry is kept aside (in a bounded rotation) and the launch is not a first launch.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Long)]
public sealed class DamagedPrefsStartupTests : IDisposable
{
    /// <summary>
    /// The text holds 123 characters but 126 UTF-8 bytes, because é takes two bytes and ✓ takes
    /// three. Byte-level damage can therefore also land inside a multi-byte character.
    /// </summary>
    private const string Good =
        "{\"LastKnownApplicationVersionString\": {\"s\": \"1.0.0\"}, \"coins\": {\"i\": 120}, \"volume\": {\"f\": 0.5}, \"name\": {\"s\": \"Pébble ✓\"}}";

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its folder from its own
    /// call here and constructor and Dispose bracket one case.
    /// </summary>
    private readonly string _Folder = TestFolders.ForInProcessGame("pebblewing-damaged-prefs-");

    public DamagedPrefsStartupTests() => Directory.CreateDirectory(_Folder);

    public void Dispose()
    {
        // An IOException during clean-up is swallowed so that a folder which cannot be deleted
        // does not fail a test that has already passed.
        try
        {
            Directory.Delete(_Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string PrefsPath => Path.Combine(_Folder, PrefsStore.FileName);

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Join(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// These texts are also the keys of the switches in Make and in the theory. A new entry needs a
    /// branch in Make, or Make throws ArgumentException; without a branch in the theory it is
    /// compared byte for byte.
    /// </summary>
    public static TheoryData<string> BadEntries =>
    [
        "invalid UTF-8 in a value",
        "invalid UTF-8 in a key",
        "a lone surrogate escape in a value",
        "a lone surrogate escape in a key",
        "truncated",
        "nested past any depth",
        "larger than any preferences file",
        "a named pipe",
        "a link to /dev/zero",
        "a folder",
    ];

    /// <summary>Puts the bad entry in place; returns the bytes of a plain file, or null for the other kinds.</summary>
    private byte[]? Make(string what)
    {
        var path = PrefsPath;
        // The surrogate cases are plain ASCII on disk, so they pass UTF-8 decoding and fail only
        // when the escape is turned into text. The truncated case keeps 61 of 123 characters and
        // so ends right after "coins" in quotes, before its colon. Entries that are not plain
        // bytes fall to null and are built by the second switch.
        var bytes = what switch
        {
            "invalid UTF-8 in a value" => Join(Bytes("{\"K\":{\"s\":\""), [0xFF], Bytes("\"}}")),
            "invalid UTF-8 in a key" => Join(Bytes("{\""), [0xC3, 0x28], Bytes("\":{\"i\":1}}")),
            "a lone surrogate escape in a value" => Bytes("{\"K\":{\"s\":\"\\ud800\"}}"),
            "a lone surrogate escape in a key" => Bytes("{\"\\udc00x\":{\"i\":1}}"),
            "truncated" => Bytes(Good[..(Good.Length / 2)]),
            "nested past any depth" => Bytes("{\"K\":" + new string('[', 300) + new string(']', 300) + "}"),
            _ => null,
        };
        if (bytes != null)
        {
            File.WriteAllBytes(path, bytes);
            return bytes;
        }
        switch (what)
        {
            case "larger than any preferences file":
                using (var big = new FileStream(path, FileMode.CreateNew))
                {
                    // Setting the length gives the file its size without writing content, and one
                    // byte over the limit is the smallest size that counts as too large.
                    big.SetLength(PrefsStore.MaxFileBytes + 1);
                }
                break;
            case "a named pipe":
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    // The exit code can be read only after the process has ended, and the pipe
                    // must exist before the game boots.
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "a link to /dev/zero":
                // Reading this device never reaches an end, so a loader that followed the link and
                // read to the end would hang instead of failing.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a folder":
                // Creating the inner folder also creates the one at the preferences path. The
                // inner one later proves that the folder was moved with its content rather than
                // replaced by an empty one.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            default:
                throw new ArgumentException(what);
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_prefs_entry_is_kept_aside_and_the_game_starts_with_a_good_store(string what)
    {
        var bytes = Make(what);

        // The harness is disposed at the end of this block, before the folder is examined, so the
        // checks below see what a closed game leaves behind.
        using (var harness = GameHarness.BootGame(dataPath: _Folder))
        {
            Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene, 600), what);
            Assert.Empty(harness.Errors);
            Assert.True(Prefs.FoundDamaged, what);
            Assert.False(ApplicationVersionManager.IsFirstLaunch);
            harness.Step(10);
        }

        // Number 1 is the newest copy: the generated runs find each freshly damaged file under it
        // although older copies already exist.
        var aside = SafeFile.AsideName(PrefsPath, 1);
        switch (what)
        {
            case "a named pipe":
                // The pipe is examined without being opened, since opening a pipe for reading
                // blocks until something opens it for writing.
                Assert.True(File.Exists(aside) && !SafeFile.IsRegularFile(aside), "the pipe was not moved aside");
                break;
            case "a link to /dev/zero":
                // LinkTarget reads the link itself and does not follow it, so this shows that the
                // link was moved and not its target copied.
                Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
                break;
            case "a folder":
                Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
                break;
            case "larger than any preferences file":
                Assert.Equal(PrefsStore.MaxFileBytes + 1, new FileInfo(aside).Length);
                break;
            default:
                // The byte cases arrive here, where Make returned the written content, so the kept
                // copy must match it exactly, with nothing repaired or re-encoded.
                Assert.Equal(bytes, File.ReadAllBytes(aside));
                break;
        }
        // The game saved a store of its own in the damaged entry's place: a plain file the next launch reads.
        Assert.True(SafeFile.IsRegularFile(PrefsPath));
        Assert.True(SafeFile.ReadText(PrefsPath).Ok);
        // A fresh host loads the same folder again, which shows that the saved store reads cleanly
        // and that the damage flag does not carry over from the previous launch.
        using (new EngineTestHost(dataPath: _Folder))
        {
            Assert.False(Prefs.FoundDamaged);
            Assert.Equal(PebblewingGame.ApplicationVersion, Prefs.GetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY));
        }
    }

    [Fact]
    public void A_launch_after_the_prefs_file_was_damaged_is_neither_a_first_launch_nor_loses_the_configuration_cache()
    {
        // This launch exists to make the game write its own preferences file, which is then spoilt
        // below.
        using (var first = GameHarness.BootGame(dataPath: _Folder))
        {
            Assert.True(first.RunUntilSceneActive(PebblewingGame.GameScene, 600));
            Assert.Empty(first.Errors);
        }
        // A reply from the server the last launch kept, and the whole preferences file spoilt by one byte.
        var cache = Path.Combine(_Folder, "baboy");
        File.WriteAllText(cache, "{}");
        var spoilt = File.ReadAllBytes(PrefsPath);
        // The byte 0xFF occurs nowhere in valid UTF-8, so the file becomes undecodable wherever
        // its middle happens to fall.
        spoilt[spoilt.Length / 2] = 0xFF;
        File.WriteAllBytes(PrefsPath, spoilt);

        using (var second = GameHarness.BootGame(dataPath: _Folder))
        {
            // Checked before any scene is awaited, because booting alone must already have loaded
            // the preferences and noticed the damage.
            Assert.True(Prefs.FoundDamaged);
            Assert.False(ApplicationVersionManager.IsFirstLaunch);
            Assert.True(second.RunUntilSceneActive(PebblewingGame.GameScene, 600));
            Assert.Empty(second.Errors);
            Assert.NotNull(ApplicationVersionManager.Manager);
            Assert.False(ApplicationVersionManager.IsAppVersionUpdated); // the version the last launch recorded was read back
        }
        // Dropping this cache is what a launch wrongly taken for a first one would risk, so its
        // survival is checked after the second game has closed.
        Assert.True(File.Exists(cache));
        Assert.Equal(spoilt, File.ReadAllBytes(SafeFile.AsideName(PrefsPath, 1)));
    }

    [Fact]
    public void With_the_file_and_its_backup_both_damaged_the_launch_starts_empty_but_is_no_first_launch()
    {
        File.WriteAllText(PrefsPath, "{\"LastKnown");
        // An empty array is well-formed JSON but not an object, so the backup is refused for its
        // shape while the main file is refused for ending too early.
        File.WriteAllText(PrefsPath + PrefsStore.BackupSuffix, "[]");
        using var test = new EngineTestHost(dataPath: _Folder);
        Assert.True(Prefs.FoundDamaged);
        Assert.False(Prefs.HasKey(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY));
        // With the version key gone, the store looks like that of a new player; the damage that
        // was found is what tells the two apart.
        Assert.False(ApplicationVersionManager.IsFirstLaunch);
        Assert.Equal("[]", File.ReadAllText(SafeFile.AsideName(PrefsPath + PrefsStore.BackupSuffix, 1)));
    }

    /// <summary>The 500 generated files are launched in this many classes of their own, which run side by side.</summary>
    private const int Slices = 4;

    // Every file is drawn from the one seeded stream in order, so each slice launches exactly the files the whole run
    // would, those whose number falls to it, one after another on its own data folder, where the kept copies pile up.
    private void LaunchGeneratedSlice(int slice)
    {
        // The fixed seed makes a failure repeatable: the run number and the hexadecimal bytes in
        // the message identify the file.
        var random = new Random(20240611);
        var damaged = 0;
        var launched = 0;
        for (var run = 0; run < 500; run++)
        {
            // This must stay ahead of the skip below. Drawing only for the slice's own runs would
            // move the random stream differently in each slice, and the four would no longer share
            // one set of files.
            var bytes = Spoil(Bytes(Good), random);
            // Slice 1, for example, launches runs 1, 5, 9 and so on up to 497, which makes 125
            // launches.
            if (run % Slices != slice)
            {
                continue;
            }
            launched++;
            File.WriteAllBytes(PrefsPath, bytes);
            // The previous launch may have left a backup, from which a damaged file could be
            // restored. Deleting it makes every launch depend on the generated bytes alone; a
            // missing file is no error here.
            File.Delete(PrefsPath + PrefsStore.BackupSuffix);
            using (var harness = GameHarness.BootGame(dataPath: _Folder))
            {
                var where = $"run {run}: {Convert.ToHexString(bytes)}";
                Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene, 600), where);
                Assert.Empty(harness.Errors);
                // Some generated files remain readable, so the expected outcome is not known in
                // advance. The game's own verdict picks the check: an exact copy set aside, or
                // bytes that ReadsAsAStore accepts.
                if (Prefs.FoundDamaged)
                {
                    damaged++;
                    Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(SafeFile.AsideName(PrefsPath, 1))), where);
                }
                else
                {
                    // Read as it stood: then it was a store the loader can use, and it still is.
                    Assert.True(ReadsAsAStore(bytes), where);
                }
            }
            Assert.True(SafeFile.ReadText(PrefsPath).Ok, $"run {run} left no good preferences file");
        }

        // Three in five or more of the generated files are damaged, in every share of them.
        Assert.InRange(damaged, launched * 3 / 5, launched);
        // At least 75 of the 125 launches found damage, so the rotation has had ample chance to
        // fill. Equality with the limit fails both when old copies pile up and when too few are
        // kept.
        var kept = Directory.GetFileSystemEntries(_Folder, PrefsStore.FileName + SafeFile.DamagedSuffix + "*");
        Assert.Equal(SafeFile.MaxDamagedCopies, kept.Length);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class FirstQuarter : IDisposable
    {
        /// <summary>
        /// Constructing the outer class here creates a separate data folder, so quarters running at
        /// the same time do not overwrite each other's preferences file.
        /// </summary>
        private readonly DamagedPrefsStartupTests _Run = new();

        /// <summary>
        /// xUnit disposes the nested instance but knows nothing of the one it holds, so the call is
        /// passed on to delete that folder.
        /// </summary>
        public void Dispose() => _Run.Dispose();

        [Fact]
        public void A_quarter_of_five_hundred_generated_damaged_files_never_stop_the_start_up_and_the_kept_copies_stay_bounded() => _Run.LaunchGeneratedSlice(0);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class SecondQuarter : IDisposable
    {
        private readonly DamagedPrefsStartupTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void A_quarter_of_five_hundred_generated_damaged_files_never_stop_the_start_up_and_the_kept_copies_stay_bounded() => _Run.LaunchGeneratedSlice(1);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class ThirdQuarter : IDisposable
    {
        private readonly DamagedPrefsStartupTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void A_quarter_of_five_hundred_generated_damaged_files_never_stop_the_start_up_and_the_kept_copies_stay_bounded() => _Run.LaunchGeneratedSlice(2);
    }

    /// <summary>
    /// The slice numbers 0 to 3 together must cover every remainder of Slices. Changing that
    /// constant without adding or removing such a class would leave runs out or launch none for a
    /// number.
    /// </summary>
    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class FourthQuarter : IDisposable
    {
        private readonly DamagedPrefsStartupTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void A_quarter_of_five_hundred_generated_damaged_files_never_stop_the_start_up_and_the_kept_copies_stay_bounded() => _Run.LaunchGeneratedSlice(3);
    }

    /// <summary>True when the bytes are a JSON object whose every name and text decodes: what the loader accepts.</summary>
    private static bool ReadsAsAStore(byte[] bytes)
    {
        try
        {
            // The default decoder replaces bad bytes with U+FFFD and would hide the damage, so
            // this one is told to throw.
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            // GetString keeps a leading byte order mark as a character, which the JSON parser
            // would reject, so it is trimmed first. Parsing also fails beyond the default depth of
            // 64.
            using var document = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                // Parsing does not decode escapes. Reading the name does, and a lone surrogate
                // then throws InvalidOperationException, which the catch below turns into false.
                // The same holds for the inner names and texts.
                _ = entry.Name;
                if (entry.Value.ValueKind == JsonValueKind.Object)
                {
                    foreach (var value in entry.Value.EnumerateObject())
                    {
                        _ = value.Name;
                        if (value.Value.ValueKind == JsonValueKind.String)
                        {
                            _ = value.Value.GetString();
                        }
                    }
                }
            }
            return true;
        }
        catch (Exception e) when (e is DecoderFallbackException or JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>One or two of the ways a file gets spoilt: cut short, bytes changed, bad sequences, broken escapes, garbage.</summary>
    private static byte[] Spoil(byte[] good, Random random)
    {
        var bytes = new List<byte>(good);
        var changes = 1 + random.Next(2);
        for (var c = 0; c < changes; c++)
        {
            // The upper bound includes the position after the last byte, so insertions can append,
            // and an earlier change that emptied the list still leaves 0 as a valid draw.
            var at = random.Next(bytes.Count + 1);
            switch (random.Next(9))
            {
                // When the position drawn is the very end, nothing is cut and the file stays as it
                // was, which is one way a run yields an undamaged store.
                case 0:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 1:
                    // The limit is drawn again on every pass, so between one and four bytes are
                    // written, with higher counts less likely. Drawing it once would alter the
                    // whole random stream after it.
                    for (var i = 0; i < 1 + random.Next(4) && bytes.Count > 0; i++)
                    {
                        bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
                    }
                    break;
                case 2:
                    byte[][] invalid = [[0xFF], [0xC0, 0x80], [0xED, 0xA0, 0x80], [0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xE2, 0x82]];
                    bytes.InsertRange(at, invalid[random.Next(invalid.Length)]);
                    break;
                case 3:
                    // The start index is clamped to the last byte, or to 0 for an empty list, so
                    // the search stays in range. The escape goes right after the next quote:
                    // inside the text if that quote opens one, outside it if it closes one. With
                    // no quote ahead it goes in at the drawn position.
                    var quote = bytes.IndexOf((byte)'"', Math.Min(at, Math.Max(0, bytes.Count - 1)));
                    bytes.InsertRange(quote < 0 ? at : quote + 1, Bytes(random.Next(2) == 0 ? "\\ud800" : "\\udfff"));
                    break;
                case 4:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(20)));
                    break;
                case 5:
                    var garbage = new byte[random.Next(200)];
                    random.NextBytes(garbage);
                    bytes.InsertRange(at, garbage);
                    break;
                case 6:
                    // The run is 65 to 264 brackets long, so even the shortest passes the parser's
                    // depth of 64. Inside a quoted text, however, they are mere characters and the
                    // file stays readable.
                    bytes.InsertRange(at, Bytes(new string('[', 65 + random.Next(200))));
                    break;
                case 7:
                    var structural = "{}[]:,\"\\"u8.ToArray();
                    if (bytes.Count > 0)
                    {
                        bytes[random.Next(bytes.Count)] = structural[random.Next(structural.Length)];
                    }
                    break;
                default:
                    // Both prefixes contain a zero byte, which JSON does not allow before the root
                    // value, so trimming a byte order mark does not make the file readable.
                    bytes.InsertRange(0, random.Next(2) == 0 ? [0xEF, 0xBB, 0xBF, 0x00] : [0x00, 0x00]);
                    break;
            }
        }
        return [.. bytes];
    }
}
