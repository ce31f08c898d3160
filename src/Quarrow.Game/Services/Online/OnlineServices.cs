using Quarrow.Engine;
using Quarrow.Engine.IO;
using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// The online parts of a real launch, put together once: the settings, the web API client over the player's device
/// data, and the report manager. Tests and tools that build their own leave this alone.
/// </summary>
public static class OnlineServices
{
    private static OnlineSettings? _settings;

    /// <summary>Read on first use from the data folder and the environment.</summary>
    public static OnlineSettings Settings
    {
        get => _settings ??= OnlineSettings.Load(AppFolders.PersistentDataPath);
        set => _settings = value;
    }

    /// <summary>True once the web API client runs.</summary>
    public static bool IsStarted => !NetworkHelper.IsInstanceNull;

    /// <summary>Starts the web API client on the current loop once the player's data is in place (idempotent).</summary>
    public static void StartWebApiClient()
    {
        if (IsStarted || !EngineLoop.HasCurrent)
        {
            return;
        }

        NetworkHelper.Start(EngineLoop.Current, Settings, new UserDataRequestQueueStore(() => UserData.Instance));
    }

    /// <summary>The player's country code for the house banners; the application's answer in a real launch.</summary>
    public static Func<string> CountryCode { get; set; } = () => "AA";

    /// <summary>The app's package identifier sent with the house-banner request.</summary>
    public static string BundleId { get; set; } = "com.quarrow.desktop";

    internal static BannerManager CreateBannerManager()
    {
        var m = new BannerManager(Settings, AppFolders.TemporaryCachePath, () => CountryCode(), BundleId);
        if (EngineLoop.HasCurrent)
        {
            EngineLoop.Current.Register(m);
        }

        return m;
    }

    internal static VanteraManager CreateVanteraManager()
    {
        var m = new VanteraManager(Settings, AppFolders.TemporaryCachePath, BannerManager.Instance);
        if (EngineLoop.HasCurrent)
        {
            EngineLoop.Current.Register(m);
        }

        return m;
    }

    /// <summary>Drops every online singleton (a new game in the same process).</summary>
    public static void ResetAll()
    {
        NetworkHelper.ResetInstance();
        AccountManager.ResetInstance();
        VanteraManager.ResetInstance();
        BannerManager.ResetInstance();
        _settings = null;
        CountryCode = () => "AA";
        BundleId = "com.quarrow.desktop";
    }
}

/// <summary>The start routine's promotion step: the game's <see cref="VanteraManager"/>, made when first asked.</summary>
public sealed class GamePromotionService : Stubs.IPromotionService
{
    public void Start() => VanteraManager.Instance.Start();
}

/// <summary>The scene steps' banner calls, passed to the game's <see cref="BannerManager"/>.</summary>
public sealed class GameBannerService : Stubs.IBannerService
{
    public void RequestBannerInternal() => BannerManager.Instance.RequestBannerInternal();

    public void GetNextBanner() => BannerManager.Instance.GetNextBanner();
}
