using Quarrow.Game.Data;
using System.Numerics;
using Quarrow.Engine;
using Quarrow.Engine.Pooling;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Game.App;

namespace Quarrow.Game.World.Views;

/// <summary>A pooled effect that plays once on the game clock and then goes back to its pool by itself.</summary>
public abstract class PooledEffect : Node, IPoolable
{
    private Action<PooledEffect>? _returnTo;

    protected PooledEffect(string name)
        : base(name)
    {
        WantsUpdate = true;
    }

    /// <summary>Seconds since the effect started.</summary>
    protected float Elapsed { get; private set; }

    protected abstract float Duration { get; }

    public bool IsPlaying { get; private set; }

    internal void Play(Action<PooledEffect> returnTo)
    {
        _returnTo = returnTo;
        Elapsed = 0f;
        IsPlaying = true;
        Animate(0f);
    }

    public void OnTakenFromPool()
    {
    }

    public void OnReturnedToPool() => IsPlaying = false;

    protected override void OnUpdate()
    {
        if (!IsPlaying)
        {
            return;
        }

        Elapsed += Clock.DeltaTime;
        var t = Math.Clamp(Elapsed / Duration, 0f, 1f);
        Animate(t);
        if (Elapsed >= Duration)
        {
            IsPlaying = false;
            _returnTo?.Invoke(this);
        }
    }

    /// <summary>Draws the effect at progress t (0 … 1).</summary>
    protected abstract void Animate(float t);
}

/// <summary>A brick breaking: a burst of chips in the brick's colour and a quick white square flash.</summary>
public sealed class BreakEffect : PooledEffect
{
    private readonly ParticleEmitterNode _chips;
    private readonly NineSliceNode _flash;
    private uint _seed = 1;

    public BreakEffect()
        : base("BreakEffect")
    {
        _chips = AddChild(new ParticleEmitterNode("Chips", "shape/rect")
        {
            LifetimeMin = 0.25f,
            LifetimeMax = 0.5f,
            SpeedMin = 1.5f,
            SpeedMax = 4f,
            SpreadDegrees = 360f,
            Gravity = new Vector2(0f, -9f),
            StartSize = 0.13f,
            EndSize = 0.03f,
            MaxParticles = 24,
            SortingOrder = 20,
        });
        _flash = AddChild(new NineSliceNode("Flash", "shape/roundrect") { Size = new Vector2(0.6f), Border = new Vector4(0.12f), Color = Color32.White, SortingOrder = 21 });
    }

    protected override float Duration => 0.5f;

    public void Setup(Color32 color, Vector2 size)
    {
        _chips.Stop(clear: true);
        _chips.Seed = _seed++;
        _chips.StartColor = color;
        _chips.EndColor = color.WithAlpha(0f);
        _chips.Burst(14);
        _flash.Size = size;
    }

    protected override void Animate(float t)
    {
        var f = Math.Clamp(1f - (t * 5f), 0f, 1f);
        _flash.Color = Color32.White.WithAlpha(0.85f * f);
        _flash.LocalScale = new Vector2(1f + (0.25f * (1f - f)));
    }
}

/// <summary>
/// A blast or a laser: bright bars along the pattern's lines (column, row, plus, diagonals) or a ring for the
/// square patterns, fading out.
/// </summary>
public sealed class BeamEffect : PooledEffect
{
    private const float BoardLength = 16f;

    private readonly SpriteNode[] _bars = new SpriteNode[4];
    private readonly float[] _barLengths = new float[4];
    private readonly SpriteNode _ring;
    private readonly SpriteNode _glow;
    private int _barCount;
    private float _width;
    private bool _isRing;
    private Color32 _color;
    private float _duration = 0.35f;

    public BeamEffect()
        : base("BeamEffect")
    {
        for (var i = 0; i < _bars.Length; i++)
        {
            _bars[i] = AddChild(new SpriteNode($"Bar{i}", "shape/rect") { SortingOrder = 19 });
        }

        _ring = AddChild(new SpriteNode("Ring", "shape/ring") { Size = new Vector2(1.92f), SortingOrder = 19 });
        _glow = AddChild(new SpriteNode("Glow", "shape/glow") { Size = new Vector2(1.4f), SortingOrder = 18 });
    }

    protected override float Duration => _duration;

    /// <summary>The board the bars are cut to (lower-left and upper-right corner, in the effect parent's space).</summary>
    public (Vector2 Min, Vector2 Max) Board { get; init; } = (new Vector2(-BoardLength), new Vector2(BoardLength));

    /// <summary>
    /// The part of the line through <paramref name="at"/> at <paramref name="degrees"/> that lies on the board:
    /// its midpoint (relative to <paramref name="at"/>) and its length; zero length when the line misses it.
    /// </summary>
    public static (Vector2 Offset, float Length) ClipToBoard(Vector2 at, float degrees, Vector2 min, Vector2 max)
    {
        var r = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var lo = float.NegativeInfinity;
        var hi = float.PositiveInfinity;
        for (var axis = 0; axis < 2; axis++)
        {
            var p = axis == 0 ? at.X : at.Y;
            var dir = axis == 0 ? d.X : d.Y;
            var a = axis == 0 ? min.X : min.Y;
            var b = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(dir) < 1e-6f)
            {
                if (p < a || p > b)
                {
                    return (Vector2.Zero, 0f);
                }

                continue;
            }

            var t0 = (a - p) / dir;
            var t1 = (b - p) / dir;
            lo = MathF.Max(lo, MathF.Min(t0, t1));
            hi = MathF.Min(hi, MathF.Max(t0, t1));
        }

        return hi > lo ? (d * ((lo + hi) * 0.5f), hi - lo) : (Vector2.Zero, 0f);
    }

    /// <summary>Sets the shape: the pattern of a bomb or laser kind, its colour and bar width.</summary>
    public void Setup(QuarrowWorld.PatternKind pattern, Color32 color, float width, float duration)
    {
        _color = color;
        _width = width;
        _duration = duration;
        _isRing = pattern == QuarrowWorld.PatternKind.Square;
        _barCount = 0;
        switch (pattern)
        {
            case QuarrowWorld.PatternKind.Column:
                SetBar(90f);
                break;
            case QuarrowWorld.PatternKind.Row:
                SetBar(0f);
                break;
            case QuarrowWorld.PatternKind.Plus:
                SetBar(0f);
                SetBar(90f);
                break;
            case QuarrowWorld.PatternKind.Diagonals:
                SetBar(45f);
                SetBar(-45f);
                break;
        }

        for (var i = 0; i < _bars.Length; i++)
        {
            _bars[i].Active = i < _barCount;
        }

        _ring.Active = _isRing;
    }

    private void SetBar(float degrees)
    {
        // A beam runs across the board, never past the walls or over the screen around it.
        var (offset, length) = ClipToBoard(LocalPosition, degrees, Board.Min, Board.Max);
        var bar = _bars[_barCount];
        _barLengths[_barCount++] = length;
        bar.LocalRotation = degrees;
        bar.LocalPosition = offset;
        bar.Size = new Vector2(length, _width);
    }

    protected override void Animate(float t)
    {
        var fade = 1f - (t * t);
        for (var i = 0; i < _barCount; i++)
        {
            var bar = _bars[i];
            bar.Color = _color.WithAlpha(0.9f * fade);
            bar.Size = new Vector2(_barLengths[i], _width * (1f + (0.6f * t)));
        }

        if (_isRing)
        {
            _ring.Color = _color.WithAlpha(0.9f * fade);
            _ring.LocalScale = new Vector2(0.4f + (0.8f * t));
        }

        _glow.Color = _color.WithAlpha(0.6f * fade);
        _glow.LocalScale = new Vector2(0.6f + t);
    }
}

/// <summary>A number that rises and fades: the points of a broken brick, or the "+n" of an extra-ball brick.</summary>
public sealed class FloatingText : PooledEffect
{
    private readonly TextNode _text;
    private Vector2 _start;

    public FloatingText()
        : base("FloatingText")
    {
        _text = AddChild(new TextNode("Text") { Style = new TextStyle(GameFonts.Bold, 0.3f, Color32.White), Align = TextAlign.Center, SortingOrder = 40 });
        SortingOrder = 50;
    }

    protected override float Duration => 0.7f;

    public void Setup(string text, Color32 color, float size)
    {
        _text.Text = text;
        _text.Style = new TextStyle(GameFonts.Bold, size, color);
        _start = LocalPosition;
    }

    protected override void Animate(float t)
    {
        LocalPosition = _start + new Vector2(0f, 0.55f * MathF.Sqrt(t));
        Alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        LocalScale = new Vector2(t < 0.15f ? 0.7f + (2f * t) : 1f);
    }
}

/// <summary>A pool of one effect kind whose effects return themselves.</summary>
public sealed class EffectPool<T>
    where T : PooledEffect
{
    private readonly ObjectPool<T> _pool;
    private readonly Node _parent;
    private readonly Action<PooledEffect> _return;

    public EffectPool(Func<T> create, Node parent, string name, int prewarm)
    {
        _pool = new ObjectPool<T>(create, name: name);
        parent.AddChild(_pool.Root);
        _parent = parent;
        _pool.Prewarm(prewarm);
        _return = e => _pool.Return((T)e);
    }

    public int CountTaken => _pool.CountTaken;

    public T Take(Vector2 position)
    {
        var effect = _pool.Take(position, _parent);
        return effect;
    }

    public void Play(T effect) => effect.Play(_return);

    public void ReturnAll() => _pool.ReturnAll();
}
