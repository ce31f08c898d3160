using Quarrow.Engine.IO;

namespace Quarrow.Engine.Platform;

/// <summary>
/// The window as the player left it: its client size, its top-left corner and whether it was full screen. Kept in
/// the preferences file, so the next start opens it the same way. Size and place are those of the window, not of
/// the full screen, so leaving full screen after a restart goes back to them.
/// </summary>
public readonly record struct WindowState(int Width, int Height, int X, int Y, bool FullScreen)
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullScreenKey = "WindowFullScreen";

    /// <summary>The smallest and largest side a saved size may have (as --window takes).</summary>
    public const int MinSide = 64;

    public const int MaxSide = 8192;

    /// <summary>The saved state, or null when none was kept or what was kept is not a usable size.</summary>
    public static WindowState? Read(Preferences prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey) || !prefs.HasKey(XKey) || !prefs.HasKey(YKey))
        {
            return null;
        }

        var w = prefs.GetInt(WidthKey);
        var h = prefs.GetInt(HeightKey);
        if (w is < MinSide or > MaxSide || h is < MinSide or > MaxSide)
        {
            return null;
        }

        return new WindowState(w, h, prefs.GetInt(XKey), prefs.GetInt(YKey), prefs.GetInt(FullScreenKey) != 0);
    }

    public void Write(Preferences prefs)
    {
        prefs.SetInt(WidthKey, Width);
        prefs.SetInt(HeightKey, Height);
        prefs.SetInt(XKey, X);
        prefs.SetInt(YKey, Y);
        prefs.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }
}
