/*
 * Decides when a player is asked to rate the game and carries that offer through to its outcome.
 * An automatic offer first needs a registered manager and a passing level or high-score check,
 * then goes to a preliminary popup if the config enables one, or straight to the rating popup. The
 * popup's callbacks come back here to close it, log the attempt and tell the manager the result.
 * The rated flag lives on the manager, so state that must outlast a call depends on one being
 * registered.
 */
using Pebblewing.Analytics;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Screens;

namespace Pebblewing.Services;

/// <summary>
/// The rate prompt of one host (see <see cref="RateMePopupManager"/>): its registered component, the two endings
/// every offer raises one of, and the offers themselves.
/// </summary>
public sealed class RateMePopupService
{
    private readonly ComponentSlot<RateMePopupManagerComponent> _Manager = new();

    public event Action? PopupShowFailed;

    public event Action? PopupDismissed;

    public RateMePopupManagerComponent? Manager => _Manager.Get();

    public void SetManager(RateMePopupManagerComponent? manager) => _Manager.Set(manager);

    public void Unregister(RateMePopupManagerComponent manager) => _Manager.Release(manager);

    // Built after the folders' services, so read where the prompt needs it.
    private static RateMeHubFacts Hub => GameServices.Service<RateMeHubFacts>();

    public bool IsSceneChanging => Hub.IsSceneChanging();

    public bool DidRate
    {
        get => Manager?.DidRate ?? false;
        set
        {
            // Without a manager the write is dropped, and the getter then reads false.
            if (Manager is { } manager)
            {
                manager.SetDidRate(value);
            }
        }
    }

    public int DisplayInitial
    {
        get
        {
            // The config default is consulted only when the manager yields null. A zero or
            // negative result from either source becomes the constant.
            var initial = Manager?.RateMeInitialLevel ?? SharedAppConfig.LocalConfig?.GameConfig?.RateMeDisplayPopupInitialDefault ?? 0;
            return initial <= 0 ? RateMePopupManager.RATE_ME_DEFAULT_INITIAL : initial;
        }
    }

    public bool CanDisplayRateMePopup()
    {
        var interval = RateMePopupManager.DisplayInterval;
        var initial = DisplayInitial;
        // An interval of 0 turns level-based offers off.
        if (interval == 0 || initial == 0 || MiniGameManager.IsNextLevelMinigame || !RateMePopupManager.CanDisplayRateMeOnCurrentLocation())
        {
            return false;
        }
        // The current classic level is still being played, so level 8 means 7 finished.
        var finished = LevelProgressionManager.AllLevelsFinished
            ? LevelProgressionManager.TotalLevelsFinished
            : LevelProgressionManager.CurrentClassicLevel - 1;
        // Reaching the initial level exactly makes the offer due whatever DidRate says; other
        // counts go to IsDueAfter, which receives the flag. With an initial of 7, this branch is
        // taken at current level 8.
        if (finished == initial)
        {
            if (Manager is { } manager)
            {
                manager.RateMeInitialLevel = initial;
            }
            return true;
        }
        return RateMePopupManager.IsDueAfter(finished, initial, interval, DidRate);
    }

    public bool CanDisplayRateMePopupOnHighScore()
    {
        var hub = Hub;
        // Without a configured minimum, a high score must reach 1000.
        var least = SharedAppConfig.LocalConfig?.GameConfig?.RateMeMinBestScore ?? 1000;
        return hub.HasNewHighScore()
            && LocalUser.ClassicScoreData.HighScore >= least
            && hub.IsNormalGame()
            && !DidRate;
    }

    public void DisplayPreRateMePopupIfPossible()
    {
        if (Manager != null && CanDisplayRateMePopup())
        {
            DisplayePreRateMePopup();
            return;
        }
        RaiseShowFailed();
    }

    public void DisplayPreRateMePopupOnHighScore()
    {
        if (Manager != null && CanDisplayRateMePopupOnHighScore())
        {
            DisplayePreRateMePopup();
            return;
        }
        RaiseShowFailed();
    }

    public void DisplayRateMePopupFromSettings() => Manager?.HandlePlayerDidRateApp();

    public void DisplayePreRateMePopup()
    {
        var manager = Manager;
        if (manager == null)
        {
            RaiseShowFailed();
            return;
        }
        if (!(SharedAppConfig.LocalConfig?.EnableFeatures?.PreRateMePopupEnabled ?? false))
        {
            DisplayRateMePopup();
            return;
        }
        // Accepting continues to the rating popup and declining ends the offer; false means
        // neither callback should be awaited, so failure is raised here.
        if (!manager.ShowPreRateMePopup(DisplayRateMePopup, HandlePreRateMeDeclined))
        {
            RaiseShowFailed();
        }
    }

    private void HandlePreRateMeDeclined()
    {
        // Declining also sets the rated flag, which blocks later high-score offers.
        DidRate = true;
        Manager?.HandlePlayerDidNotRateApp();
        RaiseDismissed();
    }

    public void DisplayRateMePopup()
    {
        Hub.HideElementsForDisplay();
        ShowRateMePopup();
    }

    public void ShowRateMePopup()
    {
        var controller = PopupManager.ShowPopupWithName<RateMePopupController>(PopupName.RATE_ME);
        if (controller == null)
        {
            RaiseShowFailed();
            return;
        }
        // Counted only once the popup exists, so failed shows leave the number unchanged; both
        // outcome handlers log this count.
        LocalUser.RateAttemptCount++;
        LocalUser.ApplyChanges();
        controller.SetHandleDidDismissEventDelegateIfNeeded(HandleRateMePopupDismissed);
        controller.SetHandleDidRateEventDelegateIfNeeded(HandleRateMePopupDidRate);
    }

    public void HandleRateMePopupDidRate()
    {
        // PopupDismissed fires inside this call, so its subscribers run before DidRate is set and
        // the manager is told.
        DismissRateMePopup();
        LogManager.HandleRateUsAttempt(LocalUser.RateAttemptCount, true);
        DidRate = true;
        Manager?.HandlePlayerDidRateApp();
    }

    public void HandleRateMePopupDismissed()
    {
        DismissRateMePopup();
        LogManager.HandleRateUsAttempt(LocalUser.RateAttemptCount, false);
        // With the preliminary popup enabled, the manager hears of a refusal only from
        // HandlePreRateMeDeclined, not from closing this popup.
        if (!(SharedAppConfig.LocalConfig?.EnableFeatures?.PreRateMePopupEnabled ?? false))
        {
            Manager?.HandlePlayerDidNotRateApp();
        }
    }

    public void DismissRateMePopup()
    {
        PopupManager.HidePopupWithName(PopupName.RATE_ME);
        RaiseDismissed();
    }

    private void RaiseShowFailed() => PopupShowFailed?.Invoke();

    private void RaiseDismissed() => PopupDismissed?.Invoke();
}
