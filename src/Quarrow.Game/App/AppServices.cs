using Quarrow.Game.Services.Stubs;

namespace Quarrow.Game.App;

/// <summary>
/// The outside services and the adapters over data, player data and the session, gathered in one place so
/// that the window, the headless host and tests can each supply their own.
/// </summary>
public sealed class AppServices
{
    public required IGameDataSource GameData { get; init; }

    public required IPlayerProfile Player { get; init; }

    public required IGameRunner Session { get; init; }

    public AppSettings Settings { get; init; } = new();

    public IAttributionService Attribution { get; init; } = new StubAttributionService();

    public IGameServices GameServices { get; init; } = new StubGameServices();

    public IPromotionService Promotion { get; init; } = new StubPromotionService();

    public IAdService Ads { get; init; } = new StubAdService();

    public IUsageAnalytics UsageAnalytics { get; init; } = new StubUsageAnalytics();

    public IEventAnalytics EventAnalytics { get; init; } = new StubEventAnalytics();

    public INotificationService Notifications { get; init; } = new StubNotificationService();

    public IBannerService Banners { get; init; } = new StubBannerService();

    public IReportService Reports { get; init; } = new StubReportService();
}
