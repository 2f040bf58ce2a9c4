using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;
using Pebblewing.Tests.Framework.Ui;
using Pebblewing.Tests.Harness;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// The real game launched headless on a prepared save (see <see cref="InteriorVisit.Save"/>) with a finger the test
/// moves, taken straight into the interior by the hub's own load.
/// </summary>
internal sealed class InteriorGame : IDisposable
{
    private readonly string _DataPath = Path.Combine(Path.GetTempPath(), "pebblewing-interior-" + Guid.NewGuid().ToString("N"));

    public InteriorGame(Action<string> save, Action? beforeEntering = null, bool enter = true)
    {
        Directory.CreateDirectory(_DataPath);
        save(_DataPath);
        Harness = new GameHarness(HarnessOptions.ForGame() with { InstallGame = true, DebugBuild = false, DataPath = _DataPath, Input = Finger });
        Harness.Boot();
        Assert.True(Harness.RunUntilSceneActive(PebblewingGame.GameScene, 1200), "the game scene was never reached: " + string.Join(" | ", Harness.Errors));
        if (!enter)
        {
            return;
        }
        Harness.Step(5);
        PopupManager.CloseAllShownPopups();
        beforeEntering?.Invoke();
        Enter();
    }

    public GameHarness Harness { get; }

    public TestFinger Finger { get; } = new();

    public InteriorSceneManager Scene => InteriorSceneManager.Current ?? throw new InvalidOperationException("not in the interior");

    public InteriorRoomAssembler Assembler => Scene.RoomAssembler!;

    public InteriorRoomsUIController Screen => InteriorRoomsUIController.Current ?? throw new InvalidOperationException("no interior screen");

    public PanCamera Camera => Scene.PanCamera!;

    public InteriorData Saved => PersistenceManager.GetCurrentSaveFile()!.InteriorData;

    /// <summary>The hub's load into the interior, to the assembled rooms.</summary>
    public void Enter()
    {
        InteriorLinks.Current.LoadInteriorRoomsScene();
        Assert.True(Harness.RunUntil(InteriorVisit.IsInteriorReady, 1200), "the interior did not open: " + string.Join(" | ", Harness.Errors));
        Harness.Step(2);
    }

    /// <summary>Game seconds of frames at the fixed 1/60 s.</summary>
    public void Seconds(float seconds) => Harness.Step((int)MathF.Ceiling(seconds * 60f));

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose()
    {
        Harness.Dispose();
        try
        {
            Directory.Delete(_DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
