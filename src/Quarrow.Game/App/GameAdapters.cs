using Quarrow.Engine;
using Quarrow.Game.Data;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;

namespace Quarrow.Game.App;

/// <summary>
/// The shipped static tables: <see cref="Initialize"/> makes the run's <see cref="DataManager"/> (or keeps one handed in
/// on <paramref name="services"/>) and registers it there.
/// </summary>
public sealed class DataManagerSource(ServiceRegistry services, string? dataFolder = null) : IGameDataSource
{
    private DataManager? Tables => services.TryGet<DataManager>();

    public bool IsLoadComplete => Tables is not null;

    public int StageCount => Tables?.RawStageDataCollection.DataArray.Length ?? 0;

    /// <summary>Set when the tables could not be read; start-up then waits on the title with the reason logged.</summary>
    public Exception? LoadError { get; private set; }

    public int StarRewardRequireCount => Tables?.RawGameSettingDataCollection.DataSingle?.MainReward_StarRequireCount ?? 30;

    public int StarRewardGoldQuantity => Tables?.RawGameSettingDataCollection.DataSingle?.MainReward_StarRewardGoldQuantity ?? 150;

    public void Initialize()
    {
        try
        {
            Install(services, Tables ?? new DataManager(dataFolder ?? DataManager.DefaultDataFolder));
        }
        catch (Exception e)
        {
            LoadError = e;
            Log.Error("the game's tables could not be loaded", e);
        }
    }

    /// <summary>Makes <paramref name="data"/> the run's tables: registered on <paramref name="services"/>, and the texts' and fonts' source.</summary>
    public static DataManager Install(ServiceRegistry services, DataManager data)
    {
        services.Register(data);
        Localization.TableSource = key => data.RawLocalizationDataCollection.LocalizationDataDict.TryGetValue(key, out var record) ? record : null;
        Localization.FontSource = language => data.LanguageFontMaterialsDict.TryGetValue(language, out var fonts) ? fonts : null;
        return data;
    }
}

/// <summary>
/// The player's saved data through the run's <see cref="PlayerSaves"/> and its profile (<see cref="UserData"/>):
/// <see cref="Initialize"/> registers both on <paramref name="services"/> and loads the files.
/// </summary>
public sealed class UserDataProfile(ServiceRegistry services, PlayerSaves saves) : IPlayerProfile, IPlayerDeveloperActions
{
    private bool _installed;

    private UserData U => saves.Profile;

    public PlayerSaves Saves => saves;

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

    public int FirstUserStage0Quantity => (int)Math.Clamp(U.GetLogValue(UnifiedInventory.SendFirstUserStage0Key), 0, int.MaxValue);

    public bool IsDailyRewardDue => U.Service.DailyRewardDayResetTimeStamp < U.TodayTicks;

    public int SelectedSkinIndex => U.Personal.SelectedSkinIndex;

    public int UnlockedStageCount => U.NextStageIndex + 1;

    public long Gold => U.Gold;

    public long Stars => U.Star;

    public int LastPlayedStageIndex
    {
        get => U.Personal.LastPlayedStageIndex;
        set
        {
            if (U.Personal.LastPlayedStageIndex != value)
            {
                U.Personal.LastPlayedStageIndex = value;
                U.PropertyChanged();
            }
        }
    }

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
        Install(services, saves);
        _installed = true;

        // The stage tables follow the player's A/B log whenever the data is (re)loaded, a restore included.
        saves.Loaded += OnUserDataLoaded;
        if (saves.IsLoaded)
        {
            OnUserDataLoaded();
        }
        else
        {
            saves.LoadRawData();
        }
    }

    /// <summary>
    /// Makes <paramref name="saves"/> the run's player data: it and its profile registered on <paramref name="services"/>,
    /// and the source of the texts' language, the analytics switch's store and the cloud slot's bytes.
    /// </summary>
    public static PlayerSaves Install(ServiceRegistry services, PlayerSaves saves)
    {
        services.Register(saves);
        services.Register(saves.Profile);
        var user = saves.Profile;
        Localization.LanguageSource = () => user.Settings.LastLanguage;
        if (services.TryGet<Services.Analytics.AnalyticsSharing>() is { } sharing)
        {
            sharing.Store = user.Settings.Store;
        }

        if (services.TryGet<Services.Online.OnlineServices>() is { } online)
        {
            online.Cloud.PackedUserData = saves.GetThePackedUserData;
        }

        return saves;
    }

    private void OnUserDataLoaded() => services.TryGet<DataManager>()?.OnUserDataLoaded(U.ABTestingIndexLog);

    public string GetAppFullVersion() => U.GetAppFullVersion();

    public void MarkFirstUserStage0Sent() => U.SetLogValue(UnifiedInventory.SendFirstUserStage0Key, 1);

    public void SaveIfDirty()
    {
        if (_installed)
        {
            saves.SaveIfDirty();
        }
    }

    public void SaveNow()
    {
        if (_installed)
        {
            saves.SaveNow();
        }
    }

    public string? PendingNotice => _installed ? saves.PendingNotice : null;

    public void NoticeShown()
    {
        if (_installed)
        {
            saves.NoticeShown();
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
        U.Service.DailyRewardDayResetTimeStamp = U.TodayTicks - 1;
        U.PropertyChanged();
    }

    public void SetStarBalance(int stars) => U.AddCurrency(UnifiedInventoryCurrencyType.Star, stars - U.Star);
}
