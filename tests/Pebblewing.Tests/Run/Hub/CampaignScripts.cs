using System.Globalization;
using Pebblewing.Tests.Desktop;

namespace Pebblewing.Tests.Run.Hub;

/// <summary>
/// The recorded plays of the campaign levels, one input script per level in tests/Pebblewing.Tests/Run/Scripts,
/// made by <see cref="LevelBot"/>. Frame 0 of a script is the first frame after the level's title takes taps.
/// </summary>
internal static class CampaignScripts
{
    /// <summary>Set to 1 to record the scripts again (the bot plays every campaign level and rewrites the files), or to a list of levels ("1,5").</summary>
    public const string RecordVariable = "PEBBLEWING_RECORD_SCRIPTS";

    public static string Folder => Path.Combine(DesktopProcess.RepoRoot, "tests", "Pebblewing.Tests", "Run", "Scripts");

    public static string PathOf(int level) =>
        Path.Combine(Folder, "level-" + level.ToString("D2", CultureInfo.InvariantCulture) + ".txt");

    /// <summary>The levels that have a recorded script, in campaign order.</summary>
    public static IEnumerable<int> Levels()
    {
        for (var level = 1; File.Exists(PathOf(level)); level++)
        {
            yield return level;
        }
    }
}
