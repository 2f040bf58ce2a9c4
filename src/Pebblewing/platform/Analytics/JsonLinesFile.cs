using System.Text.Json;

namespace Pebblewing.Platform;

/// <summary>
/// What one outside analytics service would have received, as JSON lines in "&lt;name&gt;.jsonl" in the data folder,
/// so a maintainer can read exactly what each network sent. Lines are written in order on a worker; the file is kept
/// under <see cref="MaxBytes"/> by moving it to "&lt;name&gt;.1.jsonl" (the one older file kept) when it would grow
/// past it. A file that cannot be written loses its lines, never the game's.
/// </summary>
public sealed class JsonLinesFile
{
    public const long MaxBytes = 1024 * 1024;

    private readonly object _Gate = new();
    private readonly Queue<string> _Pending = new();
    private bool _Writing;

    public JsonLinesFile(string name, string? folder = null)
    {
        folder ??= Application.PersistentDataPath;
        FilePath = Path.Combine(folder, name + ".jsonl");
        OlderFilePath = Path.Combine(folder, name + ".1.jsonl");
    }

    public string FilePath { get; }

    public string OlderFilePath { get; }

    /// <summary>One line made of a call's name and what it carried.</summary>
    public void Write(string call, Action<Utf8JsonWriter>? members = null)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
            writer.WriteString("call", call);
            members?.Invoke(writer);
            writer.WriteEndObject();
        }
        Append(Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Queues one line for the worker.</summary>
    public void Append(string line)
    {
        lock (_Gate)
        {
            _Pending.Enqueue(line);
            if (_Writing)
            {
                return;
            }
            _Writing = true;
        }
        // The worker carries the calling host, so what it logs reaches that host's log.
        ThreadPool.QueueUserWorkItem(static file => file.Drain(), this, preferLocal: false);
    }

    /// <summary>Waits until every queued line is on disk (tests and the quit path).</summary>
    public void Flush()
    {
        lock (_Gate)
        {
            while (_Writing)
            {
                Monitor.Wait(_Gate);
            }
        }
    }

    private void Drain()
    {
        while (true)
        {
            string[] lines;
            lock (_Gate)
            {
                if (_Pending.Count == 0)
                {
                    _Writing = false;
                    Monitor.PulseAll(_Gate);
                    return;
                }
                lines = _Pending.ToArray();
                _Pending.Clear();
            }
            try
            {
                WriteLines(lines);
            }
            catch (IOException)
            {
                // A full disk or a locked file costs these lines only.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private void WriteLines(string[] lines)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var length = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        try
        {
            foreach (var line in lines)
            {
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                if (length > 0 && length + bytes.Length > MaxBytes)
                {
                    stream.Dispose();
                    File.Move(FilePath, OlderFilePath, overwrite: true);
                    stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                    length = 0;
                }
                stream.Write(bytes);
                length += bytes.Length;
            }
        }
        finally
        {
            stream.Dispose();
        }
    }
}
