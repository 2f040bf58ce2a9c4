/*
 * Checks when routines start, resume and end. xUnit creates the class anew for each test, so each
 * starts with its own host, an Owner object that runs the routines, and empty logs. The helper
 * routines write entries with GameTime.FrameCount into _Log, and the tests compare them after
 * running a set number of frames. Frames count from 0, so work done before the first frame and
 * during it both carry the number 0. The last test uses its own Waiter components to measure
 * allocations.
 */
using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Engine;

[Collection(FrameAllocationCollection.Name)]
public sealed class RoutineTests : IDisposable
{
    private readonly EngineTestHost _Test = new();
    private readonly List<string> _Log = [];
    private readonly List<string> _Errors = [];
    private RoutineHost _Owner = null!;

    public RoutineTests()
    {
        // With the log disabled, MessageReceived still fires, which is how the tests see the
        // errors.
        EngineLog.Enabled = false;
        EngineLog.MessageReceived += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                _Errors.Add(text);
            }
        };
        _Test.BootWith(scene => _Owner = new SceneObject("Owner", scene).AddComponent<RoutineHost>());
    }

    public void Dispose() => _Test.Dispose();

    /// <summary>
    /// Logs once per step and once more at the end, so a count of 2 takes the starting step and two
    /// resumes to finish.
    /// </summary>
    private IEnumerator Counting(string name, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _Log.Add($"{name}{i}@{GameTime.FrameCount}");
            yield return null;
        }
        _Log.Add($"{name}-end@{GameTime.FrameCount}");
    }

    [Fact]
    public void Null_resumes_once_a_frame_and_the_first_step_runs_at_once()
    {
        var handle = _Owner.StartRoutine(Counting("a", 2));
        Assert.Equal(["a0@0"], _Log);
        Assert.True(handle.IsRunning);
        _Test.Host.RunFrames(3);
        // StartRoutine itself writes a0, frame 0 writes a1 and frame 1 ends the routine; the third
        // frame finds nothing left to run.
        Assert.Equal(["a0@0", "a1@0", "a-end@1"], _Log);
        Assert.False(handle.IsRunning);
    }

    /// <summary>
    /// Takes the wait as an argument, so several routines can be given the same wait object.
    /// </summary>
    private IEnumerator WaitThenLog(string name, object wait)
    {
        yield return wait;
        _Log.Add($"{name}@{GameTime.FrameCount}");
    }

    [Fact]
    public void One_cached_wait_for_seconds_serves_routines_started_at_different_times()
    {
        var halfSecond = new WaitForSeconds(0.5f);
        _Owner.StartRoutine(WaitThenLog("first", halfSecond));
        _Test.Host.RunFrames(10);
        // Started after frames 0 to 9, so its 30 frames are 10 to 39. The shared wait can hold
        // only the duration; the time left must belong to each routine, or the two would disturb
        // each other.
        _Owner.StartRoutine(WaitThenLog("second", halfSecond));
        _Test.Host.RunFrames(60);
        // 0.5 s is 30 frames of 1/60 s: frame counts are those of the frame in which each resumed.
        Assert.Equal(["first@29", "second@39"], _Log);
    }

    [Fact]
    public void Scaled_waits_follow_time_scale_and_realtime_waits_do_not()
    {
        // At half speed 0.5 scaled seconds take one real second, 60 frames, which ends in frame
        // 59; the realtime wait still ends in frame 29.
        GameTime.TimeScale = 0.5f;
        _Owner.StartRoutine(WaitThenLog("scaled", new WaitForSeconds(0.5f)));
        _Owner.StartRoutine(WaitThenLog("real", new WaitForSecondsRealtime(0.5f)));
        _Test.Host.RunFrames(100);
        Assert.Equal(["real@29", "scaled@59"], _Log);
    }

    [Fact]
    public void Conditions_nested_routines_and_handles_resume_in_order()
    {
        var open = false;
        // The condition reads the captured variable each time it is checked, so setting open later
        // releases the gate.
        var gate = new WaitUntil(() => open);
        IEnumerator Child()
        {
            _Log.Add("child-start");
            yield return null;
            _Log.Add("child-end");
        }
        IEnumerator Parent()
        {
            yield return gate;
            _Log.Add("gate-passed");
            yield return Child();
            _Log.Add("parent-after-child");
        }
        // Started before the watcher, which needs this handle to wait for the parent's end.
        var parent = _Owner.StartRoutine(Parent());
        IEnumerator Watcher()
        {
            yield return parent;
            _Log.Add("watcher-saw-parent-end");
            // Its condition is already false by then, so this wait does not hold the watcher back
            // for good.
            yield return new WaitWhile(() => !open);
            _Log.Add("watcher-end");
        }
        _Owner.StartRoutine(Watcher());
        _Test.Host.RunFrames(5);
        Assert.Empty(_Log);

        open = true;
        _Test.Host.RunFrames(4);
        Assert.Equal(["gate-passed", "child-start", "child-end", "parent-after-child", "watcher-saw-parent-end", "watcher-end"], _Log);
    }

    [Fact]
    public void Stopping_by_handle_or_all_ends_routines_and_deactivation_stops_them()
    {
        var a = _Owner.StartRoutine(Counting("a", 100));
        var b = _Owner.StartRoutine(Counting("b", 100));
        _Owner.StopRoutine(a);
        _Test.Host.Frame();
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
        // Only a1 is ruled out, because a0 was written by StartRoutine before the stop.
        Assert.DoesNotContain("a1@0", _Log);

        _Owner.StopAllRoutines();
        Assert.False(b.IsRunning);

        var c = _Owner.StartRoutine(Counting("c", 100));
        _Owner.SceneObject.SetActive(false);
        Assert.False(c.IsRunning);
        // Activating the object again does not bring the routine back. The log is cleared first
        // because c had already written its starting step.
        _Owner.SceneObject.SetActive(true);
        _Log.Clear();
        _Test.Host.RunFrames(2);
        Assert.Empty(_Log);

        // A routine cannot start on an inactive object: it reports and never runs.
        _Owner.SceneObject.SetActive(false);
        var d = _Owner.StartRoutine(Counting("d", 1));
        Assert.False(d.IsRunning);
        Assert.Empty(_Log);
        Assert.Single(_Errors);
    }

    [Fact]
    public void A_disabled_component_keeps_its_routines_but_a_destroyed_one_does_not()
    {
        var a = _Owner.StartRoutine(Counting("a", 100));
        _Owner.Enabled = false;
        _Test.Host.Frame();
        Assert.True(a.IsRunning);
        // No frame runs between this call and the check, so destruction has to stop the routine at
        // once.
        SceneObject.Destroy(_Owner);
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void An_exception_ends_only_the_routine_that_threw()
    {
        IEnumerator Failing()
        {
            // Yielding first makes the exception come out during a frame, where the other routine
            // is also due, and not inside StartRoutine.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var bad = _Owner.StartRoutine(Failing());
        var good = _Owner.StartRoutine(Counting("g", 3));
        _Test.Host.RunFrames(5);
        Assert.False(bad.IsRunning);
        Assert.False(good.IsRunning);
        // The other routine keeps its normal pace: g0 at the start, g1 in frame 0, g2 in frame 1
        // and its end in frame 2.
        Assert.Contains("g-end@2", _Log);
        var error = Assert.Single(_Errors);
        Assert.Contains("routine broke", error, StringComparison.Ordinal);
        Assert.Contains("Owner", error, StringComparison.Ordinal);
    }

    [Fact]
    public void End_of_frame_and_fixed_update_waits_resume_at_their_points()
    {
        var order = new List<string>();
        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            order.Add($"eof@{GameTime.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            order.Add($"eof2@{GameTime.FrameCount}");
        }
        IEnumerator Fixed()
        {
            yield return WaitForFixedUpdate.Instance;
            order.Add($"fixed@{GameTime.FrameCount}:{GameTime.InFixedStep}");
        }
        _Owner.StartRoutine(EndOfFrame());
        _Owner.StartRoutine(Fixed());
        _Test.Host.RunFrames(2);
        // The end-of-frame routine starts first but resumes after the fixed step. Its second wait,
        // begun at the end of frame 0, is not served until frame 1.
        Assert.Equal(["fixed@0:True", "eof@0", "eof2@1"], order);
    }

    /// <summary>
    /// Keeps three routines waiting in different ways: one resumes every frame, one every second
    /// and one never.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        private static readonly WaitForSeconds _Second = new(1f);
        private WaitUntil? _Never;

        public int Resumes { get; private set; }

        protected internal override void Start()
        {
            // Resumes starts at 0 and only counts up, so the condition stays false. The wait is
            // made here because a field initializer cannot refer to the instance.
            _Never = new WaitUntil(() => Resumes < 0);
            StartRoutine(EveryFrame());
            StartRoutine(EverySecond());
            StartRoutine(Forever());
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                Resumes++;
                yield return null;
            }
        }

        private IEnumerator EverySecond()
        {
            while (true)
            {
                yield return _Second;
                Resumes++;
            }
        }

        private IEnumerator Forever()
        {
            yield return _Never;
        }
    }

    [Fact]
    public void A_frame_with_routines_waiting_allocates_nothing()
    {
        for (var i = 0; i < 20; i++)
        {
            new SceneObject("W" + i).AddComponent<Waiter>();
        }
        _Test.Host.RunFrames(200); // warm up: lists have grown, every path has run
        var before = GC.GetAllocatedBytesForCurrentThread();
        // At 1/60 s a frame this is two seconds, so the one-second waits also end and begin again
        // while measuring; the warm-up of over three seconds has already taken them through that.
        _Test.Host.RunFrames(120);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
