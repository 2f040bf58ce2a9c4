/*
 * Checks the loading scene: a driver loads the next scene while a screen shows progress, and the
 * target becomes active only when both the load and the game's start-up are done. Start resets the
 * static test state and opens a harness, the Register helpers describe the scenes, and Boot then
 * builds them. Gate holds up start-up and the target's frame count sets the length of the load, so
 * a test chooses which ends first. RecordingText and the loadedAt list keep frame numbers that
 * outlast the loading scene. Other tests cover builds that fail and the screen's own removal.
 */
using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class LoadingSceneTests
{
    /// <summary>Holds start-up until the test opens it.</summary>
    private sealed class Gate : Behaviour, IGameManagerInitialisationComponent
    {
        /// <summary>
        /// Static, so a test can open the gate without finding the component. It outlives a
        /// harness, which is why Start closes it again.
        /// </summary>
        public static bool Open;

        public IEnumerator InitialiseComponent()
        {
            // Start-up counts as incomplete for as long as this routine runs, so a closed gate
            // keeps GameManager.IsInitialized false.
            while (!Open)
            {
                yield return null;
            }
        }
    }

    /// <summary>A text component that remembers every text it showed and when.</summary>
    private sealed class RecordingText : BaseTextComponent
    {
        /// <summary>
        /// Static because the text component goes away with the loading scene, while the tests
        /// still read its history afterwards.
        /// </summary>
        public static readonly List<(string Text, int Frame)> History = new();

        protected override void OnTextValueChanged(string text) => History.Add((text, GameTime.FrameCount));
    }

    /// <summary>
    /// Counts builds of the target that were started; a second load of the same scene would raise
    /// it to 2.
    /// </summary>
    private static int _TargetBuilds;

    /// <summary>The scene to load: its builder spreads over <paramref name="frames"/> frames.</summary>
    private static void RegisterTarget(string name, int frames)
    {
        _TargetBuilds = 0;
        // Only registers the builder. The count stays 0 until a load runs it.
        Scenes.Register(name, ctx => BuildSlowly(ctx, frames));
    }

    private static IEnumerator BuildSlowly(SceneBuildContext ctx, int frames)
    {
        // An iterator body runs from its first resume, so this counts real builds and not mere
        // calls that create the iterator.
        _TargetBuilds++;
        for (var i = 0; i < frames; i++)
        {
            // The cast avoids integer division, which would give 0 each time. With 5 frames the
            // reports are 0, 0.2, 0.4, 0.6 and 0.8, and the 1 follows after the loop.
            ctx.ReportProgress((float)i / frames);
            yield return null;
        }
        new SceneObject("Level", ctx.Scene);
        ctx.ReportProgress(1f);
    }

    private static void RegisterLoadingScene(bool withGate, bool driverStartsLoad, bool withChooser, string next = "Target")
    {
        GameHarness.RegisterScene("Loading", scene =>
        {
            var manager = new SceneObject("GameManager", scene);
            manager.AddComponent<PebblewingGameManagerComponent>();
            if (withGate)
            {
                // Placed beneath the manager's object, where start-up picks it up as one of the
                // components to wait for.
                new SceneObject("Gate", manager).AddComponent<Gate>();
            }

            var canvas = new SceneObject("LoadingCanvas", scene);
            var screen = canvas.AddComponent<LoadingVisualiserCanvasComponent>();
            screen.ProgressText = new SceneObject("Percent", canvas).AddComponent<RecordingText>();
            screen.ProgressBar = new SceneObject("Bar", canvas).AddComponent<ProgressSlider>();

            var driverObject = new SceneObject("Driver", scene);
            var driver = driverObject.AddComponent<LoadingSceneManagerComponent>();
            driver.NextScene = next;
            driver.LoadSceneOnStart = driverStartsLoad;
            driver.LoadingCanvas = screen;
            if (withChooser)
            {
                // The chooser drives the same loading component as the driver's own start, so both
                // can ask for a load at once.
                driverObject.AddComponent<InitialSceneLoadManager>().LoadingComponent = driver;
            }
        });
    }

    /// <summary>
    /// Gives null once the screen's object is gone, which the tests use as the sign that it has
    /// been removed.
    /// </summary>
    private static LoadingVisualiserCanvasComponent? Screen() =>
        SceneObject.Find("LoadingCanvas")?.GetComponent<LoadingVisualiserCanvasComponent>();

    private static (GameHarness Harness, List<int> LoadedAt) Start()
    {
        // Both statics must be reset before Boot, or an open gate or old texts from an earlier
        // test would decide this one.
        Gate.Open = false;
        RecordingText.History.Clear();
        var harness = new GameHarness(install: false);
        var loadedAt = new List<int>();
        // Subscribed before the test boots, so no load is missed. Only the target names count; the
        // loading scene's own load is left out.
        Scenes.SceneLoaded += s =>
        {
            if (s.Name == "Target" || s.Name == "GameScene")
            {
                loadedAt.Add(GameTime.FrameCount);
            }
        };
        return (harness, loadedAt);
    }

    [Fact]
    public void A_load_that_reaches_90_percent_first_holds_there_until_start_up_completes()
    {
        var (harness, loadedAt) = Start();
        using var _ = harness;
        RegisterLoadingScene(withGate: true, driverStartsLoad: true, withChooser: false);
        RegisterTarget("Target", frames: 5);
        harness.Boot("Loading");

        Assert.True(harness.RunUntil(() => Screen()?.Progress >= 0.9f, 200));
        // Sixty more frames show that the load really holds at 90% and was not just passing
        // through it.
        harness.Step(60);

        Assert.Equal("Loading", harness.ActiveSceneName);
        Assert.Equal(0.9f, Screen()!.Progress);
        Assert.Equal("90%", RecordingText.History[^1].Text);
        Assert.Empty(loadedAt);
        Assert.False(GameManager.IsInitialized);

        // Start-up was the last thing missing: with the gate open, the finished load may activate
        // its scene.
        Gate.Open = true;
        Assert.True(harness.RunUntilSceneActive("Target", 200));

        Assert.Equal("100%", RecordingText.History[^1].Text);
        // The full percentage must be on screen no later than the frame in which the target loads.
        // Single also fails if the target was loaded twice.
        Assert.True(RecordingText.History[^1].Frame <= loadedAt.Single());
        Assert.True(GameManager.IsInitialized);
        Assert.Null(Screen());
        Assert.True(LoadingVisualiserCanvasComponent.DidReleaseInstance);
        Assert.Equal(1, _TargetBuilds);
    }

    [Fact]
    public void Start_up_that_completes_first_lets_the_scene_activate_right_after_the_load_reaches_90_percent()
    {
        var (harness, loadedAt) = Start();
        using var _ = harness;
        RegisterLoadingScene(withGate: false, driverStartsLoad: true, withChooser: false);
        // Thirty frames of building against at most 20 for start-up puts start-up first, the
        // reverse of the gated test.
        RegisterTarget("Target", frames: 30);
        harness.Boot("Loading");

        Assert.True(harness.RunUntil(() => GameManager.IsInitialized, 20));
        Assert.True(Screen()!.Progress < 0.9f, "start-up finished before the load");
        Assert.True(harness.RunUntilSceneActive("Target", 200));

        var reached90 = RecordingText.History.First(h => h.Text == "90%").Frame;
        // Start-up is already done, so activation may trail the first "90%" by 3 frames at most;
        // reaching it in frame 40 allows a load up to frame 43.
        Assert.InRange(loadedAt.Single() - reached90, 0, 3);
        // Distinct keeps the first appearance of each text, so this checks the order of the three
        // marks and ignores repeats and the values between them.
        Assert.Equal(new[] { "0%", "90%", "100%" }, RecordingText.History.Select(h => h.Text).Where(t => t is "0%" or "90%" or "100%").Distinct());
    }

    [Fact]
    public void With_the_driver_and_the_chooser_both_active_only_one_load_starts()
    {
        var (harness, loadedAt) = Start();
        using var _ = harness;
        // The driver's next scene is set to the one the chooser picks, so both ask for the same
        // target.
        RegisterLoadingScene(withGate: false, driverStartsLoad: true, withChooser: true, next: "GameScene");
        RegisterTarget("GameScene", frames: 3);
        harness.Boot("Loading");

        Assert.True(harness.RunUntilSceneActive("GameScene", 200));
        // Gives a second load, had one been started, time to show up in the counts.
        harness.Step(10);

        Assert.Equal(1, _TargetBuilds);
        Assert.Single(loadedAt);
    }

    private static IEnumerator BuildThenBreak(SceneBuildContext ctx)
    {
        // Reports some progress and yields twice before throwing, so the failure comes in the
        // middle of a running load and not in the call that starts it.
        ctx.ReportProgress(0.3f);
        yield return null;
        yield return null;
        throw new InvalidOperationException("builder broke");
    }

    /// <summary>
    /// Two ways to fail: "Broken" is registered but its builder throws, while "Nowhere" is never
    /// registered at all.
    /// </summary>
    [Theory]
    [InlineData("Broken")]
    [InlineData("Nowhere")]
    public void A_load_that_cannot_finish_is_reported_ends_and_leaves_the_driver_free_for_another(string scene)
    {
        var (harness, loadedAt) = Start();
        using var _ = harness;
        RegisterLoadingScene(withGate: false, driverStartsLoad: true, withChooser: false, next: scene);
        RegisterTarget("Target", frames: 3);
        Scenes.Register("Broken", BuildThenBreak);
        harness.Boot("Loading");
        var driver = SceneObject.Find("Driver")!.GetComponent<LoadingSceneManagerComponent>()!;

        harness.Step(30);

        Assert.Contains(harness.Errors, e => e.Contains("Loading of scene \"" + scene + "\" failed", StringComparison.Ordinal));
        Assert.Equal("Loading", harness.ActiveSceneName);
        // A cleared LoadingScene means the driver no longer counts itself as busy, which the
        // second load below depends on.
        Assert.Null(driver.LoadingScene);
        // The screen neither claims completion nor removes itself.
        Assert.NotNull(Screen());
        Assert.True(Screen()!.Progress < 0.9f);
        Assert.DoesNotContain(RecordingText.History, h => h.Text == "100%");
        Assert.False(LoadingVisualiserCanvasComponent.DidReleaseInstance);

        driver.LoadScene("Target");
        Assert.True(harness.RunUntilSceneActive("Target", 200));
        // Only the retry reached the target; the failed load must not have raised a loaded event
        // for it.
        Assert.Single(loadedAt);
    }

    [Fact]
    public void The_load_routine_ends_when_its_build_fails()
    {
        using var harness = new GameHarness(install: false);
        // The ProgressSlider serves only as a Behaviour to run routines on; this test has no
        // loading screen or driver.
        GameHarness.RegisterScene("Host", scene => new SceneObject("Host", scene).AddComponent<ProgressSlider>());
        Scenes.Register("Broken", BuildThenBreak);
        Scenes.Register("LateBreak", ClaimDoneThenBreak);
        harness.Boot("Host");
        // SceneUtility gets the context its load routines run on before the first load is asked
        // for.
        SceneUtility.Initialise(new RoutineHost(SceneObject.Find("Host")!.GetComponent<ProgressSlider>()!));

        var handle = SceneUtility.LoadSceneAsync("Broken", null);
        harness.Step(20);
        // This builder claims its full progress early, so the load lets go before the build fails.
        var late = SceneUtility.LoadSceneAsync("LateBreak", null);
        harness.Step(20);

        // A routine that went on waiting for a dead build would still be running after these
        // frames.
        Assert.False(handle!.IsRunning);
        Assert.False(late!.IsRunning);
        // An unregistered name yields no handle, while the two registered scenes gave one and
        // failed later.
        Assert.Null(SceneUtility.LoadSceneAsync("Nowhere", null));
        Assert.Equal("Host", harness.ActiveSceneName);
        var reported = harness.Errors.Where(e => e.StartsWith("Loading of scene", StringComparison.Ordinal)).ToList();
        // The part between the first pair of quotes is the scene name, so the list shows that each
        // failure was reported exactly once and in order.
        Assert.Equal(new[] { "Broken", "LateBreak", "Nowhere" }, reported.Select(e => e.Split('"')[1]));
    }

    private static IEnumerator ClaimDoneThenBreak(SceneBuildContext ctx)
    {
        // Reports full progress while five frames of work remain, so the failure comes after the
        // load has passed its waiting point.
        ctx.ReportProgress(1f);
        for (var i = 0; i < 5; i++)
        {
            yield return null;
        }

        throw new InvalidOperationException("builder broke late");
    }

    /// <summary>
    /// Adapts a Behaviour to IRuntimeContext by passing both calls on to it, since ProgressSlider
    /// is not handed over as a context itself.
    /// </summary>
    private sealed class RoutineHost(Behaviour owner) : IRuntimeContext
    {
        public RoutineHandle StartRoutine(IEnumerator routine) => owner.StartRoutine(routine);

        public void StopRoutine(RoutineHandle? handle) => owner.StopRoutine(handle);
    }

    [Fact]
    public void The_chooser_picks_the_game_scene_while_mini_games_are_off()
    {
        Assert.Equal("GameScene", InitialSceneLoadManager.ChooseInitialScene());
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12.5%")]
    [InlineData(0.9f, "90%")]
    [InlineData(1f, "100%")]
    public void Progress_shows_as_a_general_format_percentage(float progress, string expected)
    {
        // Shows decimals only when there are some: 0.125 gives "12.5%", but 0.9 gives "90%" and
        // not "90.0%".
        Assert.Equal(expected, LoadingVisualiserCanvasComponent.FormatPercent(progress));
    }

    [Fact]
    public void Complete_does_nothing_once_a_screen_has_removed_itself()
    {
        using var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Screens", scene =>
        {
            var a = new SceneObject("A", scene).AddComponent<LoadingVisualiserCanvasComponent>();
            // With automatic removal off, the screen's disappearance below can only come from
            // Complete.
            a.AutoDestroyLoadingVisualiser = false;
        });
        harness.Boot("Screens");
        var host = new SceneObject("Host").AddComponent<ProgressSlider>();

        host.StartRoutine(LoadingVisualiserCanvasComponent.Complete());
        harness.Step();
        Assert.True(LoadingVisualiserCanvasComponent.DidReleaseInstance);
        Assert.Null(SceneObject.Find("A"));

        // Created after the release, so a second Complete must leave it alone, even with two
        // frames to act where one was enough for A.
        var b = new SceneObject("B").AddComponent<LoadingVisualiserCanvasComponent>();
        host.StartRoutine(LoadingVisualiserCanvasComponent.Complete());
        harness.Step(2);
        Assert.False(b.IsDestroyed);
    }
}
