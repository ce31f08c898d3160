/*
 * Measures the managed memory allocated by 200 frames of a running volley and demands exactly
 * zero. The host is told not to render by itself, so the test pairs each step with one Render call
 * into a backend that only counts. Frames before the measurement absorb one-time costs, and the
 * volley must still be in flight afterwards for the result to mean anything.
 */
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Rendering;
using Quarrow.Game.App;
using Quarrow.Game.Tests.App;

namespace Quarrow.Game.Tests.World;

/// <summary>
/// With a whole volley in flight the game makes no garbage: a frame's update, the end-of-frame save check and the
/// walk over the scene's draw calls allocate nothing once warm (the window benchmark's steady state).
/// </summary>
[Collection(MeasurementCollection.Name)]
public class SteadyFrameAllocationTests
{
    [Fact]
    public void AFrameWithAHeldVolleyInFlightAllocatesNothing()
    {
        using var folder = new Player.PlayerTestFolder();
        var saves = folder.Load();
        // Declared after the folder and therefore disposed before it, so the game closes while its
        // save folder still exists.
        using var launch = new StageLaunch(new StartTarget(3, Play: new Game.World.Views.StagePlayOptions(120, 12, HoldBalls: true)), progress: () => new Game.World.UserDataProgressStore(saves.Profile), renderEachFrame: false);
        var (headless, game) = (launch.Headless, launch.Game);
        Assert.True(headless.RunUntil(() => game.VolleyInFlight, 20000), "the volley never got fully into the air");
        var backend = new DiscardingBackend();
        // Warm-up: first calls compile code and let buffers grow, which would otherwise be counted
        // as garbage.
        for (var i = 0; i < 120; i++)
        {
            headless.Step();
            game.Render(backend);
        }

        // This counter covers the current thread only, so work on other threads does not disturb
        // the result, nor is it measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            headless.Step();
            game.Render(backend);
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;
        Assert.True(game.VolleyInFlight);
        // BeginFrame resets the counter, so this is the number of draws in the last frame, not a
        // total over the run.
        Assert.True(backend.Calls > 100, "the balls and bricks should have been drawn");
        Assert.True(perFrame == 0, $"{perFrame:0.0} bytes allocated a frame");
    }

    private sealed class DiscardingBackend : IRenderBackend
    {
        public long Calls { get; private set; }

        public void BeginFrame(in CameraView camera, Color32 clear) => Calls = 0;

        public void DrawSprite(in SpriteDraw draw) => Calls++;

        public void DrawNineSlice(in NineSliceDraw draw) => Calls++;

        public void DrawText(in TextDraw draw) => Calls++;

        public void DrawLine(in LineDraw draw) => Calls++;

        public void EndFrame()
        {
        }

        /// <summary>
        /// A made-up but steady measure of half the size per character: ten characters at size 20
        /// give 100 by 20. Layout code gets plausible numbers without a font.
        /// </summary>
        public Vector2 MeasureText(string text, in TextStyle style) => new(text.Length * style.Size * 0.5f, style.Size);
    }
}
