/*
 * Runs in one of two modes chosen by the arguments: a server count above zero hands the run to
 * ScaleOutAsync, and otherwise the top-level code loads a single server itself. The single-server
 * path settles which address to load and which database to count in, takes the row count first,
 * lets the Client tasks post until the clock passes the end, and counts again. Those tasks share
 * four counters, raised only through Interlocked, while each keeps its latencies in a list of its
 * own. The exit code carries the verdict for scripts: 0 when the stored figures match, 1 when they
 * do not, 2 for an unknown argument or a missing prerequisite.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Quarrow.Server;
using Quarrow.LoadTest;
using Quarrow.Server.Storage;
using Spectre.Console;

// Load test of the report endpoint: many clients post sealed LevelSet reports for a bounded time against the real
// server, started here on a free loopback port over a fresh database (SQLite, or PostgreSQL with --postgres).
// Afterwards the reports the server stored are counted against those it acknowledged.
//
//   dotnet run -c Release --project tools/Quarrow.LoadTest -- --clients 32 --seconds 20 [--postgres "Host=…"]
//
// With --url it loads a server that is already running there instead (another build, or bench/Quarrow.BareServer)
// and counts the stored rows in the SQLite file given with --sqlite or the PostgreSQL database given with --postgres.
//
// With --servers N (and --postgres) it scales out instead: N server processes over that database behind HAProxy,
// clients that resend what got no success answer (as the game does, with the same report and event ids), and with
// --kill one server killed with SIGKILL halfway and started again. Acknowledged reports and events must all be
// stored, each once.
var clients = 32;
var seconds = 20.0;
string? postgres = null;
var servers = 0;
var kill = false;
string? url = null;
string? sqliteFile = null;
for (var i = 0; i < args.Length; i++)
{
    // Each option that takes a value consumes it with ++i, so the loop never sees the value as an
    // argument. The guard needs one more argument to exist: a final "--clients" with nothing after
    // it falls to the default case and ends with 2.
    switch (args[i])
    {
        case "--clients" when i + 1 < args.Length:
            // Out-of-range numbers are pulled to the nearest bound instead of refused: 0 becomes 1
            // and 5000 becomes 1024. Text that is no number throws.
            clients = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 1024);
            break;
        case "--seconds" when i + 1 < args.Length:
            seconds = Math.Clamp(double.Parse(args[++i], CultureInfo.InvariantCulture), 1, 600);
            break;
        case "--postgres" when i + 1 < args.Length:
            postgres = args[++i];
            break;
        case "--servers" when i + 1 < args.Length:
            // The lower bound is 1, so even "--servers 0" scales out, with one server. Only
            // leaving the option away keeps the value 0 that selects the single-server path.
            servers = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 16);
            break;
        case "--url" when i + 1 < args.Length:
            // The request path is appended with its own leading slash, so a trailing one here
            // would double it.
            url = args[++i].TrimEnd('/');
            break;
        case "--sqlite" when i + 1 < args.Length:
            sqliteFile = args[++i];
            break;
        case "--kill":
            kill = true;
            break;
        case "--help" or "-h":
            Console.WriteLine("usage: Quarrow.LoadTest [--clients N (1-1024, default 32)] [--seconds S (1-600, default 20)] [--postgres CONNECTION-STRING] [--servers N (behind HAProxy; needs --postgres)] [--kill] [--url ADDRESS-OF-A-RUNNING-SERVER [--sqlite ITS-FILE]]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]} (try --help)");
            return 2;
    }
}

// Branches off before any local server or database is set up. --url and --sqlite are not read on
// that path, and --kill is read only there.
if (servers > 0)
{
    return await ScaleOutAsync();
}

string? dataDir = null;
WebApplication? app = null;
// Null, despite its type, when --url comes with neither --postgres nor --sqlite; code that can run
// in that case has to test it first.
ServerDatabase counted;
string address;
if (url is null)
{
    dataDir = Directory.CreateTempSubdirectory("quarrow-load-").FullName;
    // Port 0 lets the system pick a free port, so the address is known only after StartAsync and
    // is then read from the server's address feature.
    var settings = new ServerSettings { Urls = "http://127.0.0.1:0", DataDir = dataDir, Postgres = postgres ?? "", RateLimits = false };
    // One log line per report would measure the console, not the server.
    app = await ServerApp.BuildAsync(settings, args: ["--Logging:LogLevel:Default=Warning"]);
    await app.StartAsync();
    address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    counted = app.Services.GetRequiredService<ServerDatabase>();
}
else
{
    address = url;
    // --postgres wins when both databases are given.
    counted = postgres is not null ? ServerDatabase.OpenPostgres(postgres) : sqliteFile is not null ? ServerDatabase.OpenSqlite(sqliteFile) : null!;
}

var storage = postgres is null ? "SQLite" : "PostgreSQL";
// Seals the requests and opens the answers, so a server loaded through --url must work with the
// same development key and IV.
var envelope = new Envelope(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv);

// Counts the whole table, not only this run's rows, so it is called before and after the load and
// the difference is used. The -1 only marks that there is no database.
async Task<long> CountAsync()
{
    if (counted is null)
    {
        return -1;
    }

    await using var c = await counted.OpenConnectionAsync();
    await using var cmd = ServerDatabase.Command(c, null, "SELECT COUNT(*) FROM level_reports");
    return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
}

// A database given here may hold reports from before: only what this run adds is counted.
var before = await CountAsync();

// Each post raises sent and then exactly one of the other three, so after a completed run sent
// equals their sum.
long sent = 0, acknowledged = 0, refused = 0, failed = 0;
// One slot per client, so adding needs no lock; the lists are read together only after all clients
// have ended.
var latencies = new List<double>[clients];
// With as many connections allowed as there are clients, no request queues in the pool, which
// would show up as server latency. A request over the timeout throws TaskCanceledException and
// counts as failed.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(20) };
var clock = Stopwatch.StartNew();
var end = TimeSpan.FromSeconds(seconds);

// Posts one report after another, each only when the previous one is answered, so no more than one
// request per client is in flight and a slower server also receives fewer. The end is tested only
// before a post: one begun just in time still runs to its answer or timeout.
async Task Client(int id)
{
    var mine = latencies[id] = [];
    var n = 0;
    while (clock.Elapsed < end)
    {
        n++;
        // Level and score follow n, and every third report carries "N": n = 3 gives level 3, score
        // 1003 and "N", n = 4 gives "Y".
        var body = new JsonObject
        {
            ["bundle_id"] = "com.quarrow.desktop", ["muid"] = $"load-{id}", ["version"] = "1.0.0.1", ["level"] = n, ["sueccessyn"] = n % 3 == 0 ? "N" : "Y",
            ["ballcnt"] = 10, ["downcnt"] = 20, ["balltype"] = "BAL001", ["levelgold"] = 5, ["nation"] = "DE", ["lastchance"] = 0,
            ["breakblock"] = 30, ["totalblock"] = 30, ["score"] = 1000 + n, ["item1"] = 0, ["item2"] = 0, ["item3"] = 0, ["item4"] = 0, ["item5"] = 0,
        }.ToJsonString();
        // Taken after the body is built but before it is sealed, so the latency covers sealing,
        // the round trip and reading the answer, but not opening it.
        var t0 = clock.Elapsed;
        Interlocked.Increment(ref sent);
        try
        {
            using var res = await http.PostAsync(address + "/api3/LevelSet", new StringContent(envelope.Seal(body), Encoding.UTF8, ServerApp.EnvelopeContentType));
            var text = await res.Content.ReadAsStringAsync();
            // Refused and otherwise unsuccessful answers are timed too; only a post that throws
            // leaves no latency.
            mine.Add((clock.Elapsed - t0).TotalMilliseconds);
            // Status 200 alone is not enough: the answer must open and contain this exact text,
            // without spaces. A 200 that says otherwise ends up under failed, not refused.
            if (res.StatusCode == HttpStatusCode.OK && envelope.TryOpen(text) is { } json && json.Contains("\"STATUS\":true", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref acknowledged);
            }
            else if ((int)res.StatusCode is >= 400 and < 500)
            {
                Interlocked.Increment(ref refused);
            }
            else
            {
                Interlocked.Increment(ref failed);
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // No complete answer came, which leaves open whether the server stored the report.
            Interlocked.Increment(ref failed);
        }
    }
}

await AnsiConsole.Progress()
    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
    .StartAsync(async ctx =>
    {
        var task = ctx.AddTask($"{storage}: {clients} clients for {seconds:0} s", maxValue: seconds);
        var all = Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(() => Client(i))));
        // Redraws every 250 ms, or at once when the last client ends. WhenAny does not rethrow a
        // client's exception; the await after the loop does.
        while (!all.IsCompleted)
        {
            task.Value = Math.Min(seconds, clock.Elapsed.TotalSeconds);
            task.Description = $"{storage}: {clients} clients, {Interlocked.Read(ref sent)} sent";
            await Task.WhenAny(all, Task.Delay(250));
        }

        task.Value = seconds;
        await all;
    });

// Includes the last requests that ran past the end, so the rate divides by the time really used.
var elapsed = clock.Elapsed.TotalSeconds;
// Without a database to count in, what was acknowledged is taken as stored.
var stored = counted is null ? acknowledged : await CountAsync() - before;
var sorted = latencies.SelectMany(l => l).Order().ToArray();
// Nearest-rank percentile: with 150 latencies, 0.99 gives 148.5, rounded up to rank 149, index
// 148. Without latencies it is NaN.
double Pct(double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

var table = new Table().AddColumns("storage", "clients", "seconds", "sent", "acknowledged", "stored", "lost", "refused", "failed", "per second", "p50 ms", "p99 ms");
// Lost stops at zero: 1000 acknowledged and 997 stored give 3, while 1003 stored give 0.
table.AddRow(storage, $"{clients}", $"{elapsed:0.0}", $"{sent}", $"{acknowledged}", $"{stored}", $"{Math.Max(0, acknowledged - stored)}", $"{refused}", $"{failed}",
    $"{stored / elapsed:0}", $"{Pct(0.50):0.0}", $"{Pct(0.99):0.0}");
AnsiConsole.Write(table);
// The same figures as key=value pairs on one line, with a decimal point under any culture, so that
// a script can parse them.
Console.WriteLine(FormattableString.Invariant($"result: storage={storage} clients={clients} seconds={elapsed:0.0} per_second={stored / elapsed:0} sent={sent} acknowledged={acknowledged} stored={stored} lost={Math.Max(0, acknowledged - stored)} refused={refused} failed={failed} p50_ms={Pct(0.50):0.0} p99_ms={Pct(0.99):0.0}"));

// A server started here is stopped before its data directory is deleted. Its database came from
// the app's services, so only one opened here is disposed here.
if (app is not null)
{
    await app.StopAsync();
    await app.DisposeAsync();
}
else if (counted is not null)
{
    await counted.DisposeAsync();
}

// A directory that cannot be deleted must not change the outcome of the run.
try
{
    if (dataDir is not null)
    {
        Directory.Delete(dataDir, recursive: true);
    }
}
catch (IOException)
{
}

// Differences count both ways: more rows than acknowledgements also give 1.
return acknowledged == stored ? 0 : 1;

async Task<int> ScaleOutAsync()
{
    if (postgres is null || ServerFarm.FindHaproxy() is not { } haproxy)
    {
        Console.Error.WriteLine("--servers needs --postgres and HAProxy (the haproxy package) installed");
        return 2;
    }

    // Lives until the method returns, so the servers are still up while the rows are counted.
    await using var farm = await ServerFarm.StartAsync(servers, postgres, haproxy, Console.Out);
    var load = new LoadClients(farm.Address, clients, TimeSpan.FromSeconds(seconds));
    var killed = "";
    await AnsiConsole.Progress()
        .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
        .StartAsync(async ctx =>
        {
            var bar = ctx.AddTask($"{servers} servers, {clients} clients for {seconds:0} s", maxValue: seconds);
            var run = load.RunAsync();
            // Runs beside the load and does nothing without --kill. For 20 s the kill comes at 10
            // s and the restart begins 3 s later; for 12 s, at 6 s and 2 s later.
            var chaos = Task.Run(async () =>
            {
                if (!kill)
                {
                    return;
                }

                await Task.Delay(TimeSpan.FromSeconds(seconds / 2));
                farm.Kill(0);
                killed = $"server 0 killed (SIGKILL) at {load.Elapsed.TotalSeconds:0.0} s";
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(3, seconds / 6)));
                // Returns only when the server answers its health check, so the time noted next
                // includes its start-up.
                await farm.RestartAsync(0);
                killed += $", back at {load.Elapsed.TotalSeconds:0.0} s";
            });
            while (!run.IsCompleted)
            {
                bar.Value = Math.Min(seconds, load.Elapsed.TotalSeconds);
                bar.Description = $"{servers} servers, {clients} clients: {load.Acknowledged} acknowledged";
                await Task.WhenAny(run, Task.Delay(250));
            }

            bar.Value = seconds;
            await run;
            // The restart may outlast the load. Waiting for it surfaces its exceptions and
            // completes the text in killed before that is printed.
            await chaos;
        });

    await using var db = ServerDatabase.OpenPostgres(postgres);
    var f = await load.CountAsync(db);
    if (killed.Length > 0)
    {
        Console.WriteLine(killed);
    }

    var t = new Table().AddColumns("servers", "clients", "seconds", "sent", "retries", "reports acked", "stored", "lost", "doubled", "events acked", "stored", "lost", "doubled", "p50 ms", "p99 ms");
    t.AddRow($"{servers}", $"{clients}", $"{f.Seconds:0.0}", $"{f.Sent}", $"{f.Retries}", $"{f.ReportsAcknowledged}", $"{f.ReportsStored}", $"{f.ReportsLost}", $"{f.ReportsDoubled}",
        $"{f.EventsAcknowledged}", $"{f.EventsStored}", $"{f.EventsLost}", $"{f.EventsDoubled}", $"{f.P50:0.0}", $"{f.P99:0.0}");
    AnsiConsole.Write(t);
    Console.WriteLine($"result: servers={servers} clients={clients} kill={kill} " + f.Line);
    // A run in which nothing was acknowledged has no losses either, so at least one acknowledged
    // report is required to pass.
    return f.ReportsLost == 0 && f.ReportsDoubled == 0 && f.EventsLost == 0 && f.EventsDoubled == 0 && f.ReportsAcknowledged > 0 ? 0 : 1;
}
