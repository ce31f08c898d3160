/*
 * Runs a stage against a real save folder and then loads that folder again, to show that results,
 * item counts and gold reach the player's file. The store wraps the loaded profile, the session
 * writes through the store, and SaveNow must come before the second load. The other test stays in
 * memory and checks that the store and the profile show the same run record and that gold cannot
 * be overspent.
 */
using Quarrow.Game.Player;
using Quarrow.Game.Tests.Player;
using Quarrow.Game.World;

namespace Quarrow.Game.Tests.World.Session;

/// <summary>A whole session over the player's saved data: what a run changes survives a reload.</summary>
public class UserDataProgressTests
{
    [Fact]
    public void AClearedStageItemsAndGoldAreSavedInThePlayersData()
    {
        using var folder = new PlayerTestFolder();
        var user = folder.Load();
        var store = new UserDataProgressStore(user.Profile, () => "KR");
        var startGold = store.Gold;
        var stages = new[] { SessionHarness.Stage(0, balls: 3), SessionHarness.Stage(1, balls: 3) };
        var h = new SessionHarness(stages: stages, progressStore: store);

        h.Start(new MapBuilder(13).Put(6, 6, hp: 9).Build(), stage: stages[1]);
        Assert.Equal(1, store.GamePlayCount);
        // Index 3 is the fourth item, so it appears as Item4UseCount in the report and as ITM004
        // in the stock. Used on a board with one brick, it ends the stage within two frames.
        Assert.True(h.Session.UseGameItem(3));
        h.Steps(2);

        var report = Assert.Single(h.Reports.Reports);
        Assert.Equal(("KR", user.Profile.Personal.MUID, user.Profile.GetAppFullVersion(), 1), (report.Nation, report.MUID, report.Version, report.Item4UseCount));
        user.SaveNow();

        var reloaded = folder.Load();
        Assert.Equal(2, reloaded.Profile.StageInfos.Count);
        // Only the stage at index 1 was played, yet the entry for index 0 exists after the reload
        // and has rank 1 as well.
        Assert.Equal((1, 1), (reloaded.Profile.StageInfos[0]!.ClearRank, reloaded.Profile.StageInfos[1]!.ClearRank));
        Assert.Equal(user.Profile.GetItemCount("ITM004"), reloaded.Profile.GetItemCount("ITM004"));
        Assert.Equal(startGold, reloaded.Profile.Gold);
        // A new player's highest stage played was none (−1); one first play moves it on by one.
        Assert.Equal(0, reloaded.Profile.GetLogValue(Constant.StageLastTouchIndexLogID));
    }

    [Fact]
    public void TheRunRecordFollowsEachNewStart()
    {
        using var folder = new PlayerTestFolder();
        var user = folder.Load();
        var store = new UserDataProgressStore(user.Profile);
        store.PlayRecord.LastChanceCount = 2;
        store.InitPlayRecordInfo();
        Assert.Equal(0, store.PlayRecord.LastChanceCount);
        store.PlayRecord.Item5UseCount = 1;
        // Read through the profile on purpose: after the reset, the store must still hand out the
        // record that belongs to the player's data.
        Assert.Equal(1, user.Profile.LastPlayRecordInfo.Item5UseCount);
        Assert.True(store.TrySpendGold(store.Gold));
        // The line before spent the whole balance, so even one gold must be refused.
        Assert.False(store.TrySpendGold(1));
    }
}
