/*
 * Checks how features are woken, initialised, updated, paused and resumed, first through a bare
 * `FeatureList` and then through a `GameContext` in a booted scene. Probes write their calls to a
 * journal that the test owns, so comparing the journal checks both the order and the absence of
 * extra calls. The list expects `OnAwake`, then `Init`, and passes updates, pauses and resumes on
 * only after both. The context tests register their scene before `Boot` and then step the harness
 * so that the start sequence can run.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class ApplicationContextTests
{
    /// <summary>
    /// Updates are counted apart from the journal, so the number of frames a test runs does not
    /// disturb the comparison of the other calls.
    /// </summary>
    private sealed class Probe : Feature, IFeatureUpdate, IFeaturePause, IFeatureResume
    {
        private readonly List<string> _Journal;
        private readonly string _Name;

        public Probe(List<string> journal, string name)
        {
            _Journal = journal;
            _Name = name;
        }

        public bool ThrowOnInit;
        public int Updates;

        public override IFeature Init(IContext context)
        {
            // Written before the throw, so an `Init` that fails still leaves its entry.
            _Journal.Add("init " + _Name);
            if (ThrowOnInit)
            {
                throw new InvalidOperationException("init failed");
            }

            return this;
        }

        public void OnUpdate(float deltaTime) => Updates++;

        public void OnPause() => _Journal.Add("pause " + _Name);

        public void OnResume() => _Journal.Add("resume " + _Name);
    }

    private sealed class Reporter : LogFeature
    {
        /// <summary>
        /// Counts runs of `Setup`, which `LogFeature` calls from its own `Init` only while the
        /// feature is enabled.
        /// </summary>
        public int Setups;

        protected override void Setup(IContext context) => Setups++;
    }

    [Fact]
    public void Features_start_in_order_skipping_empty_slots_and_a_failing_Init_stops_nobody()
    {
        var journal = new List<string>();
        var a = new Probe(journal, "a") { ThrowOnInit = true };
        var b = new Probe(journal, "b");
        // Empty slots stand both first and between the probes, so skipping them is tested at the
        // front and in the middle.
        var list = new FeatureList { Features = new FeatureArray { null, a, null, b } };

        list.OnAwake();
        // The exception from `a` must not leave the list: `b` is initialised after it, and `a`
        // itself still gets updates, pauses and resumes.
        list.Init(null!);
        list.OnUpdate(0.1f);
        list.OnPause();
        list.OnResume();

        Assert.True(list.IsAwake);
        Assert.Equal(new[] { "init a", "init b", "pause a", "pause b", "resume a", "resume b" }, journal);
        Assert.Equal(1, a.Updates);
        Assert.Equal(1, b.Updates);
    }

    [Fact]
    public void Init_runs_once_per_wake_up_and_nothing_reaches_features_before_it()
    {
        var journal = new List<string>();
        var a = new Probe(journal, "a");
        var list = new FeatureList { Features = new FeatureArray { a } };

        // Comes before the wake-up, and the resume and update below come before `Init`; none of
        // the three may reach the probe.
        list.OnPause();
        list.OnAwake();
        list.OnResume();
        list.OnUpdate(1f);
        list.Init(null!);
        list.Init(null!);
        // Waking again arms `Init` once more. Of the three `Init` calls the second is ignored,
        // which leaves two journal entries.
        list.OnAwake();
        list.Init(null!);

        Assert.Equal(new[] { "init a", "init a" }, journal);
        Assert.Equal(0, a.Updates);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_disabled_log_feature_skips_its_setup_and_reports_follow_the_build_type(bool debug, bool expectedSendReports)
    {
        using var harness = new GameHarness(install: false, debugBuild: debug);
        var enabled = new Reporter();
        var disabled = new Reporter { IsEnabled = false };

        ((IFeature)enabled).Init(null!);
        ((IFeature)disabled).Init(null!);

        Assert.Equal(1, enabled.Setups);
        Assert.Equal(0, disabled.Setups);
        Assert.Equal(expectedSendReports, enabled.SendReports);
    }

    [Fact]
    public void The_game_context_runs_the_start_sequence_drives_the_queue_and_passes_pause_on()
    {
        using var harness = new GameHarness(install: false);
        var journal = new List<string>();
        var probe = new Probe(journal, "p");
        // Registered before the boot, because the start sequence reads the version code from it.
        Resources.Register(PlayerSettings.ResourceName, new PlayerSettings { VersionCode = 42 });
        GameHarness.RegisterScene("Context", scene =>
        {
            var context = new SceneObject("GameContext", scene).AddComponent<GameContext>();
            // Assigned after `AddComponent` has returned, which works because the context takes up
            // its list later, when it starts.
            context.Features = new FeatureList { Features = new FeatureArray { probe } };
        });
        harness.Boot("Context");
        harness.Step();

        Assert.NotNull(GameContext.Instance);
        Assert.Same(GameContext.Instance, GlobalContext.Get());
        Assert.True(GlobalDispatcher.IsMainThread);
        Assert.Equal(42, ApplicationInfo.VersionCode);
        Assert.Equal(Application.Identifier, ApplicationInfo.AppName);
        Assert.False(EngineLog.Enabled);
        Assert.Equal(new[] { "init p" }, journal);

        // The boot has already caused some updates, so the test measures the difference: three
        // steps, three updates.
        var updatesBefore = probe.Updates;
        harness.Step(3);
        Assert.Equal(updatesBefore + 3, probe.Updates);

        // Losing the focus arrives as a pause and regaining it as a resume.
        harness.Host.SetFocus(false);
        harness.Host.SetFocus(true);
        Assert.Equal(new[] { "init p", "pause p", "resume p" }, journal);
    }

    [Fact]
    public void A_second_game_context_destroys_itself_and_leaves_the_first_registered()
    {
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Context", scene => new SceneObject("GameContext", scene).AddComponent<GameContext>());
        harness.Boot("Context");
        harness.Step();
        var first = GameContext.Instance;

        // Loading the scene again builds a second context while the first is still registered.
        Scenes.LoadScene("Context");
        harness.Step(2);

        Assert.Same(first, GameContext.Instance);
        Assert.False(first!.IsDestroyed);
        var ran = false;
        GameContext.StaticStartRoutine(Once(() => ran = true));
        // True without another step: starting a routine runs it up to its first yield, and this
        // one does its work before that.
        Assert.True(ran);
    }

    private static System.Collections.IEnumerator Once(Action action)
    {
        action();
        // Makes the method an iterator, so the action waits until the routine is first advanced.
        yield break;
    }
}
