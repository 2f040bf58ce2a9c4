using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Engine.Rendering;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Run;

/// <summary>A finger held or not, polled by the engine like a real pointer.</summary>
internal sealed class HeldPointer : Pebblewing.Engine.IInputSource
{
    public bool Held { get; set; }

    public bool Space { get; set; }

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.PointerHeld = Held;
        snapshot.SetKey(Key.Space, Space);
    }
}

/// <summary>
/// A booted headless run on the fixed frame clock: the game manager with the reset registry, the egg pools and the
/// bird under it, the input component, a following camera and a flat strip of ground. Start-up has completed when
/// the constructor returns; the run itself is started with <see cref="StartRun"/>.
/// </summary>
internal sealed class RunFixture : IDisposable
{
    public const float GroundTop = 0f;

    public RunFixture(Action<Scene>? compose = null, bool withCamera = true, bool withGround = true, int eggs = 40,
        Vector2? birdStart = null, IClock? clock = null, Action<SceneObject>? underManager = null)
    {
        Pointer = new HeldPointer();
        Harness = new GameHarness(new HarnessOptions
        {
            ScreenWidth = PebblewingGame.ScreenWidth,
            ScreenHeight = PebblewingGame.ScreenHeight,
            Input = Pointer,
            Clock = clock,
        });
        // The installed configuration belongs to the host, so it is installed once the host exists.
        Config = LocalConfigFeature.CreateDefault();
        LocalConfig.Instance.SetConfig(Config);
        var start = birdStart ?? new Vector2(0f, GroundTop + (BirdPrefab.ColliderSize.Y / 2f) + 0.01f);
        Scenes.Register("RunTest", ctx => Build(ctx, compose, withCamera, withGround, eggs, start, underManager));
        Host.Boot("RunTest");
        if (!Host.RunUntil(() => GameManager.IsInitialized, 20))
        {
            Harness.Dispose();
            throw new InvalidOperationException("Start-up did not complete.");
        }
    }

    public GameHarness Harness { get; }

    public EngineHost Host => Harness.Host;

    /// <summary>The embedded default configuration, installed for the run.</summary>
    public SharedAppConfig Config { get; }

    public HeldPointer Pointer { get; }

    public PlayerController Bird { get; private set; } = null!;

    public EggPoolManagerComponent Pool { get; private set; } = null!;

    public SpecialEggPoolManagerComponent SpecialPool { get; private set; } = null!;

    public OrderedEggPoolManagerComponent OrderedPool { get; private set; } = null!;

    public Camera2D? Camera { get; private set; }

    public FollowCamera? Framing { get; private set; }

    /// <summary>A static terrain block with its tags.</summary>
    public static BoxCollider Terrain(string name, Vector2 center, Vector2 size, ObjectTag tag = ObjectTag.TerrainStatic, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = center;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        obj.AddComponent<TaggedObject>().Tag = tag;
        return box;
    }

    /// <summary>Puts the run in play as the hub does at the start tap.</summary>
    public void StartRun()
    {
        GameStateManager.CurrentGameState = GameState.InGame;
        Bird.StartGame();
    }

    /// <summary>Frames until <paramref name="condition"/> holds; fails the test after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames, string what)
    {
        if (!Host.RunUntil(condition, maxFrames))
        {
            throw new Xunit.Sdk.XunitException($"Not reached within {maxFrames} frames: {what}");
        }
    }

    public void Dispose() => Harness.Dispose();

    private IEnumerator Build(SceneBuildContext ctx, Action<Scene>? compose, bool withCamera, bool withGround, int eggs, Vector2 start,
        Action<SceneObject>? underManager)
    {
        var scene = ctx.Scene;
        new SceneObject("Input", scene).AddComponent<InputManagerComponent>();
        var manager = new SceneObject("GameManager", scene);
        manager.AddComponent<PebblewingGameManagerComponent>();
        new SceneObject("Persistence", manager).AddComponent<PersistenceManagerComponent>();
        new SceneObject("ResetManager", manager).AddComponent<ResetManagerComponent>();
        var speed = new FloatVariable { Value = 5f };
        var gravity = new FloatVariable { Value = 1f };
        Pool = EggPrefab.CreatePool(manager, EggType.Normal, eggs, eggs, false, speed, gravity);
        SpecialPool = (SpecialEggPoolManagerComponent)EggPrefab.CreatePool(manager, EggType.SpecialEgg, 4, 4, false, speed, gravity);
        OrderedPool = (OrderedEggPoolManagerComponent)EggPrefab.CreatePool(manager, EggType.OrderedEgg, 7, 7, false, speed, gravity);
        Bird = BirdPrefab.Create(manager, start, speed, gravity);
        // Further start-up components the test wants, started with the others.
        underManager?.Invoke(manager);
        if (withGround)
        {
            var ground = new SceneObject("Ground", scene);
            ground.Transform.Position = new Vector2(200f, GroundTop - 0.5f);
            ground.AddComponent<BoxCollider>().Size = new Vector2(420f, 1f);
            ground.AddComponent<TaggedObject>().Tag = ObjectTag.TerrainStatic;
        }
        if (withCamera)
        {
            var controller = GameCameraPrefab.Create(scene, Bird.SceneObject, Color32.White);
            Camera = controller.SceneObject.GetComponent<Camera2D>();
            Framing = controller.SceneObject.GetComponent<FollowCamera>();
            controller.SceneObject.Transform.Position = new Vector2(start.X, start.Y + 7f);
            Framing!.MinimumY = start.Y + 7f;
        }
        compose?.Invoke(scene);
        yield break;
    }
}
