/*
 * Runs the game to a chosen screen, saves a picture and checks it by colour instead of comparing
 * whole images. Shot starts the program with a stage, mode or popup and loads the picture;
 * ShareNear then measures how much of a small box has the expected colour. Positions are in world
 * units and Px turns them into pixels, so the checks hold only for the default window size. The
 * thresholds are shares from 0 to 1: high where a box lies inside a plain area, low where small
 * marks sit in a wide strip.
 */
namespace Quarrow.Desktop.Tests;

/// <summary>The game screen as the real window draws it: the HUD in both looks and modes, result popups, the tutorial.</summary>
public sealed class GameScreenWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) Slate = (0x5A, 0x5F, 0x7A);
    private static readonly (int R, int G, int B) ItemBlue = (0x4C, 0x7D, 0xD9);
    private static readonly (int R, int G, int B) Green = (0x46, 0xA1, 0x69);
    private static readonly (int R, int G, int B) Paper = (0xFB, 0xF6, 0xEA);
    private static readonly (int R, int G, int B) StarGold = (0xFF, 0xC8, 0x3D);
    private static readonly (int R, int G, int B) Night = (0x1F, 0x24, 0x27);
    private static readonly (int R, int G, int B) Board = (0xF7, 0xF2, 0xE6);

    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-gamescreen-").FullName;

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

    // World units → pixels of the default 540 × 960 window (75 pixels a unit, origin in the middle).
    private static (int X, int Y) Px(float x, float y) => ((int)(270 + (x * 75)), (int)(480 - (y * 75)));

    /// <summary>
    /// The centre is in world units but the half sizes are in pixels. The pause button at (-3.1,
    /// 5.95) becomes pixel (37, 33), and half sizes 12 and 10 give the box from (25, 23) to (49,
    /// 43).
    /// </summary>
    private static double ShareNear(Picture pic, (int R, int G, int B) colour, float x, float y, int halfWidth, int halfHeight, int tolerance = 24)
    {
        var (px, py) = Px(x, y);
        return pic.Share(c => Picture.Near(c, colour, tolerance), px - halfWidth, py - halfHeight, px + halfWidth, py + halfHeight);
    }

    /// <summary>
    /// The name picks both the picture file and the data folder, so shots with different names
    /// share no saved state. A non-zero exit fails here with the run's output, before the picture
    /// is loaded.
    /// </summary>
    private Picture Shot(string name, int frames, params string[] args)
    {
        GameProcess.RequireDisplay();
        var png = Path.Combine(_temp, name + ".png");
        var run = GameProcess.Run(
            [.. args, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", png, "--data-dir", Path.Combine(_temp, name)],
            environment: new Dictionary<string, string> { ["QUARROW_ADS"] = "never" });
        Assert.True(run.ExitCode == 0, run.ToString());
        return Picture.Load(png);
    }

    [Theory]
    [InlineData("day", false)]
    [InlineData("night", true)]
    public void TheHudShowsItsButtonsTheItemsAndTheStarBarOnAStage(string name, bool night)
    {
        var pic = night ? Shot(name, 160, "--stage", "2", "--night") : Shot(name, 160, "--stage", "2");

        Assert.True(ShareNear(pic, Slate, -3.1f, 5.95f, 12, 10) > 0.3, "no pause button at the top left");
        Assert.True(ShareNear(pic, ItemBlue, -3.2f, -5.2f, 5, 5, 30) > 0.5, "no item button under the board");
        Assert.True(ShareNear(pic, StarGold, -2.3f, 4.5f, 240, 14, 40) > 0.01, "no star mark lit on the score bar");
        var background = ShareNear(pic, Night, 0f, 6.3f, 60, 4, 12);
        // One check serves both rows: the night look must fill more than half of the strip with
        // the dark colour, and the day look must not.
        Assert.Equal(night, background > 0.5);
    }

    [Fact]
    public void TheEndlessHudHasNoStarBar()
    {
        var pic = Shot("endless", 160, "--endless");
        // Finding the pause button first proves that the HUD was drawn, so the missing gold below
        // can't come from an empty screen.
        Assert.True(ShareNear(pic, Slate, -3.1f, 5.95f, 12, 10) > 0.3, "no pause button at the top left");
        Assert.True(ShareNear(pic, StarGold, 0f, 4.5f, 200, 14, 40) < 0.002, "an endless run shows star marks");
    }

    [Fact]
    public void TheSuccessPopupRevealsItsThreeStars()
    {
        var pic = Shot("success", 300, "--stage", "2", "--popup", "success");
        Assert.True(ShareNear(pic, Paper, 0f, -0.1f, 60, 10, 10) > 0.5, "no popup plate in the middle");
        // The middle star sits 0.2 units, or 15 pixels, above its neighbours. Each is measured
        // alone, so a single unlit star fails and is named by its x.
        foreach (var (x, y) in new[] { (-1.55f, 1.55f), (0f, 1.75f), (1.55f, 1.55f) })
        {
            Assert.True(ShareNear(pic, StarGold, x, y, 14, 14, 40) > 0.3, $"the star at {x} is not lit");
        }
    }

    [Fact]
    public void TheFailurePopupOffersTheVideoRetryTheRetryAndHome()
    {
        var pic = Shot("failure", 160, "--stage", "2", "--popup", "failure");
        // The three buttons share one x and stand 1.2 units (90 pixels) apart, so their colours
        // also pin down their order from top to bottom.
        Assert.True(ShareNear(pic, Green, 0.6f, 0.55f, 40, 10) > 0.5, "no retry-with-video button");
        Assert.True(ShareNear(pic, ItemBlue, 0.6f, -0.65f, 40, 10) > 0.5, "no retry button");
        Assert.True(ShareNear(pic, Slate, 0.6f, -1.85f, 40, 10) > 0.5, "no home button");
    }

    [Fact]
    public void TheFirstStageTutorialDimsTheScreenButItsSpotlightOverTheFiringArea()
    {
        var pic = Shot("tutorial", 200, "--stage", "0");
        Assert.True(ShareNear(pic, Board, 0f, -1.6f, 30, 30, 14) > 0.5, "the spotlight does not show the board");
        var (cx, cy) = Px(-3.2f, -3.8f);
        // This asks for darkness rather than one colour: the undimmed board has red 247 and green
        // 242, well above the limit of 200. The box lies around pixel (30, 765), near the left
        // edge.
        Assert.True(pic.Share(c => c.R < 200 && c.G < 200, cx - 6, cy - 6, cx + 6, cy + 6) > 0.9, "the board outside the spotlight is not dimmed");
        Assert.True(ShareNear(pic, Paper, 0f, 3.9f, 80, 6, 12) > 0.5, "no tutorial card");
    }
}
