using System.Text.RegularExpressions;
using System.Text;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Persistence;

/// <summary>
/// Many launches of the real game, each over a save pair damaged in a different way (generated from one
/// fixed seed), all on one data folder so that what earlier launches kept aside piles up as it would on a
/// device. Every launch must reach the game scene, keep the progress while one good copy exists, replace
/// nothing it did not copy first, and keep the number of kept copies bounded.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Long)]
public sealed partial class SaveDamageRunTests : IDisposable
{
    private const int VariantsPerTarget = 500;
    private const int Seed = 20260314;

    private readonly LaunchFolder _Folder = new("damage", inProcessOnly: true);

    public enum Target
    {
        Main = 0,
        Backup = 1,
        Both = 2,
    }

    private string DataPath => _Folder.DataPath;

    private string MainPath => _Folder.MainPath;

    private string BackupPath => _Folder.BackupPath;

    public void Dispose() => _Folder.Dispose();

    /// <summary>Each long run's variants are launched in this many classes of their own, which run side by side.</summary>
    private const int Slices = 2;

    // Each damaged target's launches run in classes of their own (below), a slice of its variants each, so the long
    // runs go side by side; each keeps its own data folder, where what its launches keep aside piles up. Every
    // variant is drawn from the target's one seeded stream in order (the damage is made for every variant), so the
    // slices launch exactly the variants one whole run would, those whose number falls to them.
    private void DamagedSaveFilesNeverStopTheGame(Target target, int slice)
    {
        var (goldenText, goldenProgress) = PlayedPair();
        var goldenRecord = SaveJson.Serialize(SaveFileLoader.Decode(goldenText)!);
        var freshProgress = Progress(new SaveFile());
        var random = new Random(Seed + (int)target);
        var damagedPaths = target switch
        {
            Target.Main => new[] { MainPath },
            Target.Backup => new[] { BackupPath },
            _ => new[] { MainPath, BackupPath },
        };

        for (var variant = 0; variant < VariantsPerTarget; variant++)
        {
            Restore(MainPath, goldenText);
            Restore(BackupPath, goldenText);
            var descriptions = new List<string>();
            foreach (var path in damagedPaths)
            {
                descriptions.Add(Path.GetFileName(path) + ": " + Damage(path, goldenText, random));
            }

            if (variant % Slices != slice)
            {
                continue;
            }
            var what = $"variant {variant} ({string.Join("; ", descriptions)})";
            var before = new Dictionary<string, Snapshot>
            {
                [MainPath] = Snapshot.Of(MainPath),
                [BackupPath] = Snapshot.Of(BackupPath),
            };
            var goodCopy = before.Values.Any(s => s.IsGoodCopy(goldenRecord));

            using (var launch = new GameLaunch(DataPath))
            {
                Assert.True(launch.StartToGameScene(), what + ": the game scene was never reached");
                var progress = Progress(PersistenceManager.GetCurrentSaveFile()!);
                if (goodCopy)
                {
                    Assert.True(goldenProgress == progress, $"{what}: loaded {progress}, but a good copy held {goldenProgress}");
                }
                else
                {
                    Assert.True(progress == goldenProgress || progress == freshProgress, $"{what}: loaded {progress}");
                }

                launch.Settle();
                Assert.True(launch.Exceptions.Count == 0, what + ": " + string.Join(" | ", launch.Exceptions));
            }

            foreach (var (path, snapshot) in before)
            {
                var now = Snapshot.Of(path);
                if (!snapshot.IsMissing && !snapshot.IsGoodCopy(goldenRecord) && !now.Equals(snapshot))
                {
                    Assert.True(Enumerable.Range(1, SafeFile.MaxDamagedCopies).Any(n => Snapshot.Of(SafeFile.AsideName(path, n)).Equals(snapshot)),
                        $"{what}: {Path.GetFileName(path)} was replaced without a copy kept");
                }

                var kept = Directory.GetFileSystemEntries(_Folder.SaveFolder, Path.GetFileName(path) + SafeFile.DamagedSuffix + "*").Length;
                Assert.True(kept <= SafeFile.MaxDamagedCopies, $"{what}: {kept} copies of {Path.GetFileName(path)} kept");
            }
        }
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class DamagedMainEvenVariants : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Damaged_save_files_never_stop_the_game_lose_progress_or_get_replaced_uncopied() => _Run.DamagedSaveFilesNeverStopTheGame(Target.Main, 0);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class DamagedMainOddVariants : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Damaged_save_files_never_stop_the_game_lose_progress_or_get_replaced_uncopied() => _Run.DamagedSaveFilesNeverStopTheGame(Target.Main, 1);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class DamagedBackupEvenVariants : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Damaged_save_files_never_stop_the_game_lose_progress_or_get_replaced_uncopied() => _Run.DamagedSaveFilesNeverStopTheGame(Target.Backup, 0);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class DamagedBackupOddVariants : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Damaged_save_files_never_stop_the_game_lose_progress_or_get_replaced_uncopied() => _Run.DamagedSaveFilesNeverStopTheGame(Target.Backup, 1);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class DamagedBothEvenVariants : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Damaged_save_files_never_stop_the_game_lose_progress_or_get_replaced_uncopied() => _Run.DamagedSaveFilesNeverStopTheGame(Target.Both, 0);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class DamagedBothOddVariants : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Damaged_save_files_never_stop_the_game_lose_progress_or_get_replaced_uncopied() => _Run.DamagedSaveFilesNeverStopTheGame(Target.Both, 1);
    }

    /// <summary>Variants of the daily features' own files: fewer than the save pair's, the rules they keep are fewer.</summary>
    private const int DailyFileVariants = 150;

    private static readonly DateTime _DailyDay = new(2031, 3, 10, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The daily features keep small files of their own beside the save pair. Damaged one way or another, each must
    /// still let the game start, be kept aside before anything is written over it, and never offer a day that was
    /// collected a second time (the save record's count of collections keeps it closed).
    /// </summary>
    // The daily files' launches too run in slices of their own classes (below), side by side.
    private void DamagedDailyFeatureFilesNeverStopTheGame(int slice)
    {
        var gates = new[] { DailyFeatureGatesComponent.DAILY_BONUS_LOGIN, DailyFeatureGatesComponent.DAILY_CHALLENGE };
        var files = new List<string>();
        using (var first = new GameLaunch(DataPath))
        {
            DeviceClock.StartAt(new DateTimeOffset(_DailyDay));
            Assert.True(first.StartToGameScene());
            foreach (var name in gates)
            {
                var gate = DailyFeatureResetMap.Find(name)!;
                Assert.True(gate.IsDailyFeatureAvailable());
                gate.OnDailyFeatureRewardCollected();
                files.Add(Path.Combine(_Folder.SaveFolder, gate.DailyFeatureDataKey));
            }
            first.Settle();
        }
        var golden = files.ToDictionary(f => f, File.ReadAllText);
        var random = new Random(Seed + 10);
        for (var variant = 0; variant < DailyFileVariants; variant++)
        {
            foreach (var file in files)
            {
                Restore(file, golden[file]);
            }
            var path = files[random.Next(files.Count)];
            var what = $"variant {variant} ({Path.GetFileName(path)}: {Damage(path, golden[path], random)})";
            if (variant % Slices != slice)
            {
                continue;
            }
            var before = Snapshot.Of(path);
            using (var launch = new GameLaunch(DataPath))
            {
                DeviceClock.StartAt(new DateTimeOffset(_DailyDay));
                Assert.True(launch.StartToGameScene(), what + ": the game scene was never reached");
                foreach (var name in gates)
                {
                    Assert.False(DailyFeatureResetMap.Find(name)!.IsDailyFeatureAvailable(), what + ": " + name + " was offered again the same day");
                }
                launch.Settle();
                Assert.True(launch.Exceptions.Count == 0, what + ": " + string.Join(" | ", launch.Exceptions));
            }

            AssertKeptAsideBeforeReplaced<DailyFeatureData>(path, before, what);
        }
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class DailyFilesEvenVariants : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Damaged_daily_feature_files_never_stop_the_game_or_open_a_collected_day_again() => _Run.DamagedDailyFeatureFilesNeverStopTheGame(0);
    }

    [Trait(TestCategory.Name, TestCategory.Long)]
    public sealed class DailyFilesOddVariants : IDisposable
    {
        private readonly SaveDamageRunTests _Run = new();

        public void Dispose() => _Run.Dispose();

        [Fact]
        public void Damaged_daily_feature_files_never_stop_the_game_or_open_a_collected_day_again() => _Run.DamagedDailyFeatureFilesNeverStopTheGame(1);
    }

    /// <summary>
    /// A small record's file that held something but no longer read as a <typeparamref name="T"/> was written over
    /// only once a copy was kept, and the copies kept stay bounded.
    /// </summary>
    private void AssertKeptAsideBeforeReplaced<T>(string path, Snapshot before, string what)
        where T : class
    {
        if (before.Kind == "file" && !Snapshot.Of(path).Equals(before) && !HoldsNothingToKeep<T>(before.Bytes!))
        {
            Assert.True(Enumerable.Range(1, SafeFile.MaxDamagedCopies).Any(n => Snapshot.Of(SafeFile.AsideName(path, n)).Equals(before)),
                $"{what}: {Path.GetFileName(path)} was replaced without a copy kept");
        }
        var kept = Directory.GetFileSystemEntries(_Folder.SaveFolder, Path.GetFileName(path) + SafeFile.DamagedSuffix + "*").Length;
        Assert.True(kept <= SafeFile.MaxDamagedCopies, $"{what}: {kept} copies of {Path.GetFileName(path)} kept");
    }

    /// <summary>An empty file (read as a new record) or one that still reads as a record: writing over it loses nothing.</summary>
    private static bool HoldsNothingToKeep<T>(byte[] bytes)
        where T : class
    {
        try
        {
            var text = new UTF8Encoding(false, true).GetString(bytes).Trim();
            return text.Length == 0 || PersistenceManager.DecryptString<T>(text) != null;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    public enum Named
    {
        CoinCountMissingFromMain = 0,
        LevelProgressionDataMissingFromMain = 1,
        SkinProgressionDataMissingFromMain = 2,
        PlayerDataMissingFromMain = 3,
        HouseProgressionTrackerMissingFromMain = 4,
        OlderMainBesideNewerBackup = 5,
        HashMatchingPreferencesLost = 6,
        HashMatchingPreferencesDamaged = 7,
        HashMatchingPreferencesOlder = 8,
    }

    /// <summary>
    /// Named damages beside the random ones: a member missing from a sealed main file with a good backup, an older
    /// valid main file beside a newer backup, and, with the save hash check on, the preferences (which hold the
    /// hash) lost, damaged or older than the save. In each the better copy's progress is what loads.
    /// </summary>
    [Theory]
    [InlineData(Named.CoinCountMissingFromMain)]
    [InlineData(Named.LevelProgressionDataMissingFromMain)]
    [InlineData(Named.SkinProgressionDataMissingFromMain)]
    [InlineData(Named.PlayerDataMissingFromMain)]
    [InlineData(Named.OlderMainBesideNewerBackup)]
    [InlineData(Named.HashMatchingPreferencesLost)]
    [InlineData(Named.HashMatchingPreferencesDamaged)]
    [InlineData(Named.HashMatchingPreferencesOlder)]
    [InlineData(Named.HouseProgressionTrackerMissingFromMain)]
    public void The_better_copy_s_progress_loads_after_each_named_damage(Named damage)
    {
        var (olderText, olderProgress) = PlayedPair();
        if (damage >= Named.HashMatchingPreferencesLost)
        {
            // A configuration reply that switched the check on, cached (a first launch would have dropped it).
            File.WriteAllText(Path.Combine(DataPath, "baboy"), """{"EnableFeatures":{"SaveFileHashMatching":true}}""");
        }
        var prefsPath = Path.Combine(DataPath, Pebblewing.Engine.Storage.Prefs.FileName);
        var olderPrefs = File.ReadAllBytes(prefsPath);
        // One more launch of play: the pair and the stored hash move on.
        using (var more = new GameLaunch(DataPath))
        {
            Assert.True(more.StartToGameScene());
            LocalUser.Modify(record =>
            {
                record.CoinCount += 1000;
                record.HouseProgressionTracker.CurrentTier += 1;
            });
            more.Settle();
        }
        var newerText = File.ReadAllText(MainPath);
        string newerProgress;
        using (var check = new GameLaunch(DataPath))
        {
            Assert.True(check.StartToGameScene());
            newerProgress = Progress(PersistenceManager.GetCurrentSaveFile()!);
            check.Settle();
        }
        Assert.NotEqual(olderProgress, newerProgress);
        var expected = newerProgress;
        switch (damage)
        {
            case Named.OlderMainBesideNewerBackup:
                File.WriteAllText(MainPath, olderText);
                File.WriteAllText(BackupPath, newerText);
                break;
            case Named.HashMatchingPreferencesLost:
                File.Delete(prefsPath);
                File.Delete(prefsPath + ".bak");
                break;
            case Named.HashMatchingPreferencesDamaged:
                File.WriteAllText(prefsPath, "{\"SaveFileHashKey\": 12, broken");
                File.WriteAllText(prefsPath + ".bak", "not json either");
                break;
            case Named.HashMatchingPreferencesOlder:
                File.WriteAllBytes(prefsPath, olderPrefs);
                File.Delete(prefsPath + ".bak");
                break;
            default:
                var member = damage.ToString().Replace("MissingFromMain", string.Empty, StringComparison.Ordinal);
                var node = System.Text.Json.Nodes.JsonNode.Parse(SaveJson.Serialize(SaveFileLoader.Decode(newerText)!))!.AsObject();
                Assert.True(node.Remove(member), member);
                File.WriteAllText(MainPath, XorEncryption.Default.Encode(Encoding.UTF8.GetString(SaveText.MarkAndSeal(Encoding.UTF8.GetBytes(node.ToJsonString())))));
                File.WriteAllText(BackupPath, newerText);
                break;
        }

        using var launch = new GameLaunch(DataPath);
        Assert.True(launch.StartToGameScene(), damage + ": the game scene was never reached");
        Assert.Equal(expected, Progress(PersistenceManager.GetCurrentSaveFile()!));
        launch.Settle();
        Assert.True(launch.Exceptions.Count == 0, damage + ": " + string.Join(" | ", launch.Exceptions));
        if (damage == Named.HashMatchingPreferencesOlder)
        {
            Assert.True(SharedAppConfig.LocalConfig!.EnableFeatures.SaveFileHashMatching, "the check was on for this launch");
        }
    }

    /// <summary>
    /// A pair after some play, and its progress as a launch sees it: the state every variant starts from.
    /// </summary>
    private (string Text, string Progress) PlayedPair()
    {
        using (var first = new GameLaunch(DataPath))
        {
            Assert.True(first.StartToGameScene());
            LocalUser.Modify(record =>
            {
                record.CoinCount = 4321;
                record.TotalLayedEggCount = 999;
                record.PlayerData.PlayerName = "Robin";
                record.SettingsData.MusicEnabled = false;
                record.LevelProgressionData.TotalLevelsFinished = 6;
                record.SkinProgressionData.UnlockedPlayerSkins.Add("player.duck");
                record.HouseProgressionTracker.CurrentTier = 4;
                record.PassiveNarrativeProgressTracker.ShownDialogueDataList.Add(new PassiveNarrativeShownDialogueData { SkinID = "player.chicken", DialogueID = "story_1" });
                record.PassiveNarrativeProgressTracker.FinishedLevelsDataForSkinID("player.chicken")!.LevelsFinished = 4;
                record.InteriorData.SetRoomFurnitureProgress(1, 1, 3);
                record.InteriorData.SetRoomFurnitureProgress(1, 2, 1);
                record.InteriorData.FindRoomData(1).IsCompletionHandled = true;
                record.InteriorData.TotalCoinsCollected = 120;
                record.InteriorData.DidUseTutorialFreeUpgrade = true;
                record.PlayerData.LastEventPlayedID = "101";
                record.LiveEventProgressData.Add(new LiveEventProgressData
                {
                    LiveEventIdentifier = "101",
                    CurrentMissionIdentifier = "2",
                    FinishedMissionIdentifiers = ["1"],
                    MissionProgressData = [new() { Identifier = "1", CurrentProgress = 30, RequiredProgress = 30 }, new() { Identifier = "2", CurrentProgress = 120, RequiredProgress = 500, Attempts = 2 }],
                    SaveDataVersionString = "1.0.0",
                });
                record.LiveEventAnalyticsData.Add(new LiveEventAnalyticsData { Identifier = "101", GamesPlayed = 3, EggsLaid = 44, CumulativeScore = 900 });
            });
            first.Settle();
        }
        string progress;
        using (var second = new GameLaunch(DataPath))
        {
            Assert.True(second.StartToGameScene());
            progress = Progress(PersistenceManager.GetCurrentSaveFile()!);
            second.Settle();
        }
        return (File.ReadAllText(MainPath), progress);
    }

    /// <summary>The parts of the record a player would miss; start-up bookkeeping (logins, times) is left out.</summary>
    private static string Progress(SaveFile record) =>
        $"coins {record.CoinCount}, eggs {record.TotalLayedEggCount}, name {record.PlayerData.StoredPlayerName}, music {record.SettingsData.MusicEnabled}, "
        + $"levels {record.LevelProgressionData.TotalLevelsFinished}, skins {string.Join("+", record.SkinProgressionData.UnlockedPlayerSkins)}, "
        + $"rooms {string.Join("+", record.InteriorData.RoomDataList.Select(r => r.RoomID + (r.IsCompletionHandled ? "h" : "") + ":" + string.Join("/", r.FurnitureDataList.Select(f => f.FurnitureID + "=" + f.UpgradeProgress))))}, "
        + $"room coins {record.InteriorData.TotalCoinsCollected}, free step {record.InteriorData.DidUseTutorialFreeUpgrade}, "
        + $"stories told {string.Join("+", record.PassiveNarrativeProgressTracker.ShownDialogueDataList.Select(d => d.SkinID + "/" + d.DialogueID))}, "
        + $"levels per skin {string.Join("+", record.PassiveNarrativeProgressTracker.FinishedLevelsDataList.Where(d => d.LevelsFinished > 0).Select(d => d.SkinID + "=" + d.LevelsFinished))}, "
        + $"house tier {record.HouseProgressionTracker.CurrentTier}, last event played {record.PlayerData.LastEventPlayedID}, "
        + $"event missions {string.Join("+", record.LiveEventProgressData.Select(r => r.LiveEventIdentifier + ":" + r.CurrentMissionIdentifier + ":" + string.Join("/", r.FinishedMissionIdentifiers) + ":" + string.Join("/", r.MissionProgressData.Select(m => m.Identifier + "=" + m.CurrentProgress + "of" + m.RequiredProgress + "x" + m.Attempts))))}, "
        + $"event counters {string.Join("+", record.LiveEventAnalyticsData.Select(a => a.Identifier + ":" + a.GamesPlayed + "/" + a.EggsLaid + "/" + a.CumulativeScore))}";

    private static void Restore(string path, string text)
    {
        Remove(path);
        File.WriteAllText(path, text);
    }

    private static void Remove(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget == null && Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
        else if (info.LinkTarget != null || File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>Damages the file at <paramref name="path"/> (which holds <paramref name="stored"/>) one way or another; says how.</summary>
    private static string Damage(string path, string stored, Random random)
    {
        var bytes = Encoding.UTF8.GetBytes(stored);
        switch (random.Next(13))
        {
            case 0:
            {
                var length = random.Next(bytes.Length);
                File.WriteAllBytes(path, bytes[..length]);
                return "truncated to " + length + " bytes";
            }
            case 1:
            {
                var flips = 1 + random.Next(3);
                for (var i = 0; i < flips; i++)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }
                File.WriteAllBytes(path, bytes);
                return flips + " bit(s) flipped";
            }
            case 2:
            {
                var at = random.Next(bytes.Length);
                byte[] invalid = random.Next(3) switch { 0 => [0xFF], 1 => [0xC0, 0x80], _ => [0xED, 0xA0, 0x80] };
                File.WriteAllBytes(path, [.. bytes[..at], .. invalid, .. bytes[at..]]);
                return "invalid UTF-8 in the file at " + at;
            }
            case 3:
            {
                var json = Encoding.UTF8.GetBytes(SaveRecoveryTests.Decoded(stored));
                var at = random.Next(json.Length);
                json[at] = 0xC3;
                WriteScrambled(path, json);
                return "invalid UTF-8 inside the record at " + at;
            }
            case 4:
            case 5:
                return EditMember(path, stored, random, ["null", "\"6\"", "6.5", "true", "\"yes\"", "[]", "{}", "\"\""], "wrong type");
            case 6:
            case 7:
                return EditMember(path, stored, random, ["2147483648", "-1", "-2147483649", "99999999999999999999", "1e400", "0"], "number");
            case 8:
            {
                var json = SaveRecoveryTests.Decoded(stored);
                var cut = random.Next(1, json.Length);
                WriteScrambled(path, Encoding.UTF8.GetBytes(json[..cut]));
                return "record cut at " + cut + " and stored again";
            }
            case 9:
            {
                var junk = new byte[random.Next(0, 64)];
                random.NextBytes(junk);
                File.WriteAllBytes(path, junk);
                return junk.Length + " random bytes";
            }
            case 10:
            {
                var json = SaveRecoveryTests.Decoded(stored);
                var edited = random.Next(2) == 0 ? "[" + json + "]" : json.Replace("\"#check\"", "\"#" + (char)('a' + random.Next(26)) + "heck\"", StringComparison.Ordinal);
                WriteScrambled(path, Encoding.UTF8.GetBytes(edited));
                return "record wrapped or its check renamed";
            }
            default:
            {
                Remove(path);
                var entry = (SaveRecoveryTests.Entry)random.Next(4);
                SaveRecoveryTests.Place(entry, path);
                return entry.ToString();
            }
        }
    }

    /// <summary>Sets one scalar member of the record inside the stored text to another value and stores it again (the check is left as it was).</summary>
    private static string EditMember(string path, string stored, Random random, string[] values, string kind)
    {
        var json = SaveRecoveryTests.Decoded(stored);
        var members = ScalarMember().Matches(json);
        var member = members[random.Next(members.Count)];
        var value = values[random.Next(values.Length)];
        if (value == member.Groups[2].Value)
        {
            value = "1" + value;
        }

        var edited = json[..member.Groups[2].Index] + value + json[(member.Groups[2].Index + member.Groups[2].Length)..];
        WriteScrambled(path, Encoding.UTF8.GetBytes(edited));
        return $"{kind}: {member.Groups[1].Value} = {value}";
    }

    private static void WriteScrambled(string path, byte[] json)
    {
        for (var i = 0; i < json.Length; i++)
        {
            json[i] ^= XorEncryption.KeyByte;
        }
        File.WriteAllText(path, Convert.ToBase64String(json));
    }

    [GeneratedRegex("\"([A-Za-z_][A-Za-z0-9_]*)\":(-?[0-9]+|true|false|\"[^\"]*\")")]
    private static partial Regex ScalarMember();

    /// <summary>What was at a path: nothing, a link (its target), a folder, another special entry, or a file's bytes.</summary>
    private sealed record Snapshot(string Kind, string? LinkTarget, byte[]? Bytes)
    {
        public bool IsMissing => Kind == "missing";

        public static Snapshot Of(string path)
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                return new Snapshot("link", info.LinkTarget, null);
            }

            if (Directory.Exists(path))
            {
                return new Snapshot("folder", null, null);
            }

            if (!info.Exists)
            {
                return new Snapshot("missing", null, null);
            }

            return SafeFile.IsRegularFile(path) ? new Snapshot("file", null, File.ReadAllBytes(path)) : new Snapshot("special", null, null);
        }

        /// <summary>A file that still reads as the played record (some changes, such as unused Base64 bits, change nothing).</summary>
        public bool IsGoodCopy(string goldenRecord)
        {
            if (Kind != "file" || Bytes!.Length > SaveFileLoader.MaxStoredTextBytes)
            {
                return false;
            }

            string text;
            try
            {
                text = new UTF8Encoding(false, true).GetString(Bytes).Trim();
            }
            catch (DecoderFallbackException)
            {
                return false;
            }
            var record = SaveFileLoader.Decode(text);
            return record != null && SaveJson.Serialize(record) == goldenRecord;
        }

        public bool Equals(Snapshot? other) =>
            other != null && Kind == other.Kind && LinkTarget == other.LinkTarget
            && (Bytes == null ? other.Bytes == null : other.Bytes != null && Bytes.AsSpan().SequenceEqual(other.Bytes));

        public override int GetHashCode() => HashCode.Combine(Kind, LinkTarget, Bytes?.Length);
    }
}
