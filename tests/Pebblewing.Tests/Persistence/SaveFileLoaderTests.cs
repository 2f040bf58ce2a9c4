/*
 * Checks which of two stored copies of a save record SaveFileLoader.Load picks, and what it leaves
 * on disk when a copy is damaged, unreadable, out of date or refused by the stored hash. A test
 * writes a main text and usually a ".bak" text, calls Load, then looks at the source, the coin
 * count, the reports and the copies kept aside. The main and backup texts carry different coin
 * counts where a test must tell them apart. Stored makes good texts, while Flip, Resealed,
 * WithoutMember and WithMemberTwice damage them in controlled ways. Tests that use error reports,
 * preferences or the retry hook start a PersistenceHost first, and handlers put on static members
 * are taken off again in a finally block.
 */
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

public sealed class SaveFileLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives every case its own
    /// folder. The path is only composed here: tests that need the folder create it themselves, and
    /// the first-launch test relies on it being absent.
    /// </summary>
    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-loader-" + Guid.NewGuid().ToString("N"), "PersistentData");

    private string MainPath => Path.Combine(_Folder, "PEBBLEWING_SAVE_FILE");

    private string BackupPath => MainPath + ".bak";

    /// <summary>
    /// Deletes the parent with the random name, not just the inner folder, so nothing stays behind
    /// in the temp path. The existence check is needed because Directory.Delete throws on a missing
    /// folder, and some tests never create this one.
    /// </summary>
    public void Dispose()
    {
        var root = Path.GetDirectoryName(_Folder)!;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// A null text means the file is not written at all, while an empty string means a file of zero
    /// length. The main text holds 10 coins and the backup 9, so the coin count proves which copy
    /// was read; 0 stands for a new record.
    /// </summary>
    public static TheoryData<string, string?, string?, SaveLoadSource, int> Cases()
    {
        var main = Stored(10);
        var backup = Stored(9);
        // A flipped text is still valid Base64 of the same length, so it must be caught by a step
        // after the Base64 decoding.
        var flippedFirst = Flip(main, 0);
        var flippedMiddle = Flip(main, main.Length / 2);
        // The truncated case cuts at a multiple of four characters, so what is left is whole
        // Base64 groups. A text of 1006 characters gives 503, then 125 groups, then a cut at 500.
        return new TheoryData<string, string?, string?, SaveLoadSource, int>
        {
            { "good main", main, backup, SaveLoadSource.MainFile, 10 },
            { "good main, no backup", main, null, SaveLoadSource.MainFile, 10 },
            { "damaged main, good backup", "this is not base64 ~~", backup, SaveLoadSource.Backup, 9 },
            { "zero-length main", string.Empty, backup, SaveLoadSource.Backup, 9 },
            { "truncated main", main[..(main.Length / 2 / 4 * 4)], backup, SaveLoadSource.Backup, 9 },
            { "flipped byte at the start", flippedFirst, backup, SaveLoadSource.Backup, 9 },
            { "flipped byte in the middle", flippedMiddle, backup, SaveLoadSource.Backup, 9 },
            { "missing main", null, backup, SaveLoadSource.Backup, 9 },
            { "both damaged", "garbage", "garbage", SaveLoadSource.NewRecordAfterDamage, 0 },
            { "damaged main, zero-length backup", "garbage", string.Empty, SaveLoadSource.NewRecordAfterDamage, 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Load_takes_main_then_backup_then_a_new_record(string name, string? mainText, string? backupText, SaveLoadSource expected, int coins)
    {
        using var host = new PersistenceHost(); // error reports are heard per running host
        Directory.CreateDirectory(_Folder);
        if (mainText != null)
        {
            File.WriteAllText(MainPath, mainText);
        }

        if (backupText != null)
        {
            File.WriteAllText(BackupPath, backupText);
        }

        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            // With hash matching off, the choice rests on the two texts alone and no stored hash
            // has to be prepared.
            var result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);
            // Assert.True is used instead of Assert.Equal so that a failure message can carry the
            // case name and the source that was chosen.
            Assert.True(expected == result.Source, name + ": " + result.Source);
            Assert.Equal(coins, result.Record.CoinCount);
            if (expected == SaveLoadSource.MainFile)
            {
                // Loading a good main file has to be silent and ask for no write, even when there
                // is no backup beside it.
                Assert.Empty(reports);
                Assert.False(result.NeedsWrite);
            }
            else
            {
                // Every fallback is reported, saying which file was used.
                Assert.Single(reports);
                // After a fallback the main name holds no usable record, so the result must ask
                // for a write.
                Assert.True(result.NeedsWrite);
                Assert.Contains(expected == SaveLoadSource.Backup ? "loaded the backup" : "started a new record", reports[0]);
            }
            // A file that could not be used is kept aside, never deleted.
            if (expected != SaveLoadSource.MainFile && mainText != null)
            {
                Assert.Equal(mainText, File.ReadAllText(SafeFile.AsideName(MainPath, 1)));
            }

            // The backup is expected aside only when it was itself unusable. With a backup that
            // loaded, this block is skipped.
            if (expected == SaveLoadSource.NewRecordAfterDamage && backupText != null)
            {
                Assert.Equal(backupText, File.ReadAllText(SafeFile.AsideName(BackupPath, 1)));
            }
        }
        finally
        {
            // The method group builds a new delegate here, but delegates compare equal by target
            // and method, so this removes the one added above. Without it the static event would
            // keep the list alive and go on filling it.
            ErrorReport.Reported -= reports.Add;
        }
    }

    /// <summary>
    /// Two absent files must give NewRecord, not NewRecordAfterDamage, even with hash matching on.
    /// Loading must also leave the disk alone, which is why the folder may not exist afterwards.
    /// </summary>
    [Fact]
    public void Missing_folder_is_a_first_launch_with_no_report()
    {
        using var host = new PersistenceHost();
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            var result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: true);
            Assert.Equal(SaveLoadSource.NewRecord, result.Source);
            Assert.Empty(reports);
            Assert.False(Directory.Exists(_Folder));
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
    }

    /// <summary>
    /// Both files hold well-formed texts with valid check values, so only the stored hash can tell
    /// the edited one from the written one. The hash belongs to the 10-coin text, which is also the
    /// backup, so the backup passes.
    /// </summary>
    [Fact]
    public void Failed_hash_check_takes_the_backup_and_keeps_every_preference()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        var written = Stored(10);
        SaveFileHashVerificationHelper.OnSaveFileSaved(written);
        // An unrelated preference is planted to prove that refusing a file does not clear the
        // preferences the hash is kept in.
        Prefs.SetString("SomeOtherSubsystemKey", "kept");
        File.WriteAllText(host.MainPath, Stored(999_999)); // edited by hand
        File.WriteAllText(host.BackupPath, written);

        var result = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);

        Assert.Equal(SaveLoadSource.Backup, result.Source);
        Assert.Equal(10, result.Record.CoinCount);
        Assert.Equal("kept", Prefs.GetString("SomeOtherSubsystemKey"));
        // The kept copy does not empty the main name: the load below still finds the 999,999 coins
        // there.
        Assert.True(File.Exists(SafeFile.AsideName(host.MainPath, 1)));

        // With the check switched off, the edited file loads.
        Assert.Equal(999_999, SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: false).Record.CoinCount);
    }

    /// <summary>
    /// No backup is written, so once the hash refuses the main file nothing else can load. The
    /// source is NewRecordAfterDamage because a file did exist, and its text must survive under the
    /// first aside name.
    /// </summary>
    [Fact]
    public void Failed_hash_check_with_no_usable_backup_starts_a_new_record_and_keeps_the_main_file_aside()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        SaveFileHashVerificationHelper.OnSaveFileSaved(Stored(11)); // the hash of another text
        var mainText = Stored(10);
        File.WriteAllText(host.MainPath, mainText);

        var result = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);

        Assert.Equal(SaveLoadSource.NewRecordAfterDamage, result.Source);
        Assert.Equal(0, result.Record.CoinCount);
        Assert.Equal(mainText, File.ReadAllText(SafeFile.AsideName(host.MainPath, 1)));
    }

    /// <summary>
    /// Goes through the whole stored text one character at a time. Each change must either be
    /// refused or decode to exactly the same record; loading with different values is the failure
    /// looked for.
    /// </summary>
    [Fact]
    public void No_single_changed_character_anywhere_in_the_text_loads_as_a_different_record()
    {
        var record = new SaveFile { CoinCount = 1234, TotalLayedEggCount = 56 };
        record.PlayerData.PlayerName = "Ann";
        var stored = SaveText.Encode(record);
        // The reference is the undamaged text decoded and serialized again, so both sides of the
        // comparison below have gone through the same steps.
        var original = SaveJson.Serialize(SaveFileLoader.Decode(stored)!);
        var accepted = 0;
        for (var i = 0; i < stored.Length; i++)
        {
            var decoded = SaveFileLoader.Decode(Flip(stored, i));
            // Null means the loader refused the text, which is the expected outcome for nearly
            // every position.
            if (decoded == null)
            {
                continue;
            }
            // Only a change that leaves the record's own text alone (the check member, unused Base64 bits) may load.
            Assert.True(original == SaveJson.Serialize(decoded), $"a change at {i} of {stored.Length} loaded a different record");
            accepted++;
        }
        // Harmless changes must stay rare, or the loop would pass with a decoder that ignores
        // damage. For 1000 characters, at most 99 may load.
        Assert.True(accepted < stored.Length / 10, $"{accepted} of {stored.Length} changes loaded");
    }

    public static TheoryData<string, string, bool> DamagedJson() => new()
    {
        // name, JSON inside the stored text, whether it carries a check value
        { "damaged first member name, checked", "goinCount", true },
        { "damaged first member name, written before checks", "goinCount", false },
        { "the empty object, written before checks", "{}", false },
        { "a damaged check value", "check", true },
    };

    /// <summary>
    /// These texts are valid JSON, so a parser alone would accept them and fill the gaps with
    /// new-record values, which would look like lost progress. With a check value the digest can
    /// give the damage away; without one the content itself has to be recognised as no written
    /// record.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedJson))]
    public void Valid_json_that_is_not_the_written_record_does_not_load(string name, string damage, bool withCheck)
    {
        var json = SaveJson.Serialize(new SaveFile { CoinCount = 10 });
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var text = System.Text.Encoding.UTF8.GetString(withCheck ? SaveText.Seal(bytes) : bytes);
        // The last arm damages the check value itself. A sealed text ends in a quote and a brace,
        // so the third character from the end is the last digit of the check. An "a" becomes "b"
        // and anything else becomes "a", so the digit is sure to change.
        text = damage switch
        {
            "goinCount" => text.Replace("\"CoinCount\"", "\"goinCount\"", StringComparison.Ordinal),
            "{}" => "{}",
            _ => text[..^3] + (text[^3] == 'a' ? "b" : "a") + text[^2..],
        };
        Assert.True(SaveFileLoader.Decode(XorEncryption.Default.Encode(text)) == null, name);
    }

    [Fact]
    public void Texts_written_before_check_values_still_load_and_written_texts_decode_by_the_documented_steps()
    {
        // XorEncryption encodes the record without a check member, so this text can only load if a
        // missing check is accepted.
        Assert.Equal(10, SaveFileLoader.Decode(XorEncryption.Default.Encode(new SaveFile { CoinCount = 10 }))!.CoinCount);

        var stored = SaveText.Encode(new SaveFile { CoinCount = 11 });
        var bytes = Convert.FromBase64String(stored);
        // Exclusive-or with the same byte undoes itself, so the loop that scrambles also restores
        // the plain UTF-8 JSON.
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= XorEncryption.KeyByte;
        }

        using var document = System.Text.Json.JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal(11, document.RootElement.GetProperty("CoinCount").GetInt32());
        Assert.Equal(16, document.RootElement.GetProperty(SaveText.CheckMemberName).GetString()!.Length);
        // Other readers of the format skip the check member.
        Assert.Equal(11, PersistenceManager.DecryptString<SaveFile>(stored)!.CoinCount);
        // The general reader must refuse a damaged text as well, and it does so by returning null
        // instead of throwing.
        Assert.Null(PersistenceManager.DecryptString<SaveFile>(Flip(stored, stored.Length / 2)));
    }

    /// <summary>
    /// Two loads in a row each meet a different damaged main text. The second must not overwrite
    /// what the first one kept, so the first text moves from aside number 1 to number 2.
    /// </summary>
    [Fact]
    public void Each_damaged_file_is_kept_aside_under_its_own_name()
    {
        Directory.CreateDirectory(_Folder);
        File.WriteAllText(BackupPath, Stored(9));
        File.WriteAllText(MainPath, "first damage");
        // Only the side effect counts here: this load puts the first damaged text under aside
        // number 1.
        SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);
        File.WriteAllText(MainPath, "second damage");
        var result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);

        // The newest copy is .damaged.1; older ones move up.
        Assert.Equal("first damage", File.ReadAllText(SafeFile.AsideName(MainPath, 2)));
        Assert.Equal("second damage", File.ReadAllText(SafeFile.AsideName(MainPath, 1)));
        // KeptAside lists only what this load kept, not the copy left by the load before it.
        Assert.Equal([SafeFile.AsideName(MainPath, 1)], result.KeptAside);
        // The damaged text exists under another name, so the main name may be written over and
        // needs no protection.
        Assert.Empty(result.ProtectedPaths);
    }

    /// <summary>
    /// When no aside name can be used, the only copy of the damaged text is the main file itself.
    /// The backup still loads, but the main path must be listed in ProtectedPaths so that a later
    /// write does not destroy that copy.
    /// </summary>
    [Fact]
    public void A_damaged_file_that_cannot_be_kept_aside_is_protected_from_the_repair_write()
    {
        Directory.CreateDirectory(_Folder);
        File.WriteAllText(BackupPath, Stored(9));
        File.WriteAllText(MainPath, "damaged");
        OccupyEveryAsideName(MainPath);

        var result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);

        Assert.Equal(SaveLoadSource.Backup, result.Source);
        Assert.Equal([MainPath], result.ProtectedPaths);
        Assert.Contains("left untouched", result.Report);
        Assert.Equal("damaged", File.ReadAllText(MainPath));
    }

    /// <summary>
    /// The backup is good too, so a loader that gave up after the first failed read would return 9
    /// coins. Getting 10 shows that it waited for the main file.
    /// </summary>
    [Fact]
    public void A_main_file_unreadable_for_a_moment_is_read_again_and_loads()
    {
        using var host = new PersistenceHost(); // the retry hook belongs to the running host
        Directory.CreateDirectory(_Folder);
        File.WriteAllText(MainPath, Stored(10));
        File.WriteAllText(BackupPath, Stored(9));
        // FileShare.None makes other attempts to open the file fail for as long as this stream is
        // open.
        var hold = new FileStream(MainPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var retries = 0;
        // The hook runs between read attempts. The first read fails and the count becomes 1; the
        // next fails and the count becomes 2, which releases the file; the read after that
        // succeeds, so the count ends at 2. Calls for other paths are not counted.
        SaveFileLoader.ReadRetrying = (path, _) =>
        {
            if (path == MainPath && ++retries == 2)
            {
                hold.Dispose();
            }
        };
        try
        {
            var result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);
            Assert.Equal(SaveLoadSource.MainFile, result.Source);
            Assert.Equal(10, result.Record.CoinCount);
            Assert.Equal(2, retries);
        }
        finally
        {
            // The hook is static, so it would run in later tests if it were left set.
            SaveFileLoader.ReadRetrying = null;
            // Disposing a second time does nothing. It matters when the hook never reached its
            // second call, because the open stream could then keep the folder from being deleted.
            hold.Dispose();
        }
    }

    /// <summary>
    /// The file stays locked for the whole load, so every retry fails and its text cannot be
    /// judged. As the backup is good, the unread file is moved out of the way instead of being
    /// treated as damaged text.
    /// </summary>
    [Fact]
    public void A_main_file_that_stays_unreadable_is_moved_aside_untouched_and_the_backup_loads()
    {
        Directory.CreateDirectory(_Folder);
        var mainText = Stored(10);
        File.WriteAllText(MainPath, mainText);
        File.WriteAllText(BackupPath, Stored(9));
        // Declared outside the using block because the checks below read the files again, which
        // works only after the lock is released.
        SaveLoadResult result;
        using (new FileStream(MainPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);
        }

        Assert.Equal(SaveLoadSource.Backup, result.Source);
        Assert.Equal(9, result.Record.CoinCount);
        Assert.Contains("could not be read", result.Report);
        // Its bytes are kept as they were, whatever the repair write does to the main name.
        Assert.Equal(mainText, File.ReadAllText(SafeFile.AsideName(MainPath, 1)));
        // The move has freed the main name, so writing there can no longer harm the unread file.
        Assert.Empty(result.ProtectedPaths);
    }

    /// <summary>
    /// With no backup to fall back on, the locked main file may be the only good record: it still
    /// holds 10 coins. It therefore stays under its own name, and its path is protected from the
    /// write of the new record.
    /// </summary>
    [Fact]
    public void An_unreadable_main_file_without_a_usable_backup_is_left_untouched()
    {
        Directory.CreateDirectory(_Folder);
        var mainText = Stored(10);
        File.WriteAllText(MainPath, mainText);
        SaveLoadResult result;
        using (new FileStream(MainPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);
        }

        Assert.Equal(SaveLoadSource.NewRecordAfterDamage, result.Source);
        Assert.Equal([MainPath], result.ProtectedPaths);
        Assert.Equal(mainText, File.ReadAllText(MainPath));
        Assert.False(File.Exists(SafeFile.AsideName(MainPath, 1)));
    }

    /// <summary>
    /// Storing a hash and renaming a file are two steps, and the process can die between them.
    /// While a replacement is under way, the old and the new text must both pass the hash check,
    /// whichever of them is found under the main name.
    /// </summary>
    [Fact]
    public void A_launch_killed_between_storing_the_hash_and_the_rename_still_loads_the_main_file()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        var old = Stored(10);
        var next = Stored(11);
        File.WriteAllText(host.MainPath, old);
        File.WriteAllText(host.BackupPath, old);
        SaveFileHashVerificationHelper.OnSaveFileSaved(old);

        // From here the stored state covers the 11-coin text, while the main file on disk still
        // holds 10 coins.
        SaveFileHashVerificationHelper.OnSaveFileReplacing(next); // the writer stores the hash, then is killed
        var beforeRename = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);
        // Comparing tuples checks the source and the coins together. The backup holds the same old
        // text, so the coins alone could not show which file was used.
        Assert.Equal((SaveLoadSource.MainFile, 10), (beforeRename.Source, beforeRename.Record.CoinCount));

        File.WriteAllText(host.MainPath, next); // the rename ran
        var afterRename = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);
        Assert.Equal((SaveLoadSource.MainFile, 11), (afterRename.Source, afterRename.Record.CoinCount));

        SaveFileHashVerificationHelper.OnSaveFileReplaceFailed(); // a rename that failed puts the old hash back
        File.WriteAllText(host.MainPath, old);
        Assert.Equal(SaveLoadSource.MainFile, SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true).Source);
    }

    /// <summary>Folders in the way of every name a copy could be kept under, so keeping one fails.</summary>
    internal static void OccupyEveryAsideName(string path)
    {
        // Aside numbers start at 1 and run up to and including MaxDamagedCopies. A single name
        // left out would give the loader a place to keep the copy.
        for (var i = 1; i <= SafeFile.MaxDamagedCopies; i++)
        {
            Directory.CreateDirectory(SafeFile.AsideName(path, i));
        }
    }

    /// <summary>The stored text with the character at <paramref name="index"/> replaced by another Base64 character.</summary>
    internal static string Flip(string stored, int index)
    {
        const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";
        var current = Alphabet.IndexOf(stored[index], StringComparison.Ordinal);
        // Moving 17 places in an alphabet of 64 never lands on the same character: "A" becomes
        // "R", and "/" at index 63 wraps to index 16, "Q". Padding is not in the alphabet, so its
        // index is -1 and it becomes "A".
        var replacement = current < 0 ? 'A' : Alphabet[(current + 17) % Alphabet.Length];
        return stored[..index] + replacement + stored[(index + 1)..];
    }

    /// <summary>The stored text the game writes (with its check value).</summary>
    private static string Stored(int coins, long generation = 0) => SaveText.Encode(new SaveFile { CoinCount = coins, SaveGeneration = generation });

    /// <summary>A record's JSON changed by <paramref name="edit"/>, then marked and sealed again as the game seals.</summary>
    private static string Resealed(SaveFile record, Func<string, string> edit) =>
        XorEncryption.Default.Encode(System.Text.Encoding.UTF8.GetString(SaveText.MarkAndSeal(System.Text.Encoding.UTF8.GetBytes(edit(SaveJson.Serialize(record))))));

    private static string WithoutMember(string json, string member)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        // Remove returns false when the member is absent. Asserting it keeps a case from passing
        // on an unchanged record after a member is renamed.
        Assert.True(node.Remove(member), member);
        return node.ToJsonString();
    }

    /// <summary>
    /// Works on the text because a JSON object node cannot hold the same name twice. For member M,
    /// {"X":1,"M":2} becomes {"M":2,"X":1,"M":2}. Both values are equal, so only the repetition can
    /// be the reason for a refusal.
    /// </summary>
    private static string WithMemberTwice(string json, string member)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        var value = document.RootElement.GetProperty(member).GetRawText();
        return "{\"" + member + "\":" + value + "," + json[1..];
    }

    /// <summary>
    /// By default the main file has 10 coins at generation 4 and the backup 9 coins at generation
    /// 3, so the main file would win if nothing were wrong with it. A null report text means the
    /// load must be silent.
    /// </summary>
    public static TheoryData<string, SaveLoadSource, int, string?> BetterCopyCases() => new()
    {
        // case, where the record comes from, its coins, a text the report must hold
        { "sealed main without CoinCount", SaveLoadSource.Backup, 9, "\"CoinCount\" is missing" },
        { "sealed main without LevelProgressionData", SaveLoadSource.Backup, 9, "\"LevelProgressionData\" is missing" },
        { "sealed main without SkinProgressionData", SaveLoadSource.Backup, 9, "\"SkinProgressionData\" is missing" },
        { "sealed main with LevelProgressionData twice", SaveLoadSource.Backup, 9, "loaded the backup" },
        { "main with neither marker nor check", SaveLoadSource.Backup, 9, "an old layout" },
        { "main that is only {\"CoinCount\":0}", SaveLoadSource.Backup, 9, "an old layout" },
        { "older main beside a newer backup", SaveLoadSource.Backup, 9, "save generation 4" },
        { "newer main beside an older backup", SaveLoadSource.MainFile, 10, null },
        { "sealed main without LevelProgressionData, no backup", SaveLoadSource.MainFile, 10, "\"LevelProgressionData\" is missing" },
        { "sealed main with -1 coins", SaveLoadSource.MainFile, 0, "\"CoinCount\" was -1" },
        { "sealed main with int.MinValue coins", SaveLoadSource.MainFile, 0, "\"CoinCount\" was -2147483648" },
    };

    [Theory]
    [MemberData(nameof(BetterCopyCases))]
    public void The_better_copy_of_the_pair_loads_and_what_was_reset_is_named(string name, SaveLoadSource expected, int coins, string? reported)
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(_Folder);
        var main = new SaveFile { CoinCount = 10, SaveGeneration = 4 };
        // A new record starts at level 1, so level 7 makes the loss of LevelProgressionData a real
        // loss of progress.
        main.LevelProgressionData.CurrentClassicLevel = 7;
        var backupText = (string?)Stored(9, generation: 3);
        // The case name selects the text, so the names here must match the table letter for
        // letter. A row without an arm of its own falls through to the int.MinValue text.
        var mainText = name switch
        {
            "sealed main without CoinCount" => Resealed(main, json => WithoutMember(json, "CoinCount")),
            "sealed main without LevelProgressionData" => Resealed(main, json => WithoutMember(json, "LevelProgressionData")),
            "sealed main without SkinProgressionData" => Resealed(main, json => WithoutMember(json, "SkinProgressionData")),
            "sealed main with LevelProgressionData twice" => Resealed(main, json => WithMemberTwice(json, "LevelProgressionData")),
            "main with neither marker nor check" => XorEncryption.Default.Encode(SaveJson.Serialize(main)),
            "main that is only {\"CoinCount\":0}" => XorEncryption.Default.Encode("{\"CoinCount\":0}"),
            "older main beside a newer backup" => Stored(10, generation: 3),
            "newer main beside an older backup" => Stored(10, generation: 4),
            "sealed main without LevelProgressionData, no backup" => Resealed(main, json => WithoutMember(json, "LevelProgressionData")),
            "sealed main with -1 coins" => Stored(-1, generation: 4),
            _ => Stored(int.MinValue, generation: 4),
        };
        // Turns the usual order round: the main file is at generation 3 and the backup at 4, so
        // the backup must win although both are intact.
        if (name == "older main beside a newer backup")
        {
            backupText = Stored(9, generation: 4);
        }
        if (name.EndsWith("no backup", StringComparison.Ordinal))
        {
            backupText = null;
        }
        File.WriteAllText(MainPath, mainText);
        if (backupText != null)
        {
            File.WriteAllText(BackupPath, backupText);
        }
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            var result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);

            Assert.True(expected == result.Source, name + ": " + result.Source + " " + result.Report);
            Assert.Equal(coins, result.Record.CoinCount);
            if (reported == null)
            {
                Assert.Empty(reports);
                Assert.False(result.NeedsWrite);
            }
            else
            {
                // A load may raise more than one report, so it is enough that one of them holds
                // the expected text.
                Assert.True(reports.Any(r => r.Contains(reported, StringComparison.Ordinal)), name + ": " + string.Join(" | ", reports));
                // A write is also needed when the main file loaded but a value was reset, because
                // the file on disk still holds the bad value.
                Assert.True(result.NeedsWrite);
            }
            if (expected == SaveLoadSource.Backup)
            {
                // The copy that lost is kept before the repair write replaces it.
                Assert.Equal(mainText, File.ReadAllText(SafeFile.AsideName(MainPath, 1)));
            }
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
    }

    /// <summary>
    /// The states the preferences can be in while the save files themselves are good. Lost leaves
    /// neither hash nor flag, ResetWithTheFlagLeft has the flag without a hash, and Older has the
    /// hash of an earlier generation.
    /// </summary>
    public enum PreferencesState
    {
        Lost = 0,
        ResetWithTheFlagLeft = 1,
        Older = 2,
    }

    /// <summary>
    /// The save is sealed and at generation 6, so preferences that know nothing, or only generation
    /// 2, are no ground for refusing it. Both files hold the same text, and the main one must be
    /// taken.
    /// </summary>
    [Theory]
    [InlineData(PreferencesState.Lost)]
    [InlineData(PreferencesState.ResetWithTheFlagLeft)]
    [InlineData(PreferencesState.Older)]
    public void With_hash_matching_on_a_missing_or_older_hash_keeps_the_sealed_save(PreferencesState state)
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        var older = Stored(5, generation: 2);
        var current = Stored(10, generation: 6);
        File.WriteAllText(host.MainPath, current);
        File.WriteAllText(host.BackupPath, current);
        // Lost has no arm because a new host with nothing stored already is that state.
        switch (state)
        {
            case PreferencesState.ResetWithTheFlagLeft:
                Prefs.SetInt(SaveFileHashVerificationHelper.DidSetSaveFileHashKey, 1);
                break;
            case PreferencesState.Older:
                // Stores the hash of the generation 2 text without writing that text to disk, as
                // if the preferences had gone back in time.
                SaveFileHashVerificationHelper.OnSaveFileReplacing(older, saveGeneration: 2);
                break;
        }
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            var result = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);
            Assert.Equal((SaveLoadSource.MainFile, 10), (result.Source, result.Record.CoinCount));
            // A hash that was lost or is older is written again with the next pair.
            Assert.Equal(state != PreferencesState.Lost, result.NeedsWrite);
            Assert.Equal(state != PreferencesState.Lost, reports.Any(r => r.Contains("written again", StringComparison.Ordinal)));
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
    }

    /// <summary>
    /// The counterpart of the older-hash cases: the stored hash has the same generation, 6, as the
    /// files, so a mismatch cannot be explained by preferences that lag behind. Both copies are
    /// refused, although their check values are valid.
    /// </summary>
    [Fact]
    public void With_hash_matching_on_a_pair_edited_and_resealed_by_hand_is_still_refused()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        var written = Stored(10, generation: 6);
        SaveFileHashVerificationHelper.OnSaveFileReplacing(written, saveGeneration: 6);
        var edited = Stored(999_999, generation: 6);
        File.WriteAllText(host.MainPath, edited);
        File.WriteAllText(host.BackupPath, edited);

        var result = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);

        Assert.Equal((SaveLoadSource.NewRecordAfterDamage, 0), (result.Source, result.Record.CoinCount));

        // The other copy is tried before a new record: a good backup beside the edited main file loads.
        File.WriteAllText(host.BackupPath, written);
        var second = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);
        Assert.Equal((SaveLoadSource.Backup, 10), (second.Source, second.Record.CoinCount));
    }
}
