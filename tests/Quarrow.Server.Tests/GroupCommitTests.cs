/*
 * Drives overlapping writes into the report and event stores and compares what each caller was
 * told with what the storage holds afterwards. Two tests call a store directly over a freshly
 * migrated test database. The other two post sealed reports over HTTP, to an in-process server or
 * to a separate process begun by StartProcessAsync. Ids made from plain numbers let a test name
 * the rows it expects, and the cut-off test reopens the database only after the server is gone and
 * its clients have finished.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quarrow.Server.Storage;

namespace Quarrow.Server.Tests;

/// <summary>
/// Reports that arrive together share one transaction: what one report of a group does (fail, repeat an id) must not
/// change what happens to the others, and no report is answered before its group is committed.
/// </summary>
public sealed class GroupCommitTests
{
    /// <summary>
    /// Seals the request bodies and opens the answers, so it works only against a server that uses
    /// the same development key and IV; StartProcessAsync passes no key of its own.
    /// </summary>
    private static readonly Envelope Shared = new(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv);

    /// <summary>
    /// Pads the number to 32 lower-case hex digits, so Id(10) is thirty zeros followed by "0a". The
    /// fixed width makes text order equal number order, which the sorted comparison of Id(8) and
    /// Id(9) uses.
    /// </summary>
    private static string Id(int n) => n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Crosses two database kinds with three places, six cases in all. The group starts with four
    /// reports, so 0 puts the broken one first, 2 in the middle, and 4 appends it at the end.
    /// </summary>
    public static TheoryData<string, int> KindsAndBrokenPlaces()
    {
        var d = new TheoryData<string, int>();
        foreach (var kind in new[] { "sqlite", "postgres" })
        {
            foreach (var place in new[] { 0, 2, 4 })
            {
                d.Add(kind, place);
            }
        }

        return d;
    }

    [SkippableTheory]
    [MemberData(nameof(KindsAndBrokenPlaces))]
    public async Task InOneGroupABrokenReportFailsAloneAndRepeatedIdsFindTheirFirstCopy(string kind, int brokenAt)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = t.Open();
        await db.MigrateAsync(ServerSchema.All);
        var store = new LevelReportStore(db);
        // Stored by its own call before the group, so Id(1) in the group repeats a row that
        // already exists, while the second Id(2) repeats a report of the same group.
        var earlier = await store.AddOnceAsync(StorageTests.Report(1) with { ReportId = Id(1) });

        // A missing muid is refused by the table (NOT NULL), as any fault of one row would be.
        var group = new List<LevelReport>
        {
            StorageTests.Report(2) with { ReportId = Id(2) },
            StorageTests.Report(3) with { ReportId = Id(1) },
            StorageTests.Report(4),
            StorageTests.Report(2) with { ReportId = Id(2) },
        };
        group.Insert(brokenAt, StorageTests.Report(99) with { Muid = null!, ReportId = Id(99) });
        // The tasks come back in the order of the group, one for each report; the checks below
        // find each answer by its index.
        var tasks = store.AddTogether(group);

        await Assert.ThrowsAnyAsync<DbException>(() => tasks[brokenAt]);
        // The broken task must stay out of WhenAll, which would throw its exception. Dropping its
        // index leaves the four answers in group order wherever it stood: with brokenAt 2, tasks
        // 0, 1, 3 and 4 remain.
        var answers = await Task.WhenAll(tasks.Where((_, i) => i != brokenAt));
        var (newTwo, repeatOfOne, noId, repeatOfTwo) = (answers[0], answers[1], answers[2], answers[3]);
        Assert.True(newTwo.Added && noId.Added);
        // A repeated id is answered with the row id of the first copy and Added false, even though
        // this report has another level (3) than the stored one (1).
        Assert.Equal((earlier.Id, false), repeatOfOne);
        Assert.Equal((newTwo.Id, false), repeatOfTwo);

        var stored = await store.ListAsync();
        // Level 3 is absent because its id was already taken by level 1, and level 2 appears once
        // although it was sent twice. The report without an id is stored as level 4.
        Assert.Equal([1, 2, 4], stored.Select(r => r.Report.Level).Order());
        Assert.DoesNotContain(stored, r => r.Report.ReportId == Id(99));
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ConcurrentResendsOfOneReportAreStoredOnceAndAllAnsweredWithSuccess(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient();
        var body = EndpointTests.Body(8);
        body[LevelReport.ReportIdKey] = Id(8);
        // Sealed once and posted as the same text by every resend. Of the 40 posts, those with i
        // divisible by 5 (eight) carry the other report and 32 carry this one.
        var sealedBody = Shared.Seal(body.ToJsonString());
        var other = EndpointTests.Body(9);
        other[LevelReport.ReportIdKey] = Id(9);
        var otherBody = Shared.Seal(other.ToJsonString());

        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            using var res = await http.PostAsync(server.Address + "/api3/LevelSet",
                new StringContent(i % 5 == 0 ? otherBody : sealedBody, Encoding.UTF8, ServerApp.EnvelopeContentType));
            return (res.StatusCode, Shared.TryOpen(await res.Content.ReadAsStringAsync()));
        })));

        // A resend must get exactly the answer of a first delivery, so a client that missed its
        // answer can send again and still see success.
        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, "{\"RESDATA\":null,\"STATUS\":true}"), a));
        var stored = await server.Reports.ListAsync();
        Assert.Equal([Id(8), Id(9)], stored.Select(r => r.Report.ReportId).Order());
    }

    public static TheoryData<string, string> KindsAndCuts() => new()
    {
        { "sqlite", "SIGKILL" }, { "postgres", "SIGKILL" }, { "sqlite", "stop" }, { "postgres", "stop" },
    };

    /// <param name="cut">
    /// "SIGKILL": a server process killed outright, so a report answered before its commit would be lost;
    /// "stop": the in-process server stopped at once, its queued groups still to be written before the storage closes.
    /// </param>
    [SkippableTheory]
    [MemberData(nameof(KindsAndCuts))]
    public async Task EveryReportAnsweredWithSuccessIsStoredWhenTheServerIsCutOffMidLoad(string kind, string cut)
    {
        // Declared before everything that uses it, so it is disposed last: the data must outlive
        // the server and still be there when the storage is reopened.
        var db = await TestDatabase.CreateAsync(kind);
        await using var _ = db;
        RunningServer? inProcess = null;
        Process? process = null;
        string address;
        if (cut == "stop")
        {
            inProcess = await RunningServer.StartAsync(kind, db: db);
            address = inProcess.Address;
        }
        else
        {
            (process, address) = await StartProcessAsync(db);
        }

        // A post left hanging by the cut ends after ten seconds as a TaskCanceledException, which
        // makes its client return.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var acknowledged = new ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();

        // Ids never collide between clients, because n stays below 400 and each client owns a
        // block of 1000: client 2 sends its tenth report as number 2009.
        async Task Client(int c)
        {
            // Bounded: at most 400 reports a client, and only until the cut.
            for (var n = 0; n < 400 && !stop.IsCancellationRequested; n++)
            {
                var id = Id((c * 1000) + n);
                var body = EndpointTests.Body(n);
                body[LevelReport.ReportIdKey] = id;
                try
                {
                    using var res = await http.PostAsync(address + "/api3/LevelSet",
                        new StringContent(Shared.Seal(body.ToJsonString()), Encoding.UTF8, ServerApp.EnvelopeContentType));
                    // An id counts only once the whole answer has been read and opened and says
                    // success. A report whose answer was lost may still be stored, so the final
                    // check runs one way only: acknowledged implies stored.
                    if (res.StatusCode == HttpStatusCode.OK && Shared.TryOpen(await res.Content.ReadAsStringAsync())?.Contains("\"STATUS\":true", StringComparison.Ordinal) == true)
                    {
                        acknowledged.Add(id);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
                {
                    return;
                }
            }
        }

        var clients = Enumerable.Range(0, 16).Select(c => Task.Run(() => Client(c))).ToArray();
        // Also ends when the clients have all finished, so a server that fails early leads to the
        // count assertion below instead of an endless wait.
        while (acknowledged.Count < 300 && !clients.All(c => c.IsCompleted))
        {
            await Task.Delay(5);
        }

        // Cut off with requests in flight and reports waiting for their group.
        if (inProcess is not null)
        {
            await inProcess.StopKeepingDataAsync();
        }
        else
        {
            // Kill only requests the end; the wait makes sure the process no longer holds the
            // database when it is opened again.
            process!.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
        }

        // Stops clients that have met no network error yet. Awaiting them afterwards means no id
        // can be added to the bag while it is compared.
        await stop.CancelAsync();
        await Task.WhenAll(clients);
        await using var storage = db.Open();
        // Sixteen clients send at most 6,400 reports, so the limit of 100,000 cannot cut the list
        // short and make a stored report look lost.
        var stored = (await new LevelReportStore(storage).ListAsync(limit: 100_000)).Select(r => r.Report.ReportId).ToHashSet();
        Assert.True(acknowledged.Count >= 300, $"only {acknowledged.Count} acknowledged");
        Assert.DoesNotContain(acknowledged, id => !stored.Contains(id));
    }

    /// <summary>The server as its own process (the program beside the tests) over the test's database.</summary>
    private static async Task<(Process Process, string Address)> StartProcessAsync(TestDatabase db)
    {
        // Port 0 lets the system pick a free port. The listener has to stop before the child
        // starts, because the child binds that same port.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Quarrow.Server.dll"), $"--Server:Urls=http://127.0.0.1:{port}", $"--Server:DataDir={db.DataDir}",
            $"--Server:Postgres={db.PostgresConnectionString ?? ""}", "--Server:RateLimits=off", "--Logging:LogLevel:Default=Warning",
        })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi)!;
        // Both redirected streams must be drained, or the child could block once a pipe is full;
        // the empty handlers throw the text away.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var address = $"http://127.0.0.1:{port}";
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        // Polls up to 600 times with 100 ms between tries, about a minute when connections are
        // refused at once, and gives up early if the child has exited.
        for (var i = 0; i < 600 && !p.HasExited; i++)
        {
            try
            {
                if ((await http.GetAsync(address + "/healthz")).IsSuccessStatusCode)
                {
                    return (p, address);
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }

            await Task.Delay(100);
        }

        p.Kill();
        throw new TimeoutException($"the server process did not answer at {address}");
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task EventBatchesArrivingTogetherStoreEachEventOnceAndCountOnlyTheirOwnNewOnes(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = t.Open();
        await db.MigrateAsync(ServerSchema.All);
        var store = new EventStore(db);
        // The same number gives an identical event with the same id, which is what makes the
        // overlapping batches repeat one another.
        static GameEvent E(int n) => new($"e-{n}", "event", "StageClear", "{\"n\":\"" + n + "\"}", "2025-01-01T10:00:00.000");

        // Batch k holds events k*3 … k*3+5: each overlaps the next by three.
        var added = await Task.WhenAll(Enumerable.Range(0, 20).Select(k => Task.Run(() => store.AddAsync([.. Enumerable.Range(k * 3, 6).Select(E)]))));
        var all = await store.AllAsync();
        // The last batch (k = 19) holds events 57 to 62, so the 120 events sent have 63 distinct
        // ids.
        Assert.Equal(Enumerable.Range(0, 63).Select(n => $"e-{n}").Order(), all.Select(e => e.Id).Order());
        // The counts add up to the number of rows only if each shared event was counted by exactly
        // one of the batches that carried it.
        Assert.Equal(63, added.Sum());
        Assert.Equal(0, await store.AddAsync([E(0), E(62)]));
    }
}
