/*
 * Parses the options, then runs one window whose frames are timed in three parts. The game's
 * constructor fixes the balls' starts and the label strings, and LoadContent builds two textures
 * and the font once a graphics device exists. After that each pass runs Update, Draw and EndDraw,
 * which add their elapsed ticks to _update, _render and _present. EndDraw also counts frames,
 * restarts the totals once warm-up is over and asks to exit at the frame limit. OnExiting then
 * turns the totals into per-frame averages and prints them.
 */
using System.Diagnostics;
using System.Globalization;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quarrow.BareBench;

/// <summary>
/// The yardstick of the game's window benchmark: the least a MonoGame + FontStashSharp program does to show the same
/// scene — a clear, a full board of labelled bricks and N balls bouncing in the board, letterboxed from the same
/// 720 × 1280 canvas into a window of the same size, uncapped. It prints the same figures as the game's --bench.
/// Usage: Quarrow.BareBench [--window WxH] [--balls N] [--rows N] [--frames N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new BareOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // An option in last place has no value to read, so its guard fails and it ends in the
            // usage message. A matched case steps i past its value: in "--balls 200 --rows 5", i
            // goes from 0 to 2.
            var value = i + 1 < args.Length ? args[i + 1] : string.Empty;
            switch (args[i])
            {
                case "--window" when value.Split('x') is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out var ww) && int.TryParse(h, CultureInfo.InvariantCulture, out var hh):
                    (options.Width, options.Height) = (ww, hh);
                    i++;
                    break;
                case "--balls" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n >= 0:
                    options.Balls = n;
                    i++;
                    break;
                // The upper limit matches the 11 * 13 label table: with 13 rows the last brick
                // reads index 12 * 11 + 10 = 142, the final entry.
                case "--rows" when int.TryParse(value, CultureInfo.InvariantCulture, out var r) && r is >= 0 and <= 13:
                    options.Rows = r;
                    i++;
                    break;
                case "--frames" when int.TryParse(value, CultureInfo.InvariantCulture, out var f) && f > 0:
                    options.Frames = f;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("Usage: Quarrow.BareBench [--window WxH] [--balls N] [--rows N (0-13)] [--frames N]");
                    return 2;
            }
        }

        using var game = new BareGame(options);
        game.Run();
        return 0;
    }
}

internal sealed class BareOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public int Balls { get; set; } = 500;
    public int Rows { get; set; } = 11;
    public int Frames { get; set; } = 3000;
}

internal sealed class BareGame : Game
{
    private const int CanvasWidth = 720;
    private const int CanvasHeight = 1280;

    // The board in canvas pixels: 11 columns of 64-pixel cells, 62-pixel bricks.
    private const float CellSize = 64f;
    private const float BoardLeft = 8f;
    private const float BoardTop = 236f;
    private const float BoardBottom = 1072f;
    private const float BallSize = 18f;
    private const int WarmUpFrames = 60;

    private static readonly Color[] Palette = [new(198, 44, 110), new(96, 120, 190), new(100, 120, 140), new(140, 48, 190), new(214, 72, 140)];

    private readonly BareOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    /// <summary>
    /// Puts the process start on the TickCount64 scale by subtracting the process's age from the
    /// current tick. At tick 100000 with a process 250 ms old this gives 99750, so the first-frame
    /// figure includes runtime start-up.
    /// </summary>
    private readonly long _startTicks = Environment.TickCount64 - (long)(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
    private readonly Vector2[] _position;
    private readonly Vector2[] _velocity;
    private readonly string[] _labels;
    private SpriteBatch _batch = null!;
    private Texture2D _square = null!;
    private Texture2D _disc = null!;
    private FontSystem _fonts = null!;
    private int _frames;
    /// <summary>
    /// Start of the part being timed. Update, Draw and EndDraw share it, which works because they
    /// run one after another and each sets it anew.
    /// </summary>
    private long _phase;
    private long _update, _render, _present;
    private long _measureStart, _lastPresent;
    private long _allocStart;
    private TimeSpan _cpuStart;
    private int _gcStart;
    private double _firstFrameMs = -1;
    private long _drawCalls;

    public BareGame(BareOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Gives one Update per Draw with no waiting for a target time. Together with vertical sync
        // being off, this leaves the frame rate uncapped.
        IsFixedTimeStep = false;

        // No 20 ms nap a frame while the window has no focus, as in the game's --bench.
        InactiveSleepTime = TimeSpan.Zero;
        Window.Title = "bare";
        _position = new Vector2[options.Balls];
        _velocity = new Vector2[options.Balls];
        // The fixed seed gives the balls the same directions in every run, so runs can be
        // compared.
        var random = new Random(1);
        for (var i = 0; i < options.Balls; i++)
        {
            _position[i] = new Vector2(360f, BoardBottom - 20f);
            // Angles run from 0.27 to 2.87 radians, about 15° to 164°. The sine is negated because
            // y grows downwards, so every ball starts upwards, at 900 canvas pixels a second.
            var angle = (float)((random.NextDouble() * 2.6) + 0.27);
            _velocity[i] = new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * 900f;
        }

        _labels = new string[11 * 13];
        for (var i = 0; i < _labels.Length; i++)
        {
            // Gives 1 to 40 in a scattered order: index 0 gives 1, index 1 gives 8, index 6 gives
            // 3. Made once here so that drawing creates no strings.
            _labels[i] = ((i * 7 % 40) + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _square = Shape(64, (x, y) => 1f);
        // Opaque up to 15 pixels from the centre, then fading to nothing at 16, which smooths the
        // rim. Pixel (0, 15) lies about 15.51 away and gets about 0.49.
        _disc = Shape(32, (x, y) => Math.Clamp(16f - MathF.Sqrt(((x - 15.5f) * (x - 15.5f)) + ((y - 15.5f) * (y - 15.5f))), 0f, 1f));
        _fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true });
        _fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "NotoSans-Bold.ttf")));
    }

    protected override void Update(GameTime gameTime)
    {
        _phase = Stopwatch.GetTimestamp();
        // The cap limits a ball to 30 pixels a step (900 / 30), even after a long stall.
        var dt = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 1.0 / 30);
        for (var i = 0; i < _position.Length; i++)
        {
            var p = _position[i] + (_velocity[i] * dt);
            // Taken by reference so that the sign changes below reach the array and not a copy.
            ref var v = ref _velocity[i];
            // Only the ball's centre is tested, and bricks play no part. Clamping puts it exactly
            // on the edge, which the strict comparisons accept, so it isn't turned back again on
            // the next step: 715 becomes 712 with the speed reversed.
            if (p.X < BoardLeft || p.X > CanvasWidth - BoardLeft)
            {
                v.X = -v.X;
                p.X = Math.Clamp(p.X, BoardLeft, CanvasWidth - BoardLeft);
            }

            if (p.Y < BoardTop || p.Y > BoardBottom)
            {
                v.Y = -v.Y;
                p.Y = Math.Clamp(p.Y, BoardTop, BoardBottom);
            }

            _position[i] = p;
        }

        _update += Stopwatch.GetTimestamp() - _phase;
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        _phase = Stopwatch.GetTimestamp();
        var pp = GraphicsDevice.PresentationParameters;
        // The smaller ratio keeps the whole canvas visible. An 800 × 960 back buffer gives 0.75, a
        // 540 × 960 picture and x0 = 130.
        var scale = MathF.Min((float)pp.BackBufferWidth / CanvasWidth, (float)pp.BackBufferHeight / CanvasHeight);
        var w = (int)MathF.Round(CanvasWidth * scale);
        var h = (int)MathF.Round(CanvasHeight * scale);
        var x0 = (pp.BackBufferWidth - w) / 2;
        var y0 = (pp.BackBufferHeight - h) / 2;
        // The full viewport lets the clear colour the side bars too. The narrower one set next
        // moves the origin to the picture's corner, so drawing below only scales and never adds x0
        // or y0.
        GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        GraphicsDevice.Clear(new Color(236, 229, 209));
        GraphicsDevice.Viewport = new Viewport(x0, y0, w, h);
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        // The font is requested at its on-screen size, 21 at scale 0.75, so the text needs no
        // scaling when drawn.
        var font = _fonts.GetFont(MathF.Round(28f * scale));

        // Bricks first, then their labels, so each is one batch (as the game batches by atlas).
        for (var row = 0; row < _options.Rows; row++)
        {
            for (var col = 0; col < 11; col++)
            {
                var cell = Cell(row, col) * scale;
                _batch.Draw(_square, new Rectangle((int)cell.X, (int)cell.Y, (int)(62f * scale), (int)(62f * scale)), Palette[(row + col) % Palette.Length]);
            }
        }

        for (var row = 0; row < _options.Rows; row++)
        {
            for (var col = 0; col < 11; col++)
            {
                var cell = Cell(row, col) * scale;
                var label = _labels[(row * 11) + col];
                var size = font.MeasureString(label);
                font.DrawText(_batch, label, cell + (new Vector2(31f * scale) - (size / 2f)), Color.White);
            }
        }

        var ball = new Color(234, 120, 40);
        // The disc texture is 32 pixels wide, so at scale 0.75 the factor is 18 * 0.75 / 32, about
        // 0.42. The origin of 16 below makes each position the ball's centre.
        var ballScale = BallSize * scale / _disc.Width;
        for (var i = 0; i < _position.Length; i++)
        {
            _batch.Draw(_disc, _position[i] * scale, null, ball, 0f, new Vector2(16f), ballScale, SpriteEffects.None, 0f);
        }

        // Deferred sprites are submitted only here, so both the draw count and the render time
        // must be read afterwards.
        _batch.End();
        _drawCalls = GraphicsDevice.Metrics.DrawCount;
        _render += Stopwatch.GetTimestamp() - _phase;
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        _phase = Stopwatch.GetTimestamp();
        base.EndDraw();
        var now = Stopwatch.GetTimestamp();
        _present += now - _phase;
        _frames++;
        if (_frames == 1)
        {
            _firstFrameMs = Environment.TickCount64 - _startTicks;
        }

        // Runs after this frame's present time was added, so clearing the totals leaves out all of
        // the first 60 frames. The clock, allocation, collection and CPU baselines are taken at
        // the same point so that they cover the same frames.
        if (_frames == WarmUpFrames)
        {
            _measureStart = now;
            _update = _render = _present = 0;
            _allocStart = GC.GetTotalAllocatedBytes(precise: true);
            _gcStart = GC.CollectionCount(0);
            _cpuStart = Environment.CpuUsage.TotalTime;
        }

        // Recorded before the exit request, so shutdown time stays out of the frame rate.
        _lastPresent = now;
        if (_frames >= _options.Frames)
        {
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        var n = _frames - WarmUpFrames;
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        // With 3000 frames n is 2940. A run of 61 frames or fewer prints no figures.
        if (n > 1)
        {
            var seconds = Stopwatch.GetElapsedTime(_measureStart, _lastPresent).TotalSeconds;
            // Converts total ticks to average milliseconds a frame: 1470 ms in total over 2940
            // frames gives 0.5.
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / n;
            var alloc = (GC.GetTotalAllocatedBytes(precise: true) - _allocStart) / (double)n;
            var cpu = (Environment.CpuUsage.TotalTime - _cpuStart).TotalMilliseconds / n;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: {n} frames, {_options.Balls} balls, first frame {_firstFrameMs:0} ms after start, peak {peak:0.0} MB, {cpu:0.000} ms of CPU a frame over all threads"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare: fps={n / seconds:0.0} frame_ms={seconds * 1000 / n:0.000} update_ms={Ms(_update):0.000} render_ms={Ms(_render):0.000} present_ms={Ms(_present):0.000} alloc_bytes_per_frame={alloc:0} gc={GC.CollectionCount(0) - _gcStart} draw_calls={_drawCalls}"));
        }

        base.OnExiting(sender, args);
    }

    /// <summary>
    /// Top left corner of a brick in canvas pixels, which callers scale. The extra pixel centres a
    /// 62-pixel brick in its 64-pixel cell: row 2, column 3 gives (201, 373).
    /// </summary>
    private static Vector2 Cell(int row, int col) => new(BoardLeft + (col * CellSize) + 1f, BoardTop + 8f + (row * CellSize) + 1f);

    private Texture2D Shape(int size, Func<float, float, float> coverage)
    {
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var a = coverage(x, y);
                // Coverage goes into all four channels, giving premultiplied white. That is what
                // BlendState.AlphaBlend expects, and it lets the tint passed to Draw set the
                // colour.
                pixels[(y * size) + x] = new Color(a, a, a, a);
            }
        }

        var texture = new Texture2D(GraphicsDevice, size, size);
        texture.SetData(pixels);
        return texture;
    }
}
