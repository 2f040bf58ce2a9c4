using System.Globalization;
using Pebblewing.Analytics;
using Pebblewing.Engine;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Online;
using Pebblewing.Screens;

namespace Pebblewing.Services;

/// <summary>What the rate prompt needs of the run: set once by the composition root.</summary>
public sealed class RateMeHubFacts
{
    public RateMeHubFacts(Action hideElementsForDisplay, Func<bool> hasNewHighScore, Func<bool> isNormalGame, Func<bool> isSceneChanging)
    {
        HideElementsForDisplay = hideElementsForDisplay ?? throw new ArgumentNullException(nameof(hideElementsForDisplay));
        HasNewHighScore = hasNewHighScore ?? throw new ArgumentNullException(nameof(hasNewHighScore));
        IsNormalGame = isNormalGame ?? throw new ArgumentNullException(nameof(isNormalGame));
        IsSceneChanging = isSceneChanging ?? throw new ArgumentNullException(nameof(isSceneChanging));
    }

    /// <summary>Hides the end screens, the title's bird and the level before the prompt opens over them.</summary>
    public Action HideElementsForDisplay { get; }

    /// <summary>The run that just ended set a new classic high score.</summary>
    public Func<bool> HasNewHighScore { get; }

    /// <summary>The current run is an ordinary campaign run.</summary>
    public Func<bool> IsNormalGame { get; }

    /// <summary>A scene is being loaded: what is put up now would go with the old one.</summary>
    public Func<bool> IsSceneChanging { get; }
}

/// <summary>
/// Asks the player to rate the game: after the after-level chain once the initial level has been finished and then
/// every so many levels, and after a new high score worth asking about. Every offer ends with exactly one of
/// <see cref="PopupShowFailed"/> (nothing was shown) or <see cref="PopupDismissed"/> (the ask is over). Answers
/// neutrally while its component is absent.
/// </summary>
public static class RateMePopupManager
{
    public const int RATE_ME_DEFAULT_INTERVAL = 10;
    public const int RATE_ME_DEFAULT_INITIAL = 5;

    private sealed class State
    {
        public readonly ComponentSlot<RateMePopupManagerComponent> Manager = new();
        public Action? PopupShowFailed;
        public Action? PopupDismissed;
    }

    private static State S => GameServices.Of<State>();

    internal static RateMePopupManagerComponent? Manager => S.Manager.Get();

    internal static void SetManager(RateMePopupManagerComponent? manager) => S.Manager.Set(manager);

    internal static void Unregister(RateMePopupManagerComponent manager) => S.Manager.Release(manager);

    /// <summary>The prompt's component, while there is one.</summary>
    public static RateMePopupManagerComponent? Component => Manager;

    /// <summary>The run's side of the prompt, as the composition root built it.</summary>
    private static RateMeHubFacts Hub => GameServices.Service<RateMeHubFacts>();

    internal static bool IsSceneChanging => Hub.IsSceneChanging();

    public static event Action? PopupShowFailed
    {
        add => S.PopupShowFailed += value;
        remove => S.PopupShowFailed -= value;
    }

    public static event Action? PopupDismissed
    {
        add => S.PopupDismissed += value;
        remove => S.PopupDismissed -= value;
    }

    /// <summary>The player rated, or declined at the pre-prompt; never cleared.</summary>
    public static bool DidRate
    {
        get => Manager?.DidRate ?? false;
        set
        {
            if (Manager is { } manager)
            {
                manager.SetDidRate(value);
            }
        }
    }

    /// <summary>Levels between two asks: the update interval once this version is the recorded one, else the display interval; at least 1 (10 below it).</summary>
    public static int DisplayInterval
    {
        get
        {
            var config = SharedAppConfig.LocalConfig?.GameConfig;
            var interval = IsRunningTheRecordedVersion
                ? config?.RateMeUpdateInterval ?? 0
                : ParseWhole(config?.RateMePopupDisplayInterval);
            return interval < 1 ? RATE_ME_DEFAULT_INTERVAL : interval;
        }
    }

    /// <summary>The level of the first ask: the stored initial level (the default without the component); 5 for 0 or below.</summary>
    public static int DisplayInitial
    {
        get
        {
            var initial = Manager?.RateMeInitialLevel ?? SharedAppConfig.LocalConfig?.GameConfig?.RateMeDisplayPopupInitialDefault ?? 0;
            return initial <= 0 ? RATE_ME_DEFAULT_INITIAL : initial;
        }
    }

    // The recorded version is the running one once the version-change component has run.
    private static bool IsRunningTheRecordedVersion =>
        string.Equals(ApplicationVersionManager.GetLastKnownUpdatedVersion(), Application.Version, StringComparison.Ordinal);

    private static int ParseWhole(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The level-end rule: the next level is no mini-game, the country is allowed, and the finished levels are due.</summary>
    public static bool CanDisplayRateMePopup()
    {
        var interval = DisplayInterval;
        var initial = DisplayInitial;
        if (interval == 0 || initial == 0 || MiniGameManager.IsNextLevelMinigame || !CanDisplayRateMeOnCurrentLocation())
        {
            return false;
        }
        var finished = LevelProgressionManager.AllLevelsFinished
            ? LevelProgressionManager.TotalLevelsFinished
            : LevelProgressionManager.CurrentClassicLevel - 1;
        if (finished == initial)
        {
            if (Manager is { } manager)
            {
                manager.RateMeInitialLevel = initial;
            }
            return true;
        }
        return IsDueAfter(finished, initial, interval, DidRate);
    }

    /// <summary>
    /// Past the initial level: due every <paramref name="interval"/> levels from it while the player has not rated. The
    /// remainder keeps the sign of the difference, so a count below the initial level is due only at a whole number
    /// of intervals below it.
    /// </summary>
    public static bool IsDueAfter(int finished, int initial, int interval, bool didRate) =>
        interval > 0 && (finished - initial) % interval == 0 && !didRate;

    /// <summary>Whether the player's country may see the level-end ask (see <see cref="IsCountryEnabled"/>).</summary>
    public static bool CanDisplayRateMeOnCurrentLocation() =>
        IsCountryEnabled(SharedAppConfig.LocalConfig?.GameConfig?.RateMeEnabledCountries ?? "all", LocationFeature.CurrentLocation);

    /// <summary>
    /// The country rule: entries joined by ','; one "all" allows every country not excluded; otherwise the first entry
    /// holding the country code decides, allowing it unless the entry has a '-'.
    /// </summary>
    public static bool IsCountryEnabled(string enabledCountries, string? country)
    {
        var entries = new List<string>((enabledCountries ?? string.Empty).Split(','));
        var all = entries.Remove("all");
        if (entries.Count == 0)
        {
            return all;
        }
        var code = country ?? string.Empty;
        foreach (var entry in entries)
        {
            if (entry.Contains(code, StringComparison.Ordinal))
            {
                return !entry.Contains('-', StringComparison.Ordinal);
            }
        }
        return all;
    }

    /// <summary>The high-score rule: a new classic high score of at least the configured least, in an ordinary run, not yet rated.</summary>
    public static bool CanDisplayRateMePopupOnHighScore()
    {
        var hub = Hub;
        var least = SharedAppConfig.LocalConfig?.GameConfig?.RateMeMinBestScore ?? 1000;
        return hub.HasNewHighScore()
            && LocalUser.ClassicScoreData.HighScore >= least
            && hub.IsNormalGame()
            && !DidRate;
    }

    /// <summary>The level-end offer: the ask when its rule allows, else <see cref="PopupShowFailed"/>.</summary>
    public static void DisplayPreRateMePopupIfPossible()
    {
        if (Manager != null && CanDisplayRateMePopup())
        {
            DisplayePreRateMePopup();
            return;
        }
        RaiseShowFailed();
    }

    /// <summary>The high-score offer: the ask when its rule allows, else <see cref="PopupShowFailed"/>.</summary>
    public static void DisplayPreRateMePopupOnHighScore()
    {
        if (Manager != null && CanDisplayRateMePopupOnHighScore())
        {
            DisplayePreRateMePopup();
            return;
        }
        RaiseShowFailed();
    }

    /// <summary>The settings' rate button: straight to the store page and the thank-you, with no ask and nothing counted.</summary>
    public static void DisplayRateMePopupFromSettings() => Manager?.HandlePlayerDidRateApp();

    /// <summary>The native pre-prompt first when it is switched on, else the ask itself.</summary>
    public static void DisplayePreRateMePopup()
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
        if (!manager.ShowPreRateMePopup(DisplayRateMePopup, HandlePreRateMeDeclined))
        {
            RaiseShowFailed();
        }
    }

    private static void HandlePreRateMeDeclined()
    {
        DidRate = true;
        Manager?.HandlePlayerDidNotRateApp();
        RaiseDismissed();
    }

    public static void DisplayRateMePopup()
    {
        Hub.HideElementsForDisplay();
        ShowRateMePopup();
    }

    /// <summary>Shows "RateMe"; counts the attempt and wires its buttons, or raises <see cref="PopupShowFailed"/> when it cannot show.</summary>
    public static void ShowRateMePopup()
    {
        var controller = PopupManager.ShowPopupWithName<RateMePopupController>(PopupName.RATE_ME);
        if (controller == null)
        {
            RaiseShowFailed();
            return;
        }
        LocalUser.RateAttemptCount++;
        LocalUser.ApplyChanges();
        controller.SetHandleDidDismissEventDelegateIfNeeded(HandleRateMePopupDismissed);
        controller.SetHandleDidRateEventDelegateIfNeeded(HandleRateMePopupDidRate);
    }

    public static void HandleRateMePopupDidRate()
    {
        DismissRateMePopup();
        LogManager.HandleRateUsAttempt(LocalUser.RateAttemptCount, true);
        DidRate = true;
        Manager?.HandlePlayerDidRateApp();
    }

    /// <summary>No, or closed: the ask comes back at the next interval.</summary>
    public static void HandleRateMePopupDismissed()
    {
        DismissRateMePopup();
        LogManager.HandleRateUsAttempt(LocalUser.RateAttemptCount, false);
        if (!(SharedAppConfig.LocalConfig?.EnableFeatures?.PreRateMePopupEnabled ?? false))
        {
            Manager?.HandlePlayerDidNotRateApp();
        }
    }

    public static void DismissRateMePopup()
    {
        PopupManager.HidePopupWithName(PopupName.RATE_ME);
        RaiseDismissed();
    }

    private static void RaiseShowFailed() => S.PopupShowFailed?.Invoke();

    private static void RaiseDismissed() => S.PopupDismissed?.Invoke();
}
