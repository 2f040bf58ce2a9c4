namespace Pebblewing.Framework;

/// <summary>
/// The one thread that writes the save folder's files. It takes finished texts (made on the main thread, or for the save pair
/// made here from what the main thread captured; see <see cref="SavePairText"/>),
/// writes each atomically through its temporary file, in request order, and tells its owner about every
/// write that ended. Starting a thread per write cost more than the whole rest of a save, so one dedicated
/// thread (not a pool thread) serves them all and ends when it is stopped and has nothing left.
/// <para>
/// A path that is already waiting keeps its place and takes the newer text; a path being written is queued
/// again. So the latest text of every file reaches the disk, and a burst costs at most one more write.
/// </para>
/// <para>
/// Threads. Everything a request needs travels in the request itself (path, text, whether it is the main
/// save file, whether its end is handed back), so the thread never reads its owner's fields. The fields
/// shared with the main thread are <c>_Order</c>, <c>_Pending</c>, <c>_WritingPath</c>, <c>_WritingText</c>, <c>_Generation</c>,
/// <c>_StopRequested</c> and <c>_Thread</c>, read and written only under <c>_Lock</c> (its monitor also
/// wakes the thread and the waiters). <c>_Hooks</c> is set once before the thread starts; the hook inside
/// it is read with a volatile read. <c>_Written</c> is set once and called on the writing thread.
/// </para>
/// </summary>
internal sealed class SaveWriter
{
    /// <summary>One file to write.</summary>
    /// <param name="IsMainSaveFile">The main save file: its hash is stored just before the rename.</param>
    /// <param name="HandsOff">Its end is reported to the owner with <see cref="Written"/>.</param>
    /// <param name="StoredText">The finished text; null for a file of the save pair, whose text <paramref name="Pair"/> makes here.</param>
    internal readonly record struct Request(string Path, string? StoredText, bool IsMainSaveFile, bool HandsOff, long SaveGeneration = 0, SavePairText? Pair = null)
    {
        /// <summary>The text to write (a pair's made on first use, on the writing thread, and kept for both files).</summary>
        public string Text => StoredText ?? Pair!.Text;
    }

    /// <summary>A write that ended.</summary>
    /// <param name="IsLast">No newer text for the path was waiting when it ended.</param>
    /// <param name="Generation">The generation the write was taken in; see <see cref="Cancel"/>.</param>
    internal readonly record struct Written(Request Request, bool Ok, bool IsLast, int Generation);

    /// <summary>The test hooks of the running host; a test sets them while the writer runs.</summary>
    internal sealed class Hooks
    {
        private Action<string, string>? _WriteStarting;

        /// <summary>Called on the writing thread just before a file is written (path, text).</summary>
        public Action<string, string>? WriteStarting
        {
            get => Volatile.Read(ref _WriteStarting);
            set => Volatile.Write(ref _WriteStarting, value);
        }

        private Action? _Cancelled;

        /// <summary>Called on the cancelling thread once the queued writes were dropped (a running one still ends).</summary>
        public Action? Cancelled
        {
            get => Volatile.Read(ref _Cancelled);
            set => Volatile.Write(ref _Cancelled, value);
        }
    }

    private readonly object _Lock = new();
    private readonly List<string> _Order = new(8);
    private readonly Dictionary<string, Request> _Pending = new(8, StringComparer.Ordinal);
    private readonly Hooks _Hooks;
    private readonly Action<Written> _Written;
    // The host whose saves this writer writes: from the first queued write until the last one's end has been handed
    // on, the writer counts as one busy worker of it, so stepping frames can wait for the writes to land.
    private readonly Pebblewing.Engine.EngineHost? _Host = Pebblewing.Engine.EngineHost.Current;
    private bool _CountedBusy;
    private Thread? _Thread;
    private bool _StopRequested;
    private string? _WritingPath;
    private string? _WritingText;
    private int _Generation;

    /// <param name="written">Called on the writing thread after each write whose request hands off.</param>
    public SaveWriter(Hooks hooks, Action<Written> written)
    {
        _Hooks = hooks;
        _Written = written;
    }

    /// <summary>The current generation; writes taken in an older one were cancelled.</summary>
    public int Generation
    {
        get
        {
            lock (_Lock)
            {
                return _Generation;
            }
        }
    }

    /// <summary>Queues a write (the newer text wins for a path that waits) and starts the thread when needed.</summary>
    public void Enqueue(Request request)
    {
        lock (_Lock)
        {
            if (!_Pending.ContainsKey(request.Path))
            {
                _Order.Add(request.Path);
            }

            _Pending[request.Path] = request;
            _StopRequested = false;
            if (!_CountedBusy)
            {
                _CountedBusy = true;
                _Host?.WorkerStarted();
            }
            if (_Thread == null)
            {
                _Thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
                _Thread.Start();
            }
            Monitor.PulseAll(_Lock);
        }
    }

    /// <summary>
    /// The text last handed in for <paramref name="path"/> that is not on disk yet (queued, or being written), or
    /// none: a file read back right after it was saved must see what was saved, not what the disk held before. The
    /// save pair's main file is not answered here (its text is built on this thread); it is read through its own
    /// protocol.
    /// </summary>
    public string? PendingText(string path)
    {
        lock (_Lock)
        {
            if (_Pending.TryGetValue(path, out var queued))
            {
                return queued.StoredText;
            }
            return _WritingPath == path ? _WritingText : null;
        }
    }

    /// <summary>Drops every queued write and starts a new generation; a running write still ends.</summary>
    public void Cancel()
    {
        lock (_Lock)
        {
            _Order.Clear();
            _Pending.Clear();
            _Generation++;
            if (_WritingPath == null)
            {
                EndBusy();
            }
            Monitor.PulseAll(_Lock);
        }
        _Hooks.Cancelled?.Invoke();
    }

    /// <summary>No write is queued or running (a running write's end may still be on its way to the owner).</summary>
    public bool IsIdle
    {
        get
        {
            lock (_Lock)
            {
                return _Order.Count == 0 && _WritingPath == null;
            }
        }
    }

    // Under _Lock.
    private void EndBusy()
    {
        if (_CountedBusy)
        {
            _CountedBusy = false;
            _Host?.WorkerEnded();
        }
    }

    /// <summary>Waits (bounded) until no write is queued or running.</summary>
    public bool WaitForIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_Lock)
        {
            while (_Order.Count > 0 || _WritingPath != null)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_Lock, left);
            }
        }
        return true;
    }

    /// <summary>
    /// Lets the thread end once the queue is empty and waits for it (bounded): the queued writes land before
    /// the owner goes, so nothing writes into a folder that is already being cleaned up.
    /// </summary>
    public void Stop(TimeSpan timeout)
    {
        Thread? thread;
        lock (_Lock)
        {
            _StopRequested = true;
            Monitor.PulseAll(_Lock);
            thread = _Thread;
        }
        if (thread != null && thread != Thread.CurrentThread)
        {
            thread.Join(timeout);
        }
    }

    private void Run()
    {
        while (true)
        {
            Request request;
            int generation;
            lock (_Lock)
            {
                while (_Order.Count == 0)
                {
                    if (_StopRequested)
                    {
                        _Thread = null;
                        return;
                    }
                    Monitor.Wait(_Lock);
                }
                var path = _Order[0];
                _Order.RemoveAt(0);
                _Pending.Remove(path, out request);
                _WritingPath = path;
                _WritingText = request.StoredText;
                generation = _Generation;
            }

            var ok = Write(request);

            bool isLast;
            bool isCurrent;
            lock (_Lock)
            {
                _WritingPath = null;
                _WritingText = null;
                isLast = !_Pending.ContainsKey(request.Path);
                isCurrent = generation == _Generation;
                Monitor.PulseAll(_Lock);
            }
            if (isCurrent && request.HandsOff)
            {
                _Written(new Written(request, ok, isLast, generation));
            }
            // Only once the end has been handed on: whoever waits for the writer then finds it on the main queue.
            lock (_Lock)
            {
                if (_Order.Count == 0 && _WritingPath == null)
                {
                    EndBusy();
                }
            }
        }
    }

    private bool Write(Request request)
    {
        var ok = false;
        var replaceAttempted = false;
        try
        {
            _Hooks.WriteStarting?.Invoke(request.Path, request.Text);
            // The main file's hash is stored (and the preference store saved) here, off the main thread, just
            // before the rename; see SaveFileHashVerificationHelper.
            var text = request.Text;
            var saveGeneration = request.SaveGeneration;
            ok = request.IsMainSaveFile
                ? ObjectSerializer.WriteText(request.Path, text, atomic: true, () => SaveFileHashVerificationHelper.OnSaveFileReplacing(text, saveGeneration), out replaceAttempted)
                : ObjectSerializer.WriteText(request.Path, text, atomic: true);
        }
        catch (Exception e)
        {
            Log.Verbose(nameof(SaveWriter), "ERROR!: " + e.Message, "red");
        }
        if (request.IsMainSaveFile && !ok && replaceAttempted)
        {
            SaveFileHashVerificationHelper.OnSaveFileReplaceFailed();
        }

        return ok;
    }
}
