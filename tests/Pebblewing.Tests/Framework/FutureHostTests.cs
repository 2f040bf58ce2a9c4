/*
 * Checks on which host and thread the callbacks of a Future run. Both tests boot a small scene
 * holding a GameContext and rely on callbacks waiting until a harness step delivers them. One test
 * keeps a job blocked while its host is disposed and a second host boots, then lets the job end;
 * the other registers a callback from a worker thread on a future that already has its value.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

/// <summary>A job that outlives its host hands its outcome back to that host, never to the one that came after it.</summary>
public sealed class FutureHostTests
{
    private static GameHarness BootWithContext()
    {
        var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("FutureContext", scene => new SceneObject("GameContext", scene).AddComponent<GameContext>());
        harness.Boot("FutureContext");
        harness.Step();
        return harness;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_job_that_ends_after_its_host_is_gone_never_calls_back_on_the_next_host(bool succeed)
    {
        // Holds the job open across the change of hosts: it is set only after the first harness is
        // disposed and the second has booted, so the job cannot settle early.
        var release = new ManualResetEventSlim();
        var calls = new List<string>();
        Future<int> future;
        using (var first = BootWithContext())
        {
            future = new Future<int>();
            future.Process(() =>
            {
                release.Wait();
                // Throwing settles the future as Error, so the two data rows try both the success
                // and the error callback.
                return succeed ? 7 : throw new InvalidOperationException("job failed");
            });
            future.OnSuccess(_ => calls.Add("success")).OnError(_ => calls.Add("error"));
        }

        using var second = BootWithContext();
        var secondsCallbacks = new List<string>();
        var own = new Future<int>();
        own.Process(() => 1);
        own.OnComplete(_ => secondsCallbacks.Add("own"));
        release.Set();
        Assert.True(SpinWait.SpinUntil(() => future.State is FutureState.Success or FutureState.Error, 5000));
        Assert.True(SpinWait.SpinUntil(() => own.State == FutureState.Success, 5000));
        // Settling a future only queues its callbacks, so the second host must step before either
        // list can be judged.
        second.Step(3);
        // On a busy machine the second host's own start-up work can still be handing results back: let it settle.
        for (var frame = 0; frame < 200 && (secondsCallbacks.Count == 0 || GlobalDispatcher.PendingCount > 0); frame++)
        {
            Thread.Sleep(5);
            second.Step();
        }

        Assert.Empty(calls);
        Assert.Equal(0, GlobalDispatcher.PendingCount);
        // The second host's own jobs still reach it.
        Assert.Equal(new[] { "own" }, secondsCallbacks);
    }

    [Fact]
    public void A_callback_added_from_a_worker_to_a_settled_future_runs_on_its_own_host_s_main_thread()
    {
        using var harness = BootWithContext();
        var mainThread = Environment.CurrentManagedThreadId;
        var future = new Future<int>();
        future.Assign(3);
        // Managed thread ids are positive, so -1 means the callback has not run yet.
        var ranOn = -1;
        var worker = new Thread(() => future.OnSuccess(_ => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();

        // The worker has been joined, so the callback is registered; still reading -1 shows it was
        // not run inline on the worker.
        Assert.Equal(-1, ranOn);
        harness.Step();
        Assert.Equal(mainThread, ranOn);
    }
}
