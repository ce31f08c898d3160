using System.Buffers;
using MessagePack;

namespace Quarrow.Game.Data;

public delegate T MsgPackReadFunc<out T>(ref MessagePackReader reader);

public delegate void MsgPackWriteAction<in T>(ref MessagePackWriter writer, T value);

/// <summary>
/// Small helpers over the low-level MessagePack reader and writer shared by every table record.
/// Lengths read from the bytes are checked against what is left before anything is allocated.
/// </summary>
public static class MsgPack
{
    public static long Remaining(ref MessagePackReader reader) => reader.Sequence.Length - reader.Consumed;

    /// <summary>Reads an array header whose count cannot exceed the remaining bytes (every element takes at least one).</summary>
    public static int ReadArrayHeader(ref MessagePackReader reader)
    {
        var before = reader;
        var start = reader.Consumed;
        int count;
        try
        {
            count = reader.ReadArrayHeader();
        }
        catch (EndOfStreamException)
        {
            reader = before;
            throw;
        }

        if (count < 0 || count > Remaining(ref reader))
        {
            reader = before; // report the header's own position
            throw new EndOfStreamException($"array at byte {start} claims {count} elements but only {Remaining(ref reader)} bytes follow");
        }

        return count;
    }

    /// <summary>Reads a map header whose entries (two values each) fit into the remaining bytes.</summary>
    public static int ReadMapHeader(ref MessagePackReader reader)
    {
        var before = reader;
        var start = reader.Consumed;
        int count;
        try
        {
            count = reader.ReadMapHeader();
        }
        catch (EndOfStreamException)
        {
            reader = before;
            throw;
        }

        if (count < 0 || 2L * count > Remaining(ref reader))
        {
            reader = before;
            throw new EndOfStreamException($"map at byte {start} claims {count} entries but only {Remaining(ref reader)} bytes follow");
        }

        return count;
    }

    /// <summary>
    /// Skips one value whole, however deeply nested, without recursion: hostile nesting must not exhaust the stack.
    /// </summary>
    public static void Skip(ref MessagePackReader reader)
    {
        long pending = 1;
        while (pending > 0)
        {
            pending--;
            switch (reader.NextMessagePackType)
            {
                case MessagePackType.Array:
                    pending += ReadArrayHeader(ref reader);
                    break;
                case MessagePackType.Map:
                    pending += 2L * ReadMapHeader(ref reader);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
    }

    /// <summary>Reads an array of records; nil reads as an empty array.</summary>
    public static T[] ReadArray<T>(ref MessagePackReader reader, MsgPackReadFunc<T> readItem)
    {
        if (reader.TryReadNil())
        {
            return [];
        }

        var count = ReadArrayHeader(ref reader);
        var items = new T[count];
        for (var i = 0; i < count; i++)
        {
            items[i] = readItem(ref reader);
        }

        return items;
    }

    public static void WriteArray<T>(ref MessagePackWriter writer, IReadOnlyList<T>? items, MsgPackWriteAction<T> writeItem)
    {
        if (items is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(items.Count);
        foreach (var item in items)
        {
            writeItem(ref writer, item);
        }
    }

    public static DataColor ReadColor(ref MessagePackReader reader)
    {
        if (reader.TryReadNil())
        {
            return default;
        }

        var n = ReadArrayHeader(ref reader);
        float r = 0, g = 0, b = 0, a = 0;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: r = reader.ReadSingle(); break;
                case 1: g = reader.ReadSingle(); break;
                case 2: b = reader.ReadSingle(); break;
                case 3: a = reader.ReadSingle(); break;
                default: Skip(ref reader); break;
            }
        }

        return new DataColor(r, g, b, a);
    }

    public static void WriteColor(ref MessagePackWriter writer, DataColor c)
    {
        writer.WriteArrayHeader(4);
        writer.Write(c.R);
        writer.Write(c.G);
        writer.Write(c.B);
        writer.Write(c.A);
    }

    /// <summary>
    /// Reads a two-dimensional array [length 0, length 1, flat], the second index running fastest.
    /// Nil reads as null.
    /// </summary>
    public static T[,]? Read2D<T>(ref MessagePackReader reader, MsgPackReadFunc<T> readItem)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        var start = reader.Consumed;
        var header = ReadArrayHeader(ref reader);
        if (header != 3)
        {
            throw new InvalidDataException($"two-dimensional array at byte {start} has {header} header elements, expected 3");
        }

        var len0 = reader.ReadInt32();
        var len1 = reader.ReadInt32();
        var flatStart = reader.Consumed;
        var flat = ReadArrayHeader(ref reader);
        if (len0 < 0 || len1 < 0 || (long)len0 * len1 != flat)
        {
            throw new InvalidDataException($"two-dimensional array at byte {start} is {len0} x {len1} but its flat array at byte {flatStart} holds {flat} elements");
        }

        var result = new T[len0, len1];
        for (var i = 0; i < len0; i++)
        {
            for (var j = 0; j < len1; j++)
            {
                result[i, j] = readItem(ref reader);
            }
        }

        return result;
    }

    public static void Write2D<T>(ref MessagePackWriter writer, T[,]? items, MsgPackWriteAction<T> writeItem)
    {
        if (items is null)
        {
            writer.WriteNil();
            return;
        }

        var len0 = items.GetLength(0);
        var len1 = items.GetLength(1);
        writer.WriteArrayHeader(3);
        writer.Write(len0);
        writer.Write(len1);
        writer.WriteArrayHeader(len0 * len1);
        for (var i = 0; i < len0; i++)
        {
            for (var j = 0; j < len1; j++)
            {
                writeItem(ref writer, items[i, j]);
            }
        }
    }

    /// <summary>
    /// Writes a positional record: nil for null, else an array with one element per field writer, so the
    /// header count can never disagree with what follows.
    /// </summary>
    public static void WriteFields<T>(ref MessagePackWriter writer, T? value, ReadOnlySpan<MsgPackWriteAction<T>> fields)
        where T : class
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(fields.Length);
        foreach (var field in fields)
        {
            field(ref writer, value);
        }
    }

    /// <summary>Encodes one positional record (a whole table file) as plain MessagePack.</summary>
    public static byte[] SerializeFields<T>(T value, params MsgPackWriteAction<T>[] fields)
        where T : class =>
        Serialize(value, (ref MessagePackWriter w, T v) => WriteFields(ref w, v, fields));

    /// <summary>Encodes one value as plain MessagePack.</summary>
    public static byte[] Serialize<T>(T value, MsgPackWriteAction<T> write)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        var writer = new MessagePackWriter(buffer);
        write(ref writer, value);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Decodes one value that must span the whole input. Any failure becomes a <see cref="DataFormatException"/>
    /// naming <paramref name="fileName"/> and the byte at which reading stopped.
    /// </summary>
    public static T Deserialize<T>(ReadOnlyMemory<byte> bytes, string fileName, MsgPackReadFunc<T> read)
    {
        var reader = new MessagePackReader(bytes);
        T value;
        try
        {
            if (reader.End)
            {
                throw new EndOfStreamException("the file is empty");
            }

            value = read(ref reader);
        }
        catch (Exception e) when (e is not DataFormatException and not OutOfMemoryException)
        {
            throw new DataFormatException(fileName, reader.Consumed, e.Message, e);
        }

        if (!reader.End)
        {
            throw new DataFormatException(fileName, reader.Consumed, $"{Remaining(ref reader)} unexpected bytes after the value");
        }

        return value;
    }
}
