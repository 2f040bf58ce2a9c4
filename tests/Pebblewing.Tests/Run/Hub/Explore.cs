/*
 * Boots the game, starts a run with one tap and writes its state, bird, eggs and camera to the
 * test output while it plays on without input. The only assertion is that the game scene becomes
 * active; logged errors are printed and do not fail the test.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Run.Hub;

public sealed class Explore(ITestOutputHelper output)
{
    [Fact]
    public void Boot_and_run()
    {
        var pointer = new HeldPointer();
        using var harness = new GameHarness(input: pointer);
        harness.Boot();
        Assert.True(harness.RunUntilSceneActive(PebblewingGame.GameScene, 600));
        harness.Step(5);
        output.WriteLine($"errors: {string.Join("\n", harness.Errors)}");
        output.WriteLine($"state {GameStateManager.CurrentGameState} player {PebblewingGameManager.Player?.Transform.Position} scene {PebblewingGameManager.GameScene} input {InputManager.IsInputEnabled()} level {CurrentLevelTracker.CurrentLevel}");
        // Press and release each get their own step, so the game sees a tap and not a lasting
        // hold.
        pointer.Held = true; harness.Step(1); pointer.Held = false; harness.Step(1);
        output.WriteLine($"state {GameStateManager.CurrentGameState}");
        for (var i = 0; i < 60; i++)
        {
            // The printed number is the count before these ten steps, so the line marked 0 shows
            // the state after ten.
            harness.Step(10);
            var p = PebblewingGameManager.Player!;
            output.WriteLine($"{i * 10} state {GameStateManager.CurrentGameState} bird {p.Transform.Position} eggs {p.CurrentEggs.Count} cam {Camera2D.Main?.Transform.Position}");
            if (GameStateManager.CurrentGameState != GameState.InGame) break;
        }
        output.WriteLine($"errors: {string.Join("\n", harness.Errors)}");
    }
}
