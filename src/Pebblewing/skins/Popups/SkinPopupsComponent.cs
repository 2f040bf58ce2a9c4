using Pebblewing.Framework;

namespace Pebblewing.Skins;

/// <summary>Makes the skins' popups known to the popup registry at start-up.</summary>
public sealed class SkinPopupsComponent : Behaviour, IGameManagerInitialisationComponent
{
    public IEnumerator InitialiseComponent()
    {
        PopupManager.RegisterPopupFactory(PopupName.SKIN_UNLOCK, SkinUnlockPopupController.Create);
        PopupManager.RegisterPopupFactory(PopupName.RETURN_USER_REWARD_POPUP, ReturnUserSkinRewardPopup.Create);
        yield break;
    }
}
