using System.Numerics;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Run;

/// <summary>
/// The in-run HUD's facade: what the hub and the enemies tell the HUD. Neutral while no HUD is registered, except
/// the flying-enemy warnings, which still come from the warning pool so an enemy is always announced.
/// </summary>
public static class GameplayUI
{
    private sealed class State
    {
        public readonly ComponentSlot<GameplayUIController> Controller = new();
    }

    /// <summary>The level number the HUD shows (the campaign's, as the composition root handed it over).</summary>
    public static int LevelForUI => HudLinks.Current.LevelForUI();

    private static GameplayUIController? Controller => GameServices.Of<State>().Controller.Get();

    /// <summary>The registered HUD, or none.</summary>
    public static GameplayUIController? Current => Controller;

    public static void SetController(GameplayUIController? controller) => GameServices.Of<State>().Controller.Set(controller);

    internal static void Unregister(GameplayUIController controller) => GameServices.Of<State>().Controller.Release(controller);

    public static void SetScore(int newScore, bool animated) => Controller?.SetScore(newScore, animated);

    public static void SetCoins(int coins) => Controller?.SetCoins(coins);

    public static void TimedSetCoins(int coins) => Controller?.TimedSetCoins(coins);

    public static void SetHeadCount(int headCount) => Controller?.SetHeadCount(headCount);

    public static void ShowPerfectLandingUI() => Controller?.ShowPerfectLandingUI();

    public static void SetProgressBarEndPoint(Transform? endPoint) => Controller?.SetProgressBarEndPoint(endPoint);

    /// <summary>A pooled warning marker for <paramref name="worldPosition"/>; null when none is free.</summary>
    public static SceneObject? ShowWarningIndicator(Vector2 worldPosition)
    {
        var controller = Controller;
        return controller != null ? controller.ShowWarningIndicator(worldPosition) : WarningIndicatorPool.ShowWarningIndicator(worldPosition);
    }

    /// <summary>Takes every warning off the screen.</summary>
    public static void HideFlyingEnemyIndicator()
    {
        var controller = Controller;
        if (controller != null)
        {
            controller.HideFlyingEnemyIndicator();
        }
        else
        {
            WarningIndicatorPool.HideShownIndicators();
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
