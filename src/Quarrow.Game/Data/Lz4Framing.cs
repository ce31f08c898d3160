using System.Buffers.Binary;
using K4os.Compression.LZ4;

namespace Quarrow.Game.Data;

/// <summary>
/// The compressed container used by map files and the data export: MessagePack of 64 bytes or more is
/// stored as extension 99 in its ext 32 form (C9, payload length, 63), whose payload is the uncompressed
/// length as a fixed 5-byte int 32 (D2 + 4 bytes) followed by a raw LZ4 block. Shorter values stay plain.
/// </summary>
public static class Lz4Framing
{
    public const sbyte ExtensionType = 99;
    public const int PlainBelow = 64;

    /// <summary>Uncompressed sizes above this are refused before anything is allocated.</summary>
    public const int DefaultMaxLength = 64 * 1024 * 1024;

    private const int HeaderLength = 6 + 5;

    public static byte[] Wrap(ReadOnlySpan<byte> plain)
    {
        if (plain.Length < PlainBelow)
        {
            return plain.ToArray();
        }

        var buffer = new byte[HeaderLength + LZ4Codec.MaximumOutputSize(plain.Length)];
        var blockLength = LZ4Codec.Encode(plain, buffer.AsSpan(HeaderLength), LZ4Level.L00_FAST);
        if (blockLength <= 0)
        {
            throw new InvalidOperationException("LZ4 compression failed");
        }

        buffer[0] = 0xC9;
        BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(1), (uint)(blockLength + 5));
        buffer[5] = (byte)ExtensionType;
        buffer[6] = 0xD2;
        BinaryPrimitives.WriteInt32BigEndian(buffer.AsSpan(7), plain.Length);
        return buffer.AsSpan(0, HeaderLength + blockLength).ToArray();
    }

    /// <summary>True when the bytes start with the LZ4 extension header (any ext form of type 99).</summary>
    public static bool IsFramed(ReadOnlySpan<byte> bytes) => TryReadExtHeader(bytes, out _, out _);

    /// <summary>
    /// Returns the plain MessagePack: the input itself when it is not framed, else the decompressed block.
    /// Throws <see cref="InvalidDataException"/> with the byte position for a damaged frame.
    /// </summary>
    public static ReadOnlyMemory<byte> Unwrap(ReadOnlyMemory<byte> bytes, int maxLength = DefaultMaxLength)
    {
        var span = bytes.Span;
        if (!TryReadExtHeader(span, out var headerLength, out var payloadLength))
        {
            return bytes;
        }

        if ((long)headerLength + payloadLength > span.Length)
        {
            throw new InvalidDataException($"LZ4 frame at byte 0 says {payloadLength} payload bytes but only {span.Length - headerLength} follow");
        }

        var payload = span.Slice(headerLength, (int)payloadLength);
        if (payload.Length < 5 || payload[0] != 0xD2)
        {
            throw new InvalidDataException($"LZ4 frame: expected a 5-byte int 32 length at byte {headerLength}");
        }

        var length = BinaryPrimitives.ReadInt32BigEndian(payload[1..]);
        if (length < 0 || length > maxLength)
        {
            throw new InvalidDataException($"LZ4 frame: uncompressed length {length} at byte {headerLength} is out of range (at most {maxLength})");
        }

        var output = new byte[length];
        var decoded = LZ4Codec.Decode(payload[5..], output);
        if (decoded != length)
        {
            throw new InvalidDataException($"LZ4 frame: the block at byte {headerLength + 5} is damaged (decoded {decoded} of {length} bytes)");
        }

        return output;
    }

    private static bool TryReadExtHeader(ReadOnlySpan<byte> s, out int headerLength, out uint payloadLength)
    {
        headerLength = 0;
        payloadLength = 0;
        if (s.Length < 3)
        {
            return false;
        }

        switch (s[0])
        {
            case 0xC7 when s[2] == (byte)ExtensionType:
                payloadLength = s[1];
                headerLength = 3;
                return true;
            case 0xC8 when s.Length >= 4 && s[3] == (byte)ExtensionType:
                payloadLength = BinaryPrimitives.ReadUInt16BigEndian(s[1..]);
                headerLength = 4;
                return true;
            case 0xC9 when s.Length >= 6 && s[5] == (byte)ExtensionType:
                payloadLength = BinaryPrimitives.ReadUInt32BigEndian(s[1..]);
                headerLength = 6;
                return true;
            default:
                return false;
        }
    }
}
