using System.Text.Json;
using Pebblewing.Engine.Storage;
using Pebblewing.Framework;

namespace Pebblewing.Online;

/// <summary>What a queued record offers: its key, which also names its file.</summary>
public interface ICachedLogEntry<K>
{
    K Key { get; }
}

/// <summary>
/// A folder-backed first-in first-out queue of records that could not be sent: one JSON file per record, named by
/// its key. The queue is read back oldest key first, so records go out in the order they were made. Two records
/// with the same key never share a file (the second gets a numbered name). Files that cannot be read as a record,
/// and the temporary files that an interrupted write left, are kept aside rather than sent or deleted.
/// </summary>
public sealed class CachedLogs<K, V>
    where K : notnull
    where V : class, ICachedLogEntry<K>
{
    public const string Extension = ".log";

    /// <summary>The largest record file read; a record is a few hundred bytes.</summary>
    public const long MaxRecordBytes = 256 * 1024;

    private static readonly JsonSerializerOptions _JsonOptions = new() { IncludeFields = true };

    private readonly string _DirectoryName;
    private readonly string _Root;
    private readonly LinkedList<string> _LogPaths = new();

    public CachedLogs(string name, string directoryName, string? rootDirectory = null)
    {
        Name = name;
        _DirectoryName = directoryName;
        _Root = rootDirectory ?? FileUtils.GetRootDirectory();
        LoadLogs();
    }

    /// <summary>The tag of this queue's warnings.</summary>
    public string Name { get; }

    public int Count => _LogPaths.Count;

    /// <summary>A copy of the queue's paths, head first.</summary>
    public List<string> LogPaths => new(_LogPaths);

    public string GetCacheDirectory() => Path.Combine(_Root, _DirectoryName);

    /// <summary>The file a record goes to: its key, or its key with a number when that name is taken.</summary>
    public string GenerateFilePath(V record)
    {
        var folder = GetCacheDirectory();
        var key = string.Format(CultureInfo.InvariantCulture, "{0}", record.Key);
        var path = Path.Combine(folder, key + Extension);
        for (var n = 1; File.Exists(path) || _LogPaths.Contains(path); n++)
        {
            path = Path.Combine(folder, key + "-" + n.ToString(CultureInfo.InvariantCulture) + Extension);
        }
        return path;
    }

    /// <summary>Writes the record's file and queues it; false (with a warning) when it could not be written.</summary>
    public bool Enqueue(V record)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            Directory.CreateDirectory(GetCacheDirectory());
            var path = GenerateFilePath(record);
            AtomicFile.WriteAllText(path, JsonSerializer.Serialize(record, _JsonOptions));
            _LogPaths.AddLast(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or JsonException)
        {
            Log.Warning(Name, "Could not queue a record: " + e.Message);
            return false;
        }
    }

    /// <summary>The head record without removing it; a head that cannot be read is kept aside and skipped.</summary>
    public V? Peek()
    {
        while (_LogPaths.First != null)
        {
            var path = _LogPaths.First.Value;
            var record = LoadLogFromFile(path);
            if (record != null)
            {
                return record;
            }
            _LogPaths.RemoveFirst();
        }
        return null;
    }

    /// <summary>Removes the head and deletes its file; the record, or none when the queue is empty.</summary>
    public V? Dequeue()
    {
        var record = Peek();
        if (record != null)
        {
            Remove(_LogPaths.First!.Value);
        }
        return record;
    }

    /// <summary>The path of the head, or none.</summary>
    public string? HeadPath => _LogPaths.First?.Value;

    /// <summary>Removes one queued path and deletes its file; false when it is no longer queued.</summary>
    public bool Remove(string path)
    {
        if (!_LogPaths.Remove(path))
        {
            return false;
        }
        FileUtils.Delete(path, (ok, error) =>
        {
            if (!ok)
            {
                Log.Warning(Name, "Could not delete a sent record: " + error?.Message);
            }
        });
        return true;
    }

    /// <summary>Reads one record file; none (and the file kept aside) when it is not a record.</summary>
    public V? LoadLogFromFile(string path)
    {
        var read = SafeFile.ReadText(path, MaxRecordBytes);
        if (read.Status == SafeReadStatus.Missing)
        {
            return null;
        }
        if (read.Status == SafeReadStatus.Unreadable)
        {
            Log.Warning(Name, "A queued record could not be read: " + read.Problem);
            return null;
        }
        V? record = null;
        var problem = read.Problem;
        if (read.Ok)
        {
            try
            {
                record = JsonSerializer.Deserialize<V>(read.Text!, _JsonOptions);
                problem = record == null ? "empty" : null;
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                problem = e.Message;
            }
        }
        if (record == null)
        {
            SetAside(path, problem ?? "not a record");
        }
        return record;
    }

    /// <summary>Lists the folder: record files oldest key first; anything else is kept aside.</summary>
    public void LoadLogs()
    {
        _LogPaths.Clear();
        var folder = GetCacheDirectory();
        if (!Directory.Exists(folder))
        {
            return;
        }
        var records = new List<(long Key, long Number, string Name, string Path)>();
        foreach (var path in FileUtils.GetFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (IsAside(name))
            {
                continue;
            }
            if (!name.EndsWith(Extension, StringComparison.Ordinal) || !SafeFile.IsRegularFile(path))
            {
                // A temporary file of an interrupted write, or something else that is no record of ours.
                SetAside(path, "not a record file");
                continue;
            }
            var (key, number) = KeyOfName(name);
            records.Add((key, number, name, path));
        }
        records.Sort(static (a, b) =>
        {
            var byKey = a.Key.CompareTo(b.Key);
            if (byKey != 0)
            {
                return byKey;
            }
            var byNumber = a.Number.CompareTo(b.Number);
            return byNumber != 0 ? byNumber : string.CompareOrdinal(a.Name, b.Name);
        });
        foreach (var record in records)
        {
            _LogPaths.AddLast(record.Path);
        }
    }

    private static bool IsAside(string name) => name.Contains(SafeFile.DamagedSuffix, StringComparison.Ordinal);

    /// <summary>The key a file name carries and the number that tells apart records of one key ("5.log", "5-1.log").</summary>
    private static (long Key, long Number) KeyOfName(string name)
    {
        var stem = name[..^Extension.Length];
        var number = 0L;
        var dash = stem.Length > 1 ? stem.IndexOf('-', 1) : -1;
        if (dash > 0)
        {
            if (!long.TryParse(stem.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out number))
            {
                number = long.MaxValue;
            }
            stem = stem[..dash];
        }
        var key = long.TryParse(stem, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : long.MaxValue;
        return (key, number);
    }

    private void SetAside(string path, string reason)
    {
        var kept = SafeFile.SetAside(path, move: true);
        Log.Warning(Name, "Kept aside " + Path.GetFileName(path) + " (" + reason + ")" + (kept == null ? "; it could not be moved" : string.Empty));
    }
}
