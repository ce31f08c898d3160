using System.Text.Json;
using Quarrow.Engine;
using Quarrow.Engine.IO;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// The game's configuration at the maker's promotion service: the gold bonus of the gold shop and the promotion
/// banners. The last one fetched is cached ("/bn.bin", JSON) and applied at start; a new one is fetched once per launch.
/// </summary>
public sealed class VanteraManager : IUpdatable, Stubs.IPromotionService
{
    public const string CacheName = "/bn.bin";
    public const string ConfigPath = "/vantera/";
    public const int NoConfigGoldBonusPercent = 20;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);


    private readonly OnlineSettings _settings;
    private readonly string _cacheDir;
    private readonly BannerManager _banners;
    private readonly Func<long> _unixNow;
    private readonly HttpClient _http;
    private WebFetch? _fetch;

    public VanteraManager(OnlineSettings settings, string cacheDir, BannerManager banners, Func<long>? unixNow = null, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _cacheDir = cacheDir;
        _banners = banners;
        _unixNow = unixNow ?? (() => DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        Directory.CreateDirectory(cacheDir);
    }

    public VanteraConfig? currentConfig { get; private set; }

    public string CachePath => Path.Combine(_cacheDir, CacheName.TrimStart('/'));

    /// <summary>The gold shop's extra gold in percent; 20 only while no configuration exists at all.</summary>
    public int GoldBonusPercent => currentConfig?.goldBonusPercent ?? NoConfigGoldBonusPercent;

    /// <summary>The configuration request is running.</summary>
    public bool IsFetching => _fetch is not null;

    public void Init()
    {
    }

    /// <summary>The configuration update: the cached one at once, then a fetch of the new one.</summary>
    public void Start()
    {
        LoadCache();
        if (_fetch is null)
        {
            var url = $"{_settings.PromotionBaseUrl}{ConfigPath}?cfg={Uri.EscapeDataString(_settings.PromotionConfigId)}";
            _fetch = WebFetch.Send(_http, HttpMethod.Get, url, null, null, Timeout, 256 * 1024);
        }
    }

    public void Update()
    {
        if (_fetch is not { IsDone: true } f)
        {
            return;
        }

        _fetch = null;
        if (f.Error is { } error)
        {
            Log.Warning(": Error: " + error);
        }
        else if (Parse(f.Text, "the promotion service") is { } config)
        {
            WebFetch.TryDelete(CachePath);
            if (currentConfig is not null)
            {
                try
                {
                    AtomicFile.WriteAllText(CachePath, JsonSerializer.Serialize(config, new JsonSerializerOptions { WriteIndented = true }));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Promotion: the configuration could not be cached", e);
                }
            }
        }

        LoadCache();
    }

    /// <summary>The cached configuration (or a default one) becomes the current one unless it has the same time stamp.</summary>
    public void LoadCache()
    {
        VanteraConfig? loaded = null;
        try
        {
            if (File.Exists(CachePath))
            {
                loaded = Parse(File.ReadAllText(CachePath), CacheName);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Promotion: the cached configuration could not be read", e);
        }

        loaded ??= new VanteraConfig { goldBonusPercent = 0, adshowplaycount = 0, androad = [], iosad = [], time = _unixNow() };
        if (currentConfig is not null && currentConfig.time == loaded.time)
        {
            return;
        }

        currentConfig = loaded;
        _banners.SetBannerData(loaded.androad);
    }

    /// <summary>
    /// Reads a configuration; one without its gold bonus, time stamp or banner list is refused (with a log line), and
    /// so is every banner whose link or picture is not an http or https address.
    /// </summary>
    public static VanteraConfig? Parse(string json, string from)
    {
        VanteraConfig? config;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var missing = new[] { "goldBonusPercent", "time", "androad" }.Where(k => root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(k, out _)).ToList();
            if (missing.Count > 0)
            {
                Log.Warning($"Promotion configuration from {from} refused: {string.Join(", ", missing)} missing");
                return null;
            }

            config = root.Deserialize<VanteraConfig>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning($"Promotion configuration from {from} refused", e);
            return null;
        }

        if (config is null)
        {
            return null;
        }

        config.androad = Clean(config.androad);
        config.iosad = Clean(config.iosad);
        return config;
    }

    private static VanteraBannerData[] Clean(VanteraBannerData[]? list)
    {
        var kept = new List<VanteraBannerData>();
        foreach (var b in list ?? [])
        {
            if (b is null)
            {
                continue;
            }

            b.adimgurl = (b.adimgurl ?? "").Trim();
            b.adlink = (b.adlink ?? "").Trim();
            if (!BannerPicture.IsWebAddress(b.adlink) || !BannerPicture.IsWebAddress(b.adimgurl))
            {
                Log.Warning($"Promotion banner refused: its link or picture is not an http or https address: {b.adlink} {b.adimgurl}");
                continue;
            }

            kept.Add(b);
        }

        return [.. kept];
    }
}
