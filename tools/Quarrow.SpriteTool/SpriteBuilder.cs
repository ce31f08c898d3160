/*
 * Turns a folder tree of SVG files into PNGs with optional nine-slice side files, and tells
 * whether a stored set still matches its sources. Build and Check both start by rendering the
 * sources in memory, then pass the results to Differences, which compares them with the stored
 * files, and to Orphans, which finds PNGs left without a source. Build writes and deletes
 * accordingly, while Check only reports. An unusable source ends either run with a
 * SpriteSourceException. No state is kept between calls; the files on disk are the only record.
 */
using System.Globalization;
using System.Xml.Linq;
using SkiaSharp;
using Svg.Skia;

namespace Quarrow.SpriteTool;

/// <summary>One rendered sprite: its name ("ui/coin"), its pixels (RGBA, premultiplied) and its nine-slice borders.</summary>
public sealed record RenderedSprite(string Name, int Width, int Height, byte[] Rgba, int[]? Slice)
{
    public string PngRelativePath => Name + ".png";

    /// <summary>
    /// Null means no nine-slice. Build stores this text and Differences compares against it, so a
    /// change of format makes stored side files stale. Borders 4, 4, 6, 6 give "4 4 6 6".
    /// </summary>
    public string? SliceText => Slice is null ? null : string.Join(' ', Slice.Select(v => v.ToString(CultureInfo.InvariantCulture)));
}

/// <summary>
/// Renders the vector sources under content/sprites into the PNG sprites the game loads from assets/sprites.
/// The pixel size of a sprite is the SVG's width and height; a root attribute data-slice="left bottom right top"
/// (pixels) marks a nine-slice frame and is written next to the picture as NAME.png.slice.
/// </summary>
public static class SpriteBuilder
{
    /// <summary>Largest accepted side, so a typo in a size cannot ask for gigabytes.</summary>
    public const int MaxSide = 1024;

    /// <summary>A stored picture may differ from a fresh render by this much per channel (encoder rounding).</summary>
    public const int PixelTolerance = 2;

    /// <summary>
    /// Ordinal order keeps the sequence independent of the machine's culture. A missing folder
    /// gives an empty list, not an error; Build then renders nothing, Orphans has no folder to
    /// search, and so nothing is deleted.
    /// </summary>
    public static IReadOnlyList<string> FindSources(string sourceFolder) =>
        Directory.Exists(sourceFolder)
            ? Directory.GetFiles(sourceFolder, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>
    /// A null extension strips ".svg", and slashes are unified so names match across platforms:
    /// content/sprites/ui/coin.svg under content/sprites becomes ui/coin.
    /// </summary>
    public static string SpriteName(string sourceFolder, string svgPath) =>
        Path.ChangeExtension(Path.GetRelativePath(sourceFolder, svgPath), null)!.Replace('\\', '/');

    /// <summary>Renders one source; throws <see cref="SpriteSourceException"/> naming the file when it is unusable.</summary>
    public static RenderedSprite Render(string sourceFolder, string svgPath)
    {
        var name = SpriteName(sourceFolder, svgPath);
        XDocument doc;
        try
        {
            doc = XDocument.Load(svgPath);
        }
        catch (Exception e) when (e is System.Xml.XmlException or IOException)
        {
            throw new SpriteSourceException(svgPath, $"not readable as SVG: {e.Message}");
        }

        var root = doc.Root ?? throw new SpriteSourceException(svgPath, "empty document");
        // Sizes and borders come from the XML and are checked before the bitmap is created, so
        // MaxSide also limits the memory a source can ask for.
        var width = ReadSize(svgPath, root, "width");
        var height = ReadSize(svgPath, root, "height");
        var slice = ReadSlice(svgPath, root, width, height);

        using var svg = new SKSvg();
        using (var stream = File.OpenRead(svgPath))
        {
            if (svg.Load(stream) is null || svg.Picture is null)
            {
                throw new SpriteSourceException(svgPath, "the SVG renderer could not read it");
            }
        }

        var picture = svg.Picture;
        var bounds = picture.CullRect;
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Maps the picture's own bounds onto the full bitmap. The translation applies to
            // points first, then the scale: with bounds from 4 to 36 and a width of 64, x = 36
            // moves to 32 and lands on 64. Empty bounds skip this, since they would divide by
            // zero, and leave the picture transparent.
            if (bounds.Width > 0 && bounds.Height > 0)
            {
                canvas.Scale(width / bounds.Width, height / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
            }

            canvas.DrawPicture(picture);
            canvas.Flush();
        }

        return new RenderedSprite(name, width, height, bitmap.Bytes, slice);
    }

    public static byte[] EncodePng(RenderedSprite sprite)
    {
        using var bitmap = ToBitmap(sprite);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Reads a stored PNG back as premultiplied RGBA, or null when it is not a picture.</summary>
    public static (int Width, int Height, byte[] Rgba)? DecodePng(string path)
    {
        using var decoded = SKBitmap.Decode(path);
        if (decoded is null)
        {
            return null;
        }

        using var rgba = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The stored file may decode to another pixel layout, but Differences compares bytes one
        // by one, so both sides must be premultiplied RGBA. When the direct copy is refused,
        // drawing the image does the conversion.
        if (!decoded.CopyTo(rgba, SKColorType.Rgba8888))
        {
            using var canvas = new SKCanvas(rgba);
            using var image = SKImage.FromBitmap(decoded);
            canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default);
        }

        return (rgba.Width, rgba.Height, rgba.Bytes);
    }

    /// <summary>Renders every source and writes what changed; returns the names written.</summary>
    public static IReadOnlyList<string> Build(string sourceFolder, string outFolder, Action<string>? progress = null)
    {
        // ToList forces every render before the first write, so one unusable source throws while
        // the output folder is still untouched.
        var sprites = FindSources(sourceFolder).Select(p => Render(sourceFolder, p)).ToList();
        var written = new List<string>();
        // Differences is lazy; collecting it into a set here finishes the comparison before any
        // stored file is overwritten.
        var stale = Differences(sprites, outFolder).Select(d => d.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (!stale.Contains(sprite.Name))
            {
                continue;
            }

            var png = Path.Combine(outFolder, sprite.PngRelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);
            File.WriteAllBytes(png, EncodePng(sprite));
            var slicePath = png + ".slice";
            // The side file follows the source: it is rewritten when borders exist and deleted
            // when data-slice was dropped, as a leftover would make Differences report the sprite
            // again.
            if (sprite.SliceText is { } text)
            {
                File.WriteAllText(slicePath, text + "\n");
            }
            else if (File.Exists(slicePath))
            {
                File.Delete(slicePath);
            }

            written.Add(sprite.Name);
            progress?.Invoke(sprite.Name);
        }

        // Deleting while iterating works because Orphans takes each folder's file list as an array
        // before yielding from it. Removals join the returned list with a "removed " prefix but
        // are not passed to progress.
        foreach (var orphan in Orphans(sourceFolder, sprites, outFolder))
        {
            File.Delete(orphan);
            if (File.Exists(orphan + ".slice"))
            {
                File.Delete(orphan + ".slice");
            }

            written.Add("removed " + Path.GetRelativePath(outFolder, orphan));
        }

        return written;
    }

    /// <summary>What the stored sprites lack compared with a fresh render of the sources; empty when up to date.</summary>
    public static IReadOnlyList<(string Name, string Reason)> Check(string sourceFolder, string outFolder)
    {
        var sprites = FindSources(sourceFolder).Select(p => Render(sourceFolder, p)).ToList();
        var list = Differences(sprites, outFolder).ToList();
        list.AddRange(Orphans(sourceFolder, sprites, outFolder).Select(o => (Path.GetRelativePath(outFolder, o), "no source in content/sprites")));
        return list;
    }

    /// <summary>
    /// Yields at most one reason per sprite, as each failed test moves on to the next sprite. The
    /// order matters: the size test ensures that both pixel arrays have the same length before the
    /// loop indexes them together.
    /// </summary>
    private static IEnumerable<(string Name, string Reason)> Differences(IEnumerable<RenderedSprite> sprites, string outFolder)
    {
        foreach (var sprite in sprites)
        {
            var png = Path.Combine(outFolder, sprite.PngRelativePath);
            if (!File.Exists(png))
            {
                yield return (sprite.Name, "not rendered");
                continue;
            }

            var stored = DecodePng(png);
            if (stored is not { } s)
            {
                yield return (sprite.Name, "the stored picture is unreadable");
                continue;
            }

            if (s.Width != sprite.Width || s.Height != sprite.Height)
            {
                yield return (sprite.Name, $"stored {s.Width}x{s.Height}, source {sprite.Width}x{sprite.Height}");
                continue;
            }

            // Keeps the largest difference of any single channel. With a tolerance of 2, a stored
            // 100 against a rendered 102 passes, while 103 makes the sprite stale.
            var worst = 0;
            for (var i = 0; i < s.Rgba.Length; i++)
            {
                worst = Math.Max(worst, Math.Abs(s.Rgba[i] - sprite.Rgba[i]));
            }

            if (worst > PixelTolerance)
            {
                yield return (sprite.Name, $"pixels differ by up to {worst}");
                continue;
            }

            var slicePath = png + ".slice";
            // Trim removes the newline Build appends, which would otherwise count as a change. A
            // missing file reads as null and so equals a sprite without borders.
            var storedSlice = File.Exists(slicePath) ? File.ReadAllText(slicePath).Trim() : null;
            if (storedSlice != sprite.SliceText)
            {
                yield return (sprite.Name, $"nine-slice borders stored \"{storedSlice}\", source \"{sprite.SliceText}\"");
            }
        }
    }

    // PNGs in a folder that has sources but no source of their own: a renamed or removed icon.
    private static IEnumerable<string> Orphans(string sourceFolder, IReadOnlyList<RenderedSprite> sprites, string outFolder)
    {
        // Only output folders that some source renders into are searched, and without their
        // subfolders, so pictures elsewhere are left alone. Sprites at the top level give an empty
        // folder name, which means outFolder itself.
        var names = sprites.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        var folders = sprites.Select(s => Path.GetDirectoryName(s.PngRelativePath) ?? string.Empty).Distinct();
        foreach (var folder in folders)
        {
            var dir = Path.Combine(outFolder, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var png in Directory.GetFiles(dir, "*.png").Order(StringComparer.Ordinal))
            {
                var name = Path.ChangeExtension(Path.GetRelativePath(outFolder, png), null)!.Replace('\\', '/');
                // The set lookup is case-sensitive. On a file system that ignores case, the second
                // test spares a PNG whose name differs from its source only in case.
                if (!names.Contains(name) && File.Exists(Path.Combine(sourceFolder, name + ".svg")) is false)
                {
                    yield return png;
                }
            }
        }
    }

    /// <summary>
    /// The caller owns and must dispose the bitmap. Marshal.Copy does not check the target's size,
    /// so Rgba must hold exactly Width × Height × 4 bytes.
    /// </summary>
    private static SKBitmap ToBitmap(RenderedSprite sprite)
    {
        var bitmap = new SKBitmap(new SKImageInfo(sprite.Width, sprite.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(sprite.Rgba, 0, bitmap.GetPixels(), sprite.Rgba.Length);
        return bitmap;
    }

    private static int ReadSize(string path, XElement root, string attribute)
    {
        var text = (string?)root.Attribute(attribute) ?? throw new SpriteSourceException(path, $"the root <svg> needs a {attribute} in pixels");
        text = text.Trim();
        if (text.EndsWith("px", StringComparison.Ordinal))
        {
            text = text[..^2];
        }

        // NumberStyles.None admits digits only, so signs, decimals and inner spaces fail: "64" and
        // "64px" give 64, while "64.0", "100%" and "64 px" are refused. Zero is refused too, so a
        // bitmap has at least one pixel each way.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < 1 || value > MaxSide)
        {
            throw new SpriteSourceException(path, $"{attribute} \"{(string?)root.Attribute(attribute)}\" must be a whole number of pixels, 1 … {MaxSide}");
        }

        return value;
    }

    private static int[]? ReadSlice(string path, XElement root, int width, int height)
    {
        var text = (string?)root.Attribute("data-slice");
        if (text is null)
        {
            return null;
        }

        // A null separator splits on any white space, so repeated spaces or line breaks between
        // the numbers do no harm.
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var values = new int[4];
        // The lambda fills values as it parses, and the length test runs first so that i stays
        // within 0 to 3. Opposite borders may meet but not overlap: in a 16 pixel width, left 8
        // and right 8 pass, while 9 and 8 make 17 and throw. Zero is a valid border.
        if (parts.Length != 4 || !parts.Select((p, i) => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out values[i])).All(ok => ok)
            || values[0] + values[2] > width || values[1] + values[3] > height)
        {
            throw new SpriteSourceException(path, $"data-slice \"{text}\" must be four whole pixel sizes \"left bottom right top\" that fit in {width}x{height}");
        }

        return values;
    }
}

/// <summary>A source that cannot be rendered; the message names the file.</summary>
public sealed class SpriteSourceException(string path, string reason) : Exception($"{path}: {reason}")
{
    public string SourcePath { get; } = path;
}
