using Quarrow.Engine;

namespace Quarrow.Game.Services;

/// <summary>The end of a stage as the maker's server is told of it (the "LevelSet" operation).</summary>
public sealed record LevelSetReport
{
    public string BundleID { get; init; } = string.Empty;
    public string MUID { get; init; } = string.Empty;
    public string Version { get; init; } = string.Empty;
    public int Level { get; init; }
    public bool IsSuccess { get; init; }
    public int BallCount { get; init; }
    public int TurnDownCount { get; init; }
    public string BallDataID { get; init; } = string.Empty;
    public int LevelGold { get; init; }
    public string? UserData { get; init; }
    public string Nation { get; init; } = string.Empty;
    public int LastChanceCount { get; init; }
    public int DestroyedBlockCount { get; init; }
    public int TotalBlockCount { get; init; }
    public int Score { get; init; }
    public int Item1UseCount { get; init; }
    public int Item2UseCount { get; init; }
    public int Item3UseCount { get; init; }
    public int Item4UseCount { get; init; }
    public int Item5UseCount { get; init; }
}

/// <summary>Where the end-of-stage reports go; the web API client queues them.</summary>
public interface IReportService
{
    /// <summary>Queues the report; <paramref name="onResult"/> hears whether the server took it.</summary>
    void LevelSet(LevelSetReport report, Action<bool>? onResult);
}

/// <summary>The analytics layer as the game session uses it.</summary>
public interface IAnalytics
{
    /// <summary>A usage event with its string parameters ("GameEnd").</summary>
    void SendUsageEvent(string name, IReadOnlyDictionary<string, string> parameters);

    /// <summary>An event of the event analytics service with one parameter.</summary>
    void SendEvent(string name, string parameterName, string value);

    /// <summary>An attribution event with its values.</summary>
    void SendAttributionEvent(string name, IReadOnlyDictionary<string, string> values);
}

/// <summary>Keeps reports in memory and logs them; stands in until the web API client exists.</summary>
public sealed class MemoryReportService : IReportService
{
    public List<LevelSetReport> Reports { get; } = [];

    /// <summary>What the stand-in answers.</summary>
    public bool Answer { get; set; } = true;

    public void LevelSet(LevelSetReport report, Action<bool>? onResult)
    {
        ArgumentNullException.ThrowIfNull(report);
        Reports.Add(report);
        Log.Info($"LevelSet queued: level {report.Level}, success {report.IsSuccess}, score {report.Score}");
        onResult?.Invoke(Answer);
    }
}

/// <summary>Records events in memory and logs them; stands in until the analytics services exist.</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    public List<(string Name, Dictionary<string, string> Parameters)> UsageEvents { get; } = [];
    public List<(string Name, string Parameter, string Value)> Events { get; } = [];
    public List<(string Name, Dictionary<string, string> Values)> AttributionEvents { get; } = [];

    public void SendUsageEvent(string name, IReadOnlyDictionary<string, string> parameters)
    {
        UsageEvents.Add((name, new Dictionary<string, string>(parameters)));
        Log.Info($"analytics {name}: {string.Join(", ", parameters.Select(p => $"{p.Key}={p.Value}"))}");
    }

    public void SendEvent(string name, string parameterName, string value)
    {
        Events.Add((name, parameterName, value));
        Log.Info($"analytics event {name}: {parameterName}={value}");
    }

    public void SendAttributionEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        AttributionEvents.Add((name, new Dictionary<string, string>(values)));
        Log.Info($"attribution {name}");
    }
}
