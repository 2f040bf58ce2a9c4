using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// Opens the skin store over the title and closes it back to the title. The store is made once per game scene, on
/// the title's canvas, the first time it is opened.
/// </summary>
public static class PlayerSkinStore
{
    /// <summary>The store of the current scene; none before the first opening.</summary>
    public static PlayerSkinStoreUIController? Current =>
        PebblewingGameManager.GameUI is BaseSceneManager { PlayerSkinUIController: PlayerSkinStoreUIController { IsDestroyed: false } store } ? store : null;

    /// <summary>From the title: swaps the title for the store. Does nothing outside the title.</summary>
    public static PlayerSkinStoreUIController? OpenFromTitle(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (PebblewingGameManager.GameUI is not BaseSceneManager manager || manager.TitleScreenUIController is not { SceneObject.ActiveSelf: true }
            || GameStateManager.CurrentGameState != GameState.Idle)
        {
            return null;
        }
        if (manager.PlayerSkinUIController is not PlayerSkinStoreUIController { IsDestroyed: false })
        {
            manager.PlayerSkinUIController = PlayerSkinStoreUIController.Create(canvas);
        }
        manager.SwapUI(GameUI.Title, GameUI.PlayerSkin);
        return Current;
    }

    /// <summary>Back to the title; the bird is shown again in the equipped skin.</summary>
    public static void Close()
    {
        if (PebblewingGameManager.GameUI is not BaseSceneManager manager)
        {
            return;
        }
        manager.SwapUI(GameUI.PlayerSkin, GameUI.Title);
        GameplayManagerComponent.InstanceOrNull?.ChangePlayerSkin(LocalUser.CurrentPlayerSkinKey, true);
    }
}
