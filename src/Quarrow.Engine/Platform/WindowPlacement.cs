namespace Quarrow.Engine.Platform;

/// <summary>A rectangle of desktop pixels: a monitor's area or a window's client area (y grows downwards).</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>The part of this rectangle that is also in <paramref name="other"/> (empty: zero width or height).</summary>
    public PixelRect Intersect(PixelRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var right = Math.Min(Right, other.Right);
        var bottom = Math.Min(Bottom, other.Bottom);
        return right > x && bottom > y ? new PixelRect(x, y, right - x, bottom - y) : default;
    }
}

/// <summary>
/// Where the window opens: at its saved place when the player can still get hold of it there, else centred on the
/// first monitor (the primary one). A window larger than its monitor is made to fit it.
/// </summary>
public static class WindowPlacement
{
    /// <summary>How much of the window's top strip (where its title bar is) must be on a monitor to count as reachable.</summary>
    public const int GripWidth = 64;

    public const int GripHeight = 24;

    /// <param name="width">The client width asked for.</param>
    /// <param name="height">The client height asked for.</param>
    /// <param name="saved">The saved top-left corner, or null (a first start, or a place not kept).</param>
    /// <param name="monitors">The monitors' areas, the primary one first; none: the window goes where it is asked.</param>
    public static PixelRect Place(int width, int height, (int X, int Y)? saved, IReadOnlyList<PixelRect> monitors)
    {
        if (monitors.Count == 0)
        {
            return new PixelRect(saved?.X ?? 0, saved?.Y ?? 0, width, height);
        }

        if (saved is { } at && Reachable(new PixelRect(at.X, at.Y, width, height), monitors) is { } home)
        {
            return Fit(new PixelRect(at.X, at.Y, width, height), home);
        }

        return Centre(width, height, monitors[0]);
    }

    /// <summary>The window centred on <paramref name="monitor"/>, no larger than it.</summary>
    public static PixelRect Centre(int width, int height, PixelRect monitor)
    {
        var w = Math.Min(width, monitor.Width);
        var h = Math.Min(height, monitor.Height);
        return new PixelRect(monitor.X + ((monitor.Width - w) / 2), monitor.Y + ((monitor.Height - h) / 2), w, h);
    }

    /// <summary>The monitor holding the most of the window's top strip, when that is enough to grab it.</summary>
    private static PixelRect? Reachable(PixelRect window, IReadOnlyList<PixelRect> monitors)
    {
        var strip = window with { Height = Math.Min(window.Height, GripHeight) };
        PixelRect? best = null;
        var bestWidth = 0;
        foreach (var monitor in monitors)
        {
            var part = strip.Intersect(monitor);
            if (part.Width >= Math.Min(GripWidth, window.Width) && part.Height > 0 && part.Width > bestWidth)
            {
                best = monitor;
                bestWidth = part.Width;
            }
        }

        return best;
    }

    /// <summary>A window too large for its monitor shrinks to it and moves onto it; one that fits stays where it is.</summary>
    private static PixelRect Fit(PixelRect window, PixelRect monitor)
    {
        if (window.Width <= monitor.Width && window.Height <= monitor.Height)
        {
            return window;
        }

        var w = Math.Min(window.Width, monitor.Width);
        var h = Math.Min(window.Height, monitor.Height);
        var x = Math.Clamp(window.X, monitor.X, monitor.Right - w);
        var y = Math.Clamp(window.Y, monitor.Y, monitor.Bottom - h);
        return new PixelRect(x, y, w, h);
    }
}
