using Quarrow.Game.Data;

namespace Quarrow.Game.World;

/// <summary>The cell patterns of bombs and lasers and the queue through which bombs go off one per tick.</summary>
public sealed partial class QuarrowWorld
{
    /// <summary>The shapes shared by bombs and lasers.</summary>
    public enum PatternKind
    {
        None,
        Square,
        Column,
        Row,
        Plus,
        Diagonals,
    }

    public static PatternKind PatternOfAction(BrickAction action) => action switch
    {
        BrickAction.Bomb => PatternKind.Square,
        BrickAction.ColumnBomb => PatternKind.Column,
        BrickAction.RowBomb => PatternKind.Row,
        BrickAction.PlusBomb => PatternKind.Plus,
        BrickAction.DiagonalBomb => PatternKind.Diagonals,
        _ => PatternKind.None,
    };

    public static PatternKind PatternOfItem(BrickItem item) => item switch
    {
        BrickItem.SquareLaser => PatternKind.Square,
        BrickItem.ColumnLaser => PatternKind.Column,
        BrickItem.RowLaser => PatternKind.Row,
        BrickItem.PlusLaser => PatternKind.Plus,
        BrickItem.DiagonalLaser => PatternKind.Diagonals,
        _ => PatternKind.None,
    };

    /// <summary>
    /// Writes the pattern's cells around (x, y), in the order they are hit, into <paramref name="cells"/> and returns
    /// how many. Only columns 0 … 10 and rows 0 … 12 below <paramref name="rowCount"/> are taken; never the centre.
    /// </summary>
    public static int CollectPattern(PatternKind kind, int x, int y, int rowCount, Span<GridCoordinate> cells)
    {
        var n = 0;
        switch (kind)
        {
            case PatternKind.Square:
                for (var r = y - Constant.BrickBombAffectCount; r <= y + Constant.BrickBombAffectCount; r++)
                {
                    for (var c = x - Constant.BrickBombAffectCount; c <= x + Constant.BrickBombAffectCount; c++)
                    {
                        TryAdd(c, r, x, y, rowCount, cells, ref n);
                    }
                }

                break;
            case PatternKind.Column:
                n = CollectColumn(x, y, rowCount, cells, n);
                break;
            case PatternKind.Row:
                n = CollectRow(x, y, cells, n);
                break;
            case PatternKind.Plus:
                n = CollectRow(x, y, cells, n);
                n = CollectColumn(x, y, rowCount, cells, n);
                break;
            case PatternKind.Diagonals:
                for (var k = 1 - Constant.BrickBombXAffectCount; k <= Constant.BrickBombXAffectCount; k++)
                {
                    TryAddDiagonal(x + k, y + k, x, y, rowCount, cells, ref n);
                }

                for (var k = 1 - Constant.BrickBombXAffectCount; k <= Constant.BrickBombXAffectCount; k++)
                {
                    TryAddDiagonal(x + k, y - k, x, y, rowCount, cells, ref n);
                }

                break;
        }

        return n;
    }

    private static int CollectColumn(int x, int y, int rowCount, Span<GridCoordinate> cells, int n)
    {
        for (var r = y - Constant.BrickBombHVAffectCount; r <= y + Constant.BrickBombHVAffectCount; r++)
        {
            TryAdd(x, r, x, y, rowCount, cells, ref n);
        }

        return n;
    }

    private static int CollectRow(int x, int y, Span<GridCoordinate> cells, int n)
    {
        // The centre's row is valid by construction; only the columns are checked.
        for (var c = x - Constant.BrickBombHVAffectCount; c <= x + Constant.BrickBombHVAffectCount; c++)
        {
            if (c < 0 || c > Constant.GameGridLastColumn || c == x || n >= cells.Length)
            {
                continue;
            }

            cells[n++] = new GridCoordinate(c, y);
        }

        return n;
    }

    private static void TryAdd(int c, int r, int x, int y, int rowCount, Span<GridCoordinate> cells, ref int n)
    {
        if (c < 0 || c > Constant.GameGridLastColumn || r < 0 || r > Constant.GameGridLastVisibleRow || r >= rowCount || (c == x && r == y) || n >= cells.Length)
        {
            return;
        }

        cells[n++] = new GridCoordinate(c, r);
    }

    private static void TryAddDiagonal(int c, int r, int x, int y, int rowCount, Span<GridCoordinate> cells, ref int n)
    {
        if (r >= rowCount - 1)
        {
            return;
        }

        TryAdd(c, r, x, y, rowCount, cells, ref n);
    }

    /// <summary>A bomb's blast: every brick on the pattern takes 9999 (steel and closed shields ignore it).</summary>
    public void OnProcessActionTypeBrick(ItemActionTypeBlockCache entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var kind = PatternOfAction(entry.Block.Action);
        _gridXYCacheUseCount = CollectPattern(kind, entry.Coordinate.X, entry.Coordinate.Y, _grid.GetLength(1), _gridXYCache);
        for (var i = 0; i < _gridXYCacheUseCount; i++)
        {
            var cell = _gridXYCache[i];
            BrickAt(cell.X, cell.Y)?.OnDamageAction(9999);
        }
    }

    /// <summary>A laser hit by a ball: every brick on its pattern loses one point at once.</summary>
    public void OnProcessItemTypeBrick(int gridX, int gridY, BlockData blockData)
    {
        ArgumentNullException.ThrowIfNull(blockData);
        var kind = PatternOfItem(blockData.Item);
        var count = CollectPattern(kind, gridX, gridY, _grid.GetLength(1), _laserCellCache);
        for (var i = 0; i < count; i++)
        {
            var cell = _laserCellCache[i];
            BrickAt(cell.X, cell.Y)?.OnDamageAction(1);
        }
    }

    /// <summary>The tree's root step: the first queued area effect goes off.</summary>
    private void ProcessActionQueueStep()
    {
        if (_actionTypeBlockCacheList.Count == 0)
        {
            return;
        }

        var entry = _actionTypeBlockCacheList[0];
        _actionTypeBlockCacheList.RemoveAt(0);
        if (entry.Block.Action != 0)
        {
            OnProcessActionTypeBrick(entry);
        }

        entry.Block = null!;
        _actionCachePool.Push(entry);

        // A chain set off by an item before the shot belongs to the item: the snapshot keeps what it broke.
        if (CurrentState == State.AllBallReady)
        {
            Undo.StoreTurnGameData();
            EndIfStageCleared();
        }
    }
}
