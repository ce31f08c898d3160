/*
 * Pins the saved form of the player's user record and local-only record: MessagePack maps with
 * named keys, inventory items as positional arrays, a checksum entry after the six fields of the
 * user record, and optional LZ4 framing. FullRecord and FullLocalRecord build well-filled records
 * for the round trips, while Write lets a test lay down bytes by hand for input that the
 * serializer itself would not produce. CollectSetFields walks the fixtures by reflection and ties
 * them to PackedDataSerializer.SavedFields, so a newly saved field that no fixture fills makes a
 * test fail.
 */
using System.Buffers;
using MessagePack;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.Player;

public class PackedDataSerializerTests
{
    /// <summary>
    /// The default of 40 stages matters to the fixture check: with one stage LastPlayedStageIndex
    /// would be 0, which counts as not set. Tests that look at the layout pass a small count
    /// instead.
    /// </summary>
    internal static PackedUserData FullRecord(int stages = 40)
    {
        var d = new PackedUserData
        {
            DataVersion = 9,
            ServiceData = new PackedServiceData
            {
                DailyRewardDay = 3,
                DailyRewardDayResetTimeStamp = 639_000_000_000_000_000,
                SequentialRewardDay = 2,
                SequentialRewardDayResetTimeStamp = 639_000_000_100_000_000,
                ParadeRewardDay = 4,
                ParadeRewardDayResetTimeStamp = 639_000_000_200_000_000,
            },
            PersonalData = new PackedUserPersonalData { MUID = "abc", LastPlayedStageIndex = stages - 1, SelectedSkinIndex = 2, SelectedBallID = "BAL007" },
            StageInfos = [],
            Inventory = new PackedUserUnifiedInventory { UnifiedInventoryDict = [] },
            GameModeIntDict = new() { [GameModeType.Normal] = [], [GameModeType.Endless] = new() { ["BestScore"] = 123456, ["BestTurn"] = 321 } },
        };
        for (var i = 0; i < stages; i++)
        {
            // Counts run from 1 to 5 and ranks from 1 to 3, so neither is ever 0. Stage 7, for
            // example, gets STG0007, count 3 and rank 2. StageIndex is 0 for the first stage and
            // counts as set thanks to the later ones.
            d.StageInfos.Add(new PackedUserStageInfo { StageIndex = i, StageID = $"STG{i:0000}", ClearCount = i % 5 + 1, ClearRank = i % 3 + 1, HighScore = 1 });
        }

        var dict = d.Inventory.UnifiedInventoryDict;
        // Balances have no ID; their place in the list says which currency they are, Gold first
        // and Star second.
        dict[UnifiedInventoryItemType.Currency] = [new(UnifiedInventoryItemType.Currency, null, 98_765), new(UnifiedInventoryItemType.Currency, null, 4321)];
        // Three entries carry the type Currency although they sit in the Log list, so an entry's
        // own type must survive apart from its dictionary key. The last entry is the one that
        // gives TimeStamp and ExtraData a value, and its quantity tests the lowest 64-bit number.
        dict[UnifiedInventoryItemType.Log] =
        [
            new(UnifiedInventoryItemType.Currency, "ABTestingIndex", 1),
            new(UnifiedInventoryItemType.Currency, "StageLastTouchIndex", stages - 1),
            new(UnifiedInventoryItemType.Currency, "SendFirstUserStage0", 1),
            new(UnifiedInventoryItemType.Log, "SomeFutureLog", long.MinValue) { TimeStamp = 5, ExtraData = [1, 2, 3] },
        ];
        // BAL001 to BAL030, which includes the selected ball, BAL007. The quantity of 0 is
        // deliberate input too; other lists supply the non-zero quantities.
        dict[UnifiedInventoryItemType.BallInventory] = [.. Enumerable.Range(1, 30).Select(i => new PackedUnifiedInventoryItem(UnifiedInventoryItemType.BallInventory, $"BAL{i:000}", 0))];
        dict[UnifiedInventoryItemType.GameItem] = [.. Enumerable.Range(1, 4).Select(i => new PackedUnifiedInventoryItem(UnifiedInventoryItemType.GameItem, $"ITM{i:000}", i * 7))];
        return d;
    }

    /// <summary>
    /// At least one request is needed, or the fixture check would find no queue item at all. The
    /// callback is set although it is not saved, so loaded records are compared by their bytes and
    /// not as objects.
    /// </summary>
    internal static PackedLocalOnlyData FullLocalRecord(int requests = 3)
    {
        var local = new PackedLocalOnlyData { DataVersion = 9, RequestQueue = new PackedWebAPIRequestQueue() };
        for (var i = 0; i < requests; i++)
        {
            local.RequestQueue.Items.Enqueue(new PackedWebAPIRequestQueueItem { URL = "LevelSet", Method = "POST", BodyJsonString = $"{{\"level\":{i}}}", OnCompleteAction = _ => { } });
        }

        local.RejectedRequests =
        [
            new PackedRejectedWebAPIRequest { URL = "LevelSet", Method = "POST", BodyJsonString = "{\"level\":9}", StatusCode = 400, Reason = "HTTP 400: refused", RejectedTicks = 638_000_000_000_000_000 },
        ];
        return local;
    }

    /// <summary>
    /// The round trip below proves a field is read back only when the fixture gives it a value other
    /// than the default; so every saved field of every saved record must have one somewhere in it, and
    /// every settable property of a saved record must be a saved field.
    /// </summary>
    [Fact]
    public void TheRoundTripFixturesSetEverySavedFieldOfEveryRecord()
    {
        // Maps a record type to the saved names that had a non-default value in at least one
        // instance. Both fixtures add to the same map.
        var set = new Dictionary<Type, HashSet<string>>();
        CollectSetFields(FullRecord(), set);
        CollectSetFields(FullLocalRecord(), set);
        foreach (var (type, names) in PackedDataSerializer.SavedFields)
        {
            // The callback is left out by its type because it is never saved. Read-only properties
            // drop out through CanWrite, since a reader could not set them.
            var properties = type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
                .Where(p => p.CanWrite && p.PropertyType != typeof(Action<string>))
                .Select(p => p.Name);
            // Sorting both sides makes declaration order irrelevant. The comparison fails in both
            // directions: for a settable property with no saved name, and for a saved name with no
            // such property.
            Assert.Equal(properties.Order(), names.Select(PackedDataSerializer.PropertyOf).Order());
            Assert.True(set.TryGetValue(type, out var given), $"the fixtures hold no {type.Name}");
            Assert.Equal(names.Order(), given.Order());
        }
    }

    /// <summary>
    /// Walks an object graph depth first and adds to the map as it goes. Results gather over all
    /// instances of a type, so a field may be 0 in one record as long as another record fills it.
    /// </summary>
    private static void CollectSetFields(object? value, Dictionary<Type, HashSet<string>> set)
    {
        switch (value)
        {
            // Strings and byte arrays are enumerable as well, so they must be caught before the
            // list case, or they would be walked element by element.
            case null or string or byte[]:
                return;
            // This must come before the plain enumerable case: enumerating a dictionary that way
            // yields key/value pairs, and the records inside them would be missed.
            case System.Collections.IDictionary dict:
                foreach (var element in dict.Values)
                {
                    CollectSetFields(element, set);
                }

                return;
            case System.Collections.IEnumerable list:
                foreach (var element in list)
                {
                    CollectSetFields(element, set);
                }

                return;
        }

        // Numbers, enums and other types without saved fields end the walk here.
        if (!PackedDataSerializer.SavedFields.TryGetValue(value.GetType(), out var names))
        {
            return;
        }

        var given = set.TryGetValue(value.GetType(), out var g) ? g : set[value.GetType()] = [];
        foreach (var name in names)
        {
            var field = value.GetType().GetProperty(PackedDataSerializer.PropertyOf(name))!.GetValue(value);
            // Empty strings and collections count as unset, like null. Other values are boxed and
            // compared with a new instance of their type, so 0 equals the default and 5 does not.
            // A nested record type therefore needs a parameterless constructor, or this throws.
            var isDefault = field switch
            {
                null => true,
                string text => text.Length == 0,
                System.Collections.ICollection c => c.Count == 0,
                _ => field.Equals(Activator.CreateInstance(field.GetType())),
            };
            if (!isDefault)
            {
                given.Add(name);
            }

            // Goes down even when the field is at its default; null and empty collections return
            // at once, and nested records have to be collected in their own right.
            CollectSetFields(field, set);
        }
    }

    /// <summary>
    /// In an item list a nil entry can go, since items are found by ID. In the currency list the
    /// place is the meaning: dropping a nil at position 0 would move the 77 stars into the place of
    /// the gold.
    /// </summary>
    [Fact]
    public void ANilItemEntryIsDroppedButANilBalanceIsDamage()
    {
        // Builds a user record holding nothing but an inventory. MessagePack headers state their
        // counts up front, so each header here must match the number of values written after it.
        byte[] Bytes(bool goldLost) => Write((ref MessagePackWriter w) =>
        {
            w.WriteMapHeader(1);
            w.Write("ThePackedUserUnifiedInventory");
            w.WriteArrayHeader(1);
            w.WriteMapHeader(2);
            w.Write((int)UnifiedInventoryItemType.Currency);
            // The count stays 2 in both cases, because a nil still takes up a position.
            w.WriteArrayHeader(2);
            if (goldLost)
            {
                w.WriteNil();
            }
            else
            {
                w.WriteArrayHeader(3);
                w.Write(0);
                w.WriteNil();
                w.Write(1200);
            }

            w.WriteArrayHeader(3);
            w.Write(0);
            w.WriteNil();
            w.Write(77);
            w.Write((int)UnifiedInventoryItemType.GameItem);
            // Two entries, a nil and ITM002; Assert.Single below then shows that the nil left
            // nothing behind.
            w.WriteArrayHeader(2);
            w.WriteNil();
            w.WriteArrayHeader(3);
            w.Write(3);
            w.Write("ITM002");
            w.Write(5);
        });

        var d = PackedDataSerializer.DeserializeUserData(Bytes(goldLost: false));
        Assert.Equal(1200, UnifiedInventory.GetCurrency(d, UnifiedInventoryCurrencyType.Gold));
        Assert.Equal(77, UnifiedInventory.GetCurrency(d, UnifiedInventoryCurrencyType.Star));
        Assert.Equal("ITM002", Assert.Single(UnifiedInventory.GetList(d, UnifiedInventoryItemType.GameItem, create: false)!).ID);

        // A lost balance would read as 0 gold without a word.
        var lost = Assert.Throws<InvalidDataException>(() => PackedDataSerializer.DeserializeUserData(Bytes(goldLost: true)));
        // The message has to name the currency, which also shows that the failure came from the
        // balance and not from badly built test bytes.
        Assert.Contains("the Gold balance is nil", lost.Message);
    }

    /// <summary>
    /// Records are compared by serializing them again, which covers all saved fields in one step,
    /// the checksum included.
    /// </summary>
    [Fact]
    public void FullRecordRoundTripsByteForByte()
    {
        var bytes = PackedDataSerializer.SerializeUserData(FullRecord());
        var back = PackedDataSerializer.DeserializeUserData(bytes);
        Assert.Equal(bytes, PackedDataSerializer.SerializeUserData(back));
        var localBytes = PackedDataSerializer.SerializeLocalOnlyData(FullLocalRecord());
        Assert.Equal(localBytes, PackedDataSerializer.SerializeLocalOnlyData(PackedDataSerializer.DeserializeLocalOnlyData(localBytes)));

        // Equal bytes alone would not reveal a value that is lost on the first write and stays
        // lost on the second, so a few loaded values are checked against the fixture directly.
        var log = back.Inventory!.UnifiedInventoryDict![UnifiedInventoryItemType.Log]!;
        Assert.Equal(new byte[] { 1, 2, 3 }, log[3].ExtraData);
        Assert.Equal(long.MinValue, log[3].Quantity);
        Assert.Equal(UnifiedInventoryItemType.Currency, log[0].ItemType);
        Assert.Equal("BAL007", back.PersonalData!.SelectedBallID);
        Assert.Equal(321, back.GameModeIntDict![GameModeType.Endless]!["BestTurn"]);
    }

    /// <summary>
    /// Reads the bytes with a plain MessagePackReader rather than the deserializer, so a change
    /// made to writer and reader together, which a round trip would accept, still fails here.
    /// </summary>
    [Fact]
    public void WriterUsesNamedMapsInOrderAndPositionalArrays()
    {
        var bytes = PackedDataSerializer.SerializeUserData(FullRecord(stages: 1));
        var r = new MessagePackReader(bytes);
        Assert.Equal(7, r.ReadMapHeader()); // the six fields and the checksum
        var keys = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            keys.Add(r.ReadString()!);
            if (keys[^1] == "ThePackedUserPersonalData")
            {
                Assert.Equal(4, r.ReadMapHeader());
                var inner = new List<string>();
                for (var k = 0; k < 4; k++)
                {
                    inner.Add(r.ReadString()!);
                    // Steps over the value, so that the next ReadString lands on a key.
                    r.Skip();
                }

                Assert.Equal(["MUID", "LastPlayedStageIndex", "SelectedSkinIndex", "SelectedBallID"], inner);
            }
            else if (keys[^1] == "ThePackedUserUnifiedInventory")
            {
                // The inventory is an array of one element, the dictionary itself. Its first key
                // is 0, Currency, with two balances.
                Assert.Equal(1, r.ReadArrayHeader());
                r.ReadMapHeader();
                Assert.Equal(0, r.ReadInt32());
                Assert.Equal(2, r.ReadArrayHeader());
                // An item's five positions are type, ID, quantity, time stamp and extra data. For
                // the gold balance that reads 0, nil, 98765, 0, nil.
                Assert.Equal(5, r.ReadArrayHeader());
                Assert.Equal(0, r.ReadInt32());
                Assert.True(r.TryReadNil());
                Assert.Equal(98_765, r.ReadInt64());
                Assert.Equal(0, r.ReadInt64());
                Assert.True(r.TryReadNil());
                // Finding the inventory completes the test; running out of keys leads to the
                // Assert.Fail below.
                return;
            }
            else
            {
                r.Skip();
            }
        }

        Assert.Fail("no inventory key");
    }

    /// <summary>
    /// Three of the known keys are given, each with a single inner field. Absent numbers must come
    /// back as 0, while absent strings and whole records come back as null.
    /// </summary>
    [Fact]
    public void MissingKeysReadAsZeroOrNilAndUnknownKeysAreSkipped()
    {
        var bytes = Write((ref MessagePackWriter w) =>
        {
            w.WriteMapHeader(3);
            w.Write("ThePackedUserPersonalData");
            w.WriteMapHeader(1);
            w.Write("MUID");
            w.Write("x");
            w.Write("ThePackedServiceData");
            w.WriteMapHeader(1);
            w.Write("DailyRewardDay");
            w.WriteUInt8(5); // any integer form
            w.Write("ThePackedUserStageInfo");
            w.WriteArrayHeader(1);
            w.WriteMapHeader(1);
            w.Write("ClearRank");
            // Takes the nine-byte form for a value that fits in one byte; ClearRank must read the
            // same 3 from it.
            w.WriteInt64(3);
        });

        var d = PackedDataSerializer.DeserializeUserData(bytes);
        Assert.Equal(0, d.DataVersion);
        Assert.Null(d.PersonalData!.SelectedBallID);
        Assert.Equal(0, d.PersonalData.SelectedSkinIndex);
        Assert.Equal(5, d.ServiceData!.DailyRewardDay);
        Assert.Equal(0, d.ServiceData.ParadeRewardDayResetTimeStamp);
        Assert.Equal(3, d.StageInfos![0]!.ClearRank);
        Assert.Equal(0, d.StageInfos[0]!.HighScore);
        Assert.Null(d.Inventory);
    }

    [Fact]
    public void AnUnknownKeyBesideTheKnownOnesIsSkippedWholeAndDroppedOnTheNextWrite()
    {
        var full = PackedDataSerializer.SerializeUserData(FullRecord(stages: 2));
        // 0xA8 is the MessagePack header of an eight-character string, so this finds the key and
        // not just the word. Searching from the end passes over any equal bytes in earlier data.
        var checksumAt = full.AsSpan().LastIndexOf((byte[])[0xA8, .. "Checksum"u8]);
        // A key and its value without a map header, to be spliced into the real record. The value
        // is 2000 arrays deep, so skipping it means getting past all the levels, not just the
        // outer one.
        var unknown = Write((ref MessagePackWriter w) =>
        {
            w.Write("Unknown");
            WriteDeep(ref w, 2000);
        });
        // 0x87 is a map of seven entries. The full record has seven too, but here the unknown key
        // takes the checksum's place in the count. The slice leaves out the old header byte and
        // stops just before the checksum key.
        byte[] bytes = [0x87, .. unknown, .. full.AsSpan(1, checksumAt - 1)]; // six known keys and the unknown one

        var d = PackedDataSerializer.DeserializeUserData(bytes, out var hadChecksum);
        // A missing checksum is reported through the out value and does not stop the load. The
        // next write adds it again, which is why the result can equal the full bytes.
        Assert.False(hadChecksum);
        Assert.Equal(full, PackedDataSerializer.SerializeUserData(d));
        Assert.True(PackedDataSerializer.SerializeUserData(d).AsSpan().IndexOf("Unknown"u8) < 0);
    }

    /// <summary>
    /// Position, not name, identifies an item's fields, so a reader must stop at a short array's
    /// end and step over surplus values. A mistake in either would misread whatever follows.
    /// </summary>
    [Fact]
    public void ShortAndLongPositionalArraysReadTheirPositions()
    {
        var bytes = Write((ref MessagePackWriter w) =>
        {
            w.WriteMapHeader(1);
            w.Write("ThePackedUserUnifiedInventory");
            // The holder normally has one element; the second, written last, must be ignored.
            w.WriteArrayHeader(2);
            w.WriteMapHeader(1);
            w.Write(3);
            w.WriteArrayHeader(2);
            w.WriteArrayHeader(3); // short: TimeStamp and ExtraData absent
            w.Write(3);
            w.Write("ITM001");
            w.Write(9);
            // The first five positions are the known ones; the string and the empty array after
            // them are surplus.
            w.WriteArrayHeader(7); // long: extra positions skipped
            w.Write(3);
            w.Write("ITM002");
            w.Write(4);
            w.Write(0);
            w.WriteNil();
            w.Write("extra");
            w.WriteArrayHeader(0);
            w.Write("second holder element");
        });

        var items = PackedDataSerializer.DeserializeUserData(bytes).Inventory!.UnifiedInventoryDict![UnifiedInventoryItemType.GameItem]!;
        Assert.Equal([("ITM001", 9L), ("ITM002", 4L)], items.Select(i => (i.ID!, i.Quantity)));
    }

    [Fact]
    public void LzFramedBytesAreAcceptedAndAHostileLengthIsRefused()
    {
        var plain = PackedDataSerializer.SerializeUserData(FullRecord());
        var framed = Lz4Framing.Wrap(plain);
        Assert.True(Lz4Framing.IsFramed(framed));
        Assert.Equal(plain, PackedDataSerializer.SerializeUserData(PackedDataSerializer.DeserializeUserData(framed)));

        // The uncompressed length sits after the ext 32 header and the D2 marker.
        var hostile = (byte[])framed.Clone();
        // The length is big-endian, so these two high bytes make it at least 0x7FFF0000, about 2
        // GB claimed by a small input. It must be refused as a length, which the message check
        // confirms.
        hostile[7] = 0x7F;
        hostile[8] = 0xFF;
        var e = Assert.Throws<InvalidDataException>(() => PackedDataSerializer.DeserializeUserData(hostile));
        Assert.Contains("out of range", e.Message);
    }

    /// <summary>
    /// The rows are, in order: no bytes, a map header with no entries after it, a string cut short,
    /// text where DataVersion needs an integer, a bare nil, and an array claiming over four billion
    /// elements. The exception type is left open because the failures arise at different stages.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x86 })]
    [InlineData(new byte[] { 0x81, 0xA3, 0x61, 0x62 })]
    [InlineData(new byte[] { 0x81, 0xAB, (byte)'D', (byte)'a', (byte)'t', (byte)'a', (byte)'V', (byte)'e', (byte)'r', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0xA1, 0x39 })]
    [InlineData(new byte[] { 0xC0 })]
    [InlineData(new byte[] { 0xDD, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void DamagedBytesThrowInsteadOfReadingGarbage(byte[] bytes) =>
        Assert.ThrowsAny<Exception>(() => PackedDataSerializer.DeserializeUserData(bytes));

    /// <summary>
    /// A callback is code and cannot be stored, so requests that come back from disk have none,
    /// while the first one queued must still be the first out.
    /// </summary>
    [Fact]
    public void QueueKeepsItsOrderAndLosesTheCallbacks()
    {
        var local = new PackedLocalOnlyData { DataVersion = 9, RequestQueue = new PackedWebAPIRequestQueue() };
        for (var i = 0; i < 3; i++)
        {
            local.RequestQueue.Items.Enqueue(new PackedWebAPIRequestQueueItem { URL = "LevelSet", Method = "POST", BodyJsonString = $"{{\"level\":{i}}}", OnCompleteAction = _ => { } });
        }

        var back = PackedDataSerializer.DeserializeLocalOnlyData(PackedDataSerializer.SerializeLocalOnlyData(local));
        Assert.Equal(["{\"level\":0}", "{\"level\":1}", "{\"level\":2}"], back.RequestQueue!.Items.Select(q => q.BodyJsonString!));
        Assert.All(back.RequestQueue.Items, q => Assert.Null(q.OnCompleteAction));
    }

    /// <summary>
    /// Depth 2 gives [[1]]. Arrays carry just a count and no end mark, so nothing has to be closed
    /// after the innermost value.
    /// </summary>
    private static void WriteDeep(ref MessagePackWriter w, int depth)
    {
        for (var i = 0; i < depth; i++)
        {
            w.WriteArrayHeader(1);
        }

        w.Write(1);
    }

    /// <summary>
    /// A delegate of its own is needed because Action cannot pass its argument by ref. Passed by
    /// value, the writer struct would be copied and the caller's copy would not advance.
    /// </summary>
    private delegate void WriteAction(ref MessagePackWriter w);

    /// <summary>
    /// Flush must come before the buffer is read, since the writer commits its bytes there. The
    /// result need not be a complete document, so this can also produce fragments.
    /// </summary>
    private static byte[] Write(WriteAction write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        write(ref w);
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}
