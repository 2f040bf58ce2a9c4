/*
 * Checks Scenes.FindComponent, which looks for a woken component by class, base class or interface
 * in the loaded scene and among the objects kept alive across loads. Hits and misses are both
 * remembered, so the tests are largely about when a remembered answer has to give way: on a
 * destroy, on a scene load, when a fitting component wakes and when the host goes. Each test boots
 * a scene on its own EngineTestHost, asks, changes something and asks again.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine;

/// <summary>Finding a component by its type (or an interface it has) among the loaded scenes.</summary>
public sealed class ComponentLookupTests : IDisposable
{
    private interface IMarked
    {
        string Label { get; }
    }

    private sealed class Marker : Behaviour, IMarked
    {
        public string Label => Name;
    }

    /// <summary>
    /// Has nothing in common with Marker, so it must neither be given as an answer for one nor end
    /// a remembered miss when it wakes.
    /// </summary>
    private sealed class Other : Behaviour
    {
    }

    /// <summary>
    /// Together with Derived, lets a lookup by base class be answered by a component of a subclass.
    /// </summary>
    private class Base : Behaviour
    {
    }

    private sealed class Derived : Base
    {
    }

    private readonly EngineTestHost _Test = new();

    /// <summary>
    /// Field initialisers run before the constructor's body, so a host is already live when logging
    /// is switched off.
    /// </summary>
    public ComponentLookupTests() => EngineLog.Enabled = false;

    public void Dispose() => _Test.Dispose();

    public enum Placement
    {
        ActiveRoot,
        DeepChild,
        /// <summary>
        /// The component wakes while its object is active and the object is switched off later; it
        /// must still be found.
        /// </summary>
        SwitchedOffAfterWaking,
        KeptAlive,
        ChildOfKeptAlive,
    }

    public static TheoryData<Placement, bool> Placements => new()
    {
        { Placement.ActiveRoot, false },
        { Placement.DeepChild, false },
        { Placement.SwitchedOffAfterWaking, false },
        { Placement.KeptAlive, true },
        { Placement.ChildOfKeptAlive, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Found_wherever_it_lives_in_the_loaded_scenes_and_after_a_load_only_if_kept_alive(Placement placement, bool survivesLoad)
    {
        Marker? marker = null;
        // The callback runs before BootWith returns, so marker is set by the time it is used
        // below.
        _Test.BootWith(scene =>
        {
            new SceneObject("Unrelated", scene).AddComponent<Other>();
            var holder = placement switch
            {
                Placement.DeepChild => new SceneObject("Leaf", new SceneObject("Branch", new SceneObject("Trunk", scene))),
                Placement.KeptAlive or Placement.ChildOfKeptAlive => new SceneObject("Keeper", scene),
                _ => new SceneObject("Holder", scene),
            };
            if (placement is Placement.KeptAlive or Placement.ChildOfKeptAlive)
            {
                SceneObject.DontDestroyOnLoad(holder);
            }
            if (placement == Placement.ChildOfKeptAlive)
            {
                // The parent is already kept alive when the child is put under it, so the child is
                // never marked itself and survives only through its parent.
                holder = new SceneObject("KeptChild", holder);
            }
            marker = holder.AddComponent<Marker>();
        }, "A");
        if (placement == Placement.SwitchedOffAfterWaking)
        {
            marker!.SceneObject.SetActive(false);
        }

        // Asking by class and by interface must lead to the same instance.
        Assert.Same(marker, Scenes.FindComponent<Marker>());
        Assert.Same(marker, Scenes.FindComponent<IMarked>());

        Scenes.Register("B", _ => Empty());
        // The new scene is active as soon as this returns, so no frame is run before the checks. B
        // is empty, so whatever is found after this was carried over from A.
        Scenes.LoadScene("B");
        Assert.Equal("B", Scenes.ActiveScene!.Name);
        // IMarked was answered just before the load, so an answer remembered from A would show up
        // here if the load did not drop it.
        Assert.Same(survivesLoad ? marker : null, Scenes.FindComponent<IMarked>());
        Assert.Null(Scenes.FindComponent<Other>());
    }

    [Fact]
    public void A_destroyed_component_or_object_is_missed_at_once_and_another_one_found_instead()
    {
        Marker? first = null;
        Marker? second = null;
        Marker? kept = null;
        _Test.BootWith(scene =>
        {
            first = new SceneObject("First", scene).AddComponent<Marker>();
            second = new SceneObject("Second", new SceneObject("Parent", scene)).AddComponent<Marker>();
            // The kept object is the last choice: the two markers in the scene are expected before
            // it, and it answers only once both are destroyed.
            var keeper = new SceneObject("Keeper", scene);
            SceneObject.DontDestroyOnLoad(keeper);
            kept = keeper.AddComponent<Marker>();
        });
        Assert.Same(first, Scenes.FindComponent<Marker>());

        // Destroying is deferred to the end of the frame; the lookup stops answering with it at once.
        SceneObject.Destroy(first!);
        Assert.Same(second, Scenes.FindComponent<Marker>());
        // Only the parent is named here, but the component on the child below it has to count as
        // destroyed too.
        SceneObject.Destroy(second!.SceneObject.Parent);
        Assert.Same(kept, Scenes.FindComponent<IMarked>());
        // The deferred destruction is carried out in this frame, and the answer must be the same
        // after it as before.
        _Test.Host.Frame();
        Assert.Same(kept, Scenes.FindComponent<Marker>());

        SceneObject.Destroy(kept!.SceneObject);
        Assert.Null(Scenes.FindComponent<Marker>());
        Assert.Null(Scenes.FindComponent<IMarked>());
    }

    [Fact]
    public void A_destroyed_answer_is_let_go_at_the_end_of_its_frame_even_if_nobody_asks_again()
    {
        _Test.BootWith(scene => new SceneObject("Unrelated", scene));
        var gone = FoundThenDestroyed();
        // Nobody asks after this frame, so the lookup has to drop its reference by itself when the
        // frame ends.
        _Test.Host.Frame();
        // The second collection takes what the finalisers run after the first have let go.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive, "the lookup still holds a destroyed component");
    }

    /// <summary>
    /// Must not be inlined: its locals have to be gone when it returns, or the caller's stack could
    /// keep the marker alive and the collection would prove nothing. Only a weak reference leaves
    /// the method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference FoundThenDestroyed()
    {
        var marker = new SceneObject("Marker").AddComponent<Marker>();
        Assert.Same(marker, Scenes.FindComponent<IMarked>());
        SceneObject.Destroy(marker.SceneObject);
        return new WeakReference(marker);
    }

    [Fact]
    public void A_component_counts_from_its_awake_so_a_scene_being_built_or_an_object_never_switched_on_holds_none()
    {
        Marker? dormant = null;
        _Test.BootWith(scene =>
        {
            var off = new SceneObject("Off", scene);
            // Switched off before the component is added, so adding it does not run its Awake.
            off.SetActive(false);
            dormant = off.AddComponent<Marker>();
        }, "A");
        Assert.Null(Scenes.FindComponent<Marker>());

        // The kept miss gives way as soon as a component of the type wakes.
        dormant!.SceneObject.SetActive(true);
        Assert.Same(dormant, Scenes.FindComponent<Marker>());
        // With no scene given, the object joins the active one and leaves with it, which is why
        // Other is no longer found after B has loaded.
        var added = new SceneObject("Added").AddComponent<Other>();
        Assert.Same(added, Scenes.FindComponent<Other>());

        Marker? next = null;
        Scenes.Register("B", ctx => Build(ctx, scene => next = new SceneObject("Next", scene).AddComponent<Marker>()));
        var load = Scenes.LoadSceneAsync("B");
        load.AllowSceneActivation = false;
        // Three frames are enough for Build to compose the scene, but activation is held back, so
        // the new marker exists without having woken and the old one stays the answer.
        _Test.Host.RunFrames(3);
        Assert.NotNull(next);
        Assert.Same(dormant, Scenes.FindComponent<Marker>());

        load.AllowSceneActivation = true;
        Marker? seenOnLoad = null;
        // Asks from inside the event, because listeners of SceneLoaded must already find the new
        // scene's components and not those of the old one.
        Scenes.SceneLoaded += _ => seenOnLoad = Scenes.FindComponent<Marker>();
        _Test.Host.Frame();
        Assert.Same(next, seenOnLoad);
        Assert.Same(next, Scenes.FindComponent<Marker>());
        Assert.Null(Scenes.FindComponent<Other>());
    }

    public enum Asked
    {
        Marker,
        Marked,
        Base,
    }

    /// <summary>
    /// In the first three rows the woken class fits the type asked for, directly, through the
    /// interface or as a subclass. In the last two it does not, and the miss has to stand.
    /// </summary>
    [Theory]
    [InlineData(Asked.Marker, false, true)]
    [InlineData(Asked.Marked, false, true)]
    [InlineData(Asked.Base, true, true)]
    [InlineData(Asked.Marker, true, false)]
    [InlineData(Asked.Base, false, false)]
    public void A_kept_miss_gives_way_when_a_component_of_the_type_a_subtype_or_an_implementer_wakes(Asked asked, bool wakeDerived, bool found)
    {
        // Components of both classes woke and were destroyed before anything was asked.
        _Test.BootWith(scene =>
        {
            new SceneObject("Unrelated", scene).AddComponent<Other>();
            new SceneObject("Gone", scene).AddComponent<Marker>();
            new SceneObject("GoneToo", scene).AddComponent<Derived>();
        }, "A");
        SceneObject.Destroy(SceneObject.Find("Gone")!);
        SceneObject.Destroy(SceneObject.Find("GoneToo")!);
        _Test.Host.Frame();
        // This answer is remembered as a miss, although both classes have woken before; the steps
        // below test what overturns it.
        Assert.Null(Find(asked));

        new SceneObject("Another").AddComponent<Other>();
        Assert.Null(Find(asked));
        var holder = new SceneObject("Woken");
        Behaviour woken = wakeDerived ? holder.AddComponent<Derived>() : holder.AddComponent<Marker>();
        Assert.Same(found ? woken : null, Find(asked));
    }

    /// <summary>
    /// Turns a value that test data can carry into the type argument the generic lookup needs.
    /// </summary>
    private static object? Find(Asked asked) => asked switch
    {
        Asked.Marker => Scenes.FindComponent<Marker>(),
        Asked.Marked => Scenes.FindComponent<IMarked>(),
        _ => Scenes.FindComponent<Base>(),
    };

    [Fact]
    public void Asking_again_allocates_nothing_whether_found_or_missed()
    {
        _Test.BootWith(scene =>
        {
            for (var i = 0; i < 50; i++)
            {
                new SceneObject("Filler" + i, new SceneObject("Row" + i, scene));
            }
            new SceneObject("Marker", scene).AddComponent<Marker>();
        });
        // The first question of each kind may allocate while its answer is worked out, so both are
        // asked once before the counting starts.
        Assert.NotNull(Scenes.FindComponent<IMarked>());
        Assert.Null(Scenes.FindComponent<Other>());

        // Counts this thread's allocations alone, so tests running beside this one cannot disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            _ = Scenes.FindComponent<IMarked>();
            _ = Scenes.FindComponent<Other>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Once_its_host_has_gone_nothing_is_found()
    {
        _Test.BootWith(scene => new SceneObject("Marker", scene).AddComponent<Marker>());
        Assert.NotNull(Scenes.FindComponent<Marker>());
        // The test class disposes the host once more after the test, so a second call must do no
        // harm.
        _Test.Dispose();
        Assert.Null(Scenes.FindComponent<Marker>());
    }

    /// <summary>
    /// Waits a step before composing and another after it, so there is a moment when the components
    /// exist and the scene is still being built.
    /// </summary>
    private static IEnumerator Build(SceneBuildContext ctx, Action<Scene> compose)
    {
        yield return null;
        compose(ctx.Scene);
        yield return null;
    }

    private static IEnumerator Empty()
    {
        yield break;
    }
}
