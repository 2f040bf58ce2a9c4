/*
 * Checks that static entry points such as Scenes, Input and Physics2D work on the state of the
 * live host, EngineHost.Current, and keep nothing once it goes. One test fills a host, disposes it
 * and searches the next for leftovers; others use the entry points with no host and expect a clear
 * error or a neutral reading. The remaining ones follow the live host across threads: it travels
 * with the execution context into work started under it, while separate flows each have their own.
 * The order in which hosts are made and disposed is therefore part of each check.
 */
using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine;

/// <summary>Everything the engine runs belongs to one host: the next host in the process starts from nothing.</summary>
public sealed class HostIsolationTests
{
    /// <summary>
    /// Counts frames both in Update and in a routine, so the test notices if either goes on after
    /// the host has gone.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Updates;
        public int RoutineSteps;

        protected internal override void Update() => Updates++;

        /// <summary>
        /// Never ends by itself, so only the end of its host can stop it.
        /// </summary>
        public IEnumerator CountFrames()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_second_host_finds_none_of_the_first_host_s_state_without_any_reset()
    {
        var buffer = new Collider[4];
        // Declared outside the using block so that objects of the first host can still be examined
        // when it is gone.
        Ticker? ticker = null;
        RoutineHandle? routine;
        IPhysicsStep? firstStep;
        var loadsHeard = 0;
        var focusHeard = 0;
        using (var first = new EngineTestHost())
        {
            first.BootWith(scene =>
            {
                var obj = new SceneObject("Ticker", scene) { Layer = 3 };
                ticker = obj.AddComponent<Ticker>();
                obj.AddComponent<BoxCollider>();
                new SceneObject("Camera", scene).AddComponent<Camera2D>();
            });
            SceneObject.DontDestroyOnLoad(new SceneObject("Keeper"));
            routine = ticker!.StartRoutine(ticker.CountFrames());
            // Added after the boot, so the first scene's load is not heard. A count above 0 at the
            // end would mean that the second host had reached these listeners.
            Scenes.SceneLoaded += _ => loadsHeard++;
            Application.FocusChanged += _ => focusHeard++;
            // This and the settings below are moved away from their defaults, so that a value
            // leaking into the next host can be told from a fresh one.
            GameTime.TimeScale = 0.25f;
            Input.Enabled = false;
            Audio.MasterVolume = 0.3f;
            Application.TargetFrameRate = 30;
            Physics2D.Gravity = new Vector2(0f, -1f);
            Physics2D.IgnoreLayerCollision(3, 4);
            Resources.Register("Thing", new List<int>());
            Graphics.Atlas = new AtlasBuilder().Build();
            first.Host.RunFrames(10);
            firstStep = EngineHost.Physics;

            // The first host really holds all of it.
            Assert.Equal(1, Physics2D.OverlapPoint(Vector2.Zero, buffer));
            Assert.NotNull(SceneObject.Find("Keeper"));
            Assert.NotNull(Camera2D.Main);
            Assert.True(routine.IsRunning);
            // Update runs once a frame whatever the time scale, so ten frames at 0.25 still make
            // ten updates.
            Assert.Equal(10, ticker.Updates);
        }
        // Read after the host is disposed, so nothing that happens during its shutdown is blamed
        // on the second host.
        var updates = ticker.Updates;
        var routineSteps = ticker.RoutineSteps;

        using var second = new EngineTestHost();

        // The new host steps its own collision world from construction, before anyone asks for it.
        Assert.NotNull(EngineHost.Physics);
        // Compared with the world saved from the first host, since a check for null alone would
        // also pass if the old world were still in place.
        Assert.NotSame(firstStep, EngineHost.Physics);
        Assert.Same(Physics2D.World, EngineHost.Physics);

        Assert.Null(Scenes.ActiveScene);
        Assert.False(Scenes.IsRegistered("Test"));
        Assert.Null(SceneObject.Find("Ticker"));
        Assert.Null(SceneObject.Find("Keeper"));
        Assert.Null(Camera2D.Main);
        Assert.Equal((1f, 0, 0f), (GameTime.TimeScale, GameTime.FrameCount, GameTime.Time));
        Assert.True(Input.Enabled);
        Assert.Equal(1f, Audio.MasterVolume);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(new Vector2(0f, -9.81f), Physics2D.Gravity);
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 4));
        Assert.Equal(0, Physics2D.OverlapPoint(Vector2.Zero, buffer));
        Assert.False(Resources.Exists("Thing"));
        Assert.Null(Graphics.Atlas);

        second.BootWith(scene => new SceneObject("Fresh", scene));
        // The boot above and this change of focus would both reach the first host's listeners if
        // those were still subscribed.
        second.Host.SetFocus(false);
        second.Host.RunFrames(10);

        // Instance ids count from the start again; nothing of the first run is walked, resumed or told anything.
        Assert.Equal(1, SceneObject.Find("Fresh")!.InstanceId);
        Assert.Equal((updates, routineSteps), (ticker.Updates, ticker.RoutineSteps));
        Assert.False(routine.IsRunning);
        Assert.Equal((0, 0), (loadsHeard, focusHeard));
        Assert.Equal(10, GameTime.FrameCount);
        // Ten frames of 1/60 s at a time scale of 1 make about 0.1667 s; a leaked scale of 0.25
        // would give about 0.0417.
        Assert.Equal(10f / 60f, GameTime.Time, 4);
    }

    // Every entry point that has to put something into a host.
    public static TheoryData<string, Action> NeedAHost => new()
    {
        { "new SceneObject", () => _ = new SceneObject("Orphan") },
        { "Scenes.Register", () => Scenes.Register("S", _ => Empty()) },
        { "Scenes.LoadScene", () => Scenes.LoadScene("S") },
        { "Scenes.LoadSceneAsync", () => Scenes.LoadSceneAsync("S") },
        { "Scenes.SceneLoaded", () => Scenes.SceneLoaded += _ => { } },
        { "Application.FocusChanged", () => Application.FocusChanged += _ => { } },
        { "Application.TargetFrameRate", () => Application.TargetFrameRate = 30 },
        { "GameTime.TimeScale", () => GameTime.TimeScale = 0.5f },
        { "Input.Enabled", () => Input.Enabled = false },
        { "Resources.Register", () => Resources.Register("Thing", new object()) },
        { "Graphics.Atlas", () => Graphics.Atlas = null },
        { "Physics2D.World", () => _ = Physics2D.World },
        { "Physics2D.Gravity", () => Physics2D.Gravity = Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(NeedAHost))]
    public void With_no_live_host_an_operation_that_needs_one_says_so(string what, Action operation)
    {
        // Guards the case itself: with a host left live in this flow, the operation would succeed
        // and the failure would point at the wrong cause.
        Assert.Null(EngineHost.Current);
        var error = Record.Exception(operation);
        // The start of the message is checked as well as the type, because an
        // InvalidOperationException could come from elsewhere for another reason.
        Assert.True(
            error is InvalidOperationException && error.Message.StartsWith("No engine host is live", StringComparison.Ordinal),
            $"{what} with no host gave: {error?.ToString() ?? "no error"}");
    }

    [Fact]
    public void With_no_live_host_readings_are_neutral_and_queries_find_nothing()
    {
        Assert.Null(EngineHost.Current);
        Assert.Null(EngineHost.Physics);
        // Neutral does not mean zero throughout: the time scale reads 1 and, further down, input
        // reads enabled, the same values a new host starts with.
        Assert.Equal((0f, 0f, 0, 1f, false), (GameTime.Time, GameTime.DeltaTime, GameTime.FrameCount, GameTime.TimeScale, GameTime.InFixedStep));
        Assert.Equal((0, 0), (Screen.Width, Screen.Height));
        Assert.Equal(("", "", "", true, false), (Application.Identifier, Application.Version, Application.PersistentDataPath,
            Application.IsFocused, Application.IsQuitting));
        Assert.Equal((true, false, false, false), (Input.Enabled, Input.PointerHeld, Input.PointerDown, Input.BackPressed));
        Assert.Null(Scenes.ActiveScene);
        Assert.False(Scenes.IsRegistered("S"));
        Assert.Null(SceneObject.Find("Anything"));
        Assert.Null(Camera2D.Main);
        Assert.Null(Resources.LoadText("Anything"));
        Assert.Empty(Resources.EmbeddedNames());
        // Queries that fill a buffer report 0 hits, and the one that returns a single hit gives
        // null.
        Assert.Equal(0, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, new RaycastHit2D[2]));
        Assert.Null(Physics2D.RaycastFirst(Vector2.Zero, Vector2.UnitX, 10f));
        // Text can still be measured with no host, because the estimating measurer steps in.
        Assert.Equal(EstimatedTextMeasurer.Instance.MeasureWidth("abc", 10f), Graphics.MeasureText("abc", 10f));

        // Sound with no host is silent, and unsubscribing with no host is harmless.
        Audio.PlayOneShot(ClipSynth.Tone("beep", 440f, 0.01f));
        Audio.SetPaused(true);
        // The pause asked for just above is not remembered, as there is no host to hold it.
        Assert.False(Audio.IsPaused);
        // Adding a handler to this event with no host throws, but removing one does not, so late
        // clean-up code can run after the host has gone. This handler was never added, which has
        // to be harmless too.
        Scenes.SceneLoaded -= _ => { };
        Application.FocusChanged -= _ => { };

        // A timer started with no host never ends: time stands still.
        var timer = new GameSecondsTimer();
        timer.Start(0f);
        // Even a length of 0 does not finish here.
        Assert.False(timer.TryFinish());
    }

    [Fact]
    public void The_caller_gives_the_application_s_identity()
    {
        // The harness hands over only what it is given, so the first host shows the engine's own defaults.
        using (new GameHarness(new HarnessOptions()))
        {
            // GameHarness is used directly because EngineTestHost sets a screen size of its own.
            // The version tells a host with defaults from no host at all: 0.0.0 here, an empty
            // string there.
            Assert.Equal(("", "0.0.0"), (Application.Identifier, Application.Version));
            Assert.Equal((EngineOptions.DefaultScreenWidth, EngineOptions.DefaultScreenHeight), (Screen.Width, Screen.Height));
        }
        using (new GameHarness(new HarnessOptions
        {
            ScreenWidth = 300,
            ScreenHeight = 200,
            ApplicationIdentifier = "org.example.other",
            ApplicationVersion = "2.3.4",
        }))
        {
            Assert.Equal(("org.example.other", "2.3.4"), (Application.Identifier, Application.Version));
            Assert.Equal((300, 200), (Screen.Width, Screen.Height));
        }
    }

    // Every way the game starts work off the main thread: each must carry the host that started it.
    public static TheoryData<string> WorkerStarts => new() { "thread", "task", "pool item", "timer" };

    /// <summary>
    /// Starts the work and returns without waiting, so the caller has to signal when it is done.
    /// Each of these ways captures the execution context of the code that starts it, and the host
    /// travels with that.
    /// </summary>
    private static void StartWorker(string how, Action work)
    {
        switch (how)
        {
            case "thread":
                new Thread(() => work()) { IsBackground = true }.Start();
                break;
            case "task":
                _ = Task.Run(work);
                break;
            case "pool item":
                ThreadPool.QueueUserWorkItem(_ => work());
                break;
            default:
                var timer = new Timer(_ => work());
                // A timer made from a callback alone stays idle until it is given a due time; this
                // one fires after 1 ms and, with an infinite period, only once.
                timer.Change(1, Timeout.Infinite);
                GC.KeepAlive(timer);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(WorkerStarts))]
    public void A_worker_started_by_a_host_s_code_sees_that_host_and_one_started_with_no_host_sees_none(string how)
    {
        (EngineHost? Host, string Identity) Run()
        {
            using var done = new ManualResetEventSlim();
            (EngineHost?, string) seen = default;
            StartWorker(how, () =>
            {
                // Written before Set and read after Wait, so the caller gets the finished pair.
                seen = (EngineHost.Current, Application.Identifier);
                done.Set();
            });
            // The time limit turns a worker that never runs into a failed test that names its
            // kind, where an endless wait would hang the run.
            Assert.True(done.Wait(TimeSpan.FromSeconds(30)), how + " never ran");
            return seen;
        }

        Assert.Equal((null, ""), Run());
        using (var harness = new GameHarness(new HarnessOptions { ApplicationIdentifier = "org.example.worker" }))
        {
            Assert.Equal((harness.Host, "org.example.worker"), Run());
        }
        // Asked again after the host has gone, because a pool thread that served it may be used
        // once more and must not bring the old host back.
        Assert.Equal((null, ""), Run());
    }

    [Fact]
    public void Hosts_in_two_flows_run_side_by_side_each_seeing_only_its_own()
    {
        using var mine = new GameHarness(new HarnessOptions { ApplicationIdentifier = "org.example.mine" });
        GameHarness? theirs = null;
        var theirView = new List<(EngineHost? Host, string Identity, int Frames)>();
        // Filled from inside a component's Update, so it shows which host is live during a frame,
        // while the list above holds what the thread sees outside one.
        var inFrame = new List<(string Identity, int Frames)>();
        using var made = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Thread other;
        // A flow of its own, as another test's: it does not inherit this one's host.
        using (ExecutionContext.SuppressFlow())
        {
            other = new Thread(() =>
            {
                theirView.Add((EngineHost.Current, Application.Identifier, GameTime.FrameCount));
                theirs = new GameHarness(new HarnessOptions { ApplicationIdentifier = "org.example.theirs" });
                theirs.BootWith(scene => new SceneObject("Probe", scene).AddComponent<Recorder>().OnUpdate =
                    _ => inFrame.Add((Application.Identifier, GameTime.FrameCount)));
                // Both hosts are live from here on. The flows step them at the same time, 200
                // frames here and 50 there, so a shared frame counter would spoil both totals.
                made.Set();
                for (var i = 0; i < 200; i++)
                {
                    theirs.Step();
                }
                // Keeps this flow waiting until the other has checked its own host, then reads its
                // view a second time.
                release.Wait(TimeSpan.FromSeconds(30));
                theirView.Add((EngineHost.Current, Application.Identifier, GameTime.FrameCount));
            });
            // Starting the thread is what captures the context, so it has to happen while the flow
            // is suppressed.
            other.Start();
        }
        Assert.True(made.Wait(TimeSpan.FromSeconds(30)));
        for (var i = 0; i < 50; i++)
        {
            mine.Step();
        }
        Assert.Equal((mine.Host, "org.example.mine", 50), (EngineHost.Current, Application.Identifier, GameTime.FrameCount));
        release.Set();
        // Once the thread has ended nothing writes to the lists any more, so they can be read
        // without a lock.
        other.Join();

        // Taken before that thread made its harness: it sees no host, although this flow's host
        // was live all along.
        Assert.Equal((null, "", 0), theirView[0]);
        Assert.Equal((theirs!.Host, "org.example.theirs", 200), theirView[1]);

        // A frame stepped from another flow still runs as its own host, and leaves the caller's host live.
        inFrame.Clear();
        // Steps the other flow's host from this one; the list was emptied first so that it holds
        // this frame alone.
        theirs.Step();
        // During Update the count is that of the frames finished before, so the 201st frame reads
        // 200.
        Assert.Equal([("org.example.theirs", 200)], inFrame);
        Assert.Equal((mine.Host, 50), (EngineHost.Current, GameTime.FrameCount));
        // The thread that made this harness has ended without disposing it, so it is done here.
        theirs.Dispose();
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}
