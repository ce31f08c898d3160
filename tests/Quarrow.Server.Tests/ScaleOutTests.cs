using Quarrow.LoadTest;

namespace Quarrow.Server.Tests;

/// <summary>
/// Three server processes over one PostgreSQL database behind a real HAProxy, one of them killed with SIGKILL in the
/// middle of the load and started again: what the servers acknowledged is all stored, and nothing twice. The longer
/// run with the figures is the load tool's (README, "Scaling out").
/// </summary>
public sealed class ScaleOutTests
{
    [SkippableFact]
    public async Task AServerKilledMidLoadLosesNoAcknowledgedReportOrEventAndStoresNoneTwice()
    {
        Skip.If(ServerFarm.FindHaproxy() is null, "HAProxy is not installed (test.sh installs the haproxy package)");
        await using var db = await TestDatabase.CreateAsync("postgres");
        await using var farm = await ServerFarm.StartAsync(3, db.PostgresConnectionString!, ServerFarm.FindHaproxy()!);
        var load = new LoadClients(farm.Address, clients: 8, duration: TimeSpan.FromSeconds(6));
        var run = load.RunAsync();
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        var before = load.Acknowledged;
        farm.Kill(1);
        await Task.Delay(TimeSpan.FromSeconds(1));
        await farm.RestartAsync(1);
        await run;

        await using var storage = db.Open();
        var f = await load.CountAsync(storage);
        Assert.True(before > 0 && f.ReportsAcknowledged > 0 && f.EventsAcknowledged > 0, f.Line);
        Assert.True(f is { ReportsLost: 0, ReportsDoubled: 0, EventsLost: 0, EventsDoubled: 0 }, f.Line);

        // The clients resend until they hear a success, so no stored report is left unacknowledged either.
        Assert.Equal(f.ReportsAcknowledged, f.ReportsStored);
    }
}
