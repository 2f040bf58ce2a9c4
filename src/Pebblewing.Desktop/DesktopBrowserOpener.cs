using System.Diagnostics;
using Pebblewing.Platform;

namespace Pebblewing.Desktop;

/// <summary>
/// Hands a checked https address to the desktop's default handler. The address goes over as one argument, never
/// through a shell, so nothing in it can run as a command.
/// </summary>
internal sealed class DesktopBrowserOpener : IBrowserOpener
{
    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var start = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows())
        {
            start.ArgumentList.Add(address.AbsoluteUri);
        }
        using var process = Process.Start(start);
    }
}
