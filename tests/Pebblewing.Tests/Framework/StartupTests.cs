/*
 * Checks the start-up sequence: which components the game manager initialises, in what order, what
 * happens when one fails, and who hears of completion. Most tests register a scene whose callback
 * builds a GameManager object with probe components on child objects, boot it in a GameHarness,
 * and step frames until GameManager.IsInitialized. The probes leave their marks in fields, some of
 * them static, so tests that read the static ones reset them before the boot. The harness is
 * created without installing the game, which leaves the scene callback to decide which objects
 * exist. The last tests check the ordering function and the on-demand singleton on their own.
 */
using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class StartupTests
{
    /// <summary>Records when its routine starts and ends; optionally holds a few frames.</summary>
    private class Recorder : Behaviour, IGameManagerInitialisationComponent
    {
        /// <summary>
        /// Static, so that all recorders in a scene write to one list and the order between them
        /// can be read. It outlives a test, so each test that reads it clears it first.
        /// </summary>
        public static readonly List<string> Started = new();
        public static readonly List<int> EndedAtFrame = new();
        public string Label = "";
        public int Frames;

        public IEnumerator InitialiseComponent()
        {
            Started.Add(Label);
            // Each yield holds the routine for one frame. With Frames at 0 it runs from start to
            // end in one go.
            for (var i = 0; i < Frames; i++)
            {
                yield return null;
            }

            EndedAtFrame.Add(GameTime.FrameCount);
        }
    }

    /// <summary>
    /// Adds only the order number. A plain Recorder lacks the interface and so plays the part of an
    /// unnumbered component.
    /// </summary>
    private sealed class Numbered : Recorder, IGameManagerInitializationOrder
    {
        public int Order;
        public int InitializationOrder => Order;
    }

    private sealed class Throwing : Behaviour, IGameManagerInitialisationComponent
    {
        public IEnumerator InitialiseComponent()
        {
            // Yields once first, so the failure comes while the routine is being run and not on
            // its first step.
            yield return null;
            throw new InvalidOperationException("broken component");
        }
    }

    /// <summary>Fails in the way its mode names: in the call itself, in a sub-routine (one or two deep), or in a wait.</summary>
    private sealed class Failing : Behaviour, IGameManagerInitialisationComponent
    {
        public string Mode = "";
        public bool ReachedEnd;
        public bool CleanedUp;

        public IEnumerator InitialiseComponent()
        {
            // This method contains no yield, so it is an ordinary call and the exception leaves it
            // at once, before any routine exists. In the other modes the exception appears only
            // when the routine is advanced.
            if (Mode == "call")
            {
                throw new InvalidOperationException("broken call");
            }

            return Outer();
        }

        private IEnumerator Outer()
        {
            // When a sub-routine throws, this routine is still suspended at its yield and the
            // exception does not pass through it. The finally block then runs only if whoever
            // drives the routine disposes it.
            try
            {
                yield return null;
                switch (Mode)
                {
                    case "nested":
                        yield return Inner();
                        break;
                    case "deep":
                        yield return Middle();
                        break;
                    case "wait":
                        // The exception comes from the condition when it is evaluated, not from
                        // creating the wait.
                        yield return new WaitUntil(() => throw new InvalidOperationException("broken wait"));
                        break;
                }
                ReachedEnd = true;
            }
            finally
            {
                CleanedUp = true;
            }
        }

        /// <summary>
        /// Puts one more level between the failure and the outer routine. It sets ReachedEnd as
        /// well, so a runner that resumed the parent after the child's failure would be noticed.
        /// </summary>
        private IEnumerator Middle()
        {
            yield return null;
            yield return Inner();
            ReachedEnd = true;
        }

        private IEnumerator Inner()
        {
            yield return null;
            throw new InvalidOperationException("broken " + Mode);
        }
    }

    /// <summary>
    /// Puts the component on a child of the manager's object. The fields are set right after
    /// AddComponent, inside the scene callback, so they are in place before start-up reads them.
    /// The object is switched off last, after the component has been added.
    /// </summary>
    private static void AddNumbered(SceneObject manager, int order, int frames = 0, bool active = true)
    {
        var child = new SceneObject("n" + order, manager);
        var c = child.AddComponent<Numbered>();
        c.Order = order;
        c.Label = order.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c.Frames = frames;
        child.SetActive(active);
    }

    private static void AddUnnumbered(SceneObject manager, string label)
    {
        var c = new SceneObject(label, manager).AddComponent<Recorder>();
        c.Label = label;
    }

    [Fact]
    public void Components_run_by_order_number_with_unnumbered_between_49_and_50_and_inactive_skipped()
    {
        Recorder.Started.Clear();
        Recorder.EndedAtFrame.Clear();
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Startup", scene =>
        {
            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            // Deliberately out of order in the hierarchy.
            AddNumbered(manager, 100);
            AddUnnumbered(manager, "u1");
            AddNumbered(manager, 50, frames: 2);
            AddNumbered(manager, 7, active: false);
            AddNumbered(manager, 49);
            AddUnnumbered(manager, "u2");
            AddNumbered(manager, 1, frames: 3);
        });
        harness.Boot("Startup");

        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 100));
        Assert.Equal(new[] { "1", "49" }, Recorder.Started.Take(2));
        // Sorted before comparing, because only their place between 49 and 50 is promised and not
        // which of the two goes first.
        Assert.Equal(new[] { "u1", "u2" }, Recorder.Started.Skip(2).Take(2).Order());
        // The exact remainder also proves that the inactive 7 never started.
        Assert.Equal(new[] { "50", "100" }, Recorder.Started.Skip(4));
    }

    [Fact]
    public void Each_routine_runs_to_its_end_before_the_next_and_completion_comes_one_frame_after_the_last()
    {
        Recorder.Started.Clear();
        Recorder.EndedAtFrame.Clear();
        using var harness = new GameHarness(install: false);
        var completedAtFrame = -1;
        var initialisedDuringEvent = false;
        GameHarness.RegisterScene("Startup", scene =>
        {
            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            AddNumbered(manager, 1, frames: 3);
            AddNumbered(manager, 2, frames: 2);
        });
        harness.Boot("Startup");
        // Subscribed after the boot but before any frame is stepped by this test; completion is
        // still ahead, as the five held frames have yet to pass.
        GameManager.InitialisationComplete += m =>
        {
            completedAtFrame = GameTime.FrameCount;
            initialisedDuringEvent = m.IsInitialized;
        };

        var framesSeen = 0;
        // The cap of 100 frames turns a start-up that hangs into a failed assert instead of an
        // endless loop.
        while (!GameManager.IsInitialized && framesSeen++ < 100)
        {
            // The second component must not start while the first is still running.
            Assert.True(Recorder.Started.Count <= Recorder.EndedAtFrame.Count + 1);
            harness.Step();
        }

        Assert.Equal(2, Recorder.EndedAtFrame.Count);
        Assert.True(Recorder.EndedAtFrame[0] <= Recorder.EndedAtFrame[1] - 2, "the second routine holds two frames after the first ended");
        // The completion event must not share a frame with the last routine's end. If the second
        // routine ends in frame 12, the event is due in frame 13.
        Assert.Equal(Recorder.EndedAtFrame[1] + 1, completedAtFrame);
        Assert.True(initialisedDuringEvent);
    }

    [Fact]
    public void A_failing_component_is_reported_and_start_up_still_completes()
    {
        Recorder.Started.Clear();
        Recorder.EndedAtFrame.Clear();
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Startup", scene =>
        {
            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            // Has no order number, so it runs before 60. The later component starting at all shows
            // that the failure did not end the sequence.
            new SceneObject("broken", manager).AddComponent<Throwing>();
            AddNumbered(manager, 60);
        });
        harness.Boot("Startup");

        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 100));
        Assert.Equal(new[] { "60" }, Recorder.Started);
        Assert.Contains(harness.Errors, e => e.Contains("broken component", StringComparison.Ordinal));
    }

    [Fact]
    public void The_log_names_the_start_up_s_components_in_one_line_in_their_order()
    {
        Recorder.Started.Clear();
        Recorder.EndedAtFrame.Clear();
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Startup", scene =>
        {
            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            AddNumbered(manager, 10);
            AddNumbered(manager, 20);
            AddNumbered(manager, 30);
        });
        harness.Boot("Startup");

        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 100));
        var lines = harness.LogLines.Where(l => l.Message.Contains("Initialise:", StringComparison.Ordinal)).Select(l => l.Message).ToArray();
        // One line for the whole start-up, not one for each component.
        var line = Assert.Single(lines);
        Assert.Contains("3 components", line, StringComparison.Ordinal);
        // Compares where each label first appears in the line, so the wording around them may
        // change as long as it does not contain these numbers.
        Assert.True(line.IndexOf("10", StringComparison.Ordinal) < line.IndexOf("20", StringComparison.Ordinal)
            && line.IndexOf("20", StringComparison.Ordinal) < line.IndexOf("30", StringComparison.Ordinal), line);
    }

    /// <summary>
    /// In call mode there is no routine to dispose, so no cleanup is expected. In the other three
    /// the outer routine had already begun and must be cleaned up.
    /// </summary>
    [Theory]
    [InlineData("call", true)]
    [InlineData("nested", false)]
    [InlineData("deep", false)]
    [InlineData("wait", false)]
    public void A_component_failing_at_any_depth_is_reported_and_skipped(string mode, bool failsBeforeItsRoutine)
    {
        Recorder.Started.Clear();
        Recorder.EndedAtFrame.Clear();
        using var harness = new GameHarness(install: false);
        Failing? failing = null;
        GameHarness.RegisterScene("Startup", scene =>
        {
            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            // Healthy components surround the failing one, which has no number and so falls
            // between 10 and 60. Both must be recorded, whatever the depth of the failure.
            AddNumbered(manager, 10, frames: 1);
            failing = new SceneObject("broken", manager).AddComponent<Failing>();
            failing.Mode = mode;
            AddNumbered(manager, 60, frames: 2);
        });
        harness.Boot("Startup");

        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 100));
        Assert.Equal(new[] { "10", "60" }, Recorder.Started);
        Assert.False(failing!.ReachedEnd);
        // An abandoned routine is disposed, so its cleanup still runs.
        Assert.Equal(!failsBeforeItsRoutine, failing.CleanedUp);
        // The message ends with the mode, which ties the logged error to the failure this row
        // caused.
        Assert.Contains(harness.Errors, e => e.Contains("broken " + mode, StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_completion_subscriber_does_not_starve_the_others()
    {
        using var harness = new GameHarness(install: false);
        var heard = new List<string>();
        GameManager.InitialisationComplete += _ => heard.Add("first");
        // Sits between two good subscribers. The third is heard only if each handler's exception
        // is caught on its own, since a plain delegate call would stop here.
        GameManager.InitialisationComplete += _ => throw new InvalidOperationException("bad subscriber");
        GameManager.InitialisationComplete += _ => heard.Add("third");
        GameHarness.RegisterScene("Startup", scene =>
            new SceneObject("GameManager", scene).AddComponent<PebblewingGameManagerComponent>());
        harness.Boot("Startup");

        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 50));
        harness.Step(2);

        Assert.Equal(new[] { "first", "third" }, heard);
        Assert.Contains(harness.Errors, e => e.Contains("bad subscriber", StringComparison.Ordinal));
        Assert.True(PopupManager.IsInitialised, "the game manager's own completion steps still ran");
    }

    [Fact]
    public void Completion_reaches_subscribers_from_before_registration_and_after_completion()
    {
        using var harness = new GameHarness(install: false);
        var early = 0;
        var late = 0;
        // Added before the scene exists, so the event has to keep subscribers while no manager is
        // registered.
        GameManager.InitialisationComplete += _ => early++;
        GameHarness.RegisterScene("Startup", scene =>
            new SceneObject("GameManager", scene).AddComponent<PebblewingGameManagerComponent>());
        Assert.False(GameManager.IsInitialized);

        harness.Boot("Startup");
        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 50));
        harness.Step(3);
        // Start-up is already complete, so this subscriber has to be called on account of the past
        // completion. The steps before and after would also reveal a second call to either one.
        GameManager.InitialisationComplete += _ => late++;
        harness.Step(3);

        Assert.Equal(1, early);
        Assert.Equal(1, late);
    }

    [Fact]
    public void A_second_game_manager_destroys_itself_and_start_up_does_not_run_again()
    {
        Recorder.Started.Clear();
        Recorder.EndedAtFrame.Clear();
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Startup", scene =>
        {
            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            AddNumbered(manager, 1);
        });
        harness.Boot("Startup");
        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 50));
        var first = GameManager.Manager;

        // Loading the scene runs its callback again and builds another manager with a numbered
        // child of its own.
        Scenes.LoadScene("Startup");
        harness.Step(5);

        Assert.Same(first, GameManager.Manager);
        Assert.False(first!.IsDestroyed);
        // Two entries would mean that the duplicate's component had been initialised as well.
        Assert.Single(Recorder.Started);
        // The duplicate's teardown must leave the registered manager's popup registry open.
        Assert.True(PopupManager.IsInitialised);
    }

    private sealed class HubProbe : Behaviour, IGameManagerInitialisationComponent
    {
        public PebblewingGameManagerComponent? SeenManager;

        public IEnumerator InitialiseComponent()
        {
            // Taken while a component is being initialised, which is the moment the test is about;
            // reading it after start-up would prove less.
            SeenManager = PebblewingGameManager.Manager;
            yield break;
        }
    }

    [Fact]
    public void The_game_manager_is_the_hubs_manager_before_its_first_component_runs_and_a_duplicate_never_replaces_it()
    {
        using var harness = new GameHarness(install: false);
        HubProbe? probe = null;
        GameHarness.RegisterScene("Startup", scene =>
        {
            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            // On the second load probe is already set, so no new object is made. The asserts go on
            // reading the probe that took part in the real start-up.
            probe ??= new SceneObject("Probe", manager).AddComponent<HubProbe>();
        });
        harness.Boot("Startup");
        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 50));
        var registered = Assert.IsType<PebblewingGameManagerComponent>(GameManager.Manager);
        Assert.Same(registered, probe!.SeenManager);
        Assert.Same(registered, PebblewingGameManager.Manager);

        Scenes.LoadScene("Startup"); // brings a second game manager, which destroys itself
        harness.Step(3);

        Assert.Same(registered, PebblewingGameManager.Manager);
    }

    [Fact]
    public void Without_a_game_context_the_hubs_scene_reload_runs_on_the_game_manager()
    {
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Startup", scene =>
            new SceneObject("GameManager", scene).AddComponent<PebblewingGameManagerComponent>());
        // The reload goes to the game scene, so an empty one has to be registered for it to load.
        GameHarness.RegisterScene(SceneNames.Game, _ => { });
        harness.Boot("Startup");
        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 50));
        // Confirms the condition under test: no context exists, so the game manager is the one
        // left to host the reload's routine.
        Assert.Null(GameContext.Instance);

        PebblewingGameManager.LoadNextScene();

        Assert.True(harness.RunUntilSceneActive(SceneNames.Game, 30), "the restart had no routine host and the run was stuck");
        // The active scene alone is not enough. The flag must also drop, which shows that the
        // routine ran to its end after the scene change.
        Assert.True(harness.RunUntil(() => !PebblewingGameManager.IsReloadingScene, 10), "the reload never finished");
    }

    private sealed class ContextProbe : Behaviour, IGameManagerInitialisationComponent
    {
        /// <summary>
        /// Static because the probe is created inside the scene callback and no reference to it is
        /// kept. The test sets it to false first, so that the other row's result cannot leak in.
        /// </summary>
        public static bool SawContext;

        public IEnumerator InitialiseComponent()
        {
            SawContext = GlobalContext.Get() != null && GlobalDispatcher.IsInitialised;
            yield break;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Start_up_components_find_the_context_ready_whichever_object_comes_first(bool contextFirst)
    {
        ContextProbe.SawContext = false;
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Startup", scene =>
        {
            // The two branches differ only in where the context object comes in the scene, before
            // or after the manager.
            if (contextFirst)
            {
                new SceneObject("GameContext", scene).AddComponent<GameContext>();
            }

            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            new SceneObject("Probe", manager).AddComponent<ContextProbe>();
            if (!contextFirst)
            {
                new SceneObject("GameContext", scene).AddComponent<GameContext>();
            }
        });
        harness.Boot("Startup");

        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 50));
        Assert.True(ContextProbe.SawContext);
    }

    /// <summary>
    /// An unnumbered entry sorts after 49 and before 50, and the rows check this from both sides.
    /// Two unnumbered entries, or two with the same number, compare as equal.
    /// </summary>
    [Theory]
    [InlineData(1, 2, -1)]
    [InlineData(49, null, -1)]
    [InlineData(50, null, 1)]
    [InlineData(null, 49, 1)]
    [InlineData(null, 50, -1)]
    [InlineData(null, null, 0)]
    [InlineData(59, 59, 0)]
    public void Start_up_comparison(int? a, int? b, int expectedSign)
    {
        // Only the sign is compared, since a comparison may return any positive or negative
        // number.
        Assert.Equal(expectedSign, Math.Sign(StartupOrder.Compare(Make(a), Make(b))));
    }

    /// <summary>
    /// A null order gives an object without the ordering interface, which is a different case from
    /// having some default number.
    /// </summary>
    private static object Make(int? order) => order is { } o ? new OrderOnly(o) : new object();

    private sealed record OrderOnly(int InitializationOrder) : IGameManagerInitializationOrder;

    [Fact]
    public void Singleton_instance_is_created_on_demand_on_an_object_named_after_its_type()
    {
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Empty", _ => { });
        harness.Boot("Empty");

        // The first read creates the object; the scene registered above is empty.
        var instance = SingletonProbe.Instance;

        Assert.Equal("SGL+_" + typeof(SingletonProbe).FullName, instance.SceneObject.Name);
        Assert.Same(instance, SingletonProbe.Instance);
        // Instance was read twice by now, yet the initialisation hook ran once.
        Assert.Equal(1, instance.Initialised);
    }

    private sealed class SingletonProbe : SingletonBehaviour<SingletonProbe>
    {
        public int Initialised;

        protected override void OnSingletonInitialised() => Initialised++;
    }
}
