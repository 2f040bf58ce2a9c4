using System.Numerics;
using Pebblewing.Framework;
using Pebblewing.Meta;
using Pebblewing.Screens;

namespace Pebblewing.Tests.Meta.Interior;

/// <summary>
/// The interior scene on the real game: the rooms stacked by the player's progress, the roof on the highest open
/// room, the camera's limits and drags, and what the scene does when the hub takes the player in and out.
/// </summary>
public sealed class InteriorSceneTests
{
    private const float Tolerance = 0.001f;

    private static Action<string> SaveWithRoomsComplete(int rooms, int coins = 0) =>
        InteriorVisit.Save(coins, Enumerable.Range(1, rooms).SelectMany(InteriorVisit.Furnished).ToArray());

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Rooms_stand_a_storey_apart_and_the_roof_and_camera_follow_the_highest_open_room(int roomsComplete)
    {
        using var game = new InteriorGame(SaveWithRoomsComplete(roomsComplete));
        var rooms = game.Assembler.RoomList;
        Assert.Equal([1, 2, 3, 4, 5], rooms.Select(r => r.RoomID));
        for (var i = 0; i < rooms.Count; i++)
        {
            Assert.Equal(new Vector2(InteriorRoomAssembler.ROOM_X, 1f + 8f * i), rooms[i].Transform.LocalPosition);
            // The complete rooms and the current one are built and open; the rooms above it wait switched off.
            Assert.Equal(i <= roomsComplete, rooms[i].SceneObject.ActiveSelf);
            // Every floor up to the open room's ceiling is shown; the open room's own ceiling is the roof.
            Assert.Equal(i < roomsComplete, rooms[i].RoomDivider!.ActiveSelf);
            Assert.Equal(i > roomsComplete, rooms[i].Shader!.ActiveSelf);
        }
        var top = 8f + 8f * roomsComplete;
        Assert.Equal(new Vector2(InteriorRoomAssembler.LEFT_WALL_POS_X, top), game.Assembler.HouseRoofObject!.Transform.LocalPosition);
        Assert.True(game.Assembler.HouseRoofObject.ActiveSelf);
        Assert.Equal(4.5f, game.Camera.MinY);
        Assert.Equal(Math.Max(4.5f, top - 3.5f), game.Camera.MaxY, Tolerance);
        Assert.Equal(roomsComplete + 1, game.Scene.CurrentRoom?.RoomID);
        Assert.Same(game.Scene.CurrentRoom, game.Screen.CurrentRoom);
    }

    // A finished room's view does not stay on it: once the next room is open the view goes up to it, whole, and
    // it waits while a popup is up.
    [Fact]
    public void Opening_the_next_room_brings_the_view_up_to_it_once_popups_are_gone()
    {
        using var game = new InteriorGame(SaveWithRoomsComplete(1));
        var next = game.Assembler.RoomList[2];
        var before = game.Camera.Transform.Position.Y;
        PanCamera.MoveEnabled = false;

        game.Scene.StartRoutine(game.Scene.UnlockNextRoomAnimSequence(next));
        game.Seconds(4f);

        Assert.Equal(before, game.Camera.Transform.Position.Y, Tolerance);
        PanCamera.MoveEnabled = true;
        game.Seconds(3f);
        var centre = next.Transform.Position.Y + (InteriorRoomAssembler.ROOM_HEIGHT * 0.5f);
        Assert.Equal(Math.Min(centre, game.Camera.MaxY), game.Camera.Transform.Position.Y, 0.05f);
        Assert.True(game.Camera.Transform.Position.Y > before + 7f, "the view stayed on the finished room");
    }

    [Fact]
    public void With_every_room_complete_all_are_open_under_the_roof_and_none_is_announced()
    {
        using var game = new InteriorGame(SaveWithRoomsComplete(5));
        var rooms = game.Assembler.RoomList;
        Assert.All(rooms, r => Assert.True(r.SceneObject.ActiveSelf && !r.Shader!.ActiveSelf));
        Assert.Equal([true, true, true, true, false], rooms.Select(r => r.RoomDivider!.ActiveSelf));
        Assert.Equal(40f, game.Assembler.HouseRoofObject!.Transform.LocalPosition.Y, Tolerance);
        Assert.Null(game.Scene.CurrentRoom);
        // No room to build in: the screen offers the coin video, and shows no room's progress.
        Assert.True(game.Screen.IsRVButton);
        Assert.False(game.Screen.ProgressGroup!.ActiveSelf);
        Assert.False(game.Screen.InfoButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_disabled_room_is_not_built_and_the_rooms_above_close_the_gap()
    {
        using var game = new InteriorGame(SaveWithRoomsComplete(1), () => InteriorManager.GetRoomModelWithID(2)!.IsEnabled = false);
        var rooms = game.Assembler.RoomList;
        Assert.Equal([1, 3, 4, 5], rooms.Select(r => r.RoomID));
        Assert.Equal(9f, rooms[1].Transform.LocalPosition.Y, Tolerance);
        Assert.Equal(3, game.Scene.CurrentRoom?.RoomID);
        Assert.Equal(16f, game.Assembler.HouseRoofObject!.Transform.LocalPosition.Y, Tolerance);
    }

    [Fact]
    public void A_drag_moves_the_view_the_other_way_between_its_limits_and_never_sideways()
    {
        // Two rooms complete: the view may go from 4.5 up to 20.5.
        using var game = new InteriorGame(SaveWithRoomsComplete(2));
        PopupManager.CloseAllShownPopups();
        game.Step(30);
        var camera = game.Camera;
        var view = Pebblewing.Engine.Rendering.Camera2D.Main!;
        var start = camera.Transform.Position;
        Assert.Equal(4.5f, start.Y, Tolerance);
        var unit = view.PixelsPerUnit;

        // Three world units down and one sideways: the target goes three up, the camera eases there, x stays.
        Drag(game, new Vector2(270f, 300f), new Vector2(270f + unit, 300f + 3f * unit));
        Assert.Equal(start.Y + 3f, camera.TargetPosition.Y, 0.01f);
        game.Seconds(2f);
        Assert.Equal(start.Y + 3f, camera.Transform.Position.Y, 0.02f);
        Assert.Equal(InteriorSceneBuilder.CameraX, camera.Transform.Position.X, Tolerance);

        // Far past the top: the camera stops at the limit.
        Drag(game, new Vector2(270f, 100f), new Vector2(270f, 900f));
        game.Seconds(3f);
        Assert.Equal(camera.MaxY, camera.Transform.Position.Y, 0.02f);

        // While moving is off (a popup is up) a drag moves nothing; the camera follows once it is on again.
        PanCamera.MoveEnabled = false;
        Drag(game, new Vector2(270f, 800f), new Vector2(270f, 800f - 5f * unit));
        game.Seconds(1f);
        Assert.Equal(camera.MaxY, camera.Transform.Position.Y, 0.02f);
        PanCamera.MoveEnabled = true;
        game.Seconds(2f);
        Assert.Equal(camera.MaxY - 5f, camera.Transform.Position.Y, 0.05f);
    }

    private static void Drag(InteriorGame game, Vector2 from, Vector2 to)
    {
        game.Finger.Position = from;
        game.Finger.Held = true;
        game.Step();
        for (var i = 1; i <= 10; i++)
        {
            game.Finger.Position = Vector2.Lerp(from, to, i / 10f);
            game.Step();
        }
        game.Finger.Held = false;
        game.Step();
    }

    [Fact]
    public void The_exit_goes_back_to_the_game_scene_and_the_next_visit_builds_the_house_again()
    {
        using var game = new InteriorGame(SaveWithRoomsComplete(1));
        Assert.Equal(GameType.Interior, GameStateManager.CurrentGameType);
        PopupManager.CloseAllShownPopups();
        game.Step(10);
        game.Screen.OnExitButtonTapped();
        Assert.True(game.Harness.RunUntil(() => Pebblewing.Tests.Run.Hub.GameProbe.IsTitleReady(), 1200), "the exit did not lead back to the title");
        Assert.NotEqual(GameType.Interior, GameStateManager.CurrentGameType);
        game.Enter();
        Assert.Equal(2, game.Scene.CurrentRoom?.RoomID);
        Assert.Equal(5, game.Assembler.RoomList.Count);
    }
}
