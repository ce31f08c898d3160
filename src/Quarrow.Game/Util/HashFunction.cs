using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Quarrow.Game.Util;

/// <summary>
/// Maps an integer, or an array of integers, to an unsigned 32-bit hash, and derives draws from it.
/// The integers are hashed as their little-endian bytes, so x and {x} hash alike.
/// </summary>
public abstract class HashFunction
{
    /// <summary>2^-32 in single precision.</summary>
    public const float HashScale = 2.3283064e-10f;

    public abstract uint GetHash(ReadOnlySpan<int> data);

    public uint GetHash(int value) => GetHash([value]);

    /// <summary>h as a float times 2^-32: in [0, 1]; rounding can make it exactly 1.</summary>
    public float Value(ReadOnlySpan<int> data) => ToValue(GetHash(data));

    public float Value(int value) => ToValue(GetHash(value));

    /// <summary>min + (h mod (max − min)): min … max − 1 for max &gt; min.</summary>
    public int Range(ReadOnlySpan<int> data, int min, int max) => ToRange(GetHash(data), min, max);

    public int Range(int value, int min, int max) => ToRange(GetHash(value), min, max);

    /// <summary>((max − min) × h) × 2^-32 + min, in single precision: [min, max].</summary>
    public float Range(ReadOnlySpan<int> data, float min, float max) => ToRange(GetHash(data), min, max);

    public float Range(int value, float min, float max) => ToRange(GetHash(value), min, max);

    public static float ToValue(uint h) => (float)h * HashScale;

    public static int ToRange(uint h, int min, int max)
    {
        long span = unchecked(max - min);
        return unchecked((int)(min + ((long)h % span)));
    }

    public static float ToRange(uint h, float min, float max) => ((max - min) * (float)h * HashScale) + min;
}

/// <summary>32-bit xxHash (XXH32) with a 32-bit seed.</summary>
public sealed class XxHashFunction(uint seed) : HashFunction
{
    public uint Seed { get; } = seed;

    public override uint GetHash(ReadOnlySpan<int> data)
    {
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(data);
        if (!BitConverter.IsLittleEndian)
        {
            Span<byte> le = stackalloc byte[bytes.Length];
            for (var i = 0; i < data.Length; i++)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(le[(i * 4)..], data[i]);
            }

            return XxHash32.HashToUInt32(le, unchecked((int)Seed));
        }

        return XxHash32.HashToUInt32(bytes, unchecked((int)Seed));
    }
}
