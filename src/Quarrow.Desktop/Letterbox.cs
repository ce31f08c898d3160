using System.Numerics;

namespace Quarrow.Desktop;

/// <summary>
/// Where the fixed portrait canvas sits inside a window of any size: as large as fits, centred,
/// with bars on the two sides that are left over. Mouse positions go back through the same mapping.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int CanvasWidth, int CanvasHeight)
{
    /// <summary>Window pixels per canvas pixel (0 for an empty window).</summary>
    public float Scale => CanvasWidth <= 0 ? 0f : (float)Width / CanvasWidth;

    public static Letterbox Fit(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
        {
            return new Letterbox(0, 0, 0, 0, 0, 0);
        }

        var scale = MathF.Min((float)windowWidth / canvasWidth, (float)windowHeight / canvasHeight);
        var w = Math.Clamp((int)MathF.Round(canvasWidth * scale), 1, windowWidth);
        var h = Math.Clamp((int)MathF.Round(canvasHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, canvasWidth, canvasHeight);
    }

    /// <summary>A window pixel in canvas pixels (top-left origin); points on the bars fall outside the canvas.</summary>
    public Vector2 WindowToCanvas(Vector2 window) =>
        Width <= 0 || Height <= 0
            ? Vector2.Zero
            : new Vector2((window.X - X) * CanvasWidth / Width, (window.Y - Y) * CanvasHeight / Height);

    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
