using Quarrow.Engine;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// Short holds on touch input while a panel animates. Each hold raises the engine's block counter and its
/// end lowers it once, so an earlier hold ending never releases a later one that is still meant to hold.
/// </summary>
public static class UIInputBlock
{
    /// <summary>Blocks touches for <paramref name="seconds"/> of real time (not slowed by the game's time scale).</summary>
    public static void BlockFor(float seconds)
    {
        if (!UIRuntime.IsAttached)
        {
            return;
        }

        var input = UIRuntime.Input;
        input.Block();
        UIRuntime.Tweens.DelayedCall(Math.Max(0f, seconds), input.Unblock, realtime: true);
    }

    /// <summary>Blocks touches until the returned function is called; calling it again does nothing and answers false.</summary>
    public static Func<bool> BlockUntilReleased()
    {
        if (!UIRuntime.IsAttached)
        {
            return static () => false;
        }

        var input = UIRuntime.Input;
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

    /// <summary>Whether a touch is down now (the mouse counts as the one touch).</summary>
    public static int TouchCount => UIRuntime.IsAttached && UIRuntime.Input.IsPointerDown ? 1 : 0;
}

/// <summary>Waits on animation states that always end, even when a state never comes.</summary>
public static class AnimatorWait
{
    /// <summary>A wait longer than any authored animation: a state that never arrives must not hang a screen.</summary>
    public const float DefaultTimeoutSeconds = 3f;

    /// <summary>
    /// Waits, frame by frame, while the animator is in (or moving to) <paramref name="fullPath"/>; ends at
    /// the latest after <paramref name="timeout"/> seconds of real time, or when the animator is gone.
    /// </summary>
    public static System.Collections.IEnumerator WhileState(Engine.Animation.Animator? animator, string fullPath, float timeout = DefaultTimeoutSeconds)
    {
        var hash = Engine.Animation.Animator.StringToHash(fullPath);
        var end = EngineTime.UnscaledTime + timeout;
        while (IsAlive(animator) && animator!.IsCurrentOrNext(hash) && EngineTime.UnscaledTime < end)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Waits until the animator has reached <paramref name="fullPath"/> and played it to its end (normalised
    /// time at least 1, no transition running); ends at the latest after the timeout.
    /// </summary>
    public static System.Collections.IEnumerator UntilStateEnds(Engine.Animation.Animator? animator, string fullPath, float timeout = DefaultTimeoutSeconds)
    {
        var hash = Engine.Animation.Animator.StringToHash(fullPath);
        var end = EngineTime.UnscaledTime + timeout;
        while (EngineTime.UnscaledTime < end && IsAlive(animator) && !HasEnded(animator!, hash))
        {
            yield return null;
        }

        if (EngineTime.UnscaledTime >= end)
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
