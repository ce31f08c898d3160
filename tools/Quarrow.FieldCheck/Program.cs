/*
 * Turns the command line into a list of FieldRun records, plays them in parallel with one
 * FieldProbe per thread, and prints a combined report. The runs finish in no fixed order, so their
 * results are gathered in a concurrent bag and sorted before anything is reported. The exit code
 * is 0 when no run recorded a fault, 1 when at least one did, and 2 when the arguments can't be
 * read. The --help and --dump options end the program during parsing, before any run is set up.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Quarrow.FieldCheck;
using Quarrow.Game.Data;
using Spectre.Console;

// Plays seeded random volleys over every shipped stage of both variants (and endless runs), plus the adversarial
// aims (straight up, the 85° limits, a hair beside brick corners and seams), and reports every broken field rule
// and the longest game time a volley went on after its last ball was fired.
// Usage: field-check [--seeds N] [--endless N] [--turns N] [--stages FIRST-LAST] [--variants A|B|AB] [--no-aims]
//                    [--boards FILE] [--run STAGE{A|B}:SEED:AIM] [--data DIR] [--threads N]
var seeds = 10;
var variants = new List<int> { 0, 1 };
var aims = true;
FieldRun? only = null;
string? boardsFile = null;
var endless = 20;
var turns = 30;
var first = 0;
var lastStage = int.MaxValue;
var threads = Environment.ProcessorCount;
string? dataDir = null;
try
{
    for (var i = 0; i < args.Length; i++)
    {
        // Moves the loop's own index on, so a value is never read again as an option. An option at
        // the very end has no value and throws, which ends in exit code 2.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--seeds": seeds = PositiveInt(Next(), "--seeds"); break;
            // Unlike the other counts this may be 0, which leaves the endless runs out.
            case "--endless": endless = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--turns": turns = PositiveInt(Next(), "--turns"); break;
            case "--threads": threads = PositiveInt(Next(), "--threads"); break;
            case "--data": dataDir = Next(); break;
            case "--no-aims": aims = false; break;
            case "--run":
                // One run by hand, e.g. "208A:3522:RightLimit": stage and variant, world seed, aim.
                var parts = Next().Split(':');
                var stageText = parts[0].TrimEnd('A', 'B', 'a', 'b');
                // "208A:3522:RightLimit" gives stage 208, variant 0, seed 3522. Only the stage is
                // required: "208" alone plays variant A with seed 1 and random aims.
                only = new FieldRun(
                    int.Parse(stageText, System.Globalization.CultureInfo.InvariantCulture),
                    parts.Length > 1 ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 1,
                    MaxTurns: turns,
                    Variant: parts[0].EndsWith('B') || parts[0].EndsWith('b') ? 1 : 0,
                    Aim: parts.Length > 2 ? Enum.Parse<FieldAim>(parts[2], ignoreCase: true) : FieldAim.Random);
                break;
            case "--boards": boardsFile = Next(); break;
            case "--variants":
                var which = Next().ToUpperInvariant();
                variants = [.. which.Where(c => c is 'A' or 'B').Distinct().Select(c => c - 'A')];
                // The distinct letters must be as many as the characters given, so a repeated or
                // foreign letter is refused: "AAB" leaves 2 of 3. "BA" passes and plays variant 1
                // first.
                if (variants.Count == 0 || variants.Count != which.Length)
                {
                    throw new ArgumentException("--variants takes A, B or AB");
                }

                break;
            case "--stages":
                var range = Next().Split('-', 2);
                first = int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
                // "5-9" covers stages 5 to 9, and "5" alone covers just stage 5.
                lastStage = range.Length == 2 ? int.Parse(range[1], System.Globalization.CultureInfo.InvariantCulture) : first;
                break;
            case "--dump":
                // Parsing stops here, so --data has an effect on the dump only when it comes
                // before --dump.
                DumpStage(int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture));
                return 0;
            case "--help" or "-h":
                Console.WriteLine("field-check [--seeds N] [--endless N] [--turns N] [--stages FIRST-LAST] [--variants A|B|AB] [--no-aims] [--boards FILE] [--run STAGE{A|B}:SEED:AIM] [--data DIR] [--threads N]");
                return 0;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine($"field-check: {e.Message}");
    return 2;
}

// Log lines would break into the live progress display; the probe collects errors through
// Log.Written.
Quarrow.Engine.Log.ToConsole = false;
// Each thread plays on its own tables: a run shuffles the endless row plans in place.
var folder = dataDir ?? DataManager.DefaultDataFolder;
// Loads new tables on every call, so no two callers share an instance.
DataManager VariantTables(int variant)
{
    var tables = new DataManager(folder);
    if (variant != 0)
    {
        tables.OnChangeABTestingStageInfo(variant);
    }

    return tables;
}

// This probe only supplies the stage counts for the run list; the runs themselves are played by
// the per-thread probes below, each built when its thread first asks for one.
var probe = new FieldProbe(VariantTables(0), VariantTables(1));
using var probes = new ThreadLocal<FieldProbe>(() => new FieldProbe(VariantTables(0), VariantTables(1)));
var runs = new List<FieldRun>();
foreach (var variant in variants)
{
    // The upper bound is cut to the variant's own last stage, as the variants may differ in
    // length. A first stage beyond it adds no runs.
    for (var stage = first; stage <= Math.Min(lastStage, probe.StageCountOf(variant) - 1); stage++)
    {
        for (var seed = 1; seed <= seeds; seed++)
        {
            runs.Add(new FieldRun(stage, seed, MaxTurns: turns, Variant: variant));
        }

        if (aims)
        {
            // Random is left out because the seeds above cover it. With the default 10 seeds a
            // stage gets 10 + 4 = 14 runs per variant.
            foreach (var aim in (FieldAim[])[FieldAim.Vertical, FieldAim.LeftLimit, FieldAim.RightLimit, FieldAim.Corner])
            {
                runs.Add(new FieldRun(stage, 1, MaxTurns: turns, Variant: variant, Aim: aim));
            }
        }
    }
}

for (var seed = 1; seed <= endless; seed++)
{
    runs.Add(new FieldRun(0, seed, Endless: true, MaxTurns: turns));
}

if (only is not null)
{
    // Replaces the whole list. The turn limit is set again because --turns may have come after
    // --run.
    runs = [only with { MaxTurns = turns }];
}

var results = new ConcurrentBag<FieldRunResult>();
var watch = Stopwatch.StartNew();
AnsiConsole.Progress()
    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
    .Start(ctx =>
    {
        var task = ctx.AddTask($"{runs.Count} runs", maxValue: runs.Count);
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = threads }, run =>
        {
            results.Add(probes.Value!.Play(run));
            task.Increment(1);
        });
    });

var all = results.OrderBy(r => r.Run.Endless).ThenBy(r => r.Run.Variant).ThenBy(r => r.Run.StageIndex).ThenBy(r => r.Run.Aim).ThenBy(r => r.Run.Seed).ToList();
var table = new Table().AddColumns("fault", "events", "runs with it");
foreach (var fault in Enum.GetValues<FieldFault>())
{
    // Counts also includes the events beyond the 20 that a run keeps in detail.
    var events = all.Sum(r => r.Counts.GetValueOrDefault(fault));
    var withIt = all.Count(r => r.Counts.ContainsKey(fault));
    table.AddRow(fault.ToString(), events.ToString(System.Globalization.CultureInfo.InvariantCulture), withIt.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

AnsiConsole.Write(table);
AnsiConsole.WriteLine(FormattableString.Invariant(
    $"{all.Count} runs, {all.Sum(r => r.Turns)} turns, {all.Sum(r => r.Frames)} frames, {all.Sum(r => r.Items)} items, {all.Sum(r => r.Undos)} undos, {all.Sum(r => r.Gathers)} gathers, {all.Sum(r => r.Pauses)} pauses, {all.Sum(r => r.Hitches)} long frames, {all.Sum(r => r.LongVolleys)} volleys gathered at the bound in {watch.Elapsed.TotalSeconds:0.0} s"));
// The sort is stable, so runs with equal times stay in report order.
var longest = all.OrderByDescending(r => r.LongestAfterLastShot).Take(5).ToList();
AnsiConsole.WriteLine(FormattableString.Invariant(
    $"longest volley after its last ball was fired: {longest.FirstOrDefault()?.LongestAfterLastShot ?? 0:0.0} s of game time"));
var rescues = all.Aggregate(default(Quarrow.Game.World.BallRescueCounts), (sum, r) => sum + r.Rescues);
AnsiConsole.WriteLine(FormattableString.Invariant(
    $"balls taken off a path that never ends, in {all.Count(r => r.Rescues.Total > 0)} runs: {rescues.Repeats} repeating, {rescues.Idles} idle, {rescues.Homes} sent home after turns, {rescues.FlightLimits} at the flight limit"));
foreach (var r in longest)
{
    AnsiConsole.WriteLine(FormattableString.Invariant($"  {r.LongestAfterLastShot,6:0.0} s  {r.Run} turn {r.LongestAfterLastShotTurn}"));
}

if (boardsFile is not null)
{
    using var boards = new StreamWriter(boardsFile);
    foreach (var r in all)
    {
        // A value of -1 means that no ball was deflected in the run. The sorted order lets the
        // files of two builds be compared line by line.
        boards.WriteLine(FormattableString.Invariant($"# {r.Run} deflected-from {r.FirstDeflectionTurn}"));
        foreach (var line in r.Boards)
        {
            boards.WriteLine(line);
        }
    }
}

var faulty = all.Where(r => r.Counts.Count > 0).ToList();
foreach (var r in faulty.Take(30))
{
    // A run with a count has at least one event, since Add stores the first ones along with
    // counting them.
    var e = r.Events[0];
    // WriteLine prints the text as it is; a markup call would try to read the square brackets in a
    // fault's detail as tags.
    AnsiConsole.WriteLine(FormattableString.Invariant($"{r.Run}: {e.Fault} turn {e.Turn} frame {e.Frame}: {e.Detail}"));
    AnsiConsole.WriteLine("  actions: " + string.Join(", ", r.Actions.Take(12)));
}

// Counts all the faulty runs, not just the 30 printed.
return faulty.Count == 0 ? 0 : 1;

static int PositiveInt(string text, string option)
{
    var v = int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    return v > 0 ? v : throw new ArgumentException($"{option} must be positive");
}

// The stage's map, top row first: '.' empty, '#' steel, 'i' item (its kind number after), digits the points.
void DumpStage(int index)
{
    var d = new DataManager(dataDir ?? DataManager.DefaultDataFolder);
    var stage = d.RawStageDataCollection.DataArray[index]!;
    var map = d.LoadStageMap(stage.MapFilePath!);
    var blocks = d.RawBlockDataCollection.DataDict;
    // Row 0 is the bottom of the map, so the rows are printed from the highest index down.
    for (var y = map.RowCount - 1; y >= 0; y--)
    {
        var line = new System.Text.StringBuilder(FormattableString.Invariant($"{y,3} "));
        for (var x = 0; x < map.ColumnCount; x++)
        {
            var cell = map.Blocks[x, y];
            var b = cell is null ? null : blocks[cell.DataID!];
            // Each cell takes four characters to keep the columns aligned: 12 points print as "
            // 12", item kind 7 as " i 7". Steel is tested before items, so a block that is both
            // shows as '#'.
            line.Append(b is null ? "   ." : b.ActionTypeInt == 4 ? "   #" : b.ItemTypeInt != 0 ? FormattableString.Invariant($" i{b.ItemTypeInt,2}") : FormattableString.Invariant($"{cell!.HealthPoint,4}"));
        }

        Console.WriteLine(line);
    }
}
