using System.Numerics;
using Pebblewing.Engine;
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

    private sealed class State
    {
        public Action<LevelLoadedEvent>? OnLevelLoaded;
        public Action<Scene>? OnSceneLoaded;
        public Action? OnHouseLoaded;
        public HouseProgressionManagerComponent? Waiting;
        public bool IsHouseEnabled;

        // Bound to this host's state, so the bus of each host holds a handler of its own (a lambda without
        // captures would be one object shared by every host).
        public void LevelLoaded(LevelLoadedEvent e) => SetupHouseDisplayOnLevelStart(e.StartPosition, null);
    }

    private static State S => GameServices.Of<State>();

    /// <summary>
    /// Gives the house's slot to the gameplay display and follows the level loads that the challenge and mini-game
    /// scenes announce (the game scene runs <see cref="SetupHouseDisplayOnLevelStart(BaseSceneManager)"/> as a step).
    /// </summary>
    internal static void Attach(HouseProgressionManagerComponent manager)
    {
        if (GameplayManagerComponent.InstanceOrNull is { } gameplay && manager.Display != null)
        {
            gameplay.HouseDisplay = manager.Display.SceneObject;
        }
        var s = S;
        if (s.OnLevelLoaded == null)
        {
            s.OnLevelLoaded = s.LevelLoaded;
            GlobalObserver.AddObserver(s.OnLevelLoaded);
        }
        if (s.OnSceneLoaded == null)
        {
            // The house lives on between scenes; the rooms inside it are no place to see it standing.
            s.OnSceneLoaded = static scene =>
            {
                if (scene.Name == SceneNames.Interior)
                {
                    GameplayManagerComponent.InstanceOrNull?.EnableHouseDisplay(false);
                }
            };
            Scenes.SceneLoaded += s.OnSceneLoaded;
        }
    }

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

    public static void SetupHouseDisplayOnLevelStart(Vector2 birdStart, LevelBaseScript? level)
    {
        var manager = HouseProgressionManager.Manager;
        var gameplay = GameplayManagerComponent.InstanceOrNull;
        if (manager?.Display == null || gameplay == null)
        {
            return;
        }
        manager.Display.SceneObject.Transform.Position = HousePosition(birdStart, level);
        // The first level's hint is up, or comes up at this load: the bird stands alone.
        if (BasicsTutorialManager.IsShowingTutorial || BasicsTutorialManager.Manager?.WillTutorialShow() == true)
        {
            gameplay.EnableHouseDisplay(false);
            return;
        }
        gameplay.EnableHouseDisplay(true);
        var enabled = IsHouseEnabled;
        var key = HouseSkinKey(enabled);
        var s = S;
        StopWaiting(s);
        if (!gameplay.NeedToLoadHouseAsset(key) && manager.HouseSkinFinishedLoading)
        {
            // Shown already: the tier may have risen since (a room completed).
            manager.UpdateHouseProgress();
            SetupUIOnHouseSkinLoaded(enabled);
            return;
        }
        s.IsHouseEnabled = enabled;
        s.OnHouseLoaded ??= static () =>
        {
            var state = S;
            StopWaiting(state);
            SetupUIOnHouseSkinLoaded(state.IsHouseEnabled);
        };
        s.Waiting = manager;
        manager.HouseSkinLoadingFinished += s.OnHouseLoaded;
        gameplay.ChangeHouseSkin(key);
    }

    private static void StopWaiting(State s)
    {
        if (s.Waiting != null && s.OnHouseLoaded != null)
        {
            s.Waiting.HouseSkinLoadingFinished -= s.OnHouseLoaded;
        }
        s.Waiting = null;
    }

    // The title's house controls follow the house that has just shown.
    private static void SetupUIOnHouseSkinLoaded(bool isHouseEnabled) => TitleHouseControls.Current?.HandleHouseSkinLoadingFinished(isHouseEnabled);
}
