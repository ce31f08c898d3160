/*
 * Provides the two halves of a scale-out run: ServerFarm owns the processes, and LoadClients
 * produces the traffic and checks what became of it. StartAsync brings up the servers, then writes
 * the balancer's configuration from their ports and starts it; the clients know the farm only by
 * its Address. RunAsync collects the ids of everything acknowledged, and CountAsync, called after
 * it, looks those ids up in the database and returns LoadFigures. Kill and RestartAsync may be
 * used while the clients run, since a client repeats whatever was not acknowledged.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Quarrow.Server;
using Quarrow.Server.Storage;

namespace Quarrow.LoadTest;

/// <summary>
/// Several server processes over one PostgreSQL database behind HAProxy, all on loopback: the set-up of a server
/// that scales out. Any of the servers can be killed (SIGKILL) and started again while the load runs.
/// </summary>
public sealed class ServerFarm : IAsyncDisposable
{
    /// <summary>
    /// A slot is null before its server is first started and from Kill until the next start.
    /// </summary>
    private readonly Process?[] _servers;
    /// <summary>
    /// Chosen once and kept over a restart, because the balancer's configuration names them.
    /// </summary>
    private readonly int[] _ports;
    private readonly string _postgres;
    /// <summary>
    /// Temporary directory for the balancer's configuration, the logs and the servers' DataDir,
    /// deleted on disposal.
    /// </summary>
    private readonly string _dir;
    private readonly string _serverDll;
    private Process? _balancer;

    /// <summary>
    /// Only reserves slots and picks ports; StartAsync starts the processes and is the way to get a
    /// farm.
    /// </summary>
    private ServerFarm(int count, string postgres, string dir, string serverDll)
    {
        _servers = new Process?[count];
        _ports = [.. Enumerable.Range(0, count).Select(_ => FreePort())];
        _postgres = postgres;
        _dir = dir;
        _serverDll = serverDll;
    }

    /// <summary>The balancer's address, where the clients go.</summary>
    public string Address { get; private set; } = "";

    public int Count => _servers.Length;

    /// <summary>HAProxy on the PATH or in the usual system folders, or null.</summary>
    public static string? FindHaproxy() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin").Append("/usr/local/sbin")
            .Select(d => Path.Combine(d, "haproxy")).FirstOrDefault(File.Exists);

    /// <summary>
    /// Needs at least one server. It returns once the servers and the balancer have answered their
    /// health checks, so load can begin at once.
    /// </summary>
    public static async Task<ServerFarm> StartAsync(int servers, string postgres, string haproxy, TextWriter? log = null)
    {
        var dir = Directory.CreateTempSubdirectory("quarrow-farm-").FullName;
        // The server's DLL is expected beside this program's own binaries.
        var farm = new ServerFarm(servers, postgres, dir, Path.Combine(AppContext.BaseDirectory, "Quarrow.Server.dll"));

        // The first server makes the tables; the others then find them made.
        await farm.StartServerAsync(0).ConfigureAwait(false);
        // Servers 1 and up start in parallel; with a single server the range is empty.
        await Task.WhenAll(Enumerable.Range(1, servers - 1).Select(farm.StartServerAsync)).ConfigureAwait(false);

        var port = FreePort();
        var cfg = new StringBuilder();
        // A connection that fails is retried, and redispatch lets the retry go to another server,
        // which matters while one is killed.
        cfg.AppendLine("global\n    maxconn 4096\ndefaults\n    mode http\n    timeout connect 2s\n    timeout client 30s\n    timeout server 30s\n    retries 3\n    option redispatch");
        cfg.AppendLine(CultureInfo.InvariantCulture, $"frontend quarrow\n    bind 127.0.0.1:{port}\n    option forwardfor\n    default_backend servers");
        cfg.AppendLine("backend servers\n    balance roundrobin\n    option httpchk GET /healthz\n    http-check expect status 200");
        for (var i = 0; i < servers; i++)
        {
            // Checked every 300 ms: one failed check takes a server out of rotation and two good
            // ones bring it back, so a killed server may still be chosen for a moment, and a
            // restarted one waits for its second success.
            cfg.AppendLine(CultureInfo.InvariantCulture, $"    server s{i} 127.0.0.1:{farm._ports[i]} check inter 300ms fall 1 rise 2");
        }

        var cfgPath = Path.Combine(dir, "haproxy.cfg");
        await File.WriteAllTextAsync(cfgPath, cfg.ToString()).ConfigureAwait(false);
        var psi = new ProcessStartInfo(haproxy) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // -db keeps HAProxy in the foreground, so the Process held here is the balancer itself and
        // killing it ends it.
        foreach (var a in new[] { "-db", "-f", cfgPath })
        {
            psi.ArgumentList.Add(a);
        }

        farm._balancer = Process.Start(psi)!;
        Drain(farm._balancer, Path.Combine(dir, "haproxy.log"));
        farm.Address = $"http://127.0.0.1:{port}";
        // This request passes through the balancer to a server's /healthz, so success proves the
        // whole route and not just an open port.
        await WaitHealthyAsync(farm.Address, farm._balancer).ConfigureAwait(false);
        log?.WriteLine($"farm: {servers} servers behind HAProxy at {farm.Address}");
        return farm;
    }

    /// <summary>Kills server <paramref name="i"/> outright, as the kernel would: no shutdown, requests in flight cut off.</summary>
    public void Kill(int i)
    {
        var p = _servers[i];
        if (p is { HasExited: false })
        {
            p.Kill(entireProcessTree: false);
            // Kill only asks for the end. Waiting for it means the process no longer holds its
            // port when a restart binds the same one.
            p.WaitForExit();
        }

        p?.Dispose();
        // An empty slot turns a second Kill into a no-op, which RestartAsync and DisposeAsync rely
        // on.
        _servers[i] = null;
    }

    /// <summary>
    /// Works on a running server as well as on one already killed. The task ends when the new
    /// process is healthy.
    /// </summary>
    public Task RestartAsync(int i)
    {
        Kill(i);
        return StartServerAsync(i);
    }

    /// <summary>
    /// Starts server i on its fixed port and waits until it is healthy. Throws if the process exits
    /// first or stays unhealthy for 60 s.
    /// </summary>
    private async Task StartServerAsync(int i)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            _serverDll, $"--Server:Urls=http://127.0.0.1:{_ports[i]}", $"--Server:Postgres={_postgres}", $"--Server:DataDir={_dir}",
            "--Server:RateLimits=off", "--Server:TrustedProxies=127.0.0.1", "--Logging:LogLevel:Default=Warning",
        })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        Drain(p, Path.Combine(_dir, $"server{i}.log"));
        // Stored before the wait, so that Kill can reach a server that is still starting.
        _servers[i] = p;
        await WaitHealthyAsync($"http://127.0.0.1:{_ports[i]}", p).ConfigureAwait(false);
    }

    /// <summary>
    /// Copies both output streams of a process to a log file. Redirected output has to be read, or
    /// the process blocks once the pipe is full.
    /// </summary>
    private static void Drain(Process p, string path)
    {
        // Appending lets a restarted server continue the log of its predecessor.
        var w = new StreamWriter(path, append: true) { AutoFlush = true };
        // Output and error lines can arrive on different threads, and the exit handler closes the
        // writer; the lock keeps them apart.
        var gate = new object();
        void Line(object? _, DataReceivedEventArgs e)
        {
            // Null marks the end of a stream, not an empty line.
            if (e.Data is not null)
            {
                lock (gate)
                {
                    w.WriteLine(e.Data);
                }
            }
        }

        p.OutputDataReceived += Line;
        p.ErrorDataReceived += Line;
        p.Exited += (_, _) => { lock (gate) { w.Dispose(); } };
        // Without this the Exited event is not raised and the writer stays open.
        p.EnableRaisingEvents = true;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
    }

    /// <summary>
    /// Asks /healthz about every 100 ms for up to 60 s, each request limited to 2 s. A refused
    /// connection, a timeout or an error status only means not yet.
    /// </summary>
    private static async Task WaitHealthyAsync(string address, Process p)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A process that died will not answer, so this fails at once with its exit code
            // instead of using up the 60 s.
            if (p.HasExited)
            {
                throw new InvalidOperationException($"{p.StartInfo.FileName} exited with {p.ExitCode} before answering at {address}");
            }

            try
            {
                if ((await http.GetAsync(address + "/healthz").ConfigureAwait(false)).IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            await Task.Delay(100).ConfigureAwait(false);
        }

        throw new TimeoutException($"nothing healthy at {address} within 60 s");
    }

    /// <summary>
    /// Binds port 0 so the system assigns a free one, reads the number while the listener is still
    /// open, and releases it for the process that will use it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Ends the servers, then the balancer, and deletes the directory last, when the processes
    /// writing there are gone. A failed deletion is ignored.
    /// </summary>
    public ValueTask DisposeAsync()
    {
        for (var i = 0; i < _servers.Length; i++)
        {
            Kill(i);
        }

        if (_balancer is { HasExited: false })
        {
            _balancer.Kill();
            _balancer.WaitForExit();
        }

        _balancer?.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }

        return ValueTask.CompletedTask;
    }
}

/// <summary>What a load run counted: acknowledged against stored, for the reports and the events.</summary>
public sealed record LoadFigures(
    long Sent, long Retries, long ReportsAcknowledged, long ReportsStored, long ReportsLost, long ReportsDoubled,
    long EventsAcknowledged, long EventsStored, long EventsLost, long EventsDoubled, double Seconds, double P50, double P99)
{
    /// <summary>
    /// Invariant formatting keeps the decimal point the same everywhere, so that the line can be
    /// parsed.
    /// </summary>
    public string Line => FormattableString.Invariant(
        $"sent={Sent} retries={Retries} reports_acknowledged={ReportsAcknowledged} reports_stored={ReportsStored} reports_lost={ReportsLost} reports_doubled={ReportsDoubled} events_acknowledged={EventsAcknowledged} events_stored={EventsStored} events_lost={EventsLost} events_doubled={EventsDoubled} seconds={Seconds:0.0} p50_ms={P50:0.0} p99_ms={P99:0.0}");
}

/// <summary>
/// Clients that behave as the game does: every report has its id, an event batch its event ids, and what got no
/// success answer is sent again, the same bytes, until it does. Afterwards the database is asked which ids it holds.
/// </summary>
public sealed class LoadClients(string address, int clients, TimeSpan duration)
{
    /// <summary>
    /// Eight hex digits that mark this run in every muid and event id, so CountAsync can find its
    /// rows among those of other runs.
    /// </summary>
    private readonly string _run = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())[..8];
    /// <summary>
    /// Filled by many clients at once, hence a concurrent collection. An id goes in only after its
    /// success answer.
    /// </summary>
    private readonly ConcurrentBag<string> _ackedReports = [];
    private readonly ConcurrentBag<string> _ackedEvents = [];
    private readonly Envelope _envelope = new(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv);
    private readonly Stopwatch _clock = new();
    private long _sent;
    private long _retries;
    /// <summary>
    /// One list per client, indexed by its id, so adding needs no lock.
    /// </summary>
    private List<double>[] _latencies = [];

    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>
    /// Counts ids, not requests: an acknowledged event batch adds five.
    /// </summary>
    public long Acknowledged => _ackedReports.Count + _ackedEvents.Count;

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>
    /// Meant for one run per instance, as the clock, the counters and the acknowledged ids are not
    /// reset. CountAsync belongs after it, when no client is adding any more.
    /// </summary>
    public async Task RunAsync(CancellationToken ct = default)
    {
        _latencies = [.. Enumerable.Range(0, clients).Select(_ => new List<double>())];
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(10) };
        _clock.Start();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => ClientAsync(http, i, ct), ct))).ConfigureAwait(false);
        _clock.Stop();
    }

    private async Task ClientAsync(HttpClient http, int id, CancellationToken ct)
    {
        var n = 0;
        while (_clock.Elapsed < duration && !ct.IsCancellationRequested)
        {
            n++;
            // Made once per report, outside the resend loop, so all attempts carry the same id and
            // a report stored twice shows up as two rows under one id.
            var reportId = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
            var body = new JsonObject
            {
                ["bundle_id"] = "com.quarrow.desktop", ["muid"] = $"load-{_run}-{id}", ["version"] = "1.0.0.1", ["level"] = n, ["sueccessyn"] = n % 3 == 0 ? "N" : "Y",
                ["ballcnt"] = 10, ["downcnt"] = 20, ["balltype"] = "BAL001", ["levelgold"] = 5, ["nation"] = "DE", ["lastchance"] = 0,
                ["breakblock"] = 30, ["totalblock"] = 30, ["score"] = 1000 + n, ["item1"] = 0, ["item2"] = 0, ["item3"] = 0, ["item4"] = 0, ["item5"] = 0,
                ["reportid"] = reportId,
            }.ToJsonString();
            var sealedBody = _envelope.Seal(body);
            if (await UntilAcknowledgedAsync(http, id, "/api3/LevelSet", sealedBody, ServerApp.EnvelopeContentType,
                text => _envelope.TryOpen(text) is { } json && json.Contains("\"STATUS\":true", StringComparison.Ordinal), ct).ConfigureAwait(false))
            {
                _ackedReports.Add(reportId);
            }

            // Every fourth report is followed by a batch of five events. Client 2 at n = 4 sends
            // ids ending in -2-4-0 to -2-4-4, which no other batch of the run repeats.
            if (n % 4 == 0)
            {
                var ids = Enumerable.Range(0, 5).Select(k => $"{_run}-{id}-{n}-{k}").ToList();
                // Put together as text without escaping, which works because the ids hold only hex
                // digits, decimal digits and hyphens.
                var batch = "{\"events\":[" + string.Join(",", ids.Select(e =>
                    $"{{\"id\":\"{e}\",\"service\":\"event\",\"name\":\"StageClear\",\"parameters\":{{\"count\":\"1\"}},\"localTime\":\"2025-01-01T10:00:00.000\"}}")) + "]}";
                // For events the status 200 is the whole acknowledgement; the answer's text is not
                // looked at.
                if (await UntilAcknowledgedAsync(http, id, "/events", batch, "application/json", _ => true, ct).ConfigureAwait(false))
                {
                    foreach (var e in ids)
                    {
                        _ackedEvents.Add(e);
                    }
                }
            }
        }
    }

    /// <summary>Sends until a success answer comes (a client's queue would); false only when even the grace time after the run is over.</summary>
    private async Task<bool> UntilAcknowledgedAsync(HttpClient http, int id, string path, string body, string type, Func<string, bool> ok, CancellationToken ct)
    {
        // Measured from the start of the run: for 20 s of load, attempts go on until 50 s. What is
        // still unanswered then is not counted as acknowledged.
        var giveUp = duration + TimeSpan.FromSeconds(30);
        var first = true;
        while (_clock.Elapsed < giveUp && !ct.IsCancellationRequested)
        {
            if (!first)
            {
                Interlocked.Increment(ref _retries);
                // The pause keeps a client from spinning while a server is down. A cancel during
                // it throws out of the method, whereas one during the post is caught below and
                // leads to false.
                await Task.Delay(50, ct).ConfigureAwait(false);
            }

            first = false;
            Interlocked.Increment(ref _sent);
            // Restarted for each attempt, so the latency recorded is that of the successful one,
            // without earlier failures and pauses.
            var t0 = _clock.Elapsed;
            try
            {
                using var res = await http.PostAsync(address + path, new StringContent(body, Encoding.UTF8, type), ct).ConfigureAwait(false);
                var text = await res.Content.ReadAsStringAsync(ct).ConfigureAwait(false);
                if (res.StatusCode == HttpStatusCode.OK && ok(text))
                {
                    _latencies[id].Add((_clock.Elapsed - t0).TotalMilliseconds);
                    return true;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
            }
        }

        return false;
    }

    /// <summary>Compares what was acknowledged with what the database holds for this run.</summary>
    public async Task<LoadFigures> CountAsync(ServerDatabase db)
    {
        var storedReports = new Dictionary<string, long>();
        var storedEvents = new HashSet<string>();
        long eventRows = 0;
        await using (var c = await db.OpenConnectionAsync().ConfigureAwait(false))
        {
            // One row per report id with its number of copies, limited to this run by the muid
            // prefix.
            await using (var cmd = ServerDatabase.Command(c, null, "SELECT report_id, COUNT(*) FROM level_reports WHERE muid LIKE @m GROUP BY report_id", ("m", $"load-{_run}-%")))
            await using (var rd = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await rd.ReadAsync().ConfigureAwait(false))
                {
                    // Rows without an id form one group, under a key that equals no id sent.
                    storedReports[rd.IsDBNull(0) ? "" : rd.GetString(0)] = Convert.ToInt64(rd.GetValue(1), CultureInfo.InvariantCulture);
                }
            }

            // Rows are read singly: eventRows counts all of them and the set only distinct ids, so
            // the difference is the number of surplus copies.
            await using (var cmd = ServerDatabase.Command(c, null, "SELECT id FROM game_events WHERE id LIKE @p", ("p", $"{_run}-%")))
            await using (var rd = await cmd.ExecuteReaderAsync().ConfigureAwait(false))
            {
                while (await rd.ReadAsync().ConfigureAwait(false))
                {
                    eventRows++;
                    storedEvents.Add(rd.GetString(0));
                }
            }
        }

        var sorted = _latencies.SelectMany(l => l).Order().ToArray();
        // Nearest rank: four latencies at 0.5 give rank 2, index 1; none at all give NaN.
        double Pct(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
        // If a has one row, b has two and c none, and all three were acknowledged, then stored is
        // 3, lost is 1 (c) and doubled is 1 (b). A row whose answer never arrived raises stored
        // but is neither lost nor doubled.
        return new LoadFigures(
            Sent, Interlocked.Read(ref _retries),
            _ackedReports.Count, storedReports.Values.Sum(), _ackedReports.Count(r => !storedReports.ContainsKey(r)), storedReports.Values.Sum(v => v - 1),
            _ackedEvents.Count, eventRows, _ackedEvents.Count(e => !storedEvents.Contains(e)), eventRows - storedEvents.Count,
            _clock.Elapsed.TotalSeconds, Pct(0.5), Pct(0.99));
    }
}
