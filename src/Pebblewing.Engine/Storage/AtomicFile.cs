using System.Text;

namespace Pebblewing.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash leaves either the old or the new content, never half of it:
/// write a temporary file in the same folder, flush it to the disk, then move it over the target.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding _Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Writes UTF-8 text (no byte-order mark). A given temporary path must be in the target's folder.</summary>
    public static void WriteAllText(string path, string text, string? tempPath = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, _Utf8.GetBytes(text), tempPath);
    }

    public static void WriteAllBytes(string path, byte[] bytes, string? tempPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        var target = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(target) ?? throw new ArgumentException($"\"{path}\" has no folder.", nameof(path));
        Directory.CreateDirectory(folder);
        var temp = tempPath == null ? $"{target}.{Guid.NewGuid():N}.tmp" : Path.GetFullPath(tempPath);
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
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
