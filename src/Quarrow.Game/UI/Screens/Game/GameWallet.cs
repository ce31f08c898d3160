/*
 * Puts the player data the game screen uses behind one interface with two backings: the saved user
 * data and a store in memory. For picks the backing from the type of the session's progress. A
 * store of neither known type gets a new memory store that starts with its gold, so later changes
 * do not reach that store. The clock passed in is used only by the memory wallet. Some setters
 * only write their value, so callers finish with Changed.
 */
using Quarrow.Game.Player;
using Quarrow.Game.World;

namespace Quarrow.Game.UI.Screens.Game;

/// <summary>What the game screen reads and changes of the player's data: currencies, items, switches and daily marks.</summary>
public interface IGameWallet
{
    long Gold { get; }

    long Stars { get; }

    void AddGold(long amount);

    /// <summary>
    /// Reports by its result whether the amount was spent, so check it before handing over what was
    /// bought.
    /// </summary>
    bool TrySpendGold(long amount);

    void AddStars(long amount);

    long GetItemCount(string itemId);

    void AddItem(string itemId, long amount);

    /// <summary>Whether the continue video of <paramref name="mode"/> was already watched today.</summary>
    bool DidLastChanceVideoToday(GameModeType mode);

    void MarkLastChanceVideoToday(GameModeType mode);

    bool IsSFX { get; set; }

    bool IsRating { get; set; }

    int SkinIndex { get; set; }

    int GamePlayCount { get; }

    int SequentialRewardDay { get; }

    int ParadeRewardDay { get; }

    /// <summary>Marks the data changed, so it is saved.</summary>
    void Changed();

    /// <summary>The player data behind a session's progress: the saved data when there is some, else the session's memory.</summary>
    public static IGameWallet For(IProgressStore progress, Func<DateTime>? today = null) => progress switch
    {
        UserDataProgressStore store => new UserDataWallet(store.User),
        MemoryProgressStore memory => new MemoryWallet(memory, today),
        _ => new MemoryWallet(new MemoryProgressStore(progress.Gold), today),
    };
}

/// <summary>The saved player data.</summary>
public sealed class UserDataWallet(UserData user) : IGameWallet
{
    public UserData User => user;

    public long Gold => user.Gold;

    public long Stars => user.Star;

    public void AddGold(long amount) => user.AddCurrency(UnifiedInventoryCurrencyType.Gold, amount);

    public bool TrySpendGold(long amount) => user.TrySpendCurrency(UnifiedInventoryCurrencyType.Gold, amount);

    public void AddStars(long amount) => user.AddCurrency(UnifiedInventoryCurrencyType.Star, amount);

    public long GetItemCount(string itemId) => user.GetItemCount(itemId);

    public void AddItem(string itemId, long amount) => user.AddItems(itemId, amount);

    /// <summary>
    /// Endless has its own flag and every other mode shares the normal one. The flag is read as
    /// stored; no date is compared here.
    /// </summary>
    public bool DidLastChanceVideoToday(GameModeType mode) =>
        mode == GameModeType.Endless ? user.Settings.DidEndlessLastChanceAdsToday : user.Settings.DidNormalLastChanceAdsToday;

    public void MarkLastChanceVideoToday(GameModeType mode)
    {
        if (mode == GameModeType.Endless)
        {
            user.Settings.DidEndlessLastChanceAdsToday = true;
        }
        else
        {
            user.Settings.DidNormalLastChanceAdsToday = true;
        }

        // The flags sit in the nested settings object, so the user data is told of the change here
        // and the caller need not call Changed.
        user.PropertyChanged();
    }

    public bool IsSFX
    {
        get => user.Settings.IsSFX;
        // Only writes the setting; call Changed afterwards to have it saved, unlike SkinIndex,
        // which reports its own change.
        set => user.Settings.IsSFX = value;
    }

    public bool IsRating
    {
        get => user.Settings.IsRating;
        set => user.Settings.IsRating = value;
    }

    public int SkinIndex
    {
        get => user.Personal.SelectedSkinIndex;
        set
        {
            user.Personal.SelectedSkinIndex = value;
            user.PropertyChanged();
        }
    }

    public int GamePlayCount => user.GamePlayCount;

    public int SequentialRewardDay => user.Service.SequentialRewardDay;

    public int ParadeRewardDay => user.Service.ParadeRewardDay;

    public void Changed() => user.PropertyChanged();
}

/// <summary>Player data kept in memory (a stage opened without saved data, tests); the day comes from a clock.</summary>
public sealed class MemoryWallet(MemoryProgressStore progress, Func<DateTime>? today = null) : IGameWallet
{
    /// <summary>
    /// Called anew at each check, so a wallet that lives past midnight sees the new day.
    /// </summary>
    private readonly Func<DateTime> _today = today ?? (() => DateTime.Now);
    /// <summary>
    /// The last day each mode's video was watched; a mode with no entry has not been watched.
    /// </summary>
    private readonly Dictionary<GameModeType, DateTime> _videoDays = [];

    public MemoryProgressStore Progress => progress;

    public long Gold => progress.Gold;

    public long Stars { get; set; }

    /// <summary>
    /// A negative amount takes gold away but stops at zero: with 30 gold, adding -50 leaves 0, not
    /// -20.
    /// </summary>
    public void AddGold(long amount) => progress.Gold = Math.Max(0, progress.Gold + amount);

    public bool TrySpendGold(long amount) => progress.TrySpendGold(amount);

    public void AddStars(long amount) => Stars = Math.Max(0, Stars + amount);

    public long GetItemCount(string itemId) => progress.GetItemCount(itemId);

    /// <summary>
    /// The store sets whole counts, so the new count is worked out first and held at zero or more:
    /// 2 items and -3 give 0.
    /// </summary>
    public void AddItem(string itemId, long amount) => progress.SetItemCount(itemId, Math.Max(0, progress.GetItemCount(itemId) + amount));

    /// <summary>
    /// Both sides are dates without a time, so a video marked at 23:50 no longer counts at 00:10.
    /// </summary>
    public bool DidLastChanceVideoToday(GameModeType mode) => _videoDays.TryGetValue(mode, out var day) && day == _today().Date;

    public void MarkLastChanceVideoToday(GameModeType mode) => _videoDays[mode] = _today().Date;

    public bool IsSFX { get; set; } = true;

    public bool IsRating { get; set; }

    public int SkinIndex
    {
        get => progress.SelectedSkinIndex;
        set => progress.SelectedSkinIndex = value;
    }

    public int GamePlayCount => progress.GamePlayCount;

    public int SequentialRewardDay { get; set; }

    public int ParadeRewardDay { get; set; }

    public void Changed() => progress.PropertyChanged();
}
