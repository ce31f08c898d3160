using System.Globalization;
using System.Text;
using Quarrow.Game.Data;
using Spectre.Console;

namespace Quarrow.Bot.Generator;

/// <summary>The clear bar every shipped stage must meet in both variants.</summary>
internal static class ClearBar
{
    public const int Seeds = 5;
    public const int MinClears = 4;

    /// <summary>The seeds of the content check: the same for every stage, so a run can be repeated.</summary>
    public static IEnumerable<int> SeedList => Enumerable.Range(1, Seeds).Select(s => 1000 + s);
}

/// <summary>One shipped stage as the generator writes it into both tables.</summary>
internal sealed record GeneratedStage(string MapName, string Note, int BallsA, int BallsB, MapGrid Map, bool HandMade, double Difficulty);

/// <summary>
/// Regenerates stages 21 and on, both stage tables and the endless rows, tuned by the bot playing the real game:
/// the points of each generated map are scaled to the largest factor at which the quick bot still clears it in
/// every tuning run with the room under the bricks the stage's place on the curve asks for; then every stage of
/// both variants is played with the full bot on the bar's seeds, a stage below the bar is eased and played
/// again, and the star thresholds are set from the scores of those runs.
/// </summary>
internal sealed class StageGenerator(GameContent content, string root, ulong seed, int generatedCount)
{
    public const ulong DefaultSeed = 20261222;
    public const int DefaultGenerated = 200;

    /// <summary>The endless rows are tuned until the bot's median run ends within these turns.</summary>
    public const int EndlessLow = 200;
    public const int EndlessHigh = 450;
    public const int EndlessMaxTurns = 700;

    private readonly Dictionary<string, BlockData> _kinds = StageDrafts.KindsByDigits(content.Catalog.Blocks.Values);

    private string Content => Path.Combine(root, "content");

    public int Run(bool verbose)
    {
        var stages = new List<GeneratedStage>();
        foreach (var row in ReadTsv(Path.Combine(root, "tools", "stage-generator", "hand_stages.tsv")))
        {
            var name = row["MapFilePath"];
            stages.Add(new GeneratedStage(name, row["Name"], Int(row["BallCount"]), Int(row["BallCountB"]), MapGrid.Read(Path.Combine(Content, "maps", name + ".txt")), true, 0));
        }

        var first = stages.Count;
        var rng = new Rng(seed);
        var drafts = new List<StageDraft>();
        for (var i = 0; i < generatedCount; i++)
        {
            var index = first + i;
            var plan = StageDrafts.Plan(index, i, generatedCount, rng);
            drafts.Add(new StageDraft(plan, StageDrafts.Make(plan, rng), $"stage{index + 1:000}"));
        }

        var factors = BotRunner.Map("tuning generated stages", drafts, Tune);
        for (var i = 0; i < drafts.Count; i++)
        {
            var d = drafts[i];
            var note = $"{d.Plan.Motif}; {string.Join(", ", d.Plan.Families.Select(f => f.ToString().ToLowerInvariant()))}";
            stages.Add(new GeneratedStage(d.Name, note, d.Plan.Balls, d.Plan.Balls + Math.Max(2, d.Plan.Balls / 5), d.Map.Scaled(factors[i], _kinds), false, d.Plan.Difficulty));
        }

        // Play every stage on the bar's seeds; ease the ones below the bar and play them again.
        var runs = new (RunResult[] A, RunResult[] B)[stages.Count];
        var pending = Enumerable.Range(0, stages.Count).ToList();
        for (var round = 0; round < 6 && pending.Count > 0; round++)
        {
            var played = BotRunner.Map($"checking {pending.Count} stages (round {round + 1})", pending, i => (Verify(stages[i], stages[i].BallsA), Verify(stages[i], stages[i].BallsB)));
            var failed = new List<int>();
            for (var k = 0; k < pending.Count; k++)
            {
                var i = pending[k];
                runs[i] = played[k];
                if (played[k].Item1.Count(r => r.Cleared) < ClearBar.MinClears || played[k].Item2.Count(r => r.Cleared) < ClearBar.MinClears)
                {
                    failed.Add(i);
                    var s = stages[i];

                    // A hand-made map stays as it is: its stage gets more balls instead.
                    stages[i] = s.HandMade
                        ? s with { BallsA = s.BallsA + 2, BallsB = s.BallsB + 2 }
                        : s with { Map = s.Map.Scaled(0.85, _kinds) };
                    AnsiConsole.MarkupLine(Markup.Escape($"{s.MapName}: below the bar (A {played[k].Item1.Count(r => r.Cleared)}/{ClearBar.Seeds}, B {played[k].Item2.Count(r => r.Cleared)}/{ClearBar.Seeds}); eased"));
                }
            }

            pending = failed;
        }

        foreach (var s in stages.Where(s => !s.HandMade))
        {
            File.WriteAllText(Path.Combine(Content, "maps", s.MapName + ".txt"), s.Map.ToText($"{s.MapName}: generated ({s.Note}), seed {seed}"));
        }

        WriteTable("a", stages, runs.Select(r => r.A).ToArray(), s => s.BallsA);
        WriteTable("b", stages, runs.Select(r => r.B).ToArray(), s => s.BallsB);
        WriteHandBalls(stages);
        if (verbose)
        {
            for (var i = 0; i < stages.Count; i++)
            {
                Console.WriteLine($"{stages[i].MapName} d {stages[i].Difficulty:F2} A {Summary(runs[i].A)} B {Summary(runs[i].B)}");
            }
        }

        // The endless rows: a strong run (the bot without items) should last a few hundred turns.
        var endless = new EndlessRows(root, seed);
        var (offset, endlessRuns) = endless.Tune(content, EndlessLow, EndlessHigh, runs: 5, maxTurns: EndlessMaxTurns);
        var (records, grids) = endless.Build(offset);
        endless.Write(records, grids, offset);

        var below = pending.Count;
        AnsiConsole.MarkupLine(Markup.Escape($"{stages.Count} stages ({first} hand-made); {below} below the bar of {ClearBar.MinClears} clears in {ClearBar.Seeds} seeds; endless density offset {offset:+0.00;-0.00}, turns {string.Join(", ", endlessRuns.Select(r => r.Turns))}"));
        return below == 0 ? 0 : 1;
    }

    private static string Summary(RunResult[] runs) => string.Join(' ', runs.Select(r => $"{(r.Cleared ? "won" : "lost")}/{r.Turns}t/{r.Score}/{r.Spare}r"));

    private RunResult[] Verify(GeneratedStage s, int balls)
    {
        var stage = new StageData { ID = s.MapName, BallCount = balls, MapFilePath = s.MapName, Star2Score = 1, Star3Score = 2 };
        var map = s.Map.ToStageMap(s.MapName);
        return [.. ClearBar.SeedList.Select(seed => BotRunner.Play(content, new StageJob(s.MapName, stage, map, seed, new BotOptions())))];
    }

    /// <summary>Rows the bot should keep free under the falling bricks: roomy on easy stages, tight on hard ones.</summary>
    public static double TargetSpare(double difficulty) => 5.0 - (3.0 * difficulty);

    private double Tune(StageDraft d)
    {
        var stage = new StageData { ID = d.Name, BallCount = d.Plan.Balls, MapFilePath = d.Name, Star2Score = 1, Star3Score = 2 };
        var target = TargetSpare(d.Plan.Difficulty);
        bool Ok(double f)
        {
            var map = d.Map.Scaled(f, _kinds).ToStageMap(d.Name);
            var results = new[] { 11, 12, 13 }.Select(seed => BotRunner.Play(content, new StageJob(d.Name, stage, map, seed, BotOptions.Quick))).ToList();
            return results.All(r => r.Cleared) && results.Average(r => r.Spare) >= target;
        }

        double lo = 0.2, hi = 6.0;
        if (Ok(hi))
        {
            return hi;
        }

        if (!Ok(lo))
        {
            return lo;
        }

        for (var k = 0; k < 7; k++)
        {
            var mid = Math.Sqrt(lo * hi);
            if (Ok(mid))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// Star thresholds from the bot's cleared runs: the second star a little under the middle score (a good run
    /// gets it), the third at the second-best score (only a strong run gets it).
    /// </summary>
    public static (int Star2, int Star3) Stars(IEnumerable<RunResult> runs, int objectiveBricks)
    {
        var scores = runs.Where(r => r.Cleared).Select(r => r.Score).Order().ToArray();
        if (scores.Length == 0)
        {
            scores = [10 * Math.Max(1, objectiveBricks)];
        }

        var middle = scores[scores.Length / 2];
        var strong = scores[Math.Max(0, scores.Length - 2)];
        var floor = 10 * Math.Max(1, objectiveBricks);
        var s2 = Math.Max(floor, (int)(middle * 0.85 / 10) * 10);
        var s3 = Math.Max(s2 + 10, strong / 10 * 10);
        return (s2, s3);
    }

    private int Objectives(MapGrid map)
    {
        var n = 0;
        foreach (var row in map.Rows)
        {
            foreach (var token in row)
            {
                if (token.Contains(':') && MapGrid.IsObjective(_kinds[MapGrid.Parse(token).Kind]))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private void WriteTable(string variant, List<GeneratedStage> stages, RunResult[][] runs, Func<GeneratedStage, int> balls)
    {
        var sb = new StringBuilder();
        sb.Append($"# Stage table, variant {variant.ToUpperInvariant()}. Stages are played in this order (DataIndex = position).\n");
        if (variant == "b")
        {
            sb.Append("# Variant B: the same maps with about 20% more balls.\n");
        }

        sb.Append("# Generated by tools/Quarrow.Bot (generate); hand-made maps are listed in tools/stage-generator/hand_stages.tsv.\n");
        sb.Append($"# Star thresholds come from the bot's scores on this variant ({ClearBar.Seeds} seeded runs of the real game per stage).\n");
        sb.Append("DataIndex\tID\tText\tIconPath\tBallCount\tMapFilePath\tStar2Score\tStar3Score\n");
        for (var n = 0; n < stages.Count; n++)
        {
            var (s2, s3) = Stars(runs[n], Objectives(stages[n].Map));
            sb.Append(CultureInfo.InvariantCulture, $"\tSTG{n + 1:000}\t{n + 1}\t\t{balls(stages[n])}\t{stages[n].MapName}\t{s2}\t{s3}\n");
        }

        File.WriteAllText(Path.Combine(Content, "tables", $"stages_{variant}.tsv"), sb.ToString());
    }

    private void WriteHandBalls(List<GeneratedStage> stages)
    {
        var path = Path.Combine(root, "tools", "stage-generator", "hand_stages.tsv");
        var lines = File.ReadAllLines(path).ToList();
        var header = lines.First(l => !l.StartsWith('#')).Split('\t');
        int Col(string c) => Array.IndexOf(header, c);
        var hand = stages.Where(s => s.HandMade).ToDictionary(s => s.MapName);
        for (var i = 0; i < lines.Count; i++)
        {
            var cells = lines[i].Split('\t');
            if (lines[i].StartsWith('#') || cells.Length < header.Length || !hand.TryGetValue(cells[Col("MapFilePath")], out var s))
            {
                continue;
            }

            cells[Col("BallCount")] = s.BallsA.ToString(CultureInfo.InvariantCulture);
            cells[Col("BallCountB")] = s.BallsB.ToString(CultureInfo.InvariantCulture);
            lines[i] = string.Join('\t', cells);
        }

        File.WriteAllText(path, string.Join('\n', lines) + "\n");
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);

    public static List<Dictionary<string, string>> ReadTsv(string path)
    {
        string[]? header = null;
        var rows = new List<Dictionary<string, string>>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Trim().Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var cells = line.Split('\t');
            if (header is null)
            {
                header = cells;
                continue;
            }

            rows.Add(header.Select((h, i) => (h, v: i < cells.Length ? cells[i] : "")).ToDictionary(p => p.h, p => p.v));
        }

        return rows;
    }
}
