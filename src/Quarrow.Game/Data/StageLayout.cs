using System.Collections.Frozen;

namespace Quarrow.Game.Data;

/// <summary>One placed brick of a layout, kept at its anchor cell (the left cell of a wide brick, the lowest of a tall one).</summary>
public sealed record LayoutBrick(string Kind, int HealthPoint, string Color);

/// <summary>Why a layout cannot be played; each has its own text on the editor's board.</summary>
public enum LayoutFault
{
    UnknownKind,
    UnknownColor,
    TooFewPoints,
    TooManyPoints,
    LeavesGridSide,
    LeavesMapTop,
    Overlaps,
    NoRows,
    TooManyRows,
    NoObjective,
    BallCount,
    StarOrder,
}

/// <summary>A fault at a cell (column, row), or of the whole stage when the cell is (-1, -1).</summary>
public readonly record struct LayoutProblem(int Column, int Row, LayoutFault Fault)
{
    public bool IsStageWide => Column < 0;

    /// <summary>The fault in words, as the content compiler prints it.</summary>
    public string Describe(string? kind = null) => Fault switch
    {
        LayoutFault.UnknownKind => $"column {Column}: brick kind {kind} does not exist",
        LayoutFault.UnknownColor => $"column {Column}: the brick's colour does not exist",
        LayoutFault.TooFewPoints => $"column {Column}: hit points must be at least {StageLayoutRules.MinPoints}",
        LayoutFault.TooManyPoints => $"column {Column}: hit points must be at most {StageLayoutRules.MaxPoints}",
        LayoutFault.LeavesGridSide => $"column {Column}: {kind} is too wide and leaves the grid",
        LayoutFault.LeavesMapTop => $"column {Column}: {kind} is too tall and leaves the top of the map",
        LayoutFault.Overlaps => $"column {Column}: {kind} covers another brick",
        LayoutFault.NoRows => "the map has no rows",
        LayoutFault.TooManyRows => $"the map has more than {StageLayoutRules.MaxRows} rows",
        LayoutFault.NoObjective => "no brick must be broken to clear the stage",
        LayoutFault.BallCount => $"the ball count must be from 1 to {StageLayoutRules.MaxBalls}",
        _ => "the second star must need more than 0 points and no more than the third",
    };
}

/// <summary>
/// A stage's map as it is authored: 11 columns, any number of rows (row 0 at the firing line), bricks at their anchors.
/// </summary>
public sealed class StageLayout
{
    public const int Columns = StageMapData.GameGridXCount;

    private LayoutBrick?[,] _cells;

    public StageLayout(int rows)
    {
        _cells = new LayoutBrick?[Columns, Math.Max(0, rows)];
    }

    public int Rows => _cells.GetLength(1);

    public LayoutBrick? this[int column, int row]
    {
        get => column is >= 0 and < Columns && row >= 0 && row < Rows ? _cells[column, row] : null;
        set => _cells[column, row] = value;
    }

    public StageLayout Clone()
    {
        var copy = new StageLayout(Rows);
        Array.Copy(_cells, copy._cells, _cells.Length);
        return copy;
    }

    /// <summary>Every brick with its anchor, bottom row first, left to right.</summary>
    public IEnumerable<(int Column, int Row, LayoutBrick Brick)> Bricks()
    {
        for (var y = 0; y < Rows; y++)
        {
            for (var x = 0; x < Columns; x++)
            {
                if (_cells[x, y] is { } b)
                {
                    yield return (x, y, b);
                }
            }
        }
    }

    /// <summary>A new empty row at <paramref name="row"/>; the rows from it up move one higher.</summary>
    public void InsertRow(int row)
    {
        row = Math.Clamp(row, 0, Rows);
        var next = new LayoutBrick?[Columns, Rows + 1];
        for (var x = 0; x < Columns; x++)
        {
            for (var y = 0; y < Rows; y++)
            {
                next[x, y < row ? y : y + 1] = _cells[x, y];
            }
        }

        _cells = next;
    }

    /// <summary>Row <paramref name="row"/> goes, with its bricks; the rows above move one lower.</summary>
    public void RemoveRow(int row)
    {
        if (row < 0 || row >= Rows)
        {
            return;
        }

        var next = new LayoutBrick?[Columns, Rows - 1];
        for (var x = 0; x < Columns; x++)
        {
            for (var y = 0; y < Rows; y++)
            {
                if (y != row)
                {
                    next[x, y < row ? y : y - 1] = _cells[x, y];
                }
            }
        }

        _cells = next;
    }

    public bool SameAs(StageLayout other)
    {
        if (other.Rows != Rows)
        {
            return false;
        }

        for (var x = 0; x < Columns; x++)
        {
            for (var y = 0; y < Rows; y++)
            {
                if (!Equals(_cells[x, y], other._cells[x, y]))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The map the game plays: cells at their anchors, numbered bottom row first.</summary>
    public StageMapData ToMap(string? stageId, IReadOnlyDictionary<string, BlockData> blocks)
    {
        var cells = new StageMapBlockData?[Columns, Rows];
        var index = 0;
        foreach (var (x, y, b) in Bricks())
        {
            cells[x, y] = new StageMapBlockData
            {
                DataID = b.Kind, DataObjectIndex = index++, HorzIndex = x, VertIndex = y, HealthPoint = b.HealthPoint,
                BigAnchor = blocks.TryGetValue(b.Kind, out var k) && k.BigTypeInt != 0, BlockColorID = b.Color,
            };
        }

        return new StageMapData { StageID = stageId, Blocks = cells };
    }

    public static StageLayout FromMap(StageMapData map)
    {
        var layout = new StageLayout(map.RowCount);
        for (var x = 0; x < Math.Min(Columns, map.ColumnCount); x++)
        {
            for (var y = 0; y < map.RowCount; y++)
            {
                if (map.Blocks[x, y] is { DataID: { } kind } c)
                {
                    layout[x, y] = new LayoutBrick(kind, c.HealthPoint, c.BlockColorID ?? StageLayoutRules.DefaultColor);
                }
            }
        }

        return layout;
    }
}

/// <summary>
/// What makes a stage map unplayable. The content compiler refuses a map for these and the editor marks them on its
/// board, so a shipped stage and a player's stage follow the same rules.
/// </summary>
public static class StageLayoutRules
{
    public const int MinPoints = 1;
    public const int MaxPoints = 99_999;
    public const int MaxRows = 99;
    public const int MaxBalls = 999;
    public const string DefaultColor = "BKC001";

    /// <summary>The fault of a multi-cell brick anchored at (x, y) of a map with <paramref name="rows"/> rows, if it does not fit.</summary>
    public static LayoutFault? FitFault(BlockData block, int x, int y, int rows)
    {
        if (block.IsWide && x + block.CellWidth > StageMapData.GameGridXCount)
        {
            return LayoutFault.LeavesGridSide;
        }

        return block.IsTall && y + block.CellHeight > rows ? LayoutFault.LeavesMapTop : null;
    }

    /// <summary>The brick kind counts toward clearing the stage (neither an item nor steel).</summary>
    public static bool IsObjective(BlockData block) => block.ItemTypeInt == 0 && block.ActionTypeInt != 4;

    public static List<LayoutProblem> Check(StageLayout layout, int ballCount, int star2, int star3, IReadOnlyDictionary<string, BlockData> blocks, IReadOnlySet<string> colors)
    {
        var problems = new List<LayoutProblem>();
        if (layout.Rows == 0)
        {
            problems.Add(new LayoutProblem(-1, -1, LayoutFault.NoRows));
        }

        if (layout.Rows > MaxRows)
        {
            problems.Add(new LayoutProblem(-1, -1, LayoutFault.TooManyRows));
        }

        if (ballCount is < 1 or > MaxBalls)
        {
            problems.Add(new LayoutProblem(-1, -1, LayoutFault.BallCount));
        }

        if (star2 <= 0 || star2 > star3)
        {
            problems.Add(new LayoutProblem(-1, -1, LayoutFault.StarOrder));
        }

        var owner = new (int X, int Y)?[StageLayout.Columns, layout.Rows];
        var objective = 0;
        foreach (var (x, y, b) in layout.Bricks())
        {
            if (!colors.Contains(b.Color))
            {
                problems.Add(new LayoutProblem(x, y, LayoutFault.UnknownColor));
            }

            if (b.HealthPoint < MinPoints)
            {
                problems.Add(new LayoutProblem(x, y, LayoutFault.TooFewPoints));
            }
            else if (b.HealthPoint > MaxPoints)
            {
                problems.Add(new LayoutProblem(x, y, LayoutFault.TooManyPoints));
            }

            if (!blocks.TryGetValue(b.Kind, out var block))
            {
                problems.Add(new LayoutProblem(x, y, LayoutFault.UnknownKind));
                continue;
            }

            if (IsObjective(block))
            {
                objective++;
            }

            if (FitFault(block, x, y, layout.Rows) is { } fit)
            {
                problems.Add(new LayoutProblem(x, y, fit));
                continue;
            }

            for (var i = 0; i < block.CellWidth; i++)
            {
                for (var j = 0; j < block.CellHeight; j++)
                {
                    if (owner[x + i, y + j] is not null || ((i | j) != 0 && layout[x + i, y + j] is not null))
                    {
                        problems.Add(new LayoutProblem(x, y, LayoutFault.Overlaps));
                        i = block.CellWidth;
                        break;
                    }

                    owner[x + i, y + j] = (x, y);
                }
            }
        }

        if (objective == 0 && layout.Rows > 0)
        {
            problems.Add(new LayoutProblem(-1, -1, LayoutFault.NoObjective));
        }

        return problems;
    }

    /// <summary>The catalogue as the rules read it.</summary>
    public static (FrozenDictionary<string, BlockData> Blocks, FrozenSet<string> Colors) Catalogue(DataManager data) =>
        (data.RawBlockDataCollection.DataArray.OfType<BlockData>().Where(b => b.ID is not null).ToFrozenDictionary(b => b.ID!, StringComparer.Ordinal),
         data.RawBlockColorDataCollection.DataArray.OfType<BlockColorData>().Where(c => c.ID is not null).Select(c => c.ID!).ToFrozenSet(StringComparer.Ordinal));
}
