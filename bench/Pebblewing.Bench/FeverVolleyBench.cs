using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Audio;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Bench;

/// <summary>
/// A fever at the top tier: the bird runs along a floor with low walls in its lane and fires volleys of three, fast
/// enough that about 30 bullets are in the air; bullets stop at the walls or pass the view's edge and go back to
/// their pool, and the pool hands them out again. After a warm-up, 1000 whole frames are timed and their allocations
/// counted (target: 0 bytes, under 3% of the budget).
/// </summary>
public sealed class FeverVolleyBench : IBench
{
    private const int Frames = 1000;

    private const float GroundTop = 0f;

    /// <summary>Seconds between volleys: three bullets every 0.075 s keep about 30 in the air.</summary>
    private const float VolleyInterval = 0.075f;

    public string Name => "fever-volley";

    public void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "pebblewing-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new EngineHost(new EngineOptions
            {
                DataPath = data,
                ScreenWidth = PebblewingGame.ScreenWidth,
                ScreenHeight = PebblewingGame.ScreenHeight,
                ApplicationIdentifier = PebblewingGame.ApplicationIdentifier,
                ApplicationVersion = PebblewingGame.ApplicationVersion,
                Headless = true,
                Renderer = new HeadlessRenderer(),
                Audio = new SilentAudioDevice(),
            }))
            {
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
                bird.BulletSpawnInterval = VolleyInterval;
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

                var inFlight = 0L;
                var most = 0;
                var worst = 0L;
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var gcBefore = GC.CollectionCount(0);
                var begin = Stopwatch.GetTimestamp();
                for (var i = 0; i < Frames; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    host.Frame();
                    worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
                    inFlight += pool.ActiveObjectCount;
                    most = Math.Max(most, pool.ActiveObjectCount);
                }
                var total = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                var collections = GC.CollectionCount(0) - gcBefore;

                var mean = total / Frames;
                var worstMs = worst * 1000.0 / Stopwatch.Frequency;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fever-volley: tier {FeverModeManager.CurrentFeverModeTier.FeverModeTier}, {inFlight / (double)Frames:F1} bullets in flight on average (at most {most}), {pool.ObjectTotality.Count} bullets made; the bird ran to x {bird.Transform.Position.X:F1}"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fever-volley: mean {mean:F4} ms per frame = {100.0 * mean / Program.FrameBudgetMs:F2}% of the 16.7 ms budget (target < 3%); worst {worstMs:F3} ms = {100.0 * worstMs / Program.FrameBudgetMs:F2}%"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"fever-volley: {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0), {collections} gen-0 collections"));
                host.Shutdown();
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static IEnumerator Build(SceneBuildContext ctx)
    {
        var scene = ctx.Scene;
        new SceneObject("Input", scene).AddComponent<InputManagerComponent>();
        var manager = new SceneObject("GameManager", scene);
        manager.AddComponent<PebblewingGameManagerComponent>();
        new SceneObject("Persistence", manager).AddComponent<PersistenceManagerComponent>();
        new SceneObject("ResetManager", manager).AddComponent<ResetManagerComponent>();
        new SceneObject("FeverMode", manager).AddComponent<FeverModeManagerComponent>();
        new SceneObject("Bullets", manager).AddComponent<BulletPoolManagerComponent>();
        var speed = new FloatVariable { Value = 5f };
        var gravity = new FloatVariable { Value = 1f };
        EggPrefab.CreatePool(manager, EggType.Normal, 10, 10, false, speed, gravity);
        var start = new Vector2(0f, GroundTop + (BirdPrefab.ColliderSize.Y / 2f) + 0.01f);
        var bird = BirdPrefab.Create(manager, start, speed, gravity);

        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector2(400f, GroundTop - 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector2(1000f, 1f);
        ground.AddComponent<TaggedObject>().Tag = ObjectTag.TerrainStatic;

        // Low walls in the bullets' lane, above the bird's head, so some bullets stop early and none stops the bird.
        for (var i = 0; i < 120; i++)
        {
            var wall = new SceneObject("Wall" + i.ToString(CultureInfo.InvariantCulture), scene);
            wall.Transform.Position = new Vector2(8f + (i * 7f), GroundTop + 1.6f);
            wall.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.6f);
            wall.AddComponent<TaggedObject>().Tag = ObjectTag.TerrainStatic;
        }

        var camera = GameCameraPrefab.Create(scene, bird.SceneObject, Color32.FromHex(GameArt.SkyColor));
        camera.Transform.Position = new Vector2(0f, start.Y + (GameCameraPrefab.OrthographicSize * 0.4f));
        yield break;
    }
}
