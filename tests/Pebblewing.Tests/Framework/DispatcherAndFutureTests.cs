using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class DispatcherAndFutureTests
{
    private static GameHarness BootWithContext()
    {
        var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Context", scene => new SceneObject("GameContext", scene).AddComponent<GameContext>());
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
        var mainThread = Environment.CurrentManagedThreadId;
        var wrongThread = false;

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
                        wrongThread |= Environment.CurrentManagedThreadId != mainThread;
                        ran.Add(ticket);
                    });
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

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
        Assert.True(SpinWait.SpinUntil(() => GlobalDispatcher.PendingCount > 0, 5000));
        // Queued but not run: the worker cannot return before a frame drains the queue.
        Assert.False(returned.Wait(30));

        harness.Step();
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
            GlobalDispatcher.InvokeAfterNumberOfFrames(0, () => ranAt = GameTime.FrameCount);
            Assert.Equal(GameTime.FrameCount, ranAt);

            var start = GameTime.FrameCount;
            var counted = -1;
            GlobalDispatcher.InvokeAfterNumberOfFrames(3, () => counted = GameTime.FrameCount - start);
            harness.Step(2);
            Assert.Equal(-1, counted);
            harness.Step(2);
            Assert.Equal(2, counted); // ran at the end of the third frame, before that frame was counted

            var delayed = false;
            GlobalDispatcher.InvokeAfterDelay(0.5f, () => delayed = true);
            harness.Step(20);
            Assert.False(delayed);
            harness.Step(20);
            Assert.True(delayed);
        }

        using (new GameHarness(install: false))
        {
            var e = Assert.Throws<InvalidOperationException>(() => GlobalDispatcher.InvokeAsync(() => { }));
            Assert.Equal("Call GlobalDispatcher.Init() first.", e.Message);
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
        var release = new ManualResetEventSlim();
        var mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<string>();
        var future = new Future<int>();
        FutureCallback<int> onSuccess = f =>
        {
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
        future.OnSuccess(onSuccess).OnSuccess(onSuccess).OnError(_ => calls.Add("error")).OnComplete(_ => calls.Add("complete"));
        var e = Assert.Throws<InvalidOperationException>(() => future.Assign(1));
        Assert.Equal("Cannot assign future that isn't in the Pending state", e.Message);
        e = Assert.Throws<InvalidOperationException>(() => future.Process(() => 1));
        Assert.Equal("Cannot process future that isn't in Pending state", e.Message);

        release.Set();
        Assert.True(SpinWait.SpinUntil(() => future.State == FutureState.Success, 5000));
        Assert.Empty(calls);
        harness.Step();

        Assert.Equal(new[] { "success 7", "complete" }, calls);
        future.OnError(_ => calls.Add("late error"));
        future.OnSuccess(_ => calls.Add("late success"));
        Assert.Equal("late success", calls[^1]);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_failing_job_settles_with_error_and_late_completion_callbacks_still_run()
    {
        using var harness = BootWithContext();
        var future = new Future<string>();
        var calls = new List<string>();
        future.OnSuccess(_ => calls.Add("success"));
        future.Process(() => throw new FormatException("bad reply"));

        Assert.True(SpinWait.SpinUntil(() => future.State == FutureState.Error, 5000));
        harness.Step();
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
        Assert.Equal(1, calls);
        Assert.Equal(3, assigned.Value);
        Assert.Throws<InvalidOperationException>(() => assigned.Fail(new Exception("late")));

        var failed = new Future<int>();
        failed.Fail(new Exception("no"));
        var e = Assert.Throws<InvalidOperationException>(() => failed.Fail(new Exception("again")));
        Assert.Equal("Cannot fail future that isn't in the Pending state", e.Message);
        Assert.Equal(FutureState.Error, failed.State);
    }
}
