using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quarrow.Server;

namespace Quarrow.ServerFuzz;

/// <summary>One endpoint under fuzz: how to reach it and how to make its next body.</summary>
public sealed record FuzzTarget(string Name, HttpMethod Method, string Path, Func<Random, FuzzBody> Make);

/// <summary>What one endpoint answered.</summary>
public sealed class FuzzTally(string name)
{
    private long _sent;
    private long _serverErrors;
    private long _failures;

    public string Name { get; } = name;

    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Answers of 500 and above.</summary>
    public long ServerErrors => Interlocked.Read(ref _serverErrors);

    /// <summary>Requests that got no answer at all (refused or cut connections: a crashed or hung server).</summary>
    public long Failures => Interlocked.Read(ref _failures);

    public ConcurrentDictionary<int, long> ByStatus { get; } = new();

    /// <summary>A few of the bodies that got 5xx or no answer, to make them again.</summary>
    public ConcurrentQueue<string> Examples { get; } = new();

    internal void Add(int status, FuzzBody body, string? error)
    {
        Interlocked.Increment(ref _sent);
        if (error is not null)
        {
            Interlocked.Increment(ref _failures);
            Note($"no answer ({error})", body);
            return;
        }

        ByStatus.AddOrUpdate(status, 1, (_, n) => n + 1);
        if (status >= 500)
        {
            Interlocked.Increment(ref _serverErrors);
            Note($"HTTP {status}", body);
        }
    }

    private void Note(string what, FuzzBody body)
    {
        if (Examples.Count < 5)
        {
            var head = Convert.ToBase64String(body.Bytes, 0, Math.Min(body.Bytes.Length, 300));
            Examples.Enqueue($"{what}: {body.Kind}, {body.Bytes.Length} bytes, type {body.ContentType ?? "none"}, query {body.Query ?? "-"}, base64 head {head}");
        }
    }

    public string Statuses => string.Join(" ", ByStatus.OrderBy(p => p.Key).Select(p => FormattableString.Invariant($"{p.Key}:{p.Value}")));
}

/// <summary>Sends generated bodies to a running server and counts what came back.</summary>
public static class FuzzRun
{
    /// <summary>The endpoints of the server with their valid bodies; makes the cloud-save account the slot writes need.</summary>
    public static async Task<List<FuzzTarget>> TargetsAsync(HttpClient http, string address, Envelope envelope)
    {
        using var made = await http.PostAsync(address + "/saves/accounts", null).ConfigureAwait(false);
        made.EnsureSuccessStatusCode();
        var account = JsonNode.Parse(await made.Content.ReadAsStringAsync().ConfigureAwait(false))!;
        var basic = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes($"{(string)account["id"]!}:{(string)account["secret"]!}"));

        var report = new JsonObject
        {
            ["bundle_id"] = "com.quarrow.desktop", ["muid"] = "fuzz", ["version"] = "1.0.0.1", ["level"] = 5, ["sueccessyn"] = "Y",
            ["ballcnt"] = 3, ["downcnt"] = 9, ["balltype"] = "BAL001", ["levelgold"] = 12, ["nation"] = "FR", ["lastchance"] = 0,
            ["breakblock"] = 10, ["totalblock"] = 10, ["score"] = 420, ["item1"] = 0, ["item2"] = 1, ["item3"] = 0, ["item4"] = 0, ["item5"] = 0,
            ["reportid"] = "0123456789abcdef0123456789abcdef",
        };
        var events = new JsonObject
        {
            ["events"] = new JsonArray(
                new JsonObject { ["id"] = "fuzz-1", ["service"] = "event", ["name"] = "StageClear_001", ["parameters"] = new JsonObject { ["count"] = "1" }, ["localTime"] = "2025-01-01T10:00:00.000" },
                new JsonObject { ["id"] = "fuzz-2", ["service"] = "usage", ["name"] = "GameEnd", ["parameters"] = new JsonObject(), ["localTime"] = "2025-01-01T10:00:01.000" }),
        };
        var banner = new JsonObject { ["market_div"] = "AOS", ["bundle_id"] = "com.quarrow.desktop", ["nation"] = "US" };
        var slot = new JsonObject { ["description"] = "Stage 12", ["data"] = Convert.ToBase64String(Encoding.UTF8.GetBytes("saved bytes")), ["revision"] = 1, ["device"] = "Desk" };
        var link = new JsonObject { ["code"] = "ABCD-EFGH-JKMN-PQRS", ["name"] = "Laptop" };

        return
        [
            new("LevelSet", HttpMethod.Post, "/api3/LevelSet", r => FuzzBodies.Make(r, report, envelope.Seal, ServerApp.EnvelopeContentType)),
            new("events", HttpMethod.Post, "/events", r => FuzzBodies.Make(r, events)),
            new("HouseBanner", HttpMethod.Post, "/api/HouseBannerGet_Quarrow1", r => FuzzBodies.Make(r, banner)),
            new("saves PUT", HttpMethod.Put, "/saves/savegame", r => FuzzBodies.Make(r, slot) with { Authorization = r.Next(20) == 0 ? RandomAuth(r) : basic }),
            new("saves GET", HttpMethod.Get, "/saves/savegame", r => new FuzzBody([], null, "credentials", Authorization: r.Next(4) == 0 ? basic : RandomAuth(r))),
            new("accounts", HttpMethod.Post, "/saves/accounts", r => FuzzBodies.Make(r, new JsonObject())),
            new("link-code", HttpMethod.Post, "/saves/link-code", r => FuzzBodies.Make(r, new JsonObject()) with { Authorization = r.Next(4) == 0 ? RandomAuth(r) : basic }),
            new("link", HttpMethod.Post, "/saves/link", r => FuzzBodies.Make(r, link)),
            new("vantera", HttpMethod.Get, "/vantera/", r => new FuzzBody([], null, "query", Query: "cfg=" + (r.Next(4) == 0 ? "quarrow" : Uri.EscapeDataString(RandomText(r))))),
        ];
    }

    private static string RandomAuth(Random r) => r.Next(3) switch
    {
        0 => "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(RandomText(r) + ":" + RandomText(r))),
        1 => "Basic " + RandomText(r),
        _ => RandomText(r),
    };

    private static string RandomText(Random r)
    {
        var chars = new char[r.Next(0, r.Next(10) == 0 ? 3000 : 40)];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = (char)r.Next(0x21, 0x7f);
        }

        return new string(chars);
    }

    /// <summary>Sends <paramref name="count"/> bodies to one endpoint, <paramref name="concurrency"/> at a time.</summary>
    public static async Task<FuzzTally> RunAsync(HttpClient http, string address, FuzzTarget target, int count, int concurrency, int seed, CancellationToken ct = default, Action<long>? progress = null)
    {
        var tally = new FuzzTally(target.Name);
        var next = -1;
        async Task Worker(int w)
        {
            var r = new Random(HashCode.Combine(seed, target.Name.GetHashCode(StringComparison.Ordinal), w));
            while (Interlocked.Increment(ref next) < count && !ct.IsCancellationRequested)
            {
                var body = target.Make(r);
                var url = address + target.Path + (body.Query is null ? "" : "?" + body.Query);
                using var req = new HttpRequestMessage(target.Method, url);
                if (target.Method != HttpMethod.Get)
                {
                    req.Content = new ByteArrayContent(body.Bytes);
                    if (body.ContentType is not null)
                    {
                        req.Content.Headers.TryAddWithoutValidation("Content-Type", body.ContentType);
                    }
                }

                if (body.Authorization is not null)
                {
                    req.Headers.TryAddWithoutValidation("Authorization", body.Authorization);
                }

                try
                {
                    using var res = await http.SendAsync(req, HttpCompletionOption.ResponseContentRead, ct).ConfigureAwait(false);
                    tally.Add((int)res.StatusCode, body, null);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    if (ct.IsCancellationRequested)
                    {
                        return;
                    }

                    tally.Add(0, body, e.GetBaseException().Message);
                }

                progress?.Invoke(tally.Sent);
            }
        }

        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(w => Task.Run(() => Worker(w), ct))).ConfigureAwait(false);
        return tally;
    }

    public static string Line(FuzzTally t) => string.Create(CultureInfo.InvariantCulture,
        $"{t.Name}: sent={t.Sent} 5xx={t.ServerErrors} no_answer={t.Failures} statuses=[{t.Statuses}]");
}
