using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The in-run HUD's facade: what the hub and the enemies tell the HUD. Neutral while no HUD is registered, except
/// the flying-enemy warnings, which still come from the warning pool so an enemy is always announced.
/// </summary>
public static class GameplayUI
{
    private static GameplayUIService Service => GameServices.Service<GameplayUIService>();

    /// <summary>The level number the HUD shows (the campaign's, as the composition root handed it over).</summary>
    public static int LevelForUI => HudLinks.Current.LevelForUI();

    /// <summary>The registered HUD, or none.</summary>
    public static GameplayUIController? Current => Service.Manager;

    public static void SetController(GameplayUIController? controller) => Service.SetManager(controller);

    internal static void Unregister(GameplayUIController controller) => Service.Unregister(controller);

    public static void SetScore(int newScore, bool animated) => Current?.SetScore(newScore, animated);

    public static void SetCoins(int coins) => Current?.SetCoins(coins);

    public static void TimedSetCoins(int coins) => Current?.TimedSetCoins(coins);

    public static void SetHeadCount(int headCount) => Current?.SetHeadCount(headCount);

    public static void ShowPerfectLandingUI() => Current?.ShowPerfectLandingUI();

    public static void SetProgressBarEndPoint(Transform? endPoint) => Current?.SetProgressBarEndPoint(endPoint);

    /// <summary>A pooled warning marker for <paramref name="worldPosition"/>; null when none is free.</summary>
    public static SceneObject? ShowWarningIndicator(Vector2 worldPosition) => Service.ShowWarningIndicator(worldPosition);

    /// <summary>Takes every warning off the screen.</summary>
    public static void HideFlyingEnemyIndicator() => Service.HideFlyingEnemyIndicator();
}

/// <summary>
/// The host's in-run HUD, once it has registered. The flying-enemy warnings go to the warning pool while there is
/// none, so an enemy is always announced.
/// </summary>
public sealed class GameplayUIService : ComponentService<GameplayUIController>
{
    private readonly WarningIndicatorService _Warnings;

    public GameplayUIService(WarningIndicatorService warnings) => _Warnings = warnings ?? throw new ArgumentNullException(nameof(warnings));

    /// <inheritdoc cref="GameplayUI.ShowWarningIndicator"/>
    public SceneObject? ShowWarningIndicator(Vector2 worldPosition)
    {
        var controller = Manager;
        return controller != null ? controller.ShowWarningIndicator(worldPosition) : _Warnings.ShowWarningIndicator(worldPosition);
    }

    /// <inheritdoc cref="GameplayUI.HideFlyingEnemyIndicator"/>
    public void HideFlyingEnemyIndicator()
    {
        var controller = Manager;
        if (controller != null)
        {
            controller.HideFlyingEnemyIndicator();
        }
        else
        {
            _Warnings.HideShownIndicators();
        }
    }
}

/// <summary>What the in-run HUD is handed by the composition root: where it reads the level number shown to the player.</summary>
public sealed class HudLinks
{
    public HudLinks(Func<int> levelForUI) => LevelForUI = levelForUI ?? throw new ArgumentNullException(nameof(levelForUI));

    /// <summary>The live host's links.</summary>
    public static HudLinks Current => GameServices.Service<HudLinks>();

    public Func<int> LevelForUI { get; }
}
