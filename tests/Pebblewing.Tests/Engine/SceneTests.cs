/*
 * Tests scene loading through Scenes, with an EngineTestHost advanced frame by frame. Builders are
 * iterators registered under a scene name; the frames step them, and Recorder components write
 * their lifecycle calls to one static log that the tests compare in order. The cases are held
 * activation, a routine waiting for a load, builders that throw, unknown names and objects kept
 * across loads. Since the log is static, it is cleared both before and after each test.
 */
using System.Collections;
using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine;

public sealed class SceneTests : IDisposable
{
    private readonly EngineTestHost _Test = new();

    public SceneTests()
    {
        Recorder.Log.Clear();
        EngineLog.Enabled = false;
    }

    /// <summary>
    /// The host goes first, so calls recorded while it tears down its scenes are cleared too and
    /// cannot reach the next test.
    /// </summary>
    public void Dispose()
    {
        _Test.Dispose();
        Recorder.Log.Clear();
    }

    /// <summary>
    /// Leaves out FixedUpdate, so the expected sequences do not depend on how many fixed steps a
    /// frame runs.
    /// </summary>
    private static List<string> Calls() => Recorder.Log.FindAll(l => !l.EndsWith(".FixedUpdate", StringComparison.Ordinal));

    /// <summary>
    /// The two yields cut the build into three steps, one for each frame of the load.
    /// </summary>
    private static IEnumerator ThreeStepBuilder(SceneBuildContext ctx)
    {
        new SceneObject("First", ctx.Scene).AddComponent<Recorder>();
        ctx.ReportProgress(0.25f);
        yield return null;
        // Without a scene argument, objects made while the builder runs go to the scene being built.
        new SceneObject("Second").AddComponent<Recorder>();
        ctx.ReportProgress(0.5f);
        yield return null;
        ctx.ReportProgress(1f);
    }

    [Fact]
    public void Async_load_builds_over_frames_holds_at_point_nine_then_activates()
    {
        SceneObject? survivor = null;
        _Test.BootWith(scene =>
        {
            new SceneObject("Old", scene).AddComponent<Recorder>();
            survivor = new SceneObject("Survivor", scene);
            survivor.AddComponent<Recorder>();
            SceneObject.DontDestroyOnLoad(survivor);
        }, "Title");
        Scenes.Register("Game", ThreeStepBuilder);
        var loaded = new List<string>();
        // Subscribed after the boot, so the first scene is not in the list and it can be expected
        // empty until activation.
        Scenes.SceneLoaded += s => loaded.Add(s.Name);
        // Lets the booted scene get through its first frame before the log is cleared, so its
        // start-up calls stay out of the comparison.
        _Test.Host.Frame();
        Recorder.Log.Clear();

        var op = Scenes.LoadSceneAsync("Game");
        // Has to be set before any frame runs, or the load would activate as soon as the builder
        // ends.
        op.AllowSceneActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            _Test.Host.Frame();
            progress.Add(op.Progress);
        }
        // The builder's own progress is scaled by 0.9: 0.25 gives 0.225, 0.5 gives 0.45 and 1
        // gives 0.9. The last two frames show the load waiting there, because only activation
        // brings it to 1.
        Assert.Equal([0.225f, 0.45f, 0.9f, 0.9f, 0.9f], progress);
        Assert.False(op.IsDone);
        Assert.Empty(loaded);
        Assert.Equal("Title", Scenes.ActiveScene!.Name);
        // The new scene's objects are dormant: nothing awoke; the old scene still updates.
        Assert.DoesNotContain(Recorder.Log, l => l.StartsWith("First", StringComparison.Ordinal) || l.StartsWith("Second", StringComparison.Ordinal));
        Assert.Contains("Old.Update", Recorder.Log);
        Assert.Null(SceneObject.Find("First"));

        Recorder.Log.Clear();
        var completed = 0;
        op.Completed += _ => completed++;
        op.AllowSceneActivation = true;
        _Test.Host.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completed);
        Assert.Equal(["Game"], loaded);
        Assert.Equal("Game", Scenes.ActiveScene!.Name);
        // The old scene still gets its full Update and LateUpdate in the activation frame. It is
        // then torn down before the new objects awake, and their Start waits for the next frame.
        // Survivor comes before Old although it was made later.
        Assert.Equal(["Survivor.Update", "Old.Update", "Survivor.LateUpdate", "Old.LateUpdate",
            "Old.OnDisable", "Old.OnDestroy", "First.Awake", "First.OnEnable", "Second.Awake", "Second.OnEnable"], Calls());
        Assert.False(survivor!.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Survivor"));
        // First and Second only: the surviving object does not count among the new scene's roots.
        Assert.Equal(2, Scenes.ActiveScene.RootObjects.Count);

        Recorder.Log.Clear();
        _Test.Host.Frame();
        Assert.Equal(["First.Start", "Second.Start", "Survivor.Update", "First.Update", "Second.Update",
            "Survivor.LateUpdate", "First.LateUpdate", "Second.LateUpdate"], Calls());
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_operation()
    {
        RoutineHost? owner = null;
        _Test.BootWith(scene =>
        {
            var o = new SceneObject("Loader", scene);
            // The load destroys the old scene's objects, so the routine's owner must be kept
            // across it or nothing would be left to resume the routine.
            SceneObject.DontDestroyOnLoad(o);
            owner = o.AddComponent<RoutineHost>();
        });
        Scenes.Register("Game", ThreeStepBuilder);
        var activeWhenResumed = "";
        IEnumerator Load()
        {
            yield return Scenes.LoadSceneAsync("Game");
            activeWhenResumed = Scenes.ActiveScene!.Name;
        }
        owner!.StartRoutine(Load());
        Assert.True(_Test.Host.RunUntil(() => activeWhenResumed.Length > 0, 10));
        Assert.Equal("Game", activeWhenResumed);
    }

    [Fact]
    public void A_failing_builder_is_reported_and_the_old_scene_stays()
    {
        var errors = new List<string>();
        // The constructor turned EngineLog off, yet the test needs the message, so MessageReceived
        // has to fire regardless of Enabled.
        EngineLog.MessageReceived += (level, text) => errors.Add(text);
        _Test.BootWith(scene => new SceneObject("Old", scene).AddComponent<Recorder>(), "Title");
        static IEnumerator Broken(SceneBuildContext ctx)
        {
            // Half is made in the first step and the exception comes in the second, so a partly
            // built scene must be dropped without its objects ever awaking.
            new SceneObject("Half", ctx.Scene).AddComponent<Recorder>();
            yield return null;
            throw new InvalidOperationException("builder broke");
        }
        Scenes.Register("Broken", Broken);
        var op = Scenes.LoadSceneAsync("Broken");
        _Test.Host.RunFrames(3);
        Assert.True(op.IsDone);
        Assert.True(op.HasFailed);
        Assert.Equal("Title", Scenes.ActiveScene!.Name);
        Assert.DoesNotContain("Half.Awake", Recorder.Log);
        Assert.Contains(errors, e => e.Contains("builder broke", StringComparison.Ordinal));
        // The synchronous load throws to its caller, where the asynchronous one finishes with
        // HasFailed set.
        Assert.Throws<InvalidOperationException>(() => Scenes.LoadScene("Broken"));
        Assert.Equal("Title", Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_builder_that_throws_before_handing_back_its_routine_fails_the_load_without_breaking_the_frame()
    {
        _Test.BootWith(scene => new SceneObject("Old", scene).AddComponent<Recorder>(), "Title");
        // Without a yield this is a plain method, so it throws when the builder is called and not
        // when its routine is first stepped.
        static IEnumerator BrokenAtOnce(SceneBuildContext ctx) => throw new InvalidOperationException("builder broke at once");
        Scenes.Register("BrokenAtOnce", BrokenAtOnce);
        var op = Scenes.LoadSceneAsync("BrokenAtOnce");
        _Test.Host.RunFrames(3);
        Assert.True(op.IsDone);
        Assert.True(op.HasFailed);
        Assert.Equal("Title", Scenes.ActiveScene!.Name);
        Assert.Throws<InvalidOperationException>(() => Scenes.LoadScene("BrokenAtOnce"));
    }

    [Fact]
    public void Unknown_scene_names_are_refused()
    {
        Assert.False(Scenes.IsRegistered("Nowhere"));
        Assert.Throws<ArgumentException>(() => Scenes.LoadSceneAsync("Nowhere"));
        Assert.Throws<ArgumentException>(() => _Test.Host.Boot("Nowhere"));
    }

    [Fact]
    public void Only_root_objects_can_survive_loads()
    {
        SceneObject? child = null;
        // Child sits under Parent and is no root, so the request to keep it only logs a warning
        // and the next load destroys it.
        _Test.BootWith(scene => child = new SceneObject("Child", new SceneObject("Parent", scene)), "A");
        var warnings = new List<string>();
        EngineLog.MessageReceived += (level, text) => warnings.Add(text);
        SceneObject.DontDestroyOnLoad(child!);
        Assert.Single(warnings);
        Scenes.Register("B", _ => Empty());
        Scenes.LoadScene("B");
        Assert.True(child!.IsDestroyed);
    }

    private static IEnumerator Empty()
    {
        // Makes the method an iterator without steps, which gives a valid but empty scene.
        yield break;
    }
}
