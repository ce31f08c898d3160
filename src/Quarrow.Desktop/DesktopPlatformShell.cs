using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Quarrow.Engine;
using Quarrow.Game.Services;

namespace Quarrow.Desktop;

/// <summary>
/// The desktop's browser and clipboard for the game. Links go to the system's opener ("xdg-open", "open", or the shell
/// on Windows) as one argument, never through a command line, so nothing in an address is run; the game has already
/// checked that it is an http or https address. The clipboard is the window's own (SDL, which the window runs on).
/// </summary>
internal sealed class DesktopPlatformShell : IPlatformShell
{
    /// <summary>Where SDL is looked for, in this order (the window's own copy is found first).</summary>
    internal static readonly IReadOnlyList<string> SdlNames = ["libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2-2.0.0.dylib", "SDL2"];

    private unsafe delegate* unmanaged<byte*, int> _setClipboard;
    private bool _looked;

    /// <summary>The opener program on Linux and the BSDs.</summary>
    public string Opener { get; init; } = "xdg-open";

    /// <summary>The libraries the clipboard is looked for in.</summary>
    internal IReadOnlyList<string> ClipboardLibraries { get; init; } = SdlNames;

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
            Log.Info($"link opened in the browser: {address.AbsoluteUri}");
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"the browser could not be started for {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Puts <paramref name="text"/> on the window's clipboard; false without SDL or when SDL refuses it (no window).</summary>
    public unsafe bool SetClipboardText(string text)
    {
        if (!_looked)
        {
            _looked = true;
            foreach (var name in ClipboardLibraries)
            {
                if (NativeLibrary.TryLoad(name, typeof(DesktopPlatformShell).Assembly, null, out var lib) && NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var fn))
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

        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            return _setClipboard(p) == 0;
        }
    }
}
