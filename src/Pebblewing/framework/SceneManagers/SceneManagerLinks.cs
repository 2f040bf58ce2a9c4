namespace Pebblewing.Framework;

/// <summary>
/// What the scene managers are handed by the game: the game scene's step lists, the popup registry that shows a
/// popup by name, what a push message to the daily challenge opens, and who hears each screen shown.
/// </summary>
public sealed class SceneManagerLinks
{
    public SceneManagerLinks(GameSceneSteps steps, Func<string, bool> showPopup, Action openDailyChallenge, Action<GameUI> activeUIChanged)
    {
        Steps = steps ?? throw new ArgumentNullException(nameof(steps));
        ShowPopup = showPopup ?? throw new ArgumentNullException(nameof(showPopup));
        OpenDailyChallenge = openDailyChallenge ?? throw new ArgumentNullException(nameof(openDailyChallenge));
        ActiveUIChanged = activeUIChanged ?? throw new ArgumentNullException(nameof(activeUIChanged));
    }

    /// <summary>The step lists every game scene manager of this run of the game follows.</summary>
    public GameSceneSteps Steps { get; }

    /// <summary>Shows a popup by name; false when none showed.</summary>
    public Func<string, bool> ShowPopup { get; }

    /// <summary>What a push message to the daily challenge does while no run is going on.</summary>
    public Action OpenDailyChallenge { get; }

    /// <summary>Called with every screen id shown; the analytics record keeps the active screen through it.</summary>
    public Action<GameUI> ActiveUIChanged { get; }
}
