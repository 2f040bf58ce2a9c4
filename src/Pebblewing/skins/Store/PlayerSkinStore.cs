using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// Opens the skin store over the title and closes it back to the title. The store is made once per game scene,
/// when the scene first runs, on the title's canvas; the title's own store button asks for it.
/// </summary>
public static class PlayerSkinStore
{
    /// <summary>The store of the current scene; none before the scene has run.</summary>
    public static PlayerSkinStoreUIController? Current =>
        RunSession.Current.GameUI is BaseSceneManager { PlayerSkinUIController: PlayerSkinStoreUIController { IsDestroyed: false } store } ? store : null;

    /// <summary>The store button on the current title; none before the scene has run.</summary>
    public static UiButton? TitleButton =>
        RunSession.Current.GameUI is BaseSceneManager { TitleScreenUIController: { IsDestroyed: false } and ITitleStoreEntry title }
            ? title.SkinStoreButton
            : null;

    /// <summary>The new-skin badge on the title's store button; none before the scene has run.</summary>
    public static TitleStoreBadge? TitleBadge => TitleButton?.SceneObject.GetComponent<TitleStoreBadge>();

    /// <summary>A scene step: puts the store (hidden) beside the title and hooks the title's store button to it.</summary>
    public static void AttachToTitle(BaseSceneManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var screen = manager.TitleScreenUIController;
        var title = screen as ITitleStoreEntry;
        var canvas = title == null ? null : screen?.SceneObject.Parent;
        if (title == null || canvas == null || manager.PlayerSkinUIController is PlayerSkinStoreUIController { IsDestroyed: false })
        {
            return;
        }
        manager.PlayerSkinUIController = PlayerSkinStoreUIController.Create(canvas);
        title.SkinStoreButtonPressed += OpenFromTitle;
        if (title.SkinStoreButton != null)
        {
            TitleStoreBadge.Create(title.SkinStoreButton);
        }
    }

    private static void OpenFromTitle() => Open();

    /// <summary>Swaps the title for the store. Does nothing outside the idle title.</summary>
    public static PlayerSkinStoreUIController? Open()
    {
        if (RunSession.Current.GameUI is not BaseSceneManager manager || manager.TitleScreenUIController is not { SceneObject.ActiveSelf: true }
            || GameStateManager.CurrentGameState != GameState.Idle || Current == null)
        {
            return null;
        }
        manager.SwapUI(GameUI.Title, GameUI.PlayerSkin);
        return Current;
    }

    /// <summary>Back to the title; the bird is shown again in the equipped skin.</summary>
    public static void Close()
    {
        if (RunSession.Current.GameUI is not BaseSceneManager manager)
        {
            return;
        }
        manager.SwapUI(GameUI.PlayerSkin, GameUI.Title);
        GameplayManagerComponent.InstanceOrNull?.ChangePlayerSkin(LocalUser.CurrentPlayerSkinKey, true);
    }
}
