/*
 * Checks that HandlerUtility.Handle runs a list of handlers in order on a routine host. Step is a
 * handler that writes to a shared journal when it starts and finishes and waits in between for its
 * Release flag, so a test decides when each one may end. Boot supplies the harness and the Host
 * behaviour the chain runs on, and the tests then step frames and compare the journal.
 */
using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Framework;

public sealed class HandlerChainTests
{
    /// <summary>A step that holds until the test releases it.</summary>
    private sealed class Step : BaseHandler
    {
        private readonly List<string> _Journal;
        public readonly string Name;
        /// <summary>
        /// Read again on each resume. When it is set before the chain starts, Handle never yields
        /// and the step runs from start to finish in one go.
        /// </summary>
        public bool Release;
        public bool WasInitialised;

        public Step(List<string> journal, string name)
        {
            _Journal = journal;
            Name = name;
        }

        public override void Init(IRuntimeContext context)
        {
            base.Init(context);
            WasInitialised = true;
        }

        public override IEnumerator Handle()
        {
            _Journal.Add("start " + Name);
            while (!Release)
            {
                yield return null;
            }

            // Written before Finish, because Finish sets off the callback and the next step; the
            // other order would put "start b" ahead of "finish a".
            _Journal.Add("finish " + Name);
            Finish();
        }
    }

    /// <summary>
    /// Needs no body, since Behaviour already has the routine methods that IRuntimeContext asks
    /// for.
    /// </summary>
    private sealed class Host : Behaviour, IRuntimeContext
    {
    }

    /// <summary>
    /// The caller owns the returned harness and must dispose it, which each test does with a using
    /// declaration.
    /// </summary>
    private static (GameHarness Harness, Host Host) Boot()
    {
        var harness = new GameHarness(install: false);
        GameHarness.RegisterScene("Chain", scene => new SceneObject("Host", scene).AddComponent<Host>());
        harness.Boot("Chain");
        return (harness, Scenes.ActiveScene!.RootObjects[0].GetComponent<Host>()!);
    }

    [Fact]
    public void Steps_run_strictly_one_after_another_and_every_step_is_initialised()
    {
        var (harness, host) = Boot();
        using var _ = harness;
        var journal = new List<string>();
        var steps = new[] { new Step(journal, "a"), new Step(journal, "b"), new Step(journal, "c") };
        var finishedCalls = new List<string>();
        // Records the journal length at the moment b finishes: start a, finish a, start b and
        // finish b make 4, so c cannot have started yet.
        steps[1].SetOnFinish(h => finishedCalls.Add(((Step)h).Name + " finished, journal " + journal.Count));

        HandlerUtility.Handle(host, steps);
        harness.Step(3);
        Assert.Equal(new[] { "start a" }, journal);

        steps[0].Release = true;
        harness.Step(3);
        Assert.Equal(new[] { "start a", "finish a", "start b" }, journal);

        steps[2].Release = true; // the third must still wait for the second
        harness.Step(3);
        // Though c is released, its "start c" is missing because b is still waiting; the release
        // is remembered until c gets its turn.
        Assert.Equal(3, journal.Count);

        steps[1].Release = true;
        harness.Step(3);
        Assert.Equal(new[] { "start a", "finish a", "start b", "finish b", "start c", "finish c" }, journal);
        Assert.Equal(new[] { "b finished, journal 4" }, finishedCalls);
        Assert.All(steps, s => Assert.True(s.WasInitialised));
    }

    [Fact]
    public void A_chain_of_one_gets_its_routine_host_too()
    {
        var (harness, host) = Boot();
        using var _ = harness;
        var journal = new List<string>();
        var only = new Step(journal, "only") { Release = true };

        // No frame is stepped after this call, so the journal check also shows that a released
        // step runs to its end within Handle itself.
        HandlerUtility.Handle(host, new[] { only });
        // An empty chain must neither throw nor add to the journal.
        HandlerUtility.Handle(host, Array.Empty<IHandler>());

        Assert.True(only.WasInitialised);
        Assert.Equal(new[] { "start only", "finish only" }, journal);
    }

    [Fact]
    public void A_delayed_step_finishes_one_frame_after_its_delay_of_game_time()
    {
        var (harness, host) = Boot();
        using var _ = harness;
        var journal = new List<string>();
        var delayed = new DelayedExecutionHandler(0.5f);
        var after = new Step(journal, "after") { Release = true };
        var finishedAt = -1f;
        // Booting may already have advanced game time, so the delay is measured from here and not
        // from zero.
        var start = GameTime.Time;
        delayed.SetOnFinish(_ => finishedAt = GameTime.Time - start);

        HandlerUtility.Handle(host, new IHandler[] { delayed, after });
        Assert.True(harness.RunUntil(() => journal.Count == 2, 120));

        // The lower bound forbids finishing early; the upper one allows two and a half sixtieths
        // of a second more, about 0.542 in all, for frame rounding and the extra frame.
        Assert.InRange(finishedAt, 0.5f, 0.5f + 2.5f / 60f);
    }
}
