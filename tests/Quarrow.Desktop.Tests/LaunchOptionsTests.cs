/*
 * Pins down how the command line becomes launch options: the values read, the defaults, and the
 * message for a line that is refused. Each test calls TryParse directly, so no window or game
 * process is needed. A good line gives an options object and a null error; a bad one gives null
 * and an error text. Besides single values, the cases cover flags that depend on one another, such
 * as an aim that needs a stage.
 */
namespace Quarrow.Desktop.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void EveryFlagIsRead()
    {
        // The window size uses the joined form with an equals sign while the others take the next
        // argument, so both spellings are covered.
        var o = LaunchOptions.TryParse(["--screenshot", "a.png", "--frames", "12", "--data-dir", "/tmp/q", "--seed", "42", "--window=800x600", "--bench", "--text-sample", "th"], out var error);

        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal(12, o.Frames);
        Assert.Equal("/tmp/q", o.DataDir);
        Assert.Equal(42U, o.Seed);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Bench);
        Assert.Equal("th", o.TextSample);
    }

    [Fact]
    public void AStageCanBeOpenedWithItsOwnBallCountAndAnAutomaticAim()
    {
        // The angle starts with a single dash and must still be read as a value, not as another
        // option. The frame count is accepted here without a screenshot because the line asks for
        // a bench run.
        var o = LaunchOptions.TryParse(["--stage", "3", "--balls=500", "--aim", "-12.5", "--bench", "--uncapped", "--frames", "600"], out var error);

        Assert.Null(error);
        Assert.Equal((3, 500, -12.5f), (o!.Stage, o.Balls, o.AimDegrees));
        Assert.True(o.FramesGiven);
        Assert.True(o.Uncapped);
    }

    /// <summary>
    /// Each row gives the expected RemembersWindow, then WindowGiven, then the arguments. The two
    /// are independent: a size on the line sets only the second, while a screenshot, menu tour,
    /// bench or text sample clears the first. The last row has both, hence false and true.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true, "--window", "900x700")]
    [InlineData(true, false, "--stage", "3")]
    [InlineData(false, false, "--screenshot", "a.png")]
    [InlineData(false, false, "--menu-tour", "tour")]
    [InlineData(false, false, "--bench")]
    [InlineData(false, true, "--text-sample", "en", "--window", "720x1280")]
    public void APlayedRunKeepsTheWindowBetweenStartsAndPicturesAndMeasurementsGetTheOneTheyAskFor(bool remembers, bool given, params string[] args)
    {
        var o = LaunchOptions.TryParse(args, out var error)!;
        Assert.Null(error);
        Assert.Equal((remembers, given), (o.RemembersWindow, o.WindowGiven));
    }

    [Fact]
    public void DefaultsOpenA540By960WindowAndTake30Frames()
    {
        var o = LaunchOptions.TryParse([], out _)!;

        Assert.Equal((540, 960, 30), (o.WindowWidth, o.WindowHeight, o.Frames));
        // Null keeps "not asked for" apart from a real value, so a seed of 0 would still count as
        // given.
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Seed);
    }

    /// <summary>
    /// Rows cover three kinds of refusal: an unreadable value, a value out of range and a flag
    /// without its partner. The seed 4294967296 is one more than an unsigned 32-bit number can
    /// hold, and a frame count of 0 is refused like a word. An option name after --screenshot is
    /// not taken as the file name. The last two rows depend on the disk: one folder must be missing
    /// and /tmp must exist.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fullscreen\"", "--fullscreen")]
    [InlineData("unexpected argument \"play\"", "play")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--screenshot needs a value", "--screenshot", "--frames", "3")]
    [InlineData("--frames needs a whole number", "--screenshot", "a.png", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--screenshot", "a.png", "--frames", "ten")]
    [InlineData("--frames only applies together with --screenshot", "--frames", "5")]
    [InlineData("--seed needs a whole number", "--seed", "1.5")]
    [InlineData("--seed needs a whole number", "--seed", "4294967296")]
    [InlineData("--window needs a size", "--window", "10x10")]
    [InlineData("--window needs a size", "--window=x960")]
    [InlineData("--stage needs a stage number", "--stage", "-1")]
    [InlineData("--balls needs a whole number from 1 to 5000", "--stage", "1", "--balls", "0")]
    [InlineData("--aim needs an angle from -85 to 85 degrees", "--stage", "1", "--aim", "90")]
    [InlineData("--balls, --aim and --night only apply together with --stage N", "--aim", "10")]
    [InlineData("--balls, --aim and --night only apply together with --stage N", "--night")]
    [InlineData("--hold only applies together with --stage N and --bench", "--stage", "2", "--hold")]
    [InlineData("--uncapped only applies together with --bench", "--stage", "2", "--uncapped")]
    [InlineData("--text-sample needs a language keyword", "--text-sample", "German")]
    [InlineData("--screenshot /no-such-folder-quarrow/shot.png: the folder /no-such-folder-quarrow does not exist", "--screenshot", "/no-such-folder-quarrow/shot.png")]
    [InlineData("--screenshot /tmp: that is a folder", "--screenshot", "/tmp")]
    public void ABadLineNamesWhatIsWrong(string expected, params string[] args)
    {
        Assert.Null(LaunchOptions.TryParse(args, out var error));
        // Only the start of the message is compared, so a row can leave out the hint or detail
        // that follows.
        Assert.StartsWith(expected, error, StringComparison.Ordinal);
    }
}
