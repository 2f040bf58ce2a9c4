using Pebblewing.Levels;

namespace Pebblewing.Tests.Levels;

/// <summary>A mini-game component stand-in that records what the campaign tells it.</summary>
internal sealed class FakeMiniGames : IMiniGameManager
{
    public bool IsEnable { get; set; } = true;
    public bool IsNextLevelMinigame { get; set; }
    public bool DidFinishMinigameForCurrentWorld { get; set; } = true;

    /// <summary>Each skip notice with the campaign level current when it came.</summary>
    public readonly List<(int Level, int CampaignLevelThen)> Skips = new();

    public void HandleWillSkipLevel(int level) => Skips.Add((level, LevelProgressionManager.CurrentClassicLevel));
}
