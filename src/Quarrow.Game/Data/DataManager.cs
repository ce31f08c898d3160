using System.Text.RegularExpressions;
using Quarrow.Engine;
using Quarrow.Engine.IO;

namespace Quarrow.Game.Data;

/// <summary>The bytes of one shipped table file.</summary>
public sealed record RawDataBytesCollection(string Name, byte[] Bytes);

/// <summary>
/// Owner of the static tables of a run (made per run, or handed in, and registered on the run's services): reads every table once from the data folder
/// (<c>&lt;executable folder&gt;/data</c>: <c>tables/*.bytes</c>, <c>MapData/*.bytes</c>, <c>EndlessMapData/*.bytes</c>),
/// builds the lookups and switches the stage table between its two variants.
/// </summary>
public sealed partial class DataManager
{
    public const string MapDataPathFormat = "MapData/{0}";
    public const string InifinityMapDataPathFormat = "InfinityMapData/{0}";
    public const string TablesFolder = "tables";
    public const string FileExtension = ".bytes";

    /// <summary>Longest map file read (the largest shipped one is under 100 KB); anything longer is refused, not read.</summary>
    public const int MaxMapFileBytes = 8 * 1024 * 1024;

    /// <summary>Longest table file read; anything longer is refused, not read.</summary>
    public const int MaxTableFileBytes = 32 * 1024 * 1024;
    public const string ABTestingIndexLogID = "ABTestingIndex";

    /// <summary>The stage table files, one per variant: index 0 is variant A, 1 variant B.</summary>
    public static readonly IReadOnlyList<string> StageTableNames = ["stages_a", "stages_b"];

    private readonly Dictionary<string, StageMapData> _infinityMaps = new(StringComparer.Ordinal);
    private Task? _infinityPreparation;

    /// <summary>
    /// Creates the manager from <paramref name="dataFolder"/> and decodes every table. Throws
    /// <see cref="DataException"/> or <see cref="DataFormatException"/> naming the table when one is missing or damaged.
    /// </summary>
    public DataManager(string dataFolder)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        InitDatas();
        InitFonts();
    }

    /// <summary>The shipped data next to the executable.</summary>
    public static string DefaultDataFolder => Path.Combine(AppContext.BaseDirectory, "data");

    public string DataFolder { get; }

    public RawDataBytesCollection RawDataBlockCollection { get; private set; } = null!;
    public RawDataBytesCollection RawDataBlockColorCollection { get; private set; } = null!;
    public RawDataBytesCollection RawDataBallCollection { get; private set; } = null!;
    public RawDataBytesCollection[] RawDataStageCollection { get; private set; } = [];
    public RawDataBytesCollection RawDataEndlessStageCollection { get; private set; } = null!;
    public RawDataBytesCollection RawDataGameSettingCollection { get; private set; } = null!;
    public RawDataBytesCollection RawDataMarketCollection { get; private set; } = null!;
    public RawDataBytesCollection RawDataItemCollection { get; private set; } = null!;
    public RawDataBytesCollection RawDataLocalizationCollection { get; private set; } = null!;
    public RawDataBytesCollection RawDataDailyRewardCollection { get; private set; } = null!;
    public RawDataBytesCollection RawDataSoundCollection { get; private set; } = null!;

    public BlockDataCollection RawBlockDataCollection { get; private set; } = new();
    public BlockColorDataCollection RawBlockColorDataCollection { get; private set; } = new();
    public BallDataCollection RawBallDataCollection { get; private set; } = new();
    public StageDataCollection RawStageDataCollection { get; private set; } = new();
    public EndlessStageDataCollection RawEndlessStageDataCollection { get; private set; } = new();
    public GameSettingDataCollection RawGameSettingDataCollection { get; private set; } = new();
    public MarketDataCollection RawMarketDataCollection { get; private set; } = new();
    public ItemDataCollection RawItemDataCollection { get; private set; } = new();
    public LocalizationDataCollection RawLocalizationDataCollection { get; private set; } = new();
    public DailyRewardDataCollection RawDailyRewardDataCollection { get; private set; } = new();

    /// <summary>The authored sound table: the sounds play by their numbers, but the table ships and is checked like the rest.</summary>
    public SoundDataCollection RawSoundDataCollection { get; private set; } = new();

    /// <summary>The variant the current stage table was decoded from (0 = A, 1 = B).</summary>
    public int StageVariantIndex { get; private set; }

    public Dictionary<GameLanguage, LanguageFontMaterials> LanguageFontMaterialsDict { get; private set; } = [];

    /// <summary>The language that first registered each font.</summary>
    public Dictionary<FontAsset, GameLanguage> TMFontLanguagesDict { get; private set; } = [];

    /// <summary>Raised after the stage table was replaced by another variant.</summary>
    public event Action? StageTableChanged;

    /// <summary>
    /// The player's data was loaded: switch to the stage variant its "ABTestingIndex" log names
    /// (<paramref name="abTestingIndex"/>; null when the log is absent, which keeps the current variant).
    /// </summary>
    public void OnUserDataLoaded(int? abTestingIndex)
    {
        if (abTestingIndex is { } variant)
        {
            OnChangeABTestingStageInfo(variant);
        }
    }

    /// <summary>Stages in the longest stage variant: a player's stage records beyond it cannot be real.</summary>
    public int LongestStageTableLength =>
        _longestStageTableLength ??= RawDataStageCollection.Length == 0
            ? RawStageDataCollection.DataArray.Length
            : RawDataStageCollection.Max(c => DecodeStages(c).DataArray.Length);

    private int? _longestStageTableLength;

    /// <summary>Decodes stage variant <paramref name="index"/>; an index without a variant falls back to A.</summary>
    public void OnChangeABTestingStageInfo(int index)
    {
        if (index < 0 || index >= RawDataStageCollection.Length)
        {
            Log.Warning($"stage variant {index} does not exist; using variant 0");
            index = 0;
        }

        RawStageDataCollection = DecodeStages(RawDataStageCollection[index]);
        StageVariantIndex = index;
        StageTableChanged?.Invoke();
    }

    /// <summary>Stage <paramref name="index"/> of variant <paramref name="variant"/>, without switching the current table; null when there is none.</summary>
    public StageData? StageOfVariant(int variant, int index)
    {
        if (variant == StageVariantIndex)
        {
            var current = RawStageDataCollection.DataArray;
            return (uint)index < (uint)current.Length ? current[index] : null;
        }

        if ((uint)variant >= (uint)RawDataStageCollection.Length)
        {
            return null;
        }

        var stages = DecodeStages(RawDataStageCollection[variant]).DataArray;
        return (uint)index < (uint)stages.Length ? stages[index] : null;
    }

    private static StageDataCollection DecodeStages(RawDataBytesCollection container)
    {
        var collection = StageDataCollection.Decode(container.Bytes, container.Name);
        collection.BuildDataDict(container.Name);
        return collection;
    }

    /// <summary>Reads the map of a stage ("MapData/{0}").</summary>
    public StageMapData LoadStageMap(string mapFilePath) => LoadMap(MapDataPathFormat, mapFilePath);

    /// <summary>
    /// The map of an endless row set ("InfinityMapData/{0}"): decoded the first time a file is asked for and kept,
    /// so the many endless records that name the same file share one decoded map (maps are only read).
    /// </summary>
    public StageMapData LoadEndlessMap(string mapFilePath)
    {
        lock (_infinityMaps)
        {
            if (_infinityMaps.TryGetValue(mapFilePath, out var known))
            {
                return known;
            }
        }

        var map = LoadMap(InifinityMapDataPathFormat, mapFilePath);
        lock (_infinityMaps)
        {
            return _infinityMaps.TryAdd(mapFilePath, map) ? map : _infinityMaps[mapFilePath];
        }
    }

    /// <summary>
    /// Starts decoding every endless record's map file on a worker (once; later calls hand back the same work), so an
    /// endless run finds them decoded instead of decoding them on the frames of its start. The worker goes from the
    /// last file to the first while a run's own load asks from the first on, so a run that starts before the worker
    /// is through decodes only what the worker has not reached (and whichever thread decodes a file, it is kept once).
    /// A file the worker cannot read is left to the run's own load, which reports it.
    /// </summary>
    public Task PrepareEndlessMaps()
    {
        lock (_infinityMaps)
        {
            if (_infinityPreparation is { } running)
            {
                return running;
            }

            var files = RawEndlessStageDataCollection.DataArray.Select(r => r?.MapFilePath).OfType<string>().Distinct(StringComparer.Ordinal).Reverse().ToArray();
            return _infinityPreparation = Task.Run(() =>
            {
                foreach (var file in files)
                {
                    try
                    {
                        LoadEndlessMap(file);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // Told when the run asks for it.
                    }
                }
            });
        }
    }

    /// <summary>The endless map of a file if it has been decoded already.</summary>
    public StageMapData? DecodedEndlessMap(string mapFilePath)
    {
        lock (_infinityMaps)
        {
            return _infinityMaps.GetValueOrDefault(mapFilePath);
        }
    }

    /// <summary>How many endless map files have been decoded so far.</summary>
    public int DecodedEndlessMapCount
    {
        get
        {
            lock (_infinityMaps)
            {
                return _infinityMaps.Count;
            }
        }
    }

    /// <summary>The file that holds a resource such as "MapData/s001".</summary>
    public string ResourceFile(string resourcePath)
    {
        if (!IsSafeResourcePath(resourcePath))
        {
            throw new DataException($"resource path \"{resourcePath}\" is not a plain relative name");
        }

        return Path.Combine(DataFolder, resourcePath + FileExtension);
    }

    /// <summary>Resource names are relative, made of letters, digits, '_', '-', '.', with '/' between folders and no "..".</summary>
    public static bool IsSafeResourcePath(string? path) =>
        !string.IsNullOrEmpty(path) && SafePath().IsMatch(path) && !path.Split('/').Any(s => s is "" or "." or "..");

    private StageMapData LoadMap(string format, string mapFilePath)
    {
        var resource = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, mapFilePath);
        var file = ResourceFile(resource);
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(file, MaxMapFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new DataException($"map \"{resource}\" could not be read from {file}: {e.Message}");
        }

        return StageMapData.Decode(bytes, resource);
    }

    private RawDataBytesCollection ReadTable(string name)
    {
        var file = Path.Combine(DataFolder, TablesFolder, name + FileExtension);
        try
        {
            return new RawDataBytesCollection(name, BoundedFile.ReadAllBytes(file, MaxTableFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new DataException($"table \"{name}\" could not be read from {file}: {e.Message}");
        }
    }

    private void InitDatas()
    {
        RawDataBlockCollection = ReadTable(BlockDataCollection.TableName);
        var blocks = BlockDataCollection.Decode(RawDataBlockCollection.Bytes);
        blocks.BuildDataDict();
        RawBlockDataCollection = blocks;

        RawDataBlockColorCollection = ReadTable(BlockColorDataCollection.TableName);
        var colors = BlockColorDataCollection.Decode(RawDataBlockColorCollection.Bytes);
        colors.BuildDataDict();
        RawBlockColorDataCollection = colors;

        RawDataBallCollection = ReadTable(BallDataCollection.TableName);
        var balls = BallDataCollection.Decode(RawDataBallCollection.Bytes);
        balls.BuildDataDict();
        RawBallDataCollection = balls;

        RawDataGameSettingCollection = ReadTable(GameSettingDataCollection.TableName);
        RawGameSettingDataCollection = GameSettingDataCollection.Decode(RawDataGameSettingCollection.Bytes);

        // Every variant is checked here, as every table is: a damaged B must stop the start, not fail
        // later when a player of variant B is loaded and leave them on the A table.
        RawDataStageCollection = [.. StageTableNames.Select(ReadTable)];
        _longestStageTableLength = RawDataStageCollection.Max(c => DecodeStages(c).DataArray.Length);
        OnChangeABTestingStageInfo(0);

        RawDataEndlessStageCollection = ReadTable(EndlessStageDataCollection.TableName);
        var infinity = EndlessStageDataCollection.Decode(RawDataEndlessStageCollection.Bytes);
        infinity.BuildDataDict();
        RawEndlessStageDataCollection = infinity;

        RawDataMarketCollection = ReadTable(MarketDataCollection.TableName);
        var market = MarketDataCollection.Decode(RawDataMarketCollection.Bytes);
        market.BuildDataDict();
        RawMarketDataCollection = market;

        RawDataItemCollection = ReadTable(ItemDataCollection.TableName);
        var items = ItemDataCollection.Decode(RawDataItemCollection.Bytes);
        items.BuildDataDict();
        RawItemDataCollection = items;

        RawDataLocalizationCollection = ReadTable(LocalizationDataCollection.TableName);
        RawLocalizationDataCollection = LocalizationDataCollection.Decode(RawDataLocalizationCollection.Bytes);

        RawDataDailyRewardCollection = ReadTable(DailyRewardDataCollection.TableName);
        var rewards = DailyRewardDataCollection.Decode(RawDataDailyRewardCollection.Bytes);
        rewards.BuildDataDict();
        RawDailyRewardDataCollection = rewards;

        RawDataSoundCollection = ReadTable(SoundDataCollection.TableName);
        var sounds = SoundDataCollection.Decode(RawDataSoundCollection.Bytes);
        sounds.BuildDataDict();
        RawSoundDataCollection = sounds;
    }

    private void InitFonts()
    {
        var fonts = new Dictionary<GameLanguage, LanguageFontMaterials>();
        var fontLanguages = new Dictionary<FontAsset, GameLanguage>();
        foreach (var group in FontGroups.All)
        {
            var materials = FontGroups.MaterialsFor(group.Font);
            foreach (var language in group.Languages)
            {
                var entry = new LanguageFontMaterials(language) { FontAsset = group.Font };
                materials.CopyTo(entry.Materials, 0);
                fontLanguages.TryAdd(group.Font, language);
                fonts[language] = entry;
            }
        }

        LanguageFontMaterialsDict = fonts;
        TMFontLanguagesDict = fontLanguages;
    }

    [GeneratedRegex("^[A-Za-z0-9_.\\-/]+$")]
    private static partial Regex SafePath();
}
