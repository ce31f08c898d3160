/*
 * Checks where a window opens for a requested size, an optional saved corner and the known
 * monitors, and that its saved state survives a trip through the preferences file. The placement
 * cases are a table fed to one theory and need no real screen. The state test writes to a
 * temporary directory that belongs to the test instance and is deleted by Dispose, which xUnit
 * calls after each test.
 */
using Quarrow.Engine.IO;
using Quarrow.Engine.Platform;

namespace Quarrow.Engine.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly PixelRect Primary = new(0, 0, 1920, 1080);
    private static readonly PixelRect RightOf = new(1920, 0, 1280, 1024);
    /// <summary>
    /// Spans x from -1280 to 0 and y from -200 to 824, so a valid corner on it can be negative on
    /// both axes.
    /// </summary>
    private static readonly PixelRect LeftOf = new(-1280, -200, 1280, 1024);

    /// <summary>
    /// Centring halves the space left over: for 540 by 960 on the primary, (1920 - 540) / 2 = 690
    /// and (1080 - 960) / 2 = 60. In the case across two monitors the window covers x 1700 to 2240,
    /// with 220 pixels on the primary and 320 on its neighbour, and keeps its place.
    /// </summary>
    public static TheoryData<string, int, int, int?, int?, PixelRect[], PixelRect> Cases => new()
    {
        // what, size asked, saved corner, monitors (primary first), where the window opens
        { "first start: centred on the one monitor", 540, 960, null, null, [Primary], new(690, 60, 540, 960) },
        { "a saved place on the one monitor is kept", 540, 960, 100, 40, [Primary], new(100, 40, 540, 960) },
        { "a saved place on the second of two side by side is kept", 900, 700, 2100, 100, [Primary, RightOf], new(2100, 100, 900, 700) },
        { "a saved place on a monitor that is gone: centred on the primary", 900, 700, 2100, 100, [Primary], new(510, 190, 900, 700) },
        { "bigger than the screen, first start: fills the monitor", 2500, 1400, null, null, [Primary], new(0, 0, 1920, 1080) },
        { "bigger than its monitor at a kept place: shrunk onto it", 1280, 1100, 2000, 50, [Primary, RightOf], new(1920, 0, 1280, 1024) },
        { "negative coordinates of a monitor left of the primary are a real place", 540, 960, -1200, -150, [Primary, LeftOf], new(-1200, -150, 540, 960) },
        { "far off every screen at negative coordinates: centred", 540, 960, -5000, -5000, [Primary, LeftOf], new(690, 60, 540, 960) },
        { "the title bar above the top of the screen cannot be grabbed: centred", 540, 960, 100, -600, [Primary], new(690, 60, 540, 960) },
        { "only a sliver at the right edge: centred", 540, 960, 1900, 100, [Primary], new(690, 60, 540, 960) },
        { "the title bar across two monitors belongs to where most of it is", 540, 700, 1700, 100, [Primary, RightOf], new(1700, 100, 540, 700) },
        { "no monitors known: where it was asked", 540, 960, 30, 40, [], new(30, 40, 540, 960) },
    };

    /// <summary>
    /// The two nullable coordinates become a saved corner only when both are present; otherwise the
    /// case counts as a first start. The case's description serves as the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWindowOpensWhereThePlayerCanReachIt(string what, int width, int height, int? x, int? y, PixelRect[] monitors, PixelRect expected)
    {
        (int X, int Y)? saved = x is { } sx && y is { } sy ? (sx, sy) : null;
        Assert.True(expected == WindowPlacement.Place(width, height, saved, monitors), what);
    }

    [Fact]
    public void TheWindowsStateComesBackFromThePreferencesFileAndABrokenOneIsNotUsed()
    {
        var path = Path.Combine(_dir, "prefs.json");
        var prefs = new Preferences(path);
        Assert.Null(WindowState.Read(prefs));

        // Write changes the preferences in memory and Save puts them on disk. Reading through a
        // second Preferences object on the same path shows that the values came from the file.
        new WindowState(900, 700, -1200, 35, FullScreen: true).Write(prefs);
        Assert.True(prefs.Save());
        Assert.Equal(new WindowState(900, 700, -1200, 35, true), WindowState.Read(new Preferences(path)));

        // A size no window can have (a hand-edited or damaged file) leaves the window as asked.
        prefs.SetInt(WindowState.WidthKey, 10);
        // One unusable value rejects the whole state, although the other keys still hold good
        // values.
        Assert.Null(WindowState.Read(prefs));
        // The width is made valid again first, so that the missing X key is the sole reason for
        // the null that follows.
        prefs.SetInt(WindowState.WidthKey, 900);
        prefs.DeleteKey(WindowState.XKey);
        Assert.Null(WindowState.Read(prefs));
    }
}
