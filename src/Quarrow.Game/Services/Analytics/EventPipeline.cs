using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarrow.Engine;
using Quarrow.Game.Services.Stubs;
using System.Collections.Immutable;

namespace Quarrow.Game.Services.Analytics;

/// <summary>
/// Where every analytics event of the desktop goes: one JSON line in a local file (capped, rotated to one older
/// file), and, while sharing is on, a persisted outbox sent in batches to the server's /events. A batch leaves the
/// outbox only once the server has answered, so events arrive at least once; their ids let the server keep each
/// once. <see cref="Update"/> runs once a frame and never waits for the network.
/// </summary>
public sealed class EventPipeline : IUpdatable
{
    public const string LogFileName = "analytics.jsonl";
    public const string OutboxFileName = "analytics.outbox";
    public const int BatchSize = 50;

    /// <summary>Beyond this the oldest unsent events are dropped rather than letting the file grow without end.</summary>
    public const int MaxOutbox = 10000;

    // Parameter names that could carry a credential or a player's identity never reach the file or the server.
    private static readonly ImmutableArray<string> s_privateKeys = ["secret", "password", "token", "devkey", "apikey", "muid", "email"];

    private readonly string _logPath;
    private readonly string _outboxPath;
    private readonly string? _endpoint;
    private readonly Func<bool> _sharing;
    private readonly Func<DateTime> _localNow;
    private readonly HttpClient _http;
    private readonly List<string> _outbox = [];
    private readonly string _run = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())[..16];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _seq;
    private Task<(Upload Result, TimeSpan? RetryAfter)>? _inFlight;
    private int _singles;
    private int _inFlightCount;
    private int _inFlightGeneration;
    private int _generation;
    private TimeSpan _nextAttempt = TimeSpan.Zero;
    private TimeSpan _delay;

    /// <param name="baseUrl">The server's address; null or empty keeps events local only.</param>
    public EventPipeline(string logPath, string outboxPath, string? baseUrl, Func<bool> sharing, Func<DateTime>? localNow = null, TimeSpan? timeout = null)
    {
        _logPath = logPath;
        _outboxPath = outboxPath;
        _endpoint = string.IsNullOrWhiteSpace(baseUrl) ? null : baseUrl.TrimEnd('/') + "/events";
        _sharing = sharing;
        _localNow = localNow ?? (static () => DateTime.Now);
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
        _delay = FirstRetryDelay;
        LoadOutbox();
    }

    /// <summary>The local file's cap; past it the file becomes the ".1" file and a new one starts.</summary>
    public long MaxLogBytes { get; init; } = 1024 * 1024;

    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>Events waiting for the server.</summary>
    public int Pending => _outbox.Count;

    public bool Uploading => _inFlight is not null;

    /// <summary>Records one event (service "event", "usage" or "attribution").</summary>
    public void Record(string service, string name, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        var p = new JsonObject();
        foreach (var (k, v) in parameters)
        {
            if (!s_privateKeys.Any(s => k.Contains(s, StringComparison.OrdinalIgnoreCase)))
            {
                p[k] = v;
            }
        }

        var line = new JsonObject
        {
            ["id"] = $"{_run}-{++_seq}",
            ["service"] = service,
            ["name"] = name,
            ["parameters"] = p,
            ["localTime"] = _localNow().ToString("yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture),
        }.ToJsonString();
        AppendLog(line);
        if (_sharing() && _endpoint is not null)
        {
            _outbox.Add(line);
            if (_outbox.Count > MaxOutbox)
            {
                _outbox.RemoveRange(0, _outbox.Count - MaxOutbox);
            }

            SaveOutbox();
        }
    }

    /// <summary>Once a frame: takes the server's answer to the batch in flight, or starts the next batch when due.</summary>
    public void Update()
    {
        if (_inFlight is { IsCompleted: true } done)
        {
            var (result, after) = done.IsCompletedSuccessfully ? done.Result : (Upload.Retry, null);
            _inFlight = null;
            if (_inFlightGeneration != _generation)
            {
                // The outbox was emptied while the batch flew: what is in it now was never part of that batch.
            }
            else if (result == Upload.Stored)
            {
                _outbox.RemoveRange(0, Math.Min(_inFlightCount, _outbox.Count));
                SaveOutbox();
                _singles = Math.Max(0, _singles - _inFlightCount);
                _delay = FirstRetryDelay;
                _nextAttempt = TimeSpan.Zero;
            }
            else if (result == Upload.Refused && _inFlightCount > 1)
            {
                // One event the server cannot take would hold the whole outbox back for good: the batch goes again
                // one event at a time, so only that event is dropped.
                _singles = _inFlightCount;
                _nextAttempt = TimeSpan.Zero;
            }
            else if (result == Upload.Refused)
            {
                Log.Warning($"Analytics: the server refused an event for good; it is dropped: {Describe(_outbox[0])}");
                _outbox.RemoveAt(0);
                SaveOutbox();
                _singles = Math.Max(0, _singles - 1);
                _nextAttempt = TimeSpan.Zero;
            }
            else
            {
                var wait = after is { } asked && asked > _delay ? TimeSpan.FromTicks(Math.Min(asked.Ticks, MaxRetryDelay.Ticks)) : _delay;
                _nextAttempt = _clock.Elapsed + wait;
                _delay = TimeSpan.FromTicks(Math.Min(_delay.Ticks * 2, MaxRetryDelay.Ticks));
            }
        }

        // The switch is read once a frame, and only while something waits to be sent.
        if (_outbox.Count == 0)
        {
            return;
        }

        if (!_sharing())
        {
            DropUnsent();
            return;
        }

        if (_inFlight is not null || _endpoint is null || _clock.Elapsed < _nextAttempt)
        {
            return;
        }

        _inFlightCount = Math.Min(_singles > 0 ? 1 : BatchSize, _outbox.Count);
        _inFlightGeneration = _generation;
        var body = "{\"events\":[" + string.Join(",", _outbox.Take(_inFlightCount)) + "]}";
        _inFlight = Send(body);
    }

    /// <summary>
    /// Sharing was turned off: the events still waiting are discarded (the outbox file goes too) rather than sent
    /// later. A batch already on the wire cannot be called back; its answer is ignored. The local file stays.
    /// </summary>
    public void DropUnsent()
    {
        var count = _outbox.Count;
        _outbox.Clear();
        _singles = 0;
        _generation++;
        _delay = FirstRetryDelay;
        _nextAttempt = TimeSpan.Zero;
        try
        {
            File.Delete(_outboxPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Analytics: could not remove the outbox: " + e.Message);
        }

        if (count > 0)
        {
            Log.Info($"Analytics: sharing off, {count} unsent events discarded");
        }
    }

    private enum Upload
    {
        Stored,
        Retry,

        /// <summary>The server's own refusal of the batch (a JSON answer with "error"): sending it again cannot help.</summary>
        Refused,
    }

    private async Task<(Upload Result, TimeSpan? RetryAfter)> Send(string body)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var answer = await _http.PostAsync(_endpoint, content).ConfigureAwait(false);
            if (answer.IsSuccessStatusCode)
            {
                return (Upload.Stored, null);
            }

            var status = (int)answer.StatusCode;
            if (status is 400 or 413 or 415 && await IsRefusalAsync(answer).ConfigureAwait(false))
            {
                Log.Warning($"Analytics: the server refused a batch ({status})");
                return (Upload.Refused, null);
            }

            // Anything else (an outage, a wrong address, a page from something in the way) is waited out.
            Log.Warning($"Analytics: the batch was not stored ({status}); it is sent again later");
            var after = answer.Headers.RetryAfter is { } ra ? ra.Delta ?? (ra.Date is { } at ? at - DateTimeOffset.UtcNow : null) : null;
            return (Upload.Retry, after);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return (Upload.Retry, null);
        }
    }

    private static async Task<bool> IsRefusalAsync(HttpResponseMessage answer)
    {
        if (answer.Content.Headers.ContentType?.MediaType != "application/json" || answer.Content.Headers.ContentLength is > 64 * 1024)
        {
            return false;
        }

        try
        {
            return JsonNode.Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false)) is JsonObject o && o["error"] is JsonValue;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>An event's service, name and id for the log; its parameters stay out of it.</summary>
    private static string Describe(string line)
    {
        try
        {
            return JsonNode.Parse(line) is JsonObject o ? $"{o["service"]}/{o["name"]} ({o["id"]})" : "(unreadable)";
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return "(unreadable)";
        }
    }

    private void AppendLog(string line)
    {
        try
        {
            if (File.Exists(_logPath) && new FileInfo(_logPath).Length + line.Length + 1 > MaxLogBytes)
            {
                File.Move(_logPath, _logPath + ".1", overwrite: true);
            }

            File.AppendAllText(_logPath, line + "\n");
        }
        catch (IOException e)
        {
            Log.Warning("Analytics: could not write the event log: " + e.Message);
        }
    }

    private void LoadOutbox()
    {
        try
        {
            if (!File.Exists(_outboxPath))
            {
                return;
            }

            foreach (var line in File.ReadAllLines(_outboxPath))
            {
                try
                {
                    // A line cut short by a crash is dropped, not sent.
                    if (JsonNode.Parse(line) is JsonObject)
                    {
                        _outbox.Add(line);
                    }
                }
                catch (JsonException)
                {
                }
            }
        }
        catch (IOException e)
        {
            Log.Warning("Analytics: could not read the outbox: " + e.Message);
        }
    }

    private void SaveOutbox()
    {
        try
        {
            var tmp = _outboxPath + ".tmp";
            File.WriteAllLines(tmp, _outbox);
            File.Move(tmp, _outboxPath, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Warning("Analytics: could not write the outbox: " + e.Message);
        }
    }
}

/// <summary>The three analytics services and the session's analytics, all feeding the one pipeline.</summary>
public sealed class PipelineAnalytics : IEventAnalytics, IUsageAnalytics, IAttributionService, IAnalytics
{
    private readonly Func<EventPipeline?> _pipeline;

    /// <param name="pipeline">The run's pipeline, read at each event (null: the event goes nowhere).</param>
    public PipelineAnalytics(Func<EventPipeline?> pipeline) => _pipeline = pipeline;

    public PipelineAnalytics(EventPipeline pipeline)
        : this(() => pipeline)
    {
    }

    public string VersionName { get; private set; } = "";

    public void CheckAndFixDependencies(Action<string> onStatus) => onStatus("available");

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => Record("event", name, parameters);

    public void SetVersionName(string version) => VersionName = version;

    public void Init() => Log.Info($"Analytics: usage events on, version {VersionName}");

    public void LogEvent(string name, IReadOnlyDictionary<string, string> values) => Record("usage", name, values);

    // The developer key is a credential of the maker's account: it is never recorded.
    public void Init(string devKey, string appId) => Log.Info("Analytics: attribution events on");

    public void Start()
    {
    }

    void IAttributionService.LogEvent(string name, IReadOnlyDictionary<string, string> values) => Record("attribution", name, values);

    public void SendUsageEvent(string name, IReadOnlyDictionary<string, string> parameters) => Record("usage", name, parameters);

    public void SendEvent(string name, string parameterName, string value) => Record("event", name, [new(parameterName, value)]);

    public void SendAttributionEvent(string name, IReadOnlyDictionary<string, string> values) => Record("attribution", name, values);

    private void Record(string service, string name, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        if (_pipeline() is { } p)
        {
            p.Record(service, name, parameters);
        }
        else
        {
            Log.Info($"Analytics {service} {name}");
        }
    }
}
