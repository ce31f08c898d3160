/*
 * Feeds damaged bytes to the table and map decoders and expects a DataFormatException that tells
 * where the data broke, not some other failure. Two theories run over the Decoders entries: one
 * cuts a fixture table at each length, the other overwrites single bytes. The remaining tests use
 * hand-written MessagePack bytes for the block table and a truncated map file.
 */
using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.Data;

public class BadInputTests
{
    /// <summary>
    /// Each key serves as the file name under "tables" and as the FileName the exception must
    /// carry, so it has to match both. An entry added here joins both theories through TableNames.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], object>> Decoders = new()
    {
        ["blocks"] = b => BlockDataCollection.Decode(b),
        ["block_colors"] = b => BlockColorDataCollection.Decode(b),
        ["balls"] = b => BallDataCollection.Decode(b),
        ["items"] = b => ItemDataCollection.Decode(b),
        ["market"] = b => MarketDataCollection.Decode(b),
        ["daily_rewards"] = b => DailyRewardDataCollection.Decode(b),
        ["game_settings"] = b => GameSettingDataCollection.Decode(b),
        ["stages_a"] = b => StageDataCollection.Decode(b, "stages_a"),
        ["infinity"] = b => EndlessStageDataCollection.Decode(b),
        ["localization"] = b => LocalizationDataCollection.Decode(b),
        ["sounds"] = b => SoundDataCollection.Decode(b),
    };

    public static TheoryData<string> TableNames() => [.. Decoders.Keys];

    [Theory]
    [MemberData(nameof(TableNames))]
    public void TableTruncatedAtAnyByteFailsNamingTheTableAndPosition(string table)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestContent.FixtureDataFolder, "tables", table + ".bytes"));
        Decoders[table](bytes); // the whole table is fine

        // Starts with empty input and stops one byte short of the whole file, which decodes and so
        // could not throw.
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            var e = Assert.Throws<DataFormatException>(() => Decoders[table](bytes[..cut]));
            Assert.Equal(table, e.FileName);
            Assert.InRange(e.Position, 0, cut);
            Assert.StartsWith($"{table}: malformed data at byte {e.Position}", e.Message);
        }
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void CorruptedTableNeverFailsOtherwiseThanWithADataError(string table)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestContent.FixtureDataFolder, "tables", table + ".bytes"));
        // The seed depends only on the name's length, so a table gets the same damage on each run
        // and a failure can be repeated.
        var random = new Random(table.Length);
        for (var round = 0; round < 300; round++)
        {
            var copy = (byte[])bytes.Clone();
            // The new byte may equal the old one or form another valid value, so decoding may
            // succeed; an exception of another type is not caught and fails the test.
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
            try
            {
                Decoders[table](copy);
            }
            catch (DataFormatException e)
            {
                Assert.Equal(table, e.FileName);
            }
        }
    }

    /// <summary>
    /// The two numbers bound the reported position, from the bad token's first byte to where
    /// reading may stop. In the third row 0x9A opens a record of ten, nine fields fill bytes 3 to
    /// 11, and the oversized map header stands at 12.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x91, 0xDD, 0xFF, 0xFF, 0xFF, 0xFF, 0xC0 }, 1, 1, "at byte 1:")] // array 32 of 4 billion records
    [InlineData(new byte[] { 0x91, 0x91, 0x92, 0x00, 0xDB, 0x7F, 0xFF, 0xFF, 0xFF, 0x41 }, 4, 9)] // str 32 of 2 GB
    [InlineData(new byte[] { 0x91, 0x91, 0x9A, 0, 0xC0, 0xC0, 0xC0, 0xC0, 0xC2, 0, 0, 0, 0xDF, 0x7F, 0xFF, 0xFF, 0xFF }, 12, 12, "at byte 12:")] // unknown trailing map
    [InlineData(new byte[] { 0x91, 0x91, 0x92, 0x00, 0xA3, 0x42 }, 4, 5)] // short str
    [InlineData(new byte[] { 0x91, 0x91, 0x91, 0xA1, 0x41 }, 3, 4)] // a string where DataIndex must be an integer
    [InlineData(new byte[] { 0x91, 0x91, 0x91, 0xCF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, 3, 12)] // integer too large for int 32
    [InlineData(new byte[] { 0x91, 0x90, 0xC0 }, 2, 2, "unexpected bytes")]
    [InlineData(new byte[] { }, 0, 0, "empty")]
    public void HostileBytesAreRefusedWithThePosition(byte[] bytes, long tokenStart, long tokenEnd, string? detail = null)
    {
        var e = Assert.Throws<DataFormatException>(() => BlockDataCollection.Decode(bytes));

        Assert.InRange(e.Position, tokenStart, tokenEnd);
        if (detail is not null)
        {
            Assert.Contains(detail, e.Message);
        }
    }

    [Fact]
    public void DeeplyNestedUnknownElementIsSkippedWithoutExhaustingTheStack()
    {
        // A skip that recursed once per level would overflow the stack here, which ends the whole
        // test process instead of raising a catchable exception.
        const int depth = 200_000;
        var bytes = new List<byte> { 0x91, 0x91, 0x9A };
        bytes.AddRange(new byte[9]); // nine known fields, all zero... strings read as errors, so use nil
        for (var i = 3; i < 12; i++)
        {
            bytes[i] = i is 4 or 5 or 6 or 7 ? (byte)0xC0 : i == 8 ? (byte)0xC2 : (byte)0x00;
        }

        // These arrays of one element nest inside each other as the record's tenth element, and
        // the nil added below closes the innermost.
        bytes.AddRange(Enumerable.Repeat((byte)0x91, depth));
        bytes.Add(0xC0);

        var blocks = BlockDataCollection.Decode(bytes.ToArray());

        Assert.Single(blocks.DataArray);
    }

    [Fact]
    public void DamagedMapsNameTheResource()
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestContent.FixtureDataFolder, "MapData", "s002.bytes"));
        for (var cut = 0; cut < bytes.Length; cut++)
        {
            var e = Assert.Throws<DataFormatException>(() => StageMapData.Decode(bytes[..cut], "MapData/s002"));
            Assert.StartsWith("MapData/s002", e.Message);
        }
    }
}
