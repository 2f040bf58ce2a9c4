using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

public sealed class SaveFileLoaderTests : IDisposable
{
    private readonly string _Folder = Path.Combine(Path.GetTempPath(), "pebblewing-loader-" + Guid.NewGuid().ToString("N"), "PersistentData");

    private string MainPath => Path.Combine(_Folder, "PEBBLEWING_SAVE_FILE");

    private string BackupPath => MainPath + ".bak";

    public void Dispose()
    {
        var root = Path.GetDirectoryName(_Folder)!;
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    public static TheoryData<string, string?, string?, SaveLoadSource, int> Cases()
    {
        var main = Stored(10);
        var backup = Stored(9);
        var flipped = (main[0] == 'Q' ? "R" : "Q") + main[1..];
        return new TheoryData<string, string?, string?, SaveLoadSource, int>
        {
            { "good main", main, backup, SaveLoadSource.MainFile, 10 },
            { "good main, no backup", main, null, SaveLoadSource.MainFile, 10 },
            { "damaged main, good backup", "this is not base64 ~~", backup, SaveLoadSource.Backup, 9 },
            { "zero-length main", string.Empty, backup, SaveLoadSource.Backup, 9 },
            { "truncated main", main[..(main.Length / 2 / 4 * 4)], backup, SaveLoadSource.Backup, 9 },
            { "flipped byte", flipped, backup, SaveLoadSource.Backup, 9 },
            { "missing main", null, backup, SaveLoadSource.Backup, 9 },
            { "both damaged", "garbage", "garbage", SaveLoadSource.NewRecordAfterDamage, 0 },
            { "damaged main, zero-length backup", "garbage", string.Empty, SaveLoadSource.NewRecordAfterDamage, 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Load_takes_main_then_backup_then_a_new_record(string name, string? mainText, string? backupText, SaveLoadSource expected, int coins)
    {
        Directory.CreateDirectory(_Folder);
        if (mainText != null)
            File.WriteAllText(MainPath, mainText);
        if (backupText != null)
            File.WriteAllText(BackupPath, backupText);
        var reports = new List<string>();
        ErrorReport.Reported += reports.Add;
        try
        {
            var result = SaveFileLoader.Load(MainPath, BackupPath, hashMatchingEnabled: false);
            Assert.True(expected == result.Source, name + ": " + result.Source);
            Assert.Equal(coins, result.Record.CoinCount);
            if (expected == SaveLoadSource.MainFile)
            {
                Assert.Empty(reports);
                Assert.False(result.NeedsWrite);
            }
            else
            {
                // Every fallback is reported, saying which file was used.
                Assert.Single(reports);
                Assert.True(result.NeedsWrite);
                Assert.Contains(expected == SaveLoadSource.Backup ? "loaded the backup" : "started a new record", reports[0]);
            }
            // A file that could not be used is kept aside, never deleted.
            if (expected != SaveLoadSource.MainFile && mainText != null)
                Assert.Equal(mainText, File.ReadAllText(MainPath + SaveFileLoader.DamagedSuffix));
            if (expected == SaveLoadSource.NewRecordAfterDamage && backupText != null)
                Assert.Equal(backupText, File.ReadAllText(BackupPath + SaveFileLoader.DamagedSuffix));
        }
        finally
        {
            ErrorReport.Reported -= reports.Add;
        }
    }

    [Fact]
    public void Missing_folder_is_a_first_launch_with_no_report()
    {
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

    [Fact]
    public void Failed_hash_check_takes_the_backup_and_keeps_every_preference()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        var written = Stored(10);
        SaveFileHashVerificationHelper.OnSaveFileSaved(written);
        Prefs.SetString("SomeOtherSubsystemKey", "kept");
        File.WriteAllText(host.MainPath, Stored(999_999)); // edited by hand
        File.WriteAllText(host.BackupPath, written);

        var result = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);

        Assert.Equal(SaveLoadSource.Backup, result.Source);
        Assert.Equal(10, result.Record.CoinCount);
        Assert.Equal("kept", Prefs.GetString("SomeOtherSubsystemKey"));
        Assert.True(File.Exists(host.MainPath + SaveFileLoader.DamagedSuffix));

        // With the check switched off, the edited file loads.
        Assert.Equal(999_999, SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: false).Record.CoinCount);
    }

    [Fact]
    public void Failed_hash_check_with_no_usable_backup_keeps_the_main_file()
    {
        using var host = new PersistenceHost();
        Directory.CreateDirectory(host.SaveFolder);
        Prefs.SetInt(SaveFileHashVerificationHelper.DidSetSaveFileHashKey, 1); // flag set, hash missing
        File.WriteAllText(host.MainPath, Stored(10));

        var result = SaveFileLoader.Load(host.MainPath, host.BackupPath, hashMatchingEnabled: true);

        Assert.Equal(SaveLoadSource.MainFileUnverified, result.Source);
        Assert.Equal(10, result.Record.CoinCount);
    }

    private static string Stored(int coins) => XorEncryption.Default.Encode(new SaveFile { CoinCount = coins });
}
