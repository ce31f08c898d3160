/*
 * Checks how the item table decides which item each slot of a session holds. GameItemIds.FromTable
 * turns inventory entries into an ordered ID list, GameSessionServices carries that list as
 * ItemIds, and a GameManager makes one slot per ID. The last test follows an ID from its slot to
 * its stock, use counter and effect.
 */
using Quarrow.Game.Data;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

public class ItemTableTests
{
    private static ItemData Item(string id, ItemType type = ItemType.Inventory) => new() { ID = id, Kind = type };

    [Fact]
    public void TheShippedItemTableListsTheFourFieldItemsInSlotOrder()
    {
        var data = new DataManager(DataManager.DefaultDataFolder);
        Assert.Equal(GameItemIds.All, GameItemIds.FromTable(data.RawItemDataCollection));
        Assert.Equal(GameItemIds.All, GameSessionServices.FromData(data, new ImmediateMapLoader(data.LoadStageMap, data.LoadEndlessMap)).ItemIds);
    }

    /// <summary>
    /// Null entries, empty IDs and repeats are skipped and the first occurrence keeps its place, so
    /// ITM003, null, ITM003, "" gives just ITM003. An empty inventory falls back to the four
    /// standard items.
    /// </summary>
    public static TheoryData<ItemData?[], string[]> Tables() => new()
    {
        { [Item("ITM002"), Item("ITM004")], ["ITM002", "ITM004"] },
        { [Item("ITM003"), null, Item("ITM003"), Item(string.Empty)], ["ITM003"] },
        { [], ["ITM001", "ITM002", "ITM003", "ITM004"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void TheDefaultItemsComeFromTheTablesInventoryItems(ItemData?[] inventory, string[] expected) =>
        Assert.Equal(expected, GameItemIds.FromTable(new ItemDataCollection { InventoryArray = inventory }));

    [Fact]
    public void ASlotUsesTheItemTheTableListsThereWithItsOwnStockAndEffect()
    {
        var h = new SessionHarness();
        // This session borrows the harness's clock, ball and progress but has its own slot list,
        // with the thunderbolt in slot 0 instead of slot 3.
        var session = new GameManager(h.Session.Layout, SessionKinds.Catalog(), h.Ball, h.Clock, new SeededRandom(3), presenter: h.Presenter)
        {
            Services = new GameSessionServices { ItemIds = [GameItemIds.ThunderBolt, GameItemIds.AllBlockHPHalf], Progress = h.Progress },
        };
        session.StartStage(0, SessionHarness.Stage(), new MapBuilder(13).Put(3, 2, hp: 8).Put(3, 3, hp: 8).Put(7, 9, hp: 1).Build());
        // The harness steps its own Session, so this one is advanced by hand; the clock moves
        // before each Update, and 3000 frames are 50 seconds.
        for (var i = 0; i < 3000 && !session.IsAimEnabled; i++)
        {
            h.Clock.FrameCount++;
            h.Clock.UnscaledDeltaTime = 1f / 60f;
            session.Update(1f / 60f);
        }

        Assert.Equal(2, session.GameItemSlots.Count);
        Assert.False(session.CanUseGameItem(2));
        var before = h.Progress.GetItemCount(GameItemIds.ThunderBolt);
        Assert.True(session.UseGameItem(0));
        Assert.Equal(before - 1, h.Progress.GetItemCount(GameItemIds.ThunderBolt));
        // The use is counted under the item's own number, 4, although it was used from slot 0.
        Assert.Equal(1, h.Progress.PlayRecord.Item4UseCount);
        // Column 3 holds 8 + 8 = 16 points against 1 in column 7, so its two bricks are struck.
        Assert.Equal(2, session.World.AppearanceRecord.DestroyedObjectiveBlockCount);
    }
}
