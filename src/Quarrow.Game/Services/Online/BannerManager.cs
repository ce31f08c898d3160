using System.Text.Json;
using Quarrow.Engine;
using Quarrow.Engine.IO;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// The two banner lists of the stage list: the promotion banners of the promotion configuration, stepped through one by
/// one, and the house banners the maker's API returns for the player's country. Every picture is downloaded once,
/// one at a time, into the cache folder under the MD5 of its address, checked before it is kept.
/// </summary>
public sealed class BannerManager : IUpdatable, Stubs.IBannerService
{
    public const string HousePath = "/api/HouseBannerGet_Quarrow1";
    public const string HouseCacheName = "/orvanebn.bin";

    /// <summary>Sprite names of downloaded pictures: this prefix and the picture's file name in the cache folder.</summary>
    public const string DownloadedSpritePrefix = "download/";

    public static readonly TimeSpan HouseTimeout = TimeSpan.FromSeconds(30);
    public static readonly TimeSpan PictureTimeout = TimeSpan.FromSeconds(30);

    private static readonly JsonSerializerOptions Indented = IndentedOptions();

    // Frozen, so the one shared instance can never be changed by a caller.
    private static JsonSerializerOptions IndentedOptions()
    {
        var options = new JsonSerializerOptions { WriteIndented = true };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    private readonly OnlineSettings _settings;
    private readonly string _cacheDir;
    private readonly Func<string> _country;
    private readonly string _bundleId;
    private readonly Func<int, int> _random;
    private readonly HttpClient _http;
    private readonly Queue<VanteraBannerData> _downloads = new();
    private readonly Dictionary<string, bool> _onDisk = new(StringComparer.Ordinal);
    private WebFetch? _house;
    private WebFetch? _picture;
    private VanteraBannerData? _downloading;

    /// <param name="random">A whole number in [0, n) (the run's random source; none: a clock-seeded one of its own).</param>
    public BannerManager(OnlineSettings settings, string cacheDir, Func<string> countryCode, string bundleId, Func<int, int>? random = null, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _cacheDir = cacheDir;
        _country = countryCode;
        _bundleId = bundleId;
        _random = random ?? Util.GameRandom.FromClock().RandomRange0To;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) }) { Timeout = Timeout.InfiniteTimeSpan };
        Directory.CreateDirectory(cacheDir);
    }

    /// <summary>The promotion banners.</summary>
    public VanteraBannerData[]? currentBanner { get; private set; }

    /// <summary>The house banners, or null when there are none.</summary>
    public List<VanteraBannerData>? internalBanner { get; private set; }

    public int currentIdx { get; private set; } = -1;

    public VanteraBannerData? lastBanner { get; private set; }

    public BannerInternalResponse? BannerInternal { get; private set; }

    public int DownloadQueueCount => _downloads.Count;

    public bool queueWorking => _picture is not null;

    /// <summary>A house-banner request is running.</summary>
    public bool IsRequestingHouseBanners => _house is not null;

    public string HouseCachePath => Path.Combine(_cacheDir, HouseCacheName.TrimStart('/'));

    /// <summary>Raised when a picture has arrived or a list has changed, so a shown banner can be refreshed.</summary>
    public event Action? Changed;

    public string PicturePath(VanteraBannerData banner) => Path.Combine(_cacheDir, banner.PictureFileName);

    /// <summary>Whether the banner's picture is in the cache folder.</summary>
    public bool HasTextureOnDisk(VanteraBannerData banner) => File.Exists(PicturePath(banner));

    /// <summary>
    /// <see cref="HasTextureOnDisk"/> for the stage list, which asks for every row it lays out: the answers are
    /// remembered until a download ends or a list is set again.
    /// </summary>
    private bool IsPictureReady(VanteraBannerData banner)
    {
        var name = banner.PictureFileName;
        if (!_onDisk.TryGetValue(name, out var there))
        {
            there = File.Exists(Path.Combine(_cacheDir, name));
            _onDisk[name] = there;
        }

        return there;
    }

    public void SetBannerData(VanteraBannerData[]? bannerData)
    {
        currentBanner = bannerData;
        InitBanner();
    }

    public void InitBanner()
    {
        _onDisk.Clear();
        _downloads.Clear();
        foreach (var b in currentBanner ?? [])
        {
            if (b is not null && !string.IsNullOrEmpty(b.adlink) && !HasTextureOnDisk(b))
            {
                _downloads.Enqueue(b);
            }
        }

        Changed?.Invoke();
    }

    public VanteraBannerData? GetNextBanner()
    {
        if (currentBanner is not { Length: > 0 } list)
        {
            return null;
        }

        for (var n = 0; n < list.Length; n++)
        {
            currentIdx = (currentIdx + 1) % list.Length;
            if (list[currentIdx] is { } b && HasTextureOnDisk(b))
            {
                lastBanner = b;
                return b;
            }
        }

        lastBanner = null;
        return null;
    }

    void Stubs.IBannerService.GetNextBanner() => GetNextBanner();

    /// <summary>The house banners whose pictures are on disk (the stage list picks one of them).</summary>
    public IReadOnlyList<VanteraBannerData> HouseBannersReady() => internalBanner is { Count: > 0 } house ? [.. house.Where(IsPictureReady)] : [];

    /// <summary>The promotion banner chosen last, when its picture is on disk.</summary>
    public VanteraBannerData? PromotionBannerReady() => lastBanner is not null && IsPictureReady(lastBanner) ? lastBanner : null;

    /// <summary>
    /// The banner of the last played stage's row: a random house banner with its picture on disk when there are
    /// house banners, otherwise the promotion banner chosen last (when its picture is there).
    /// </summary>
    public VanteraBannerData? StageListBanner()
    {
        if (internalBanner is { Count: > 0 } house)
        {
            var ready = house.Where(IsPictureReady).ToList();
            if (ready.Count > 0)
            {
                return ready[Math.Clamp(_random(ready.Count), 0, ready.Count - 1)];
            }
        }

        return PromotionBannerReady();
    }

    /// <summary>The banner was touched: its link opens in the browser, when it is a web address.</summary>
    /// <param name="open">The browser (the run's platform shell).</param>
    public static bool OpenLink(VanteraBannerData? banner, Action<string> open)
    {
        if (banner is null)
        {
            return false;
        }

        if (!BannerPicture.IsWebAddress(banner.adlink))
        {
            Log.Warning($"Banner link refused: not an http or https address: {banner.adlink}");
            return false;
        }

        open(banner.adlink);
        return true;
    }

    public void RequestBannerInternal()
    {
        var country = _country();
        if (country is "KR" or "JP" or "AA")
        {
            WebFetch.TryDelete(HouseCachePath);
            return;
        }

        if (_house is not null)
        {
            return;
        }

        // The cached list first, shown while the new one comes.
        var cached = ReadCache();
        if (cached is null)
        {
            BannerInternal = null;
            internalBanner = null;
        }
        else
        {
            Apply(cached, write: false);
        }

        var body = JsonSerializer.Serialize(new BannerInternalRequest { market_div = "AOS", bundle_id = _bundleId, nation = country }, Indented);
        _house = WebFetch.Send(_http, HttpMethod.Post, _settings.HouseBannerBaseUrl + HousePath, body, "application/json", HouseTimeout, 256 * 1024);
    }

    public void Update()
    {
        if (_house is { IsDone: true } house)
        {
            _house = null;
            FinishHouse(house);
        }

        if (_picture is { IsDone: true } picture)
        {
            var b = _downloading!;
            _picture = null;
            _downloading = null;
            _onDisk.Remove(b.PictureFileName);
            if (picture.Error is { } error)
            {
                Log.Warning($"Banner picture {b.adimgurl} not kept: {error}");
                WebFetch.TryDelete(PicturePath(b));
            }
            else
            {
                Changed?.Invoke();
            }
        }

        while (_picture is null && _downloads.Count > 0)
        {
            var next = _downloads.Dequeue();
            if (HasTextureOnDisk(next))
            {
                continue;
            }

            if (!BannerPicture.IsWebAddress(next.adimgurl))
            {
                Log.Warning($"Banner picture refused: not an http or https address: {next.adimgurl}");
                continue;
            }

            Log.Info("Download " + next.adimgurl);
            _downloading = next;
            _picture = WebFetch.Download(_http, next.adimgurl, PicturePath(next), PictureTimeout);
        }
    }

    private void FinishHouse(WebFetch f)
    {
        if (f.Error is { } error)
        {
            internalBanner = null;
            Log.Warning(": Error: " + error);
            Changed?.Invoke();
            return;
        }

        BannerInternalResponse? res;
        try
        {
            res = JsonSerializer.Deserialize<BannerInternalResponse>(f.Text);
        }
        catch (JsonException e)
        {
            Log.Warning("House banners: the answer could not be read", e);
            res = null;
        }

        if (res is null)
        {
            internalBanner = null;
            Changed?.Invoke();
            return;
        }

        foreach (var b in res.RESDATA?.BANNERS ?? [])
        {
            if (b is null)
            {
                continue;
            }

            b.app_url = b.app_url?.Trim();
            b.banner_url = b.banner_url?.Trim();
            b.target_url = b.target_url?.Trim();
        }

        Apply(res, write: true);
    }

    private void Apply(BannerInternalResponse res, bool write)
    {
        _onDisk.Clear();
        var banners = (res.RESDATA?.BANNERS ?? []).Where(b => b is not null).ToList();
        if (banners.Count == 0)
        {
            WebFetch.TryDelete(HouseCachePath);
            internalBanner = null;
            Changed?.Invoke();
            return;
        }

        if (write)
        {
            try
            {
                AtomicFile.WriteAllText(HouseCachePath, JsonSerializer.Serialize(res, Indented));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("House banners: the cache could not be written", e);
            }
        }

        BannerInternal = res;
        var list = new List<VanteraBannerData>();
        foreach (var b in banners)
        {
            var banner = new VanteraBannerData { adimgurl = b.banner_url ?? "", adlink = b.target_url ?? "" };
            if (!BannerPicture.IsWebAddress(banner.adlink) || !BannerPicture.IsWebAddress(banner.adimgurl))
            {
                Log.Warning($"House banner refused: its link or picture is not an http or https address: {banner.adlink} {banner.adimgurl}");
                continue;
            }

            list.Add(banner);
            if (!HasTextureOnDisk(banner))
            {
                _downloads.Enqueue(banner);
            }
        }

        internalBanner = list.Count > 0 ? list : null;
        Changed?.Invoke();
    }

    private BannerInternalResponse? ReadCache()
    {
        try
        {
            return File.Exists(HouseCachePath) ? JsonSerializer.Deserialize<BannerInternalResponse>(File.ReadAllText(HouseCachePath)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("House banners: the cache could not be read", e);
            return null;
        }
    }
}
