using System.Runtime.InteropServices;

namespace Pebblewing.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library tries to, because the library
/// aborts the whole process when it cannot open one.
/// </summary>
internal static partial class XDisplay
{
    /// <summary><see cref="CanOpen"/> as one result, for a check run on a worker.</summary>
    public static (bool Ok, string Problem) Check() => (CanOpen(out var problem), problem);

    /// <summary>True when the display named by DISPLAY opens; otherwise <paramref name="problem"/> says which display is missing.</summary>
    public static bool CanOpen(out string problem)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "cannot open X display: DISPLAY is not set";
            return false;
        }
        try
        {
            var display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                problem = $"cannot open X display '{name}' (DISPLAY={name})";
                return false;
            }
            _ = XCloseDisplay(display);
            problem = "";
            return true;
        }
        catch (DllNotFoundException)
        {
            problem = $"cannot open X display '{name}': libX11.so.6 is not installed";
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            problem = $"cannot open X display '{name}': libX11.so.6 has no XOpenDisplay";
            return false;
        }
    }

    /// <summary>
    /// Makes a lost display connection end the process with the no-display message and the failure exit code. The
    /// X library calls this handler once the connection is gone and must not get control back, so it exits at once.
    /// </summary>
    public static unsafe void ExitWhenLost()
    {
        try
        {
            _ = XSetIOErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&OnConnectionLost);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        Console.Error.WriteLine($"Pebblewing: cannot open X display '{name}': the connection to it was lost");
        Console.Error.Flush();
        _exit(Program.ExitFailure);
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(IntPtr handler);

    [LibraryImport("libc")]
    private static partial void _exit(int status);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
