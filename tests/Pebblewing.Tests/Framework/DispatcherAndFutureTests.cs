/*
 * Exercises GlobalDispatcher and Future against a booted game context, with the test's own thread
 * acting as the main thread because it steps the frames. Work queued by a worker thread waits
 * until harness.Step runs a frame, whereas calls made on the main thread take effect at once; many
 * of the assertions rest on that difference. BootWithContext supplies the context that the
 * end-of-frame and delayed calls need. Futures settle on whichever thread finishes them, but their
 * callbacks reach the main thread by way of the dispatcher.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class DispatcherAndFutureTests
{
    /// <summary>
    /// Counts its updates so that a test can tell whether the features still had their turn in a
    /// frame where something else failed.
    /// </summary>
    private sealed class Ticker : Feature, IFeatureUpdate
    {
        public int Updates;

        public override IFeature Init(IContext context) => this;

        public void OnUpdate(float deltaTime) => Updates++;
    }

    /// <summary>
    /// The caller owns the returned harness and must dispose it. One frame has already run on
    /// return, so tests measure frame counts and update counts as differences and not from zero.
    /// </summary>
    private static GameHarness BootWithContext(Ticker? ticker = null)
    {
        var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Context", scene =>
        {
            var context = new SceneObject("GameContext", scene).AddComponent<GameContext>();
            if (ticker != null)
            {
                // The list is assigned while the scene is being built, so the ticker is in place
                // before the test takes its first count.
                context.Features = new FeatureList { Features = new FeatureArray { ticker } };
            }
        });
        harness.Boot("Context");
        harness.Step();
        return harness;
    }

    [Fact]
    public void Actions_from_several_workers_run_on_the_main_thread_in_queue_order_at_the_next_frame()
    {
        using var harness = BootWithContext();
        var ticketLock = new object();
        var nextTicket = 0;
        var ran = new List<int>();
        // The test thread calls harness.Step, so its id is the one that queued actions must
        // report.
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = false;

        // Four workers queue 50 actions each, which gives tickets 0 to 199.
        var workers = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // The ticket is drawn under the same lock as the enqueue, so tickets follow queue order.
                lock (ticketLock)
                {
                    var ticket = nextTicket++;
                    GlobalDispatcher.InvokeAsync(() =>
                    {
                        // The flag accumulates with an or, so a single action on a foreign thread
                        // is remembered even if later ones run correctly.
                        wrongThread |= Environment.CurrentManagedThreadId != mainThread;
                        ran.Add(ticket);
                    });
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Joining first guarantees that all 200 actions are queued before the frame, so one step
        // must drain them all.
        workers.ForEach(w => w.Join());

        // No frame has run since the workers began, so an entry here would mean that an action ran
        // on the worker that queued it.
        Assert.Empty(ran);
        harness.Step();

        Assert.Equal(Enumerable.Range(0, 200), ran);
        Assert.False(wrongThread);
    }

    [Fact]
    public void InvokeAsync_on_the_main_thread_runs_before_returning_and_Invoke_does_not_wait()
    {
        using var harness = BootWithContext();
        var ran = 0;
        GlobalDispatcher.InvokeAsync(() => ran++);
        Assert.Equal(1, ran);
        // Waiting for a frame here could never end, because this same thread would have to step
        // it. Invoke therefore has to run the action directly.
        GlobalDispatcher.Invoke(() => ran++);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void Invoke_from_a_worker_returns_only_after_the_main_thread_ran_the_action()
    {
        using var harness = BootWithContext();
        var ranOnMain = false;
        var mainThread = Environment.CurrentManagedThreadId;
        var returned = new ManualResetEventSlim();
        var worker = new Thread(() =>
        {
            GlobalDispatcher.Invoke(() => ranOnMain = Environment.CurrentManagedThreadId == mainThread);
            returned.Set();
        });
        worker.Start();
        // The worker needs time to start and queue its action, so the test polls for up to five
        // seconds and does not assume it is already there.
        Assert.True(SpinWait.SpinUntil(() => GlobalDispatcher.PendingCount > 0, 5000));
        // Queued but not run: the worker cannot return before a frame drains the queue.
        Assert.False(returned.Wait(30));

        harness.Step();
        // The frame only releases the worker, which then resumes in its own time, so a bounded
        // wait is needed before checking that Invoke returned.
        Assert.True(returned.Wait(5000));
        worker.Join();
        Assert.True(ranOnMain);
    }

    [Fact]
    public void Delayed_variants_run_after_frame_ends_and_fail_clearly_without_setup()
    {
        using (var harness = BootWithContext())
        {
            var ranAt = -1;
            // A count of zero runs the action inside the call, so the recorded frame equals the
            // current one.
            GlobalDispatcher.InvokeAfterNumberOfFrames(0, () => ranAt = GameTime.FrameCount);
            Assert.Equal(GameTime.FrameCount, ranAt);

            var start = GameTime.FrameCount;
            var counted = -1;
            GlobalDispatcher.InvokeAfterNumberOfFrames(3, () => counted = GameTime.FrameCount - start);
            harness.Step(2);
            Assert.Equal(-1, counted);
            // The two calls step four frames in all. The action is due in the third, and the
            // recorded difference of 2 shows that it did not slip into the fourth, which would
            // give 3.
            harness.Step(2);
            Assert.Equal(2, counted); // ran at the end of the third frame, before that frame was counted

            var delayed = false;
            GlobalDispatcher.InvokeAfterDelay(0.5f, () => delayed = true);
            // Twenty steps must fall short of half a second and forty must pass it. At 60 steps a
            // second, for example, that is about 0.33 and 0.67 seconds.
            harness.Step(20);
            Assert.False(delayed);
            harness.Step(20);
            Assert.True(delayed);
        }

        // This harness boots no context, and the first call must throw even though the dispatcher
        // worked in the block above, so its set-up does not outlive the earlier harness.
        using (new GameHarness(install: false))
        {
            var e = Assert.Throws<InvalidOperationException>(() => GlobalDispatcher.InvokeAsync(() => { }));
            Assert.Equal("Call GlobalDispatcher.Init() first.", e.Message);
            // Init alone makes the queue usable but supplies no context to run end-of-frame work,
            // hence the different message from the next call.
            GlobalDispatcher.Init();
            e = Assert.Throws<InvalidOperationException>(() => GlobalDispatcher.InvokeAfterEndOfFrame(() => { }));
            Assert.Equal("Setup GlobalContext first.", e.Message);
            GlobalDispatcher.InvokeAfterDelay(1f, () => { }); // dropped without an error
        }
    }

    [Fact]
    public void A_processed_future_moves_through_its_states_and_calls_back_on_the_main_thread()
    {
        using var harness = BootWithContext();
        // The job blocks on this event, which holds the future in Processing long enough for the
        // checks below. It also shows that the job runs off the main thread, which would otherwise
        // wait here for itself.
        var release = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<string>();
        var future = new Future<int>();
        FutureCallback<int> onSuccess = f =>
        {
            // A callback that throws is reported and does not reach the test, so a wrong thread
            // shows up below as a missing "success 7" entry.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            calls.Add("success " + f.Value);
        };

        Assert.Equal(FutureState.Pending, future.State);
        future.Process(() =>
        {
            release.Wait();
            return 7;
        });
        Assert.Equal(FutureState.Processing, future.State);
        // The same delegate is registered twice on purpose; the single "success 7" expected below
        // shows that a duplicate is dropped.
        future.OnSuccess(onSuccess).OnSuccess(onSuccess).OnError(_ => calls.Add("error")).OnComplete(_ => calls.Add("complete"));
        var e = Assert.Throws<InvalidOperationException>(() => future.Assign(1));
        Assert.Equal("Cannot assign future that isn't in the Pending state", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => future.Process(() => 1));
        Assert.Equal("Cannot process future that isn't in Pending state", e.Message);

        release.Set();
        Assert.True(SpinWait.SpinUntil(() => future.State == FutureState.Success, 5000));
        // The worker has already changed the state, yet the callbacks stay queued until a frame
        // runs on the main thread.
        Assert.Empty(calls);
        harness.Step();

        Assert.Equal(new[] { "success 7", "complete" }, calls);
        // On a future that has already succeeded, a late error callback is discarded, while the
        // late success callback on the next line runs before the call returns.
        future.OnError(_ => calls.Add("late error"));
        future.OnSuccess(_ => calls.Add("late success"));
        Assert.Equal("late success", calls[^1]);
        // The three entries are "success 7", "complete" and "late success"; a fourth would mean
        // that a callback ran twice or that an error callback ran.
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_failing_job_settles_with_error_and_late_completion_callbacks_still_run()
    {
        using var harness = BootWithContext();
        var future = new Future<string>();
        var calls = new List<string>();
        future.OnSuccess(_ => calls.Add("success"));
        // The exception is caught on the worker and becomes the future's Error, with its type and
        // message intact.
        future.Process(() => throw new FormatException("bad reply"));

        Assert.True(SpinWait.SpinUntil(() => future.State == FutureState.Error, 5000));
        harness.Step();
        // The future is already settled, so this callback runs during registration and needs no
        // further frame.
        future.OnComplete(f => calls.Add("complete " + f.Error!.Message));

        Assert.Equal(new[] { "complete bad reply" }, calls);
        Assert.Null(future.Value);
        Assert.IsType<FormatException>(future.Error);
    }

    [Fact]
    public void Assign_and_Fail_settle_only_once()
    {
        using var harness = BootWithContext();
        var assigned = new Future<int>();
        var calls = 0;
        assigned.OnSuccess(_ => calls++);
        assigned.Assign(3);
        // Settling on the main thread calls back before Assign returns, which is why no step is
        // needed here.
        Assert.Equal(1, calls);
        Assert.Equal(3, assigned.Value);
        // Either way of settling closes the other, so a success cannot be turned into an error
        // afterwards.
        Assert.Throws<InvalidOperationException>(() => assigned.Fail(new Exception("late")));

        var failed = new Future<int>();
        failed.Fail(new Exception("no"));
        var e = Assert.Throws<InvalidOperationException>(() => failed.Fail(new Exception("again")));
        Assert.Equal("Cannot fail future that isn't in the Pending state", e.Message);
        Assert.Equal(FutureState.Error, failed.State);
    }

    [Fact]
    public void A_failing_queued_action_is_reported_and_neither_the_rest_of_the_queue_nor_the_features_miss_the_frame()
    {
        var ticker = new Ticker();
        using var harness = BootWithContext(ticker);
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            GlobalDispatcher.InvokeAsync(() => ran.Add(1));
            GlobalDispatcher.InvokeAsync(() => throw new InvalidOperationException("queued action broke"));
            GlobalDispatcher.InvokeAsync(() => ran.Add(3));
        });
        worker.Start();
        worker.Join();
        // Read after the worker has finished and just before the step, so the difference below
        // covers exactly the frame that ran the failing action.
        var updatesBefore = ticker.Updates;

        harness.Step();

        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(updatesBefore + 1, ticker.Updates);
        // The failing action must also leave the queue; if it stayed, it would run and fail again
        // in the next frame.
        Assert.Equal(0, GlobalDispatcher.PendingCount);
        Assert.Contains(harness.Errors, e => e.Contains("queued action broke", StringComparison.Ordinal));
    }

    private sealed class EndOfFrameCaller : Behaviour
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// The value -1 means that nothing has been asked yet; real frame numbers are not negative,
        /// so Update can test the sign.
        /// </summary>
        public int CalledAtFrame = -1;

        protected internal override void Update()
        {
            // Asking only once makes the journal conclusive: a second action entry could come only
            // from the dispatcher running the same action twice.
            if (CalledAtFrame >= 0)
            {
                return;
            }

            CalledAtFrame = GameTime.FrameCount;
            GlobalDispatcher.InvokeAfterEndOfFrame(() => Journal.Add("action at " + GameTime.FrameCount));
        }

        protected internal override void LateUpdate()
        {
            // Writes only in the frame that asked, giving the journal a mark from late in that
            // frame against which the action's position can be judged.
            if (CalledAtFrame == GameTime.FrameCount)
            {
                Journal.Add("late update at " + GameTime.FrameCount);
            }
        }
    }

    [Fact]
    public void InvokeAfterEndOfFrame_runs_the_action_once_at_the_end_of_the_frame_that_asked()
    {
        using var harness = BootWithContext();
        var caller = new SceneObject("Caller").AddComponent<EndOfFrameCaller>();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var ranAt = -1;

        harness.Step(3);
        var frame = caller.CalledAtFrame;
        // Both entries carry the same frame number and the late update comes first, so the action
        // ran after LateUpdate but before the frame was counted.
        Assert.Equal(new[] { "late update at " + frame, "action at " + frame }, caller.Journal);

        // Asked between frames: not at once, but at the end of the next frame, on the main thread.
        var asked = GameTime.FrameCount;
        GlobalDispatcher.InvokeAfterEndOfFrame(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranAt = GameTime.FrameCount;
        });
        Assert.Equal(-1, ranOn);
        harness.Step();
        Assert.Equal(mainThread, ranOn);
        Assert.Equal(asked, ranAt); // the frame is counted after its end-of-frame work
        harness.Step(3);
        // After several more frames the journal still has its two entries, so the action was not
        // repeated.
        Assert.Equal(2, caller.Journal.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_callback_does_not_cost_the_callbacks_after_it(bool succeed)
    {
        using var harness = BootWithContext();
        var future = new Future<int>();
        var calls = new List<string>();
        // Callbacks run in the order they were registered, so the throwing one sits between
        // "first" and the outcome callback that must still be reached.
        future.OnComplete(_ => calls.Add("first"));
        future.OnComplete(_ => throw new InvalidOperationException("callback broke"));
        future.OnSuccess(_ => calls.Add("success"));
        future.OnError(_ => calls.Add("error"));

        if (succeed)
        {
            future.Assign(4);
        }
        else
        {
            future.Fail(new Exception("no"));
        }

        Assert.Equal(new[] { "first", succeed ? "success" : "error" }, calls);
        Assert.Contains(harness.Errors, e => e.Contains("callback broke", StringComparison.Ordinal));
    }

    /// <summary>A value too big to be written in one step, so a settle that overlaps another shows.</summary>
    [System.Runtime.CompilerServices.InlineArray(64)]
    private struct Payload
    {
        /// <summary>
        /// InlineArray repeats this single field 64 times, so the struct is 512 bytes of
        /// consecutive values.
        /// </summary>
        private long _Element;
    }

    /// <summary>
    /// Every element gets the same number, so a value mixed from two writes, or only partly
    /// written, shows as unequal elements.
    /// </summary>
    private static Payload Filled(long value)
    {
        var payload = new Payload();
        for (var i = 0; i < 64; i++)
        {
            payload[i] = value;
        }

        return payload;
    }

    [Fact]
    public void Racing_Assign_and_Fail_settle_once_with_the_winner_s_outcome()
    {
        using var harness = BootWithContext();
        const int Rounds = 20000;
        var failure = new Exception("lost");
        var futures = new Future<Payload>[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            futures[i] = new Future<Payload>();
        }

        // Each array is written by one worker and read only after both have been joined, so no
        // lock is needed.
        var assigned = new bool[Rounds];
        var failed = new bool[Rounds];
        var ready = 0;
        // Starts below round 0 so that the workers wait even in the first round until the main
        // thread lets them go.
        var go = -1;

        // Two long-lived workers meet at every round on a spin, so they settle the same future at nearly the same time.
        void Work(bool assign)
        {
            for (var round = 0; round < Rounds; round++)
            {
                Interlocked.Increment(ref ready);
                var spin = new SpinWait();
                while (Volatile.Read(ref go) < round)
                {
                    // The threshold of -1 stops the spin from falling back to Sleep(1), which
                    // would pull the two workers apart and spoil the near-simultaneous start.
                    spin.SpinOnce(sleep1Threshold: -1);
                }

                try
                {
                    if (assign)
                    {
                        // Round numbers are shifted by one so that an assigned value is never 0,
                        // which is what a failed future holds.
                        futures[round].Assign(Filled(round + 1));
                        // Reached only if Assign did not throw. The loser gets
                        // InvalidOperationException, which is swallowed below, and its flag stays
                        // false.
                        assigned[round] = true;
                    }
                    else
                    {
                        futures[round].Fail(failure);
                        failed[round] = true;
                    }
                }
                catch (InvalidOperationException)
                {
                }
            }
        }

        var workers = new[] { new Thread(() => Work(true)), new Thread(() => Work(false)) };
        foreach (var worker in workers)
        {
            worker.Start();
        }

        for (var round = 0; round < Rounds; round++)
        {
            var spin = new SpinWait();
            // Each worker adds one per round, so round 0 waits for 2, round 1 for 4 and so on.
            // Reaching the number means that both have finished the previous round and are about
            // to spin on this one.
            while (Volatile.Read(ref ready) < 2 * (round + 1))
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }

            Volatile.Write(ref go, round);
        }
        foreach (var worker in workers)
        {
            worker.Join();
        }

        for (var round = 0; round < Rounds; round++)
        {
            var future = futures[round];
            // Both flags set would mean the future settled twice, and neither would mean both
            // calls were refused; the exclusive or rejects both.
            Assert.True(assigned[round] ^ failed[round], "exactly one of them settles the future");
            // A failed future must still hold the default value, so any trace of the losing Assign
            // shows as a non-zero element.
            var expected = assigned[round] ? round + 1 : 0;
            Assert.Equal(assigned[round] ? FutureState.Success : FutureState.Error, future.State);
            Assert.Equal(assigned[round] ? null : failure, future.Error);
            var value = future.Value;
            for (var i = 0; i < 64; i++)
            {
                Assert.Equal(expected, value[i]);
            }
        }
        harness.Step(); // the flushes the workers queued
    }
}
