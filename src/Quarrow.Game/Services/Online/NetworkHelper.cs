using System.Net.Http.Headers;
using System.Text;
using Quarrow.Engine;
using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// Drains the saved web request queue, one request at a time, checking every 5 seconds of real time. Everything
/// happens on the main thread: a request is started there and its task is looked at once per frame, so a slow or
/// hanging server never holds a frame up.
/// <para>
/// An entry leaves the queue only once its answer is in, and the removal is saved with the device-only data at the
/// end of that frame: a game killed mid-request sends it again on the next launch. A failed network, a time-out,
/// HTTP 408, 429 or 5xx, or an answer that is no envelope keep the entry at the head and the next try waits longer
/// (5 s, doubling, up to 5 minutes). Any other 4xx means the server refuses that request for good: it moves to the
/// refused list of the device data and the queue goes on.
/// </para>
/// </summary>
public sealed class NetworkHelper : IUpdatable, IDisposable
{
    public const string APIROOT = "/api3/";
    public const string API_LevelSet = "LevelSet";
    public const string API_FORMAT = "";
    public const string ContentType = "application/jsonorvane";
    public const string ErrorResult = "error";

    /// <summary>How many refused requests the device data keeps; the oldest go first.</summary>
    public const int MaxRejected = 100;

    /// <summary>Largest answer read, in bytes; a report's answer is a few dozen.</summary>
    public const int MaxResponseBytes = 256 * 1024;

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
    private double _nextCheck = double.NegativeInfinity;
    private double _retryAt = double.NegativeInfinity;
    private int _failures;
    private bool _reachable = true;
    private bool _disposed;

    /// <param name="clock">Real time in seconds (the engine's unscaled clock in the game).</param>
    /// <param name="timeout">Per request; 20 seconds in the game.</param>
    public NetworkHelper(OnlineSettings settings, IRequestQueueStore store, Func<double>? clock = null, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _store = store;
        _clock = clock ?? (() => EngineTime.UnscaledTime);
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
            FinishQueued(done, Take(done));
        }

        var now = _clock();
        if (_queued is null && now >= _nextCheck)
        {
            _nextCheck = now + CheckInterval.TotalSeconds;
            var queue = _store.Queue;
            if (queue.Count > 0 && now >= _retryAt)
            {
                var head = queue.Peek();
                _queued = StartFlight(head.URL ?? "", head.Method ?? "POST", head.BodyJsonString ?? "", head.OnCompleteAction, head);
            }
        }
    }

    private void FinishQueued(Flight f, Outcome o)
    {
        var now = _clock();
        if (o.Kind == OutcomeKind.Retry)
        {
            _failures++;
            var wait = Math.Min(MaxBackoff.TotalSeconds, CheckInterval.TotalSeconds * Math.Pow(2, Math.Min(_failures - 1, 16)));
            _retryAt = now + wait;
            Log.Warning($"NetworkHelper: {f.Url} stays first in the queue ({o.Detail}); next try in {wait:0} s");
        }
        else
        {
            _failures = 0;
            _retryAt = double.NegativeInfinity;
            if (RemoveHead(f.Item!))
            {
                if (o.Kind == OutcomeKind.Rejected)
                {
                    var rejected = _store.Rejected;
                    rejected.Add(new PackedRejectedWebAPIRequest
                    {
                        URL = f.Item!.URL,
                        Method = f.Item.Method,
                        BodyJsonString = f.Item.BodyJsonString,
                        StatusCode = o.Status,
                        Reason = o.Detail,
                        RejectedTicks = _store.NowTicks,
                    });
                    if (rejected.Count > MaxRejected)
                    {
                        rejected.RemoveRange(0, rejected.Count - MaxRejected);
                    }

                    Log.Warning($"NetworkHelper: the server refused {f.Url} for good ({o.Detail}); it is kept in the refused list and the queue goes on");
                }

                _store.MarkChanged();
            }
        }

        Deliver(f.OnComplete, o.CallbackValue);
    }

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
    private Outcome Take(Flight f)
    {
        var o = f.Task.IsCompletedSuccessfully
            ? f.Task.Result
            : new Outcome(OutcomeKind.Retry, 0, ErrorResult, f.Task.Exception?.GetBaseException().Message ?? "the request was cancelled", NetworkLevel: true);
        requestFinished = true;
        requestErrorOccurred = o.NetworkLevel;
        _reachable = !o.NetworkLevel;
        if (o.NetworkLevel)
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
            return Classify((int)res.StatusCode, text, _settings);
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

        var said = opened ? json : body;
        if (said.Length > 200)
        {
            said = said[..200];
        }

        return new Outcome(OutcomeKind.Rejected, status, opened ? json : "", $"HTTP {status}: {said}");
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

    internal readonly record struct Outcome(OutcomeKind Kind, int Status, string CallbackValue, string Detail, bool NetworkLevel = false);

    private sealed record Flight(string Url, Action<string>? OnComplete, PackedWebAPIRequestQueueItem? Item, Task<Outcome> Task);
}
