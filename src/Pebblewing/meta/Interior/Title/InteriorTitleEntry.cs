using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Screens;

namespace Pebblewing.Meta;

/// <summary>
/// The way into the house from the title: the Decorate button (bottom right, opposite the store) once enough levels
/// are finished, with a badge until it is first pressed, and, once per installation, the bird's invitation inside.
/// It hangs in the title's button group, so it shows and hides with the other menu buttons.
/// </summary>
public sealed class InteriorTitleEntry : Behaviour
{
    public const string DID_SHOW_INTERIOR_OPT_IN = "DidShowInteriorOptIn";
    public const string DID_PRESS_DECORATE_KEY = "DidPressDecorate";
    public const string DECORATE_BUTTON_KEY = "title.decorate";

    /// <summary>Mirrors the store button: the same size, held to the lower edge clear of the banner.</summary>
    public static readonly Vector2 DecorateOffset = new(360f, 820f);

    public static readonly Vector2 DecorateSize = new(200f, 140f);

    private const float DesignHalfHeight = 960f;

    private TitleUIController? _Title;
    private UiButton? _DecorateButton;
    private SceneObject? _Badge;

    public UiButton? DecorateButton => _DecorateButton;

    public SceneObject? Badge => _Badge;

    /// <summary>Enough levels are finished for the house to be offered.</summary>
    public static bool ShouldShowDecorateButton =>
        LevelProgressionManager.TotalLevelsFinished >= (SharedAppConfig.LocalConfig?.GameConfig?.InteriorRoomsLevelCompleteRequirement ?? 10);

    /// <summary>Puts the entry into the title of <paramref name="scene"/>'s manager.</summary>
    public static InteriorTitleEntry? AttachToTitle(BaseSceneManager scene)
    {
        if (!TitleUIController.TryAddButtonsLayer(scene, "InteriorEntry", active: false, out var title, out var layer))
        {
            return null;
        }
        var root = layer.SceneObject;
        var bannerSpace = root.AddComponent<BannerSizeHelper>();
        bannerSpace.PanelTransform = layer;
        bannerSpace.FadeGroup = root.AddComponent<UiAlphaGroup>();
        var entry = root.AddComponent<InteriorTitleEntry>();
        entry._Title = title;
        entry._DecorateButton = UiBuilder.AddTermButton(root, "DecorateButton", DecorateOffset, DecorateSize, UiPalette.Leaf,
            DECORATE_BUTTON_KEY, entry.HandleDecorateButtonTapped, out var label);
        entry._DecorateButton.AnchorMin = new Vector2(0.5f, 1f);
        entry._DecorateButton.AnchorMax = new Vector2(0.5f, 1f);
        entry._DecorateButton.AnchoredPosition = DecorateOffset - new Vector2(0f, DesignHalfHeight);
        if (label.TextComponent != null)
        {
            label.TextComponent.FontSize = 44f;
        }
        var badge = UiBuilder.AddBox(entry._DecorateButton.SceneObject, "DecorateNotificationIcon", new Vector2(DecorateSize.X * 0.5f - 10f, -DecorateSize.Y * 0.5f), new Vector2(44f, 44f), 0xFF4D5E);
        badge.RaycastTarget = false;
        UiBuilder.AddText(badge.SceneObject, "NotificationMark", Vector2.Zero, "!", 36f).RaycastTarget = false;
        entry._Badge = badge.SceneObject;
        root.SetActive(true);
        return entry;
    }

    protected override void OnEnable()
    {
        var show = ShouldShowDecorateButton && GameStateManager.CurrentGameType is not (GameType.DailyChallenge or GameType.LiveEventChallenge or GameType.MiniGame or GameType.Interior);
        _DecorateButton?.SceneObject.SetActive(show);
        _Badge?.SetActive(!PrefsUtil.GetBool(DID_PRESS_DECORATE_KEY, false));
        TryShowOptIn();
    }

    /// <summary>
    /// The invitation inside, once per installation, when the house is offered, no mini-game is next and no new
    /// skin's popup is up.
    /// </summary>
    public static void TryShowOptIn()
    {
        if (!ShouldShowDecorateButton || GameStateManager.CurrentGameType == GameType.MiniGame || PrefsUtil.GetBool(DID_SHOW_INTERIOR_OPT_IN, false))
        {
            return;
        }
        // A new skin's popup is up: its Use opens the store, and the invitation would be left over the store. It is
        // offered when the title comes back instead, still once.
        if (PopupManager.IsShowing(PopupName.SKIN_UNLOCK))
        {
            return;
        }
        PopupManager.ShowPopupWithName(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP);
        InteriorManager.IsInteriorTutorialOptedIn = true;
        PrefsUtil.SetBool(DID_SHOW_INTERIOR_OPT_IN, true);
    }

    public void HandleDecorateButtonTapped()
    {
        if (_Title is not { IsInteractable: true, IsShowAnimationDone: true } || PopupLayer.IsBlockingInput || GameStateManager.CurrentGameState != GameState.Idle)
        {
            return;
        }
        PrefsUtil.SetBool(DID_PRESS_DECORATE_KEY, true);
        InteriorLinks.Current.LoadInteriorRoomsScene();
    }
}
