using System.Numerics;
using Quarrow.Engine;

namespace Quarrow.Game.World;

/// <summary>
/// The volley: one ball every 0.0667 s of game time in the shot's direction, the clock sped up after 8 and 12 real
/// seconds, the balls counted home, the combo of the volley's destroyed bricks. When every fired ball is back the turn
/// moves to <see cref="CollectingPhase"/>, or waits for an undo to finish and begins again.
/// </summary>
public sealed class ShootingPhase : TurnPhase
{
    private QuarrowWorld.BTBallShootingParam _record;

    internal ShootingPhase(QuarrowWorld world)
        : base(world)
    {
    }

    public override QuarrowWorld.State State => QuarrowWorld.State.BallShooting;

    /// <summary>The record, read-only outside the world.</summary>
    public ref readonly QuarrowWorld.BTBallShootingParam Record => ref _record;

    internal void Reset() => _record = default;

    internal void ResetFiredCount() => _record.BallShootingCount = 0;

    internal void SetComboCount(int count) => _record.ComboCount = count;

    /// <summary>How many balls the volley still waits for; the first ball home ends the wait at zero.</summary>
    internal void SetBallReturnCount(int count) => _record.BallReturnCount = count;

    /// <summary>The session's shot: the volley begins (only while the turn waits for it).</summary>
    internal void Enter(Vector2 direction)
    {
        var w = World;
        if (w.CurrentState != QuarrowWorld.State.AllBallReady)
        {
            Log.Warning($"QuarrowWorld: a shot arrived in state {w.CurrentState} and was ignored");
            return;
        }

        ref var p = ref _record;
        p.ShootingDir = direction;
        p.ShootingRealElapsed = 0f;
        p.Elapsed = 0f;
        p.BallReturnCount = 0;
        p.ComboCount = 0;
        p.IsAnyReturnBall = false;
        p.IsFirstTouchReturnBall = false;
        var v = w.Session.SelectedBallData.ReflectValue;
        p.ReflectRandomAngle = w.Random.RandomRange(-v, v);
        w.SetState(State);
    }

    internal override void Step(float dt)
    {
        var w = World;
        var session = w.Session;
        var clock = w.Clock;
        ref var p = ref _record;
        if (!session.IsPausePopupShowing)
        {
            p.ShootingRealElapsed += clock.UnscaledDeltaTime;
        }

        var times = Constant.GameSpeedUpTimes;
        var scales = Constant.GameSpeedUpScales;
        if (session.IsPausePopupShowing)
        {
            // The pause owns the clock's scale; it brings the volley's scale back when it closes.
        }
        else if (!Approximately(clock.TimeScale, scales[1]) && p.ShootingRealElapsed >= times[1])
        {
            w.Presenter.DoGameSpeedAutoUp(false);
            clock.TimeScale = scales[1];
        }
        else if (!Approximately(clock.TimeScale, scales[0]) && p.ShootingRealElapsed >= times[0] && p.ShootingRealElapsed < times[1])
        {
            w.Presenter.DoGameSpeedAutoUp(false);
            clock.TimeScale = scales[0];
        }

        if (p.BallShootingCount >= session.BallCount)
        {
            return;
        }

        if (w.LaunchVolleyAtOnce && p.BallShootingCount == 0)
        {
            LaunchWholeVolley();
            return;
        }

        p.Elapsed += dt;
        if (p.Elapsed < Constant.WorldBallShootingDelay)
        {
            return;
        }

        p.BallShootingCount++;
        p.Elapsed -= Constant.WorldBallShootingDelay;
        if (!p.IsAnyReturnBall)
        {
            w.Presenter.SetBallCounter(session.BallCount - p.BallShootingCount);
        }

        var ball = w.TakeBall();
        ball.Position = session.BallFirePoint;
        w.AddFlyingBall(ball);
        ball.Init(Constant.DefaultBallSpeed, session.SelectedBallData);
        ball.Shooting(p.ShootingDir);
    }

    // A firing delay is four frames of the 60 Hz step: the pilot flies in steps of that length.
    private const int HeldLaunchSubsteps = 4;

    // Every ball of a volley follows the same path, one firing delay of game time behind the one before: a pilot ball
    // flies that path for the whole launch and leaves a copy of itself at each firing delay, the youngest at the firing
    // point and the pilot itself as the first ball fired. One ball's flight instead of every ball's.
    private void LaunchWholeVolley()
    {
        var w = World;
        var session = w.Session;
        ref var p = ref _record;
        var count = session.BallCount;
        var pilot = w.TakeBall();
        pilot.Position = session.BallFirePoint;
        pilot.Init(Constant.DefaultBallSpeed, session.SelectedBallData);
        pilot.Shooting(p.ShootingDir);
        var copies = new ObjectBall[count - 1];
        for (var age = 0; age < copies.Length; age++)
        {
            copies[age] = w.TakeBall();
            copies[age].CopyFlightOf(pilot);
            for (var step = 0; step < HeldLaunchSubsteps; step++)
            {
                pilot.Tick(Constant.WorldBallShootingDelay / HeldLaunchSubsteps);
            }
        }

        // Firing order: the oldest (the pilot) first, as the balls of a real volley join the flight.
        w.AddFlyingBall(pilot);
        for (var i = copies.Length - 1; i >= 0; i--)
        {
            w.AddFlyingBall(copies[i]);
        }

        p.BallShootingCount = count;
        p.Elapsed = 0f;

        // The launch took this much play: the volley's speed-ups come where they would after it.
        p.ShootingRealElapsed += (count - 1) * Constant.WorldBallShootingDelay;
        w.Presenter.SetBallCounter(0);
    }

    /// <summary>A ball of the volley is home (the session's message).</summary>
    internal void OnBallReturned(ObjectBall? ball)
    {
        var w = World;
        if (ball is null || !w.RemoveFlyingBall(ball))
        {
            return;
        }

        ref var p = ref _record;
        p.IsAnyReturnBall = true;
        p.BallReturnCount++;
        if (!p.IsFirstTouchReturnBall)
        {
            p.IsFirstTouchReturnBall = true;
            w.Presenter.OnReturnBallFirstTouch();
            w.ReleaseExtraBallsWaiting();
        }

        w.Presenter.SetBallCounter(p.BallReturnCount);
        if (p.BallShootingCount == p.BallReturnCount && (w.CurrentState is QuarrowWorld.State.BallShooting or QuarrowWorld.State.None))
        {
            OnAllFiredBallsBack();
        }
    }

    /// <summary>Every fired ball is home: the turn is collected, or (after an undo) replayed from its snapshot.</summary>
    internal void OnAllFiredBallsBack()
    {
        var w = World;

        // After an undo the turn is replayed from its snapshot, also when the balls come home late.
        if (!w.Session.IsUndoProcessing && !w.Undo.ReplaysTurn)
        {
            w.Collecting.Enter();
        }
        else
        {
            w.Undo.WaitForUndoEnd();
        }
    }

    /// <summary>A plain brick destroyed in the volley scores 10 plus 5 for each brick before it.</summary>
    internal int ComboPoints() => Constant.BlockDestroyBaseScore + (Constant.BlockDestroyComboScore * _record.ComboCount);

    /// <summary>One more brick destroyed in this volley.</summary>
    internal void CountCombo() => _record.ComboCount++;

    private static bool Approximately(float a, float b) => MathF.Abs(a - b) < 1e-4f;
}
