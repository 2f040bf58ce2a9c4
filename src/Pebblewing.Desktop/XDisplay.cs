using System.Runtime.InteropServices;

namespace Pebblewing.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window library tries to, because the library
/// aborts the whole process when it cannot open one.
/// </summary>
internal static partial class XDisplay
{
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

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
