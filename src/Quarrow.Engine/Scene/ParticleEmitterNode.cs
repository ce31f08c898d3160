using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Engine.Scenes;

/// <summary>
/// A small CPU particle emitter: particles leave the node's origin at a random angle within
/// <see cref="SpreadDegrees"/> around <see cref="DirectionDegrees"/>, fall with <see cref="Gravity"/>, and
/// fade and resize from start to end over their lifetime. Particles live in the emitter's space. The same
/// <see cref="Seed"/> and steps give the same particles.
/// </summary>
public class ParticleEmitterNode : Node
{
    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private uint _rng;
    private float _elapsed;

    public ParticleEmitterNode(string name = "Particles", string sprite = "shape/circle")
        : base(name)
    {
        Sprite = sprite;
        WantsUpdate = true;
        Seed = 1;
    }

    public string Sprite { get; set; }

    /// <summary>Particles per second while playing.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds the emitter keeps emitting at <see cref="Rate"/>; 0 or less = for ever.</summary>
    public float EmitDuration { get; set; }

    public float LifetimeMin { get; set; } = 0.5f;

    public float LifetimeMax { get; set; } = 1f;

    public float SpeedMin { get; set; } = 1f;

    public float SpeedMax { get; set; } = 2f;

    public float DirectionDegrees { get; set; } = 90f;

    public float SpreadDegrees { get; set; } = 360f;

    public Vector2 Gravity { get; set; }

    public Color32 StartColor { get; set; } = Color32.White;

    public Color32 EndColor { get; set; } = Color32.White.WithAlpha(0f);

    public float StartSize { get; set; } = 0.1f;

    public float EndSize { get; set; } = 0.1f;

    public int MaxParticles { get; set; } = 256;

    public bool IsPlaying { get; private set; }

    /// <summary>Game time normally; set to run on real time (effects over a paused game).</summary>
    public bool UseUnscaledTime { get; set; }

    public int ParticleCount => _count;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    public uint Seed
    {
        get;
        set
        {
            field = value;
            _rng = value == 0 ? 0x9E3779B9u : value;
        }
    }

    public void Play()
    {
        IsPlaying = true;
        _elapsed = 0f;
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; alive particles finish their lives. With <paramref name="clear"/> they vanish now.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear)
        {
            _count = 0;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Burst(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Emit();
        }
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }

            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (IsPlaying && Rate > 0f)
        {
            _emitDebt += Rate * dt;
            while (_emitDebt >= 1f)
            {
                _emitDebt -= 1f;
                Emit();
            }
        }

        _elapsed += dt;
        if (IsPlaying && EmitDuration > 0f && _elapsed >= EmitDuration)
        {
            IsPlaying = false;
        }
    }

    protected internal override void OnUpdate() => Simulate(UseUnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);

    internal override bool IsDrawable => _count > 0 && !string.IsNullOrEmpty(Sprite);

    internal override bool IsDrawableKind => true;

    internal override void Draw(IRenderBackend backend, float alpha)
    {
        var world = WorldMatrix;
        var pivot = new Vector2(0.5f, 0.5f);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Age / p.Lifetime;
            var size = StartSize + ((EndSize - StartSize) * t);
            var c = ColorMath.Fade(Lerp(StartColor, EndColor, t), alpha);
            if (c.A == 0 || size <= 0f)
            {
                continue;
            }

            backend.DrawSprite(new SpriteDraw(Sprite, Matrix3x2.CreateTranslation(p.Position) * world, new Vector2(size), c, pivot));
        }
    }

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)MathF.Round(a.R + ((b.R - a.R) * t)),
        (byte)MathF.Round(a.G + ((b.G - a.G) * t)),
        (byte)MathF.Round(a.B + ((b.B - a.B) * t)),
        (byte)MathF.Round(a.A + ((b.A - a.A) * t)));

    private void Emit()
    {
        if (_count >= MaxParticles)
        {
            return;
        }

        if (_particles.Length == _count)
        {
            Array.Resize(ref _particles, Math.Min(MaxParticles, Math.Max(16, _particles.Length * 2)));
        }

        var angle = (DirectionDegrees + ((NextFloat() - 0.5f) * SpreadDegrees)) * (MathF.PI / 180f);
        var speed = SpeedMin + ((SpeedMax - SpeedMin) * NextFloat());
        var life = LifetimeMin + ((LifetimeMax - LifetimeMin) * NextFloat());
        _particles[_count++] = new Particle
        {
            Position = Vector2.Zero,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Lifetime = Math.Max(life, 1e-3f),
            Age = 0f,
        };
    }

    // xorshift32: small, fast, and the same on every machine.
    private float NextFloat()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Lifetime;
        public float Age;
    }
}
