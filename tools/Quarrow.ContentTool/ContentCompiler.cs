/*
 * Compiles the TSV tables and map sources of a content folder into encoded bytes held in memory,
 * which can then be compared with an output folder or written to it. ContentCompiler.Compile loads
 * the tables through a shared Context, checks their rows while building records, and then has
 * MapCompiler compile the maps those records name. Problems in the content are collected in the
 * Diagnostics of the CompileResult, so one run can report faults from several tables, and encoding
 * starts only if there are no errors. Items must be compiled before daily rewards, and blocks,
 * colours and stage tables before maps. Callers check Succeeded before they use Differences or
 * WriteTo.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Quarrow.Game.Data;

namespace Quarrow.ContentTool;

public sealed record CompileOptions
{
    /// <summary>The endless table must cover every turn from 1 up to at least this one.</summary>
    public int EndlessTurnsRequired { get; init; } = 100_000;
}

/// <summary>The compiled files (path relative to the output folder → bytes) and what the compile found.</summary>
public sealed class CompileResult
{
    /// <summary>
    /// Keys use '/' as separator on every platform, the same form ExistingOutputFiles yields, so
    /// the two can be compared by plain lookup. Ordinal sorting keeps the order of the files, and
    /// so of the reported differences, independent of culture.
    /// </summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public Diagnostics Diagnostics { get; } = new();
    /// <summary>
    /// Computed on each read, so an error added later turns a result that had succeeded into a
    /// failed one.
    /// </summary>
    public bool Succeeded => Diagnostics.Errors.Count == 0;

    /// <summary>The folders of the output this compiler owns; stale files in them are removed.</summary>
    public static readonly IReadOnlyList<string> OwnedFolders = [DataManager.TablesFolder, "MapData", "InfinityMapData"];

    /// <summary>Paths that differ between this result and the files in <paramref name="outDir"/> (missing, changed or extra).</summary>
    public List<string> Differences(string outDir)
    {
        var differences = new List<string>();
        // The first pass goes from the result to the disk and finds missing or changed files; the
        // second goes the other way and finds files without a source.
        foreach (var (path, bytes) in Files)
        {
            var file = Path.Combine(outDir, path);
            if (!File.Exists(file))
            {
                differences.Add($"{path} is missing");
            }
            else if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
            {
                differences.Add($"{path} differs");
            }
        }

        // Looks only inside OwnedFolders and only at files with the data extension, so other files
        // in the output folder are not reported.
        foreach (var extra in ExistingOutputFiles(outDir).Where(p => !Files.ContainsKey(p)))
        {
            differences.Add($"{extra} is not produced by the sources");
        }

        return differences;
    }

    /// <summary>
    /// Makes the owned folders match Files: stale files go first, then new or changed ones are
    /// written. Call it only on a result that succeeded, because a failed compile leaves Files
    /// empty and every data file in the owned folders would then count as stale and be deleted.
    /// </summary>
    public void WriteTo(string outDir)
    {
        // ExistingOutputFiles walks the folders lazily, so ToList finishes the walk before the
        // first delete changes what is being enumerated.
        foreach (var extra in ExistingOutputFiles(outDir).Where(p => !Files.ContainsKey(p)).ToList())
        {
            File.Delete(Path.Combine(outDir, extra));
        }

        foreach (var (path, bytes) in Files)
        {
            var file = Path.Combine(outDir, path);
            // A map path may contain subfolders, so the folder is made for each file; the call
            // does nothing if it already exists.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // A file whose bytes already match is not rewritten and keeps its modification time.
            if (!File.Exists(file) || !File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
            {
                File.WriteAllBytes(file, bytes);
            }
        }
    }

    /// <summary>
    /// Yields the data files found on disk in the form of the Files keys. It is a lazy iterator, so
    /// a caller that changes the folders must copy the result first.
    /// </summary>
    private static IEnumerable<string> ExistingOutputFiles(string outDir)
    {
        foreach (var folder in OwnedFolders)
        {
            var dir = Path.Combine(outDir, folder);
            // On a first build the folder may not exist yet, and enumerating a missing folder
            // would throw.
            if (!Directory.Exists(dir))
            {
                continue;
            }

            foreach (var file in Directory.EnumerateFiles(dir, "*" + DataManager.FileExtension, SearchOption.AllDirectories))
            {
                // On Windows the relative path comes back with backslashes; without the
                // replacement no nested path would match a key, and each file would look stale.
                yield return Path.GetRelativePath(outDir, file).Replace('\\', '/');
            }
        }
    }
}

/// <summary>
/// Turns the authored sources under content/ (tables as TSV, maps as text grids) into the shipped tables and
/// map files, refusing to build when the sources break a rule the game relies on.
/// </summary>
public static partial class ContentCompiler
{
    public const int GridColumns = StageMapData.GameGridXCount;
    public const int EndlessMinimumRows = 2;

    /// <summary>
    /// These column lists are what each table is loaded with. The names must stay equal to the
    /// strings by which the Compile methods read their cells.
    /// </summary>
    private static readonly string[] BlockColumns = ["DataIndex", "ID", "NameLoc", "ResourcePath", "PreviewPath", "IsColorize", "BigTypeInt", "ItemTypeInt", "ActionTypeInt"];
    private static readonly string[] ColorColumns = ["DataIndex", "ID", "NameLoc", "BeginColor", "EndColor", "AppearanceColor"];
    private static readonly string[] BallColumns = ["DataIndex", "ID", "Price", "Size", "SizeInt", "TheBallReflectType", "ReflectValue", "SpritePath", "ParticlePath"];
    private static readonly string[] ItemColumns = ["DataIndex", "InventoryDataIndex", "OneTimeDataIndex", "ADDataIndex", "ID", "NameLoc", "TheItemType", "Price", "SpritePath"];
    private static readonly string[] MarketColumns = ["DataIndex", "GoldDataIndex", "ID", "NameLoc", "RewardType", "RewardQuantity", "CostType", "IconPath", "BonusIntValue", "CustomData", "Arrays"];
    private static readonly string[] DailyRewardColumns = ["DataIndex", "ID", "Name", "CustomData"];
    private static readonly string[] SettingColumns = ["GameShooting_AngleMin", "MainReward_StarRequireCount", "MainReward_StarRewardGoldQuantity"];
    private static readonly string[] StageColumns = ["DataIndex", "ID", "Text", "IconPath", "BallCount", "MapFilePath", "Star2Score", "Star3Score"];
    private static readonly string[] EndlessColumns = ["DataIndex", "ID", "TurnMin", "TurnMax", "MapFilePath"];
    private static readonly string[] SoundColumns = ["DataIndex", "ID", "AudioPath"];
    /// <summary>
    /// The position of a name is its slot in CompileMarket: slot 0 decides GoldDataIndex, and slots
    /// 0 to 3 fill the four arrays of the collection in this order. Reordering the names would send
    /// records to the wrong array.
    /// </summary>
    private static readonly string[] MarketArrayNames = ["Gold", "Extra1", "Extra2", "Extra3"];

    /// <summary>
    /// The message in CompileBlocks spells out the same set, so change both together.
    /// </summary>
    private static readonly HashSet<int> ItemKinds = [0, 1, 2, 3, 4, 5, 6, 7, 8, 101, 102, 103, 104, 105];

    public static CompileResult Compile(string contentDir, CompileOptions? options = null)
    {
        options ??= new CompileOptions();
        var result = new CompileResult();
        var d = result.Diagnostics;
        var c = new Context(contentDir, d);

        var blocks = CompileBlocks(c);
        var colors = CompileColors(c);
        var balls = CompileBalls(c);
        var items = CompileItems(c);
        var market = CompileMarket(c);
        // Takes the compiled items because the keys inside a reward are checked against their ids.
        var rewards = CompileDailyRewards(c, items);
        var settings = CompileSettings(c);
        var stagesA = CompileStages(c, "stages_a");
        var stagesB = CompileStages(c, "stages_b");
        var infinity = CompileEndless(c, options);
        var sounds = CompileSounds(c);
        var texts = CompileLocalization(c);

        var maps = new MapCompiler(c, blocks, colors);
        // Both variants go through the same check, and the table row travels with each record so
        // that a map problem can be reported against the row that names the map.
        foreach (var (table, stages) in new[] { ("stages_a", stagesA), ("stages_b", stagesB) })
        {
            foreach (var (stage, row) in stages)
            {
                // A null path means MapPath has already reported the cell, so there is no map to
                // ask for.
                if (stage.MapFilePath is { } path)
                {
                    maps.Require("maps", path, stage.ID, row, minimumRows: 1, isEndless: false);
                }
            }
        }

        foreach (var (record, row) in infinity)
        {
            if (record.MapFilePath is { } path)
            {
                // A map needs one row for each turn its record serves, with both ends counted, and
                // never fewer than the minimum. Turns 11 to 20 need 20 - 11 + 1 = 10 rows; a
                // record for turn 5 alone gives 1, which is raised to 2.
                var needed = Math.Max(EndlessMinimumRows, record.TurnMax - record.TurnMin + 1);
                maps.Require("infinity_maps", path, record.ID, row, needed, isEndless: true);
            }
        }

        // Runs after both loops, when every map the tables name has been requested.
        maps.WarnUnused("maps", "infinity_maps");
        // The checks above run to the end even after an error, so that the author sees all their
        // findings together. Stopping here means no record built from a bad cell is ever encoded.
        if (!result.Succeeded)
        {
            return result;
        }

        // Builds the key with '/' rather than Path.Combine, to keep the form that Differences and
        // WriteTo look up.
        void Add(string name, byte[] bytes) => result.Files[$"{DataManager.TablesFolder}/{name}{DataManager.FileExtension}"] = bytes;
        // With no errors, every id was present and unique, so the dictionary dropped no row. As
        // nothing is removed from it, its values come out in row order and each record's array
        // position equals its DataIndex.
        Add(BlockDataCollection.TableName, new BlockDataCollection { DataArray = [.. blocks.Values.Select(b => b.Record)] }.Encode());
        Add(BlockColorDataCollection.TableName, new BlockColorDataCollection { DataArray = [.. colors.Values.Select(b => b.Record)] }.Encode());
        Add(BallDataCollection.TableName, new BallDataCollection { DataArray = [.. balls] }.Encode());
        Add(ItemDataCollection.TableName, items.Encode());
        Add(MarketDataCollection.TableName, market.Encode());
        Add(DailyRewardDataCollection.TableName, new DailyRewardDataCollection { DataArray = [.. rewards] }.Encode());
        Add(GameSettingDataCollection.TableName, new GameSettingDataCollection { DataSingle = settings }.Encode());
        // Both variants share one collection type, so their file names are given here as literals
        // and not taken from a TableName constant.
        Add("stages_a", new StageDataCollection { DataArray = [.. stagesA.Select(s => s.Record)] }.Encode());
        Add("stages_b", new StageDataCollection { DataArray = [.. stagesB.Select(s => s.Record)] }.Encode());
        Add(EndlessStageDataCollection.TableName, new EndlessStageDataCollection { DataArray = [.. infinity.Select(s => s.Record)] }.Encode());
        Add(SoundDataCollection.TableName, new SoundDataCollection { DataArray = [.. sounds] }.Encode());
        Add(LocalizationDataCollection.TableName, texts.Encode());
        foreach (var (path, map) in maps.Compiled)
        {
            result.Files[path] = StageMapData.Encode(map);
        }

        return result;
    }

    /// <summary>
    /// Carries the content root and the one Diagnostics instance that all the Compile methods
    /// report into.
    /// </summary>
    internal sealed class Context(string root, Diagnostics diagnostics)
    {
        public string Root { get; } = root;
        public Diagnostics Diagnostics { get; } = diagnostics;

        /// <summary>
        /// Returns null if the table could not be loaded, and reports that only for a required
        /// table. Callers carry on with an empty result, so the remaining tables are still checked
        /// in the same run.
        /// </summary>
        public TsvTable? Table(string name, IReadOnlyCollection<string> columns, bool required = true)
        {
            var file = $"tables/{name}.tsv";
            var table = TsvTable.Load(Root, file, columns, Diagnostics);
            if (table is null && required)
            {
                Diagnostics.Error(file, 0, "the table is missing");
            }

            return table;
        }
    }

    /// <summary>Checks ids (present, well-formed, unique) and DataIndex (empty or the row's ordinal).</summary>
    private static List<(TsvRow Row, string? Id, int Index)> Keyed(TsvTable? table, Regex? idFormat, string idColumn = "ID")
    {
        var rows = new List<(TsvRow, string?, int)>();
        if (table is null)
        {
            // An absent table counts as one without rows, so callers can loop over the result
            // without a null check.
            return rows;
        }

        // Maps each id to the line where it first appeared, which the message about a repeat
        // quotes.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < table.Rows.Count; i++)
        {
            var row = table.Rows[i];
            var id = row.Str(idColumn);
            if (id is null)
            {
                row.Error($"{idColumn} is empty");
            }
            else if (idFormat is not null && !idFormat.IsMatch(id))
            {
                row.Error($"{idColumn} \"{id}\" does not have the form {idFormat}");
            }
            else if (!seen.TryAdd(id, row.Line))
            {
                row.Error($"{idColumn} \"{id}\" repeats (first at line {seen[id]})");
            }

            // Positions count from 0 and skip everything that is not a data row: the third row may
            // leave the cell empty or hold 2, and 3 is an error.
            if (table.HasColumn("DataIndex") && row.OptionalInt("DataIndex") is { } index && index != i)
            {
                row.Error($"DataIndex {index} is not the row's position {i} (leave it empty to have it filled)");
            }

            // A row with a bad id is still returned, so the caller checks its other cells too and
            // the positions of later rows do not shift.
            rows.Add((row, id, i));
        }

        return rows;
    }

    /// <summary>
    /// Builds the block records keyed by id, the form in which MapCompiler receives them. Bad cells
    /// are reported but do not stop the row.
    /// </summary>
    private static Dictionary<string, (BlockData Record, TsvRow Row)> CompileBlocks(Context c)
    {
        var result = new Dictionary<string, (BlockData, TsvRow)>(StringComparer.Ordinal);
        foreach (var (row, id, index) in Keyed(c.Table("blocks", BlockColumns), BlockId()))
        {
            var big = row.Int("BigTypeInt");
            // The range bounds are exclusive: 11 and 19 pass, while 10, 20 and 30 are rejected.
            if (big is not (0 or (> 10 and < 20) or (> 20 and < 30)))
            {
                row.Error($"BigTypeInt {big} is not 0, 11…19 (wide) or 21…29 (tall)");
            }

            var item = row.Int("ItemTypeInt");
            if (!ItemKinds.Contains(item))
            {
                row.Error($"ItemTypeInt {item} is not an item kind (0, 1…8, 101…105)");
            }

            var action = row.Int("ActionTypeInt");
            if (action is < 0 or > 9)
            {
                row.Error($"ActionTypeInt {action} is not an action kind (0…9)");
            }

            var record = new BlockData
            {
                DataIndex = index, ID = id, NameLoc = row.Str("NameLoc"), ResourcePath = row.Str("ResourcePath"), PreviewPath = row.Str("PreviewPath"),
                IsColorize = row.Bool("IsColorize"), BigTypeInt = big, ItemTypeInt = item, ActionTypeInt = action,
            };
            // A missing id cannot be a key and was reported by Keyed. For a repeated id TryAdd
            // keeps the first row, where Add would throw and end the compile.
            if (id is not null)
            {
                result.TryAdd(id, (record, row));
            }
        }

        return result;
    }

    /// <summary>
    /// Works like CompileBlocks, with the added rule that the default colour must be among the ids.
    /// </summary>
    private static Dictionary<string, (BlockColorData Record, TsvRow Row)> CompileColors(Context c)
    {
        var table = c.Table("block_colors", ColorColumns);
        var result = new Dictionary<string, (BlockColorData, TsvRow)>(StringComparer.Ordinal);
        foreach (var (row, id, index) in Keyed(table, ColorId()))
        {
            var record = new BlockColorData
            {
                DataIndex = index, ID = id, NameLoc = row.Str("NameLoc"),
                BeginColor = row.Color("BeginColor"), EndColor = row.Color("EndColor"), AppearanceColor = row.Color("AppearanceColor"),
            };
            if (id is not null)
            {
                result.TryAdd(id, (record, row));
            }
        }

        // Skipped for a missing table, which has its own error already. The header line is used
        // because no single row is at fault.
        if (table is not null && !result.ContainsKey(MapCompiler.DefaultColorId))
        {
            c.Diagnostics.Error(table.File, table.HeaderLine, $"the default colour \"{MapCompiler.DefaultColorId}\" is missing");
        }

        return result;
    }

    /// <summary>
    /// Returns a list in row order, since no other table looks a ball up by its id.
    /// </summary>
    private static List<BallData> CompileBalls(Context c)
    {
        var table = c.Table("balls", BallColumns);
        var result = new List<BallData>();
        foreach (var (row, id, index) in Keyed(table, BallId()))
        {
            var size = row.Float("Size");
            if (size < 18)
            {
                row.Error($"Size {size} is below the smallest ball size 18");
            }

            var reflect = row.Int("TheBallReflectType");
            if (reflect is not (0 or 1))
            {
                row.Error($"TheBallReflectType {reflect} is not 0 (Normal) or 1 (Random)");
            }

            // The record is built even if its type or size was rejected; the reported error keeps
            // it from being encoded.
            result.Add(new BallData
            {
                DataIndex = index, ID = id, Price = row.Int("Price"), Size = size, SizeInt = row.Int("SizeInt"),
                ReflectType = (BallReflectType)reflect, ReflectValue = row.Float("ReflectValue"),
                SpritePath = row.Str("SpritePath"), ParticlePath = row.Str("ParticlePath"),
            });
        }

        if (table is not null && !result.Any(b => b.ID == "BAL001"))
        {
            c.Diagnostics.Error(table.File, table.HeaderLine, "the default ball \"BAL001\" is missing");
        }

        return result;
    }

    /// <summary>
    /// Fills one array with all items and one array per type, giving each item its position within
    /// its own type. For rows of types 0, 1, 0 the DataIndex values are 0, 1, 2, the inventory
    /// positions 0, -1, 1 and the one-time positions -1, 0, -1.
    /// </summary>
    private static ItemDataCollection CompileItems(Context c)
    {
        var rows = Keyed(c.Table("items", ItemColumns), ItemId());
        var all = new List<ItemData>();
        // Indexed by TheItemType: 0 inventory, 1 one-time, 2 AD.
        var byType = new List<ItemData>[3];
        for (var t = 0; t < byType.Length; t++)
        {
            byType[t] = [];
        }

        foreach (var (row, id, index) in rows)
        {
            var type = row.Int("TheItemType");
            if (type is < 0 or > 2)
            {
                row.Error($"TheItemType {type} is not 0 (Inventory), 1 (OneTime) or 2 (AD)");
                // Falls back to a valid type only so that the index into byType stays in range and
                // the rest of the row can be checked.
                type = 0;
            }

            // An item appears only in the array of its own type; its index into the others is -1.
            var position = byType[type].Count;
            var record = new ItemData
            {
                DataIndex = index, ID = id, NameLoc = row.Str("NameLoc"), Kind = (ItemType)type, Price = row.Int("Price"), SpritePath = row.Str("SpritePath"),
                InventoryDataIndex = type == 0 ? position : -1, OneTimeDataIndex = type == 1 ? position : -1, ADDataIndex = type == 2 ? position : -1,
            };
            CheckFilled(row, "InventoryDataIndex", record.InventoryDataIndex);
            CheckFilled(row, "OneTimeDataIndex", record.OneTimeDataIndex);
            CheckFilled(row, "ADDataIndex", record.ADDataIndex);
            byType[type].Add(record);
            all.Add(record);
        }

        return new ItemDataCollection { DataArray = [.. all], InventoryArray = [.. byType[0]], OneTimeArray = [.. byType[1]], ADArray = [.. byType[2]] };
    }

    /// <summary>
    /// Unlike an item, a market row may belong to several arrays, named in its comma-separated
    /// Arrays cell. The same record object is then placed in each of them as well as in the full
    /// list.
    /// </summary>
    private static MarketDataCollection CompileMarket(Context c)
    {
        var rows = Keyed(c.Table("market", MarketColumns), ShopId());
        var all = new List<MarketData>();
        var extra = new List<MarketData>[MarketArrayNames.Length];
        for (var t = 0; t < extra.Length; t++)
        {
            extra[t] = [];
        }

        foreach (var (row, id, index) in rows)
        {
            // An empty cell gives no memberships, so the record appears in DataArray alone. Spaces
            // and empty parts are dropped: "Gold, ,Extra1" names two arrays.
            var memberships = (row.Str("Arrays") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var inArrays = new List<int>();
            foreach (var name in memberships)
            {
                var slot = Array.IndexOf(MarketArrayNames, name);
                if (slot < 0)
                {
                    row.Error($"Arrays: \"{name}\" is not one of {string.Join(", ", MarketArrayNames)}");
                }
                else if (!inArrays.Contains(slot))
                {
                    // A name given twice is taken once, otherwise the record would stand in that
                    // array twice.
                    inArrays.Add(slot);
                }
            }

            var reward = ShopTypeCell(row, "RewardType");
            var cost = ShopTypeCell(row, "CostType");
            // GoldDataIndex is read from the gold list's count before the record is added, so it
            // is the position the record is about to take. With two gold rows already placed, a
            // row with "Gold,Extra2" gets 2 and is then appended to slots 0 and 2.
            var record = new MarketData
            {
                DataIndex = index, GoldDataIndex = inArrays.Contains(0) ? extra[0].Count : -1, ID = id, NameLoc = row.Str("NameLoc"),
                RewardType = reward, RewardQuantity = row.Int("RewardQuantity"), CostType = cost, IconPath = row.Str("IconPath"),
                BonusIntValue = row.Int("BonusIntValue"), CustomData = row.Str("CustomData"),
            };
            CheckFilled(row, "GoldDataIndex", record.GoldDataIndex);
            all.Add(record);
            foreach (var slot in inArrays)
            {
                extra[slot].Add(record);
            }
        }

        return new MarketDataCollection { DataArray = [.. all], GoldTypeArray = [.. extra[0]], Extra1Array = [.. extra[1]], Extra2Array = [.. extra[2]], Extra3Array = [.. extra[3]] };
    }

    /// <summary>Columns the compiler fills may be present, but empty or with the value it computes.</summary>
    private static void CheckFilled(TsvRow row, string column, int computed)
    {
        // An empty cell passes; a filled one must agree, so that a hand-written index cannot
        // silently differ from the one that ships.
        if (row.OptionalInt(column) is { } given && given != computed)
        {
            row.Error($"{column} {given} does not match the computed {computed} (leave it empty)");
        }
    }

    /// <summary>
    /// A value outside 0 to 6 is reported and still cast, which lets the row's remaining cells be
    /// checked; the error stops the record from being encoded.
    /// </summary>
    private static ShopType ShopTypeCell(TsvRow row, string column)
    {
        var v = row.Int(column);
        if (v is < 0 or > 6)
        {
            row.Error($"{column} {v} is not a shop type (0 Gold, 2 Ad, 6 GoldParade)");
        }

        return (ShopType)v;
    }

    private static List<DailyRewardData> CompileDailyRewards(Context c, ItemDataCollection items)
    {
        // The set may hold null, because an item without an id is still in DataArray at this
        // point.
        var itemIds = items.DataArray.Select(i => i!.ID).ToHashSet(StringComparer.Ordinal);
        var result = new List<DailyRewardData>();
        // No id format is passed, so an id only has to be present and unique.
        foreach (var (row, id, index) in Keyed(c.Table("daily_rewards", DailyRewardColumns), null))
        {
            var json = row.Str("CustomData");
            if (json is null)
            {
                row.Error("CustomData is empty: a reward must give something");
            }
            else
            {
                CheckRewardJson(row, json, itemIds);
            }

            result.Add(new DailyRewardData { DataIndex = index, ID = id, Name = row.Str("Name"), CustomData = json });
        }

        return result;
    }

    /// <summary>
    /// Checks that the reward is one JSON object whose keys are "gold" or known item ids and whose
    /// values are positive integers. {"gold": 100, "ITM001": 2} passes if the items table has
    /// ITM001; {"gold": 1.5} and {"gold": 0} do not.
    /// </summary>
    private static void CheckRewardJson(TsvRow row, string json, HashSet<string?> itemIds)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                row.Error("CustomData must be a JSON object such as {\"gold\": 100}");
                return;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number; for a fraction or a number beyond the int range it returns false.
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var amount) || amount <= 0)
                {
                    row.Error($"CustomData: \"{property.Name}\" must be a positive whole number");
                }

                if (property.Name != "gold" && !(property.Name.StartsWith("ITM", StringComparison.Ordinal) && itemIds.Contains(property.Name)))
                {
                    row.Error($"CustomData: \"{property.Name}\" is neither \"gold\" nor an item id");
                }
            }
        }
        catch (JsonException e)
        {
            // Parse throws on malformed text; catching it turns one bad cell into a row error and
            // lets the other rows be checked.
            row.Error($"CustomData is not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Returns null only after an error has been reported, so a null DataSingle is never encoded.
    /// </summary>
    private static GameSettingData? CompileSettings(Context c)
    {
        var table = c.Table("game_settings", SettingColumns);
        if (table is null)
        {
            return null;
        }

        if (table.Rows.Count != 1)
        {
            // With more than one row the error is reported and the first row is still read, so its
            // cells are checked as well.
            c.Diagnostics.Error(table.File, table.HeaderLine, $"the settings table must have exactly one row, not {table.Rows.Count}");
            if (table.Rows.Count == 0)
            {
                return null;
            }
        }

        var row = table.Rows[0];
        return new GameSettingData
        {
            GameShooting_AngleMin = row.Float("GameShooting_AngleMin"),
            MainReward_StarRequireCount = row.Int("MainReward_StarRequireCount"),
            MainReward_StarRewardGoldQuantity = row.Int("MainReward_StarRewardGoldQuantity"),
        };
    }

    /// <summary>
    /// Serves both variants, told apart by the table name. Each record is returned with its row so
    /// that Compile can tie map errors to it.
    /// </summary>
    private static List<(StageData Record, TsvRow Row)> CompileStages(Context c, string name)
    {
        var result = new List<(StageData, TsvRow)>();
        foreach (var (row, id, index) in Keyed(c.Table(name, StageColumns), null))
        {
            var star2 = row.Int("Star2Score");
            var star3 = row.Int("Star3Score");
            // Equal thresholds are allowed. Star3Score needs no check against 0 of its own: once
            // Star2Score is positive, a third threshold that is not below it is positive too.
            if (star2 <= 0)
            {
                row.Error($"Star2Score must be above 0 (is {star2})");
            }
            else if (star2 > star3)
            {
                row.Error($"Star2Score {star2} is above Star3Score {star3}");
            }

            var balls = row.Int("BallCount");
            if (balls < 1)
            {
                row.Error($"BallCount must be at least 1 (is {balls})");
            }

            var map = MapPath(row);
            result.Add((new StageData
            {
                DataIndex = index, ID = id, Text = row.Str("Text"), IconPath = row.Str("IconPath"), BallCount = balls, MapFilePath = map,
                Star2Score = star2, Star3Score = star3,
            }, row));
        }

        return result;
    }

    /// <summary>
    /// Returns the map name, or null after reporting that the cell is empty or malformed; Compile
    /// then requests no map for that row.
    /// </summary>
    private static string? MapPath(TsvRow row)
    {
        var map = row.Str("MapFilePath");
        if (map is null)
        {
            row.Error("MapFilePath is empty");
        }
        else if (!DataManager.IsSafeResourcePath(map))
        {
            row.Error($"MapFilePath \"{map}\" must be a relative name of letters, digits, '_', '-', '.' and '/'");
            return null;
        }

        return map;
    }

    /// <summary>
    /// Builds the endless records, then checks that their turn intervals join up from turn 1
    /// without gaps or overlaps, whatever order the rows are in.
    /// </summary>
    private static List<(EndlessStageData Record, TsvRow Row)> CompileEndless(Context c, CompileOptions options)
    {
        var table = c.Table("infinity", EndlessColumns);
        var result = new List<(EndlessStageData, TsvRow)>();
        foreach (var (row, id, index) in Keyed(table, null))
        {
            var min = row.Int("TurnMin");
            var max = row.Int("TurnMax");
            if (min < 1)
            {
                row.Error($"TurnMin must be at least 1 (is {min})");
            }

            if (max < min)
            {
                row.Error($"TurnMax {max} is below TurnMin {min}");
            }

            result.Add((new EndlessStageData { DataIndex = index, ID = id, TurnMin = min, TurnMax = max, MapFilePath = MapPath(row) }, row));
        }

        if (table is null)
        {
            return result;
        }

        // Every turn from 1 on must be served by exactly one record.
        var next = 1L;
        TsvRow? previous = null;
        // Reversed intervals were reported above and are left out. Sorting by start lets one pass
        // find every break by comparing with next, the first turn not yet covered. For 1–10, 8–20,
        // 25–30, the second overlaps since 8 < 11, next becomes 21, and the third leaves 21–24
        // uncovered.
        foreach (var (record, row) in result.Where(r => r.Item1.TurnMax >= r.Item1.TurnMin).OrderBy(r => r.Item1.TurnMin).ThenBy(r => r.Item2.Line))
        {
            if (record.TurnMin < next)
            {
                row.Error($"turns {record.TurnMin}–{record.TurnMax} overlap the interval at line {previous!.Line}");
            }
            else if (record.TurnMin > next)
            {
                row.Error($"turns {next}–{record.TurnMin - 1} are not covered by any interval");
            }

            // An interval lying inside the covered part must not move next back: after 1–10, the
            // interval 3–5 leaves it at 11. Adding 1L makes the sum a long, so a TurnMax of
            // int.MaxValue does not overflow.
            if (record.TurnMax + 1L > next)
            {
                next = record.TurnMax + 1L;
                previous = row;
            }
        }

        // Here next - 1 is the highest end reached, and gaps below it have their own errors. A
        // table without rows ends at turn 0 and is reported at its header line.
        if (next - 1 < options.EndlessTurnsRequired)
        {
            c.Diagnostics.Error(table.File, previous?.Line ?? table.HeaderLine, $"the intervals end at turn {next - 1}; they must cover every turn up to at least {options.EndlessTurnsRequired}");
        }

        return result;
    }

    /// <summary>
    /// The one optional table: without it an empty sound table is still encoded, and no error is
    /// raised.
    /// </summary>
    private static List<SoundData> CompileSounds(Context c)
    {
        var result = new List<SoundData>();
        foreach (var (row, id, index) in Keyed(c.Table("sounds", SoundColumns, required: false), null))
        {
            result.Add(new SoundData { DataIndex = index, ID = id, AudioPath = row.Str("AudioPath") });
        }

        return result;
    }

    /// <summary>
    /// Reads one text per language for each key. Every GameLanguage value may have a column, but
    /// only the supported languages must have one, with text in each row.
    /// </summary>
    private static LocalizationDataCollection CompileLocalization(Context c)
    {
        var languageNames = Enum.GetNames<GameLanguage>();
        var table = c.Table("localization", ["Key", .. languageNames]);
        var dict = new Dictionary<string, LocalizationData?>(StringComparer.Ordinal);
        if (table is null)
        {
            return new LocalizationDataCollection { LocalizationDataDict = dict };
        }

        // Missing columns are reported once here and then left out of the row check below, which
        // would otherwise repeat the same fault for every key.
        var missingColumns = GameLanguages.Supported.Where(l => !table.HasColumn(l.ToString())).ToList();
        if (missingColumns.Count > 0)
        {
            c.Diagnostics.Error(table.File, table.HeaderLine, $"no column for {string.Join(", ", missingColumns)}");
        }

        foreach (var (row, key, _) in Keyed(table, null, "Key"))
        {
            var text = new Dictionary<GameLanguage, string?>();
            var lacking = new List<GameLanguage>();
            foreach (var language in Enum.GetValues<GameLanguage>())
            {
                var cell = row.Raw(language.ToString());
                if (cell is not null)
                {
                    // A table row is a single line, so a line break is written as a backslash
                    // followed by n and becomes a real one here.
                    text[language] = cell.Replace("\\n", "\n", StringComparison.Ordinal);
                }
                else if (GameLanguages.Supported.Contains(language) && !missingColumns.Contains(language))
                {
                    lacking.Add(language);
                }
            }

            if (lacking.Count > 0)
            {
                row.Error($"text \"{key}\" has no {string.Join(", ", lacking)} text");
            }

            // A row without a key has been reported and cannot be stored; of repeated keys the
            // first is kept.
            if (key is not null)
            {
                dict.TryAdd(key, new LocalizationData { Key = key, Text = text });
            }
        }

        return new LocalizationDataCollection { LocalizationDataDict = dict };
    }

    /// <summary>
    /// Three digits are required: BLK007 passes, BLK7 does not. The regex source generator supplies
    /// the method body, which is why the method and its class are partial.
    /// </summary>
    [GeneratedRegex("^BLK[0-9]{3}$")]
    private static partial Regex BlockId();

    [GeneratedRegex("^BKC[0-9]{3}$")]
    private static partial Regex ColorId();

    [GeneratedRegex("^BAL[0-9]{3}$")]
    private static partial Regex BallId();

    [GeneratedRegex("^ITM[0-9]{3}$")]
    private static partial Regex ItemId();

    /// <summary>
    /// Shop ids have two digits, unlike the three of the other id forms: SHOP01 passes and SHOP001
    /// does not.
    /// </summary>
    [GeneratedRegex("^SHOP[0-9]{2}$")]
    private static partial Regex ShopId();
}
