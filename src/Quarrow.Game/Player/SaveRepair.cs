using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Player;

/// <summary>What a repair checks a record against.</summary>
/// <param name="StageTableLength">Stages in the stage table, or null while it is not known (stage records are then not cut).</param>
/// <param name="PlayerId">The id a record without one gets (the device's identifier).</param>
public sealed record SaveRepairContext(int? StageTableLength = null, string PlayerId = "");

/// <summary>A repaired record and one line for each value that was brought into range.</summary>
public sealed record SaveRepairResult(PackedUserData Record, IReadOnlyList<string> Lines);

/// <summary>
/// Makes a decoded record safe to play on, as a pure function: the given record is left as it is, and the copy
/// returned lacks nothing a later lookup needs and holds every value within its range. One bad value never
/// costs the rest of the file; each value changed is named in a line (the saves log it and list it in
/// <see cref="PlayerSaves.LoadProblems"/>).
/// </summary>
public static class SaveRepair
{
    /// <summary>Skin indexes in use: 0 the light board, 1 the dark one.</summary>
    private const int SkinCount = 2;

    /// <summary>Days of the daily reward cycle.</summary>
    private const int DailyRewardDays = 7;

    public static SaveRepairResult Repair(PackedUserData damaged, SaveRepairContext context)
    {
        ArgumentNullException.ThrowIfNull(damaged);
        ArgumentNullException.ThrowIfNull(context);
        var data = Copy(damaged);
        FillMissing(data, context.PlayerId);
        var lines = new List<string>();
        BringIntoRange(data, context.StageTableLength, lines);
        return new SaveRepairResult(data, lines);
    }

    /// <summary>Whether a repair of <paramref name="data"/> would need <see cref="SaveRepairContext.PlayerId"/>.</summary>
    public static bool NeedsPlayerId(PackedUserData data) => string.IsNullOrEmpty(data.PersonalData?.MUID);

    /// <summary>
    /// Fills what a sparse or damaged record lacks, so no later lookup throws: the records and lists,
    /// both balances, the default ball (owned, and selected when none is), every mode's counters.
    /// </summary>
    private static void FillMissing(PackedUserData data, string playerId)
    {
        data.ServiceData ??= new PackedServiceData();
        data.PersonalData ??= new PackedUserPersonalData { SelectedSkinIndex = 1 };
        var personal = data.PersonalData;
        if (string.IsNullOrEmpty(personal.MUID))
        {
            personal.MUID = playerId;
        }

        if (string.IsNullOrEmpty(personal.SelectedBallID))
        {
            personal.SelectedBallID = UserData.DefaultBallDataID;
        }

        var stages = data.StageInfos ??= [];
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
        UnifiedInventory.GrantBall(data, UserData.DefaultBallDataID);

        var modes = data.GameModeIntDict ??= [];
        foreach (var mode in Enum.GetValues<GameModeType>())
        {
            if (!modes.TryGetValue(mode, out var counters) || counters is null)
            {
                modes[mode] = mode == GameModeType.Endless ? NewEndlessCounters() : [];
            }
        }

        var infinity = modes[GameModeType.Endless]!;
        infinity.TryAdd(UserData.BestScoreKey, 0);
        infinity.TryAdd(UserData.BestTurnKey, 0);
    }

    /// <summary>
    /// Brings every value the game relies on into its range, each with a line: balances and counts not below 0,
    /// stage records within the stage table and of a valid rank, indexes within what they index.
    /// </summary>
    private static void BringIntoRange(PackedUserData data, int? tableLength, List<string> lines)
    {
        void Fixed(string what, object was, object now) => lines.Add($"UserData: {what} {was} is out of range; set to {now}");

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

        var stages = data.StageInfos!;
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

        var personal = data.PersonalData!;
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

        if (!UnifiedInventory.OwnsBall(data, personal.SelectedBallID ?? UserData.DefaultBallDataID))
        {
            Fixed("the selected ball (not owned)", personal.SelectedBallID ?? "nil", UserData.DefaultBallDataID);
            personal.SelectedBallID = UserData.DefaultBallDataID;
        }

        var service = data.ServiceData!;
        if (service.DailyRewardDay is < 0 or >= DailyRewardDays)
        {
            Fixed("the daily reward day", service.DailyRewardDay, 0);
            service.DailyRewardDay = 0;
        }

        foreach (var counter in new[] { UserData.BestScoreKey, UserData.BestTurnKey })
        {
            var infinity = data.GameModeIntDict![GameModeType.Endless]!;
            if (infinity[counter] < 0)
            {
                Fixed($"the endless {counter}", infinity[counter], 0);
                infinity[counter] = 0;
            }
        }
    }

    internal static Dictionary<GameModeType, Dictionary<string, int>?> NewGameModeDict()
    {
        var dict = new Dictionary<GameModeType, Dictionary<string, int>?>();
        foreach (var mode in Enum.GetValues<GameModeType>())
        {
            dict[mode] = mode == GameModeType.Endless ? NewEndlessCounters() : [];
        }

        return dict;
    }

    private static Dictionary<string, int> NewEndlessCounters() => new(StringComparer.Ordinal) { [UserData.BestScoreKey] = 0, [UserData.BestTurnKey] = 0 };

    // ---- a deep copy, so the caller's record stays as it was ---------------------------------------

    private static PackedUserData Copy(PackedUserData d) => new()
    {
        DataVersion = d.DataVersion,
        ServiceData = d.ServiceData is { } s ? Copy(s) : null,
        PersonalData = d.PersonalData is { } p ? Copy(p) : null,
        StageInfos = d.StageInfos?.Select(st => st is null ? null : Copy(st)).ToList(),
        Inventory = d.Inventory is { } inv ? Copy(inv) : null,
        GameModeIntDict = d.GameModeIntDict?.ToDictionary(e => e.Key, e => e.Value is null ? null : new Dictionary<string, int>(e.Value, e.Value.Comparer)),
    };

    private static PackedServiceData Copy(PackedServiceData s) => new()
    {
        DailyRewardDay = s.DailyRewardDay,
        DailyRewardDayResetTimeStamp = s.DailyRewardDayResetTimeStamp,
        SequentialRewardDay = s.SequentialRewardDay,
        SequentialRewardDayResetTimeStamp = s.SequentialRewardDayResetTimeStamp,
        ParadeRewardDay = s.ParadeRewardDay,
        ParadeRewardDayResetTimeStamp = s.ParadeRewardDayResetTimeStamp,
    };

    private static PackedUserPersonalData Copy(PackedUserPersonalData p) => new()
    {
        MUID = p.MUID,
        LastPlayedStageIndex = p.LastPlayedStageIndex,
        SelectedSkinIndex = p.SelectedSkinIndex,
        SelectedBallID = p.SelectedBallID,
    };

    private static PackedUserStageInfo Copy(PackedUserStageInfo st) => new()
    {
        StageIndex = st.StageIndex,
        StageID = st.StageID,
        ClearCount = st.ClearCount,
        ClearRank = st.ClearRank,
        HighScore = st.HighScore,
    };

    private static PackedUserUnifiedInventory Copy(PackedUserUnifiedInventory inv) => new()
    {
        UnifiedInventoryDict = inv.UnifiedInventoryDict?.ToDictionary(
            e => e.Key,
            e => e.Value?.Select(i => i is null ? null! : new PackedUnifiedInventoryItem
            {
                ItemType = i.ItemType,
                ID = i.ID,
                Quantity = i.Quantity,
                TimeStamp = i.TimeStamp,
                ExtraData = i.ExtraData is null ? null : (byte[])i.ExtraData.Clone(),
            }).ToList()),
    };
}
