/*
 * Assembles the server: BuildAsync turns ServerSettings into a WebApplication that is ready but
 * not yet started, and the private methods serve it. It sets up addresses and certificate, opens
 * and migrates the database, registers the shared singletons, builds, and then adds middleware and
 * routes. That order matters, because services must be registered before Build and middleware runs
 * in the order it is added. Of the routes mapped directly here, LevelSet exchanges sealed
 * envelopes, while the others answer with plain text, JSON, HTML or files.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Prometheus;
using Quarrow.Server.Storage;

namespace Quarrow.Server;

/// <summary>Builds the web application; Program runs it, tests start it in-process on a free loopback port.</summary>
public static partial class ServerApp
{
    /// <summary>
    /// Sent with the sealed LevelSet answers, the success as well as the refusals.
    /// </summary>
    public const string EnvelopeContentType = "application/jsonorvane";

    /// <param name="front">Middleware put in front of every endpoint (the tests use it to play a failing network).</param>
    public static async Task<WebApplication> BuildAsync(ServerSettings settings, Action<WebApplication>? front = null, string[]? args = null)
    {
        var envelope = new Envelope(settings.ApiKey, settings.ApiIv);
        // The content root is the program's own directory, so appsettings.json is found beside the
        // binaries whatever the working directory is.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args ?? [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(settings.Urls);
        // The slim builder leaves out Kestrel's HTTPS support; without this call an https address
        // in settings.Urls would fail at startup.
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Loaded here rather than inside the Kestrel callback, so an unreadable certificate file
        // makes BuildAsync itself fail.
        var certificate = LoadCertificate(settings);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // The limit for every route unless a handler raises it for its own request, as the
            // slot upload does.
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            if (certificate is not null)
            {
                k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
            }
        });
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // A blank connection string selects the SQLite file in DataDir; the rest of the method is
        // the same for both databases.
        var db = string.IsNullOrWhiteSpace(settings.Postgres)
            ? ServerDatabase.OpenSqlite(Path.Combine(settings.DataDir, "reports.db"))
            : ServerDatabase.OpenPostgres(settings.Postgres);
        // Awaited before the application is built, so no request can meet a schema that is still
        // being changed.
        await db.MigrateAsync(ServerSchema.All).ConfigureAwait(false);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<LevelReportStore>();
        builder.Services.AddSingleton<SavedGameStore>();
        builder.Services.AddSingleton<EventStore>();
        builder.Services.AddSingleton(new BannerContent(settings.ContentDir));
        builder.Services.AddSingleton<ServerMetrics>();
        builder.Services.AddSingleton<Refusals>();
        RateLimits.Add(builder, settings);

        var app = builder.Build();
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        // The callbacks run at each collection and hand over running totals, not increments: if a
        // store reports 40 and later 55, the counter moves to 55, not 95.
        metrics.Watch("level_reports", () => app.Services.GetRequiredService<LevelReportStore>().Committed);
        metrics.Watch("game_events", () => app.Services.GetRequiredService<EventStore>().Committed);
        // The container does not dispose an instance that was handed to it ready-made, so the
        // database is closed here, once the host has stopped. The registration takes a synchronous
        // callback, hence the blocking wait.
        app.Lifetime.ApplicationStopped.Register(() => db.DisposeAsync().AsTask().GetAwaiter().GetResult());
        var log = app.Logger;
        log.LogInformation("storage: {Db}; content: {Content}", db.Description, settings.ContentDir);
        // One development value is enough for the warning, so replacing only the key still logs
        // it. Startup continues either way.
        if ((settings.ApiKey == ServerSettings.DevelopmentKey || settings.ApiIv == ServerSettings.DevelopmentIv) && !IsLoopbackOnly(settings.Urls))
        {
            log.LogWarning("the development API key or IV is in use on an address beyond this machine: set Server:ApiKey and Server:ApiIv (and the game's online.json) to your own");
        }
        // The client's address (behind a trusted proxy) first, so the rate limits see the player, not the balancer.
        // Without a trusted proxy the header is not read at all: with empty lists the middleware would trust anyone.
        if (!string.IsNullOrWhiteSpace(settings.TrustedProxies))
        {
            app.UseForwardedHeaders();
        }

        RequestBody.CloseUnreadBodies(app);
        // The hook sits outside the HTTP metrics and the rate limiter, so a request it answers
        // itself is neither measured nor charged to a limit.
        front?.Invoke(app);
        // Uses this server's own factory, so the figures land in the registry that /metrics
        // serves. Standing before the limiter, it also measures the requests the limiter turns
        // away.
        app.UseHttpMetrics(o => o.SetMetricFactory(metrics.Factory));
        app.UseRateLimiter();

        app.MapGet("/healthz", async (ServerDatabase database, CancellationToken ct) =>
            await database.PingAsync(ct).ConfigureAwait(false)
                ? Results.Text("ok\n", "text/plain")
                : Results.Text("storage unreachable\n", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable));
        app.MapMetrics("/metrics", metrics.Registry);

        // Every success is the same sealed answer (fixed key and IV): sealed once.
        var stored = Results.Text(envelope.Seal(Reply(true, null)), EnvelopeContentType, Encoding.UTF8);
        app.MapPost("/api3/LevelSet", async (HttpRequest req, LevelReportStore store, Refusals refusals, CancellationToken ct) =>
        {
            // Every refusal is sealed: the game tells the API's own "no" from a proxy's error page by it.
            IResult Refused(int status, string error) =>
                refusals.Refuse("LevelSet", status, error, Results.Text(envelope.Seal(Reply(false, error)), EnvelopeContentType, Encoding.UTF8, status));

            var body = await RequestBody.ReadAsync(req, ct).ConfigureAwait(false);
            if (!body.Ok)
            {
                return Refused(body.Status, body.Error);
            }

            // Two steps can fail here, turning the bytes into text and opening the envelope; both
            // give null and share one refusal, which names the body's size and none of its
            // content.
            if (StrictJson.Text(body.Bytes) is not { } text || envelope.TryOpen(text) is not { } json)
            {
                return Refused(StatusCodes.Status400BadRequest, $"the body is not an envelope under our key ({body.Bytes!.Length} bytes)");
            }

            if (LevelReport.Parse(json, out var error) is not { } report)
            {
                return Refused(StatusCodes.Status400BadRequest, error);
            }

            // A resend is not an error: added is false, Repeats is counted instead of Stored, and
            // the client gets the same sealed success, so it can stop sending the report.
            var (id, added) = await store.AddOnceAsync(report, ct).ConfigureAwait(false);
            (added ? metrics.Stored : metrics.Repeats).WithLabels("level_reports").Inc();
            // Asked first: the call itself would box its numbers even when the line is not written.
            if (log.IsEnabled(LogLevel.Information))
            {
                if (added)
                {
                    log.LogInformation("LevelSet #{Id}: level {Level} {Result}, score {Score}", id, report.Level, report.Success ? "cleared" : "failed", report.Score);
                }
                else
                {
                    log.LogInformation("LevelSet #{Id}: a resend of report {ReportId}, already stored", id, report.ReportId);
                }
            }

            return stored;
        }).RequireRateLimiting(RateLimits.Reports);

        SavedGameEndpoints.Map(app);
        EventEndpoints.Map(app);

        app.MapGet("/vantera/", (HttpRequest req, BannerContent content) =>
        {
            // A request without cfg yields an empty string rather than null; a null from Config
            // becomes the 404.
            var cfg = req.Query["cfg"].ToString();
            return content.Config(cfg, BaseOf(req)) is { } json
                ? Results.Text(json, "application/json", Encoding.UTF8)
                : Results.NotFound();
        });

        app.MapPost("/api/HouseBannerGet_Quarrow1", async (HttpRequest req, BannerContent content, Refusals refusals, CancellationToken ct) =>
        {
            var body = await RequestBody.ReadAsync(req, ct).ConfigureAwait(false);
            if (!body.Ok)
            {
                return refusals.Refuse("HouseBanner", body.Status, body.Error);
            }

            using var doc = StrictJson.Parse(body.Bytes, out var error, maxDepth: 8, maxString: 256);
            if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } o
                || !o.TryGetProperty("bundle_id", out var bundle) || bundle.ValueKind != JsonValueKind.String
                || !o.TryGetProperty("nation", out var nation) || nation.ValueKind != JsonValueKind.String)
            {
                return refusals.Refuse("HouseBanner", StatusCodes.Status400BadRequest, doc is null ? error : "\"bundle_id\" and \"nation\" must be strings");
            }

            return Results.Text(content.HouseBanners(bundle.GetString()!, nation.GetString()!, BaseOf(req)), "application/json", Encoding.UTF8);
        });

        app.MapGet("/banners/{name}", (string name, BannerContent content) =>
            content.Picture(name) is { } file ? Results.File(file.Path, file.ContentType) : Results.NotFound());

        // Where the shipped banners lead: a small page per game or promotion, so a touched banner opens something real.
        foreach (var kind in new[] { "apps", "promo" })
        {
            // The doubled braces leave a route parameter in the interpolated string: for "apps"
            // the pattern is "/apps/{name}". The name goes into the HTML without encoding, so
            // SafeName is what keeps markup characters out; allowing more characters there would
            // require encoding here.
            app.MapGet($"/{kind}/{{name}}", (string name) =>
                SafeName().IsMatch(name)
                    ? Results.Content($"<!doctype html><meta charset=utf-8><title>{name}</title><h1>{name}</h1><p>Coming soon.</p>", "text/html", Encoding.UTF8)
                    : Results.NotFound());
        }

        return app;
    }

    /// <summary>The certificate of the https addresses: a PEM file with its key file, or a PKCS#12 file with its password.</summary>
    private static System.Security.Cryptography.X509Certificates.X509Certificate2? LoadCertificate(ServerSettings settings)
    {
        // Null leaves Kestrel's own certificate defaults in place.
        if (string.IsNullOrWhiteSpace(settings.CertificatePath))
        {
            return null;
        }

        var path = settings.CertificatePath;
        // The extension alone decides the format, and with it what CertificateKey means: a key
        // file's path for .pem and .crt, a password for anything else.
        if (path.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".crt", StringComparison.OrdinalIgnoreCase))
        {
            // With a null key path, the private key is looked for in the certificate file itself.
            using var pem = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(path, string.IsNullOrEmpty(settings.CertificateKey) ? null : settings.CertificateKey);

            // Kestrel needs the key in a form the platform's TLS can use; a PEM-loaded key is ephemeral.
            return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(pem.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12), null);
        }

        return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(path, settings.CertificateKey);
    }

    private static bool IsLoopbackOnly(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).All(u =>
            Uri.TryCreate(u.Replace("*", "0.0.0.0", StringComparison.Ordinal).Replace("+", "0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
            && (uri.IsLoopback || uri.Host == "localhost"));

    /// <summary>
    /// Success gives {"RESDATA":null,"STATUS":true}; a refusal puts an object with the error text
    /// under RESDATA and sets STATUS to false.
    /// </summary>
    private static string Reply(bool status, string? error) =>
        new JsonObject { ["RESDATA"] = error is null ? null : new JsonObject { ["error"] = error }, ["STATUS"] = status }.ToJsonString();

    private static string BaseOf(HttpRequest req) => $"{req.Scheme}://{req.Host}";

    /// <summary>
    /// Shared by slot names, account ids and the page names above, so a change to it affects them
    /// all.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    internal static partial Regex SafeName();

    /// <summary>
    /// Allows a single dot and lower-case extensions: "a.png" matches, "a.b.png" and "a.PNG" do
    /// not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\.(png|jpg|jpeg)$")]
    internal static partial Regex SafePictureName();
}
