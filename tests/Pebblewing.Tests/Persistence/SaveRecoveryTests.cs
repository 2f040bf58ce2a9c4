/*
 * Drives whole game launches against a main file and a backup file in a temporary folder, and
 * judges them by the loaded values and by what is on disk afterwards. Most tests call PlayAndSave
 * first to get a matching pair, spoil one or both files with plain file writes, then open a
 * GameLaunch on the same DataPath. Coin counts are the tracer: 500 is the saved progress, and a
 * different number shows which record was loaded or written. LocalUser is static, so it is read
 * while a launch is open. The small helpers at the end edit stored JSON and create or recognise
 * odd file system entries.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

/// <summary>
/// Launches of the real game over a save pair that was damaged or edited between launches: what loads, what
/// is kept aside, and that the good copy is never replaced by a bad one.
/// </summary>
public sealed partial class SaveRecoveryTests : IDisposable
{
    /// <summary>
    /// The coin damage row searches for the literal text "CoinCount":500, so changing this number
    /// means changing that row too.
    /// </summary>
    private const int Coins = 500;

    private readonly LaunchFolder _Folder = new("recovery", inProcessOnly: true);

    private string DataPath => _Folder.DataPath;

    private string MainPath => _Folder.MainPath;

    private string BackupPath => _Folder.BackupPath;

    public void Dispose() => _Folder.Dispose();

    public static TheoryData<string, string> CheckNameDamage() => new()
    {
        // layout of the good file, second change besides the damaged check name
        { "current", "coins" },
        { "current", "last member" },
        { "current", "marker name" },
        { "before the marker", "coins" },
        { "before the marker", "last member" },
    };

    /// <summary>
    /// A file without a check still loads, as the wrongly typed member test shows. Damaging the
    /// check's name could therefore make a current file pass for an unchecked one, and the second
    /// changed byte would slip in as real data. Both layouts must fall back to the backup instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckNameDamage))]
    public void A_damaged_check_name_with_one_more_changed_byte_is_rejected_and_the_good_backup_stays(string layout, string secondChange)
    {
        var good = PlayAndSave();
        var json = Decoded(good);
        if (layout == "before the marker")
        {
            // As the previous build wrote it: the check, no marker.
            var body = CheckMember().Replace(json.Replace("\"#format\":2,", string.Empty, StringComparison.Ordinal), "}");
            // The old check member is cut off and Seal is run on the shorter body, because the
            // check has to match the text without the marker. The backup gets this version as
            // well, so the good copy has the same layout as the damaged main file.
            json = Encoding.UTF8.GetString(SaveText.Seal(Encoding.UTF8.GetBytes(body)));
            File.WriteAllText(BackupPath, XorEncryption.Default.Encode(json));
        }
        // One letter changes and the length stays the same: the second c of check becomes d. The
        // hash value itself is left alone.
        var damaged = Once(json, "\"#check\"", "\"#chedk\"");
        // The fallback arm serves "last member": a SaveGeneration of 0 becomes 1 and another value
        // becomes 0, so the number differs from the stored one whatever the first launch counted
        // up to.
        damaged = secondChange switch
        {
            "coins" => Once(damaged, "\"CoinCount\":500", "\"CoinCount\":900"),
            "marker name" => Once(damaged, "\"#format\"", "\"#formbt\""),
            _ => LastMember().Replace(damaged, m => m.Groups[1].Value + (m.Groups[2].Value == "0" ? "1" : "0") + m.Groups[3].Value),
        };
        var damagedText = XorEncryption.Default.Encode(damaged);
        File.WriteAllText(MainPath, damagedText);
        var backupBefore = File.ReadAllText(BackupPath);

        using (var launch = new GameLaunch(DataPath))
        {
            Assert.True(launch.StartToGameScene());
            Assert.Equal(SaveLoadSource.Backup, launch.Persistence.LastLoadResult!.Source);
            Assert.Equal(Coins, LocalUser.CoinCount);
            launch.Settle();
        }

        // The copy kept aside must equal the damaged text exactly. The pair is compared by decoded
        // coin count instead, since the launch may write it again with other bytes; 900 coins in
        // either file would mean the damaged record had won.
        Assert.Equal(damagedText, File.ReadAllText(SafeFile.AsideName(MainPath, 1)));
        Assert.Equal(SaveFileLoader.Decode(backupBefore)!.CoinCount, SaveFileLoader.Decode(File.ReadAllText(BackupPath))!.CoinCount);
        Assert.Equal(Coins, SaveFileLoader.Decode(File.ReadAllText(MainPath))!.CoinCount);
    }

    /// <summary>
    /// The second column must occur in the serialized record built by the test, or Once fails.
    /// 2147483648 and -2147483649 lie one step outside the int range at either end. The PlayerData
    /// row turns the object into an array and hands its old contents to a member named Unused,
    /// which keeps the JSON well formed.
    /// </summary>
    public static TheoryData<string, string, string> BadMembers() => new()
    {
        // member, as the file held it, as it was damaged
        { "LevelProgressionData.TotalLevelsFinished", "\"TotalLevelsFinished\":5", "\"TotalLevelsFinished\":null" },
        { "LevelProgressionData.CurrentClassicLevel", "\"CurrentClassicLevel\":6", "\"CurrentClassicLevel\":\"6\"" },
        { "LevelProgressionData.CurrentClassicLevel", "\"CurrentClassicLevel\":6", "\"CurrentClassicLevel\":6.5" },
        { "LevelProgressionData.CurrentClassicLevel", "\"CurrentClassicLevel\":6", "\"CurrentClassicLevel\":true" },
        { "SettingsData.MusicEnabled", "\"MusicEnabled\":false", "\"MusicEnabled\":\"yes\"" },
        { "TotalLayedEggCount", "\"TotalLayedEggCount\":77", "\"TotalLayedEggCount\":2147483648" },
        { "CoinCount", "\"CoinCount\":777", "\"CoinCount\":-2147483649" },
        { "PlayerData", "\"PlayerData\":{", "\"PlayerData\":[],\"Unused\":{" },
    };

    [Theory]
    [MemberData(nameof(BadMembers))]
    public void One_wrongly_typed_member_takes_its_new_record_value_and_the_rest_of_the_record_is_kept(string member, string stored, string damaged)
    {
        // A file as a build before checks wrote it (nothing to verify), with one member of the wrong type.
        var record = new SaveFile { CoinCount = 777, TotalLayedEggCount = 77 };
        record.PlayerData.PlayerName = "Robin";
        record.LevelProgressionData.CurrentClassicLevel = 6;
        record.LevelProgressionData.TotalLevelsFinished = 5;
        record.SettingsData.MusicEnabled = false;
        var json = Once(SaveJson.Serialize(record), stored, damaged);
        // No launch has run in this test yet, so the folder is made here; CreateDirectory does
        // nothing when it already exists.
        Directory.CreateDirectory(_Folder.SaveFolder);
        var text = XorEncryption.Default.Encode(json);
        File.WriteAllText(MainPath, text);

        using var launch = new GameLaunch(DataPath);
        Assert.True(launch.StartToGameScene());

        var result = launch.Persistence.LastLoadResult!;
        Assert.Equal(SaveLoadSource.MainFile, result.Source);
        // Three records are compared as JSON: what was stored before the damage, what a new record
        // holds, and what the game has loaded. Reading them by path lets one loop cover numbers,
        // text and switches alike.
        var expected = JsonDocument.Parse(SaveJson.Serialize(record)).RootElement;
        var fresh = JsonDocument.Parse(SaveJson.Serialize(new SaveFile())).RootElement;
        var loaded = JsonDocument.Parse(SaveJson.Serialize(PersistenceManager.GetCurrentSaveFile()!)).RootElement;
        string[] progress = ["CoinCount", "TotalLayedEggCount", "PlayerData._PlayerName", "LevelProgressionData.CurrentClassicLevel",
            "LevelProgressionData.TotalLevelsFinished", "SettingsData.MusicEnabled"];
        foreach (var path in progress)
        {
            // A damaged object resets what lies beneath it, hence the prefix test. With member
            // "PlayerData", the path "PlayerData._PlayerName" is expected from the new record
            // while CoinCount must still be 777. The added dot stops a member from matching a
            // longer name that merely begins the same way.
            var wanted = path == member || path.StartsWith(member + ".", StringComparison.Ordinal) ? At(fresh, path) : At(expected, path);
            Assert.True(wanted == At(loaded, path), $"{path}: {At(loaded, path)}, expected {wanted}");
        }
        // The surrounding quotes make the match exact, so a report about a longer dotted path
        // ending in CoinCount would not count as one about "CoinCount".
        Assert.Contains(launch.Errors, line => line.Contains("\"" + member + "\"", StringComparison.Ordinal));
        Assert.Contains(result.Problems, problem => problem.Contains("\"" + member + "\"", StringComparison.Ordinal));
        // The untouched text is kept aside even though the main file was the one loaded, because
        // the next save would otherwise wipe out the only trace of the replaced value.
        Assert.Equal(text, File.ReadAllText(SafeFile.AsideName(MainPath, 1)));
    }

    public enum Edited
    {
        MainOnly = 0,
        Both = 1,
    }

    /// <summary>
    /// With matching on and both files edited nothing acceptable is left, so the game starts at 0
    /// coins. With only the main file edited the backup supplies 500. With matching off the edited
    /// 99,999 loads, which proves that the edit is otherwise a valid save.
    /// </summary>
    [Theory]
    [InlineData(true, Edited.Both, 0)]
    [InlineData(true, Edited.MainOnly, Coins)]
    [InlineData(false, Edited.Both, 99_999)]
    public void With_hash_matching_on_no_file_that_fails_its_hash_loads(bool hashMatching, Edited edited, int expectedCoins)
    {
        PlayAndSave();
        if (hashMatching)
        {
            File.WriteAllText(Path.Combine(DataPath, "baboy"), """{"EnableFeatures":{"SaveFileHashMatching":true}}""");
        }

        // Edited by someone who knows the format: the text passes its check, but not the stored hash.
        var record = SaveFileLoader.Decode(File.ReadAllText(MainPath))!;
        record.CoinCount = 99_999;
        var editedText = SaveText.Encode(record);
        File.WriteAllText(MainPath, editedText);
        if (edited == Edited.Both)
        {
            File.WriteAllText(BackupPath, editedText);
        }

        using (var launch = new GameLaunch(DataPath))
        {
            Assert.True(launch.StartToGameScene());
            // Confirms that the setting reached the running game; without this, a configuration
            // file that was never read would show up only as a puzzling coin count.
            Assert.Equal(hashMatching, SharedAppConfig.LocalConfig!.EnableFeatures.SaveFileHashMatching);
            Assert.Equal(expectedCoins, LocalUser.CoinCount);
            launch.Settle();
        }

        if (hashMatching)
        {
            // What failed is kept aside; what the launch wrote carries a hash the next launch accepts.
            Assert.Equal(editedText, File.ReadAllText(SafeFile.AsideName(MainPath, 1)));
            if (edited == Edited.Both)
            {
                Assert.Equal(editedText, File.ReadAllText(SafeFile.AsideName(BackupPath, 1)));
            }

            // A second launch proves that the pair written after the rejection is accepted under
            // the same setting. In the first case that means a main file holding 0 coins, loaded
            // as a main file and not rebuilt as a new record.
            using var next = new GameLaunch(DataPath);
            Assert.True(next.StartToGameScene());
            Assert.Equal(SaveLoadSource.MainFile, next.Persistence.LastLoadResult!.Source);
            Assert.Equal(expectedCoins, LocalUser.CoinCount);
        }
    }

    [Fact]
    public void A_damaged_backup_beside_a_good_main_file_is_copied_before_the_next_pair_replaces_it()
    {
        PlayAndSave();
        File.WriteAllText(BackupPath, "damaged backup");

        using (var launch = new GameLaunch(DataPath))
        {
            Assert.True(launch.StartToGameScene());
            Assert.Equal(SaveLoadSource.MainFile, launch.Persistence.LastLoadResult!.Source);
            // The changed count makes this launch save. The backup path must then hold 501, while
            // the damaged text survives under the first aside name.
            LocalUser.CoinCount = Coins + 1;
            LocalUser.ApplyChanges();
            launch.Settle();
        }

        Assert.Equal("damaged backup", File.ReadAllText(SafeFile.AsideName(BackupPath, 1)));
        Assert.Equal(Coins + 1, SaveFileLoader.Decode(File.ReadAllText(BackupPath))!.CoinCount);
    }

    [Fact]
    public void Saving_goes_on_when_every_name_for_a_kept_copy_is_taken()
    {
        PlayAndSave();
        // Copies kept by earlier launches, under every name this or an earlier build ever used.
        File.WriteAllText(MainPath + SafeFile.DamagedSuffix, "old copy");
        // Fills aside names 1 to 19 in addition to the bare suffix, so a launch that only looked
        // for a free name would find none here.
        for (var i = 1; i < 20; i++)
        {
            File.WriteAllText(SafeFile.AsideName(MainPath, i), "old copy " + i);
        }

        // Counted once the old copies exist. The main file is already among the entries, so
        // overwriting it next leaves the number as it is, and the final comparison measures only
        // what the launches add.
        var entriesBefore = Directory.GetFileSystemEntries(_Folder.SaveFolder).Length;
        File.WriteAllText(MainPath, "damaged main");

        // Only the first launch meets the damaged text; the next two should start from good saves.
        // Aside name 1 must therefore lose "old copy 1" to "damaged main" and then stay put, while
        // the coins end at 503.
        for (var launchNumber = 1; launchNumber <= 3; launchNumber++)
        {
            using var launch = new GameLaunch(DataPath);
            Assert.True(launch.StartToGameScene());
            LocalUser.CoinCount = Coins + launchNumber;
            LocalUser.ApplyChanges();
            launch.Settle();
        }

        Assert.Equal(Coins + 3, SaveFileLoader.Decode(File.ReadAllText(MainPath))!.CoinCount);
        Assert.Equal("damaged main", File.ReadAllText(SafeFile.AsideName(MainPath, 1)));
        Assert.True(Directory.GetFileSystemEntries(_Folder.SaveFolder).Length <= entriesBefore, "the kept copies grew past their bound");
    }

    public enum Entry
    {
        NamedPipe = 0,
        LinkToDevZero = 1,
        Folder = 2,
        HugeFile = 3,
    }

    /// <summary>
    /// Pairs each kind of entry with both places, giving 4 x 2 = 8 rows. A new enum member gets its
    /// rows by itself, but Place and IsEntry treat an unlisted kind as the huge file, so it needs
    /// an arm in both.
    /// </summary>
    public static TheoryData<Entry, bool> SpecialEntries()
    {
        var data = new TheoryData<Entry, bool>();
        foreach (var entry in Enum.GetValues<Entry>())
        {
            data.Add(entry, true);
            data.Add(entry, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(SpecialEntries))]
    public void Something_other_than_a_save_file_in_its_place_is_damage_and_the_game_starts_with_the_other_file(Entry entry, bool inPlaceOfMain)
    {
        PlayAndSave();
        var path = inPlaceOfMain ? MainPath : BackupPath;
        // The name has to be free first: making a pipe, a link or a folder fails where a file
        // already exists.
        File.Delete(path);
        Place(entry, path);

        using (var launch = new GameLaunch(DataPath))
        {
            // A pipe would block the read for ever: the launch must get there by itself.
            Assert.True(launch.StartToGameScene());
            Assert.Equal(Coins, LocalUser.CoinCount);
            LocalUser.CoinCount = Coins + 1;
            LocalUser.ApplyChanges();
            launch.Settle();
            Assert.Empty(launch.Exceptions);
        }

        var movedAside = IsEntry(entry, SafeFile.AsideName(path, 1));
        // Moved aside and replaced by a real save file, or, when it could not be moved, left as it was.
        Assert.True(movedAside || IsEntry(entry, path), "the entry was neither kept aside nor left in place");
        // Only an entry that was moved leaves its path free for a new save. If it stayed, the
        // progress must still reach the other file, which is why that one is checked in both
        // cases.
        if (movedAside)
        {
            Assert.Equal(Coins + 1, SaveFileLoader.Decode(File.ReadAllText(path))!.CoinCount);
        }

        var other = inPlaceOfMain ? BackupPath : MainPath;
        Assert.Equal(Coins + 1, SaveFileLoader.Decode(File.ReadAllText(other))!.CoinCount);
    }

    /// <summary>Puts a non-file (or a file past the size cap) at <paramref name="path"/>.</summary>
    internal static void Place(Entry entry, string path)
    {
        switch (entry)
        {
            case Entry.NamedPipe:
                MakeNamedPipe(path);
                break;
            case Entry.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Entry.Folder:
                Directory.CreateDirectory(path);
                // The inner file makes the folder non-empty, so a plain non-recursive delete
                // cannot remove it, and it lets IsEntry recognise the same folder after a move.
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            default:
                using (var stream = new FileStream(path, FileMode.Create))
                {
                    stream.SetLength(SaveFileLoader.MaxStoredTextBytes + 1); // sparse: no disk is filled
                }
                break;
        }
    }

    internal static bool IsEntry(Entry entry, string path)
    {
        // Recognises an entry without opening it, since reading a pipe could block and /dev/zero
        // never ends. Type, link target and length are enough.
        var info = new FileInfo(path);
        return entry switch
        {
            Entry.NamedPipe => info.Exists && info.LinkTarget == null && !SafeFile.IsRegularFile(path),
            Entry.LinkToDevZero => info.LinkTarget == "/dev/zero",
            Entry.Folder => Directory.Exists(path) && File.Exists(Path.Combine(path, "inside")),
            _ => info.Exists && info.Length == SaveFileLoader.MaxStoredTextBytes + 1,
        };
    }

    internal static void MakeNamedPipe(string path)
    {
        // Relies on the mkfifo command, so it needs a Unix-like system. ArgumentList passes the
        // path as one argument, so spaces in it need no quoting.
        using var process = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })!;
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    /// <summary>Plays a first launch and saves some progress; afterwards both files of the pair hold it.</summary>
    private string PlayAndSave()
    {
        using (var launch = new GameLaunch(DataPath))
        {
            Assert.True(launch.StartToGameScene());
            LocalUser.Modify(record =>
            {
                record.CoinCount = Coins;
                record.TotalLayedEggCount = 77;
                record.PlayerData.PlayerName = "Robin";
            });
            launch.Settle();
        }
        // Read after the launch is disposed. The equality check gives the tests a known start:
        // whichever file is damaged next, the other one holds the same progress.
        var text = File.ReadAllText(MainPath);
        Assert.Equal(text, File.ReadAllText(BackupPath));
        return text;
    }

    /// <summary>The JSON inside a stored text.</summary>
    internal static string Decoded(string stored) => XorEncryption.Default.Decode(stored) ?? throw new InvalidOperationException("not a stored text");

    /// <summary>
    /// Replaces the first occurrence only, and fails the test when there is none, so a renamed
    /// member cannot leave the text undamaged and let a test pass for nothing.
    /// </summary>
    internal static string Once(string text, string from, string to)
    {
        var at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, "not found: " + from);
        return text[..at] + to + text[(at + from.Length)..];
    }

    /// <summary>The raw JSON of the member at a dotted path, or "(none)".</summary>
    private static string At(JsonElement root, string path)
    {
        // Walks one name at a time and stops with "(none)" at a missing member or a non-object,
        // such as PlayerData stored as []. Raw text keeps the quotes, so 6 and "6" count as
        // different.
        var element = root;
        foreach (var name in path.Split('.'))
        {
            if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out element))
            {
                return "(none)";
            }
        }
        return element.GetRawText();
    }

    /// <summary>
    /// Matches the check only at the very end, together with the closing brace; that is why the
    /// caller puts "}" back.
    /// </summary>
    [GeneratedRegex(",\"#check\":\"[0-9a-f]{16}\"}$")]
    private static partial Regex CheckMember();

    /// <summary>The last record member's value before the check member: "...,"Name":VALUE,"#chedk"...</summary>
    [GeneratedRegex("(\"SaveGeneration\":)(\\d+)(,\"#)")]
    private static partial Regex LastMember();
}
