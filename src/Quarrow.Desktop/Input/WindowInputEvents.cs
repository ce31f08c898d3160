using System.Numerics;
using System.Runtime.InteropServices;
using Quarrow.Engine;

namespace Quarrow.Desktop.Input;

/// <summary>What happened at the window, in the order it happened.</summary>
public enum WindowInputKind
{
    KeyDown,
    PointerDown,
    PointerMove,
    PointerUp,
    Wheel,
    FocusLost,
    SecondaryDown,
}

/// <summary>The keys the game answers to.</summary>
public enum GameKey
{
    None,
    Back,
    Gather,
    Item1,
    Item2,
    Item3,
    Item4,
    Undo,
    LastChanceAccept,
    LastChanceRefuse,
    Redo,
    Watch,

    /// <summary>F11: full screen on or off (the window's own key, not the game's).</summary>
    FullScreen,
}

/// <summary>One input event: a key pressed, the left button pressed or released, the pointer moved, the wheel turned.</summary>
/// <param name="Position">Window coordinates of the pointer (of the event itself, not a later poll).</param>
/// <param name="Notches">Wheel clicks, positive away from the player.</param>
public readonly record struct WindowInputEvent(WindowInputKind Kind, Vector2 Position = default, GameKey Key = GameKey.None, float Notches = 0f);

/// <summary>Where the window's input goes: the game host's input calls.</summary>
public interface IWindowInputSink
{
    void PointerDown(Vector2 canvas);

    void PointerMove(Vector2 canvas);

    void PointerUp(Vector2 canvas);

    void Wheel(Vector2 canvas, float notches);

    void Key(GameKey key);

    /// <summary>The second mouse button was pressed at a canvas point.</summary>
    void SecondaryClick(Vector2 canvas);
}

/// <summary>
/// Hands the window's input events to the game in their order: a press and a release that both fall between two
/// frames are both delivered, and the aim follows every motion event whatever moved the pointer (a mouse, a
/// remote desktop, an automation tool warping it), because the position comes from each event.
/// </summary>
public sealed class WindowInputRouter
{
    private bool _pointerDown;
    private Vector2 _lastPointer;

    /// <summary>Whether the left button went down on the picture and has not come up yet.</summary>
    public bool IsPointerDown => _pointerDown;

    /// <summary>Delivers the frame's events. A press on the bars around the picture is not a touch of the game.</summary>
    public void Deliver(IReadOnlyList<WindowInputEvent> events, Letterbox box, bool active, IWindowInputSink sink)
    {
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(sink);
        foreach (var e in events)
        {
            switch (e.Kind)
            {
                case WindowInputKind.KeyDown:
                    if (active && e.Key != GameKey.None)
                    {
                        sink.Key(e.Key);
                    }

                    break;
                case WindowInputKind.PointerDown:
                    _lastPointer = e.Position;
                    if (!_pointerDown && active && box.Contains(e.Position))
                    {
                        _pointerDown = true;
                        sink.PointerDown(box.WindowToCanvas(e.Position));
                    }

                    break;
                case WindowInputKind.PointerMove:
                    _lastPointer = e.Position;
                    if (_pointerDown)
                    {
                        sink.PointerMove(box.WindowToCanvas(e.Position));
                    }

                    break;
                case WindowInputKind.PointerUp:
                    _lastPointer = e.Position;
                    if (_pointerDown)
                    {
                        _pointerDown = false;
                        sink.PointerUp(box.WindowToCanvas(e.Position));
                    }

                    break;
                case WindowInputKind.Wheel:
                    if (active && box.Contains(e.Position))
                    {
                        sink.Wheel(box.WindowToCanvas(e.Position), e.Notches);
                    }

                    break;
                case WindowInputKind.SecondaryDown:
                    if (active && box.Contains(e.Position))
                    {
                        sink.SecondaryClick(box.WindowToCanvas(e.Position));
                    }

                    break;
                case WindowInputKind.FocusLost:
                    // A drag cannot go on without the window: it ends where the pointer was last seen.
                    if (_pointerDown)
                    {
                        _pointerDown = false;
                        sink.PointerUp(box.WindowToCanvas(_lastPointer));
                    }

                    break;
            }
        }
    }
}

/// <summary>
/// Collects the window's events as SDL delivers them (an event watch sees each event when it is pumped, before
/// the frame polls any state). Null when SDL's library or its event watch is not found; the window then reads
/// the polled state as before.
/// </summary>
public sealed class SdlInputEvents : IDisposable
{
    private const uint SdlWindowEvent = 0x200;
    private const uint SdlKeyDown = 0x300;
    private const uint SdlMouseMotion = 0x400;
    private const uint SdlMouseButtonDown = 0x401;
    private const uint SdlMouseButtonUp = 0x402;
    private const uint SdlMouseWheel = 0x403;
    private const byte SdlWindowEventFocusLost = 13;
    private const byte SdlButtonLeft = 1;
    private const byte SdlButtonRight = 3;

    private readonly object _gate = new();
    private readonly List<WindowInputEvent> _pending = [];
    private readonly AddEventWatch _del;
    private readonly EventFilter _filter;
    private bool _disposed;

    private SdlInputEvents(AddEventWatch add, AddEventWatch del)
    {
        _del = del;

        // The delegate must outlive the registration: the field keeps it from the collector.
        _filter = OnEvent;
        add(_filter, IntPtr.Zero);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatch(EventFilter filter, IntPtr userdata);

    /// <summary>Starts collecting, once SDL is running (after the window was made).</summary>
    public static SdlInputEvents? TryStart()
    {
        foreach (var candidate in Candidates())
        {
            if (!NativeLibrary.TryLoad(candidate, out var handle))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(handle, "SDL_AddEventWatch", out var add) && NativeLibrary.TryGetExport(handle, "SDL_DelEventWatch", out var del))
            {
                return new SdlInputEvents(Marshal.GetDelegateForFunctionPointer<AddEventWatch>(add), Marshal.GetDelegateForFunctionPointer<AddEventWatch>(del));
            }
        }

        Log.Warning("input: SDL's event watch was not found; the window reads the polled input state");
        return null;
    }

    /// <summary>Moves the events collected since the last call into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<WindowInputEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (_gate)
        {
            into.AddRange(_pending);
            _pending.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _del(_filter, IntPtr.Zero);
    }

    /// <summary>SDLK_F11: a key without a character has its scan code with bit 30 set.</summary>
    public const int SdlF11 = (1 << 30) | 68;

    /// <summary>The game's key for an SDL key code (<c>SDLK_*</c>: the key's character for letters and digits).</summary>
    public static GameKey KeyOf(int sdlKeycode) => sdlKeycode switch
    {
        27 => GameKey.Back,
        32 => GameKey.Gather,
        '1' => GameKey.Item1,
        '2' => GameKey.Item2,
        '3' => GameKey.Item3,
        '4' => GameKey.Item4,
        'u' => GameKey.Undo,
        'l' => GameKey.LastChanceAccept,
        'n' => GameKey.LastChanceRefuse,
        'y' => GameKey.Redo,
        'w' => GameKey.Watch,
        SdlF11 => GameKey.FullScreen,
        _ => GameKey.None,
    };

    private static IEnumerable<string> Candidates()
    {
        // The copy the window already loaded comes first, then the system's.
        var baseDir = AppContext.BaseDirectory;
        var rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "linux-arm64" : "linux-x64";
        yield return Path.Combine(baseDir, "runtimes", rid, "native", "libSDL2-2.0.so.0");
        yield return Path.Combine(baseDir, "libSDL2-2.0.so.0");
        yield return "libSDL2-2.0.so.0";
        yield return "SDL2.dll";
        yield return "libSDL2-2.0.0.dylib";
    }

    // SDL_Event layouts (SDL 2): type at 0; keyboard: repeat at 13, keysym.sym at 20; motion: x, y at 20, 24;
    // button: button at 16, x, y at 20, 24; wheel: y at 20, direction at 24, mouseX, mouseY at 36, 40 (2.26+);
    // window: event at 12.
    private int OnEvent(IntPtr userdata, IntPtr e)
    {
        _ = userdata;
        var type = (uint)Marshal.ReadInt32(e, 0);
        WindowInputEvent? input = type switch
        {
            SdlKeyDown when Marshal.ReadByte(e, 13) == 0 => new WindowInputEvent(WindowInputKind.KeyDown, Key: KeyOf(Marshal.ReadInt32(e, 20))),
            SdlMouseMotion => new WindowInputEvent(WindowInputKind.PointerMove, new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24))),
            SdlMouseButtonDown when Marshal.ReadByte(e, 16) == SdlButtonLeft => new WindowInputEvent(WindowInputKind.PointerDown, new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24))),
            SdlMouseButtonDown when Marshal.ReadByte(e, 16) == SdlButtonRight => new WindowInputEvent(WindowInputKind.SecondaryDown, new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24))),
            SdlMouseButtonUp when Marshal.ReadByte(e, 16) == SdlButtonLeft => new WindowInputEvent(WindowInputKind.PointerUp, new Vector2(Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24))),
            SdlMouseWheel => new WindowInputEvent(
                WindowInputKind.Wheel,
                new Vector2(Marshal.ReadInt32(e, 36), Marshal.ReadInt32(e, 40)),
                Notches: Marshal.ReadInt32(e, 20) * (Marshal.ReadInt32(e, 24) == 1 ? -1f : 1f)),
            SdlWindowEvent when Marshal.ReadByte(e, 12) == SdlWindowEventFocusLost => new WindowInputEvent(WindowInputKind.FocusLost),
            _ => null,
        };
        if (input is { } value && (value.Kind != WindowInputKind.KeyDown || value.Key != GameKey.None))
        {
            lock (_gate)
            {
                _pending.Add(value);
            }
        }

        return 1;
    }
}
