using System.Buffers.Binary;

namespace Quarrow.Desktop.Rendering;

/// <summary>
/// Checks the table directory of a TrueType/OpenType file before the rasteriser sees it: the rasteriser
/// reads tables by their recorded offsets without bounds checks, so a damaged file would take the
/// process down instead of giving an error that names the file.
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] _required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the file looks usable, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return "too short to be a font";
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version == 0x74746366)
        {
            // A collection ("ttcf"): check its first font.
            if (font.Length < 16)
            {
                return "truncated font collection";
            }

            var first = BinaryPrimitives.ReadUInt32BigEndian(font[12..]);
            return first + 12 > (uint)font.Length ? "truncated font collection" : Directory(font, (int)first);
        }

        return version is 0x00010000 or 0x4F54544F or 0x74727565 ? Directory(font, 0) : "not a TrueType or OpenType font";
    }

    private static string? Directory(ReadOnlySpan<byte> font, int at)
    {
        if (at + 12 > font.Length)
        {
            return "truncated table directory";
        }

        var count = BinaryPrimitives.ReadUInt16BigEndian(font[(at + 4)..]);
        if (count == 0 || at + 12 + (count * 16) > font.Length)
        {
            return "truncated table directory";
        }

        var found = 0;
        var outlines = false;
        for (var i = 0; i < count; i++)
        {
            var record = font.Slice(at + 12 + (i * 16), 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length)
            {
                return $"table \"{tag}\" runs past the end of the file";
            }

            if (Array.IndexOf(_required, tag) >= 0)
            {
                found++;
            }

            outlines |= tag is "glyf" or "CFF " or "CFF2";
        }

        return found < _required.Length || !outlines ? "required font tables are missing" : null;
    }
}
