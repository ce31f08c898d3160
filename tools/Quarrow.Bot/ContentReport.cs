/*
 * Condenses the runs of the oracle and the player model into figures per stage and presents them
 * as a PNG with six panels and a Markdown table. A StageFigures holds the raw runs of one stage in
 * one variant and computes counts, rates and medians from them on each access. WritePlot and Table
 * take one list per variant and pair them by position, so both lists must hold the same stages in
 * the same order. Table only returns text, while WritePlot creates the folder and saves the image.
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
    /// <summary>The player model's runs on the stage (the tuning level).</summary>
    public RunResult[] PlayerRuns { get; init; } = [];

    public int PlayerClears => PlayerRuns.Count(r => r.Cleared);
    /// <summary>
    /// A stage without runs counts as 0 instead of dividing by zero. The cast keeps the fraction:
    /// 13 clears in 20 runs give 0.65, where integer division would give 0.
    /// </summary>
    public double PlayerClearRate => PlayerRuns.Length == 0 ? 0 : PlayerClears / (double)PlayerRuns.Length;

    /// <summary>The player's runs that ended with <paramref name="stars"/> stars (0: lost).</summary>
    public int PlayerStars(int stars) => PlayerRuns.Count(r => r.Cleared ? r.Stars == stars : stars == 0);

    public int Clears => Runs.Count(r => r.Cleared);
    public double ClearRate => Runs.Length == 0 ? 0 : Clears / (double)Runs.Length;
    /// <summary>
    /// Compares the number of clears, not the rate, so it is meaningful only when the stage was
    /// played on the full set of bar seeds.
    /// </summary>
    public bool MeetsBar => Clears >= ClearBar.MinClears;
    /// <summary>
    /// Lost runs are left out of turns and score, as they would mix unfinished stages into the
    /// figure. A stage that was never cleared therefore shows 0.
    /// </summary>
    public double MedianTurns => Median(Runs.Where(r => r.Cleared).Select(r => (double)r.Turns));
    public double MedianScore => Median(Runs.Where(r => r.Cleared).Select(r => (double)r.Score));
    /// <summary>
    /// Takes in the lost runs as well, unlike the medians of turns and score.
    /// </summary>
    public double MedianStars => Median(Runs.Select(r => (double)r.Stars));

    /// <summary>Balls fired in a cleared run (every volley's count), the median.</summary>
    public double MedianBallsFired => Median(Runs.Where(r => r.Cleared).Select(r => (double)r.BallsFired));

    /// <summary>The fewest free rows under the falling bricks in a run, the median over the runs: low is tight.</summary>
    public double MedianSpare => Median(Runs.Select(r => (double)r.Spare));

    /// <summary>
    /// For an even count the two middle values are averaged: 3, 5, 8, 10 give 6.5. No values give
    /// 0. The Median in ContentReport takes the upper middle value instead, so the two can differ
    /// on the same numbers.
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
        // Stays 0 when no brick qualifies, which gives a budget of 0 turns.
        var top = 0;
        var cells = map.Blocks;
        for (var x = 0; x < cells.GetLength(0); x++)
        {
            for (var y = 0; y < cells.GetLength(1); y++)
            {
                // A cell counts only when it is filled, its id is known to the lookup, its kind is
                // an objective and its action type is neither 2 nor 3. With such an objective in
                // row 4 and one of action type 3 in row 9, the budget is 4.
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
/// Finds the kind of brick for an id, or null when there is none; Budget then passes over the cell.
/// Taking a function keeps Budget independent of the type that holds the catalogue.
/// </summary>
internal delegate BlockData? WorldCatalogLike(string? id);

/// <summary>The designer's report: a PNG of the curve and a table per stage.</summary>
internal static class ContentReport
{
    /// <summary>The hand-made stages at the head of the list (the generator starts after them).</summary>
    public const int HandMadeStages = 20;

    /// <summary>
    /// Draws the panels from top to bottom: clear rates, stars for A, stars for B, turns, rows to
    /// spare, and scores. Empty lists of stages or endless runs are allowed for in the titles.
    /// </summary>
    public static void WritePlot(string path, IReadOnlyList<StageFigures> a, IReadOnlyList<StageFigures> b, IReadOnlyList<RunResult> endless)
    {
        var multi = new ScottPlot.Multiplot();
        multi.AddPlots(6);
        // Stage numbers from 1, taken from variant A and used for B's curves as well, so b needs
        // as many stages as a.
        var x = a.Select(f => (double)(f.Index + 1)).ToArray();
        // Read from the first stage only, since the title names a single seed count; it assumes
        // that each stage had the same number of player runs.
        var players = a.Count == 0 ? 0 : a[0].PlayerRuns.Length;

        var rate = multi.GetPlot(0);
        rate.Title($"Clear rate per stage: oracle ({ClearBar.Seeds} seeds; bar {ClearBar.MinClears} of {ClearBar.Seeds}) and {PlayerTarget.Level.Name} player model ({players} seeds; floor {PlayerTarget.MinClearRate:P0})");
        var ra = rate.Add.Scatter(x, a.Select(f => f.ClearRate * 100).ToArray());
        ra.LegendText = "oracle, A";
        ra.MarkerSize = 3;
        var rb = rate.Add.Scatter(x, b.Select(f => f.ClearRate * 100).ToArray());
        rb.LegendText = "oracle, B";
        rb.MarkerSize = 3;
        rb.LinePattern = ScottPlot.LinePattern.Dashed;
        var pa = rate.Add.Scatter(x, a.Select(f => f.PlayerClearRate * 100).ToArray());
        pa.LegendText = "player, A";
        pa.MarkerSize = 3;
        pa.LineWidth = 2;
        var pb = rate.Add.Scatter(x, b.Select(f => f.PlayerClearRate * 100).ToArray());
        pb.LegendText = "player, B";
        pb.MarkerSize = 3;
        pb.LinePattern = ScottPlot.LinePattern.Dashed;
        // The bar is a count and the axis is in percent: a bar of 4 in 5 would be drawn at 80.
        // Multiplying by 100.0 first avoids integer division.
        var bar = rate.Add.HorizontalLine(ClearBar.MinClears * 100.0 / ClearBar.Seeds);
        bar.LinePattern = ScottPlot.LinePattern.Dotted;
        bar.LegendText = "oracle bar";
        var floor = rate.Add.HorizontalLine(PlayerTarget.MinClearRate * 100);
        floor.LinePattern = ScottPlot.LinePattern.Dotted;
        floor.LegendText = "player floor";
        // The axis ends a little above 100 so that curves and markers at a full clear rate are not
        // cut by the edge.
        rate.Axes.SetLimitsY(0, 105);
        rate.YLabel("clear rate (%)");
        rate.ShowLegend(ScottPlot.Alignment.LowerLeft);

        StarPanel(multi.GetPlot(1), "A", a);
        StarPanel(multi.GetPlot(2), "B", b);

        var turns = multi.GetPlot(3);
        turns.Title("Turns used (median of cleared runs) against the map's turn budget");
        var ta = turns.Add.Scatter(x, a.Select(f => f.MedianTurns).ToArray());
        ta.LegendText = "turns used, A";
        ta.MarkerSize = 3;
        var tb = turns.Add.Scatter(x, b.Select(f => f.MedianTurns).ToArray());
        tb.LegendText = "turns used, B";
        tb.MarkerSize = 3;
        // One budget curve serves both variants, because Report computes the budget from the same
        // maps for A and B.
        var budget = turns.Add.Scatter(x, a.Select(f => (double)f.TurnBudget).ToArray());
        budget.LegendText = "turn budget";
        budget.MarkerSize = 0;
        budget.LinePattern = ScottPlot.LinePattern.Dashed;
        turns.YLabel("turns");
        turns.ShowLegend(ScottPlot.Alignment.UpperLeft);

        var spare = multi.GetPlot(4);
        spare.Title("Difficulty: rows to spare under the falling bricks (median of the fewest in each run; lower is harder)");
        var sa = spare.Add.Scatter(x, a.Select(f => f.MedianSpare).ToArray());
        sa.LegendText = "rows to spare, A";
        sa.MarkerSize = 3;
        var sb = spare.Add.Scatter(x, b.Select(f => f.MedianSpare).ToArray());
        sb.LegendText = "rows to spare, B";
        sb.MarkerSize = 3;
        sb.LinePattern = ScottPlot.LinePattern.Dashed;
        // Relies on a being in ascending stage order, so that Skip(hand) drops exactly the
        // hand-made stages. A report on stages 15-25 has indexes 14 to 24: six are hand-made and
        // five generated. The target curve is drawn only over the generated ones.
        var hand = a.Count(f => f.Index < HandMadeStages);
        var generated = a.Count - hand;
        var target = spare.Add.Scatter(
            a.Skip(hand).Select(f => (double)(f.Index + 1)).ToArray(),
            a.Skip(hand).Select(f => StageGenerator.TargetSpare(StageDrafts.Difficulty(f.Index - hand, generated))).ToArray());
        target.LegendText = "tuning target (generated stages)";
        target.MarkerSize = 0;
        target.LineWidth = 2;
        spare.YLabel("rows");
        // A fixed scale keeps reports comparable with each other; a value above 8 lies outside the
        // panel.
        spare.Axes.SetLimitsY(0, 8);
        spare.ShowLegend(ScottPlot.Alignment.UpperRight);

        var stars = multi.GetPlot(5);
        var endlessText = endless.Count == 0 ? "" : $"; endless: median {Median(endless.Select(r => r.Turns))} turns over {endless.Count} runs";
        stars.Title($"Star thresholds (variant A) and the median cleared scores{endlessText}");
        var s2 = stars.Add.Scatter(x, a.Select(f => (double)f.Star2).ToArray());
        s2.LegendText = "2 stars";
        s2.MarkerSize = 2;
        var s3 = stars.Add.Scatter(x, a.Select(f => (double)f.Star3).ToArray());
        s3.LegendText = "3 stars";
        s3.MarkerSize = 2;
        // A stage the player never cleared gives 0 here, so its marker sits on the base line.
        var pmed = stars.Add.Scatter(x, a.Select(f => Median(f.PlayerRuns.Where(r => r.Cleared).Select(r => r.Score))).ToArray());
        pmed.LegendText = "player median score";
        pmed.MarkerSize = 3;
        // No line is drawn, only markers, so the medians stand out as points against the two
        // threshold curves.
        pmed.LineWidth = 0;
        var med = stars.Add.Scatter(x, a.Select(f => f.MedianScore).ToArray());
        med.LegendText = "oracle median score";
        med.MarkerSize = 3;
        med.LineWidth = 0;
        stars.YLabel("score");
        stars.XLabel("stage");
        stars.ShowLegend(ScottPlot.Alignment.UpperLeft);

        // GetFullPath comes first because a bare file name has an empty folder part, which
        // CreateDirectory refuses. Report depends on this folder when it writes the Markdown file
        // next to the image.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        multi.SavePng(path, 1400, 2800);
    }

    /// <summary>The player model's runs per stage stacked by their result: lost, 1, 2 and 3 stars.</summary>
    private static void StarPanel(Plot plot, string variant, IReadOnlyList<StageFigures> figures)
    {
        // The share of runs that should reach 3 stars is shown as odds: a share of 0.2 reads "1 in
        // 5".
        plot.Title($"Player model's stars per stage, variant {variant} (share of its runs; target: {PlayerTarget.Star2Reach:P0} of clears reach 2 ({PlayerTarget.Star2ReachFirst:P0} on stages 1-{PlayerTarget.GentleStages}), 1 in {Math.Round(1 / PlayerTarget.Star3Reach)} reach 3)");
        // Both arrays are indexed by the number of stars, with 0 for a lost run, so their order
        // must match.
        var colours = new[] { Colors.LightGray, Colors.SandyBrown, Colors.SteelBlue, Colors.SeaGreen };
        var names = new[] { "lost", "1 star", "2 stars", "3 stars" };
        var bars = new List<ScottPlot.Bar>();
        foreach (var f in figures)
        {
            // At least 1, so a stage without player runs gets bars of no height instead of a
            // division by zero.
            var n = Math.Max(1, f.PlayerRuns.Length);
            var bottom = 0.0;
            // Stacked from the bottom with the best result first. Of 20 runs, 5 with 3 stars, 6
            // with 2, 5 with 1 and 4 lost fill 0-25, 25-55, 55-80 and 80-100.
            foreach (var stars in new[] { 3, 2, 1, 0 })
            {
                var share = f.PlayerStars(stars) * 100.0 / n;
                bars.Add(new ScottPlot.Bar { Position = f.Index + 1, ValueBase = bottom, Value = bottom + share, FillColor = colours[stars], LineWidth = 0, Size = 1 });
                bottom += share;
            }
        }

        plot.Add.Bars(bars);
        // The bars carry no labels of their own, so the legend gets one entry per result by hand
        // instead of one per bar.
        for (var k = 3; k >= 0; k--)
        {
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = names[k], FillColor = colours[k] });
        }

        plot.Axes.SetLimitsY(0, 100);
        plot.YLabel("runs (%)");
        plot.ShowLegend(ScottPlot.Alignment.LowerLeft);
    }

    /// <summary>
    /// Builds the whole Markdown page in memory; the caller saves it. Numbers are formatted with
    /// the invariant culture, so the page reads the same on a machine that writes decimals with a
    /// comma.
    /// </summary>
    public static string Table(IReadOnlyList<StageFigures> a, IReadOnlyList<StageFigures> b, IReadOnlyList<RunResult> endless, string command)
    {
        var sb = new StringBuilder();
        sb.Append("# Bot report: every shipped stage\n\n");
        var players = a.Count == 0 ? 0 : a[0].PlayerRuns.Length;
        sb.Append(CultureInfo.InvariantCulture, $"Made by `{command}`. Two bots play the real game (the same world, balls and bricks as the window, at the fixed frame step). ");
        sb.Append(CultureInfo.InvariantCulture, $"The oracle looks ahead on a copy of the board before every shot and plays {ClearBar.Seeds} seeds per stage and variant without items, undo or continue; its clear bar proves every stage clearable: at least {ClearBar.MinClears} clears in {ClearBar.Seeds} runs, in both variants. ");
        sb.Append(CultureInfo.InvariantCulture, $"The player model ({PlayerTarget.Level.Name}: {PlayerTarget.Level.AimSpread:0.#}° hand, reads the guide and its bounce, {PlayerTarget.Level.ItemsEach} of each item, one continue) plays {players} seeds per stage and variant; the star thresholds come from its scores ({PlayerTarget.Star2Reach:P0} of its cleared runs reach 2 stars, {PlayerTarget.Star2ReachFirst:P0} on stages 1–{PlayerTarget.GentleStages} easing to {PlayerTarget.Star2Reach:P0} by stage {PlayerTarget.GentleUntil}, 1 in {Math.Round(1 / PlayerTarget.Star3Reach)} reach 3), ");
        sb.Append(CultureInfo.InvariantCulture, $"and its clear rate (the lower of the two variants) is the curve: at least {PlayerTarget.MinClearRate:P0} on every stage and at least half of its ten neighbours' median, hard stages (under {PlayerTarget.HardRate:P0}) at least {PlayerTarget.HardGap + 1} places apart, the last stage no easier than the ten before it.\n\n");
        sb.Append(CultureInfo.InvariantCulture, $"Stages: {a.Count}. Oracle below the bar: A {a.Count(f => !f.MeetsBar)}, B {b.Count(f => !f.MeetsBar)}. Player curve: {PlayerTuner.Report(a.Select(f => f.PlayerRuns).ToArray(), b.Select(f => f.PlayerRuns).ToArray())}.");
        // Pools both variants and leaves out lost runs, so the three percentages are shares of the
        // clears: 10, 6 and 4 of 20 give 50%, 30% and 20%. Without a single clear the sentence is
        // dropped, as 0 / 0 would print NaN.
        var cleared = a.Concat(b).SelectMany(f => f.PlayerRuns).Where(r => r.Cleared).ToArray();
        if (cleared.Length > 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $" Player's cleared runs over both variants: 1 star {cleared.Count(r => r.Stars == 1) * 100.0 / cleared.Length:0}%, 2 stars {cleared.Count(r => r.Stars == 2) * 100.0 / cleared.Length:0}%, 3 stars {cleared.Count(r => r.Stars == 3) * 100.0 / cleared.Length:0}%.");
        }

        if (endless.Count > 0)
        {
            sb.Append(CultureInfo.InvariantCulture, $" Endless: {endless.Count} runs, turns reached {string.Join(", ", endless.Select(r => r.Turns))} (median {Median(endless.Select(r => r.Turns))}).");
        }

        // The blank line ends the paragraph, which Markdown needs before a table. Header,
        // separator and the row in the loop each have 16 columns and must be changed together.
        sb.Append("\n\n| # | map | balls A/B | turn budget | oracle clears A | oracle clears B | player clears A | player clears B | player stars 1/2/3 A | player stars 1/2/3 B | turns A (oracle median) | rows to spare A | score A (oracle median) | score A (player median) | stars 2/3 A | stars 2/3 B |\n");
        sb.Append("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        for (var i = 0; i < a.Count; i++)
        {
            var fa = a[i];
            // Paired by position: b[i] has to be the same stage as a[i], and a shorter b would
            // throw here. Map name and turn budget in the row are taken from A alone.
            var fb = b[i];
            sb.Append(CultureInfo.InvariantCulture, $"| {fa.Index + 1} | {fa.Map} | {fa.Balls}/{fb.Balls} | {fa.TurnBudget} | {fa.Clears}/{fa.Runs.Length}{(fa.MeetsBar ? "" : " **below**")} | {fb.Clears}/{fb.Runs.Length}{(fb.MeetsBar ? "" : " **below**")} | {fa.PlayerClears}/{fa.PlayerRuns.Length} | {fb.PlayerClears}/{fb.PlayerRuns.Length} | {fa.PlayerStars(1)}/{fa.PlayerStars(2)}/{fa.PlayerStars(3)} | {fb.PlayerStars(1)}/{fb.PlayerStars(2)}/{fb.PlayerStars(3)} | {fa.MedianTurns:0.#} | {fa.MedianSpare:0.#} | {fa.MedianScore:0} | {Median(fa.PlayerRuns.Where(r => r.Cleared).Select(r => r.Score)):0} | {fa.Star2}/{fa.Star3} | {fb.Star2}/{fb.Star3} |\n");
        }

        return sb.ToString();
    }

    /// <summary>
    /// The upper middle value for an even count, so the result is a number that really occurred: 3,
    /// 5, 8, 10 give 8. No values give 0.
    /// </summary>
    private static double Median(IEnumerable<int> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }
}
