namespace Quarrow.Game.World;

/// <summary>The turn snapshot and the board side of taking a volley back.</summary>
public sealed partial class QuarrowWorld
{
    // Set when the board has been restored while gathered balls were still out: their return replays the turn.
    private bool _replayAfterUndo;

    /// <summary>The snapshot of the current turn; the session hands its own instance over at creation.</summary>
    public PackedGameTurnData TheGameTurnData { get; set; } = PackedGameTurnData.CreateFilled();

    /// <summary>The board records: every on-screen cell empty except the cells where a standing brick has its corner.</summary>
    partial void OnStoreTurnGameData()
    {
        var records = TheGameTurnData.TheGameBlockTurnDatas;
        var columns = records.GetLength(0);
        var rows = records.GetLength(1);
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                (records[x, y] ??= new PackedGameBlockTurnData()).SetEmpty();
            }
        }

        foreach (var brick in AllBricks)
        {
            var x = brick.HorzIndex;
            var y = brick.VertIndex;
            if (brick.IsDestroying || brick.IsRemoved || (uint)x >= (uint)columns || (uint)y >= (uint)rows)
            {
                continue;
            }

            records[x, y]!.Set(brick);
        }

        // The board and its counters are taken together: an item that broke bricks after the turn began keeps
        // what it broke and what it scored across an undo, so the objective count always matches the board.
        TheGameTurnData.DestroyedObjectiveBlockCount = TheBTStageAppearanceParam.DestroyedObjectiveBlockCount;
        TheGameTurnData.Score = Score;
    }

    /// <summary>The stock, score, objective count and firing point at the start of the turn.</summary>
    private void StoreTurnBallCounts()
    {
        var data = TheGameTurnData;
        data.TotalBallCount = Session.BallCount;
        data.SingleTurnBallCount = Session.SingleTurnBallCount;
        data.DestroyedObjectiveBlockCount = TheBTStageAppearanceParam.DestroyedObjectiveBlockCount;
        data.Score = Score;

        // The session copies the return point into the firing point right after this; the turn fires from there.
        data.ReturnBallPosX = Session.BallReturnPoint.X;
    }

    /// <summary>
    /// The second half of an undo on the board: the bricks on screen are replaced by the snapshot's, the ones
    /// above the screen are put back in their cells, and the score and objective count return to the turn's start.
    /// </summary>
    public void RestoreTurnGameData()
    {
        DestroyExtraBallWaitingBricks();
        WillRemoveBricks.Clear();
        for (var i = AllBricks.Count - 1; i >= 0; i--)
        {
            var brick = AllBricks[i];
            if (brick.VertIndex > Constant.GameGridScreenYCount - 1)
            {
                brick.UpdatePosition();
                continue;
            }

            brick.DestroyObject();
            AllBricks.RemoveAt(i);
        }

        ref var p = ref TheBTStageAppearanceParam;
        var records = TheGameTurnData.TheGameBlockTurnDatas;
        for (var x = 0; x < records.GetLength(0); x++)
        {
            for (var y = 0; y < records.GetLength(1); y++)
            {
                var record = records[x, y];
                if (record is null || !record.IsExistBlock)
                {
                    continue;
                }

                var data = Catalog.GetBlock(record.BlockDataID);
                var brick = CreateBrick(data);
                brick.Init(data, record.HealthPoint, record.DataObjectIndex, record.OriginHorzIndex, record.OriginVertIndex, record.HorzIndex, record.VertIndex, record.BlockColorID, 0.5f);
                if (LastGameModeType == GameModeType.Normal)
                {
                    if (data.ItemTypeInt == Constant.BrickItemTypeWarpExit)
                    {
                        p.WarpExitBrickInst = brick;
                    }
                    else if (data.ItemTypeInt == Constant.BrickItemTypeWarpEnter)
                    {
                        p.WarpEnterBrickInst = brick;
                    }
                }

                brick.ChangeUndoState();
                AllBricks.Add(brick);
                Presenter.BrickCreated(brick);
            }
        }

        p.DestroyedObjectiveBlockCount = TheGameTurnData.DestroyedObjectiveBlockCount;
        if (LastGameModeType == GameModeType.Normal)
        {
            // Bricks above the screen are not in the snapshot: one a beam broke during the volley stays broken,
            // so the count is taken from the board itself, and a board without objective bricks is a clear.
            var standing = 0;
            foreach (var brick in AllBricks)
            {
                if (brick.IsObjectiveKind && !brick.IsDestroying && !brick.IsRemoved)
                {
                    standing++;
                }
            }

            p.DestroyedObjectiveBlockCount = p.TotalObjectiveBlockCount - standing;
        }
        TheBTUndoTurnParam.Elapsed = 0f;
        Score = TheGameTurnData.Score;
        Presenter.UpdateScore(Score);

        // The grid is rebuilt from the restored bricks when the turn begins again.
        Array.Clear(TheBrickObjects);

        // Balls still on their way home replay the turn instead of ending it.
        _replayAfterUndo = (TheState is State.BallShooting or State.None) && (AllBalls.Count > 0 || _waitingForUndoEnd);
    }

    /// <summary>The cell of the snapshot, for views and tests.</summary>
    public PackedGameBlockTurnData? TurnRecordAt(int x, int y)
    {
        var records = TheGameTurnData.TheGameBlockTurnDatas;
        return (uint)x < (uint)records.GetLength(0) && (uint)y < (uint)records.GetLength(1) ? records[x, y] : null;
    }

}
