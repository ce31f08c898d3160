/*
 * Assembles the server: settings become the envelope, the database, the stores and the content
 * folder, and the routes are mapped on top of them. BuildAsync returns an application that is
 * ready but not yet started, so the caller decides when it runs. Level reports arrive and are
 * answered in encrypted form, while the banner, configuration and page routes use plain bodies.
 * ReadBodyAsync and the two name patterns are shared with the other endpoint classes and the
 * content folder, so changing them affects those too.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Quarrow.Server.Storage;

namespace Quarrow.Server;

/// <summary>Builds the web application; Program runs it, tests start it in-process on a free loopback port.</summary>
public static partial class ServerApp
{
    public const string EnvelopeContentType = "application/jsonorvane";

    /// <param name="front">Middleware put in front of every endpoint (the tests use it to play a failing network).</param>
    public static async Task<WebApplication> BuildAsync(ServerSettings settings, Action<WebApplication>? front = null, string[]? args = null)
    {
        // The constructor throws when the key or IV has the wrong length, so a bad setting stops
        // the start before the database is opened.
        var envelope = new Envelope(settings.ApiKey, settings.ApiIv);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args ?? [], ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(settings.Urls);
        // The limit for all routes; a slot write raises it for its own request.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = settings.MaxBodyBytes);
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        // Blank text counts as no connection string, so a setting of only spaces also selects the
        // SQLite file.
        var db = string.IsNullOrWhiteSpace(settings.Postgres)
            ? ServerDatabase.OpenSqlite(Path.Combine(settings.DataDir, "reports.db"))
            : ServerDatabase.OpenPostgres(settings.Postgres);
        // Awaited before the application is built, so no request can arrive ahead of the schema.
        await db.MigrateAsync(ServerSchema.All).ConfigureAwait(false);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton<LevelReportStore>();
        builder.Services.AddSingleton<SavedGameStore>();
        builder.Services.AddSingleton<EventStore>();
        builder.Services.AddSingleton(new BannerContent(settings.ContentDir));

        var app = builder.Build();
        // The container does not dispose an object that was handed to it ready-made, so db is
        // closed here, once the server has stopped and requests no longer use it. The callback is
        // synchronous, hence the blocking wait.
        app.Lifetime.ApplicationStopped.Register(() => db.DisposeAsync().AsTask().GetAwaiter().GetResult());
        var log = app.Logger;
        log.LogInformation("storage: {Db}; content: {Content}", db.Description, settings.ContentDir);
        // One development value is enough to trigger the warning, which does not stop the start.
        if ((settings.ApiKey == ServerSettings.DevelopmentKey || settings.ApiIv == ServerSettings.DevelopmentIv) && !IsLoopbackOnly(settings.Urls))
        {
            log.LogWarning("the development API key or IV is in use on an address beyond this machine: set Server:ApiKey and Server:ApiIv (and the game's online.json) to your own");
        }
        front?.Invoke(app);

        app.MapPost("/api3/LevelSet", async (HttpRequest req, LevelReportStore store, CancellationToken ct) =>
        {
            var text = await ReadBodyAsync(req, ct).ConfigureAwait(false);
            if (text is null)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }

            // A body that cannot be opened is answered in plain text. Once it has been opened, the
            // refusal below is sealed like a success, with the reason inside.
            if (envelope.TryOpen(text) is not { } json)
            {
                log.LogWarning("LevelSet refused: the body is not an envelope under our key ({Bytes} bytes)", text.Length);
                return Results.Text("not an envelope", statusCode: StatusCodes.Status400BadRequest);
            }

            if (LevelReport.Parse(json, out var error) is not { } report)
            {
                log.LogWarning("LevelSet refused: {Error}", error);
                return Results.Text(envelope.Seal(Reply(false, error)), EnvelopeContentType, Encoding.UTF8, StatusCodes.Status400BadRequest);
            }

            var id = await store.AddAsync(report, ct).ConfigureAwait(false);
            log.LogInformation("LevelSet #{Id}: level {Level} {Result}, score {Score}", id, report.Level, report.Success ? "cleared" : "failed", report.Score);
            return Results.Text(envelope.Seal(Reply(true, null)), EnvelopeContentType, Encoding.UTF8);
        });

        SavedGameEndpoints.Map(app);
        EventEndpoints.Map(app);

        app.MapGet("/vantera/", (HttpRequest req, BannerContent content) =>
        {
            // A missing cfg becomes an empty string, which the name pattern refuses, so it ends as
            // 404 like an unknown id.
            var cfg = req.Query["cfg"].ToString();
            return content.Config(cfg, BaseOf(req)) is { } json
                ? Results.Text(json, "application/json", Encoding.UTF8)
                : Results.NotFound();
        });

        app.MapPost("/api/HouseBannerGet_Quarrow1", async (HttpRequest req, BannerContent content, CancellationToken ct) =>
        {
            var text = await ReadBodyAsync(req, ct).ConfigureAwait(false);
            // Stays null when the body is too large or is not JSON, which is why the catch has
            // nothing to do: the test below answers these cases and wrongly typed fields alike
            // with 400.
            JsonNode? body = null;
            try
            {
                body = text is null ? null : JsonNode.Parse(text);
            }
            catch (JsonException)
            {
            }

            if (body is not JsonObject o || o["bundle_id"]?.GetValueKind() != JsonValueKind.String || o["nation"]?.GetValueKind() != JsonValueKind.String)
            {
                return Results.BadRequest();
            }

            return Results.Text(content.HouseBanners((string)o["bundle_id"]!, (string)o["nation"]!, BaseOf(req)), "application/json", Encoding.UTF8);
        });

        app.MapGet("/banners/{name}", (string name, BannerContent content) =>
            content.Picture(name) is { } file ? Results.File(file.Path, file.ContentType) : Results.NotFound());

        // Where the shipped banners lead: a small page per game or promotion, so a touched banner opens something real.
        foreach (var kind in new[] { "apps", "promo" })
        {
            // The doubled braces leave a route parameter, as in "/apps/{name}". The name is
            // written into the page without encoding, so the SafeName test must stay in front of
            // it; it turns down characters such as < and &.
            app.MapGet($"/{kind}/{{name}}", (string name) =>
                SafeName().IsMatch(name)
                    ? Results.Content($"<!doctype html><meta charset=utf-8><title>{name}</title><h1>{name}</h1><p>Coming soon.</p>", "text/html", Encoding.UTF8)
                    : Results.NotFound());
        }

        return app;
    }

    private static bool IsLoopbackOnly(string urls) =>
        urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).All(u =>
            Uri.TryCreate(u.Replace("*", "0.0.0.0", StringComparison.Ordinal).Replace("+", "0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
            && (uri.IsLoopback || uri.Host == "localhost"));

    /// <summary>
    /// Success gives {"RESDATA":null,"STATUS":true}; a refusal puts the message in RESDATA.error.
    /// </summary>
    private static string Reply(bool status, string? error) =>
        new JsonObject { ["RESDATA"] = error is null ? null : new JsonObject { ["error"] = error }, ["STATUS"] = status }.ToJsonString();

    /// <summary>
    /// Built from the Host the client sent, so links filled in for "{base}" lead back to the
    /// address by which it reached the server.
    /// </summary>
    private static string BaseOf(HttpRequest req) => $"{req.Scheme}://{req.Host}";

    /// <summary>The body as UTF-8 text, or null when it is larger than the limit.</summary>
    internal static async Task<string?> ReadBodyAsync(HttpRequest req, CancellationToken ct)
    {
        // The 64 KiB apply when the server offers no such feature or its limit is null.
        var max = req.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? 64 * 1024;
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await req.Body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            ms.Write(buffer, 0, n);
            // Checked after each chunk of at most 8192 bytes, so memory use stays near the limit
            // even when no length was announced. A body of exactly max bytes passes.
            if (ms.Length > max)
            {
                return null;
            }
        }

        // GetBuffer hands out the whole inner array without a copy, and its unused tail must be
        // cut off by the length.
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>
    /// Also guards names that become file paths: without dots and slashes, a name cannot point to
    /// another folder.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    internal static partial Regex SafeName();

    /// <summary>
    /// Allows a single dot, before the extension, and only lower-case extensions: "a.png" matches,
    /// "a.PNG" and "a.b.png" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\.(png|jpg|jpeg)$")]
    internal static partial Regex SafePictureName();
}
