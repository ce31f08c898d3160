using System.Buffers;
using MessagePack;
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Player;

/// <summary>
/// Reads and writes the saved records. The top-level records are maps keyed by field name (written in
/// full, in a fixed order; read by name, with absent keys left at 0/false/nil and unknown keys skipped);
/// the inventory entry, the inventory holder and the web-request records are positional arrays.
/// Readers accept plain MessagePack or the LZ4 container, and throw on anything they cannot read.
/// </summary>
public static class PackedDataSerializer
{
    /// <summary>Saved data is small; a container claiming more than this is refused before allocating.</summary>
    public const int MaxUncompressedLength = 16 * 1024 * 1024;

    // ---- main record -------------------------------------------------------------------------------

    public static byte[] SerializeUserData(PackedUserData data)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        WriteUserData(buffer, data);
        return buffer.WrittenSpan.ToArray();
    }

    public static void WriteUserData(IBufferWriter<byte> output, PackedUserData data)
    {
        var w = new MessagePackWriter(output);
        WriteUserData(ref w, data);
        w.Flush();
    }

    /// <summary>Decodes a main record from plain or LZ4-framed bytes.</summary>
    public static PackedUserData DeserializeUserData(ReadOnlyMemory<byte> bytes)
    {
        var plain = Lz4Framing.Unwrap(bytes, MaxUncompressedLength);
        var r = new MessagePackReader(plain);
        var data = ReadUserData(ref r) ?? throw new InvalidDataException("the main record is nil");
        return data;
    }

    // ---- local-only record -------------------------------------------------------------------------

    public static byte[] SerializeLocalOnlyData(PackedLocalOnlyData data)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        WriteLocalOnlyData(buffer, data);
        return buffer.WrittenSpan.ToArray();
    }

    public static void WriteLocalOnlyData(IBufferWriter<byte> output, PackedLocalOnlyData data)
    {
        var w = new MessagePackWriter(output);
        WriteLocalOnlyData(ref w, data);
        w.Flush();
    }

    public static PackedLocalOnlyData DeserializeLocalOnlyData(ReadOnlyMemory<byte> bytes)
    {
        var plain = Lz4Framing.Unwrap(bytes, MaxUncompressedLength);
        var r = new MessagePackReader(plain);
        return ReadLocalOnlyData(ref r) ?? throw new InvalidDataException("the local-only record is nil");
    }

    // ---- field tables ------------------------------------------------------------------------------
    // Each saved field is spelled once: its key (or position), how it is written and how it is read.
    // The writers take their counts from these tables, so a field cannot be written without being read.

    internal static readonly NamedFields<PackedServiceData> ServiceFields = new(
        F("DailyRewardDay", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.DailyRewardDay), static (ref MessagePackReader r, PackedServiceData s) => s.DailyRewardDay = ReadInt32(ref r)),
        F("DailyRewardDayResetTimeStamp", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.DailyRewardDayResetTimeStamp), static (ref MessagePackReader r, PackedServiceData s) => s.DailyRewardDayResetTimeStamp = ReadInt64(ref r)),
        F("SequentialRewardDay", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.SequentialRewardDay), static (ref MessagePackReader r, PackedServiceData s) => s.SequentialRewardDay = ReadInt32(ref r)),
        F("SequentialRewardDayResetTimeStamp", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.SequentialRewardDayResetTimeStamp), static (ref MessagePackReader r, PackedServiceData s) => s.SequentialRewardDayResetTimeStamp = ReadInt64(ref r)),
        F("ParadeRewardDay", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.ParadeRewardDay), static (ref MessagePackReader r, PackedServiceData s) => s.ParadeRewardDay = ReadInt32(ref r)),
        F("ParadeRewardDayResetTimeStamp", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.ParadeRewardDayResetTimeStamp), static (ref MessagePackReader r, PackedServiceData s) => s.ParadeRewardDayResetTimeStamp = ReadInt64(ref r)));

    internal static readonly NamedFields<PackedUserPersonalData> PersonalFields = new(
        F("MUID", static (ref MessagePackWriter w, PackedUserPersonalData p) => w.Write(p.MUID), static (ref MessagePackReader r, PackedUserPersonalData p) => p.MUID = ReadString(ref r)),
        F("LastPlayedStageIndex", static (ref MessagePackWriter w, PackedUserPersonalData p) => w.Write(p.LastPlayedStageIndex), static (ref MessagePackReader r, PackedUserPersonalData p) => p.LastPlayedStageIndex = ReadInt32(ref r)),
        F("SelectedSkinIndex", static (ref MessagePackWriter w, PackedUserPersonalData p) => w.Write(p.SelectedSkinIndex), static (ref MessagePackReader r, PackedUserPersonalData p) => p.SelectedSkinIndex = ReadInt32(ref r)),
        F("SelectedBallID", static (ref MessagePackWriter w, PackedUserPersonalData p) => w.Write(p.SelectedBallID), static (ref MessagePackReader r, PackedUserPersonalData p) => p.SelectedBallID = ReadString(ref r)));

    internal static readonly NamedFields<PackedUserStageInfo> StageFields = new(
        F("StageIndex", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.StageIndex), static (ref MessagePackReader r, PackedUserStageInfo s) => s.StageIndex = ReadInt32(ref r)),
        F("StageID", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.StageID), static (ref MessagePackReader r, PackedUserStageInfo s) => s.StageID = ReadString(ref r)),
        F("ClearCount", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.ClearCount), static (ref MessagePackReader r, PackedUserStageInfo s) => s.ClearCount = ReadInt32(ref r)),
        F("ClearRank", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.ClearRank), static (ref MessagePackReader r, PackedUserStageInfo s) => s.ClearRank = ReadInt32(ref r)),
        F("HighScore", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.HighScore), static (ref MessagePackReader r, PackedUserStageInfo s) => s.HighScore = ReadInt32(ref r)));

    internal static readonly PositionalFields<PackedUnifiedInventoryItem> InventoryItemFields = new(
        F("ItemType", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => w.Write((int)i.ItemType), static (ref MessagePackReader r, PackedUnifiedInventoryItem i) => i.ItemType = (UnifiedInventoryItemType)ReadInt32(ref r)),
        F("ID", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => w.Write(i.ID), static (ref MessagePackReader r, PackedUnifiedInventoryItem i) => i.ID = ReadString(ref r)),
        F("Quantity", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => w.Write(i.Quantity), static (ref MessagePackReader r, PackedUnifiedInventoryItem i) => i.Quantity = ReadInt64(ref r)),
        F("TimeStamp", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => w.Write(i.TimeStamp), static (ref MessagePackReader r, PackedUnifiedInventoryItem i) => i.TimeStamp = ReadInt64(ref r)),
        F("ExtraData", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => WriteBytes(ref w, i.ExtraData), static (ref MessagePackReader r, PackedUnifiedInventoryItem i) => i.ExtraData = ReadBytes(ref r)));

    internal static readonly PositionalFields<PackedUserUnifiedInventory> InventoryFields = new(
        F("UnifiedInventoryDict", static (ref MessagePackWriter w, PackedUserUnifiedInventory i) => WriteInventoryDict(ref w, i.UnifiedInventoryDict), static (ref MessagePackReader r, PackedUserUnifiedInventory i) => i.UnifiedInventoryDict = ReadInventoryDict(ref r)));

    internal static readonly NamedFields<PackedUserData> UserDataFields = new(
        F("DataVersion", static (ref MessagePackWriter w, PackedUserData d) => w.Write(d.DataVersion), static (ref MessagePackReader r, PackedUserData d) => d.DataVersion = ReadInt64(ref r)),
        F("ThePackedServiceData", static (ref MessagePackWriter w, PackedUserData d) => ServiceFields.Write(ref w, d.ThePackedServiceData), static (ref MessagePackReader r, PackedUserData d) => d.ThePackedServiceData = ServiceFields.Read(ref r)),
        F("ThePackedUserPersonalData", static (ref MessagePackWriter w, PackedUserData d) => PersonalFields.Write(ref w, d.ThePackedUserPersonalData), static (ref MessagePackReader r, PackedUserData d) => d.ThePackedUserPersonalData = PersonalFields.Read(ref r)),
        F("ThePackedUserStageInfo", static (ref MessagePackWriter w, PackedUserData d) => WriteStageList(ref w, d.ThePackedUserStageInfo), static (ref MessagePackReader r, PackedUserData d) => d.ThePackedUserStageInfo = ReadStageList(ref r)),
        F("ThePackedUserUnifiedInventory", static (ref MessagePackWriter w, PackedUserData d) => InventoryFields.Write(ref w, d.ThePackedUserUnifiedInventory), static (ref MessagePackReader r, PackedUserData d) => d.ThePackedUserUnifiedInventory = InventoryFields.Read(ref r)),
        F("GameModeIntDict", static (ref MessagePackWriter w, PackedUserData d) => WriteGameModeDict(ref w, d.GameModeIntDict), static (ref MessagePackReader r, PackedUserData d) => d.GameModeIntDict = ReadGameModeDict(ref r)));

    internal static readonly PositionalFields<PackedWebAPIRequestQueueItem> QueueItemFields = new(
        F("URL", static (ref MessagePackWriter w, PackedWebAPIRequestQueueItem q) => w.Write(q.URL), static (ref MessagePackReader r, PackedWebAPIRequestQueueItem q) => q.URL = ReadString(ref r)),
        F("Method", static (ref MessagePackWriter w, PackedWebAPIRequestQueueItem q) => w.Write(q.Method), static (ref MessagePackReader r, PackedWebAPIRequestQueueItem q) => q.Method = ReadString(ref r)),
        F("BodyJsonString", static (ref MessagePackWriter w, PackedWebAPIRequestQueueItem q) => w.Write(q.BodyJsonString), static (ref MessagePackReader r, PackedWebAPIRequestQueueItem q) => q.BodyJsonString = ReadString(ref r)));

    internal static readonly PositionalFields<PackedWebAPIRequestQueue> QueueFields = new(
        F("TheQueue", static (ref MessagePackWriter w, PackedWebAPIRequestQueue q) => WriteQueueItems(ref w, q.TheQueue), static (ref MessagePackReader r, PackedWebAPIRequestQueue q) => ReadQueueItems(ref r, q.TheQueue)));

    internal static readonly PositionalFields<PackedRejectedWebAPIRequest> RejectedFields = new(
        F("URL", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.URL), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q) => q.URL = ReadString(ref r)),
        F("Method", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.Method), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q) => q.Method = ReadString(ref r)),
        F("BodyJsonString", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.BodyJsonString), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q) => q.BodyJsonString = ReadString(ref r)),
        F("StatusCode", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.StatusCode), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q) => q.StatusCode = ReadInt32(ref r)),
        F("Reason", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.Reason), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q) => q.Reason = ReadString(ref r)),
        F("RejectedTicks", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.RejectedTicks), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q) => q.RejectedTicks = ReadInt64(ref r)));

    // The refused list came after the queue: files without it read as before, and older readers skip it.
    internal static readonly NamedFields<PackedLocalOnlyData> LocalOnlyFields = new(
        F("DataVersion", static (ref MessagePackWriter w, PackedLocalOnlyData d) => w.Write(d.DataVersion), static (ref MessagePackReader r, PackedLocalOnlyData d) => d.DataVersion = ReadInt64(ref r)),
        F("TheWebAPIRequestQueue", static (ref MessagePackWriter w, PackedLocalOnlyData d) => QueueFields.Write(ref w, d.TheWebAPIRequestQueue), static (ref MessagePackReader r, PackedLocalOnlyData d) => d.TheWebAPIRequestQueue = QueueFields.Read(ref r)),
        F("TheRejectedWebAPIRequests", static (ref MessagePackWriter w, PackedLocalOnlyData d) => WriteRejected(ref w, d.TheRejectedWebAPIRequests), static (ref MessagePackReader r, PackedLocalOnlyData d) => d.TheRejectedWebAPIRequests = ReadRejected(ref r)));

    /// <summary>Every saved record type with the names of its saved fields (the field tables above).</summary>
    internal static IReadOnlyDictionary<Type, IReadOnlyList<string>> SavedFields { get; } = new Dictionary<Type, IReadOnlyList<string>>
    {
        [typeof(PackedUserData)] = UserDataFields.Names,
        [typeof(PackedServiceData)] = ServiceFields.Names,
        [typeof(PackedUserPersonalData)] = PersonalFields.Names,
        [typeof(PackedUserStageInfo)] = StageFields.Names,
        [typeof(PackedUserUnifiedInventory)] = InventoryFields.Names,
        [typeof(PackedUnifiedInventoryItem)] = InventoryItemFields.Names,
        [typeof(PackedLocalOnlyData)] = LocalOnlyFields.Names,
        [typeof(PackedWebAPIRequestQueue)] = QueueFields.Names,
        [typeof(PackedWebAPIRequestQueueItem)] = QueueItemFields.Names,
        [typeof(PackedRejectedWebAPIRequest)] = RejectedFields.Names,
    };

    private static Field<T> F<T>(string name, FieldWrite<T> write, FieldRead<T> read) => new(name, write, read);

    // ---- writers -----------------------------------------------------------------------------------

    private static void WriteUserData(ref MessagePackWriter w, PackedUserData d) => UserDataFields.Write(ref w, d);

    private static void WriteLocalOnlyData(ref MessagePackWriter w, PackedLocalOnlyData d) => LocalOnlyFields.Write(ref w, d);

    private static void WriteStageList(ref MessagePackWriter w, List<PackedUserStageInfo?>? stages)
    {
        if (stages is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteArrayHeader(stages.Count);
        foreach (var stage in stages)
        {
            StageFields.Write(ref w, stage);
        }
    }

    private static void WriteGameModeDict(ref MessagePackWriter w, Dictionary<GameModeType, Dictionary<string, int>?>? modes)
    {
        if (modes is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteMapHeader(modes.Count);
        foreach (var (mode, counters) in modes)
        {
            w.Write((int)mode);
            if (counters is null)
            {
                w.WriteNil();
                continue;
            }

            w.WriteMapHeader(counters.Count);
            foreach (var (key, value) in counters)
            {
                w.Write(key);
                w.Write(value);
            }
        }
    }

    private static void WriteInventoryDict(ref MessagePackWriter w, Dictionary<UnifiedInventoryItemType, List<PackedUnifiedInventoryItem>?>? dict)
    {
        if (dict is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteMapHeader(dict.Count);
        foreach (var (type, list) in dict)
        {
            w.Write((int)type);
            if (list is null)
            {
                w.WriteNil();
                continue;
            }

            w.WriteArrayHeader(list.Count);
            foreach (var item in list)
            {
                InventoryItemFields.Write(ref w, item);
            }
        }
    }

    private static void WriteRejected(ref MessagePackWriter w, List<PackedRejectedWebAPIRequest>? list)
    {
        if (list is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteArrayHeader(list.Count);
        foreach (var item in list)
        {
            RejectedFields.Write(ref w, item);
        }
    }

    private static List<PackedRejectedWebAPIRequest>? ReadRejected(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = MsgPack.ReadArrayHeader(ref r);
        var list = new List<PackedRejectedWebAPIRequest>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            if (RejectedFields.Read(ref r) is { } item)
            {
                list.Add(item);
            }
        }

        return list;
    }

    private static void WriteQueueItems(ref MessagePackWriter w, Queue<PackedWebAPIRequestQueueItem> queue)
    {
        w.WriteArrayHeader(queue.Count);
        foreach (var item in queue)
        {
            QueueItemFields.Write(ref w, item);
        }
    }

    private static void WriteBytes(ref MessagePackWriter w, byte[]? bytes)
    {
        if (bytes is null)
        {
            w.WriteNil();
        }
        else
        {
            w.Write(bytes);
        }
    }

    // ---- readers -----------------------------------------------------------------------------------

    private static PackedUserData? ReadUserData(ref MessagePackReader r) => UserDataFields.Read(ref r);

    private static PackedLocalOnlyData? ReadLocalOnlyData(ref MessagePackReader r) => LocalOnlyFields.Read(ref r);

    private static List<PackedUserStageInfo?>? ReadStageList(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = MsgPack.ReadArrayHeader(ref r);
        var list = new List<PackedUserStageInfo?>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            list.Add(StageFields.Read(ref r));
        }

        return list;
    }

    private static Dictionary<UnifiedInventoryItemType, List<PackedUnifiedInventoryItem>?>? ReadInventoryDict(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = MsgPack.ReadMapHeader(ref r);
        var dict = new Dictionary<UnifiedInventoryItemType, List<PackedUnifiedInventoryItem>?>(Math.Min(count, 16));
        for (var i = 0; i < count; i++)
        {
            var type = (UnifiedInventoryItemType)r.ReadInt32();
            if (r.TryReadNil())
            {
                dict[type] = null;
                continue;
            }

            var n = MsgPack.ReadArrayHeader(ref r);
            var list = new List<PackedUnifiedInventoryItem>(Math.Min(n, 1024));
            for (var k = 0; k < n; k++)
            {
                if (InventoryItemFields.Read(ref r) is { } item)
                {
                    list.Add(item);
                }
                else if (type == UnifiedInventoryItemType.Currency)
                {
                    // Balances are found by position: a lost entry must not move the star balance into gold's place.
                    list.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, null, 0));
                }

                // Elsewhere a nil entry carries nothing; dropping it keeps every lookup free of null checks.
            }

            dict[type] = list;
        }

        return dict;
    }

    private static Dictionary<GameModeType, Dictionary<string, int>?>? ReadGameModeDict(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = MsgPack.ReadMapHeader(ref r);
        var dict = new Dictionary<GameModeType, Dictionary<string, int>?>(Math.Min(count, 16));
        for (var i = 0; i < count; i++)
        {
            var mode = (GameModeType)r.ReadInt32();
            if (r.TryReadNil())
            {
                dict[mode] = null;
                continue;
            }

            var n = MsgPack.ReadMapHeader(ref r);
            var counters = new Dictionary<string, int>(Math.Min(n, 64));
            for (var k = 0; k < n; k++)
            {
                var key = r.ReadString() ?? throw new InvalidDataException("nil key in a per-mode counter map");
                counters[key] = ReadInt32(ref r);
            }

            dict[mode] = counters;
        }

        return dict;
    }

    private static void ReadQueueItems(ref MessagePackReader r, Queue<PackedWebAPIRequestQueueItem> queue)
    {
        if (r.TryReadNil())
        {
            return;
        }

        var count = MsgPack.ReadArrayHeader(ref r);
        for (var k = 0; k < count; k++)
        {
            if (QueueItemFields.Read(ref r) is { } item)
            {
                queue.Enqueue(item);
            }
        }
    }

    // ---- primitives --------------------------------------------------------------------------------

    /// <summary>The key of a string-keyed map; a key of any other type reads as null and so is skipped as unknown.</summary>
    internal static string? ReadKey(ref MessagePackReader r)
    {
        if (r.NextMessagePackType == MessagePackType.String)
        {
            return r.ReadString();
        }

        MsgPack.Skip(ref r);
        return null;
    }

    private static int ReadInt32(ref MessagePackReader r) => r.TryReadNil() ? 0 : r.ReadInt32();

    private static long ReadInt64(ref MessagePackReader r) => r.TryReadNil() ? 0 : r.ReadInt64();

    private static string? ReadString(ref MessagePackReader r) => r.ReadString();

    private static byte[]? ReadBytes(ref MessagePackReader r) => r.ReadBytes()?.ToArray();
}

internal delegate void FieldWrite<in T>(ref MessagePackWriter writer, T record);

internal delegate void FieldRead<in T>(ref MessagePackReader reader, T record);

/// <summary>One saved field: its key (or, in a positional record, its name for the tests) and its codec.</summary>
internal sealed record Field<T>(string Name, FieldWrite<T> Write, FieldRead<T> Read);

/// <summary>
/// A record saved as a map keyed by field name: written in full in table order, read by name, unknown
/// keys skipped whole, absent keys left at the new record's defaults. Nil reads as null.
/// </summary>
internal sealed class NamedFields<T>
    where T : class, new()
{
    private readonly Field<T>[] _fields;
    private readonly Dictionary<string, FieldRead<T>> _byName;

    public NamedFields(params Field<T>[] fields)
    {
        _fields = fields;
        _byName = fields.ToDictionary(f => f.Name, f => f.Read, StringComparer.Ordinal);
        Names = [.. fields.Select(f => f.Name)];
    }

    public IReadOnlyList<string> Names { get; }

    public void Write(ref MessagePackWriter w, T? record)
    {
        if (record is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteMapHeader(_fields.Length);
        foreach (var field in _fields)
        {
            w.Write(field.Name);
            field.Write(ref w, record);
        }
    }

    public T? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var record = new T();
        var count = MsgPack.ReadMapHeader(ref r);
        for (var i = 0; i < count; i++)
        {
            if (PackedDataSerializer.ReadKey(ref r) is { } key && _byName.TryGetValue(key, out var read))
            {
                read(ref r, record);
            }
            else
            {
                MsgPack.Skip(ref r);
            }
        }

        return record;
    }
}

/// <summary>
/// A record saved as an array keyed by position: written in full, read position by position; a short
/// array leaves the later fields at their defaults and extra positions are skipped. Nil reads as null.
/// </summary>
internal sealed class PositionalFields<T>
    where T : class, new()
{
    private readonly Field<T>[] _fields;

    public PositionalFields(params Field<T>[] fields)
    {
        _fields = fields;
        Names = [.. fields.Select(f => f.Name)];
    }

    public IReadOnlyList<string> Names { get; }

    public void Write(ref MessagePackWriter w, T? record)
    {
        if (record is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteArrayHeader(_fields.Length);
        foreach (var field in _fields)
        {
            field.Write(ref w, record);
        }
    }

    public T? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var record = new T();
        var count = MsgPack.ReadArrayHeader(ref r);
        for (var i = 0; i < count; i++)
        {
            if (i < _fields.Length)
            {
                _fields[i].Read(ref r, record);
            }
            else
            {
                MsgPack.Skip(ref r);
            }
        }

        return record;
    }
}
