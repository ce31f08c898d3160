namespace Quarrow.Server;

/// <summary>
/// What an operator sets. Read from the command line (--Server:Urls=…), environment variables (QUARROW_SERVER_URLS,
/// QUARROW_SERVER_DATA, QUARROW_SERVER_CONTENT, QUARROW_SERVER_POSTGRES, QUARROW_API_KEY, QUARROW_API_IV and the rate
/// limits') and
/// appsettings.json; the key and the IV are credentials shared with the game and are never logged.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>The development key and IV that the game's shipped settings also carry; an operator sets their own.</summary>
    public const string DevelopmentKey = "QuarrowLocalDevKey-0123456789abc";
    public const string DevelopmentIv = "QuarrowLocalIV16";

    public string Urls { get; init; } = "http://127.0.0.1:8088";

    /// <summary>The SQLite file lives here ("reports.db").</summary>
    public string DataDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>Promotion configurations, the house-banner list and the banner pictures.</summary>
    public string ContentDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A PostgreSQL connection string; empty means the SQLite file.</summary>
    public string Postgres { get; init; } = "";

    public string ApiKey { get; init; } = DevelopmentKey;

    public string ApiIv { get; init; } = DevelopmentIv;

    /// <summary>Largest request body taken, in bytes (a report is a few hundred).</summary>
    public int MaxBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Off for load and fuzz runs, which send far more from one address than any player.</summary>
    public bool RateLimits { get; init; } = true;

    /// <summary>New cloud-save accounts per client address and minute (also the burst allowed at once).</summary>
    public int AccountsPerMinute { get; init; } = 5;

    /// <summary>Transfer-code tries (linking a computer) per client address and minute, also the burst allowed at once.</summary>
    public int LinkTriesPerMinute { get; init; } = 5;

    /// <summary>A PEM or PKCS#12 certificate file: Kestrel serves the https addresses of <see cref="Urls"/> with it.</summary>
    public string CertificatePath { get; init; } = "";

    /// <summary>The private key's PEM file beside a PEM certificate, or the PKCS#12 file's password. Never logged.</summary>
    public string CertificateKey { get; init; } = "";

    /// <summary>Reports per client address and minute; a queue drained after an outage fits in one burst of this size.</summary>
    public int ReportsPerMinute { get; init; } = 300;

    /// <summary>Event batches per client address and minute.</summary>
    public int EventBatchesPerMinute { get; init; } = 300;

    /// <summary>
    /// Addresses or networks (CIDR) of the load balancers in front of the servers: only from these is the client's
    /// address taken from X-Forwarded-For. Empty: the header is never believed.
    /// </summary>
    public string TrustedProxies { get; init; } = "";

    public static ServerSettings From(IConfiguration config)
    {
        var d = new ServerSettings();
        string Get(string key, string env, string fallback) =>
            config[key] is { Length: > 0 } v ? v : Environment.GetEnvironmentVariable(env) is { Length: > 0 } e ? e : fallback;
        return new ServerSettings
        {
            Urls = Get("Server:Urls", "QUARROW_SERVER_URLS", d.Urls),
            DataDir = Get("Server:DataDir", "QUARROW_SERVER_DATA", d.DataDir),
            ContentDir = Get("Server:ContentDir", "QUARROW_SERVER_CONTENT", d.ContentDir),
            Postgres = Get("Server:Postgres", "QUARROW_SERVER_POSTGRES", d.Postgres),
            ApiKey = Get("Server:ApiKey", "QUARROW_API_KEY", d.ApiKey),
            ApiIv = Get("Server:ApiIv", "QUARROW_API_IV", d.ApiIv),
            RateLimits = Get("Server:RateLimits", "QUARROW_SERVER_RATE_LIMITS", "on").Trim().ToLowerInvariant() is not ("off" or "0" or "false" or "no"),
            AccountsPerMinute = Number(Get("Server:AccountsPerMinute", "QUARROW_SERVER_ACCOUNTS_PER_MINUTE", ""), d.AccountsPerMinute),
            LinkTriesPerMinute = Number(Get("Server:LinkTriesPerMinute", "QUARROW_SERVER_LINK_TRIES_PER_MINUTE", ""), d.LinkTriesPerMinute),
            CertificatePath = Get("Server:CertificatePath", "QUARROW_SERVER_CERTIFICATE", d.CertificatePath),
            CertificateKey = Get("Server:CertificateKey", "QUARROW_SERVER_CERTIFICATE_KEY", d.CertificateKey),
            ReportsPerMinute = Number(Get("Server:ReportsPerMinute", "QUARROW_SERVER_REPORTS_PER_MINUTE", ""), d.ReportsPerMinute),
            EventBatchesPerMinute = Number(Get("Server:EventBatchesPerMinute", "QUARROW_SERVER_EVENTS_PER_MINUTE", ""), d.EventBatchesPerMinute),
            TrustedProxies = Get("Server:TrustedProxies", "QUARROW_SERVER_TRUSTED_PROXIES", d.TrustedProxies),
        };

        static int Number(string text, int fallback) =>
            int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
    }
}
