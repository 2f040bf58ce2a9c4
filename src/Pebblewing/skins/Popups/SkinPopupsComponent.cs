using System.Collections;
using Pebblewing.Framework;
using Pebblewing.Screens;

namespace Pebblewing.Skins;

/// <summary>Makes the skins' popups known to the popup registry at start-up.</summary>
public sealed class SkinPopupsComponent : TamarackBehaviour, IGameManagerInitialisationComponent
{
    public IEnumerator InitialiseComponent()
    {
        PopupManager.RegisterPopupFactory(PopupName.SKIN_UNLOCK, SkinUnlockPopupController.Create);
        yield break;
    }
}
