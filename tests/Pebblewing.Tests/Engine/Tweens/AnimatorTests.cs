/*
 * Checks the animator state machine: transitions by trigger, bool and exit time, the curves,
 * sprites and events a clip plays, and the callbacks raised on the way. Most tests build the Popup
 * controller, attach it with Make, set parameters or call Play, then move time on through the test
 * bed and read the state, the transform or the log. Steps are mostly 0.125 s, which floats hold
 * exactly, so results can be compared without tolerance. The last test measures memory allocated
 * per frame.
 */
using System.Numerics;
using Pebblewing.Engine.Animation;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine.Tweens;
using Pebblewing.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine.Tweens;

/// <summary>
/// xUnit runs the tests of one collection one after another, never in parallel with each other.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// The bed and the log belong to one test, since xUnit creates the class anew for each; entries
    /// from another test cannot leak in.
    /// </summary>
    private readonly TweenTestBed _Bed = new();
    private readonly List<string> _Log = [];

    public void Dispose() => _Bed.Dispose();

    /// <summary>
    /// A popup: "Idle" until "Show" is fired; "Show" grows the object from 0 to 1 over 0.5 s and fades it out, then
    /// passes to "Hidden" at its end. "IsDead" sends any state but "Dead" to "Dead", and clearing it goes back to "Idle".
    /// </summary>
    private static AnimatorController Popup()
    {
        var c = new AnimatorController("Popup").AddTrigger("Show").AddBool("IsDead");
        var idle = c.AddState("Idle");
        var show = c.AddState("Show", new AnimationClip("Show", 0.5f)
            .Curve(AnimatedProperty.Scale, [new Keyframe(0f, 0f), new Keyframe(0.5f, 1f)])
            .Curve(AnimatedProperty.Alpha, [new Keyframe(0f, 1f), new Keyframe(0.25f, 1f), new Keyframe(0.5f, 0f)]));
        var hidden = c.AddState("Hidden");
        var dead = c.AddState("Dead");
        idle.AddTransition(show).OnTrigger("Show");
        // The exit time is a fraction of the clip, so 1 means the full 0.5 s must have played
        // before Show is left.
        show.AddTransition(hidden).AfterExitTime(1f);
        c.AddAnyStateTransition(dead).When("IsDead");
        dead.AddTransition(idle).When("IsDead", false);
        return c;
    }

    /// <summary>
    /// Puts an animator on a new object with a sprite renderer, which the Alpha curve needs as its
    /// target, and records its state callbacks in _Log in the order they arrive.
    /// </summary>
    private Animator Make(AnimatorController controller, string name = "Popup")
    {
        var o = _Bed.Make(name);
        o.AddComponent<SpriteRenderer>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        animator.StateEntered += (_, s) => _Log.Add($"enter {s.Name}");
        animator.StateExited += (_, s) => _Log.Add($"exit {s.Name}");
        animator.StateEnded += (_, s) => _Log.Add($"end {s.Name}");
        return animator;
    }

    private string State(Animator a) => a.CurrentState?.Name ?? "none";

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_used_up()
    {
        var a = Make(Popup());
        _Bed.Step(0.125f);
        Assert.Equal("Idle", State(a));

        // Setting the trigger changes no state by itself. The next step takes the transition and
        // clears the trigger.
        a.SetTrigger("Show");
        Assert.True(a.IsTriggerSet("Show"));
        _Bed.Step(0.125f);

        Assert.Equal("Show", State(a));
        Assert.False(a.IsTriggerSet("Show"));
    }

    [Fact]
    public void A_state_that_plays_once_reports_its_end_then_leaves_by_its_exit_time_with_callbacks_in_order()
    {
        var a = Make(Popup());
        _Bed.Step(0.125f);
        a.SetTrigger("Show");
        // The 0.5 s clip spans four steps, and taking the transition costs one more, so Show is
        // still current after four and is left on the fifth.
        _Bed.Step(0.125f, 4);
        Assert.Equal("Show", State(a));
        _Bed.Step(0.125f);

        Assert.Equal("Hidden", State(a));
        // The entry logged before Idle was left is skipped. What remains fixes the order: the end
        // is reported before the exit, and the old state's exit comes before the new one's enter.
        Assert.Equal(["exit Idle", "enter Show", "end Show", "exit Show", "enter Hidden"], _Log.Skip(1));
        // Another full second of stepping shows that the end is reported once, not again on later
        // steps.
        _Bed.Step(0.125f, 8);
        Assert.Equal(1, _Log.Count(l => l == "end Show"));
    }

    [Fact]
    public void The_clip_writes_its_curves_as_the_state_plays()
    {
        var a = Make(Popup());
        var sprite = a.SceneObject.GetComponent<SpriteRenderer>()!;
        // Play switches at once and writes the clip's first values, so the scale is already 0
        // before any step.
        a.Play("Show");
        Assert.Equal(Vector2.Zero, a.Transform.LocalScale);

        _Bed.Step(0.125f);
        Assert.Equal(new Vector2(0.25f, 0.25f), a.Transform.LocalScale);
        Assert.Equal(255, sprite.Color.A);
        // At 0.375 s the scale is 0.375 / 0.5 = 0.75. Alpha held 1 until 0.25 s and is now halfway
        // to 0, so 127.5 rounds to 128.
        _Bed.Step(0.125f, 2);
        Assert.Equal(new Vector2(0.75f, 0.75f), a.Transform.LocalScale);
        Assert.Equal(128, sprite.Color.A);
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("Show")]
    [InlineData("Hidden")]
    public void A_bool_from_any_state_sends_it_to_its_state_and_clearing_it_brings_it_back(string from)
    {
        var a = Make(Popup());
        // Play enters the state directly, with no transition needed. From Show, the bool then cuts
        // the clip short without waiting for its exit time.
        a.Play(from);
        a.SetBool("IsDead", true);
        _Bed.Step(0.125f);
        Assert.Equal("Dead", State(a));
        // The bool is still true during these steps, but Dead must not be entered again through
        // the any-state transition.
        _Bed.Step(0.125f, 3);
        Assert.Equal("Dead", State(a));
        Assert.Equal(1, _Log.Count(l => l == "enter Dead"));

        // The way back leads to Idle from whichever state the test began in; the earlier state is
        // not remembered.
        a.SetBool("IsDead", false);
        _Bed.Step(0.125f);
        Assert.Equal("Idle", State(a));
    }

    [Fact]
    public void Switching_the_animator_back_on_starts_over_in_the_default_state_with_default_parameters()
    {
        var a = Make(Popup());
        a.SetBool("IsDead", true);
        _Bed.Step(0.125f);
        Assert.Equal("Dead", State(a));

        // Switching off and on resets the state without a step. The step further down shows that
        // the bool was reset as well, as a flag still set would send the animator straight back to
        // Dead.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);

        Assert.Equal("Idle", State(a));
        Assert.False(a.GetBool("IsDead"));
        _Bed.Step(0.125f);
        Assert.Equal("Idle", State(a));
    }

    [Fact]
    public void Unknown_names_are_ignored()
    {
        var a = Make(Popup());
        a.SetTrigger("Nope");
        // Show exists but is a trigger, so setting it as a bool is ignored too. Had it taken
        // effect, the step would have moved the animator to Show.
        a.SetBool("Show", true);
        a.Play("Nowhere");
        _Bed.Step(0.125f);

        Assert.Equal("Idle", State(a));
        Assert.False(a.GetBool("Nope"));
    }

    private sealed class Counter : StateMachineBehaviour
    {
        public int Enters;
        public int Exits;
        public int Updates;

        public override void OnStateEnter(Animator animator, AnimatorState state) => Enters++;

        public override void OnStateUpdate(Animator animator, AnimatorState state) => Updates++;

        /// <summary>
        /// Switches its own object off in the middle of the exit callback. The test then checks
        /// that this does not cause a second exit.
        /// </summary>
        public override void OnStateExit(Animator animator, AnimatorState state)
        {
            Exits++;
            animator.SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void Each_animator_gets_its_own_state_behaviours_told_of_enter_update_and_exit()
    {
        var controller = new AnimatorController().AddTrigger("Show");
        var idle = controller.AddState("Idle");
        var show = controller.AddState("Show", new AnimationClip("Show", 0.25f)).AddBehaviour<Counter>();
        idle.AddTransition(show).OnTrigger("Show");
        show.AddTransition(idle).AfterExitTime();
        // Both animators share one controller, so separate counts prove that each has its own
        // behaviour instance and not the one from the shared state.
        var first = Make(controller, "First");
        var second = Make(controller, "Second");
        _Bed.Step(0.125f);

        first.SetTrigger("Show");
        _Bed.Step(0.125f, 4);

        var mine = first.GetBehaviour<Counter>()!;
        var theirs = second.GetBehaviour<Counter>()!;
        Assert.NotSame(mine, theirs);
        Assert.Equal((1, 1), (mine.Enters, mine.Exits));
        // The 0.25 s clip takes two steps. The range leaves open whether the step that enters or
        // ends the state also counts as an update.
        Assert.InRange(mine.Updates, 1, 2);
        Assert.Equal((0, 0, 0), (theirs.Enters, theirs.Exits, theirs.Updates));
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.Equal("Idle", State(second));
    }

    [Fact]
    public void Sprite_frames_and_child_curves_follow_the_clip_and_a_looping_clip_raises_its_events_every_round()
    {
        var builder = new AtlasBuilder();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            builder.BeginSprite(name, 2, 2, 2f, new Vector2(0.5f, 0.5f)).Clear(Color32.White);
        }
        var atlas = builder.Build();
        var frames = new[] { atlas.Get("a")!, atlas.Get("b")!, atlas.Get("c")!, atlas.Get("d")! };
        var controller = new AnimatorController();
        // Four frames over 0.5 s show for 0.125 s each. The rotation curve names the child Wing,
        // so it turns that object and not the bird.
        controller.AddState("Flap", new AnimationClip("Flap", 0.5f, loop: true)
            .Sprites(frames)
            .Curve(AnimatedProperty.Rotation, [new Keyframe(0f, 0f), new Keyframe(0.5f, 90f)], "Wing")
            .Event(0f, "flap")
            .Event(0.25f, "glide"));
        var bird = _Bed.Make("Bird");
        var sprite = bird.AddComponent<SpriteRenderer>();
        var wing = new SceneObject("Wing", bird);
        var animator = bird.AddComponent<Animator>();
        animator.Controller = controller;
        var events = new List<string>();
        animator.ClipEvent += (_, e) => events.Add($"{e.Name}@{animator.StateTime}");

        _Bed.Step(0.125f);
        Assert.Same(frames[1], sprite.Sprite);
        Assert.Equal(22.5f, wing.Transform.LocalRotation);
        _Bed.Step(0.125f, 2);
        Assert.Same(frames[3], sprite.Sprite);
        // Five steps make 0.625 s, which wraps to 0.125 s in the second round: frame 1 and 90 *
        // 0.25 = 22.5 degrees again.
        _Bed.Step(0.125f, 2);
        Assert.Same(frames[1], sprite.Sprite);
        Assert.Equal(22.5f, wing.Transform.LocalRotation);

        // The event at 0 is raised by the first step, when StateTime already reads 0.125.
        // StateTime runs on across rounds, so the second flap reads 0.5 and not 0.
        Assert.Equal(["flap@0.125", "glide@0.25", "flap@0.5"], events);
    }

    [Fact]
    public void An_unscaled_animator_plays_on_while_the_game_is_paused()
    {
        var game = Make(Popup(), "Game");
        var real = Make(Popup(), "Real");
        real.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        game.Play("Show");
        real.Play("Show");
        // With game time stopped, the scaled animator stays at its first key, while the unscaled
        // one reaches 0.25 s, half of the growth.
        GameTime.TimeScale = 0f;

        _Bed.Step(0.125f, 2);

        Assert.Equal(Vector2.Zero, game.Transform.LocalScale);
        Assert.Equal(new Vector2(0.5f, 0.5f), real.Transform.LocalScale);
    }

    [Theory]
    [InlineData("Show", 695479900)]
    [InlineData("IsDead", -1985584265)]
    public void Name_hashes_are_fixed_across_processes(string name, int hash)
    {
        // The numbers are pinned because .NET randomises string.GetHashCode per process; a hash
        // built on it would fail here.
        Assert.Equal(hash, Animator.StringToHash(name));
    }

    [Fact]
    public void A_controller_refuses_a_transition_on_a_parameter_it_lacks_and_a_second_state_of_one_name()
    {
        var c = new AnimatorController().AddBool("Flag");
        var a = c.AddState("A");
        // Flag exists but is a bool, so it is refused as a trigger just as a missing name is.
        // Building a controller throws on such mistakes, whereas a running animator ignores
        // unknown names.
        Assert.Throws<ArgumentException>(() => a.AddTransition(a).OnTrigger("Flag"));
        Assert.Throws<ArgumentException>(() => a.AddTransition(a).When("Missing"));
        Assert.Throws<ArgumentException>(() => c.AddState("A"));
    }

    [Fact]
    public void Animators_and_tweens_running_together_allocate_nothing_per_frame()
    {
        var controller = Popup();
        var animators = new List<Animator>();
        var ends = 0;
        // One delegate is created up front and shared by all the animators, before anything is
        // measured.
        Action<Animator, AnimatorState> onEnd = (_, _) => ends++;
        for (var i = 0; i < 100; i++)
        {
            var o = _Bed.Make($"P{i}");
            o.AddComponent<SpriteRenderer>();
            var a = o.AddComponent<Animator>();
            a.Controller = controller;
            a.StateEnded += onEnd;
            animators.Add(a);
            // The endless tween changes the scale of the same transform that the Show clip scales,
            // so both systems are at work in the measured frames.
            Tweening.PunchScale(a.Transform, new Vector2(0.2f, 0.2f), 0.4f).SetLoops(-1);
        }
        var show = Animator.StringToHash("Show");
        var hidden = Animator.StringToHash("Hidden");
        // Plays one second at 60 frames. Hidden popups are sent back to Idle and the others get
        // the trigger, so they keep going round. StringToHash runs inside the loop and so must not
        // allocate either.
        void Cycle()
        {
            for (var f = 0; f < 60; f++)
            {
                _Bed.Step(1f / 60f);
                foreach (var a in animators)
                {
                    if (a.IsInState(hidden))
                    {
                        a.Play(Animator.StringToHash("Idle"));
                    }
                    else
                    {
                        a.SetTrigger(show);
                    }
                }
            }
        }
        // A first round outside the measurement lets one-time costs such as JIT compilation and
        // growing lists happen before counting starts.
        Cycle();
        var endsBefore = ends;

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            Cycle();
        }
        // Taken before the assertions, so that their own allocations are not counted. The figure
        // covers this thread alone, over 600 frames.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against an empty result: zero allocation would mean little if the popups had
        // stood still.
        Assert.True(ends > endsBefore, "no popup played to its end while measuring");
    }
}
