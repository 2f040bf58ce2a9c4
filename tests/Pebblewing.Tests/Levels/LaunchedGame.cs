using System.Text;
using Pebblewing.Engine;
using Pebblewing.Engine.Storage;
using Pebblewing.Flow;
using Pebblewing.Framework;
using Pebblewing.Levels;
using Pebblewing.Run;
using Pebblewing.Tests.Harness;
using Pebblewing.Tests.Run.Hub;

namespace Pebblewing.Tests.Levels;

/// <summary>
/// The real game launched headless on a data folder prepared as a returning player's: a save standing on a
/// campaign level (main file and backup) and, when given, a cached configuration reply of this version. The
/// constructor boots and steps until the game scene has built its level (or gives up; see <see cref="ReachedGameScene"/>).
/// </summary>
internal sealed class LaunchedGame : IDisposable
{
    public const int MaxBootFrames = 600;

    public LaunchedGame(int savedLevel, byte[]? cachedReply = null, int maxBootFrames = MaxBootFrames)
    {
        Harness = new GameHarness();
        try
        {
            WindowRunTests.WriteSaveAtLevel(Harness.DataPath, savedLevel);
            if (cachedReply != null)
            {
                File.WriteAllBytes(Paths.ConfigCachePath, cachedReply);
            }
            // The cache belongs to the running version and this is not the first launch.
            Prefs.SetString(LocalConfigFeature.APP_VERSION_PLAYER_PREFS_KEY, Application.Version);
            Prefs.SetString(ApplicationVersionChangeManager.LAST_KNOWN_APPLICATION_VERSION_STRING_KEY, Application.Version);
            ErrorReport.Reported += OnReport;
            Harness.Boot();
            ReachedGameScene = Harness.RunUntil(IsLevelBuilt, maxBootFrames);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public LaunchedGame(int savedLevel, string cachedReply)
        : this(savedLevel, Encoding.UTF8.GetBytes(cachedReply))
    {
    }

    public GameHarness Harness { get; }

    public bool ReachedGameScene { get; }

    /// <summary>Error reports sent since the boot began.</summary>
    public List<string> Reports { get; } = new();

    public LevelPieceSeriesGenerator Generator =>
        (PebblewingGameManager.GameScene is GameSceneManager manager ? GameSceneLevel.Of(manager)?.LevelGenerator : null) ?? throw new InvalidOperationException("no level");

    public static bool IsLevelBuilt() =>
        Scenes.ActiveScene?.Name == PebblewingGame.GameScene
        && PebblewingGameManager.GameScene is GameSceneManager manager
        && GameSceneLevel.Of(manager)?.LevelGenerator is { IsGenerated: true };

    /// <summary>The campaign level in the save record held in memory.</summary>
    public int SavedLevelInMemory => PersistenceManager.GetCurrentSaveFile()!.LevelProgressionData.CurrentClassicLevel;

    /// <summary>Quits as the desktop does (writes finish), then reads the campaign level of both save files.</summary>
    public (int Main, int Backup) QuitAndReadSavedLevels()
    {
        Harness.Host.Shutdown();
        var folder = Path.Combine(Harness.DataPath, PersistenceManager.PERSISTENT_DATA_FOLDER);
        var main = Path.Combine(folder, PersistenceManagerComponent.DefaultSaveFileName);
        return (Read(main), Read(main + ".bak"));

        static int Read(string path) =>
            SaveFileLoader.Decode(File.ReadAllText(path))?.LevelProgressionData.CurrentClassicLevel
            ?? throw new InvalidOperationException(path + " does not read");
    }

    public void Dispose()
    {
        ErrorReport.Reported -= OnReport;
        Harness.Dispose();
    }

    private void OnReport(string text) => Reports.Add(text);
}
