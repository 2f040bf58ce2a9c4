/*
 * Builds a two-piece level from the catalogue, the fever lane and the enemy piece, and counts what
 * ends up in the scene under the generator. The series has to be set before generation starts, and
 * the counts wait until the layout reports itself finished.
 */
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;

namespace Pebblewing.Tests.Levels;

/// <summary>The fever lane and the enemy piece build from the catalogue with what a player meets in them.</summary>
public sealed class FeverAndEnemyPieceTests
{
    [Fact]
    public void The_fever_lane_and_the_enemy_piece_build_their_fever_blocks_breakable_wall_and_both_enemies()
    {
        using var game = new LevelTestGame();
        var generator = LevelPieceSeriesGenerator.CreateLevel(game.Scene);
        generator.CurrentLevelPieceSeries = new LevelPieceSeries().Init(new LevelInfo { LevelPieces = "FV1:EN1" });
        generator.GenerateLevel();
        Assert.True(game.Harness.RunUntil(() => generator.IsGenerated, 60), "layout did not finish");
        game.Step(3);

        var tags = new List<TaggedObject>();
        // Inactive objects are included here and below, so content that is switched off until the
        // bird comes near still counts.
        generator.SceneObject.GetComponentsInChildren(tags, includeInactive: true);
        var fever = tags.Count(t => t.HasTag(ObjectTag.TerrainFever));
        // Breakable blocks are found by exclusion: terrain named as a block that carries none of
        // the fever, indestructible or spike tags.
        var breakable = tags.Count(t => t.GetComponent<TerrainController>() != null
            && !t.HasTag(ObjectTag.TerrainFever) && !t.HasTag(ObjectTag.TerrainIndestructible) && !t.HasTag(ObjectTag.TerrainSpike)
            && t.SceneObject.Name == nameof(TerrainKind.Block));
        Assert.Equal(3, fever);
        Assert.Equal(3, breakable);

        var ground = new List<GroundEnemyController>();
        var flying = new List<FlyingEnemyController>();
        generator.SceneObject.GetComponentsInChildren(ground, includeInactive: true);
        generator.SceneObject.GetComponentsInChildren(flying, includeInactive: true);
        Assert.Single(ground);
        var bat = Assert.Single(flying);
        var warnings = new List<FlyingEnemyWarningTriggerController>();
        // The warning triggers are searched from the bat's parent, since they need not lie beneath
        // the bat itself.
        bat.SceneObject.Parent!.GetComponentsInChildren(warnings, includeInactive: true);
        Assert.NotEmpty(warnings);
    }
}
