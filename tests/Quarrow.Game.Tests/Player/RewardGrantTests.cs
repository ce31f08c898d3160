/*
 * Checks what the timed rewards and the ball shop pay out, by comparing balances, item counts and
 * day counters before and after calls on a loaded profile. The reward tests drive a GameClock
 * through a captured utc variable: moving that variable changes TodayTicks, which is passed to the
 * profile by hand. Expected totals are worked out from the Days table or from the balance at the
 * start, so they don't depend on what a new player owns. Each test uses its own PlayerTestFolder
 * and shares only the read-only table.
 */
using Quarrow.Game.Player;
using Quarrow.Game.Tests.Util;
using Quarrow.Game.Util;

namespace Quarrow.Game.Tests.Player;

public sealed class RewardGrantTests
{
    /// <summary>
    /// Indexed by cycle day, 0 to 6. Day 6 is the one that pays gold and an item together.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, int>[] Days =
    [
        new Dictionary<string, int> { ["gold"] = 30 },
        new Dictionary<string, int> { ["ITM002"] = 1 },
        new Dictionary<string, int> { ["gold"] = 60 },
        new Dictionary<string, int> { ["ITM003"] = 2 },
        new Dictionary<string, int> { ["gold"] = 100 },
        new Dictionary<string, int> { ["ITM004"] = 2 },
        new Dictionary<string, int> { ["gold"] = 250, ["ITM001"] = 1 },
    ];

    /// <summary>
    /// Gives null outside 0 to 6, so a day index that ran past the week would show up as a missing
    /// reward and not as an exception from the array.
    /// </summary>
    private static IReadOnlyDictionary<string, int>? Day(int d) => d >= 0 && d < Days.Length ? Days[d] : null;

    [Fact]
    public void TheDailyCycleOverEightDaysWithASkippedDayAndAClockSetBackPaysEachDayOnce()
    {
        using var f = new PlayerTestFolder();
        // The steps move this time from 20 March through the 21st and 23rd, back to the evening of
        // the 21st, to the 23rd again, then a day at a time to the 28th. Seven different cycle
        // days and one repeat get paid: 30 + 60 + 100 + 250 + 60 = 500 gold and 2 of ITM002 in
        // all.
        var utc = new DateTime(2026, 3, 20, 9, 0, 0, DateTimeKind.Utc);
        var clock = new GameClock(() => utc, GameClockTests.Summer);
        f.Now = clock.LocalNow;
        var u = f.Load();
        var gold0 = u.Profile.Gold;
        var items0 = u.Profile.GetItemCount("ITM002");

        // (days moved, collect with video, expected cycle day paid or -1 for nothing)
        (double Days, bool Double, int Paid)[] steps =
        [
            (0, false, 0),
            (0, false, -1),     // the same day again
            (1, true, 1),       // doubled: 2 × ITM002
            (2, false, 2),      // a skipped day does not reset the cycle; it pays the next day of it
            (-1.5, false, -1),  // clock set back to a day already collected: nothing
            (1.5, false, -1),   // back on the day already collected: still nothing
            (1, false, 3),
            (1, false, 4),
            (1, false, 5),
            (1, false, 6),
            (1, true, 0),       // after day 7 the cycle starts again: 2 × 30 gold
        ];
        var expectGold = gold0;
        var expectItm2 = items0;
        foreach (var (days, twice, paid) in steps)
        {
            utc = utc.AddDays(days);
            // Read before paying, because a successful payment moves the counter on to the next
            // cycle day.
            var before = u.Profile.Service.DailyRewardDay;
            var result = u.Profile.PayDailyReward(Day, twice ? 2 : 1, clock.TodayTicks);
            if (paid < 0)
            {
                Assert.True(result.IsNothing);
                Assert.Equal(before, u.Profile.Service.DailyRewardDay);
                continue;
            }

            Assert.Equal(paid, before);
            // The counter wraps after the last day: (6 + 1) % 7 = 0.
            Assert.Equal((paid + 1) % 7, u.Profile.Service.DailyRewardDay);
            Assert.Equal(clock.TodayTicks, u.Profile.Service.DailyRewardDayResetTimeStamp);
            Assert.False(u.Profile.IsDailyRewardDue(clock.TodayTicks));
            var m = twice ? 2 : 1;
            // A day without gold or without ITM002 adds 0 here, so the totals also catch a payment
            // of the wrong kind.
            expectGold += Days[paid].GetValueOrDefault("gold") * m;
            expectItm2 += Days[paid].GetValueOrDefault("ITM002") * m;
            Assert.Equal(expectGold, u.Profile.Gold);
            Assert.Equal(expectItm2, u.Profile.GetItemCount("ITM002"));
        }
    }

    [Fact]
    public void ARewardItemThePlayerNeverHadCreatesItsEntry()
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        // The lookup ignores the day and the multiplier is 2, so ITM777 goes from no entry to 3 ×
        // 2 = 6. The gems key must not be counted as an item, which leaves one entry in the
        // result.
        var paid = u.Profile.PayDailyReward(_ => new Dictionary<string, int> { ["ITM777"] = 3, ["gems"] = 5 }, 2, f.Now.Date.Ticks);
        Assert.Equal(6, u.Profile.GetItemCount("ITM777"));
        Assert.Single(paid.Items);
    }

    [Fact]
    public void BothLaddersRunToTheirEndAndStartAgainAtMidnightOnly()
    {
        using var f = new PlayerTestFolder();
        var utc = new DateTime(2026, 3, 14, 22, 58, 0, DateTimeKind.Utc); // 23:58 local
        var clock = new GameClock(() => utc, GameClockTests.Summer);
        var u = f.Load();
        var gold0 = u.Profile.Gold;
        var items = new[] { "ITM001", "ITM002", "ITM003", "ITM004" }.ToDictionary(i => i, u.Profile.GetItemCount);

        // Three steps pay 190 gold together, and the fourth call on the same day finds the ladder
        // finished.
        Assert.Equal([30L, 60L, 100L, 0L], Enumerable.Range(0, 4).Select(_ => u.Profile.PaySequentialGift(clock.TodayTicks).Gold).ToArray());
        // The 80 handed in comes back as the gold of the fourth step. Two other steps pay no gold
        // but still advance the counter, so it ends at 5, and the sixth call is past the end.
        Assert.Equal([10L, 30L, 0L, 80L, 0L, 0L], Enumerable.Range(0, 6).Select(_ => u.Profile.PayParadeGift(clock.TodayTicks, 80).Gold).ToArray());
        Assert.Equal(gold0 + 190 + 120, u.Profile.Gold);
        Assert.Equal(items["ITM004"] + 2, u.Profile.GetItemCount("ITM004"));
        Assert.Equal(items["ITM001"] + 1, u.Profile.GetItemCount("ITM001"));
        Assert.Equal((3, 5), (u.Profile.Service.SequentialRewardDay, u.Profile.Service.ParadeRewardDay));
        Assert.Equal("00:02:00", GameClock.CountdownText(clock.UntilNextMidnight));

        // A clock set back a day keeps today's ladders done.
        utc = utc.AddDays(-1);
        Assert.False(u.Profile.ResetTimedGiftsForDay(clock.TodayTicks));
        Assert.Equal(0, u.Profile.PaySequentialGift(clock.TodayTicks).Gold);

        // Past midnight both start again.
        utc = utc.AddDays(1).AddMinutes(3);
        // It is now 23:01 UTC on the 14th but 00:01 on the 15th locally, so the reset must follow
        // the local date.
        Assert.True(u.Profile.ResetTimedGiftsForDay(clock.TodayTicks));
        Assert.Equal((0, 0), (u.Profile.Service.SequentialRewardDay, u.Profile.Service.ParadeRewardDay));
        Assert.Equal(30, u.Profile.PaySequentialGift(clock.TodayTicks).Gold);
    }

    [Theory]
    [InlineData(300, 300, BallPurchaseResult.Bought, 0)]
    [InlineData(299, 300, BallPurchaseResult.NotEnoughGold, 299)]
    [InlineData(1000, 300, BallPurchaseResult.Bought, 700)]
    public void BuyingABallSpendsExactlyItsPriceOrNothing(long gold, int price, BallPurchaseResult expected, long left)
    {
        using var f = new PlayerTestFolder();
        var u = f.Load();
        // Adds the difference to the starting balance, so the player holds exactly the amount in
        // the row.
        u.Profile.AddCurrency(UnifiedInventoryCurrencyType.Gold, gold - u.Profile.Gold);
        Assert.Equal(expected, u.Profile.BuyBall("BAL002", price));
        Assert.Equal(left, u.Profile.Gold);
        Assert.Equal(expected == BallPurchaseResult.Bought, u.Profile.OwnsBall("BAL002"));
        // A purchase also selects the new ball, while a refused one leaves the default selected.
        Assert.Equal(expected == BallPurchaseResult.Bought ? "BAL002" : "BAL001", u.Profile.SelectedBallID);
        // BAL001 is owned from the first start, so even a price of 0 must not count as a purchase.
        Assert.Equal(BallPurchaseResult.AlreadyOwned, u.Profile.BuyBall("BAL001", 0));
    }
}
