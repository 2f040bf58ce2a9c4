using Pebblewing.Framework;
using Pebblewing.Meta;
using ScreenId = Pebblewing.Framework.GameUI;

namespace Pebblewing.Flow;

/// <summary>
/// Where the worn skin's story meets the run: each won level outside the challenges counts for the skin, and once
/// the level-end screen is up the dialogue due for it (in campaign and mini-game play only) shows over it.
/// </summary>
public static class StoryBetweenLevels
{
    /// <summary>A level was won wearing the current skin.</summary>
    public static void CountFinishedLevel() => PassiveNarrativeManager.UpdateFinishedLevelsForSkin(LocalUser.CurrentPlayerSkinKey);

    /// <summary>After the level-end screen showed: the dialogue over it, when one is due for the worn skin.</summary>
    public static void ShowDialogueIfDue()
    {
        if (PebblewingGameManager.GameType is not (GameType.Normal or GameType.MiniGame)
            || GameStateManager.CurrentGameState != GameState.Win
            || !PassiveNarrativeManager.CanShowAvailableNarrative(LocalUser.CurrentPlayerSkinKey))
        {
            return;
        }
        PebblewingGameManager.GameUI?.SwapUI(ScreenId.Gameplay, ScreenId.PassiveNarrative);
    }
}
