using System.Numerics;

namespace Quarrow.Engine.Rendering;

/// <summary>Hears every text a frame draws, before the backend draws it (a check of where the texts come from).</summary>
public interface ITextDrawWatch
{
    void Drawn(in TextDraw draw);
}

/// <summary>A backend that tells a watch of each text and hands every call on unchanged.</summary>
internal sealed class WatchingBackend(IRenderBackend inner, ITextDrawWatch watch) : IRenderBackend
{
    public IRenderBackend Inner { get; } = inner;

    public ITextDrawWatch Watch { get; } = watch;

    public void BeginFrame(in CameraView camera, Color32 clear) => Inner.BeginFrame(camera, clear);

    public void DrawSprite(in SpriteDraw draw) => Inner.DrawSprite(draw);

    public void DrawNineSlice(in NineSliceDraw draw) => Inner.DrawNineSlice(draw);

    public void DrawText(in TextDraw draw)
    {
        Watch.Drawn(draw);
        Inner.DrawText(draw);
    }

    public void DrawLine(in LineDraw draw) => Inner.DrawLine(draw);

    public void EndFrame() => Inner.EndFrame();

    public void BeginRenderTarget(in RenderTargetDraw target) => Inner.BeginRenderTarget(target);

    public void EraseSprite(in SpriteDraw draw) => Inner.EraseSprite(draw);

    public void EndRenderTarget() => Inner.EndRenderTarget();

    public Vector2 MeasureText(string text, in TextStyle style) => Inner.MeasureText(text, style);
}
