/*
 * Starts the app on a title scene or directly on a stage and compares the package identifier seen
 * by its consumers. The first test assembles the services by hand so that the settings can be
 * replaced before launch, then reads the identifier from the first-run report, the online services
 * and a stage session. The second goes through StageLaunch with default settings.
 */
using Quarrow.Game.App;
using Quarrow.Game.Data;
using Quarrow.Game.Services.Online;
using Quarrow.Game.World.Views;

namespace Quarrow.Game.Tests.App;

/// <summary>Every report and request of a run names the app by the one setting, <see cref="AppSettings.PackageId"/>.</summary>
public sealed class AppIdentifierTests
{
    /// <summary>
    /// Static and lazy, so the tables load on first use and are then shared by the cases of this
    /// class.
    /// </summary>
    private static readonly Lazy<DataManager> Data = new(() => new DataManager(DataManager.DefaultDataFolder));

    [Theory]
    [InlineData(null)]
    [InlineData("org.example.quarrow-test")]
    public void TheFirstRunReportTheStageReportsAndTheBannerRequestSayTheLaunchSettingsIdentifier(string? packageId)
    {
        using var app = new AppHarness(firstRun: true, start: false);
        var settings = packageId is null ? app.Services.Settings : app.Services.Settings with { PackageId = packageId };
        // A null case keeps the harness settings, so the expected value falls back to the default
        // of a fresh AppSettings.
        var expected = packageId ?? new AppSettings().PackageId;
        var services = new AppServices
        {
            GameData = app.Data,
            Player = app.Player,
            Session = app.Session,
            Settings = settings,
            Reports = app.Outside,
        };
        TitleSceneEntry.Start(app.Host.Loop, services, TitleSceneEntry.BuildDefaultTitle(), 720, 1280);
        Assert.True(app.Host.RunUntil(() => app.Outside.Reports.Count > 0, 2000), "no first-run report");

        // The first-run report, the house-banner request (the online services' identifier) and a stage's reports.
        var stage = app.Host.Loop.Scene.AddChild(new StagePlayScreen(app.Host.Loop, Data.Value, 0));
        Assert.Equal(
            [expected, expected, expected],
            [app.Outside.Reports[0].PackageId, app.Host.Loop.Services.Get<OnlineServices>().BundleId, stage.Session.Services.BundleID]);
    }

    [Fact]
    public void AStageOpenedAtLaunchReportsUnderTheDefaultIdentifier()
    {
        using var launch = StageLaunch.Stage(0, data: Data.Value).WaitForAim();
        Assert.Equal(new AppSettings().PackageId, launch.Game.StagePlay!.Session.Services.BundleID);
    }
}
