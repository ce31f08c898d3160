using Quarrow.Engine;
using Quarrow.Engine.Audio;
using Quarrow.Engine.Scenes;
using Quarrow.Game.Player;
using Quarrow.Game.UI.Framework;
using Quarrow.Game.UI.Screens;

namespace Quarrow.Game.App;

/// <summary>
/// Starts the game on a host's loop: wires the player's data to the sound manager and the country code,
/// puts together the services of a real launch and runs the start routine under the host's title picture.
/// </summary>
public static class GameApp
{
    /// <summary>Preference keys that stand in for what a phone would say itself.</summary>
    public const string CountryCodePreference = "CountryCode";
    public const string DeveloperKeysPreference = "DeveloperKeys";

    /// <summary>Settings from the environment, then the preferences file (a value there wins).</summary>
    public static AppSettings LoadSettings()
    {
        var settings = AppSettings.FromArgs([]);
        try
        {
            var prefs = Engine.IO.Preferences.Shared;
            if (prefs.GetString(CountryCodePreference, "") is { Length: > 0 } country)
            {
                settings = settings with { CountryCode = country };
            }

            if (prefs.GetInt(DeveloperKeysPreference, 0) != 0)
            {
                settings = settings with { DeveloperKeys = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning("the preferences could not be read for the launch settings", e);
        }

        return settings;
    }

    /// <summary>The services of a real launch: the shipped tables, the saved data, and the stand-ins for the platform SDKs.</summary>
    public static AppServices CreateServices(AppSettings settings, IGameRunner runner)
    {
        Services.Online.OnlineServices.CountryCode = () => settings.ResolveCountryCode();
        Services.Online.OnlineServices.BundleId = settings.PackageId;
        PlugInBanners();
        UserData.Configure(new UserDataEnvironment
        {
            CountryCode = () => settings.ResolveCountryCode(),
            LocalNow = static () => Util.GameClock.Instance.LocalNow,
            OnBgmChanged = on => SoundManager.Instance.EnableBGM = on,
            OnSfxChanged = on => SoundManager.Instance.EnableSFX = on,
            OnLanguageChanged = LocalizeTMText.LocalizeChanged,
            StageTableLength = static () => Quarrow.Game.Data.DataManager.IsInstanceNull ? null : Quarrow.Game.Data.DataManager.Instance.LongestStageTableLength,
            InventoryItemIds = static () => Quarrow.Game.World.GameItemIds.FromTable(Quarrow.Game.Data.DataManager.IsInstanceNull ? null : Quarrow.Game.Data.DataManager.Instance.RawItemDataCollection),
            StartWebApiClient = Services.Online.OnlineServices.StartWebApiClient,
        });
        var analytics = Analytics();
        return new AppServices
        {
            Attribution = analytics,
            UsageAnalytics = analytics,
            EventAnalytics = analytics,
            GameData = new DataManagerSource(),
            Player = new UserDataProfile(),
            Session = runner,
            Settings = settings,
            Reports = Services.Online.AccountManager.Instance,
            Promotion = new Services.Online.GamePromotionService(),
            Banners = new Services.Online.GameBannerService(),
            Notifications = Reminders(),
            GameServices = CloudSaveSlot(),
        };
    }

    /// <summary>Every analytics event goes to a file in the data folder and, while sharing is on, to the game's server.</summary>
    private static Services.Analytics.PipelineAnalytics Analytics()
    {
        // Read at each use, so the settings switch takes effect at once; the environment can only turn it off.
        static bool Sharing() => Services.Analytics.AnalyticsSharing.IsOn;
        var pipeline = new Services.Analytics.EventPipeline(
            Quarrow.Engine.IO.AppFolders.InData(Services.Analytics.EventPipeline.LogFileName),
            Quarrow.Engine.IO.AppFolders.InData(Services.Analytics.EventPipeline.OutboxFileName),
            Services.Online.OnlineServices.Settings.ApiBaseUrl,
            Sharing);
        Services.Analytics.EventPipeline.Current = pipeline;
        if (EngineLoop.HasCurrent)
        {
            EngineLoop.Current.Register(pipeline);
        }
        Log.Info("Analytics: sharing " + (Sharing() ? "on" : "off"));
        return new Services.Analytics.PipelineAnalytics();
    }

    /// <summary>The cloud slot lives on the game's own server; the account file sits beside the saves.</summary>
    private static Services.Online.CloudGameServices CloudSaveSlot()
    {
        Services.Online.GpgsManager.ClientFactory = static () => new Services.Online.CloudSaves(
            Services.Online.OnlineServices.Settings.ApiBaseUrl, Quarrow.Engine.IO.AppFolders.InData(Services.Online.CloudSaves.AccountFileName));
        SaveLoadFlow.BackupPath = static () => Quarrow.Engine.IO.AppFolders.InData("cloudbackup");
        UISettingPanel.OpenSaveLoadPanel = SaveLoadFlow.Open;
        return new Services.Online.CloudGameServices();
    }

    /// <summary>The reminders speak the player's last chosen language, with the texts of the localisation table.</summary>
    private static Services.Notifications.LocalPushManager Reminders()
    {
        var push = Services.Notifications.LocalPushManager.Instance;
        push.Text = LocalizeTMText.GetLocalizeText;
        push.Language = static () => UserData.IsInstanceNull ? Quarrow.Game.Data.GameLanguage.English : UserData.Instance.Settings.LastLanguage;
        return push;
    }

    /// <summary>The stage list's banner slot and the gold shop's bonus read the promotion and banner managers.</summary>
    private static void PlugInBanners()
    {
        static StageListBanner? Slot(Services.Online.VanteraBannerData? b) => b is null ? null : new StageListBanner(b.SpriteName, b.adlink);
        UIMainMenuPanel.BannerSource = () => Slot(Services.Online.BannerManager.Instance.PromotionBannerReady());
        UIMainMenuPanel.InternalBannerSource = () => [.. Services.Online.BannerManager.Instance.HouseBannersReady().Select(b => Slot(b)!)];
        UIMainMenuPanel.GoldBonusPercent = () => Services.Online.VanteraManager.Instance.GoldBonusPercent;
    }

    /// <summary>
    /// Starts the start routine on <paramref name="loop"/>, fading <paramref name="title"/> out at its end. The screen
    /// metrics come from the picture's real pixel size (by default the canvas's). <paramref name="start"/>: a stage or an
    /// endless run to open instead of the main screen (the real services play it as <see cref="StartTarget.Play"/> says;
    /// services handed in bring their own runner).
    /// </summary>
    public static TitleSceneEntry Start(EngineLoop loop, Node title, ISoundOutput? sound = null, AppServices? services = null, int? screenWidth = null, int? screenHeight = null, StartTarget? start = null)
    {
        // The sound manager over the host's output was made with the run (GameRoot); the start routine makes a
        // silent one if the caller started no run through it.
        services ??= CreateServices(LoadSettings(), new PlayfieldGameRunner(loop, sound, start?.Play));
        var w = screenWidth ?? loop.Camera.CanvasWidth;
        var h = screenHeight ?? loop.Camera.CanvasHeight;
        var entry = TitleSceneEntry.Start(loop, services, title, w, h, target: start);
        return entry;
    }
}
