namespace Quarrow.Desktop.Tests;

/// <summary>The real program past start-up: a first run lands in stage 1, the next launch on the main screen.</summary>
public sealed class StartUpSmokeTests : IDisposable
{
    // The current stage's button and the Night background of fresh data.
    private static readonly (int R, int G, int B) _accent = (0xE0, 0x7A, 0x5F);
    private static readonly (int R, int G, int B) _night = (0x1F, 0x24, 0x27);

    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-startup-").FullName;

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
    public void AFirstRunPlaysStage1AndTheNextLaunchOpensTheStageList()
    {
        GameProcess.RequireDisplay();
        var data = Path.Combine(_temp, "data");
        var first = Path.Combine(_temp, "first.png");

        // The first-run report goes to the real server; the queue's check after 5 seconds sends it.
        using var server = ServerProcess.Start(Path.Combine(_temp, "server"));
        var env = new Dictionary<string, string>
        {
            ["QUARROW_API_URL"] = server.Address, ["QUARROW_PROMOTION_URL"] = server.Address, ["QUARROW_HOUSE_BANNER_URL"] = server.Address, ["QUARROW_COUNTRY"] = "US",
        };
        var run = GameProcess.Run(["--screenshot", first, "--frames", "480", "--data-dir", data], environment: env);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "quarrow.log"));
        Assert.Contains("AccountManager.LevelSet[SendFirstUserStage0] result: true", log);
        Assert.Contains("stage 0 (", log);
        Assert.Contains("LevelSet #1: level 0 cleared", server.Output, StringComparison.Ordinal);

        var second = Path.Combine(_temp, "main.png");
        // The first visit of the day offers the daily reward over the stage list: its Collect button is pressed first.
        run = GameProcess.Run(["--screenshot", second, "--frames", "400", "--tap", "205,935@250", "--data-dir", data], environment: env);
        Assert.True(run.ExitCode == 0, run.ToString());
        var pic = Picture.Load(second);

        // The title has faded: the skin's background fills the frame around the stage list.
        var background = pic.Share(c => Picture.Near(c, _night, 10), 0, 0, pic.Width, pic.Height);
        Assert.True(background > 0.4, $"only {background:P0} of the picture is the background");

        // Stage 1, the one to play, is the accent-coloured button at the top left of the list.
        var button = pic.Share(c => Picture.Near(c, _accent, 24), pic.Width * 7 / 100, pic.Height * 22 / 100, pic.Width * 20 / 100, pic.Height * 26 / 100);
        Assert.True(button > 0.5, $"the first stage button is not there ({button:P0})");

        // Under the row of the last played stage, the banner slot shows one of the server's banners (pictures
        // fetched during the first launch): strong colours where the rest of the screen is greys.
        static bool Vivid((int R, int G, int B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 90;
        var banner = pic.Share(Vivid, pic.Width * 10 / 100, pic.Height * 31 / 100, pic.Width * 90 / 100, pic.Height * 38 / 100);
        Assert.True(banner > 0.6, $"no banner under the first row ({banner:P0} vivid)");
        Assert.Contains("Download " + server.Address + "/banners/", File.ReadAllText(Path.Combine(data, "quarrow.log")), StringComparison.Ordinal);
    }
}
