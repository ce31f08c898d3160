/*
 * Implements the game's service interfaces without contacting any outside service: nearly every
 * call just writes a log line and returns. The classes are independent of each other, and the only
 * state held is the attribution started flag and the analytics version name. Where a caller waits
 * for an answer, the callback runs synchronously with a favourable result, so the calling flow
 * carries on without a network.
 */
using Quarrow.Engine;

namespace Quarrow.Game.Services.Stubs;

public sealed class StubAttributionService : IAttributionService
{
    /// <summary>
    /// False until Start runs; Init leaves it unchanged, and nothing in this class sets it back.
    /// </summary>
    public bool IsStarted { get; private set; }

    public void Init(string devKey, string appId)
    {
        // The key is a credential of the maker's account: say whether one is set, never what it is.
        Log.Info($"Attribution: init (developer key {(string.IsNullOrEmpty(devKey) ? "not set" : "set")}, app id \"{appId}\")");
    }

    public void Start()
    {
        IsStarted = true;
        Log.Info("Attribution: started");
    }

    /// <summary>
    /// Logs the number of values only, not their keys or contents.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string> values) =>
        Log.Info($"Attribution event {name} ({values.Count} values)");
}

public sealed class StubGameServices : IGameServices
{
    public void Init() => Log.Info("GameServices: no game services on this platform; signed out");
}

public sealed class StubPromotionService : IPromotionService
{
    public void Start() => Log.Info("Promotion: no remote configuration; using the built-in defaults");
}

public sealed class StubAdService : IAdService
{
    public void InitMediationAdapter() => Log.Info("Ads: mediation adapter initialised (no ad network on this platform)");

    public void InitAdsManager() => Log.Info("AdsManager: initialised; rewarded videos are unavailable");
}

public sealed class StubUsageAnalytics : IUsageAnalytics
{
    public string VersionName { get; private set; } = "";

    /// <summary>
    /// Init reads the stored name when it logs, so a version set after Init is missing from that
    /// line.
    /// </summary>
    public void SetVersionName(string version) => VersionName = version;

    public void Init() => Log.Info($"UsageAnalytics: init, version {VersionName}");

    /// <summary>
    /// Pairs are joined as key=value, so level=3 and stars=2 log as "level=3, stars=2".
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, string> values) =>
        Log.Info($"UsageAnalytics event {name}: {string.Join(", ", values.Select(kv => kv.Key + "=" + kv.Value))}");
}

/// <summary>Answers the dependency check with "available" at once.</summary>
public sealed class StubEventAnalytics : IEventAnalytics
{
    /// <summary>
    /// The callback runs before this method returns, so callers must have their state ready
    /// beforehand.
    /// </summary>
    public void CheckAndFixDependencies(Action<string> onStatus) => onStatus("available");

    /// <summary>
    /// A list keeps the caller's order and permits repeated keys, which are all logged.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        Log.Info($"EventAnalytics event {name}: {string.Join(", ", parameters.Select(kv => kv.Key + "=" + kv.Value))}");
}

public sealed class StubNotificationService : INotificationService
{
    public void ClearShown() => Log.Info("Notifications: cleared the shown reminders");

    public void CancelAll() => Log.Info("Notifications: cancelled the scheduled reminders");

    public void ScheduleAll() => Log.Info("Notifications: reminders scheduled");
}

public sealed class StubBannerService : IBannerService
{
    public void RequestBannerInternal() => Log.Info("Banners: no banner list on this platform");

    public void GetNextBanner()
    {
        // No banners to rotate.
    }
}

/// <summary>Answers every report as delivered; the real queue writes them to the device-only file.</summary>
public sealed class StubReportService : IReportService
{
    public void LevelSet(LevelSetReport report, Action<bool> onComplete)
    {
        Log.Info($"Report LevelSet: level {report.Level}, success {report.Success}, country {report.CountryCode}");
        // True means delivered, not won: a report whose Success is false still completes with
        // true.
        onComplete(true);
    }
}
