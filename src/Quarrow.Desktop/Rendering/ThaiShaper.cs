using System.Buffers.Binary;
using HarfBuzzSharp;
using Quarrow.Engine;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Quarrow.Desktop.Rendering;

/// <summary>One shaped glyph in font units: which glyph, where it goes relative to the pen, how far the pen moves.</summary>
internal readonly record struct ShapedGlyph(int GlyphId, int Cluster, int XAdvance, int XOffset, int YOffset);

/// <summary>
/// Shapes the Thai runs of a text with HarfBuzz for one Thai font. FontStashSharp draws a string
/// character by character, which leaves tone marks on top of upper vowels, marks against the stems of
/// the tall letters and SARA AM undecomposed. The shaped glyphs come back as a string of stand-in
/// characters from the private use area, one per (glyph, offset, advance), which
/// <see cref="ShapedFontSource"/> resolves to the positioned glyph, so measuring, wrapping, the atlas and
/// the outline and shadow passes all keep working on plain strings.
/// </summary>
internal sealed class ThaiShaper : IDisposable
{
    /// <summary>The stand-in characters: the private use area of the first plane, which no shipped font maps.</summary>
    public const int FirstStandIn = 0xE000;
    public const int LastStandIn = 0xF8FF;


    private const int CacheLimit = 1024;

    private readonly Blob _blob;
    private readonly Face _face;
    private readonly HbFont _font;
    private readonly HbBuffer _buffer = new();
    private readonly List<ShapedGlyph> _standIns = [];
    private readonly Dictionary<ShapedGlyph, int> _standInOf = [];
    private readonly Dictionary<string, string> _cache = new(StringComparer.Ordinal);
    private readonly System.Text.StringBuilder _out = new();
    private bool _fullReported;

    private ThaiShaper(byte[] font, Blob blob, Face face, HbFont hb, int ascent, int descent)
    {
        Font = font;
        _blob = blob;
        _face = face;
        _font = hb;
        Ascent = ascent;
        Descent = descent;
        UnitsPerEm = face.UnitsPerEm;
        FirstStandInGlyphId = face.GlyphCount;
    }

    /// <summary>Glyph ids of stand-ins start right after the font's own glyphs (ids stay in 16 bits, as the font system expects).</summary>
    public int FirstStandInGlyphId { get; }

    /// <summary>The font file this shaper shapes for (the very array the font system loads).</summary>
    public byte[] Font { get; }

    public int UnitsPerEm { get; }

    /// <summary>The horizontal header's ascent and descent in font units; FontStashSharp scales by their difference.</summary>
    public int Ascent { get; }

    public int Descent { get; }

    /// <summary>How many positioned glyphs have a stand-in so far.</summary>
    public int StandInCount => _standIns.Count;

    /// <summary>True for any character of the Thai block.</summary>
    public static bool IsThai(char c) => c is >= '\u0E00' and <= '\u0E7F';

    public static bool HasThai(string text)
    {
        foreach (var c in text)
        {
            if (IsThai(c))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A shaper for <paramref name="font"/> when the font has the Thai letters and HarfBuzz is there to
    /// shape with; else null (the text is then drawn unshaped).
    /// </summary>
    public static ThaiShaper? TryCreate(byte[] font)
    {
        if (!TryReadHhea(font, out var ascent, out var descent))
        {
            return null;
        }

        Blob? blob = null;
        Face? face = null;
        HbFont? hb = null;
        try
        {
            // HarfBuzz reads the file in place for the shaper's whole life: give it a native copy that
            // the blob frees when it goes (a managed array could move or be collected under it).
            var native = System.Runtime.InteropServices.Marshal.AllocHGlobal(font.Length);
            System.Runtime.InteropServices.Marshal.Copy(font, 0, native, font.Length);
            blob = new Blob(native, font.Length, MemoryMode.ReadOnly, () => System.Runtime.InteropServices.Marshal.FreeHGlobal(native));
            face = new Face(blob, 0);
            hb = new HbFont(face);
            hb.SetScale(face.UnitsPerEm, face.UnitsPerEm);
            if (!hb.TryGetGlyph(0x0E01, out _))
            {
                hb.Dispose();
                face.Dispose();
                blob.Dispose();
                return null;
            }

            return new ThaiShaper(font, blob, face, hb, ascent, descent);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
        {
            hb?.Dispose();
            face?.Dispose();
            blob?.Dispose();
            Log.Warning($"fonts: HarfBuzz is not available, Thai text is drawn without shaping ({e.Message})");
            return null;
        }
    }

    /// <summary>The glyph a stand-in character stands for, if it is one of this shaper's.</summary>
    public bool TryGetStandIn(int codepoint, out ShapedGlyph glyph)
    {
        var index = codepoint - FirstStandIn;
        if (index >= 0 && index < _standIns.Count)
        {
            glyph = _standIns[index];
            return true;
        }

        glyph = default;
        return false;
    }

    public bool TryGetStandInById(int glyphId, out ShapedGlyph glyph) => TryGetStandIn(glyphId - FirstStandInGlyphId + FirstStandIn, out glyph);

    /// <summary>
    /// <paramref name="text"/> with every Thai run replaced by the stand-ins of its shaped glyphs; the
    /// text itself when it has no Thai. Results are cached, so a label drawn every frame shapes once.
    /// </summary>
    public string Shape(string text)
    {
        if (!HasThai(text))
        {
            return text;
        }

        if (_cache.TryGetValue(text, out var shaped))
        {
            return shaped;
        }

        if (_cache.Count >= CacheLimit)
        {
            _cache.Clear();
        }

        shaped = ShapeUncached(text);
        _cache[text] = shaped;
        return shaped;
    }

    /// <summary>The glyphs of one run of text, in font units (for tests and for the stand-ins).</summary>
    public ShapedGlyph[] ShapeRun(string text, int start, int length)
    {
        _buffer.ClearContents();
        _buffer.AddUtf16(text, start, length);
        _buffer.Direction = Direction.LeftToRight;
        _buffer.Script = Script.Thai;
        _buffer.Language = new Language("th");
        _font.Shape(_buffer);
        var infos = _buffer.GlyphInfos;
        var positions = _buffer.GlyphPositions;
        var glyphs = new ShapedGlyph[infos.Length];
        for (var i = 0; i < infos.Length; i++)
        {
            // Clusters count UTF-16 units from the start of what was added.
            glyphs[i] = new ShapedGlyph((int)infos[i].Codepoint, (int)infos[i].Cluster - start, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset);
        }

        return glyphs;
    }

    /// <summary>The ink box of a glyph in font units, y up: (left, bottom, right, top); empty glyphs give zeros.</summary>
    public (int Left, int Bottom, int Right, int Top) InkBox(int glyphId)
    {
        if (!_font.TryGetGlyphExtents((uint)glyphId, out var e))
        {
            return (0, 0, 0, 0);
        }

        // HarfBuzz extents: bearing to the top left corner, height negative downwards.
        return (e.XBearing, e.YBearing + e.Height, e.XBearing + e.Width, e.YBearing);
    }

    /// <summary>The glyph the font's character map gives a character (0 when it has none).</summary>
    public int GlyphOf(int codepoint) => _font.TryGetGlyph((uint)codepoint, out var g) ? (int)g : 0;

    public void Dispose()
    {
        _buffer.Dispose();
        _font.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }

    private string ShapeUncached(string text)
    {
        var sb = _out.Clear();
        var i = 0;
        while (i < text.Length)
        {
            if (!IsThai(text[i]))
            {
                sb.Append(text[i]);
                i++;
                continue;
            }

            var end = i;
            while (end < text.Length && IsThai(text[end]))
            {
                end++;
            }

            foreach (var g in ShapeRun(text, i, end - i))
            {
                if (!TryStandIn(g, out var c))
                {
                    // Out of stand-ins (thousands of distinct placements): draw the run as it is.
                    sb.Append(text, i, end - i);
                    break;
                }

                sb.Append(c);
            }

            i = end;
        }

        return sb.ToString();
    }

    private bool TryStandIn(ShapedGlyph glyph, out char c)
    {
        var key = glyph with { Cluster = 0 };
        if (!_standInOf.TryGetValue(key, out var codepoint))
        {
            if (FirstStandIn + _standIns.Count > LastStandIn)
            {
                if (!_fullReported)
                {
                    _fullReported = true;
                    Log.Warning("fonts: no stand-in characters left for shaped Thai glyphs; further new placements are drawn unshaped");
                }

                c = '\0';
                return false;
            }

            codepoint = FirstStandIn + _standIns.Count;
            _standIns.Add(key);
            _standInOf[key] = codepoint;
        }

        c = (char)codepoint;
        return true;
    }

    private static bool TryReadHhea(byte[] font, out int ascent, out int descent)
    {
        ascent = descent = 0;
        if (font.Length < 12)
        {
            return false;
        }

        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count && 12 + (i * 16) + 16 <= font.Length; i++)
        {
            var record = font.AsSpan(12 + (i * 16), 16);
            if (record[0] != 'h' || record[1] != 'h' || record[2] != 'e' || record[3] != 'a')
            {
                continue;
            }

            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (offset < 0 || offset + 8 > font.Length)
            {
                return false;
            }

            ascent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(offset + 4));
            descent = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(offset + 6));
            return ascent - descent > 0;
        }

        return false;
    }
}
