using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Quarrow.Engine;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// The font families the game draws with, read from "assets/fonts/fonts.txt": lines of "family file".
/// Files listed under one family are tried in order for each character; files listed under "*" are
/// the fallbacks of every family (CJK, Thai, ...), so new scripts are added by listing a file; a file
/// already in a family is not tried twice. Thai text is shaped with the family's Thai file (<see cref="ThaiShaper"/>).
/// The first family is the default for names the manifest does not know.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string ManifestName = "fonts.txt";

    /// <summary>The name scene labels use when they ask for no family in particular.</summary>
    public const string DefaultFamily = "Default";

    private readonly Dictionary<string, FontSystem> _families = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string[]> _files = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _unknownReported = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<byte[], ThaiShaper> _shapers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<FontSystem, ThaiShaper> _familyShapers = [];
    private readonly Dictionary<FontSystem, FontStashSharp.Interfaces.IFontSource[]> _sources = [];
    private readonly HashSet<(FontSystem, int)> _missingReported = [];
    private FontSystem _default = null!;

    // Blocks of a shared texture not yet lent to a family, and the texture (null: each family keeps its own).
    private readonly Queue<Rectangle> _freeBlocks = new();
    private Texture2D? _sharedTexture;

    private FontLibrary()
    {
    }

    public IReadOnlyList<string> Families { get; private set; } = [];

    /// <summary>Reads the manifest and every font file it lists; a missing or unreadable file throws <see cref="AssetException"/> naming it.</summary>
    public static FontLibrary Load(string folder)
    {
        var manifest = Path.Combine(folder, ManifestName);
        var entries = ReadManifest(manifest);
        var byFamily = new List<(string Family, List<string> Files)>();
        var shared = new List<string>();
        foreach (var (family, file) in entries)
        {
            if (family == "*")
            {
                shared.Add(file);
                continue;
            }

            var slot = byFamily.FindIndex(f => string.Equals(f.Family, family, StringComparison.OrdinalIgnoreCase));
            if (slot < 0)
            {
                byFamily.Add((family, [file]));
            }
            else
            {
                byFamily[slot].Files.Add(file);
            }
        }

        if (byFamily.Count == 0)
        {
            throw new AssetException(manifest, $"font manifest {manifest} lists no font family");
        }

        var cache = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var library = new FontLibrary();

        // Read every file first: the Thai shapers must exist before any family's loader wraps its files.
        var ordered = new List<(string Family, List<(string File, byte[] Bytes)> Files)>();
        foreach (var (family, files) in byFamily)
        {
            var chain = new List<(string, byte[])>();
            foreach (var file in files.Concat(shared))
            {
                var bytes = ReadFont(folder, file, cache);
                if (!chain.Exists(f => ReferenceEquals(f.Item2, bytes)))
                {
                    chain.Add((file, bytes));
                }
            }

            ordered.Add((family, chain));
        }

        foreach (var bytes in cache.Values)
        {
            if (ThaiShaper.TryCreate(bytes) is { } shaper)
            {
                library._shapers[bytes] = shaper;
            }
        }

        var shaped = new ShapedFontLoader(library._shapers);
        var loader = new OutlineFontLoader(shaped);
        foreach (var (family, files) in ordered)
        {
            var system = new FontSystem(new FontSystemSettings { TextureWidth = 512, TextureHeight = 512, PremultiplyAlpha = true, FontLoader = loader });
            foreach (var (file, bytes) in files)
            {
                try
                {
                    system.AddFont(bytes);
                }
                catch (Exception e) when (e is not AssetException)
                {
                    throw new AssetException(Path.Combine(folder, file), $"font file {Path.GetFullPath(Path.Combine(folder, file))} is not usable as a TrueType/OpenType font ({e.Message})");
                }
            }

            library._families[family] = system;
            library._sources[system] = files.Select(f => shaped.Sources.GetValueOrDefault(f.Bytes)).OfType<FontStashSharp.Interfaces.IFontSource>().ToArray();
            library._files[family] = files.ConvertAll(f => f.File).ToArray();
            library._default ??= system;

            // Thai characters come from the family's first file that has them: that file shapes them.
            var thai = files.Find(f => library._shapers.ContainsKey(f.Bytes));
            if (thai.Bytes is not null)
            {
                library._familyShapers[system] = library._shapers[thai.Bytes];
            }
        }

        library.Families = byFamily.Select(f => f.Family).ToArray();
        Log.Info($"fonts: {string.Join(", ", byFamily.Select(f => f.Family))} ({cache.Count} files)");
        return library;
    }

    public FontSystem Get(string? family)
    {
        var system = Find(family);
        if (system.CurrentAtlas is null && _freeBlocks.Count > 0)
        {
            system.SetFontAtlas(BlockAtlas(_freeBlocks.Dequeue(), _sharedTexture));
        }

        return system;
    }

    private FontSystem Find(string? family)
    {
        if (string.IsNullOrEmpty(family) || (string.Equals(family, DefaultFamily, StringComparison.OrdinalIgnoreCase) && !_families.ContainsKey(family)))
        {
            return _default;
        }

        if (_families.TryGetValue(family, out var system))
        {
            return system;
        }

        if (_unknownReported.Add(family))
        {
            Log.Warning($"font family \"{family}\" is not in {ManifestName}; using the default family");
        }

        return _default;
    }

    /// <summary>
    /// Lets the families draw their glyphs into <paramref name="blocks"/> of <paramref name="texture"/> (one block each,
    /// given out as each family is first used), so labels share a texture, and a draw call, with what is drawn
    /// around them. A family whose block fills up, or that comes after the last block, gets a texture of its own.
    /// </summary>
    public void ShareTexture(Texture2D texture, IEnumerable<Rectangle> blocks)
    {
        _sharedTexture = texture;
        _freeBlocks.Clear();
        foreach (var block in blocks)
        {
            if (block.Width > 0 && block.Height > 0 && block.Right <= texture.Width && block.Bottom <= texture.Height)
            {
                _freeBlocks.Enqueue(block);
            }
        }
    }

    // The family's packer is bounded by the block's right and bottom edges, and everything left of the block is
    // marked full, so it places glyphs inside the block and nowhere else.
    internal static FontAtlas BlockAtlas(Rectangle block, Texture2D? texture)
    {
        var atlas = new FontAtlas(block.Right, block.Bottom, 8, texture);
        atlas.RemoveNode(0);
        var node = 0;
        if (block.X > 0)
        {
            atlas.InsertNode(node++, 0, block.Bottom, block.X);
        }

        atlas.InsertNode(node, block.X, block.Y, block.Width);
        return atlas;
    }

    /// <summary>
    /// Logs a warning, once per family and character, for each character of <paramref name="text"/> that no file
    /// of the family can draw (it would come out as nothing). Returns whether one was missing.
    /// </summary>
    public bool ReportMissingGlyphs(string? family, string text)
    {
        var system = Get(family);
        if (!_sources.TryGetValue(system, out var sources) || sources.Length == 0)
        {
            return false;
        }

        var missing = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 0x20 || cp is 0x200B or 0x200C or 0x200D or 0xFEFF)
            {
                continue;
            }

            var found = false;
            foreach (var source in sources)
            {
                if (source.GetGlyphId(cp) is not null)
                {
                    found = true;
                    break;
                }
            }

            if (!found)
            {
                missing = true;
                if (_missingReported.Add((system, cp)))
                {
                    Log.Warning($"missing glyph: no font of the family \"{family}\" has U+{cp:X4} ({rune}), drawn in \"{text}\"");
                }
            }
        }

        return missing;
    }

    /// <summary>The shaper of the family's Thai text, or null when none of its files has Thai (or HarfBuzz is missing).</summary>
    public ThaiShaper? Shaper(FontSystem family) => _familyShapers.GetValueOrDefault(family);

    /// <summary>How many distinct font files a family tries, its own and the shared fallbacks.</summary>
    public int FileCount(string family) => Files(family).Count;

    /// <summary>The files a family tries for each character, in order (empty for an unknown family).</summary>
    public IReadOnlyList<string> Files(string family) => _files.GetValueOrDefault(family) ?? [];

    public void Dispose()
    {
        foreach (var system in _families.Values)
        {
            system.Dispose();
        }

        foreach (var shaper in _shapers.Values)
        {
            shaper.Dispose();
        }

        _families.Clear();
        _shapers.Clear();
        _familyShapers.Clear();
    }

    private static List<(string Family, string File)> ReadManifest(string manifest)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(manifest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(manifest, $"font manifest missing or unreadable: {manifest} ({e.Message})");
        }

        var entries = new List<(string, string)>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2)
            {
                throw new AssetException(manifest, $"{manifest} line {i + 1}: expected \"family file\", found \"{line}\"");
            }

            entries.Add((parts[0], parts[1].Trim()));
        }

        return entries;
    }

    private static byte[] ReadFont(string folder, string file, Dictionary<string, byte[]> cache)
    {
        var path = Path.GetFullPath(Path.Combine(folder, file));
        if (cache.TryGetValue(path, out var bytes))
        {
            return bytes;
        }

        if (!File.Exists(path))
        {
            throw new AssetException(path, $"font file missing: {path}");
        }

        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(path, $"font file unreadable: {path} ({e.Message})");
        }

        var problem = FontFileCheck.Problem(bytes);
        if (problem is not null)
        {
            throw new AssetException(path, $"font file {path} is not usable: {problem}");
        }

        cache[path] = bytes;
        return bytes;
    }
}
