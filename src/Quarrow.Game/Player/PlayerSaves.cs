using System.Buffers;
using Quarrow.Engine;
using Quarrow.Game.Data;

namespace Quarrow.Game.Player;

/// <summary>
/// The player's save files: loads "/upd" and "/lod" into the <see cref="Profile"/> (or creates fresh data),
/// upgrades old files, writes changed files at the end of a frame, and tells the player once when the files
/// were damaged or cannot be written. The run owns one (registered on the run's services beside its profile).
/// <para>
/// Saving never loses the last good state: each write goes to a temporary file that is flushed and then
/// renamed over the old one, whose previous copy is kept as "/upd.bak". An unreadable "/upd" is moved
/// aside (never overwritten), the last good copy is used when there is one, and "/lod" with its unsent
/// reports is kept whatever happens to the main file. A failed write stays marked and is tried again.
/// </para>
/// </summary>
public sealed class PlayerSaves
{
    public const string RawDataName = "/upd";
    public const string RawLocalOnlyDataName = "/lod";
    public const string BrokenRawDataName = "/updbroken";

    private readonly UserDataEnvironment _env;
    private readonly SaveFileStore _mainFile;
    private readonly SaveFileStore _localFile;
    private readonly ArrayBufferWriter<byte> _saveBuffer = new(16 * 1024);
    private Action? _loaded;

    private bool _localOnlyLoaded;

    public PlayerSaves(UserDataEnvironment environment)
    {
        _env = environment;
        _mainFile = new SaveFileStore(RawDataName, environment.ResolveDataPath(RawDataName), environment.ResolveDataPath(BrokenRawDataName));
        var localPath = environment.ResolveDataPath(RawLocalOnlyDataName);
        _localFile = new SaveFileStore(RawLocalOnlyDataName, localPath, localPath + "broken");
        Profile = new UserData(environment, _mainFile.MarkDirty, _localFile.MarkDirty);
    }

    /// <summary>Saves over the files <paramref name="environment"/> names, loaded (tools, and a run's start).</summary>
    public static PlayerSaves Load(UserDataEnvironment environment)
    {
        var saves = new PlayerSaves(environment);
        saves.LoadRawData();
        return saves;
    }

    /// <summary>The records these files hold, and their operations.</summary>
    public UserData Profile { get; }

    /// <summary>The path of a file of this player's data folder (the stage pack lives beside the saves).</summary>
    public string DataPath(string name) => _env.ResolveDataPath(name);

    /// <summary>True once the main data was loaded or created.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Raised after every load or creation of the main data. Adding a handler twice keeps one.</summary>
    public event Action Loaded
    {
        add
        {
            _loaded -= value;
            _loaded += value;
        }

        remove => _loaded -= value;
    }

    public bool IsDirtyUserData => _mainFile.IsDirty;

    public bool IsDirtyLocalOnlyData => _localFile.IsDirty;

    /// <summary>Completed writes of "/upd" by these saves.</summary>
    public int MainWriteCount => _mainFile.WriteCount;

    public string RawDataPath => _mainFile.Path;

    public string RawLocalOnlyDataPath => _localFile.Path;

    public string BrokenRawDataPath => _mainFile.BrokenPath;

    /// <summary>Where the last good copy of "/upd" is kept.</summary>
    public string BackupRawDataPath => _mainFile.BackupPath;

    /// <summary>
    /// "/upd" was written by a newer version of the game: this run plays on a copy in memory and never
    /// writes the file (nor uploads the copy), so nothing the newer version stored is lost.
    /// </summary>
    public bool IsOnCopyOfNewerData => _mainFile.IsKept;

    // ---- saving ----------------------------------------------------------------------------------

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

    // The notices are text keys: the screen that shows one shows it in the player's language.
    public const string RestoredNotice = "UI_NOTICE_SAVE_RESTORED";
    public const string LostNotice = "UI_NOTICE_SAVE_LOST";
    public const string SavesFailingNotice = "UI_NOTICE_SAVE_FAILING";
    public const string NewerVersionNotice = "UI_NOTICE_SAVE_NEWER";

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
        PackedDataSerializer.WriteUserData(_saveBuffer, Profile.Data);
        return _saveBuffer.WrittenMemory;
    }

    private ReadOnlyMemory<byte> EncodeLocalOnlyData()
    {
        _saveBuffer.ResetWrittenCount();
        PackedDataSerializer.WriteLocalOnlyData(_saveBuffer, Profile.LocalOnlyData);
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

            Profile.Install(data);
            if (SaveDataMigration.IsNewer(data.DataVersion))
            {
                KeepNewer(_mainFile, data.DataVersion);
            }
            else
            {
                _mainFile.MarkDirty();
            }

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
        if (!TryDecodeExternal(bytes, out var data, out var error))
        {
            Log.Error($"UserData: the given data is unreadable and was not loaded: {error}");
            return false;
        }

        Profile.Install(data);
        _mainFile.MarkDirty();
        if (!_localOnlyLoaded)
        {
            LoadLocalOnlyData();
        }

        FinishLoad();
        return true;
    }

    /// <summary>Whether the bytes would load: decoded, upgraded and checked in a copy; nothing here changes.</summary>
    public bool CanReadExternal(byte[] bytes, out string error) => TryDecodeExternal(bytes, out _, out error);

    /// <summary>What bytes handed in from outside hold, read as a load would read them; null when they would not load.</summary>
    public SaveSummary? SummarizeExternal(byte[] bytes) => TryDecodeExternal(bytes, out var data, out _) ? SaveSummary.Of(data) : null;

    /// <summary>
    /// The main record in the LZ4 container (the cloud backup). While the run plays on a copy of a newer
    /// version's data it throws <see cref="InvalidOperationException"/>: the copy lacks what that version added.
    /// </summary>
    public byte[] GetThePackedUserData() => IsOnCopyOfNewerData
        ? throw new InvalidOperationException("the saved data belongs to a newer version of the game; this version does not back up its copy")
        : Lz4Framing.Wrap(PackedDataSerializer.SerializeUserData(Profile.Data));

    /// <summary>Decodes bytes handed in from outside: a newer version's data, or any data over a newer version's file, is refused.</summary>
    private bool TryDecodeExternal(byte[] bytes, out PackedUserData data, out string error)
    {
        if (IsOnCopyOfNewerData)
        {
            data = null!;
            error = $"{RawDataName} belongs to a newer version of the game and is kept as it is";
            return false;
        }

        if (!TryDecode(bytes, out data, out error))
        {
            return false;
        }

        if (SaveDataMigration.IsNewer(data.DataVersion))
        {
            error = $"the data was saved by a newer version of the game (version {data.DataVersion}; this one knows {PackedUserData.SaveDataVersion})";
            data = null!;
            return false;
        }

        return true;
    }

    /// <summary>The run plays on a copy of <paramref name="file"/>: it is never written, and the player is told once.</summary>
    private void KeepNewer(SaveFileStore file, long version)
    {
        file.KeepAsItIs($"UserData: {file.Name} was saved by a newer version of the game (version {version}; this one knows {PackedUserData.SaveDataVersion}); playing on a copy, the file is not written");
        Tell(NewerVersionNotice);
    }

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

            currencies[(int)UnifiedInventoryCurrencyType.Gold].Quantity = UserData.AppStartGoldQuantity;
            currencies[(int)UnifiedInventoryCurrencyType.Star].Quantity = UserData.AppStartStarQuantity;
            UnifiedInventory.GrantBall(data, UserData.DefaultBallDataID);

            var items = UnifiedInventory.GetList(data, UnifiedInventoryItemType.GameItem, create: true)!;
            UnifiedInventory.GetList(data, UnifiedInventoryItemType.Log, create: true);
            UnifiedInventory.SetLog(data, UnifiedInventory.ABTestingIndexKey, 0);
            UnifiedInventory.SetLog(data, UnifiedInventory.StageLastTouchIndexKey, -1);
            UnifiedInventory.SetLog(data, UnifiedInventory.SendFirstUserStage0Key, 0);

            data.ServiceData = new PackedServiceData();
            data.PersonalData = new PackedUserPersonalData
            {
                MUID = SafeDeviceId(),
                LastPlayedStageIndex = 0,
                SelectedSkinIndex = 1,
                SelectedBallID = UserData.DefaultBallDataID,
            };
            data.StageInfos = [];
            data.GameModeIntDict = SaveRepair.NewGameModeDict();

            // Last, because it needs the static tables: a failure here leaves the rest of the data in place.
            foreach (var id in _env.InventoryItemIds())
            {
                items.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.GameItem, id, UserData.GameItemAppStartCount));
            }
        }
        catch (Exception e)
        {
            Log.Error("UserData: building fresh data failed", e);
        }

        Profile.Install(Repaired(data));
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

            Profile.InstallLocalOnly(UserData.NewLocalOnlyData());
            _localFile.MarkDirty();
            return;
        }

        Profile.InstallLocalOnly(local);
        if (SaveDataMigration.IsNewer(local.DataVersion))
        {
            KeepNewer(_localFile, local.DataVersion);
        }
        else if (SaveDataMigration.MigrateLocalOnlyData(local) || source == SaveFileSource.Backup)
        {
            _localFile.MarkDirty();
        }
    }

    private static PackedLocalOnlyData DecodeLocalOnly(byte[] bytes)
    {
        var local = PackedDataSerializer.DeserializeLocalOnlyData(bytes);
        SaveDataMigration.CheckVersion(local.DataVersion, "the local-only record");
        local.RequestQueue ??= new PackedWebAPIRequestQueue();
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
        return Repaired(data);
    }

    /// <summary>The record repaired, each value brought into range logged and kept for <see cref="LoadProblems"/>.</summary>
    private PackedUserData Repaired(PackedUserData data)
    {
        // The device is asked for an id only when the record has none.
        var playerId = SaveRepair.NeedsPlayerId(data) ? SafeDeviceId() : "";
        var repair = SaveRepair.Repair(data, new SaveRepairContext(SafeStageTableLength(), playerId));
        foreach (var line in repair.Lines)
        {
            _rangeFixes.Add(line);
            Log.Warning(line);
        }

        return repair.Record;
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

    private void FinishLoad()
    {
        IsLoaded = true;
        try
        {
            _env.StartWebApiClient?.Invoke(Profile);
        }
        catch (Exception e)
        {
            Log.Error("UserData: starting the web API client failed", e);
        }

        Raise(_loaded);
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
}
