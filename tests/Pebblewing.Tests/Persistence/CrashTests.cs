/*
 * Checks that a save survives a process being killed in the middle of writing it. CrashRun does
 * the killing and counts what each following load found; the first test demands a clean count and
 * then loads one surviving record with the game's own loader. The second test pins down, without
 * any process, how a load is judged.
 */
using Pebblewing.CrashChild;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Persistence;

[Trait(TestCategory.Name, TestCategory.Long)]
public sealed class CrashTests
{
    [Fact]
    public void A_child_killed_while_saving_never_leaves_an_unreadable_or_older_record()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "pebblewing-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // Half the processors, but between one and four lanes: 1 processor gives 0, raised to
            // 1, and 16 give 8, cut to 4.
            var lanes = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
            var result = CrashRun.RunLanes(kills: 200, lanes, seed: 20261227, dataDir);
            // Asserted before the counts so that a failure shows the first problem's own text.
            Assert.True(result.FirstProblem == null, result.FirstProblem);
            // With rename-replace the main file is always whole: a backup load is a broken replace.
            Assert.Equal((200, 0, 0, 0), (result.Kills, result.Unreadable, result.Lost, result.BackupLoads));

            // The game itself, loading after the last kill, reads the main file.
            var folder = Path.Combine(dataDir, "lane0", PersistenceManager.PERSISTENT_DATA_FOLDER);
            var load = SaveFileLoader.Load(Path.Combine(folder, "PEBBLEWING_SAVE_FILE"), Path.Combine(folder, "PEBBLEWING_SAVE_FILE.bak"), false);
            Assert.Equal(SaveLoadSource.MainFile, load.Source);
            Assert.True(load.Record.CoinCount > 0);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// A new record is good only while no write has completed; after one, it means the save was
    /// lost. A main file that loads unverified counts as unreadable.
    /// </summary>
    [Theory]
    [InlineData("NewRecord", false, CrashRun.Verdict.Good)]
    [InlineData("MainFile", false, CrashRun.Verdict.Good)]
    [InlineData("MainFile", true, CrashRun.Verdict.Good)]
    [InlineData("Backup", true, CrashRun.Verdict.Backup)]
    [InlineData("Backup", false, CrashRun.Verdict.Backup)]
    [InlineData("NewRecord", true, CrashRun.Verdict.Unreadable)]
    [InlineData("NewRecordAfterDamage", true, CrashRun.Verdict.Unreadable)]
    [InlineData("MainFileUnverified", true, CrashRun.Verdict.Unreadable)]
    public void The_crash_run_counts_every_load_but_the_main_file_against_the_replace(string source, bool anyWriteCompleted, CrashRun.Verdict expected) =>
        Assert.Equal(expected, CrashRun.Judge(source, anyWriteCompleted));
}
