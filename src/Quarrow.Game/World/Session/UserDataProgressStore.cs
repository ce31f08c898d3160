/*
 * Adapts the player's saved data to the progress interface the session works with, keeping no
 * copies, so reads and writes go straight to the one user object it was given.
 */
using Quarrow.Game.Player;

namespace Quarrow.Game.World;

/// <summary>The session's progress kept in the player's saved data.</summary>
public sealed class UserDataProgressStore(UserData user, Func<string>? countryCode = null) : IProgressStore
{
    private readonly UserData _user = user ?? throw new ArgumentNullException(nameof(user));
    /// <summary>
    /// Without a supplier the country code reads "AA", the same default the in-memory store has.
    /// </summary>
    private readonly Func<string> _countryCode = countryCode ?? (() => "AA");

    public UserData User => _user;

    public int GamePlayCount
    {
        get => _user.GamePlayCount;
        set => _user.GamePlayCount = value;
    }

    /// <summary>
    /// Fetched on every access, so callers see whichever record the user data holds at that moment.
    /// </summary>
    public PlayRecordInfo PlayRecord => _user.LastPlayRecordInfo;

    public void InitPlayRecordInfo() => _user.InitPlayRecordInfo();

    public string SelectedBallID => _user.SelectedBallID;

    public int SelectedSkinIndex => _user.Personal.SelectedSkinIndex;

    /// <summary>
    /// The interface promises a non-null string, so a missing value becomes an empty one.
    /// </summary>
    public string MUID => _user.Personal.MUID ?? string.Empty;

    /// <summary>
    /// The supplier runs on every read, so its answer may change during a session.
    /// </summary>
    public string CountryCode => _countryCode();

    public string AppFullVersion => _user.GetAppFullVersion();

    public long Gold => _user.Gold;

    public bool MainMenuFreeGold
    {
        get => _user.Settings.MainMenuFreeGold;
        set => _user.Settings.MainMenuFreeGold = value;
    }

    public long GetLogValue(string key) => _user.GetLogValue(key);

    public void SetLogValue(string key, long value) => _user.SetLogValue(key, value);

    public int GetGameModeInt(GameModeType mode, string key) => _user.GetGameModeInt(mode, key);

    public void SetGameModeInt(GameModeType mode, string key, int value) => _user.SetGameModeInt(mode, key, value);

    public int RecordStageClear(int stageIndex, int rank, Func<int, string?> stageIdAt) => _user.RecordStageClear(stageIndex, rank, stageIdAt);

    public long GetItemCount(string itemId) => _user.GetItemCount(itemId);

    public bool TryUseItem(string itemId)
    {
        // Checked before taking: a count of 0 returns false with no change, while 1 passes and has
        // -1 added.
        if (_user.GetItemCount(itemId) <= 0)
        {
            return false;
        }

        _user.AddItems(itemId, -1);
        return true;
    }

    /// <summary>
    /// Fixes the currency to gold and passes the user data's verdict on unchanged.
    /// </summary>
    public bool TrySpendGold(long amount) => _user.TrySpendCurrency(UnifiedInventoryCurrencyType.Gold, amount);

    public void PropertyChanged() => _user.PropertyChanged();
}
