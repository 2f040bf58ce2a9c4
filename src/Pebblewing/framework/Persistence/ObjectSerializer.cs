using System.Text;

namespace Pebblewing.Framework;

/// <summary>Writes texts and plain-JSON records to files.</summary>
public static class ObjectSerializer
{
    /// <summary>Suffix of the temporary file a write goes through, next to its target.</summary>
    public const string TemporarySuffix = ".trk";

    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>Writes the record's plain JSON (no scramble).</summary>
    public static bool Serialize<T>(string path, T record, bool atomic) => WriteText(path, SaveJson.Serialize(record), atomic);

    /// <summary>
    /// Writes the text as UTF-8 without a byte-order mark. An atomic write goes to the target name plus
    /// ".trk" in the same folder, is flushed to the disk, read back and compared, and only then renamed
    /// over the target, so the target always holds either its old text or the whole new one. Any error is
    /// logged, leaves the target as it was and answers false.
    /// </summary>
    public static bool WriteText(string path, string text, bool atomic)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        var temporaryPath = path + TemporarySuffix;
        try
        {
            FileUtils.CreateDirectory(path);
            var bytes = Utf8NoBom.GetBytes(text);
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
            File.Move(temporaryPath, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Verbose(nameof(ObjectSerializer), "ERROR!: " + e.Message, "red");
            if (atomic)
                TryDelete(temporaryPath);
            return false;
        }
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
