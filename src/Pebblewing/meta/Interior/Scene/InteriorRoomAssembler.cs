using Pebblewing.Framework;

namespace Pebblewing.Meta;

/// <summary>
/// Builds the house's inside: the enabled rooms, each made from its named template, stacked bottom to top with a
/// floor between two, and the roof on the highest room the player has opened. Rooms above that one are built but
/// kept switched off until the room below them is complete.
/// </summary>
public sealed class InteriorRoomAssembler : Behaviour
{
    public const string ROOM_TEMPLATES_PATH = "InteriorRooms";
    public const float ROOM_X = -17f;
    public const float FIRST_ROOM_Y = 1f;
    public const float ROOM_HEIGHT = 7f;
    public const float THICK_WALL_WIDTH = 1f;
    public const float LEFT_WALL_POS_X = -17.25f;

    /// <summary>The lowest the camera goes: the bottom room with the ground below it.</summary>
    public const float MIN_CAMERA_Y = 4.5f;

    /// <summary>How far below the roof the camera stops.</summary>
    public const float CAMERA_BELOW_ROOF = 3.5f;

    private readonly List<InteriorRoomController> _Rooms = [];
    private float _CurrentFloorY;
    private float _CurrentTopMostFloorY;
    private int _CurrentFloorIndex;
    private InteriorRoomController? _CurrentRoomGenerated;

    public SceneObject? RoomsContainerObject;
    public SceneObject? HouseRoofObject;

    /// <summary>Whether the bottom room's character may be shown; off while the tutorial popup is up.</summary>
    public bool CanShowRoomCharacter = true;

    public event Action? RoomsAssembleComplete;

    public IReadOnlyList<InteriorRoomController> RoomList => _Rooms;

    public float MinCameraYLimit => MIN_CAMERA_Y;

    public float MaxCameraYLimit => _CurrentTopMostFloorY - CAMERA_BELOW_ROOF;

    /// <summary>Where the roof stands: the top of the highest open room.</summary>
    public float CurrentTopMostFloorY => _CurrentTopMostFloorY;

    /// <summary>The position in <see cref="RoomList"/> of the highest open room.</summary>
    public int CurrentFloorIndex => _CurrentFloorIndex;

    /// <summary>The assembly has ended (every enabled room built).</summary>
    public bool IsAssembled { get; private set; }

    protected override void OnEnable()
    {
        GlobalObserver.AddObserver<OnInteriorRoomTutorialPopupOpenedEvent>(HandleTutorialOpened);
        GlobalObserver.AddObserver<OnInteriorRoomTutorialPopupClosedEvent>(HandleTutorialClosed);
    }

    protected override void OnDisable()
    {
        GlobalObserver.RemoveObserver<OnInteriorRoomTutorialPopupOpenedEvent>(HandleTutorialOpened);
        GlobalObserver.RemoveObserver<OnInteriorRoomTutorialPopupClosedEvent>(HandleTutorialClosed);
    }

    private void HandleTutorialOpened(OnInteriorRoomTutorialPopupOpenedEvent e) => CanShowRoomCharacter = false;

    private void HandleTutorialClosed(OnInteriorRoomTutorialPopupClosedEvent e) => CanShowRoomCharacter = true;

    /// <summary>Starts the assembly as a routine of this component.</summary>
    public void SetupRooms() => StartRoutine(SetupRoomsAsync());

    public IEnumerator SetupRoomsAsync()
    {
        _Rooms.Clear();
        IsAssembled = false;
        var models = InteriorManager.GetEnabledRoomModelList() ?? [];
        _CurrentFloorY = FIRST_ROOM_Y;
        _CurrentTopMostFloorY = FIRST_ROOM_Y;
        _CurrentFloorIndex = 0;
        var targetId = InteriorManager.GetCurrentHighestUnlockedRoom()?.RoomID;
        var found = false;
        var position = 0;
        var built = 0;
        foreach (var model in models)
        {
            _CurrentRoomGenerated = null;
            yield return LoadInteriorRoomAsset(model.RoomTemplateName);
            var room = _CurrentRoomGenerated;
            if (room == null)
            {
                // A room whose template is missing is left out: the rooms above close the gap.
                EngineLog.Warning($"InteriorRoomAssembler: room {model.RoomID} names the template \"{model.RoomTemplateName}\", which does not exist; the room is left out.");
                continue;
            }
            built++;
            room.SetDividerVisible(built < models.Count);
            room.SetRoomCharacterActive(built == 1);
            room.SetRoomCharacterVisible(built == 1 && CanShowRoomCharacter);
            if (found)
            {
                room.SetDividerVisible(false);
                room.SceneObject.SetActive(false);
            }
            else if (room.RoomID == targetId)
            {
                room.SetDividerVisible(false);
                _CurrentTopMostFloorY = _CurrentFloorY;
                _CurrentFloorIndex = position;
                found = true;
            }
            if (built < models.Count)
            {
                _CurrentFloorY += THICK_WALL_WIDTH;
            }
            position++;
        }
        if (!found && _Rooms.Count > 0)
        {
            // No current room among the built ones (its template was missing): the roof goes on the top room.
            _CurrentFloorIndex = _Rooms.Count - 1;
            _Rooms[^1].SetDividerVisible(false);
            _CurrentTopMostFloorY = _Rooms[^1].Transform.LocalPosition.Y + ROOM_HEIGHT;
        }
        _CurrentRoomGenerated = null;
        GenerateHouseTop();
        IsAssembled = true;
        RoomsAssembleComplete?.Invoke();
    }

    /// <summary>
    /// Makes the room of the template named <paramref name="templateName"/> at the next floor; nothing when there is
    /// no such template.
    /// </summary>
    public IEnumerator LoadInteriorRoomAsset(string? templateName)
    {
        // Room templates are made in code: the load is one frame, as a resource load would be.
        yield return null;
        if (string.IsNullOrWhiteSpace(templateName)
            || Resources.Load<InteriorRoomResourceObject>(ROOM_TEMPLATES_PATH + "/" + templateName) is not { } asset
            || RoomsContainerObject == null)
        {
            yield break;
        }
        var room = asset.Instantiate(RoomsContainerObject);
        if (room == null)
        {
            yield break;
        }
        room.Transform.LocalPosition = new Vector2(ROOM_X, _CurrentFloorY);
        room.Transform.LocalRotation = 0f;
        _CurrentRoomGenerated = room;
        _Rooms.Add(room);
        _CurrentFloorY += ROOM_HEIGHT;
    }

    /// <summary>Opens the next room up: the floor above the last open room shows and the roof rises by a storey.</summary>
    public void SetupForNextRoom()
    {
        if (_CurrentFloorIndex >= 0 && _CurrentFloorIndex < _Rooms.Count)
        {
            _Rooms[_CurrentFloorIndex].SetDividerVisible(true);
        }
        _CurrentTopMostFloorY += ROOM_HEIGHT + THICK_WALL_WIDTH;
        _CurrentFloorIndex++;
        if (_CurrentFloorIndex < _Rooms.Count)
        {
            _Rooms[_CurrentFloorIndex].SceneObject.SetActive(true);
        }
        GenerateHouseTop();
    }

    public void GenerateHouseTop()
    {
        if (HouseRoofObject == null)
        {
            return;
        }
        HouseRoofObject.Transform.LocalPosition = new Vector2(LEFT_WALL_POS_X, _CurrentTopMostFloorY);
        HouseRoofObject.SetActive(true);
    }
}
