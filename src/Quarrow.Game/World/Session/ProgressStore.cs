using Quarrow.Game.Player;

namespace Quarrow.Game.World;

/// <summary>
/// The player's saved progress as the game session reads and changes it: play counts, the per-run record, the
/// stage list, named log values, per-mode bests, the item stock and gold.
/// </summary>
public interface IProgressStore
{
    int GamePlayCount { get; set; }

    PlayRecordInfo PlayRecord { get; }

    /// <summary>A fresh per-run record (every stage start).</summary>
    void InitPlayRecordInfo();

    string SelectedBallID { get; }

    int SelectedSkinIndex { get; }

    string MUID { get; }

    string CountryCode { get; }

    string AppFullVersion { get; }

    bool MainMenuFreeGold { get; set; }

    long Gold { get; }

    long GetLogValue(string key);

    void SetLogValue(string key, long value);

    int GetGameModeInt(GameModeType mode, string key);

    void SetGameModeInt(GameModeType mode, string key, int value);

    /// <summary>Records a clear with its star rank; returns the medals gained.</summary>
    int RecordStageClear(int stageIndex, int rank, Func<int, string?> stageIdAt);

    long GetItemCount(string itemId);

    /// <summary>Takes one of the item; false when none is left.</summary>
    bool TryUseItem(string itemId);

    bool TrySpendGold(long amount);

    /// <summary>Marks the data changed so it is saved at the end of the frame.</summary>
    void PropertyChanged();
}

/// <summary>One entry of the player's stage list.</summary>
public sealed class StageProgressEntry
{
    public int StageIndex { get; set; }
    public string? StageID { get; set; }
    public int ClearCount { get; set; }
    public int ClearRank { get; set; }
}

/// <summary>The rules of a stage's result that need no board.</summary>
public static class StageResultRules
{
    public const int ScoreStarRankCount = 3;

    /// <summary>3 at or above the third threshold, 2 at or above the second, else 1.</summary>
    public static int StarRank(int score, int star2Score, int star3Score) =>
        score >= star3Score ? ScoreStarRankCount : score >= star2Score ? 2 : 1;

    /// <summary>
    /// A clear of stage <paramref name="stageIndex"/> in the list: an existing entry takes a better rank (the
    /// medals are the difference) and one more clear; otherwise entries are appended up to the stage, the skipped
    /// ones with one clear and rank 1. Returns the medals gained.
    /// </summary>
    public static int RecordClear(List<StageProgressEntry> list, int stageIndex, int rank, Func<int, string?> stageIdAt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(stageIndex);
        var medals = 0;
        if (stageIndex < list.Count)
        {
            var entry = list[stageIndex];
            if (entry.ClearRank < rank)
            {
                medals = rank - entry.ClearRank;
                entry.ClearRank = rank;
            }

            entry.ClearCount++;
            return medals;
        }

        for (var j = list.Count; j <= stageIndex; j++)
        {
            var entryRank = j == stageIndex ? rank : 1;
            list.Add(new StageProgressEntry { StageIndex = j, StageID = stageIdAt(j), ClearCount = 1, ClearRank = entryRank });
            medals += entryRank;
        }

        return medals;
    }
}

/// <summary>Progress kept in memory: tests and a window without saved player data.</summary>
public sealed class MemoryProgressStore : IProgressStore
{
    private readonly Dictionary<string, long> _logs = new(StringComparer.Ordinal);
    private readonly Dictionary<(GameModeType, string), int> _modeInts = [];
    private readonly Dictionary<string, long> _items = new(StringComparer.Ordinal);
    private PlayRecordInfo _record = new();

    public MemoryProgressStore(long gold = 200, long itemsEach = 3)
    {
        Gold = gold;

        // A new player has played no stage yet, so stage 0 is a first play.
        _logs[Constant.StageLastTouchIndexLogID] = -1;
        foreach (var id in GameItemIds.All)
        {
            _items[id] = itemsEach;
        }
    }

    public int GamePlayCount { get; set; }
    public PlayRecordInfo PlayRecord => _record;
    public string SelectedBallID { get; set; } = "BAL001";
    public int SelectedSkinIndex { get; set; } = 1;
    public string MUID { get; set; } = "local";
    public string CountryCode { get; set; } = "AA";
    public string AppFullVersion { get; set; } = "1.0.0_A";
    public bool MainMenuFreeGold { get; set; }
    public long Gold { get; set; }
    public List<StageProgressEntry> Stages { get; } = [];
    public int ChangeCount { get; private set; }

    public void InitPlayRecordInfo() => _record = new PlayRecordInfo();

    public long GetLogValue(string key) => _logs.TryGetValue(key, out var v) ? v : 0;

    public void SetLogValue(string key, long value) => _logs[key] = value;

    public int GetGameModeInt(GameModeType mode, string key) => _modeInts.TryGetValue((mode, key), out var v) ? v : 0;

    public void SetGameModeInt(GameModeType mode, string key, int value) => _modeInts[(mode, key)] = value;

    public int RecordStageClear(int stageIndex, int rank, Func<int, string?> stageIdAt) =>
        StageResultRules.RecordClear(Stages, stageIndex, rank, stageIdAt);

    public long GetItemCount(string itemId) => _items.TryGetValue(itemId, out var v) ? v : 0;

    public void SetItemCount(string itemId, long count) => _items[itemId] = count;

    public bool TryUseItem(string itemId)
    {
        if (GetItemCount(itemId) <= 0)
        {
            return false;
        }

        _items[itemId]--;
        return true;
    }

    public bool TrySpendGold(long amount)
    {
        if (amount < 0 || Gold < amount)
        {
            return false;
        }

        Gold -= amount;
        return true;
    }

    public void PropertyChanged() => ChangeCount++;
}

/// <summary>The ids of the four in-game items; an item's type is its index here.</summary>
public static class GameItemIds
{
    public const string AllBlockHPHalf = Constant.GameInvenItemID_AllBlockHPHalf;
    public const string RandomLaser = Constant.GameInvenItemID_RandomLaser;
    public const string IronBlock = Constant.GameInvenItemID_IronBlock;
    public const string ThunderBolt = Constant.GameInvenItemID_ThunderBolt;

    public const int TypeAllBlockHPHalf = 0;
    public const int TypeRandomLaser = 1;
    public const int TypeIronBlock = 2;
    public const int TypeThunderBolt = 3;

    public static readonly IReadOnlyList<string> All = [AllBlockHPHalf, RandomLaser, IronBlock, ThunderBolt];

    /// <summary>What an item does on the board (the world's item type 0 … 3), by id; −1 for an id the field does not know.</summary>
    public static int EffectOf(string? id) => id switch
    {
        AllBlockHPHalf => TypeAllBlockHPHalf,
        RandomLaser => TypeRandomLaser,
        IronBlock => TypeIronBlock,
        ThunderBolt => TypeThunderBolt,
        _ => -1,
    };

    /// <summary>
    /// The in-game items as the item table lists them (its Inventory items, in table order): the default stock
    /// of new data and the items an upgraded save is given. Without a loaded table (or with no Inventory items
    /// in it) the four built-in ids.
    /// </summary>
    public static IReadOnlyList<string> FromTable(Data.ItemDataCollection? items)
    {
        var ids = items?.InventoryArray.Where(i => !string.IsNullOrEmpty(i?.ID)).Select(i => i!.ID!).Distinct(StringComparer.Ordinal).ToArray();
        return ids is { Length: > 0 } ? ids : All;
    }
}
