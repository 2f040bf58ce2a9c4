/*
 * Checks how the engine turns clock time into frames and fixed steps. A hand-moved clock is
 * advanced, the host runs a frame, and two counters, a scene behaviour and a physics hook, show
 * how many fixed steps that frame took. The static GameTime values are then compared with the time
 * fed in. The first frame after boot serves to start the behaviour, so counting begins after it.
 */
using Pebblewing.Engine;

namespace Pebblewing.Tests.Engine;

public sealed class TimeTests
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps { get; set; }

        public float DeltaSeen { get; private set; }

        protected internal override void FixedUpdate()
        {
            Steps++;
            DeltaSeen = GameTime.DeltaTime;
        }
    }

    private sealed class PhysicsProbe : IPhysicsStep
    {
        public int Steps { get; private set; }

        public void Step(float fixedDeltaTime)
        {
            Assert.Equal(1f / 60f, fixedDeltaTime);
            Assert.True(GameTime.InFixedStep);
            Steps++;
        }
    }

    // Each row: seconds the clock moves before one frame, and the fixed steps that frame must run.
    [Theory]
    [InlineData(new[] { 1 / 60.0, 1 / 60.0, 1 / 60.0 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.5 / 60, 0.5 / 60, 0.5 / 60, 0.5 / 60 }, new[] { 0, 1, 0, 1 })]
    [InlineData(new[] { 2.5 / 60, 0.5 / 60 }, new[] { 2, 1 })]
    [InlineData(new[] { 1.0, 0.25 / 60, 0.8 / 60 }, new[] { 5, 0, 1 })]
    [InlineData(new[] { 0.0, 0.0 }, new[] { 0, 0 })]
    public void Fixed_steps_follow_the_clock_and_stop_at_the_catch_up_cap(double[] advances, int[] expectedSteps)
    {
        // Starting at 100 instead of 0 shows that the clock's absolute reading is not taken as
        // elapsed time: the first frame still runs no step.
        var clock = new ManualClock(100);
        using var test = new EngineTestHost(clock);
        StepCounter? counter = null;
        var probe = new PhysicsProbe();
        test.Host.PhysicsStep = probe;
        test.BootWith(scene => counter = new SceneObject("C", scene).AddComponent<StepCounter>());
        test.Host.Frame(); // Start happens here (no time has passed, so no step)
        Assert.Equal(0, counter!.Steps);

        for (var i = 0; i < advances.Length; i++)
        {
            // The behaviour's count is reset for each frame, while the probe's is compared with
            // its earlier value. In the fourth row 1.0 s holds 60 steps but 5 run and the backlog
            // is dropped; then 0.25 + 0.8 = 1.05 steps of time gives 0 and 1.
            counter.Steps = 0;
            var before = probe.Steps;
            clock.Advance(advances[i]);
            test.Host.Frame();
            Assert.Equal(expectedSteps[i], counter.Steps);
            Assert.Equal(expectedSteps[i], probe.Steps - before);
        }
    }

    [Fact]
    public void Time_scale_scales_delta_and_fixed_steps_but_not_unscaled_time()
    {
        var clock = new ManualClock();
        using var test = new EngineTestHost(clock);
        StepCounter? counter = null;
        test.BootWith(scene => counter = new SceneObject("C", scene).AddComponent<StepCounter>());
        test.Host.Frame();

        GameTime.TimeScale = 0f;
        clock.Advance(0.5);
        test.Host.Frame();
        Assert.Equal(0, counter!.Steps);
        Assert.Equal(0f, GameTime.DeltaTime);
        Assert.Equal(0.5f, GameTime.UnscaledDeltaTime);
        Assert.Equal(0f, GameTime.Time);
        Assert.Equal(0.5f, GameTime.UnscaledTime);
        Assert.Equal(0.5f, GameTime.RealtimeSinceStartup);

        // At double speed 1/60 s of real time becomes 2/60 s of game time, hence two steps.
        // FixedUpdate sees the fixed 1/60 as its delta, and after the frame DeltaTime reads 2/60
        // again.
        GameTime.TimeScale = 2f;
        clock.Advance(1 / 60.0);
        test.Host.Frame();
        Assert.Equal(2, counter.Steps);
        Assert.Equal(1f / 60f, counter.DeltaSeen);
        Assert.Equal(2f / 60f, GameTime.DeltaTime, 5);
        Assert.Equal(3, GameTime.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameTime.TimeScale = -1f);
    }

    [Fact]
    public void Headless_frames_advance_exactly_one_sixtieth()
    {
        // With no clock passed in, each frame counts as 1/60 s, so 60 frames make one second and
        // one fixed step apiece.
        using var test = new EngineTestHost();
        test.BootWith(_ => { });
        test.Host.RunFrames(60);
        Assert.Equal(1.0, GameTime.UnscaledTime, 4);
        Assert.Equal(60, GameTime.FrameCount);
        Assert.Equal(60, GameTime.FixedStepCount);
        Assert.False(GameTime.InFixedStep);
    }
}
