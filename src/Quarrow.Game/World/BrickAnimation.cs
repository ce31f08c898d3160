using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>
/// A brick's view timers: the records of its timed movement states (appearance, drop, undo fade, the collected
/// extra ball's fall and flight) and the short pulses and flashes after a hit, an item trigger or an entry, with the
/// scales, blends and label opacity they produce. The brick's rules only start them; the view reads the results.
/// Nothing here decides a hit, and the rules never read a timer.
/// </summary>
public sealed class BrickAnimation
{
    private const float HitPulseTime = 0.1f;
    private const float ItemPulseTime = 0.0667f;
    private const float ItemFlashTime = 0.667f;
    private const float EntryFlashTime = 0.334f;

    private static readonly DataColor White = new(1f, 1f, 1f, 1f);

    private readonly ObjectBrick _brick;
    private readonly WorldLayout _layout;

    // Running pulses and flashes; each is a small timer ticked with the brick.
    private bool _hitPulseOn;
    private float _hitPulseE;
    private DataColor _hitPulseBegin;
    private bool _itemPulseOn;
    private float _itemPulseE;
    private bool _itemFlashOn;
    private float _itemFlashE;
    private bool _entryFlashOn;
    private float _entryFlashDelay;
    private float _entryFlashE;
    private DataColor _entryFlashTarget;

    // The timed states' records; the brick's state ticks step them (by ref) and the brick exposes them read-only.
    internal ObjectBrick.BTAppearanceParam Appearance;
    internal ObjectBrick.BTDropdownParam Dropdown;
    internal ObjectBrick.BTUndoParam Undo;
    internal ObjectBrick.BTExtraBallParam ExtraBall;
    internal ObjectBrick.BTAbsorbExtraBallParam AbsorbExtraBall;

    internal BrickAnimation(ObjectBrick brick, WorldLayout layout)
    {
        _brick = brick;
        _layout = layout;
    }

    /// <summary>How far the body is blended towards white by the item flash, 0 … 1.</summary>
    public float BodyWhiteBlend { get; private set; }

    /// <summary>The brick's own scale (the item flash swells it).</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Scale factor of the sprites over their base (the item pulse, the extra-ball fall).</summary>
    public float SpriteScale { get; internal set; } = 1f;

    /// <summary>Scale of the points label (the hit pulse).</summary>
    public float LabelScale { get; private set; } = 1f;

    /// <summary>Opacity of the points label (the undo fade).</summary>
    public float LabelAlpha { get; internal set; } = 1f;

    /// <summary>The item pulse is running (views may glow).</summary>
    public bool IsItemPulsing => _itemPulseOn;

    /// <summary>The points label swells and a colorized body flashes towards the trigger colour.</summary>
    internal void StartHitPulse()
    {
        _hitPulseOn = false;
        LabelScale = 1f;
        _brick.UpdateColorize();
        _hitPulseBegin = _brick.Block.IsColorize ? _brick.BodyColor : White;
        _hitPulseOn = true;
        _hitPulseE = 0f;
        StepHitPulse();
    }

    internal void StartItemPulse()
    {
        SpriteScale = 1f;
        _itemPulseOn = true;
        _itemPulseE = 0f;
        StepItemPulse();
    }

    internal void StartItemFlash()
    {
        _itemFlashOn = true;
        _itemFlashE = 0f;
        StepItemFlash();
    }

    /// <summary>A brick entering the screen fades from its kind's appearance colour after a delay.</summary>
    internal void StartEntryFlash(float delay)
    {
        _brick.UpdateColorize();
        _entryFlashOn = true;
        _entryFlashDelay = delay;
        _entryFlashE = -1f;
    }

    internal void StopPulses() => _hitPulseOn = _itemPulseOn = _itemFlashOn = _entryFlashOn = false;

    internal void Tick(float dt)
    {
        if (_hitPulseOn)
        {
            _hitPulseE += dt;
            StepHitPulse();
        }

        if (_itemPulseOn)
        {
            _itemPulseE += dt;
            StepItemPulse();
        }

        if (_itemFlashOn)
        {
            _itemFlashE += dt;
            StepItemFlash();
        }

        if (_entryFlashOn)
        {
            if (_entryFlashE < 0f)
            {
                _entryFlashDelay -= dt;
                if (_entryFlashDelay <= 0f)
                {
                    _entryFlashTarget = _brick.BodyColor;
                    _entryFlashE = 0f;
                    StepEntryFlash();
                }
            }
            else
            {
                _entryFlashE += dt;
                StepEntryFlash();
            }
        }
    }

    private void StepHitPulse()
    {
        if (_hitPulseE >= HitPulseTime)
        {
            LabelScale = 1f;
            _brick.UpdateColorize();
            _hitPulseOn = false;
            return;
        }

        var p = _hitPulseE / HitPulseTime;
        LabelScale = 1f + (0.8f * p);
        if (_brick.Block.IsColorize)
        {
            _brick.ShowBodyColor(DataColor.Lerp(_hitPulseBegin, _layout.TriggerColor, p));
        }
    }

    private void StepItemPulse()
    {
        if (_itemPulseE >= ItemPulseTime)
        {
            SpriteScale = 1f;
            _itemPulseOn = false;
            return;
        }

        SpriteScale = 1f + (0.334f * _itemPulseE / ItemPulseTime);
    }

    private void StepItemFlash()
    {
        if (_itemFlashE >= ItemFlashTime)
        {
            BodyWhiteBlend = 0f;
            Scale = 1f;
            _itemFlashOn = false;
            return;
        }

        var half = ItemFlashTime * 0.5f;
        var a = QuadInOut(PingPong(_itemFlashE, half) / half);
        BodyWhiteBlend = a;
        Scale = 1f + (0.3f * a);
    }

    private void StepEntryFlash()
    {
        if (_entryFlashE >= EntryFlashTime)
        {
            _brick.UpdateColorize();
            _entryFlashOn = false;
            return;
        }

        if (_brick.Block.IsColorize)
        {
            _brick.ShowBodyColor(DataColor.Lerp(_brick.BlockColor.AppearanceColor, _entryFlashTarget, _entryFlashE / EntryFlashTime));
        }
    }

    private static float PingPong(float t, float length)
    {
        var m = t % (length * 2f);
        return length - MathF.Abs(m - length);
    }

    private static float QuadInOut(float t) => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
}
