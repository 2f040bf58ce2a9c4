using Pebblewing.Ads;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels;

/// <summary>
/// A paid revive far into a long campaign level: the bird is sent back to a revive point well behind it, over
/// pieces it passed long ago. Those pieces must all still be there (asleep while far behind, awake again once the
/// bird is back), so the bird stands on real ground and runs on over the ground the level was built with.
/// </summary>
public sealed class CampaignReviveTests
{
    /// <summary>How far before the level end the bird dies: inside the last piece, past every revive point.</summary>
    private const float DeathBeforeEnd = 5f;

    /// <summary>The ground's top; a bird standing on it is half its height above.</summary>
    private const float GroundTop = 0f;

    /// <summary>The longest level (by laid-out width) of each world pack of the shipped campaign.</summary>
    public static TheoryData<int> LongestLevelOfEachWorldPack()
    {
        var config = LocalConfigFeature.CreateDefault();
        var data = new TheoryData<int>();
        var first = 1;
        foreach (var pack in config.WorldPacks.OrderBy(p => p.Order))
        {
            var longest = config.LevelConfig
                .Where(l => l.LevelOrder >= first && l.LevelOrder < first + pack.LevelCount)
                .MaxBy(l => l.LevelPieces.Split(':').Sum(n => LevelPieceCatalogue.Find(n)!.Template!.Width))!;
            data.Add(longest.LevelOrder);
            first += pack.LevelCount;
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LongestLevelOfEachWorldPack))]
    public void A_revive_at_the_end_of_the_longest_level_stands_on_ground_and_runs_over_every_piece_it_passed(int level)
    {
        using var game = new HubGame(level);
        AdsManager.SetProvider(new FakeAds(completes: true));
        var generator = GameSceneLevel.Of(game.Scene)!.LevelGenerator!;
        var deathX = generator.LevelWidth - DeathBeforeEnd;

        // The recorded winning play carries the bird to the last piece.
        game.Input.Arm(ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(level))));
        game.Until(() => game.Bird.Transform.Position.X >= deathX || game.State != GameState.InGame && game.Bird.Transform.Position.X > 0,
            LevelBot.MaxLevelFrames, "the bird in the last piece");
        Assert.Equal(GameState.InGame, game.State);
        game.Input.Arm(null);
        // The pieces the bird has left far behind sleep by now: that is what the revive has to come back over.
        Assert.Contains(generator.LevelPieceLoaders, l => l.IsAsleep);

        game.Bird.HandlePlayerDeath();
        var handler = game.Bird.ReviveHandler!;
        Assert.True(handler.HasRevivePosition);
        var revive = handler.RevivePosition;
        Assert.True(revive.X < deathX - 20f, $"the revive point {revive} is not far behind the death at {deathX}");
        game.Until(() => game.GameOver.SceneObject.ActiveSelf, 240, "the game-over screen");
        game.Tap(game.GameOver.ReviveButton);
        Assert.Equal(GameState.Idle, game.State);
        Assert.True(ReviveProcessor.HasTerrainBelow(revive), $"no ground below the revive point {revive}");

        // Three seconds without input: the revived bird stays alive, standing on the ground at its revive point.
        game.Step(180);
        Assert.Equal(GameState.Idle, game.State);
        Assert.Equal(revive.X, game.Bird.Transform.Position.X, 1);
        Assert.InRange(game.Bird.Transform.Position.Y, GroundTop, GroundTop + 1f);

        // Every piece from the revive point to the death is there, never unloaded, and awake again.
        foreach (var loader in generator.LevelPieceLoaders)
        {
            if (loader.RightEdge > revive.X && loader.Transform.Position.X < deathX)
            {
                Assert.True(loader.IsPieceAwake, $"piece {loader.Piece?.PieceIndex} at x {loader.Transform.Position.X} is not awake");
            }
        }

        // Run on without input: whatever stops the bird, it is never a fall through ground that went missing.
        game.StartRun();
        var lowest = float.PositiveInfinity;
        for (var frame = 0; frame < 180 && game.State == GameState.InGame; frame++)
        {
            game.Step();
            lowest = MathF.Min(lowest, game.Bird.Transform.Position.Y);
        }
        Assert.True(lowest > GroundTop, $"the revived bird fell to y {lowest} at x {game.Bird.Transform.Position.X}");
        Assert.True(game.Bird.Transform.Position.X > revive.X + 3f, "the revived run went on");
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
    }
}
