/*
 * Hands links to the operating system's opener and copies text through SDL's native clipboard
 * function. The two public methods share nothing: opening a link starts a process, while copying
 * looks the native function up on its first call and keeps the pointer for later calls.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Quarrow.Engine;
using Quarrow.Game.Services;

namespace Quarrow.Desktop;

/// <summary>
/// The desktop's browser and clipboard. Links go to the system's opener (xdg-open on Linux) as one argument,
/// never through a shell; the clipboard is the window's own (SDL, which the window already runs on).
/// </summary>
internal sealed class DesktopShell : IPlatformShell
{
    private static readonly string[] SdlNames = ["libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2"];

    private unsafe delegate* unmanaged<byte*, int> _setClipboard;
    /// <summary>
    /// Set before the search begins, so the lookup runs once per instance; after a failed one,
    /// later calls go straight to the warning and return false.
    /// </summary>
    private bool _looked;

    public bool OpenBrowser(Uri address)
    {
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows())
        {
            // ArgumentList does its own escaping, so characters such as & or ? in the address stay
            // part of one argument.
            psi.ArgumentList.Add(address.AbsoluteUri);
        }

        using var process = Process.Start(psi);
        Log.Info($"link opened in the browser: {address.AbsoluteUri}");
        return process is not null;
    }

    public unsafe bool SetClipboardText(string text)
    {
        if (!_looked)
        {
            _looked = true;
            foreach (var name in SdlNames)
            {
                if (NativeLibrary.TryLoad(name, typeof(DesktopShell).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var fn))
                {
                    _setClipboard = (delegate* unmanaged<byte*, int>)fn;
                    break;
                }
            }
        }

        if (_setClipboard == null)
        {
            Log.Warning("no clipboard: the SDL library was not found");
            return false;
        }

        // The native function reads up to a zero byte, which a .NET string does not supply: "ab"
        // becomes the bytes 61 62 00. The array is then pinned so the collector cannot move it
        // during the call.
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            // SDL answers 0 for success and a negative number for failure.
            return _setClipboard(p) == 0;
        }
    }
}
