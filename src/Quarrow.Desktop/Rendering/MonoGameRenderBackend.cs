using System.Text;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarrow.Engine.Rendering;
using TextStyle = Quarrow.Engine.Rendering.TextStyle;
using Num = System.Numerics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// Draws the engine's frame straight into the window's back buffer with one SpriteBatch: the portrait canvas is
/// mapped onto its letterbox by the view transform and the viewport (which also clips to it), so every pixel is
/// drawn once, at the window's own resolution, and labels are rasterised at the size they appear on screen.
/// Draw calls keep the engine's order (layers, order, tree order), so overlaps come out right;
/// batching comes from sharing textures: every built-in shape lives in one atlas and every label of a
/// family in FontStashSharp's atlas, so a run of sprites or of labels is one draw call.
/// </summary>
public sealed class MonoGameRenderBackend : IRenderBackend, IDisposable
{
    private const int MaxFontPixels = 400;
    private const int WrapCacheLimit = 512;

    // Solid rectangles at least this big are cleared instead of drawn (each costs a break in the batch).
    private const float MinClearedPixels = 16384f;

    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly ShapeAtlas _shapes;
    private readonly SpriteLibrary _sprites;
    private readonly FontLibrary _fonts;

    // Texts already checked for characters their family cannot draw; ASCII is in every family, so only
    // texts with other characters are checked, each once (capped, so changing numbers cannot grow it for ever).
    private readonly HashSet<(string?, string)> _glyphChecked = [];
    private readonly Dictionary<WrapKey, string[]> _wrapCache = [];
    private readonly StringBuilder _wrapBuilder = new();
    private readonly string[] _singleLine = new string[1];
    private Viewport _frameViewport;
    private readonly Dictionary<string, RenderTarget2D> _targets = new(StringComparer.Ordinal);
    private string? _currentTarget;

    // What each render target was last drawn with, and whether the draws of the current one are being skipped.
    private readonly Dictionary<string, (ulong Content, Color32 Clear, Num.Matrix3x2 View)> _targetContent = new(StringComparer.Ordinal);
    private bool _keptTarget;

    // Cutting out: what is drawn keeps (1 − source alpha) of what the target held, colour and alpha alike.
    private static readonly BlendState _erase = new()
    {
        ColorSourceBlend = Blend.Zero,
        ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };
    private Num.Matrix3x2 _view = Num.Matrix3x2.Identity;

    // The clip in force, in back-buffer pixels (null: none), and the state that makes the batch keep to it.
    private Rectangle? _clip;
    private static readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    // Window pixels per world unit (drawing) and canvas pixels per world unit (measuring and line breaking,
    // so layout never depends on the window's size).
    private float _pixelsPerUnit = 100f;
    private float _canvasPixelsPerUnit = 100f;

    // Window pixels per canvas pixel.
    private float _windowScale = 1f;
    private Letterbox _output;
    private XnaColor _bars = XnaColor.Black;
    private bool _inFrame;
    private string? _lastSprite;
    private SpriteSource _lastSource;
    private SpriteSource? _lastSmall;

    // The colour of the last Clear the device made: MonoGame keeps it as GL's clear colour.
    private XnaColor _lastClear;


    /// <param name="assetsFolder">the folder that holds "sprites/" and "fonts/".</param>
    public MonoGameRenderBackend(GraphicsDevice device, string assetsFolder)
        : this(device, assetsFolder, FontLibrary.Load(Path.Combine(assetsFolder, "fonts")))
    {
    }

    /// <summary>
    /// With fonts and sprite pictures read beforehand (neither needs a graphics device, so they can load while the
    /// window opens).
    /// </summary>
    internal MonoGameRenderBackend(GraphicsDevice device, string assetsFolder, FontLibrary fonts, IReadOnlyDictionary<string, SpritePicture>? pictures = null)
    {
        _device = device;
        _fonts = fonts;
        StartPhases.Mark("fonts");
        _batch = new SpriteBatch(device);
        _shapes = new ShapeAtlas(device);
        _fonts.ShareTexture(_shapes.Texture, _shapes.GlyphBlocks);
        StartPhases.Mark("shapes");
        _sprites = new SpriteLibrary(device, _shapes, Path.Combine(assetsFolder, "sprites"), pictures);
        if (!RegionClear.Available)
        {
            Quarrow.Engine.Log.Info("renderer: GL's clear cannot be reached through SDL here; big solid fills are drawn as quads");
        }

    }

    /// <summary>Where the next frames' canvas lands in the back buffer.</summary>
    public Letterbox Output => _output;

    public long DrawCallsLastFrame { get; private set; }

    public int MissingSprites => _sprites.MissingCount;

    /// <summary>
    /// Places the canvas of the next frames at <paramref name="box"/> in the back buffer, with <paramref name="bars"/>
    /// around it. Without a box the canvas is fitted into the whole back buffer.
    /// </summary>
    public void SetOutput(Letterbox box, XnaColor bars)
    {
        _output = box;
        _bars = bars;
    }

    public void BeginFrame(in CameraView camera, Color32 clear)
    {
        var w = Math.Max(1, camera.CanvasWidth);
        var h = Math.Max(1, camera.CanvasHeight);
        var pp = _device.PresentationParameters;
        var box = _output.Width > 0 && _output.CanvasWidth == w && _output.CanvasHeight == h
            ? _output
            : Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight, w, h);
        if (box.Width <= 0 || box.Height <= 0)
        {
            box = new Letterbox(0, 0, w, h, w, h);
        }

        _device.SetRenderTarget(null);
        _clip = null;
        _device.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        var covers = box.X <= 0 && box.Y <= 0 && box.Width >= pp.BackBufferWidth && box.Height >= pp.BackBufferHeight;
        var background = ToXna(clear);
        _lastClear = covers ? background : _bars;
        _device.Clear(_lastClear);

        // Drawing stays inside the letterbox: SpriteBatch projects onto the viewport and the clip space ends at
        // its edges. (The device's Clear ignores the viewport, so the canvas's background is filled like any big solid rectangle.)
        _device.Viewport = new Viewport(box.X, box.Y, box.Width, box.Height);
        _frameViewport = _device.Viewport;

        // World units, y up, camera centred → window pixels inside the box, y down.
        var size = camera.OrthographicSize > 0f ? camera.OrthographicSize : h / 200f;
        _windowScale = (float)box.Width / w;
        _canvasPixelsPerUnit = h / (2f * size);
        _pixelsPerUnit = _canvasPixelsPerUnit * _windowScale;
        _view = new Num.Matrix3x2(
            _pixelsPerUnit, 0f,
            0f, -_pixelsPerUnit,
            (box.Width / 2f) - (camera.Center.X * _pixelsPerUnit), (box.Height / 2f) + (camera.Center.Y * _pixelsPerUnit));

        BeginBatch();
        _inFrame = true;
        if (!covers)
        {
            var white = _shapes.White;
            background.A = 255;
            if (RegionClear.Available)
            {
                FillByClear(0f, 0f, box.Width, box.Height, background);
            }
            else
            {
                _batch.Draw(white.Texture, new Rectangle(0, 0, box.Width, box.Height), white.Source, background);
            }
        }
    }

    public void DrawSprite(in SpriteDraw draw)
    {
        if (!_inFrame || draw.Color.A == 0)
        {
            return;
        }

        if (draw.Sprite.StartsWith("target/", StringComparison.Ordinal))
        {
            // A render target's picture covers the canvas it was drawn for.
            if (_targets.TryGetValue(draw.Sprite["target/".Length..], out var picture))
            {
                _batch.Draw(picture, new Rectangle(0, 0, _frameViewport.Width, _frameViewport.Height), ToXna(draw.Color));
            }

            return;
        }

        // Runs of the same sprite (a volley of balls) look it up once.
        if (!ReferenceEquals(draw.Sprite, _lastSprite))
        {
            _lastSource = _sprites.Get(draw.Sprite);
            _lastSmall = _shapes.TryGetSmall(_lastSource, out var smallCopy) ? smallCopy : null;
            _lastSprite = draw.Sprite;
        }

        var src = _lastSource;
        var m = draw.World * _view;
        if (_lastSmall is { } small && IsSmall(draw.Size, m))
        {
            src = small;
        }

        var min = new Num.Vector2(-draw.Pivot.X * draw.Size.X, -draw.Pivot.Y * draw.Size.Y);
        Quad(src.Texture, src.Source, min, draw.Size, m, ToXna(draw.Color));
    }

    public void DrawNineSlice(in NineSliceDraw draw)
    {
        if (!_inFrame || draw.Color.A == 0)
        {
            return;
        }

        var src = _sprites.Get(draw.Sprite);
        var m = draw.World * _view;
        var color = ToXna(draw.Color);
        if (IsSmall(draw.Size, m) && _shapes.TryGetSmall(src, out var small))
        {
            if (TryWhole(draw, small, out var whole))
            {
                Quad(whole.Texture, whole.Source, -draw.Size / 2f, draw.Size, m, color);
                return;
            }

            src = small;
        }

        Span<NineSlicePiece> pieces = stackalloc NineSlicePiece[9];
        var n = NineSlice.Layout(draw.Size, draw.Border, src.Source, src.Border, pieces, draw.Hollow);
        for (var i = 0; i < n; i++)
        {
            Quad(src.Texture, pieces[i].Source, pieces[i].Min, pieces[i].Size, m, color);
        }
    }

    public void DrawLine(in LineDraw draw)
    {
        var points = draw.Points.Span;
        if (!_inFrame || points.Length < 2 || draw.Color.A == 0 || draw.Width <= 0f)
        {
            return;
        }

        var color = ToXna(draw.Color);
        var width = draw.Width * _pixelsPerUnit;
        var dashed = draw.DashLength > 0f;
        var dash = draw.DashLength * _pixelsPerUnit;
        var gap = Math.Max(0f, draw.GapLength) * _pixelsPerUnit;
        var round = dashed && dash <= width * 1.5f;

        // The dash pattern runs on across the corners of the polyline.
        var phase = 0f;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var a = Num.Vector2.Transform(points[i], _view);
            var b = Num.Vector2.Transform(points[i + 1], _view);
            var len = Num.Vector2.Distance(a, b);
            if (len <= 0.0001f)
            {
                continue;
            }

            var dir = (b - a) / len;
            if (!dashed)
            {
                Segment(a, dir, len, width, color);
                continue;
            }

            var at = 0f;
            while (at < len)
            {
                var period = dash + gap;
                var inPeriod = phase % period;
                if (inPeriod < dash)
                {
                    var piece = MathF.Min(dash - inPeriod, len - at);
                    if (round)
                    {
                        // Dashes about as long as the line is wide read as dots: draw them round.
                        if (inPeriod == 0f)
                        {
                            Dot(a + (dir * (at + (dash / 2f))), MathF.Max(width, dash), color);
                        }
                    }
                    else
                    {
                        Segment(a + (dir * at), dir, piece, width, color);
                    }

                    at += piece;

                    // The phase stays inside one period and snaps to the dash's end, so rounding can never leave a
                    // step too small to move the position on (which looped for ever).
                    phase = piece >= dash - inPeriod - 0.001f ? dash : inPeriod + piece;
                }
                else
                {
                    var skip = MathF.Min(period - inPeriod, len - at);
                    at += skip;
                    phase = skip >= period - inPeriod - 0.001f ? 0f : inPeriod + skip;
                }
            }
        }
    }

    public void DrawText(in TextDraw draw)
    {
        if (!_inFrame || string.IsNullOrEmpty(draw.Text) || draw.Style.Size <= 0f)
        {
            return;
        }

        var m = draw.World * _view;
        var axisX = new Num.Vector2(m.M11, m.M12);
        var axisY = new Num.Vector2(m.M21, m.M22);
        var unitPixels = axisY.Length();
        var pixels = draw.Style.Size * unitPixels;
        if (pixels < 0.5f)
        {
            return;
        }

        CheckGlyphs(draw.Style.Font, draw.Text);
        var font = Font(draw.Style.Font, pixels, out var scale, out var shaper);
        var rotation = MathF.Atan2(axisX.Y, axisX.X);
        var style = draw.Style;
        var outline = style.Outline * unitPixels;
        var hasOutline = style.OutlineColor.A > 0 && outline >= 0.25f;

        // The outline is the same text in glyphs grown by its width (in glyph pixels), drawn once under the fill.
        var outlineFont = hasOutline ? OutlineFont(draw.Style.Font, font, outline / scale) : null;

        // Lines break where they break on the canvas, whatever the window's size.
        string[] lines;
        if (draw.MaxWidth > 0f)
        {
            var layoutFont = Font(draw.Style.Font, pixels / _windowScale, out var layoutScale, out _);
            lines = Lines(draw.Text, layoutFont, shaper, draw.MaxWidth * axisX.Length() / _windowScale / layoutScale);
        }
        else
        {
            lines = Lines(draw.Text, font, shaper, 0f);
        }

        var lineHeight = font.LineHeight;
        var top = lines.Length * lineHeight / 2f;
        var anchor = new XnaVector2(m.M31, m.M32);
        var scaleV = new XnaVector2(scale);
        var align = draw.Align switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };

        var shadow = new Num.Vector2((style.ShadowOffset.X * m.M11) + (style.ShadowOffset.Y * m.M21), (style.ShadowOffset.X * m.M12) + (style.ShadowOffset.Y * m.M22));
        var hasShadow = style.ShadowColor.A > 0 && shadow.LengthSquared() > 0.01f;

        for (var i = 0; i < lines.Length; i++)
        {
            var line = shaper is null ? lines[i] : shaper.Shape(lines[i]);
            if (line.Length == 0)
            {
                continue;
            }

            var width = font.MeasureString(line).X;
            var origin = new XnaVector2(width * align, top - (i * lineHeight));
            if (hasShadow)
            {
                // The shadow is cast by the outlined text where there is an outline.
                (outlineFont ?? font).DrawText(_batch, line, anchor + new XnaVector2(shadow.X, shadow.Y), ToXna(style.ShadowColor), rotation, origin, scaleV);
            }

            if (outlineFont is not null)
            {
                outlineFont.DrawText(_batch, line, anchor, ToXna(style.OutlineColor), rotation, origin, scaleV);
            }

            font.DrawText(_batch, line, anchor, ToXna(style.Color), rotation, origin, scaleV);
        }
    }

    /// <summary>Characters of drawn texts that no font of their family has (each reported once in the log).</summary>
    public int MissingGlyphTexts { get; private set; }

    private void CheckGlyphs(string? family, string text)
    {
        if (_glyphChecked.Count >= 50_000 || System.Text.Ascii.IsValid(text) || !_glyphChecked.Add((family, text)))
        {
            return;
        }

        if (_fonts.ReportMissingGlyphs(family, text))
        {
            MissingGlyphTexts++;
        }
    }

    public void BeginRenderTarget(in RenderTargetDraw target)
    {
        if (!_inFrame || _currentTarget is not null)
        {
            return;
        }

        // The picture is the size of the frame's letterbox, so the frame's view maps into it unchanged.
        var w = Math.Max(1, _frameViewport.Width);
        var h = Math.Max(1, _frameViewport.Height);
        if (!_targets.TryGetValue(target.Name, out var rt) || rt.Width != w || rt.Height != h)
        {
            rt?.Dispose();
            rt = new RenderTarget2D(_device, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            _targets[target.Name] = rt;
            _targetContent.Remove(target.Name);
        }

        if (target.Content != 0 && _targetContent.TryGetValue(target.Name, out var last) && last == (target.Content, target.Clear, _view))
        {
            // The picture already holds what these draws would make: they are skipped up to EndRenderTarget.
            _keptTarget = true;
            _inFrame = false;
            return;
        }

        if (target.Content != 0)
        {
            _targetContent[target.Name] = (target.Content, target.Clear, _view);
        }
        else
        {
            _targetContent.Remove(target.Name);
        }

        _batch.End();
        _device.SetRenderTarget(rt);
        _lastClear = ToXna(target.Clear);
        _device.Clear(_lastClear);
        _currentTarget = target.Name;
        BeginBatch();
    }

    public void EraseSprite(in SpriteDraw draw)
    {
        if (!_inFrame || _currentTarget is null)
        {
            return;
        }

        _batch.End();
        BeginBatch(_erase);
        var src = _sprites.Get(draw.Sprite);
        var m = draw.World * _view;
        if (IsSmall(draw.Size, m) && _shapes.TryGetSmall(src, out var small))
        {
            src = small;
        }

        var min = new Num.Vector2(-draw.Pivot.X * draw.Size.X, -draw.Pivot.Y * draw.Size.Y);
        Quad(src.Texture, src.Source, min, draw.Size, m, ToXna(draw.Color));
        _batch.End();
        BeginBatch();
    }

    public void EndRenderTarget()
    {
        if (_keptTarget)
        {
            _keptTarget = false;
            _inFrame = true;
            return;
        }

        if (!_inFrame || _currentTarget is null)
        {
            return;
        }

        _batch.End();
        _currentTarget = null;
        _device.SetRenderTarget(null);
        _device.Viewport = _frameViewport;
        BeginBatch();
    }

    public void SetClip(in ClipRect clip)
    {
        // The world rectangle in window pixels (y down), cut to the pixels whose centres it holds, as a quad takes them.
        var vp = _frameViewport;
        var x0 = (clip.Min.X * _view.M11) + _view.M31;
        var x1 = (clip.Max.X * _view.M11) + _view.M31;
        var y0 = (clip.Max.Y * _view.M22) + _view.M32;
        var y1 = (clip.Min.Y * _view.M22) + _view.M32;
        var left = Math.Clamp(FirstCentreFrom(x0), 0, vp.Width);
        var right = Math.Clamp(FirstCentreFrom(x1), left, vp.Width);
        var top = Math.Clamp(FirstCentreAfter(y0), 0, vp.Height);
        var bottom = Math.Clamp(FirstCentreAfter(y1), top, vp.Height);
        var rect = new Rectangle(vp.X + left, vp.Y + top, right - left, bottom - top);
        if (_clip == rect)
        {
            return;
        }

        SwitchClip(rect);
    }

    public void ClearClip()
    {
        if (_clip is not null)
        {
            SwitchClip(null);
        }
    }

    // What is batched so far is drawn under the old clip, the rest under the new one.
    private void SwitchClip(Rectangle? clip)
    {
        if (_inFrame)
        {
            _batch.End();
        }

        _clip = clip;
        if (_inFrame)
        {
            BeginBatch();
        }
    }

    // Draws into an offscreen picture are not clipped: the picture is, when it is put on the frame.
    private void BeginBatch(BlendState? blend = null)
    {
        if (_clip is { } clip && _currentTarget is null)
        {
            _device.ScissorRectangle = clip;
            _batch.Begin(SpriteSortMode.Deferred, blend ?? BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissored);
            return;
        }

        _batch.Begin(SpriteSortMode.Deferred, blend ?? BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
    }

    public void EndFrame()
    {
        if (_keptTarget)
        {
            EndRenderTarget();
        }

        if (!_inFrame)
        {
            return;
        }

        if (_currentTarget is not null)
        {
            EndRenderTarget();
        }

        _batch.End();
        _inFrame = false;
        DrawCallsLastFrame = _device.Metrics.DrawCount;
    }

    public Num.Vector2 MeasureText(string text, in TextStyle style) => MeasureText(text, style, 0f);

    /// <summary>Size of a text wrapped to <paramref name="maxWidth"/> world units (0: not wrapped), as <see cref="DrawText"/> lays it out unrotated.</summary>
    public Num.Vector2 MeasureText(string text, in TextStyle style, float maxWidth)
    {
        if (string.IsNullOrEmpty(text) || style.Size <= 0f)
        {
            return Num.Vector2.Zero;
        }

        var font = Font(style.Font, style.Size * _canvasPixelsPerUnit, out var scale, out var shaper);
        var lines = Lines(text, font, shaper, maxWidth > 0f ? maxWidth * _canvasPixelsPerUnit / scale : 0f);
        var width = 0f;
        foreach (var line in lines)
        {
            width = MathF.Max(width, Measure(font, shaper, line));
        }

        var k = scale / _canvasPixelsPerUnit;
        return new Num.Vector2(width * k, lines.Length * font.LineHeight * k);
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values)
        {
            rt.Dispose();
        }

        _targets.Clear();
        _sprites.Dispose();
        _shapes.Dispose();
        _fonts.Dispose();
        _batch.Dispose();
    }

    internal static XnaColor ToXna(Color32 c)
    {
        // SpriteBatch blends premultiplied colours.
        var a = c.A;
        return new XnaColor((byte)((c.R * a) / 255), (byte)((c.G * a) / 255), (byte)((c.B * a) / 255), a);
    }

    // A small square box with even corners (a brick, its shade, an item's disc) comes out the same drawn as one quad
    // from a cell with its corner share as from nine pieces, and the nine cost a software rasteriser nine times the
    // triangles.
    private bool TryWhole(in NineSliceDraw draw, in SpriteSource small, out SpriteSource whole)
    {
        whole = default;
        if (draw.Hollow || NineSlice.WholeCornerShare(draw.Sprite, draw.Size, draw.Border, small.Source.Width, small.Border.X) is not { } share)
        {
            return false;
        }

        if (share >= 0.5f && draw.Sprite == "shape/circle")
        {
            whole = small;
            return true;
        }

        return draw.Sprite == "shape/roundrect" && _shapes.TryGetRoundBox(share, out whole);
    }

    // A built-in shape this small on screen is drawn from its small copy.
    private static bool IsSmall(Num.Vector2 size, in Num.Matrix3x2 m) => m.M12 == 0f && m.M21 == 0f
        ? MathF.Max(MathF.Abs(size.X * m.M11), MathF.Abs(size.Y * m.M22)) < 2f * ShapeAtlas.SmallCell
        : MathF.Max(MathF.Abs(size.X) * new Num.Vector2(m.M11, m.M12).Length(), MathF.Abs(size.Y) * new Num.Vector2(m.M21, m.M22).Length()) < 2f * ShapeAtlas.SmallCell;

    // Draws the texels of src over the local rectangle [min, min + size] (y up) placed by m into the canvas.
    private void Quad(Texture2D texture, Rectangle src, Num.Vector2 min, Num.Vector2 size, Num.Matrix3x2 m, XnaColor color)
    {
        if (src.Width <= 0 || src.Height <= 0)
        {
            return;
        }

        var mx = new Num.Vector2(m.M11, m.M12);
        var my = new Num.Vector2(m.M21, m.M22);
        var origin = (min.X * mx) + ((min.Y + size.Y) * my) + new Num.Vector2(m.M31, m.M32);

        // Canvas direction of one texel step right (u) and one step down (v).
        var u = mx * (size.X / src.Width);
        var v = my * (-size.Y / src.Height);
        float rotation, sx, sy;
        if (u.Y == 0f && v.X == 0f && u.X > 0f)
        {
            // Unrotated, as nearly everything is (balls, bricks, the hud): no trigonometry.
            rotation = 0f;
            sx = u.X;
            sy = v.Y;
        }
        else
        {
            rotation = MathF.Atan2(u.Y, u.X);
            sx = u.Length();
            if (sx <= 0f)
            {
                return;
            }

            var cos = MathF.Cos(rotation);
            var sin = MathF.Sin(rotation);
            sy = (-sin * v.X) + (cos * v.Y);
        }

        var effects = SpriteEffects.None;
        if (sy < 0f)
        {
            // Mirrored transform: flip the texture and start from its far edge instead.
            origin += v * src.Height;
            sy = -sy;
            effects = SpriteEffects.FlipVertically;
        }

        if (rotation == 0f && color.A == 255 && _currentTarget is null && sx * src.Width * sy * src.Height >= MinClearedPixels
            && _shapes.IsSolid(texture, src) && RegionClear.Available)
        {
            FillByClear(origin.X, origin.Y, origin.X + (sx * src.Width), origin.Y + (sy * src.Height), color);
            return;
        }

        _batch.Draw(texture, new XnaVector2(origin.X, origin.Y), src, color, rotation, XnaVector2.Zero, new XnaVector2(sx, sy), effects, 0f);
    }

    // A big opaque solid rectangle (the board's face, a screen's cover) is cleared rather than shaded: an opaque
    // colour over anything is that colour, so the picture is the same as long as the cleared pixels are exactly the
    // quad's. The rasteriser snaps corners to 1/256 of a pixel and takes a pixel whose centre lies on an edge only
    // for the left and the lower edge (the window's y grows downwards here, GL's upwards), so a nine-slice's middle
    // cleared this way meets its edge pieces without a gap where a seam crosses pixel centres.
    private void FillByClear(float x0, float y0, float x1, float y1, XnaColor color)
    {
        var vp = _frameViewport;
        var left = Math.Clamp(FirstCentreFrom(x0), 0, vp.Width);
        var right = Math.Clamp(FirstCentreFrom(x1), 0, vp.Width);
        var top = Math.Clamp(FirstCentreAfter(y0), 0, vp.Height);
        var bottom = Math.Clamp(FirstCentreAfter(y1), 0, vp.Height);
        var area = new Rectangle(vp.X + left, vp.Y + top, right - left, bottom - top);
        if (_clip is { } clip)
        {
            area = Rectangle.Intersect(area, clip);
        }

        if (area.Width <= 0 || area.Height <= 0)
        {
            return;
        }

        // What is batched so far lies under the rectangle: it goes first.
        _batch.End();
        RegionClear.Fill(area, _device.PresentationParameters.BackBufferHeight, color.ToVector4(), _lastClear.ToVector4(), _device.ScissorRectangle, _clip is not null);
        BeginBatch();
    }

    private static float Snapped(float v) => MathF.Round(v * 256f) / 256f;

    // The first pixel whose centre lies at or past v, and strictly past v.
    internal static int FirstCentreFrom(float v) => (int)MathF.Ceiling(Snapped(v) - 0.5f);

    internal static int FirstCentreAfter(float v) => (int)MathF.Floor(Snapped(v) - 0.5f) + 1;

    private void Segment(Num.Vector2 from, Num.Vector2 dir, float length, float width, XnaColor color)
    {
        var white = _shapes.White;
        var rotation = MathF.Atan2(dir.Y, dir.X);
        _batch.Draw(white.Texture, new XnaVector2(from.X, from.Y), white.Source, color, rotation, new XnaVector2(0f, 0.5f), new XnaVector2(length, width), SpriteEffects.None, 0f);
    }

    private void Dot(Num.Vector2 centre, float diameter, XnaColor color)
    {
        _shapes.TryGet("shape/circle", out var circle);
        var scale = diameter / circle.Source.Width;
        _batch.Draw(circle.Texture, new XnaVector2(centre.X, centre.Y), circle.Source, color, 0f, new XnaVector2(circle.Source.Width / 2f, circle.Source.Height / 2f), scale, SpriteEffects.None, 0f);
    }

    // The same family's glyphs grown by the outline width (in glyph pixels): an outline size of the fill's font, so
    // they share its atlas and the outline and the fill draw in one batch.
    private SpriteFontBase OutlineFont(string family, SpriteFontBase fill, float radiusPixels) =>
        _fonts.Get(family).GetFont(OutlineFontSource.OutlineSize((int)fill.FontSize, (int)MathF.Round(radiusPixels * 2f)));

    // Fonts are rasterised at whole pixel sizes so the glyph atlas stays small; the rest is scaling.
    private SpriteFontBase Font(string family, float pixels, out float scale, out ThaiShaper? shaper)
    {
        var size = Math.Clamp((int)MathF.Round(pixels), 1, MaxFontPixels);
        scale = pixels / size;
        var system = _fonts.Get(family);
        shaper = _fonts.Shaper(system);
        return system.GetFont(size);
    }

    // Width of a line as drawn: shaped first, so Thai marks and SARA AM measure as they are placed.
    private static float Measure(SpriteFontBase font, ThaiShaper? shaper, string text) =>
        font.MeasureString(shaper is null ? text : shaper.Shape(text)).X;

    private string[] Lines(string text, SpriteFontBase font, ThaiShaper? shaper, float maxWidth)
    {
        if (text.IndexOf('\n') < 0 && (maxWidth <= 0f || Measure(font, shaper, text) <= maxWidth))
        {
            _singleLine[0] = text;
            return _singleLine;
        }

        var key = new WrapKey(text, font, maxWidth);
        if (_wrapCache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        if (_wrapCache.Count >= WrapCacheLimit)
        {
            _wrapCache.Clear();
        }

        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r", string.Empty, StringComparison.Ordinal).Split('\n'))
        {
            Wrap(paragraph, font, shaper, maxWidth, result);
        }

        var lines = result.ToArray();
        _wrapCache[key] = lines;
        return lines;
    }

    // Greedy word wrap; a word wider than the box is broken between characters. Texts without spaces
    // (Chinese, Japanese, Thai) wrap between characters the same way.
    private void Wrap(string paragraph, SpriteFontBase font, ThaiShaper? shaper, float maxWidth, List<string> into)
    {
        if (maxWidth <= 0f || Measure(font, shaper, paragraph) <= maxWidth)
        {
            into.Add(paragraph);
            return;
        }

        var line = _wrapBuilder.Clear();
        var i = 0;
        while (i < paragraph.Length)
        {
            var end = paragraph.IndexOf(' ', i);
            var word = end < 0 ? paragraph[i..] : paragraph[i..end];
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(font, shaper, candidate) <= maxWidth)
            {
                line.Clear().Append(candidate);
            }
            else if (line.Length > 0 && Measure(font, shaper, word) <= maxWidth)
            {
                into.Add(line.ToString());
                line.Clear().Append(word);
            }
            else
            {
                // Break the word itself.
                if (line.Length > 0)
                {
                    line.Append(' ');
                }

                // A break never leaves a mark or SARA AM at the start of a line, away from its letter.
                for (var c = 0; c < word.Length; c++)
                {
                    var from = c;
                    while (c + 1 < word.Length && CombinesWithPrevious(word[c + 1]))
                    {
                        c++;
                    }

                    var piece = word.AsSpan(from, c - from + 1);
                    var before = line.Length;
                    line.Append(piece);
                    if (before > 0 && Measure(font, shaper, line.ToString()) > maxWidth)
                    {
                        line.Length = before;
                        into.Add(line.ToString().TrimEnd());
                        line.Clear().Append(piece);
                    }
                }
            }

            i = end < 0 ? paragraph.Length : end + 1;
        }

        if (line.Length > 0)
        {
            into.Add(line.ToString());
        }
    }

    // Thai vowel and tone marks, SARA AM, and any other combining mark or low surrogate.
    private static bool CombinesWithPrevious(char c) =>
        c == '\u0E33' || char.IsLowSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.EnclosingMark;

    private readonly record struct WrapKey(string Text, SpriteFontBase Font, float MaxWidth);
}
