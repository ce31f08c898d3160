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
        var mask = host.Scene.AddChild(new MaskOverlayNode("Mask", "tutorial") { SortingOrder = 5 });
        mask.AddHole(new Vector2(1f, 2f), new Vector2(3f, 3f));
        mask.AddHole(new Vector2(-1f, -2f), new Vector2(1f, 1f), "shape/roundrect");
        host.Scene.AddChild(new SpriteNode("Above", "shape/circle") { SortingOrder = 9 });

        host.Step();

        var r = host.Renderer;
        Assert.Equal(
            ["shape/rect", "begin tutorial", "shape/rect", "erase shape/circle", "erase shape/roundrect", "end target", "target/tutorial", "shape/circle"],
            r.DrawOrder);
        Assert.Equal(new RenderTargetDraw("tutorial", Color32.Transparent), Assert.Single(r.RenderTargets));
        Assert.Equal(new Vector2(1f, 2f), r.ErasedSprites[0].World.Translation);
        Assert.Null(r.CurrentTarget);
    }

    [Fact]
    public void AHiddenMaskDrawsNoRenderTarget()
    {
        var host = new HeadlessHost();
        var mask = host.Scene.AddChild(new MaskOverlayNode());
        mask.Alpha = 0f;
        host.Step();
        Assert.Empty(host.Renderer.RenderTargets);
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
        Assert.Throws<InvalidOperationException>(() => r.EraseSprite(new SpriteDraw("shape/circle", Matrix3x2.Identity, Vector2.One, Color32.White, new Vector2(0.5f))));
        Assert.Throws<InvalidOperationException>(() => r.EndRenderTarget());
        r.BeginRenderTarget(new RenderTargetDraw("a", Color32.Transparent));
        Assert.Throws<InvalidOperationException>(() => r.BeginRenderTarget(new RenderTargetDraw("b", Color32.Transparent)));
        Assert.Throws<InvalidOperationException>(() => r.EndFrame());
    }
}
