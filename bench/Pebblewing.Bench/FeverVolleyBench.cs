using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Bench;

/// <summary>
/// A fever at the top tier: the bird runs along a floor and fires volleys of three, fast enough that about 30
/// bullets are in the air. Twenty enemies (ground and flying, in turn) stand ahead in the bird's lane and breakable
/// dirt blocks hang in the bullets' lane above its head; the volleys kill the enemies and break the blocks as they
/// come into view. A killed enemy or a broken block is reset and moved to the far end of its row, as a piece is
/// reused, so the row never runs out and nothing is made while measuring. After a warm-up, 1000 whole frames are
/// timed and their allocations counted (target: 0 bytes, under 3% of the budget).
/// Three unmeasured runs of the whole bench come first (<see cref="IBench.WarmRuns"/>).
/// </summary>
public sealed class FeverVolleyBench : IBench
{
    private const int Frames = 1000;

    private const float GroundTop = 0f;

    /// <summary>Seconds between volleys: three bullets every 0.075 s keep about 30 in the air.</summary>
    private const float VolleyInterval = 0.075f;

    /// <summary>Enemies kept alive ahead of the bird.</summary>
    private const int EnemyCount = 20;

    /// <summary>Distance between two enemies of the row: a few in view at once, the rest waiting ahead.</summary>
    private const float EnemySpacing = 3f;

    private const int BlockCount = 30;

    private const float BlockSpacing = 2.5f;

    private static readonly Vector2 _BlockSize = new(0.6f, 0.6f);

    /// <summary>The blocks' bottom: above the bird's head, where the upper bullet of a spread volley climbs through.</summary>
    private const float BlockBottom = GroundTop + 1.1f;

    /// <summary>How far behind the bird a block or enemy that was passed by is taken back to the front.</summary>
    private const float BehindBird = 3f;

    // Each enemy stands on its own holder: moving the holder moves the enemy, whose reset puts it back on its spot.
    private readonly SceneObject[] _EnemyHolders = new SceneObject[EnemyCount];
    private readonly BaseEnemyController[] _Enemies = new BaseEnemyController[EnemyCount];
    private readonly TerrainCollisionHandler[] _Blocks = new TerrainCollisionHandler[BlockCount];
    private int _BlocksBroken;

    public string Name => "fever-volley";

    public int WarmRuns => Program.FrameBenchWarmRuns;

    public void Run()
    {
        using (var bench = new BenchHost())
        {
            var host = bench.Host;
            // The game's services as the composition root builds them; the scene below is the bench's own.
            BenchHost.InstallGame();
            Graphics.Atlas = GameArt.Build();
            LocalConfig.Instance.SetConfig(LocalConfigFeature.CreateDefault());
            Scenes.Register("FeverBench", Build);
            host.Boot("FeverBench");
            if (!host.RunUntil(() => GameManager.IsInitialized && PebblewingGameManager.Player != null && BulletPoolManager.Pool != null, 100))
            {
                Console.WriteLine("fever-volley: start-up did not complete");
                return;
            }
            var bird = PebblewingGameManager.Player!;
            bird.Fever.BulletSpawnInterval = VolleyInterval;
            GameStateManager.CurrentGameState = GameState.InGame;
            bird.StartGame();
            host.RunFrames(5);
            // Two fevers climb the tiers; the third, unlimited, fires at the top tier for the whole measure.
            FeverModeManager.ActivateFeverModeDirectly();
            FeverModeManager.StopFeverMode();
            FeverModeManager.ActivateFeverModeDirectly();
            FeverModeManager.StopFeverMode();
            FeverModeManager.SetupFeverModeForMinigame(true);
            FeverModeManager.ActivateFeverModeDirectly();
            host.RunFrames(240);
            var pool = BulletPoolManager.Pool!;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            for (var i = 0; i < BlockCount; i++)
            {
                _Blocks[i].TerrainDestroyed += OnBlockBroken;
            }
            // The rows settle: what the warm-up killed or broke goes back to the front before the measure.
            Replenish(bird.Transform.Position.X);
            host.RunFrames(60);
            Replenish(bird.Transform.Position.X);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var inFlight = 0L;
            var most = 0;
            var fewest = int.MaxValue;
            var alive = 0L;
            var fewestAlive = int.MaxValue;
            var worst = 0L;
            var enemiesKilled = 0;
            _BlocksBroken = 0;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var gcBefore = GC.CollectionCount(0);
            var begin = Stopwatch.GetTimestamp();
            for (var i = 0; i < Frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                host.Frame();
                worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
                var flying = pool.ActiveObjectCount;
                inFlight += flying;
                most = Math.Max(most, flying);
                fewest = Math.Min(fewest, flying);
                var living = CountAlive();
                alive += living;
                fewestAlive = Math.Min(fewestAlive, living);
                enemiesKilled += EnemyCount - living;
                Replenish(bird.Transform.Position.X);
            }
            var total = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var collections = GC.CollectionCount(0) - gcBefore;

            var mean = total / Frames;
            var worstMs = worst * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fever-volley: tier {FeverModeManager.CurrentFeverModeTier.FeverModeTier}, {inFlight / (double)Frames:F1} bullets in flight on average (fewest {fewest}, most {most}), {pool.ObjectTotality.Count} bullets made; the bird ran to x {bird.Transform.Position.X:F1}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fever-volley: {alive / (double)Frames:F1} of {EnemyCount} enemies alive on average (fewest {fewestAlive}), {enemiesKilled} killed and {_BlocksBroken} blocks broken during the measure"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fever-volley: mean {mean:F4} ms per frame = {100.0 * mean / Program.FrameBudgetMs:F2}% of the 16.7 ms budget (target < 3%); worst {worstMs:F3} ms = {100.0 * worstMs / Program.FrameBudgetMs:F2}%"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"fever-volley: {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0), {collections} gen-0 collections"));
        }
    }

    private IEnumerator Build(SceneBuildContext ctx)
    {
        var scene = ctx.Scene;
        new SceneObject("Input", scene).AddComponent<InputManagerComponent>();
        var manager = new SceneObject("GameManager", scene);
        manager.AddComponent<PebblewingGameManagerComponent>();
        new SceneObject("Persistence", manager).AddComponent<PersistenceManagerComponent>();
        new SceneObject("ResetManager", manager).AddComponent<ResetManagerComponent>();
        new SceneObject("FeverMode", manager).AddComponent<FeverModeManagerComponent>();
        new SceneObject("Bullets", manager).AddComponent<BulletPoolManagerComponent>();
        new SceneObject("TerrainBursts", manager).AddComponent<TerrainDestructionPoolManagerComponent>();
        new SceneObject("Score", manager).AddComponent<ScoreManagerComponent>();
        new SceneObject("Coins", manager).AddComponent<CoinManagerComponent>();
        var canvas = new SceneObject("Canvas", scene);
        canvas.AddComponent<Canvas>();
        WarningIndicatorPoolComponent.Create(canvas);
        var speed = new FloatVariable { Value = 5f };
        var gravity = new FloatVariable { Value = 1f };
        EggPrefab.CreatePool(manager, EggType.Normal, 10, 10, false, speed, gravity);
        var start = new Vector2(0f, GroundTop + (BirdPrefab.ColliderSize.Y / 2f) + 0.01f);
        var bird = BirdPrefab.Create(manager, start, speed, gravity);

        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector2(400f, GroundTop - 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector2(1000f, 1f);
        ground.AddComponent<TaggedObject>().Tag = ObjectTag.TerrainStatic;

        var details = new SceneObject("Details", scene);
        for (var i = 0; i < EnemyCount; i++)
        {
            var holder = new SceneObject("EnemyHolder" + i.ToString(CultureInfo.InvariantCulture), details);
            holder.Transform.Position = new Vector2(10f + (i * EnemySpacing), GroundTop);
            _EnemyHolders[i] = holder;
            // Flying ones hover in the bird's lane and fly at it once it comes near; ground ones pop up before it.
            _Enemies[i] = i % 2 == 0
                ? EnemyPrefab.CreateGround(holder, Vector2.Zero, rewarded: i % 4 == 0)
                : EnemyPrefab.CreateFlying(holder, new Vector2(0f, 0.1f), rewarded: i % 4 == 1);
        }

        for (var i = 0; i < BlockCount; i++)
        {
            _Blocks[i] = AddBlock(scene, i, new Vector2(8f + (i * BlockSpacing), BlockBottom));
        }

        var camera = GameCameraPrefab.Create(scene, bird.SceneObject, Color32.FromHex(GameArt.SkyColor));
        camera.Transform.Position = new Vector2(0f, start.Y + (GameCameraPrefab.OrthographicSize * 0.4f));
        yield break;
    }

    /// <summary>A breakable dirt block as a piece builds it: body, tags, look and breaking rules; bottom-left at <paramref name="corner"/>.</summary>
    private static TerrainCollisionHandler AddBlock(Scene scene, int index, Vector2 corner)
    {
        var block = new SceneObject("Block" + index.ToString(CultureInfo.InvariantCulture), scene);
        block.Transform.Position = corner;
        var body = LevelParts.AddBox(block, _BlockSize, false);
        var tag = LevelParts.AddTag(block, ObjectTag.TerrainStatic);
        var controller = block.AddComponent<TerrainController>();
        controller.TerrainType = TerrainType.Dirt;
        controller.Body = body;
        controller.MainSprite = LevelParts.RendererOf(LevelParts.AddDrawing(block, LevelParts.BlockSprite, _BlockSize, 0));
        var handler = block.AddComponent<TerrainCollisionHandler>();
        handler.TerrainController = controller;
        handler.BlockTag = tag;
        return handler;
    }

    private void OnBlockBroken(TerrainCollisionHandler block) => _BlocksBroken++;

    private int CountAlive()
    {
        var alive = 0;
        for (var i = 0; i < EnemyCount; i++)
        {
            if (!_Enemies[i].IsMarkedAsDead)
            {
                alive++;
            }
        }
        return alive;
    }

    /// <summary>
    /// Every killed enemy and broken block, and any the bird has left behind, is made whole and moved to the far end
    /// of its row, as a reused piece would bring them back; nothing is made.
    /// </summary>
    private void Replenish(float birdX)
    {
        var front = float.MinValue;
        for (var i = 0; i < EnemyCount; i++)
        {
            front = Math.Max(front, _EnemyHolders[i].Transform.Position.X);
        }
        for (var i = 0; i < EnemyCount; i++)
        {
            var holder = _EnemyHolders[i].Transform;
            var enemy = _Enemies[i];
            if (!enemy.IsMarkedAsDead && holder.Position.X > birdX - BehindBird)
            {
                continue;
            }
            front += EnemySpacing;
            holder.Position = new Vector2(front, GroundTop);
            enemy.ResetEnemy();
        }

        front = float.MinValue;
        for (var i = 0; i < BlockCount; i++)
        {
            front = Math.Max(front, _Blocks[i].Transform.Position.X);
        }
        for (var i = 0; i < BlockCount; i++)
        {
            var block = _Blocks[i];
            var controller = block.TerrainController!;
            if (!controller.IsBroken && block.Transform.Position.X > birdX - BehindBird)
            {
                continue;
            }
            front += BlockSpacing;
            block.Transform.Position = new Vector2(front, BlockBottom);
            controller.ResetTerrain();
        }
    }
}
