using System.Globalization;
using System.Text;

namespace Pebblewing.Engine.Storage;

/// <summary>
/// The run's log in the data folder: "log.txt" for this run, "log.1.txt" ... "log.N.txt" for the runs before (the
/// oldest rotates out), each bounded in size. Lines are buffered and written to the file on warnings and errors,
/// when the buffer fills, every couple of seconds from a timer, and at <see cref="Flush"/> and <see cref="Dispose"/>;
/// an info line costs no disk access and, once the log has warmed up, no allocation. Warnings and errors also go to
/// the terminal. Safe from any thread; never throws once open.
/// </summary>
public sealed class LogFile : ILogSink, IDisposable
{
    public const string FileName = "log.txt";

    /// <summary>Runs kept besides this one.</summary>
    public const int DefaultKeptRuns = 3;

    /// <summary>The most one run's log may hold.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>Room at the end of the file that only a crash report may use, so a flood of lines never hides the crash.</summary>
    public const int CrashReserveBytes = 64 * 1024;

    /// <summary>One line longer than this is cut, so a single huge line cannot fill the log by itself.</summary>
    public const int MaxLineChars = 32 * 1024;

    private const int BufferBytes = 16 * 1024;
    private const int FlushIntervalMs = 2000;

    private readonly object _Lock = new();
    private readonly FileStream _Stream;
    private readonly TextWriter? _Terminal;
    private readonly long _MaxBytes;
    private readonly Encoder _Encoder = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetEncoder();
    private readonly byte[] _Buffer = new byte[BufferBytes];
    private readonly char[] _Stamp = new char[32];
    private readonly Timer _Timer;
    private int _Buffered;
    private long _Written;
    private bool _Full;
    private bool _Broken;
    private bool _Disposed;

    private LogFile(string path, FileStream stream, TextWriter? terminal, long maxBytes)
    {
        Path = path;
        _Stream = stream;
        _Terminal = terminal;
        _MaxBytes = maxBytes;
        _Timer = new Timer(static state => ((LogFile)state!).Flush(), this, FlushIntervalMs, FlushIntervalMs);
    }

    /// <summary>The file this run writes.</summary>
    public string Path { get; }

    /// <summary>
    /// Rotates the earlier runs' logs in <paramref name="folder"/> and opens a new "log.txt". Warnings and errors
    /// are echoed to <paramref name="terminal"/> when given. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the file cannot be opened (the caller runs on without it).
    /// </summary>
    public static LogFile Open(string folder, TextWriter? terminal, int keptRuns = DefaultKeptRuns, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentOutOfRangeException.ThrowIfNegative(keptRuns);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, CrashReserveBytes * 2L);
        var path = System.IO.Path.Combine(folder, FileName);
        Rotate(folder, keptRuns);
        // CreateNew: whatever is still in the way (a folder, a link that would not move) is never written through.
        var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
        var log = new LogFile(path, stream, terminal, maxBytes);
        log.WriteLine(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
            $"log opened {DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss zzz}, process {Environment.ProcessId}"), force: false);
        return log;
    }

    /// <summary>The name of the n-th earlier run's log (1 is the last run).</summary>
    public static string RunName(int n) => "log." + n.ToString(CultureInfo.InvariantCulture) + ".txt";

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Info && _Terminal != null)
        {
            try
            {
                _Terminal.WriteLine(EngineLogState.Prefix(level) + message);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
        WriteLine(level, message ?? "", force: false);
    }

    /// <summary>
    /// Writes what ended the process (an unhandled exception, with its stack) and flushes at once. It may use the
    /// room kept for it at the end of a full log. The terminal is the caller's: it says there what happened in its own words.
    /// </summary>
    public void WriteCrash(string what, object? exception)
    {
        var text = what + ": " + (exception?.ToString() ?? "(no exception object)");
        if (text.Length > CrashReserveBytes / 4)
        {
            // Four bytes per character at the most: the crash fits its reserve whatever the text.
            text = string.Concat(text.AsSpan(0, CrashReserveBytes / 4 - 40), "\n... (cut to fit the log)");
        }
        WriteLine(LogLevel.Error, text, force: true);
    }

    /// <summary>Writes the buffered lines to the file.</summary>
    public void Flush()
    {
        lock (_Lock)
        {
            FlushLocked();
        }
    }

    public void Dispose()
    {
        lock (_Lock)
        {
            if (_Disposed)
            {
                return;
            }
            FlushLocked();
            _Disposed = true;
            _Timer.Dispose();
            try
            {
                _Stream.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }

    private void WriteLine(LogLevel level, string message, bool force)
    {
        lock (_Lock)
        {
            if (_Disposed || _Broken)
            {
                return;
            }
            if (!force && message.Length > MaxLineChars)
            {
                message = string.Concat(message.AsSpan(0, MaxLineChars), " ... (cut)");
            }
            var limit = force ? _MaxBytes : _MaxBytes - CrashReserveBytes;
            // At most four bytes a character, plus the stamp and the prefix.
            var most = ((long)message.Length * 4) + 64;
            if (_Written + _Buffered + most > limit)
            {
                if (!force)
                {
                    if (!_Full)
                    {
                        _Full = true;
                        Append("--- the log is full; later lines are left out (warnings and errors still reach the terminal) ---\n");
                        FlushLocked();
                    }
                    return;
                }
                // A crash report goes in whole: cut what it does not need off the end.
                most = limit - _Written - _Buffered;
                if (most <= 64)
                {
                    return;
                }
                message = message[..(int)Math.Min(message.Length, (most - 64) / 4)];
            }
            var stamp = Stamp(DateTime.Now);
            Append(stamp);
            Append(EngineLogState.Prefix(level));
            Append(message);
            Append("\n");
            if (level != LogLevel.Info || force)
            {
                FlushLocked();
            }
        }
    }

    private ReadOnlySpan<char> Stamp(DateTime now)
    {
        return now.TryFormat(_Stamp, out var written, "HH:mm:ss.fff ", CultureInfo.InvariantCulture)
            ? _Stamp.AsSpan(0, written)
            : [];
    }

    private void Append(ReadOnlySpan<char> chars)
    {
        while (!chars.IsEmpty)
        {
            if (_Buffered > _Buffer.Length - 16)
            {
                FlushLocked();
                if (_Broken)
                {
                    return;
                }
            }
            _Encoder.Convert(chars, _Buffer.AsSpan(_Buffered), flush: false, out var used, out var bytes, out _);
            _Buffered += bytes;
            chars = chars[used..];
        }
    }

    private void FlushLocked()
    {
        if (_Buffered == 0 || _Disposed || _Broken)
        {
            return;
        }
        try
        {
            _Stream.Write(_Buffer, 0, _Buffered);
            _Written += _Buffered;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // A full disk or a removed folder: the log stops, the game does not.
            _Broken = true;
        }
        _Buffered = 0;
    }

    private static void Rotate(string folder, int keptRuns)
    {
        var current = System.IO.Path.Combine(folder, FileName);
        if (keptRuns > 0)
        {
            TryStep(() => DeleteEntry(System.IO.Path.Combine(folder, RunName(keptRuns))));
            for (var i = keptRuns - 1; i >= 1; i--)
            {
                var from = System.IO.Path.Combine(folder, RunName(i));
                var to = System.IO.Path.Combine(folder, RunName(i + 1));
                TryStep(() => MoveEntry(from, to));
            }
            TryStep(() => MoveEntry(current, System.IO.Path.Combine(folder, RunName(1))));
        }
        // An earlier log that could not move out of the way (something odd holds its next name) gives way to this
        // run's: a log is worth less than the next one.
        TryStep(() => DeleteEntry(current));
    }

    private static void TryStep(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void MoveEntry(string from, string to)
    {
        if (File.Exists(from) || new FileInfo(from).LinkTarget != null)
        {
            File.Move(from, to, overwrite: true);
        }
    }

    private static void DeleteEntry(string path)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null)
        {
            File.Delete(path);
        }
    }
}
