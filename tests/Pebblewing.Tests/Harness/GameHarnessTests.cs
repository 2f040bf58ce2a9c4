/*
 * Exercises the harness's life cycle: teardown, relaunch, and a teardown that comes after its host
 * is already gone. Each test launches hosts without installing the game and reads the effects
 * through static engine state such as Prefs, EngineHost.Current and the log. The component
 * recorder's log is static too, so it is emptied before and after each test.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;
using Pebblewing.Tests.Engine;

namespace Pebblewing.Tests.Harness;

/// <summary>The one teardown every fixture relies on, and a relaunch on the same folder.</summary>
public sealed class GameHarnessTests : IDisposable
{
    /// <summary>
    /// Carries no data; only its type matters, as the key under which the observer is registered
    /// and notified.
    /// </summary>
    private sealed class Pinged : Observable
    {
    }

    public GameHarnessTests() => Recorder.Log.Clear();

    public void Dispose() => Recorder.Log.Clear();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Teardown_quits_before_destroying_and_deletes_only_a_folder_the_harness_made(bool testsOwnFolder)
    {
        // A null path makes the harness create, own and later delete a folder; a given path stays
        // the test's to remove.
        var given = testsOwnFolder ? Path.Combine(Path.GetTempPath(), "pebblewing-given-" + Guid.NewGuid().ToString("N")) : null;
        try
        {
            var harness = new GameHarness(new HarnessOptions
            {
                DataPath = given,
                Compose = scene => new SceneObject("A", scene).AddComponent<Recorder>(),
            });
            var left = Path.Combine(harness.DataPath, "left.txt");
            File.WriteAllText(left, "written during the run");
            harness.Step(2);
            // Nothing saves this explicitly, so it reaches the disk only if teardown goes through
            // the quit.
            Prefs.SetInt("unsaved", 7);
            // Drops the entries from start-up and the two frames, leaving only what teardown adds.
            Recorder.Log.Clear();

            harness.Dispose();
            // The second call must do nothing; otherwise the recorder would log more than three
            // entries.
            harness.Dispose();

            Assert.Equal(["A.Quit", "A.OnDisable", "A.OnDestroy"], Recorder.Log);
            Assert.Null(EngineHost.Current);
            Assert.False(harness.IsRunning);
            Assert.Equal(!testsOwnFolder, harness.OwnsFolder);
            Assert.Equal(testsOwnFolder, File.Exists(left));
            if (testsOwnFolder)
            {
                // The quit saved what the run left unsaved, as the desktop's quit does.
                Assert.Contains("unsaved", File.ReadAllText(Path.Combine(given!, PrefsStore.FileName)), StringComparison.Ordinal);
            }
        }
        finally
        {
            // Runs after a failed assertion too, and the folder may not exist if the launch failed
            // early.
            if (given != null && Directory.Exists(given))
            {
                Directory.Delete(given, recursive: true);
            }
        }
    }

    [Fact]
    public void A_relaunch_starts_a_fresh_host_on_the_same_folder_with_the_new_options()
    {
        var builds = 0;
        using var harness = new GameHarness(new HarnessOptions
        {
            ApplicationVersion = "1.0.0",
            Scene = "Composed",
            Compose = _ => builds++,
        });
        var first = harness.Host;
        Prefs.SetInt("launches", 1);
        // Moves the frame count off zero, so the zero expected after the relaunch can only come
        // from a new host.
        harness.Step(3);
        EngineLog.Warning("first launch");

        // Copying the current options keeps Scene and Compose, so the scene is built again and
        // builds reaches 2.
        harness.Relaunch(harness.Options with { ApplicationVersion = "1.1.0" });

        Assert.NotSame(first, harness.Host);
        Assert.Same(harness.Host, EngineHost.Current);
        Assert.True(harness.IsRunning);
        Assert.Equal("1.1.0", Application.Version);
        Assert.Equal(Path.GetFullPath(harness.DataPath), Application.PersistentDataPath);
        Assert.Equal(1, Prefs.GetInt("launches"));
        Assert.Equal((2, "Composed", 0), (builds, harness.ActiveSceneName, GameTime.FrameCount));
        EngineLog.Warning("second launch");
        // The recorded lines belong to the harness, not the host, so they span both launches, each
        // heard once.
        Assert.Equal(["first launch", "second launch"],
            harness.LogLines.Where(line => line.Level == LogLevel.Warning).Select(line => line.Message));
    }

    [Fact]
    public void A_late_teardown_leaves_alone_a_host_the_test_made_after_disposing_the_harness_s_own()
    {
        var first = new GameHarness(new HarnessOptions());
        // Goes behind the harness's back: it still counts itself as running, so its later Dispose
        // shuts down and disposes a host that is already gone.
        first.Host.Dispose();
        using var second = new GameHarness(new HarnessOptions());
        var heard = 0;
        GlobalObserver.AddObserver<Pinged>(_ => heard++);

        first.Dispose();

        Assert.Same(second.Host, EngineHost.Current);
        GlobalObserver.NotifyObservers(new Pinged());
        // Had the late teardown cleared the shared static state, the second host's observer would
        // be lost and the count would stay 0.
        Assert.Equal(1, heard);
        Assert.False(Directory.Exists(first.DataPath));
    }
}
