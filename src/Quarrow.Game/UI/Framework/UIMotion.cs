using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>The small motions of the screens: pops that settle, smoothing, easing, a slider's span.</summary>
public static class UIMotion
{
    /// <summary>The share of the way a value moving at <paramref name="rate"/> per second covers in <paramref name="dt"/>.</summary>
    public static float Step(float rate, float dt) => Math.Min(1f, dt * rate);

    /// <summary>A node's scale settles back towards its size after a pop.</summary>
    public static void Settle(Node node, float rate, float dt) => node.LocalScale = Vector2.Lerp(node.LocalScale, Vector2.One, Step(rate, dt));

    /// <summary>Critically damped smoothing towards <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        return target + ((change + temp) * exp);
    }

    /// <summary>Fast at first, then slowing to 1: 0.01 at 0, 1 at 1.</summary>
    public static float EaseOutExpo(float t) => 0.01f + (0.99f * (1f - MathF.Pow(2f, -10f * t)));

    /// <summary><paramref name="value"/> as a share of <paramref name="whole"/>, held to 0 … 1.</summary>
    public static float Share(float value, float whole) => Math.Clamp(value / whole, 0f, 1f);

    /// <summary>A slider's 0 … 1 as −1 … 1 (its middle at 0).</summary>
    public static float FromMiddle(float ratio) => (ratio - 0.5f) * 2f;

    /// <summary>−1 … 1 back to a slider's 0 … 1.</summary>
    public static float ToRatio(float fromMiddle) => 0.5f + (fromMiddle * 0.5f);
}
