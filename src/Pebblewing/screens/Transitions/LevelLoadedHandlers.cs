using Pebblewing.Framework;
using Pebblewing.Run;

namespace Pebblewing.Screens;

/// <summary>
/// Makes the shown title take taps (or not), waits a frame and passes on. Without a shown title (a scene without
/// one, or the title hidden) the chain stops here.
/// </summary>
public sealed class ToggleTitleUIIsInteractable : BaseHandler
{
    private readonly bool _IsInteractable;

    public ToggleTitleUIIsInteractable(bool isInteractable)
    {
        _IsInteractable = isInteractable;
    }

    public override IEnumerator Handle()
    {
        if (RunSession.Current.GameScene?.TitleScreenUIController is not { SceneObject.ActiveInHierarchy: true } shown
            || shown is not IInteractableScreen title)
        {
            yield break;
        }
        title.IsInteractable = _IsInteractable;
        yield return null;
        Finish();
    }
}

/// <summary>
/// The first step after a level load: a frame for the level to settle, then gameplay input back on, unless the
/// scene's transition cover is still lifting (its end gives input back).
/// </summary>
public sealed class LevelLoadedHandler : BaseHandler
{
    public override IEnumerator Handle()
    {
        yield return null;
        if (RunSession.Current.GameScene?.TransitionUIController is not TransitionUIController { IsShowing: true })
        {
            InputManager.EnableInput(true);
        }
        // Every level load tries the skin packs again: one that failed (offline at launch) arrives once its host answers.
        Pebblewing.Skins.RemoteSkinsManager.RefreshRemoteSkins();
        Finish();
    }
}
