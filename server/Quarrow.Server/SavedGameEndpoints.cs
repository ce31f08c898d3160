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

    public const int MaxDescriptionLength = 256;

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

            var (id, secret) = await store.CreateAccountAsync(ct).ConfigureAwait(false);
            metrics.Stored.WithLabels("saved_game_accounts").Inc();
            log.LogInformation("saved games: new account {Id}", Short(id));
            return Results.Json(new JsonObject { ["id"] = id, ["secret"] = secret });
        }).RequireRateLimiting(RateLimits.Accounts);

        app.MapPut("/saves/{slot}", async (string slot, HttpRequest req, SavedGameStore store, Refusals refusals, ServerMetrics metrics, CancellationToken ct) =>
        {
            if (await Authorise(req, store, ct).ConfigureAwait(false) is not { } account)
            {
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }

            if (!ServerApp.SafeName().IsMatch(slot))
            {
                return Results.Text("bad slot name", statusCode: StatusCodes.Status400BadRequest);
            }

            if (req.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            {
                limit.MaxRequestBodySize = MaxBodyBytes;
            }

            var body = await RequestBody.ReadAsync(req, ct).ConfigureAwait(false);
            if (!body.Ok)
            {
                return refusals.Refuse("saves", body.Status, body.Error);
            }

            if (!TryParseSlot(body.Bytes!, out var description, out var data, out var error))
            {
                return refusals.Refuse("saves", StatusCodes.Status400BadRequest, error, Results.Text(error, statusCode: StatusCodes.Status400BadRequest));
            }

            var (at, version) = await store.CommitAsync(account, slot, description, data, ct).ConfigureAwait(false);
            metrics.Stored.WithLabels("saved_game_slots").Inc();
            log.LogInformation("saved games: {Id} committed {Slot} v{Version} ({Bytes} bytes)", Short(account), slot, version, data.Length);
            return Results.Json(new JsonObject { ["committedAt"] = at.ToUnixTimeMilliseconds(), ["version"] = version });
        });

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

            if (await store.ReadAsync(account, slot, ct).ConfigureAwait(false) is not { } found)
            {
                return Results.NotFound();
            }

            return Results.Json(new JsonObject
            {
                ["description"] = found.Description,
                ["data"] = Convert.ToBase64String(found.Data),
                ["committedAt"] = found.CommittedAt.ToUnixTimeMilliseconds(),
                ["version"] = found.Version,
            });
        });
    }

    /// <summary>The account of the request's Basic credentials, or null when they are missing or wrong.</summary>
    private static async Task<string?> Authorise(HttpRequest req, SavedGameStore store, CancellationToken ct)
    {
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

        var colon = pair.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return null;
        }

        var id = pair[..colon];
        var secret = pair[(colon + 1)..];
        if (!ServerApp.SafeName().IsMatch(id) || secret.Length == 0 || secret.Length > 128)
        {
            return null;
        }

        return await store.CheckAsync(id, secret, ct).ConfigureAwait(false) ? id : null;
    }

    private static bool TryParseSlot(byte[] utf8, out string description, out byte[] data, out string error)
    {
        description = "";
        data = [];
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
            error = "a slot is {\"description\": text, \"data\": base64}";
            return false;
        }

        var desc = d.GetString()!;
        if (desc.Length > MaxDescriptionLength)
        {
            error = "description too long";
            return false;
        }

        try
        {
            data = Convert.FromBase64String(v.GetString()!);
        }
        catch (FormatException)
        {
            error = "data is not base64";
            return false;
        }

        description = desc;
        error = "";
        return true;
    }

    private static string Short(string id) => id.Length <= 8 ? id : id[..8];
}
