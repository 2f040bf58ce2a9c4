using Pebblewing.Framework;
using Pebblewing.Run;
using Pebblewing.Screens;
using Pebblewing.Skins;

namespace Pebblewing.Events;

/// <summary>
/// Puts the leaderboard screen (hidden) beside the title and the leaderboard button on the title, in its group of
/// menu buttons, above the skin store's. The button's tap is told to whoever moves between the screens.
/// </summary>
public static class LeaderboardTitleEntry
{
    public const string BUTTON_TEXT_KEY = "title.leaderboard";

    /// <summary>
    /// In the row of the skin store's button at the foot of the screen, between the middle (where the start tap is
    /// made) and the decorate button's place: clear of the logo, the level bar, an event's banner, the play button and
    /// the start text in every language.
    /// </summary>
    public static readonly Vector2 ButtonOffset = new(150f, 820f);
    public static readonly Vector2 ButtonSize = new(200f, 140f);

    /// <summary>Half the reference screen's height, the distance from the centre to the lower edge the layout is drawn for.</summary>
    private const float DesignHalfHeight = 960f;

    /// <summary>The leaderboard screen of the current scene; none before the scene has run.</summary>
    public static LeaderboardUIController? Current =>
        RunSession.Current.GameUI is BaseSceneManager { LeaderboardUIController: LeaderboardUIController { IsDestroyed: false } screen } ? screen : null;

    /// <summary>A scene step: makes the screen and the title's button once per game scene.</summary>
    public static LeaderboardUIController? AttachToTitle(BaseSceneManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        EngineHost.Current?.Find<PlayerNameService>()?.ListenForProfileButton();
        if (manager.TitleScreenUIController is not TitleUIController title || title.SceneObject.Parent is not { } canvas
            || manager.LeaderboardUIController is LeaderboardUIController { IsDestroyed: false })
        {
            return null;
        }
        var screen = LeaderboardUIController.Create(canvas);
        manager.LeaderboardUIController = screen;
        // Beside the skin store's button in its banner-safe area, so both rise together above the banner; it shows
        // and hides with that button (not before a challenge run, not after a revive).
        var store = PlayerSkinStore.TitleButton;
        var area = store?.SceneObject.Parent ?? title.ButtonsGroup ?? title.SceneObject;
        var button = UiBuilder.AddTermButton(area, "LeaderboardButton", ButtonOffset, ButtonSize, UiPalette.Sky, BUTTON_TEXT_KEY, () =>
        {
            if (title.IsInteractable && !PopupLayer.IsBlockingInput && GameStateManager.CurrentGameState == GameState.Idle)
            {
                screen.RaiseTitleButton();
            }
        }, out var label);
        button.AnchorMin = new Vector2(0.5f, 1f);
        button.AnchorMax = new Vector2(0.5f, 1f);
        button.AnchoredPosition = ButtonOffset - new Vector2(0f, DesignHalfHeight);
        if (label.TextComponent is { } text)
        {
            text.FontSize = 44f;
            text.SizeDelta = ButtonSize - new Vector2(16f, 20f);
        }
        screen.TitleButton = button;
        if (store != null)
        {
            var follower = title.SceneObject.AddComponent<FollowStoreButton>();
            follower.Store = store.SceneObject;
            follower.Button = button.SceneObject;
        }
        return screen;
    }

    /// <summary>Keeps the leaderboard button shown exactly while the store button is; nothing is made a frame.</summary>
    private sealed class FollowStoreButton : Behaviour
    {
        public SceneObject? Store;
        public SceneObject? Button;

        protected override void LateUpdate()
        {
            if (Store != null && Button != null && Button.ActiveSelf != Store.ActiveSelf)
            {
                Button.SetActive(Store.ActiveSelf);
            }
        }
    }
}
