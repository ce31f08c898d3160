namespace Quarrow.Game.World;

/// <summary>
/// The turn begins and waits for the player's shot: the grid is rebuilt, the turn's snapshot written, the single-turn
/// balls taken back, and the session told that it may aim. The shot moves the turn to <see cref="ShootingPhase"/>.
/// </summary>
public sealed class AimingPhase : TurnPhase
{
    private QuarrowWorld.BTAllBallReadyParam _record;
    private readonly AllBallReadyQuarrowWorldMessage _readyMessage = new();

    internal AimingPhase(QuarrowWorld world)
        : base(world)
    {
    }

    public override QuarrowWorld.State State => QuarrowWorld.State.AllBallReady;

    /// <summary>The record (it has no fields), read-only outside the world.</summary>
    public ref readonly QuarrowWorld.BTAllBallReadyParam Record => ref _record;

    internal void Enter()
    {
        var w = World;
        var session = w.Session;

        // The replay after an undo keeps the balls of a video watched in the undone turn: they stay out of the
        // turn's record (as given after it) and out of what its start takes back, and the next turn takes them.
        var kept = Math.Min(w.Undo.KeptSingleTurnBalls, session.SingleTurnBallCount);
        session.BallCount -= kept;
        session.SingleTurnBallCount -= kept;
        w.RebuildGrid();
        w.Undo.StoreTurnGameData();
        w.Undo.StoreTurnStart();
        w.Undo.OnTurnBegins();
        if (session.SingleTurnBallCount > 0 || kept > 0)
        {
            session.BallCount -= session.SingleTurnBallCount;
            session.SingleTurnBallCount = kept;
            session.BallCount += kept;
            w.Presenter.SetBallCounter(session.BallCount);
        }

        w.Items.ApplyRetryFreeItem();
        w.Shooting.ResetFiredCount();

        // The state is set before the session hears of it, so a session that fires at once is not overwritten.
        w.SetState(State);
        session.SendMessage(_readyMessage);
    }
}
