using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Engine.Headless;

public enum DrawKind
{
    Sprite,
    NineSlice,
    Text,
    Line,
}

/// <summary>One recorded draw call, in the order it was drawn. <see cref="Index"/> points into the list of its kind.</summary>
public readonly record struct RecordedDraw(DrawKind Kind, int Index);

/// <summary>A line as drawn, with its points copied (the scene reuses its buffers).</summary>
public readonly record struct RecordedLine(Vector2[] Points, float Width, Color32 Color, float DashLength, float GapLength);

/// <summary>
/// A drawing backend that draws nothing and keeps the calls of the last frame, for tests: which texts were
/// drawn, which sprites, in which order. Text is measured as 0.5 × size per character, one line high.
/// </summary>
public sealed class RecordingRenderer : IRenderBackend
{
    private readonly List<SpriteDraw> _sprites = [];
    private readonly List<NineSliceDraw> _nineSlices = [];
    private readonly List<TextDraw> _texts = [];
    private readonly List<RecordedLine> _lines = [];
    private readonly List<RecordedDraw> _calls = [];

    public CameraView Camera { get; private set; }

    public Color32 ClearColor { get; private set; }

    /// <summary>Frames begun and ended.</summary>
    public int FramesRendered { get; private set; }

    public bool InFrame { get; private set; }

    public IReadOnlyList<SpriteDraw> Sprites => _sprites;

    public IReadOnlyList<NineSliceDraw> NineSlices => _nineSlices;

    public IReadOnlyList<TextDraw> Texts => _texts;

    public IReadOnlyList<RecordedLine> Lines => _lines;

    /// <summary>Every call of the last frame in draw order.</summary>
    public IReadOnlyList<RecordedDraw> Calls => _calls;

    public int Count => _calls.Count;

    public IEnumerable<string> TextsDrawn => _texts.Select(t => t.Text);

    public bool HasText(string text) => _texts.Exists(t => t.Text == text);

    public bool HasTextContaining(string part) => _texts.Exists(t => t.Text.Contains(part, StringComparison.Ordinal));

    public IEnumerable<SpriteDraw> SpritesNamed(string sprite) => _sprites.Where(s => s.Sprite == sprite);

    public int CountSprites(string sprite) => _sprites.Count(s => s.Sprite == sprite);

    /// <summary>The name of each recorded call in draw order (sprite or nine-slice name, text, or "line").</summary>
    public IEnumerable<string> DrawOrder => _calls.Select(c => c.Kind switch
    {
        DrawKind.Sprite => _sprites[c.Index].Sprite,
        DrawKind.NineSlice => _nineSlices[c.Index].Sprite,
        DrawKind.Text => _texts[c.Index].Text,
        _ => "line",
    });

    public void BeginFrame(in CameraView camera, Color32 clear)
    {
        Camera = camera;
        ClearColor = clear;
        _sprites.Clear();
        _nineSlices.Clear();
        _texts.Clear();
        _lines.Clear();
        _calls.Clear();
        InFrame = true;
    }

    public void DrawSprite(in SpriteDraw draw)
    {
        _calls.Add(new RecordedDraw(DrawKind.Sprite, _sprites.Count));
        _sprites.Add(draw);
    }

    public void DrawNineSlice(in NineSliceDraw draw)
    {
        _calls.Add(new RecordedDraw(DrawKind.NineSlice, _nineSlices.Count));
        _nineSlices.Add(draw);
    }

    public void DrawText(in TextDraw draw)
    {
        _calls.Add(new RecordedDraw(DrawKind.Text, _texts.Count));
        _texts.Add(draw);
    }

    public void DrawLine(in LineDraw draw)
    {
        _calls.Add(new RecordedDraw(DrawKind.Line, _lines.Count));
        _lines.Add(new RecordedLine(draw.Points.ToArray(), draw.Width, draw.Color, draw.DashLength, draw.GapLength));
    }

    public void EndFrame()
    {
        InFrame = false;
        FramesRendered++;
    }

    public Vector2 MeasureText(string text, in TextStyle style) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : new Vector2(text.Length * style.Size * 0.5f, style.Size);
}
