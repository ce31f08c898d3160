using System.Collections.Immutable;
namespace Quarrow.Game.Player;

/// <summary>What a grant paid: gold, and item id → count. Empty when nothing was paid.</summary>
public sealed record RewardPaid(long Gold, IReadOnlyList<KeyValuePair<string, int>> Items)
{
    public static readonly RewardPaid Nothing = new(0, []);

    public bool IsNothing => Gold == 0 && Items.Count == 0;
}

/// <summary>Outcome of a ball purchase.</summary>
public enum BallPurchaseResult
{
    Bought,
    AlreadyOwned,
    NotEnoughGold,
    UnknownBall,
}

/// <summary>
/// Every reward and purchase of the shop, the daily reward and the timed gifts, each as one step over the
/// player's data: the balance or item, the ladder position and the day mark change together inside one call,
/// with no frame in between, and the data is marked changed, so the end of that frame saves all of it or, if
/// the game dies first, none of it. A grant that is not due changes nothing.
/// </summary>
public static class RewardGrants
{
    public const int DailyRewardDays = 7;
    public const int SequentialRewardMaxCount = 3;
    public const int ParadeRewardMaxCount = 5;
    public static readonly ImmutableArray<int> SequentialRewards = [30, 60, 100];
    public const float SequentialRewardEachTick = 1f / 3f;
    public const int ParadeReward1 = 10;
    public const int ParadeReward2 = 30;

    /// <summary>The parade's position that is paid for a watched video.</summary>
    public const int ParadeVideoPosition = 2;

    /// <summary>The parade positions' events, attribution name first.</summary>
    public static readonly ImmutableArray<(string Attribution, string Analytics)> ParadeEvents =
    [
        ("gold parade_100", "gold_parade_100"),
        ("gold_parade_500", "gold_parade_500"),
        ("gold_parade_500", "gold_parade_500"),
        ("gold_parade_1000", "gold_parade_1000"),
        ("gold_parade_1000", "gold_parade_1000"),
    ];

    /// <summary>Whether today's daily reward is still to be collected (a mark of a later day, from a clock set back, is not due).</summary>
    public static bool IsDailyRewardDue(this UserData user, long todayTicks) => user.Service.DailyRewardDayResetTimeStamp < todayTicks;

    /// <summary>
    /// Pays day <c>DailyRewardDay</c> of the cycle (times <paramref name="multiplier"/>), moves the cycle on and marks
    /// today; nothing when today's reward was already paid.
    /// </summary>
    public static RewardPaid PayDailyReward(this UserData user, Func<int, IReadOnlyDictionary<string, int>?> dayPackage, int multiplier, long todayTicks)
    {
        if (!user.IsDailyRewardDue(todayTicks))
        {
            return RewardPaid.Nothing;
        }

        var s = user.Service;
        var day = Math.Clamp(s.DailyRewardDay, 0, DailyRewardDays - 1);
        var paid = Pay(user, dayPackage(day), Math.Max(1, multiplier));
        s.DailyRewardDay = (day + 1) % DailyRewardDays;
        s.DailyRewardDayResetTimeStamp = todayTicks;
        user.PropertyChanged();
        return paid;
    }

    /// <summary>Starts both gift ladders again when their mark lies before today; true when one was reset.</summary>
    public static bool ResetTimedGiftsForDay(this UserData user, long todayTicks)
    {
        var s = user.Service;
        var changed = false;
        if (s.SequentialRewardDayResetTimeStamp < todayTicks)
        {
            s.SequentialRewardDay = 0;
            s.SequentialRewardDayResetTimeStamp = todayTicks;
            changed = true;
        }

        if (s.ParadeRewardDayResetTimeStamp < todayTicks)
        {
            s.ParadeRewardDay = 0;
            s.ParadeRewardDayResetTimeStamp = todayTicks;
            changed = true;
        }

        if (changed)
        {
            user.PropertyChanged();
        }

        return changed;
    }

    /// <summary>The next sequential gift (its gold, and the ladder one further); nothing once three were taken today.</summary>
    public static RewardPaid PaySequentialGift(this UserData user, long todayTicks)
    {
        user.ResetTimedGiftsForDay(todayTicks);
        var s = user.Service;
        var n = s.SequentialRewardDay + 1;
        if (n is < 1 or > SequentialRewardMaxCount)
        {
            return RewardPaid.Nothing;
        }

        var gold = SequentialRewards[n - 1];
        user.AddCurrency(UnifiedInventoryCurrencyType.Gold, gold);
        s.SequentialRewardDay = n;
        user.PropertyChanged();
        return new RewardPaid(gold, []);
    }

    /// <summary>
    /// The next parade position's gift: 10 gold, 30 gold, one "ITM004", the gold of <paramref name="position4Gold"/>,
    /// then one each of the four items; nothing once all five were taken today.
    /// </summary>
    public static RewardPaid PayParadeGift(this UserData user, long todayTicks, int position4Gold)
    {
        user.ResetTimedGiftsForDay(todayTicks);
        var s = user.Service;
        var n = s.ParadeRewardDay + 1;
        IReadOnlyDictionary<string, int>? package = n switch
        {
            1 => new Dictionary<string, int> { ["gold"] = ParadeReward1 },
            2 => new Dictionary<string, int> { ["gold"] = ParadeReward2 },
            3 => new Dictionary<string, int> { ["ITM004"] = 1 },
            4 => new Dictionary<string, int> { ["gold"] = Math.Max(0, position4Gold) },
            5 => new Dictionary<string, int> { ["ITM001"] = 1, ["ITM002"] = 1, ["ITM003"] = 1, ["ITM004"] = 1 },
            _ => null,
        };
        if (package is null)
        {
            return RewardPaid.Nothing;
        }

        var paid = Pay(user, package, 1);
        s.ParadeRewardDay = n;
        user.PropertyChanged();
        return paid;
    }

    /// <summary>Buys a ball skin with gold and makes it the one in use.</summary>
    public static BallPurchaseResult BuyBall(this UserData user, string? ballId, long price)
    {
        if (string.IsNullOrEmpty(ballId) || price < 0)
        {
            return BallPurchaseResult.UnknownBall;
        }

        if (user.OwnsBall(ballId))
        {
            return BallPurchaseResult.AlreadyOwned;
        }

        if (!user.TrySpendCurrency(UnifiedInventoryCurrencyType.Gold, price))
        {
            return BallPurchaseResult.NotEnoughGold;
        }

        user.GrantBall(ballId);
        user.SelectedBallID = ballId;
        user.PropertyChanged();
        return BallPurchaseResult.Bought;
    }

    /// <summary>Gold from a watched video.</summary>
    public static RewardPaid PayVideoGold(this UserData user, long gold)
    {
        if (gold <= 0)
        {
            return RewardPaid.Nothing;
        }

        user.AddCurrency(UnifiedInventoryCurrencyType.Gold, gold);
        return new RewardPaid(gold, []);
    }

    private static RewardPaid Pay(UserData user, IReadOnlyDictionary<string, int>? package, int multiplier)
    {
        if (package is null)
        {
            return RewardPaid.Nothing;
        }

        long gold = 0;
        var items = new List<KeyValuePair<string, int>>();
        foreach (var (key, quantity) in package)
        {
            var amount = (int)Math.Clamp((long)quantity * multiplier, 0, int.MaxValue);
            if (amount <= 0)
            {
                continue;
            }

            if (key == "gold")
            {
                user.AddCurrency(UnifiedInventoryCurrencyType.Gold, amount);
                gold += amount;
            }
            else if (key.StartsWith("ITM", StringComparison.Ordinal))
            {
                user.AddItems(key, amount);
                items.Add(new(key, amount));
            }
        }

        return new RewardPaid(gold, items);
    }
}
