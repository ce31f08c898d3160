/*
 * Sets up an endless run on an empty board and feeds it one row per turn. The setup draws a
 * shuffled row plan for each record, and those plans then serve the whole run. For each new turn,
 * the turn number selects the record, its plan selects the map row, and the bricks of that row are
 * created just above the visible rows. A turn without a usable row is logged and adds no bricks.
 */
using Quarrow.Engine;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>Endless mode: an empty board that gets one new row at the top every turn.</summary>
public sealed partial class QuarrowWorld
{
    /// <summary>The endless row sets with their loaded maps; the session hands them over.</summary>
    public InfinityStageDataCollection? InfinityStages { get; set; }

    /// <summary>The row that entered at the last turn, as (record, map row), for views and tests.</summary>
    public (InfinityStageData? Record, int Line) LastInfinityRow { get; private set; }

    public void InitWithInfinityStage()
    {
        // With both objective counters at zero, EndIfStageCleared would count the board as
        // cleared; its check for Normal mode prevents that here.
        LastGameModeType = GameModeType.Infinity;
        ResetRun();
        // One below the first turn, which counts as 0.
        TurnCount = -1;
        InfinityBlockHP = 1;
        LastInfinityRow = default;

        TheBrickObjects = new ObjectBrick?[Constant.GameGridXCount, Constant.GameGridLogicalYCount];
        TheBrickObjectsTemp = new ObjectBrick?[Constant.GameGridXCount, Constant.GameGridLogicalYCount];

        ref var p = ref TheBTStageAppearanceParam;
        p.TotalObjectiveBlockCount = 0;
        p.DestroyedObjectiveBlockCount = 0;
        p.BlockAppearIndex = 0;
        p.ExitAppearanceBrickCount = 0;
        p.TotalBlockCount = 0;
        p.WarpEnterBrickInst = null;
        p.WarpExitBrickInst = null;
        p.HighestBrickVertHPs ??= new int[Constant.GameGridXCount];

        if (InfinityStages is { } table)
        {
            foreach (var record in table.DataArray)
            {
                if (record is not null)
                {
                    InfinityRows.DrawPlan(record, Random);
                }
            }
        }
        else
        {
            Log.Error("QuarrowWorld.InitWithInfinityStage: no endless table was given");
        }

        ChangeCollectBallState();
    }

    /// <summary>The row for the turn just begun enters above the screen, at row 13.</summary>
    partial void OnInfinityNewRow()
    {
        // Turn 30 gives a wobble of 1.5, rounded to 2, so the row gets 32 or 28 points; turn 0 is
        // raised to 1.
        InfinityBlockHP = InfinityRows.BlockHP(TurnCount, Random.DiceRandom(0.5f));
        var record = InfinityStages?.FindByTurn(TurnCount);
        if (record is null)
        {
            Log.Error($"QuarrowWorld: no endless row set covers turn {TurnCount + 1}");
            return;
        }

        var map = record.MapData;
        // TurnMin counts from 1 and TurnCount from 0: with TurnMin 11, TurnCount 10 takes plan
        // entry 0. The unsigned comparison below also rejects a negative index.
        var index = TurnCount + 1 - record.TurnMin;
        if (map is null || (uint)index >= (uint)record.MapLineIndexList.Count)
        {
            Log.Error($"QuarrowWorld: endless row set \"{record.ID}\" has no row for turn {TurnCount + 1} (map {(map is null ? "not loaded" : $"of {map.RowCount} rows")})");
            return;
        }

        var line = record.MapLineIndexList[index];
        LastInfinityRow = (record, line);
        var cells = map.TheBlockDatas;
        const int entryRow = Constant.GameGridScreenYCount;
        for (var x = 0; x < Constant.GameGridXCount; x++)
        {
            // Columns or rows the map lacks count as empty cells, so a narrow map cannot cause an
            // index error.
            var cell = x < cells.GetLength(0) && line < cells.GetLength(1) ? cells[x, line] : null;
            if (cell is null)
            {
                TheBrickObjects[x, entryRow] = null;
                continue;
            }

            var data = Catalog.GetBlock(cell.DataID);
            var brick = CreateBrick(data);
            var hp = InfinityRows.CellHP(InfinityBlockHP, cell.HealthPoint);
            brick.Init(data, hp, cell.DataObjectIndex, cell.HorzIndex, entryRow, cell.HorzIndex, entryRow, cell.BlockColorID, 0.5f);
            AllBricks.Add(brick);
            Presenter.BrickCreated(brick);
        }
    }
}
