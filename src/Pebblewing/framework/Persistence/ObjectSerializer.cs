using System.Collections.Concurrent;

namespace Pebblewing.Framework;

/// <summary>Writes texts and plain-JSON records to files.</summary>
public static class ObjectSerializer
{
    /// <summary>Suffix of the temporary file a write goes through, next to its target.</summary>
    public const string TemporarySuffix = ".trk";

    private static readonly UTF8Encoding _Utf8NoBom = new(false);

    /// <summary>
    /// One lock per target: writes of one file never overlap (they share its temporary file), whichever
    /// thread they come from; writes of different files run side by side. This is the one table kept for
    /// the whole process on purpose: it guards the file system, which every host of the process shares, it
    /// holds no game state, and it is reached from worker threads, which must not look up a host's state.
    /// </summary>
    private static readonly ConcurrentDictionary<string, object> _PathLocks = new(StringComparer.Ordinal);

    /// <summary>Writes the record's plain JSON (no scramble).</summary>
    public static bool Serialize<T>(string path, T record, bool atomic) => WriteText(path, SaveJson.Serialize(record), atomic);

    /// <summary>
    /// Writes the text as UTF-8 without a byte-order mark. An atomic write goes to the target name plus
    /// ".trk" in the same folder, is flushed to the disk, read back and compared, and only then renamed
    /// over the target, so the target always holds either its old text or the whole new one. Any error is
    /// logged, leaves the target as it was and answers false.
    /// </summary>
    public static bool WriteText(string path, string text, bool atomic) => WriteText(path, text, atomic, null, out _);

    /// <summary>
    /// <see cref="WriteText(string,string,bool)"/> with a step run after the temporary file is complete
    /// and just before the rename; <paramref name="replaceAttempted"/> says whether that step ran.
    /// </summary>
    internal static bool WriteText(string path, string text, bool atomic, Action? beforeReplace, out bool replaceAttempted)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        replaceAttempted = false;
        var temporaryPath = path + TemporarySuffix;
        lock (LockFor(path))
        {
            try
            {
                FileUtils.CreateDirectory(path);
                var bytes = _Utf8NoBom.GetBytes(text);
                if (!atomic)
                {
                    WriteAndFlush(path, bytes);
                    return true;
                }
                WriteAndFlush(temporaryPath, bytes);
                if (!HasContent(temporaryPath, bytes))
                {
                    Log.Verbose(nameof(ObjectSerializer), "ERROR!: the temporary file did not read back as written: " + temporaryPath, "red");
                    TryDelete(temporaryPath);
                    return false;
                }
                replaceAttempted = true;
                beforeReplace?.Invoke();
                File.Move(temporaryPath, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Verbose(nameof(ObjectSerializer), "ERROR!: " + e.Message, "red");
                if (atomic)
                {
                    TryDelete(temporaryPath);
                }

                return false;
            }
        }
    }

    /// <summary>
    /// <see cref="Serialize{T}"/> with the write on a pool worker. The record's JSON is made here, on the
    /// calling thread: records belong to the main thread and must not be read while it changes them.
    /// The future's callbacks run on the main thread.
    /// </summary>
    public static IFuture<bool> SerializeAsync<T>(string path, T record, bool atomic) =>
        WriteTextAsync(path, SaveJson.Serialize(record), atomic);

    /// <summary><see cref="WriteText(string,string,bool)"/> on a pool worker; the future holds the success flag.</summary>
    public static IFuture<bool> WriteTextAsync(string path, string text, bool atomic)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        return new Future<bool>().Process(() => WriteText(path, text, atomic));
    }

    private static object LockFor(string path)
    {
        string key;
        try
        {
            key = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            key = path;
        }
        return _PathLocks.GetOrAdd(key, static _ => new object());
    }

    private static void WriteAndFlush(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    private static bool HasContent(string path, byte[] expected)
    {
        var actual = File.ReadAllBytes(path);
        return actual.AsSpan().SequenceEqual(expected);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(ObjectSerializer), "ERROR!: " + e.Message, "red");
        }
    }
}
