/*
 * Plays short scenes on FeverGame and checks sprites, colours, active flags and pool counts. Fever
 * is started through TriggerFever, while enemy deaths, the bird's death and bullet spawns are
 * mostly called directly, so a check does not depend on a collision happening. Effects that come
 * from a pool are measured against the idle count taken beforehand: a borrowed object lowers it by
 * one, and giving it back restores it. Several steps depend on order, such as stepping a frame
 * after placing an enemy and stopping the volleys before counting bullets.
 */
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Tests.Run.Fever;

/// <summary>
/// What a player sees of kills and warnings on the real game: an enemy vanishes in a burst of its own colour from
/// the blocks' burst pool, the warnings leave the screen when the bird dies, and the bullets wear the bird's shot.
/// </summary>
public sealed class FeverLooksTests
{
    /// <summary>
    /// Gives each enemy a fresh parent object in the active scene, and throws if no scene is
    /// active.
    /// </summary>
    private static SceneObject Details() =>
        new("Details", Scenes.ActiveScene ?? throw new InvalidOperationException("no active scene"));

    /// <summary>
    /// A burst counts when it is both out of the pool and still playing; a copy resting in the
    /// pool, or lent but not started, is left out.
    /// </summary>
    private static List<TerrainBurstParticles> PlayingBursts()
    {
        var playing = new List<TerrainBurstParticles>();
        foreach (var copy in TerrainDescriptionPoolManager.Manager!.ObjectTotality)
        {
            var particles = copy.SceneObject.GetComponent<TerrainBurstParticles>()!;
            if (!copy.IsInPool && particles.IsPlaying)
            {
                playing.Add(particles);
            }
        }
        return playing;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_tiered_fever_each_tiers_aura_glows_around_the_bird_in_the_trails_place_and_goes_with_fever(bool tiered)
    {
        using var game = new FeverGame();
        // Set before the first fever, so the same sequence runs with the glow and without it.
        SharedAppConfig.LocalConfig!.EnableFeatures.TieredShootyMode = tiered;
        var aura = game.Bird.Fever.TieredShootyAuraEffectDisplay!;
        var renderer = aura.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.False(aura.SceneObject.ActiveInHierarchy);

        // The fourth fever of a level stays at the top tier and keeps its glow.
        foreach (var tier in new[] { 1, 2, 3, 3 })
        {
            game.TriggerFever();
            game.Step();
            Assert.Equal(tier, FeverModeManager.CurrentFeverModeTier.FeverModeTier);
            Assert.Equal(tiered, aura.SceneObject.ActiveInHierarchy);
            if (tiered)
            {
                Assert.Equal(BirdArt.AuraSpriteFor(tier), renderer.Sprite?.Name);
                Assert.False(game.Bird.IsTrailEnabled);
                Assert.True(Vector2.Distance(game.Bird.Transform.Position, aura.Transform.Position) < 0.01f);
            }

            game.RunOutFever();
            // One more frame after the fever's end lets the bird's looks follow before they are
            // checked.
            game.Step();
            Assert.False(aura.SceneObject.ActiveInHierarchy);
            Assert.True(game.Bird.IsTrailEnabled);
        }

        // A death in fever takes the glow away with the shooting.
        game.TriggerFever();
        game.Step();
        game.Bird.HandlePlayerDeath();
        game.Step();
        Assert.False(aura.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_killed_enemy_bursts_in_its_own_colour_and_the_burst_goes_back_to_its_pool(bool flying)
    {
        using var game = new FeverGame();
        // Twenty units ahead keeps the bird away, so the enemy dies by the direct calls below and
        // not by contact.
        var at = new Vector2(game.BirdPosition.X + 20f, FeverGame.GroundTop + (flying ? 3f : 0f));
        BaseEnemyController enemy = flying
            ? EnemyPrefab.CreateFlying(Details(), at, rewarded: false)
            : EnemyPrefab.CreateGround(Details(), at, rewarded: false);
        game.Step();
        var pool = TerrainDescriptionPoolManager.Manager!;
        // Taken before the kill: the count must be one lower while the burst plays and equal to
        // this again once it is over.
        var idle = pool.GetCurrentPoolCount();
        Assert.Empty(PlayingBursts());

        enemy.HandleEnemyDeath();
        // The repeated death must change nothing. A second burst would fail Assert.Single and take
        // the pool down by two.
        enemy.HandleEnemyDeath();

        var burst = Assert.Single(PlayingBursts());
        Assert.Equal(idle - 1, pool.GetCurrentPoolCount());
        Assert.True(Vector2.Distance(enemy.Transform.Position, burst.Transform.Position) < 0.01f, "the burst is not where the enemy was");
        foreach (var crumb in burst.CrumbColors)
        {
            Assert.Equal(enemy.DeathAnimationColor, crumb);
        }
        // Rules out plain opaque black, so the colour match above cannot pass merely because no
        // colour was set on either side.
        Assert.NotEqual(new Color32(0, 0, 0, 255), enemy.DeathAnimationColor);
        // The burst's length in seconds times 60 frames, with 30 frames to spare.
        game.Game.Until(() => pool.GetCurrentPoolCount() == idle, (int)(TerrainBurstParticles.Duration * 60f) + 30, "the burst going back");
    }

    [Fact]
    public void With_every_burst_in_use_an_enemy_still_dies_and_scores()
    {
        using var game = new FeverGame();
        var enemy = EnemyPrefab.CreateGround(Details(), new Vector2(game.BirdPosition.X + 20f, FeverGame.GroundTop), rewarded: false);
        game.Step();
        // Borrows until the pool returns null and gives nothing back, so the enemy's death finds
        // no burst to use.
        while (TerrainDescriptionPoolManager.GetPoolableObject<TerrainDestructionController>(Vector2.Zero, 0f) != null)
        {
        }
        var score = ScoreManager.CurrentScore;

        enemy.HandleEnemyDeath();

        Assert.True(enemy.IsMarkedAsDead);
        // The look must vanish even though no burst covers it.
        Assert.False(enemy.Look!.Enabled);
        // Outside fever a kill adds the level number alone, with no tier multiplier.
        Assert.Equal(score + CurrentLevelTracker.CurrentLevelForUI, ScoreManager.CurrentScore);
    }

    [Fact]
    public void The_bird_s_death_takes_the_warnings_off_the_screen_and_the_enemy_still_gives_its_marker_back()
    {
        using var game = new FeverGame();
        // Placed 40 units ahead so that the enemy begins without a warning and gets its marker as
        // the bird runs closer.
        var enemy = EnemyPrefab.CreateFlying(Details(), new Vector2(game.BirdPosition.X + 40f, FeverGame.GroundTop + 3f), rewarded: false);
        var markers = WarningIndicatorPool.Current!.Pool!;
        // Read before the warning appears, so it is the full count that ResetEnemy must bring
        // back.
        var idle = markers.GetCurrentPoolCount();
        game.Game.Until(() => enemy.Indicator != null, 600, "the warning");
        var marker = enemy.Indicator!;
        Assert.True(marker.SceneObject.ActiveSelf);

        // Goes through the game manager and is checked without a step, so the marker has to be
        // hidden within this very call.
        PebblewingGameManager.HandlePlayerDeath();

        Assert.False(marker.SceneObject.ActiveSelf, "the warning stayed on screen after the death");
        // Hidden, not handed back: the marker is still the enemy's, so the pool cannot lend it to a second enemy.
        Assert.Same(marker, enemy.Indicator);
        Assert.Equal(idle - 1, markers.GetCurrentPoolCount());
        enemy.ResetEnemy();
        Assert.Null(enemy.Indicator);
        Assert.Equal(idle, markers.GetCurrentPoolCount());
    }

    [Fact]
    public void Bullets_wear_the_chicken_s_shot_and_keep_it_for_a_skin_without_a_shot_of_its_own()
    {
        using var game = new FeverGame();
        Assert.NotNull(Graphics.Atlas?.Get(BulletArt.ChickenBulletSprite));

        game.Bird.Fever.TryToSpawnBullet(3);
        // Stopping the spawn straight away keeps later volleys from adding to the three bullets
        // counted next.
        game.Bird.Fever.StopBulletSpawn();
        var bullets = game.BulletsInFlight();
        Assert.Equal(3, bullets.Count);
        foreach (var bullet in bullets)
        {
            Assert.Equal(BulletArt.ChickenBulletSprite, bullet.Look!.Sprite?.Name);
            Assert.True(bullet.Look.Enabled);
        }

        // The first three must be back in the pool, or Assert.Single below would find four
        // bullets.
        game.CallBulletsBack();
        // A name without a shot sprite: the next bullet must fall back to the chicken's shot and
        // not be left without a sprite.
        BulletPoolManager.ChangeBulletSkin("player.nobullet");
        game.Bird.Fever.TryToSpawnBullet(1);
        game.Bird.Fever.StopBulletSpawn();
        Assert.Equal(BulletArt.ChickenBulletSprite, Assert.Single(game.BulletsInFlight()).Look!.Sprite?.Name);
    }
}
