using System.Collections.Concurrent;
using Quarrow.Game.Data;

namespace Quarrow.Game.World.Bots;

/// <summary>What the bots make of a stage: clears out of <see cref="Seeds"/> runs each, suggested stars, rows to spare.</summary>
/// <param name="TurnsToSpare">The fewest rows left under the falling bricks in the oracle's cleared runs (turns it could still have lost): 0 is a close call.</param>
public sealed record StageVerdict(int Seeds, int OracleClears, int PlayerClears, int Star2, int Star3, int TurnsToSpare);

/// <summary>A step of a verdict in progress: runs finished of the total.</summary>
public readonly record struct VerdictProgress(int Done, int Total);

/// <summary>
/// Works a stage's verdict out on a worker while the game goes on: the oracle bot and the player-model bot play it on
/// five seeds each in headless sessions of their own. Progress and the result are queued and taken on the loop's
/// thread by <see cref="Poll"/>; a new <see cref="Start"/> or <see cref="Cancel"/> stops the running one, whose later
/// news is dropped.
/// </summary>
public sealed class StageVerdictRunner(WorldCatalog catalog, BallData ball)
{
    public const int Seeds = 5;

    private readonly ConcurrentQueue<(int Generation, VerdictProgress? Progress, StageVerdict? Result, string? Failure)> _news = new();
    private CancellationTokenSource? _cancel;
    private int _generation;

    /// <summary>The running verdict's task (null before the first); it ends cancelled when a change made it stale.</summary>
    public Task? Running { get; private set; }

    public VerdictProgress? Progress { get; private set; }

    public StageVerdict? Result { get; private set; }

    /// <summary>Fires on the loop's thread when a result is taken.</summary>
    public event Action<StageVerdict>? Finished;

    public bool IsRunning => Running is { IsCompleted: false };

    public void Start(StageData stage, StageMapData map, int objectiveBricks)
    {
        Cancel();
        var generation = ++_generation;
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        Progress = new VerdictProgress(0, Seeds * 2);
        var token = cancel.Token;
        Running = Task.Run(() => Work(stage, map, objectiveBricks, generation, token), token);
    }

    /// <summary>The running verdict is stale: it stops at its next run and reports nothing more.</summary>
    public void Cancel()
    {
        _cancel?.Cancel();
        _cancel = null;
        _generation++;
        Progress = null;
        Result = null;
        Failure = null;
    }

    /// <summary>Takes the worker's news (call once a frame on the loop's thread).</summary>
    public void Poll()
    {
        while (_news.TryDequeue(out var item))
        {
            if (item.Generation != _generation)
            {
                continue;
            }

            if (item.Progress is { } p)
            {
                Progress = p;
            }

            if (item.Failure is { } f)
            {
                Failure = f;
                Progress = null;
            }

            if (item.Result is { } r)
            {
                Result = r;
                Progress = null;
                Finished?.Invoke(r);
            }
        }
    }

    /// <summary>Why the last verdict could not be worked out (a run that failed), or null.</summary>
    public string? Failure { get; private set; }

    private void Work(StageData stage, StageMapData map, int objectiveBricks, int generation, CancellationToken token)
    {
        try
        {
            Play(stage, map, objectiveBricks, generation, token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Engine.Log.Error("the bots' verdict failed", e);
            _news.Enqueue((generation, null, null, e.Message));
        }
    }

    private void Play(StageData stage, StageMapData map, int objectiveBricks, int generation, CancellationToken token)
    {
        var oracle = new List<RunResult>();
        var player = new List<RunResult>();
        var done = 0;
        foreach (var seed in Enumerable.Range(1, Seeds))
        {
            token.ThrowIfCancellationRequested();
            oracle.Add(new StageBot(catalog, ball, 1000 + seed, BotOptions.Quick) { Cancel = token }.PlayStage(stage, map));
            _news.Enqueue((generation, new VerdictProgress(++done, Seeds * 2), null, null));
            token.ThrowIfCancellationRequested();
            player.Add(new PlayerBot(catalog, ball, 2000 + seed, PlayerTarget.Level) { Cancel = token }.PlayStage(stage, map));
            _news.Enqueue((generation, new VerdictProgress(++done, Seeds * 2), null, null));
        }

        token.ThrowIfCancellationRequested();
        var (star2, star3) = PlayerTarget.Stars(player.Concat(oracle), objectiveBricks, PlayerTarget.GentleUntil);
        var cleared = oracle.Where(r => r.Cleared).ToList();
        var spare = cleared.Count == 0 ? 0 : cleared.Min(r => r.Spare);
        _news.Enqueue((generation, null, new StageVerdict(Seeds, oracle.Count(r => r.Cleared), player.Count(r => r.Cleared), star2, star3, spare), null));
    }
}
