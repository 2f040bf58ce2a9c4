using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>The campaign's facade. Every operation is neutral while no campaign component is registered.</summary>
public static class LevelProgressionManager
{
    /// <summary>Levels won after the campaign per step of the repeating theme.</summary>
    public const int NEXT_LEVEL_THEME_INCREMENT = 5;

    /// <summary>Preference key of the current campaign level (read by the push-messaging start).</summary>
    public const string CURRENT_CLASSIC_LEVEL_KEY = "PebblewingCurrentClassicLevel";

    private static LevelProgressionService Service => GameServices.Service<LevelProgressionService>();

    /// <summary>A renumbering of an older save waits for the end of the mini-game level the player stands on.</summary>
    public static bool ShouldPatchDataAfterMinigame
    {
        get => Service.ShouldPatchDataAfterMinigame;
        set => Service.ShouldPatchDataAfterMinigame = value;
    }

    public static LevelProgressionManagerComponent? Manager => Service.Manager;

    public static void SetManager(LevelProgressionManagerComponent? component) => Service.SetManager(component);

    /// <summary>The level catalogue was rebuilt from a new configuration: the campaign checks its place in it.</summary>
    public static void HandleLevelCatalogueRebuilt() => Service.HandleLevelCatalogueRebuilt();

    public static int CurrentClassicLevel
    {
        get => Service.CurrentClassicLevel;
        set => Service.CurrentClassicLevel = value;
    }

    public static bool AllLevelsFinished => Service.AllLevelsFinished;

    public static int TotalLevelsFinished
    {
        get => Service.TotalLevelsFinished;
        set => Service.TotalLevelsFinished = value;
    }

    public static bool IsThemesRepeating
    {
        get => Service.IsThemesRepeating;
        set => Service.IsThemesRepeating = value;
    }

    public static int CurrentRepeatLevelThemeIndex
    {
        get => Service.CurrentRepeatLevelThemeIndex;
        set => Service.CurrentRepeatLevelThemeIndex = value;
    }

    public static int RepeatLevelThemeCounter
    {
        get => Service.RepeatLevelThemeCounter;
        set => Service.RepeatLevelThemeCounter = value;
    }

    public static IWorldPack? GetCurrentWorldPack() => Service.GetCurrentWorldPack();

    public static void SetNextWorld(bool resetCurrentWorldPack) => Service.SetNextWorld(resetCurrentWorldPack);

    public static int GetNormalizedLevel(IWorldPack? worldPack, int levels) => Service.GetNormalizedLevel(worldPack, levels);

    public static int GetStartingLevel(IWorldPack? worldPack, int levels) => Service.GetStartingLevel(worldPack, levels);

    public static void ProgressRepeatingLevelTheme() => Service.ProgressRepeatingLevelTheme();

    public static void ProgressRepeatingThemeIndex() => Service.ProgressRepeatingThemeIndex();

    public static void StartRepeatingThemes() => Service.StartRepeatingThemes();

    public static void ResetRepeatingThemes() => Service.ResetRepeatingThemes();

    public static void PatchSaveDataAfterMinigameIfNeeded() => Service.PatchSaveDataAfterMinigameIfNeeded();
}

/// <summary>
/// The host's campaign: the registered campaign component, which every question goes to, and the renumbering that
/// waits for a mini-game's end. Every operation is neutral while no campaign component is registered.
/// </summary>
public sealed class LevelProgressionService
{
    private LevelProgressionManagerComponent? _Manager;

    /// <summary>A renumbering of an older save waits for the end of the mini-game level the player stands on.</summary>
    public bool ShouldPatchDataAfterMinigame { get; set; }

    public LevelProgressionManagerComponent? Manager => _Manager;

    public void SetManager(LevelProgressionManagerComponent? component) => _Manager = component;

    /// <summary>The level catalogue was rebuilt from a new configuration: the campaign checks its place in it.</summary>
    public void HandleLevelCatalogueRebuilt() => _Manager?.ClampCampaignPosition("after a configuration change");

    public int CurrentClassicLevel
    {
        get => _Manager?.CurrentClassicLevel ?? 1;
        set => _Manager?.CurrentClassicLevel = value;
    }

    public bool AllLevelsFinished => _Manager?.AllLevelsFinished ?? false;

    public int TotalLevelsFinished
    {
        get => _Manager?.TotalLevelsFinished ?? 0;
        set => _Manager?.TotalLevelsFinished = value;
    }

    public bool IsThemesRepeating
    {
        get => _Manager?.IsThemesRepeating ?? false;
        set => _Manager?.IsThemesRepeating = value;
    }

    public int CurrentRepeatLevelThemeIndex
    {
        get => _Manager?.CurrentRepeatLevelThemeIndex ?? 0;
        set => _Manager?.CurrentRepeatLevelThemeIndex = value;
    }

    public int RepeatLevelThemeCounter
    {
        get => _Manager?.RepeatLevelThemeCounter ?? 0;
        set => _Manager?.RepeatLevelThemeCounter = value;
    }

    public IWorldPack? GetCurrentWorldPack() => _Manager?.GetCurrentWorldPack();

    public void SetNextWorld(bool resetCurrentWorldPack) => _Manager?.SetNextWorld(resetCurrentWorldPack);

    public int GetNormalizedLevel(IWorldPack? worldPack, int levels) =>
        _Manager?.GetNormalizedLevel(worldPack, levels) ?? levels;

    public int GetStartingLevel(IWorldPack? worldPack, int levels) =>
        _Manager?.GetStartingLevel(worldPack, levels) ?? levels;

    public void ProgressRepeatingLevelTheme() => _Manager?.ProgressRepeatingLevelTheme();

    public void ProgressRepeatingThemeIndex() => _Manager?.ProgressRepeatingThemeIndex();

    public void StartRepeatingThemes() => _Manager?.StartRepeatingThemes();

    public void ResetRepeatingThemes() => _Manager?.ResetRepeatingThemes();

    public void PatchSaveDataAfterMinigameIfNeeded() => _Manager?.PatchSaveDataAfterMinigame();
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
