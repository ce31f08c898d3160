/*
 * Connects the application's services to the static tables and the saved player data, which live
 * in the DataManager and UserData singletons. The adapters look the singleton up on each access
 * instead of keeping a reference, so they follow whichever instance is current. ApplicationManager
 * initializes the tables before the player, and each load of player data is then passed on to the
 * tables. Members that test IsInstanceNull can be used before loading; the other profile members
 * go straight to UserData.Instance and need it to exist.
 */
using Quarrow.Engine;
using Quarrow.Game.Data;
using Quarrow.Game.Player;

namespace Quarrow.Game.App;

/// <summary>The shipped static tables through <see cref="DataManager"/>.</summary>
public sealed class DataManagerSource(string? dataFolder = null) : IGameDataSource
{
    public bool IsLoadComplete => !DataManager.IsInstanceNull;

    public int StageCount => DataManager.IsInstanceNull ? 0 : DataManager.Instance.RawStageDataCollection.DataArray.Length;

    /// <summary>Set when the tables could not be read; start-up then waits on the title with the reason logged.</summary>
    public Exception? LoadError { get; private set; }

    /// <summary>
    /// The fallback of 30 covers both missing tables and a missing settings row, so callers get a
    /// number even after a failed load.
    /// </summary>
    public int StarRewardRequireCount => DataManager.IsInstanceNull ? 30 : DataManager.Instance.RawGameSettingDataCollection.DataSingle?.MainReward_StarRequireCount ?? 30;

    public int StarRewardGoldQuantity => DataManager.IsInstanceNull ? 150 : DataManager.Instance.RawGameSettingDataCollection.DataSingle?.MainReward_StarRewardGoldQuantity ?? 150;

    public void Initialize()
    {
        try
        {
            DataManager.Initialize(dataFolder ?? DataManager.DefaultDataFolder);
        }
        catch (Exception e)
        {
            // The exception stops here, so ApplicationManager.Initialize still goes on to the
            // player's data and the sound manager.
            LoadError = e;
            Log.Error("the game's tables could not be loaded", e);
        }
    }
}

/// <summary>The player's saved data through <see cref="UserData"/>.</summary>
public sealed class UserDataProfile : IPlayerProfile, IPlayerDeveloperActions
{
    private static UserData U => UserData.Instance;

    public bool IsBGM
    {
        get => U.Settings.IsBGM;
        set => U.Settings.IsBGM = value;
    }

    public bool IsSFX
    {
        get => U.Settings.IsSFX;
        set => U.Settings.IsSFX = value;
    }

    public bool IsAlarm
    {
        get => U.Settings.IsAlarm;
        set => U.Settings.IsAlarm = value;
    }

    public GameLanguage LastLanguage
    {
        get => U.Settings.LastLanguage;
        set => U.Settings.LastLanguage = value;
    }

    public string Muid => U.Personal.MUID ?? "";

    /// <summary>
    /// Clamping comes before the cast so that the number cannot wrap: a logged -1 reads as 0, and
    /// 3,000,000,000 reads as int.MaxValue.
    /// </summary>
    public int FirstUserStage0Quantity => (int)Math.Clamp(U.GetLogValue(UnifiedInventory.SendFirstUserStage0Key), 0, int.MaxValue);

    public bool IsDailyRewardDue => U.Service.DailyRewardDayResetTimeStamp < U.TodayTicks;

    public int SelectedSkinIndex => U.Personal.SelectedSkinIndex;

    /// <summary>
    /// Turns a zero-based index into a count: a next stage index of 4 means stages 0 to 4, so 5.
    /// </summary>
    public int UnlockedStageCount => U.NextStageIndex + 1;

    public long Gold => U.Gold;

    public long Stars => U.Star;

    public int LastPlayedStageIndex
    {
        get => U.Personal.LastPlayedStageIndex;
        set
        {
            // Setting the index it already has does not call PropertyChanged.
            if (U.Personal.LastPlayedStageIndex != value)
            {
                U.Personal.LastPlayedStageIndex = value;
                U.PropertyChanged();
            }
        }
    }

    /// <summary>
    /// A stage without a user record reads as rank 0.
    /// </summary>
    public int StageClearRank(int stageIndex) => U.GetUserStageInfo(stageIndex)?.ClearRank ?? 0;

    public bool IsRating
    {
        get => U.Settings.IsRating;
        set => U.Settings.IsRating = value;
    }

    public bool MainMenuFreeGold => U.Settings.MainMenuFreeGold;

    public (int Sequential, int Parade) RefreshTimedGiftDays()
    {
        // A ladder used on an earlier day starts again at day 0 today.
        U.ResetTimedGiftsForDay(U.TodayTicks);
        var s = U.Service;
        return (s.SequentialRewardDay, s.ParadeRewardDay);
    }

    public void Initialize()
    {
        // The stage tables follow the player's A/B log whenever the data is (re)loaded, a restore included.
        DataManager.AbTestingIndexSource = static () => UserData.IsInstanceNull ? null : UserData.Instance.ABTestingIndexLog;
        // Subscribed before UserData.Initialize so that a load during that call is heard.
        UserData.DataLoadedEvent += OnUserDataLoaded;
        var loadedBefore = !UserData.IsInstanceNull;
        UserData.Initialize();
        // Data loaded before this call may have raised its event with no subscriber here, so the
        // handler is run by hand.
        if (loadedBefore)
        {
            OnUserDataLoaded();
        }
    }

    private static void OnUserDataLoaded()
    {
        // Without tables, for instance after a failed load, there is nothing to update.
        if (!DataManager.IsInstanceNull)
        {
            DataManager.OnUserDataLoaded();
        }
    }

    public string GetAppFullVersion() => U.GetAppFullVersion();

    public void MarkFirstUserStage0Sent() => U.SetLogValue(UnifiedInventory.SendFirstUserStage0Key, 1);

    public void SaveIfDirty()
    {
        // The end-of-frame hook may call this before the player's data exists; it then does
        // nothing.
        if (!UserData.IsInstanceNull)
        {
            U.SaveIfDirty();
        }
    }

    public void SaveNow()
    {
        if (!UserData.IsInstanceNull)
        {
            U.SaveNow();
        }
    }

    public string? PendingNotice => UserData.IsInstanceNull ? null : U.PendingNotice;

    public void NoticeShown()
    {
        if (!UserData.IsInstanceNull)
        {
            U.NoticeShown();
        }
    }

    public void ResetTimedGifts()
    {
        var s = U.Service;
        s.SequentialRewardDay = 0;
        s.SequentialRewardDayResetTimeStamp = 0;
        s.ParadeRewardDay = 0;
        s.ParadeRewardDayResetTimeStamp = 0;
        U.PropertyChanged();
    }

    public void MakeDailyRewardDue()
    {
        // IsDailyRewardDue compares with a strict less-than, so one tick before today is enough to
        // make the reward due.
        U.Service.DailyRewardDayResetTimeStamp = U.TodayTicks - 1;
        U.PropertyChanged();
    }

    /// <summary>
    /// AddCurrency takes a change, not a total: with 12 stars held and 5 asked for, it is passed
    /// -7.
    /// </summary>
    public void SetStarBalance(int stars) => U.AddCurrency(UnifiedInventoryCurrencyType.Star, stars - U.Star);
}
