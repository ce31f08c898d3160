/*
 * Checks how a 720 x 1280 canvas is fitted into a window of another size, how window points map
 * back to canvas pixels, and what a window of zero size gives.
 */
using System.Numerics;

namespace Quarrow.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// For 900 x 700 the height limits the scale: 700 / 1280 = 0.547, so the width is 720 * 0.547 =
    /// 394 and each side bar is (900 - 394) / 2 = 253.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)] // exactly 9:16
    [InlineData(900, 700, 253, 0, 394, 700)] // wide: bars left and right
    [InlineData(720, 2000, 0, 360, 720, 1280)] // tall: bars above and below
    [InlineData(1, 1, 0, 0, 1, 1)] // never an empty canvas
    public void TheCanvasIsAsLargeAsFitsAndCentred(int w, int h, int x, int y, int cw, int ch)
    {
        var box = Letterbox.Fit(w, h, 720, 1280);

        Assert.Equal((x, y, cw, ch), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void WindowPointsMapBackToCanvasPixels()
    {
        var box = Letterbox.Fit(900, 700, 720, 1280);

        var topLeft = box.WindowToCanvas(new Vector2(box.X, box.Y));
        var bottomRight = box.WindowToCanvas(new Vector2(box.X + box.Width, box.Y + box.Height));

        Assert.Equal(0f, topLeft.X, 3);
        Assert.Equal(0f, topLeft.Y, 3);
        Assert.Equal(720f, bottomRight.X, 3);
        Assert.Equal(1280f, bottomRight.Y, 3);
        // x = 10 lies in the left bar, which ends at 253.
        Assert.False(box.Contains(new Vector2(10, 350)));
        Assert.True(box.Contains(new Vector2(450, 350)));
    }

    [Fact]
    public void AMinimisedWindowGivesNoScaleAndNoCrash()
    {
        var box = Letterbox.Fit(0, 0, 720, 1280);

        Assert.Equal(0f, box.Scale);
        Assert.Equal(Vector2.Zero, box.WindowToCanvas(new Vector2(5, 5)));
    }
}
