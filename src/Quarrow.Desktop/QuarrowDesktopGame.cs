using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Quarrow.Desktop.Audio;
using Quarrow.Desktop.Input;
using Quarrow.Desktop.Rendering;
using Quarrow.Engine;
using Quarrow.Engine.IO;
using Quarrow.Engine.Platform;
using Quarrow.Game.App;
using Num = System.Numerics;

namespace Quarrow.Desktop;

/// <summary>
/// The window: runs the game's loop at 70 frames a second (or as fast as it goes with --bench --uncapped),
/// draws the portrait canvas letterboxed into the window at the window's own resolution, and turns the mouse
/// into touches (in canvas pixels) and Esc into the back key. Closing the window quits; Esc never does.
/// </summary>
public sealed class QuarrowDesktopGame : Microsoft.Xna.Framework.Game
{
    public const int CanvasWidth = 720;
    public const int CanvasHeight = 1280;
    public const double TargetFps = 70.0;

    private static readonly Color _barColor = new(12, 11, 10);

    private readonly LaunchOptions _options;
    private readonly Quarrow.Game.Services.Notifications.IReminderDelivery? _reminders;
    private readonly GraphicsDeviceManager _graphics;
    private readonly string _assets;
    private readonly Task<FontLibrary> _fontsLoading;
    private Task<IReadOnlyDictionary<string, SpritePicture>>? _picturesLoading;
    private MonoGameRenderBackend? _backend;
    private SoundOutput? _sound;
    private QuarrowGameHost? _host;
    private TextSampleScreen? _textSample;
    private bool _pointerDown;
    private bool _editorOpened;
    private bool _rightDown;
    private int? _wheelValue;
    private readonly WindowInputRouter _router = new();
    private readonly List<WindowInputEvent> _inputEvents = [];
    private SdlInputEvents? _sdlInput;
    private HostInput? _hostInput;
    private bool _escDown;
    private bool _f11Down;

    // The window as the last run left it (null: none kept, or this run asks for its own window).
    private readonly WindowState? _savedWindow;
    private DesktopWindow? _windowMode;
    private bool _spaceDown;
    private readonly bool[] _sessionKeysDown = new bool[SessionKeys.Length];

    // 1 … 4 use the items, U undoes the volley, L and N answer the continue offer.
    private static readonly Keys[] SessionKeys = [Keys.D1, Keys.D2, Keys.D3, Keys.D4, Keys.U, Keys.L, Keys.N];
    private bool _resizing;
    private int _framesDrawn;
    private MenuTour? _tour;
    private ScrollBench? _scroll;
    private readonly Stopwatch _clock = new();
    private TimeSpan _lastTick;
    private readonly FrameBench? _bench;
    private long _phaseStart;

    /// <param name="reminders">The desktop's reminder delivery, handed to the run (null: reminders are only logged).</param>
    private readonly Quarrow.Game.World.Replays.Replay? _watch;

    /// <param name="watch">A replay to open instead of the main screen (--replay FILE).</param>
    public QuarrowDesktopGame(LaunchOptions options, Quarrow.Game.Services.Notifications.IReminderDelivery? reminders = null, Quarrow.Game.World.Replays.Replay? watch = null)
    {
        _options = options;
        _watch = watch;
        _reminders = reminders;
        _assets = Path.Combine(AppContext.BaseDirectory, "assets");

        // The fonts need no graphics device: they are read and parsed while MonoGame opens the window.
        _fontsLoading = Task.Run(() => FontLibrary.Load(Path.Combine(_assets, "fonts")));
        _picturesLoading = Task.Run(() => SpritePictures.Read(Path.Combine(_assets, "sprites")));

        // What the start's frames would otherwise build for the first time on the main thread: the language tables.
        _ = Task.Run(() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Quarrow.Game.UI.Framework.LocalizationKeywordMapper).TypeHandle));
        // The size the last run left wins over the default, and --window wins over both.
        _savedWindow = options.RemembersWindow ? WindowState.Read(Preferences.InDataFolder()) : null;
        var keepSize = _savedWindow is not null && !options.WindowGiven;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = keepSize ? _savedWindow!.Value.Width : options.WindowWidth,
            PreferredBackBufferHeight = keepSize ? _savedWindow!.Value.Height : options.WindowHeight,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };

        // The frame goes on after a render target (a tutorial's mask) has been drawn: the back buffer must keep what it holds.
        _graphics.PreparingDeviceSettings += static (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        // A screenshot takes one update per drawn frame (a fixed step would catch up with extra updates on a slow
        // machine), so the same frame number shows the same picture everywhere.
        IsFixedTimeStep = !options.Uncapped && options.ScreenshotPath is null && options.MenuTour is null;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / TargetFps);
        _bench = options.Bench ? new FrameBench() : null;
        _tour = options.MenuTour is null ? null : new MenuTour(options.MenuTour);
        _scroll = options.Bench && options.Scroll ? new ScrollBench { Still = Environment.GetEnvironmentVariable("QUARROW_SCROLL_STILL") == "1" } : null;
        if (options.Bench || options.MenuTour is not null)
        {
            // MonoGame sleeps 20 ms a frame while the window has no focus (as under a bare X server); a
            // measurement must not depend on where the pointer is.
            InactiveSleepTime = TimeSpan.Zero;
        }
        IsMouseVisible = true;
        Window.Title = "Quarrow";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    private volatile bool _closeRequested;

    /// <summary>Closes the window at the next frame, as its close button would; may be called on any thread.</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>Writes the replay of the run in play, cut short (an error stopped the game); its file, or null.</summary>
    public string? KeepRunSoFar() => _host?.KeepRunSoFar();

    /// <summary>The process exit code once <see cref="Microsoft.Xna.Framework.Game.Run"/> returns.</summary>
    public int ExitCode { get; private set; }

    /// <summary>True once the first frame reached the window: failures before it mean no usable display.</summary>
    public bool HasDrawnFrame => _framesDrawn > 0;

    protected override void LoadContent()
    {
        StartPhases.Mark("window");
        // A missing or broken font file surfaces here as the AssetException it is.
        _backend = new MonoGameRenderBackend(GraphicsDevice, _assets, _fontsLoading.GetAwaiter().GetResult(), _picturesLoading?.GetAwaiter().GetResult());

        // The pictures are in the atlas now; their bytes can go.
        _picturesLoading = null;
        StartPhases.Mark("backend");
        _windowMode = PlaceWindow();
        _sound = new SoundOutput(Path.Combine(_assets, "sounds"));
        StartPhases.Mark("sound");
        // A stage or an endless run asked for on the command line is opened by the normal start-up, so it is reported,
        // saved and told about as one chosen on the stage list. The screen metrics are those of the picture as the
        // window shows it, in real pixels.
        var box = CurrentLetterbox();
        var start = _watch is not null
            ? new StartTarget(Watch: _watch)
            : StartTarget.From(_options.Stage, _options.Endless, _options.Popup, new Quarrow.Game.World.Views.StagePlayOptions(_options.Balls, _options.AimDegrees, _options.Hold, _options.Night));
        // A held volley is a measurement: another window taking the focus must not pause it. Links from the game
        // (banners, other games, the store) open in the system browser; the clipboard is the window's.
        _host = new QuarrowGameHost(new QuarrowGameHostOptions(_options.Seed, _sound, start, ScreenSize: box.Width > 0 ? (box.Width, box.Height) : null, PauseOnFocusLoss: _options.ScreenshotPath is null && !_options.Hold, Shell: new DesktopPlatformShell(), Reminders: _reminders, TextCheck: _options.TextCheck, Window: _windowMode));
        // The exit panel's "Quit" closes the window; the developer keys, when turned on, are Ctrl + a digit
        // (the bare digits are the item keys).
        _host.QuitRequested += Exit;
        _host.SetDigitKeys(static digit =>
        {
            var k = Keyboard.GetState();
            return (k.IsKeyDown(Keys.LeftControl) || k.IsKeyDown(Keys.RightControl)) && k.IsKeyDown(Keys.D0 + digit);
        });

        _host.Loop.Camera.CanvasWidth = CanvasWidth;
        _host.Loop.Camera.CanvasHeight = CanvasHeight;
        if (_options.TextSample is not null)
        {
            _textSample = new TextSampleScreen(_options.TextSample, _host.Loop.Services.TryGet<Quarrow.Game.Data.DataManager>()
                ?? Quarrow.Game.App.DataManagerSource.Install(_host.Loop.Services, new Quarrow.Game.Data.DataManager(Quarrow.Game.Data.DataManager.DefaultDataFolder)));
        }

        Log.Info($"window {Window.ClientBounds.Width}x{Window.ClientBounds.Height}, canvas {CanvasWidth}x{CanvasHeight}, target {TargetFps} fps");
        Window.TextInput += (_, e) =>
        {
            if (IsActive && _host is { } host)
            {
                host.TextTyped(e.Character);
            }
        };
        // A replay file dropped onto the window is watched; a stage pack is imported into the player's own stages.
        Window.FileDrop += (_, e) => _host?.FilesDropped(e.Files);
        _sdlInput = SdlInputEvents.TryStart();
        _clock.Start();
        StartPhases.Mark("host");
    }

    protected override void UnloadContent()
    {
        _sdlInput?.Dispose();
        _sdlInput = null;
        _backend?.Dispose();
        _sound?.Dispose();
        _backend = null;
        _sound = null;
    }

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        _host?.SetFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        _host?.SetFocus(false);
    }

    /// <summary>Why the game could not start (its tables don't read); null while all is well.</summary>
    public string? StartFailure { get; private set; }

    protected override void Update(GameTime gameTime)
    {
        if (StartFailure is null && _host?.Startup?.LoadFailure is { } loadFailure)
        {
            StartFailure = $"the game data could not be loaded: {loadFailure.Message}";
            ExitCode = Program.ExitError;
            Exit();
            return;
        }

        if (_closeRequested)
        {
            _closeRequested = false;
            Exit();
            return;
        }

        if (_host is null)
        {
            return;
        }

        ReadInput();
        if (_options.Editor && !_editorOpened)
        {
            _editorOpened = _host.TryOpenEditor(_options.EditorFile);
        }

        // Real time between frames drives the loop; a stall (dragging the window, a breakpoint) is clamped by the loop.
        var now = _clock.Elapsed;
        var delta = (now - _lastTick).TotalSeconds;
        _lastTick = now;
        if (_framesDrawn == 0 || _options.ScreenshotPath is not null || _tour is not null)
        {
            // Screenshots must not depend on how fast the machine is.
            delta = 1.0 / TargetFps;
        }

        _scroll?.BeginFrame(_host);
        _tour?.BeforeFrame(_host);
        foreach (var (x, y, frame) in _options.Taps)
        {
            if (frame == _framesDrawn)
            {
                _host.PointerDown(new Num.Vector2(x, y));
            }
            else if (frame + 2 == _framesDrawn)
            {
                _host.PointerUp(new Num.Vector2(x, y));
            }
        }

        _phaseStart = Stopwatch.GetTimestamp();
        _host.Frame(delta);
        if (_framesDrawn == 0 && !_firstUpdateMarked)
        {
            _firstUpdateMarked = true;
            StartPhases.Mark("update1");
        }

        _bench?.AddUpdate(Stopwatch.GetTimestamp() - _phaseStart);
        _windowMode?.AfterFrame();

        base.Update(gameTime);
    }

    protected override bool BeginDraw()
    {
        if (!_surfacePrimed && GraphicsDevice is { } device)
        {
            // The window is made at SDL's default size and then resized; the GL driver learns the new surface
            // size only at a buffer swap. Swap empty frames first, so the first real frame fills the window (and a
            // one-frame screenshot is whole): they show the first frame's background, not a dark flash, and the
            // second fills the window the first one taught the driver.
            _surfacePrimed = true;
            for (var i = 0; i < 2; i++)
            {
                if (_backend is not null && _host is not null)
                {
                    _backend.SetOutput(CurrentLetterbox(), _barColor);
                    _backend.BeginFrame(_host.Loop.Camera.View, _host.Loop.Camera.ClearColor);
                    _backend.EndFrame();
                }
                else
                {
                    device.Clear(_barColor);
                }

                device.Present();
            }
        }

        return base.BeginDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_host is null || _backend is null)
        {
            return;
        }

        _phaseStart = Stopwatch.GetTimestamp();
        _backend.SetOutput(CurrentLetterbox(), _barColor);
        if (_textSample is not null)
        {
            _textSample.Render(_backend, CanvasWidth, CanvasHeight);
        }
        else
        {
            _host.Render(_backend);
        }

        _bench?.AddRender(Stopwatch.GetTimestamp() - _phaseStart);
        if (_framesDrawn == 0)
        {
            StartPhases.Mark("render1");
        }

        // The back buffer is read before it is presented (after the swap its content is undefined).
        if (_options.ScreenshotPath is not null && _framesDrawn + 1 >= _options.Frames)
        {
            ExitCode = SaveScreenshot(_options.ScreenshotPath, _framesDrawn + 1) ? Program.ExitOk : Program.ExitError;
            Exit();
        }

        if (_tour?.ShotPath() is { } tourShot)
        {
            if (!SaveScreenshot(tourShot, _framesDrawn + 1))
            {
                ExitCode = Program.ExitError;
                Exit();
            }

            _tour.Saved();
            if (_tour.IsDone)
            {
                var missing = _backend.MissingGlyphTexts;
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"menu tour: {_tour.Pictures} pictures, {missing} texts with a missing glyph"));
                ExitCode = missing == 0 ? Program.ExitOk : Program.ExitError;
                Exit();
            }
        }

        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        _phaseStart = Stopwatch.GetTimestamp();
        base.EndDraw();
        var presented = Stopwatch.GetTimestamp();
        _framesDrawn++;
        if (_host is not null)
        {
            _scroll?.EndFrame(_host);
        }

        if (_bench is not null)
        {
            _bench.AddPresent(presented - _phaseStart);
            if (_framesDrawn == 1)
            {
                StartPhases.Mark("present1");
                _bench.FirstFramePresented();
            }

            // With the balls held in flight, the measuring starts once the whole volley is up; otherwise after
            // the first frames (start-up).
            var steady = _options.Hold ? _host?.VolleyInFlight == true : _framesDrawn > 1;
            _bench.EndFrame(presented, steady, _backend?.DrawCallsLastFrame ?? 0);
        }

        // Held volleys take a while to launch, longer in frames the faster the machine draws: --frames counts the
        // frames measured, so a fast machine does not close the window before the volley is up.
        var counted = _options.Hold && _bench is not null ? _bench.Count : _framesDrawn;
        if (_options.Bench && _options.ScreenshotPath is null && _options.FramesGiven && counted >= _options.Frames)
        {
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Whatever changed since the last frame is written before the window goes, the window's size and place too.
        if (_options.RemembersWindow && _windowMode is { } window && _host?.Loop.Services.TryGet<Preferences>() is { } prefs)
        {
            window.Track();
            window.State.Write(prefs);
            prefs.Save();
        }

        _host?.Quit();
        if (_host?.Loop.Services.TryGet<Quarrow.Game.UI.Framework.TextCheck>() is { } check)
        {
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"text check: {check.Found.Count} drawn texts not from the text table"));
            foreach (var text in check.Found)
            {
                Console.WriteLine("  \"" + text.Replace("\n", "\\n", StringComparison.Ordinal) + "\"");
            }
        }

        if (_bench is not null)
        {
            foreach (var line in _bench.Report())
            {
                Console.WriteLine(line);
            }

            if (_scroll is not null)
            {
                Console.WriteLine(_scroll.Report());
            }
        }

        base.OnExiting(sender, args);
    }

    private bool _surfacePrimed;
    private bool _firstUpdateMarked;

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight, CanvasWidth, CanvasHeight);
    }

    private void ReadInput()
    {
        // Presses, releases and motion come from the window's event stream when it is there, so a tap shorter
        // than a frame is not lost and the aim follows the pointer's own events.
        if (_sdlInput is { } stream)
        {
            stream.Drain(_inputEvents);
            _router.Deliver(_inputEvents, CurrentLetterbox(), IsActive, _hostInput ??= new HostInput(_host!, _windowMode));
            return;
        }

        var keyboard = Keyboard.GetState();
        var esc = keyboard.IsKeyDown(Keys.Escape);
        if (esc && !_escDown && IsActive)
        {
            _host!.BackKey();
        }

        _escDown = esc;

        var f11 = keyboard.IsKeyDown(Keys.F11);
        if (f11 && !_f11Down && IsActive)
        {
            _windowMode?.Toggle();
        }

        _f11Down = f11;

        var space = keyboard.IsKeyDown(Keys.Space);
        if (space && !_spaceDown && IsActive)
        {
            _host!.GatherKey();
        }

        _spaceDown = space;

        for (var k = 0; k < SessionKeys.Length; k++)
        {
            var down = keyboard.IsKeyDown(SessionKeys[k]);
            if (down && !_sessionKeysDown[k] && IsActive)
            {
                switch (k)
                {
                    case < 4: _host!.ItemKey(k); break;
                    case 4: _host!.UndoKey(); break;
                    default: _host!.LastChanceKey(accept: k == 5); break;
                }
            }

            _sessionKeysDown[k] = down;
        }

        var mouse = Mouse.GetState(Window);
        var box = CurrentLetterbox();
        var at = box.WindowToCanvas(new Num.Vector2(mouse.X, mouse.Y));
        var pressed = mouse.LeftButton == ButtonState.Pressed;
        var right = mouse.RightButton == ButtonState.Pressed;
        if (right && !_rightDown && IsActive && box.Contains(new Num.Vector2(mouse.X, mouse.Y)))
        {
            _host!.SecondaryClick(at);
        }

        _rightDown = right;

        // The wheel's total since the window opened; one click of a common wheel is 120.
        var wheel = mouse.ScrollWheelValue;
        if (_wheelValue is { } before && wheel != before && IsActive && box.Contains(new Num.Vector2(mouse.X, mouse.Y)))
        {
            _host!.Wheel(at, (wheel - before) / 120f);
        }

        _wheelValue = wheel;
        if (pressed && !_pointerDown)
        {
            // A press on the bars is not a touch of the game.
            if (IsActive && box.Contains(new Num.Vector2(mouse.X, mouse.Y)))
            {
                _pointerDown = true;
                _host!.PointerDown(at);
            }
        }
        else if (pressed && _pointerDown)
        {
            _host!.PointerMove(at);
        }
        else if (!pressed && _pointerDown)
        {
            _pointerDown = false;
            _host!.PointerUp(at);
        }
    }

    /// <summary>The game host's side of the window's keys and pointer.</summary>
    private sealed class HostInput(QuarrowGameHost host, DesktopWindow? window) : IWindowInputSink
    {
        public void PointerDown(Num.Vector2 canvas) => host.PointerDown(canvas);

        public void PointerMove(Num.Vector2 canvas) => host.PointerMove(canvas);

        public void PointerUp(Num.Vector2 canvas) => host.PointerUp(canvas);

        public void Wheel(Num.Vector2 canvas, float notches) => host.Wheel(canvas, notches);

        public void Key(GameKey key)
        {
            switch (key)
            {
                case GameKey.Back: host.BackKey(); break;
                case GameKey.Gather: host.GatherKey(); break;
                case GameKey.Item1 or GameKey.Item2 or GameKey.Item3 or GameKey.Item4: host.ItemKey(key - GameKey.Item1); break;
                case GameKey.Undo: host.UndoKey(); break;
                case GameKey.LastChanceAccept: host.LastChanceKey(accept: true); break;
                case GameKey.LastChanceRefuse: host.LastChanceKey(accept: false); break;
                case GameKey.Redo: host.RedoKey(); break;
                case GameKey.Watch: host.WatchKey(); break;
                case GameKey.FullScreen: window?.Toggle(); break;
            }
        }

        public void SecondaryClick(Num.Vector2 canvas) => host.SecondaryClick(canvas);
    }

    private bool SaveScreenshot(string path, int frames)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            var w = pp.BackBufferWidth;
            var h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            GraphicsDevice.GetBackBufferData(pixels);
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i].A = 255;
            }

            // The folder was checked at launch; a missing one is an error, never made up.
            var full = Path.GetFullPath(path);

            using var texture = new Texture2D(GraphicsDevice, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            using (var file = File.Create(full))
            {
                texture.SaveAsPng(file, w, h);
            }

            Log.Info($"screenshot {w}x{h} after {frames} frames: {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Quarrow: the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Puts the window where the last run left it when the player can still reach it there, else centred on the
    /// primary monitor, no larger than it; then full screen again if it was. Runs once the window exists.
    /// </summary>
    private DesktopWindow PlaceWindow()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (_options.RemembersWindow)
        {
            var saved = _savedWindow is { } s ? (s.X, s.Y) : ((int X, int Y)?)null;
            var place = WindowPlacement.Place(pp.BackBufferWidth, pp.BackBufferHeight, saved, DesktopWindow.Monitors());
            if (place.Width != pp.BackBufferWidth || place.Height != pp.BackBufferHeight)
            {
                _graphics.PreferredBackBufferWidth = place.Width;
                _graphics.PreferredBackBufferHeight = place.Height;
                _graphics.ApplyChanges();
            }

            var window = new DesktopWindow(_graphics, Window, place);
            window.MoveTo(place.X, place.Y);
            if (_savedWindow is { FullScreen: true } && !_options.WindowGiven)
            {
                window.SetFullScreen(true);
            }

            return window;
        }

        return new DesktopWindow(_graphics, Window, new PixelRect(Window.Position.X, Window.Position.Y, pp.BackBufferWidth, pp.BackBufferHeight));
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing)
        {
            return;
        }

        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            return;
        }

        _resizing = true;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
        _resizing = false;
        var box = CurrentLetterbox();
        _host?.SetScreenSize(box.Width, box.Height);
    }
}
