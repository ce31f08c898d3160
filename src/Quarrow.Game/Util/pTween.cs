using System.Collections;
using Quarrow.Engine;

namespace Quarrow.Game.Util;

/// <summary>Shared with a running <see cref="pTween.ToStateful"/> to end it early.</summary>
public sealed class StatefulVar
{
    public bool IsFinish { get; set; }
}

/// <summary>
/// Value animations and conditional waits as <see cref="FrameTask"/> routines on a loop's clock: start them with
/// <c>loop.Tasks.Start(owner, pTween.To(loop.Clock, ...))</c>. Each runs its first step in the frame it is started
/// (reporting elapsed 0), and the final call (complete, else callback) always receives the exact end value.
/// </summary>
#pragma warning disable IDE1006 // The tween library's name is lower-case.
public static class pTween
#pragma warning restore IDE1006
{
    public static IEnumerator To(EngineClock clock, float duration, Action<float>? callback, Action<float>? complete) =>
        To(clock, duration, 0f, 1f, callback, complete);

    public static IEnumerator To(EngineClock clock, float duration, float endValue, Action<float>? callback, Action<float>? complete) =>
        To(clock, duration, 0f, endValue, callback, complete);

    public static IEnumerator To(EngineClock clock, float duration, float startValue, float endValue, Action<float>? callback, Action<float>? complete) =>
        Run(clock, null, duration, startValue, endValue, callback, complete, null, realtime: false);

    /// <summary>As <see cref="To(EngineClock, float, float, float, Action{float}, Action{float})"/> on real time.</summary>
    public static IEnumerator RealtimeTo(EngineClock clock, float duration, float startValue, float endValue, Action<float>? callback, Action<float>? complete) =>
        Run(clock, null, duration, startValue, endValue, callback, complete, null, realtime: true);

    public static IEnumerator DelayTo(EngineClock clock, float delay, float duration, float startValue, float endValue, Action<float>? callback, Action<float>? complete) =>
        Run(clock, delay, duration, startValue, endValue, callback, complete, null, realtime: false);

    /// <summary>As To, ended at its next step with the end value once <paramref name="sVar"/>.IsFinish is set.</summary>
    public static IEnumerator ToStateful(EngineClock clock, float duration, float startValue, float endValue, Action<float>? callback, Action<float>? complete, StatefulVar? sVar) =>
        Run(clock, null, duration, startValue, endValue, callback, complete, sVar, realtime: false);

    /// <summary>Calls back with the elapsed time every frame while the condition holds, then the final call once.</summary>
    public static IEnumerator While(EngineClock clock, Func<bool> fnCheckCondition, Action<float>? callback, Action<float>? complete) =>
        RunWhile(clock, null, fnCheckCondition, callback, complete);

    public static IEnumerator DelayWhile(EngineClock clock, float delay, Func<bool> fnCheckCondition, Action<float>? callback, Action<float>? complete) =>
        RunWhile(clock, delay, fnCheckCondition, callback, complete);

    private static IEnumerator Run(EngineClock clock, float? delay, float duration, float startValue, float endValue, Action<float>? callback, Action<float>? complete, StatefulVar? sVar, bool realtime)
    {
        var elapsed = -Dt(clock, realtime);
        // The delayed forms always pass through the delay phase, even for a delay of 0.
        if (delay is { } d)
        {
            while (elapsed < d)
            {
                elapsed += Dt(clock, realtime);
                yield return null;
            }

            elapsed -= d + Dt(clock, realtime);
        }

        while (elapsed < duration && (sVar is null || !sVar.IsFinish))
        {
            elapsed += Dt(clock, realtime);
            var f = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            callback?.Invoke(startValue + ((endValue - startValue) * f));
            yield return null;
        }

        (complete ?? callback)?.Invoke(endValue);
    }

    private static IEnumerator RunWhile(EngineClock clock, float? delay, Func<bool> check, Action<float>? callback, Action<float>? complete)
    {
        ArgumentNullException.ThrowIfNull(check);
        var elapsed = -Dt(clock, false);
        if (delay is { } d)
        {
            while (elapsed < d)
            {
                elapsed += Dt(clock, false);
                yield return null;
            }

            elapsed -= d + Dt(clock, false);
        }

        while (true)
        {
            var holds = check();
            elapsed += Dt(clock, false);
            if (!holds)
            {
                break;
            }

            callback?.Invoke(elapsed);
            yield return null;
        }

        (complete ?? callback)?.Invoke(elapsed);
    }

    private static float Dt(EngineClock clock, bool realtime) => realtime ? clock.UnscaledDeltaTime : clock.DeltaTime;
}
