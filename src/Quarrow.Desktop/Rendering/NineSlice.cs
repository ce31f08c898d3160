using Microsoft.Xna.Framework;
using Num = System.Numerics;

namespace Quarrow.Desktop.Rendering;

/// <summary>One piece of a nine-slice: texels of the picture and the local rectangle (y up) they cover.</summary>
internal readonly record struct NineSlicePiece(Rectangle Source, Num.Vector2 Min, Num.Vector2 Size);

/// <summary>
/// Cuts a box into up to nine pieces so its corners keep their size and only the edges and the middle
/// stretch. When the box is smaller than two corners, the corners shrink together instead of overlapping.
/// </summary>
internal static class NineSlice
{
    /// <param name="size">the box, centred on the origin, in world units.</param>
    /// <param name="border">the corner sizes on the box (left, bottom, right, top) in world units.</param>
    /// <param name="source">the picture's texels.</param>
    /// <param name="sourceBorder">the corner sizes in the picture (left, bottom, right, top) in texels.</param>
    /// <param name="hollow">leave the middle piece out (a frame whose middle something else covers).</param>
    /// <returns>the number of pieces written to <paramref name="into"/> (at most 9).</returns>
    public static int Layout(Num.Vector2 size, Num.Vector4 border, Rectangle source, Vector4 sourceBorder, Span<NineSlicePiece> into, bool hollow = false)
    {
        float l = MathF.Max(0f, border.X), b = MathF.Max(0f, border.Y), r = MathF.Max(0f, border.Z), t = MathF.Max(0f, border.W);
        var fitX = l + r > size.X && l + r > 0f ? size.X / (l + r) : 1f;
        var fitY = b + t > size.Y && b + t > 0f ? size.Y / (b + t) : 1f;
        l *= fitX;
        r *= fitX;
        b *= fitY;
        t *= fitY;

        var s = source;
        int sl = (int)sourceBorder.X, sb = (int)sourceBorder.Y, sr = (int)sourceBorder.Z, st = (int)sourceBorder.W;
        Span<float> dx = [-size.X / 2f, (-size.X / 2f) + l, (size.X / 2f) - r, size.X / 2f];
        Span<float> dy = [-size.Y / 2f, (-size.Y / 2f) + b, (size.Y / 2f) - t, size.Y / 2f];
        Span<int> sx = [s.Left, s.Left + sl, s.Right - sr, s.Right];
        Span<int> sy = [s.Bottom, s.Bottom - sb, s.Top + st, s.Top]; // texture rows grow downwards
        var n = 0;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var w = dx[col + 1] - dx[col];
                var h = dy[row + 1] - dy[row];
                if (w <= 1e-6f || h <= 1e-6f || (hollow && row == 1 && col == 1))
                {
                    continue;
                }

                var srcX = sx[col];
                var srcW = sx[col + 1] - sx[col];
                var srcY = sy[row + 1];
                var srcH = sy[row] - sy[row + 1];

                // A picture whose borders meet (a circle made a pill) stretches its middle texel.
                if (srcW <= 0)
                {
                    srcX = Math.Clamp(sx[col], s.Left, s.Right - 1);
                    srcW = 1;
                }

                if (srcH <= 0)
                {
                    srcY = Math.Clamp(sy[row + 1], s.Top, s.Bottom - 1);
                    srcH = 1;
                }

                into[n++] = new NineSlicePiece(new Rectangle(srcX, srcY, srcW, srcH), new Num.Vector2(dx[col], dy[row]), new Num.Vector2(w, h));
            }
        }

        return n;
    }

    /// <summary>
    /// For a square box with the same border on every side, drawn from a cell of the built-in rounded box or circle
    /// (<paramref name="cell"/> texels, <paramref name="cellBorder"/> of them border): the radius of its corners as
    /// a share of its side, as the nine pieces show it (0.5 = a circle), so one quad of a cell rounded that much
    /// draws the same. Null when the box is not square, its borders differ or the shape has no such cell.
    /// </summary>
    public static float? WholeCornerShare(string sprite, Num.Vector2 size, Num.Vector4 border, int cell, float cellBorder)
    {
        var side = size.X;
        if (side <= 0f || MathF.Abs(size.X - size.Y) > 0.01f * side || cellBorder <= 0f || cell <= 0
            || border.X != border.Y || border.X != border.Z || border.X != border.W)
        {
            return null;
        }

        // Borders wider than half the box shrink to half of it, as Layout does.
        var b = Math.Clamp(border.X, 0f, side / 2f);
        return sprite switch
        {
            // The circle's border is its radius: the pieces make a circle only when they meet in the middle.
            "shape/circle" => b >= 0.49f * side ? 0.5f : null,
            "shape/roundrect" => Math.Min(0.5f, b * ShapeAtlas.RoundRectRadius * cell / cellBorder / side),
            _ => null,
        };
    }
}
