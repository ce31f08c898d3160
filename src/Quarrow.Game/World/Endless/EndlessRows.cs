using Quarrow.Engine;
using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>
/// The endless rows: the row sets with their plans, the row that entered last and its points. Owned by the
/// world (<see cref="QuarrowWorld.Endless"/>), which asks for a new row at each turn.
/// </summary>
public sealed class EndlessRows
{
    private readonly QuarrowWorld _world;

    internal EndlessRows(QuarrowWorld world)
    {
        _world = world;
    }

    /// <summary>The endless row sets with their loaded maps.</summary>
    public EndlessStageDataCollection? Stages { get; set; }

    /// <summary>The row that entered at the last turn, as (record, map row).</summary>
    public (EndlessStageData? Record, int Line) LastRow { get; private set; }

    /// <summary>The points of a plain brick of the last row.</summary>
    public int BlockHP { get; set; }

    /// <summary>An endless run starts.</summary>
    internal void Reset()
    {
        BlockHP = 1;
        LastRow = default;
    }

    /// <summary>A fresh row plan for every row set.</summary>
    internal void DrawPlans()
    {
        if (Stages is { } table)
        {
            foreach (var record in table.DataArray)
            {
                if (record is not null)
                {
                    EndlessRowRules.DrawPlan(record, _world.Random);
                }
            }
        }
        else
        {
            Log.Error("QuarrowWorld.InitWithEndlessStage: no endless table was given");
        }
    }

    /// <summary>The row for the turn just begun enters above the screen, at row 13.</summary>
    internal void AddRow(int turnCount)
    {
        BlockHP = EndlessRowRules.BlockHP(turnCount, _world.Random.DiceRandom(0.5f));
        var found = Stages is { } table ? EndlessRowRules.RowFor(table, turnCount) : null;
        if (found is not { } row)
        {
            Log.Error($"QuarrowWorld: no endless row set covers turn {(long)turnCount + 1}");
            return;
        }

        var (record, index) = row;
        var map = record.MapData;
        if (map is null)
        {
            Log.Error($"QuarrowWorld: endless row set \"{record.ID}\" has no map for turn {(long)turnCount + 1}");
            return;
        }

        var line = record.MapLineIndexList[index];
        LastRow = (record, line);
        var cells = map.Blocks;
        const int entryRow = Constant.GameGridScreenYCount;
        for (var x = 0; x < Constant.GameGridXCount; x++)
        {
            var cell = x < cells.GetLength(0) && line < cells.GetLength(1) ? cells[x, line] : null;
            if (cell is null)
            {
                _world.SetCell(x, entryRow, null);
                continue;
            }

            var data = _world.Catalog.GetBlock(cell.DataID);
            var brick = _world.CreateBrick(data);
            var hp = EndlessRowRules.CellHP(BlockHP, cell.HealthPoint);
            brick.Init(data, hp, cell.DataObjectIndex, cell.HorzIndex, entryRow, cell.HorzIndex, entryRow, cell.BlockColorID, 0.5f);
            _world.AddBrick(brick);
            _world.Presenter.BrickCreated(brick);
        }
    }
}
