/*
 * Compiles text grids into stage maps. Require is the way in: the first call for a file parses it
 * and, if it has no errors, builds the map into Compiled, while later calls reuse the cached
 * result and only check the row count. Parse works in passes, first reading tokens into bricks and
 * markers, then matching markers to the bricks that span them. Problems are reported as
 * diagnostics, and one error is enough to keep a map out of Compiled. WarnUnused relies on the
 * same cache, so it has to run after the Require calls.
 */
using System.Globalization;
using Quarrow.Game.Data;

namespace Quarrow.ContentTool;

/// <summary>
/// Reads text grids (11 tokens a line, first line the top row) into maps, once per file, and checks every cell.
/// </summary>
internal sealed class MapCompiler(ContentCompiler.Context context, Dictionary<string, (BlockData Record, TsvRow Row)> blocks, Dictionary<string, (BlockColorData Record, TsvRow Row)> colors)
{
    public const string DefaultColorId = "BKC001";

    /// <summary>
    /// Keyed by path relative to the content root, with forward slashes. A null value means the
    /// file was missing or had errors, so later calls for it stay silent instead of repeating the
    /// report.
    /// </summary>
    private readonly Dictionary<string, Parsed?> _parsed = new(StringComparer.Ordinal);

    /// <summary>Output path → map, in first-use order.</summary>
    public SortedDictionary<string, StageMapData> Compiled { get; } = new(StringComparer.Ordinal);

    /// <summary>The map <paramref name="name"/> under <paramref name="folder"/> is needed by <paramref name="row"/> with at least <paramref name="minimumRows"/> rows.</summary>
    public void Require(string folder, string name, string? ownerId, TsvRow row, int minimumRows, bool isEndless)
    {
        var file = $"{folder}/{name}.txt";
        if (!_parsed.TryGetValue(file, out var parsed))
        {
            var path = Path.Combine(context.Root, file);
            if (!File.Exists(path))
            {
                row.Error($"map file {file} is missing");
                _parsed[file] = null;
                return;
            }

            // The isEndless and ownerId of the first call for a file decide how it is checked,
            // where it goes and which stage it names; later calls do not parse or build it again.
            parsed = Parse(file, File.ReadAllLines(path), isEndless);
            _parsed[file] = parsed;
            if (parsed is not null)
            {
                var output = (isEndless ? "InfinityMapData/" : "MapData/") + name + DataManager.FileExtension;
                Compiled[output] = Build(parsed, ownerId);
            }
        }

        // Runs for cached maps too, because each table row brings its own minimum.
        if (parsed is not null && parsed.Rows < minimumRows)
        {
            row.Error($"map {file} has {parsed.Rows} rows but needs at least {minimumRows}");
        }
    }

    /// <summary>Warns about map files that no table names (they are not shipped).</summary>
    public void WarnUnused(params string[] folders)
    {
        foreach (var folder in folders)
        {
            var dir = Path.Combine(context.Root, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            // Sorted so that the warnings come in the same order whatever order the file system
            // lists the files in.
            foreach (var path in Directory.EnumerateFiles(dir, "*.txt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Must give the same spelling as the key built in Require, so backslashes become
                // forward slashes; otherwise a used map would be reported as unused.
                var file = Path.GetRelativePath(context.Root, path).Replace('\\', '/');
                if (!_parsed.ContainsKey(file))
                {
                    context.Diagnostics.Warning(file, 1, "no table names this map; it is not shipped");
                }
            }
        }
    }

    private sealed record Cell(string Kind, int HealthPoint, string Color, int Line, bool IsBig);

    /// <summary>
    /// Cells is indexed [x, y] with y = 0 as the bottom row. Null stands for an empty cell or one
    /// that a bigger brick extends into.
    /// </summary>
    private sealed record Parsed(int Rows, Cell?[,] Cells);

    private Parsed? Parse(string file, string[] lines, bool isEndless)
    {
        var d = context.Diagnostics;
        // The diagnostics are shared with other checks, so success is judged by whether the count
        // grew during this parse, not by whether it is zero.
        var errorsBefore = d.Errors.Count;
        var grid = new List<(int Line, string[] Tokens)>();
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
            {
                continue;
            }

            // A null separator splits on any white space, so columns may be aligned with several
            // spaces or tabs.
            var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (tokens.Length != ContentCompiler.GridColumns)
            {
                // Reading goes on after a bad row so that one run reports as much as possible; the
                // error already ensures that Parse returns null.
                d.Error(file, i + 1, $"a row must have {ContentCompiler.GridColumns} cells, this one has {tokens.Length}");
                continue;
            }

            grid.Add((i + 1, tokens));
        }

        if (grid.Count == 0)
        {
            d.Error(file, 1, "the map has no rows");
            return null;
        }

        var rows = grid.Count;
        var cells = new Cell?[ContentCompiler.GridColumns, rows];
        // Holds '.', '^' or '>' where the token was one of these. The default '\0' remains where
        // the token was read as a brick, which CheckCover uses in its message.
        var markers = new char[ContentCompiler.GridColumns, rows];
        var lineOfRow = new int[rows];
        for (var g = 0; g < rows; g++)
        {
            var (line, tokens) = grid[g];
            // Turns the file's top-down order into y counted from the bottom: with 3 rows, g = 0
            // gives y = 2 and g = 2 gives y = 0.
            var y = rows - 1 - g;
            lineOfRow[y] = line;
            for (var x = 0; x < tokens.Length; x++)
            {
                var token = tokens[x];
                if (token is "." or "^" or ">")
                {
                    markers[x, y] = token[0];
                    continue;
                }

                cells[x, y] = ParseBrick(file, line, x, token, isEndless);
            }
        }

        // Every multi-cell brick must fit and its other cells must carry the matching marker; every marker must be covered.
        var covered = new bool[ContentCompiler.GridColumns, rows];
        for (var x = 0; x < ContentCompiler.GridColumns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                if (cells[x, y] is not { } cell || !blocks.TryGetValue(cell.Kind, out var kind))
                {
                    continue;
                }

                // The same fit rule the game's editor marks on its board.
                var block = kind.Record;
                // Has to come before the CheckCover loops, which index x + i and y + j without
                // range checks. The continue statements move on to the next cell, skipping those
                // loops for a brick that does not fit.
                switch (StageLayoutRules.FitFault(block, x, y, rows))
                {
                    case LayoutFault.LeavesGridSide:
                        d.Error(file, cell.Line, $"column {x}: {cell.Kind} is {block.CellWidth} cells wide and leaves the grid");
                        continue;
                    case LayoutFault.LeavesMapTop:
                        d.Error(file, cell.Line, $"column {x}: {cell.Kind} is {block.CellHeight} cells tall and leaves the top of the map");
                        continue;
                }

                for (var i = 1; i < block.CellWidth; i++)
                {
                    CheckCover(file, lineOfRow[y], x + i, y, '>', cell.Kind, markers, covered);
                }

                // A tall brick is anchored at its lowest cell and grows upwards, so its markers
                // stand on earlier lines of the file; lineOfRow[y + j] makes the error point at
                // the marker's own line.
                for (var j = 1; j < block.CellHeight; j++)
                {
                    CheckCover(file, lineOfRow[y + j], x, y + j, '^', cell.Kind, markers, covered);
                }
            }
        }

        for (var x = 0; x < ContentCompiler.GridColumns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                // Catches stray markers, and can only run once every brick has claimed its cells.
                if (markers[x, y] is '>' or '^' && !covered[x, y])
                {
                    var side = markers[x, y] == '>' ? "a wide brick to its left" : "a tall brick below it";
                    d.Error(file, lineOfRow[y], $"column {x}: '{markers[x, y]}' is not covered by {side}");
                }
            }
        }

        return d.Errors.Count == errorsBefore ? new Parsed(rows, cells) : null;
    }

    /// <summary>
    /// Claims one cell for a multi-cell brick. A cell can be claimed once, so a second brick
    /// reaching the same marker is an error even though the character matches.
    /// </summary>
    private void CheckCover(string file, int line, int x, int y, char expected, string kind, char[,] markers, bool[,] covered)
    {
        if (markers[x, y] == expected && !covered[x, y])
        {
            covered[x, y] = true;
        }
        else
        {
            context.Diagnostics.Error(file, line, $"column {x}: expected '{expected}' for the {kind} brick, found {(markers[x, y] == '\0' ? "a brick" : $"'{markers[x, y]}'")}");
        }
    }

    private Cell? ParseBrick(string file, int line, int x, string token, bool isEndless)
    {
        var d = context.Diagnostics;
        var parts = token.Split(':');
        // The length test comes first so that parts[2] is read only when it exists.
        // NumberStyles.None allows digits alone: "001:20" and "001:20:002" pass, while "1:20",
        // "001:-5" and a number too big for an int fail.
        if (parts.Length is < 2 or > 3 || !IsDigits(parts[0], 3) || (parts.Length == 3 && !IsDigits(parts[2], 3))
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hp))
        {
            d.Error(file, line, $"column {x}: \"{token}\" is not a cell ('.', '^', '>', kind:hp or kind:hp:colour with 3-digit kind and colour)");
            return null;
        }

        var minimum = isEndless ? 0 : 1;
        // Does not return, so an unknown kind or colour in the same token is reported as well; the
        // recorded error still makes Parse fail.
        if (hp < minimum)
        {
            d.Error(file, line, $"column {x}: hit points {hp} must be at least {minimum}");
        }

        // The grid leaves out the id prefixes: "004:20:002" becomes BLK004 with 20 hit points and
        // colour BKC002, and "004:20" takes DefaultColorId.
        var kind = "BLK" + parts[0];
        var color = parts.Length == 3 ? "BKC" + parts[2] : DefaultColorId;
        var ok = true;
        if (!blocks.ContainsKey(kind))
        {
            d.Error(file, line, $"column {x}: brick kind {kind} does not exist");
            ok = false;
        }

        if (!colors.ContainsKey(color))
        {
            d.Error(file, line, $"column {x}: brick colour {color} does not exist");
            ok = false;
        }

        // The lookup in blocks is evaluated only when ok is true, so an unknown kind cannot throw
        // here.
        return ok ? new Cell(kind, hp, color, line, blocks[kind].Record.BigTypeInt != 0) : null;
    }

    private static bool IsDigits(string s, int length) => s.Length == length && s.All(char.IsAsciiDigit);

    private static StageMapData Build(Parsed parsed, string? ownerId)
    {
        var blockDatas = new StageMapBlockData?[ContentCompiler.GridColumns, parsed.Rows];
        // Numbers the bricks without gaps from the bottom row up and left to right, counting only
        // anchor cells. Swapping the two loops would change every map's DataObjectIndex values.
        var objectIndex = 0;
        for (var y = 0; y < parsed.Rows; y++)
        {
            for (var x = 0; x < ContentCompiler.GridColumns; x++)
            {
                if (parsed.Cells[x, y] is { } cell)
                {
                    blockDatas[x, y] = new StageMapBlockData
                    {
                        DataID = cell.Kind, DataObjectIndex = objectIndex++, HorzIndex = x, VertIndex = y,
                        HealthPoint = cell.HealthPoint, BigAnchor = cell.IsBig, BlockColorID = cell.Color,
                    };
                }
            }
        }

        return new StageMapData { StageID = ownerId, Blocks = blockDatas };
    }
}
