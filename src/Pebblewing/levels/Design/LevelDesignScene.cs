using Pebblewing.Framework;
using Pebblewing.Platform;

namespace Pebblewing.Levels;

/// <summary>
/// The level design scene, opened from the command line with a list of piece names: the pieces are built at once,
/// side by side, and the view is moved with the mouse (right button to pan, wheel to zoom, R to reset). Buttons
/// build the list again, clear it and reset the view.
/// </summary>
public static class LevelDesignScene
{
    public const string SCENE_NAME = "LevelDesignScene";

    // Reference pixels (y down from the canvas centre).
    private const float ButtonRowY = 860f;
    private static readonly Vector2 _ButtonSize = new(320f, 120f);

    /// <summary>Registers the scene, to be built with <paramref name="levelArray"/> typed in.</summary>
    public static void Register(string levelArray) => Scenes.Register(SCENE_NAME, ctx => Build(ctx, levelArray ?? string.Empty));

    public static IEnumerator Build(SceneBuildContext ctx, string levelArray)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var scene = ctx.Scene;
        var cameraObject = new SceneObject("DesignCamera", scene);
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.BackgroundColor = Color32.FromHex(GameArt.SkyColor);
        var mouse = cameraObject.AddComponent<CameraMouseController>();
        mouse.Camera = camera;
        mouse.ResetCamera();

        var generator = LevelPieceSeriesGenerator.CreateLevel(scene);
        yield return null;

        var canvasObject = new SceneObject("DesignCanvas", scene);
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;
        var manager = canvasObject.AddComponent<LevelVisualizerManager>();
        manager.LevelGenerator = generator;
        manager.LevelArrayInput = levelArray;
        manager.LevelBuilt = mouse.ShowLevel;
        manager.InfoMessageTextArea = UiBuilder.AddText(canvasObject, "Info", new Vector2(0f, -860f), string.Empty, 28f);
        var spinner = UiBuilder.AddText(canvasObject, "Spinner", new Vector2(0f, 0f), "...", 64f).SceneObject;
        spinner.SetActive(false);
        manager.LevelLoadingSpinnerUI = spinner;
        // The buttons side by side along the bottom edge and the message at the top, clear of the pieces' ground.
        UiBuilder.AddButton(canvasObject, "Generate", new Vector2(-350f, ButtonRowY), _ButtonSize, "Build", () => manager.Generate());
        UiBuilder.AddButton(canvasObject, "Clear", new Vector2(0f, ButtonRowY), _ButtonSize, "Clear", manager.Clear);
        UiBuilder.AddButton(canvasObject, "ResetView", new Vector2(350f, ButtonRowY), _ButtonSize, "View", mouse.ResetCamera);
        canvasObject.AddComponent<DesignStart>().Manager = manager;
        ctx.ReportProgress(1f);
    }

    // Builds the typed list once the scene runs, and resets the view on R.
    private sealed class DesignStart : Behaviour
    {
        public LevelVisualizerManager? Manager;

        protected override void Start() => Manager?.Generate();

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.R) && Manager?.SceneObject.Scene is { } scene)
            {
                foreach (var root in scene.RootObjects)
                {
                    root.GetComponent<CameraMouseController>()?.ResetCamera();
                }
            }
        }
    }
}
