using System.Numerics;

namespace Quarrow.Engine.Rendering;

/// <summary>
/// What a frame asks of a drawing backend. The engine walks the scene, sorts by sorting layer, order and
/// tree order, and hands over draw calls in that order, in world units of the reference canvas camera.
/// The desktop backend draws them with SpriteBatch straight into the window's back buffer: the canvas is mapped
/// onto its letterbox by a transform and clipped by the viewport, with no full-canvas render target in between,
/// so a feature that needs an off-screen target makes it at the window's resolution. The headless host records
/// the calls for tests.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Starts a frame: the camera that maps world units to the canvas, and the background colour.</summary>
    void BeginFrame(in CameraView camera, Color32 clear);

    /// <summary>A sprite: a named image ("shape/circle", "shape/roundrect", or a file under the sprites folder) stretched over <see cref="SpriteDraw.Size"/>.</summary>
    void DrawSprite(in SpriteDraw draw);

    void DrawNineSlice(in NineSliceDraw draw);

    void DrawText(in TextDraw draw);

    void DrawLine(in LineDraw draw);

    void EndFrame();

    /// <summary>
    /// Draws from here on go into the offscreen picture <see cref="RenderTargetDraw.Name"/>, the size of the canvas,
    /// cleared to its colour, until <see cref="EndRenderTarget"/>. The picture is then put on the frame by drawing
    /// the sprite "target/NAME", which covers the whole canvas (its transform and size are not used), tinted by its colour.
    /// </summary>
    void BeginRenderTarget(in RenderTargetDraw target)
    {
    }

    /// <summary>Inside a render target: cuts the sprite's shape out of what is drawn there (its alpha removes coverage).</summary>
    void EraseSprite(in SpriteDraw draw)
    {
    }

    /// <summary>Drawing goes back to the frame.</summary>
    void EndRenderTarget()
    {
    }

    /// <summary>
    /// Draws from here on show only inside <paramref name="clip"/> (world units), until the next clip or
    /// <see cref="ClearClip"/>; a backend takes the pixels whose centres lie inside it.
    /// </summary>
    void SetClip(in ClipRect clip)
    {
    }

    /// <summary>Draws from here on are not clipped.</summary>
    void ClearClip()
    {
    }

    /// <summary>Size of a laid-out text in world units, for labels that fit or wrap their text.</summary>
    Vector2 MeasureText(string text, in TextStyle style);
}

/// <summary>A clip rectangle in world units: its lower left and upper right corners.</summary>
public readonly record struct ClipRect(Vector2 Min, Vector2 Max)
{
    public bool Contains(Vector2 point) => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;
}

/// <summary>An orthographic camera: its centre and the half height of the view in world units, and the canvas in pixels.</summary>
public readonly record struct CameraView(Vector2 Center, float OrthographicSize, int CanvasWidth, int CanvasHeight);

/// <summary>
/// An offscreen picture by name, and the colour it is cleared to when drawing into it begins. <see cref="Content"/>
/// (not 0) names what the draws up to the end will make: when it is the same as the picture's last, a backend may
/// keep the picture and skip them (a still tutorial mask costs a software rasteriser three screens of pixels a frame).
/// </summary>
public readonly record struct RenderTargetDraw(string Name, Color32 Clear, ulong Content = 0);

/// <summary>A quad centred on the transform's origin.</summary>
public readonly record struct SpriteDraw(string Sprite, Matrix3x2 World, Vector2 Size, Color32 Color, Vector2 Pivot);

/// <summary>
/// A nine-slice box; <see cref="Border"/> is the corner size in world units (left, bottom, right, top). A
/// <see cref="Hollow"/> box leaves its middle out: a frame under a panel that covers it costs no hidden pixels.
/// </summary>
public readonly record struct NineSliceDraw(string Sprite, Matrix3x2 World, Vector2 Size, Vector4 Border, Color32 Color, bool Hollow = false);

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>Font family name (resolved with fallback by the backend), size in world units, and the outline and shadow of the material.</summary>
public readonly record struct TextStyle(string Font, float Size, Color32 Color, float Outline = 0f, Color32 OutlineColor = default, Vector2 ShadowOffset = default, Color32 ShadowColor = default);

public readonly record struct TextDraw(string Text, Matrix3x2 World, TextStyle Style, TextAlign Align, float MaxWidth);

/// <summary>A polyline in world units; <see cref="DashLength"/> above 0 draws it dotted.</summary>
public readonly record struct LineDraw(ReadOnlyMemory<Vector2> Points, float Width, Color32 Color, float DashLength, float GapLength);
