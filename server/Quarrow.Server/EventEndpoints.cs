/*
 * Takes batches of analytics events over HTTP and stores each batch whole or not at all. A request
 * passes through RequestBody, then TryParse, then the EventStore; the first check that fails ends
 * it with a refusal, so one bad event keeps the whole batch out. The count that the store returns
 * feeds the metrics, the log line and the answer.
 */
using System.Text.Json;
using Quarrow.Server.Storage;

namespace Quarrow.Server;

/// <summary>
/// POST /events: a batch {"events":[{"id","service","name","parameters":{..},"localTime"}]} of analytics events.
/// The answer comes only after the batch is stored, so a client may drop it from its outbox then.
/// </summary>
public static class EventEndpoints
{
    public const int MaxBatch = 200;

    public static void Map(WebApplication app)
    {
        var log = app.Logger;
        app.MapPost("/events", async (HttpRequest req, EventStore store, Refusals refusals, ServerMetrics metrics, CancellationToken ct) =>
        {
            var body = await RequestBody.ReadAsync(req, ct).ConfigureAwait(false);
            if (!body.Ok)
            {
                return refusals.Refuse("events", body.Status, body.Error);
            }

            if (!TryParse(body.Bytes!, out var batch, out var error))
            {
                return refusals.Refuse("events", StatusCodes.Status400BadRequest, error);
            }

            // The store's count may be lower than the batch: with 50 received and 47 added, Stored
            // rises by 47 and Repeats by 3.
            var added = await store.AddAsync(batch, ct).ConfigureAwait(false);
            metrics.Stored.WithLabels("game_events").Inc(added);
            metrics.Repeats.WithLabels("game_events").Inc(batch.Count - added);

            // Names only: the parameters stay in the store.
            if (log.IsEnabled(LogLevel.Information))
            {
                log.LogInformation("events: {Stored} of {Received} stored: {Names}", added, batch.Count, string.Join(" ", batch.Select(e => e.Service + "/" + e.Name)));
            }

            return Results.Json(new { stored = added, received = batch.Count });
        }).RequireRateLimiting(RateLimits.Events);
    }

    /// <summary>
    /// On false, the batch may already hold the events that came before the bad one, so a caller
    /// must use only the error.
    /// </summary>
    internal static bool TryParse(byte[] utf8, out List<GameEvent> batch, out string error)
    {
        batch = [];
        using var doc = StrictJson.Parse(utf8, out error, maxDepth: 6, maxString: 4096);
        if (doc is null)
        {
            return false;
        }

        // The kind is tested first because TryGetProperty throws on anything but an object. An
        // empty array passes and gives an empty batch.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
        {
            error = "no events array";
            return false;
        }

        if (events.GetArrayLength() > MaxBatch)
        {
            error = "batch too large";
            return false;
        }

        foreach (var e in events.EnumerateArray())
        {
            // Gives null for a missing key, a value that is not a string, and an event that is not
            // an object. In that last case the null id ends the condition below before it reaches
            // e.TryGetProperty, which would throw.
            string? Str(string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var id = Str("id");
            var service = Str("service");
            var name = Str("name");
            var time = Str("localTime");
            // An empty localTime is accepted, while id, service and name need at least one
            // character.
            if (id is null or { Length: 0 or > 100 } || service is null or { Length: 0 or > 32 } || name is null or { Length: 0 or > 100 } || time is null or { Length: > 40 }
                || !e.TryGetProperty("parameters", out var p) || p.ValueKind != JsonValueKind.Object)
            {
                error = "bad event";
                return false;
            }

            // The game sends every parameter as text; anything else is not one of its events.
            if (p.EnumerateObject().Any(v => v.Value.ValueKind != JsonValueKind.String))
            {
                error = "a parameter value is not a string";
                return false;
            }

            // The raw text keeps the client's own spacing and escapes, so these count towards the
            // 4096 characters too.
            var parameters = p.GetRawText();
            if (parameters.Length > 4096)
            {
                error = "parameters too long";
                return false;
            }

            batch.Add(new GameEvent(id, service, name, parameters, time));
        }

        error = "";
        return true;
    }
}
