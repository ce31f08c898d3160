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

    // ---- writers -----------------------------------------------------------------------------------

    private static void WriteUserData(ref MessagePackWriter w, PackedUserData d)
    {
        w.WriteMapHeader(6);
        w.Write("DataVersion");
        w.Write(d.DataVersion);
        w.Write("ThePackedServiceData");
        WriteServiceData(ref w, d.ThePackedServiceData);
        w.Write("ThePackedUserPersonalData");
        WritePersonalData(ref w, d.ThePackedUserPersonalData);
        w.Write("ThePackedUserStageInfo");
        if (d.ThePackedUserStageInfo is { } stages)
        {
            w.WriteArrayHeader(stages.Count);
            foreach (var stage in stages)
            {
                WriteStageInfo(ref w, stage);
            }
        }
        else
        {
            w.WriteNil();
        }

        w.Write("ThePackedUserUnifiedInventory");
        WriteInventory(ref w, d.ThePackedUserUnifiedInventory);
        w.Write("GameModeIntDict");
        if (d.GameModeIntDict is { } modes)
        {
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
        else
        {
            w.WriteNil();
        }
    }

    private static void WriteServiceData(ref MessagePackWriter w, PackedServiceData? s)
    {
        if (s is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteMapHeader(6);
        w.Write("DailyRewardDay");
        w.Write(s.DailyRewardDay);
        w.Write("DailyRewardDayResetTimeStamp");
        w.Write(s.DailyRewardDayResetTimeStamp);
        w.Write("SequentialRewardDay");
        w.Write(s.SequentialRewardDay);
        w.Write("SequentialRewardDayResetTimeStamp");
        w.Write(s.SequentialRewardDayResetTimeStamp);
        w.Write("ParadeRewardDay");
        w.Write(s.ParadeRewardDay);
        w.Write("ParadeRewardDayResetTimeStamp");
        w.Write(s.ParadeRewardDayResetTimeStamp);
    }

    private static void WritePersonalData(ref MessagePackWriter w, PackedUserPersonalData? p)
    {
        if (p is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteMapHeader(4);
        w.Write("MUID");
        w.Write(p.MUID);
        w.Write("LastPlayedStageIndex");
        w.Write(p.LastPlayedStageIndex);
        w.Write("SelectedSkinIndex");
        w.Write(p.SelectedSkinIndex);
        w.Write("SelectedBallID");
        w.Write(p.SelectedBallID);
    }

    private static void WriteStageInfo(ref MessagePackWriter w, PackedUserStageInfo? s)
    {
        if (s is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteMapHeader(5);
        w.Write("StageIndex");
        w.Write(s.StageIndex);
        w.Write("StageID");
        w.Write(s.StageID);
        w.Write("ClearCount");
        w.Write(s.ClearCount);
        w.Write("ClearRank");
        w.Write(s.ClearRank);
        w.Write("HighScore");
        w.Write(s.HighScore);
    }

    private static void WriteInventory(ref MessagePackWriter w, PackedUserUnifiedInventory? inv)
    {
        if (inv is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteArrayHeader(1);
        if (inv.UnifiedInventoryDict is not { } dict)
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
                WriteInventoryItem(ref w, item);
            }
        }
    }

    private static void WriteInventoryItem(ref MessagePackWriter w, PackedUnifiedInventoryItem? item)
    {
        if (item is null)
        {
            w.WriteNil();
            return;
        }

        w.WriteArrayHeader(5);
        w.Write((int)item.ItemType);
        w.Write(item.ID);
        w.Write(item.Quantity);
        w.Write(item.TimeStamp);
        if (item.ExtraData is null)
        {
            w.WriteNil();
        }
        else
        {
            w.Write(item.ExtraData);
        }
    }

    private static void WriteLocalOnlyData(ref MessagePackWriter w, PackedLocalOnlyData d)
    {
        // The refused list is a later addition: without entries the record stays byte for byte as before.
        var rejected = d.TheRejectedWebAPIRequests is { Count: > 0 } list ? list : null;
        w.WriteMapHeader(rejected is null ? 2 : 3);
        w.Write("DataVersion");
        w.Write(d.DataVersion);
        w.Write("TheWebAPIRequestQueue");
        if (d.TheWebAPIRequestQueue is not { } queue)
        {
            w.WriteNil();
        }
        else
        {
            w.WriteArrayHeader(1);
            w.WriteArrayHeader(queue.TheQueue.Count);
            foreach (var item in queue.TheQueue)
            {
                w.WriteArrayHeader(3);
                w.Write(item.URL);
                w.Write(item.Method);
                w.Write(item.BodyJsonString);
            }
        }

        if (rejected is not null)
        {
            w.Write("TheRejectedWebAPIRequests");
            w.WriteArrayHeader(rejected.Count);
            foreach (var item in rejected)
            {
                w.WriteArrayHeader(6);
                w.Write(item.URL);
                w.Write(item.Method);
                w.Write(item.BodyJsonString);
                w.Write(item.StatusCode);
                w.Write(item.Reason);
                w.Write(item.RejectedTicks);
            }
        }
    }

    // ---- readers -----------------------------------------------------------------------------------

    private static PackedUserData? ReadUserData(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var d = new PackedUserData();
        var count = r.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            switch (ReadKey(ref r))
            {
                case "DataVersion":
                    d.DataVersion = ReadInt64(ref r);
                    break;
                case "ThePackedServiceData":
                    d.ThePackedServiceData = ReadServiceData(ref r);
                    break;
                case "ThePackedUserPersonalData":
                    d.ThePackedUserPersonalData = ReadPersonalData(ref r);
                    break;
                case "ThePackedUserStageInfo":
                    d.ThePackedUserStageInfo = ReadStageList(ref r);
                    break;
                case "ThePackedUserUnifiedInventory":
                    d.ThePackedUserUnifiedInventory = ReadInventory(ref r);
                    break;
                case "GameModeIntDict":
                    d.GameModeIntDict = ReadGameModeDict(ref r);
                    break;
                default:
                    SkipValue(ref r);
                    break;
            }
        }

        return d;
    }

    private static PackedServiceData? ReadServiceData(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var s = new PackedServiceData();
        var count = r.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            switch (ReadKey(ref r))
            {
                case "DailyRewardDay":
                    s.DailyRewardDay = ReadInt32(ref r);
                    break;
                case "DailyRewardDayResetTimeStamp":
                    s.DailyRewardDayResetTimeStamp = ReadInt64(ref r);
                    break;
                case "SequentialRewardDay":
                    s.SequentialRewardDay = ReadInt32(ref r);
                    break;
                case "SequentialRewardDayResetTimeStamp":
                    s.SequentialRewardDayResetTimeStamp = ReadInt64(ref r);
                    break;
                case "ParadeRewardDay":
                    s.ParadeRewardDay = ReadInt32(ref r);
                    break;
                case "ParadeRewardDayResetTimeStamp":
                    s.ParadeRewardDayResetTimeStamp = ReadInt64(ref r);
                    break;
                default:
                    SkipValue(ref r);
                    break;
            }
        }

        return s;
    }

    private static PackedUserPersonalData? ReadPersonalData(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var p = new PackedUserPersonalData();
        var count = r.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            switch (ReadKey(ref r))
            {
                case "MUID":
                    p.MUID = r.ReadString();
                    break;
                case "LastPlayedStageIndex":
                    p.LastPlayedStageIndex = ReadInt32(ref r);
                    break;
                case "SelectedSkinIndex":
                    p.SelectedSkinIndex = ReadInt32(ref r);
                    break;
                case "SelectedBallID":
                    p.SelectedBallID = r.ReadString();
                    break;
                default:
                    SkipValue(ref r);
                    break;
            }
        }

        return p;
    }

    private static List<PackedUserStageInfo?>? ReadStageList(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = r.ReadArrayHeader();
        var list = new List<PackedUserStageInfo?>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            list.Add(ReadStageInfo(ref r));
        }

        return list;
    }

    private static PackedUserStageInfo? ReadStageInfo(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var s = new PackedUserStageInfo();
        var count = r.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            switch (ReadKey(ref r))
            {
                case "StageIndex":
                    s.StageIndex = ReadInt32(ref r);
                    break;
                case "StageID":
                    s.StageID = r.ReadString();
                    break;
                case "ClearCount":
                    s.ClearCount = ReadInt32(ref r);
                    break;
                case "ClearRank":
                    s.ClearRank = ReadInt32(ref r);
                    break;
                case "HighScore":
                    s.HighScore = ReadInt32(ref r);
                    break;
                default:
                    SkipValue(ref r);
                    break;
            }
        }

        return s;
    }

    private static PackedUserUnifiedInventory? ReadInventory(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var inv = new PackedUserUnifiedInventory();
        var count = r.ReadArrayHeader();
        for (var i = 0; i < count; i++)
        {
            if (i == 0)
            {
                inv.UnifiedInventoryDict = ReadInventoryDict(ref r);
            }
            else
            {
                SkipValue(ref r);
            }
        }

        return inv;
    }

    private static Dictionary<UnifiedInventoryItemType, List<PackedUnifiedInventoryItem>?>? ReadInventoryDict(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = r.ReadMapHeader();
        var dict = new Dictionary<UnifiedInventoryItemType, List<PackedUnifiedInventoryItem>?>(Math.Min(count, 16));
        for (var i = 0; i < count; i++)
        {
            var type = (UnifiedInventoryItemType)r.ReadInt32();
            if (r.TryReadNil())
            {
                dict[type] = null;
                continue;
            }

            var n = r.ReadArrayHeader();
            var list = new List<PackedUnifiedInventoryItem>(Math.Min(n, 1024));
            for (var k = 0; k < n; k++)
            {
                // A nil entry carries nothing; dropping it keeps every lookup free of null checks.
                if (ReadInventoryItem(ref r) is { } item)
                {
                    list.Add(item);
                }
            }

            dict[type] = list;
        }

        return dict;
    }

    private static PackedUnifiedInventoryItem? ReadInventoryItem(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var item = new PackedUnifiedInventoryItem();
        var count = r.ReadArrayHeader();
        for (var i = 0; i < count; i++)
        {
            switch (i)
            {
                case 0:
                    item.ItemType = (UnifiedInventoryItemType)ReadInt32(ref r);
                    break;
                case 1:
                    item.ID = r.ReadString();
                    break;
                case 2:
                    item.Quantity = ReadInt64(ref r);
                    break;
                case 3:
                    item.TimeStamp = ReadInt64(ref r);
                    break;
                case 4:
                    item.ExtraData = r.ReadBytes()?.ToArray();
                    break;
                default:
                    SkipValue(ref r);
                    break;
            }
        }

        return item;
    }

    private static Dictionary<GameModeType, Dictionary<string, int>?>? ReadGameModeDict(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = r.ReadMapHeader();
        var dict = new Dictionary<GameModeType, Dictionary<string, int>?>(Math.Min(count, 16));
        for (var i = 0; i < count; i++)
        {
            var mode = (GameModeType)r.ReadInt32();
            if (r.TryReadNil())
            {
                dict[mode] = null;
                continue;
            }

            var n = r.ReadMapHeader();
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

    private static PackedLocalOnlyData? ReadLocalOnlyData(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var d = new PackedLocalOnlyData();
        var count = r.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            switch (ReadKey(ref r))
            {
                case "DataVersion":
                    d.DataVersion = ReadInt64(ref r);
                    break;
                case "TheWebAPIRequestQueue":
                    d.TheWebAPIRequestQueue = ReadRequestQueue(ref r);
                    break;
                case "TheRejectedWebAPIRequests":
                    d.TheRejectedWebAPIRequests = ReadRejectedRequests(ref r);
                    break;
                default:
                    SkipValue(ref r);
                    break;
            }
        }

        return d;
    }

    private static PackedWebAPIRequestQueue? ReadRequestQueue(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var queue = new PackedWebAPIRequestQueue();
        var count = r.ReadArrayHeader();
        for (var i = 0; i < count; i++)
        {
            if (i == 0 && !r.TryReadNil())
            {
                ReadQueueItems(ref r, queue.TheQueue);
            }
            else if (i != 0)
            {
                SkipValue(ref r);
            }
        }

        return queue;
    }

    private static List<PackedRejectedWebAPIRequest>? ReadRejectedRequests(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var list = new List<PackedRejectedWebAPIRequest>();
        var count = r.ReadArrayHeader();
        for (var k = 0; k < count; k++)
        {
            if (r.TryReadNil())
            {
                continue;
            }

            var item = new PackedRejectedWebAPIRequest();
            var fields = r.ReadArrayHeader();
            for (var f = 0; f < fields; f++)
            {
                switch (f)
                {
                    case 0:
                        item.URL = r.ReadString();
                        break;
                    case 1:
                        item.Method = r.ReadString();
                        break;
                    case 2:
                        item.BodyJsonString = r.ReadString();
                        break;
                    case 3:
                        item.StatusCode = ReadInt32(ref r);
                        break;
                    case 4:
                        item.Reason = r.ReadString();
                        break;
                    case 5:
                        item.RejectedTicks = ReadInt64(ref r);
                        break;
                    default:
                        SkipValue(ref r);
                        break;
                }
            }

            list.Add(item);
        }

        return list;
    }

    private static void ReadQueueItems(ref MessagePackReader r, Queue<PackedWebAPIRequestQueueItem> queue)
    {
        var count = r.ReadArrayHeader();
        for (var k = 0; k < count; k++)
        {
            if (r.TryReadNil())
            {
                continue;
            }

            var item = new PackedWebAPIRequestQueueItem();
            var fields = r.ReadArrayHeader();
            for (var f = 0; f < fields; f++)
            {
                switch (f)
                {
                    case 0:
                        item.URL = r.ReadString();
                        break;
                    case 1:
                        item.Method = r.ReadString();
                        break;
                    case 2:
                        item.BodyJsonString = r.ReadString();
                        break;
                    default:
                        SkipValue(ref r);
                        break;
                }
            }

            queue.Enqueue(item);
        }
    }

    // ---- primitives --------------------------------------------------------------------------------

    /// <summary>The key of a string-keyed map; a key of any other type reads as null and so is skipped as unknown.</summary>
    private static string? ReadKey(ref MessagePackReader r)
    {
        if (r.NextMessagePackType == MessagePackType.String)
        {
            return r.ReadString();
        }

        SkipValue(ref r);
        return null;
    }

    private static int ReadInt32(ref MessagePackReader r) => r.TryReadNil() ? 0 : r.ReadInt32();

    private static long ReadInt64(ref MessagePackReader r) => r.TryReadNil() ? 0 : r.ReadInt64();

    /// <summary>Skips one value of any shape without recursion, so deep nesting in a hostile file cannot overflow the stack.</summary>
    internal static void SkipValue(ref MessagePackReader r)
    {
        long pending = 1;
        while (pending > 0)
        {
            pending--;
            switch (r.NextMessagePackType)
            {
                case MessagePackType.Array:
                    pending += r.ReadArrayHeader();
                    break;
                case MessagePackType.Map:
                    pending += 2L * r.ReadMapHeader();
                    break;
                default:
                    r.Skip();
                    break;
            }
        }
    }
}
