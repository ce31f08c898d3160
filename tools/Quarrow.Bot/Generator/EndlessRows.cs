using System.Globalization;
using System.Text;
using Quarrow.Game.Data;
using Quarrow.Game.World;
using Quarrow.Bot;
using Spectre.Console;

namespace Quarrow.Bot.Generator;

/// <summary>
/// The endless row sets: mirrored rows of plain bricks (some double strength), wide planks, now and then a shield
/// or a bomb, and one extra ball in every row. Their density follows each set's difficulty plus one offset for the
/// whole table, which the bot tunes so a strong run lasts a few hundred turns.
/// </summary>
internal sealed class EndlessRows(string root, ulong seed)
{
    /// <summary>(first turn, last turn, map name, rows, difficulty 0 … 1).</summary>
    public static readonly (int First, int Last, string Name, int Rows, double Difficulty)[] Sets =
    [
        (1, 10, "inf_intro", 10, 0.0),
        (11, 30, "inf_warmup", 20, 0.1),
        (31, 60, "inf_early", 30, 0.2),
        (61, 100, "inf_steady", 40, 0.3),
        (101, 160, "inf_busy", 60, 0.45),
        (161, 250, "inf_dense", 90, 0.6),
        (251, 400, "inf_heavy", 150, 0.7),
        (401, 600, "inf_fierce", 200, 0.8),
        (601, 1000, "inf_relentless", 400, 0.9),
    ];

    public static readonly string[] MarathonMaps = ["inf_marathon_a", "inf_marathon_b", "inf_marathon_c", "inf_marathon_d"];
    public const int MarathonRows = 1000;
    public const int LastTurn = 100_000;

    // Half rows (columns 0 … 5, column 5 the centre) the rows are mirrored from, sparse to dense.
    private static readonly string[] Halves =
    [
        "o.....", ".o....", "..o...", "o....o", "...o..", "o.o...", ".o.o..", "oo....", "..oo..", "o...o.",
        "o.o.o.", ".o.o.o", "oo..o.", "ooo...", ".ooo..", "o..oo.", "oo.oo.", "ooo..o", ".oooo.", "o.ooo.",
        "oooo..", "oo.ooo", "ooooo.", ".ooooo", "oooo.o", "ooooo.",
    ];

    private string Content => Path.Combine(root, "content");

    /// <summary>One row at difficulty <paramref name="d"/>; it must stand on its own (rows enter in runs of 2–3 in any order).</summary>
    public static string[] Row(Rng rng, double d)
    {
        d = Math.Clamp(d, 0, 1);
        var lo = (int)(d * (Halves.Length - 8));
        var half = Halves[Math.Min(Halves.Length - 1, lo + rng.Int(0, 7))];
        var row = Enumerable.Repeat(".", MapGrid.Columns).ToArray();
        for (var x = 0; x < half.Length; x++)
        {
            if (half[x] == 'o')
            {
                row[x] = row[MapGrid.Mirror(x)] = "001:1";
            }
        }

        for (var x = 0; x < 6; x++)
        {
            if (row[x] != "." && rng.Chance(0.05 + (0.25 * d)))
            {
                row[x] = row[MapGrid.Mirror(x)] = "001:2";
            }
        }

        if (d > 0.2 && rng.Chance(0.12))
        {
            var x = rng.Int(0, 3);
            if (row[x] != "." && row[x + 1] != ".")
            {
                (row[x], row[x + 1]) = ("019:2", ">");
                (row[MapGrid.Mirror(x + 1)], row[MapGrid.Mirror(x)]) = ("019:2", ">");
            }
        }

        var singles = Enumerable.Range(0, 6).Where(x => row[x] is "001:1" or "001:2").ToList();
        if (singles.Count > 0 && rng.Chance(0.1 + (0.25 * d)))
        {
            var kind = rng.Pick(["002", "002", "006", "007", "008", "009", "010"]);
            var x = rng.Pick(singles);
            var strength = row[x][4..];
            row[x] = $"{kind}:{strength}";
            if (x != 5 && kind == "002")
            {
                row[MapGrid.Mirror(x)] = $"{kind}:{strength}";
            }
        }

        var empties = Enumerable.Range(0, MapGrid.Columns).Where(x => row[x] == ".").ToList();
        if (empties.Count == 0)
        {
            row[5] = ".";
            empties = [5];
        }

        // The extra ball: the centre when it is free, else a free cell.
        var ball = empties.Contains(5) && rng.Chance(0.5) ? 5 : rng.Pick(empties);
        row[ball] = rng.Chance(0.93) ? "014:1" : "015:1";
        empties.Remove(ball);
        if (empties.Count > 0 && rng.Chance(0.08 + (0.1 * d)))
        {
            row[rng.Pick(empties)] = rng.Pick(["029", "030", "031", "032", "033", "011"]) + ":1";
        }

        return row;
    }

    /// <summary>Every endless map and the table's records, with the difficulty offset <paramref name="offset"/>.</summary>
    public (List<(int First, int Last, string Name)> Records, Dictionary<string, MapGrid> Maps) Build(double offset)
    {
        var rng = new Rng(seed ^ 0xE4D1E55UL);
        var maps = new Dictionary<string, MapGrid>(StringComparer.Ordinal);
        var records = new List<(int First, int Last, string Name)>();
        foreach (var (first, last, name, rows, d) in Sets)
        {
            maps[name] = MakeMap(rows, d + offset, rng);
            records.Add((first, last, name));
        }

        for (var i = 0; i < MarathonMaps.Length; i++)
        {
            maps[MarathonMaps[i]] = MakeMap(MarathonRows, 0.95 + (0.05 * i / 3.0) + offset, rng);
        }

        for (int first = 1001, i = 0; first <= LastTurn; i++)
        {
            var last = Math.Min(LastTurn, first + MarathonRows - 1);
            records.Add((first, last, MarathonMaps[i % MarathonMaps.Length]));
            first = last + 1;
        }

        return (records, maps);
    }

    /// <summary>A fresh endless table over the built maps (a run draws its row plans into its own records).</summary>
    public static (EndlessStageDataCollection Table, IMapLoader Maps) Table(List<(int First, int Last, string Name)> records, Dictionary<string, StageMapData> maps)
    {
        var table = new EndlessStageDataCollection
        {
            DataArray = [.. records.Select((r, n) => new EndlessStageData { DataIndex = n, ID = $"INF{n + 1:000}", TurnMin = r.First, TurnMax = r.Last, MapFilePath = r.Name })],
        };
        table.BuildDataDict();
        return (table, new ImmediateMapLoader(name => maps[name], name => maps[name]));
    }

    public void Write(List<(int First, int Last, string Name)> records, Dictionary<string, MapGrid> maps, double offset)
    {
        var dir = Path.Combine(Content, "infinity_maps");
        Directory.CreateDirectory(dir);
        foreach (var (name, map) in maps)
        {
            File.WriteAllText(Path.Combine(dir, name + ".txt"), map.ToText($"{name}: endless rows; 1 = plain strength, 2 = double strength; density offset {offset.ToString("0.00", CultureInfo.InvariantCulture)}"));
        }

        var sb = new StringBuilder();
        sb.Append("# Endless row sets: record r serves the 1-based turns TurnMin..TurnMax with the rows of\n");
        sb.Append("# infinity_maps/<MapFilePath>.txt (the map needs at least TurnMax - TurnMin + 1 rows).\n");
        sb.Append("# Intervals must cover every turn with no gap or overlap. Generated by tools/Quarrow.Bot (generate).\n");
        sb.Append("DataIndex\tID\tTurnMin\tTurnMax\tMapFilePath\n");
        for (var n = 0; n < records.Count; n++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"\tINF{n + 1:000}\t{records[n].First}\t{records[n].Last}\t{records[n].Name}\n");
        }

        File.WriteAllText(Path.Combine(Content, "tables", "infinity.tsv"), sb.ToString());
    }

    private static MapGrid MakeMap(int rows, double d, Rng rng)
    {
        var g = new MapGrid(rows);
        for (var y = 0; y < rows; y++)
        {
            g.Rows[y] = Row(rng, d + (0.1 * y / Math.Max(1, rows)));
        }

        return g;
    }

    /// <summary>
    /// The offset at which the bot's median endless run ends between <paramref name="low"/> and
    /// <paramref name="high"/> turns: denser rows when it lasts longer, sparser when it ends sooner.
    /// </summary>
    public (double Offset, RunResult[] Runs) Tune(GameContent content, int low, int high, int runs, int maxTurns)
    {
        // Step by 0.12 until the target lies between two offsets, then halve the gap.
        var offset = 0.0;
        double? shorter = null;
        double? longer = null;
        RunResult[] results = [];
        for (var step = 0; step < 8; step++)
        {
            var (records, grids) = Build(offset);
            var maps = grids.ToDictionary(p => p.Key, p => p.Value.ToStageMap(p.Key), StringComparer.Ordinal);
            var at = offset;
            results = BotRunner.Map($"endless runs (density offset {at:+0.00;-0.00})", Enumerable.Range(1, runs).ToList(), seed =>
            {
                var (table, loader) = Table(records, maps);
                return new StageBot(content.Catalog, content.Ball, 5000 + seed, BotOptions.Quick with { MaxEndlessTurns = maxTurns }).PlayEndless(table, loader);
            });
            var median = results.Select(r => r.Turns).Order().ElementAt(results.Length / 2);
            AnsiConsole.MarkupLine(Markup.Escape($"endless at offset {offset:+0.00;-0.00}: turns {string.Join(", ", results.Select(r => r.Turns))} (median {median})"));
            if (median >= low && median <= high)
            {
                break;
            }

            // Runs too short: the rows are too dense, so the offset must go down; too long: up.
            if (median < low)
            {
                shorter = offset;
            }
            else
            {
                longer = offset;
            }

            offset = (shorter, longer) switch
            {
                ({ } s, { } l) => (s + l) / 2,
                ({ } s, null) => s - 0.12,
                (null, { } l) => l + 0.12,
                _ => offset,
            };
        }

        return (offset, results);
    }
}
