using Pebblewing.Framework;
using Pebblewing.Online;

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

    private static RateMePopupService Service => GameServices.Service<RateMePopupService>();

    internal static RateMePopupManagerComponent? Manager => Service.Manager;

    internal static void SetManager(RateMePopupManagerComponent? manager) => Service.SetManager(manager);

    internal static void Unregister(RateMePopupManagerComponent manager) => Service.Unregister(manager);

    /// <summary>The prompt's component, while there is one.</summary>
    public static RateMePopupManagerComponent? Component => Manager;

    internal static bool IsSceneChanging => Service.IsSceneChanging;

    public static event Action? PopupShowFailed
    {
        add => Service.PopupShowFailed += value;
        remove => Service.PopupShowFailed -= value;
    }

    public static event Action? PopupDismissed
    {
        add => Service.PopupDismissed += value;
        remove => Service.PopupDismissed -= value;
    }

    /// <summary>The player rated, or declined at the pre-prompt; never cleared.</summary>
    public static bool DidRate
    {
        get => Service.DidRate;
        set => Service.DidRate = value;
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
    public static int DisplayInitial => Service.DisplayInitial;

    // The recorded version is the running one once the version-change component has run.
    private static bool IsRunningTheRecordedVersion =>
        string.Equals(ApplicationVersionManager.GetLastKnownUpdatedVersion(), Application.Version, StringComparison.Ordinal);

    private static int ParseWhole(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    /// <summary>The level-end rule: the next level is no mini-game, the country is allowed, and the finished levels are due.</summary>
    public static bool CanDisplayRateMePopup() => Service.CanDisplayRateMePopup();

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
    public static bool CanDisplayRateMePopupOnHighScore() => Service.CanDisplayRateMePopupOnHighScore();

    /// <summary>The level-end offer: the ask when its rule allows, else <see cref="PopupShowFailed"/>.</summary>
    public static void DisplayPreRateMePopupIfPossible() => Service.DisplayPreRateMePopupIfPossible();

    /// <summary>The high-score offer: the ask when its rule allows, else <see cref="PopupShowFailed"/>.</summary>
    public static void DisplayPreRateMePopupOnHighScore() => Service.DisplayPreRateMePopupOnHighScore();

    /// <summary>The settings' rate button: straight to the store page and the thank-you, with no ask and nothing counted.</summary>
    public static void DisplayRateMePopupFromSettings() => Service.DisplayRateMePopupFromSettings();

    /// <summary>The native pre-prompt first when it is switched on, else the ask itself.</summary>
    public static void DisplayePreRateMePopup() => Service.DisplayePreRateMePopup();

    public static void DisplayRateMePopup() => Service.DisplayRateMePopup();

    /// <summary>Shows "RateMe"; counts the attempt and wires its buttons, or raises <see cref="PopupShowFailed"/> when it cannot show.</summary>
    public static void ShowRateMePopup() => Service.ShowRateMePopup();

    public static void HandleRateMePopupDidRate() => Service.HandleRateMePopupDidRate();

    /// <summary>No, or closed: the ask comes back at the next interval.</summary>
    public static void HandleRateMePopupDismissed() => Service.HandleRateMePopupDismissed();

    public static void DismissRateMePopup() => Service.DismissRateMePopup();
}
