/*
 * Boots the game thirty times in a row and writes out how long each boot takes, with no assertion
 * of its own on the times.
 */
using System.Diagnostics;
using Pebblewing.Framework;
using Pebblewing.Tests.Harness;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Levels;

public sealed class ZzTiming(ITestOutputHelper output)
{
    [Fact]
    public void Boots()
    {
        for (var i = 0; i < 30; i++)
        {
            var sw = Stopwatch.StartNew();
            using var harness = new GameHarness();
            var made = sw.Elapsed.TotalMilliseconds;
            harness.Boot();
            var frames = 0;
            // The counter sits in the condition, so it counts how often the condition was checked
            // until the level was generated.
            harness.RunUntil(() => { frames++; return Pebblewing.Engine.Scenes.ActiveScene?.Name == PebblewingGame.GameScene && (Pebblewing.Run.PebblewingGameManager.GameScene as GameSceneManager)?._LevelGenerator?.IsGenerated == true; }, 900);
            output.WriteLine($"boot {i}: made {made:F1} ms, game scene after {frames} frames, {sw.Elapsed.TotalMilliseconds:F1} ms");
        }
    }
}
