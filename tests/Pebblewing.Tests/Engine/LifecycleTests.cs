/*
 * These tests pin down the order in which the engine calls a component's lifecycle methods, and
 * how the host starts, quits and is disposed. Each test boots a scene with Recorder components,
 * which append entries such as "A.Update" to the shared static Recorder.Log, then runs frames and
 * compares the log. Clearing the log just before a step limits the comparison to the calls of that
 * step. Recorder.OnUpdate lets a test act from inside a component's Update, where the timing of
 * destroying, adding and enabling matters.
 */
using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// host. That host is live before the test body runs.
    /// </summary>
    private readonly EngineTestHost _Test = new();

    public LifecycleTests() => Recorder.Log.Clear();

    public void Dispose()
    {
        // The host goes first because disposing it can log OnDisable and OnDestroy for what is
        // still alive. Clearing afterwards keeps those entries out of the next test.
        _Test.Dispose();
        Recorder.Log.Clear();
    }

    [Fact]
    public void Boot_awakens_then_first_frame_starts_before_update_and_destroy_runs_at_end_of_frame()
    {
        Recorder? a = null;
        _Test.BootWith(scene => a = new SceneObject("A", scene).AddComponent<Recorder>());
        Assert.Equal(["A.Awake", "A.OnEnable"], Recorder.Log);

        Recorder.Log.Clear();
        _Test.Host.Frame();
        // The first fixed step runs before Start, so a new component gets no FixedUpdate in its first frame.
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], Recorder.Log);

        Recorder.Log.Clear();
        _Test.Host.Frame();
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.LateUpdate"], Recorder.Log);

        Recorder.Log.Clear();
        // Destroy is called in the middle of Update, but the callbacks wait for the end of the
        // frame. The object already counts as gone, though, so A.LateUpdate is absent from the
        // expected list.
        a!.OnUpdate = r => SceneObject.Destroy(r.SceneObject);
        _Test.Host.Frame();
        Assert.True(a.IsDestroyed);
        Assert.Equal(["A.FixedUpdate", "A.Update", "A.OnDisable", "A.OnDestroy"], Recorder.Log);

        Recorder.Log.Clear();
        _Test.Host.RunFrames(2);
        Assert.Empty(Recorder.Log);
        Assert.Empty(Scenes.ActiveScene!.RootObjects);
    }

    [Fact]
    public void Component_added_during_update_awakes_at_once_and_starts_next_frame()
    {
        Recorder? a = null;
        _Test.BootWith(scene => a = new SceneObject("A", scene).AddComponent<Recorder>());
        _Test.Host.Frame();
        // OnUpdate runs again on the next frame, so without this flag a second B would be created
        // there.
        var added = false;
        a!.OnUpdate = r =>
        {
            if (!added)
            {
                added = true;
                new SceneObject("B").AddComponent<Recorder>();
            }
        };
        Recorder.Log.Clear();
        _Test.Host.Frame();
        // B.Awake and B.OnEnable run inside A's Update, straight from AddComponent. B gets no
        // LateUpdate in this frame, because it has not started yet.
        Assert.Equal(["A.FixedUpdate", "A.Update", "B.Awake", "B.OnEnable", "A.LateUpdate"], Recorder.Log);

        Recorder.Log.Clear();
        _Test.Host.Frame();
        // The fixed step comes before the starts, so B is missing from FixedUpdate here and joins
        // from Update on.
        Assert.Equal(["A.FixedUpdate", "B.Start", "A.Update", "B.Update", "A.LateUpdate", "B.LateUpdate"], Recorder.Log);
    }

    [Fact]
    public void Destroying_a_later_component_during_update_skips_its_update_at_once()
    {
        Recorder? a = null;
        Recorder? b = null;
        _Test.BootWith(scene =>
        {
            a = new SceneObject("A", scene).AddComponent<Recorder>();
            b = new SceneObject("B", scene).AddComponent<Recorder>();
        });
        _Test.Host.Frame();
        // Only the component is destroyed, not its object, so b.SceneObject can still be asked
        // below and must hold no components.
        a!.OnUpdate = _ => SceneObject.Destroy(b);
        Recorder.Log.Clear();
        _Test.Host.Frame();
        // B.FixedUpdate had already run when A destroyed B. B.Update and B.LateUpdate are skipped,
        // and the two closing callbacks follow after A.LateUpdate.
        Assert.Equal(["A.FixedUpdate", "B.FixedUpdate", "A.Update", "A.LateUpdate", "B.OnDisable", "B.OnDestroy"], Recorder.Log);
        Assert.Null(b!.SceneObject.GetComponent<Recorder>());
        Assert.Empty(b.SceneObject.Components);
    }

    [Fact]
    public void Deactivating_calls_OnDisable_down_the_hierarchy_and_reactivating_calls_OnEnable()
    {
        SceneObject? parent = null;
        _Test.BootWith(scene =>
        {
            parent = new SceneObject("P", scene);
            parent.AddComponent<Recorder>();
            new SceneObject("C", parent).AddComponent<Recorder>();
            var off = new SceneObject("Off", parent);
            // The object is switched off before it gets its component, so the Recorder is added
            // without an Awake. The list below has no "Off" entry for that reason.
            off.SetActive(false);
            off.AddComponent<Recorder>();
        });
        Assert.Equal(["P.Awake", "P.OnEnable", "C.Awake", "C.OnEnable"], Recorder.Log);
        _Test.Host.Frame();

        Recorder.Log.Clear();
        parent!.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], Recorder.Log);
        Assert.False(parent.Children[0].ActiveInHierarchy);
        _Test.Host.Frame();
        // The log is unchanged after a full frame: components under an inactive parent get no
        // update calls.
        Assert.Equal(["P.OnDisable", "C.OnDisable"], Recorder.Log);

        Recorder.Log.Clear();
        parent.SetActive(true);
        // "Off" stays silent when its parent comes back, because its own switch is still off.
        Assert.Equal(["P.OnEnable", "C.OnEnable"], Recorder.Log);

        Recorder.Log.Clear();
        parent.Children[1].SetActive(true);
        // The first activation brings the delayed Awake, followed by OnEnable.
        Assert.Equal(["Off.Awake", "Off.OnEnable"], Recorder.Log);
    }

    /// <summary>
    /// When A enables B, the update walk has yet to reach B's place, so B.Update runs between A and
    /// C in the same frame. When C does it, the walk has passed B, which then joins only at
    /// LateUpdate. The fixed step is over in both cases, so B.FixedUpdate is missing from both
    /// lists.
    /// </summary>
    [Theory]
    [InlineData("A", new[] { "A.FixedUpdate", "C.FixedUpdate", "A.Update", "B.OnEnable", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate" })]
    [InlineData("C", new[] { "A.FixedUpdate", "C.FixedUpdate", "A.Update", "C.Update", "B.OnEnable", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate" })]
    public void Component_switched_off_and_on_again_keeps_its_start_order_place(string enabler, string[] expected)
    {
        Recorder? a = null;
        Recorder? b = null;
        Recorder? c = null;
        _Test.BootWith(scene =>
        {
            a = new SceneObject("A", scene).AddComponent<Recorder>();
            b = new SceneObject("B", scene).AddComponent<Recorder>();
            c = new SceneObject("C", scene).AddComponent<Recorder>();
        });
        _Test.Host.Frame();
        b!.Enabled = false;
        // A whole frame switched off, so the end-of-frame sweep has dropped it from the update walks.
        _Test.Host.Frame();

        var once = false;
        (enabler == "A" ? a! : c!).OnUpdate = _ =>
        {
            if (!once)
            {
                once = true;
                b.Enabled = true;
            }
        };
        Recorder.Log.Clear();
        _Test.Host.Frame();
        Assert.Equal(expected, Recorder.Log);

        Recorder.Log.Clear();
        _Test.Host.Frame();
        // B is back between A and C, not at the end, as it would be if enabling it again simply
        // appended it.
        Assert.Equal(["A.FixedUpdate", "B.FixedUpdate", "C.FixedUpdate", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate"], Recorder.Log);
    }

    [Fact]
    public void Component_disabled_before_its_start_starts_when_enabled()
    {
        Recorder? a = null;
        _Test.BootWith(scene => a = new SceneObject("A", scene).AddComponent<Recorder>());
        // This happens after Awake and OnEnable but before the first frame, so Start is still
        // owed. Three frames without it show that a disabled component is not started.
        a!.Enabled = false;
        _Test.Host.RunFrames(3);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable"], Recorder.Log);

        Recorder.Log.Clear();
        a.Enabled = true;
        _Test.Host.Frame();
        // Start comes in the first enabled frame, and again there is no FixedUpdate, since the
        // fixed step runs ahead of it.
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], Recorder.Log);
    }

    [Fact]
    public void An_exception_in_one_update_does_not_stop_the_others()
    {
        var errors = new List<string>();
        // This turns off the default output only. MessageReceived still fires, which the last
        // assertion relies on.
        EngineLog.Enabled = false;
        EngineLog.MessageReceived += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        Recorder? a = null;
        _Test.BootWith(scene =>
        {
            a = new SceneObject("A", scene).AddComponent<Recorder>();
            new SceneObject("B", scene).AddComponent<Recorder>();
        });
        // A was created first and updates first, so finding "B.Update" in the log proves that the
        // walk went on past the exception.
        a!.OnUpdate = _ => throw new InvalidOperationException("boom");
        _Test.Host.Frame();
        Assert.Contains("B.Update", Recorder.Log);
        Assert.Contains(errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Focus_and_quit_reach_every_live_component_once()
    {
        _Test.BootWith(scene => new SceneObject("A", scene).AddComponent<Recorder>());
        _Test.Host.Frame();
        var focusEvents = new List<bool>();
        Application.FocusChanged += focusEvents.Add;
        Recorder.Log.Clear();

        _Test.Host.SetFocus(false);
        // The repeated loss of focus must change nothing: three calls give two Pause entries and
        // two events. Pause carries the opposite value of focus, so SetFocus(false) is logged as
        // Pause(True).
        _Test.Host.SetFocus(false);
        _Test.Host.SetFocus(true);
        Assert.Equal(["A.Pause(True)", "A.Pause(False)"], Recorder.Log);
        Assert.Equal([false, true], focusEvents);

        Application.Quit();
        Assert.True(_Test.Host.QuitRequested);
        Recorder.Log.Clear();
        _Test.Host.Shutdown();
        // A second Shutdown must not send Quit again, so the log holds a single entry.
        _Test.Host.Shutdown();
        Assert.Equal(["A.Quit"], Recorder.Log);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Dispose_destroys_everything_and_resets_the_statics()
    {
        _Test.BootWith(scene => new SceneObject("A", scene).AddComponent<Recorder>());
        _Test.Host.RunFrames(3);
        // The three switches are moved away from their defaults, so that the checks after Dispose
        // can tell a reset from a value nobody touched.
        GameTime.TimeScale = 0.5f;
        Input.Enabled = false;
        EngineLog.Enabled = false;
        Recorder.Log.Clear();

        _Test.Host.Dispose();
        Assert.Equal(["A.OnDisable", "A.OnDestroy"], Recorder.Log);
        Assert.Null(EngineHost.Current);
        Assert.Null(Scenes.ActiveScene);
        Assert.False(Scenes.IsRegistered("Test"));
        Assert.Equal(0, GameTime.FrameCount);
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.True(Input.Enabled);
        Assert.True(EngineLog.Enabled);
        Assert.Equal("", Application.PersistentDataPath);

        // A new host can be made only when none is alive, so building this one proves that the
        // disposed host has given up its place.
        using var next = new EngineTestHost();
        Assert.Same(next.Host, EngineHost.Current);
    }

    [Fact]
    public void Only_one_host_lives_at_a_time()
    {
        // The host in _Test is already alive, so this constructor call is the second one and must
        // throw.
        var error = Assert.Throws<InvalidOperationException>(() => new EngineTestHost());
        Assert.Contains("Another engine host", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Queries_find_components_in_children_parents_and_by_interface()
    {
        SceneObject? root = null;
        _Test.BootWith(scene =>
        {
            root = new SceneObject("Root", scene);
            var mid = new SceneObject("Mid", root) { Tag = "Middle" };
            var hidden = new SceneObject("Hidden", root);
            hidden.SetActive(false);
            hidden.AddComponent<RoutineHost>();
            new SceneObject("Leaf", mid).AddComponent<Recorder>();
        });
        Assert.NotNull(root!.GetComponentInChildren<Recorder>());
        Assert.Null(root.GetComponentInChildren<RoutineHost>());
        Assert.NotNull(root.GetComponentInChildren<RoutineHost>(includeInactive: true));
        var leaf = SceneObject.Find("Leaf")!;
        // The lookup by the base type Behaviour finds the Recorder, and the parent search starts
        // at the object itself, so both calls return the same instance.
        Assert.Same(leaf.GetComponent<Behaviour>(), leaf.GetComponentInParent<Recorder>());
        Assert.Same(root.Children[0], SceneObject.FindWithTag("Middle"));
        Assert.Null(SceneObject.Find("Hidden"));
        var all = new List<Behaviour>();
        root.GetComponentsInChildren(all, includeInactive: true);
        // The two are the Recorder on Leaf and the RoutineHost on the inactive Hidden.
        Assert.Equal(2, all.Count);
        // Leaf lies below Root by way of Mid, so accepting this parent would close the hierarchy
        // into a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
    }
}
