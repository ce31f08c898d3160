namespace Quarrow.Game.World;

/// <summary>
/// The volley is home: a stage whose objective is met is cleared; otherwise extra balls join the stock, the turn
/// counts on (an endless row enters), the bricks drop one row, and once they have landed the board is checked for a
/// brick at the bottom (a loss, <see cref="GameOverPhase"/>) before the next turn begins (<see cref="AimingPhase"/>).
/// </summary>
public sealed class CollectingPhase : TurnPhase
{
    private QuarrowWorld.BTCollectBallParam _record;
    private readonly AllBlockDropStateWorldMessage _dropMessage = new();

    internal CollectingPhase(QuarrowWorld world)
        : base(world)
    {
    }

    public override QuarrowWorld.State State => QuarrowWorld.State.CollectBall;

    /// <summary>The record, read-only outside the world.</summary>
    public ref readonly QuarrowWorld.BTCollectBallParam Record => ref _record;

    internal void Reset() => _record = default;

    internal void SetResult(bool success) => _record.ResultSuccess = success;

    /// <summary>A continue was accepted: the next collection leaves the bricks where they stand.</summary>
    internal void UseLastChance(bool use) => _record.UseLastChance = use;

    internal void Enter()
    {
        var w = World;
        w.Clock.TimeScale = 1f;
        w.Presenter.DoGameSpeedAutoUp(true);
        ref var c = ref _record;
        ref readonly var stage = ref w.Appearance.Record;
        if (w.LastGameModeType == GameModeType.Normal)
        {
            c.ResultSuccess = true;
            if (stage.DestroyedObjectiveBlockCount >= stage.TotalObjectiveBlockCount)
            {
                w.GameOver.Enter();
                return;
            }
        }
        else
        {
            w.NextTurn();
            w.Endless.AddRow(w.TurnCount);
        }

        AbsorbExtraBalls();
        if (w.LastGameModeType == GameModeType.Normal)
        {
            w.NextTurn();
        }

        c.BeginOffsetY = 0f;
        c.TargetOffsetY = w.TurnCount * -Constant.GameGridSizeY;
        c.Elapsed = 0f;
        w.Appearance.RecountBrickStatistics();
        var bricks = w.AllBricks;
        if (!c.UseLastChance)
        {
            for (var i = bricks.Count - 1; i >= 0; i--)
            {
                var brick = bricks[i];
                brick.ChangeDropdownState();
                brick.UpdateColorize();
            }

            w.Session.SendMessage(_dropMessage);
        }
        else
        {
            // The continue counts a turn without a drop: the shields change phase where they stand.
            foreach (var brick in bricks)
            {
                brick.RefreshShieldShown();
            }
        }

        w.ClearGrid();
        c.UseLastChance = false;
        w.Items.DestroyIronBlock();
        w.SetState(State);
    }

    internal override void Step(float dt)
    {
        var w = World;
        _record.Elapsed += dt;
        var bricks = w.AllBricks;
        foreach (var brick in bricks)
        {
            if (brick.CurrentState == ObjectBrick.State.Dropdown && !brick.IsRemoved)
            {
                return;
            }
        }

        var anyWarning = false;
        for (var i = 0; i < bricks.Count; i++)
        {
            if (bricks[i].TestOverBoard(w.TurnCount, out var warning))
            {
                _record.ResultSuccess = false;
                w.GameOver.Enter();
                return;
            }

            anyWarning |= warning;
        }

        if (anyWarning)
        {
            w.Presenter.ShowWarning(true);
            w.Presenter.PlaySfx(Constant.AudEffID_BlockWarning);
        }
        else
        {
            w.Presenter.ShowWarning(false);
        }

        w.Aiming.Enter();
    }

    /// <summary>Extra balls won in the volley join the stock.</summary>
    internal void AbsorbExtraBalls()
    {
        var session = World.Session;
        if (session.ExtraBallCount > 0)
        {
            session.BallCount += session.ExtraBallCount;
            session.ExtraBallCount = 0;
            World.Presenter.SetBallCounter(session.BallCount);
        }
    }
}
