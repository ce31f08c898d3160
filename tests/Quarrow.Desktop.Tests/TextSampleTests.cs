namespace Quarrow.Desktop.Tests;

/// <summary>The font check screen of the real program: every language's texts come out as ink on the page.</summary>
public sealed class TextSampleTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-text-").FullName;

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

    [Theory]
    [InlineData("all")]
    [InlineData("th")]
    [InlineData("zhs")]
    public void TheTextSampleDrawsItsTexts(string language)
    {
        GameProcess.RequireDisplay();
        var png = Path.Combine(_temp, $"{language}.png");

        var run = GameProcess.Run(["--text-sample", language, "--screenshot", png, "--frames", "3", "--window", "720x1280", "--data-dir", Path.Combine(_temp, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[warning]", run.StdErr, StringComparison.Ordinal);
        var pic = Picture.Load(png);

        // Rows of dark text down the page: ink in the upper, middle and lower part of the text column.
        foreach (var (top, bottom) in new[] { (0.05, 0.2), (0.45, 0.6), (0.6, 0.72) })
        {
            var ink = pic.Share(Picture.Dark, 0, (int)(pic.Height * top), pic.Width / 2, (int)(pic.Height * bottom));
            Assert.True(ink > 0.01, $"{language}: only {ink:P2} ink between {top:P0} and {bottom:P0} of the height");
        }
    }

    [Fact]
    public void AnUnknownLanguageIsABadCommandLine()
    {
        var run = GameProcess.Run(["--text-sample", "xx"], withDisplay: false);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("--text-sample needs a language keyword", run.StdErr, StringComparison.Ordinal);
    }
}
