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

        // The curve and the stars come from the player model; the oracle has proved every stage clearable.
        var tuner = new PlayerTuner(content, _kinds);
        var (playerA, playerB) = tuner.Run(stages);
        foreach (var s in stages.Where(s => !s.HandMade))
        {
            File.WriteAllText(Path.Combine(Content, "maps", s.MapName + ".txt"), s.Map.ToText($"{s.MapName}: generated ({s.Note}), seed {seed}"));
        }

        WriteTable("a", stages, playerA, s => s.BallsA);
        WriteTable("b", stages, playerB, s => s.BallsB);
        WriteHandBalls(stages);
        AnsiConsole.MarkupLine(Markup.Escape($"player model: {PlayerTuner.Report(playerA, playerB)}"));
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

    /// <summary>
    /// The shipped stages as they stand: the player model plays them, the stages that break the curve are eased
    /// (their maps or ball counts rewritten), and both tables get thresholds from the player model's scores.
    /// </summary>
    public int Retune()
    {
        var hand = ReadTsv(Path.Combine(root, "tools", "stage-generator", "hand_stages.tsv")).Select(r => r["MapFilePath"]).ToHashSet(StringComparer.Ordinal);
        var a = ReadTsv(Path.Combine(Content, "tables", "stages_a.tsv"));
        var b = ReadTsv(Path.Combine(Content, "tables", "stages_b.tsv"));
        var titles = new Dictionary<string, string>(StringComparer.Ordinal);
        var stages = new List<GeneratedStage>();
        for (var i = 0; i < a.Count; i++)
        {
            var name = a[i]["MapFilePath"];
            var path = Path.Combine(Content, "maps", name + ".txt");
            titles[name] = File.ReadLines(path).FirstOrDefault(l => l.StartsWith('#'))?.TrimStart('#', ' ') ?? name;
            stages.Add(new GeneratedStage(name, "", Int(a[i]["BallCount"]), Int(b[i]["BallCount"]), MapGrid.Read(path), hand.Contains(name), 0));
        }

        var tuner = new PlayerTuner(content, _kinds);
        var (playerA, playerB) = tuner.Run(stages);
        foreach (var i in tuner.Changed.Where(i => !stages[i].HandMade))
        {
            var s = stages[i];
            var title = titles[s.MapName];
            File.WriteAllText(Path.Combine(Content, "maps", s.MapName + ".txt"), s.Map.ToText(title.Contains("retuned for players", StringComparison.Ordinal) ? title : title + "; retuned for players"));
        }

        WriteTable("a", stages, playerA, s => s.BallsA);
        WriteTable("b", stages, playerB, s => s.BallsB);
        WriteHandBalls(stages);
        var report = PlayerTuner.Report(playerA, playerB);
        AnsiConsole.MarkupLine(Markup.Escape($"{stages.Count} stages, {tuner.Changed.Count} retuned; player model: {report}"));
        return report.StartsWith("the curve holds", StringComparison.Ordinal) ? 0 : 1;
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
        sb.Append($"# Star thresholds come from the {PlayerTarget.Level.Name} player model's scores on this variant ({PlayerTarget.Seeds} seeded runs of the real game per stage):\n");
        sb.Append($"# {PlayerTarget.Star2Reach:P0} of its cleared runs reach the second star ({PlayerTarget.Star2ReachFirst:P0} on stages 1-{PlayerTarget.GentleStages}, easing to {PlayerTarget.Star2Reach:P0} by stage {PlayerTarget.GentleUntil}), one in {Math.Round(1 / PlayerTarget.Star3Reach)} the third.\n");
        sb.Append("DataIndex\tID\tText\tIconPath\tBallCount\tMapFilePath\tStar2Score\tStar3Score\n");
        for (var n = 0; n < stages.Count; n++)
        {
            var (s2, s3) = PlayerTarget.Stars(runs[n], Objectives(stages[n].Map), n);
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
