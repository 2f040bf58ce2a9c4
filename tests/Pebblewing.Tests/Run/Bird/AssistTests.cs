/*
 * Checks when a wall hit is forgiven because an egg was laid shortly before. No wall stands in the
 * scene: a test lays with the pointer, steps frames to set the distance from that lay, then calls
 * HandlePlayerTerrainCollision itself and reads its answer and the egg count. Start supplies the
 * running bird with the assist switch on or off.
 */
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Bird;

public sealed class AssistTests
{
    private static RunFixture Start(bool assist = true)
    {
        var run = new RunFixture();
        run.Config.EnableFeatures.EggLayAssist = assist;
        // The switch is set before the run starts, and three frames then pass because laying is
        // not allowed in the first frame of a start.
        run.StartRun();
        run.Host.RunFrames(3);
        return run;
    }

    [Fact]
    public void AWallHitJustAfterALayIsForgivenOncePerResetPeriod()
    {
        using var run = Start();
        run.Pointer.Held = true;
        run.Host.Frame(); // a lay
        run.Pointer.Held = false;
        run.Host.RunFrames(3);
        var eggs = run.Bird.Laying.CurrentEggs.Count;

        Assert.True(run.Bird.Laying.HandlePlayerTerrainCollision());
        Assert.Equal(eggs + 1, run.Bird.Laying.CurrentEggs.Count);
        Assert.False(run.Bird.Laying.HandlePlayerTerrainCollision()); // used until the reset period ends

        run.Host.RunFrames(65); // past the one-second reset, but also past the window
        // The assist is ready again here, so the refusal that follows comes from the window alone.
        Assert.True(run.Bird.Laying.EggLayAssist.CanAssist);
        Assert.False(run.Bird.Laying.HandlePlayerTerrainCollision());
    }

    /// <summary>
    /// Each row isolates one reason: two frames is closer than the three frames that are forgiven
    /// above, so only the switch refuses; twenty frames with the switch on is too late.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 20)]
    public void NoRescueOutsideTheWindowOrWithTheSwitchOff(bool assist, int framesAfterLay)
    {
        using var run = Start(assist);
        run.Pointer.Held = true;
        run.Host.Frame();
        run.Pointer.Held = false;
        run.Host.RunFrames(framesAfterLay);

        Assert.False(run.Bird.Laying.HandlePlayerTerrainCollision());
    }

    [Fact]
    public void AnAssistedLayNeverDoublesTheEgg()
    {
        using var run = Start();
        run.Pointer.Held = true;
        var layFrames = new List<int>();
        var count = 0;
        for (var f = 0; f < 60; f++)
        {
            if (f == 5)
            {
                // A wall hit while the held press's lay still waits out its interval.
                Assert.True(run.Bird.Laying.HandlePlayerTerrainCollision());
            }
            run.Host.Frame();
            if (run.Bird.Laying.CurrentEggs.Count > count)
            {
                layFrames.Add(f);
            }
            count = run.Bird.Laying.CurrentEggs.Count;
        }

        // The held press waits for the assisted lay's interval too: never two lays within one interval.
        var gaps = layFrames.Zip(layFrames.Skip(1), (a, b) => b - a).ToList();
        // The first gap is skipped because the assisted lay cuts it short. With lays at 0 and 5,
        // the next may come at 17 at the earliest.
        Assert.All(gaps.Skip(1), g => Assert.True(g >= 12, $"lays at {string.Join(",", layFrames)}"));
        Assert.Equal(5, layFrames[1]);
    }
}
