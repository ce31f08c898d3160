using System.Buffers;
using MessagePack;
using Quarrow.Engine;
using Quarrow.Game.Data;
using Quarrow.Game.World;
using System.Collections.Immutable;
using System.Collections.Frozen;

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

    /// <summary>
    /// The extra top-level key that carries the checksum of everything written before it. Readers that do
    /// not know it skip it as an unknown key, so the files stay readable by every reader of the format.
    /// </summary>
    public const string ChecksumKey = "Checksum";

    // ---- main record -------------------------------------------------------------------------------

    public static byte[] SerializeUserData(PackedUserData data)
    {
        // The capacity is only a starting size, since ArrayBufferWriter grows when needed. ToArray
        // then returns exactly the written bytes, without the spare room at the end of the buffer.
        var buffer = new ArrayBufferWriter<byte>(4096);
        WriteUserData(buffer, data);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Appends the main record, with its checksum as the last key.</summary>
    public static void WriteUserData(ArrayBufferWriter<byte> output, PackedUserData data) =>
        WriteWithChecksum(output, data, UserDataFields);

    /// <summary>
    /// Decodes a main record from plain or LZ4-framed bytes, strictly: the record must span the whole
    /// input, keys must be strings and appear once, known fields must have their type, a record section
    /// must not be nil, and a checksum, when present, must match. Anything else throws
    /// <see cref="InvalidDataException"/> naming the field and the byte.
    /// </summary>
    public static PackedUserData DeserializeUserData(ReadOnlyMemory<byte> bytes) =>
        ReadWithChecksum(bytes, UserDataFields, "the main record", out _);

    /// <summary>As <see cref="DeserializeUserData(ReadOnlyMemory{byte})"/>, telling whether the file carried a checksum.</summary>
    public static PackedUserData DeserializeUserData(ReadOnlyMemory<byte> bytes, out bool hadChecksum) =>
        ReadWithChecksum(bytes, UserDataFields, "the main record", out hadChecksum);

    // ---- local-only record -------------------------------------------------------------------------

    public static byte[] SerializeLocalOnlyData(PackedLocalOnlyData data)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        WriteLocalOnlyData(buffer, data);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Appends the local-only record, with its checksum as the last key.</summary>
    public static void WriteLocalOnlyData(ArrayBufferWriter<byte> output, PackedLocalOnlyData data) =>
        WriteWithChecksum(output, data, LocalOnlyFields);

    /// <summary>Decodes a local-only record as strictly as the main record.</summary>
    public static PackedLocalOnlyData DeserializeLocalOnlyData(ReadOnlyMemory<byte> bytes) =>
        ReadWithChecksum(bytes, LocalOnlyFields, "the local-only record", out _);

    // ---- checksum ----------------------------------------------------------------------------------

    private static void WriteWithChecksum<T>(ArrayBufferWriter<byte> output, T record, NamedFields<T> fields)
        where T : class, new()
    {
        // Remembers where this record begins, because the caller's buffer may already hold other
        // bytes. The checksum must cover this record alone: the reader computes it from the first
        // byte of its own input. An offset is kept rather than a span because the buffer can be
        // reallocated as it grows.
        var start = output.WrittenCount;
        var w = new MessagePackWriter(output);
        // The map header comes first and cannot be corrected later, so it must already count the
        // checksum entry written below. The header is also part of the checksummed bytes, so it
        // has to be final here.
        fields.Write(ref w, record, extraEntries: 1);
        // The writer holds back bytes until it is flushed. Without this call WrittenSpan would
        // miss some or all of the record, and the checksum would cover too little.
        w.Flush();
        var checksum = Crc32.Compute(output.WrittenSpan[start..]);
        // Starts a second writer on the same buffer, which continues behind the flushed record.
        // The key and the value it adds lie outside the checksummed range, just as the reader
        // stops its own sum where the key starts.
        w = new MessagePackWriter(output);
        w.Write(ChecksumKey);
        w.Write(checksum);
        w.Flush();
    }

    /// <summary>
    /// Runs the strict decode shared by both top-level records. The table fills the record and
    /// calls back when it meets the checksum entry; after that, a nil record and leftover bytes are
    /// refused. A record without a checksum entry is accepted, and hadChecksum tells the caller so.
    /// The text in "what" only serves the error messages.
    /// </summary>
    private static T ReadWithChecksum<T>(ReadOnlyMemory<byte> bytes, NamedFields<T> fields, string what, out bool hadChecksum)
        where T : class, new()
    {
        // From here on, byte positions count the unpacked MessagePack, not the bytes of an LZ4
        // container. The checksum is likewise taken over the unpacked form.
        var plain = Lz4Framing.Unwrap(bytes, MaxUncompressedLength);
        var r = new MessagePackReader(plain);
        // A lambda may not assign an out parameter, so the callback sets this local and the value
        // is copied to hadChecksum once every check has passed.
        var sawChecksum = false;
        T? record;
        try
        {
            if (r.End)
            {
                throw new InvalidDataException("the file is empty");
            }

            // The callback gets the reader as its own ref argument because a lambda cannot capture
            // r, which is a ref struct. It has to consume the entry's value through that argument,
            // so that the table's loop goes on at the right byte.
            record = fields.Read(ref r, (ref MessagePackReader rr, int index, int count, long keyStart) =>
            {
                // The sum covers only what stands before its key, so entries after it would go
                // unchecked. In a map of 7 entries the checksum must therefore have index 6.
                if (index != count - 1)
                {
                    throw new InvalidDataException("the checksum is not the last key");
                }

                var stored = ReadInteger(ref rr);
                // keyStart is the position just before the checksum key, which makes this the same
                // range WriteWithChecksum summed: the map header and each field entry. The cast
                // cannot overflow, since the length of a memory block is an int.
                var actual = Crc32.Compute(plain.Span[..(int)keyStart]);
                if (stored != actual)
                {
                    throw new InvalidDataException($"the checksum does not match the content (stored {stored:X}, computed {actual:X8})");
                }

                sawChecksum = true;
            });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader was passed by ref all the way down, so Consumed shows how far the nested
            // readers got. The messages thrown inside the try pass through here too and gain the
            // record's name and the byte.
            throw new InvalidDataException($"{what} is damaged at byte {r.Consumed}: {e.Message}", e);
        }

        if (record is null)
        {
            throw new InvalidDataException($"{what} is nil");
        }

        // A map header with too small a count would end the record early and leave real entries
        // unread, so leftover bytes are an error rather than padding.
        if (!r.End)
        {
            throw new InvalidDataException($"{what} ends at byte {r.Consumed} but {plain.Length - r.Consumed} more bytes follow");
        }

        hadChecksum = sawChecksum;
        return record;
    }

    // ---- field tables ------------------------------------------------------------------------------
    // Each saved field is spelled once: its key (or position), how it is written and how it is read.
    // The writers take their counts from these tables, so a field cannot be written without being read.

    internal static readonly NamedFields<PackedServiceData> ServiceFields = new(
        F("DailyRewardDay", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.DailyRewardDay), static (ref MessagePackReader r, PackedServiceData s, string f) => s.DailyRewardDay = ReadInt32(ref r, f)),
        F("DailyRewardDayResetTimeStamp", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.DailyRewardDayResetTimeStamp), static (ref MessagePackReader r, PackedServiceData s, string f) => s.DailyRewardDayResetTimeStamp = ReadInt64(ref r, f)),
        F("SequentialRewardDay", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.SequentialRewardDay), static (ref MessagePackReader r, PackedServiceData s, string f) => s.SequentialRewardDay = ReadInt32(ref r, f)),
        F("SequentialRewardDayResetTimeStamp", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.SequentialRewardDayResetTimeStamp), static (ref MessagePackReader r, PackedServiceData s, string f) => s.SequentialRewardDayResetTimeStamp = ReadInt64(ref r, f)),
        F("ParadeRewardDay", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.ParadeRewardDay), static (ref MessagePackReader r, PackedServiceData s, string f) => s.ParadeRewardDay = ReadInt32(ref r, f)),
        F("ParadeRewardDayResetTimeStamp", static (ref MessagePackWriter w, PackedServiceData s) => w.Write(s.ParadeRewardDayResetTimeStamp), static (ref MessagePackReader r, PackedServiceData s, string f) => s.ParadeRewardDayResetTimeStamp = ReadInt64(ref r, f)));

    /// <summary>
    /// These fields are looked up by key, so their order here decides only the order in the file.
    /// The strings may be nil and then read as null, while a nil integer is refused by ReadInteger.
    /// </summary>
    internal static readonly NamedFields<PackedUserPersonalData> PersonalFields = new(
        F("MUID", static (ref MessagePackWriter w, PackedUserPersonalData p) => w.Write(p.MUID), static (ref MessagePackReader r, PackedUserPersonalData p, string f) => p.MUID = ReadString(ref r, f)),
        F("LastPlayedStageIndex", static (ref MessagePackWriter w, PackedUserPersonalData p) => w.Write(p.LastPlayedStageIndex), static (ref MessagePackReader r, PackedUserPersonalData p, string f) => p.LastPlayedStageIndex = ReadInt32(ref r, f)),
        F("SelectedSkinIndex", static (ref MessagePackWriter w, PackedUserPersonalData p) => w.Write(p.SelectedSkinIndex), static (ref MessagePackReader r, PackedUserPersonalData p, string f) => p.SelectedSkinIndex = ReadInt32(ref r, f)),
        F("SelectedBallID", static (ref MessagePackWriter w, PackedUserPersonalData p) => w.Write(p.SelectedBallID), static (ref MessagePackReader r, PackedUserPersonalData p, string f) => p.SelectedBallID = ReadString(ref r, f)));

    /// <summary>
    /// Describes one entry of the stage list. ReadStageList keeps a nil entry as null in its place,
    /// so the other entries hold their positions.
    /// </summary>
    internal static readonly NamedFields<PackedUserStageInfo> StageFields = new(
        F("StageIndex", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.StageIndex), static (ref MessagePackReader r, PackedUserStageInfo s, string f) => s.StageIndex = ReadInt32(ref r, f)),
        F("StageID", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.StageID), static (ref MessagePackReader r, PackedUserStageInfo s, string f) => s.StageID = ReadString(ref r, f)),
        F("ClearCount", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.ClearCount), static (ref MessagePackReader r, PackedUserStageInfo s, string f) => s.ClearCount = ReadInt32(ref r, f)),
        F("ClearRank", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.ClearRank), static (ref MessagePackReader r, PackedUserStageInfo s, string f) => s.ClearRank = ReadInt32(ref r, f)),
        F("HighScore", static (ref MessagePackWriter w, PackedUserStageInfo s) => w.Write(s.HighScore), static (ref MessagePackReader r, PackedUserStageInfo s, string f) => s.HighScore = ReadInt32(ref r, f)));

    /// <summary>
    /// The order of these lines is the file format: the reader picks the field by array position. A
    /// new field belongs at the end, where a shorter saved array simply leaves it at its default.
    /// Inserting or swapping lines would make existing files read into the wrong fields.
    /// </summary>
    internal static readonly PositionalFields<PackedUnifiedInventoryItem> InventoryItemFields = new(
        F("ItemType", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => w.Write((int)i.ItemType), static (ref MessagePackReader r, PackedUnifiedInventoryItem i, string f) => i.ItemType = (UnifiedInventoryItemType)ReadInt32(ref r, f)),
        F("ID", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => w.Write(i.ID), static (ref MessagePackReader r, PackedUnifiedInventoryItem i, string f) => i.ID = ReadString(ref r, f)),
        F("Quantity", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => w.Write(i.Quantity), static (ref MessagePackReader r, PackedUnifiedInventoryItem i, string f) => i.Quantity = ReadInt64(ref r, f)),
        F("TimeStamp", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => w.Write(i.TimeStamp), static (ref MessagePackReader r, PackedUnifiedInventoryItem i, string f) => i.TimeStamp = ReadInt64(ref r, f)),
        F("ExtraData", static (ref MessagePackWriter w, PackedUnifiedInventoryItem i) => WriteBytes(ref w, i.ExtraData), static (ref MessagePackReader r, PackedUnifiedInventoryItem i, string f) => i.ExtraData = ReadBytes(ref r, f)));

    /// <summary>
    /// The holder is saved as an array with one element, the dictionary. A nil dictionary is
    /// accepted and read as null here, because this field does not go through Section.
    /// </summary>
    internal static readonly PositionalFields<PackedUserUnifiedInventory> InventoryFields = new(
        F("UnifiedInventoryDict", static (ref MessagePackWriter w, PackedUserUnifiedInventory i) => WriteInventoryDict(ref w, i.UnifiedInventoryDict), static (ref MessagePackReader r, PackedUserUnifiedInventory i, string f) => i.UnifiedInventoryDict = ReadInventoryDict(ref r)));

    internal static readonly NamedFields<PackedUserData> UserDataFields = new(
        F("DataVersion", static (ref MessagePackWriter w, PackedUserData d) => w.Write(d.DataVersion), static (ref MessagePackReader r, PackedUserData d, string f) => d.DataVersion = ReadInt64(ref r, f)),
        F("ThePackedServiceData", static (ref MessagePackWriter w, PackedUserData d) => ServiceFields.Write(ref w, d.ServiceData), static (ref MessagePackReader r, PackedUserData d, string f) => d.ServiceData = Section(ServiceFields.Read(ref r), f), static d => d.ServiceData is null),
        F("ThePackedUserPersonalData", static (ref MessagePackWriter w, PackedUserData d) => PersonalFields.Write(ref w, d.PersonalData), static (ref MessagePackReader r, PackedUserData d, string f) => d.PersonalData = Section(PersonalFields.Read(ref r), f), static d => d.PersonalData is null),
        F("ThePackedUserStageInfo", static (ref MessagePackWriter w, PackedUserData d) => WriteStageList(ref w, d.StageInfos), static (ref MessagePackReader r, PackedUserData d, string f) => d.StageInfos = Section(ReadStageList(ref r), f), static d => d.StageInfos is null),
        F("ThePackedUserUnifiedInventory", static (ref MessagePackWriter w, PackedUserData d) => InventoryFields.Write(ref w, d.Inventory), static (ref MessagePackReader r, PackedUserData d, string f) => d.Inventory = Section(InventoryFields.Read(ref r), f), static d => d.Inventory is null),
        F("GameModeIntDict", static (ref MessagePackWriter w, PackedUserData d) => WriteGameModeDict(ref w, d.GameModeIntDict), static (ref MessagePackReader r, PackedUserData d, string f) => d.GameModeIntDict = Section(ReadGameModeDict(ref r), f), static d => d.GameModeIntDict is null))
    {
        IsNewerLayout = static d => SaveDataMigration.IsNewer(d.DataVersion),
    };

    /// <summary>
    /// One waiting request, stored as an array of three elements. Position decides the meaning, so
    /// URL, Method and BodyJsonString have to stay in this order.
    /// </summary>
    internal static readonly PositionalFields<PackedWebAPIRequestQueueItem> QueueItemFields = new(
        F("URL", static (ref MessagePackWriter w, PackedWebAPIRequestQueueItem q) => w.Write(q.URL), static (ref MessagePackReader r, PackedWebAPIRequestQueueItem q, string f) => q.URL = ReadString(ref r, f)),
        F("Method", static (ref MessagePackWriter w, PackedWebAPIRequestQueueItem q) => w.Write(q.Method), static (ref MessagePackReader r, PackedWebAPIRequestQueueItem q, string f) => q.Method = ReadString(ref r, f)),
        F("BodyJsonString", static (ref MessagePackWriter w, PackedWebAPIRequestQueueItem q) => w.Write(q.BodyJsonString), static (ref MessagePackReader r, PackedWebAPIRequestQueueItem q, string f) => q.BodyJsonString = ReadString(ref r, f)));

    internal static readonly PositionalFields<PackedWebAPIRequestQueue> QueueFields = new(
        F("TheQueue", static (ref MessagePackWriter w, PackedWebAPIRequestQueue q) => WriteQueueItems(ref w, q.Items), static (ref MessagePackReader r, PackedWebAPIRequestQueue q, string f) => ReadQueueItems(ref r, q.Items)));

    /// <summary>
    /// The first three positions match those of a queued request, and the outcome of the request
    /// follows. Positions are fixed here as well, so additions go at the end.
    /// </summary>
    internal static readonly PositionalFields<PackedRejectedWebAPIRequest> RejectedFields = new(
        F("URL", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.URL), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q, string f) => q.URL = ReadString(ref r, f)),
        F("Method", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.Method), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q, string f) => q.Method = ReadString(ref r, f)),
        F("BodyJsonString", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.BodyJsonString), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q, string f) => q.BodyJsonString = ReadString(ref r, f)),
        F("StatusCode", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.StatusCode), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q, string f) => q.StatusCode = ReadInt32(ref r, f)),
        F("Reason", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.Reason), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q, string f) => q.Reason = ReadString(ref r, f)),
        F("RejectedTicks", static (ref MessagePackWriter w, PackedRejectedWebAPIRequest q) => w.Write(q.RejectedTicks), static (ref MessagePackReader r, PackedRejectedWebAPIRequest q, string f) => q.RejectedTicks = ReadInt64(ref r, f)));

    // The refused list came after the queue: files without it read as before, and older readers skip it.
    internal static readonly NamedFields<PackedLocalOnlyData> LocalOnlyFields = new(
        F("DataVersion", static (ref MessagePackWriter w, PackedLocalOnlyData d) => w.Write(d.DataVersion), static (ref MessagePackReader r, PackedLocalOnlyData d, string f) => d.DataVersion = ReadInt64(ref r, f)),
        F("TheWebAPIRequestQueue", static (ref MessagePackWriter w, PackedLocalOnlyData d) => QueueFields.Write(ref w, d.RequestQueue), static (ref MessagePackReader r, PackedLocalOnlyData d, string f) => d.RequestQueue = Section(QueueFields.Read(ref r), f), static d => d.RequestQueue is null),
        F("TheRejectedWebAPIRequests", static (ref MessagePackWriter w, PackedLocalOnlyData d) => WriteRejected(ref w, d.RejectedRequests), static (ref MessagePackReader r, PackedLocalOnlyData d, string f) => d.RejectedRequests = ReadRejected(ref r), static d => d.RejectedRequests is null))
    {
        IsNewerLayout = static d => SaveDataMigration.IsNewer(d.DataVersion),
    };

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
    }.ToFrozenDictionary();

    /// <summary>
    /// The record property a saved key is read into: the key itself, except for the sections whose properties got
    /// plain names while the files keep the old keys.
    /// </summary>
    internal static string PropertyOf(string savedKey) => RenamedKeys.TryGetValue(savedKey, out var property) ? property : savedKey;

    private static readonly FrozenDictionary<string, string> RenamedKeys = new Dictionary<string, string>
    {
        ["ThePackedServiceData"] = nameof(PackedUserData.ServiceData),
        ["ThePackedUserPersonalData"] = nameof(PackedUserData.PersonalData),
        ["ThePackedUserStageInfo"] = nameof(PackedUserData.StageInfos),
        ["ThePackedUserUnifiedInventory"] = nameof(PackedUserData.Inventory),
        ["TheWebAPIRequestQueue"] = nameof(PackedLocalOnlyData.RequestQueue),
        ["TheRejectedWebAPIRequests"] = nameof(PackedLocalOnlyData.RejectedRequests),
        ["TheQueue"] = nameof(PackedWebAPIRequestQueue.Items),
    }.ToFrozenDictionary();

    /// <param name="isAbsent">For a record section: true when the record has none, so the key is left out
    /// (a reader then leaves it at null, and a nil in a file always means damage).</param>
    private static Field<T> F<T>(string name, FieldWrite<T> write, FieldRead<T> read, Func<T, bool>? isAbsent = null) => new(name, write, read, isAbsent);

    // ---- writers -----------------------------------------------------------------------------------

    private static void WriteUserData(ref MessagePackWriter w, PackedUserData d) => UserDataFields.Write(ref w, d);

    private static void WriteLocalOnlyData(ref MessagePackWriter w, PackedLocalOnlyData d) => LocalOnlyFields.Write(ref w, d);

    /// <summary>
    /// A null entry becomes nil through StageFields.Write and still fills its array slot, so the
    /// header count holds. A null list would become a nil that the reader's Section check refuses,
    /// which is why UserDataFields drops the key in that case.
    /// </summary>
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

    /// <summary>
    /// Modes are stored by their enum number, so renumbering GameModeType would attach saved
    /// counters to other modes. For example, mode 1 with null counters and mode 2 with one counter
    /// "a" = 3 give a map of 2 entries: 1 to nil, and 2 to a map holding "a" and 3.
    /// </summary>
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
                // The key is already written, so a value has to follow or the map would be one
                // element short. Nil keeps null counters distinct from an empty map when they are
                // read back.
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

    /// <summary>
    /// Writes a map from list number to an array of entries. The enum values are part of the file
    /// format. A null list is stored as nil and an empty list as an array of length 0, and
    /// ReadInventoryDict restores that difference.
    /// </summary>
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

    /// <summary>
    /// Nil is a legal value here, because LocalOnlyFields does not pass the result through Section.
    /// Nil entries are dropped, so the list may end up shorter than the saved array.
    /// </summary>
    private static List<PackedRejectedWebAPIRequest>? ReadRejected(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = MsgPack.ReadArrayHeader(ref r);
        // ReadArrayHeader has already limited the count to the remaining bytes, but a list slot
        // takes more memory than the single byte that backs it. With 1,000,000 claimed entries the
        // list starts at 1024 slots and grows only as entries are really read.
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

    /// <summary>
    /// A Queue enumerates from its head, so requests are saved oldest first and ReadQueueItems can
    /// restore the same order by enqueuing them one by one.
    /// </summary>
    private static void WriteQueueItems(ref MessagePackWriter w, Queue<PackedWebAPIRequestQueueItem> queue)
    {
        w.WriteArrayHeader(queue.Count);
        foreach (var item in queue)
        {
            QueueItemFields.Write(ref w, item);
        }
    }

    /// <summary>
    /// Null and empty stay apart: null becomes nil, while an empty array becomes a byte string of
    /// length 0. ReadBytes turns each back into what it was.
    /// </summary>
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

    /// <summary>
    /// Nil returns null and leaves the verdict to the caller, which refuses it through Section.
    /// Entries that are nil are kept as null, so entry 5 of the file is still entry 5 of the list.
    /// </summary>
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

    /// <summary>Fields of an inventory entry up to its quantity: [ItemType, ID, Quantity].</summary>
    private const int BalanceFieldCount = 3;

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
            var type = (UnifiedInventoryItemType)ReadIntKey(ref r, "an inventory list");
            List<PackedUnifiedInventoryItem>? list = null;
            if (!r.TryReadNil())
            {
                var n = MsgPack.ReadArrayHeader(ref r);
                list = new List<PackedUnifiedInventoryItem>(Math.Min(n, 1024));
                for (var k = 0; k < n; k++)
                {
                    if (type == UnifiedInventoryItemType.Currency)
                    {
                        // A balance is the player's gold or stars, found by position: a lost or cut entry is
                        // damage, never a balance of 0 (nor the star balance moved into gold's place).
                        var balance = Enum.IsDefined((UnifiedInventoryCurrencyType)k) ? $"the {(UnifiedInventoryCurrencyType)k} balance" : $"balance {k}";
                        list.Add(InventoryItemFields.Read(ref r, BalanceFieldCount, balance) ?? throw new InvalidDataException($"{balance} is nil"));
                    }
                    else if (InventoryItemFields.Read(ref r) is { } item)
                    {
                        list.Add(item);
                    }

                    // Elsewhere a nil entry carries nothing; dropping it keeps every lookup free of null checks.
                }
            }

            if (!dict.TryAdd(type, list))
            {
                throw new InvalidDataException($"the inventory list {(int)type} appears twice");
            }
        }

        return dict;
    }

    /// <summary>
    /// Mirrors WriteGameModeDict: an outer map keyed by mode number and an inner map from counter
    /// name to value. Nil counters stay null. A mode or a counter name that appears twice is
    /// refused, so that neither value is dropped unnoticed.
    /// </summary>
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
            var mode = (GameModeType)ReadIntKey(ref r, "a game mode");
            Dictionary<string, int>? counters = null;
            if (!r.TryReadNil())
            {
                var n = MsgPack.ReadMapHeader(ref r);
                counters = new Dictionary<string, int>(Math.Min(n, 64), StringComparer.Ordinal);
                for (var k = 0; k < n; k++)
                {
                    var key = ReadKey(ref r);
                    // The argument is evaluated first, so the value has been consumed from the
                    // reader whether or not the key is new. The counter's own name is passed as
                    // the field name and shows up in errors and in the log when a value is out of
                    // range.
                    if (!counters.TryAdd(key, ReadInt32(ref r, key)))
                    {
                        throw new InvalidDataException($"the counter \"{key}\" appears twice");
                    }
                }
            }

            if (!dict.TryAdd(mode, counters))
            {
                throw new InvalidDataException($"the game mode {(int)mode} appears twice");
            }
        }

        return dict;
    }

    /// <summary>
    /// Adds to the given queue and never clears it. Nil leaves the queue as it is, and nil entries
    /// are skipped while the others keep their order.
    /// </summary>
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

    /// <summary>The key of a string-keyed map; a key of any other type (nil included) is damage.</summary>
    internal static string ReadKey(ref MessagePackReader r) =>
        r.NextMessagePackType == MessagePackType.String
            ? ReadUtf8(ref r, "a map key")!
            : throw new InvalidDataException($"a map key is {Describe(r.NextMessagePackType)}, not a string");

    /// <summary>A record section that a writer of this format never leaves out as nil.</summary>
    private static TSection Section<TSection>(TSection? value, string field)
        where TSection : class =>
        value ?? throw new InvalidDataException($"{field} is nil");

    /// <summary>Any integer form; a value beyond 64 bits is brought to the nearest end (and logged).</summary>
    private static long ReadInteger(ref MessagePackReader r, string field = "a value")
    {
        // Only the type code is inspected here, nothing is consumed yet. Nil, floats and booleans
        // are refused instead of being converted.
        if (r.NextMessagePackType != MessagePackType.Integer)
        {
            throw new InvalidDataException($"{field} is {Describe(r.NextMessagePackType)}, not an integer");
        }

        // The unsigned 64-bit form is the only integer form that can hold more than long.MaxValue,
        // and ReadInt64 would throw an overflow on such a value. Small numbers may use this form
        // as well and are returned unchanged.
        if (r.NextCode == MessagePackCode.UInt64)
        {
            var unsigned = r.ReadUInt64();
            if (unsigned > long.MaxValue)
            {
                Log.Warning($"UserData: {field} {unsigned} is out of range; read as {long.MaxValue}");
                return long.MaxValue;
            }

            return (long)unsigned;
        }

        return r.ReadInt64();
    }

    /// <summary>A 32-bit field; a value beyond 32 bits is brought to the nearest end (and logged), not taken as damage.</summary>
    private static int ReadInt32(ref MessagePackReader r, string field)
    {
        // Works in two stages: ReadInteger limits the value to 64 bits, then this method limits it
        // to 32. A saved 3000000000 is read as 2147483647 and -3000000000 as -2147483648, each
        // with a warning in the log.
        var value = ReadInteger(ref r, field);
        if (value is < int.MinValue or > int.MaxValue)
        {
            var clamped = (int)Math.Clamp(value, int.MinValue, int.MaxValue);
            Log.Warning($"UserData: {field} {value} is out of range; read as {clamped}");
            return clamped;
        }

        return (int)value;
    }

    private static long ReadInt64(ref MessagePackReader r, string field) => ReadInteger(ref r, field);

    /// <summary>
    /// Keys are refused where field values would be clamped. Clamping could merge different
    /// entries: 3000000000 and 4000000000 would both become 2147483647. A value beyond 64 bits is
    /// first clamped by ReadInteger, is still too large for an int, and so ends in the same
    /// exception.
    /// </summary>
    private static int ReadIntKey(ref MessagePackReader r, string what)
    {
        var value = ReadInteger(ref r, $"the key of {what}");
        return value is < int.MinValue or > int.MaxValue
            ? throw new InvalidDataException($"the key of {what} ({value}) is out of range")
            : (int)value;
    }

    /// <summary>
    /// Nil is allowed and reads as null. The type is tested before anything is consumed, so the
    /// message can name what was found instead.
    /// </summary>
    private static string? ReadString(ref MessagePackReader r, string field) =>
        r.NextMessagePackType is MessagePackType.String or MessagePackType.Nil
            ? ReadUtf8(ref r, field)
            : throw new InvalidDataException($"{field} is {Describe(r.NextMessagePackType)}, not a string");

    /// <summary>
    /// The default UTF-8 decoder swaps invalid bytes for a replacement character. This one throws,
    /// and ReadUtf8 turns that into an error naming the field.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A string whose bytes must be valid UTF-8: a damaged byte would otherwise become a silent '?' in an id.</summary>
    private static string? ReadUtf8(ref MessagePackReader r, string field)
    {
        // Serves the nullable string fields. ReadKey rules out nil before it calls, which is why
        // it may treat the result as not null.
        if (r.TryReadNil())
        {
            return null;
        }

        var bytes = r.ReadStringSequence() ?? throw new InvalidDataException($"{field} is not a string");
        try
        {
            // A string inside one segment is decoded without a copy. One spread over several
            // segments is joined first, because the bytes of a single character may lie on both
            // sides of a boundary and would look invalid when decoded apart.
            return StrictUtf8.GetString(bytes.IsSingleSegment ? bytes.FirstSpan : bytes.ToArray());
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new InvalidDataException($"{field} is not valid UTF-8 text");
        }
    }

    /// <summary>
    /// Accepts only nil or the binary type, so a string in this place is an error. ToArray copies
    /// the bytes, and the record does not share memory with the input buffer.
    /// </summary>
    private static byte[]? ReadBytes(ref MessagePackReader r, string field)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        return r.NextMessagePackType == MessagePackType.Binary
            ? r.ReadBytes()?.ToArray()
            : throw new InvalidDataException($"{field} is {Describe(r.NextMessagePackType)}, not a byte array");
    }

    /// <summary>
    /// Each text carries its own article, since the callers put it straight after "is" in their
    /// messages.
    /// </summary>
    private static string Describe(MessagePackType type) => type switch
    {
        MessagePackType.Integer => "an integer",
        MessagePackType.Nil => "nil",
        MessagePackType.Boolean => "a boolean",
        MessagePackType.Float => "a float",
        MessagePackType.String => "a string",
        MessagePackType.Binary => "a byte array",
        MessagePackType.Array => "an array",
        MessagePackType.Map => "a map",
        MessagePackType.Extension => "an extension",
        _ => "unknown",
    };
}

/// <summary>CRC-32 (the common reflected 0xEDB88320 form): every single flipped bit changes it.</summary>
internal static class Crc32
{
    private static readonly ImmutableArray<uint> Table = ImmutableArray.Create(BuildTable());

    public static uint Compute(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = Table[(int)((crc ^ b) & 0xFF)] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One bit step: shift right, and mix in the polynomial when the bit shifted out
                // was 1. Entry 128 shows it: seven steps halve it to 1, and the eighth gives
                // EDB88320. Entry 0 stays 0.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}

/// <summary>
/// A delegate of its own is needed because the writer is a ref struct passed by ref, which the
/// Action and Func types cannot express. The same holds for the reader delegates below.
/// </summary>
internal delegate void FieldWrite<in T>(ref MessagePackWriter writer, T record);

/// <summary>
/// Fills the given record in place instead of returning a value. The field argument is the name
/// from the table, passed on so that a primitive reader can mention it in errors and warnings.
/// </summary>
internal delegate void FieldRead<in T>(ref MessagePackReader reader, T record, string field);

/// <summary>Reads the checksum entry of a top-level record: the entry's index, the entry count, where its key starts.</summary>
internal delegate void ChecksumRead(ref MessagePackReader reader, int index, int count, long keyStart);

/// <summary>One saved field: its key (or, in a positional record, its name for the tests) and its codec.</summary>
internal sealed record Field<T>(string Name, FieldWrite<T> Write, FieldRead<T> Read, Func<T, bool>? IsAbsent = null);

/// <summary>
/// A record saved as a map keyed by field name: written in full in table order, read by name, unknown
/// keys skipped whole, absent keys left at the new record's defaults. Nil reads as null. A key that is
/// not a string, or a known key given twice, is damage.
/// </summary>
internal sealed class NamedFields<T>
    where T : class, new()
{
    private readonly ImmutableArray<Field<T>> _fields;
    private readonly FrozenDictionary<string, int> _byName;

    public NamedFields(params Field<T>[] fields)
    {
        _fields = [.. fields];
        _byName = fields.Select((f, i) => (f.Name, i)).ToFrozenDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
        Names = [.. fields.Select(f => f.Name)];
    }

    public IReadOnlyList<string> Names { get; }

    /// <summary>
    /// Whether a read record comes from a newer layout, which may leave out keys of ours and add its own:
    /// there an unknown key beside a missing one is no sign of a damaged key.
    /// </summary>
    public Func<T, bool>? IsNewerLayout { get; init; }

    /// <param name="extraEntries">Entries the caller writes after the fields (counted in the header).</param>
    public void Write(ref MessagePackWriter w, T? record, int extraEntries = 0)
    {
        if (record is null)
        {
            w.WriteNil();
            return;
        }

        // A MessagePack map starts with its entry count, so the fields to be written are counted
        // before the first one goes out. For a main record with one of its six fields absent,
        // present is 5, and with the checksum entry the header says 6.
        var present = 0;
        foreach (var field in _fields)
        {
            present += field.IsAbsent?.Invoke(record) == true ? 0 : 1;
        }

        w.WriteMapHeader(present + extraEntries);
        foreach (var field in _fields)
        {
            // Must give the same answer as in the counting pass, or the header would disagree with
            // the entries that follow. The record must therefore not change during the write.
            if (field.IsAbsent?.Invoke(record) != true)
            {
                w.Write(field.Name);
                field.Write(ref w, record);
            }
        }
    }

    public T? Read(ref MessagePackReader r) => Read(ref r, null);

    /// <param name="readChecksum">Reads the checksum entry of a top-level record; null in nested records.</param>
    public T? Read(ref MessagePackReader r, ChecksumRead? readChecksum)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var record = new T();
        var count = MsgPack.ReadMapHeader(ref r);
        var seen = new bool[_fields.Length];
        string? unknownKey = null;
        for (var i = 0; i < count; i++)
        {
            var keyStart = r.Consumed;
            var key = PackedDataSerializer.ReadKey(ref r);
            if (_byName.TryGetValue(key, out var index))
            {
                if (seen[index])
                {
                    throw new InvalidDataException($"the key \"{key}\" appears twice");
                }

                seen[index] = true;
                var field = _fields[index];
                try
                {
                    field.Read(ref r, record, field.Name);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new InvalidDataException($"{field.Name}: {e.Message}", e);
                }
            }
            else if (readChecksum is not null
                && (key == PackedDataSerializer.ChecksumKey || (i == count - 1 && r.NextMessagePackType == MessagePackType.Integer)))
            {
                // An unknown last key with a number is taken for a checksum whose key was damaged, so a
                // changed key cannot switch the check off.
                readChecksum(ref r, i, count, keyStart);
            }
            else
            {
                unknownKey ??= key;
                MsgPack.Skip(ref r);
            }
        }

        if (unknownKey is not null && System.Array.IndexOf(seen, false) is var missing and >= 0 && IsNewerLayout?.Invoke(record) != true)
        {
            // Older files lack keys and newer ones add keys, but none has a key of its own instead of one
            // of ours: that is a damaged key, and its value would be lost without a word.
            throw new InvalidDataException($"the unknown key \"{unknownKey}\" stands where \"{_fields[missing].Name}\" is missing");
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
    private readonly ImmutableArray<Field<T>> _fields;

    public PositionalFields(params Field<T>[] fields)
    {
        _fields = [.. fields];
        Names = [.. fields.Select(f => f.Name)];
    }

    public IReadOnlyList<string> Names { get; }

    /// <summary>
    /// Writes each position, even when its value is null, and does not consult IsAbsent: leaving
    /// one out would shift all later fields by a place.
    /// </summary>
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

    public T? Read(ref MessagePackReader r) => Read(ref r, 0, "the record");

    /// <param name="required">Positions the record must have: a shorter array is damage, not a record of defaults.</param>
    /// <param name="what">What the record is, for the message.</param>
    public T? Read(ref MessagePackReader r, int required, string what)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var record = new T();
        var count = MsgPack.ReadArrayHeader(ref r);
        if (count < required)
        {
            throw new InvalidDataException($"{what} ends after {count} of its {_fields.Length} fields, before its {_fields[required - 1].Name}");
        }

        for (var i = 0; i < count; i++)
        {
            if (i < _fields.Length)
            {
                var field = _fields[i];
                try
                {
                    field.Read(ref r, record, field.Name);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw new InvalidDataException($"{field.Name}: {e.Message}", e);
                }
            }
            else
            {
                MsgPack.Skip(ref r);
            }
        }

        return record;
    }
}
