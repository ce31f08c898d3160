/*
 * Checks the title screen by running the game without a window and reading what was drawn. Start
 * builds the headless host first, hands its loop to the game host and steps a few frames; each
 * test then inspects the recorded frame or sends input. Input shows up in the loop only after a
 * further step, so every press or move is followed by one.
 */
using Quarrow.Game.Data;
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Rendering;
using Quarrow.Game.App;

namespace Quarrow.Game.Tests.App;

public class TitleScreenTests
{
    /// <summary>
    /// StartGame false keeps the run on the title, and the fixed seed makes it repeatable.
    /// </summary>
    private static (HeadlessHost Headless, QuarrowGameHost Game) Start()
    {
        var headless = new HeadlessHost(GameRoot.NewRun());
        var game = new QuarrowGameHost(new QuarrowGameHostOptions(Seed: 7, StartGame: false), headless.Loop);
        headless.StepFrames(3);
        return (headless, game);
    }

    [Fact]
    public void TheGameOpensOnItsNameOverTheDayBackground()
    {
        var (headless, _) = Start();
        var frame = headless.Renderer;

        Assert.Equal(Color32.FromHex("#ECE5D1"), frame.ClearColor);
        var name = Assert.Single(frame.Texts, t => t.Text == "Quarrow");
        Assert.Equal(GameFonts.Display, name.Style.Font);
        Assert.Equal(TextAlign.Center, name.Align);

        // The largest label, centred across the canvas, in the middle band.
        Assert.All(frame.Texts, t => Assert.True(t.Style.Size <= name.Style.Size));
        // M31 and M32 are the translation of the label's matrix, so this is its anchor in world
        // units from the centre.
        Assert.Equal(0f, name.World.M31, 3);
        Assert.InRange(name.World.M32, -1.5f, 1.5f);

        // Dark on light: the name must stand out from the background.
        Assert.True(Luma(name.Style.Color) < Luma(frame.ClearColor) / 3, "the name should be dark on the Day background");
    }

    [Fact]
    public void EverythingOnTheTitleLiesInsideThePortraitView()
    {
        var (headless, game) = Start();
        var camera = game.Loop.Camera;

        foreach (var sprite in headless.Renderer.Sprites)
        {
            var at = Vector2.Transform(Vector2.Zero, sprite.World);
            Assert.InRange(MathF.Abs(at.X) + (sprite.Size.X / 2f), 0f, camera.HalfWidth);
            Assert.InRange(MathF.Abs(at.Y) + (sprite.Size.Y / 2f), 0f, camera.HalfHeight);
        }

        Assert.NotEmpty(headless.Renderer.NineSlices);
        Assert.NotEmpty(headless.Renderer.Lines);
    }

    [Fact]
    public void TheBackKeyOnTheTitleChangesNothing()
    {
        var (headless, _) = Start();
        // The array is a snapshot; comparing the live list with itself would prove nothing.
        var before = headless.Renderer.DrawOrder.ToArray();

        headless.PressBack();
        headless.Step();

        Assert.Equal(before, headless.Renderer.DrawOrder);
    }

    [Fact]
    public void PointerInputInCanvasPixelsReachesTheEngineInWorldUnits()
    {
        var (headless, game) = Start();

        // World position is ((x - 360) / 100, (640 - y) / 100): (360, 640) gives the origin and
        // (720, 0) gives (3.6, 6.4), with y flipped to point up.
        game.PointerDown(new Vector2(360, 640));
        headless.Step();

        Assert.True(game.Loop.Input.IsPointerDown);
        Assert.Equal(Vector2.Zero, game.Loop.Input.PointerWorldPosition);

        game.PointerMove(new Vector2(720, 0));
        headless.Step();
        Assert.Equal(new Vector2(3.6f, 6.4f), game.Loop.Input.PointerWorldPosition);

        game.PointerUp(new Vector2(720, 0));
        headless.Step();
        Assert.False(game.Loop.Input.IsPointerDown);
    }

    private static float Luma(Color32 c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
}
