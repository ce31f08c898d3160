using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Collections.Immutable;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// What a downloaded banner picture must be before it is kept: a whole PNG or JPEG file, not larger than
/// <see cref="MaxBytes"/> and not wider or taller than <see cref="MaxPixels"/>. Pictures are decoded only by the
/// desktop layer, and only once they have passed here.
/// </summary>
public static class BannerPicture
{
    public const int MaxBytes = 1024 * 1024;
    public const int MaxPixels = 2048;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static ReadOnlySpan<byte> PngEnd => [0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    /// <summary>The MD5 digest of the text's UTF-8 bytes in lower-case hexadecimal: the cache file's name.</summary>
    public static string Md5Sum(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>True for an absolute http or https address; anything else (javascript:, file:, relative) is never followed.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(u.Host);

    /// <summary>Null when the bytes are an acceptable picture, else why not.</summary>
    public static string? Check(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes)
        {
            return $"it is larger than {MaxBytes} bytes";
        }

        int width, height;
        if (bytes.StartsWith(PngSignature))
        {
            // The IHDR chunk comes first: length, "IHDR", width, height.
            if (bytes.Length < 33 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                return "it is a damaged PNG file";
            }

            width = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
            if (!bytes.EndsWith(PngEnd))
            {
                return "the PNG file is cut short";
            }
        }
        else if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            if (!JpegSize(bytes, out width, out height))
            {
                return "it is a damaged JPEG file";
            }

            if (bytes.Length < 2 || bytes[^2] != 0xFF || bytes[^1] != 0xD9)
            {
                return "the JPEG file is cut short";
            }
        }
        else
        {
            return "it is neither a PNG nor a JPEG picture";
        }

        if (width <= 0 || height <= 0 || width > MaxPixels || height > MaxPixels)
        {
            return $"it is {width} × {height} pixels (at most {MaxPixels} × {MaxPixels})";
        }

        return null;
    }

    private static bool JpegSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        var i = 2;
        while (i + 4 <= b.Length)
        {
            if (b[i] != 0xFF)
            {
                return false;
            }

            var marker = b[i + 1];
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            var length = (b[i + 2] << 8) | b[i + 3];
            if (length < 2)
            {
                return false;
            }

            // Start-of-frame markers hold the size; C4, C8 and CC are other tables.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (i + 9 > b.Length)
                {
                    return false;
                }

                height = (b[i + 5] << 8) | b[i + 6];
                width = (b[i + 7] << 8) | b[i + 8];
                return true;
            }

            i += 2 + length;
        }

        return false;
    }
}
