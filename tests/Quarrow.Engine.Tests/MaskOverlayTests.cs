using System.Numerics;
using Quarrow.Engine.Headless;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;

namespace Quarrow.Engine.Tests;

public class MaskOverlayTests
{
    [Fact]
    public void The_cover_is_drawn_into_its_render_target_its_holes_cut_there_and_the_picture_put_on_the_frame_after_what_lies_below()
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
    public void A_hidden_mask_draws_no_render_target()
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
    public void The_recorder_refuses_unbalanced_render_targets()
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
