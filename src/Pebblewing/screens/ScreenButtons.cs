using Pebblewing.Framework;

namespace Pebblewing.Screens;

/// <summary>The screens' buttons that move a run along; the run's flow answers each.</summary>
public enum ScreenButton
{
    Start,
    Revive,
    Restart,
    SkipLevel,
    RewardedPoints,
    ShareBestScore,
    ShareRoomComplete,
    NextLevel,
    RewardedNextLevel,
    MiniGameRewardedNextLevel,
}

/// <summary>A screen's button was pressed; the fields carry what that button hands on.</summary>
public sealed class ScreenButtonPressedEvent : Observable
{
    public ScreenButton Button;

    /// <summary>Start: whether the bird's input starts afresh.</summary>
    public bool ResetPlayerInput;

    /// <summary>The mini-game's rewarded next level: the coins it pays.</summary>
    public int CoinReward;

    /// <summary>Skip level: the button whose cooldown starts.</summary>
    public ICooldownGate? Cooldown;
}

/// <summary>Raises the screens' button presses on the game bus through one reused event object.</summary>
public static class ScreenButtons
{
    public static void Press(ScreenButton button, bool resetPlayerInput = false, int coinReward = 0, ICooldownGate? cooldown = null) =>
        GameServices.Service<ScreenButtonsService>().Press(button, resetPlayerInput, coinReward, cooldown);
}

/// <summary>The one button-press event of a host, filled and raised again for each press.</summary>
public sealed class ScreenButtonsService
{
    private readonly ScreenButtonPressedEvent _Pressed = new();

    public void Press(ScreenButton button, bool resetPlayerInput, int coinReward, ICooldownGate? cooldown)
    {
        var e = _Pressed;
        e.Button = button;
        e.ResetPlayerInput = resetPlayerInput;
        e.CoinReward = coinReward;
        e.Cooldown = cooldown;
        GlobalObserver.NotifyObservers(e);
        e.Cooldown = null;
    }
}
