using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The interior's scene manager: it makes itself the current scene with the interior's screen and kind of play,
/// has the rooms assembled, locks and opens them by their progress, and when a room is completed opens the next one
/// with a puff of smoke, raises the house's tier and shows the room-complete popup.
/// </summary>
public sealed class InteriorSceneManager : BaseSceneManager
{
    public const float SMOKE_OFFSET_X = 4.2f;
    public const float SMOKE_OFFSET_Y = 3.3f;

    /// <summary>Seconds the smoke plays before the next storey is built up.</summary>
    public const float SMOKE_LEAD_SECONDS = 0.1f;

    /// <summary>Seconds from the new storey to the room's opening.</summary>
    public const float UNLOCK_DELAY_SECONDS = 0.35f;

    private readonly List<InteriorRoomController> _Rooms = [];
    private readonly RoomCompletedHandler _OnRoomCompleted;
    private readonly Action _OnAssembled;
    private WaitForSeconds? _SmokeWait;
    private WaitForSeconds? _UnlockWait;
    private InteriorRoomsEvents? _Events;

    public InteriorRoomAssembler? RoomAssembler;
    public PanCamera? PanCamera;
    public InteriorSmokePuff? UnlockRoomSmoke;

    public InteriorSceneManager()
    {
        _OnRoomCompleted = RoomUpgradeCompleted;
        _OnAssembled = RoomsAssembleCompleted;
    }

    /// <summary>
    /// A room has become the current room (at the assembly, and when one is opened). The interior screen and the
    /// tutorial popup listen.
    /// </summary>
    public static event Action<InteriorRoomController>? RoomsUpdatedEvent
    {
        add => GameServices.Service<InteriorRoomsEvents>().RoomsUpdated += value;
        remove => GameServices.Service<InteriorRoomsEvents>().RoomsUpdated -= value;
    }

    /// <summary>The scene manager of the interior on show now, if any.</summary>
    public static InteriorSceneManager? Current => PebblewingSceneOf(RunSession.Current.GameScene);

    private static InteriorSceneManager? PebblewingSceneOf(IGameScene? scene) => scene is InteriorSceneManager { IsDestroyed: false } m ? m : null;

    public IReadOnlyList<InteriorRoomController> Rooms => _Rooms;

    /// <summary>The room last announced as current, if any.</summary>
    public InteriorRoomController? CurrentRoom { get; private set; }

    /// <summary>A room is being opened (the smoke and the new storey are under way).</summary>
    public bool IsUnlockingRoom { get; private set; }

    protected override void Awake()
    {
        _SmokeWait = new WaitForSeconds(SMOKE_LEAD_SECONDS);
        _UnlockWait = new WaitForSeconds(UNLOCK_DELAY_SECONDS);
        SwapUI(GameUI.Unset, GameUI.InteriorRoomsUI);
        RunSession.Current.GameType = GameType.Interior;
        AnalyticsGame.GameType = GameType.Interior;
    }

    protected override void Start()
    {
        GameplayManagerComponent.InstanceOrNull?.EnablePebblewingHead(false);
        LevelThemeManager.LoadParallax(SceneObject.Scene);
        SetupRooms();
    }

    /// <summary>Starts the assembly of the rooms.</summary>
    public void SetupRooms()
    {
        if (RoomAssembler == null)
        {
            return;
        }
        RoomAssembler.RoomsAssembleComplete += _OnAssembled;
        RoomAssembler.SetupRooms();
    }

    public void RoomsAssembleCompleted()
    {
        if (RoomAssembler == null)
        {
            return;
        }
        if (PanCamera != null)
        {
            PanCamera.MinY = RoomAssembler.MinCameraYLimit;
            PanCamera.MaxY = RoomAssembler.MaxCameraYLimit;
        }
        _Rooms.Clear();
        _Rooms.AddRange(RoomAssembler.RoomList);
        SetEnabledRooms();
        foreach (var room in _Rooms)
        {
            room.RoomCompleted += _OnRoomCompleted;
        }
    }

    /// <summary>Complete rooms open, the current room opens and is announced, the rest stay locked.</summary>
    public void SetEnabledRooms()
    {
        var current = InteriorManager.GetCurrentHighestUnlockedRoom();
        foreach (var room in _Rooms)
        {
            if (InteriorManager.CheckRoomIsComplete(room.RoomID))
            {
                room.UnlockRoom();
            }
            else if (current == null || room.RoomID != current.RoomID)
            {
                room.LockRoom();
            }
            else
            {
                room.UnlockRoom();
                Announce(room);
            }
        }
    }

    /// <summary>
    /// A room reported its completion: the next room opens and the room-complete popup shows. The house's tier has
    /// risen already, in the same write as the room's reward and its handled mark.
    /// </summary>
    public void RoomUpgradeCompleted(InteriorRoomController room)
    {
        UnlockNextRoomFromPreviousRoom(room);
        PopupManager.ShowPopupWithName(PopupName.ROOM_COMPLETE_POPUP);
    }

    public void UnlockNextRoomFromPreviousRoom(InteriorRoomController room)
    {
        ArgumentNullException.ThrowIfNull(room);
        var current = InteriorManager.GetCurrentHighestUnlockedRoom();
        // The last enabled room completed: the current room is that room, and there is nothing above to open.
        if (current == null || current.RoomID == room.RoomID)
        {
            return;
        }
        foreach (var next in _Rooms)
        {
            if (next.RoomID == current.RoomID)
            {
                StartRoutine(UnlockNextRoomAnimSequence(next));
                return;
            }
        }
    }

    public IEnumerator UnlockNextRoomAnimSequence(InteriorRoomController nextRoom)
    {
        IsUnlockingRoom = true;
        if (UnlockRoomSmoke != null)
        {
            UnlockRoomSmoke.Transform.LocalPosition = nextRoom.Transform.LocalPosition + new Vector2(SMOKE_OFFSET_X, SMOKE_OFFSET_Y);
            UnlockRoomSmoke.Explode();
        }
        yield return _SmokeWait;
        RoomAssembler?.SetupForNextRoom();
        if (PanCamera != null && RoomAssembler != null)
        {
            PanCamera.MaxY = RoomAssembler.MaxCameraYLimit;
            // The view goes up to the room just opened, whole under the roof, once the room-complete popup has gone.
            PanCamera.PanTo(nextRoom.Transform.Position.Y + (InteriorRoomAssembler.ROOM_HEIGHT * 0.5f));
        }
        yield return _UnlockWait;
        nextRoom.UnlockRoom();
        IsUnlockingRoom = false;
        Announce(nextRoom);
    }

    private void Announce(InteriorRoomController room)
    {
        CurrentRoom = room;
        (_Events ??= GameServices.Service<InteriorRoomsEvents>()).Announce(room);
    }

    protected override void OnDestroy()
    {
        if (RoomAssembler != null)
        {
            RoomAssembler.RoomsAssembleComplete -= _OnAssembled;
        }
        foreach (var room in _Rooms)
        {
            room.RoomCompleted -= _OnRoomCompleted;
        }
        LevelThemeManager.UnloadParallax();
        StopAllRoutines();
    }
}

/// <summary>The host's listeners to the interior's current room: the interior screen and the tutorial popup.</summary>
public sealed class InteriorRoomsEvents
{
    public event Action<InteriorRoomController>? RoomsUpdated;

    public void Announce(InteriorRoomController room) => RoomsUpdated?.Invoke(room);
}
