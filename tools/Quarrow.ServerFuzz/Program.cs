using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quarrow.Server;
using Quarrow.ServerFuzz;
using Spectre.Console;

// Fuzz of the server's endpoints: generated hostile bodies (random JSON trees, mutations of valid bodies, random
// bytes, huge strings and numbers, deep nesting, wrong content types) go to a real server on loopback, started here
// as its own process over a fresh SQLite file with the rate limits off. Every answer must be below 500, every
// request must get one, the server must be alive at the end and its log must hold no exception.
//
//   dotnet run -c Release --project tools/Quarrow.ServerFuzz -- --count 100000
var count = 100_000;
var concurrency = 8;
var seed = 1;
var minutes = 15.0;
string? only = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--count" when i + 1 < args.Length:
            count = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 10_000_000);
            break;
        case "--concurrency" when i + 1 < args.Length:
            concurrency = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 256);
            break;
        case "--seed" when i + 1 < args.Length:
            seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--minutes" when i + 1 < args.Length:
            minutes = Math.Clamp(double.Parse(args[++i], CultureInfo.InvariantCulture), 0.1, 120);
            break;
        case "--endpoint" when i + 1 < args.Length:
            only = args[++i];
            break;
        case "--help" or "-h":
            Console.WriteLine("usage: Quarrow.ServerFuzz [--count N per endpoint (default 100000)] [--concurrency N per endpoint (default 8)] [--seed N] [--minutes M (time bound, default 15)] [--endpoint NAME]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]} (try --help)");
            return 2;
    }
}

var dir = Directory.CreateTempSubdirectory("quarrow-fuzz-").FullName;
var logPath = Path.Combine(dir, "server.log");
var port = FreePort();
var address = $"http://127.0.0.1:{port}";
var serverDll = Path.Combine(AppContext.BaseDirectory, "Quarrow.Server.dll");
var psi = new ProcessStartInfo("dotnet")
{
    RedirectStandardOutput = true,
    RedirectStandardError = true,
    UseShellExecute = false,
};
foreach (var a in new[] { serverDll, $"--Server:Urls={address}", $"--Server:DataDir={dir}", "--Server:RateLimits=off" })
{
    psi.ArgumentList.Add(a);
}

using var log = new StreamWriter(logPath) { AutoFlush = false };
using var server = Process.Start(psi)!;
var logLock = new object();
void OnLine(object? _, DataReceivedEventArgs e)
{
    if (e.Data is not null)
    {
        lock (logLock)
        {
            log.WriteLine(e.Data);
        }
    }
}

server.OutputDataReceived += OnLine;
server.ErrorDataReceived += OnLine;
server.BeginOutputReadLine();
server.BeginErrorReadLine();

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512, PooledConnectionLifetime = TimeSpan.FromMinutes(5) }) { Timeout = TimeSpan.FromSeconds(30) };
var up = Stopwatch.StartNew();
while (true)
{
    try
    {
        if ((await http.GetAsync(address + "/healthz")).IsSuccessStatusCode)
        {
            break;
        }
    }
    catch (HttpRequestException)
    {
    }

    if (server.HasExited || up.Elapsed > TimeSpan.FromSeconds(60))
    {
        Console.Error.WriteLine($"the server did not come up (log: {logPath})");
        return 1;
    }

    await Task.Delay(100);
}

var targets = (await FuzzRun.TargetsAsync(http, address, new Envelope(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv)))
    .Where(t => only is null || t.Name.Equals(only, StringComparison.OrdinalIgnoreCase)).ToList();
using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(minutes));
var clock = Stopwatch.StartNew();
var tallies = new FuzzTally[targets.Count];
await AnsiConsole.Progress()
    .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn(), new RemainingTimeColumn())
    .StartAsync(async ctx =>
    {
        var bars = targets.Select(t => ctx.AddTask(t.Name, maxValue: count)).ToArray();
        var runs = targets.Select((t, i) => Task.Run(async () => tallies[i] = await FuzzRun.RunAsync(http, address, t, count, concurrency, seed, stop.Token, n => bars[i].Value = n))).ToArray();
        var all = Task.WhenAll(runs);
        while (!all.IsCompleted)
        {
            await Task.WhenAny(all, Task.Delay(250));
        }

        await all;
    });

var elapsed = clock.Elapsed.TotalSeconds;
var alive = !server.HasExited;
if (alive)
{
    server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
}

lock (logLock)
{
    log.Flush();
}

var lines = File.ReadAllLines(logPath);
var faults = lines.Where(l => l.StartsWith("fail:", StringComparison.Ordinal) || l.StartsWith("crit:", StringComparison.Ordinal)
    || l.Contains("Exception", StringComparison.Ordinal) || l.StartsWith("   at ", StringComparison.Ordinal)).ToList();

var table = new Table().AddColumns("endpoint", "sent", ">= 500", "no answer", "statuses");
foreach (var t in tallies.Where(t => t is not null))
{
    table.AddRow(t.Name, $"{t.Sent}", $"{t.ServerErrors}", $"{t.Failures}", Markup.Escape(t.Statuses));
}

AnsiConsole.Write(table);
foreach (var t in tallies.Where(t => t is not null))
{
    Console.WriteLine("result: " + FuzzRun.Line(t));
    foreach (var e in t.Examples)
    {
        Console.WriteLine("  example " + e);
    }
}

var sent = tallies.Sum(t => t?.Sent ?? 0);
var bad = tallies.Sum(t => (t?.ServerErrors ?? 0) + (t?.Failures ?? 0));
Console.WriteLine(FormattableString.Invariant($"result: total sent={sent} bad={bad} seconds={elapsed:0.0} per_second={sent / Math.Max(elapsed, 0.001):0} server_alive={alive} log_faults={faults.Count} refusal_lines={lines.Count(l => l.Contains(" refused (", StringComparison.Ordinal))}"));
foreach (var f in faults.Take(5))
{
    Console.WriteLine("  log: " + (f.Length > 300 ? f[..300] : f));
}

var complete = tallies.All(t => t is not null && t.Sent == count);
if (!complete)
{
    Console.WriteLine($"note: the time bound of {minutes} minutes stopped the run before {count} bodies per endpoint");
}

try
{
    Directory.Delete(dir, recursive: true);
}
catch (IOException)
{
}

return bad == 0 && alive && faults.Count == 0 && complete ? 0 : 1;

static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    var p = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return p;
}
