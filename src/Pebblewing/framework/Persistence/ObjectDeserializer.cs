using Pebblewing.Engine.Storage;

namespace Pebblewing.Framework;

/// <summary>Reads texts and plain-JSON records from files.</summary>
public static class ObjectDeserializer
{
    /// <summary>
    /// The whole file as UTF-8 text, read through <see cref="SafeFile"/>: a missing file, something that is
    /// not a regular file (a pipe, a device), a file past the size cap or one that is not UTF-8 throws an
    /// <see cref="IOException"/> instead of hanging or filling the memory.
    /// </summary>
    public static string ReadFile(string path)
    {
        var read = SafeFile.ReadText(path);
        return read.Status switch
        {
            SafeReadStatus.Ok => read.Text!,
            SafeReadStatus.Missing => throw new FileNotFoundException("The file " + read.Problem + ": " + path, path),
            _ => throw new IOException("The file " + read.Problem + ": " + path),
        };
    }

    /// <summary>Parses a file into a new record; null for an empty or unreadable file.</summary>
    public static T? Deserialize<T>(string path) where T : class
    {
        try
        {
            return DeserializeObjectFromJson<T>(ReadFile(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(ObjectDeserializer), "ERROR!: " + e.Message, "red");
            return null;
        }
    }

    /// <summary>Parses a text into a new record; null for an empty or unreadable text.</summary>
    public static T? DeserializeObjectFromJson<T>(string? json) where T : class => SaveJson.TryDeserialize<T>(json);

    /// <summary>Reads a file's JSON over an existing configuration object (members present overwrite).</summary>
    public static bool DeserializeAsset(string path, object target)
    {
        try
        {
            return DeserializeAssetFromJson(ReadFile(path), target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Verbose(nameof(ObjectDeserializer), "ERROR!: " + e.Message, "red");
            return false;
        }
    }

    /// <summary>Reads a JSON text over an existing configuration object; false when the text does not parse.</summary>
    public static bool DeserializeAssetFromJson(string json, object target) => ConfigJson.TryPopulate(target, json, out _);

    /// <summary><see cref="Deserialize{T}"/> on a pool worker (the new record is made there); callbacks run on the main thread.</summary>
    public static IFuture<T?> DeserializeAsync<T>(string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        return new Future<T?>().Process(() => Deserialize<T>(path));
    }

    /// <summary>
    /// <see cref="DeserializeAsset"/> with the file read on a pool worker. The fields of the target are
    /// overwritten on the main thread, when the read has completed: configuration objects are changed
    /// there only. The future holds whether the text was read over the target.
    /// </summary>
    public static IFuture<bool> DeserializeAssetAsync(string path, object target)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(target);
        var result = new Future<bool>();
        new Future<string>()
            .Process(() => ReadFile(path))
            .OnSuccess(read => result.Assign(DeserializeAssetFromJson(read.Value ?? string.Empty, target)))
            .OnError(read =>
            {
                Log.Verbose(nameof(ObjectDeserializer), "ERROR!: " + read.Error?.Message, "red");
                result.Fail(read.Error ?? new IOException("The file could not be read: " + path));
            });
        return result;
    }
}
