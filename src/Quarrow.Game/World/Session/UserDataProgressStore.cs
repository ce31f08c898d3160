using Quarrow.Game.Player;

namespace Quarrow.Game.World;

/// <summary>The session's progress kept in the player's saved data.</summary>
public sealed class UserDataProgressStore(UserData user, Func<string>? countryCode = null) : IProgressStore
{
    private readonly UserData _user = user ?? throw new ArgumentNullException(nameof(user));
    private readonly Func<string> _countryCode = countryCode ?? (() => "AA");
    private readonly RunRecordView _record = new(user);

    public UserData User => _user;

    public int GamePlayCount
    {
        get => _user.GamePlayCount;
        set => _user.GamePlayCount = value;
    }

    public IRunRecord PlayRecord => _record;

    public void InitPlayRecordInfo() => _user.InitPlayRecordInfo();

    public string SelectedBallID => _user.SelectedBallID;

    public int SelectedSkinIndex => _user.Personal.SelectedSkinIndex;

    public string MUID => _user.Personal.MUID ?? string.Empty;

    public string CountryCode => _countryCode();

    public string AppFullVersion => _user.GetAppFullVersion();

    public long Gold => _user.Gold;

    public bool MainMenuFreeGold
    {
        get => _user.MainMenuFreeGold;
        set => _user.MainMenuFreeGold = value;
    }

    public long GetLogValue(string key) => _user.GetLogValue(key);

    public void SetLogValue(string key, long value) => _user.SetLogValue(key, value);

    public int GetGameModeInt(GameModeType mode, string key) => _user.GetGameModeInt(mode, key);

    public void SetGameModeInt(GameModeType mode, string key, int value) => _user.SetGameModeInt(mode, key, value);

    public int RecordStageClear(int stageIndex, int rank, Func<int, string?> stageIdAt) => _user.RecordStageClear(stageIndex, rank, stageIdAt);

    public long GetItemCount(string itemId) => _user.GetItemCount(itemId);

    public bool TryUseItem(string itemId)
    {
        if (_user.GetItemCount(itemId) <= 0)
        {
            return false;
        }

        _user.AddItems(itemId, -1);
        return true;
    }

    public bool TrySpendGold(long amount) => _user.TrySpendCurrency(UnifiedInventoryCurrencyType.Gold, amount);

    public void PropertyChanged() => _user.PropertyChanged();

    /// <summary>The current per-run record of the player's data (a new one at every stage start).</summary>
    private sealed class RunRecordView(UserData user) : IRunRecord
    {
        private PlayRecordInfo R => user.LastPlayRecordInfo;

        public int StageGetGold { get => R.StageGetGold; set => R.StageGetGold = value; }
        public int Item1UseCount { get => R.Item1UseCount; set => R.Item1UseCount = value; }
        public int Item2UseCount { get => R.Item2UseCount; set => R.Item2UseCount = value; }
        public int Item3UseCount { get => R.Item3UseCount; set => R.Item3UseCount = value; }
        public int Item4UseCount { get => R.Item4UseCount; set => R.Item4UseCount = value; }
        public int Item5UseCount { get => R.Item5UseCount; set => R.Item5UseCount = value; }
        public int LastChanceCount { get => R.LastChanceCount; set => R.LastChanceCount = value; }
        public int LastChanceRealLogCount { get => R.LastChanceRealLogCount; set => R.LastChanceRealLogCount = value; }
        public bool UseFirstChance { get => R.UseFirstChance; set => R.UseFirstChance = value; }
    }
}
