using Pebblewing.Framework;
using Pebblewing.Platform;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>The interior's three popups, made known to the popup registry once at start.</summary>
public static class InteriorPopups
{
    public static void Register()
    {
        PopupManager.RegisterPopupFactory(PopupName.ROOM_COMPLETE_POPUP, RoomCompletePopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP, InteriorRoomsTutorialPopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP, InteriorRoomOptInPopupController.Create);
    }

    /// <summary>The bird's portrait in a round frame, for the popups that speak with its voice.</summary>
    internal static UiImage AddBirdPortrait(SceneObject parent, Vector2 offset, float size)
    {
        var frame = UiBuilder.AddBox(parent, "PortraitFrame", offset, new Vector2(size, size), UiPalette.Sky);
        frame.RaycastTarget = false;
        return UiBuilder.AddImage(frame.SceneObject, "Portrait", Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f),
            PlayerSkinArt.BirdSpriteFor(PlayerSkinArt.DefaultSkinKey), Color32.White);
    }
}

/// <summary>
/// "RoomComplete": the finished room's picture under "{room} complete!", shown when a room's last piece is done,
/// with Share (the room's share card) and Continue. The view cannot be dragged while it is up.
/// </summary>
public sealed class RoomCompletePopupController : BasePopupController
{
    public const string ROOM_COMPLETE_POPUP_HEADER = "interiorrooms.room_complete_header";
    public const string CLOSE_BUTTON_TEXT_KEY = "interiorrooms.continue";
    public const string SHARE_BUTTON_TEXT_KEY = "gameplay.share";

    private SimpleTextComponent? _HeaderText;
    private UiImage? _RoomImage;
    private UiButton? _CloseButton;
    private UiButton? _ShareButton;

    public SimpleTextComponent? HeaderText => _HeaderText;

    public UiImage? RoomImage => _RoomImage;

    public UiButton? CloseButton => _CloseButton;

    public UiButton? ShareButton => _ShareButton;

    /// <summary>The picture of room n is the wallpaper of the n-th storey.</summary>
    public static string RoomCompleteSprite(int position) => InteriorShellArt.WallpaperSprite(position);

    /// <summary>The pictures of the house's rooms in room-id order, as the popup and the share card show them.</summary>
    public static IEnumerable<string> RoomCompleteSprites(int roomCount)
    {
        for (var i = 0; i < roomCount; i++)
        {
            yield return RoomCompleteSprite(i);
        }
    }

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<RoomCompletePopupController>(canvas, PopupName.ROOM_COMPLETE_POPUP, new Vector2(900f, 1150f));
        c._HeaderText = PopupUi.AddTerm(panel, "Header", new Vector2(0f, -450f), new Vector2(820f, 130f), string.Empty, 76f);
        var frame = UiBuilder.AddBox(panel, "RoomFrame", new Vector2(0f, -95f), new Vector2(600f, 525f), InteriorShellArt.BeamColor);
        frame.RaycastTarget = false;
        c._RoomImage = UiBuilder.AddImage(frame.SceneObject, "RoomImage", Vector2.Zero, new Vector2(560f, 490f), RoomCompleteSprite(0), Color32.White);
        UiBuilder.AddImage(frame.SceneObject, "Window", new Vector2(-150f, -60f), new Vector2(140f, 175f), InteriorShellArt.Window, Color32.White);
        c._ShareButton = PopupUi.AddButton(popup, panel, "ShareButton", new Vector2(0f, 290f), SHARE_BUTTON_TEXT_KEY, c.OnShareButtonPressed, UiPalette.Sky);
        c._CloseButton = PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 440f), CLOSE_BUTTON_TEXT_KEY, c.OnCloseButtonPressed, UiPalette.Leaf);
        PopupUi.CloseOnBack(popup, c.OnCloseButtonPressed);
        popup.Shown += c.OnShowPopup;
        popup.Hidden += c.OnHidePopup;
        return popup;
    }

    public void OnShowPopup()
    {
        PanCamera.MoveEnabled = false;
        var id = InteriorManager.RecentlyCompletedRoomId;
        var room = InteriorManager.GetRoomModelWithID(id);
        SetHeaderText(room != null ? LocalisationManager.Localise(room.LocalizationKey) : string.Empty);
        SetImage(id - 1);
    }

    public void OnHidePopup() => PanCamera.MoveEnabled = true;

    public void OnCloseButtonPressed() => PopupManager.HidePopupWithName(PopupName.ROOM_COMPLETE_POPUP);

    /// <summary>Closes the popup, then the hub opens the finished room's share card.</summary>
    public void OnShareButtonPressed()
    {
        OnCloseButtonPressed();
        ScreenButtons.Press(ScreenButton.ShareRoomComplete);
    }

    public void SetHeaderText(string roomName) => _HeaderText?.SetLocalisedTextFormat(ROOM_COMPLETE_POPUP_HEADER, roomName);

    public void SetImage(int position)
    {
        if (_RoomImage != null && position >= 0)
        {
            _RoomImage.Sprite = Graphics.Atlas?.Get(RoomCompleteSprite(position));
        }
    }
}

/// <summary>
/// "InteriorRoomsTutorial": how the house is decorated, with a button that builds the current piece a step for free
/// the first time. The room's character steps aside and the view stays still while it is up.
/// </summary>
public sealed class InteriorRoomsTutorialPopupController : BasePopupController
{
    public const string DID_SHOW_TUTORIAL_POPUP = "DidshowTutorialPopup";
    public const string HEADER_KEY = "interiorrooms.tutorial_header";
    public const string BODY_KEY = "interiorrooms.tutorial_body";
    public const string FREE_BUTTON_KEY = "interiorrooms.tutorial_free_build";
    public const string OK_BUTTON_KEY = "interiorrooms.tutorial_ok";

    private readonly Action<InteriorRoomController> _OnRoomsUpdated;
    private InteriorRoomController? _CurrentRoom;
    private UiButton? _UpgradeButton;
    private SimpleTextComponent? _UpgradeButtonText;

    public InteriorRoomsTutorialPopupController() => _OnRoomsUpdated = HandleRoomsUpdatedEvent;

    public UiButton? UpgradeButton => _UpgradeButton;

    public SimpleTextComponent? UpgradeButtonText => _UpgradeButtonText;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<InteriorRoomsTutorialPopupController>(canvas,
            PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP, new Vector2(900f, 1050f));
        PopupUi.AddTerm(panel, "Header", new Vector2(0f, -400f), new Vector2(820f, 120f), HEADER_KEY, 72f);
        InteriorPopups.AddBirdPortrait(panel, new Vector2(0f, -180f), 240f);
        PopupUi.AddTerm(panel, "Body", new Vector2(0f, 90f), new Vector2(800f, 300f), BODY_KEY, 50f);
        c._UpgradeButton = PopupUi.AddButton(popup, panel, "UpgradeButton", new Vector2(0f, 400f), FREE_BUTTON_KEY, c.OnUpgradeButtonPressed, UiPalette.Leaf);
        c._UpgradeButtonText = c._UpgradeButton.SceneObject.GetComponentInChildren<SimpleTextComponent>(true);
        // Back closes it without the free step, which waits for the tutorial's next showing.
        PopupUi.CloseOnBack(popup, c.OnBackPressed);
        popup.Shown += c.OnShowPopup;
        popup.Hidden += c.OnHidePopup;
        return popup;
    }

    protected override void OnEnable()
    {
        _CurrentRoom ??= InteriorSceneManager.Current?.CurrentRoom;
        InteriorSceneManager.RoomsUpdatedEvent += _OnRoomsUpdated;
    }

    protected override void OnDisable() => InteriorSceneManager.RoomsUpdatedEvent -= _OnRoomsUpdated;

    public void HandleRoomsUpdatedEvent(InteriorRoomController room) => _CurrentRoom = room;

    /// <summary>The free step has not been used yet (it is given once per player).</summary>
    public static bool CanGiveFreeStep => PersistenceManager.GetCurrentSaveFile()?.InteriorData.DidUseTutorialFreeUpgrade == false;

    public void OnShowPopup()
    {
        PanCamera.MoveEnabled = false;
        _UpgradeButtonText?.SetLocalisedTextFormat(CanGiveFreeStep ? FREE_BUTTON_KEY : OK_BUTTON_KEY);
        OnInteriorRoomTutorialPopupOpenedEvent.NotifyObservers();
    }

    public void OnHidePopup()
    {
        PanCamera.MoveEnabled = true;
        OnInteriorRoomTutorialPopupClosedEvent.NotifyObservers();
    }

    public void OnBackPressed() => PopupManager.HidePopupWithName(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP);

    /// <summary>Closes the popup and builds one free step of the current piece, the first time only.</summary>
    public void OnUpgradeButtonPressed()
    {
        PopupManager.HidePopupWithName(PopupName.INTERIOR_ROOMS_TUTORIAL_POPUP);
        PrefsUtil.SetBool(DID_SHOW_TUTORIAL_POPUP, true);
        if (_CurrentRoom is { IsDestroyed: false } room)
        {
            room.UpgradeFurniture(true);
        }
    }
}

/// <summary>
/// "InteriorRoomsOptIn": the bird invites the player into the house, once, on the title; Decorate goes in.
/// </summary>
public sealed class InteriorRoomOptInPopupController : BasePopupController
{
    public const string DID_PRESS_DECORATE_KEY = "DidPressDecorate";
    public const string DIALOGUE_KEY = "interiorrooms.optin_dialogue";
    public const string NAME_KEY = "player.chicken";
    public const string DECORATE_BUTTON_KEY = "title.decorate";
    public const string CLOSE_BUTTON_KEY = "settings.close";

    private SimpleTextComponent? _DialogueText;
    private SimpleTextComponent? _DialogueName;
    private UiButton? _DecorateButton;
    private UiButton? _CloseButton;

    public UiButton? DecorateButton => _DecorateButton;

    public UiButton? CloseButton => _CloseButton;

    public SimpleTextComponent? DialogueText => _DialogueText;

    public static UIPopup Create(SceneObject canvas)
    {
        var (popup, panel, c) = PopupControllers.Create<InteriorRoomOptInPopupController>(canvas,
            PopupName.INTERIOR_ROOMS_OPT_IN_POPUP, new Vector2(900f, 950f));
        InteriorPopups.AddBirdPortrait(panel, new Vector2(0f, -280f), 260f);
        c._DialogueName = PopupUi.AddTerm(panel, "DialogueName", new Vector2(0f, -100f), new Vector2(600f, 80f), string.Empty, 52f);
        c._DialogueText = PopupUi.AddTerm(panel, "DialogueText", new Vector2(0f, 40f), new Vector2(800f, 180f), string.Empty, 60f);
        c._DecorateButton = PopupUi.AddButton(popup, panel, "DecorateButton", new Vector2(0f, 230f), DECORATE_BUTTON_KEY, c.OnDecorateButtonPressed, UiPalette.Leaf);
        c._CloseButton = PopupUi.AddButton(popup, panel, "CloseButton", new Vector2(0f, 380f), CLOSE_BUTTON_KEY, c.OnCloseButtonPressed, UiPalette.Stone);
        PopupUi.CloseOnBack(popup, c.OnCloseButtonPressed);
        // However it goes (its buttons, the back key, a scene load), the invitation is over once it is gone.
        popup.Hidden += static () => InteriorManager.IsInteriorTutorialOptedIn = false;
        return popup;
    }

    protected override void OnEnable()
    {
        _DialogueText?.SetLocalisedTextFormat(DIALOGUE_KEY);
        _DialogueName?.SetLocalisedTextFormat(NAME_KEY);
    }

    public void OnCloseButtonPressed()
    {
        PopupManager.HidePopupWithName(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP);
        InteriorManager.IsInteriorTutorialOptedIn = false;
    }

    public void OnDecorateButtonPressed()
    {
        PrefsUtil.SetBool(DID_PRESS_DECORATE_KEY, true);
        OnCloseButtonPressed();
        InteriorLinks.Current.LoadInteriorRoomsScene();
    }
}
