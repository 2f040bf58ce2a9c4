using System.Collections;
using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Skins;

/// <summary>Makes the skins' popups known to the popup registry at start-up and puts them in the title's chain.</summary>
public sealed class SkinPopupsComponent : TamarackBehaviour, IGameManagerInitialisationComponent
{
    public IEnumerator InitialiseComponent()
    {
        PopupManager.RegisterPopupFactory(PopupName.SKIN_UNLOCK, SkinUnlockPopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.RETURN_USER_REWARD_POPUP, ReturnUserSkinRewardPopup.Create);
        TitlePopupSteps.ShowReturnReward = ReturnUserRewards.ShowPending;
        AppInactivityManager.UseRewardPopup(ReturnUserRewards.Show);
        TitlePopupSteps.ShowNewSkins = static finish => new SkinUnlockPopups(finish).Handle();
        yield break;
    }
}
