/*
 * Converts the game's tables between MessagePack bytes and typed records, and builds the in-memory
 * lookups over them. Loading takes two steps: the static Decode fills a collection from bytes,
 * then BuildDataDict, where a collection has one, indexes its main array by record id; until that
 * second call the lookups are empty. Encode writes the decoded data back and leaves the lookups
 * out. The static helper class holds what the plain one-array tables have in common, while tables
 * with several slots, a single record or a map walk their outer array themselves.
 */
using MessagePack;
using Quarrow.Engine.Util;

namespace Quarrow.Game.Data;

// Collections are records too: a 1-element array [DataArray] (or [DataSingle]), except the item collection
// (4 arrays), the market collection (5 arrays) and the text collection ([nil, map]). DataDict and the other
// lookups are built by the loader and are not part of the bytes.

internal static class DataDicts
{
    /// <summary>
    /// Fills a fresh dictionary and returns it only when all records passed, so when this throws,
    /// the caller's assignment never happens and its previous DataDict stays. Null records are
    /// dropped, so the result can hold fewer entries than the list.
    /// </summary>
    public static Dictionary<string, T> Build<T>(string tableName, IReadOnlyList<T?> records, Func<T, string?> id)
        where T : class
    {
        // Ordinal comparison makes ids case-sensitive: "Ball" and "ball" are two keys, not a
        // duplicate. The capacity counts null records too, so it is an upper bound and the
        // dictionary never has to grow.
        var dict = new Dictionary<string, T>(records.Count, StringComparer.Ordinal);
        for (var i = 0; i < records.Count; i++)
        {
            var record = records[i];
            if (record is null)
            {
                continue;
            }

            // The position is the index in the whole list, nulls included: in [A, null, B], a B
            // without an id is reported at position 2.
            var key = id(record) ?? throw new DataException($"{tableName}: the record at position {i} has no id");
            // TryAdd returns false on a repeated id instead of throwing, which lets the error name
            // the table and the position of the second record.
            if (!dict.TryAdd(key, record))
            {
                throw new DataException($"{tableName}: duplicate id \"{key}\" at position {i}");
            }
        }

        return dict;
    }

    /// <summary>
    /// Takes the records from element 0 of the outer array and passes over the rest. An outer array
    /// of length 0 gives an empty result, not null; one of length 3 gives the records of element 0
    /// and skips two elements.
    /// </summary>
    public static T[] ReadSingleArrayCollection<T>(ref MessagePackReader r, MsgPackReadFunc<T> readItem)
    {
        var n = MsgPack.ReadArrayHeader(ref r);
        T[] items = [];
        for (var i = 0; i < n; i++)
        {
            if (i == 0)
            {
                items = MsgPack.ReadArray(ref r, readItem);
            }
            else
            {
                // Surplus elements must be consumed, not just ignored: leaving the loop early
                // would stop the reader in the middle of the outer array.
                MsgPack.Skip(ref r);
            }
        }

        return items;
    }

    /// <summary>
    /// Counterpart of ReadSingleArrayCollection. The header promises exactly one element, so
    /// exactly one array must follow it, even when there are no records.
    /// </summary>
    public static void WriteSingleArrayCollection<T>(ref MessagePackWriter w, IReadOnlyList<T> items, MsgPackWriteAction<T> writeItem)
    {
        w.WriteArrayHeader(1);
        MsgPack.WriteArray(ref w, items, writeItem);
    }
}

public sealed class BlockDataCollection
{
    public const string TableName = "blocks";

    /// <summary>
    /// Null entries are kept in place, so indexes match the encoded table; Encode writes from this
    /// array.
    /// </summary>
    public BlockData?[] DataArray { get; init; } = [];
    /// <summary>
    /// Holds the same objects as DataArray, so a change to a record shows through both.
    /// </summary>
    public Dictionary<string, BlockData> DataDict { get; private set; } = [];

    /// <summary>
    /// A second call replaces the dictionary instead of merging into it, so code that kept a
    /// reference to the former one no longer sees updates.
    /// </summary>
    public void BuildDataDict(string tableName = TableName) => DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);

    /// <summary>
    /// Opens no file: the caller supplies the bytes, and fileName is only handed on to Deserialize.
    /// The returned collection still needs BuildDataDict before lookups by id work.
    /// </summary>
    public static BlockDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, (ref MessagePackReader r) => new BlockDataCollection { DataArray = DataDicts.ReadSingleArrayCollection(ref r, BlockData.Read) });

    /// <summary>
    /// The static lambda captures nothing; the collection reaches it as the argument c.
    /// </summary>
    public byte[] Encode() => MsgPack.Serialize(this, static (ref MessagePackWriter w, BlockDataCollection c) => DataDicts.WriteSingleArrayCollection(ref w, c.DataArray, BlockData.Write));
}

public sealed class BlockColorDataCollection
{
    public const string TableName = "block_colors";

    public BlockColorData?[] DataArray { get; init; } = [];
    public Dictionary<string, BlockColorData> DataDict { get; private set; } = [];

    public void BuildDataDict(string tableName = TableName) => DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);

    public static BlockColorDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, (ref MessagePackReader r) => new BlockColorDataCollection { DataArray = DataDicts.ReadSingleArrayCollection(ref r, BlockColorData.Read) });

    public byte[] Encode() => MsgPack.Serialize(this, static (ref MessagePackWriter w, BlockColorDataCollection c) => DataDicts.WriteSingleArrayCollection(ref w, c.DataArray, BlockColorData.Write));
}

public sealed class BallDataCollection
{
    public const string TableName = "balls";

    public BallData?[] DataArray { get; init; } = [];
    public Dictionary<string, BallData> DataDict { get; private set; } = [];

    public void BuildDataDict(string tableName = TableName) => DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);

    public static BallDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, (ref MessagePackReader r) => new BallDataCollection { DataArray = DataDicts.ReadSingleArrayCollection(ref r, BallData.Read) });

    public byte[] Encode() => MsgPack.Serialize(this, static (ref MessagePackWriter w, BallDataCollection c) => DataDicts.WriteSingleArrayCollection(ref w, c.DataArray, BallData.Write));
}

/// <summary>
/// Has no TableName constant, unlike its neighbours, so callers must pass the name to both Decode
/// and BuildDataDict.
/// </summary>
public sealed class StageDataCollection
{
    public StageData?[] DataArray { get; init; } = [];
    public Dictionary<string, StageData> DataDict { get; private set; } = [];

    public void BuildDataDict(string tableName) => DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);

    public static StageDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName) =>
        MsgPack.Deserialize(bytes, fileName, (ref MessagePackReader r) => new StageDataCollection { DataArray = DataDicts.ReadSingleArrayCollection(ref r, StageData.Read) });

    public byte[] Encode() => MsgPack.Serialize(this, static (ref MessagePackWriter w, StageDataCollection c) => DataDicts.WriteSingleArrayCollection(ref w, c.DataArray, StageData.Write));
}

public sealed class EndlessStageDataCollection
{
    public const string TableName = "infinity";

    public EndlessStageData?[] DataArray { get; init; } = [];
    public Dictionary<string, EndlessStageData> DataDict { get; private set; } = [];

    /// <summary>0-based turn → the record whose [TurnMin − 1, TurnMax − 1] holds it.</summary>
    public IntervalLookup<EndlessStageData> DataRangeTree { get; private set; } = new();

    /// <summary>
    /// Builds two lookups over the same records: by id and by turn range. Ids are checked first, so
    /// the range error below can rely on each record having one.
    /// </summary>
    public void BuildDataDict(string tableName = TableName)
    {
        DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);
        // Filled locally and assigned only after the loop, so a bad range leaves the former
        // DataRangeTree in place, although DataDict has by then been replaced.
        var tree = new IntervalLookup<EndlessStageData>();
        foreach (var record in DataArray)
        {
            if (record is null)
            {
                continue;
            }

            // Equal bounds are allowed and cover a single turn; only a reversed range is rejected.
            if (record.TurnMax < record.TurnMin)
            {
                throw new DataException($"{tableName}: \"{record.ID}\" has TurnMax {record.TurnMax} below TurnMin {record.TurnMin}");
            }

            // The table counts turns from 1 and the lookup from 0, so both bounds shift down:
            // TurnMin 1 and TurnMax 10 become 0 to 9.
            tree.Add(record.TurnMin - 1, record.TurnMax - 1, record);
        }

        DataRangeTree = tree;
    }

    /// <summary>The record that supplies the row of 0-based turn <paramref name="turnCount"/>, or null past the table.</summary>
    public EndlessStageData? FindByTurn(int turnCount) => DataRangeTree.TryGetFirst(turnCount, out var r) ? r : null;

    public static EndlessStageDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, (ref MessagePackReader r) => new EndlessStageDataCollection { DataArray = DataDicts.ReadSingleArrayCollection(ref r, EndlessStageData.Read) });

    public byte[] Encode() => MsgPack.Serialize(this, static (ref MessagePackWriter w, EndlessStageDataCollection c) => DataDicts.WriteSingleArrayCollection(ref w, c.DataArray, EndlessStageData.Write));
}

public sealed class GameSettingDataCollection
{
    public const string TableName = "game_settings";

    /// <summary>
    /// Null when the outer array was empty. With one record there is nothing to index, so this
    /// collection has no BuildDataDict and is complete after Decode.
    /// </summary>
    public GameSettingData? DataSingle { get; init; }

    public static GameSettingDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, static (ref MessagePackReader r) =>
        {
            var n = MsgPack.ReadArrayHeader(ref r);
            GameSettingData? single = null;
            for (var i = 0; i < n; i++)
            {
                if (i == 0)
                {
                    single = GameSettingData.Read(ref r);
                }
                else
                {
                    MsgPack.Skip(ref r);
                }
            }

            return new GameSettingDataCollection { DataSingle = single };
        });

    public byte[] Encode() => MsgPack.SerializeFields(this,
    [
        static (ref MessagePackWriter w, GameSettingDataCollection c) => GameSettingData.Write(ref w, c.DataSingle),
    ]);
}

public sealed class MarketDataCollection
{
    public const string TableName = "market";

    public MarketData?[] DataArray { get; init; } = [];

    /// <summary>The gold offers; the first is the gold-for-a-video offer.</summary>
    public MarketData?[] GoldTypeArray { get; init; } = [];
    public MarketData?[] Extra1Array { get; init; } = [];
    public MarketData?[] Extra2Array { get; init; } = [];
    public MarketData?[] Extra3Array { get; init; } = [];
    /// <summary>
    /// Covers DataArray only; a record that appears solely in one of the other four arrays cannot
    /// be found here.
    /// </summary>
    public Dictionary<string, MarketData> DataDict { get; private set; } = [];

    public void BuildDataDict(string tableName = TableName) => DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);

    public static MarketDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, static (ref MessagePackReader r) =>
        {
            var n = MsgPack.ReadArrayHeader(ref r);
            var arrays = new MarketData?[5][];
            // Slots that the input lacks must be empty arrays, because the initializer below
            // assigns all five and would otherwise overwrite the properties' defaults with null.
            // With 3 encoded elements, Extra2Array and Extra3Array end up empty. The slots share
            // one instance, which has no elements to change.
            Array.Fill(arrays, []);
            for (var i = 0; i < n; i++)
            {
                // Elements from index 5 on have no property to go to, so they are skipped to bring
                // the reader to the end of the outer array.
                if (i < arrays.Length)
                {
                    arrays[i] = MsgPack.ReadArray(ref r, MarketData.Read);
                }
                else
                {
                    MsgPack.Skip(ref r);
                }
            }

            return new MarketDataCollection { DataArray = arrays[0], GoldTypeArray = arrays[1], Extra1Array = arrays[2], Extra2Array = arrays[3], Extra3Array = arrays[4] };
        });

    /// <summary>
    /// Position is the only thing that identifies an array in the bytes, so this order must match
    /// the indexes that Decode assigns.
    /// </summary>
    public byte[] Encode() => MsgPack.SerializeFields(this,
    [
        static (ref MessagePackWriter w, MarketDataCollection c) => MsgPack.WriteArray(ref w, c.DataArray, MarketData.Write),
        static (ref MessagePackWriter w, MarketDataCollection c) => MsgPack.WriteArray(ref w, c.GoldTypeArray, MarketData.Write),
        static (ref MessagePackWriter w, MarketDataCollection c) => MsgPack.WriteArray(ref w, c.Extra1Array, MarketData.Write),
        static (ref MessagePackWriter w, MarketDataCollection c) => MsgPack.WriteArray(ref w, c.Extra2Array, MarketData.Write),
        static (ref MessagePackWriter w, MarketDataCollection c) => MsgPack.WriteArray(ref w, c.Extra3Array, MarketData.Write),
    ]);
}

public sealed class ItemDataCollection
{
    public const string TableName = "items";

    public ItemData?[] DataArray { get; init; } = [];
    public ItemData?[] InventoryArray { get; init; } = [];
    public ItemData?[] OneTimeArray { get; init; } = [];
    public ItemData?[] ADArray { get; init; } = [];
    public Dictionary<string, ItemData> DataDict { get; private set; } = [];

    /// <summary>
    /// Only ids within DataArray must be unique; the other three arrays are neither checked nor
    /// indexed.
    /// </summary>
    public void BuildDataDict(string tableName = TableName) => DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);

    public static ItemDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, static (ref MessagePackReader r) =>
        {
            var n = MsgPack.ReadArrayHeader(ref r);
            var arrays = new ItemData?[4][];
            // Keeps missing trailing slots non-null: an input of 2 elements leaves OneTimeArray
            // and ADArray empty.
            Array.Fill(arrays, []);
            for (var i = 0; i < n; i++)
            {
                if (i < arrays.Length)
                {
                    arrays[i] = MsgPack.ReadArray(ref r, ItemData.Read);
                }
                else
                {
                    MsgPack.Skip(ref r);
                }
            }

            return new ItemDataCollection { DataArray = arrays[0], InventoryArray = arrays[1], OneTimeArray = arrays[2], ADArray = arrays[3] };
        });

    /// <summary>
    /// The order of these writers is the slot order 0 to 3 that Decode expects; moving one would
    /// load its records into another property.
    /// </summary>
    public byte[] Encode() => MsgPack.SerializeFields(this,
    [
        static (ref MessagePackWriter w, ItemDataCollection c) => MsgPack.WriteArray(ref w, c.DataArray, ItemData.Write),
        static (ref MessagePackWriter w, ItemDataCollection c) => MsgPack.WriteArray(ref w, c.InventoryArray, ItemData.Write),
        static (ref MessagePackWriter w, ItemDataCollection c) => MsgPack.WriteArray(ref w, c.OneTimeArray, ItemData.Write),
        static (ref MessagePackWriter w, ItemDataCollection c) => MsgPack.WriteArray(ref w, c.ADArray, ItemData.Write),
    ]);
}

public sealed class LocalizationDataCollection
{
    public const string TableName = "localization";

    /// <summary>
    /// The keys come from the bytes themselves, so Decode already yields a usable lookup and no
    /// build step follows. A key may map to a null record, so finding a key does not guarantee a
    /// value.
    /// </summary>
    public Dictionary<string, LocalizationData?> LocalizationDataDict { get; init; } = new(StringComparer.Ordinal);

    public static LocalizationDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, static (ref MessagePackReader r) =>
        {
            var n = MsgPack.ReadArrayHeader(ref r);
            var dict = new Dictionary<string, LocalizationData?>(StringComparer.Ordinal);
            for (var i = 0; i < n; i++)
            {
                // TryReadNil consumes the element when it is nil. That case must then enter
                // neither branch, hence the second test on i below: a Skip there would swallow the
                // element after it. The dictionary just stays empty.
                if (i == 1 && !r.TryReadNil())
                {
                    var count = MsgPack.ReadMapHeader(ref r);
                    dict.EnsureCapacity(count);
                    for (var k = 0; k < count; k++)
                    {
                        // Taken before the key is read, so both errors point at the start of the
                        // offending key rather than past it.
                        var position = r.Consumed;
                        var key = r.ReadString() ?? throw new InvalidDataException($"nil text key at byte {position}");
                        // The record is read before TryAdd runs, so each key and its value are
                        // consumed as a pair. A repeated key fails the decode instead of
                        // overwriting the earlier text.
                        if (!dict.TryAdd(key, LocalizationData.Read(ref r)))
                        {
                            throw new InvalidDataException($"text key \"{key}\" repeats at byte {position}");
                        }
                    }
                }
                else if (i != 1)
                {
                    MsgPack.Skip(ref r);
                }
            }

            return new LocalizationDataCollection { LocalizationDataDict = dict };
        });

    /// <summary>
    /// Slot 0 is written as nil to keep the map at index 1, where Decode looks for it. The map is
    /// written even when empty, so a table decoded from a nil map encodes with an empty one.
    /// </summary>
    public byte[] Encode() => MsgPack.SerializeFields(this,
    [
        static (ref MessagePackWriter w, LocalizationDataCollection c) => w.WriteNil(),
        static (ref MessagePackWriter w, LocalizationDataCollection c) =>
        {
            w.WriteMapHeader(c.LocalizationDataDict.Count);
            foreach (var (key, record) in c.LocalizationDataDict)
            {
                w.Write(key);
                LocalizationData.Write(ref w, record);
            }
        },
    ]);
}

public sealed class DailyRewardDataCollection
{
    public const string TableName = "daily_rewards";

    public DailyRewardData?[] DataArray { get; init; } = [];
    public Dictionary<string, DailyRewardData> DataDict { get; private set; } = [];

    /// <summary>
    /// Besides indexing, this fills CustomDataHashtable on the records themselves, so that property
    /// is not set by this collection until this method has run.
    /// </summary>
    public void BuildDataDict(string tableName = TableName)
    {
        DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);
        foreach (var record in DataArray)
        {
            if (record is not null)
            {
                // Runs after Build has rejected null ids, so the label passed to Parse can always
                // name the record.
                record.CustomDataHashtable = DailyRewardJson.Parse(record.CustomData, $"{tableName} \"{record.ID}\"");
            }
        }
    }

    public static DailyRewardDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, (ref MessagePackReader r) => new DailyRewardDataCollection { DataArray = DataDicts.ReadSingleArrayCollection(ref r, DailyRewardData.Read) });

    public byte[] Encode() => MsgPack.Serialize(this, static (ref MessagePackWriter w, DailyRewardDataCollection c) => DataDicts.WriteSingleArrayCollection(ref w, c.DataArray, DailyRewardData.Write));
}

public sealed class SoundDataCollection
{
    public const string TableName = "sounds";

    /// <summary>
    /// The array's elements can be replaced even though the property is init-only; after such a
    /// change BuildDataDict must run again, or DataDict keeps returning the old record.
    /// </summary>
    public SoundData?[] DataArray { get; init; } = [];
    public Dictionary<string, SoundData> DataDict { get; private set; } = [];

    public void BuildDataDict(string tableName = TableName) => DataDict = DataDicts.Build(tableName, DataArray, d => d.ID);

    public static SoundDataCollection Decode(ReadOnlyMemory<byte> bytes, string fileName = TableName) =>
        MsgPack.Deserialize(bytes, fileName, (ref MessagePackReader r) => new SoundDataCollection { DataArray = DataDicts.ReadSingleArrayCollection(ref r, SoundData.Read) });

    public byte[] Encode() => MsgPack.Serialize(this, static (ref MessagePackWriter w, SoundDataCollection c) => DataDicts.WriteSingleArrayCollection(ref w, c.DataArray, SoundData.Write));
}
