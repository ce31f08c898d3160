using Quarrow.Game.Data;
using Spectre.Console;

namespace Quarrow.Bot;

/// <summary>One job for the bot: a stage (its record and map) and the seed of the run.</summary>
internal sealed record StageJob(string Key, StageData Stage, StageMapData Map, int Seed, BotOptions Options);

/// <summary>Runs bot jobs on a few worker threads with a progress bar and an estimate of the time left.</summary>
internal static class BotRunner
{
    /// <summary>Worker threads; the machine is shared, so a few rather than all cores.</summary>
    public static int Workers { get; set; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 6);

    /// <summary>False in tests and when the output is not a terminal: no live bar, one line at the end.</summary>
    public static bool ShowProgress { get; set; } = true;

    public static RunResult Play(GameContent content, StageJob job) =>
        new StageBot(content.Catalog, content.Ball, job.Seed, job.Options).PlayStage(job.Stage, job.Map);

    /// <summary>Results in the order of <paramref name="items"/>.</summary>
    public static TResult[] Map<T, TResult>(string title, IReadOnlyList<T> items, Func<T, TResult> work)
    {
        var results = new TResult[items.Count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = Workers };
        if (!ShowProgress || items.Count == 0)
        {
            Parallel.For(0, items.Count, options, i => results[i] = work(items[i]));
            return results;
        }

        AnsiConsole.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var task = ctx.AddTask(Markup.Escape(title), maxValue: items.Count);
                Parallel.For(0, items.Count, options, i =>
                {
                    results[i] = work(items[i]);
                    task.Increment(1);
                });
            });
        return results;
    }
}
