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
    private sealed class State
    {
        public Action? Ended;
    }

    private static State S => GameServices.Of<State>();

    /// <summary>The end of the after-level chain.</summary>
    public static void OfferAfterLevel() => Offer(RateMePopupManager.DisplayPreRateMePopupIfPossible);

    /// <summary>The restart after a run that may have set a new high score.</summary>
    public static void OfferOnHighScore() => Offer(RateMePopupManager.DisplayPreRateMePopupOnHighScore);

    private static void Offer(Action display)
    {
        var s = S;
        s.Ended ??= HideRateMePopup;
        // One subscription each, however often the step runs.
        RateMePopupManager.PopupDismissed -= s.Ended;
        RateMePopupManager.PopupShowFailed -= s.Ended;
        RateMePopupManager.PopupDismissed += s.Ended;
        RateMePopupManager.PopupShowFailed += s.Ended;
        display();
    }

    private static void HideRateMePopup()
    {
        var s = S;
        RateMePopupManager.PopupDismissed -= s.Ended;
        RateMePopupManager.PopupShowFailed -= s.Ended;
        AdsManager.ToggleBannerAdsVisibility(true);
        PebblewingGameManager.LoadNextScene();
    }
}
