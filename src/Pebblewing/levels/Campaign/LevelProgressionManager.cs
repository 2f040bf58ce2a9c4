using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>The campaign's facade. Every operation is neutral while no campaign component is registered.</summary>
public static class LevelProgressionManager
{
    /// <summary>Levels won after the campaign per step of the repeating theme.</summary>
    public const int NEXT_LEVEL_THEME_INCREMENT = 5;

    /// <summary>Preference key of the current campaign level (read by the push-messaging start).</summary>
    public const string CURRENT_CLASSIC_LEVEL_KEY = "PebblewingCurrentClassicLevel";

    private sealed class State
    {
        public LevelProgressionManagerComponent? Manager;
        public bool ShouldPatchDataAfterMinigame;
    }

    private static State S => GameServices.Of<State>();

    private static LevelProgressionManagerComponent? _Manager => S.Manager;

    /// <summary>A renumbering of an older save waits for the end of the mini-game level the player stands on.</summary>
    public static bool ShouldPatchDataAfterMinigame
    {
        get => S.ShouldPatchDataAfterMinigame;
        set => S.ShouldPatchDataAfterMinigame = value;
    }

    public static LevelProgressionManagerComponent? Manager => _Manager;

    public static void SetManager(LevelProgressionManagerComponent? component) => S.Manager = component;

    /// <summary>The level catalogue was rebuilt from a new configuration: the campaign checks its place in it.</summary>
    public static void HandleLevelCatalogueRebuilt() => _Manager?.ClampCampaignPosition("after a configuration change");

    public static int CurrentClassicLevel
    {
        get => _Manager?.CurrentClassicLevel ?? 1;
        set
        {
            if (_Manager != null)
            {
                _Manager.CurrentClassicLevel = value;
            }
        }
    }

    public static bool AllLevelsFinished => _Manager?.AllLevelsFinished ?? false;

    public static int TotalLevelsFinished
    {
        get => _Manager?.TotalLevelsFinished ?? 0;
        set
        {
            if (_Manager != null)
            {
                _Manager.TotalLevelsFinished = value;
            }
        }
    }

    public static bool IsThemesRepeating
    {
        get => _Manager?.IsThemesRepeating ?? false;
        set
        {
            if (_Manager != null)
            {
                _Manager.IsThemesRepeating = value;
            }
        }
    }

    public static int CurrentRepeatLevelThemeIndex
    {
        get => _Manager?.CurrentRepeatLevelThemeIndex ?? 0;
        set
        {
            if (_Manager != null)
            {
                _Manager.CurrentRepeatLevelThemeIndex = value;
            }
        }
    }

    public static int RepeatLevelThemeCounter
    {
        get => _Manager?.RepeatLevelThemeCounter ?? 0;
        set
        {
            if (_Manager != null)
            {
                _Manager.RepeatLevelThemeCounter = value;
            }
        }
    }

    public static IWorldPack? GetCurrentWorldPack() => _Manager?.GetCurrentWorldPack();

    public static void SetNextWorld(bool resetCurrentWorldPack) => _Manager?.SetNextWorld(resetCurrentWorldPack);

    public static int GetNormalizedLevel(IWorldPack? worldPack, int levels) =>
        _Manager?.GetNormalizedLevel(worldPack, levels) ?? levels;

    public static int GetStartingLevel(IWorldPack? worldPack, int levels) =>
        _Manager?.GetStartingLevel(worldPack, levels) ?? levels;

    public static void ProgressRepeatingLevelTheme() => _Manager?.ProgressRepeatingLevelTheme();

    public static void ProgressRepeatingThemeIndex() => _Manager?.ProgressRepeatingThemeIndex();

    public static void StartRepeatingThemes() => _Manager?.StartRepeatingThemes();

    public static void ResetRepeatingThemes() => _Manager?.ResetRepeatingThemes();

    public static void PatchSaveDataAfterMinigameIfNeeded() => _Manager?.PatchSaveDataAfterMinigame();
}

/// <summary>
/// The repeating theme sequence as the campaign's theme counter reads it, handed over by the composition root from
/// the level themes.
/// </summary>
public sealed class CampaignThemeLinks
{
    public CampaignThemeLinks(Func<int> sequenceThemeCount, Func<int> currentThemeIndex)
    {
        SequenceThemeCount = sequenceThemeCount ?? throw new ArgumentNullException(nameof(sequenceThemeCount));
        CurrentThemeIndex = currentThemeIndex ?? throw new ArgumentNullException(nameof(currentThemeIndex));
    }

    /// <summary>The live host's links.</summary>
    public static CampaignThemeLinks Current => GameServices.Service<CampaignThemeLinks>();

    /// <summary>Number of themes in the repeating theme sequence (none until the sequence is loaded).</summary>
    public Func<int> SequenceThemeCount { get; }

    /// <summary>Index of the current theme in the repeating sequence.</summary>
    public Func<int> CurrentThemeIndex { get; }
}
