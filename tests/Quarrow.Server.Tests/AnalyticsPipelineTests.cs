/*
 * Runs the game's EventPipeline against a server started in the test and compares what was
 * recorded, what waits in the outbox and what the server stored. A test records events, drives the
 * pipeline with Frames as a game loop would, then reads the server's events and the files in its
 * own temporary folder. Pipelines made in one test share the same log and outbox files, so making
 * a second one acts as the next launch of the game. A chosen port lets a pipeline hold an address
 * before any server listens on it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Quarrow.Game.Services.Analytics;

namespace Quarrow.Server.Tests;

/// <summary>The desktop analytics pipeline against the real server: at-least-once upload, the sharing switch, the local file.</summary>
public sealed class AnalyticsPipelineTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so no case sees another's log or
    /// outbox.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quarrow-analytics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The retry delays are cut to milliseconds so that several attempts fit into a short test. A
    /// null address leaves the pipeline with only its local file, and sharing is fixed for the
    /// pipeline's life because it is passed by value.
    /// </summary>
    private EventPipeline Pipeline(string? address, bool sharing = true, long maxLog = 1024 * 1024) =>
        new(Path.Combine(_dir, EventPipeline.LogFileName), Path.Combine(_dir, EventPipeline.OutboxFileName), address, () => sharing, timeout: TimeSpan.FromSeconds(2))
        {
            FirstRetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(400),
            MaxLogBytes = maxLog,
        };

    /// <summary>
    /// Taken before a server exists: until one starts on this port, uploads meet a closed port.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Runs frames (one Update each, a few ms apart) until <paramref name="until"/> holds or the time is up.</summary>
    private static async Task Frames(EventPipeline p, Func<bool> until, TimeSpan within)
    {
        // The condition is checked before the first Update, and "() => false" simply runs for the
        // whole time. Running out of time is no failure in itself, so callers assert the outcome
        // afterwards.
        var end = DateTime.UtcNow + within;
        while (!until() && DateTime.UtcNow < end)
        {
            p.Update();
            await Task.Delay(5);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task EventsSentWhileTheServerIsDownArriveLaterInOrderAndOnce(string kind)
    {
        // The port is fixed up front because both pipelines need the address long before the
        // server is started on it.
        var port = FreePort();
        var address = $"http://127.0.0.1:{port}";

        // A first run records while the server is down, then quits with its events still in the outbox.
        var first = Pipeline(address);
        var names = new List<string>();
        for (var i = 0; i < 30; i++)
        {
            names.Add($"Early{i}");
            first.Record("event", $"Early{i}", [new("count", "1")]);
        }

        // Gives uploads time to be tried and to fail; all 30 events must still be waiting, as a
        // failed attempt may not remove any.
        await Frames(first, () => false, TimeSpan.FromMilliseconds(600));
        Assert.Equal(30, first.Pending);

        // The next run finds them, keeps recording (more than one batch) and sends all once the server is up.
        var second = Pipeline(address);
        // Checked before any Update: the waiting events are read from the outbox file when the
        // pipeline is made.
        Assert.Equal(30, second.Pending);
        for (var i = 0; i < 90; i++)
        {
            names.Add($"Late{i}");
            // The service cycles through usage, attribution and event, so Late0 is a usage event
            // with n = "0", which the checks on stored[30] rely on.
            second.Record(i % 3 == 0 ? "usage" : i % 3 == 1 ? "attribution" : "event", $"Late{i}", new Dictionary<string, string> { ["n"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        await Frames(second, () => false, TimeSpan.FromMilliseconds(300));
        // 30 events from the first run and 90 from this one, none lost or sent yet.
        Assert.Equal(120, second.Pending);

        await using var server = await RunningServer.StartAsync(kind, port: port);
        // Also waits for Uploading to clear, so that no request is still open when the store is
        // read.
        await Frames(second, () => second.Pending == 0 && !second.Uploading, TimeSpan.FromSeconds(20));
        Assert.Equal(0, second.Pending);

        var stored = await server.Events.AllAsync();
        // Compares whole sequences: a lost, repeated or reordered event fails here. The next line
        // checks the ids as well, since a resent event would carry the same one.
        Assert.Equal(names, stored.Select(e => e.Name));
        Assert.Equal(stored.Count, stored.Select(e => e.Id).Distinct().Count());
        // Index 30 is the first event after the 30 early ones, so it shows that service and
        // parameters survive the upload too.
        Assert.Equal("usage", stored[30].Service);
        Assert.Equal("0", JsonNode.Parse(stored[30].Parameters)!["n"]!.GetValue<string>());

        // The emptied outbox is what a third run starts from: nothing is sent twice.
        var third = Pipeline(address);
        Assert.Equal(0, third.Pending);
    }

    [Fact]
    public async Task WithSharingOffNothingIsUploadedAndTheLocalFileStays()
    {
        // The server is up and reachable, so an empty store can only come from the sharing switch.
        await using var server = await RunningServer.StartAsync();
        var p = Pipeline(server.Address, sharing: false);
        p.Record("event", "StageClear_001", [new("count", "1")]);
        p.Record("usage", "GameEnd", [new("StageTotal_First", "1")]);
        await Frames(p, () => false, TimeSpan.FromMilliseconds(500));

        // With sharing off the events never enter the outbox, not even its file; the log below
        // still has both.
        Assert.Equal(0, p.Pending);
        Assert.Empty(await server.Events.AllAsync());
        Assert.False(File.Exists(Path.Combine(_dir, EventPipeline.OutboxFileName)));
        var lines = File.ReadAllLines(Path.Combine(_dir, EventPipeline.LogFileName));
        Assert.Equal(["StageClear_001", "GameEnd"], lines.Select(l => JsonNode.Parse(l)!["name"]!.GetValue<string>()));
    }

    [Fact]
    public async Task TurningSharingOffDiscardsTheWaitingEventsForGoodAndABatchInFlightTakesNoLaterEventWithIt()
    {
        var port = FreePort();
        var sharing = true;
        // Built here and not through Pipeline because the callback must read the local variable,
        // which changes during the test.
        var p = new EventPipeline(Path.Combine(_dir, EventPipeline.LogFileName), Path.Combine(_dir, EventPipeline.OutboxFileName), $"http://127.0.0.1:{port}", () => sharing, timeout: TimeSpan.FromSeconds(2))
        {
            FirstRetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(200),
        };
        for (var i = 0; i < 5; i++)
        {
            p.Record("event", $"Withdrawn{i}", [new("count", "1")]);
        }

        await Frames(p, () => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(5, p.Pending);

        // Off while the server is down: the waiting events go, and stay gone once it is up.
        sharing = false;
        // One Update is enough to notice the switch and to empty the outbox, in memory and on
        // disk.
        p.Update();
        Assert.Equal(0, p.Pending);
        Assert.False(File.Exists(Path.Combine(_dir, EventPipeline.OutboxFileName)));
        await using var server = await RunningServer.StartAsync(port: port);
        await Frames(p, () => false, TimeSpan.FromMilliseconds(500));
        // Sharing is still off here; that the events are gone for good is proved by the check for
        // "Withdrawn" names after it is on again.
        Assert.Empty(await server.Events.AllAsync());

        // On again: a batch leaves, sharing is turned off and on while it flies, a new event is recorded. The old
        // batch's answer must not take the new event out of the outbox unsent.
        sharing = true;
        p.Record("event", "Flying", [new("count", "1")]);
        // A single Update starts the upload, and the assertion makes sure a batch really is under
        // way before the switch is touched.
        p.Update();
        Assert.True(p.Uploading);
        sharing = false;
        // No Update runs while sharing is off this time, so the discard has to be asked for
        // directly.
        p.DropUnsent();
        sharing = true;
        p.Record("event", "AfterTheSwitch", [new("count", "1")]);
        await Frames(p, () => p.Pending == 0 && !p.Uploading, TimeSpan.FromSeconds(10));
        Assert.Equal(0, p.Pending);
        var stored = (await server.Events.AllAsync()).Select(e => e.Name).ToList();
        // "Flying" is not checked either way: its batch had already left, so whether the server
        // stored it is open.
        Assert.Contains("AfterTheSwitch", stored);
        Assert.DoesNotContain(stored, n => n.StartsWith("Withdrawn", StringComparison.Ordinal));

        var names = File.ReadAllLines(Path.Combine(_dir, EventPipeline.LogFileName)).Select(l => JsonNode.Parse(l)!["name"]!.GetValue<string>()).ToList();
        // Five withdrawn events, "Flying" and "AfterTheSwitch": the local log keeps what the
        // outbox discarded.
        Assert.Equal(7, names.Count);
    }

    [Fact]
    public void TheLocalFileIsCappedRotatedToOneOlderFileAndKeepsNoCredentials()
    {
        // Small enough that 200 events overflow it many times, so the rotation has to replace the
        // older file repeatedly.
        const long cap = 2000;
        var p = Pipeline(null, maxLog: cap);
        for (var i = 0; i < 200; i++)
        {
            p.Record("attribution", $"E{i:D3}", [new("count", "1"), new("devKey", "k-123"), new("Secret", "s-456"), new("MUID", "m-789")]);
        }

        var log = Path.Combine(_dir, EventPipeline.LogFileName);
        var older = log + ".1";
        // The cap holds for each file, so together they take at most 4000 bytes.
        Assert.True(new FileInfo(log).Length <= cap);
        Assert.True(new FileInfo(older).Length <= cap);
        Assert.False(File.Exists(log + ".2"));

        // The two files together hold the latest events, whole lines, in order, ending with the last one.
        var lines = File.ReadAllLines(older).Concat(File.ReadAllLines(log)).ToList();
        // Cuts the "E" off the name: "E199" gives 199. A line cut in half by the rotation would
        // fail to parse here.
        var numbers = lines.Select(l => int.Parse(JsonNode.Parse(l)!["name"]!.GetValue<string>()[1..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(199, numbers[^1]);
        // The numbers must run without a gap or repeat from the oldest kept one, also across the
        // border between the two files.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        // Without this, a log that kept just its last line would pass the checks above.
        Assert.True(numbers.Count > 10);

        var text = File.ReadAllText(log) + File.ReadAllText(older);
        Assert.DoesNotContain("k-123", text, StringComparison.Ordinal);
        Assert.DoesNotContain("s-456", text, StringComparison.Ordinal);
        Assert.DoesNotContain("m-789", text, StringComparison.Ordinal);
        // Shows that the secret parameters were left out one by one, and that the harmless one
        // beside them was kept.
        Assert.Contains("\"count\":\"1\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnEventTheServerRefusesIsDroppedAloneAndTheRestOfItsBatchIsStored()
    {
        // An outbox left by an older build: its middle event has a number for a parameter, which the server refuses.
        string Line(string id, string parameters) => $"{{\"id\":\"{id}\",\"service\":\"event\",\"name\":\"N{id}\",\"parameters\":{parameters},\"localTime\":\"t\"}}";
        // Written before the pipeline is made, since it loads the outbox then. "b" and "c" differ
        // in the type of n, the number 1 against the string "1", so the type alone decides.
        File.WriteAllLines(Path.Combine(_dir, EventPipeline.OutboxFileName), [Line("a", "{}"), Line("b", "{\"n\":1}"), Line("c", "{\"n\":\"1\"}")]);
        await using var server = await RunningServer.StartAsync();
        var p = Pipeline(server.Address);
        Assert.Equal(3, p.Pending);
        await Frames(p, () => p.Pending == 0 && !p.Uploading, TimeSpan.FromSeconds(10));

        Assert.Equal(0, p.Pending);
        // "c" stands behind the refused event, so its arrival shows that the refusal does not
        // block what follows.
        Assert.Equal(["a", "c"], (await server.Events.AllAsync()).Select(e => e.Id));
        // A new pipeline on the same file finds nothing, so the refused event was removed from
        // disk and is not tried again.
        Assert.Equal(0, Pipeline(server.Address).Pending);
    }

    /// <summary>
    /// In turn the bodies have no events, are not JSON, lack the parameters, have an empty id, and
    /// give a number as the service beside an id full of SQL.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("not json")]
    [InlineData("{\"events\":[{\"id\":\"a\",\"service\":\"event\",\"name\":\"X\",\"localTime\":\"t\"}]}")]
    [InlineData("{\"events\":[{\"id\":\"\",\"service\":\"event\",\"name\":\"X\",\"parameters\":{},\"localTime\":\"t\"}]}")]
    [InlineData("{\"events\":[{\"id\":\"a'); DROP TABLE game_events;--\",\"service\":1,\"name\":\"X\",\"parameters\":{},\"localTime\":\"t\"}]}")]
    public async Task ABadBatchIsRefusedAndNothingStored(string body)
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient();
        using var answer = await http.PostAsync(server.Address + "/events", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Empty(await server.Events.AllAsync());
    }
}
