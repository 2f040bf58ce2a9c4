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
    private static LevelThemeDatabaseService Service => GameServices.Service<LevelThemeDatabaseService>();

    public static void SetManager(LevelThemesDatabaseManagerComponent? manager) => Service.SetManager(manager);

    public static void Unregister(LevelThemesDatabaseManagerComponent manager) => Service.Unregister(manager);

    public static ThemeObjectDatabase? Database => Service.Database;

    public static LevelTheme? Find(string? key) => Service.Find(key);

    public static void Clear() => Service.Clear();
}

/// <summary>The host's theme catalogue, as its start-up component holds it; none while the component is absent.</summary>
public sealed class LevelThemeDatabaseService
{
    private readonly ComponentSlot<LevelThemesDatabaseManagerComponent> _Manager = new();

    public void SetManager(LevelThemesDatabaseManagerComponent? manager) => _Manager.Set(manager);

    public void Unregister(LevelThemesDatabaseManagerComponent manager) => _Manager.Release(manager);

    public ThemeObjectDatabase? Database => _Manager.Get()?.LevelThemesDatabase;

    public LevelTheme? Find(string? key) => Database?.Find(key);

    public void Clear() => Database?.Clear();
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
    private static LevelThemeUpdateService Service => GameServices.Service<LevelThemeUpdateService>();

    public static void SetManager(LevelThemeUpdateComponent? manager) => Service.SetManager(manager);

    public static void Unregister(LevelThemeUpdateComponent manager) => Service.Unregister(manager);

    public static void UpdateLevelThemeOnStart() => Service.UpdateLevelThemeOnStart();

    /// <summary>The themes repeated after the campaign; none while the component is absent.</summary>
    public static LevelThemeSequence? Sequence => Service.Sequence;
}

/// <summary>The host's level-start theme step, as its start-up component runs it; nothing while the component is absent.</summary>
public sealed class LevelThemeUpdateService
{
    private readonly ComponentSlot<LevelThemeUpdateComponent> _Manager = new();

    public void SetManager(LevelThemeUpdateComponent? manager) => _Manager.Set(manager);

    public void Unregister(LevelThemeUpdateComponent manager) => _Manager.Release(manager);

    public void UpdateLevelThemeOnStart() => _Manager.Get()?.UpdateThemeOnLevelStart();

    /// <summary>The themes repeated after the campaign; none while the component is absent.</summary>
    public LevelThemeSequence? Sequence => _Manager.Get()?.RepeatingLevelThemeSequence;
}
