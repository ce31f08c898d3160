using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarrow.Engine;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// Resolves sprite names: the built-in shapes, else "assets/sprites/NAME.png" next to the program,
/// loaded on first use. A missing or broken file is reported once, by its path, and drawn as a magenta
/// placeholder from then on, so one bad asset never stops the game.
/// </summary>
internal sealed class SpriteLibrary : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly ShapeAtlas _shapes;
    private readonly string _folder;
    private readonly Dictionary<string, SpriteSource> _loaded = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _owned = [];
    private Texture2D? _placeholder;
    private Texture2D? _transparent;

    public SpriteLibrary(GraphicsDevice device, ShapeAtlas shapes, string folder, IReadOnlyDictionary<string, SpritePicture>? readAhead = null)
    {
        _device = device;
        _shapes = shapes;
        _folder = Path.GetFullPath(folder);
        foreach (var (name, picture) in readAhead ?? new Dictionary<string, SpritePicture>())
        {
            if (_shapes.TryAdd(picture.Pixels, picture.Width, picture.Height, out var inAtlas))
            {
                _loaded[name] = new SpriteSource(_shapes.Texture, inAtlas, picture.Border);
            }
        }
    }

    /// <summary>How many names fell back to the placeholder (for tests and the log).</summary>
    public int MissingCount { get; private set; }

    public SpriteSource Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return _shapes.White;
        }

        if (_shapes.TryGet(name, out var shape))
        {
            return shape;
        }

        if (_loaded.TryGetValue(name, out var source))
        {
            return source;
        }

        source = Load(name);
        _loaded[name] = source;
        return source;
    }

    public void Dispose()
    {
        foreach (var t in _owned)
        {
            t.Dispose();
        }

        _placeholder?.Dispose();
        _transparent?.Dispose();
        _owned.Clear();
        _loaded.Clear();
    }

    private SpriteSource Load(string name)
    {
        if (name.StartsWith(Quarrow.Game.Services.Online.BannerManager.DownloadedSpritePrefix, StringComparison.Ordinal))
        {
            return LoadDownloaded(name[Quarrow.Game.Services.Online.BannerManager.DownloadedSpritePrefix.Length..]);
        }

        var path = Path.GetFullPath(Path.Combine(_folder, name + ".png"));

        // Names come from data tables: one must never reach outside the sprites folder.
        if (!path.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"sprite name \"{name}\" points outside the sprites folder; drawing a placeholder");
            return Placeholder();
        }

        if (!File.Exists(path))
        {
            Log.Error($"sprite file missing: {path}");
            return Placeholder();
        }

        try
        {
            using var stream = File.OpenRead(path);
            var texture = Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
            var border = ReadBorder(path, texture.Width, texture.Height);
            if (texture.Width <= ShapeAtlas.MaxAddedPicture && texture.Height <= ShapeAtlas.MaxAddedPicture)
            {
                // Small pictures move into the shape atlas, so they draw in the same batch as the shapes around them.
                var pixels = new Color[texture.Width * texture.Height];
                texture.GetData(pixels);
                if (_shapes.TryAdd(pixels, texture.Width, texture.Height, out var inAtlas))
                {
                    texture.Dispose();
                    return new SpriteSource(_shapes.Texture, inAtlas, border);
                }
            }

            _owned.Add(texture);
            return new SpriteSource(texture, texture.Bounds, border);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder throws several kinds of exception for damaged pictures; none may stop the game.
            Log.Error($"sprite file {path} could not be read", e);
            return Placeholder();
        }
    }

    /// <summary>
    /// A picture downloaded into the cache folder (a banner), named by its MD5. It came from the network, so it is
    /// checked again here, right before the decoder sees it: a file changed in the cache since must not reach it
    /// unchecked. A bad one is drawn transparent, never as the magenta placeholder.
    /// </summary>
    private SpriteSource LoadDownloaded(string md5)
    {
        if (md5.Length != 32 || !md5.All(char.IsAsciiHexDigitLower))
        {
            Log.Error($"downloaded picture name \"{md5}\" is not an MD5 name; not drawn");
            return Transparent();
        }

        var path = Path.Combine(Quarrow.Engine.IO.AppFolders.TemporaryCachePath, md5);
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (Quarrow.Game.Services.Online.BannerPicture.Check(bytes) is { } why)
            {
                Log.Warning($"downloaded picture {path} not drawn: {why}");
                return Transparent();
            }

            using var stream = new MemoryStream(bytes);
            var texture = Texture2D.FromStream(_device, stream, DefaultColorProcessors.PremultiplyAlpha);
            _owned.Add(texture);
            return new SpriteSource(texture, texture.Bounds, Vector4.Zero);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"downloaded picture {path} could not be read", e);
            return Transparent();
        }
    }

    private SpriteSource Transparent()
    {
        if (_transparent is null)
        {
            _transparent = new Texture2D(_device, 1, 1);
            _transparent.SetData([Color.Transparent]);
        }

        return new SpriteSource(_transparent, _transparent.Bounds, Vector4.Zero);
    }

    // Nine-slice borders of a picture: "NAME.png.slice" with "left bottom right top" in pixels, else a quarter of each side.
    internal static Vector4 ReadBorder(string pngPath, int width, int height)
    {
        var fallback = new Vector4(width / 4, height / 4, width / 4, height / 4);
        var slicePath = pngPath + ".slice";
        if (!File.Exists(slicePath))
        {
            return fallback;
        }

        var parts = File.ReadAllText(slicePath).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 4
            && int.TryParse(parts[0], out var l) && int.TryParse(parts[1], out var b)
            && int.TryParse(parts[2], out var r) && int.TryParse(parts[3], out var t)
            && l >= 0 && b >= 0 && r >= 0 && t >= 0 && l + r <= width && b + t <= height)
        {
            return new Vector4(l, b, r, t);
        }

        Log.Warning($"nine-slice file {slicePath} should hold four pixel sizes \"left bottom right top\"; using a quarter of each side");
        return fallback;
    }

    private SpriteSource Placeholder()
    {
        MissingCount++;
        if (_placeholder is null)
        {
            const int n = 16;
            var pixels = new Color[n * n];
            for (var i = 0; i < pixels.Length; i++)
            {
                var checker = ((i % n) / 4 + (i / n / 4)) % 2 == 0;
                pixels[i] = checker ? new Color(255, 0, 255) : new Color(90, 0, 90);
            }

            _placeholder = new Texture2D(_device, n, n);
            _placeholder.SetData(pixels);
        }

        return new SpriteSource(_placeholder, _placeholder.Bounds, new Vector4(4));
    }
}
