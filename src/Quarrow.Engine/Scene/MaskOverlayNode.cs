using System.Numerics;
using Quarrow.Engine.Rendering;

namespace Quarrow.Engine.Scenes;

/// <summary>
/// A dimmed cover over the whole view with see-through holes (a tutorial's spotlight). The cover is drawn into its
/// own render target, the holes are cut out of it there, and the result goes onto the frame in one piece, so the
/// holes show what lies under the cover instead of punching through the frame.
/// </summary>
public class MaskOverlayNode : Node
{
    private readonly List<(Vector2 Center, Vector2 Size, string Sprite)> _holes = [];

    public MaskOverlayNode(string name = "MaskOverlay", string targetName = "mask")
        : base(name)
    {
        TargetName = targetName;
    }

    public string TargetName { get; }

    public Color32 Color { get; set; } = new(0, 0, 0, 150);

    /// <summary>Size of the cover in world units (centred on the node).</summary>
    public Vector2 CoverSize { get; set; } = new(40f, 40f);

    public IReadOnlyList<(Vector2 Center, Vector2 Size, string Sprite)> Holes => _holes;

    public void ClearHoles() => _holes.Clear();

    /// <summary>A hole of <paramref name="sprite"/>'s shape at a world position.</summary>
    public void AddHole(Vector2 worldCenter, Vector2 size, string sprite = "shape/circle") => _holes.Add((worldCenter, size, sprite));

    // Everything the cover's picture depends on (the frame's view aside, which the backend checks itself), folded
    // into 64 bits; never 0, which means "always redraw".
    internal ulong ContentKey()
    {
        var key = 14695981039346656037UL;
        void Add(float f) => key = (key ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        var m = WorldMatrix;
        Add(m.M11);
        Add(m.M12);
        Add(m.M21);
        Add(m.M22);
        Add(m.M31);
        Add(m.M32);
        Add(CoverSize.X);
        Add(CoverSize.Y);
        key = (key ^ (uint)(Color.R | (Color.G << 8) | (Color.B << 16) | (Color.A << 24))) * 1099511628211UL;
        foreach (var (center, size, sprite) in _holes)
        {
            Add(center.X);
            Add(center.Y);
            Add(size.X);
            Add(size.Y);
            key = (key ^ (uint)sprite.GetHashCode()) * 1099511628211UL;
        }

        return key == 0 ? 1 : key;
    }

    internal override bool IsDrawable => true;

    internal override bool IsDrawableKind => true;

    internal override void Draw(IRenderBackend backend, float alpha)
    {
        if (alpha <= 0f)
        {
            return;
        }

        backend.BeginRenderTarget(new RenderTargetDraw(TargetName, Color32.Transparent, ContentKey()));
        backend.DrawSprite(new SpriteDraw("shape/rect", WorldMatrix, CoverSize, Color, new Vector2(0.5f, 0.5f)));
        foreach (var (center, size, sprite) in _holes)
        {
            backend.EraseSprite(new SpriteDraw(sprite, Matrix3x2.CreateTranslation(center), size, Color32.White, new Vector2(0.5f, 0.5f)));
        }

        backend.EndRenderTarget();
        backend.DrawSprite(new SpriteDraw("target/" + TargetName, Matrix3x2.Identity, Vector2.One, ColorMath.Fade(Color32.White, alpha), new Vector2(0.5f, 0.5f)));
    }
}
