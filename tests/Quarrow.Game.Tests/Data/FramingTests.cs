/*
 * Checks the bytes that the data layer writes and accepts, by building MessagePack input by hand
 * or altering encoded output, then asserting on raw bytes, decoded values or error text. The first
 * tests cover record arrays, two-dimensional arrays and colours; the later ones cover the LZ4
 * frame around larger payloads. Pack and Writer supply hand-made input for the record tests, while
 * the others go through MsgPack, StageMapData and Lz4Framing directly.
 */
using System.Buffers;
using MessagePack;
using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.Data;

public class FramingTests
{
    /// <summary>
    /// MessagePackWriter is a ref struct that keeps its own write position, so it has to be passed
    /// by ref, which Action&lt;T&gt; cannot express.
    /// </summary>
    private delegate void WriteBody(ref MessagePackWriter writer);

    private static byte[] Pack(WriteBody write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        write(ref writer);
        // The writer holds bytes back until Flush commits them; WrittenSpan would miss them
        // otherwise.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static MessagePackWriter Writer(ArrayBufferWriter<byte> buffer) => new(buffer);

    [Fact]
    public void ShortRecordKeepsDefaultsAndLongRecordSkipsExtraElementsWhole()
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = Writer(buffer);
        w.WriteArrayHeader(2);
        w.WriteArrayHeader(3); // short: DataIndex, ID, Price only
        w.Write(4);
        w.Write("BAL005");
        w.Write(250);
        w.WriteArrayHeader(12); // long: nine fields, then a nested array, a map keyed by a map, and a string
        for (var i = 0; i < 9; i++)
        {
            // The types follow the record's field order: strings at 1, 7 and 8, floats at 3 and 6,
            // integers elsewhere. One of those integers lands in ReflectType, where 1 is expected
            // back as Random.
            if (i is 1 or 7 or 8)
            {
                w.Write("s" + i);
            }
            else if (i is 3 or 6)
            {
                w.Write(1.5f);
            }
            else
            {
                w.Write(1);
            }
        }

        // Three extra elements bring the count to the declared 12: [["deep"], 7], a map whose key
        // is itself {1: 2}, and a string. Each counts once however deep it nests, so a reader has
        // to skip it whole to stay aligned.
        w.WriteArrayHeader(2);
        w.WriteArrayHeader(1);
        w.Write("deep");
        w.Write(7);
        w.WriteMapHeader(1);
        w.WriteMapHeader(1);
        w.Write(1);
        w.Write(2);
        w.WriteNil();
        w.Write("trailing");
        w.Flush();
        var collectionBytes = Pack((ref MessagePackWriter x) =>
        {
            x.WriteArrayHeader(1);
            // Splices in the two finished records; the lambda can capture buffer but not w, since
            // a ref struct cannot be captured.
            x.WriteRaw(buffer.WrittenSpan);
        });

        var balls = BallDataCollection.Decode(collectionBytes).DataArray;

        Assert.Equal(2, balls.Length);
        var shortBall = balls[0]!;
        Assert.Equal((4, "BAL005", 250), (shortBall.DataIndex, shortBall.ID, shortBall.Price));
        Assert.Equal((0f, 0, BallReflectType.Normal, 0f, (string?)null), (shortBall.Size, shortBall.SizeInt, shortBall.ReflectType, shortBall.ReflectValue, shortBall.SpritePath));
        var longBall = balls[1]!;
        Assert.Equal(("s1", 1.5f, BallReflectType.Random, 1.5f, "s7", "s8"), (longBall.ID, longBall.Size, longBall.ReflectType, longBall.ReflectValue, longBall.SpritePath, longBall.ParticlePath));
    }

    [Fact]
    public void NilRecordsStayNull()
    {
        var bytes = Pack(static (ref MessagePackWriter w) =>
        {
            w.WriteArrayHeader(1);
            w.WriteArrayHeader(2);
            w.WriteNil();
            w.WriteArrayHeader(2);
            w.Write(1);
            w.Write("BLK002");
        });

        var blocks = BlockDataCollection.Decode(bytes);

        Assert.Null(blocks.DataArray[0]);
        Assert.Equal("BLK002", blocks.DataArray[1]!.ID);
        // Two slots give one entry, so the null slot must be passed over rather than dereferenced.
        blocks.BuildDataDict();
        Assert.Single(blocks.DataDict);
    }

    [Fact]
    public void TwoByThreeArrayIsLengthsThenCellsSecondIndexFastest()
    {
        var cells = new int[2, 3] { { 0, 1, 2 }, { 10, 11, 12 } };

        var bytes = MsgPack.Serialize(cells, static (ref MessagePackWriter w, int[,] c) => MsgPack.Write2D(ref w, c, static (ref MessagePackWriter x, int v) => x.Write(v)));

        // 0x93 opens three elements: length 2, length 3, then 0x96 for the six cells. Cell [1, 0]
        // sits at 1 * 3 + 0 = 3, hence 10 follows 2.
        Assert.Equal(new byte[] { 0x93, 2, 3, 0x96, 0, 1, 2, 10, 11, 12 }, bytes);
        var back = MsgPack.Deserialize(bytes, "cells", static (ref MessagePackReader r) => MsgPack.Read2D(ref r, static (ref MessagePackReader x) => x.ReadInt32()))!;
        Assert.Equal(cells, back);
    }

    /// <summary>
    /// The rows cover two or four elements where three are required, five cells for 2 x 3 = 6, and
    /// two lengths of 0x7FFFFFFF over an empty cell array. The last has to be refused before
    /// allocation, as no array of that size can be created.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x92, 2, 3 }, "2 header elements")]
    [InlineData(new byte[] { 0x94, 1, 1, 0x91, 0, 0 }, "4 header elements")]
    [InlineData(new byte[] { 0x93, 2, 3, 0x95, 0, 0, 0, 0, 0 }, "holds 5 elements")]
    [InlineData(new byte[] { 0x93, 0xD2, 0x7F, 0xFF, 0xFF, 0xFF, 0xD2, 0x7F, 0xFF, 0xFF, 0xFF, 0x90 }, "holds 0 elements")]
    public void TwoDimensionalArrayWithBadHeaderIsRejected(byte[] bytes, string expected)
    {
        var e = Assert.Throws<DataFormatException>(() =>
            MsgPack.Deserialize(bytes, "cells", static (ref MessagePackReader r) => MsgPack.Read2D(ref r, static (ref MessagePackReader x) => x.ReadInt32())));

        Assert.Contains("cells", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ColourIsFourFloat32()
    {
        var bytes = MsgPack.Serialize(new DataColor(1, 0.5f, 0, 0.25f), static (ref MessagePackWriter w, DataColor c) => MsgPack.WriteColor(ref w, c));

        Assert.Equal(1 + (4 * 5), bytes.Length);
        Assert.Equal(0x94, bytes[0]);
        // A channel takes a 0xCA marker and four bytes, so markers sit five apart after the
        // header; whole values such as 1 and 0 are not shortened to integers.
        Assert.All(new[] { 1, 6, 11, 16 }, i => Assert.Equal(0xCA, bytes[i]));
    }

    [Fact]
    public void SmallMapIsStoredPlainAndLargeMapAsExt32Lz4()
    {
        var small = new StageMapData { StageID = "S", Blocks = new StageMapBlockData?[11, 1] };
        var large = new StageMapData { StageID = "STG001", Blocks = new StageMapBlockData?[11, 20] };
        large.Blocks[3, 19] = new StageMapBlockData { DataID = "BLK001", HorzIndex = 3, VertIndex = 19, HealthPoint = 12, BlockColorID = "BKC001" };

        var smallBytes = StageMapData.Encode(small);
        var largeBytes = StageMapData.Encode(large);

        Assert.True(smallBytes.Length < Lz4Framing.PlainBelow);
        Assert.False(Lz4Framing.IsFramed(smallBytes));
        Assert.Equal(0x92, smallBytes[0]);
        // The ext 32 layout has its marker at 0, the big-endian payload length at 1 to 4 and the
        // type byte at 5. The payload opens with an int32 marker at 6 and the uncompressed length
        // at 7 to 10; the LZ4 block follows.
        Assert.Equal(new byte[] { 0xC9 }, largeBytes[..1]);
        Assert.Equal(0x63, largeBytes[5]);
        Assert.Equal(0xD2, largeBytes[6]);
        var payloadLength = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(largeBytes.AsSpan(1));
        Assert.Equal(largeBytes.Length - 6, (int)payloadLength); // LZ4 block + the 5-byte length
        var plainLength = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(largeBytes.AsSpan(7));
        Assert.Equal(MsgPack.Serialize(large, StageMapData.Write).Length, plainLength);

        Assert.Equal((11, 1), (StageMapData.Decode(smallBytes, "small").ColumnCount, StageMapData.Decode(smallBytes, "small").RowCount));
        var decoded = StageMapData.Decode(largeBytes, "large");
        Assert.Equal((11, 20), (decoded.ColumnCount, decoded.RowCount));
        Assert.Equal(("BLK001", 12, "BKC001"), (decoded.Blocks[3, 19]!.DataID, decoded.Blocks[3, 19]!.HealthPoint, decoded.Blocks[3, 19]!.BlockColorID));
        Assert.Null(decoded.Blocks[3, 18]);
    }

    [Theory]
    [InlineData(63, false)]
    [InlineData(64, true)]
    [InlineData(5000, true)]
    public void FramingStartsAt64Bytes(int length, bool framed)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);

        var wrapped = Lz4Framing.Wrap(plain);

        Assert.Equal(framed, Lz4Framing.IsFramed(wrapped));
        Assert.Equal(plain, Lz4Framing.Unwrap(wrapped).ToArray());
    }

    [Fact]
    public void HostileUncompressedLengthIsRefusedBeforeAllocating()
    {
        // 100 is stored as 00 00 00 64 from index 7, so changing that byte alters the top of the
        // length and keeps it positive.
        var frame = Lz4Framing.Wrap(new byte[100]);
        frame[7] = 0x7F; // length 0x7F000064

        var e = Assert.Throws<InvalidDataException>(() => Lz4Framing.Unwrap(frame));
        Assert.Contains("out of range", e.Message);
    }

    [Fact]
    public void TruncatedFrameNamesThePosition()
    {
        var frame = Lz4Framing.Wrap(new byte[200]);

        // Starts at 6 so the ext header stays complete; the cuts then fall inside the length field
        // as well as the LZ4 block.
        for (var cut = 6; cut < frame.Length; cut++)
        {
            var e = Assert.Throws<InvalidDataException>(() => Lz4Framing.Unwrap(frame.AsMemory(0, cut)));
            Assert.Contains("byte", e.Message);
        }
    }

    [Fact]
    public void DamagedMapFrameBecomesAnErrorNamingTheMap()
    {
        var map = new StageMapData { StageID = "STG001", Blocks = new StageMapBlockData?[11, 10] };
        var bytes = StageMapData.Encode(map);

        // Lz4Framing itself reports InvalidDataException, as the tests above show; Decode has to
        // turn it into DataFormatException and put the given name first.
        var e = Assert.Throws<DataFormatException>(() => StageMapData.Decode(bytes.AsMemory(0, bytes.Length - 3), "MapData/s001"));

        Assert.StartsWith("MapData/s001", e.Message);
    }
}
