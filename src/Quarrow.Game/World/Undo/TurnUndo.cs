namespace Quarrow.Game.World;

/// <summary>
/// The turn snapshot and the board side of taking a volley back. It owns the snapshot and the two flags of an
/// undo in progress; the world asks it to store, restore and tell whether the turn is to be replayed.
/// </summary>
public sealed class TurnUndo
{
    private readonly QuarrowWorld _world;

    // Set when the board has been restored while gathered balls were still out: their return replays the turn.
    private bool _replayAfterUndo;

    // Set when every ball came home while the undo still played: the turn begins again once it has finished.
    private bool _waitingForUndoEnd;

    // Single-turn balls given after the turn's snapshot (a watched video's) that the replayed turn keeps.
    private int _keptSingleTurnBalls;

    private QuarrowWorld.BTUndoTurnParam _record;

    internal TurnUndo(QuarrowWorld world)
    {
        _world = world;
    }

    /// <summary>The undo's record, read-only outside the world.</summary>
    public ref readonly QuarrowWorld.BTUndoTurnParam Record => ref _record;

    internal void ResetRecord() => _record = default;

    /// <summary>The snapshot of the current turn; the session hands its own instance over at creation.</summary>
    public PackedGameTurnData Snapshot { get; set; } = PackedGameTurnData.CreateFilled();

    /// <summary>The balls' return replays the turn from the snapshot instead of ending it.</summary>
    public bool ReplaysTurn => _replayAfterUndo;

    /// <summary>The turn waits for the undo to finish before it begins again.</summary>
    public bool IsWaitingForUndoEnd => _waitingForUndoEnd;

    /// <summary>A run starts or ends: no undo is under way.</summary>
    internal void Reset()
    {
        _replayAfterUndo = false;
        _waitingForUndoEnd = false;
        _keptSingleTurnBalls = 0;
    }

    /// <summary>A turn begins: a replay asked for by an undo is done.</summary>
    internal void OnTurnBegins()
    {
        _replayAfterUndo = false;
        _keptSingleTurnBalls = 0;
    }

    /// <summary>
    /// The single-turn balls the turn now beginning keeps rather than gives back: on the replay after an undo, those
    /// given after the undone turn's snapshot (the first chance's video was watched; the replay plays with them).
    /// </summary>
    internal int KeptSingleTurnBalls => _replayAfterUndo ? _keptSingleTurnBalls : 0;

    /// <summary>Every fired ball is back while an undo plays or after its restore: the turn begins again later.</summary>
    internal void WaitForUndoEnd() => _waitingForUndoEnd = true;

    /// <summary>True once, when the awaited undo has finished.</summary>
    internal bool TryFinishWaiting(bool undoStillPlaying)
    {
        if (!_waitingForUndoEnd || undoStillPlaying)
        {
            return false;
        }

        _waitingForUndoEnd = false;
        return true;
    }

    /// <summary>
    /// The board records, written from the world's board snapshot: every on-screen cell empty except the cells
    /// where a standing brick has its corner (the rows above the screen are not kept).
    /// </summary>
    public void StoreTurnGameData()
    {
        var w = _world;
        var board = BoardSnapshot.Take(w);
        var records = Snapshot.BlockTurns;
        var columns = records.GetLength(0);
        var rows = records.GetLength(1);
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                (records[x, y] ??= new PackedGameBlockTurnData()).SetEmpty();
            }
        }

        foreach (var brick in board.Bricks)
        {
            if ((uint)brick.HorzIndex < (uint)columns && (uint)brick.VertIndex < (uint)rows)
            {
                records[brick.HorzIndex, brick.VertIndex]!.Set(brick);
            }
        }

        // The board and its counters are taken together: an item that broke bricks after the turn began keeps
        // what it broke and what it scored across an undo, so the objective count always matches the board.
        Snapshot.DestroyedObjectiveBlockCount = board.DestroyedObjectiveBlockCount;
        Snapshot.Score = board.Score;
    }

    /// <summary>The stock, score, objective count and firing point at the start of the turn.</summary>
    internal void StoreTurnStart()
    {
        var w = _world;
        var data = Snapshot;
        data.TotalBallCount = w.Session.BallCount;
        data.SingleTurnBallCount = w.Session.SingleTurnBallCount;
        data.DestroyedObjectiveBlockCount = w.AppearanceRecord.DestroyedObjectiveBlockCount;
        data.Score = w.Score;

        // The session copies the return point into the firing point right after this; the turn fires from there.
        data.ReturnBallPosX = w.Session.BallReturnPoint.X;
    }

    /// <summary>
    /// The second half of an undo on the board: the bricks on screen are replaced by the snapshot's, the ones
    /// above the screen are put back in their cells, and the score and objective count return to the turn's start.
    /// </summary>
    /// <param name="keptSingleTurnBalls">Single-turn balls given after the snapshot, which the replayed turn keeps.</param>
    internal void Restore(int keptSingleTurnBalls = 0)
    {
        var w = _world;
        _keptSingleTurnBalls = Math.Max(0, keptSingleTurnBalls);
        w.DestroyExtraBallWaitingBricks();
        w.ClearPendingRemovals();
        var bricks = w.AllBricks;
        for (var i = bricks.Count - 1; i >= 0; i--)
        {
            var brick = bricks[i];
            if (brick.VertIndex > Constant.GameGridScreenYCount - 1)
            {
                brick.UpdatePosition();
                continue;
            }

            brick.DestroyObject();
            w.RemoveBrickAt(i);
        }

        ref readonly var p = ref w.AppearanceRecord;
        var records = Snapshot.BlockTurns;
        for (var x = 0; x < records.GetLength(0); x++)
        {
            for (var y = 0; y < records.GetLength(1); y++)
            {
                var record = records[x, y];
                if (record is not null && record.IsExistBlock)
                {
                    w.PlaceBrick(record.ToBrickRecord(), forUndo: true);
                }
            }
        }

        w.Appearance.SetDestroyedObjectiveCount(Snapshot.DestroyedObjectiveBlockCount);
        if (w.LastGameModeType == GameModeType.Normal)
        {
            // Bricks above the screen are not in the snapshot: one a beam broke during the volley stays broken,
            // so the count is taken from the board itself, and a board without objective bricks is a clear.
            var standing = 0;
            foreach (var brick in bricks)
            {
                if (brick.IsObjectiveKind && !brick.IsDestroying && !brick.IsRemoved)
                {
                    standing++;
                }
            }

            w.Appearance.SetDestroyedObjectiveCount(p.TotalObjectiveBlockCount - standing);
        }
        _record.Elapsed = 0f;
        w.SetScore(Snapshot.Score);

        // The grid is rebuilt from the restored bricks when the turn begins again.
        w.ClearGrid();

        // Balls still on their way home replay the turn instead of ending it.
        _replayAfterUndo = (w.CurrentState is QuarrowWorld.State.BallShooting or QuarrowWorld.State.None) && (w.AllBalls.Count > 0 || _waitingForUndoEnd);
    }

    /// <summary>The cell of the snapshot, for views and tests.</summary>
    public PackedGameBlockTurnData? RecordAt(int x, int y)
    {
        var records = Snapshot.BlockTurns;
        return (uint)x < (uint)records.GetLength(0) && (uint)y < (uint)records.GetLength(1) ? records[x, y] : null;
    }

}
