using System.Runtime.InteropServices;

namespace Pebblewing.Desktop;

/// <summary>
/// Keeps what native libraries print (the sound library's device probing writes dozens of lines when there is no
/// sound card) out of the terminal while a call runs, by pointing the process's standard output and error at
/// /dev/null for that call. Set PEBBLEWING_NATIVE_LOG=1 to see those lines.
/// </summary>
internal static partial class NativeOutput
{
    public const string ShowVariable = "PEBBLEWING_NATIVE_LOG";

    private const int StdOut = 1;
    private const int StdErr = 2;
    private const int WriteOnly = 1;

    /// <summary>Whether the native lines were asked for.</summary>
    public static bool IsShown => string.Equals(Environment.GetEnvironmentVariable(ShowVariable), "1", StringComparison.Ordinal);

    /// <summary>Runs <paramref name="call"/> with the native output silenced (unless asked for) and returns its result.</summary>
    public static T Quietly<T>(Func<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (IsShown || !OperatingSystem.IsLinux())
        {
            return call();
        }
        Console.Out.Flush();
        Console.Error.Flush();
        int savedOut = -1, savedErr = -1, sink = -1;
        try
        {
            sink = open("/dev/null", WriteOnly);
            savedOut = dup(StdOut);
            savedErr = dup(StdErr);
            if (sink < 0 || savedOut < 0 || savedErr < 0)
            {
                return call();
            }
            _ = fflush(IntPtr.Zero);
            _ = dup2(sink, StdOut);
            _ = dup2(sink, StdErr);
            return call();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        finally
        {
            try
            {
                _ = fflush(IntPtr.Zero);
                if (savedOut >= 0)
                {
                    _ = dup2(savedOut, StdOut);
                    _ = close(savedOut);
                }
                if (savedErr >= 0)
                {
                    _ = dup2(savedErr, StdErr);
                    _ = close(savedErr);
                }
                if (sink >= 0)
                {
                    _ = close(sink);
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    [LibraryImport("libc")]
    private static partial int fflush(IntPtr stream);
}
