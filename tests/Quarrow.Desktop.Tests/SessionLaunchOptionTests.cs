/*
 * Checks that the command-line parser takes --endless together with an aim and lists it in the
 * usage text, and that it refuses --endless beside --stage or an option tied to --stage.
 */
namespace Quarrow.Desktop.Tests;

public class SessionLaunchOptionTests
{
    [Fact]
    public void EndlessStartsARunAndTakesAnAim()
    {
        var o = LaunchOptions.TryParse(["--endless", "--aim", "12"], out var error);
        Assert.Null(error);
        Assert.True(o!.Endless);
        Assert.Equal(12f, o.AimDegrees);
        Assert.Contains("--endless", LaunchOptions.Usage, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--endless --stage 2", "cannot be used together")]
    [InlineData("--endless --balls 5", "only apply together with --stage")]
    public void EndlessRefusesStageOptions(string line, string message)
    {
        // A refusal is a null result with the reason in error, not an exception.
        Assert.Null(LaunchOptions.TryParse(line.Split(' '), out var error));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}
