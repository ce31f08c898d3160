/*
 * Turns finished bot runs into the figures, the PNG plot and the Markdown table of the content
 * report. A StageFigures holds the runs of one stage in one variant and works out its clears and
 * medians from them whenever they are read; its turn budget is computed beforehand by Budget.
 * WritePlot and Table pair the lists of variants A and B by position, so both must hold the same
 * stages in the same order. The two share no state and can be called independently.
 */
using ScottPlot;
using System.Globalization;
using System.Text;
using Quarrow.Bot.Generator;
using Quarrow.Game.Data;

namespace Quarrow.Bot;

/// <summary>The bot's figures of one shipped stage in one variant.</summary>
internal sealed record StageFigures(int Index, string Id, string Map, int Balls, int TurnBudget, int Star2, int Star3, RunResult[] Runs)
{
    public int Clears => Runs.Count(r => r.Cleared);
    /// <summary>
    /// The cast avoids whole-number division: 7 clears in 8 runs give 0.875, not 0. Without runs
    /// the rate is 0 rather than NaN.
    /// </summary>
    public double ClearRate => Runs.Length == 0 ? 0 : Clears / (double)Runs.Length;
    /// <summary>
    /// Compares the number of clears, not the rate, so a stage played on fewer seeds still needs as
    /// many clears.
    /// </summary>
    public bool MeetsBar => Clears >= ClearBar.MinClears;
    /// <summary>
    /// Lost runs are left out because their turn count says nothing about how long a clear takes; a
    /// stage without a clear shows 0.
    /// </summary>
    public double MedianTurns => Median(Runs.Where(r => r.Cleared).Select(r => (double)r.Turns));
    public double MedianScore => Median(Runs.Where(r => r.Cleared).Select(r => (double)r.Score));
    /// <summary>
    /// Lost runs count here too, unlike in the medians of turns and score.
    /// </summary>
    public double MedianStars => Median(Runs.Select(r => (double)r.Stars));

    /// <summary>Balls fired in a cleared run (every volley's count), the median.</summary>
    public double MedianBallsFired => Median(Runs.Where(r => r.Cleared).Select(r => (double)r.BallsFired));

    /// <summary>The fewest free rows under the falling bricks in a run, the median over the runs: low is tight.</summary>
    public double MedianSpare => Median(Runs.Select(r => (double)r.Spare));

    /// <summary>
    /// The middle value, or the mean of the two middle ones for an even count: 3, 5, 8, 10 gives
    /// 6.5. An empty list gives 0.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v.Length % 2 == 1 ? v[v.Length / 2] : (v[(v.Length / 2) - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// Turns the map allows: a brick that starts in row r reaches the bottom after r turns, so the highest falling
    /// brick of the map sets how many turns a stage can last.
    /// </summary>
    public static int Budget(StageMapData map, WorldCatalogLike kinds)
    {
        // Stays 0 when no brick qualifies.
        var top = 0;
        var cells = map.TheBlockDatas;
        for (var x = 0; x < cells.GetLength(0); x++)
        {
            for (var y = 0; y < cells.GetLength(1); y++)
            {
                // Empty cells, ids the lookup does not know, kinds that are no objective and
                // action types 2 and 3 do not count. With qualifying bricks in rows 4 and 11 the
                // budget is 11; if the one in row 11 had action type 2, it would be 4.
                if (cells[x, y] is { } c && kinds(c.DataID) is { } k && MapGrid.IsObjective(k) && k.ActionTypeInt is not (2 or 3))
                {
                    top = Math.Max(top, y);
                }
            }
        }

        return top;
    }
}

/// <summary>
/// Looks up a brick kind by id, with null for none, so that Budget depends on a function rather
/// than on a whole catalog.
/// </summary>
internal delegate BlockData? WorldCatalogLike(string? id);

/// <summary>The designer's report: a PNG of the curve and a table per stage.</summary>
internal static class ContentReport
{
    /// <summary>The hand-made stages at the head of the list (the generator starts after them).</summary>
    public const int HandMadeStages = 20;

    /// <summary>
    /// The curves of B are drawn over the stage numbers taken from A, so b needs as many entries as
    /// a.
    /// </summary>
    public static void WritePlot(string path, IReadOnlyList<StageFigures> a, IReadOnlyList<StageFigures> b, IReadOnlyList<RunResult> endless)
    {
        var multi = new ScottPlot.Multiplot();
        multi.AddPlots(4);
        var x = a.Select(f => (double)(f.Index + 1)).ToArray();

        var rate = multi.GetPlot(0);
        rate.Title($"Bot clear rate per stage ({ClearBar.Seeds} seeded runs; bar: {ClearBar.MinClears} of {ClearBar.Seeds})");
        var ra = rate.Add.Scatter(x, a.Select(f => f.ClearRate * 100).ToArray());
        ra.LegendText = "variant A";
        ra.MarkerSize = 3;
        var rb = rate.Add.Scatter(x, b.Select(f => f.ClearRate * 100).ToArray());
        rb.LegendText = "variant B";
        rb.MarkerSize = 3;
        rb.LinePattern = ScottPlot.LinePattern.Dashed;
        // The bar is a count of clears, turned into per cent to fit the axis: 6 of 8 would be
        // drawn at 75.
        var bar = rate.Add.HorizontalLine(ClearBar.MinClears * 100.0 / ClearBar.Seeds);
        bar.LinePattern = ScottPlot.LinePattern.Dotted;
        bar.LegendText = "clear bar";
        // The extra 5 keeps points at 100 % off the upper edge.
        rate.Axes.SetLimitsY(0, 105);
        rate.YLabel("clear rate (%)");
        rate.ShowLegend(ScottPlot.Alignment.LowerLeft);

        var turns = multi.GetPlot(1);
        turns.Title("Turns used (median of cleared runs) against the map's turn budget");
        var ta = turns.Add.Scatter(x, a.Select(f => f.MedianTurns).ToArray());
        ta.LegendText = "turns used, A";
        ta.MarkerSize = 3;
        var tb = turns.Add.Scatter(x, b.Select(f => f.MedianTurns).ToArray());
        tb.LegendText = "turns used, B";
        tb.MarkerSize = 3;
        // Drawn once, from variant A's figures; the report computes the budget of both variants
        // from the same map.
        var budget = turns.Add.Scatter(x, a.Select(f => (double)f.TurnBudget).ToArray());
        budget.LegendText = "turn budget";
        budget.MarkerSize = 0;
        budget.LinePattern = ScottPlot.LinePattern.Dashed;
        turns.YLabel("turns");
        turns.ShowLegend(ScottPlot.Alignment.UpperLeft);

        var spare = multi.GetPlot(2);
        spare.Title("Difficulty: rows to spare under the falling bricks (median of the fewest in each run; lower is harder)");
        var sa = spare.Add.Scatter(x, a.Select(f => f.MedianSpare).ToArray());
        sa.LegendText = "rows to spare, A";
        sa.MarkerSize = 3;
        var sb = spare.Add.Scatter(x, b.Select(f => f.MedianSpare).ToArray());
        sb.LegendText = "rows to spare, B";
        sb.MarkerSize = 3;
        sb.LinePattern = ScottPlot.LinePattern.Dashed;
        // The target curve skips this many entries, which is right only while the list is sorted
        // by Index. Of 100 stages, 20 are hand-made and 80 generated, and stage 21 (Index 20)
        // becomes position 0 of the 80.
        var hand = a.Count(f => f.Index < HandMadeStages);
        var generated = a.Count - hand;
        var target = spare.Add.Scatter(
            a.Skip(hand).Select(f => (double)(f.Index + 1)).ToArray(),
            a.Skip(hand).Select(f => StageGenerator.TargetSpare(StageDrafts.Difficulty(f.Index - hand, generated))).ToArray());
        target.LegendText = "tuning target (generated stages)";
        target.MarkerSize = 0;
        target.LineWidth = 2;
        spare.YLabel("rows");
        spare.Axes.SetLimitsY(0, 8);
        spare.ShowLegend(ScottPlot.Alignment.UpperRight);

        var stars = multi.GetPlot(3);
        // Without endless runs the title leaves this part out instead of showing a median of 0.
        var endlessText = endless.Count == 0 ? "" : $"; endless: median {Median(endless.Select(r => r.Turns))} turns over {endless.Count} runs";
        stars.Title($"Star thresholds (variant A) and the bot's median score{endlessText}");
        var s2 = stars.Add.Scatter(x, a.Select(f => (double)f.Star2).ToArray());
        s2.LegendText = "2 stars";
        s2.MarkerSize = 2;
        var s3 = stars.Add.Scatter(x, a.Select(f => (double)f.Star3).ToArray());
        s3.LegendText = "3 stars";
        s3.MarkerSize = 2;
        var med = stars.Add.Scatter(x, a.Select(f => f.MedianScore).ToArray());
        med.LegendText = "bot median score";
        med.MarkerSize = 3;
        // No line, only markers, so the bot's scores stand out from the two threshold curves.
        med.LineWidth = 0;
        stars.YLabel("score");
        stars.XLabel("stage");
        stars.ShowLegend(ScottPlot.Alignment.UpperLeft);

        // GetFullPath comes first because a bare file name has no folder part. The report command
        // writes its Markdown file into this folder afterwards and relies on it existing by then.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        multi.SavePng(path, 1400, 1900);
    }

    /// <summary>
    /// Only builds the text; the caller writes it to disk. The command is quoted in the
    /// introduction so that a reader can repeat the report.
    /// </summary>
    public static string Table(IReadOnlyList<StageFigures> a, IReadOnlyList<StageFigures> b, IReadOnlyList<RunResult> endless, string command)
    {
        var sb = new StringBuilder();
        sb.Append("# Bot report: every shipped stage\n\n");
        // The invariant culture keeps the decimal point a point on any machine.
        sb.Append(CultureInfo.InvariantCulture, $"Made by `{command}`: the bot plays the real game (the same world, balls and bricks as the window, at the fixed frame step) on {ClearBar.Seeds} seeds per stage and variant, without items or undo. ");
        sb.Append(CultureInfo.InvariantCulture, $"Clear bar: at least {ClearBar.MinClears} clears in {ClearBar.Seeds} runs, in both variants.\n\n");
        sb.Append(CultureInfo.InvariantCulture, $"Stages: {a.Count}. Below the bar: A {a.Count(f => !f.MeetsBar)}, B {b.Count(f => !f.MeetsBar)}.");
        if (endless.Count > 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $" Endless: {endless.Count} runs, turns reached {string.Join(", ", endless.Select(r => r.Turns))} (median {Median(endless.Select(r => r.Turns))}).");
        }

        // The header, the separator line and the row below have 14 columns; adding one means
        // changing all three.
        sb.Append("\n\n| # | map | balls A/B | turn budget | clears A | clears B | turns A (median) | turns B | rows to spare A | balls fired A (median) | score A (median) | stars 2/3 A | stars 2/3 B | median stars A |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        for (var i = 0; i < a.Count; i++)
        {
            var fa = a[i];
            var fb = b[i];
            // The format 0.# shows a half only where there is one: 12.5 stays 12.5 and 12 prints
            // without decimals.
            sb.Append(CultureInfo.InvariantCulture, $"| {i + 1} | {fa.Map} | {fa.Balls}/{fb.Balls} | {fa.TurnBudget} | {fa.Clears}/{fa.Runs.Length}{(fa.MeetsBar ? "" : " **below**")} | {fb.Clears}/{fb.Runs.Length}{(fb.MeetsBar ? "" : " **below**")} | {fa.MedianTurns:0.#} | {fb.MedianTurns:0.#} | {fa.MedianSpare:0.#} | {fa.MedianBallsFired:0} | {fa.MedianScore:0} | {fa.Star2}/{fa.Star3} | {fb.Star2}/{fb.Star3} | {fa.MedianStars:0.#} |\n");
        }

        return sb.ToString();
    }

    /// <summary>
    /// Unlike the median in StageFigures, an even count gives the upper of the two middle values:
    /// 10, 20, 30, 40 gives 30. The result is thus a turn count that some run really reached; an
    /// empty list gives 0.
    /// </summary>
    private static double Median(IEnumerable<int> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }
}
