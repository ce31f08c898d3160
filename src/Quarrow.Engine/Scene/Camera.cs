using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Engine.Scenes;

/// <summary>A rectangle in screen pixels (y down).</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// The orthographic camera of the reference canvas (720 × 1280 portrait). <see cref="OrthographicSize"/> is
/// half the view's height in world units; the default 6.4 gives 100 canvas pixels per world unit. The backend
/// tells the camera where on the window the letterboxed canvas sits (<see cref="Viewport"/>); screen
/// coordinates are window pixels, y down; world coordinates are y up.
/// </summary>
public sealed class Camera
{
    public const int ReferenceWidth = 720;
    public const int ReferenceHeight = 1280;

    public Vector2 Position { get; set; }

    public float OrthographicSize { get; set; } = 6.4f;

    public int CanvasWidth { get; set; } = ReferenceWidth;

    public int CanvasHeight { get; set; } = ReferenceHeight;

    /// <summary>Where the canvas is drawn in the window; by default the window is the canvas.</summary>
    public ViewportRect Viewport { get; set; } = new(0, 0, ReferenceWidth, ReferenceHeight);

    public Color32 ClearColor { get; set; } = Color32.Black;

    public float HalfHeight => OrthographicSize;

    public float HalfWidth => OrthographicSize * CanvasWidth / CanvasHeight;

    public CameraView View => new(Position, OrthographicSize, CanvasWidth, CanvasHeight);

    /// <summary>The largest canvas-shaped rectangle centred in a window of the given size.</summary>
    public static ViewportRect Letterbox(int windowWidth, int windowHeight, int canvasWidth = ReferenceWidth, int canvasHeight = ReferenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new ViewportRect(0, 0, Math.Max(windowWidth, 0), Math.Max(windowHeight, 0));
        }

        var scale = Math.Min(windowWidth / (float)canvasWidth, windowHeight / (float)canvasHeight);
        var w = canvasWidth * scale;
        var h = canvasHeight * scale;
        return new ViewportRect((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var v = Viewport;
        var u = (world.X - Position.X + HalfWidth) / (2f * HalfWidth);
        var w = (Position.Y + HalfHeight - world.Y) / (2f * HalfHeight);
        return new Vector2(v.X + (u * v.Width), v.Y + (w * v.Height));
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var v = Viewport;
        if (v.Width <= 0 || v.Height <= 0)
        {
            return Position;
        }

        var u = (screen.X - v.X) / v.Width;
        var w = (screen.Y - v.Y) / v.Height;
        return new Vector2(Position.X - HalfWidth + (u * 2f * HalfWidth), Position.Y + HalfHeight - (w * 2f * HalfHeight));
    }

    /// <summary>World point to canvas pixels (0..720, 0..1280, y down).</summary>
    public Vector2 WorldToCanvas(Vector2 world)
    {
        var u = (world.X - Position.X + HalfWidth) / (2f * HalfWidth);
        var w = (Position.Y + HalfHeight - world.Y) / (2f * HalfHeight);
        return new Vector2(u * CanvasWidth, w * CanvasHeight);
    }

    public Vector2 CanvasToWorld(Vector2 canvas) => new(
        Position.X - HalfWidth + (canvas.X / CanvasWidth * 2f * HalfWidth),
        Position.Y + HalfHeight - (canvas.Y / CanvasHeight * 2f * HalfHeight));

    /// <summary>World units per canvas pixel.</summary>
    public float WorldUnitsPerCanvasPixel => 2f * HalfHeight / CanvasHeight;
}
