using Microsoft.Xna.Framework;
using Quarrow.Engine;
using StbImageSharp;

namespace Quarrow.Desktop.Rendering;

/// <summary>A sprite file read ahead: premultiplied pixels, size and nine-slice borders (left, bottom, right, top) in texels.</summary>
internal sealed record SpritePicture(Color[] Pixels, int Width, int Height, Vector4 Border);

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
                pictures[name] = new SpritePicture(Premultiplied(image.Data), image.Width, image.Height, SpriteLibrary.ReadBorder(path, image.Width, image.Height));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Info($"sprite file {path} not read ahead ({e.GetType().Name}); it is loaded when first drawn");
            }
        }

        return pictures;
    }

    // The same premultiplication as the texture loader's, so a picture read ahead looks exactly like one loaded later.
    internal static Color[] Premultiplied(byte[] rgba)
    {
        var pixels = new Color[rgba.Length / 4];
        for (var i = 0; i < pixels.Length; i++)
        {
            var a = rgba[(i * 4) + 3];
            pixels[i] = new Color(Times(rgba[i * 4], a), Times(rgba[(i * 4) + 1], a), Times(rgba[(i * 4) + 2], a), a);
        }

        return pixels;
    }

    private static byte Times(byte color, byte alpha) => (byte)Math.Clamp((int)(255.0f * (color / 255.0f) * (alpha / 255.0f)), 0, 255);
}
