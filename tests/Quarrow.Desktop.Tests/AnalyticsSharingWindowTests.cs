using System.Text.Json.Nodes;

namespace Quarrow.Desktop.Tests;

/// <summary>The real program and the real server: events reach the server, until the settings' switch is pressed off.</summary>
public sealed class AnalyticsSharingWindowTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-sharing-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool Wait(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < end)
        {
            Thread.Sleep(50);
        }

        return condition();
    }

    [Fact]
    public void PressingTheSwitchOffInTheWindowStopsTheUploadsAndTheLocalFileGoesOn()
    {
        GameProcess.RequireDisplay();
        var data = Path.Combine(_temp, "data");
        using var server = ServerProcess.Start(Path.Combine(_temp, "server"));
        var env = new Dictionary<string, string>
        {
            ["QUARROW_API_URL"] = server.Address, ["QUARROW_PROMOTION_URL"] = server.Address, ["QUARROW_HOUSE_BANNER_URL"] = server.Address, ["QUARROW_COUNTRY"] = "US",
        };

        // A first run: its report reaches the server's store.
        var run = GameProcess.Run(["--screenshot", Path.Combine(_temp, "first.png"), "--frames", "300", "--data-dir", data], environment: env);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Wait(() => server.Output.Contains("usage/GameEnd", StringComparison.Ordinal) && server.Output.Contains("event/stage_0000", StringComparison.Ordinal)), server.Output);

        // The next launch, by the mouse alone (canvas pixels): the day's reward is collected and shared; the settings'
        // "Share play data" switch goes off; the free gold video is watched — recorded here, never sent.
        run = GameProcess.Run(
            [
                "--data-dir", data,
                "--tap", "205,935@250",
                "--tap", "664,64@330",
                "--tap", "580,502@400",
                "--tap", "635,117@460",
                "--tap", "416,1067@520",
                "--screenshot", Path.Combine(_temp, "second.png"), "--frames", "1000",
            ],
            environment: env);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Wait(() => server.Output.Contains("event/daliy_Bonus", StringComparison.Ordinal)), server.Output);

        var log = File.ReadAllText(Path.Combine(data, "quarrow.log"));
        Assert.Contains("Analytics: sharing off", log, StringComparison.Ordinal);
        var names = File.ReadAllLines(Path.Combine(data, "analytics.jsonl")).Select(l => JsonNode.Parse(l)!["name"]!.GetValue<string>()).ToList();
        Assert.Contains("reward2_gold10", names);
        Assert.Contains("af_ads_view", names);
        Assert.False(File.Exists(Path.Combine(data, "analytics.outbox")) && File.ReadAllText(Path.Combine(data, "analytics.outbox")).Length > 0);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")))!;
        Assert.Equal(0, prefs["AnalyticsSharing"]!["int"]!.GetValue<int>());

        // Give a late upload every chance to show up: none does.
        Thread.Sleep(1000);
        Assert.DoesNotContain("reward2_gold10", server.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("af_ads_view", server.Output, StringComparison.Ordinal);
    }
}
