using System.Globalization;
using Quarrow.Game.Data;
using Spectre.Console;

namespace Quarrow.Bot.Generator;

/// <summary>
/// What the stars and the curve are tuned to: the regular player model on 20 seeds per stage and variant.
/// The stars: the median cleared run earns the second star — 60% of the cleared runs reach it — and one
/// cleared run in six reaches the third. The curve: every stage is cleared in at least half of the runs and in
/// at least half of the median rate of its ten neighbours; a hard stage (under three clears in four) has no
/// other hard stage within two places of it; the last stage is no easier than the ten before it.
/// </summary>
internal static class PlayerTarget
{
    public const int Seeds = 20;
    public const double Star2Reach = 0.6;
    public const double Star3Reach = 1.0 / 6.0;
    public const double MinClearRate = 0.5;
    public const double HardRate = 0.75;
    public const int HardGap = 2;
    public const int Neighbours = 10;

    public static PlayerSkill Level => PlayerSkill.Regular;

    public static IEnumerable<int> SeedList => BotCommands.PlayerSeeds(Seeds);

    /// <summary>
    /// The thresholds from the tuning level's cleared scores: the second star at the score 60% of them reach, the
    /// third at the score one in six reaches (rounded down to tens, so the share that reaches them is kept).
    /// </summary>
    public static (int Star2, int Star3) Stars(IEnumerable<RunResult> runs, int objectiveBricks)
    {
        var scores = runs.Where(r => r.Cleared).Select(r => r.Score).Order().ToArray();
        var floor = 10 * Math.Max(1, objectiveBricks);
        if (scores.Length == 0)
        {
            return (floor, floor + 10);
        }

        var n = scores.Length;
        var s2 = Math.Max(10, scores[Math.Clamp((int)Math.Floor((1 - Star2Reach) * n), 0, n - 1)] / 10 * 10);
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

/// <summary>
/// Plays the player model on every stage of both variants, eases the stages that break the curve (a generated
/// map loses 15% of its points, a hand-made stage gets two more balls; the last stage, if it is a breather, gains
/// 10%), checks every changed stage again with the oracle against the clear bar, and repeats.
/// </summary>
internal sealed class PlayerTuner(GameContent content, IReadOnlyDictionary<string, BlockData> kinds)
{
    public const int Rounds = 6;

    /// <summary>The stages eased or hardened (their maps or ball counts are to be written).</summary>
    public HashSet<int> Changed { get; } = [];

    public (RunResult[][] A, RunResult[][] B) Run(List<GeneratedStage> stages)
    {
        var a = new RunResult[stages.Count][];
        var b = new RunResult[stages.Count][];
        var pending = Enumerable.Range(0, stages.Count).ToList();
        var hardened = false;
        for (var round = 0; round <= Rounds && pending.Count > 0; round++)
        {
            var played = BotRunner.Map($"player model on {pending.Count} stages (round {round + 1})", pending.SelectMany(i => new[] { (i, 0), (i, 1) }).ToList(), p => Play(stages[p.Item1], p.Item2));
            for (var k = 0; k < pending.Count; k++)
            {
                a[pending[k]] = played[2 * k];
                b[pending[k]] = played[(2 * k) + 1];
            }

            if (round == Rounds)
            {
                break;
            }

            var changed = new List<int>();
            foreach (var (i, tooEasy, why) in PlayerTarget.Breaks(PlayerTarget.Rates(a, b)))
            {
                // Harden the last stage once only: easing it back and forth would never settle.
                if (tooEasy && hardened)
                {
                    continue;
                }

                var s = stages[i];
                var eased = tooEasy
                    ? (s.HandMade ? s with { BallsA = Math.Max(1, s.BallsA - 2), BallsB = Math.Max(1, s.BallsB - 2) } : s with { Map = s.Map.Scaled(1.1, kinds) })
                    : (s.HandMade ? s with { BallsA = s.BallsA + 2, BallsB = s.BallsB + 2 } : s with { Map = s.Map.Scaled(0.85, kinds) });

                // The oracle must still clear it on the bar's seeds; a harder last stage that it cannot is kept as it was.
                var ok = OracleMeetsBar(eased);
                AnsiConsole.MarkupLine(Markup.Escape($"{s.MapName}: {why}; {(tooEasy ? "hardened" : "eased")}{(ok ? "" : " — the oracle falls below the bar, kept as it was")}"));
                if (!ok)
                {
                    continue;
                }

                stages[i] = eased;
                hardened |= tooEasy;
                changed.Add(i);
                Changed.Add(i);
            }

            pending = changed;
        }

        return (a, b);
    }

    public static string Report(IReadOnlyList<RunResult[]> a, IReadOnlyList<RunResult[]> b)
    {
        var breaks = PlayerTarget.Breaks(PlayerTarget.Rates(a, b));
        return breaks.Count == 0
            ? "the curve holds on every stage"
            : string.Join("; ", breaks.Select(x => string.Create(CultureInfo.InvariantCulture, $"stage {x.Index + 1}: {x.Why}")));
    }

    private RunResult[] Play(GeneratedStage s, int variant)
    {
        var stage = new StageData { ID = s.MapName, BallCount = variant == 0 ? s.BallsA : s.BallsB, MapFilePath = s.MapName, Star2Score = 1, Star3Score = 2 };
        var map = s.Map.ToStageMap(s.MapName);
        return [.. PlayerTarget.SeedList.Select(seed => new PlayerBot(content.Catalog, content.Ball, seed, PlayerTarget.Level).PlayStage(stage, map))];
    }

    private bool OracleMeetsBar(GeneratedStage s)
    {
        foreach (var balls in new[] { s.BallsA, s.BallsB })
        {
            var stage = new StageData { ID = s.MapName, BallCount = balls, MapFilePath = s.MapName, Star2Score = 1, Star3Score = 2 };
            var map = s.Map.ToStageMap(s.MapName);
            var clears = ClearBar.SeedList.AsParallel().Count(seed => BotRunner.Play(content, new StageJob(s.MapName, stage, map, seed, new BotOptions())).Cleared);
            if (clears < ClearBar.MinClears)
            {
                return false;
            }
        }

        return true;
    }
}
