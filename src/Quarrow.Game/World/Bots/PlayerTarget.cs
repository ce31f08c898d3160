using System.Globalization;

namespace Quarrow.Game.World.Bots;

/// <summary>
/// What the stars and the curve are tuned to: the regular player model on 20 seeds per stage and variant.
/// The stars: the median cleared run earns the second star — 60% of the cleared runs reach it — and one
/// cleared run in six reaches the third. The first stages are gentler: there 90% of the cleared runs reach the
/// second star, easing to 60% by stage 20, because a person playing them for the first time scores below the
/// model (hand runs on stages 2 and 3 scored about 0.85–0.95 of its median) and should still see two stars. The curve: every stage is cleared in at least half of the runs and in
/// at least half of the median rate of its ten neighbours; a hard stage (under three clears in four) has no
/// other hard stage within two places of it; the last stage is no easier than the ten before it.
/// </summary>
internal static class PlayerTarget
{
    public const int Seeds = 20;
    public const double Star2Reach = 0.6;
    public const double Star2ReachFirst = 0.9;
    public const int GentleStages = 5;
    public const int GentleUntil = 20;
    public const double Star3Reach = 1.0 / 6.0;
    public const double MinClearRate = 0.5;
    public const double HardRate = 0.75;
    public const int HardGap = 2;
    public const int Neighbours = 10;

    public static PlayerSkill Level => PlayerSkill.Regular;

    public static IEnumerable<int> SeedList => PlayerSeeds(Seeds);

    /// <summary>The player model's seeds, apart from the oracle's.</summary>
    public static IEnumerable<int> PlayerSeeds(int n) => Enumerable.Range(1, n).Select(s => 2000 + s);

    /// <summary>The per-stage line of the player command.</summary>
    public static string PlayerLine(int number, IReadOnlyCollection<RunResult> player, IReadOnlyCollection<RunResult> oracle) =>
        string.Create(CultureInfo.InvariantCulture, $"stage {number}: player clears {player.Count(r => r.Cleared)}/{player.Count}, stars 1:{player.Count(r => r.Cleared && r.Stars == 1)} 2:{player.Count(r => r.Cleared && r.Stars == 2)} 3:{player.Count(r => r.Cleared && r.Stars == 3)}, oracle clears {oracle.Count(r => r.Cleared)}/{oracle.Count}");

    /// <summary>
    /// The share of cleared runs that reaches the second star on the stage at <paramref name="index"/> (0 is the
    /// first): 90% on the first five, falling evenly to 60% at stage 20 and after.
    /// </summary>
    public static double Star2ReachAt(int index) =>
        index < GentleStages ? Star2ReachFirst
        : index >= GentleUntil - 1 ? Star2Reach
        : Star2ReachFirst + ((Star2Reach - Star2ReachFirst) * (index - GentleStages + 1) / (GentleUntil - GentleStages));

    /// <summary>
    /// The thresholds from the tuning level's cleared scores on the stage at <paramref name="index"/>: the second
    /// star at the score <see cref="Star2ReachAt"/> of them reach, the third at the score one in six reaches
    /// (rounded down to tens, so the share that reaches them is kept).
    /// </summary>
    public static (int Star2, int Star3) Stars(IEnumerable<RunResult> runs, int objectiveBricks, int index)
    {
        var scores = runs.Where(r => r.Cleared).Select(r => r.Score).Order().ToArray();
        var floor = 10 * Math.Max(1, objectiveBricks);
        if (scores.Length == 0)
        {
            return (floor, floor + 10);
        }

        var n = scores.Length;
        var s2 = Math.Max(10, scores[Math.Clamp((int)Math.Floor(((1 - Star2ReachAt(index)) * n) + 1e-9), 0, n - 1)] / 10 * 10);
        var s3 = scores[Math.Clamp(n - (int)Math.Ceiling(Star3Reach * n), 0, n - 1)] / 10 * 10;
        return (s2, Math.Max(s2 + 10, s3));
    }

    /// <summary>The median clear rate of the ten stages nearest to <paramref name="i"/> (itself left out).</summary>
    public static double NeighbourMedian(IReadOnlyList<double> rates, int i)
    {
        var lo = Math.Max(0, Math.Min(i - (Neighbours / 2), rates.Count - 1 - Neighbours));
        var near = Enumerable.Range(lo, Math.Min(rates.Count, Neighbours + 1)).Where(k => k != i && k < rates.Count).Select(k => rates[k]).Order().ToArray();
        return near.Length == 0 ? 1 : near.Length % 2 == 1 ? near[near.Length / 2] : (near[(near.Length / 2) - 1] + near[near.Length / 2]) / 2;
    }

    /// <summary>The stages that break the curve, each with the reason: too hard (ease it) or, the last one, too easy.</summary>
    public static List<(int Index, bool TooEasy, string Why)> Breaks(IReadOnlyList<double> rates)
    {
        var breaks = new List<(int, bool, string)>();
        for (var i = 0; i < rates.Count; i++)
        {
            var near = NeighbourMedian(rates, i);
            if (rates[i] < MinClearRate)
            {
                breaks.Add((i, false, $"cleared {rates[i]:P0}, under {MinClearRate:P0}"));
            }
            else if (rates[i] < near / 2)
            {
                breaks.Add((i, false, $"cleared {rates[i]:P0}, under half of its neighbours' {near:P0}"));
            }
            else if (rates[i] < HardRate && Enumerable.Range(i - HardGap, HardGap).Any(k => k >= 0 && rates[k] < HardRate))
            {
                breaks.Add((i, false, $"hard ({rates[i]:P0}) next to another hard stage"));
            }
        }

        var last = rates.Count - 1;
        if (last > 0 && rates[last] > NeighbourMedian(rates, last) + 1e-9)
        {
            breaks.Add((last, true, $"the last stage is a breather ({rates[last]:P0} against {NeighbourMedian(rates, last):P0})"));
        }

        return breaks;
    }

    /// <summary>Both variants' rates folded into the one the curve is judged on: the lower of the two.</summary>
    public static double[] Rates(IReadOnlyList<RunResult[]> a, IReadOnlyList<RunResult[]> b) =>
        [.. a.Select((r, i) => Math.Min(Rate(r), Rate(b[i])))];

    public static double Rate(RunResult[] runs) => runs.Length == 0 ? 0 : runs.Count(r => r.Cleared) / (double)runs.Length;
}
