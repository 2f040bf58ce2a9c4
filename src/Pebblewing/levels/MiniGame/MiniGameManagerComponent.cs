using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>
/// The mini-game rule, started with the game (no order of its own): which level is a mini-game, and the save flag
/// of the current world's won mini-game. Mini-games are switched by the configuration's <c>EnableFeatures.MiniGames</c>.
/// </summary>
public sealed class MiniGameManagerComponent : Behaviour, IGameManagerInitialisationComponent, IMiniGameManager
{
    /// <summary>After the campaign, every level whose count of finished levels plus one is a multiple of this is a mini-game.</summary>
    public const int MiniGameInterval = 5;

    public IEnumerator InitialiseComponent()
    {
        MiniGameManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MiniGameManager.Manager, this))
        {
            MiniGameManager.SetManager(null);
        }
    }

    public bool IsEnable => SharedAppConfig.LocalConfig?.EnableFeatures?.MiniGames == true;

    /// <summary>
    /// After the campaign: the level about to be played is a mini-game when the finished levels plus it make a
    /// multiple of five. During the campaign: the catalogue row of the current level says (no row: not one).
    /// </summary>
    public bool IsNextLevelMinigame
    {
        get
        {
            if (LevelProgressionManager.AllLevelsFinished)
            {
                return IsMiniGameAfterCampaign(LevelProgressionManager.TotalLevelsFinished);
            }
            return LevelInfoDatabaseManager.GetLevelInfoWithOrder(LevelProgressionManager.CurrentClassicLevel)?.IsMiniGame == true;
        }
    }

    /// <summary>The rule after the campaign, from the count of levels finished so far.</summary>
    public static bool IsMiniGameAfterCampaign(int totalLevelsFinished) => ((long)totalLevelsFinished + 1) % MiniGameInterval == 0;

    public bool DidFinishMinigameForCurrentWorld
    {
        get => PersistenceManager.GetCurrentSaveFile() != null && LocalUser.DidFinishMinigameInCurrentWorld;
        set
        {
            if (PersistenceManager.GetCurrentSaveFile() == null)
            {
                return;
            }
            LocalUser.DidFinishMinigameInCurrentWorld = value;
            LocalUser.ApplyChanges();
        }
    }

    /// <summary>A move past the current world pack's last level forgets that world's won mini-game.</summary>
    public void HandleWillSkipLevel(int level)
    {
        var pack = LevelProgressionManager.GetCurrentWorldPack();
        if (pack != null && pack.GetLevelRangeMax() < level)
        {
            MiniGameManager.SetDidFinishMinigameForCurrentWorld(false);
        }
    }
}
