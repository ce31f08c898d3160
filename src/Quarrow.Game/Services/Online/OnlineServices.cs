using Quarrow.Engine;
using Quarrow.Engine.IO;
using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// The online parts of a run, put together once by the composition root: the settings, the web API client over the
/// player's device data, the report manager, the promotion and banner managers and the cloud slot. Each is made on
/// first use and put on the run's loop then. Tests and tools that build their own leave this alone.
/// </summary>
public sealed class OnlineServices
{
    private readonly EngineLoop _loop;
    private OnlineSettings? _settings;
    private NetworkHelper? _network;
    private UserData? _user;
    private AccountManager? _account;
    private BannerManager? _banners;
    private VanteraManager? _promotion;

    /// <param name="loop">The run's loop: the managers update on its frames.</param>
    /// <param name="bundleId">The app's package identifier (the launch settings' one), sent with the house-banner request.</param>
    public OnlineServices(EngineLoop loop, string bundleId)
    {
        _loop = loop;
        BundleId = bundleId;
        Cloud = new CloudSaveService(loop);
    }

    /// <summary>Read on first use from the data folder and the environment.</summary>
    public OnlineSettings Settings
    {
        get => _settings ??= OnlineSettings.Load(AppFolders.PersistentDataPath);
        set => _settings = value;
    }

    /// <summary>The player's country code for the house banners; the application's answer in a real launch.</summary>
    public Func<string> CountryCode { get; set; } = static () => "AA";

    /// <summary>The app's package identifier sent with the house-banner request.</summary>
    public string BundleId { get; set; }

    /// <summary>True once the web API client runs; reports made before go to the game session's stand-in.</summary>
    public bool IsStarted => _network is not null;

    /// <summary>The session's report target: the queue once the client runs, else null (the stand-in).</summary>
    public IReportService? SessionReports => IsStarted ? Account : null;

    /// <summary>The run's web API client over the player's device data; <see cref="StartWebApiClient"/> or first use makes it.</summary>
    public NetworkHelper Network => _network ??= StartNetwork();

    /// <summary>Turns play results into reports on the saved queue of <see cref="Network"/>.</summary>
    public AccountManager Account => _account ??= new AccountManager((url, method, body, done) => Network.AddToQueue(url, method, body, done));

    public BannerManager Banners => _banners ??= Updated(new BannerManager(Settings, AppFolders.TemporaryCachePath, () => CountryCode(), BundleId, _loop.Services.Get<Util.GameRandom>().RandomRange0To));

    public VanteraManager Promotion => _promotion ??= Updated(new VanteraManager(Settings, AppFolders.TemporaryCachePath, Banners));

    /// <summary>The cloud slot of the settings panel's save and load.</summary>
    public CloudSaveService Cloud { get; }

    /// <summary>Starts the web API client over <paramref name="user"/>'s report queue once the player's data is in place (idempotent).</summary>
    public void StartWebApiClient(UserData user)
    {
        _user = user;
        _ = Network;
    }

    private NetworkHelper StartNetwork()
    {
        // The queue lives in the player's device data, given when it is loaded.
        var clock = _loop.Clock;
        var helper = Updated(new NetworkHelper(Settings, new UserDataRequestQueueStore(() => _user ?? throw new InvalidOperationException("the player's data is not loaded")), () => clock.UnscaledTime));
        Log.Info($"NetworkHelper: {Settings}");
        return helper;
    }

    private T Updated<T>(T manager)
        where T : IUpdatable
    {
        _loop.Register(manager);
        return manager;
    }
}

/// <summary>The start routine's promotion step: the run's <see cref="VanteraManager"/>, made when first asked.</summary>
public sealed class GamePromotionService(OnlineServices online) : Stubs.IPromotionService
{
    public void Start() => online.Promotion.Start();
}

/// <summary>The scene steps' banner calls, passed to the run's <see cref="BannerManager"/>.</summary>
public sealed class GameBannerService(OnlineServices online) : Stubs.IBannerService
{
    public void RequestBannerInternal() => online.Banners.RequestBannerInternal();

    public void GetNextBanner() => online.Banners.GetNextBanner();
}
