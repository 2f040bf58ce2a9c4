namespace Pebblewing.Framework;

/// <summary>Small file-system helpers over the persistent data folder.</summary>
public static class FileUtils
{
    public static string GetRootDirectory() => Application.PersistentDataPath;

    public static bool IsFileExist(string path) => File.Exists(path);

    public static bool IsDirectoryExist(string path) => Directory.Exists(path);

    /// <summary>Creates the folder of a file path when it does not exist.</summary>
    public static void CreateDirectory(string filePath)
    {
        var folder = GetDirectoryName(filePath);
        if (folder.Length > 0 && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>
    /// The folder part of a path. (Cutting every occurrence of the file name out of the text would also
    /// cut it out of a folder name that contains it, so the path is split properly.)
    /// </summary>
    public static string GetDirectoryName(string path) => Path.GetDirectoryName(path) ?? string.Empty;

    /// <summary>The folder's files; an empty list on any error.</summary>
    public static List<string> GetFiles(string folder)
    {
        try
        {
            return new List<string>(Directory.GetFiles(folder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new List<string>();
        }
    }

    /// <summary>Deletes a file and tells the callback whether it worked, with the error when it did not.</summary>
    public static void Delete(string path, Action<bool, Exception?>? callback = null)
    {
        try
        {
            File.Delete(path);
            callback?.Invoke(true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            callback?.Invoke(false, e);
        }
    }
}

/// <summary>The second set of file helpers: errors are logged and answered with null or false.</summary>
public static class FileUtility
{
    public static string GetRootDirectory() => FileUtils.GetRootDirectory();

    public static string[]? GetFiles(string folder)
    {
        try
        {
            return Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Verbose(nameof(FileUtility), e.Message, "red");
            return null;
        }
    }

    public static string GetDirectoryName(string path) => FileUtils.GetDirectoryName(path);

    public static void CreateDirectory(string filePath) => FileUtils.CreateDirectory(filePath);

    public static bool IsFileExist(string path) => File.Exists(path);

    public static bool Delete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Verbose(nameof(FileUtility), e.Message, "red");
            return false;
        }
    }
}

/// <summary>Well-known paths of the persistent data folder.</summary>
public static class Paths
{
    public const string ErrorDirectoryCacheName = "Errors";
    public const string CrashDirectoryCacheName = "Crashes";

    public static string RootDirectory => FileUtils.GetRootDirectory();

    public static string Combine(string folder, string fileName) => Path.Combine(folder, fileName);

    /// <summary>The cached reply of the main remote-configuration channel.</summary>
    public static string ConfigCachePath => Combine(RootDirectory, "baboy");

    public static string AppUpdateConfigCachePath => Combine(RootDirectory, "TamarackAppUpdate");

    public static string CrossPromoConfigCachePath => Combine(RootDirectory, "CrossPromo");
}
