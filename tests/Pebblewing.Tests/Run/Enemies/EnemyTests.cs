/*
 * Checks how ground and flying enemies wait, appear, warn, hit, fall, die and pay, by playing
 * frames of a real run. Apart from the table check of Classify, a test gets its scene from Run,
 * whose callback composes the enemies before the run starts, then advances with RunUntil or
 * Harness.Step and reads the result. Points, coins, mini-game kills and the current marker pool
 * are static state, so scores and payments are compared with values read earlier in the same test.
 * The allocation tests first play a warm-up, then add up the bytes that the current thread
 * allocates around the calls under test.
 */
using System.Numerics;
using Pebblewing.Analytics;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Engine;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run.Enemies;

/// <summary>
/// Enemies in a real run: the bird of the game runs along a flat ground into ground and flying enemies built by
/// the enemy prefabs, with the warning markers on a canvas, and what happens is read from the bird, the enemies,
/// the hub's counters and the marker pool.
/// </summary>
[Collection(FrameAllocationCollection.Name)]
public sealed class EnemyTests
{
    /// <summary>The trigger of an enemy placed close to the bird's start, nearer than the usual distance.</summary>
    private const float CloseTrigger = 4f;

    /// <summary>
    /// Carries nothing but a tag, so Classify can be called without a scene, a collider or a
    /// physics step.
    /// </summary>
    private sealed class Tagged : ITagged
    {
        public ObjectTag Tag;

        /// <summary>
        /// One shared bit is enough: a tag made of two flags answers yes to either of them.
        /// </summary>
        public bool HasTag(ObjectTag tag) => (Tag & tag) != 0;
    }

    /// <summary>A run with enemies composed by <paramref name="place"/> under a "Details" object, and the marker pool.</summary>
    private static RunFixture Run(Action<SceneObject> place, int markers = 3)
    {
        // The canvas and the pool are composed before the enemies, so a marker pool is already in
        // the scene when place creates something that may ask for one.
        return new RunFixture(scene =>
        {
            var canvas = new SceneObject("Canvas", scene);
            canvas.AddComponent<Canvas>();
            var pool = new SceneObject("WarningIndicators", canvas);
            // Switched off while the component is added, so that Capacity is set before the object
            // becomes active. Adding it to an active object would let it start with whatever
            // capacity it has by default.
            pool.SetActive(false);
            pool.AddComponent<WarningIndicatorPoolComponent>().Capacity = markers;
            pool.SetActive(true);
            place(new SceneObject("Details", scene));
        });
    }

    /// <summary>
    /// A running total in static data, so a test reads it before the action and checks the
    /// difference, not the bare value.
    /// </summary>
    private static int Points => AnalyticsGame.AnalyticsGameData.PointsEarnedInLevel;

    private static int CoinsEarned => AnalyticsGame.AnalyticsGameData.CoinsEarnedInLevel;

    /// <summary>A kinematic box carrying <paramref name="tag"/> put at <paramref name="center"/> (a bullet or a head).</summary>
    private static SceneObject Probe(Vector2 center, ObjectTag tag, bool trigger)
    {
        // Both probes of a test are made between two steps, so their contacts are found by the
        // same physics step. The body is kinematic, so gravity does not pull the box away from
        // where it was put.
        var probe = new SceneObject("Probe " + tag);
        probe.Transform.Position = center;
        probe.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
        var box = probe.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.3f, 0.3f);
        box.IsTrigger = trigger;
        probe.AddComponent<TaggedObject>().Tag = tag;
        return probe;
    }

    /// <summary>
    /// The columns are the entering tag, whether the enemy is rewarded, the game type, whether
    /// fever is on, and the expected outcome. The order must match the parameters of the theory
    /// below.
    /// </summary>
    public static TheoryData<ObjectTag, bool, GameType, bool, EnemyContactOutcome> Contacts() => new()
    {
        // A bullet always kills, rewarded or not, in fever or not.
        { ObjectTag.FeverBullet, false, GameType.Normal, false, EnemyContactOutcome.Death },
        { ObjectTag.FeverBullet, true, GameType.Normal, true, EnemyContactOutcome.Death },
        // The head kills in fever and in the mini-game, rewarded or not.
        { ObjectTag.PlayerHead, false, GameType.Normal, true, EnemyContactOutcome.Death },
        { ObjectTag.PlayerHead, true, GameType.Normal, true, EnemyContactOutcome.Death },
        { ObjectTag.PlayerHead, false, GameType.MiniGame, false, EnemyContactOutcome.Death },
        // Outside fever the head or an egg makes a rewarded enemy fall, and does nothing to a plain one.
        { ObjectTag.PlayerHead, true, GameType.Normal, false, EnemyContactOutcome.FallOff },
        { ObjectTag.PlayerBody, true, GameType.Normal, false, EnemyContactOutcome.FallOff },
        { ObjectTag.PlayerBody, true, GameType.Normal, true, EnemyContactOutcome.FallOff },
        { ObjectTag.PlayerHead, false, GameType.Normal, false, EnemyContactOutcome.None },
        // An egg never kills; in the mini-game nothing falls.
        { ObjectTag.PlayerBody, false, GameType.Normal, true, EnemyContactOutcome.None },
        { ObjectTag.PlayerBody, true, GameType.MiniGame, false, EnemyContactOutcome.None },
        // Terrain and untagged things are ignored.
        { ObjectTag.TerrainStatic, true, GameType.Normal, true, EnemyContactOutcome.None },
        { ObjectTag.Unset, true, GameType.Normal, true, EnemyContactOutcome.None },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void What_enters_the_hit_area_decides_death_fall_or_nothing(ObjectTag tag, bool rewarded, GameType gameType, bool fever,
        EnemyContactOutcome expected)
    {
        // Unset stands for a collider without any tag, so null is passed and Classify has to
        // answer None for it.
        var tagged = tag == ObjectTag.Unset ? null : new Tagged { Tag = tag };
        Assert.Equal(expected, EnemyCollisionHandler.Classify(tagged, rewarded, gameType, fever));
    }

    [Fact]
    public void Outside_fever_a_ground_enemy_pops_up_and_kills_the_bird_that_runs_into_it()
    {
        // Assigned by the callback while the fixture is built, so it is set by the time the next
        // statements read it.
        GroundEnemyController enemy = null!;
        using var run = Run(details => enemy = EnemyPrefab.CreateGround(details, new Vector2(8f, 0f), rewarded: false, triggerDistance: CloseTrigger));
        // Waiting below the ground until the bird comes near, so nothing sticks out of the surface.
        Assert.True(enemy.Transform.Position.Y + enemy.EnemyHeight <= 0.001f + 0.9f + EnemyPrefab.HitMargin + 0.05f);
        Assert.True(enemy.Transform.Position.Y < -(0.9f + EnemyPrefab.HitMargin));
        var points = Points;
        run.StartRun();
        // The enemy's local height is negative while it waits and 0 once it has risen, so the
        // second condition also accepts a pop-up that is already complete.
        run.RunUntil(() => enemy.IsAnimating || enemy.Transform.LocalPosition.Y >= 0f, 300, "the pop-up");
        // With the enemy at x 8 and a trigger distance of 4, the pop-up is due near x 4. The check
        // leaves room up to x 6, which still means two units of warning for the player.
        Assert.True(run.Bird.Transform.Position.X < 8f - 2f, "the enemy popped up only when the bird was at it");
        run.RunUntil(() => run.Bird.IsDead, 300, "the bird's death on the enemy");
        // The enemy must have risen fully to its placed height by the time it kills, not hit the
        // bird halfway up.
        Assert.Equal(0f, enemy.Transform.LocalPosition.Y, 3);
        // The bird dies between x 6.5 and 7.5, in front of the enemy at x 8, so it was stopped by
        // the contact and did not pass through first.
        Assert.InRange(run.Bird.Transform.Position.X, 8f - 1.5f, 8f - 0.5f);
        Assert.False(enemy.IsMarkedAsDead);
        Assert.Equal(GameState.Death, GameStateManager.CurrentGameState);
        Assert.Equal(points, Points);
    }

    [Fact]
    public void Outside_fever_a_rewarded_enemy_the_bird_touches_falls_and_neither_scores_nor_pays()
    {
        GroundEnemyController enemy = null!;
        var falls = 0;
        using var run = Run(details =>
        {
            enemy = EnemyPrefab.CreateGround(details, new Vector2(8f, 0f), rewarded: true, triggerDistance: CloseTrigger);
            // Counted through the event, so a contact reported twice up to the moment of the check
            // would show as 2.
            enemy.OnFall += () => falls++;
        });
        var points = Points;
        var coins = CoinsEarned;
        run.StartRun();
        run.RunUntil(() => enemy.IsMarkedAsDead, 400, "the fall");
        Assert.Equal(1, falls);
        // With the body disabled the falling enemy can no longer touch the bird, which is why the
        // bird survives the run to x 12 below.
        Assert.False(enemy.Body!.Enabled);
        Assert.True(enemy.Look!.Enabled, "a falling enemy stays visible");
        run.RunUntil(() => run.Bird.Transform.Position.X > 12f, 300, "the bird running past");
        Assert.False(run.Bird.IsDead);
        Assert.True(enemy.Transform.Position.Y < -0.5f, "it fell");
        Assert.Equal(points, Points);
        Assert.Equal(coins, CoinsEarned);
        // Rewards are first owed and then paid out over frames, so the earned total alone could
        // miss a reward that was granted but not yet paid.
        Assert.Equal(0, RunCoins.CoinsOwedByRewards);
    }

    [Fact]
    public void A_killed_rewarded_enemy_scores_one_step_and_pays_its_coins_once()
    {
        GroundEnemyController enemy = null!;
        using var run = Run(details => enemy = EnemyPrefab.CreateGround(details, new Vector2(8f, 0f), rewarded: true, triggerDistance: CloseTrigger));
        run.StartRun();
        var points = Points;
        var coins = CoinsEarned;
        var paid = run.Config.GameConfig.EnemyRewardedKillCoinAmount;
        // With a payment of zero the coin comparison at the end would hold even if nothing were
        // paid.
        Assert.True(paid > 0);
        // The second death and the late fall meet an enemy that is already marked as dead and must
        // change nothing: the totals below allow for one kill only.
        enemy.HandleEnemyDeath();
        enemy.HandleEnemyDeath();
        enemy.HandleEnemyFallOffScreen();
        Assert.True(enemy.IsMarkedAsDead);
        Assert.False(enemy.Look!.Enabled);
        Assert.False(enemy.Body!.Enabled);
        // A kill is worth the current level's number as shown in the UI, so on level 3 the points
        // rise by 3.
        Assert.Equal(points + CurrentLevelTracker.CurrentLevelForUI, Points);
        // The payment is spread over frames, so the earned coins are compared only after the debt
        // has reached zero.
        run.RunUntil(() => RunCoins.CoinsOwedByRewards == 0, 600, "the coins paid out");
        Assert.Equal(coins + paid, CoinsEarned);
    }

    /// <summary>
    /// Each row pairs two tags that both kill in its game type: two bullets in a normal run, and a
    /// bullet with the head in the mini-game, where the head kills without fever.
    /// </summary>
    public static TheoryData<GameType, ObjectTag, ObjectTag> SameStepHits() => new()
    {
        { GameType.Normal, ObjectTag.FeverBullet, ObjectTag.FeverBullet },
        { GameType.MiniGame, ObjectTag.FeverBullet, ObjectTag.PlayerHead },
    };

    [Theory]
    [MemberData(nameof(SameStepHits))]
    public void Two_killing_hits_in_one_physics_step_give_one_death(GameType gameType, ObjectTag first, ObjectTag second)
    {
        FlyingEnemyController enemy = null!;
        using var run = Run(details => enemy = EnemyPrefab.CreateFlying(details, new Vector2(40f, 3f), rewarded: false));
        run.StartRun();
        PebblewingGameManager.GameType = gameType;
        run.Harness.Step(2);
        var points = Points;
        // The mini-game counts kills in its own counter and gives no points for them, so both
        // baselines are read and the branch below checks the one that applies.
        var kills = PebblewingGameManager.MiniGameDefeatedEnemyCount;
        // Half the enemy's height is added to its position, so that the probes meet it at
        // mid-height.
        var middle = enemy.Transform.Position + new Vector2(0f, EnemyPrefab.FlyingEnemySize.Y * 0.5f);
        // The probes are 0.3 wide and sit 0.55 to either side, so each covers 0.4 to 0.7 from the
        // middle. They reach the enemy from both sides without touching each other.
        Probe(middle + new Vector2(-0.55f, 0f), first, trigger: true);
        // A bullet enters as a trigger while the head is a solid collider, so the mini-game row
        // also mixes the two kinds of contact.
        Probe(middle + new Vector2(0.55f, 0f), second, trigger: second == ObjectTag.FeverBullet);
        run.Harness.Step(3);
        Assert.True(enemy.IsMarkedAsDead);
        if (gameType == GameType.MiniGame)
        {
            Assert.Equal(kills + 1, PebblewingGameManager.MiniGameDefeatedEnemyCount);
            Assert.Equal(points, Points);
        }
        else
        {
            Assert.Equal(points + CurrentLevelTracker.CurrentLevelForUI, Points);
        }
    }

    [Fact]
    public void A_warning_shows_before_the_flying_enemy_comes_into_view_and_goes_back_to_its_pool_when_it_does()
    {
        FlyingEnemyController enemy = null!;
        using var run = Run(details => enemy = EnemyPrefab.CreateFlying(details, new Vector2(30f, 3f), rewarded: false));
        var pool = WarningIndicatorPool.Current!.Pool!;
        Assert.Equal(3, pool.GetCurrentPoolCount());
        run.StartRun();
        run.RunUntil(() => enemy.Indicator != null, 600, "the warning");
        // The warning depends on the distance from bird to enemy, so the bird has to be within one
        // unit of x 30 less the default warning distance.
        Assert.InRange(run.Bird.Transform.Position.X, 30f - EnemyPrefab.DefaultWarningDistance - 1f, 30f - EnemyPrefab.DefaultWarningDistance + 1f);
        Assert.False(enemy.ShouldHideFlyingEnemyWarning(), "the enemy is not in view yet");
        Assert.True(enemy.Indicator!.SceneObject.ActiveSelf);
        Assert.Equal(2, pool.GetCurrentPoolCount());
        // At the right edge, at the enemy's height in the view.
        var rect = enemy.Indicator.SceneObject.GetComponent<UiImage>()!.GetScreenRect();
        Assert.True(rect.X + rect.Width > PebblewingGame.ScreenWidth - 30f, "the marker is at the right edge");
        // Projects the enemy's height of 3 through the camera. Only Y is used, so the X of 0 has
        // no effect on the result.
        var expectedY = RenderCameraComponent.MainCamera!.WorldToScreen(new Vector2(0f, 3f)).Y;
        Assert.InRange(rect.Center.Y, expectedY - 40f, expectedY + 40f);

        // Kept in a local because the enemy lets go of its reference when it appears, and the
        // marker's own state is checked after that.
        var marker = enemy.Indicator;
        run.RunUntil(() => enemy.DidAppear, 600, "the enemy in view");
        Assert.Null(enemy.Indicator);
        Assert.True(marker.IsInPool);
        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.Equal(3, pool.GetCurrentPoolCount());
    }

    [Fact]
    public void With_a_banner_below_the_view_a_warning_sits_half_the_banners_height_lower()
    {
        using var run = Run(_ => { });
        run.Harness.Step(2);
        var canvas = WarningIndicatorPool.Current!.SceneObject.Parent!;
        var at = new Vector2(20f, 3f);
        // Shows a marker, reads its height and hides it again, so the measurements with and
        // without a banner both start with no marker shown.
        float MarkerY()
        {
            var marker = WarningIndicatorPool.ShowWarningIndicator(at)!;
            var y = marker.GetComponent<UiImage>()!.AnchoredPosition.Y;
            WarningIndicatorPool.HideShownIndicators();
            return y;
        }
        // The banner height is static, so the first measurement is valid only if no banner is
        // counted yet.
        Assert.Equal(0f, Pebblewing.Ads.BannerSizeHelper.BannerHeight);
        var without = MarkerY();

        var strip = new SceneObject("BannerSpace", canvas).AddComponent<UiElement>();
        strip.StretchToParent();
        var space = strip.SceneObject.AddComponent<Pebblewing.Ads.BannerSizeHelper>();
        // The panel has to be assigned before Refresh, which works out the banner height that the
        // test reads next.
        space.PanelTransform = strip;
        space.Refresh();
        var banner = Pebblewing.Ads.BannerSizeHelper.BannerHeight;
        // A height of zero would make the comparison below hold without any shift. With a height
        // of 100, for instance, the marker is expected 50 units lower.
        Assert.True(banner > 0f);

        // Canvas units run down the screen: lower is more.
        Assert.Equal(without + (banner * 0.5f), MarkerY(), 3);
    }

    [Fact]
    public void A_second_warning_gives_the_first_marker_back_before_taking_one()
    {
        FlyingEnemyController enemy = null!;
        // One marker only: had the first been kept, the second warning would find the pool empty.
        using var run = Run(details => enemy = EnemyPrefab.CreateFlying(details, new Vector2(40f, 3f), rewarded: false), markers: 1);
        var pool = WarningIndicatorPool.Current!.Pool!;
        run.StartRun();
        run.RunUntil(() => enemy.Indicator != null, 600, "the first warning");
        var first = enemy.Indicator;
        // Back before the warning trigger, so the head enters it again.
        run.RunUntil(() => run.Bird.Transform.Position.X > 40f - EnemyPrefab.DefaultWarningDistance + 1f, 60, "past the trigger");
        // The bird is at least one unit past the trigger, so two units back puts it about one unit
        // before it again.
        var back = run.Bird.Transform.Position - new Vector2(2f, 0f);
        // Body and transform are both moved, so physics and scene agree on where the bird is when
        // the next step begins.
        run.Bird.Body!.Position = back;
        run.Bird.Transform.Position = back;
        // The enemy still holds its first marker right after the move, so a non-null indicator
        // proves nothing yet. Running 1.5 units on from about one unit before the trigger takes
        // the bird about half a unit past it, where the second warning has been given.
        run.RunUntil(() => enemy.Indicator != null && pool.ActiveObjectCount == 1 && run.Bird.Transform.Position.X > back.X + 1.5f, 120, "the second warning");
        Assert.Same(first, enemy.Indicator);
        Assert.True(enemy.Indicator!.SceneObject.ActiveSelf);
        Assert.Equal(0, pool.GetCurrentPoolCount());
        Assert.Equal(1, pool.ActiveObjectCount);
    }

    [Fact]
    public void A_reused_piece_brings_its_enemies_back_alive_at_their_start_and_their_markers_back_to_the_pool()
    {
        LevelPieceBaseScript piece = null!;
        var data = new LevelPieceData
        {
            Name = "EnemyTest",
            Width = 30,
            GroundEnemies = { new EnemyPlaceData { X = 8f, Y = 0f, Rewarded = true } },
            FlyingEnemies = { new EnemyPlaceData { X = 26f, Y = 3f, Rewarded = true } },
        };
        // Validate returns null for a valid piece, so an error in the test's own data shows up
        // here and not as a puzzling failure later.
        Assert.Null(LevelPieceReader.Validate(data));
        Assert.True(data.HasRewardedEnemy);
        using var run = Run(details => piece = LevelPieceFactory.Create(data, details, 1, "EnemyTest"));
        run.Harness.Step(2);
        // Single throws unless the piece holds exactly one enemy of the kind, so this also checks
        // that the factory made one from each list.
        var ground = Assert.IsType<GroundEnemyController>(piece.EnemyControllers.Single(e => e is GroundEnemyController));
        var flying = Assert.IsType<FlyingEnemyController>(piece.EnemyControllers.Single(e => e is FlyingEnemyController));
        // Read before the run starts, while both enemies still wait. These are the places that the
        // reset has to restore.
        var groundStart = ground.Transform.LocalPosition;
        var flyingStart = flying.Transform.LocalPosition;
        var pool = WarningIndicatorPool.Current!.Pool!;

        run.StartRun();
        run.RunUntil(() => flying.Indicator != null, 600, "the warning");
        // From here the enemies are put through as much as possible: a pop-up, a fall with
        // sideways speed and a death. The reset then has position, animation, gravity, velocity
        // and visibility to undo.
        ground.HandleAnimationInitialization();
        run.Harness.Step(30);
        flying.HandleEnemyFallOffScreen();
        flying.Physics!.TargetVelocity = new Vector2(-8f, 0f);
        ground.HandleEnemyDeath();
        run.Harness.Step(30);
        // Proves that the flying enemy really dropped, since otherwise finding it at its start
        // after the reset would mean nothing.
        Assert.True(flying.Transform.LocalPosition.Y < flyingStart.Y);

        piece.ResetLevelPiece();
        foreach (var enemy in piece.EnemyControllers)
        {
            Assert.False(enemy.IsMarkedAsDead);
            Assert.True(enemy.Look!.Enabled);
            Assert.True(enemy.Body!.Enabled);
        }
        Assert.Equal(groundStart, ground.Transform.LocalPosition);
        Assert.False(ground.IsAnimating);
        Assert.Equal(flyingStart, flying.Transform.LocalPosition);
        Assert.False(flying.Physics.GravityEnabled);
        Assert.Equal(Vector2.Zero, flying.Physics.TargetVelocity);
        Assert.False(flying.DidAppear);
        Assert.Null(flying.Indicator);
        Assert.Equal(3, pool.GetCurrentPoolCount());
    }

    [Fact]
    public void Frames_with_twenty_enemies_waiting_flying_and_warning_allocate_nothing()
    {
        var flyers = new List<FlyingEnemyController>();
        using var run = Run(details =>
        {
            for (var i = 0; i < 10; i++)
            {
                EnemyPrefab.CreateGround(details, new Vector2(60f + (i * 3f), 0f), rewarded: i % 2 == 0);
                // The distances grow with the position, so all ten share the same triggers: for i
                // = 4 the enemy is at x 48, warns at 48 - 46 = 2 and moves at 48 - 48 = 0.
                flyers.Add(EnemyPrefab.CreateFlying(details, new Vector2(40f + (i * 2f), 4f + (i % 3)), rewarded: i % 2 == 1,
                    warningDistance: 38f + (i * 2f), moveDistance: 40f + (i * 2f)));
            }
        });
        run.StartRun();
        // Every one is warned at x 2 (three markers: the others find none free) and sent flying at the start.
        run.RunUntil(() => flyers.Exists(f => f.Indicator != null), 300, "a warning");
        run.Harness.Step(20);
        // Ten enemies ask and the pool holds three, so the measured frames include enemies whose
        // request for a marker found none.
        Assert.Equal(3, flyers.Count(f => f.Indicator != null));
        long allocated = 0;
        for (var f = 0; f < 120; f++)
        {
            // The counter covers the current thread only, and it is read right around the step, so
            // work between steps is left out of the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Harness.Step(1);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Guards the measurement: without flying enemies in motion, zero bytes would say little
        // about their cost.
        Assert.True(flyers.TrueForAll(f => f.Physics!.TargetVelocity.X < 0f), "every flying enemy is on its way");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Pop_ups_over_and_over_allocate_nothing_and_each_rises_all_the_way()
    {
        var enemies = new List<GroundEnemyController>();
        using var run = Run(details =>
        {
            for (var i = 0; i < 10; i++)
            {
                // Placed from x 200 on, far beyond the bird, so that pop-ups come from the calls
                // in the test and not from the trigger.
                enemies.Add(EnemyPrefab.CreateGround(details, new Vector2(200f + (i * 3f), 0f), rewarded: false));
            }
        });
        run.StartRun();
        run.Harness.Step(5);
        // The ten enemies are built alike apart from their x, so the heights of the first serve
        // for the rest.
        var top = enemies[0].OriginalPositionY;
        var bottom = enemies[0].AnimationInitialPositionY;
        Assert.True(bottom < top);

        // One round: every enemy back below the ground, popped up, and risen to the top before the next.
        long PopUpRound()
        {
            long allocated = 0;
            foreach (var enemy in enemies)
            {
                // The reset is preparation and stays outside the measured bytes, which cover only
                // the start of the pop-up.
                enemy.ResetEnemy();
                var before = GC.GetAllocatedBytesForCurrentThread();
                enemy.HandleAnimationInitialization();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                Assert.True(enemy.IsAnimating);
            }
            // Three frames in, the enemies must be strictly between bottom and top, which shows
            // that they rise gradually and do not jump. These frames are not part of the byte
            // count.
            run.Harness.Step(3);
            foreach (var enemy in enemies)
            {
                Assert.InRange(enemy.Transform.LocalPosition.Y, bottom + 0.001f, top - 0.001f);
            }
            // Thirty more frames are enough for the animation to finish, so the round ends with
            // the enemies at the top and ready for the next reset.
            for (var f = 0; f < 30; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                run.Harness.Step(1);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            foreach (var enemy in enemies)
            {
                Assert.False(enemy.IsAnimating);
                Assert.Equal(top, enemy.Transform.LocalPosition.Y, 4);
            }
            return allocated;
        }

        // A warm-up whose bytes are ignored, so one-time costs such as compiling methods on first
        // use do not count. Its own assertions still apply.
        PopUpRound();
        long total = 0;
        for (var round = 0; round < 10; round++)
        {
            total += PopUpRound();
        }
        Assert.Equal(0, total);
    }

    [Fact]
    public void Rewarded_kills_over_and_over_allocate_nothing_and_pay_every_coin()
    {
        var enemies = new List<GroundEnemyController>();
        using var run = Run(details =>
        {
            for (var i = 0; i < 3; i++)
            {
                enemies.Add(EnemyPrefab.CreateGround(details, new Vector2(200f + (i * 3f), 0f), rewarded: true));
            }
        });
        run.StartRun();
        run.Harness.Step(5);
        var paid = run.Config.GameConfig.EnemyRewardedKillCoinAmount;
        Assert.True(paid > 0);

        // Three kills close together (a volley), then frames until every coin is paid.
        long Volley()
        {
            long allocated = 0;
            var coins = CoinsEarned;
            foreach (var enemy in enemies)
            {
                // Brings the enemy back to life between volleys, as one marked dead would pay
                // nothing. It runs before the counter is read.
                enemy.ResetEnemy();
                var before = GC.GetAllocatedBytesForCurrentThread();
                enemy.HandleEnemyDeath();
                run.Harness.Step(1);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // The number of frames grows with the payment: with 5 coins per kill there are 50
            // frames for the 15 coins of three kills. A slower payout would leave a debt and fail
            // the check below.
            for (var frame = 0; frame < (paid * 8) + 10; frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                run.Harness.Step(1);
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.Equal(0, RunCoins.CoinsOwedByRewards);
            Assert.Equal(coins + (3 * paid), CoinsEarned);
            return allocated;
        }

        // The first volley is played for warm-up only. The five measured ones then have to stay at
        // zero bytes together.
        Volley();
        long total = 0;
        for (var round = 0; round < 5; round++)
        {
            total += Volley();
        }
        Assert.Equal(0, total);
    }
}
