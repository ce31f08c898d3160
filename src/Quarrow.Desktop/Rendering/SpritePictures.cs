using Microsoft.Xna.Framework;
using Quarrow.Engine;
using StbImageSharp;

namespace Quarrow.Desktop.Rendering;

/// <summary>A sprite file read ahead: premultiplied RGBA bytes, size and nine-slice borders (left, bottom, right, top) in texels.</summary>
internal sealed record SpritePicture(byte[] Rgba, int Width, int Height, Vector4 Border)
{
    public ReadOnlySpan<Color> Pixels => System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color>(Rgba);
}

/// <summary>
/// Reads the small pictures of the sprite folder without a graphics device, so it runs on a worker while the window
/// opens. Putting them into the atlas before the first frame means no frame later has to stop and change a texture
/// that drawing is still using (a software GL driver waits for its rasteriser there, a visible hitch when a popup
/// first shows an icon). Anything unreadable is simply left out: the library loads it the usual way and reports it.
/// </summary>
internal static class SpritePictures
{
    public static IReadOnlyDictionary<string, SpritePicture> Read(string folder)
    {
        var pictures = new Dictionary<string, SpritePicture>(StringComparer.Ordinal);
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            return pictures;
        }

        foreach (var path in Directory.EnumerateFiles(root, "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            try
            {
                var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
                if (image.Width > ShapeAtlas.MaxAddedPicture || image.Height > ShapeAtlas.MaxAddedPicture)
                {
                    continue;
                }

                var name = Path.ChangeExtension(Path.GetRelativePath(root, path), null).Replace(Path.DirectorySeparatorChar, '/');
                Premultiply(image.Data);
                pictures[name] = new SpritePicture(image.Data, image.Width, image.Height, SpriteLibrary.ReadBorder(path, image.Width, image.Height));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Info($"sprite file {path} not read ahead ({e.GetType().Name}); it is loaded when first drawn");
            }
        }

        return pictures;
    }

    // The same premultiplication as the texture loader's, so a picture read ahead looks exactly like one loaded later.
    internal static void Premultiply(byte[] rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            var a = rgba[i + 3];
            rgba[i] = Times(rgba[i], a);
            rgba[i + 1] = Times(rgba[i + 1], a);
            rgba[i + 2] = Times(rgba[i + 2], a);
        }
    }

    private static byte Times(byte color, byte alpha) => (byte)Math.Clamp((int)(255.0f * (color / 255.0f) * (alpha / 255.0f)), 0, 255);
}
