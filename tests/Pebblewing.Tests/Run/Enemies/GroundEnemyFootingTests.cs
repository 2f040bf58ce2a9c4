/*
 * Replays the recorded play of a campaign level frame by frame and checks that the visible ground
 * enemies have their feet on the terrain. After each step the test gathers enemies and terrain
 * colliders afresh from the active scene, since pieces may change as the bird runs. For each
 * living enemy in view, GroundUnder finds the surface beneath its centre, and a mismatch is noted
 * as text. The notes are judged only after the replay, so a failure reports how many there were.
 */
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Run.Hub;
using Xunit.Abstractions;

namespace Pebblewing.Tests.Run.Enemies;

/// <summary>
/// Every ground enemy of every campaign level stands on the ground wherever a player sees it: replayed by the
/// recorded plays, each one on screen has its feet on the top of the terrain under it, within a small tolerance.
/// </summary>
public sealed class GroundEnemyFootingTests(ITestOutputHelper output)
{
    /// <summary>How far feet and ground may differ, world units.</summary>
    public const float Tolerance = 0.1f;

    /// <summary>
    /// A collider counts as terrain if its tag shares any one of these bits.
    /// </summary>
    private const ObjectTag Terrain = ObjectTag.TerrainStatic | ObjectTag.TerrainMoving | ObjectTag.TerrainFever
        | ObjectTag.TerrainIndestructible | ObjectTag.TerrainSpike;

    public static TheoryData<int> Levels() => ReplayTests.Levels();

    // The top of the highest terrain at x that is not above the enemy's head; none over a gap.
    private static float? GroundUnder(List<Collider> terrain, float x, float head)
    {
        // Stays null until a collider qualifies, so a gap is told apart from ground at height 0.
        float? top = null;
        foreach (var collider in terrain)
        {
            if (collider.IsTrigger || !collider.Enabled || !collider.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            var b = collider.Bounds;
            // Terrain overhead is left out. With the head at 1.0 a surface at 1.1 still counts,
            // and one at 1.2 is taken for a ceiling or a higher platform.
            if (x < b.Min.X || x > b.Max.X || b.Max.Y > head + Tolerance)
            {
                continue;
            }
            top = top is { } t ? MathF.Max(t, b.Max.Y) : b.Max.Y;
        }
        return top;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_ground_enemy_on_screen_stands_on_the_terrain_under_it(int level)
    {
        using var game = new HubGame(level);
        var script = ScriptedInputSource.Parse(File.ReadAllText(CampaignScripts.PathOf(level)));
        game.Input.Arm(script);
        var enemies = new List<GroundEnemyController>();
        var found = new List<GroundEnemyController>();
        var colliders = new List<Collider>();
        var terrain = new List<Collider>();
        var problems = new List<string>();
        var seen = 0;
        // The replay ends with the last recorded frame, or earlier if the bird dies, as nothing
        // after that shows real play.
        for (var frame = 0; frame <= script.LastFrame && game.State != GameState.Death; frame++)
        {
            game.Step();
            if (game.State is not (GameState.InGame or GameState.Win))
            {
                continue;
            }
            enemies.Clear();
            terrain.Clear();
            foreach (var root in Scenes.ActiveScene!.RootObjects)
            {
                // Each call fills its list afresh.
                root.GetComponentsInChildren(found);
                // Copied out at once, because the next root's search overwrites the found list.
                enemies.AddRange(found);
                root.GetComponentsInChildren(colliders);
                foreach (var c in colliders)
                {
                    if (c.SceneObject.GetComponent<TaggedObject>() is { } tagged && (tagged.Tag & Terrain) != 0)
                    {
                        terrain.Add(c);
                    }
                }
            }
            var camera = RenderCameraComponent.MainCamera;
            foreach (var enemy in enemies)
            {
                if (enemy.IsMarkedAsDead || !enemy.SceneObject.ActiveInHierarchy || enemy.Body is not { } body)
                {
                    continue;
                }
                var bounds = body.Bounds;
                // Only what the player can see is judged, so an enemy waiting below the ground
                // outside the view is not a problem.
                if (!CameraHelper.IsObjectVisibleInCamera(camera, bounds))
                {
                    continue;
                }
                seen++;
                var ground = GroundUnder(terrain, bounds.Center.X, bounds.Max.Y);
                // No ground at all counts as a problem too. With a surface at 0, feet at 0.08 pass
                // and feet at 0.15 are noted.
                if (ground is not { } top || MathF.Abs(bounds.Min.Y - top) > Tolerance)
                {
                    problems.Add(FormattableString.Invariant($"frame {frame}: bird at x {game.Bird.Transform.Position.X:F2}, enemy at x {bounds.Center.X:F2} feet {bounds.Min.Y:F2}, ground {(ground?.ToString("F2", System.Globalization.CultureInfo.InvariantCulture) ?? "none")}{(enemy.IsAnimating ? " (popping up)" : string.Empty)}"));
                }
            }
        }
        output.WriteLine($"level {level}: {seen} enemy-frames on screen");
        // Shows at most six notes, as one misplaced enemy can add a note for every frame it is in
        // view.
        Assert.True(problems.Count == 0, $"level {level}: {problems.Count} frames off the ground, first: " + string.Join("; ", problems.Take(6)));
    }
}
