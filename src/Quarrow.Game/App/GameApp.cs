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
    public static AppSettings LoadSettings(Engine.IO.Preferences prefs)
    {
        var settings = AppSettings.FromArgs([]);
        try
        {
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

    /// <summary>
    /// The services of a real launch on <paramref name="loop"/>'s run: the shipped tables, the saved data, the run's online
    /// services and the stand-ins for the platform SDKs. The tables and the player's data are registered on the run's
    /// services as the start routine loads them.
    /// </summary>
    public static AppServices CreateServices(EngineLoop loop, AppSettings settings, IGameRunner runner)
    {
        var services = loop.Services;
        var online = loop.Services.Get<Services.Online.OnlineServices>();
        var sound = loop.Services.Get<SoundManager>();
        var clock = loop.Services.Get<Util.GameClock>();
        var random = loop.Services.Get<Util.GameRandom>();
        online.CountryCode = () => settings.ResolveCountryCode();
        PlugInBanners(loop, online);
        var saves = new PlayerSaves(new UserDataEnvironment
        {
            Preferences = new EnginePreferenceStore(services.Get<Engine.IO.Preferences>()),
            SystemLanguage = DesktopLocale.FromEnvironment,
            CountryCode = () => settings.ResolveCountryCode(),
            LocalNow = () => clock.LocalNow,
            DiceRandom = random.DiceRandom,
            OnBgmChanged = on => sound.EnableBGM = on,
            OnSfxChanged = on => sound.EnableSFX = on,
            OnLanguageChanged = services.Get<Localization>().LocalizeChanged,
            StageTableLength = () => services.TryGet<Quarrow.Game.Data.DataManager>()?.LongestStageTableLength,
            InventoryItemIds = () => Quarrow.Game.World.GameItemIds.FromTable(services.TryGet<Quarrow.Game.Data.DataManager>()?.RawItemDataCollection),
            StartWebApiClient = online.StartWebApiClient,
        });
        var analytics = Analytics(loop, online);

        // Every finished run's replay goes to the data folder's replays/.
        services.Register(new Quarrow.Game.World.Replays.ReplayLibrary(Quarrow.Engine.IO.AppFolders.InData(Quarrow.Game.World.Replays.ReplayLibrary.FolderName)));
        return new AppServices
        {
            Attribution = analytics,
            UsageAnalytics = analytics,
            EventAnalytics = analytics,
            GameData = new DataManagerSource(services),
            Player = new UserDataProfile(services, saves),
            Session = runner,
            Settings = settings,
            Reports = online.Account,
            Promotion = new Services.Online.GamePromotionService(online),
            Banners = new Services.Online.GameBannerService(online),
            Notifications = Reminders(loop),
            GameServices = CloudSaveSlot(loop, online),
        };
    }

    /// <summary>Every analytics event goes to a file in the data folder and, while sharing is on, to the game's server.</summary>
    private static Services.Analytics.PipelineAnalytics Analytics(EngineLoop loop, Services.Online.OnlineServices online)
    {
        // Read at each use, so the settings switch takes effect at once; the environment can only turn it off.
        var sharing = loop.Services.Get<Services.Analytics.AnalyticsSharing>();
        bool Sharing() => sharing.IsOn;
        var pipeline = new Services.Analytics.EventPipeline(
            Quarrow.Engine.IO.AppFolders.InData(Services.Analytics.EventPipeline.LogFileName),
            Quarrow.Engine.IO.AppFolders.InData(Services.Analytics.EventPipeline.OutboxFileName),
            online.Settings.ApiBaseUrl,
            Sharing);
        sharing.Pipeline = pipeline;
        loop.Services.Register(pipeline);
        loop.Register(pipeline);
        Log.Info("Analytics: sharing " + (Sharing() ? "on" : "off"));
        return new Services.Analytics.PipelineAnalytics(pipeline);
    }

    /// <summary>The cloud slot lives on the game's own server; the account file sits beside the saves.</summary>
    private static Services.Online.CloudGameServices CloudSaveSlot(EngineLoop loop, Services.Online.OnlineServices online)
    {
        online.Cloud.ClientFactory = () => new Services.Online.CloudSaves(
            online.Settings.ApiBaseUrl, Quarrow.Engine.IO.AppFolders.InData(Services.Online.CloudSaves.AccountFileName));
        loop.Services.Register(new SaveLoadFlow(online.Cloud, static () => Quarrow.Engine.IO.AppFolders.InData("cloudbackup")));
        return new Services.Online.CloudGameServices(online.Cloud);
    }

    /// <summary>The reminders speak the player's last chosen language, with the texts of the localisation table.</summary>
    private static Services.Notifications.LocalPushManager Reminders(EngineLoop loop)
    {
        var push = loop.Services.Get<Services.Notifications.LocalPushManager>();
        push.Text = loop.Services.Get<Localization>().GetLocalizeText;
        push.Language = () => loop.Services.TryGet<UserData>()?.Settings.LastLanguage ?? Quarrow.Game.Data.GameLanguage.English;
        return push;
    }

    /// <summary>The stage list's banner slot and the gold shop's bonus read the promotion and banner managers.</summary>
    private static void PlugInBanners(EngineLoop loop, Services.Online.OnlineServices online)
    {
        static StageListBanner? Slot(Services.Online.VanteraBannerData? b) => b is null ? null : new StageListBanner(b.SpriteName, b.adlink);
        loop.Services.Register(new MenuBanners
        {
            Promotion = () => Slot(online.Banners.PromotionBannerReady()),
            House = () => [.. online.Banners.HouseBannersReady().Select(b => Slot(b)!)],
            GoldBonusPercent = () => online.Promotion.GoldBonusPercent,
        });
    }

    /// <summary>
    /// Starts the start routine on <paramref name="loop"/>, fading <paramref name="title"/> out at its end. The screen
    /// metrics come from the picture's real pixel size (by default the canvas's). <paramref name="start"/>: a stage or an
    /// endless run to open instead of the main screen (the real services play it as <see cref="StartTarget.Play"/> says;
    /// services handed in bring their own runner).
    /// </summary>
    public static TitleSceneEntry Start(EngineLoop loop, Node title, ISoundOutput? sound = null, AppServices? services = null, int? screenWidth = null, int? screenHeight = null, StartTarget? start = null)
    {
        // The run's managers (the sound over the host's output, the online services) were made with the run (GameRoot.Compose).
        services ??= CreateServices(loop, LoadSettings(loop.Services.Get<Engine.IO.Preferences>()), new PlayfieldGameRunner(loop, sound, start?.Play));
        var w = screenWidth ?? loop.Camera.CanvasWidth;
        var h = screenHeight ?? loop.Camera.CanvasHeight;
        var entry = TitleSceneEntry.Start(loop, services, title, w, h, target: start);
        return entry;
    }
}
