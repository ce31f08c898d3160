/*
 * Checks the camera's conversions between world, screen and canvas positions, and the letterbox
 * that fits the canvas into a window. Known points are tested first on a default camera, then a
 * moved and zoomed one is tested by converting points there and back.
 */
using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class CameraTests
{
    [Fact]
    public void ReferenceCanvasMapsCornersAndCentre()
    {
        // The default view is 7.2 × 12.8 world units on 720 × 1280 pixels, so 100 pixels make one
        // unit. World y points up and screen y down, which puts (-3.6, 6.4) at the pixel (0, 0).
        var cam = new Camera();
        Assert.Equal(3.6f, cam.HalfWidth, 5);
        Assert.Equal(new Vector2(360, 640), cam.WorldToScreen(Vector2.Zero));
        Assert.Equal(new Vector2(0, 0), cam.WorldToScreen(new Vector2(-3.6f, 6.4f)));
        var br = cam.WorldToScreen(new Vector2(3.6f, -6.4f));
        Assert.Equal(720f, br.X, 3);
        Assert.Equal(1280f, br.Y, 3);
        Assert.Equal(0.01f, cam.WorldUnitsPerCanvasPixel, 6);
    }

    /// <summary>
    /// In a 1280 × 1024 window the height is the limit: the width is 1024 × 720 / 1280 = 576, and
    /// (1280 - 576) / 2 = 352 is left on each side.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    [InlineData(1280, 1024, 352, 0, 576, 1024)]
    [InlineData(1000, 4000, 0, 1111.111f, 1000, 1777.778f)]
    public void LetterboxKeepsTheCanvasShapeCentred(int w, int h, float x, float y, float vw, float vh)
    {
        var v = Camera.Letterbox(w, h);
        Assert.Equal(x, v.X, 2);
        Assert.Equal(y, v.Y, 2);
        Assert.Equal(vw, v.Width, 2);
        Assert.Equal(vh, v.Height, 2);
    }

    [Fact]
    public void ScreenAndWorldRoundTripThroughALetterboxedViewport()
    {
        var cam = new Camera { Position = new Vector2(0.5f, -1f), OrthographicSize = 7f, Viewport = Camera.Letterbox(1280, 1024) };
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(-3.1f, 5.5f), new Vector2(2.2f, -7f) })
        {
            var back = cam.ScreenToWorld(cam.WorldToScreen(p));
            Assert.Equal(p.X, back.X, 4);
            Assert.Equal(p.Y, back.Y, 4);
            var canvas = cam.CanvasToWorld(cam.WorldToCanvas(p));
            Assert.Equal(p.X, canvas.X, 4);
        }

        // The left edge of the letterboxed canvas is the left edge of the view.
        Assert.Equal(0.5f - cam.HalfWidth, cam.ScreenToWorld(new Vector2(352, 512)).X, 4);
    }
}
