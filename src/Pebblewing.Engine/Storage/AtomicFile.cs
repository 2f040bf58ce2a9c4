using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Pebblewing.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash leaves either the old or the new content, never half of it:
/// write a temporary file in the same folder, flush it to the disk, then move it over the target.
/// </summary>
/// <remarks>
/// The temporary file is named "name.&lt;process id&gt;-&lt;random&gt;.tmp": a run killed mid-write leaves one behind,
/// and <see cref="RemoveStaleTemporaries"/> tells it from a write in progress by the process that owns it.
/// </remarks>
public static class AtomicFile
{
    /// <summary>A temporary file older than this is stale even if its process id has been handed out again.</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromHours(1);

    private const string TempSuffix = ".tmp";

    private static readonly UTF8Encoding _Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes UTF-8 text (no byte-order mark). A given temporary path must be in the target's folder.</summary>
    public static void WriteAllText(string path, string text, string? tempPath = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, _Utf8.GetBytes(text), tempPath);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> over <paramref name="path"/>. With <paramref name="backupPath"/> the file it
    /// replaces is kept there (the target never goes missing on the way); a given temporary path must be in the
    /// target's folder.
    /// </summary>
    public static void WriteAllBytes(string path, byte[] bytes, string? tempPath = null, string? backupPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target) ?? throw new ArgumentException($"\"{path}\" has no folder.", nameof(path));
        Directory.CreateDirectory(folder);
        var temp = tempPath == null ? TemporaryNameFor(target) : Path.GetFullPath(tempPath);
        if (!string.Equals(Path.GetDirectoryName(temp), folder, StringComparison.Ordinal))
        {
            throw new ArgumentException("The temporary file must be in the same folder as the target.", nameof(tempPath));
        }
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath != null && SafeFile.IsRegularFile(target))
            {
                // Keeps the old file as the backup (a link, not a copy, where the system allows) and moves the new
                // one in; there is no moment without a target.
                File.Replace(temp, target, Path.GetFullPath(backupPath), ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, target, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>A fresh temporary name for <paramref name="target"/>: "name.&lt;process id&gt;-&lt;random&gt;.tmp" beside it.</summary>
    public static string TemporaryNameFor(string target) =>
        string.Create(CultureInfo.InvariantCulture, $"{target}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}");

    /// <summary>
    /// Deletes the temporary files that unfinished writes of <paramref name="path"/> left beside it: those of a
    /// process that is no longer running, those older than <see cref="StaleAfter"/> and those of an older naming.
    /// The running process's own are left alone (a write of its own may be in progress). Returns how many went.
    /// </summary>
    public static int RemoveStaleTemporaries(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target);
        var prefix = Path.GetFileName(target) + ".";
        if (folder == null || !Directory.Exists(folder))
        {
            return 0;
        }
        var removed = 0;
        var alive = new Dictionary<int, bool>();
        try
        {
            // The name is matched by hand, never turned into a search pattern.
            foreach (var file in Directory.EnumerateFiles(folder, "*" + TempSuffix))
            {
                var name = Path.GetFileName(file);
                if (!name.StartsWith(prefix, StringComparison.Ordinal) || name.Length <= prefix.Length + TempSuffix.Length)
                {
                    continue;
                }
                var middle = name.AsSpan(prefix.Length, name.Length - prefix.Length - TempSuffix.Length);
                if (!IsStale(file, middle, alive))
                {
                    continue;
                }
                if (TryDelete(file))
                {
                    removed++;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Could not look for unfinished writes beside \"{target}\": {e.Message}");
        }
        return removed;
    }

    private static bool IsStale(string file, ReadOnlySpan<char> middle, Dictionary<int, bool> alive)
    {
        var dash = middle.IndexOf('-');
        if (dash <= 0 || !int.TryParse(middle[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid))
        {
            // Not this naming: an older run's "name.<random>.tmp", which nothing finishes any more.
            return IsOwnOldNaming(middle);
        }
        if (pid == Environment.ProcessId)
        {
            return false;
        }
        if (!alive.TryGetValue(pid, out var running))
        {
            running = IsRunning(pid);
            alive[pid] = running;
        }
        if (!running)
        {
            return true;
        }
        try
        {
            return DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleAfter;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Earlier builds named the temporary file "name.<32 hex digits>.tmp".
    private static bool IsOwnOldNaming(ReadOnlySpan<char> middle)
    {
        if (middle.Length != 32)
        {
            return false;
        }
        foreach (var c in middle)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // It exists but cannot be asked about: count it as running.
            return true;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
