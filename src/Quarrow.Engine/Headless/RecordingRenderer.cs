using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Engine.Headless;

public enum DrawKind
{
    Sprite,
    NineSlice,
    Text,
    Line,
    BeginRenderTarget,
    EraseSprite,
    EndRenderTarget,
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
    private readonly List<RenderTargetDraw> _targets = [];
    private readonly List<SpriteDraw> _erased = [];
    private readonly List<ClipRect?> _callClips = [];

    public CameraView Camera { get; private set; }

    public Color32 ClearColor { get; private set; }

    /// <summary>Frames begun and ended.</summary>
    public int FramesRendered { get; private set; }

    public bool InFrame { get; private set; }

    public IReadOnlyList<SpriteDraw> Sprites => _sprites;

    public IReadOnlyList<NineSliceDraw> NineSlices => _nineSlices;

    public IReadOnlyList<TextDraw> Texts => _texts;

    public IReadOnlyList<RecordedLine> Lines => _lines;

    /// <summary>The render targets begun in the last frame, in order.</summary>
    public IReadOnlyList<RenderTargetDraw> RenderTargets => _targets;

    /// <summary>The shapes cut out of render targets in the last frame.</summary>
    public IReadOnlyList<SpriteDraw> ErasedSprites => _erased;

    /// <summary>The render target being drawn into, or null while drawing goes to the frame.</summary>
    public string? CurrentTarget { get; private set; }

    /// <summary>The clip in force now (null: none).</summary>
    public ClipRect? CurrentClip { get; private set; }

    /// <summary>The clip each call of <see cref="Calls"/> was drawn under (null: none).</summary>
    public IReadOnlyList<ClipRect?> CallClips => _callClips;

    /// <summary>The clip the first text <paramref name="text"/> of the frame was drawn under; throws when no such text was drawn.</summary>
    public ClipRect? ClipOfText(string text)
    {
        var i = _texts.FindIndex(t => t.Text == text);
        return i < 0 ? throw new ArgumentException($"no text \"{text}\" was drawn", nameof(text)) : _callClips[_calls.FindIndex(c => c.Kind == DrawKind.Text && c.Index == i)];
    }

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
        DrawKind.BeginRenderTarget => "begin " + _targets[c.Index].Name,
        DrawKind.EraseSprite => "erase " + _erased[c.Index].Sprite,
        DrawKind.EndRenderTarget => "end target",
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
        _targets.Clear();
        _erased.Clear();
        _callClips.Clear();
        CurrentClip = null;
        CurrentTarget = null;
        InFrame = true;
    }

    public void DrawSprite(in SpriteDraw draw)
    {
        _calls.Add(new RecordedDraw(DrawKind.Sprite, _sprites.Count));
        _callClips.Add(CurrentClip);
        _sprites.Add(draw);
    }

    public void DrawNineSlice(in NineSliceDraw draw)
    {
        _calls.Add(new RecordedDraw(DrawKind.NineSlice, _nineSlices.Count));
        _callClips.Add(CurrentClip);
        _nineSlices.Add(draw);
    }

    public void DrawText(in TextDraw draw)
    {
        _calls.Add(new RecordedDraw(DrawKind.Text, _texts.Count));
        _callClips.Add(CurrentClip);
        _texts.Add(draw);
    }

    public void DrawLine(in LineDraw draw)
    {
        _calls.Add(new RecordedDraw(DrawKind.Line, _lines.Count));
        _callClips.Add(CurrentClip);
        _lines.Add(new RecordedLine(draw.Points.ToArray(), draw.Width, draw.Color, draw.DashLength, draw.GapLength));
    }

    public void BeginRenderTarget(in RenderTargetDraw target)
    {
        if (CurrentTarget is not null)
        {
            throw new InvalidOperationException($"render target \"{target.Name}\" begun inside \"{CurrentTarget}\"");
        }

        _calls.Add(new RecordedDraw(DrawKind.BeginRenderTarget, _targets.Count));

        _callClips.Add(CurrentClip);
        _targets.Add(target);
        CurrentTarget = target.Name;
    }

    public void EraseSprite(in SpriteDraw draw)
    {
        if (CurrentTarget is null)
        {
            throw new InvalidOperationException($"sprite \"{draw.Sprite}\" erased outside a render target");
        }

        _calls.Add(new RecordedDraw(DrawKind.EraseSprite, _erased.Count));

        _callClips.Add(CurrentClip);
        _erased.Add(draw);
    }

    public void EndRenderTarget()
    {
        if (CurrentTarget is null)
        {
            throw new InvalidOperationException("a render target was ended that was never begun");
        }

        _calls.Add(new RecordedDraw(DrawKind.EndRenderTarget, -1));

        _callClips.Add(CurrentClip);
        CurrentTarget = null;
    }

    public void SetClip(in ClipRect clip) => CurrentClip = clip;

    public void ClearClip() => CurrentClip = null;

    public void EndFrame()
    {
        if (CurrentTarget is not null)
        {
            throw new InvalidOperationException($"the frame ended inside render target \"{CurrentTarget}\"");
        }

        InFrame = false;
        FramesRendered++;
    }

    public Vector2 MeasureText(string text, in TextStyle style) =>
        string.IsNullOrEmpty(text) ? Vector2.Zero : new Vector2(text.Length * style.Size * 0.5f, style.Size);
}
