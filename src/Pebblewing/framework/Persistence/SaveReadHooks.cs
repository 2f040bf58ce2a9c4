namespace Pebblewing.Framework;

/// <summary>The running host's watcher of the save reads (tests hold or count read retries with it).</summary>
public sealed class SaveReadHooks
{
    private Action<string, int>? _ReadRetrying;

    /// <summary>Called before each new read attempt of a file that could not be read (path, attempts so far).</summary>
    internal Action<string, int>? ReadRetrying
    {
        // Set by a test on the main thread, read by whichever thread reads the file.
        get => Volatile.Read(ref _ReadRetrying);
        set => Volatile.Write(ref _ReadRetrying, value);
    }
}
