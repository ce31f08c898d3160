using System.Globalization;
using Quarrow.Game.Data;
using Spectre.Console;

namespace Quarrow.Bot.Generator;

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
