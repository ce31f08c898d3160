namespace Quarrow.Game.Services.Stubs;

// The outside services the start routine talks to. The platform SDKs behind them do not exist on the
// desktop, so each has a small stand-in that logs what it is asked and answers the way the real one would.

/// <summary>Install attribution: started once with the developer key.</summary>
public interface IAttributionService
{
    void Init(string devKey, string appId);

    void Start();

    void LogEvent(string name, IReadOnlyDictionary<string, string> values);
}

/// <summary>Sign-in and the cloud slot.</summary>
public interface IGameServices
{
    void Init();
}

/// <summary>The promotion manager: loads its cached configuration and fetches a new one once started.</summary>
public interface IPromotionService
{
    void Start();
}

/// <summary>The rewarded-video network and the game's ad manager in front of it.</summary>
public interface IAdService
{
    void InitMediationAdapter();

    void InitAdsManager();
}

/// <summary>Usage analytics: events with string maps and a version name.</summary>
public interface IUsageAnalytics
{
    void SetVersionName(string version);

    void Init();

    void LogEvent(string name, IReadOnlyDictionary<string, string> values);
}

/// <summary>Event analytics. The dependency check answers later, possibly on another thread.</summary>
public interface IEventAnalytics
{
    /// <summary>Asks the service to check its dependencies; <paramref name="onStatus"/> gets "available" or another status.</summary>
    void CheckAndFixDependencies(Action<string> onStatus);

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>Local reminder notifications.</summary>
public interface INotificationService
{
    void ClearShown();

    void CancelAll();

    void ScheduleAll();
}

/// <summary>House banners: the maker's list and the rotation of the next banner.</summary>
public interface IBannerService
{
    void RequestBannerInternal();

    void GetNextBanner();
}

/// <summary>What the end-of-stage report carries to the maker's web API.</summary>
public sealed record LevelSetReport(
    string PackageId,
    string Muid,
    string AppVersion,
    int Level,
    bool Success,
    int BallCount,
    int TurnDownCount,
    string BallDataId,
    int LevelGold,
    string CountryCode);

/// <summary>The maker's web API as far as the start-up reports need it.</summary>
public interface IReportService
{
    void LevelSet(LevelSetReport report, Action<bool> onComplete);
}
