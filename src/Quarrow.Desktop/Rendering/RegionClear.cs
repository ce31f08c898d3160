using System.Runtime.InteropServices;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// Fills a rectangle of the back buffer with one colour by a scissored clear. A software GL driver clears far
/// faster than it shades the same pixels as a quad, and the board's face and the header's cover are a good part of
/// every frame's pixels. MonoGame's own Clear always clears the whole target, so this goes to GL directly, through
/// the entry points SDL hands out, and leaves GL's state as MonoGame left it. Unavailable (and the caller draws the
/// quad) where SDL or an entry point cannot be found.
/// </summary>
internal static unsafe class RegionClear
{
    private const uint ScissorTest = 0x0C11;
    private const uint ColorBufferBit = 0x4000;

    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<int, int, int, int, void> _scissor;
    private static delegate* unmanaged<float, float, float, float, void> _clearColor;
    private static bool? _available;

    /// <summary>Whether the GL entry points were found (looked up once, with the GL context current).</summary>
    public static bool Available => _available ??= Load();

    /// <summary>
    /// Clears <paramref name="area"/> (pixels, y down) of a back buffer <paramref name="bufferHeight"/> pixels high
    /// to <paramref name="color"/>, then puts back what MonoGame last set and believes GL still has: the clear colour
    /// <paramref name="restore"/>, the scissor rectangle <paramref name="scissor"/> (MonoGame sets it again only when
    /// it changes) and the scissor test, on while a clip is drawn (<paramref name="scissorOn"/>), else off.
    /// </summary>
    public static void Fill(Microsoft.Xna.Framework.Rectangle area, int bufferHeight, Microsoft.Xna.Framework.Vector4 color, Microsoft.Xna.Framework.Vector4 restore, Microsoft.Xna.Framework.Rectangle scissor, bool scissorOn)
    {
        _enable(ScissorTest);
        _scissor(area.X, bufferHeight - (area.Y + area.Height), area.Width, area.Height);
        _clearColor(color.X, color.Y, color.Z, color.W);
        _clear(ColorBufferBit);
        _clearColor(restore.X, restore.Y, restore.Z, restore.W);
        _scissor(scissor.X, bufferHeight - (scissor.Y + scissor.Height), scissor.Width, scissor.Height);
        if (!scissorOn)
        {
            _disable(ScissorTest);
        }
    }

    private static bool Load()
    {
        foreach (var name in (string[])["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so"])
        {
            if (!NativeLibrary.TryLoad(name, typeof(RegionClear).Assembly, null, out var sdl)
                || !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc))
            {
                continue;
            }

            var get = (delegate* unmanaged<byte*, nint>)getProc;
            nint Proc(string fn)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(fn + "\0");
                fixed (byte* p = bytes)
                {
                    return get(p);
                }
            }

            var enable = Proc("glEnable");
            var disable = Proc("glDisable");
            var clear = Proc("glClear");
            var scissor = Proc("glScissor");
            var clearColor = Proc("glClearColor");
            if (enable == 0 || disable == 0 || clear == 0 || scissor == 0 || clearColor == 0)
            {
                return false;
            }

            _enable = (delegate* unmanaged<uint, void>)enable;
            _disable = (delegate* unmanaged<uint, void>)disable;
            _clear = (delegate* unmanaged<uint, void>)clear;
            _scissor = (delegate* unmanaged<int, int, int, int, void>)scissor;
            _clearColor = (delegate* unmanaged<float, float, float, float, void>)clearColor;
            return true;
        }

        return false;
    }
}
