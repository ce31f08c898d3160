using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Player;

/// <summary>
/// The player's profile: the saved records and the operations on them (wallet, inventory, stages, counters,
/// the switches in the preferences store). It touches no file: every change is reported to the sinks it was
/// made with, which <see cref="PlayerSaves"/> turns into a write at the end of the frame.
/// The run owns one, reached through the run's services (a node: <c>TryResolve&lt;UserData&gt;()</c>).
/// </summary>
public sealed class UserData
{
    public const long AppStartGoldQuantity = 200;
    public const long AppStartStarQuantity = 0;
    public const long GameItemAppStartCount = 3;
    public const string DefaultBallDataID = "BAL001";

    private readonly UserDataEnvironment _env;
    private readonly PlayerSettings _settings;
    private readonly Action? _mainChanged;
    private readonly Action? _localChanged;
    private readonly Action _propertyChanged;

    /// <summary>
    /// A profile over fresh, empty records. <paramref name="mainChanged"/> and <paramref name="localChanged"/> hear
    /// every change of the main and the device-only record (the saves mark their files there).
    /// </summary>
    public UserData(UserDataEnvironment environment, Action? mainChanged = null, Action? localChanged = null)
    {
        _env = environment;
        _settings = new PlayerSettings(environment);
        _mainChanged = mainChanged;
        _localChanged = localChanged;
        _propertyChanged = PropertyChanged;
        Data = new PackedUserData { DataVersion = PackedUserData.SaveDataVersion };
        LocalOnlyData = NewLocalOnlyData();
    }

    // ---- state -----------------------------------------------------------------------------------

    public PackedUserData Data { get; private set; }

    public PackedLocalOnlyData LocalOnlyData { get; private set; }

    public PlayRecordInfo LastPlayRecordInfo { get; private set; } = new();

    /// <summary>Stages started since the application started; not saved.</summary>
    public int GamePlayCount { get; set; }

    /// <summary>Stage records by stage id, rebuilt by <see cref="UpdateUserStageInfoDict"/>.</summary>
    public Dictionary<string, PackedUserStageInfo> UserStageInfoDict { get; } = new(StringComparer.Ordinal);

    /// <summary>The player's switches and language (kept in the preferences store, not in the save files).</summary>
    public PlayerSettings Settings => _settings;

    /// <summary>The main record changed: it is written at the end of the frame.</summary>
    public void PropertyChanged() => _mainChanged?.Invoke();

    /// <summary>The device-only record changed: it is written at the end of the frame.</summary>
    public void DirtyLocalOnlyData() => _localChanged?.Invoke();

    /// <summary>Puts <paramref name="data"/> in place of the main record and wires its change reports to this profile.</summary>
    public void Install(PackedUserData data)
    {
        if (!ReferenceEquals(Data, data))
        {
            // A replaced record that someone still holds must not mark the new data.
            Wire(Data, null);
        }

        Data = data;
        Wire(data, _propertyChanged);
        UpdateUserStageInfoDict();
    }

    /// <summary>Puts <paramref name="data"/> in place of the device-only record.</summary>
    public void InstallLocalOnly(PackedLocalOnlyData data) => LocalOnlyData = data;

    private static void Wire(PackedUserData data, Action? handler)
    {
        data.SetChangeHandler(handler);
        data.ServiceData?.SetChangeHandler(handler);
        data.PersonalData?.SetChangeHandler(handler);
        if (data.StageInfos is { } stages)
        {
            foreach (var stage in stages)
            {
                stage?.SetChangeHandler(handler);
            }
        }
    }

    internal static PackedLocalOnlyData NewLocalOnlyData() =>
        new() { DataVersion = PackedUserData.SaveDataVersion, RequestQueue = new PackedWebAPIRequestQueue() };

    // ---- inventory -------------------------------------------------------------------------------

    public const string BestScoreKey = "BestScore";
    public const string BestTurnKey = "BestTurn";

    public long Gold => UnifiedInventory.GetCurrency(Data, UnifiedInventoryCurrencyType.Gold);

    public long Star => UnifiedInventory.GetCurrency(Data, UnifiedInventoryCurrencyType.Star);

    public long GetCurrency(UnifiedInventoryCurrencyType currency) => UnifiedInventory.GetCurrency(Data, currency);

    /// <summary>Adds to a balance (earnings); the data is marked changed.</summary>
    public void AddCurrency(UnifiedInventoryCurrencyType currency, long amount)
    {
        var entry = UnifiedInventory.GetCurrencyEntry(Data, currency);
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

        UnifiedInventory.GetCurrencyEntry(Data, currency).Quantity -= amount;
        PropertyChanged();
        return true;
    }

    public bool OwnsBall(string ballId) => UnifiedInventory.OwnsBall(Data, ballId);

    /// <summary>Gives a ball skin unless it is owned; true when it was added.</summary>
    public bool GrantBall(string ballId)
    {
        var added = UnifiedInventory.GrantBall(Data, ballId);
        if (added)
        {
            PropertyChanged();
        }

        return added;
    }

    public long GetItemCount(string itemId) => UnifiedInventory.GetItemCount(Data, itemId);

    /// <summary>Adds items (a negative amount uses them, never below 0); returns the new count.</summary>
    public long AddItems(string itemId, long amount)
    {
        var count = GetItemCount(itemId);
        var result = UnifiedInventory.AddItems(Data, itemId, Math.Max(-count, amount));
        PropertyChanged();
        return result;
    }

    public bool TryGetLogValue(string key, out long value) => UnifiedInventory.TryGetLog(Data, key, out value);

    public long GetLogValue(string key, long missing = 0) => TryGetLogValue(key, out var v) ? v : missing;

    public void SetLogValue(string key, long value)
    {
        UnifiedInventory.SetLog(Data, key, value);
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
        get => Data.PersonalData?.SelectedBallID is { Length: > 0 } id ? id : DefaultBallDataID;
        set => Personal.SelectedBallID = value;
    }

    public PackedUserPersonalData Personal => Data.PersonalData ??= NewWired(new PackedUserPersonalData { SelectedSkinIndex = 1 });

    public PackedServiceData Service => Data.ServiceData ??= NewWired(new PackedServiceData());

    private T NewWired<T>(T record)
        where T : PackedChangeNotifier
    {
        record.SetChangeHandler(_propertyChanged);
        return record;
    }

    /// <summary>A per-mode counter; 0 when it has never been set.</summary>
    public int GetGameModeInt(GameModeType mode, string key) =>
        Data.GameModeIntDict is { } d && d.TryGetValue(mode, out var m) && m is not null && m.TryGetValue(key, out var v) ? v : 0;

    public void SetGameModeInt(GameModeType mode, string key, int value)
    {
        var modes = Data.GameModeIntDict ??= [];
        if (!modes.TryGetValue(mode, out var counters) || counters is null)
        {
            counters = new Dictionary<string, int>(StringComparer.Ordinal);
            modes[mode] = counters;
        }

        counters[key] = value;
        PropertyChanged();
    }

    // ---- stages ----------------------------------------------------------------------------------

    public List<PackedUserStageInfo?> StageInfos => Data.StageInfos ??= [];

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
