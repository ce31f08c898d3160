/*
 * Takes in batches of analytics events over HTTP. Map registers one handler, which reads the body
 * under the request's size limit, lets TryParse check it and turn it into GameEvent values, and
 * passes the whole list to the store in a single call. One bad event refuses the whole batch, so
 * nothing from a refused batch reaches the store.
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
    /// <summary>
    /// Counts events, not bytes: 200 pass, 201 are refused before the first of them is looked at.
    /// </summary>
    public const int MaxBatch = 200;

    public static void Map(WebApplication app)
    {
        var log = app.Logger;
        app.MapPost("/events", async (HttpRequest req, EventStore store, CancellationToken ct) =>
        {
            var text = await ServerApp.ReadBodyAsync(req, ct).ConfigureAwait(false);
            if (text is null)
            {
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            }

            if (!TryParse(text, out var batch, out var error))
            {
                log.LogWarning("events: batch refused: {Error}", error);
                return Results.Text(error, statusCode: StatusCodes.Status400BadRequest);
            }

            var added = await store.AddAsync(batch, ct).ConfigureAwait(false);

            // Names only: the parameters stay in the store.
            log.LogInformation("events: {Stored} of {Received} stored: {Names}", added, batch.Count, string.Join(" ", batch.Select(e => e.Service + "/" + e.Name)));
            return Results.Json(new { stored = added, received = batch.Count });
        });
    }

    /// <summary>
    /// On false, batch may still hold the events read before the bad one, so a caller may use it
    /// only after true.
    /// </summary>
    internal static bool TryParse(string text, out List<GameEvent> batch, out string error)
    {
        batch = [];
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (!doc.RootElement.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array)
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
                // A missing property, a value that is not a string and an element that is not an
                // object all give null. For a non-object, id is therefore null and the test below
                // stops before e.TryGetProperty, which would throw on it.
                string? Str(string name) => e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                var id = Str("id");
                var service = Str("service");
                var name = Str("name");
                var time = Str("localTime");
                // localTime has only an upper length, so an empty text passes, and it is kept as
                // text without being read as a time.
                if (id is null or { Length: 0 or > 100 } || service is null or { Length: 0 or > 32 } || name is null or { Length: 0 or > 100 } || time is null or { Length: > 40 }
                    || !e.TryGetProperty("parameters", out var p) || p.ValueKind != JsonValueKind.Object)
                {
                    error = "bad event";
                    return false;
                }

                // GetRawText returns the object as it was written, spaces included, in a string
                // that outlives doc; those characters count towards the 4096.
                var parameters = p.GetRawText();
                if (parameters.Length > 4096)
                {
                    error = "parameters too long";
                    return false;
                }

                batch.Add(new GameEvent(id, service, name, parameters, time));
            }

            return true;
        }
        catch (JsonException)
        {
            error = "not JSON";
            return false;
        }
    }
}
