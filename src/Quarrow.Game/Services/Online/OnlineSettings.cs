using System.Text.Json;
using Quarrow.Engine;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// Where the online parts talk to and the shared secret of the web API. Read from "online.json" in the data folder,
/// then the environment (QUARROW_API_URL, QUARROW_API_KEY, QUARROW_API_IV, QUARROW_PROMOTION_URL, QUARROW_PROMOTION_CFG,
/// QUARROW_HOUSE_BANNER_URL) wins. The shipped values point at the local server. The key and the IV are credentials:
/// they are never logged, and <see cref="ToString"/> leaves them out.
/// </summary>
public sealed record OnlineSettings
{
    public const string FileName = "online.json";

    // The development pair the local server also ships with; a real deployment sets its own in online.json.
    public const string DevelopmentKey = "QuarrowLocalDevKey-0123456789abc";
    public const string DevelopmentIv = "QuarrowLocalIV16";
    public const string LocalServer = "http://127.0.0.1:8088";

    /// <summary>Scheme, host and port of the web API (<c>APIURI</c>).</summary>
    public string ApiBaseUrl { get; init; } = LocalServer;

    /// <summary>32 ASCII characters: the AES-256 key.</summary>
    public string ApiKey { get; init; } = DevelopmentKey;

    /// <summary>16 ASCII characters: the fixed initialisation vector.</summary>
    public string ApiIv { get; init; } = DevelopmentIv;

    /// <summary>The promotion service ("/vantera/?cfg=…" below it).</summary>
    public string PromotionBaseUrl { get; init; } = LocalServer;

    /// <summary>The game's configuration id at the promotion service.</summary>
    public string PromotionConfigId { get; init; } = "quarrow";

    /// <summary>The house-banner endpoint's scheme, host and port.</summary>
    public string HouseBannerBaseUrl { get; init; } = LocalServer;

    public override string ToString() =>
        $"web API {ApiBaseUrl}, promotion {PromotionBaseUrl} (cfg {PromotionConfigId}), house banners {HouseBannerBaseUrl}";

    /// <summary>The file in <paramref name="dataFolder"/> (when there is one) and then the environment.</summary>
    public static OnlineSettings Load(string? dataFolder, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var s = new OnlineSettings();
        var path = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
        if (path is not null && File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                string? F(string name) =>
                    doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                s = s.With(F("apiBaseUrl"), F("apiKey"), F("apiIv"), F("promotionBaseUrl"), F("promotionConfigId"), F("houseBannerBaseUrl"), FileName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                Log.Warning($"{FileName} could not be read, the online settings stay as shipped", e);
            }
        }

        return s.With(env("QUARROW_API_URL"), env("QUARROW_API_KEY"), env("QUARROW_API_IV"), env("QUARROW_PROMOTION_URL"),
            env("QUARROW_PROMOTION_CFG"), env("QUARROW_HOUSE_BANNER_URL"), "the environment");
    }

    private OnlineSettings With(string? api, string? key, string? iv, string? promo, string? cfg, string? house, string from)
    {
        var s = this;
        if (Url(api, "apiBaseUrl", from) is { } a)
        {
            s = s with { ApiBaseUrl = a };
        }

        if (!string.IsNullOrEmpty(key))
        {
            if (System.Text.Encoding.UTF8.GetByteCount(key) == 32)
            {
                s = s with { ApiKey = key };
            }
            else
            {
                Log.Warning($"the API key from {from} is not 32 bytes long and is ignored");
            }
        }

        if (!string.IsNullOrEmpty(iv))
        {
            if (System.Text.Encoding.UTF8.GetByteCount(iv) == 16)
            {
                s = s with { ApiIv = iv };
            }
            else
            {
                Log.Warning($"the API IV from {from} is not 16 bytes long and is ignored");
            }
        }

        if (Url(promo, "promotionBaseUrl", from) is { } p)
        {
            s = s with { PromotionBaseUrl = p };
        }

        if (!string.IsNullOrWhiteSpace(cfg))
        {
            s = s with { PromotionConfigId = cfg.Trim() };
        }

        if (Url(house, "houseBannerBaseUrl", from) is { } h)
        {
            s = s with { HouseBannerBaseUrl = h };
        }

        return s;
    }

    private static string? Url(string? value, string name, string from)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }

        if (Uri.TryCreate(value.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
        {
            return u.GetLeftPart(UriPartial.Authority);
        }

        Log.Warning($"{name} from {from} is not an http or https address and is ignored: {value}");
        return null;
    }
}
