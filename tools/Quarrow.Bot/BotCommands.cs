/*
 * Turns the bot tool's command line into runs of the game and an exit code. Run parses the words
 * after the command name into Options, sets the worker count and progress switch that BotRunner
 * keeps as static state, loads the content and passes it on to the chosen command. Player and
 * Report build one flat job list, run it through BotRunner.Map and find each result again by its
 * position, so job order and result order must agree. The exit code is 0 for success, 1 for a data
 * or file error or a result that falls short, and 2 for an unusable command line.
 */
using System.Diagnostics;
using System.Globalization;
using Quarrow.Bot.Generator;
using Quarrow.Game.Data;
using Spectre.Console;

namespace Quarrow.Bot;

/// <summary>The tool's command line.</summary>
internal static class BotCommands
{
    /// <summary>
    /// Printed for help, for an empty command line and after an ArgumentException. The defaults
    /// named here are plain text: changing one in a command means changing it here too, and a new
    /// command needs both an entry here and an arm in the switch in Run.
    /// </summary>
    private const string Usage = """
        Quarrow bot: plays the real game headless.

          report   [--out DIR] [--endless-runs N] [--stages A-B]
                                                    play every shipped stage of both variants with the oracle on the
                                                    bar's seeds and the player model on 20, and the endless mode;
                                                    write DIR/bot-report.png and DIR/bot-report.md (default DIR:
                                                    docs); exit 1 when a stage is below the bar or breaks the curve
          generate [--seed N] [--stages N] [-v]     regenerate the stages after the hand-made ones, both stage tables
                                                    and the endless rows (then run ./tools/build-content.sh)
          tune                                      the player model on every shipped stage of both variants:
                                                    stages that break the curve are eased (the oracle checks
                                                    them again) and both tables get the stars from its scores
                                                    (then run ./tools/build-content.sh)
          play     STAGE [--variant a|b] [--seed N] [--items N] [--undo-gold N] [-v]
                                                    one stage (1 is the first), turn by turn with -v; with
                                                    N items of each kind and gold for undos
          endless  [--runs N] [--max-turns N]       endless runs and the turns they reach
          player   --stages A-B [--variant a|b] [--seeds N] [--level casual|regular|careful] [-v]
                                                    the player model (N seeds, default 20, level regular) and
                                                    the oracle (the bar's 5 seeds) on stages A to B (1 is the
                                                    first; variant a unless told); one line per stage

        Common options: --workers N (default 6), --data DIR (the compiled tables; default the repository's).
        """;

    public static int Run(string[] args)
    {
        // Set before any content is loaded, so that the engine's log lines stay out of the
        // commands' own output.
        Quarrow.Engine.Log.ToConsole = false;
        // The length test comes first because args[0] would throw on an empty array. A bare call
        // prints the usage as an error (2), while asking for help is a success (0).
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        try
        {
            // Parsed inside the try, so that an option without its value ends like any other bad
            // argument: the message, the usage and exit code 2.
            var o = new Options(args.Skip(1).ToArray());
            // Both settings must be in place before a command runs, since BotRunner.Map reads them
            // at each call. Without --workers the current value is passed as the fallback and so
            // stays as it is.
            BotRunner.Workers = o.Int("--workers", BotRunner.Workers);
            BotRunner.ShowProgress = !Console.IsOutputRedirected;
            var content = new GameContent(o.Str("--data") ?? GameContent.DefaultDataFolder());
            return args[0] switch
            {
                "report" => Report(content, o),
                "generate" => new StageGenerator(content, GameContent.RepositoryRoot(), (ulong)o.Int("--seed", (int)StageGenerator.DefaultSeed), o.Int("--stages", StageGenerator.DefaultGenerated)).Run(o.Flag("-v")),
                "tune" => new StageGenerator(content, GameContent.RepositoryRoot(), StageGenerator.DefaultSeed, 0).Retune(),
                "play" => Play(content, o),
                "endless" => Endless(content, o),
                "player" => Player(content, o),
                _ => throw new ArgumentException($"unknown command \"{args[0]}\""),
            };
        }
        catch (Exception e) when (e is DataException or DataFormatException or IOException)
        {
            // The command line itself was fine here, so only the message is shown, without the
            // usage.
            Console.Error.WriteLine($"quarrow-bot: {e.Message}");
            return 1;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"quarrow-bot: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    /// <summary>
    /// Plays a single stage on the calling thread, without BotRunner, so the lines of a -v trace
    /// come out in the order of play. Returns 0 when the stage is cleared and 1 when it is lost,
    /// which lets a script test one stage.
    /// </summary>
    private static int Play(GameContent content, Options o)
    {
        var number = o.Positional.Count > 0 ? int.Parse(o.Positional[0], CultureInfo.InvariantCulture) : throw new ArgumentException("play needs a stage number");
        var variant = o.Str("--variant") == "b" ? 1 : 0;
        var table = content.Variants[variant];
        if (number < 1 || number > table.Length)
        {
            throw new ArgumentException($"stage {number} does not exist (1 … {table.Length})");
        }

        // Stage numbers on the command line start at 1 and the table at 0: stage 1 is table[0],
        // and the check above keeps the index inside the table.
        var stage = table[number - 1];
        var bot = new StageBot(content.Catalog, content.Ball, o.Int("--seed", 1001), new BotOptions { ItemsEach = o.Int("--items", 0), UndoGold = o.Int("--undo-gold", 0) })
        {
            Trace = o.Flag("-v") ? Console.WriteLine : null,
        };
        var watch = Stopwatch.StartNew();
        var r = bot.PlayStage(stage, content.Map(stage));
        // The game runs at 60 frames for each second of play, so 5400 frames are shown as 90 s;
        // the stopwatch gives the real time the run took.
        Console.WriteLine($"{stage.ID} ({stage.MapFilePath}, {stage.BallCount} balls): {(r.Cleared ? "cleared" : "lost")} in {r.Turns} turns, score {r.Score}, {r.Stars} stars, {r.BallsFired} balls fired, {r.ItemsUsed} items, {r.Undos} undos; {r.Frames} frames ({r.Frames / 60.0:F0} s of play) in {watch.Elapsed.TotalSeconds:F2} s");
        return r.Cleared ? 0 : 1;
    }

    /// <summary>
    /// Reads a range of stage numbers, both ends included and counted from 1. A single number is a
    /// range of one: "7" splits into one part, which is both parts[0] and parts[^1], and gives (7,
    /// 7). "3-5" gives (3, 5).
    /// </summary>
    private static (int First, int Last) StageRange(string? text, int count)
    {
        if (text is null)
        {
            throw new ArgumentException("--stages needs a range such as 1-5");
        }

        var parts = text.Split('-');
        // NumberStyles.None accepts digits only, so signs and spaces are refused. "-5" splits into
        // an empty part and "5" and fails on the first; "5-3" fails because b < a, and an end
        // beyond the table fails on count.
        if (parts.Length is < 1 or > 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a) ||
            !int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) || a < 1 || b < a || b > count)
        {
            throw new ArgumentException($"--stages {text}: give A-B with 1 ≤ A ≤ B ≤ {count}");
        }

        return (a, b);
    }

    /// <summary>
    /// Compares the player model with the oracle on a range of stages and prints one line per
    /// stage. It only informs: the result is 0 whatever the clear rates are.
    /// </summary>
    private static int Player(GameContent content, Options o)
    {
        var variant = o.Str("--variant") switch
        {
            null or "a" => 0,
            "b" => 1,
            var v => throw new ArgumentException($"--variant {v}: a or b"),
        };
        var table = content.Variants[variant];
        var (first, last) = StageRange(o.Str("--stages"), table.Length);
        var skill = PlayerSkill.Named(o.Str("--level") ?? PlayerSkill.Regular.Name);
        var seeds = Math.Max(1, o.Int("--seeds", 20));
        // Indexes into the table from here on, counted from 0: stages 3-5 become 2, 3 and 4.
        // PlayerLine below gets i + 1 to show the stage number again.
        var stages = Enumerable.Range(first - 1, last - first + 1).ToArray();
        // Each map is loaded once, before the workers start, and is then shared by all runs of its
        // stage.
        var maps = stages.ToDictionary(i => i, i => content.Map(table[i]));
        // For each stage the player's seeds come first and the oracle's bar seeds after them. The
        // Oracle mark decides which bot plays the job and later separates the results.
        var jobs = stages.SelectMany(i => PlayerTarget.PlayerSeeds(seeds).Select(seed => (Index: i, Seed: seed, Oracle: false))
            .Concat(ClearBar.SeedList.Select(seed => (Index: i, Seed: seed, Oracle: true)))).ToList();
        var watch = Stopwatch.StartNew();
        // A turn-by-turn trace is given only with a single player seed; with more seeds -v has no
        // effect here. The oracle's runs are never traced.
        var results = BotRunner.Map($"stages {first}-{last} ({(variant == 0 ? "A" : "B")}): {seeds} player runs and {ClearBar.Seeds} oracle runs each", jobs, j => j.Oracle
            ? BotRunner.Play(content, new StageJob("", table[j.Index], maps[j.Index], j.Seed, new BotOptions()))
            : new PlayerBot(content.Catalog, content.Ball, j.Seed, skill) { Trace = o.Flag("-v") && seeds == 1 ? Console.WriteLine : null }.PlayStage(table[j.Index], maps[j.Index]));
        foreach (var i in stages)
        {
            // Results carry no stage or seed of their own. Position k in jobs is also the position
            // in results, so the jobs are filtered and k fetches the matching run.
            var player = jobs.Select((j, k) => (j, k)).Where(p => p.j.Index == i && !p.j.Oracle).Select(p => results[p.k]).ToArray();
            var oracle = jobs.Select((j, k) => (j, k)).Where(p => p.j.Index == i && p.j.Oracle).Select(p => results[p.k]).ToArray();
            Console.WriteLine(PlayerTarget.PlayerLine(i + 1, player, oracle));
        }

        Console.Error.WriteLine($"level {skill.Name}, variant {(variant == 0 ? "A" : "B")}: {jobs.Count} runs in {watch.Elapsed.TotalSeconds:F1} s");
        return 0;
    }

    /// <summary>
    /// Run n plays with seed 5000 + n, so three runs use 5001, 5002 and 5003, and the same count
    /// repeats the same seeds. Endless and Report share this; with 0 runs it returns an empty
    /// array.
    /// </summary>
    public static RunResult[] EndlessRuns(GameContent content, int runs, BotOptions options) =>
        BotRunner.Map("endless runs", Enumerable.Range(1, runs).ToList(), seed =>
            new StageBot(content.Catalog, content.Ball, 5000 + seed, options).PlayEndless(content.Endless(), content.MapLoader()));

    private static int Endless(GameContent content, Options o)
    {
        var results = EndlessRuns(content, o.Int("--runs", 5), new BotOptions { MaxEndlessTurns = o.Int("--max-turns", 600) });
        foreach (var r in results)
        {
            // In an endless run Cleared means that the turn limit ended it, not that the board was
            // emptied.
            Console.WriteLine($"endless: {r.Turns} turns, score {r.Score}, {r.BallsAtEnd} balls at the end{(r.Cleared ? " (stopped at the turn limit)" : "")}");
        }

        return 0;
    }

    /// <summary>Every shipped stage of both variants on the bar's seeds, the endless runs, the plot and the table.</summary>
    private static int Report(GameContent content, Options o)
    {
        var outDir = o.Str("--out") ?? Path.Combine(GameContent.RepositoryRoot(), "docs");
        // Holds the oracle's jobs, ordered by variant, then stage, then seed, with Index counted
        // from 0. The range is checked against variant A's table and used for both variants.
        var jobs = new List<(int Variant, int Index, int Seed)>();
        var (first, last) = o.Str("--stages") is { } range ? StageRange(range, content.Variants[0].Length) : (1, content.Variants[0].Length);
        for (var v = 0; v < 2; v++)
        {
            for (var i = first - 1; i < last; i++)
            {
                foreach (var seed in ClearBar.SeedList)
                {
                    jobs.Add((v, i, seed));
                }
            }
        }

        // Loaded from variant A's table for the whole list, so the stage index fits directly even
        // with --stages. Variant B plays on these maps too, so an index must stand for the same
        // map in both tables.
        var maps = content.Variants[0].Select(content.Map).ToArray();
        var watch = Stopwatch.StartNew();
        // Keeping only the jobs of the first bar seed leaves one job per variant and stage, which
        // is then copied once for each player seed. Ten stages in two variants give 20 such jobs
        // before the copying.
        var playerJobs = jobs.Where(j => j.Seed == ClearBar.SeedList.First()).SelectMany(j => PlayerTarget.SeedList.Select(seed => j with { Seed = seed })).ToList();

        // The oracle's runs are many times longer: they go first, so the player's short ones fill the workers at the end.
        var all = jobs.Select(j => (Job: j, Oracle: true)).Concat(playerJobs.Select(j => (Job: j, Oracle: false))).ToList();
        var played = BotRunner.Map($"{last - first + 1} stages x 2 variants: oracle x {ClearBar.Seeds} seeds, player x {PlayerTarget.Seeds}", all, p => p.Oracle
            ? BotRunner.Play(content, new StageJob("", content.Variants[p.Job.Variant][p.Job.Index], maps[p.Job.Index], p.Job.Seed, new BotOptions()))
            : new PlayerBot(content.Catalog, content.Ball, p.Job.Seed, PlayerTarget.Level).PlayStage(content.Variants[p.Job.Variant][p.Job.Index], maps[p.Job.Index]));
        // Map returns results in job order, so the first jobs.Count belong to the oracle and the
        // rest to the player. Changing the order of the list above means changing this split.
        var results = played.Take(jobs.Count).ToArray();
        var playerResults = played.Skip(jobs.Count).ToArray();
        var figures = new List<StageFigures>[] { [], [] };
        for (var v = 0; v < 2; v++)
        {
            for (var i = first - 1; i < last; i++)
            {
                var s = content.Variants[v][i];
                var runs = jobs.Select((j, k) => (j, k)).Where(p => p.j.Variant == v && p.j.Index == i).Select(p => results[p.k]).ToArray();
                var player = playerJobs.Select((j, k) => (j, k)).Where(p => p.j.Variant == v && p.j.Index == i).Select(p => playerResults[p.k]).ToArray();
                figures[v].Add(new StageFigures(i, s.ID ?? "", s.MapFilePath ?? "", s.BallCount, StageFigures.Budget(maps[i], id => id is not null && content.Catalog.Blocks.TryGetValue(id, out var b) ? b : null), s.Star2Score, s.Star3Score, runs) { PlayerRuns = player });
            }
        }

        var endless = EndlessRuns(content, o.Int("--endless-runs", 5), new BotOptions());
        var frames = played.Sum(r => r.Frames) + endless.Sum(r => r.Frames);
        // The plot must be written first: WritePlot creates the output folder, and
        // File.WriteAllText would fail if the folder were missing.
        ContentReport.WritePlot(Path.Combine(outDir, "bot-report.png"), figures[0], figures[1], endless);
        File.WriteAllText(Path.Combine(outDir, "bot-report.md"), ContentReport.Table(figures[0], figures[1], endless, "./tools/bot.sh report"));
        var below = figures.Sum(f => f.Count(s => !s.MeetsBar));
        // Breaks works on positions within the reported range, so the loop adds first: with
        // --stages 5-10, position 0 is stage 5.
        var curve = PlayerTarget.Breaks(PlayerTarget.Rates(figures[0].Select(f => f.PlayerRuns).ToArray(), figures[1].Select(f => f.PlayerRuns).ToArray()));
        foreach (var c in curve)
        {
            Console.WriteLine($"player curve: stage {first + c.Index}: {c.Why}");
        }

        // The text is escaped because AnsiConsole would read square brackets, for example in a
        // path, as markup. Without endless runs ElementAtOrDefault gives 0 instead of throwing.
        AnsiConsole.MarkupLine(Markup.Escape($"{figures[0].Count} stages x 2 variants: {below} below the bar ({ClearBar.MinClears} of {ClearBar.Seeds}); endless median {endless.Select(r => r.Turns).Order().ElementAtOrDefault(endless.Length / 2)} turns; {frames / 60.0 / 3600.0:F1} h of play in {watch.Elapsed.TotalMinutes:F1} min; wrote {Path.Combine(outDir, "bot-report.png")} and bot-report.md"));
        foreach (var f in figures.SelectMany((list, v) => list.Where(s => !s.MeetsBar).Select(s => (v, s))))
        {
            Console.WriteLine($"below the bar: variant {(f.v == 0 ? "A" : "B")} stage {f.s.Index + 1} ({f.s.Map}): {f.s.Clears}/{f.s.Runs.Length}");
        }

        // One stage below the bar in either variant, or one break in the curve, makes the command
        // fail. Both report files are already written by then, so they can be read to find the
        // cause.
        return below == 0 && curve.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Splits the arguments into named options, which take the next word as their value, the -v
    /// flag, which takes none, and positional words. When an option is repeated, the last value
    /// counts.
    /// </summary>
    private sealed class Options
    {
        private readonly Dictionary<string, string?> _named = new(StringComparer.Ordinal);

        public Options(string[] args)
        {
            for (var i = 0; i < args.Length; i++)
            {
                if (args[i] is "-v" or "--verbose")
                {
                    // Both spellings are stored as "-v", so Flag("-v") finds either. The value is
                    // null, which is why Flag tests for the key and not for a value.
                    _named["-v"] = null;
                }
                else if (args[i].StartsWith("--", StringComparison.Ordinal))
                {
                    // C# evaluates the key on the left before the right side moves i on, so
                    // "--seed 7" stores "7" under "--seed" and the loop then continues after the
                    // 7.
                    _named[args[i]] = i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                }
                else
                {
                    Positional.Add(args[i]);
                }
            }
        }

        public List<string> Positional { get; } = [];

        public bool Flag(string name) => _named.ContainsKey(name);

        public string? Str(string name) => _named.TryGetValue(name, out var v) ? v : null;

        /// <summary>
        /// Gives the fallback only when the option is absent. A value that is present must be a
        /// whole number from 0 up to int.MaxValue; "-5", "1.5" and a number too large for an int
        /// all end as an ArgumentException.
        /// </summary>
        public int Int(string name, int fallback)
        {
            if (Str(name) is not { } s)
            {
                return fallback;
            }

            return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new ArgumentException($"{name} must be a whole number (got \"{s}\")");
        }
    }
}
