namespace Quarrow.Game.UI.Framework;

/// <summary>The tick drawn from two bars, as fractions of its size: the short stroke down-left, the long one up-right.</summary>
public sealed class TickTheme
{
    public float Thickness { get; } = 0.14f;

    public float ShortLength { get; } = 0.45f;

    public float ShortX { get; } = -0.2f;

    public float ShortY { get; } = -0.05f;

    public float ShortAngle { get; } = -45f;

    public float LongLength { get; } = 0.8f;

    public float LongX { get; } = 0.12f;

    public float LongY { get; } = 0.08f;

    public float LongAngle { get; } = 50f;
}
