/*
 * Pins the MessagePack layout of a saved turn byte by byte, so that a change in field order,
 * number width or null handling shows up as a failing test. Block records are written and read
 * directly, while whole turns go through Encode and Decode, which carry a grid of such records.
 * Two tests compare exact bytes, one compares values after a round trip, and the last two feed the
 * readers input that is too long, too short or cut off.
 */
using MessagePack;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class TurnSnapshotFormatTests
{
    [Fact]
    public void BlockRecordIsAnArrayOfSixIntegersThenTwoStrings()
    {
        var block = new PackedGameBlockTurnData
        {
            HorzIndex = 3, VertIndex = 4, OriginHorzIndex = 3, OriginVertIndex = 9, HealthPoint = 300, DataObjectIndex = -1,
            BlockDataID = "BLK001", BlockColorID = null,
        };

        var bytes = MsgPack.Serialize(block, PackedGameBlockTurnData.Write);

        // 0x98 opens an array of eight. 300 does not fit in one byte, so it becomes 0xcd followed
        // by 0x012c, while -1 fits in the single byte 0xff. 0xa6 announces a six-byte string and
        // 0xc0 is the null colour.
        byte[] expected =
        [
            0x98, 0x03, 0x04, 0x03, 0x09, 0xcd, 0x01, 0x2c, 0xff,
            0xa6, (byte)'B', (byte)'L', (byte)'K', (byte)'0', (byte)'0', (byte)'1',
            0xc0,
        ];
        Assert.Equal(expected, bytes);
        Assert.Equal([0xc0], MsgPack.Serialize<PackedGameBlockTurnData?>(null, PackedGameBlockTurnData.Write));
    }

    [Fact]
    public void TurnRecordWritesAFloatReturnPointAndAnElevenByThirteenGrid()
    {
        var data = PackedGameTurnData.CreateFilled();
        data.TotalBallCount = 12;
        data.SingleTurnBallCount = 50;
        data.DestroyedObjectiveBlockCount = 7;
        data.ReturnBallPosX = 1.5f;
        data.Score = 1000;

        var bytes = data.Encode();

        // [12, 50, 7, float32 1.5, 1000, [11, 13, [143 records]]]
        byte[] head = [0x96, 0x0c, 0x32, 0x07, 0xca, 0x3f, 0xc0, 0x00, 0x00, 0xcd, 0x03, 0xe8, 0x93, 0x0b, 0x0d, 0xdc, 0x00, 0x8f];
        // Only the front is compared byte for byte. It ends with 0xdc 0x008f, the 16-bit array
        // header for 11 × 13 = 143 records.
        Assert.Equal(head, bytes[..head.Length]);

        // An empty record: eight fields, zeros and two nil strings.
        byte[] emptyRecord = [0x98, 0, 0, 0, 0, 0, 0, 0xc0, 0xc0];
        // 18 head bytes plus 143 × 9 record bytes give 1305, so nothing may follow the grid.
        Assert.Equal(head.Length + (143 * emptyRecord.Length), bytes.Length);
        Assert.Equal(emptyRecord, bytes[head.Length..(head.Length + emptyRecord.Length)]);
    }

    [Fact]
    public void RoundTripKeepsEveryFieldAndCellPosition()
    {
        var data = PackedGameTurnData.CreateFilled();
        data.TotalBallCount = 3;
        data.ReturnBallPosX = -2.25f;
        data.Score = 45;
        // The far corner of the grid together with the null at [0, 1] exposes swapped axes: a
        // transposed grid would have the null at [1, 0].
        data.BlockTurns[10, 12] = new PackedGameBlockTurnData { HorzIndex = 10, VertIndex = 12, HealthPoint = 5, BlockDataID = "BLK002", BlockColorID = "BKC001" };
        data.BlockTurns[0, 1] = null;

        var back = PackedGameTurnData.Decode(data.Encode())!;

        Assert.Equal(3, back.TotalBallCount);
        Assert.Equal(-2.25f, back.ReturnBallPosX);
        Assert.Equal(45, back.Score);
        Assert.Equal(11, back.BlockTurns.GetLength(0));
        Assert.Equal(13, back.BlockTurns.GetLength(1));
        var cell = back.BlockTurns[10, 12]!;
        Assert.True(cell.IsExistBlock);
        Assert.Equal(("BLK002", "BKC001", 5), (cell.BlockDataID, cell.BlockColorID, cell.HealthPoint));
        Assert.Null(back.BlockTurns[0, 1]);
        // A zeroed record comes back as an object that reports no block, which is distinct from
        // the null cell checked above.
        Assert.False(back.BlockTurns[0, 0]!.IsExistBlock);
    }

    [Fact]
    public void ReadingTakesFieldsByPositionSkippingExtraAndKeepingMissingAtZero()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(10);
        w.Write(1);
        w.Write(2);
        w.Write(3);
        w.Write(4);
        w.Write(5);
        w.Write(6);
        w.Write("BLK001");
        w.Write("BKC001");
        w.WriteArrayHeader(2); // unknown positions, nested
        w.Write(true);
        w.WriteNil();
        w.Write("extra");
        w.WriteArrayHeader(2);
        w.Write(9);
        w.Write(-1);
        w.Flush();
        var r = new MessagePackReader(buffer.WrittenMemory);

        var longer = PackedGameBlockTurnData.Read(ref r)!;
        // This only lands on the second record if the first read skipped the nested array and the
        // extra string completely.
        var shorter = PackedGameBlockTurnData.Read(ref r)!;

        Assert.Equal((1, 2, 3, 4, 5, 6, "BLK001", "BKC001"), (longer.HorzIndex, longer.VertIndex, longer.OriginHorzIndex, longer.OriginVertIndex, longer.HealthPoint, longer.DataObjectIndex, longer.BlockDataID, longer.BlockColorID));
        Assert.Equal((9, -1, 0, 0, null as string), (shorter.HorzIndex, shorter.VertIndex, shorter.HealthPoint, shorter.DataObjectIndex, shorter.BlockDataID));
        Assert.False(shorter.IsExistBlock);
        Assert.True(r.End);
    }

    [Fact]
    public void TruncatedInputIsAFormatError()
    {
        var bytes = PackedGameTurnData.CreateFilled().Encode();
        // The cut removes the last three of the final record's nine bytes, so its header still
        // promises eight fields. Assert.Throws accepts exactly this exception type, not a derived
        // one.
        Assert.Throws<DataFormatException>(() => PackedGameTurnData.Decode(bytes.AsMemory(0, bytes.Length - 3)));
    }
}
