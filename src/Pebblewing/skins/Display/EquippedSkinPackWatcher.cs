using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Skins;

/// <summary>
/// Re-dresses the bird when the skin pack that holds its equipped skin becomes ready. The equipped skin is read from
/// the save record once at start-up; a pack that arrives later (downloaded while the title shows, or during a run)
/// would otherwise leave a saved pack skin showing as the default bird until the player equips it again.
/// </summary>
/// <remarks>
/// At the title (no run going) the bird, its eggs and its bullets change at once; during a run nothing changes under
/// the player's finger: the skin is marked for a reload and the next level load shows it.
/// </remarks>
public sealed class EquippedSkinPackWatcher : Behaviour
{
    private Action<OnSkinPackReadyEvent>? _OnPackReady;

    protected override void OnEnable()
    {
        _OnPackReady ??= OnPackReady;
        GlobalObserver.AddObserver(_OnPackReady);
    }

    protected override void OnDisable() => GlobalObserver.RemoveObserver(_OnPackReady);

    private static void OnPackReady(OnSkinPackReadyEvent ready)
    {
        var record = PersistenceManager.GetCurrentSaveFile();
        var key = record?.SkinProgressionData.CurrentPlayerSkin;
        if (string.IsNullOrEmpty(key) || !Holds(ready.SkinPack, key))
        {
            return;
        }
        var display = GameplayManagerComponent.InstanceOrNull;
        if (display != null && display.ShownPlayerSkinKey == key)
        {
            return;
        }
        if (display != null && GameStateManager.CurrentGameState == GameState.Idle && RunSession.Current.Player?.DisplayObject != null)
        {
            display.ChangePlayerSkin(key, true);
            return;
        }
        RunSession.Current.ReloadPlayerSkinOnNewScene = true;
    }

    private static bool Holds(RemoteSkinPack pack, string key)
    {
        foreach (var skin in pack.SkinObjects)
        {
            if (skin.SkinKey == key)
            {
                return true;
            }
        }
        return false;
    }
}
