/*
 * Converts a player's stage pack into map grids and table rows in the format the content compiler
 * reads. Convert first reads the pack, collects the ids in the given tables, and prepares all text
 * in memory while gathering errors. Only when there are none does it write the map files and then
 * append the same rows to each table. Grid draws one stage and is the counterpart of MapCompiler's
 * parsing, so the cell syntax has to change in both together.
 */
using System.Globalization;
using System.Text;
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.ContentTool;

/// <summary>
/// Turns a player's stage pack into content sources, so a maintainer can ship its stages: each stage becomes a text
/// grid under maps/ (named pack_ and the stage's id) and a row at the end of each given stage table. Nothing is
/// overwritten: a map or a stage id that is already there stops the whole conversion before anything is written.
/// </summary>
public static class PackSources
{
    public const string MapPrefix = "pack_";
    public const string IdPrefix = "PACK_";

    /// <summary>
    /// Convert fills only one of the lists: Errors is empty after a conversion, and Written is
    /// empty when it was refused.
    /// </summary>
    public sealed record Result(IReadOnlyList<string> Written, IReadOnlyList<string> Errors);

    public static Result Convert(string packFile, string content, IReadOnlyList<string> tables, IReadOnlyDictionary<string, BlockData> blocks, IReadOnlySet<string> colors)
    {
        var errors = new List<string>();
        StagePack pack;
        try
        {
            // A pack that cannot be read ends the conversion at once with a single error, since
            // there are no stages to check; other exception types pass through to the caller.
            pack = StagePackFile.Read(packFile, blocks, colors);
        }
        catch (Exception e) when (e is StagePackException or IOException or UnauthorizedAccessException)
        {
            return new Result([], [$"{packFile}: {e.Message}"]);
        }

        var maps = new List<(string Path, string Text)>();
        var rows = new List<string>();
        var tablePaths = tables.Select(t => Path.Combine(content, "tables", t + ".tsv")).ToList();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in tablePaths)
        {
            if (!File.Exists(path))
            {
                errors.Add($"{path}: no such stage table");
                continue;
            }

            foreach (var line in File.ReadLines(path).Where(l => l.Length > 0 && l[0] != '#'))
            {
                var cells = line.Split('\t');
                // The id is the second column, the same position the new rows use below. Lines
                // without a tab have no such cell and are passed over.
                if (cells.Length > 1)
                {
                    ids.Add(cells[1]);
                }
            }
        }

        foreach (var stage in pack.Stages)
        {
            // The file name is lower-cased but the id keeps its case: stage "Ab1" gives map
            // pack_ab1 and id PACK_Ab1.
            var name = MapPrefix + stage.Id.ToLowerInvariant();
            var mapPath = Path.Combine(content, "maps", name + ".txt");
            var id = IdPrefix + stage.Id;
            if (File.Exists(mapPath))
            {
                errors.Add($"{mapPath} exists already");
            }

            if (ids.Contains(id))
            {
                errors.Add($"stage id {id} is in a table already");
            }

            maps.Add((mapPath, Grid(stage, name, blocks)));
            // A tab inside the title would split it into two columns and shift the values after
            // it.
            var title = stage.Title.Replace('\t', ' ');
            // The order must match the stage table's columns; the two empty strings keep the first
            // and fourth columns blank.
            rows.Add(string.Join('\t', "", id, title, "", Num(stage.BallCount), name, Num(stage.Star2Score), Num(stage.Star3Score)));
        }

        // Every stage has been checked by now, so all conflicts are reported together and no file
        // has been touched.
        if (errors.Count > 0)
        {
            return new Result([], errors);
        }

        var written = new List<string>();
        foreach (var (path, text) in maps)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            written.Add(path);
        }

        foreach (var path in tablePaths)
        {
            var existing = File.ReadAllText(path);
            var add = new StringBuilder();
            // Without this, a table whose last line lacks a line break would have the comment
            // below glued onto its final row.
            if (existing.Length > 0 && existing[^1] != '\n')
            {
                add.Append('\n');
            }

            // The leading '#' makes the id scan above skip this line. A line break in the pack's
            // name is replaced because the rest of the name would otherwise become a table row.
            add.Append(CultureInfo.InvariantCulture, $"# From the stage pack \"{pack.Name.Replace('\n', ' ')}\".\n");
            foreach (var row in rows)
            {
                add.Append(row).Append('\n');
            }

            File.AppendAllText(path, add.ToString());
            written.Add(path);
        }

        return new Result(written, []);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The map as the content's text grid: the top row first; '>' and '^' for the other cells of wide and tall bricks.</summary>
    public static string Grid(PackStage stage, string name, IReadOnlyDictionary<string, BlockData> blocks)
    {
        var layout = stage.Layout;
        var cells = new string[StageLayout.Columns, layout.Rows];
        for (var x = 0; x < StageLayout.Columns; x++)
        {
            for (var y = 0; y < layout.Rows; y++)
            {
                cells[x, y] = ".";
            }
        }

        foreach (var (x, y, b) in layout.Bricks())
        {
            // Drops the three-character prefixes that ParseBrick puts back: kind BLK004 with 20
            // hit points and colour BKC002 is written as "004:20:002".
            cells[x, y] = $"{b.Kind[3..]}:{Num(b.HealthPoint)}:{b.Color[3..]}";
            var block = blocks[b.Kind];
            for (var i = 1; i < block.CellWidth; i++)
            {
                // Overwrites the '.' filled in earlier. The index is not checked, so this depends
                // on the layout's bricks fitting the grid.
                cells[x + i, y] = ">";
            }

            for (var j = 1; j < block.CellHeight; j++)
            {
                cells[x, y + j] = "^";
            }
        }

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# {name}: \"{stage.Title.Replace('\n', ' ')}\", from a player's stage pack\n");
        // Row 0 is the bottom, so counting down puts the top row first, as the map parser expects.
        for (var y = layout.Rows - 1; y >= 0; y--)
        {
            text.AppendJoin(' ', Enumerable.Range(0, StageLayout.Columns).Select(x => cells[x, y])).Append('\n');
        }

        return text.ToString();
    }
}
