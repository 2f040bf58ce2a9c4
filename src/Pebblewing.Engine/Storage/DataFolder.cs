namespace Pebblewing.Engine.Storage;

/// <summary>Where the data folder's choice came from.</summary>
public enum DataFolderSource
{
    /// <summary>The caller's override (the desktop's --data-dir).</summary>
    Override,

    /// <summary>The caller's environment variable.</summary>
    Environment,

    /// <summary>The user's data directory plus the caller's folder name.</summary>
    Default,
}

/// <summary>A data folder that cannot be used: which folder (in full), where it came from, and why.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string folder, DataFolderSource chosenBy, string reason, Exception? inner = null)
        : base($"cannot use the data folder '{folder}': {reason}", inner)
    {
        Folder = folder;
        ChosenBy = chosenBy;
        Reason = reason;
    }

    public string Folder { get; }

    public DataFolderSource ChosenBy { get; }

    public string Reason { get; }
}

/// <summary>Finds, checks and creates the folder where a game keeps its files. The game's identity comes from the caller.</summary>
public static class DataFolder
{
    // Folders of the system itself (and the folders that hold other people's homes or mounts): a data folder there
    // would scatter the player's files among the system's, or be refused half-way by the system.
    private static readonly string[] _SystemFolders =
    [
        "/", "/bin", "/boot", "/dev", "/etc", "/home", "/lib", "/lib32", "/lib64", "/libx32", "/media", "/mnt",
        "/opt", "/proc", "/run", "/sbin", "/srv", "/sys", "/tmp", "/usr", "/var",
    ];

    // Pseudo file systems and system trees: nothing below them is a place for a game's files.
    private static readonly string[] _SystemTrees = ["/proc", "/sys", "/dev", "/boot", "/etc", "/usr", "/bin", "/sbin", "/lib", "/lib32", "/lib64", "/libx32"];

    // Folders whose direct children are the system's own (e.g. /var/lib, /run/user).
    private static readonly string[] _SystemParents = ["/var", "/run"];

    /// <summary>
    /// The <paramref name="overrideDir"/> when given, else the folder in the <paramref name="environmentVariable"/>,
    /// else the user's data directory plus <paramref name="folderName"/>; checked and created. Throws
    /// <see cref="DataFolderException"/> naming the full folder when it is a system folder, the home folder itself,
    /// or cannot be created.
    /// </summary>
    public static string Resolve(string? overrideDir, string folderName, string environmentVariable)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        ArgumentException.ThrowIfNullOrWhiteSpace(environmentVariable);
        var (chosen, source) = Choose(overrideDir, folderName, environmentVariable);
        string full;
        try
        {
            full = Path.GetFullPath(chosen);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            throw new DataFolderException(chosen, source, e.Message, e);
        }
        var refusal = Refusal(full);
        if (refusal != null)
        {
            throw new DataFolderException(full, source, refusal);
        }
        try
        {
            Directory.CreateDirectory(full);
            // A link to a system folder is refused like the folder itself.
            if (new DirectoryInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                var targetRefusal = Refusal(Path.GetFullPath(target.FullName));
                if (targetRefusal != null)
                {
                    throw new DataFolderException(full, source, $"it leads to '{target.FullName}', and {targetRefusal}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            && e is not DataFolderException)
        {
            throw new DataFolderException(full, source, e.Message, e);
        }
        return full;
    }

    /// <summary>The folder that would be chosen (not checked, not created) and where it came from.</summary>
    public static (string Folder, DataFolderSource Source) Choose(string? overrideDir, string folderName, string environmentVariable)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return (overrideDir, DataFolderSource.Override);
        }
        var fromEnvironment = System.Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return (fromEnvironment, DataFolderSource.Environment);
        }
        var baseDir = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData, System.Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return (Path.Combine(baseDir, folderName), DataFolderSource.Default);
    }

    /// <summary>Why <paramref name="fullPath"/> cannot be a data folder, or null when it can.</summary>
    public static string? Refusal(string fullPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullPath);
        var path = Trim(fullPath);
        var home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home) && string.Equals(path, Trim(Path.GetFullPath(home)), PathComparison))
        {
            return "it is your home folder itself; use a folder inside it";
        }
        if (OperatingSystem.IsWindows())
        {
            return WindowsRefusal(path);
        }
        foreach (var system in _SystemFolders)
        {
            if (string.Equals(path, system, StringComparison.Ordinal))
            {
                return "it is a system folder; use a folder of your own";
            }
        }
        foreach (var tree in _SystemTrees)
        {
            if (path.StartsWith(tree + "/", StringComparison.Ordinal) && !IsLocalShare(path))
            {
                return $"it is inside the system folder '{tree}'; use a folder of your own";
            }
        }
        foreach (var parent in _SystemParents)
        {
            if (string.Equals(Path.GetDirectoryName(path), parent, StringComparison.Ordinal))
            {
                return "it is a system folder; use a folder of your own";
            }
        }
        return null;
    }

    // /usr/local is the one place under /usr that belongs to the machine's owner.
    private static bool IsLocalShare(string path) =>
        path.StartsWith("/usr/local/", StringComparison.Ordinal) && path.Length > "/usr/local/".Length
        && !string.Equals(Path.GetDirectoryName(path), "/usr/local", StringComparison.Ordinal);

    private static string? WindowsRefusal(string path)
    {
        if (string.Equals(Path.GetPathRoot(path)?.TrimEnd('\\', '/'), path, PathComparison))
        {
            return "it is the root of a drive; use a folder of your own";
        }
        foreach (var special in new[]
        {
            System.Environment.SpecialFolder.Windows, System.Environment.SpecialFolder.System,
            System.Environment.SpecialFolder.ProgramFiles, System.Environment.SpecialFolder.ProgramFilesX86,
        })
        {
            var folder = System.Environment.GetFolderPath(special);
            if (!string.IsNullOrEmpty(folder)
                && (string.Equals(path, Trim(folder), PathComparison) || path.StartsWith(Trim(folder) + "\\", PathComparison)))
            {
                return "it is a system folder; use a folder of your own";
            }
        }
        return null;
    }

    private static StringComparison PathComparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static string Trim(string path)
    {
        var trimmed = Path.TrimEndingDirectorySeparator(path);
        return trimmed.Length == 0 ? path : trimmed;
    }
}
