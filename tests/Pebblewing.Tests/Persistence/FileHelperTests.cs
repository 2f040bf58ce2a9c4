/*
 * Checks the JSON file helpers against real files in the data folder of a PersistenceHost. One
 * test starts asynchronous writes, then reads, and pumps the main-thread queue until their
 * callbacks have arrived; the other writes one path from parallel threads and inspects the
 * survivor.
 */
using Pebblewing.Framework;

namespace Pebblewing.Tests.Persistence;

public sealed class FileHelperTests
{
    private sealed class Target
    {
        public int Number = 1;
        /// <summary>
        /// The asset's JSON has no Text key, so this value surviving shows that the read fills the
        /// given object and leaves absent members alone.
        /// </summary>
        public string Text = "kept";
    }

    [Fact]
    public void Asynchronous_writes_and_reads_run_on_workers_and_complete_on_the_main_thread()
    {
        using var host = new PersistenceHost();
        var folder = Path.Combine(host.DataPath, "async");
        var mainThread = Environment.CurrentManagedThreadId;
        var completions = new List<(string What, int Thread, object? Value)>();
        // Takes the thread id inside the callback, so the later check sees where each completion
        // ran.
        void Completed(string what, object? value) => completions.Add((what, Environment.CurrentManagedThreadId, value));

        ObjectSerializer.WriteTextAsync(Path.Combine(folder, "text"), "hello", atomic: true).OnComplete(f => Completed("text", f.Value));
        ObjectSerializer.SerializeAsync(Path.Combine(folder, "record"), new DailyLoginTracker { LoginCount = 3 }, atomic: true)
            .OnComplete(f => Completed("record", f.Value));
        // Pumping lets the callbacks run on this thread, and both files must be complete before
        // they are read below.
        Assert.True(host.PumpUntil(() => completions.Count == 2));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(folder, "text")));
        Assert.False(File.Exists(Path.Combine(folder, "text" + ObjectSerializer.TemporarySuffix)));

        ObjectDeserializer.DeserializeAsync<DailyLoginTracker>(Path.Combine(folder, "record")).OnComplete(f => Completed("read", f.Value?.LoginCount));
        File.WriteAllText(Path.Combine(folder, "asset"), """{"Number":7}""");
        var target = new Target();
        // A failed read records -1, which cannot be mistaken for the 7 in the file.
        ObjectDeserializer.DeserializeAssetAsync(Path.Combine(folder, "asset"), target).OnComplete(f => Completed("asset", f.Value ? target.Number : -1));
        ObjectDeserializer.DeserializeAssetAsync(Path.Combine(folder, "missing"), new Target()).OnComplete(f => Completed("missing", f.State));
        Assert.True(host.PumpUntil(() => completions.Count == 5));

        Assert.All(completions, c => Assert.Equal(mainThread, c.Thread));
        var byName = completions.ToDictionary(c => c.What, c => c.Value);
        Assert.Equal(true, byName["text"]);
        Assert.Equal(true, byName["record"]);
        Assert.Equal(3, byName["read"]);
        Assert.Equal(7, byName["asset"]);
        Assert.Equal("kept", target.Text);
        Assert.Equal(FutureState.Error, byName["missing"]);
    }

    [Fact]
    public void Writes_of_one_file_from_several_threads_never_share_its_temporary_file()
    {
        using var host = new PersistenceHost();
        var path = Path.Combine(host.DataPath, "contended");
        var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 20000)).ToArray();
        var results = new bool[texts.Length];
        Parallel.For(0, texts.Length, i => results[i] = ObjectSerializer.WriteText(path, texts[i], atomic: true));
        Assert.All(results, Assert.True);
        // Each text repeats one letter 20000 times, so a file mixed from two writers or cut short
        // would equal none of them.
        Assert.Contains(File.ReadAllText(path), texts);
    }
}
