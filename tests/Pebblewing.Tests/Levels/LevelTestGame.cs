using System.Collections;
using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Engine.Physics;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Levels;

/// <summary>
/// A headless engine on an empty test scene with the levels' services at hand: configuration tables, the level
/// catalogue, the campaign with its world packs, the save record (staged, never written) and a stand-in for the
/// bird's head that runs right through triggers.
/// </summary>
internal sealed class LevelTestGame : IDisposable
{
    public const string SceneName = "LevelTest";

    private Scene? _Scene;

    public LevelTestGame()
    {
        Harness = new GameHarness(install: false);
        GlobalDispatcher.Init();
        GameHarness.RegisterScene(SceneName, scene => _Scene = scene);
        Harness.Boot(SceneName);
        Config = new SharedAppConfig();
        LocalConfig.Instance.SetConfig(Config);
        // No game manager here: the run's flow listens as the game's manager would, so a level end crossed or a
        // level loaded reaches it.
        RunFlows.Current.Subscribe();
        // What the composition root would hand the levels, as a game of no kind sees it: keys hidden, no theme sequence.
        var services = GameServices.Current!;
        services.Provide(new BuddyKeyRules(static () => GameType.Unset, static () => false, new Random()));
        services.Provide(new CampaignThemeLinks(static () => 0, static () => 0));
    }

    public GameHarness Harness { get; }

    public Scene Scene => _Scene ?? throw new InvalidOperationException("scene not built");

    public SharedAppConfig Config { get; }

    /// <summary>Error reports sent while the test ran.</summary>
    public List<string> Reports { get; } = new();

    public SaveFile? Save => PersistenceManager.GetCurrentSaveFile();

    /// <summary>Level rows 1..count (identifier 100 + order) made of padding pieces; the listed orders disabled.</summary>
    public static List<LevelInfo> Levels(int count, params int[] disabled)
    {
        var rows = new List<LevelInfo>();
        for (var order = 1; order <= count; order++)
        {
            rows.Add(new LevelInfo
            {
                LevelID = 100 + order,
                LevelOrder = order,
                LevelPieces = "PC1:PC3",
                IsEnabled = Array.IndexOf(disabled, order) < 0,
                NextLevelFailSafe = order + 1,
            });
        }
        return rows;
    }

    public static WorldPackConfig Pack(string id, int order, int levels, bool pooled = false, int miniGamePosition = 0) =>
        new() { WorldID = id, ThemeID = "theme." + id, LevelCount = levels, Order = order, IsPooled = pooled, MiniGamePosition = miniGamePosition };

    /// <summary>Watches error reports from now on.</summary>
    public void WatchReports() => ErrorReport.Reported += OnReport;

    /// <summary>Starts the save record's component (writes stay staged: the test scene is not a saving scene).</summary>
    public PersistenceManagerComponent StartPersistence()
    {
        var holder = new SceneObject("Persistence", Scene);
        var component = holder.AddComponent<PersistenceManagerComponent>();
        Run(component.InitialiseComponent());
        return component;
    }

    /// <summary>Builds the level catalogue from the configuration's level table.</summary>
    public LevelInfoDatabaseManagerComponent StartCatalogue()
    {
        var catalogue = new SceneObject("LevelCatalogue", Scene).AddComponent<LevelInfoDatabaseManagerComponent>();
        Run(catalogue.InitialiseComponent());
        return catalogue;
    }

    /// <summary>Starts the campaign (and its world packs) as start-up would, after the catalogue.</summary>
    public LevelProgressionManagerComponent StartCampaign(bool withCatalogue = true)
    {
        if (withCatalogue)
        {
            StartCatalogue();
        }
        var campaign = new SceneObject("Campaign", Scene).AddComponent<LevelProgressionManagerComponent>();
        Run(campaign.InitialiseComponent());
        return campaign;
    }

    /// <summary>Runs a routine on the engine, frame by frame, to its end.</summary>
    public void Run(IEnumerator routine, int maxFrames = 120)
    {
        var runner = new SceneObject("Runner", Scene).AddComponent<RoutineRunner>();
        var handle = runner.StartRoutine(routine);
        Assert.True(Harness.RunUntil(() => !handle.IsRunning, maxFrames), "routine did not finish");
        SceneObject.Destroy(runner.SceneObject);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>A kinematic box carrying <paramref name="tag"/>, moving at <paramref name="velocity"/> in fixed steps.</summary>
    public TestMover CreateMover(Vector2 position, ObjectTag tag = ObjectTag.PlayerHead, Vector2 velocity = default)
    {
        var mover = new SceneObject("Mover " + tag, Scene);
        mover.Transform.Position = position;
        mover.AddComponent<Rigidbody2D>().BodyType = BodyType.Kinematic;
        mover.AddComponent<BoxCollider>().Size = new Vector2(0.9f, 0.9f);
        mover.AddComponent<TaggedObject>().Tag = tag;
        var component = mover.AddComponent<TestMover>();
        component.Velocity = velocity;
        return component;
    }

    /// <summary>Moves <paramref name="mover"/> to <paramref name="position"/> and lets one physics step see it there.</summary>
    public void Teleport(TestMover mover, Vector2 position)
    {
        mover.Transform.Position = position;
        Step();
    }

    public static LevelPieceData FlatPiece(string name, int width = 10) => new()
    {
        Name = name,
        Width = width,
        Terrain = { new TerrainBoxData { X = 0, Y = -6, W = width, H = 6, Kind = TerrainKind.Ground } },
    };

    public void Dispose()
    {
        ErrorReport.Reported -= OnReport;
        Harness.Dispose();
    }

    private void OnReport(string text) => Reports.Add(text);

    private sealed class RoutineRunner : Behaviour
    {
    }
}

/// <summary>Moves its object by a fixed velocity every fixed step.</summary>
internal sealed class TestMover : Behaviour
{
    public Vector2 Velocity;

    protected internal override void FixedUpdate()
    {
        Transform.Position += Velocity * GameTime.FixedDeltaTime;
    }
}
