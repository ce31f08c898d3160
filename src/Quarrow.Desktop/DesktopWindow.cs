using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Quarrow.Engine;
using Quarrow.Engine.Platform;
using Quarrow.Game.Services;

namespace Quarrow.Desktop;

/// <summary>
/// The window's full screen (F11 and the settings' switch) and its size and place between starts. Full screen is
/// borderless over the monitor the window is on, never a change of the display's mode; leaving it brings back the
/// window's own size and place.
/// </summary>
internal sealed class DesktopWindow : IWindowMode
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _window;
    private PixelRect _windowed;

    // Where a window is put and where it then says it is differ by its frame under some window managers (X11 puts
    // the frame where it was asked, then tells the inside's place): measured a while after each move, taken off
    // what is kept, so a window does not creep by its title bar's height at every start.
    private const int SettleFrames = 30;
    private Point _frame;
    private Point? _movedTo;
    private int _settle;

    public DesktopWindow(GraphicsDeviceManager graphics, GameWindow window, PixelRect windowed)
    {
        _graphics = graphics;
        _window = window;
        _windowed = windowed;
    }

    public bool IsFullScreen => _graphics.IsFullScreen;

    public event Action<bool>? Changed;

    /// <summary>The window as it would be saved now: its own size and place, and whether it fills the screen.</summary>
    public WindowState State => new(_windowed.Width, _windowed.Height, _windowed.X, _windowed.Y, IsFullScreen);

    /// <summary>The window moved or was resized by the player: that is its own size and place (not while it fills the screen).</summary>
    public void Track()
    {
        if (IsFullScreen)
        {
            return;
        }

        var b = _window.ClientBounds;
        if (b.Width > 0 && b.Height > 0)
        {
            var at = _window.Position - _frame;
            _windowed = new PixelRect(at.X, at.Y, b.Width, b.Height);
        }
    }

    /// <summary>Puts the window's top-left corner at <paramref name="x"/>, <paramref name="y"/> (as it is kept).</summary>
    public void MoveTo(int x, int y)
    {
        _window.Position = new Point(x, y);
        _movedTo = new Point(x, y);
        _settle = SettleFrames;
    }

    /// <summary>Once a frame: learns how far the window manager's frame puts the window from where it was asked.</summary>
    public void AfterFrame()
    {
        if (_movedTo is not { } asked || --_settle > 0)
        {
            return;
        }

        _movedTo = null;
        if (!IsFullScreen)
        {
            _frame = _window.Position - asked;
        }
    }

    public void Toggle() => SetFullScreen(!IsFullScreen);

    public void SetFullScreen(bool on)
    {
        if (on == IsFullScreen)
        {
            return;
        }

        if (on)
        {
            Track();
            _graphics.HardwareModeSwitch = false;
            _graphics.IsFullScreen = true;
            _graphics.ApplyChanges();
        }
        else
        {
            _graphics.IsFullScreen = false;
            _graphics.PreferredBackBufferWidth = _windowed.Width;
            _graphics.PreferredBackBufferHeight = _windowed.Height;
            _graphics.ApplyChanges();
            MoveTo(_windowed.X, _windowed.Y);
        }

        Log.Info($"window {(on ? "full screen" : $"{_windowed.Width}x{_windowed.Height} at {_windowed.X},{_windowed.Y}")}");
        Changed?.Invoke(on);
    }

    /// <summary>The monitors' usable areas (without task bars), the primary first; none when SDL cannot tell.</summary>
    public static unsafe IReadOnlyList<PixelRect> Monitors()
    {
        foreach (var name in DesktopPlatformShell.SdlNames)
        {
            if (!NativeLibrary.TryLoad(name, typeof(DesktopWindow).Assembly, null, out var lib)
                || !NativeLibrary.TryGetExport(lib, "SDL_GetNumVideoDisplays", out var count)
                || !NativeLibrary.TryGetExport(lib, "SDL_GetDisplayBounds", out var bounds))
            {
                continue;
            }

            // The usable area leaves out task bars and docks; SDL before 2.0.5 has only the whole area.
            var usable = NativeLibrary.TryGetExport(lib, "SDL_GetDisplayUsableBounds", out var u) ? u : bounds;
            var n = ((delegate* unmanaged<int>)count)();
            var list = new List<PixelRect>();
            for (var i = 0; i < n; i++)
            {
                SdlRect r;
                if (((delegate* unmanaged<int, SdlRect*, int>)usable)(i, &r) == 0 || ((delegate* unmanaged<int, SdlRect*, int>)bounds)(i, &r) == 0)
                {
                    list.Add(new PixelRect(r.X, r.Y, r.W, r.H));
                }
            }

            return list;
        }

        return [];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }
}
