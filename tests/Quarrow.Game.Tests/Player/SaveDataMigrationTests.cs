/*
 * Checks the version steps that bring stored save records up to version 9, working on records in
 * memory without any files. Most tests start from VersionOne, set DataVersion to the step they
 * want to enter at, and run MigrateUserData with a context whose dice calls are recorded. The
 * recorded chances show which random steps ran and in what order, and the log entries show what
 * the steps left behind. Local-only records have their own, simpler migration, tested at the end.
 */
using Quarrow.Game.Player;

namespace Quarrow.Game.Tests.Player;

public class SaveDataMigrationTests
{
    private static readonly string[] _items = ["ITM001", "ITM002", "ITM003", "ITM004"];

    /// <summary>
    /// The returned list is the one the dice delegate fills, so it has to be read after the
    /// migration has run. The dice argument decides how each toss comes out.
    /// </summary>
    private static (MigrationContext Context, List<float> Dice) Context(string country = "US", bool dice = false)
    {
        var calls = new List<float>();
        return (new MigrationContext
        {
            DiceRandom = c =>
            {
                calls.Add(c);
                return dice;
            },
            CountryCode = () => country,
            InventoryItemIds = _items,
        }, calls);
    }

    /// <summary>A record as the first layout held it: currencies, balls and two items, no log list.</summary>
    internal static PackedUserData VersionOne()
    {
        var d = new PackedUserData { DataVersion = 1, Inventory = new PackedUserUnifiedInventory { UnifiedInventoryDict = [] } };
        var dict = d.Inventory.UnifiedInventoryDict;
        // Currency entries have a null ID and are told apart by position: the first, 750, is the
        // gold.
        dict[UnifiedInventoryItemType.Currency] = [new(UnifiedInventoryItemType.Currency, null, 750), new(UnifiedInventoryItemType.Currency, null, 12)];
        dict[UnifiedInventoryItemType.BallInventory] = [new(UnifiedInventoryItemType.BallInventory, "BAL001", 0)];
        dict[UnifiedInventoryItemType.GameItem] = [new(UnifiedInventoryItemType.GameItem, "ITM001", 8), new(UnifiedInventoryItemType.GameItem, "ITM002", 0)];
        return d;
    }

    [Fact]
    public void VersionOneGoesThroughEveryStepToNine()
    {
        var d = VersionOne();
        // Tosses come out true here, yet ABTestingIndex must still end at 0, the same as in the
        // country test where they come out false.
        var (context, dice) = Context(dice: true);
        Assert.True(SaveDataMigration.MigrateUserData(d, context));

        Assert.Equal(9, d.DataVersion);
        // The 0.5 toss belongs to the step out of version 1 and the 0.3 toss to a later one. A
        // record that enters at version 2 sees just the second.
        Assert.Equal([0.5f, 0.3f], dice);
        Assert.True(UnifiedInventory.TryGetLog(d, "ABTestingIndex", out var ab) && ab == 0);
        Assert.True(UnifiedInventory.TryGetLog(d, "StageLastTouchIndex", out var touch) && touch == -1);
        Assert.True(UnifiedInventory.TryGetLog(d, "SendFirstUserStage0", out var sent) && sent == 1);

        // Only the items beyond the old list's length are added, with the starting count.
        var items = UnifiedInventory.GetList(d, UnifiedInventoryItemType.GameItem, create: false)!;
        // ITM002 stays at 0, since an item that is already listed is not topped up to the starting
        // 3.
        Assert.Equal([("ITM001", 8L), ("ITM002", 0L), ("ITM003", 3L), ("ITM004", 3L)], items.Select(i => (i.ID!, i.Quantity)));
        Assert.Equal(750, UnifiedInventory.GetCurrency(d, UnifiedInventoryCurrencyType.Gold));
    }

    [Theory]
    [InlineData("KR", 0)]
    [InlineData("TW", 0)]
    [InlineData("HK", 0)]
    [InlineData("CN", 0)]
    [InlineData("US", 1)]
    [InlineData("AA", 1)]
    public void TheCountryStepTossesOnlyOutsideTheFixedCountries(string country, int tosses)
    {
        var d = VersionOne();
        // Entering at version 2 skips the 0.5 toss, so a toss counted here comes from the country
        // step.
        d.DataVersion = 2;
        var (context, dice) = Context(country);
        SaveDataMigration.MigrateUserData(d, context);

        Assert.Equal(tosses, dice.Count);
        // This passes on an empty list, so for the four fixed countries the count above is what
        // proves that nothing was tossed.
        Assert.All(dice, c => Assert.Equal(0.3f, c));
        Assert.Equal(9, d.DataVersion);
        Assert.True(UnifiedInventory.TryGetLog(d, "ABTestingIndex", out var ab) && ab == 0);
        Assert.True(UnifiedInventory.TryGetLog(d, "StageLastTouchIndex", out var touch) && touch == -1);
        Assert.True(UnifiedInventory.TryGetLog(d, "SendFirstUserStage0", out var sent) && sent == 1);
    }

    [Fact]
    public void StepsThatExpectALogEntryCreateItInsteadOfFailing()
    {
        // A version-6 file whose inventory is gone entirely.
        var d = new PackedUserData { DataVersion = 6 };
        SaveDataMigration.MigrateUserData(d, Context().Context);
        Assert.Equal(9, d.DataVersion);
        Assert.True(UnifiedInventory.TryGetLog(d, "ABTestingIndex", out var ab) && ab == 0);
    }

    [Fact]
    public void ExistingLogEntriesAreNotDuplicated()
    {
        var d = VersionOne();
        d.DataVersion = 3;
        // 41 differs from the -1 a migration writes when the entry is absent, so an overwritten
        // value would be noticed as well as a second entry.
        UnifiedInventory.SetLog(d, "StageLastTouchIndex", 41);
        UnifiedInventory.SetLog(d, "Custom", 5);
        SaveDataMigration.MigrateUserData(d, Context().Context);

        var log = UnifiedInventory.GetList(d, UnifiedInventoryItemType.Log, create: false)!;
        Assert.Equal(1, log.Count(e => e.ID == "StageLastTouchIndex"));
        Assert.True(UnifiedInventory.TryGetLog(d, "StageLastTouchIndex", out var touch) && touch == 41);
        Assert.True(UnifiedInventory.TryGetLog(d, "Custom", out var custom) && custom == 5);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(int.MaxValue)]
    public void TheCurrentAndNewerVersionsAreLeftExactlyAsTheyAre(long version)
    {
        var d = VersionOne();
        // Version 9 is current and higher numbers come from a newer game. False tells the caller
        // that nothing changed.
        d.DataVersion = version;
        var (context, dice) = Context();
        Assert.False(SaveDataMigration.MigrateUserData(d, context));
        Assert.Equal(version, d.DataVersion);
        Assert.Empty(dice);
        // VersionOne has no log list, so finding none afterwards shows that no step ran even
        // partly.
        Assert.Null(UnifiedInventory.GetList(d, UnifiedInventoryItemType.Log, create: false));
    }

    [Theory]
    [InlineData(0)] // a file without the key
    [InlineData(-3)]
    [InlineData(int.MaxValue + 1L)]
    [InlineData(long.MinValue)]
    public void AnImpossibleVersionIsDamage(long version)
    {
        var d = VersionOne();
        // Accepted versions run from 1 to int.MaxValue: 2147483647 passes as a newer version in
        // the test above, and 2147483648 is rejected here.
        d.DataVersion = version;
        var (context, dice) = Context();
        Assert.Contains("impossible version", Assert.Throws<InvalidDataException>(() => SaveDataMigration.MigrateUserData(d, context)).Message);
        // The version must be rejected before a step can toss the dice.
        Assert.Empty(dice);
        var local = new PackedLocalOnlyData { DataVersion = version, RequestQueue = new PackedWebAPIRequestQueue() };
        Assert.Throws<InvalidDataException>(() => SaveDataMigration.MigrateLocalOnlyData(local));
    }

    [Theory]
    [InlineData(1, true, 9)]
    [InlineData(8, true, 9)]
    [InlineData(9, false, 9)]
    [InlineData(12, false, 12)]
    public void LocalOnlyVersionsStepUpWithoutContentChanges(long version, bool changed, long after)
    {
        var local = new PackedLocalOnlyData { DataVersion = version, RequestQueue = new PackedWebAPIRequestQueue() };
        // The result reports whether the version moved: 8 becomes 9 and gives true, while 9 and 12
        // stay and give false.
        Assert.Equal(changed, SaveDataMigration.MigrateLocalOnlyData(local));
        Assert.Equal(after, local.DataVersion);
    }
}
