using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// The built-in shapes ("shape/circle", "shape/roundrect", ...), drawn once at start into one texture
/// so that every shape sprite of a frame batches into the same draw call. Edges are anti-aliased from
/// a signed distance; pixels are stored premultiplied, as SpriteBatch's alpha blending expects.
/// The rest of the texture takes the small pictures of the sprite folder as they are first used and small
/// rounded boxes baked whole, so the hud's icons and buttons join the same draw call instead of one each.
/// </summary>
internal sealed class ShapeAtlas : IDisposable
{
    public const int Cell = 128;
    private const int Pad = 2;
    private const int Stride = Cell + (2 * Pad);

    /// <summary>Corner radius of "shape/roundrect" as a share of the cell (about 18 %).</summary>
    public const float RoundRectRadius = 0.18f;

    /// <summary>Size of the small copies of the shapes, used where a shape is drawn small on screen.</summary>
    public const int SmallCell = 32;
    private const int SmallStride = SmallCell + (2 * Pad);

    // The texture's size: the shape rows at the top, the shelves of added pictures below them, and at the bottom
    // the blocks lent to the font families' glyphs.
    public const int Width = 1024;
    public const int Height = 1024;

    /// <summary>Size of each block of glyphs at the bottom of the texture (a family's glyphs of a screen fit in one).</summary>
    public const int GlyphBlockWidth = 512;
    public const int GlyphBlockHeight = 128;
    private const int GlyphRows = 2;
    private const int PictureBottom = Height - (GlyphRows * GlyphBlockHeight);

    /// <summary>Pictures up to this size on both sides go into the atlas; bigger ones keep a texture of their own.</summary>
    public const int MaxAddedPicture = 256;

    private static readonly string[] _names = ["shape/rect", "shape/circle", "shape/roundrect", "shape/ring", "shape/triangle", "shape/glow", "shape/star"];
    private readonly Dictionary<string, SpriteSource> _shapes = new(StringComparer.Ordinal);
    private readonly Dictionary<Rectangle, SpriteSource> _small = [];
    private readonly Dictionary<int, SpriteSource> _baked = [];

    // The fully opaque white middle of the big rect and roundrect cells, in texels of the texture.
    private readonly List<Rectangle> _solid = [];

    private ShelfPacker _packer = new(Width, PictureBottom, Stride + SmallStride);
    private readonly Color[] _scratch = new Color[(MaxAddedPicture + (2 * Pad)) * (MaxAddedPicture + (2 * Pad))];

    public ShapeAtlas(GraphicsDevice device)
    {
        // Row one: every shape at Cell pixels; below it the same shapes at SmallCell pixels for shapes drawn small.
        var width = Stride * _names.Length;
        var height = Stride + SmallStride;
        var pixels = new Color[width * height];
        for (var i = 0; i < _names.Length; i++)
        {
            Paint(pixels, width, i * Stride, 0, _names[i], Cell);
            Paint(pixels, width, i * SmallStride, Stride, _names[i], SmallCell);
        }

        Texture = new Texture2D(device, Width, Height, false, SurfaceFormat.Color);
        Texture.SetData(0, new Rectangle(0, 0, width, height), pixels, 0, pixels.Length);

        // Glyphs are written without the transparent margin their packer leaves around them, so their blocks start clear.
        var clear = new Color[Width * 32];
        for (var y = PictureBottom; y < Height; y += 32)
        {
            Texture.SetData(0, new Rectangle(0, y, Width, 32), clear, 0, clear.Length);
        }
        for (var i = 0; i < _names.Length; i++)
        {
            var src = new Rectangle((i * Stride) + Pad, Pad, Cell, Cell);
            var small = new Rectangle((i * SmallStride) + Pad, Stride + Pad, SmallCell, SmallCell);
            _shapes[_names[i]] = new SpriteSource(Texture, src, new Vector4(Border(_names[i], Cell)));
            _small[src] = new SpriteSource(Texture, small, new Vector4(Border(_names[i], SmallCell)));
        }

        White = new SpriteSource(Texture, new Rectangle(Pad + (Cell / 2), Pad + (Cell / 2), 1, 1), Vector4.Zero);
        foreach (var name in (string[])["shape/rect", "shape/roundrect"])
        {
            var i = Array.IndexOf(_names, name);
            if (SolidInset(pixels, width, (i * Stride) + Pad, Pad, Cell) is { } inset)
            {
                _solid.Add(new Rectangle((i * Stride) + Pad + inset, Pad + inset, Cell - (2 * inset), Cell - (2 * inset)));
            }
        }
    }

    /// <summary>
    /// Whether every texel of <paramref name="source"/> is opaque white, so that drawing it in an opaque colour
    /// gives exactly that colour: the middle of a rect or a rounded box, or the white texel.
    /// </summary>
    public bool IsSolid(Texture2D texture, Rectangle source)
    {
        if (!ReferenceEquals(texture, Texture))
        {
            return false;
        }

        if (White.Source.Contains(source))
        {
            return true;
        }

        foreach (var solid in _solid)
        {
            if (solid.Contains(source))
            {
                return true;
            }
        }

        return false;
    }

    // The smallest inset from a convex cell's sides whose square is all opaque white: for a convex shape a solid
    // outline of the square means a solid inside.
    internal static int? SolidInset(Color[] pixels, int width, int x0, int y0, int cell)
    {
        for (var t = 0; t < cell / 2; t++)
        {
            var solid = true;
            for (var k = t; k < cell - t && solid; k++)
            {
                solid = pixels[((y0 + t) * width) + x0 + k] == Color.White && pixels[((y0 + cell - 1 - t) * width) + x0 + k] == Color.White
                    && pixels[((y0 + k) * width) + x0 + t] == Color.White && pixels[((y0 + k) * width) + x0 + cell - 1 - t] == Color.White;
            }

            if (solid)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// The <see cref="SmallCell"/>-pixel copy of a built-in shape, for shapes drawn small on screen (balls, bricks): a
    /// software rasteriser samples a 14-pixel ball from it far faster than from the 128-pixel cell (the texels it
    /// reads sit together), and it looks smoother than the big one shrunk. False for anything but a built-in shape.
    /// </summary>
    public bool TryGetSmall(in SpriteSource big, out SpriteSource small) =>
        _small.TryGetValue(big.Source, out small) && ReferenceEquals(big.Texture, Texture);

    /// <summary>
    /// The small copy of "shape/roundrect" with corners of <paramref name="radiusShare"/> of its side (at most a
    /// half), made on first use: a small square box drawn as one quad instead of nine. Shares are kept in steps of
    /// 1/256, so a handful of cells serve every box size of a screen.
    /// </summary>
    public bool TryGetRoundBox(float radiusShare, out SpriteSource source)
    {
        var key = (int)MathF.Round(Math.Clamp(radiusShare, 0f, 0.5f) * 256f);
        if (_baked.TryGetValue(key, out source))
        {
            return true;
        }

        const int stride = SmallCell + (2 * Pad);
        var pixels = new Color[stride * stride];
        Paint(pixels, stride, 0, 0, "shape/roundrect", SmallCell, key / 256f * SmallCell);
        if (!TryPlace(pixels, stride, stride, out var block))
        {
            source = default;
            return false;
        }

        source = new SpriteSource(Texture, new Rectangle(block.X + Pad, block.Y + Pad, SmallCell, SmallCell), Vector4.Zero);
        _baked[key] = source;
        return true;
    }

    /// <summary>
    /// Copies a picture (premultiplied, <paramref name="width"/> × <paramref name="height"/>) into the free part of
    /// the atlas. Its edge texels are repeated around it, so filtering at its border reads what it would read from
    /// a texture of its own. False when it is too big or the atlas is full: the caller keeps its own texture.
    /// </summary>
    public bool TryAdd(ReadOnlySpan<Color> pixels, int width, int height, out Rectangle source)
    {
        source = default;
        if (width <= 0 || height <= 0 || width > MaxAddedPicture || height > MaxAddedPicture || pixels.Length < width * height)
        {
            return false;
        }

        // One scratch block serves every picture: nothing is allocated per picture.
        int w = width + (2 * Pad), h = height + (2 * Pad);
        Extrude(pixels, width, height, Pad, _scratch);
        if (!TryPlace(_scratch, w, h, out var block))
        {
            return false;
        }

        source = new Rectangle(block.X + Pad, block.Y + Pad, width, height);
        return true;
    }

    /// <summary>Writes the picture into <paramref name="into"/> with <paramref name="pad"/> texels around it that repeat its edge texels.</summary>
    internal static void Extrude(ReadOnlySpan<Color> pixels, int width, int height, int pad, Span<Color> into)
    {
        int w = width + (2 * pad), h = height + (2 * pad);
        for (var y = 0; y < h; y++)
        {
            var sy = Math.Clamp(y - pad, 0, height - 1);
            for (var x = 0; x < w; x++)
            {
                into[(y * w) + x] = pixels[(sy * width) + Math.Clamp(x - pad, 0, width - 1)];
            }
        }
    }

    private bool TryPlace(Color[] block, int w, int h, out Rectangle at)
    {
        if (!_packer.TryPlace(w, h, out at))
        {
            return false;
        }

        Texture.SetData(0, at, block, 0, w * h);
        return true;
    }

    public Texture2D Texture { get; }

    /// <summary>
    /// The blocks at the bottom of the texture that glyphs may be drawn into, so that labels batch with the shapes
    /// and pictures around them. Each is lent to one font family; nothing else is drawn there.
    /// </summary>
    public IReadOnlyList<Rectangle> GlyphBlocks { get; } = MakeGlyphBlocks();

    private static Rectangle[] MakeGlyphBlocks()
    {
        var blocks = new List<Rectangle>();
        for (var row = 0; row < GlyphRows; row++)
        {
            for (var x = 0; x + GlyphBlockWidth <= Width; x += GlyphBlockWidth)
            {
                blocks.Add(new Rectangle(x, PictureBottom + (row * GlyphBlockHeight), GlyphBlockWidth, GlyphBlockHeight));
            }
        }

        return [.. blocks];
    }

    public SpriteSource White { get; }

    public static IReadOnlyList<string> Names => _names;

    public bool TryGet(string name, out SpriteSource source) => _shapes.TryGetValue(name, out source);

    public void Dispose() => Texture.Dispose();

    private static int Border(string name, int cell) => name switch
    {
        "shape/roundrect" => (int)MathF.Ceiling(RoundRectRadius * cell) + 1,
        "shape/circle" or "shape/ring" or "shape/glow" => (cell / 2) - 1,
        _ => 1,
    };

    // radius: of "shape/roundrect"'s corners in pixels (by default its own share of the cell).
    private static void Paint(Color[] pixels, int width, int x0, int y0, string name, int cell, float radius = -1f)
    {
        if (radius < 0f)
        {
            radius = RoundRectRadius * cell;
        }

        var stride = cell + (2 * Pad);
        var c = stride / 2f;
        for (var y = 0; y < stride; y++)
        {
            for (var x = 0; x < stride; x++)
            {
                // Pixel centre relative to the cell centre, in pixels.
                var px = x + 0.5f - c;
                var py = y + 0.5f - c;
                var alpha = name switch
                {
                    "shape/rect" => 1f, // padding stays opaque so stretched edges stay crisp
                    "shape/circle" => Coverage(MathF.Sqrt((px * px) + (py * py)) - (cell / 2f) + 0.5f),
                    "shape/roundrect" => Coverage(RoundBox(px, py, (cell / 2f) - 0.5f, radius)),
                    "shape/ring" => Coverage(MathF.Abs(MathF.Sqrt((px * px) + (py * py)) - ((cell / 2f) - 0.5f - (cell * 0.06f))) - (cell * 0.06f)),
                    "shape/triangle" => Coverage(Triangle(px, py, (cell / 2f) - 0.5f)),
                    "shape/glow" => Glow(MathF.Sqrt((px * px) + (py * py)) / (cell / 2f)),
                    "shape/star" => StarCoverage(px, py, (cell / 2f) - 0.5f),
                    _ => 0f,
                };
                var a = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
                pixels[((y0 + y) * width) + x0 + x] = new Color(a, a, a, a);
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

/// <summary>Places blocks left to right on shelves, a new shelf under the tallest block of the last one.</summary>
internal struct ShelfPacker(int width, int height, int top)
{
    private int _x;
    private int _y = top;
    private int _shelfHeight;

    public bool TryPlace(int w, int h, out Rectangle at)
    {
        at = default;
        if (w <= 0 || h <= 0 || w > width)
        {
            return false;
        }

        var y = _y;
        var x = _x;
        var shelf = _shelfHeight;
        if (x + w > width)
        {
            y += shelf;
            x = 0;
            shelf = 0;
        }

        if (y + h > height)
        {
            return false;
        }

        at = new Rectangle(x, y, w, h);
        (_x, _y, _shelfHeight) = (x + w, y, Math.Max(shelf, h));
        return true;
    }
}

/// <summary>A drawable image: its texture, the source rectangle in texels and the nine-slice borders in texels (left, bottom, right, top).</summary>
internal readonly record struct SpriteSource(Texture2D Texture, Rectangle Source, Vector4 Border);
