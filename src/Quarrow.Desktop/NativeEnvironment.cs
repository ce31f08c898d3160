using System.Runtime.InteropServices;

namespace Quarrow.Desktop;

/// <summary>
/// Sets variables in the process's native environment, where SDL reads them (.NET keeps its own copy).
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>
    /// Pins SDL to the display system the session names. Left to itself, SDL falls back to an
    /// off-screen driver when the X server cannot be reached, and the game would run with no window at all.
    /// </summary>
    public static void PinVideoDriver()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
        {
            return;
        }

        var x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var driver = (x11, wayland) switch
        {
            (true, true) => "wayland,x11",
            (true, false) => "x11",
            (false, true) => "wayland",
            _ => null,
        };
        if (driver is not null)
        {
            Set("SDL_VIDEODRIVER", driver);
        }
    }

    private static void Set(string name, string value)
    {
        try
        {
            _ = setenv(name, value, 1);
            Environment.SetEnvironmentVariable(name, value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc's setenv SDL picks its driver itself.
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
