using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Skins;

namespace Pebblewing.Flow;

/// <summary>
/// The long-lived parts of a run, placed under the game manager so they start up in order and outlive scene
/// loads: the save record, the level catalogue and the campaign, touch input, the three egg pools, the bird and its display.
/// A part that is already there (its owner added it) is not added twice.
/// </summary>
public static class RunStartup
{
    /// <summary>Copies each egg pool makes at start-up; an empty pool makes one more when asked.</summary>
    public const int EggPoolInitialAmount = 40;

    /// <summary>Most idle copies a pool keeps.</summary>
    public const int EggPoolMaxAmount = 80;

    public const int SpecialEggPoolAmount = 4;

    public const int OrderedEggPoolAmount = 8;

    /// <summary>Where the bird waits until the first level places it.</summary>
    public static readonly Vector2 ParkedBirdPosition = new(-6f, 0.46f);

    /// <summary>Adds the run's start-up components under <paramref name="gameManager"/>.</summary>
    public static void AddTo(SceneObject gameManager)
    {
        ArgumentNullException.ThrowIfNull(gameManager);
        AddIfMissing<PersistenceManagerComponent>(gameManager);
        AddIfMissing<ApplicationVersionChangeManager>(gameManager);
        AddIfMissing<LevelInfoDatabaseManagerComponent>(gameManager);
        AddIfMissing<LevelProgressionManagerComponent>(gameManager);
        AddIfMissing<InputManagerComponent>(gameManager);
        AddIfMissing<GameplayManagerComponent>(gameManager);
        if (gameManager.GetComponentInChildren<EggPoolManagerComponent>(true) == null)
        {
            var speed = new FloatVariable { Value = 5f };
            var gravity = new FloatVariable { Value = 1f };
            EggPrefab.CreatePool(gameManager, EggType.Normal, EggPoolInitialAmount, EggPoolMaxAmount, true, speed, gravity);
            EggPrefab.CreatePool(gameManager, EggType.SpecialEgg, SpecialEggPoolAmount, SpecialEggPoolAmount, true, speed, gravity);
            EggPrefab.CreatePool(gameManager, EggType.OrderedEgg, OrderedEggPoolAmount, OrderedEggPoolAmount, true, speed, gravity);
        }
        if (gameManager.GetComponentInChildren<PlayerController>(true) == null)
        {
            BirdPrefab.Create(gameManager, ParkedBirdPosition);
        }
    }

    private static void AddIfMissing<T>(SceneObject gameManager)
        where T : Behaviour, new()
    {
        if (gameManager.GetComponentInChildren<T>(true) == null)
        {
            new SceneObject(typeof(T).Name, gameManager).AddComponent<T>();
        }
    }
}
