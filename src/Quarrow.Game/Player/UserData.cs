using System.Buffers;
using Quarrow.Engine;
using Quarrow.Engine.IO;
using Quarrow.Game.Data;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.World;

namespace Quarrow.Game.Player;

/// <summary>
/// The single owner of the player's data: loads "/upd" and "/lod" (or creates fresh data), upgrades old
/// files, keeps every change marked for saving, writes changed files at the end of a frame, and holds the
/// player's switches in the preferences store.
/// <para>
/// Saving never loses the last good state: each write goes to a temporary file that is flushed and then
/// renamed over the old one, whose previous copy is kept as "/upd.bak". An unreadable "/upd" is moved
/// aside (never overwritten), the last good copy is used when there is one, and "/lod" with its unsent
/// reports is kept whatever happens to the main file. A failed write stays marked and is tried again.
/// </para>
/// </summary>
public sealed class UserData
{
    public const long AppStartGoldQuantity = 200;
    public const long AppStartStarQuantity = 0;
    public const long GameItemAppStartCount = 3;
    public const string DefaultBallDataID = "BAL001";

    public const string RawDataName = "/upd";
    public const string RawLocalOnlyDataName = "/lod";
    public const string BrokenRawDataName = "/updbroken";

    private static readonly object _eventGate = new();
    private static UserData? _instance;
    private static UserDataEnvironment _configured = new();
    private static Action? _dataLoadedEvent;

    private readonly UserDataEnvironment _env;
    private readonly PlayerSettings _settings;
    private readonly SaveFileStore _mainFile;
    private readonly SaveFileStore _localFile;
    private readonly ArrayBufferWriter<byte> _saveBuffer = new(16 * 1024);
    private readonly Action _propertyChanged;

    private bool _localOnlyLoaded;

    internal UserData(UserDataEnvironment environment)
    {
        _env = environment;
        _settings = new PlayerSettings(environment);
        _mainFile = new SaveFileStore(RawDataName, environment.ResolveDataPath(RawDataName), environment.ResolveDataPath(BrokenRawDataName));
        var localPath = environment.ResolveDataPath(RawLocalOnlyDataName);
        _localFile = new SaveFileStore(RawLocalOnlyDataName, localPath, localPath + "broken");
        _propertyChanged = PropertyChanged;
        ThePackedUserData = new PackedUserData { DataVersion = PackedUserData.SaveDataVersion };
        ThePackedLocalOnlyData = NewLocalOnlyData();
    }

    // ---- singleton -------------------------------------------------------------------------------

    /// <summary>Sets what the instance will be created with; call before <see cref="Initialize"/>.</summary>
    public static void Configure(UserDataEnvironment environment) => _configured = environment;

    /// <summary>The instance, created (and loaded) on first access.</summary>
    public static UserData Instance => _instance ?? CreateInstance(_configured);

    public static bool IsInstanceNull => _instance is null;

    /// <summary>Forgets the instance and the data-loaded handlers, so a new run (or a test) starts a launch from the files alone.</summary>
    internal static void ResetInstance()
    {
        _instance = null;
        lock (_eventGate)
        {
            _dataLoadedEvent = null;
        }
    }

    /// <summary>Creates the instance if none exists (start-up, after the static tables).</summary>
    public static void Initialize()
    {
        if (_instance is null)
        {
            CreateInstance(_configured);
        }
    }

    /// <summary>Creates, registers and loads an instance. It is registered before it loads, so data-loaded
    /// subscribers that reach <see cref="Instance"/> see the new one.</summary>
    internal static UserData CreateInstance(UserDataEnvironment environment)
    {
        if (_instance is not null)
        {
            Log.Error("Already if(null != _instance)");
        }

        var created = new UserData(environment);
        _instance = created;
        created.LoadRawData();
        return created;
    }

    /// <summary>A loaded instance that is not the shared one (tools that inspect a data folder).</summary>
    public static UserData CreateDetached(UserDataEnvironment environment)
    {
        var data = new UserData(environment);
        data.LoadRawData();
        return data;
    }

    /// <summary>Raised after every load or creation of the main data. Adding a handler twice keeps one.</summary>
    public static event Action DataLoadedEvent
    {
        add
        {
            lock (_eventGate)
            {
                _dataLoadedEvent -= value;
                _dataLoadedEvent += value;
            }
        }

        remove
        {
            lock (_eventGate)
            {
                _dataLoadedEvent -= value;
            }
        }
    }

    /// <summary>The same notification for this instance only.</summary>
    public event Action? Loaded;

    // ---- state -----------------------------------------------------------------------------------

    public PackedUserData ThePackedUserData { get; private set; }

    public PackedLocalOnlyData ThePackedLocalOnlyData { get; private set; }

    public bool IsDirtyUserData => _mainFile.IsDirty;

    public bool IsDirtyLocalOnlyData => _localFile.IsDirty;

    public PlayRecordInfo LastPlayRecordInfo { get; private set; } = new();

    /// <summary>Stages started since the application started; not saved.</summary>
    public int GamePlayCount { get; set; }

    /// <summary>Stage records by stage id, rebuilt by <see cref="UpdateUserStageInfoDict"/>.</summary>
    public Dictionary<string, PackedUserStageInfo> UserStageInfoDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The player's switches and language (kept in the preferences store, not in the save files).</summary>
    public PlayerSettings Settings => _settings;

    /// <summary>Completed writes of "/upd" by this instance.</summary>
    public int MainWriteCount => _mainFile.WriteCount;

    public static string kRawDataPath => _configured.ResolveDataPath(RawDataName);

    public static string kRawLocalOnlyDataPath => _configured.ResolveDataPath(RawLocalOnlyDataName);

    public static string kBrokenRawDataPath => _configured.ResolveDataPath(BrokenRawDataName);

    public string RawDataPath => _mainFile.Path;

    public string RawLocalOnlyDataPath => _localFile.Path;

    public string BrokenRawDataPath => _mainFile.BrokenPath;

    /// <summary>Where the last good copy of "/upd" is kept.</summary>
    public string BackupRawDataPath => _mainFile.BackupPath;

    // ---- dirty flags and saving ------------------------------------------------------------------

    public void PropertyChanged() => _mainFile.MarkDirty();

    public void DirtyLocalOnlyData() => _localFile.MarkDirty();

    /// <summary>Saves whichever file changed; the application calls this once at the end of every frame.</summary>
    public void SaveIfDirty()
    {
        CheckDirtyUserData();
        CheckDirtyLocalOnlyData();
    }

    /// <summary>Writes "/upd" when it changed (a failed write is tried again after a growing wait).</summary>
    public void CheckDirtyUserData()
    {
        _mainFile.SaveIfDirty(_encodeUserData ??= EncodeUserData);
        CheckSavesFailing(_mainFile);
    }

    /// <summary>Writes "/lod" when it changed (a failed write is tried again after a growing wait).</summary>
    public void CheckDirtyLocalOnlyData()
    {
        _localFile.SaveIfDirty(_encodeLocalOnlyData ??= EncodeLocalOnlyData);
        CheckSavesFailing(_localFile);
    }

    // Made once: this runs at the end of every frame, and a method group makes a new delegate each time.
    private Func<ReadOnlyMemory<byte>>? _encodeUserData;
    private Func<ReadOnlyMemory<byte>>? _encodeLocalOnlyData;

    // ---- notices to the player -------------------------------------------------------------------

    /// <summary>Failed writes in a row of one file after which the player is told (once per launch).</summary>
    public const int FailedSavesBeforeNotice = 3;

    public const string RestoredNotice = "Your saved progress was damaged. The previous copy was restored.";
    public const string LostNotice = "Your saved progress could not be read, so a new game was started. The damaged file was kept.";
    public const string SavesFailingNotice = "Your progress cannot be saved right now. Check the free space and rights of the game's data folder.";

    private readonly Queue<string> _notices = new();
    private readonly List<string> _rangeFixes = [];

    /// <summary>
    /// What the last load found wrong, each line also in the log: files set aside, the copy used, values
    /// brought into range. Empty after a clean load.
    /// </summary>
    public IReadOnlyList<string> LoadProblems => [.. _localFile.Problems, .. _mainFile.Problems, .. _rangeFixes];
    private bool _toldSavesFailing;

    /// <summary>The oldest message the player has not been shown yet, or null.</summary>
    public string? PendingNotice => _notices.TryPeek(out var text) ? text : null;

    /// <summary>The pending message was shown; the next one (if any) becomes pending.</summary>
    public void NoticeShown() => _notices.TryDequeue(out _);

    private void Tell(string text)
    {
        if (!_notices.Contains(text))
        {
            _notices.Enqueue(text);
        }
    }

    private void CheckSavesFailing(SaveFileStore file)
    {
        if (!_toldSavesFailing && file.ConsecutiveFailures >= FailedSavesBeforeNotice)
        {
            _toldSavesFailing = true;
            Log.Error($"UserData: {file.Name} could not be saved {file.ConsecutiveFailures} times in a row; the player is told");
            Tell(SavesFailingNotice);
        }
    }

    /// <summary>Writes every changed file now, ignoring any retry wait (quitting, going to the background).</summary>
    public void SaveNow()
    {
        _mainFile.EndRetryWait();
        _localFile.EndRetryWait();
        SaveIfDirty();
    }

    /// <summary>Writes the main record to "/upd"; false (logged) when the write failed.</summary>
    public bool SaveRawData() => _mainFile.Write(EncodeUserData);

    /// <summary>Writes the local-only record to "/lod"; false (logged) when the write failed.</summary>
    public bool SaveLocalOnlyRawData() => _localFile.Write(EncodeLocalOnlyData);

    private ReadOnlyMemory<byte> EncodeUserData()
    {
        _saveBuffer.ResetWrittenCount();
        PackedDataSerializer.WriteUserData(_saveBuffer, ThePackedUserData);
        return _saveBuffer.WrittenMemory;
    }

    private ReadOnlyMemory<byte> EncodeLocalOnlyData()
    {
        _saveBuffer.ResetWrittenCount();
        PackedDataSerializer.WriteLocalOnlyData(_saveBuffer, ThePackedLocalOnlyData);
        return _saveBuffer.WrittenMemory;
    }

    // ---- loading ---------------------------------------------------------------------------------

    /// <summary>
    /// Loads "/upd", falling back to its last good copy and then to fresh data, and loads "/lod" in every
    /// case. Raises the data-loaded notification once.
    /// </summary>
    public void LoadRawData()
    {
        _rangeFixes.Clear();
        LoadLocalOnlyData();

        var data = _mainFile.Load(Decode, out var source);
        if (data is not null)
        {
            if (source == SaveFileSource.Backup && _mainFile.MainWasDamaged)
            {
                Tell(RestoredNotice);
            }

            Install(data);
            _mainFile.MarkDirty();
            FinishLoad();
            return;
        }

        if (source == SaveFileSource.Unreadable)
        {
            Log.Error($"UserData: no readable copy of {RawDataName} remains; starting with fresh data (the unreadable files are kept as {Path.GetFileName(BrokenRawDataPath)}*)");
            Tell(LostNotice);
        }
        else
        {
            Log.Info("UserData: no saved data; creating fresh data");
        }

        CreateDefaultData();
    }

    /// <summary>
    /// Replaces the main record by the one in the bytes (plain or LZ4-framed), upgraded and checked, and
    /// marks it changed. Bytes that cannot be read leave the current data untouched and give false.
    /// </summary>
    public bool LoadRawDataExternal(byte[] bytes)
    {
        if (!TryDecode(bytes, out var data, out var error))
        {
            Log.Error($"UserData: the given data is unreadable and was not loaded: {error}");
            return false;
        }

        Install(data);
        _mainFile.MarkDirty();
        if (!_localOnlyLoaded)
        {
            LoadLocalOnlyData();
        }

        FinishLoad();
        return true;
    }

    /// <summary>Whether the bytes would load: decoded, upgraded and checked in a copy; nothing here changes.</summary>
    public bool CanReadExternal(byte[] bytes, out string error) => TryDecode(bytes, out _, out error);

    /// <summary>The main record in the LZ4 container (the cloud backup).</summary>
    public byte[] GetThePackedUserData() => Lz4Framing.Wrap(PackedDataSerializer.SerializeUserData(ThePackedUserData));

    /// <summary>Fresh data for a first start (or when nothing readable remains).</summary>
    public void CreateDefaultData()
    {
        var data = new PackedUserData { DataVersion = PackedUserData.SaveDataVersion };
        try
        {
            var currencies = UnifiedInventory.GetList(data, UnifiedInventoryItemType.Currency, create: true)!;
            foreach (var currency in Enum.GetValues<UnifiedInventoryCurrencyType>())
            {
                currencies.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, null, 0));
            }

            currencies[(int)UnifiedInventoryCurrencyType.Gold].Quantity = AppStartGoldQuantity;
            currencies[(int)UnifiedInventoryCurrencyType.Star].Quantity = AppStartStarQuantity;
            UnifiedInventory.GrantBall(data, DefaultBallDataID);

            var items = UnifiedInventory.GetList(data, UnifiedInventoryItemType.GameItem, create: true)!;
            UnifiedInventory.GetList(data, UnifiedInventoryItemType.Log, create: true);
            UnifiedInventory.SetLog(data, UnifiedInventory.ABTestingIndexKey, 0);
            UnifiedInventory.SetLog(data, UnifiedInventory.StageLastTouchIndexKey, -1);
            UnifiedInventory.SetLog(data, UnifiedInventory.SendFirstUserStage0Key, 0);

            data.ThePackedServiceData = new PackedServiceData();
            data.ThePackedUserPersonalData = new PackedUserPersonalData
            {
                MUID = SafeDeviceId(),
                LastPlayedStageIndex = 0,
                SelectedSkinIndex = 1,
                SelectedBallID = DefaultBallDataID,
            };
            data.ThePackedUserStageInfo = [];
            data.GameModeIntDict = NewGameModeDict();

            // Last, because it needs the static tables: a failure here leaves the rest of the data in place.
            foreach (var id in _env.InventoryItemIds())
            {
                items.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.GameItem, id, GameItemAppStartCount));
            }
        }
        catch (Exception e)
        {
            Log.Error("UserData: building fresh data failed", e);
        }

        Repair(data);
        Install(data);
        _mainFile.MarkDirty();
        FinishLoad();
    }

    private void LoadLocalOnlyData()
    {
        _localOnlyLoaded = true;
        var local = _localFile.Load(DecodeLocalOnly, out var source);
        if (local is null)
        {
            if (source == SaveFileSource.Unreadable)
            {
                Log.Error($"UserData: no readable copy of {RawLocalOnlyDataName} remains; its unsent reports start empty");
            }

            ThePackedLocalOnlyData = NewLocalOnlyData();
            _localFile.MarkDirty();
            return;
        }

        ThePackedLocalOnlyData = local;
        if (SaveDataMigration.MigrateLocalOnlyData(local) || source == SaveFileSource.Backup)
        {
            _localFile.MarkDirty();
        }
    }

    private static PackedLocalOnlyData DecodeLocalOnly(byte[] bytes)
    {
        var local = PackedDataSerializer.DeserializeLocalOnlyData(bytes);
        local.TheWebAPIRequestQueue ??= new PackedWebAPIRequestQueue();
        return local;
    }

    /// <summary>Decodes, upgrades and repairs into a new record; nothing of the current state is touched.</summary>
    private PackedUserData Decode(byte[] bytes)
    {
        var data = PackedDataSerializer.DeserializeUserData(bytes);
        SaveDataMigration.MigrateUserData(data, new MigrationContext
        {
            DiceRandom = _env.DiceRandom,
            CountryCode = SafeCountryCode,
            InventoryItemIds = SafeInventoryItemIds(),
        });
        Repair(data);
        BringIntoRange(data);
        return data;
    }

    /// <summary>Skin indexes in use: 0 the light board, 1 the dark one.</summary>
    private const int SkinCount = 2;

    /// <summary>Days of the daily reward cycle.</summary>
    private const int DailyRewardDays = 7;

    /// <summary>
    /// Brings every value the game relies on into its range, each with a log line, so one bad value
    /// never costs the rest of the file: balances and counts not below 0, stage records within the
    /// stage table and of a valid rank, indexes within what they index.
    /// </summary>
    private void BringIntoRange(PackedUserData data)
    {
        void Fixed(string what, object was, object now)
        {
            var line = $"UserData: {what} {was} is out of range; set to {now}";
            _rangeFixes.Add(line);
            Log.Warning(line);
        }

        foreach (var currency in Enum.GetValues<UnifiedInventoryCurrencyType>())
        {
            var entry = UnifiedInventory.GetCurrencyEntry(data, currency);
            if (entry.Quantity < 0)
            {
                Fixed($"the {currency} balance", entry.Quantity, 0);
                entry.Quantity = 0;
            }
        }

        foreach (var item in UnifiedInventory.GetList(data, UnifiedInventoryItemType.GameItem, create: true)!)
        {
            if (item.Quantity < 0)
            {
                Fixed($"the count of item {item.ID}", item.Quantity, 0);
                item.Quantity = 0;
            }
        }

        var stages = data.ThePackedUserStageInfo!;
        var tableLength = SafeStageTableLength();
        if (tableLength is > 0 && stages.Count > tableLength)
        {
            Fixed("the number of stage records", stages.Count, tableLength.Value);
            stages.RemoveRange(tableLength.Value, stages.Count - tableLength.Value);
        }

        for (var i = 0; i < stages.Count; i++)
        {
            var stage = stages[i]!;
            if (stage.StageIndex != i)
            {
                Fixed($"the index of stage record {i}", stage.StageIndex, i);
                stage.StageIndex = i;
            }

            if (stage.ClearRank is < 1 or > StageData.ScoreStarRankCount)
            {
                var rank = Math.Clamp(stage.ClearRank, 1, StageData.ScoreStarRankCount);
                Fixed($"the rank of stage {i}", stage.ClearRank, rank);
                stage.ClearRank = rank;
            }

            if (stage.ClearCount < 1)
            {
                // A record means a clear.
                Fixed($"the clear count of stage {i}", stage.ClearCount, 1);
                stage.ClearCount = 1;
            }
        }

        var personal = data.ThePackedUserPersonalData!;
        var lastStageBound = tableLength is > 0 ? tableLength.Value - 1 : int.MaxValue;
        if (personal.LastPlayedStageIndex < 0 || personal.LastPlayedStageIndex > lastStageBound)
        {
            var index = Math.Clamp(personal.LastPlayedStageIndex, 0, lastStageBound);
            Fixed("the last played stage", personal.LastPlayedStageIndex, index);
            personal.LastPlayedStageIndex = index;
        }

        if (personal.SelectedSkinIndex is < 0 or >= SkinCount)
        {
            Fixed("the selected skin", personal.SelectedSkinIndex, 1);
            personal.SelectedSkinIndex = 1;
        }

        if (!UnifiedInventory.OwnsBall(data, personal.SelectedBallID ?? DefaultBallDataID))
        {
            Fixed("the selected ball (not owned)", personal.SelectedBallID ?? "nil", DefaultBallDataID);
            personal.SelectedBallID = DefaultBallDataID;
        }

        var service = data.ThePackedServiceData!;
        if (service.DailyRewardDay is < 0 or >= DailyRewardDays)
        {
            Fixed("the daily reward day", service.DailyRewardDay, 0);
            service.DailyRewardDay = 0;
        }

        foreach (var counter in new[] { BestScoreKey, BestTurnKey })
        {
            var infinity = data.GameModeIntDict![GameModeType.Infinity]!;
            if (infinity[counter] < 0)
            {
                Fixed($"the endless {counter}", infinity[counter], 0);
                infinity[counter] = 0;
            }
        }
    }

    private int? SafeStageTableLength()
    {
        try
        {
            return _env.StageTableLength?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("UserData: the stage table is not available", e);
            return null;
        }
    }

    private bool TryDecode(byte[] bytes, out PackedUserData data, out string error)
    {
        try
        {
            data = Decode(bytes);
            error = string.Empty;
            return true;
        }
        catch (Exception e)
        {
            data = null!;
            error = $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    // The platform calls below must never turn a good file into a rejected one.
    private string SafeCountryCode()
    {
        try
        {
            return _env.CountryCode() is { Length: > 0 } code ? code.ToUpperInvariant() : "AA";
        }
        catch (Exception e)
        {
            Log.Error("UserData: the country code is unknown", e);
            return "AA";
        }
    }

    private IReadOnlyList<string> SafeInventoryItemIds()
    {
        try
        {
            return _env.InventoryItemIds();
        }
        catch (Exception e)
        {
            Log.Error("UserData: the item table is not available", e);
            return [];
        }
    }

    private string SafeDeviceId()
    {
        try
        {
            if (_env.DeviceUniqueIdentifier() is { Length: > 0 } id)
            {
                return id;
            }
        }
        catch (Exception e)
        {
            Log.Error("UserData: the device identifier is unknown", e);
        }

        return Guid.NewGuid().ToString("N");
    }

    /// <summary>
    /// Fills what a sparse or damaged record lacks, so no later lookup throws: the records and lists,
    /// both balances, the default ball (owned, and selected when none is), every mode's counters.
    /// </summary>
    private void Repair(PackedUserData data)
    {
        data.ThePackedServiceData ??= new PackedServiceData();
        data.ThePackedUserPersonalData ??= new PackedUserPersonalData { SelectedSkinIndex = 1 };
        var personal = data.ThePackedUserPersonalData;
        if (string.IsNullOrEmpty(personal.MUID))
        {
            personal.MUID = SafeDeviceId();
        }

        if (string.IsNullOrEmpty(personal.SelectedBallID))
        {
            personal.SelectedBallID = DefaultBallDataID;
        }

        var stages = data.ThePackedUserStageInfo ??= [];
        for (var i = 0; i < stages.Count; i++)
        {
            // A lost entry still means "cleared": keep the place with the least the player earned.
            stages[i] ??= new PackedUserStageInfo { StageIndex = i, ClearCount = 1, ClearRank = 1, HighScore = 1 };
        }

        foreach (var type in Enum.GetValues<UnifiedInventoryItemType>())
        {
            UnifiedInventory.GetList(data, type, create: true);
        }

        UnifiedInventory.GetCurrencyEntry(data, UnifiedInventoryCurrencyType.Star);
        UnifiedInventory.GrantBall(data, DefaultBallDataID);

        var modes = data.GameModeIntDict ??= [];
        foreach (var mode in Enum.GetValues<GameModeType>())
        {
            if (!modes.TryGetValue(mode, out var counters) || counters is null)
            {
                modes[mode] = mode == GameModeType.Infinity ? NewInfinityCounters() : [];
            }
        }

        var infinity = modes[GameModeType.Infinity]!;
        infinity.TryAdd(BestScoreKey, 0);
        infinity.TryAdd(BestTurnKey, 0);
    }

    private void Install(PackedUserData data)
    {
        if (!ReferenceEquals(ThePackedUserData, data))
        {
            // A replaced record that someone still holds must not mark the new data.
            Wire(ThePackedUserData, null);
        }

        ThePackedUserData = data;
        Wire(data, _propertyChanged);
        UpdateUserStageInfoDict();
    }

    private static void Wire(PackedUserData data, Action? handler)
    {
        data.SetChangeHandler(handler);
        data.ThePackedServiceData?.SetChangeHandler(handler);
        data.ThePackedUserPersonalData?.SetChangeHandler(handler);
        if (data.ThePackedUserStageInfo is { } stages)
        {
            foreach (var stage in stages)
            {
                stage?.SetChangeHandler(handler);
            }
        }
    }

    private void FinishLoad()
    {
        try
        {
            _env.StartWebApiClient?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("UserData: starting the web API client failed", e);
        }

        Raise(Loaded);
        Action? shared;
        lock (_eventGate)
        {
            shared = _dataLoadedEvent;
        }

        Raise(shared);
    }

    /// <summary>Calls each subscriber on its own, so one that fails cannot stop the others or undo the load.</summary>
    private static void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error("UserData: a data-loaded subscriber failed", e);
            }
        }
    }

    private static PackedLocalOnlyData NewLocalOnlyData() =>
        new() { DataVersion = PackedUserData.SaveDataVersion, TheWebAPIRequestQueue = new PackedWebAPIRequestQueue() };

    private static Dictionary<GameModeType, Dictionary<string, int>?> NewGameModeDict()
    {
        var dict = new Dictionary<GameModeType, Dictionary<string, int>?>();
        foreach (var mode in Enum.GetValues<GameModeType>())
        {
            dict[mode] = mode == GameModeType.Infinity ? NewInfinityCounters() : [];
        }

        return dict;
    }

    private static Dictionary<string, int> NewInfinityCounters() => new(StringComparer.Ordinal) { [BestScoreKey] = 0, [BestTurnKey] = 0 };

    // ---- inventory -------------------------------------------------------------------------------

    public const string BestScoreKey = "BestScore";
    public const string BestTurnKey = "BestTurn";

    public long Gold => UnifiedInventory.GetCurrency(ThePackedUserData, UnifiedInventoryCurrencyType.Gold);

    public long Star => UnifiedInventory.GetCurrency(ThePackedUserData, UnifiedInventoryCurrencyType.Star);

    public long GetCurrency(UnifiedInventoryCurrencyType currency) => UnifiedInventory.GetCurrency(ThePackedUserData, currency);

    /// <summary>Adds to a balance (earnings); the data is marked changed.</summary>
    public void AddCurrency(UnifiedInventoryCurrencyType currency, long amount)
    {
        var entry = UnifiedInventory.GetCurrencyEntry(ThePackedUserData, currency);
        entry.Quantity = Math.Max(0, entry.Quantity + amount);
        PropertyChanged();
    }

    /// <summary>Spends from a balance when it covers the amount; false (and nothing changed) when it does not.</summary>
    public bool TrySpendCurrency(UnifiedInventoryCurrencyType currency, long amount)
    {
        if (amount < 0 || GetCurrency(currency) < amount)
        {
            return false;
        }

        UnifiedInventory.GetCurrencyEntry(ThePackedUserData, currency).Quantity -= amount;
        PropertyChanged();
        return true;
    }

    public bool OwnsBall(string ballId) => UnifiedInventory.OwnsBall(ThePackedUserData, ballId);

    /// <summary>Gives a ball skin unless it is owned; true when it was added.</summary>
    public bool GrantBall(string ballId)
    {
        var added = UnifiedInventory.GrantBall(ThePackedUserData, ballId);
        if (added)
        {
            PropertyChanged();
        }

        return added;
    }

    public long GetItemCount(string itemId) => UnifiedInventory.GetItemCount(ThePackedUserData, itemId);

    /// <summary>Adds items (a negative amount uses them, never below 0); returns the new count.</summary>
    public long AddItems(string itemId, long amount)
    {
        var count = GetItemCount(itemId);
        var result = UnifiedInventory.AddItems(ThePackedUserData, itemId, Math.Max(-count, amount));
        PropertyChanged();
        return result;
    }

    public bool TryGetLogValue(string key, out long value) => UnifiedInventory.TryGetLog(ThePackedUserData, key, out value);

    public long GetLogValue(string key, long missing = 0) => TryGetLogValue(key, out var v) ? v : missing;

    public void SetLogValue(string key, long value)
    {
        UnifiedInventory.SetLog(ThePackedUserData, key, value);
        PropertyChanged();
    }

    /// <summary>The "ABTestingIndex" log value, or null when the entry is missing (the stage tables' source).</summary>
    public int? ABTestingIndexLog =>
        TryGetLogValue(UnifiedInventory.ABTestingIndexKey, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : null;

    /// <summary>The stage table variant to use: the "ABTestingIndex" log value when it names one of
    /// <paramref name="variantCount"/> variants, else variant A (0).</summary>
    public int GetStageVariantIndex(int variantCount) =>
        TryGetLogValue(UnifiedInventory.ABTestingIndexKey, out var v) && v >= 0 && v < variantCount ? (int)v : 0;

    public string SelectedBallID
    {
        get => ThePackedUserData.ThePackedUserPersonalData?.SelectedBallID is { Length: > 0 } id ? id : DefaultBallDataID;
        set => Personal.SelectedBallID = value;
    }

    public PackedUserPersonalData Personal => ThePackedUserData.ThePackedUserPersonalData ??= NewWired(new PackedUserPersonalData { SelectedSkinIndex = 1 });

    public PackedServiceData Service => ThePackedUserData.ThePackedServiceData ??= NewWired(new PackedServiceData());

    private T NewWired<T>(T record)
        where T : PackedChangeNotifier
    {
        record.SetChangeHandler(_propertyChanged);
        return record;
    }

    /// <summary>A per-mode counter; 0 when it has never been set.</summary>
    public int GetGameModeInt(GameModeType mode, string key) =>
        ThePackedUserData.GameModeIntDict is { } d && d.TryGetValue(mode, out var m) && m is not null && m.TryGetValue(key, out var v) ? v : 0;

    public void SetGameModeInt(GameModeType mode, string key, int value)
    {
        var modes = ThePackedUserData.GameModeIntDict ??= [];
        if (!modes.TryGetValue(mode, out var counters) || counters is null)
        {
            counters = new Dictionary<string, int>(StringComparer.Ordinal);
            modes[mode] = counters;
        }

        counters[key] = value;
        PropertyChanged();
    }

    // ---- stages ----------------------------------------------------------------------------------

    public List<PackedUserStageInfo?> StageInfos => ThePackedUserData.ThePackedUserStageInfo ??= [];

    /// <summary>The next playable stage: the one at the stage list's length.</summary>
    public int NextStageIndex => StageInfos.Count;

    public bool IsStageCleared(int stageIndex) => stageIndex >= 0 && stageIndex < StageInfos.Count;

    public PackedUserStageInfo? GetUserStageInfo(int stageIndex) => IsStageCleared(stageIndex) ? StageInfos[stageIndex] : null;

    /// <summary>
    /// Records a clear of a stage with a star rank: a better rank replaces the old one and the clear count
    /// grows; a stage beyond the list fills the stages jumped over with rank 1 and one clear.
    /// Returns the medals (stars) gained.
    /// </summary>
    public int RecordStageClear(int stageIndex, int rank, Func<int, string?> stageIdAt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stageIndex);
        var stages = StageInfos;
        var medals = 0;
        if (stageIndex < stages.Count && stages[stageIndex] is { } existing)
        {
            if (existing.ClearRank < rank)
            {
                medals = rank - existing.ClearRank;
                existing.ClearRank = rank;
            }

            existing.ClearCount++;
        }
        else
        {
            for (var j = stages.Count; j <= stageIndex; j++)
            {
                var entryRank = j == stageIndex ? rank : 1;
                var info = new PackedUserStageInfo { StageIndex = j, StageID = stageIdAt(j), ClearCount = 1, ClearRank = entryRank, HighScore = 1 };
                info.SetChangeHandler(_propertyChanged);
                stages.Add(info);
                medals += entryRank;
            }

            UpdateUserStageInfoDict();
        }

        PropertyChanged();
        return medals;
    }

    public void UpdateUserStageInfoDict()
    {
        UserStageInfoDict.Clear();
        foreach (var stage in StageInfos)
        {
            if (stage?.StageID is { } id)
            {
                UserStageInfoDict[id] = stage;
            }
        }
    }

    // ---- play record -----------------------------------------------------------------------------

    public void InitPlayRecordInfo() => LastPlayRecordInfo = new PlayRecordInfo();

    /// <summary>"{version}_B" for the stage table variant B, "{version}_A" otherwise (also when unknown).</summary>
    public string GetAppFullVersion() =>
        $"{_env.AppVersion}_{(GetLogValue(UnifiedInventory.ABTestingIndexKey) == 1 ? "B" : "A")}";

    // ---- time ------------------------------------------------------------------------------------

    /// <summary>Now, in ticks of the local clock (the unit of every saved time mark).</summary>
    public long NowTicks => _env.LocalNow().Ticks;

    /// <summary>Ticks of today's local midnight.</summary>
    public long TodayTicks => _env.LocalNow().Date.Ticks;
}
