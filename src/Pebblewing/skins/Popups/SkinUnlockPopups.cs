using Pebblewing.Levels;

using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>
/// The title's new-skin step: one "SkinUnlock" popup per queued skin, oldest first. OK shows the next one and the
/// step finishes once the queue is empty; Close (and Use) empties the queue and ends the title's pass here. While
/// the house invitation is up the step waits, so the two never stand on each other.
/// </summary>
public sealed class SkinUnlockPopups
{
    private readonly Action _Finish;
    private readonly Action<SkinUnlockPopupController> _Ok;
    private readonly Action<SkinUnlockPopupController> _Close;

    public SkinUnlockPopups(Action finish)
    {
        _Finish = finish ?? throw new ArgumentNullException(nameof(finish));
        _Ok = HandleOk;
        _Close = HandleClose;
    }

    /// <summary>Shows the next new skin, or finishes when none waits. Nothing on the very first title.</summary>
    public void Handle()
    {
        // The house invitation has the title to itself while it is up: the new skins wait for the next pass.
        if (LevelProgressionManager.TotalLevelsFinished <= 0 || PopupManager.IsShowing(PopupName.INTERIOR_ROOMS_OPT_IN_POPUP))
        {
            return;
        }
        if (CurrentUnlockedSkinsHandler.IsQueueEmpty)
        {
            PopupManager.HidePopupWithName(PopupName.SKIN_UNLOCK);
            _Finish();
            return;
        }
        var key = CurrentUnlockedSkinsHandler.TakeNextSkinForPopup();
        if (key == null)
        {
            return;
        }
        var popup = PopupManager.GetPopup(PopupName.SKIN_UNLOCK);
        var controller = popup?.SceneObject.GetComponent<SkinUnlockPopupController>();
        if (popup == null || controller == null)
        {
            return;
        }
        controller.SkinID = key;
        controller.SetSkinDetails();
        controller.ShowMoreWaiting(!CurrentUnlockedSkinsHandler.IsQueueEmpty);
        controller.OkButtonPressed += _Ok;
        controller.CloseButtonPressed += _Close;
        PopupManager.ShowCreatedPopup(popup, false);
    }

    private void Unsubscribe(SkinUnlockPopupController controller)
    {
        controller.OkButtonPressed -= _Ok;
        controller.CloseButtonPressed -= _Close;
    }

    private void HandleOk(SkinUnlockPopupController controller)
    {
        CurrentUnlockedSkinsHandler.RemoveSkinFromSkinIDsForPopupDisplay(controller.SkinID);
        Unsubscribe(controller);
        Handle();
    }

    private void HandleClose(SkinUnlockPopupController controller)
    {
        CurrentUnlockedSkinsHandler.ClearSkinIDsForPopupDisplayList();
        Unsubscribe(controller);
    }
}
