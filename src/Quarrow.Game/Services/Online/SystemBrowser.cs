/*
 * Launches the user's browser on a link, after BannerPicture.IsWebAddress has accepted the
 * address. Open returns nothing: a refusal or one of the caught launch failures shows only as a
 * warning in the log.
 */
using System.Diagnostics;
using Quarrow.Engine;

namespace Quarrow.Game.Services.Online;

/// <summary>Opens a web address in the user's browser; the address is passed as one argument, never through a shell.</summary>
public static class SystemBrowser
{
    public static void Open(string address)
    {
        if (!BannerPicture.IsWebAddress(address))
        {
            Log.Warning($"Banner link refused: not an http or https address: {address}");
            return;
        }

        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
            {
                // Process.Start takes a URL as file name only with UseShellExecute on; Windows
                // then picks the program registered for it.
                psi = new ProcessStartInfo(address) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(address);
            }

            // Disposing releases the process handle; the browser keeps running.
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"the browser could not be opened for {address}: {e.Message}");
        }
    }
}
