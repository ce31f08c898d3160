/*
 * Plays a lost connection from start to finish with real processes. A server is started only to
 * learn a usable address and is stopped again, then the game runs against that dead address and
 * its log must show the failure. The server comes back on the same port, the game runs again with
 * the same data folder, and the report must reach the server exactly once.
 */
namespace Quarrow.Desktop.Tests;

/// <summary>The real program with the server stopped: the first-run report waits in the saved queue and arrives on the next launch.</summary>
public sealed class ReportDeliverySmokeTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-delivery-").FullName;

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

    [Fact]
    public void AReportMadeWhileTheServerIsDownArrivesAfterBothAreRestarted()
    {
        GameProcess.RequireDisplay();
        var data = Path.Combine(_temp, "data");
        var serverData = Path.Combine(_temp, "server");

        // The server's address is taken, then the server is stopped before the game starts.
        string address;
        using (var probe = ServerProcess.Start(serverData))
        {
            address = probe.Address;
        }

        // The services all point at the one local address, so neither run calls a real server.
        var env = new Dictionary<string, string> { ["QUARROW_API_URL"] = address, ["QUARROW_PROMOTION_URL"] = address, ["QUARROW_HOUSE_BANNER_URL"] = address };
        var run = GameProcess.Run(["--screenshot", Path.Combine(_temp, "first.png"), "--frames", "480", "--data-dir", data], environment: env);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "quarrow.log"));
        Assert.Contains("Something went wrong, and returned error: ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("AccountManager.LevelSet[SendFirstUserStage0] result: true", log, StringComparison.Ordinal);

        // The port is taken from the first address, because the game is given the same environment
        // in both runs.
        using var server = ServerProcess.Start(serverData, new Uri(address).Port);
        run = GameProcess.Run(["--screenshot", Path.Combine(_temp, "second.png"), "--frames", "120", "--data-dir", data], environment: env);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The server's output arrives through a pipe and can lag behind the game's exit, so it is
        // polled for up to 10 seconds.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!server.Output.Contains("LevelSet #1: level 0 cleared", StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(50);
        }

        Assert.Contains("LevelSet #1: level 0 cleared", server.Output, StringComparison.Ordinal);
        // A second report would mean that the queue sent the saved one twice.
        Assert.DoesNotContain("LevelSet #2", server.Output, StringComparison.Ordinal);
    }
}
