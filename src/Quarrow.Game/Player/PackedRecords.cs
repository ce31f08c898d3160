using Quarrow.Game.World;

namespace Quarrow.Game.Player;

/// <summary>
/// Base of the saved records whose setters report a change. Each record has a single change handler,
/// so wiring it again after a reload never doubles the notifications.
/// </summary>
public abstract class PackedChangeNotifier
{
    private Action? _changeHandler;

    /// <summary>Replaces the change handler (never adds a second one).</summary>
    public void SetChangeHandler(Action? handler) => _changeHandler = handler;

    internal bool HasChangeHandler(Action handler) => _changeHandler == handler;

    /// <summary>Reports a change made to the record without a setter (lists, dictionaries).</summary>
    public void RaisePropertyChanged() => _changeHandler?.Invoke();

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        _changeHandler?.Invoke();
    }
}

/// <summary>The main saved record ("/upd").</summary>
public sealed class PackedUserData : PackedChangeNotifier
{
    /// <summary>The record layout written by this build.</summary>
    public const long SaveDataVersion = 9;

    private long _dataVersion;

    public long DataVersion
    {
        get => _dataVersion;
        set => Set(ref _dataVersion, value);
    }

    public PackedServiceData? ServiceData { get; set; }

    public PackedUserPersonalData? PersonalData { get; set; }

    /// <summary>Element i is the record of stage i; a stage is cleared exactly when it has a record.</summary>
    public List<PackedUserStageInfo?>? StageInfos { get; set; }

    public PackedUserUnifiedInventory? Inventory { get; set; }

    public Dictionary<GameModeType, Dictionary<string, int>?>? GameModeIntDict { get; set; }
}

/// <summary>Reward counters and their time marks (local-clock ticks).</summary>
public sealed class PackedServiceData : PackedChangeNotifier
{
    private int _dailyRewardDay;
    private long _dailyRewardDayResetTimeStamp;
    private int _sequentialRewardDay;
    private long _sequentialRewardDayResetTimeStamp;
    private int _paradeRewardDay;
    private long _paradeRewardDayResetTimeStamp;

    public int DailyRewardDay
    {
        get => _dailyRewardDay;
        set => Set(ref _dailyRewardDay, value);
    }

    public long DailyRewardDayResetTimeStamp
    {
        get => _dailyRewardDayResetTimeStamp;
        set => Set(ref _dailyRewardDayResetTimeStamp, value);
    }

    public int SequentialRewardDay
    {
        get => _sequentialRewardDay;
        set => Set(ref _sequentialRewardDay, value);
    }

    public long SequentialRewardDayResetTimeStamp
    {
        get => _sequentialRewardDayResetTimeStamp;
        set => Set(ref _sequentialRewardDayResetTimeStamp, value);
    }

    public int ParadeRewardDay
    {
        get => _paradeRewardDay;
        set => Set(ref _paradeRewardDay, value);
    }

    public long ParadeRewardDayResetTimeStamp
    {
        get => _paradeRewardDayResetTimeStamp;
        set => Set(ref _paradeRewardDayResetTimeStamp, value);
    }
}

/// <summary>Player id, last stage and the chosen looks.</summary>
public sealed class PackedUserPersonalData : PackedChangeNotifier
{
    private string? _muid;
    private int _lastPlayedStageIndex;
    private int _selectedSkinIndex;
    private string? _selectedBallID;

    public string? MUID
    {
        get => _muid;
        set => Set(ref _muid, value);
    }

    public int LastPlayedStageIndex
    {
        get => _lastPlayedStageIndex;
        set => Set(ref _lastPlayedStageIndex, value);
    }

    public int SelectedSkinIndex
    {
        get => _selectedSkinIndex;
        set => Set(ref _selectedSkinIndex, value);
    }

    public string? SelectedBallID
    {
        get => _selectedBallID;
        set => Set(ref _selectedBallID, value);
    }
}

/// <summary>Progress of one stage.</summary>
public sealed class PackedUserStageInfo : PackedChangeNotifier
{
    private int _stageIndex;
    private string? _stageID;
    private int _clearCount;
    private int _clearRank;
    private int _highScore;

    public int StageIndex
    {
        get => _stageIndex;
        set => Set(ref _stageIndex, value);
    }

    public string? StageID
    {
        get => _stageID;
        set => Set(ref _stageID, value);
    }

    public int ClearCount
    {
        get => _clearCount;
        set => Set(ref _clearCount, value);
    }

    public int ClearRank
    {
        get => _clearRank;
        set => Set(ref _clearRank, value);
    }

    /// <summary>1 in a new record; kept as read.</summary>
    public int HighScore
    {
        get => _highScore;
        set => Set(ref _highScore, value);
    }
}

/// <summary>The inventory holder: [UnifiedInventoryDict].</summary>
public sealed class PackedUserUnifiedInventory
{
    public Dictionary<UnifiedInventoryItemType, List<PackedUnifiedInventoryItem>?>? UnifiedInventoryDict { get; set; }
}

/// <summary>One inventory entry: [ItemType, ID, Quantity, TimeStamp, ExtraData].</summary>
public sealed class PackedUnifiedInventoryItem
{
    public PackedUnifiedInventoryItem()
    {
    }

    public PackedUnifiedInventoryItem(UnifiedInventoryItemType itemType, string? id, long quantity)
    {
        ItemType = itemType;
        ID = id;
        Quantity = quantity;
    }

    /// <summary>Written as set at creation; entries are classified by the list they are in, never by this.</summary>
    public UnifiedInventoryItemType ItemType { get; set; }

    public string? ID { get; set; }

    public long Quantity { get; set; }

    public long TimeStamp { get; set; }

    public byte[]? ExtraData { get; set; }
}

/// <summary>The device-only saved record ("/lod").</summary>
public sealed class PackedLocalOnlyData
{
    public long DataVersion { get; set; }

    public PackedWebAPIRequestQueue? RequestQueue { get; set; }

    /// <summary>
    /// Requests the server refused for good (a 4xx answer other than 408 and 429), oldest first, kept so that one
    /// bad report never blocks the queue and is still there to look at. Written only when it has entries.
    /// </summary>
    public List<PackedRejectedWebAPIRequest>? RejectedRequests { get; set; }
}

/// <summary>One refused request: [URL, Method, BodyJsonString, StatusCode, Reason, RejectedTicks].</summary>
public sealed class PackedRejectedWebAPIRequest
{
    public string? URL { get; set; }

    public string? Method { get; set; }

    public string? BodyJsonString { get; set; }

    /// <summary>The HTTP status of the refusal.</summary>
    public int StatusCode { get; set; }

    /// <summary>What the server said, shortened.</summary>
    public string? Reason { get; set; }

    /// <summary>When it was refused, in ticks of the device's local clock.</summary>
    public long RejectedTicks { get; set; }
}

/// <summary>The saved queue of web requests: [Items], oldest first (sent first).</summary>
public sealed class PackedWebAPIRequestQueue
{
    public Queue<PackedWebAPIRequestQueueItem> Items { get; set; } = new();
}

/// <summary>One queued web request: [URL, Method, BodyJsonString].</summary>
public sealed class PackedWebAPIRequestQueueItem
{
    public string? URL { get; set; }

    public string? Method { get; set; }

    public string? BodyJsonString { get; set; }

    /// <summary>Completion callback of a live request; never saved, so a restored item has none.</summary>
    public Action<string>? OnCompleteAction { get; set; }
}
