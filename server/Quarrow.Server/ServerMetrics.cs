using Prometheus;

namespace Quarrow.Server;

/// <summary>
/// What GET /metrics shows beside prometheus-net's own HTTP request counts and latencies: refusals by endpoint and
/// status, and rows stored by table. One registry per server instance, so servers started side by side in one
/// process (the tests) keep their own figures.
/// </summary>
public sealed class ServerMetrics
{
    public ServerMetrics()
    {
        Registry = Metrics.NewCustomRegistry();
        Factory = Metrics.WithCustomRegistry(Registry);
        Refusals = Factory.CreateCounter("quarrow_refusals_total", "Requests refused as unusable, by endpoint and HTTP status.", ["endpoint", "status"]);
        Stored = Factory.CreateCounter("quarrow_stored_rows_total", "Rows written, by table (a repeated report or event is not counted).", ["table"]);
        Repeats = Factory.CreateCounter("quarrow_repeats_total", "Reports and events that were already stored and answered as such, by table.", ["table"]);
        GroupCommits = Factory.CreateCounter("quarrow_group_commits_total", "Transactions of the group writers, by table (rows over commits is the mean group size).", ["table"]);
        GroupRows = Factory.CreateCounter("quarrow_group_rows_total", "Rows written in those transactions (repeats included), by table.", ["table"]);
    }

    public Counter GroupCommits { get; }

    public Counter GroupRows { get; }

    /// <summary>Shows a group writer's counts, read whenever the metrics are collected.</summary>
    public void Watch(string table, Func<(long Groups, long Items)> committed) =>
        Registry.AddBeforeCollectCallback(() =>
        {
            var (groups, items) = committed();
            GroupCommits.WithLabels(table).IncTo(groups);
            GroupRows.WithLabels(table).IncTo(items);
        });

    public CollectorRegistry Registry { get; }

    public IMetricFactory Factory { get; }

    public Counter Refusals { get; }

    public Counter Stored { get; }

    public Counter Repeats { get; }
}

/// <summary>A refused request: one log line without a stack, one count, and the answer.</summary>
public sealed class Refusals(ILogger<Refusals> log, ServerMetrics metrics)
{
    public IResult Refuse(string endpoint, int status, string reason, IResult? answer = null)
    {
        Count(endpoint, status, reason);
        return answer ?? Results.Json(new { error = reason }, statusCode: status);
    }

    public void Count(string endpoint, int status, string reason)
    {
        log.LogWarning("{Endpoint} refused ({Status}): {Reason}", endpoint, status, reason);
        metrics.Refusals.WithLabels(endpoint, status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
    }
}
