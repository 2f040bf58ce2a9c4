using Pebblewing.Ads;
using Pebblewing.Framework;
using Pebblewing.Services;

namespace Pebblewing.Flow;

/// <summary>
/// The rate prompt's place in the run's flow: the last step after a won level and the step before a restart. The
/// prompt is offered; once it is dismissed or could not be shown, the banner comes back and the next scene loads.
/// </summary>
public static class RateMeStep
{
    private static RateMeStepService Service => GameServices.Service<RateMeStepService>();

    /// <summary>The end of the after-level chain.</summary>
    public static void OfferAfterLevel() => Service.Offer(RateMePopupManager.DisplayPreRateMePopupIfPossible);

    /// <summary>The restart after a run that may have set a new high score.</summary>
    public static void OfferOnHighScore() => Service.Offer(RateMePopupManager.DisplayPreRateMePopupOnHighScore);
}

/// <summary>The rate step of one host: what it does once the prompt is over, subscribed to the prompt's two endings.</summary>
public sealed class RateMeStepService
{
    private readonly Action _Ended;

    public RateMeStepService() => _Ended = HideRateMePopup;

    public void Offer(Action display)
    {
        // One subscription each, however often the step runs.
        RateMePopupManager.PopupDismissed -= _Ended;
        RateMePopupManager.PopupShowFailed -= _Ended;
        RateMePopupManager.PopupDismissed += _Ended;
        RateMePopupManager.PopupShowFailed += _Ended;
        display();
    }

    private void HideRateMePopup()
    {
        RateMePopupManager.PopupDismissed -= _Ended;
        RateMePopupManager.PopupShowFailed -= _Ended;
        AdsManager.ToggleBannerAdsVisibility(true);
        PebblewingGameManager.LoadNextScene();
    }
}
