using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Skins;

namespace Pebblewing.Meta;

/// <summary>
/// The house at a level's start: put where the level's house stands (so the bird's start is at its door), shown
/// unless the first-level tutorial is up, dressed in the equipped house skin when the run starts at the level's
/// beginning or in the checkpoint hut when it resumes at a checkpoint, and, once it shows, the title told so.
/// </summary>
public static class HouseLevelStart
{
    public const string CHECKPOINT_HOUSE_SKIN_ID = "house.checkpoint";

    private static HouseLevelStartService Service => GameServices.Service<HouseLevelStartService>();

    /// <summary>
    /// Gives the house's slot to the gameplay display and follows the level loads that the challenge and mini-game
    /// scenes announce (the game scene runs <see cref="SetupHouseDisplayOnLevelStart(BaseSceneManager)"/> as a step).
    /// </summary>
    internal static void Attach(HouseProgressionManagerComponent manager) => Service.Attach(manager);

    /// <summary>The game scene's step, once its level is built.</summary>
    public static void SetupHouseDisplayOnLevelStart(BaseSceneManager manager)
    {
        var level = manager?.LevelGeneratorObject?.GetComponent<LevelBaseScript>();
        SetupHouseDisplayOnLevelStart(LevelPieceSeriesGenerator.LevelStartPosition, level);
    }

    /// <summary>Where the house stands: the level's own house spot when it has one, else with its door at the bird's start.</summary>
    public static Vector2 HousePosition(Vector2 birdStart, LevelBaseScript? level) =>
        level != null && level.BirdhouseBasePosition != Vector2.Zero
            ? level.BirdhouseBasePosition
            : new Vector2(birdStart.X, birdStart.Y - HouseTemplates.BirdStandHeight);

    /// <summary>
    /// True in the challenge runs, otherwise when the run starts at the level's beginning (where the growing house
    /// stands); a run resumed at a checkpoint shows the checkpoint hut.
    /// </summary>
    public static bool IsHouseEnabled =>
        GameStateManager.CurrentGameType is GameType.DailyChallenge or GameType.LiveEventChallenge
        || PersistenceManager.GetCurrentSaveFile()?.LevelProgressionData.CurrentLevelCheckpointIndex is null or 0;

    /// <summary>The house skin of a level start: the equipped one (the growing house by default), or the checkpoint hut.</summary>
    public static string HouseSkinKey(bool isHouseEnabled)
    {
        if (!isHouseEnabled)
        {
            return CHECKPOINT_HOUSE_SKIN_ID;
        }
        var equipped = PersistenceManager.GetCurrentSaveFile()?.SkinProgressionData.CurrentHouseSkin;
        return HouseProgressionManager.FindHouseSkin(equipped) != null ? equipped! : SkinProgressionData.PROGRESSING_HOUSE_SKIN_ID;
    }

    public static void SetupHouseDisplayOnLevelStart(Vector2 birdStart, LevelBaseScript? level) => Service.SetupHouseDisplayOnLevelStart(birdStart, level);
}

/// <summary>
/// The host's house at level starts: the level loads it follows, and the house skin it waits for before the title's
/// house controls are told.
/// </summary>
public sealed class HouseLevelStartService
{
    // Made once per host, so the bus and the house of each host hold handlers of their own.
    private readonly Action<LevelLoadedEvent> _OnLevelLoaded;
    private readonly Action _OnHouseLoaded;
    private Action<Scene>? _OnSceneLoaded;
    private bool _FollowsLevelLoads;
    private HouseProgressionManagerComponent? _Waiting;
    private bool _IsHouseEnabled;

    public HouseLevelStartService()
    {
        _OnLevelLoaded = e => SetupHouseDisplayOnLevelStart(e.StartPosition, null);
        _OnHouseLoaded = HouseLoaded;
    }

    public void Attach(HouseProgressionManagerComponent manager)
    {
        if (GameplayManagerComponent.InstanceOrNull is { } gameplay && manager.Display != null)
        {
            gameplay.HouseDisplay = manager.Display.SceneObject;
        }
        if (!_FollowsLevelLoads)
        {
            _FollowsLevelLoads = true;
            GlobalObserver.AddObserver(_OnLevelLoaded);
        }
        if (_OnSceneLoaded == null)
        {
            // The house lives on between scenes; the rooms inside it are no place to see it standing.
            _OnSceneLoaded = static scene =>
            {
                if (scene.Name == SceneNames.Interior)
                {
                    GameplayManagerComponent.InstanceOrNull?.EnableHouseDisplay(false);
                }
            };
            Scenes.SceneLoaded += _OnSceneLoaded;
        }
    }

    public void SetupHouseDisplayOnLevelStart(Vector2 birdStart, LevelBaseScript? level)
    {
        var manager = HouseProgressionManager.Manager;
        var gameplay = GameplayManagerComponent.InstanceOrNull;
        if (manager?.Display == null || gameplay == null)
        {
            return;
        }
        manager.Display.SceneObject.Transform.Position = HouseLevelStart.HousePosition(birdStart, level);
        // The first level's hint is up, or comes up at this load: the bird stands alone.
        if (BasicsTutorialManager.IsShowingTutorial || BasicsTutorialManager.Manager?.WillTutorialShow() == true)
        {
            gameplay.EnableHouseDisplay(false);
            return;
        }
        gameplay.EnableHouseDisplay(true);
        var enabled = HouseLevelStart.IsHouseEnabled;
        var key = HouseLevelStart.HouseSkinKey(enabled);
        StopWaiting();
        if (!gameplay.NeedToLoadHouseAsset(key) && manager.HouseSkinFinishedLoading)
        {
            // Shown already: the tier may have risen since (a room completed).
            manager.UpdateHouseProgress();
            SetupUIOnHouseSkinLoaded(enabled);
            return;
        }
        _IsHouseEnabled = enabled;
        _Waiting = manager;
        manager.HouseSkinLoadingFinished += _OnHouseLoaded;
        gameplay.ChangeHouseSkin(key);
    }

    private void HouseLoaded()
    {
        StopWaiting();
        SetupUIOnHouseSkinLoaded(_IsHouseEnabled);
    }

    private void StopWaiting()
    {
        if (_Waiting != null)
        {
            _Waiting.HouseSkinLoadingFinished -= _OnHouseLoaded;
        }
        _Waiting = null;
    }

    // The title's house controls follow the house that has just shown.
    private static void SetupUIOnHouseSkinLoaded(bool isHouseEnabled) => TitleHouseControls.Current?.HandleHouseSkinLoadingFinished(isHouseEnabled);
}
