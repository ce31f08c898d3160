/*
 * Runs the built program through GameProcess with a chosen command line and judges it from the
 * outside: exit code, console text, screenshot pixels and log file. The expected exit codes are 0
 * for a completed run, 1 for game data or assets that cannot be loaded, 2 for a refused command
 * line and 3 for no display. Cases that need a window call RequireDisplay before anything else,
 * while those that must end without one pass withDisplay: false. The damage cases spoil a private
 * copy of the program, made by CopyTree, and launch that copy through programDir.
 */
namespace Quarrow.Desktop.Tests;

/// <summary>The real program under the current display: it must open on the title and behave at its edges.</summary>
public sealed class SmokeTests : IDisposable
{
    /// <summary>
    /// Compared through Picture.Near with a tolerance: 12 to count as background, 30 before a pixel
    /// counts as something else, so slightly blended pixels fall in neither group.
    /// </summary>
    private static readonly (int R, int G, int B) _day = (0xEC, 0xE5, 0xD1);
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases can reuse names such as "data" or
    /// "x.png" without meeting each other's files.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-smoke-").FullName;

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; swallowing it keeps cleanup
        // from failing a test whose assertions passed. Other exception types still surface.
        try
        {
            Directory.Delete(_temp, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ScreenshotShowsTheTitleOnTheDayBackground()
    {
        GameProcess.RequireDisplay();
        var png = Path.Combine(_temp, "title.png");

        // No --window is given, so the 540 x 960 picture expected below is also a check of the
        // default window size.
        var run = GameProcess.Run(["--screenshot", png, "--frames", "30", "--data-dir", Path.Combine(_temp, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var pic = Picture.Load(png);
        Assert.Equal((540, 960), (pic.Width, pic.Height));

        // Mostly the Day background: not a blank, black or cleared frame.
        var background = pic.Share(c => Picture.Near(c, _day, 12), 0, 0, pic.Width, pic.Height);
        Assert.True(background > 0.6, $"only {background:P0} of the picture is the Day background");

        // The name stands in the middle band in a dark colour: enough dark pixels to be text, not a dark screen.
        var dark = pic.Share(Picture.Dark, 0, pic.Height * 35 / 100, pic.Width, pic.Height * 60 / 100);
        // The band is rows 336 to 576 of 960, full width.
        Assert.InRange(dark, 0.02, 0.4);

        // Something is drawn besides the name (decoration), so the frame is not just a cleared background.
        var colourful = pic.Share(c => !Picture.Near(c, _day, 30) && !Picture.Dark(c), 0, 0, pic.Width, pic.Height);
        // Half a percent of 540 x 960 is about 2,600 pixels.
        Assert.True(colourful > 0.005, $"nothing but the name is drawn ({colourful:P2} other pixels)");

        // The test never creates the data folder, so the program has to make it before it can log
        // there.
        Assert.True(File.Exists(Path.Combine(_temp, "data", "quarrow.log")), "the log file should be in the --data-dir folder");
    }

    [Fact]
    public void AWideWindowLetterboxesThePortraitCanvas()
    {
        GameProcess.RequireDisplay();
        var png = Path.Combine(_temp, "wide.png");

        var run = GameProcess.Run(["--screenshot", png, "--frames", "5", "--window", "900x700", "--data-dir", Path.Combine(_temp, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var pic = Picture.Load(png);
        Assert.Equal((900, 700), (pic.Width, pic.Height));

        // 9:16 at 700 px high is 394 px wide, centred: bars from 0 to 253 and from 647 to 900.
        Assert.True(pic.Share(Picture.Dark, 0, 0, 240, 700) > 0.99, "the left bar should be dark");
        // Both bar samples stop 13 pixels short of the computed edge (240 against 253, 660 against
        // 647), so rounding or a blended edge column cannot fail them.
        Assert.True(pic.Share(Picture.Dark, 660, 0, 900, 700) > 0.99, "the right bar should be dark");
        // The sample stays 17 pixels inside the canvas and takes only the bottom 100 rows, away
        // from the name in the middle band.
        Assert.True(pic.Share(c => Picture.Near(c, _day, 12), 270, 600, 630, 700) > 0.9, "the canvas should show the Day background");
    }

    [Fact]
    public void AHeldBenchMeasuresTheFramesAskedForOnceTheVolleyIsUp()
    {
        GameProcess.RequireDisplay();

        // Uncapped, the volley takes far more than 60 frames to launch: the count starts once it is in flight.
        var run = GameProcess.Run(["--stage", "113", "--balls", "100", "--aim", "12", "--hold", "--bench", "--uncapped", "--frames", "60", "--data-dir", Path.Combine(_temp, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("bench: 60 frames in ", run.StdOut, StringComparison.Ordinal);
        // Single throws when the summary line is missing or printed twice, so exactly one is
        // required.
        var line = run.StdOut.Split('\n').Single(l => l.StartsWith("bench: fps=", StringComparison.Ordinal));
        // The pattern fixes the order of the fields and a point as decimal mark. Allocations and
        // collections may be 0, but draw_calls must start with 1 to 9, so a run that drew nothing
        // fails. Trim drops a trailing carriage return that would break the match at $.
        Assert.Matches(@"^bench: fps=[0-9.]+ frame_ms=[0-9.]+ update_ms=[0-9.]+ render_ms=[0-9.]+ present_ms=[0-9.]+ alloc_bytes_per_frame=[0-9]+ gc=[0-9]+ draw_calls=[1-9][0-9]*$", line.Trim());
    }

    [Fact]
    public void WithoutAnAudioDeviceTheGameRunsSilentlyWithOneWarning()
    {
        GameProcess.RequireDisplay();

        // An OpenAL driver that does not exist: no device can be opened.
        var run = GameProcess.Run(["--screenshot", Path.Combine(_temp, "quiet.png"), "--frames", "5", "--data-dir", Path.Combine(_temp, "data")], audioDriver: "no-such-driver");

        Assert.True(run.ExitCode == 0, run.ToString());
        var warnings = run.StdErr.Split('\n').Count(l => l.Contains("[warning] no audio device", StringComparison.Ordinal));
        // Exactly one: zero would hide the missing device, and more would mean the warning repeats
        // while the game runs.
        Assert.True(warnings == 1, run.ToString());
        Assert.True(File.Exists(Path.Combine(_temp, "quiet.png")));
    }

    [Fact]
    public void HelpPrintsTheFlagsAndExits0()
    {
        var run = GameProcess.Run(["--help"], withDisplay: false);

        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var flag in new[] { "--screenshot", "--frames", "--data-dir", "--seed", "--bench" })
        {
            Assert.Contains(flag, run.StdOut, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row's strings are gathered into args, so "--frames", "3" is one command line of two
    /// arguments. That one is refused on its own, although the runs above accept --frames beside
    /// --screenshot or --bench.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "3")]
    [InlineData("--screenshot")]
    [InlineData("--seed", "-4")]
    [InlineData("--window", "12x")]
    [InlineData("--screenshot", "/no-such-folder-quarrow/x.png")]
    public void ABadCommandLinePrintsTheUsageAndExits2(params string[] args)
    {
        var run = GameProcess.Run(args, withDisplay: false);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("Usage:", run.StdErr, StringComparison.Ordinal);
        // Stack trace lines in .NET start with "   at ", so their absence shows that the user got
        // a message and not an exception dump.
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)] // no DISPLAY at all
    [InlineData(":987")] // a DISPLAY with no X server behind it
    public void WithoutADisplayItSaysSoAndExits3(string? display)
    {
        var run = GameProcess.Run(["--screenshot", Path.Combine(_temp, "x.png"), "--data-dir", _temp], withDisplay: false, display: display);

        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("Quarrow needs a display: no window could be opened", run.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// 99999 is a well-formed number, unlike the malformed values above, so a display is required
    /// first; the outcome must still be exit code 2 with the usage.
    /// </summary>
    [Fact]
    public void AStageBeyondTheTablePrintsTheUsageAndExits2()
    {
        GameProcess.RequireDisplay();
        var run = GameProcess.Run(["--stage", "99999", "--screenshot", Path.Combine(_temp, "x.png"), "--data-dir", Path.Combine(_temp, "data")]);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--stage 99999", run.StdErr, StringComparison.Ordinal);
        Assert.Contains("Usage:", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedStageMapOpenedAtLaunchIsNamedAndThePlayerIsToldOnTheMainScreen()
    {
        GameProcess.RequireDisplay();
        var copy = Path.Combine(_temp, "program");
        // The damage goes into a copy because the other tests launch the program from ProgramDir.
        CopyTree(GameProcess.ProgramDir, copy);
        // Stages count from 0 on the command line and from 1 in the file names, so --stage 0 opens
        // stage001. This data folder belongs to the program copy and is separate from the
        // --data-dir folder.
        var map = Path.Combine(copy, "data", "MapData", "stage001.bytes");
        var bytes = File.ReadAllBytes(map);
        bytes[1] = 0xc1; // a byte MessagePack never uses
        File.WriteAllBytes(map, bytes);

        var run = GameProcess.Run(["--stage", "0", "--frames", "120", "--screenshot", Path.Combine(_temp, "x.png"), "--data-dir", Path.Combine(_temp, "data")], programDir: copy);

        // As for a stage chosen on the stage list: the map is named, the run ends before it starts, and the main screen says why.
        Assert.True(run.ExitCode == 0, run.ToString());
        // The two streams are joined because the test does not care which of them carries the
        // message.
        var console = run.StdOut + run.StdErr;
        Assert.Contains("MapData/stage001", console, StringComparison.Ordinal);
        Assert.Contains("back to the main screen", console, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", console, StringComparison.Ordinal);
        var log = File.ReadAllText(Path.Combine(_temp, "data", "quarrow.log"));
        Assert.Contains("stage 0 could not be started", log, StringComparison.Ordinal);
    }

    [Fact]
    public void ADamagedTableAtStartUpIsNamedAndExits1InsteadOfHoldingTheTitle()
    {
        GameProcess.RequireDisplay();
        var copy = Path.Combine(_temp, "program");
        CopyTree(GameProcess.ProgramDir, copy);
        var table = Path.Combine(copy, "data", "tables", "blocks.bytes");
        var bytes = File.ReadAllBytes(table);
        // Keeps the first half of the table, so the file exists and begins correctly but ends too
        // early.
        File.WriteAllBytes(table, bytes.AsSpan(0, bytes.Length / 2).ToArray());

        var run = GameProcess.Run(["--screenshot", Path.Combine(_temp, "x.png"), "--frames", "600", "--data-dir", Path.Combine(_temp, "data")], programDir: copy);

        // A damaged map costs one stage and still exits 0; a damaged table must end the run with
        // 1, well before the 600 frames asked for could hide it behind a waiting title.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("the game data could not be loaded", run.StdErr, StringComparison.Ordinal);
        Assert.Contains("blocks", run.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingFontFileIsNamedAndExits1()
    {
        GameProcess.RequireDisplay();
        var copy = Path.Combine(_temp, "program");
        CopyTree(GameProcess.ProgramDir, copy);
        File.Delete(Path.Combine(copy, "assets", "fonts", "NotoSans-Bold.ttf"));

        var run = GameProcess.Run(["--screenshot", Path.Combine(_temp, "x.png"), "--data-dir", Path.Combine(_temp, "data")], programDir: copy);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("NotoSans-Bold.ttf", run.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies a folder with its subfolders, keeping relative paths: from/data/tables/blocks.bytes
    /// becomes to/data/tables/blocks.bytes. Folders come first because File.Copy does not create
    /// them.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // Covers a source without subfolders, where the loop above creates nothing; on an existing
        // folder the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Without the overwrite argument File.Copy throws if the target exists, so the
            // destination must be fresh, as it is in a new temp folder.
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
