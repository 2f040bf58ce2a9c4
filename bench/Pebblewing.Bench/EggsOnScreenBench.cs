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
using Pebblewing.Platform;
using Pebblewing.Run;

namespace Pebblewing.Bench;

/// <summary>
/// A run with 100 eggs on screen: the bird runs with ten stacks of ten eggs running beside it, all in view of the
/// following camera, and the finger held down the whole time, so the bird keeps laying. Low walls along the ground
/// stop the bottom eggs of the stacks (they drift out of view and go back to the pool) and the eggs above turn loose
/// and fall, so laying, stopping and loosening go on in every measured frame. After a warm-up, 1000 whole frames
/// (fixed steps, movers, contacts, updates, routines and the draw list) are timed and their allocations counted
/// (target: 0 bytes, under 3% of the budget).
/// Three unmeasured runs of the whole bench come first (<see cref="IBench.WarmRuns"/>).
/// </summary>
public sealed class EggsOnScreenBench : IBench
{
    private const int Frames = 1000;

    private const int Columns = 10;

    private const int EggsPerColumn = 10;

    private const float GroundTop = 0f;

    private const int SpareEggs = 60;

    public string Name => "eggs-100";

    public int WarmRuns => Program.FrameBenchWarmRuns;

    public void Run()
    {
        // A finger of this run's own: a run after another starts with it lifted, as the first one did.
        var finger = new HeldFinger();
        using (var bench = new BenchHost(finger))
        {
            var host = bench.Host;
            // The game's services as the composition root builds them; the scene below is the bench's own.
            BenchHost.InstallGame();
            Graphics.Atlas = GameArt.Build();
            LocalConfig.Instance.SetConfig(LocalConfigFeature.CreateDefault());
            Scenes.Register("EggsBench", Build);
            host.Boot("EggsBench");
            if (!host.RunUntil(() => GameManager.IsInitialized && PebblewingGameManager.Player != null, 100))
            {
                Console.WriteLine("eggs-100: start-up did not complete");
                return;
            }
            var bird = PebblewingGameManager.Player!;
            GameStateManager.CurrentGameState = GameState.InGame;
            bird.StartGame();
            host.RunFrames(5);
            SpawnStacks(bird);
            finger.Held = true;
            // Let the stacks settle and every cache warm up before measuring.
            host.RunFrames(240);
            var before = EggsInView();
            var laidBefore = AnalyticsLaid();
            var inView = 0L;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            var worst = 0L;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var gcBefore = GC.CollectionCount(0);
            var begin = Stopwatch.GetTimestamp();
            for (var i = 0; i < Frames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                host.Frame();
                worst = Math.Max(worst, Stopwatch.GetTimestamp() - t);
                if (i % 50 == 0)
                {
                    inView += EggsInView();
                }
            }
            var total = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            var collections = GC.CollectionCount(0) - gcBefore;
            var after = EggsInView();

            var mean = total / Frames;
            var worstMs = worst * 1000.0 / Stopwatch.Frequency;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"eggs-100: {before} eggs in view before, {after} after, {inView / (Frames / 50.0):F0} on average ({EggPoolManager.Manager?.ActiveObjectCount} in play); {AnalyticsLaid() - laidBefore} eggs laid by the held press while measuring; the bird ran to x {bird.Transform.Position.X:F1}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"eggs-100: mean {mean:F4} ms per frame = {100.0 * mean / Program.FrameBudgetMs:F2}% of the 16.7 ms budget (target < 3%); worst {worstMs:F3} ms = {100.0 * worstMs / Program.FrameBudgetMs:F2}%"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"eggs-100: {allocated / (double)Frames:F1} bytes allocated per frame ({allocated} over {Frames} frames; target 0), {collections} gen-0 collections"));
        }
    }

    private static int EggsInView()
    {
        var pool = EggPoolManager.Manager;
        var camera = RenderCameraComponent.MainCamera;
        if (pool == null || camera == null)
        {
            return 0;
        }
        var count = 0;
        // By index: a foreach over the read-only list would box its enumerator into the measured bytes.
        var copies = pool.ObjectTotality;
        for (var i = 0; i < copies.Count; i++)
        {
            var copy = copies[i];
            if (!copy.IsInPool && CameraHelper.IsPointInsideCameraBounds(camera, copy.Transform.Position))
            {
                count++;
            }
        }
        return count;
    }

    // Ten columns of ten eggs across the view, each egg at the bird's speed; the bird stands on the middle one.
    internal static void SpawnStacks(PlayerController bird)
    {
        var birdX = bird.Transform.Position.X;
        var x0 = birdX - 5f; // the sixth column stands under the bird
        var eggHeight = EggPrefab.ColliderSize.Y + PebblyPhysicsScript.CollisionShellRadius;
        var bottom = GroundTop + (EggPrefab.ColliderSize.Y / 2f) + PebblyPhysicsScript.CollisionShellRadius;
        bird.InitialPosition = new Vector2(birdX, bottom + (EggsPerColumn * eggHeight) + 0.1f);
        for (var c = 0; c < Columns; c++)
        {
            for (var r = 0; r < EggsPerColumn; r++)
            {
                var position = new Vector2(x0 + (c * 1f), bottom + (r * eggHeight));
                var poolable = EggPoolManager.GetPoolableObject(position, EggType.Normal, false);
                (poolable?.ReferencedComponent as EggController)?.UpdateHorizontalMovementAccel(bird.CurrentSpeed);
            }
        }
    }

    internal static IEnumerator Build(SceneBuildContext ctx) => Build(ctx, walls: true);

    /// <param name="walls">Low walls along the ground that stop the stacks' bottom eggs; without them the stacks run on whole.</param>
    internal static IEnumerator Build(SceneBuildContext ctx, bool walls)
    {
        var scene = ctx.Scene;
        new SceneObject("Input", scene).AddComponent<InputManagerComponent>();
        var manager = new SceneObject("GameManager", scene);
        manager.AddComponent<PebblewingGameManagerComponent>();
        new SceneObject("Persistence", manager).AddComponent<PersistenceManagerComponent>();
        new SceneObject("ResetManager", manager).AddComponent<ResetManagerComponent>();
        var speed = new FloatVariable { Value = 5f };
        var gravity = new FloatVariable { Value = 1f };
        EggPrefab.CreatePool(manager, EggType.Normal, (Columns * EggsPerColumn) + SpareEggs, (Columns * EggsPerColumn) + SpareEggs, false, speed, gravity);
        var start = new Vector2(0f, GroundTop + (BirdPrefab.ColliderSize.Y / 2f) + 0.01f);
        var bird = BirdPrefab.Create(manager, start, speed, gravity);

        var ground = new SceneObject("Ground", scene);
        ground.Transform.Position = new Vector2(400f, GroundTop - 0.5f);
        ground.AddComponent<BoxCollider>().Size = new Vector2(1000f, 1f);
        ground.AddComponent<TaggedObject>().Tag = ObjectTag.TerrainStatic;
        var look = ground.AddComponent<SpriteRenderer>();
        look.Sprite = Graphics.Atlas?.Get("white");
        look.Size = new Vector2(1000f, 1f);

        for (var i = 0; walls && i < 60; i++)
        {
            var wall = new SceneObject("Wall" + i.ToString(CultureInfo.InvariantCulture), scene);
            wall.Transform.Position = new Vector2(16f + (i * 16f), GroundTop + 0.75f);
            wall.AddComponent<BoxCollider>().Size = new Vector2(1f, 1.5f);
            wall.AddComponent<TaggedObject>().Tag = ObjectTag.TerrainStatic;
        }

        var camera = GameCameraPrefab.Create(scene, bird.SceneObject, Color32.FromHex(GameArt.SkyColor));
        camera.Transform.Position = new Vector2(0f, start.Y + (GameCameraPrefab.OrthographicSize * 0.4f));
        yield break;
    }

    private static int AnalyticsLaid() => Pebblewing.Analytics.AnalyticsGame.AnalyticsGameData.EggsLaid;

    /// <summary>The finger on the screen: held from the start of the stacks on.</summary>
    internal sealed class HeldFinger : Pebblewing.Engine.IInputSource
    {
        public bool Held { get; set; }

        public void Poll(InputSnapshot snapshot) => snapshot.PointerHeld = Held;
    }
}
