using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run.Bird;

[Collection(FrameAllocationCollection.Name)]
public sealed class LayAllocationTests
{
    /// <summary>
    /// Low walls every few units: the bottom eggs of the stack stop at each one and drift out of the view, the eggs
    /// above lose their ground egg and turn loose, and the held press keeps laying new eggs under the bird.
    /// </summary>
    private static void Walls(Scene scene)
    {
        for (var i = 0; i < 60; i++)
        {
            RunFixture.Terrain("Wall" + i, new Vector2(14f + (i * 5f), RunFixture.GroundTop + 0.75f), new Vector2(1f, 1.5f));
        }
    }

    [Fact]
    public void HeldPressLayingAndLooseningAllocateNothingOnceWarm()
    {
        using var run = new RunFixture(Walls, eggs: 80);
        run.StartRun();
        run.Host.RunFrames(3);
        run.Pointer.Held = true;
        var lays = 0;
        var count = 0;
        void Frames(int frames)
        {
            for (var f = 0; f < frames; f++)
            {
                run.Host.Frame();
                if (run.Bird.Laying.CurrentEggs.Count > count)
                {
                    lays++;
                }
                count = run.Bird.Laying.CurrentEggs.Count;
            }
        }
        Frames(240); // warm-up: the lists have grown and the contact pairs of a stack have been met

        var loosenings = 0;
        lays = 0;
        long allocated = 0;
        for (var f = 0; f < 240; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(1);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += bytes;
            foreach (var egg in run.Bird.Laying.CurrentEggs)
            {
                if (egg.SceneObject.GetComponent<EggCollisionHandler>()!.IsLooseningPending)
                {
                    loosenings++;
                }
            }
        }

        Assert.Equal(GameState.InGame, GameStateManager.CurrentGameState);
        Assert.True(lays >= 10, $"only {lays} eggs laid while measuring");
        Assert.True(loosenings > 0, "no egg turned loose while measuring");
        Assert.Equal(0, allocated);
    }
}
