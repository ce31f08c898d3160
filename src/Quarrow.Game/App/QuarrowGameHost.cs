using System.Numerics;
using Quarrow.Engine.Audio;
using Quarrow.Engine.Rendering;

namespace Quarrow.Game.App;

/// <summary>
/// The game as a host sees it, the same for the desktop window and the headless tests: advance one
/// frame by the real time passed, draw the frame, and take pointer input in canvas pixels
/// (720 × 1280, origin top left) and the back key.
/// </summary>
public sealed class QuarrowGameHost
{
    public const int CanvasWidth = 720;
    public const int CanvasHeight = 1280;

    public QuarrowGameHost(QuarrowGameHostOptions options)
    {
        Sound = options.Sound ?? NullSoundOutput.Instance;
        Seed = options.Seed;
    }

    public ISoundOutput Sound { get; }

    public ulong? Seed { get; }

    public long FrameCount { get; private set; }

    public void Frame(double realDelta) => FrameCount++;

    public void Render(IRenderBackend backend)
    {
        var camera = new CameraView(Vector2.Zero, 6.4f, CanvasWidth, CanvasHeight);
        backend.BeginFrame(camera, Color32.FromHex("#ECE5D1"));
        var style = new TextStyle("display", 1.6f, Color32.FromHex("#3B2F27"));
        backend.DrawSprite(new SpriteDraw("shape/roundrect", Matrix3x2.CreateTranslation(-1.5f, 3f), new Vector2(1.2f, 0.6f), Color32.FromHex("#E07A5F"), new Vector2(0.5f, 0.5f)));
        backend.DrawSprite(new SpriteDraw("shape/circle", Matrix3x2.CreateTranslation(1.5f, 3f), new Vector2(0.3f, 0.3f), Color32.FromHex("#3D405B"), new Vector2(0.5f, 0.5f)));
        backend.DrawText(new TextDraw("Quarrow", Matrix3x2.Identity, style, TextAlign.Center, 0f));
        backend.EndFrame();
    }

    public void PointerDown(Vector2 canvas)
    {
    }

    public void PointerMove(Vector2 canvas)
    {
    }

    public void PointerUp(Vector2 canvas)
    {
    }

    public void BackKey()
    {
    }

    public void SetFocus(bool focused)
    {
    }
}
