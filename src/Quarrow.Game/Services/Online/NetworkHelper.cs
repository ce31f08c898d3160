using System.Net.Http.Headers;
using System.Text;
using Quarrow.Engine;
using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// Drains the saved web request queue, one request at a time and back to back while the server answers: the next
/// entry leaves as soon as the previous one is settled. Everything happens on the main thread: a request is started
/// there and its task is looked at once per frame, so a slow or hanging server never holds a frame up.
/// <para>
/// An entry leaves the queue only once its answer is in, and the removal is saved with the device-only data at the
/// end of that frame: a game killed mid-request sends it again on the next launch (the report's id lets the server
/// keep it once). A failed network, a time-out, HTTP 408, 429 or 5xx, 404 or 405 (a wrong address), or any answer
/// that is not the API's own (no envelope under our key: a proxy's or a web server's page) keep the entry at the head
/// and the next try waits longer (5 s, doubling, up to 5 minutes, or longer when the server asks for it with
/// Retry-After); the first failure of a run is logged, the rest quietly. Only a 4xx refusal sealed by the API itself
/// means the request is refused for good: it moves to the refused list of the device data and the queue goes on.
/// </para>
/// </summary>
public sealed class NetworkHelper : IUpdatable, IDisposable
{
    public const string APIROOT = "/api3/";
    public const string API_LevelSet = "LevelSet";
    public const string API_FORMAT = "";
    public const string ContentType = "application/jsonorvane";
    public const string ErrorResult = "error";

    /// <summary>How many refused requests the device data keeps; once it is full a further refusal is only logged.</summary>
    public const int MaxRejected = 1000;

    /// <summary>The refused list's cap in characters of kept bodies, so the device data stays small.</summary>
    public const int MaxRejectedChars = 512 * 1024;

    /// <summary>Largest answer read, in bytes; a report's answer is a few dozen.</summary>
    public const int MaxResponseBytes = 256 * 1024;

    /// <summary>The first wait after a failed try; it doubles with each further failure.</summary>
    public static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    private readonly OnlineSettings _settings;
    private readonly IRequestQueueStore _store;
    private readonly Func<double> _clock;
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;
    private readonly List<Flight> _direct = [];
    private Flight? _queued;
    private double _retryAt = double.NegativeInfinity;
    private int _failures;
    private bool _reachable = true;
    private bool _disposed;

    /// <param name="clock">Real time in seconds (the run's unscaled clock in the game).</param>
    /// <param name="timeout">Per request; 20 seconds in the game.</param>
    public NetworkHelper(OnlineSettings settings, IRequestQueueStore store, Func<double> clock, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _store = store;
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _timeout = timeout ?? DefaultTimeout;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { ConnectTimeout = _timeout, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The base address of the web API.</summary>
    public string APIURI => _settings.ApiBaseUrl;

    public bool requestFinished { get; private set; }

    public bool requestErrorOccurred { get; private set; }

    /// <summary>A queued request is in flight.</summary>
    public bool _isSendingRequestQueueState => _queued is not null;

    /// <summary>Failed tries of the head entry in a row (the back-off grows with them).</summary>
    public int ConsecutiveFailures => _failures;

    /// <summary>Seconds of real time until the head entry may be tried again (0 when it may now).</summary>
    public double RetryDelay => Math.Max(0, _retryAt - _clock());

    /// <summary>Nothing more to do: the instance starts draining on its first frame.</summary>
    public void Init()
    {
    }

    /// <summary>
    /// Whether the last try reached the server. The system's own network flag says nothing useful here (it is false
    /// with only loopback up), so reachability is learnt by trying.
    /// </summary>
    public bool IsInternetConnection() => _reachable;

    public static string AES_encrypt(string Input, string key, string iv) => WebEnvelope.Encrypt(Input, key, iv);

    public static string AES_decrypt(string Input, string key, string iv) => WebEnvelope.Decrypt(Input, key, iv);

    public void AddToQueue(string url, string method, string bodyJsonString, Action<string>? onComplete)
    {
        _store.Queue.Enqueue(new PackedWebAPIRequestQueueItem { URL = url, Method = method, BodyJsonString = bodyJsonString, OnCompleteAction = onComplete });
        _store.MarkChanged();
    }

    public void Send(string url, string method, string bodyJsonString, Action<string>? onComplete) =>
        _direct.Add(StartFlight(url, method, bodyJsonString, onComplete, null));

    public void Update()
    {
        if (_disposed)
        {
            return;
        }

        for (var i = _direct.Count - 1; i >= 0; i--)
        {
            if (_direct[i].Task.IsCompleted)
            {
                var f = _direct[i];
                _direct.RemoveAt(i);
                Deliver(f.OnComplete, Take(f).CallbackValue);
            }
        }

        if (_queued is { Task.IsCompleted: true } done)
        {
            _queued = null;
            FinishQueued(done, Take(done, quiet: _failures > 0));
        }

        // Back to back: the next entry leaves in the frame the previous one was settled; only a failure makes it wait.
        var queue = _store.Queue;
        if (_queued is null && queue.Count > 0 && _clock() >= _retryAt)
        {
            var head = queue.Peek();
            _queued = StartFlight(head.URL ?? "", head.Method ?? "POST", head.BodyJsonString ?? "", head.OnCompleteAction, head);
        }
    }

    private void FinishQueued(Flight f, Outcome o)
    {
        var now = _clock();
        if (o.Kind == OutcomeKind.Retry)
        {
            _failures++;
            var wait = Math.Min(MaxBackoff.TotalSeconds, CheckInterval.TotalSeconds * Math.Pow(2, Math.Min(_failures - 1, 16)));
            if (o.RetryAfter is { } asked)
            {
                wait = Math.Clamp(asked.TotalSeconds, wait, MaxBackoff.TotalSeconds);
            }

            _retryAt = now + wait;

            // An outage or a wrong address fails the same way for hours: one line says so, not one per try.
            if (_failures == 1)
            {
                Log.Warning($"NetworkHelper: {f.Url} stays first in the queue ({o.Detail}); next try in {wait:0} s, then less and less often (not logged again until it goes through)");
            }
        }
        else
        {
            if (_failures > 1)
            {
                Log.Info($"NetworkHelper: the web API answers again after {_failures} failed tries");
            }

            _failures = 0;
            _retryAt = double.NegativeInfinity;
            if (RemoveHead(f.Item!))
            {
                if (o.Kind == OutcomeKind.Rejected)
                {
                    var rejected = _store.Rejected;
                    var entry = new PackedRejectedWebAPIRequest
                    {
                        URL = f.Item!.URL,
                        Method = f.Item.Method,
                        BodyJsonString = f.Item.BodyJsonString,
                        StatusCode = o.Status,
                        Reason = o.Detail,
                        RejectedTicks = _store.NowTicks,
                    };

                    // Every refusal is kept up to the cap; beyond it the earlier ones stay and this one is only logged.
                    var used = rejected.Sum(r => Size(r));
                    if (rejected.Count < MaxRejected && used + Size(entry) <= MaxRejectedChars)
                    {
                        rejected.Add(entry);
                        Log.Warning($"NetworkHelper: the server refused {f.Url} for good ({o.Detail}); it is kept in the refused list and the queue goes on");
                    }
                    else
                    {
                        Log.Warning($"NetworkHelper: the server refused {f.Url} for good ({o.Detail}); the refused list is full ({rejected.Count} entries, {used} characters), so this one is not kept; the queue goes on");
                    }
                }

                _store.MarkChanged();
            }
        }

        Deliver(f.OnComplete, o.CallbackValue);
    }

    private static long Size(PackedRejectedWebAPIRequest r) => (r.BodyJsonString?.Length ?? 0) + (r.Reason?.Length ?? 0) + (r.URL?.Length ?? 0);

    /// <summary>Removes the entry that was sent, if it is still first (a reload of the saved data may have replaced the queue).</summary>
    private bool RemoveHead(PackedWebAPIRequestQueueItem sent)
    {
        var queue = _store.Queue;
        if (queue.Count == 0)
        {
            return false;
        }

        var head = queue.Peek();
        if (ReferenceEquals(head, sent) || (head.URL == sent.URL && head.Method == sent.Method && head.BodyJsonString == sent.BodyJsonString))
        {
            queue.Dequeue();
            return true;
        }

        return false;
    }

    private static void Deliver(Action<string>? onComplete, string value)
    {
        try
        {
            onComplete?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Error("NetworkHelper: a request's completion failed", e);
        }
    }

    private Flight StartFlight(string url, string method, string body, Action<string>? onComplete, PackedWebAPIRequestQueueItem? item)
    {
        requestFinished = false;
        requestErrorOccurred = false;
        var address = APIURI + APIROOT + url + API_FORMAT;
        string sealedBody;
        try
        {
            sealedBody = WebEnvelope.Encrypt(body, _settings.ApiKey, _settings.ApiIv);
        }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            // A key of the wrong length: nothing can be sent until the settings are mended.
            return new Flight(url, onComplete, item, Task.FromResult(new Outcome(OutcomeKind.Retry, 0, ErrorResult, $"the request could not be sealed: {e.Message}")));
        }

        // An entry no request can be made of (a damaged saved queue) would fail the same way for ever: it is refused.
        if (!Uri.TryCreate(address, UriKind.Absolute, out _) || string.IsNullOrWhiteSpace(method) || method.Any(c => !char.IsAsciiLetterUpper(c)))
        {
            return new Flight(url, onComplete, item, Task.FromResult(new Outcome(OutcomeKind.Rejected, 0, "", $"no request can be made of it (method \"{method}\", operation \"{url}\")")));
        }

        return new Flight(url, onComplete, item, Task.Run(() => SendAsync(address, method, sealedBody)));
    }

    /// <summary>The finished flight's outcome, noted on the main thread.</summary>
    /// <param name="quiet">A further failure of a run already logged: not logged again.</param>
    private Outcome Take(Flight f, bool quiet = false)
    {
        var o = f.Task.IsCompletedSuccessfully
            ? f.Task.Result
            : new Outcome(OutcomeKind.Retry, 0, ErrorResult, f.Task.Exception?.GetBaseException().Message ?? "the request was cancelled", NetworkLevel: true);
        requestFinished = true;
        requestErrorOccurred = o.NetworkLevel;
        _reachable = !o.NetworkLevel;
        if (o.NetworkLevel && !quiet)
        {
            Log.Warning("Something went wrong, and returned error: \n" + o.Detail);
        }

        return o;
    }

    private async Task<Outcome> SendAsync(string address, string method, string sealedBody)
    {
        using var cts = new CancellationTokenSource(_timeout);
        try
        {
            using var req = new HttpRequestMessage(new HttpMethod(method), address);
            req.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(sealedBody));
            req.Content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
            using var res = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var text = await ReadCappedAsync(res.Content, cts.Token).ConfigureAwait(false);
            var after = res.Headers.RetryAfter is { } ra
                ? ra.Delta ?? (ra.Date is { } at ? at - DateTimeOffset.UtcNow : null)
                : null;
            return Classify((int)res.StatusCode, text, _settings) with { RetryAfter = after };
        }
        catch (OperationCanceledException)
        {
            return new Outcome(OutcomeKind.Retry, 0, ErrorResult, $"no answer within {_timeout.TotalSeconds:0} s", NetworkLevel: true);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return new Outcome(OutcomeKind.Retry, 0, ErrorResult, e.Message, NetworkLevel: true);
        }
    }

    private static async Task<string> ReadCappedAsync(HttpContent content, CancellationToken ct)
    {
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await s.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxResponseBytes)
            {
                throw new IOException($"the answer is larger than {MaxResponseBytes} bytes");
            }

            ms.Write(buffer, 0, n);
        }

        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    /// <summary>What an HTTP answer means for the entry that was sent.</summary>
    internal static Outcome Classify(int status, string body, OnlineSettings settings)
    {
        var opened = WebEnvelope.TryDecrypt(body, settings.ApiKey, settings.ApiIv, out var json);
        if (status is >= 200 and < 300)
        {
            return opened
                ? new Outcome(OutcomeKind.Delivered, status, json, $"HTTP {status}")
                : new Outcome(OutcomeKind.Retry, status, ErrorResult, $"HTTP {status} with an answer that is no envelope");
        }

        if (status is 408 or 429 || status >= 500 || status < 200 || (status >= 300 && status < 400))
        {
            return new Outcome(OutcomeKind.Retry, status, ErrorResult, $"HTTP {status}");
        }

        // No such path or method here, or a refusal that is not sealed under our key: a wrong address, a proxy or a web
        // server in the way. The report is fine; the address is not. It waits for the API rather than being dropped.
        if (status is 404 or 405 || !opened)
        {
            return new Outcome(OutcomeKind.Retry, status, ErrorResult, $"HTTP {status} that is not the web API's answer (a wrong address or something in the way)");
        }

        var said = json.Length > 200 ? json[..200] : json;
        return new Outcome(OutcomeKind.Rejected, status, json, $"HTTP {status}: {said}");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _http?.Dispose();
    }

    internal enum OutcomeKind
    {
        Delivered,
        Retry,
        Rejected,
    }

    /// <param name="RetryAfter">How long the server asked the client to wait (Retry-After), when it did.</param>
    internal readonly record struct Outcome(OutcomeKind Kind, int Status, string CallbackValue, string Detail, bool NetworkLevel = false, TimeSpan? RetryAfter = null);

    private sealed record Flight(string Url, Action<string>? OnComplete, PackedWebAPIRequestQueueItem? Item, Task<Outcome> Task);
}
