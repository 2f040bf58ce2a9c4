namespace Pebblewing.Engine.Storage;

/// <summary>Finds (and creates) the folder where the game keeps its files.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "PEBBLEWING_DATA_DIR";
    public const string FolderName = "Pebblewing";

    /// <summary>The override when given, else PEBBLEWING_DATA_DIR, else the user's data directory plus "Pebblewing".</summary>
    public static string Resolve(string? overrideDir)
    {
        var chosen = overrideDir;
        if (string.IsNullOrWhiteSpace(chosen))
        {
            chosen = Environment.GetEnvironmentVariable(EnvironmentVariable);
        }
        if (string.IsNullOrWhiteSpace(chosen))
        {
            var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(baseDir))
            {
                baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            }
            chosen = Path.Combine(baseDir, FolderName);
        }
        var full = Path.GetFullPath(chosen);
        Directory.CreateDirectory(full);
        return full;
    }
}
