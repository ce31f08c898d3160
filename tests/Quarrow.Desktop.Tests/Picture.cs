/*
 * Loads a screenshot into memory and measures its pixels for tests. Load is the way in, as the
 * constructor is private, and it fails the test when the file is missing. Share and Cells both
 * read through At, while Near and Dark judge a single colour, and Dark fits Share as its test.
 */
using StbImageSharp;

namespace Quarrow.Desktop.Tests;

/// <summary>A decoded PNG with the few measurements the smoke tests make.</summary>
internal sealed class Picture
{
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot was written at {path}");
        // Asking for four channels gives 4 bytes per pixel whatever the PNG holds, and the index
        // in At relies on that.
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// Rows follow each other without padding, so x must stay below Width or the index runs into
    /// the next row. Alpha is skipped.
    /// </summary>
    public (int R, int G, int B) At(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Share of the pixels in the rows [top, bottom) and columns [left, right) that satisfy the test.</summary>
    public double Share(Func<(int R, int G, int B), bool> test, int left, int top, int right, int bottom)
    {
        long hits = 0, all = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                all++;
                if (test(At(x, y)))
                {
                    hits++;
                }
            }
        }

        // An empty rectangle gives 0 instead of dividing by zero.
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>Mean colour of each cell of a <paramref name="columns"/> × <paramref name="rows"/> grid over the rectangle [left, right) × [top, bottom).</summary>
    public (double R, double G, double B)[,] Cells(int left, int top, int right, int bottom, int columns, int rows)
    {
        var sums = new (double R, double G, double B)[columns, rows];
        var counts = new int[columns, rows];
        for (var y = top; y < bottom; y++)
        {
            // Integer division spreads uneven rows: 10 pixel rows over 3 cells give 4, 3 and 3, as
            // y = 3 gives 9 / 10 = 0 and y = 4 gives 12 / 10 = 1.
            var row = (y - top) * rows / (bottom - top);
            for (var x = left; x < right; x++)
            {
                var col = (x - left) * columns / (right - left);
                var c = At(x, y);
                sums[col, row] = (sums[col, row].R + c.R, sums[col, row].G + c.G, sums[col, row].B + c.B);
                counts[col, row]++;
            }
        }

        for (var row = 0; row < rows; row++)
        {
            for (var col = 0; col < columns; col++)
            {
                // A cell that no pixel fell into, as when there are more columns than pixels,
                // stays black instead of becoming NaN.
                var n = Math.Max(1, counts[col, row]);
                sums[col, row] = (sums[col, row].R / n, sums[col, row].G / n, sums[col, row].B / n);
            }
        }

        return sums;
    }

    public static bool Near((int R, int G, int B) c, (int R, int G, int B) target, int tolerance) =>
        Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance;

    /// <summary>
    /// The weighted sum is perceived brightness from 0 to 255: pure red gives 76 and is dark, pure
    /// green gives 150 and is not.
    /// </summary>
    public static bool Dark((int R, int G, int B) c) => (0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B) < 110;
}
