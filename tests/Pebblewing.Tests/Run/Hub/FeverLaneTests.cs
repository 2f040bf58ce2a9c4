using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// The campaign's fever blocks and the lane after them, played through the real game: landing on each block with
/// the bird itself (the stack no taller than the block) starts fever before the lane, whose breakable blocks and
/// rewarded flyer the fever breaks and kills, so the bird runs through to the level end without laying.
/// </summary>
public sealed class FeverLaneTests
{
    // How far before a fever block the lander starts to stack for it.
    private const float LookAhead = 2.5f;

    public static TheoryData<int> LevelsWithAFeverLane()
    {
        var data = new TheoryData<int>();
        var config = LocalConfigFeature.CreateDefault();
        foreach (var level in config.LevelConfig)
        {
            if (level.LevelPieces.Contains("FB1:FL1", StringComparison.Ordinal) && level.LevelOrder % 6 == 0)
            {
                data.Add(level.LevelOrder);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsWithAFeverLane))]
    public void Three_landings_on_the_fever_blocks_start_fever_and_the_lane_after_them_breaks_and_pays(int level)
    {
        using var game = new HubGame(level);
        var generator = GameSceneLevel.Of(game.Scene)!.LevelGenerator!;
        var blocks = LoaderOf(generator, "FB1");
        var lane = LoaderOf(generator, "FL1");
        var laneEnd = lane.RightEdge;
        var coins = CoinManager.CurrentCoinCount;
        var reward = SharedAppConfig.LocalConfig!.GameConfig.EnemyRewardedKillCoinAmount;
        // The recorded winning play carries the bird to the fever blocks; from there the lander plays.
        game.Input.Arm(ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(level))));
        game.Until(() => game.State == GameState.InGame && game.Bird.Transform.Position.X >= blocks.Transform.Position.X - 1f,
            LevelBot.MaxLevelFrames, "the bird before the fever blocks");
        game.Input.Arm(null);
        game.Input.Position = LevelBot.PlayPoint;

        var feverAt = float.NaN;
        var boxes = new List<Collider>();
        var pastLane = false;
        for (var frame = 0; frame < 60 * 30 && game.State == GameState.InGame; frame++)
        {
            game.Input.Held = !FeverModeManager.IsFeverModeActive && WantsAnEgg(game.Bird, boxes);
            game.Step();
            pastLane |= game.Bird.Transform.Position.X >= laneEnd;
            if (float.IsNaN(feverAt) && FeverModeManager.IsFeverModeActive)
            {
                feverAt = game.Bird.Transform.Position.X;
            }
        }

        Assert.False(float.IsNaN(feverAt), $"level {level}: no fever after the fever blocks (trigger count {FeverModeManager.CurrentFeverModeTriggerCount}, {game.State} at x {game.Bird.Transform.Position.X}, blocks at {blocks.Transform.Position.X})");
        Assert.InRange(feverAt, blocks.Transform.Position.X, lane.Transform.Position.X + 1f);
        // The fever outlasts the lane; what follows it to the level end asks for no stack.
        Assert.True(pastLane && game.State == GameState.Win, $"level {level}: the run ended in {game.State} at x {game.Bird.Transform.Position.X}");
        Assert.True(BrokenBlocks(lane) >= 2, $"level {level}: fever broke {BrokenBlocks(lane)} of the lane's blocks");
        Assert.True(CoinManager.CurrentCoinCount >= coins + reward, $"level {level}: the rewarded flyer did not pay ({coins} to {CoinManager.CurrentCoinCount})");
        Assert.True(game.Harness.Errors.Count == 0, string.Join("\n", game.Harness.Errors));
    }

    private static LevelPieceLoaderComponent LoaderOf(LevelPieceSeriesGenerator generator, string name)
    {
        foreach (var loader in generator.LevelPieceLoaders)
        {
            if (loader.Template?.Name == name)
            {
                return loader;
            }
        }
        throw new Xunit.Sdk.XunitException("no piece " + name);
    }

    // Stacks for the next block just to its top, never higher: on a fever block the bird itself must land.
    private static bool WantsAnEgg(PlayerController bird, List<Collider> boxes)
    {
        var p = bird.Transform.Position;
        var feet = p.Y - 0.45f;
        var front = p.X + 0.45f;
        boxes.Clear();
        SceneObject.Find("Level")?.GetComponentsInChildren(boxes);
        foreach (var box in boxes)
        {
            var tagged = box.SceneObject.GetComponent<TaggedObject>();
            if (box.IsTrigger || !box.IsActiveAndEnabled || tagged == null || !ObjectTagHelper.IsTerrain(tagged))
            {
                continue;
            }
            var b = box.Bounds;
            if (b.Min.X > front - 0.1f && b.Min.X < front + LookAhead && b.Min.Y < feet + 0.1f && feet < b.Max.Y + 0.05f)
            {
                return true;
            }
        }
        return false;
    }

    // The lane's solid blocks above the ground that no longer stand (broken by a volley or the head).
    private static int BrokenBlocks(LevelPieceLoaderComponent lane)
    {
        var broken = 0;
        var handlers = new List<TerrainController>();
        lane.Piece!.SceneObject.GetComponentsInChildren(handlers);
        foreach (var block in handlers)
        {
            if (block.IsBroken && block.TerrainType == TerrainType.Dirt)
            {
                broken++;
            }
        }
        return broken;
    }
}
