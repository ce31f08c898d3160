namespace Quarrow.Desktop.Tests;

/// <summary>The real program draws the same picture into windows of any size, from its very first frame.</summary>
public sealed class WindowSizeTests : IDisposable
{
    private static readonly (int R, int G, int B) _day = (0xEC, 0xE5, 0xD1);
    private readonly string _temp = Directory.CreateTempSubdirectory("quarrow-sizes-").FullName;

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
    public void AStageLooksTheSameAtEveryWindowSize()
    {
        GameProcess.RequireDisplay();
        const int columns = 36, rows = 64;
        var sizes = new[] { (720, 1280), (540, 960), (900, 700) };
        var grids = new List<(double R, double G, double B)[,]>();
        foreach (var (w, h) in sizes)
        {
            var png = Path.Combine(_temp, $"stage-{w}x{h}.png");
            var run = GameProcess.Run(["--stage", "3", "--seed", "7", "--window", $"{w}x{h}", "--frames", "40", "--screenshot", png, "--data-dir", Path.Combine(_temp, $"data-{w}")]);
            Assert.True(run.ExitCode == 0, run.ToString());
            var pic = Picture.Load(png);
            Assert.Equal((w, h), (pic.Width, pic.Height));
            var box = Letterbox.Fit(w, h, QuarrowDesktopGame.CanvasWidth, QuarrowDesktopGame.CanvasHeight);

            // The bars (if any) are dark, the canvas is not.
            if (box.X > 0)
            {
                Assert.True(pic.Share(Picture.Dark, 0, 0, box.X, h) > 0.99, $"{w}x{h}: the left bar should be dark");
                Assert.True(pic.Share(Picture.Dark, box.X + box.Width, 0, w, h) > 0.99, $"{w}x{h}: the right bar should be dark");
            }

            grids.Add(pic.Cells(box.X, box.Y, box.X + box.Width, box.Y + box.Height, columns, rows));
        }

        // Scaled down to the same grid, every size shows the board of the full-size window: the same bricks, labels
        // and bars in the same places, only the edges differ by resampling.
        for (var i = 1; i < grids.Count; i++)
        {
            double sum = 0, worst = 0;
            for (var y = 0; y < rows; y++)
            {
                for (var x = 0; x < columns; x++)
                {
                    var a = grids[0][x, y];
                    var b = grids[i][x, y];
                    var d = (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B)) / 3;
                    sum += d;
                    worst = Math.Max(worst, d);
                }
            }

            var mean = sum / (columns * rows);
            Assert.True(mean < 4 && worst < 70, $"{sizes[i].Item1}x{sizes[i].Item2} differs from 720x1280: mean {mean:0.0}, worst cell {worst:0.0}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void TheFirstFrameFillsTheWindow(int w, int h)
    {
        GameProcess.RequireDisplay();
        var png = Path.Combine(_temp, $"first-{w}x{h}.png");

        var run = GameProcess.Run(["--stage", "3", "--window", $"{w}x{h}", "--frames", "1", "--screenshot", png, "--data-dir", Path.Combine(_temp, "data")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var pic = Picture.Load(png);
        var box = Letterbox.Fit(w, h, QuarrowDesktopGame.CanvasWidth, QuarrowDesktopGame.CanvasHeight);

        // The top of the canvas (the stage header on the Day background) is drawn, not left black.
        var top = pic.Share(c => Picture.Near(c, _day, 12), box.X, box.Y, box.X + box.Width, box.Y + (box.Height / 10));
        Assert.True(top > 0.7, $"only {top:P0} of the top of the first frame is the Day background");
    }
}
