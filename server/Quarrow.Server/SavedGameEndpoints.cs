/*
 * Maps the HTTP routes by which an installation opens an account, writes and reads slots, and
 * links another computer with a transfer code. ServerApp.BuildAsync calls Map while building the
 * application; the handlers keep no state and leave storage and revision checks to SavedGameStore.
 * The slot and link-code routes start with Authorise and work on the account it returns, while
 * account creation and linking need no credentials and carry a rate limit instead. A slot write
 * then passes the name check, the raised body limit, RequestBody and TryParseSlot before the store
 * commits it.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Quarrow.Server.Storage;

namespace Quarrow.Server;

/// <summary>
/// The saved-game service: an installation asks for an account once, then writes and reads its slots with
/// HTTP Basic credentials (account id, secret). Another account's slot is never reachable: every request is
/// checked against the stored secret first.
/// </summary>
public static class SavedGameEndpoints
{
    /// <summary>The largest slot a player can write (its base64 text and description in a JSON body).</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Compared with string.Length, so it counts UTF-16 units and is inclusive: 256 pass, 257 are
    /// refused.
    /// </summary>
    public const int MaxDescriptionLength = 256;

    /// <summary>The longest computer name kept with a slot or a link.</summary>
    public const int MaxDeviceNameLength = 64;

    /// <summary>
    /// SavedGameStore, ServerMetrics and Refusals must be registered as services before the
    /// application is built, because the handlers receive them from the container. The slot comes
    /// from the path, and ct is cancelled when the request is aborted.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var log = app.Logger;
        app.MapPost("/saves/accounts", async (HttpRequest req, SavedGameStore store, ServerMetrics metrics, Refusals refusals, CancellationToken ct) =>
        {
            // The body means nothing here, but it is read, so a large one is refused like anywhere else.
            var body = await RequestBody.ReadAsync(req, ct).ConfigureAwait(false);
            if (!body.Ok)
            {
                return refusals.Refuse("accounts", body.Status, body.Error);
            }

            // The client needs both values: joined as "id:secret" they form the Basic credentials
            // that Authorise takes apart on later requests.
            var (id, secret) = await store.CreateAccountAsync(ct).ConfigureAwait(false);
            metrics.Stored.WithLabels("saved_game_accounts").Inc();
            log.LogInformation("saved games: new account {Id}", Short(id));
            return Results.Json(new JsonObject { ["id"] = id, ["secret"] = secret });
        }).RequireRateLimiting(RateLimits.Accounts);

        app.MapPut("/saves/{slot}", async (string slot, HttpRequest req, SavedGameStore store, Refusals refusals, ServerMetrics metrics, CancellationToken ct) =>
        {
            // This 401 and the bad-name 400 below are returned directly, so they do not pass
            // through Refusals and add neither its log line nor its count.
            if (await Authorise(req, store, ct).ConfigureAwait(false) is not { } account)
            {
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }

            if (!ServerApp.SafeName().IsMatch(slot))
            {
                return Results.Text("bad slot name", statusCode: StatusCodes.Status400BadRequest);
            }

            // Raises the limit for this request alone, from the server-wide
            // ServerSettings.MaxBodyBytes (64 KiB by default) to 4 MiB. It has to happen before
            // the body is read, since Kestrel makes the feature read-only once reading starts.
            // Coming after Authorise, it leaves requests without valid credentials at the smaller
            // limit.
            if (req.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            {
                limit.MaxRequestBodySize = MaxBodyBytes;
            }

            var body = await RequestBody.ReadAsync(req, ct).ConfigureAwait(false);
            if (!body.Ok)
            {
                return refusals.Refuse("saves", body.Status, body.Error);
            }

            if (!TryParseSlot(body.Bytes!, out var put, out var error))
            {
                // The explicit answer makes this refusal plain text; without it Refuse would send
                // its default JSON object with an "error" field.
                return refusals.Refuse("saves", StatusCodes.Status400BadRequest, error, Results.Text(error, statusCode: StatusCodes.Status400BadRequest));
            }

            // The store decides whether the write goes in. A body without a revision passes null,
            // and a refused commit still carries the slot's current revision: a client that sent 3
            // while the slot is at 5 gets a 412 with {"revision":5}.
            var commit = await store.CommitAsync(account, slot, put.Description, put.Data, put.Revision, put.Device, ct).ConfigureAwait(false);
            if (!commit.Committed)
            {
                // The writer has not seen the slot's current copy: it must look at it first (the game asks its player).
                return refusals.Refuse("saves", StatusCodes.Status412PreconditionFailed,
                    $"{Short(account)} sent revision {(put.Revision is { } r ? r.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")} but {slot} is at {commit.Revision}",
                    Results.Json(new JsonObject { ["revision"] = commit.Revision }, statusCode: StatusCodes.Status412PreconditionFailed));
            }

            metrics.Stored.WithLabels("saved_game_slots").Inc();
            log.LogInformation("saved games: {Id} committed {Slot} revision {Revision} ({Bytes} bytes)", Short(account), slot, commit.Revision, put.Data.Length);
            // "version" is the revision's older name, which game builds before revisions read.
            return Results.Json(new JsonObject { ["committedAt"] = commit.CommittedAt.ToUnixTimeMilliseconds(), ["revision"] = commit.Revision, ["version"] = commit.Revision });
        });

        app.MapPost("/saves/link-code", async (HttpRequest req, SavedGameStore store, ServerMetrics metrics, Refusals refusals, CancellationToken ct) =>
        {
            // Unlike the slot routes, this one sends a failed credentials check through Refusals,
            // so it is logged and counted under "link-code".
            if (await Authorise(req, store, ct).ConfigureAwait(false) is not { } account)
            {
                return refusals.Refuse("link-code", StatusCodes.Status401Unauthorized, "wrong or missing credentials", Results.StatusCode(StatusCodes.Status401Unauthorized));
            }

            var body = await RequestBody.ReadAsync(req, ct).ConfigureAwait(false);
            if (!body.Ok)
            {
                return refusals.Refuse("link-code", body.Status, body.Error);
            }

            var code = await store.NewLinkCodeAsync(account, ct).ConfigureAwait(false);
            metrics.Stored.WithLabels("saved_game_link_codes").Inc();
            log.LogInformation("saved games: {Id} has a new transfer code; the one before is void", Short(account));
            return Results.Json(new JsonObject { ["code"] = code });
        });

        app.MapPost("/saves/link", async (HttpRequest req, SavedGameStore store, ServerMetrics metrics, Refusals refusals, CancellationToken ct) =>
        {
            var body = await RequestBody.ReadAsync(req, ct).ConfigureAwait(false);
            if (!body.Ok)
            {
                return refusals.Refuse("link", body.Status, body.Error);
            }

            // The elements o and c are views into doc, so doc must stay undisposed until
            // c.GetString() below has made its own string; the using declaration keeps it until
            // the handler returns.
            using var doc = StrictJson.Parse(body.Bytes, out var error, maxDepth: 4, maxString: 256);
            if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } o
                || !o.TryGetProperty("code", out var c) || c.ValueKind != JsonValueKind.String
                || !TryDeviceName(o, out var name))
            {
                // A null doc means the parser refused the text and error says why; otherwise the
                // JSON was readable but had the wrong shape, and error holds nothing useful.
                return refusals.Refuse("link", StatusCodes.Status400BadRequest, doc is null ? error : "a link is {\"code\": text, \"name\": text}");
            }

            // A null link is answered with 403. On success the client receives an id and secret in
            // the same form as from account creation, and uses them in the same way.
            if (await store.LinkAsync(c.GetString()!, name, ct).ConfigureAwait(false) is not { } link)
            {
                // Never the code itself in the log: it is a credential.
                return refusals.Refuse("link", StatusCodes.Status403Forbidden, "no live transfer code matches", Results.Json(new JsonObject { ["error"] = "wrong code" }, statusCode: StatusCodes.Status403Forbidden));
            }

            metrics.Stored.WithLabels("saved_game_links").Inc();
            log.LogInformation("saved games: a computer was linked by a transfer code as {Id}", Short(link.Id));
            return Results.Json(new JsonObject { ["id"] = link.Id, ["secret"] = link.Secret });
        }).RequireRateLimiting(RateLimits.Links);

        app.MapGet("/saves/{slot}", async (string slot, HttpRequest req, SavedGameStore store, CancellationToken ct) =>
        {
            if (await Authorise(req, store, ct).ConfigureAwait(false) is not { } account)
            {
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }

            if (!ServerApp.SafeName().IsMatch(slot))
            {
                return Results.Text("bad slot name", statusCode: StatusCodes.Status400BadRequest);
            }

            // The lookup takes the authenticated account along with the slot, so a name that only
            // another account uses ends in the same 404 as one nobody uses.
            if (await store.ReadAsync(account, slot, ct).ConfigureAwait(false) is not { } found)
            {
                return Results.NotFound();
            }

            // The data is encoded to base64 again, the form in which TryParseSlot took it, and
            // committedAt is in milliseconds since the Unix epoch.
            return Results.Json(new JsonObject
            {
                ["description"] = found.Description,
                ["data"] = Convert.ToBase64String(found.Data),
                ["committedAt"] = found.CommittedAt.ToUnixTimeMilliseconds(),
                ["revision"] = found.Revision,
                ["version"] = found.Revision,
                ["device"] = found.Device,
            });
        });
    }

    /// <summary>The account of the request's Basic credentials, or null when they are missing or wrong.</summary>
    private static async Task<string?> Authorise(HttpRequest req, SavedGameStore store, CancellationToken ct)
    {
        // A missing header turns into an empty string here and fails the prefix test, so it needs
        // no null check. The test is case-sensitive: "basic " is not accepted.
        var header = req.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.Ordinal))
        {
            return null;
        }

        string pair;
        try
        {
            pair = Encoding.UTF8.GetString(Convert.FromBase64String(header["Basic ".Length..].Trim()));
        }
        catch (FormatException)
        {
            return null;
        }

        // The first colon splits the pair, so a secret may contain colons: "abc:x:y" gives id
        // "abc" and secret "x:y". The test below covers both no colon (-1) and an empty id (0).
        var colon = pair.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return null;
        }

        var id = pair[..colon];
        var secret = pair[(colon + 1)..];
        // Malformed ids and secrets that are empty or longer than 128 characters end here, before
        // the store is asked.
        if (!ServerApp.SafeName().IsMatch(id) || secret.Length == 0 || secret.Length > 128)
        {
            return null;
        }

        return await store.CheckAsync(id, secret, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A slot body after validation: Data is already decoded, Revision is null when the client sent
    /// none, and Device is empty when it was left out.
    /// </summary>
    private readonly record struct SlotPut(string Description, byte[] Data, long? Revision, string Device);

    /// <summary>
    /// On false, put stays default and error holds a text fit to send to the client; on true, error
    /// is empty. Callers must not use put after a false result.
    /// </summary>
    private static bool TryParseSlot(byte[] utf8, out SlotPut put, out string error)
    {
        put = default;
        // The base64 text can fill nearly the whole body, so the string limit equals the body
        // limit rather than the 256 used for links.
        using var doc = StrictJson.Parse(utf8, out error, maxDepth: 4, maxString: MaxBodyBytes);
        if (doc is null)
        {
            return false;
        }

        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object
            || !o.TryGetProperty("description", out var d) || d.ValueKind != JsonValueKind.String
            || !o.TryGetProperty("data", out var v) || v.ValueKind != JsonValueKind.String)
        {
            error = "a slot is {\"description\": text, \"data\": base64, \"revision\": the revision last seen, \"device\": text}";
            return false;
        }

        long? revision = null;
        // A missing revision and a JSON null both mean "none seen", which differs from 0, an
        // accepted value. Text, -1 and 1.5 are refused.
        if (o.TryGetProperty("revision", out var r) && r.ValueKind != JsonValueKind.Null)
        {
            if (r.ValueKind != JsonValueKind.Number || !r.TryGetInt64(out var n) || n < 0)
            {
                error = "revision is a whole number from 0";
                return false;
            }

            revision = n;
        }

        if (!TryDeviceName(o, out var device))
        {
            error = $"device is a text of up to {MaxDeviceNameLength} characters without control characters";
            return false;
        }

        var desc = d.GetString()!;
        if (desc.Length > MaxDescriptionLength)
        {
            error = "description too long";
            return false;
        }

        byte[] data;
        try
        {
            // Empty text is valid base64 and gives an empty array, so a slot with no bytes passes.
            // Four characters carry three bytes, so a 4 MiB body holds somewhat less than 3 MiB of
            // data.
            data = Convert.FromBase64String(v.GetString()!);
        }
        catch (FormatException)
        {
            error = "data is not base64";
            return false;
        }

        put = new SlotPut(desc, data, revision, device);
        error = "";
        return true;
    }

    /// <summary>The optional "device" (or "name") text: a computer's name as its player calls it.</summary>
    private static bool TryDeviceName(JsonElement o, out string name)
    {
        name = "";
        // "name" is looked up only when "device" is absent; if both are present, "device" wins
        // even when it is invalid. With neither, the result is true and an empty name.
        if (!o.TryGetProperty("device", out var e) && !o.TryGetProperty("name", out e))
        {
            return true;
        }

        // A JSON null is refused here, unlike a null revision. The length is measured before
        // trimming, so 60 letters followed by 10 spaces are too long.
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not { } text || text.Length > MaxDeviceNameLength || text.Any(char.IsControl))
        {
            return false;
        }

        name = text.Trim();
        return true;
    }

    /// <summary>
    /// Keeps full account ids out of the log lines: "abcdefghij" is written as "abcdefgh", and ids
    /// of up to 8 characters stay whole.
    /// </summary>
    private static string Short(string id) => id.Length <= 8 ? id : id[..8];
}
