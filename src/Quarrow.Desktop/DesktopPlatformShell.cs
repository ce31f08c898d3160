using System.Diagnostics;
using Quarrow.Engine;
using Quarrow.Game.Services;

namespace Quarrow.Desktop;

/// <summary>
/// The desktop's browser for the game's links: the system's opener ("xdg-open", "open", or the shell on Windows) is
/// given the address as one argument, never through a command line, so nothing in an address is run. The game has
/// already checked that it is an http or https address.
/// </summary>
internal sealed class DesktopPlatformShell : IPlatformShell
{
    /// <summary>The opener program on Linux and the BSDs.</summary>
    public string Opener { get; init; } = "xdg-open";

    public bool OpenBrowser(Uri address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            psi = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(address.AbsoluteUri);
        }

        try
        {
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"the browser could not be started for {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    // The window's clipboard belongs to the drawing library; the desktop game does not copy text yet.
    public bool SetClipboardText(string text) => false;
}
