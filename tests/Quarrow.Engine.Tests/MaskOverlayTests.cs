/*
 * Runs small scenes on a headless host and reads back what its renderer recorded, to pin down how
 * a mask overlay is drawn: a cover goes into a named render target, holes are erased from it, and
 * the finished target is drawn onto the frame like a sprite. A scene only reaches the recorder
 * through a step of the host, so the tests set up nodes first, step, and then assert. The content
 * key is read straight from the node without a step, and the pairing rules for targets are tried
 * on a bare recorder.
 */
using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class MaskOverlayTests
{
    [Fact]
    public void TheCoverIsDrawnIntoItsRenderTargetItsHolesCutThereAndThePicturePutOnTheFrameAfterWhatLiesBelow()
    {
        var host = new HeadlessHost();
        host.Scene.AddChild(new SpriteNode("Below", "shape/rect"));
        // Order 5 lies between the sprite left at its default order and the one at 9, so the
        // recorded list shows whether the finished picture respects sorting.
        var mask = host.Scene.AddChild(new MaskOverlayNode("Mask", "tutorial") { SortingOrder = 5 });
        mask.AddHole(new Vector2(1f, 2f), new Vector2(3f, 3f));
        mask.AddHole(new Vector2(-1f, -2f), new Vector2(1f, 1f), "shape/roundrect");
        host.Scene.AddChild(new SpriteNode("Above", "shape/circle") { SortingOrder = 9 });

        host.Step();

        var r = host.Renderer;
        // The second shape/rect is the cover, recorded inside the target. The hole added without a
        // shape is erased as shape/circle, and target/tutorial is the finished picture being drawn
        // on the frame.
        Assert.Equal(
            ["shape/rect", "begin tutorial", "shape/rect", "erase shape/circle", "erase shape/roundrect", "end target", "target/tutorial", "shape/circle"],
            r.DrawOrder);
        var target = Assert.Single(r.RenderTargets);
        Assert.Equal(("tutorial", Color32.Transparent), (target.Name, target.Clear));
        Assert.NotEqual(0UL, target.Content);
        Assert.Equal(new Vector2(1f, 2f), r.ErasedSprites[0].World.Translation);
        Assert.Null(r.CurrentTarget);
    }

    [Fact]
    public void TheMasksContentKeyChangesWithEveryPartOfItsPictureAndOnlyThen()
    {
        var host = new HeadlessHost();
        var mask = host.Scene.AddChild(new MaskOverlayNode("Mask", "tutorial"));
        mask.AddHole(new Vector2(1f, 2f), new Vector2(3f, 3f));
        var first = mask.ContentKey();
        Assert.Equal(first, mask.ContentKey());

        // Each of these makes another picture; a fade does not (it is applied when the picture is put on the frame).
        var changes = new (string What, Action Change, Action Undo)[]
        {
            ("hole moved", () => { mask.ClearHoles(); mask.AddHole(new Vector2(1.01f, 2f), new Vector2(3f, 3f)); }, () => { mask.ClearHoles(); mask.AddHole(new Vector2(1f, 2f), new Vector2(3f, 3f)); }),
            ("hole shape", () => { mask.ClearHoles(); mask.AddHole(new Vector2(1f, 2f), new Vector2(3f, 3f), "shape/roundrect"); }, () => { mask.ClearHoles(); mask.AddHole(new Vector2(1f, 2f), new Vector2(3f, 3f)); }),
            ("second hole", () => mask.AddHole(Vector2.Zero, Vector2.One), () => { mask.ClearHoles(); mask.AddHole(new Vector2(1f, 2f), new Vector2(3f, 3f)); }),
            ("colour", () => mask.Color = new Color32(0, 0, 0, 151), () => mask.Color = new Color32(0, 0, 0, 150)),
            ("cover size", () => mask.CoverSize = new Vector2(41f, 40f), () => mask.CoverSize = new Vector2(40f, 40f)),
            ("node moved", () => mask.LocalPosition = new Vector2(0f, 0.5f), () => mask.LocalPosition = Vector2.Zero),
        };
        // Every change is compared with the same first key, so each undo must restore the whole
        // state or the next case would differ for the wrong reason.
        foreach (var (what, change, undo) in changes)
        {
            change();
            Assert.True(mask.ContentKey() != first, what);
            undo();
            Assert.True(mask.ContentKey() == first, what + " undone");
        }

        mask.Alpha = 0.5f;
        Assert.Equal(first, mask.ContentKey());
    }

    [Fact]
    public void AHiddenMaskDrawsNoRenderTarget()
    {
        var host = new HeadlessHost();
        var mask = host.Scene.AddChild(new MaskOverlayNode());
        mask.Alpha = 0f;
        host.Step();
        Assert.Empty(host.Renderer.RenderTargets);
        // Alpha goes back to 1 before the node is deactivated, so the second step tests the Active
        // flag alone.
        mask.Alpha = 1f;
        mask.Active = false;
        host.Step();
        Assert.Empty(host.Renderer.RenderTargets);
    }

    [Fact]
    public void TheRecorderRefusesUnbalancedRenderTargets()
    {
        var r = new RecordingRenderer();
        r.BeginFrame(new CameraView(Vector2.Zero, 6.4f, 720, 1280), Color32.Black);
        // With no target open, erasing and ending are both refused. Once "a" is open, a nested
        // target is refused, and so is ending the frame before "a" is closed.
        Assert.Throws<InvalidOperationException>(() => r.EraseSprite(new SpriteDraw("shape/circle", Matrix3x2.Identity, Vector2.One, Color32.White, new Vector2(0.5f))));
        Assert.Throws<InvalidOperationException>(() => r.EndRenderTarget());
        r.BeginRenderTarget(new RenderTargetDraw("a", Color32.Transparent));
        Assert.Throws<InvalidOperationException>(() => r.BeginRenderTarget(new RenderTargetDraw("b", Color32.Transparent)));
        Assert.Throws<InvalidOperationException>(() => r.EndFrame());
    }
}
