using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Run.Coins;

/// <summary>
/// Coins lying in the way of a run in the real game, built as a level piece builds them: the bird, or the egg of its
/// stack that meets one, takes it once and runs on. The awkward places are the few thousandths of a unit where a
/// body's last full step ends just outside touching distance of what is ahead of it: a solid coin there held the
/// bird for good, too close to move and too far to touch.
/// </summary>
public sealed class CoinPickupTests
{
    private const float CoinSize = 0.6f;

    /// <summary>A piece holding one coin, its centre at <paramref name="center"/>.</summary>
    private static SceneObject PlaceCoin(HubGame game, Vector2 center)
    {
        var data = new LevelPieceData { Name = "CoinTest", Width = 1 };
        data.Coins.Add(new PointData { X = 0f, Y = 0f });
        var piece = LevelPieceFactory.Create(data, game.Bird.SceneObject.Scene!, "CoinTest");
        piece.Transform.Position = center;
        var tags = new List<TaggedObject>();
        piece.SceneObject.GetComponentsInChildren(tags);
        return tags.Single(t => t.HasTag(ObjectTag.DroppedCoin)).SceneObject;
    }

    /// <summary>
    /// The x of a box's left edge that lies <paramref name="gap"/> ahead of <paramref name="runner"/>'s leading
    /// edge once the runner has made its next full step.
    /// </summary>
    private static float AheadAfterOneStep(Collider runner, PebblyPhysicsScript mover, float gap) =>
        runner.Bounds.Max.X + (mover.TargetVelocity.X * GameTime.FixedDeltaTime) + gap;

    private static HubGame Running()
    {
        var game = new HubGame();
        try
        {
            game.StartRun();
            game.Step(30);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Frames until <paramref name="coin"/> is taken and <paramref name="runner"/> is a unit past it.</summary>
    private static void RunPast(HubGame game, SceneObject coin, Transform runner)
    {
        var beyond = coin.Transform.Position.X + CoinSize + 1f;
        game.Until(() => coin.IsDestroyed && runner.Position.X > beyond, 60, "the coin taken and left behind");
    }

    public static TheoryData<string, float, float> BirdPlaces => new()
    {
        // where, coin centre above the bird's centre, gap ahead of the bird after its next step
        { "body", 0f, 0.3f },
        { "body", 0f, 0.0102f },
        { "body", 0f, 0.0107f },
        { "body", 0f, 0.0109f },
        { "head", (BirdPrefab.ColliderSize.Y / 2f) + (CoinSize / 2f) - 0.05f, 0.3f },
        { "head", (BirdPrefab.ColliderSize.Y / 2f) + (CoinSize / 2f) - 0.05f, 0.0107f },
    };

    [Theory]
    [MemberData(nameof(BirdPlaces))]
    public void The_bird_takes_a_coin_in_its_path_and_runs_on(string where, float above, float gap)
    {
        using var game = Running();
        var bird = game.Bird;
        var coins = CoinManager.CurrentCoinCount;
        var left = AheadAfterOneStep(bird.Collider!, bird.Physics!, gap);
        var coin = PlaceCoin(game, new Vector2(left + (CoinSize / 2f), bird.Transform.Position.Y + above));

        RunPast(game, coin, bird.Transform);

        Assert.True(GameState.InGame == game.State, where + ": the run ended");
        Assert.Equal(coins + 1, CoinManager.CurrentCoinCount);
    }

    public static TheoryData<float> StackGaps => new() { 0.3f, 0.0107f };

    [Theory]
    [MemberData(nameof(StackGaps))]
    public void An_egg_takes_a_coin_in_the_stack_path_and_the_stack_runs_on(float gap)
    {
        using var game = Running();
        game.Input.Held = true;
        game.Until(() => game.Bird.Laying.CurrentEggs.Count >= 3, 120, "a stack of three eggs");
        game.Input.Held = false;
        game.Step(40);
        var bird = game.Bird;
        var eggs = bird.Laying.CurrentEggs.Count;
        // The middle egg of the column, well above the ground and below the bird.
        var egg = bird.Laying.CurrentEggs.OrderBy(e => e.Transform.Position.Y).ElementAt(1);
        var coins = CoinManager.CurrentCoinCount;
        var left = AheadAfterOneStep(egg.EggCollider!, egg.Physics!, gap);
        var coin = PlaceCoin(game, new Vector2(left + (CoinSize / 2f), egg.EggCollider!.Bounds.Center.Y));

        RunPast(game, coin, egg.Transform);
        game.Until(() => bird.Transform.Position.X > coin.Transform.Position.X + 1f, 30, "the bird over the coin's place");

        Assert.Equal(GameState.InGame, game.State);
        Assert.Equal(coins + 1, CoinManager.CurrentCoinCount);
        Assert.Equal(eggs, bird.Laying.CurrentEggs.Count);
    }

    [Fact]
    public void A_coin_met_by_the_bird_and_the_egg_under_it_at_once_is_taken_once()
    {
        using var game = Running();
        game.Input.Held = true;
        game.Until(() => game.Bird.Laying.CurrentEggs.Count >= 2, 120, "a stack of two eggs");
        game.Input.Held = false;
        game.Step(40);
        var bird = game.Bird;
        var top = bird.Laying.CurrentEggs.OrderBy(e => e.Transform.Position.Y).Last();
        var coins = CoinManager.CurrentCoinCount;
        // Straddling the seam between the bird's feet and the top egg, and just past both leading edges, so both
        // reach it in the same step.
        var front = MathF.Max(bird.Collider!.Bounds.Max.X, top.EggCollider!.Bounds.Max.X);
        var back = MathF.Min(bird.Collider.Bounds.Max.X, top.EggCollider.Bounds.Max.X);
        var step = bird.Physics!.TargetVelocity.X * GameTime.FixedDeltaTime;
        Assert.True(back + step > front, "the bird and the egg under it do not reach the same place in one step");
        var seam = (bird.Collider.Bounds.Min.Y + top.EggCollider.Bounds.Max.Y) / 2f;
        var coin = PlaceCoin(game, new Vector2(((front + back + step) / 2f) + (CoinSize / 2f), seam));

        RunPast(game, coin, bird.Transform);
        game.Step(10);

        Assert.Equal(coins + 1, CoinManager.CurrentCoinCount);
    }
}
