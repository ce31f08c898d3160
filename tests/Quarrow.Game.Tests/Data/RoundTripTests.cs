/*
 * Encodes hand-built tables, decodes the bytes and checks that nothing was lost. Tables supplies
 * each case as a name, an object and an encode/decode pair; EveryTableSurvivesARoundTrip hands
 * original and result to AssertSame, which walks both object graphs by reflection, and then
 * encodes the decoded object again to compare bytes. A layout change made alike in encoder and
 * decoder would pass that check, so two further tests pin exact bytes for the market record and
 * the localization collection. Item, Offer and Map build the sample records.
 */
using System.Collections;
using System.Reflection;
using Quarrow.Game.Data;

namespace Quarrow.Game.Tests.Data;

public class RoundTripTests
{
    private static readonly DataColor Red = new(1, 0.25f, 0.125f, 1);
    private static readonly DataColor Blue = new(0, 0.5f, 1, 0.75f);

    /// <summary>
    /// The delegates take and return object so that unrelated collection types fit one theory; each
    /// lambda casts back to the type its own row holds. Fields mostly carry values other than their
    /// defaults, because a field lost in encoding reads back as its default and would otherwise
    /// compare equal. The null block, the empty Extra2Array and the empty Dutch text check that
    /// null and empty are kept apart.
    /// </summary>
    public static TheoryData<string, object, Func<object, byte[]>, Func<byte[], object>> Tables() => new()
    {
        {
            "blocks",
            new BlockDataCollection
            {
                DataArray =
                [
                    new BlockData { DataIndex = 0, ID = "BLK001", NameLoc = "N", ResourcePath = "Bricks/A", PreviewPath = "P", IsColorize = true, BigTypeInt = 23, ItemTypeInt = 105, ActionTypeInt = 9 },
                    null,
                ],
            },
            o => ((BlockDataCollection)o).Encode(), b => BlockDataCollection.Decode(b)
        },
        {
            "block_colors",
            new BlockColorDataCollection { DataArray = [new BlockColorData { DataIndex = 3, ID = "BKC004", NameLoc = "C", BeginColor = Red, EndColor = Blue, AppearanceColor = new DataColor(0.1f, 0.2f, 0.3f, 0.4f) }] },
            o => ((BlockColorDataCollection)o).Encode(), b => BlockColorDataCollection.Decode(b)
        },
        {
            "balls",
            new BallDataCollection { DataArray = [new BallData { DataIndex = 1, ID = "BAL002", Price = 1500, Size = 26.5f, SizeInt = 2, ReflectType = BallReflectType.Random, ReflectValue = 12.5f, SpritePath = "S", ParticlePath = "Q" }] },
            o => ((BallDataCollection)o).Encode(), b => BallDataCollection.Decode(b)
        },
        {
            "items",
            new ItemDataCollection
            {
                DataArray = [Item(0, "ITM001", ItemType.Inventory), Item(1, "ITM005", ItemType.OneTime), Item(2, "ITM006", ItemType.AD)],
                InventoryArray = [Item(0, "ITM001", ItemType.Inventory)],
                OneTimeArray = [Item(1, "ITM005", ItemType.OneTime)],
                ADArray = [Item(2, "ITM006", ItemType.AD)],
            },
            o => ((ItemDataCollection)o).Encode(), b => ItemDataCollection.Decode(b)
        },
        {
            "market",
            new MarketDataCollection
            {
                DataArray = [Offer(0, "SHOP01"), Offer(1, "SHOP14")],
                GoldTypeArray = [Offer(0, "SHOP01")],
                Extra1Array = [Offer(1, "SHOP14")],
                Extra2Array = [],
                Extra3Array = [Offer(0, "SHOP01")],
            },
            o => ((MarketDataCollection)o).Encode(), b => MarketDataCollection.Decode(b)
        },
        {
            "daily_rewards",
            new DailyRewardDataCollection { DataArray = [new DailyRewardData { DataIndex = 0, ID = "DAY1", Name = "Day 1", CustomData = "{\"gold\": 100}" }] },
            o => ((DailyRewardDataCollection)o).Encode(), b => DailyRewardDataCollection.Decode(b)
        },
        {
            "game_settings",
            new GameSettingDataCollection { DataSingle = new GameSettingData { GameShooting_AngleMin = 7.5f, MainReward_StarRequireCount = 30, MainReward_StarRewardGoldQuantity = 250 } },
            o => ((GameSettingDataCollection)o).Encode(), b => GameSettingDataCollection.Decode(b)
        },
        {
            "stages",
            new StageDataCollection { DataArray = [new StageData { DataIndex = 0, ID = "STG001", Text = "1-1", IconPath = "I", BallCount = 12, MapFilePath = "s001", Star2Score = 120, Star3Score = 300 }] },
            o => ((StageDataCollection)o).Encode(), b => StageDataCollection.Decode(b, "stages_a")
        },
        {
            "infinity",
            new EndlessStageDataCollection { DataArray = [new EndlessStageData { DataIndex = 0, ID = "INF001", TurnMin = 1, TurnMax = 10, MapFilePath = "inf01" }] },
            o => ((EndlessStageDataCollection)o).Encode(), b => EndlessStageDataCollection.Decode(b)
        },
        {
            "sounds",
            new SoundDataCollection { DataArray = [new SoundData { DataIndex = 0, ID = "SND001", AudioPath = "Audio/Hit" }] },
            o => ((SoundDataCollection)o).Encode(), b => SoundDataCollection.Decode(b)
        },
        {
            "localization",
            new LocalizationDataCollection
            {
                LocalizationDataDict = new()
                {
                    ["COMMON_23"] = new LocalizationData { Key = "COMMON_23", Text = new Dictionary<GameLanguage, string?> { [GameLanguage.English] = "Stage {0}", [GameLanguage.Thai] = "ด่าน {0}", [GameLanguage.Dutch] = "" } },
                    ["COMMON_40"] = new LocalizationData { Key = "COMMON_40", Text = new Dictionary<GameLanguage, string?> { [GameLanguage.Korean] = "두 줄\n" } },
                },
            },
            o => ((LocalizationDataCollection)o).Encode(), b => LocalizationDataCollection.Decode(b)
        },
        {
            "map",
            Map(),
            o => StageMapData.Encode((StageMapData)o), b => StageMapData.Decode(b, "MapData/x")
        },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryTableSurvivesARoundTrip(string name, object original, Func<object, byte[]> encode, Func<byte[], object> decode)
    {
        var bytes = encode(original);

        var decoded = decode(bytes);

        AssertSame(original, decoded, name);
        // Encoding again catches what AssertSame leaves out, such as a change in dictionary order.
        Assert.Equal(bytes, encode(decoded));
    }

    [Fact]
    public void MarketRecordIsSixteenElementsWithUnreadKeysNil()
    {
        var bytes = MsgPack.Serialize(Offer(0, "SHOP01"), MarketData.Write);

        Assert.Equal(0xDC, bytes[0]); // array 16 needs the 16-bit header
        Assert.Equal(16, (bytes[1] << 8) | bytes[2]);
        // DataIndex and GoldDataIndex each fit in one byte here, at 3 and 4, after the three-byte
        // header; an index above 127 would shift this slice.
        Assert.Equal(new byte[] { 0xC0, 0xC0, 0xC0 }, bytes[5..8]); // keys 2, 3, 4 after DataIndex 0 and GoldDataIndex -1
    }

    [Fact]
    public void LocalizationCollectionIsNilThenMap()
    {
        // A fresh collection is written as an array of two: nil, then its dictionary as an empty
        // map (0x80) rather than nil.
        var bytes = new LocalizationDataCollection().Encode();

        Assert.Equal(new byte[] { 0x92, 0xC0, 0x80 }, bytes);
    }

    /// <summary>
    /// Only the index that matches type is 0, the other two are -1, which fits the items table
    /// where each type's array holds a single record. Price follows the index, so item 2 costs 102
    /// and mixed-up records show.
    /// </summary>
    private static ItemData Item(int index, string id, ItemType type) =>
        new() { DataIndex = index, InventoryDataIndex = type == ItemType.Inventory ? 0 : -1, OneTimeDataIndex = type == ItemType.OneTime ? 0 : -1, ADDataIndex = type == ItemType.AD ? 0 : -1, ID = id, NameLoc = "L", Kind = type, Price = 100 + index, SpritePath = "Items/" + id };

    private static MarketData Offer(int index, string id) =>
        new() { DataIndex = index, GoldDataIndex = -1, ID = id, NameLoc = "M", RewardType = ShopType.GoldParade, RewardQuantity = 30, CostType = ShopType.Ad, IconPath = "Icon", BonusIntValue = 20, CustomData = "{}" };

    /// <summary>
    /// The first index is the column and the second the row, matching HorzIndex and VertIndex.
    /// Filling (9, 3) in an 11 x 4 grid exposes swapped axes; the other 42 cells stay null.
    /// </summary>
    private static StageMapData Map()
    {
        var cells = new StageMapBlockData?[11, 4];
        cells[0, 0] = new StageMapBlockData { DataID = "BLK001", DataObjectIndex = 0, HorzIndex = 0, VertIndex = 0, HealthPoint = 3, BlockColorID = "BKC001" };
        cells[9, 3] = new StageMapBlockData { DataID = "BLK013", DataObjectIndex = 1, HorzIndex = 9, VertIndex = 3, HealthPoint = 40, BigAnchor = true, BlockColorID = "BKC002" };
        return new StageMapData { StageID = "STG001", Blocks = cells };
    }

    /// <summary>Compares every public property, into arrays, dictionaries and nested records.</summary>
    private static void AssertSame(object? expected, object? actual, string path)
    {
        // Settles null first, since GetType below needs an instance. A single null side fails, so
        // null differs from an empty string or array.
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }

        var type = expected.GetType();
        // These values are compared whole. Equals on boxed values also demands the same type, and
        // floats must match exactly, with no tolerance. Strings have to stop here, or the walk
        // would compare only their Length.
        if (type.IsPrimitive || type.IsEnum || expected is string || expected is DataColor)
        {
            Assert.True(Equals(expected, actual), $"{path}: expected {expected}, got {actual}");
            return;
        }

        if (expected is Array ea && actual is Array aa)
        {
            Assert.True(ea.Rank == aa.Rank && ea.Length == aa.Length, $"{path}: array shape differs");
            // Equal Length is not enough: 11 x 4 and 4 x 11 both hold 44 cells.
            for (var d = 0; d < ea.Rank; d++)
            {
                Assert.Equal(ea.GetLength(d), aa.GetLength(d));
            }

            // The enumerator runs through a multi-dimensional array with the last index fastest,
            // so i is a flat position: cell (9, 3) of the map is reported as 9 * 4 + 3 = 39.
            var e = ea.GetEnumerator();
            var a = aa.GetEnumerator();
            for (var i = 0; e.MoveNext() && a.MoveNext(); i++)
            {
                AssertSame(e.Current, a.Current, $"{path}[{i}]");
            }

            return;
        }

        if (expected is IDictionary ed && actual is IDictionary ad)
        {
            Assert.True(ed.Count == ad.Count, $"{path}: {ed.Count} entries vs {ad.Count}");
            // With equal counts, finding each expected key on the other side proves the key sets
            // equal, so no second pass is needed.
            foreach (DictionaryEntry entry in ed)
            {
                Assert.True(ad.Contains(entry.Key), $"{path}: key {entry.Key} missing");
                AssertSame(entry.Value, ad[entry.Key], $"{path}[{entry.Key}]");
            }

            return;
        }

        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Lookups the loader builds are not part of the bytes.
            if (property.Name is "DataDict" or "DataRangeTree" or "CustomDataHashtable" or "MapLineBeginIndexList" or "MapLineIndexList" or "MapData"
                || property.GetIndexParameters().Length > 0)
            {
                // Indexers are passed over because GetValue without index arguments would throw. A
                // new public property is compared unless its name is listed above.
                continue;
            }

            // The path grows with each step, so a lost price is reported at
            // balls.DataArray[0].Price. The recursion keeps no list of visited objects, so
            // compared properties must not lead back to their owner.
            AssertSame(property.GetValue(expected), property.GetValue(actual), $"{path}.{property.Name}");
        }
    }
}
