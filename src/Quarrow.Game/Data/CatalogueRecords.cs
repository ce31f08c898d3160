/*
 * Turns rows of the game's static tables (bricks, colours, balls, items, offers, rewards,
 * settings, texts, sounds) into MessagePack arrays and back, without reflection or attributes. A
 * Read takes one value off the reader: nil gives null, otherwise it walks the array by position,
 * gathers the fields in locals and builds the record at the end. A Write passes the record and its
 * static list of field writers to MsgPack.WriteFields. The case numbers in Read and the order of
 * Fields describe the same layout and must change together, since nothing in the records checks
 * one against the other. Reader and writer come by ref, so records can be taken one after another
 * from a single stream.
 */
using MessagePack;
using System.Collections.Immutable;

namespace Quarrow.Game.Data;

// Every record is a positional MessagePack array: element i is the field with key i. Readers skip elements
// they do not know and leave fields beyond the array's end at their defaults, so tables written by newer or
// older tooling still load.

/// <summary>A brick kind.</summary>
public sealed class BlockData
{
    /// <summary>
    /// Positions 0 to 8 of the array hold these properties in the order they are declared here.
    /// </summary>
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public string? NameLoc { get; init; }
    public string? ResourcePath { get; init; }
    public string? PreviewPath { get; init; }
    public bool IsColorize { get; init; }

    /// <summary>0 one cell; 10 + n wide (n cells to the right); 20 + n tall (n cells upward).</summary>
    public int BigTypeInt { get; init; }
    /// <summary>
    /// Kept as the raw table number, as ActionTypeInt is, so a value without a named enum member is
    /// still written back unchanged.
    /// </summary>
    public int ItemTypeInt { get; init; }
    public int ActionTypeInt { get; init; }

    /// <summary>
    /// A plain cast with no range check: an undefined number gives an unnamed enum value, not an
    /// exception. That matters for extra balls, where only the ends of the range have names: 103 is
    /// ExtraBall1 + 2, adds three balls and matches no member.
    /// </summary>
    public BrickItem Item => (BrickItem)ItemTypeInt;
    public BrickAction Action => (BrickAction)ActionTypeInt;

    /// <summary>
    /// Both bounds are exclusive, so 10 and 20 themselves count as neither wide nor tall and cover
    /// one cell. With 12 the brick is wide and CellWidth gives 12 - 10 = 2; with 11 it is still
    /// called wide although it covers a single column.
    /// </summary>
    public bool IsWide => BigTypeInt is > 10 and < 20;
    /// <summary>
    /// The same scheme one decade up: 23 is tall with CellHeight 23 - 20 = 3. From 30 on a value is
    /// neither wide nor tall, so both sizes fall back to 1.
    /// </summary>
    public bool IsTall => BigTypeInt is > 20 and < 30;

    /// <summary>Columns covered from the anchor (1 for a single or tall brick).</summary>
    public int CellWidth => IsWide ? BigTypeInt - 10 : 1;

    /// <summary>Rows covered from the anchor (1 for a single or wide brick).</summary>
    public int CellHeight => IsTall ? BigTypeInt - 20 : 1;

    /// <summary>Columns covered from an anchor at <paramref name="anchorColumn"/>: never past column 10.</summary>
    public int CoveredWidthAt(int anchorColumn) => Math.Clamp(Math.Min(CellWidth, StageMapData.GameGridXCount - anchorColumn), 0, CellWidth);

    /// <summary>Rows covered from an anchor at <paramref name="anchorRow"/> of a map with <paramref name="rowCount"/> rows: never past its top.</summary>
    public int CoveredHeightAt(int anchorRow, int rowCount) => Math.Clamp(Math.Min(CellHeight, rowCount - anchorRow), 0, CellHeight);

    /// <summary>
    /// Reads one brick kind and leaves the reader just behind it, so a caller can read the next
    /// record straight away. A nil in a text position gives null, while a nil in a number or
    /// boolean position makes the MessagePack reader throw.
    /// </summary>
    public static BlockData? Read(ref MessagePackReader r)
    {
        // TryReadNil moves past the nil only when it finds one; otherwise the reader still stands
        // on the array header that is read next.
        if (r.TryReadNil())
        {
            return null;
        }

        // The count comes from the data, not from this class: it can be below 9 (the last fields
        // keep their defaults) or above 9 (the surplus is skipped).
        var n = MsgPack.ReadArrayHeader(ref r);
        // The properties are init-only, so values wait in locals until the loop is done. These
        // starting values are also what a short array leaves in the record: a brick without
        // position 6 gets BigTypeInt 0 and is a single cell.
        int dataIndex = 0, bigType = 0, itemType = 0, actionType = 0;
        string? id = null, nameLoc = null, resource = null, preview = null;
        var colorize = false;
        // Runs to the stored count and not to the number of known fields; stopping earlier would
        // leave the reader inside this array and the next record would be read from its leftovers.
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: id = r.ReadString(); break;
                case 2: nameLoc = r.ReadString(); break;
                case 3: resource = r.ReadString(); break;
                case 4: preview = r.ReadString(); break;
                case 5: colorize = r.ReadBoolean(); break;
                case 6: bigType = r.ReadInt32(); break;
                case 7: itemType = r.ReadInt32(); break;
                case 8: actionType = r.ReadInt32(); break;
                // An unknown element still has to be consumed, whatever its type, or every later
                // position would be read one value too early.
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new BlockData
        {
            DataIndex = dataIndex, ID = id, NameLoc = nameLoc, ResourcePath = resource, PreviewPath = preview,
            IsColorize = colorize, BigTypeInt = bigType, ItemTypeInt = itemType, ActionTypeInt = actionType,
        };
    }

    /// <summary>
    /// Entry i of Fields writes what case i of Read takes, for example entry 6 and case 6 for
    /// BigTypeInt. A new field belongs at the end of both; putting one in the middle would shift
    /// the meaning of tables already written.
    /// </summary>
    public static void Write(ref MessagePackWriter w, BlockData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<BlockData>> Fields =
    [
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.NameLoc),
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.ResourcePath),
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.PreviewPath),
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.IsColorize),
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.BigTypeInt),
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.ItemTypeInt),
        static (ref MessagePackWriter w, BlockData v) => w.Write(v.ActionTypeInt),
    ];
}

/// <summary>A brick colour: the tint range of colorized bricks and the undo flash colour.</summary>
public sealed class BlockColorData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public string? NameLoc { get; init; }
    /// <summary>
    /// The two ends TintFor blends between. With a highest count of 40, a brick at 10 points is a
    /// quarter of the way from BeginColor to EndColor; with a highest count of 0 the division is
    /// avoided and EndColor is used.
    /// </summary>
    public DataColor BeginColor { get; init; }
    public DataColor EndColor { get; init; }
    public DataColor AppearanceColor { get; init; }

    /// <summary>Tint of a colorized brick: BeginColor at 0 points, EndColor at the stage's highest starting points and above.</summary>
    public DataColor TintFor(int hitPoints, int highestHitPoints) =>
        DataColor.Lerp(BeginColor, EndColor, highestHitPoints > 0 ? (float)hitPoints / highestHitPoints : 1f);

    /// <summary>
    /// Works like the brick reader, with positions 3 to 5 going through MsgPack.ReadColor. A colour
    /// takes one array position, whatever it holds inside, so the index still advances by one.
    /// </summary>
    public static BlockColorData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        var dataIndex = 0;
        string? id = null, nameLoc = null;
        // A colour beyond the end of a short array stays the default DataColor value; no
        // substitute tint is chosen here.
        DataColor begin = default, end = default, appearance = default;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: id = r.ReadString(); break;
                case 2: nameLoc = r.ReadString(); break;
                case 3: begin = MsgPack.ReadColor(ref r); break;
                case 4: end = MsgPack.ReadColor(ref r); break;
                case 5: appearance = MsgPack.ReadColor(ref r); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new BlockColorData { DataIndex = dataIndex, ID = id, NameLoc = nameLoc, BeginColor = begin, EndColor = end, AppearanceColor = appearance };
    }

    /// <summary>
    /// Colours go out through MsgPack.WriteColor, the counterpart of the ReadColor used in Read;
    /// the two must agree on the encoding of a colour.
    /// </summary>
    public static void Write(ref MessagePackWriter w, BlockColorData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<BlockColorData>> Fields =
    [
        static (ref MessagePackWriter w, BlockColorData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, BlockColorData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, BlockColorData v) => w.Write(v.NameLoc),
        static (ref MessagePackWriter w, BlockColorData v) => MsgPack.WriteColor(ref w, v.BeginColor),
        static (ref MessagePackWriter w, BlockColorData v) => MsgPack.WriteColor(ref w, v.EndColor),
        static (ref MessagePackWriter w, BlockColorData v) => MsgPack.WriteColor(ref w, v.AppearanceColor),
    ];
}

/// <summary>A ball skin.</summary>
public sealed class BallData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public int Price { get; init; }

    /// <summary>Diameter in reference-screen pixels.</summary>
    public float Size { get; init; }
    /// <summary>
    /// A step on the shop's size scale, stored separately from the real diameter in Size and not
    /// derived from it. IsSizeMarkerLit compares with &gt;=, so a SizeInt of 2 lights markers 0, 1
    /// and 2, and a SizeInt of 0 still lights the first.
    /// </summary>
    public int SizeInt { get; init; }
    public BallReflectType ReflectType { get; init; }
    public float ReflectValue { get; init; }
    public string? SpritePath { get; init; }
    public string? ParticlePath { get; init; }

    /// <summary>Size marker <paramref name="index"/> (0-based) of the ball shop is lit.</summary>
    public bool IsSizeMarkerLit(int index) => SizeInt >= index;

    /// <summary>
    /// Builds a ball from up to nine positions. ReadInt32 accepts any integer encoding whose value
    /// fits and throws on overflow, so the packed width a writer picked does not matter.
    /// </summary>
    public static BallData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        // The reflect type is read as a plain number and cast only when the record is built, so a
        // number that BallReflectType does not define passes through without an error.
        int dataIndex = 0, price = 0, sizeInt = 0, reflectType = 0;
        float size = 0, reflectValue = 0;
        string? id = null, sprite = null, particle = null;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: id = r.ReadString(); break;
                case 2: price = r.ReadInt32(); break;
                case 3: size = r.ReadSingle(); break;
                case 4: sizeInt = r.ReadInt32(); break;
                case 5: reflectType = r.ReadInt32(); break;
                case 6: reflectValue = r.ReadSingle(); break;
                case 7: sprite = r.ReadString(); break;
                case 8: particle = r.ReadString(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new BallData
        {
            DataIndex = dataIndex, ID = id, Price = price, Size = size, SizeInt = sizeInt,
            ReflectType = (BallReflectType)reflectType, ReflectValue = reflectValue, SpritePath = sprite, ParticlePath = particle,
        };
    }

    /// <summary>
    /// Enums have no MessagePack form of their own here: ReflectType is cast to int on writing,
    /// matching the ReadInt32 at position 5.
    /// </summary>
    public static void Write(ref MessagePackWriter w, BallData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<BallData>> Fields =
    [
        static (ref MessagePackWriter w, BallData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, BallData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, BallData v) => w.Write(v.Price),
        static (ref MessagePackWriter w, BallData v) => w.Write(v.Size),
        static (ref MessagePackWriter w, BallData v) => w.Write(v.SizeInt),
        static (ref MessagePackWriter w, BallData v) => w.Write((int)v.ReflectType),
        static (ref MessagePackWriter w, BallData v) => w.Write(v.ReflectValue),
        static (ref MessagePackWriter w, BallData v) => w.Write(v.SpritePath),
        static (ref MessagePackWriter w, BallData v) => w.Write(v.ParticlePath),
    ];
}

/// <summary>An in-game item.</summary>
public sealed class ItemData
{
    /// <summary>
    /// These ids are text in the same form as ItemData.ID, and the keys of a daily reward's JSON
    /// use that form too. As public constants they are compiled into the assemblies that use them,
    /// so a changed value needs those rebuilt.
    /// </summary>
    public const string GameInvenItemID_AllBlockHPHalf = "ITM001";
    public const string GameInvenItemID_RandomLaser = "ITM002";
    public const string GameInvenItemID_IronBlock = "ITM003";
    public const string GameInvenItemID_ThunderBolt = "ITM004";

    /// <summary>
    /// Four separate numbers fill positions 0 to 3, which moves ID to position 4, where most of the
    /// other records have it at 1.
    /// </summary>
    public int DataIndex { get; init; }
    public int InventoryDataIndex { get; init; }
    public int OneTimeDataIndex { get; init; }
    public int ADDataIndex { get; init; }
    public string? ID { get; init; }
    public string? NameLoc { get; init; }
    /// <summary>
    /// Stored as an int at position 6 and cast without a check.
    /// </summary>
    public ItemType Kind { get; init; }
    public int Price { get; init; }
    public string? SpritePath { get; init; }

    /// <summary>
    /// Reads one item. The first four positions are all integers, so swapping two of them in Read
    /// or in Fields would raise no error and only show up as wrong numbers in the record.
    /// </summary>
    public static ItemData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        int dataIndex = 0, inventoryIndex = 0, oneTimeIndex = 0, adIndex = 0, itemType = 0, price = 0;
        string? id = null, nameLoc = null, sprite = null;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: inventoryIndex = r.ReadInt32(); break;
                case 2: oneTimeIndex = r.ReadInt32(); break;
                case 3: adIndex = r.ReadInt32(); break;
                case 4: id = r.ReadString(); break;
                case 5: nameLoc = r.ReadString(); break;
                case 6: itemType = r.ReadInt32(); break;
                case 7: price = r.ReadInt32(); break;
                case 8: sprite = r.ReadString(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new ItemData
        {
            DataIndex = dataIndex, InventoryDataIndex = inventoryIndex, OneTimeDataIndex = oneTimeIndex, ADDataIndex = adIndex,
            ID = id, NameLoc = nameLoc, Kind = (ItemType)itemType, Price = price, SpritePath = sprite,
        };
    }

    /// <summary>
    /// Write and Read treat position 6 as a bare int, so renaming a member of ItemType leaves
    /// stored tables valid, while renumbering one changes what they mean.
    /// </summary>
    public static void Write(ref MessagePackWriter w, ItemData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<ItemData>> Fields =
    [
        static (ref MessagePackWriter w, ItemData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, ItemData v) => w.Write(v.InventoryDataIndex),
        static (ref MessagePackWriter w, ItemData v) => w.Write(v.OneTimeDataIndex),
        static (ref MessagePackWriter w, ItemData v) => w.Write(v.ADDataIndex),
        static (ref MessagePackWriter w, ItemData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, ItemData v) => w.Write(v.NameLoc),
        static (ref MessagePackWriter w, ItemData v) => w.Write((int)v.Kind),
        static (ref MessagePackWriter w, ItemData v) => w.Write(v.Price),
        static (ref MessagePackWriter w, ItemData v) => w.Write(v.SpritePath),
    ];
}

/// <summary>A shop offer: a 16-element array of which keys 2, 3, 4, 10, 12 and 13 carry nothing the game reads.</summary>
public sealed class MarketData
{
    /// <summary>
    /// Equals the number of entries in Fields: ten real values and six nils. Adding or removing an
    /// entry means changing this number too.
    /// </summary>
    public const int ElementCount = 16;

    public int DataIndex { get; init; }
    public int GoldDataIndex { get; init; }
    public string? ID { get; init; }
    public string? NameLoc { get; init; }
    /// <summary>
    /// Reward and price share one enum, so an offer is a trade between two ShopType kinds, with
    /// RewardQuantity counting the reward side only.
    /// </summary>
    public ShopType RewardType { get; init; }
    public int RewardQuantity { get; init; }
    public ShopType CostType { get; init; }
    public string? IconPath { get; init; }
    public int BonusIntValue { get; init; }
    public string? CustomData { get; init; }

    /// <summary>
    /// Reads one offer. Whatever stands in the six unused positions is dropped, so reading an offer
    /// and writing it again replaces those values with nil.
    /// </summary>
    public static MarketData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        int dataIndex = 0, goldIndex = 0, rewardType = 0, quantity = 0, costType = 0, bonus = 0;
        string? id = null, nameLoc = null, icon = null, custom = null;
        for (var i = 0; i < n; i++)
        {
            // The gaps in the case numbers are deliberate: 2, 3, 4, 10, 12 and 13 reach the
            // default branch, which steps over them. ID is therefore at 5, after three skipped
            // elements, and CustomData closes the array at 15.
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: goldIndex = r.ReadInt32(); break;
                case 5: id = r.ReadString(); break;
                case 6: nameLoc = r.ReadString(); break;
                case 7: rewardType = r.ReadInt32(); break;
                case 8: quantity = r.ReadInt32(); break;
                case 9: costType = r.ReadInt32(); break;
                case 11: icon = r.ReadString(); break;
                case 14: bonus = r.ReadInt32(); break;
                case 15: custom = r.ReadString(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new MarketData
        {
            DataIndex = dataIndex, GoldDataIndex = goldIndex, ID = id, NameLoc = nameLoc, RewardType = (ShopType)rewardType,
            RewardQuantity = quantity, CostType = (ShopType)costType, IconPath = icon, BonusIntValue = bonus, CustomData = custom,
        };
    }

    /// <summary>
    /// The nil writers in Fields hold the unused positions open. Leaving out the three before ID
    /// would write it at position 2, where Read skips it, and shift all the fields after it.
    /// </summary>
    public static void Write(ref MessagePackWriter w, MarketData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<MarketData>> Fields =
    [
        static (ref MessagePackWriter w, MarketData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, MarketData v) => w.Write(v.GoldDataIndex),
        static (ref MessagePackWriter w, MarketData v) => w.WriteNil(),
        static (ref MessagePackWriter w, MarketData v) => w.WriteNil(),
        static (ref MessagePackWriter w, MarketData v) => w.WriteNil(),
        static (ref MessagePackWriter w, MarketData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, MarketData v) => w.Write(v.NameLoc),
        static (ref MessagePackWriter w, MarketData v) => w.Write((int)v.RewardType),
        static (ref MessagePackWriter w, MarketData v) => w.Write(v.RewardQuantity),
        static (ref MessagePackWriter w, MarketData v) => w.Write((int)v.CostType),
        static (ref MessagePackWriter w, MarketData v) => w.WriteNil(),
        static (ref MessagePackWriter w, MarketData v) => w.Write(v.IconPath),
        static (ref MessagePackWriter w, MarketData v) => w.WriteNil(),
        static (ref MessagePackWriter w, MarketData v) => w.WriteNil(),
        static (ref MessagePackWriter w, MarketData v) => w.Write(v.BonusIntValue),
        static (ref MessagePackWriter w, MarketData v) => w.Write(v.CustomData),
    ];
}

/// <summary>One day of the 7-day daily reward cycle.</summary>
public sealed class DailyRewardData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public string? Name { get; init; }

    /// <summary>The reward as a JSON object, e.g. {"gold": 100, "ITM002": 1}.</summary>
    public string? CustomData { get; init; }

    /// <summary>The decoded <see cref="CustomData"/>: key → whole number. Filled by the loader, not serialized.</summary>
    public IReadOnlyDictionary<string, int> CustomDataHashtable { get; internal set; } = new Dictionary<string, int>();

    /// <summary>
    /// Keeps the reward JSON as text and does not parse it, so malformed JSON raises no error here.
    /// Until the loader fills CustomDataHashtable, a freshly read day has an empty dictionary
    /// there, not null.
    /// </summary>
    public static DailyRewardData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        var dataIndex = 0;
        string? id = null, name = null, custom = null;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: id = r.ReadString(); break;
                case 2: name = r.ReadString(); break;
                case 3: custom = r.ReadString(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new DailyRewardData { DataIndex = dataIndex, ID = id, Name = name, CustomData = custom };
    }

    /// <summary>
    /// Only the JSON text is written; a change made to CustomDataHashtable alone is lost when the
    /// record is saved.
    /// </summary>
    public static void Write(ref MessagePackWriter w, DailyRewardData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<DailyRewardData>> Fields =
    [
        static (ref MessagePackWriter w, DailyRewardData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, DailyRewardData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, DailyRewardData v) => w.Write(v.Name),
        static (ref MessagePackWriter w, DailyRewardData v) => w.Write(v.CustomData),
    ];
}

/// <summary>The game-wide settings record.</summary>
public sealed class GameSettingData
{
    /// <summary>
    /// The only float in the record. ReadSingle also accepts a whole number, so a table that stores
    /// 10 and one that stores 10.0 load alike.
    /// </summary>
    public float GameShooting_AngleMin { get; init; }
    public int MainReward_StarRequireCount { get; init; }
    public int MainReward_StarRewardGoldQuantity { get; init; }

    /// <summary>
    /// A settings array that is too short gives zeros for what is missing, and a nil gives no
    /// record at all, so a caller has to tell a null result from a record of zeros.
    /// </summary>
    public static GameSettingData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        float angle = 0;
        int stars = 0, gold = 0;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: angle = r.ReadSingle(); break;
                case 1: stars = r.ReadInt32(); break;
                case 2: gold = r.ReadInt32(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new GameSettingData { GameShooting_AngleMin = angle, MainReward_StarRequireCount = stars, MainReward_StarRewardGoldQuantity = gold };
    }

    /// <summary>
    /// With three writers the array written has three elements, in the order angle, star count,
    /// gold.
    /// </summary>
    public static void Write(ref MessagePackWriter w, GameSettingData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<GameSettingData>> Fields =
    [
        static (ref MessagePackWriter w, GameSettingData v) => w.Write(v.GameShooting_AngleMin),
        static (ref MessagePackWriter w, GameSettingData v) => w.Write(v.MainReward_StarRequireCount),
        static (ref MessagePackWriter w, GameSettingData v) => w.Write(v.MainReward_StarRewardGoldQuantity),
    ];
}

/// <summary>One text in every language that has it. Element 0 of the record carries no field.</summary>
public sealed class LocalizationData
{
    /// <summary>
    /// Null when the array is shorter than two elements or holds nil there; Read does not reject
    /// such a text.
    /// </summary>
    public string? Key { get; init; }
    public IReadOnlyDictionary<GameLanguage, string?> Text { get; init; } = new Dictionary<GameLanguage, string?>();

    /// <summary>
    /// Reads a text whose second field is a nested map. ReadText has to consume that map
    /// completely, because this loop counts the whole map as one position.
    /// </summary>
    public static LocalizationData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        string? key = null;
        Dictionary<GameLanguage, string?>? text = null;
        for (var i = 0; i < n; i++)
        {
            // There is no case 0, so the fieldless first element goes to the default branch and is
            // skipped whatever it contains.
            switch (i)
            {
                case 1: key = r.ReadString(); break;
                case 2: text = ReadText(ref r); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        // A missing map and a nil map both end as an empty dictionary, so Text can be looked up
        // without a null check. Writing such a record gives an empty map, not nil.
        return new LocalizationData { Key = key, Text = text ?? [] };
    }

    public static void Write(ref MessagePackWriter w, LocalizationData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<LocalizationData>> Fields =
    [
        static (ref MessagePackWriter w, LocalizationData v) => w.WriteNil(),
        static (ref MessagePackWriter w, LocalizationData v) => w.Write(v.Key),
        static (ref MessagePackWriter w, LocalizationData v) =>
        {
            // The header promises this many key and value pairs, so the loop below must write
            // exactly one pair for each entry; filtering entries there without lowering the count
            // would corrupt the stream.
            w.WriteMapHeader(v.Text.Count);
            // Sorting by language number makes the bytes depend only on the content and not on the
            // order in which the dictionary was filled, so equal texts give equal output.
            foreach (var (language, text) in v.Text.OrderBy(p => (int)p.Key))
            {
                w.Write((int)language);
                // A null text is written as nil and comes back as an entry with a null value,
                // which differs from a language that has no entry.
                w.Write(text);
            }
        },
    ];

    /// <summary>
    /// Returns null for nil and otherwise a dictionary from language to text. Language numbers are
    /// cast unchecked, so one that GameLanguage does not define is kept and can be written back.
    /// </summary>
    private static Dictionary<GameLanguage, string?>? ReadText(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var count = MsgPack.ReadMapHeader(ref r);
        // The stored count serves as the initial capacity, which spares the dictionary from
        // growing while it fills.
        var text = new Dictionary<GameLanguage, string?>(count);
        for (var i = 0; i < count; i++)
        {
            // Taken before the key is read, so that the error below points at the first byte of
            // the repeated key, counted from where the reader began.
            var position = r.Consumed;
            var language = (GameLanguage)r.ReadInt32();
            // The text is read as an argument, before TryAdd looks at the key, so key and value
            // are consumed as a pair. If language 3 comes twice, the second TryAdd returns false
            // and the load fails instead of one text silently replacing the other.
            if (!text.TryAdd(language, r.ReadString()))
            {
                throw new InvalidDataException($"language {(int)language} repeats at byte {position}");
            }
        }

        return text;
    }
}

/// <summary>A record of the authored sound table; the game plays sounds by their numbers, not through it.</summary>
public sealed class SoundData
{
    public int DataIndex { get; init; }
    public string? ID { get; init; }
    public string? AudioPath { get; init; }

    /// <summary>
    /// Follows the same steps for three positions. AudioPath is kept as it stands in the table,
    /// with no check that such a sound exists.
    /// </summary>
    public static SoundData? Read(ref MessagePackReader r)
    {
        if (r.TryReadNil())
        {
            return null;
        }

        var n = MsgPack.ReadArrayHeader(ref r);
        var dataIndex = 0;
        string? id = null, path = null;
        for (var i = 0; i < n; i++)
        {
            switch (i)
            {
                case 0: dataIndex = r.ReadInt32(); break;
                case 1: id = r.ReadString(); break;
                case 2: path = r.ReadString(); break;
                default: MsgPack.Skip(ref r); break;
            }
        }

        return new SoundData { DataIndex = dataIndex, ID = id, AudioPath = path };
    }

    /// <summary>
    /// Writes number, id and path at positions 0 to 2, the order Read expects.
    /// </summary>
    public static void Write(ref MessagePackWriter w, SoundData? v) => MsgPack.WriteFields(ref w, v, Fields.AsSpan());

    /// <summary>One writer per array position; the header count is their number.</summary>
    private static readonly ImmutableArray<MsgPackWriteAction<SoundData>> Fields =
    [
        static (ref MessagePackWriter w, SoundData v) => w.Write(v.DataIndex),
        static (ref MessagePackWriter w, SoundData v) => w.Write(v.ID),
        static (ref MessagePackWriter w, SoundData v) => w.Write(v.AudioPath),
    ];
}
