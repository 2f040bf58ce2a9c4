using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Services;

namespace Pebblewing.Meta;

/// <summary>
/// Composes "InteriorScene": the panning camera over the house, the ground the house stands on, the container the
/// rooms are built into, the roof, the smoke that opens a room, the assembler and the scene manager, and the canvas
/// with the interior's screen, the flying coins and the transition.
/// </summary>
public static class InteriorSceneBuilder
{
    /// <summary>The world's drawing layer of the house (the theme's background is behind it).</summary>
    public const int SortingLayer = 0;

    /// <summary>Half the view's height: a storey and a half, so the roof shows over the bottom room.</summary>
    public const float OrthographicSize = 8.5f;

    /// <summary>The camera's fixed x: the middle of the rooms.</summary>
    public const float CameraX = InteriorRoomAssembler.ROOM_X + InteriorRoomShell.Width * 0.5f;

    public const float PanSpeed = 10f;

    /// <summary>Sorting order of the interior's canvas (as the run's).</summary>
    public const int CanvasSortingOrder = 10;

    /// <summary>Where the grass ends and the house's footing begins.</summary>
    public const float GroundY = 0.6f;

    public static IEnumerator Build(SceneBuildContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        var scene = ctx.Scene;

        var cameraObject = new SceneObject("InteriorCamera", scene);
        cameraObject.Transform.Position = new Vector2(CameraX, InteriorRoomAssembler.MIN_CAMERA_Y);
        var camera = cameraObject.AddComponent<Camera2D>();
        camera.OrthographicSize = OrthographicSize;
        camera.BackgroundColor = Color32.FromHex(GameArt.SkyColor);
        var pan = cameraObject.AddComponent<PanCamera>();
        pan.Xpos = CameraX;
        pan.Speed = PanSpeed;
        pan.MinY = InteriorRoomAssembler.MIN_CAMERA_Y;
        pan.MaxY = InteriorRoomAssembler.MIN_CAMERA_Y;
        ctx.ReportProgress(0.2f);

        AddGround(scene);
        var house = new SceneObject("House", scene);
        var container = new SceneObject("RoomsContainer", house);
        var roof = new SceneObject("HouseRoof", house);
        InteriorRoomShell.AddSprite(roof, "Roof", InteriorShellArt.Roof, Vector2.Zero, InteriorRoomShell.OuterWallOrder, null);
        roof.SetActive(false);
        var smokeObject = new SceneObject("UnlockRoomSmoke", house);
        var smoke = smokeObject.AddComponent<InteriorSmokePuff>();
        smoke.Renderer = smokeObject.AddComponent<SpriteRenderer>();
        smoke.Renderer.Sprite = Graphics.Atlas?.Get(InteriorShellArt.Smoke);
        smoke.Renderer.SortingLayer = SortingLayer;
        smoke.Renderer.OrderInLayer = InteriorRoomShell.LockShadeOrder + 5;
        smokeObject.SetActive(false);
        ctx.ReportProgress(0.5f);
        yield return null;

        var canvasObject = new SceneObject("InteriorCanvas", scene);
        canvasObject.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
        var screen = InteriorRoomsUIController.Create(canvasObject);
        AnimatedCoinManagerComponent.Create(canvasObject);
        var transition = TransitionUIController.Create(scene);

        var managerObject = new SceneObject("InteriorSceneManager", scene);
        managerObject.SetActive(false);
        var assembler = managerObject.AddComponent<InteriorRoomAssembler>();
        assembler.RoomsContainerObject = container;
        assembler.HouseRoofObject = roof;
        var manager = managerObject.AddComponent<InteriorSceneManager>();
        manager.RoomAssembler = assembler;
        manager.PanCamera = pan;
        manager.UnlockRoomSmoke = smoke;
        manager.InteriorRoomsUIController = screen;
        manager.TransitionUIController = transition;
        // The share card of a finished room, with a picture for every room id of the house.
        var rooms = InteriorManager.GetRoomModelList();
        ShareUIController.AttachTo(manager, canvasObject, RoomCompletePopupController.RoomCompleteSprites(rooms is { Count: > 0 } ? rooms.Max(r => r.RoomID) : 0));
        managerObject.SetActive(true);
        ctx.ReportProgress(1f);
    }

    // The lawn around the house and the stone footing under its walls.
    private static void AddGround(Scene scene)
    {
        var ground = new SceneObject("Ground", scene);
        const float left = CameraX - 20f, width = 40f, depth = 14f;
        var dirt = InteriorRoomShell.AddSprite(ground, "Dirt", "white", new Vector2(left + width * 0.5f, GroundY - depth * 0.5f), -2, new Vector2(width, depth));
        dirt.Color = Color32.FromHex(GameArt.DirtColor);
        var grass = InteriorRoomShell.AddSprite(ground, "Grass", "white", new Vector2(left + width * 0.5f, GroundY - 0.25f), -1, new Vector2(width, 0.5f));
        grass.Color = Color32.FromHex(GameArt.GrassColor);
        var footingWidth = InteriorRoomShell.Width + 2f * InteriorRoomShell.WallOverhang + 0.3f;
        var footingHeight = InteriorRoomAssembler.FIRST_ROOM_Y - GroundY + 0.3f;
        var footing = InteriorRoomShell.AddSprite(ground, "Footing", "white",
            new Vector2(CameraX, InteriorRoomAssembler.FIRST_ROOM_Y - footingHeight * 0.5f), 0, new Vector2(footingWidth, footingHeight));
        footing.Color = Color32.FromHex(GameArt.SpikeShadeColor);
    }
}
