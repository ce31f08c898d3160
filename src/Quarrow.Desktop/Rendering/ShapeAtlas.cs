using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// The built-in shapes ("shape/circle", "shape/roundrect", ...), drawn once at start into one texture
/// so that every shape sprite of a frame batches into the same draw call. Edges are anti-aliased from
/// a signed distance; pixels are stored premultiplied, as SpriteBatch's alpha blending expects.
/// </summary>
internal sealed class ShapeAtlas : IDisposable
{
    public const int Cell = 128;
    private const int Pad = 2;
    private const int Stride = Cell + (2 * Pad);

    /// <summary>Corner radius of "shape/roundrect" as a share of the cell (about 18 %).</summary>
    public const float RoundRectRadius = 0.18f;

    private static readonly string[] _names = ["shape/rect", "shape/circle", "shape/roundrect", "shape/ring", "shape/triangle", "shape/glow", "shape/star"];
    private readonly Dictionary<string, SpriteSource> _shapes = new(StringComparer.Ordinal);

    public ShapeAtlas(GraphicsDevice device)
    {
        var width = Stride * _names.Length;
        var pixels = new Color[width * Stride];
        for (var i = 0; i < _names.Length; i++)
        {
            Paint(pixels, width, i * Stride, _names[i]);
        }

        Texture = new Texture2D(device, width, Stride, false, SurfaceFormat.Color);
        Texture.SetData(pixels);
        for (var i = 0; i < _names.Length; i++)
        {
            var src = new Rectangle((i * Stride) + Pad, Pad, Cell, Cell);
            var border = _names[i] switch
            {
                "shape/roundrect" => (int)MathF.Ceiling(RoundRectRadius * Cell) + 1,
                "shape/circle" or "shape/ring" or "shape/glow" => (Cell / 2) - 1,
                _ => 1,
            };
            _shapes[_names[i]] = new SpriteSource(Texture, src, new Vector4(border));
        }

        // One texel well inside the solid rectangle: lines and fills stretch it.
        White = new SpriteSource(Texture, new Rectangle(Pad + (Cell / 2), Pad + (Cell / 2), 1, 1), Vector4.Zero);
    }

    public Texture2D Texture { get; }

    public SpriteSource White { get; }

    public static IReadOnlyList<string> Names => _names;

    public bool TryGet(string name, out SpriteSource source) => _shapes.TryGetValue(name, out source);

    public void Dispose() => Texture.Dispose();

    private static void Paint(Color[] pixels, int width, int x0, string name)
    {
        const float c = Stride / 2f;
        for (var y = 0; y < Stride; y++)
        {
            for (var x = 0; x < Stride; x++)
            {
                // Pixel centre relative to the cell centre, in pixels.
                var px = x + 0.5f - c;
                var py = y + 0.5f - c;
                var alpha = name switch
                {
                    "shape/rect" => 1f, // padding stays opaque so stretched edges stay crisp
                    "shape/circle" => Coverage(MathF.Sqrt((px * px) + (py * py)) - (Cell / 2f) + 0.5f),
                    "shape/roundrect" => Coverage(RoundBox(px, py, (Cell / 2f) - 0.5f, RoundRectRadius * Cell)),
                    "shape/ring" => Coverage(MathF.Abs(MathF.Sqrt((px * px) + (py * py)) - ((Cell / 2f) - 0.5f - (Cell * 0.06f))) - (Cell * 0.06f)),
                    "shape/triangle" => Coverage(Triangle(px, py, (Cell / 2f) - 0.5f)),
                    "shape/glow" => Glow(MathF.Sqrt((px * px) + (py * py)) / (Cell / 2f)),
                    "shape/star" => StarCoverage(px, py, (Cell / 2f) - 0.5f),
                    _ => 0f,
                };
                var a = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
                pixels[(y * width) + x0 + x] = new Color(a, a, a, a);
            }
        }
    }

    private static float Coverage(float signedDistance) => Math.Clamp(0.5f - signedDistance, 0f, 1f);

    private static float RoundBox(float px, float py, float half, float radius)
    {
        var qx = MathF.Abs(px) - half + radius;
        var qy = MathF.Abs(py) - half + radius;
        var outside = MathF.Sqrt((MathF.Max(qx, 0f) * MathF.Max(qx, 0f)) + (MathF.Max(qy, 0f) * MathF.Max(qy, 0f)));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    // A triangle pointing up (texture y grows downwards) that fills the cell's width and height.
    private static float Triangle(float px, float py, float half)
    {
        var bottom = py - half;
        // Side edges from the apex (0, -half) down to the corners (±half, half): normal (2, -1)/√5, mirrored.
        var side = ((2f * MathF.Abs(px)) - py - half) / MathF.Sqrt(5f);
        return MathF.Max(bottom, side);
    }

    // A five-pointed star pointing up, sampled 4 × 4 times per pixel for smooth edges.
    private static float StarCoverage(float px, float py, float radius)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? radius : radius * 0.45f;
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            points[i] = new Vector2(MathF.Cos(a) * r, (MathF.Sin(a) * r) + (radius * 0.08f));
        }

        var inside = 0;
        for (var sy = 0; sy < 4; sy++)
        {
            for (var sx = 0; sx < 4; sx++)
            {
                var x = px - 0.5f + ((sx + 0.5f) / 4f);
                var y = py - 0.5f + ((sy + 0.5f) / 4f);
                var odd = false;
                for (int i = 0, j = 9; i < 10; j = i++)
                {
                    if ((points[i].Y > y) != (points[j].Y > y) && x < ((points[j].X - points[i].X) * (y - points[i].Y) / (points[j].Y - points[i].Y)) + points[i].X)
                    {
                        odd = !odd;
                    }
                }

                inside += odd ? 1 : 0;
            }
        }

        return inside / 16f;
    }

    private static float Glow(float r)
    {
        if (r >= 1f)
        {
            return 0f;
        }

        var t = 1f - r;
        return t * t * (3f - (2f * t)) * t;
    }
}

/// <summary>A drawable image: its texture, the source rectangle in texels and the nine-slice borders in texels (left, bottom, right, top).</summary>
internal readonly record struct SpriteSource(Texture2D Texture, Rectangle Source, Vector4 Border);
