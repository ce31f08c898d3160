using System.Collections.Concurrent;
using System.Diagnostics;
using Quarrow.FieldCheck;
using Quarrow.Game.Data;
using Spectre.Console;

// Plays seeded random volleys over every shipped stage (and endless runs) and reports every broken field rule.
// Usage: field-check [--seeds N] [--endless N] [--turns N] [--stages FIRST-LAST] [--data DIR] [--threads N]
var seeds = 10;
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
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--seeds": seeds = PositiveInt(Next(), "--seeds"); break;
            case "--endless": endless = int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
            case "--turns": turns = PositiveInt(Next(), "--turns"); break;
            case "--threads": threads = PositiveInt(Next(), "--threads"); break;
            case "--data": dataDir = Next(); break;
            case "--stages":
                var range = Next().Split('-', 2);
                first = int.Parse(range[0], System.Globalization.CultureInfo.InvariantCulture);
                lastStage = range.Length == 2 ? int.Parse(range[1], System.Globalization.CultureInfo.InvariantCulture) : first;
                break;
            case "--dump":
                DumpStage(int.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture));
                return 0;
            case "--help" or "-h":
                Console.WriteLine("field-check [--seeds N] [--endless N] [--turns N] [--stages FIRST-LAST] [--data DIR] [--threads N]");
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

Quarrow.Engine.Log.ToConsole = false;
// Each thread plays on its own tables: a run shuffles the endless row plans in place.
var folder = dataDir ?? DataManager.DefaultDataFolder;
var probe = new FieldProbe(new DataManager(folder));
using var probes = new ThreadLocal<FieldProbe>(() => new FieldProbe(new DataManager(folder)));
var runs = new List<FieldRun>();
for (var stage = first; stage <= Math.Min(lastStage, probe.StageCount - 1); stage++)
{
    for (var seed = 1; seed <= seeds; seed++)
    {
        runs.Add(new FieldRun(stage, seed, MaxTurns: turns));
    }
}

for (var seed = 1; seed <= endless; seed++)
{
    runs.Add(new FieldRun(0, seed, Endless: true, MaxTurns: turns));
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

var all = results.OrderBy(r => r.Run.Endless).ThenBy(r => r.Run.StageIndex).ThenBy(r => r.Run.Seed).ToList();
var table = new Table().AddColumns("fault", "events", "runs with it");
foreach (var fault in Enum.GetValues<FieldFault>())
{
    var events = all.Sum(r => r.Counts.GetValueOrDefault(fault));
    var withIt = all.Count(r => r.Counts.ContainsKey(fault));
    table.AddRow(fault.ToString(), events.ToString(System.Globalization.CultureInfo.InvariantCulture), withIt.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

AnsiConsole.Write(table);
AnsiConsole.WriteLine(FormattableString.Invariant(
    $"{all.Count} runs, {all.Sum(r => r.Turns)} turns, {all.Sum(r => r.Frames)} frames, {all.Sum(r => r.Items)} items, {all.Sum(r => r.Undos)} undos, {all.Sum(r => r.Gathers)} gathers, {all.Sum(r => r.Pauses)} pauses, {all.Sum(r => r.Hitches)} long frames, {all.Sum(r => r.LongVolleys)} volleys gathered at the bound in {watch.Elapsed.TotalSeconds:0.0} s"));
var faulty = all.Where(r => r.Counts.Count > 0).ToList();
foreach (var r in faulty.Take(30))
{
    var e = r.Events[0];
    AnsiConsole.WriteLine(FormattableString.Invariant($"{r.Run}: {e.Fault} turn {e.Turn} frame {e.Frame}: {e.Detail}"));
    AnsiConsole.WriteLine("  actions: " + string.Join(", ", r.Actions.Take(12)));
}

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
    for (var y = map.RowCount - 1; y >= 0; y--)
    {
        var line = new System.Text.StringBuilder(FormattableString.Invariant($"{y,3} "));
        for (var x = 0; x < map.ColumnCount; x++)
        {
            var cell = map.TheBlockDatas[x, y];
            var b = cell is null ? null : blocks[cell.DataID!];
            line.Append(b is null ? "   ." : b.ActionTypeInt == 4 ? "   #" : b.ItemTypeInt != 0 ? FormattableString.Invariant($" i{b.ItemTypeInt,2}") : FormattableString.Invariant($"{cell!.HealthPoint,4}"));
        }

        Console.WriteLine(line);
    }
}
