using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>
/// The stage's bricks appear, the first rows one by one, then twenty a tick; the turn begins when every brick has
/// finished appearing. Owns the board's stage record: the objective counts, the points statistics and the warp bricks.
/// </summary>
public sealed class AppearancePhase : TurnPhase
{
    private const int FirstRowsOneByOneCells = 176;
    private const int LaterCellsPerTick = 20;

    private QuarrowWorld.BTStageAppearanceParam _record;

    internal AppearancePhase(QuarrowWorld world)
        : base(world)
    {
        _record.HighestColumns = new int[Constant.GameGridXCount];
    }

    public override QuarrowWorld.State State => QuarrowWorld.State.StageAppearance;

    /// <summary>The record, read-only outside the world.</summary>
    public ref readonly QuarrowWorld.BTStageAppearanceParam Record => ref _record;

    internal ref QuarrowWorld.BTStageAppearanceParam Owned => ref _record;

    /// <summary>A stage begins: its map's cells are counted and the appearance starts.</summary>
    internal void Enter(StageMapData map)
    {
        var columns = map.Blocks.GetLength(0);
        var rows = map.Blocks.GetLength(1);
        World.NewGrid(columns, rows);
        ref var p = ref _record;
        p.HighestColumns ??= new int[Constant.GameGridXCount];
        p.BlockAppearIndex = 0;
        p.TotalObjectiveBlockCount = 0;
        p.DestroyedObjectiveBlockCount = 0;
        p.Elapsed = Constant.WorldBlockAppearanceDelay;
        p.ExitAppearanceBrickCount = 0;
        p.TotalBlockCount = columns * rows;
        p.WarpEnterBrickInst = null;
        p.WarpExitBrickInst = null;

        p.HighestBrickHP = 0;
        p.LowestBrickHP = 9999;
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                var cell = map.Blocks[x, y];
                if (cell is null)
                {
                    continue;
                }

                var data = World.Catalog.GetBlock(cell.DataID);
                if (data.Item != 0 || data.Action == BrickAction.Steel)
                {
                    continue;
                }

                p.HighestBrickHP = Math.Max(p.HighestBrickHP, cell.HealthPoint);
                p.LowestBrickHP = Math.Min(p.LowestBrickHP, cell.HealthPoint);
                if (y <= Constant.GameGridLastVisibleRow && x < p.HighestColumns.Length && cell.HealthPoint > p.HighestColumns[x])
                {
                    p.HighestColumns[x] = cell.HealthPoint;
                }
            }
        }

        p.HighLowRemBrickHP = p.HighestBrickHP - p.LowestBrickHP;
        World.SetState(State);
    }

    /// <summary>A board that has no cells left to lay out (endless, a snapshot's): only the counters start afresh.</summary>
    internal void ResetLayout()
    {
        ref var p = ref _record;
        p.HighestColumns ??= new int[Constant.GameGridXCount];
        p.TotalObjectiveBlockCount = 0;
        p.DestroyedObjectiveBlockCount = 0;
        p.BlockAppearIndex = 0;
        p.ExitAppearanceBrickCount = 0;
        p.TotalBlockCount = 0;
        p.Elapsed = 0f;
        p.WarpEnterBrickInst = null;
        p.WarpExitBrickInst = null;
    }

    internal override void Step(float dt)
    {
        ref var p = ref _record;
        if (p.BlockAppearIndex >= p.TotalBlockCount)
        {
            if (p.ExitAppearanceBrickCount >= World.AllBricks.Count)
            {
                World.Aiming.Enter();
            }

            return;
        }

        p.Elapsed += dt;
        if (p.Elapsed < Constant.WorldBlockAppearanceDelay)
        {
            return;
        }

        p.Elapsed -= Constant.WorldBlockAppearanceDelay;
        var map = World.StageMap!.Blocks;
        var columns = Constant.GameGridXCount;
        var oneByOne = p.BlockAppearIndex < FirstRowsOneByOneCells;
        var made = 0;
        while (p.BlockAppearIndex < p.TotalBlockCount && (oneByOne ? made < 1 : made < LaterCellsPerTick))
        {
            var x = p.BlockAppearIndex % columns;
            var y = p.BlockAppearIndex / columns;
            var cell = map[x, y];
            p.BlockAppearIndex++;
            if (cell is null)
            {
                World.SetCell(x, y, null);
                continue;
            }

            MakeBrickFromCell(cell);
            made++;
        }
    }

    /// <summary>A brick finished appearing.</summary>
    internal void OnBrickAppeared() => _record.ExitAppearanceBrickCount++;

    /// <summary>An objective brick was destroyed.</summary>
    internal void CountObjectiveDestroyed() => _record.DestroyedObjectiveBlockCount++;

    /// <summary>The undo puts the objective count back to what the restored board holds.</summary>
    internal void SetDestroyedObjectiveCount(int count) => _record.DestroyedObjectiveBlockCount = count;

    internal void SetObjectiveCounts(int total, int destroyed)
    {
        _record.TotalObjectiveBlockCount = total;
        _record.DestroyedObjectiveBlockCount = destroyed;
    }

    /// <summary>Where the warp bricks are (a null keeps the one known).</summary>
    internal void SetWarpBricks(ObjectBrick? enter, ObjectBrick? exit)
    {
        if (enter is not null)
        {
            _record.WarpEnterBrickInst = enter;
        }

        if (exit is not null)
        {
            _record.WarpExitBrickInst = exit;
        }
    }

    /// <summary>A brick an item placed counts as one more appearance.</summary>
    internal void CountBrickAppearance() => _record.BlockAppearIndex++;

    /// <summary>The thunderbolt took a column whole: its highest points are gone.</summary>
    internal void ClearColumnHighest(int column) => _record.HighestColumns[column] = 0;

    /// <summary>Highest and lowest points and the per-column highest for the next turn (before the drop).</summary>
    internal void RecountBrickStatistics()
    {
        ref var p = ref _record;
        p.HighestBrickHP = 0;
        p.LowestBrickHP = 9999;
        Array.Clear(p.HighestColumns);
        foreach (var brick in World.AllBricks)
        {
            if (!brick.IsObjectiveKind)
            {
                continue;
            }

            p.HighestBrickHP = Math.Max(p.HighestBrickHP, brick.HealthPoint);
            p.LowestBrickHP = Math.Min(p.LowestBrickHP, brick.HealthPoint);
            var x = brick.HorzIndex;
            if ((uint)x < (uint)p.HighestColumns.Length && brick.HealthPoint > p.HighestColumns[x] && brick.VertIndex - 1 <= Constant.GameGridLastVisibleRow)
            {
                p.HighestColumns[x] = brick.HealthPoint;
            }
        }

        p.HighLowRemBrickHP = p.HighestBrickHP - p.LowestBrickHP;
    }

    private void MakeBrickFromCell(StageMapBlockData cell)
    {
        var data = World.Catalog.GetBlock(cell.DataID);
        if (data.Item == 0 && data.Action != BrickAction.Steel)
        {
            _record.TotalObjectiveBlockCount++;
        }

        var brick = World.CreateBrick(data);
        brick.Init(data, cell.HealthPoint, cell.DataObjectIndex, cell.HorzIndex, cell.VertIndex, cell.HorzIndex, cell.VertIndex, cell.BlockColorID, 0.5f);
        if (data.Item == BrickItem.WarpEnter)
        {
            _record.WarpEnterBrickInst = brick;
        }
        else if (data.Item == BrickItem.WarpExit)
        {
            _record.WarpExitBrickInst = brick;
        }

        World.AddBrick(brick);
        World.Presenter.BrickCreated(brick);
    }
}
