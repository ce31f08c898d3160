using Quarrow.Engine;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// Short holds on touch input while a panel animates. Each hold raises the engine's block counter and its
/// end lowers it once, so an earlier hold ending never releases a later one that is still meant to hold.
/// </summary>
public static class UIInputBlock
{
    /// <summary>Blocks <paramref name="loop"/>'s touches for <paramref name="seconds"/> of real time (not slowed by the game's time scale); no loop, no hold.</summary>
    public static void BlockFor(EngineLoop? loop, float seconds)
    {
        if (loop is null)
        {
            return;
        }

        var input = loop.Input;
        input.Block();
        loop.Tweens.DelayedCall(Math.Max(0f, seconds), input.Unblock, realtime: true);
    }

    /// <summary>Blocks <paramref name="loop"/>'s touches until the returned function is called; calling it again does nothing and answers false.</summary>
    public static Func<bool> BlockUntilReleased(EngineLoop? loop)
    {
        if (loop is null)
        {
            return static () => false;
        }

        var input = loop.Input;
        input.Block();
        var released = false;
        return () =>
        {
            if (released)
            {
                return false;
            }

            released = true;
            input.Unblock();
            return true;
        };
    }

    /// <summary>Whether a touch is down now on <paramref name="loop"/> (the mouse counts as the one touch).</summary>
    public static int TouchCount(EngineLoop? loop) => loop is not null && loop.Input.IsPointerDown ? 1 : 0;
}

/// <summary>Waits on animation states that always end, even when a state never comes.</summary>
public static class AnimatorWait
{
    /// <summary>A wait longer than any authored animation: a state that never arrives must not hang a screen.</summary>
    public const float DefaultTimeoutSeconds = 3f;

    /// <summary>
    /// Waits, frame by frame, while the animator is in (or moving to) <paramref name="fullPath"/>; ends at
    /// the latest after <paramref name="timeout"/> seconds of real time on <paramref name="clock"/>, or when the animator is gone.
    /// </summary>
    public static System.Collections.IEnumerator WhileState(EngineClock clock, Engine.Animation.Animator? animator, string fullPath, float timeout = DefaultTimeoutSeconds)
    {
        var hash = Engine.Animation.Animator.StringToHash(fullPath);
        var end = clock.UnscaledTime + timeout;
        while (IsAlive(animator) && animator!.IsCurrentOrNext(hash) && clock.UnscaledTime < end)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Waits until the animator has reached <paramref name="fullPath"/> and played it to its end (normalised
    /// time at least 1, no transition running); ends at the latest after the timeout.
    /// </summary>
    public static System.Collections.IEnumerator UntilStateEnds(EngineClock clock, Engine.Animation.Animator? animator, string fullPath, float timeout = DefaultTimeoutSeconds)
    {
        var hash = Engine.Animation.Animator.StringToHash(fullPath);
        var end = clock.UnscaledTime + timeout;
        while (clock.UnscaledTime < end && IsAlive(animator) && !HasEnded(animator!, hash))
        {
            yield return null;
        }

        if (clock.UnscaledTime >= end)
        {
            Log.Warning($"animation state \"{fullPath}\" did not end within {timeout} s; going on");
        }
    }

    public static bool HasEnded(Engine.Animation.Animator animator, int fullPathHash)
    {
        if (animator.IsInTransition())
        {
            return false;
        }

        var info = animator.GetCurrentStateInfo();
        return info.FullPathHash == fullPathHash && info.NormalizedTime >= 1f;
    }

    private static bool IsAlive(Engine.Animation.Animator? animator) =>
        animator is { Node: { IsDestroyed: false } };
}
