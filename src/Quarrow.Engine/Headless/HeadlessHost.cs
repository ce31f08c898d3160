using System.Numerics;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Headless;

/// <summary>
/// Runs an <see cref="EngineLoop"/> with no window: the clock moves only when a test steps it, every frame is
/// drawn into a <see cref="RecordingRenderer"/>, and pointer and key input is scripted. Pointer positions
/// are world units unless the method says Screen. The viewport is the bare 720 × 1280 canvas.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineLoop? loop = null)
    {
        Loop = loop ?? EngineLoop.Create();
        Renderer = new RecordingRenderer();
        Camera.Viewport = new ViewportRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight);
    }

    public EngineLoop Loop { get; }

    public RecordingRenderer Renderer { get; }

    public Scene Scene => Loop.Scene;

    public Camera Camera => Loop.Camera;

    /// <summary>When false, frames are run but not drawn (faster for long simulations).</summary>
    public bool RenderEachFrame { get; set; } = true;

    /// <summary>Runs one frame of <paramref name="seconds"/> real seconds and draws it. Like any frame, a step longer than the clock's <see cref="EngineClock.MaxDeltaTime"/> counts as that; use <see cref="StepSeconds"/> for long spans.</summary>
    public void Step(double seconds = EngineClock.TargetFrameTime)
    {
        Loop.Frame(seconds);
        if (RenderEachFrame)
        {
            Loop.Render(Renderer);
        }
    }

    public void StepFrames(int frames, double dt = EngineClock.TargetFrameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> for <paramref name="seconds"/> (rounded up to whole frames).</summary>
    public void StepSeconds(double seconds, double dt = EngineClock.TargetFrameTime) =>
        StepFrames((int)Math.Ceiling((seconds / dt) - 1e-9), dt);

    /// <summary>Steps until the condition holds (checked before each frame); false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, double dt = EngineClock.TargetFrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(dt);
        }

        return condition();
    }

    public void PointerDown(Vector2 world) => Loop.Input.PushPointerDown(Camera.WorldToScreen(world));

    public void PointerMove(Vector2 world) => Loop.Input.PushPointerMove(Camera.WorldToScreen(world));

    public void PointerUp(Vector2 world) => Loop.Input.PushPointerUp(Camera.WorldToScreen(world));

    public void PointerDownScreen(Vector2 screen) => Loop.Input.PushPointerDown(screen);

    public void PointerMoveScreen(Vector2 screen) => Loop.Input.PushPointerMove(screen);

    public void PointerUpScreen(Vector2 screen) => Loop.Input.PushPointerUp(screen);

    /// <summary>Presses at <paramref name="world"/>, steps a frame, releases, steps a frame.</summary>
    public void Tap(Vector2 world)
    {
        PointerDown(world);
        Step();
        PointerUp(world);
        Step();
    }

    /// <summary>
    /// A drag over <paramref name="frames"/> frames: press at <paramref name="from"/> and step, then one move per
    /// frame along the straight line (the last at <paramref name="to"/>), then release at <paramref name="to"/> and step.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(1, frames);
        PointerDown(from);
        Step();
        for (var i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }

        PointerUp(to);
        Step();
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> over <paramref name="world"/> and steps a frame.</summary>
    public void Wheel(Vector2 world, float notches)
    {
        Loop.Input.PushWheel(Camera.WorldToScreen(world), notches);
        Step();
    }

    /// <summary>Presses the back key; it is handled in the next frame, which this steps.</summary>
    public void PressBack()
    {
        Loop.Input.PushBack();
        Step();
    }
}
