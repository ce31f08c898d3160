using System.Collections;
using Quarrow.Engine;

namespace Quarrow.Game.World;

/// <summary>A wait of real (unscaled) seconds inside a session routine.</summary>
public sealed class RealSecondsWait(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>
/// The session's own routines, stepped by <see cref="GameManager.Update"/> with the frame's times, so that they
/// follow the game clock of the world exactly and run the same in the window and in tests. A routine yields null
/// (next frame), a float (seconds of game time), a <see cref="RealSecondsWait"/>, or a <c>Func&lt;bool&gt;</c>
/// (wait until it holds).
/// </summary>
public sealed class SessionRoutines
{
    private readonly List<Handle> _running = [];
    private readonly List<Handle> _started = [];
    private long _tick;

    public int Count => _running.Count + _started.Count;

    public Handle Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var h = new Handle(routine) { StartedAt = _tick };
        _started.Add(h);

        // The first step runs at once, as a routine started by the engine would.
        Advance(h, 0f, 0f);
        return h;
    }

    /// <summary>Ends a routine; its finally blocks run now.</summary>
    public static void Stop(Handle? handle)
    {
        if (handle is null || !handle.IsRunning)
        {
            return;
        }

        handle.IsRunning = false;
        if (handle.Routine is IDisposable d)
        {
            try
            {
                d.Dispose();
            }
            catch (Exception e)
            {
                Log.Error("session routine failed while stopping", e);
            }
        }
    }

    public void StopAll()
    {
        foreach (var h in _running)
        {
            Stop(h);
        }

        foreach (var h in _started)
        {
            Stop(h);
        }
    }

    public void Tick(float delta, float unscaledDelta)
    {
        _running.AddRange(_started);
        _started.Clear();
        for (var i = 0; i < _running.Count; i++)
        {
            var h = _running[i];
            // A routine started in this frame has had its first step already.
            if (h.IsRunning && h.StartedAt != _tick)
            {
                Advance(h, delta, unscaledDelta);
            }
        }

        _running.RemoveAll(static h => !h.IsRunning);
        _tick++;
    }

    private static void Advance(Handle h, float delta, float unscaledDelta)
    {
        if (!h.IsRunning)
        {
            return;
        }

        switch (h.Wait)
        {
            case float:
                h.Remaining -= delta;
                if (h.Remaining > 1e-6f)
                {
                    return;
                }

                break;
            case RealSecondsWait:
                h.Remaining -= unscaledDelta;
                if (h.Remaining > 1e-6f)
                {
                    return;
                }

                break;
            case Func<bool> until:
                if (!until())
                {
                    return;
                }

                break;
        }

        try
        {
            if (!h.Routine.MoveNext())
            {
                h.IsRunning = false;
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error("session routine failed", e);
            h.IsRunning = false;
            return;
        }

        h.Wait = h.Routine.Current;
        h.Remaining = h.Wait switch
        {
            float s => s,
            RealSecondsWait r => r.Seconds,
            _ => 0f,
        };
    }

    public sealed class Handle
    {
        internal Handle(IEnumerator routine)
        {
            Routine = routine;
        }

        internal IEnumerator Routine { get; }
        internal object? Wait { get; set; }
        internal float Remaining { get; set; }
        internal long StartedAt { get; init; }

        public bool IsRunning { get; internal set; } = true;
    }
}
