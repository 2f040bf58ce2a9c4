using System.Collections;
using Pebblewing.Engine;
using Pebblewing.Framework;

namespace Pebblewing.Levels;

/// <summary>Holds the theme catalogue from start-up on and hands it to <see cref="LevelThemesDatabaseManager"/>.</summary>
public sealed class LevelThemesDatabaseManagerComponent : Behaviour, IGameManagerInitialisationComponent
{
    private ThemeObjectDatabase? _LevelThemesDatabase;

    /// <summary>The catalogue; the packaged themes unless one was set before start-up.</summary>
    public ThemeObjectDatabase? LevelThemesDatabase
    {
        get => _LevelThemesDatabase;
        set => _LevelThemesDatabase = value;
    }

    public IEnumerator InitialiseComponent()
    {
        _LevelThemesDatabase ??= ThemeLibrary.CreateDatabase();
        LevelThemesDatabaseManager.SetManager(this);
        yield break;
    }

    protected override void OnDestroy() => LevelThemesDatabaseManager.Unregister(this);
}

/// <summary>Finds themes in the catalogue; none while the catalogue component is absent.</summary>
public static class LevelThemesDatabaseManager
{
    private sealed class State
    {
        public readonly ComponentSlot<LevelThemesDatabaseManagerComponent> Manager = new();
    }

    private static State S => GameServices.Of<State>();

    public static void SetManager(LevelThemesDatabaseManagerComponent? manager) => S.Manager.Set(manager);

    public static void Unregister(LevelThemesDatabaseManagerComponent manager) => S.Manager.Release(manager);

    public static ThemeObjectDatabase? Database => S.Manager.Get()?.LevelThemesDatabase;

    public static LevelTheme? Find(string? key) => S.Manager.Get()?.LevelThemesDatabase?.Find(key);

    public static void Clear() => S.Manager.Get()?.LevelThemesDatabase?.Clear();
}

/// <summary>
/// Chooses the theme at each level start (order 62, after the campaign has loaded): the current world's theme during
/// the campaign, a random one of the repeating sequence after it.
/// </summary>
public sealed class LevelThemeUpdateComponent : Behaviour, IGameManagerInitialisationComponent, IGameManagerInitializationOrder
{
    private LevelThemeSequence? _RepeatingLevelThemeSequence;

    public int InitializationOrder => (int)InitializationOrderList.LevelTheme;

    /// <summary>The themes repeated after the campaign; every packaged theme, in world order, unless set before start-up.</summary>
    public LevelThemeSequence? RepeatingLevelThemeSequence
    {
        get => _RepeatingLevelThemeSequence;
        set => _RepeatingLevelThemeSequence = value;
    }

    public IEnumerator InitialiseComponent()
    {
        _RepeatingLevelThemeSequence ??= new LevelThemeSequence(ThemeLibrary.CreateDatabase());
        LevelThemeUpdateManager.SetManager(this);
        LevelThemeManager.RegisterRepeatingThemeSequence(_RepeatingLevelThemeSequence);
        yield break;
    }

    protected override void OnDestroy() => LevelThemeUpdateManager.Unregister(this);

    public void UpdateThemeOnLevelStart()
    {
        if (LevelProgressionManager.AllLevelsFinished)
        {
            LevelThemeManager.UpdateToThemeForLevel(LevelProgressionManager.CurrentClassicLevel);
            return;
        }
        LevelProgressionManager.ResetRepeatingThemes();
        var key = LevelProgressionManager.GetCurrentWorldPack()?.GetThemeID();
        LevelThemeManager.UpdateTheme(LevelThemesDatabaseManager.Find(key));
    }
}

/// <summary>Runs the level-start theme step; nothing while its component is absent.</summary>
public static class LevelThemeUpdateManager
{
    private sealed class State
    {
        public readonly ComponentSlot<LevelThemeUpdateComponent> Manager = new();
    }

    private static State S => GameServices.Of<State>();

    public static void SetManager(LevelThemeUpdateComponent? manager) => S.Manager.Set(manager);

    public static void Unregister(LevelThemeUpdateComponent manager) => S.Manager.Release(manager);

    public static void UpdateLevelThemeOnStart() => S.Manager.Get()?.UpdateThemeOnLevelStart();

    /// <summary>The themes repeated after the campaign; none while the component is absent.</summary>
    public static LevelThemeSequence? Sequence => S.Manager.Get()?.RepeatingLevelThemeSequence;
}
