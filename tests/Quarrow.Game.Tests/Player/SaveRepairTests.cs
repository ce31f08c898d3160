/*
 * Runs SaveRepair on deliberately damaged player records and compares the outcome with an expected
 * record byte for byte. Sound builds a fresh valid record on each call; a case's Damage is applied
 * to one and its Fix to another, and the repair of the first must serialise to the same bytes as
 * the second. The small accessors Gold, Star, Item, Balls and Endless return live parts of a
 * record, so cases can write straight through them. A separate test changes a repaired record at
 * several depths to show that it shares no objects with its source.
 */
using Quarrow.Game.Player;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.Player;

/// <summary>
/// The repair of a decoded record, from a table of damaged records: each case damages a sound record, and the
/// repair must give the sound record with exactly the named values fixed, a line for each of them, and leave
/// the record it was given untouched.
/// </summary>
public class SaveRepairTests
{
    /// <summary>
    /// The id handed to the repair as the device's own. Sound stores a different one, saved-player,
    /// so the cases also show that an id already present is kept.
    /// </summary>
    private const string PlayerId = "device-0123456789";

    /// <param name="Damage">What is done to a sound record.</param>
    /// <param name="Fix">What the repair must have done to it: applied to another sound record, gives the expected one.</param>
    /// <param name="Lines">The repair's lines, in order.</param>
    /// <param name="StageTable">The stage table's length the record is checked against (null: not loaded).</param>
    private sealed record Case(Action<PackedUserData> Damage, Action<PackedUserData> Fix, string[] Lines, int? StageTable = 12);

    /// <summary>
    /// Builds the exact text the repair must report. Wording, old value and new value all count, so
    /// a change to the message in SaveRepair has to be made here too.
    /// </summary>
    private static string Line(string what, object was, object now) => $"UserData: {what} {was} is out of range; set to {now}";

    /// <summary>
    /// The key is the test's display name. An empty Fix means the repair must return to the sound
    /// record itself, as when stage index 77 goes back to 1 or five stage records are cut to the
    /// table's 3. A Fix that repeats its Damage means the value is legal and must be kept, such as
    /// a star balance of 1L &lt;&lt; 40. Otherwise values move to the nearest bound or to a
    /// default: rank 9 becomes 3, rank 0 becomes 1, and last played stage 50 becomes 11 with a
    /// table of 12.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["a sound record"] = new(_ => { }, _ => { }, []),
        ["a negative gold balance"] = new(
            d => Gold(d).Quantity = -5,
            d => Gold(d).Quantity = 0,
            [Line("the Gold balance", -5, 0)]),
        ["a negative star balance"] = new(
            d => Star(d).Quantity = -1L << 40,
            d => Star(d).Quantity = 0,
            [Line("the Star balance", -1L << 40, 0)]),
        ["a balance beyond 32 bits is kept"] = new(
            d => Star(d).Quantity = 1L << 40,
            d => Star(d).Quantity = 1L << 40,
            []),
        ["a negative item count"] = new(
            d => Item(d, "ITM002").Quantity = -3,
            d => Item(d, "ITM002").Quantity = 0,
            [Line("the count of item ITM002", -3, 0)]),
        ["more stage records than the table has stages"] = new(
            d => d.StageInfos!.AddRange([Stage(3, 2), Stage(4, 1)]),
            _ => { },
            [Line("the number of stage records", 5, 3)],
            StageTable: 3),
        ["more stage records while the table is unknown are kept"] = new(
            d => d.StageInfos!.AddRange([Stage(3, 2), Stage(4, 1)]),
            d => d.StageInfos!.AddRange([Stage(3, 2), Stage(4, 1)]),
            [],
            StageTable: null),
        ["a stage record at the wrong index"] = new(
            d => d.StageInfos![1]!.StageIndex = 77,
            _ => { },
            [Line("the index of stage record 1", 77, 1)]),
        ["a rank above three stars"] = new(
            d => d.StageInfos![2]!.ClearRank = 9,
            d => d.StageInfos![2]!.ClearRank = 3,
            [Line("the rank of stage 2", 9, 3)]),
        ["a rank of no star"] = new(
            d => d.StageInfos![0]!.ClearRank = 0,
            d => d.StageInfos![0]!.ClearRank = 1,
            [Line("the rank of stage 0", 0, 1)]),
        ["a stage record with no clear"] = new(
            d => d.StageInfos![1]!.ClearCount = 0,
            d => d.StageInfos![1]!.ClearCount = 1,
            [Line("the clear count of stage 1", 0, 1)]),
        ["a negative last played stage"] = new(
            d => d.PersonalData!.LastPlayedStageIndex = -3,
            d => d.PersonalData!.LastPlayedStageIndex = 0,
            [Line("the last played stage", -3, 0)]),
        ["a last played stage beyond the table"] = new(
            d => d.PersonalData!.LastPlayedStageIndex = 50,
            d => d.PersonalData!.LastPlayedStageIndex = 11,
            [Line("the last played stage", 50, 11)]),
        ["a last played stage while the table is unknown is kept"] = new(
            d => d.PersonalData!.LastPlayedStageIndex = 50,
            d => d.PersonalData!.LastPlayedStageIndex = 50,
            [],
            StageTable: null),
        ["an unknown skin"] = new(
            d => d.PersonalData!.SelectedSkinIndex = 5,
            d => d.PersonalData!.SelectedSkinIndex = 1,
            [Line("the selected skin", 5, 1)]),
        ["a negative skin"] = new(
            d => d.PersonalData!.SelectedSkinIndex = -1,
            d => d.PersonalData!.SelectedSkinIndex = 1,
            [Line("the selected skin", -1, 1)]),
        ["the light skin is kept"] = new(
            d => d.PersonalData!.SelectedSkinIndex = 0,
            d => d.PersonalData!.SelectedSkinIndex = 0,
            []),
        ["a selected ball that is not owned"] = new(
            d => d.PersonalData!.SelectedBallID = "BAL999",
            d => d.PersonalData!.SelectedBallID = "BAL001",
            [Line("the selected ball (not owned)", "BAL999", "BAL001")]),
        ["a daily reward day past the cycle"] = new(
            d => d.ServiceData!.DailyRewardDay = 7,
            d => d.ServiceData!.DailyRewardDay = 0,
            [Line("the daily reward day", 7, 0)]),
        ["a negative daily reward day"] = new(
            d => d.ServiceData!.DailyRewardDay = -1,
            d => d.ServiceData!.DailyRewardDay = 0,
            [Line("the daily reward day", -1, 0)]),
        ["negative endless bests"] = new(
            d => (Endless(d)[UserData.BestScoreKey], Endless(d)[UserData.BestTurnKey]) = (-10, -1),
            d => (Endless(d)[UserData.BestScoreKey], Endless(d)[UserData.BestTurnKey]) = (0, 0),
            [Line("the endless BestScore", -10, 0), Line("the endless BestTurn", -1, 0)]),
        ["several values at once, each named"] = new(
            d =>
            {
                Gold(d).Quantity = -1;
                d.StageInfos![2]!.ClearRank = 4;
                // Skin 2 is replaced by 1, which the sound record already has, so the Fix below
                // has nothing to do for it.
                d.PersonalData!.SelectedSkinIndex = 2;
            },
            d =>
            {
                Gold(d).Quantity = 0;
                d.StageInfos![2]!.ClearRank = 3;
            },
            [Line("the Gold balance", -1, 0), Line("the rank of stage 2", 4, 3), Line("the selected skin", 2, 1)]),

        // Missing parts are filled in silently: nothing was out of range, something was absent.
        ["a lost stage record keeps its place as the least earned"] = new(
            d => d.StageInfos![1] = null,
            d => d.StageInfos![1] = new PackedUserStageInfo { StageIndex = 1, ClearCount = 1, ClearRank = 1, HighScore = 1 },
            []),
        ["no player id takes the device's"] = new(
            d => d.PersonalData!.MUID = "",
            d => d.PersonalData!.MUID = PlayerId,
            []),
        ["no personal record"] = new(
            d => d.PersonalData = null,
            d => d.PersonalData = new PackedUserPersonalData { MUID = PlayerId, SelectedSkinIndex = 1, SelectedBallID = "BAL001" },
            []),
        ["no reward counters"] = new(
            d => d.ServiceData = null,
            d => d.ServiceData = new PackedServiceData(),
            []),
        ["no mode counters"] = new(
            d => d.GameModeIntDict = null,
            d =>
            {
                // The sound record holds 1234 and 56 here, so the Fix sets both to 0. Its empty
                // Normal entry stays, which means the repair has to recreate that mode as well as
                // the endless counters.
                Endless(d)[UserData.BestScoreKey] = 0;
                Endless(d)[UserData.BestTurnKey] = 0;
            },
            []),
        ["the default ball lost from the inventory is owned again"] = new(
            d => Balls(d).RemoveAll(b => b.ID == "BAL001"),
            d =>
            {
                Balls(d).RemoveAll(b => b.ID == "BAL001");
                // Added again after the removal, so BAL001 now stands behind BAL004. Order matters
                // in a byte comparison, and the repair appends the lost ball at the end.
                Balls(d).Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.BallInventory, "BAL001", 0));
            },
            []),
    };

    /// <summary>
    /// Hands the test runner plain strings and not the cases, whose delegates are looked up by name
    /// inside the test.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void ADamagedRecordIsRepairedIntoTheSoundOneWithALineForEachValueFixed(string name)
    {
        var c = Cases[name];
        var damaged = Sound();
        c.Damage(damaged);
        // Taken before the repair, as the record's state to compare with once the repair has
        // finished.
        var given = Bytes(damaged);
        // A second record, built separately, so that Damage and Fix can't affect each other.
        var expected = Sound();
        c.Fix(expected);

        var result = SaveRepair.Repair(damaged, new SaveRepairContext(c.StageTable, PlayerId));

        // Compares order as well as text, so a case with several faults also fixes the sequence in
        // which the repair checks them.
        Assert.Equal(c.Lines, result.Lines);
        // Compares the whole serialised record, so a field no case mentions, such as an item's
        // TimeStamp or ExtraData, can't be lost unnoticed. Hex text lets a failure show where the
        // two differ.
        Assert.Equal(Convert.ToHexString(Bytes(expected)), Convert.ToHexString(Bytes(result.Record)));
        // Holds for the undamaged case too: the repair hands back a copy even when it has nothing
        // to fix.
        Assert.NotSame(damaged, result.Record);
        Assert.Equal(given, Bytes(damaged));
    }

    [Fact]
    public void ARepairedRecordSharesNothingWithTheOneItWasMadeFrom()
    {
        var damaged = Sound();
        var result = SaveRepair.Repair(damaged, new SaveRepairContext(12, PlayerId)).Record;
        // Taken after the repair, so the final comparison measures only what the changes below do.
        var before = Bytes(damaged);

        Gold(result).Quantity = 1;
        // Flips a byte inside the array and does not replace the array, which is the change that
        // would leak through if the copy shared the array reference.
        Item(result, "ITM001").ExtraData![0] ^= 0xFF;
        result.StageInfos![0]!.ClearRank = 2;
        result.PersonalData!.MUID = "other";
        result.ServiceData!.ParadeRewardDay = 3;
        // Writes to the inner dictionary, so copying just the outer one would not be enough to
        // pass.
        Endless(result)[UserData.BestScoreKey] = 5;
        // Comes last because the rank change above needs the first record. It checks the list
        // itself, while that change checks its elements.
        result.StageInfos.Clear();

        Assert.Equal(before, Bytes(damaged));
    }

    /// <summary>A record as the game writes it: three stages cleared, both balances, items (one with extra data), a second ball, endless bests.</summary>
    private static PackedUserData Sound()
    {
        // Carries the current version number and values that are all in range, so the repair of an
        // unchanged record must report no lines. A new rule in SaveRepair that rejects a value
        // used here would break every case at once.
        var d = new PackedUserData { DataVersion = PackedUserData.SaveDataVersion };
        var currencies = UnifiedInventory.GetList(d, UnifiedInventoryItemType.Currency, create: true)!;
        // Currencies have no ID and are found by their place in the list, gold first and then
        // stars, so these two additions can't be swapped.
        currencies.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, null, 200));
        currencies.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.Currency, null, 7));
        UnifiedInventory.GrantBall(d, "BAL001");
        UnifiedInventory.GrantBall(d, "BAL004");
        var items = UnifiedInventory.GetList(d, UnifiedInventoryItemType.GameItem, create: true)!;
        // The extra data gives the sharing test an array to alter, and the time stamp makes a copy
        // that drops it detectable.
        items.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.GameItem, "ITM001", 3) { TimeStamp = 42, ExtraData = [1, 2, 3] });
        items.Add(new PackedUnifiedInventoryItem(UnifiedInventoryItemType.GameItem, "ITM002", 5));
        UnifiedInventory.GetList(d, UnifiedInventoryItemType.Log, create: true);
        UnifiedInventory.SetLog(d, UnifiedInventory.ABTestingIndexKey, 1);
        d.ServiceData = new PackedServiceData { DailyRewardDay = 3, DailyRewardDayResetTimeStamp = 638_000_000_000_000_000, SequentialRewardDay = 1, ParadeRewardDay = 2 };
        // BAL004 is selected and not the default BAL001, so a repair that reset a valid choice
        // would be seen. It has to be among the balls granted above, or the repair would change
        // it.
        d.PersonalData = new PackedUserPersonalData { MUID = "saved-player", LastPlayedStageIndex = 2, SelectedSkinIndex = 1, SelectedBallID = "BAL004" };
        // The ranks 3, 2 and 1 cover the legal range, and position in the list equals StageIndex,
        // as the repair requires.
        d.StageInfos = [Stage(0, 3), Stage(1, 2), Stage(2, 1)];
        d.GameModeIntDict = new Dictionary<GameModeType, Dictionary<string, int>?>
        {
            [GameModeType.Normal] = new(StringComparer.Ordinal),
            [GameModeType.Endless] = new(StringComparer.Ordinal) { [UserData.BestScoreKey] = 1234, [UserData.BestTurnKey] = 56 },
        };
        return d;
    }

    /// <summary>
    /// Both the id and the clear count follow from the index: stage 2 becomes STG002 with 3 clears.
    /// </summary>
    private static PackedUserStageInfo Stage(int index, int rank) =>
        new() { StageIndex = index, StageID = $"STG{index:000}", ClearCount = 1 + index, ClearRank = rank, HighScore = 1 };

    /// <summary>
    /// Returns the stored entry, so assigning to its Quantity changes the record.
    /// </summary>
    private static PackedUnifiedInventoryItem Gold(PackedUserData d) => UnifiedInventory.GetCurrencyEntry(d, UnifiedInventoryCurrencyType.Gold);

    private static PackedUnifiedInventoryItem Star(PackedUserData d) => UnifiedInventory.GetCurrencyEntry(d, UnifiedInventoryCurrencyType.Star);

    /// <summary>
    /// The item must exist in the record, since a missing one would give null and fail at the
    /// caller's first use.
    /// </summary>
    private static PackedUnifiedInventoryItem Item(PackedUserData d, string id) => UnifiedInventory.Find(d, UnifiedInventoryItemType.GameItem, id)!;

    private static List<PackedUnifiedInventoryItem> Balls(PackedUserData d) => UnifiedInventory.GetList(d, UnifiedInventoryItemType.BallInventory, create: true)!;

    private static Dictionary<string, int> Endless(PackedUserData d) =>
        (d.GameModeIntDict ??= [])[GameModeType.Endless] ??= new Dictionary<string, int>(StringComparer.Ordinal);

    /// <summary>
    /// Uses the game's own serializer, so two records count as equal here when they would be saved
    /// as the same bytes.
    /// </summary>
    private static byte[] Bytes(PackedUserData d) => PackedDataSerializer.SerializeUserData(d);
}
