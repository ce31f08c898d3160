/*
 * Plays the game's side with a GameDevice, whose game time moves in steps, against a server that
 * can be absent, faulty or stopped. Tests queue reports, then call RunUntil, which steps frames
 * until a condition holds or the real-time allowance runs out. They then compare the device's
 * queue, refused list and log with the levels the server stored; the level numbers serve as labels
 * that show loss, repeats and order. A FaultFront, where given, spoils a set number of requests
 * before the server behaves normally.
 */
using System.Text.Json.Nodes;
using Quarrow.Game.Player;
using Quarrow.Game.Services.Online;

namespace Quarrow.Server.Tests;

/// <summary>The game's real report queue against the real server on loopback.</summary>
public sealed class ReportQueueTests
{
    /// <summary>
    /// Blocks on the asynchronous start because these tests step the device synchronously. A fixed
    /// port brings a server up at an address the device already has, and a given db continues with
    /// the data of a stopped one.
    /// </summary>
    private static RunningServer Start(FaultFront? front = null, int port = 0, TestDatabase? db = null) =>
        RunningServer.StartAsync(front: front is null ? null : front.Install, port: port, db: db).GetAwaiter().GetResult();

    /// <summary>
    /// Keeps the order in which the store lists the reports, so the comparisons below check the
    /// order of arrival as well as the content.
    /// </summary>
    private static List<int> StoredLevels(RunningServer s) =>
        [.. s.Reports.ListAsync().GetAwaiter().GetResult().Select(r => r.Report.Level)];

    [Fact]
    public void ReportsQueuedWhileTheServerIsDownArriveInOrderOnceItIsUp()
    {
        // Chosen before any server exists, so the device can be given the address at which the
        // server appears later.
        var port = GameDevice.FreePort();
        using var device = new GameDevice($"http://127.0.0.1:{port}");
        var answers = new List<bool>();
        for (var level = 1; level <= 3; level++)
        {
            device.Report(level, answers.Add);
        }

        // Nobody listens: every try fails at the network level and the back-off grows; nothing leaves the queue.
        device.RunUntil(() => device.Net.ConsecutiveFailures >= 3, realSeconds: 10);
        // RunUntil also returns when its ten real seconds are over, so the condition is checked
        // again here.
        Assert.True(device.Net.ConsecutiveFailures >= 3);
        Assert.False(device.Net.IsInternetConnection());
        // The waits double from 5 seconds, so the third failure sets 20; anything above 5 shows
        // that the delay has grown.
        Assert.True(device.Net.RetryDelay > 5);
        Assert.Equal(3, device.QueueBodies.Count);
        Assert.Contains(device.Logs, l => l.Contains("Something went wrong, and returned error: \n", StringComparison.Ordinal));

        using var server = Start(port: port);
        // Each frame moves game time by two seconds, so the remaining back-off passes in a few
        // frames rather than in real time.
        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0, realSeconds: 20, step: 2));
        Assert.Equal([1, 2, 3], StoredLevels(server));
        Assert.True(device.Net.IsInternetConnection());
        Assert.Equal(3, answers.Count(a => a));
        Assert.Empty(device.Rejected);
    }

    [Fact]
    public void TheWaitBeforeTheNextTryDoublesFrom5SecondsUpTo5Minutes()
    {
        using var device = new GameDevice($"http://127.0.0.1:{GameDevice.FreePort()}");
        device.Report(1);
        var delays = new List<double>();
        while (delays.Count < 9)
        {
            // Noted before the frames run, so that each pass stops at exactly the next failure and
            // reads one delay for it.
            var failures = device.Net.ConsecutiveFailures;
            Assert.True(device.RunUntil(() => device.Net.ConsecutiveFailures > failures, realSeconds: 10, step: 5));

            // Read in the frame the failure was noted: no time has passed since.
            delays.Add(Math.Round(device.Net.RetryDelay));
        }

        // Doubling would make the seventh wait 320 seconds; the cap holds it and the later ones at
        // 300.
        Assert.Equal([5, 10, 20, 40, 80, 160, 300, 300, 300], delays);
        Assert.Single(device.QueueBodies);
    }

    [Fact]
    public void ADirectRequestAnswersWithTheServersTextOrError()
    {
        using var server = Start();
        using var device = new GameDevice(server.Address);
        string? answer = null;
        // Send bypasses the saved queue, as the empty QueueBodies below confirms: the caller gets
        // the server's raw text and no later retry from the queue.
        device.Net.Send("LevelSet", "POST", Game.Services.Online.AccountManager.BuildLevelSetBody("b", "m", "v", 3, false, 1, 2, "BAL001", 0, "US", 0, 0, 0, 0, 0, 0, 0, 0, 0), a => answer = a);
        Assert.True(device.RunUntil(() => answer is not null));
        Assert.True((bool)JsonNode.Parse(answer!)!["STATUS"]!);
        Assert.Empty(device.QueueBodies);

        using var down = new GameDevice($"http://127.0.0.1:{GameDevice.FreePort()}");
        // Cleared because the next wait ends on a non-null answer; the old text would end it at
        // once.
        answer = null;
        down.Net.Send("LevelSet", "POST", "{}", a => answer = a);
        Assert.True(down.RunUntil(() => answer is not null));
        // Without a server the callback still runs, with the plain text "error" instead of JSON,
        // so a caller must not parse the answer unchecked.
        Assert.Equal("error", answer);
        Assert.False(down.Net.IsInternetConnection());
        Assert.Equal([3], StoredLevels(server));
    }

    /// <summary>
    /// These must all count as passing faults that keep the report queued. That includes 404 and
    /// 405, which, unlike a 400 from the API, do not move an entry to the refused list.
    /// </summary>
    public static TheoryData<Fault> Faults => new()
    {
        Fault.Hang, Fault.Status500, Fault.Status503, Fault.Status408, Fault.Status429, Fault.Garbage, Fault.HtmlPage,
        Fault.Status404, Fault.Status405, Fault.ProxyRefusal,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailingNetworkOrServerLosesNothingAndKeepsTheOrder(Fault fault)
    {
        // The time-out leaves a loaded machine room for the answers that should arrive.
        var front = new FaultFront { Mode = fault, Count = 2, HangFor = TimeSpan.FromSeconds(6) };
        using var server = Start(front);
        // The device gives up after 2.5 seconds, well before the 6-second hang ends, so a hanging
        // request counts as a failed try.
        using var device = new GameDevice(server.Address, timeout: TimeSpan.FromSeconds(2.5));
        for (var level = 1; level <= 3; level++)
        {
            device.Report(level);
        }

        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0, realSeconds: 25, step: 2), $"queue left: {device.QueueBodies.Count}");

        // Two failed tries of the first report, then one each: nothing sent twice after it was taken, nothing skipped.
        Assert.Equal([1, 2, 3], StoredLevels(server));
        Assert.Equal(5, front.Seen);
        Assert.Empty(device.Rejected);

        // Two failures in a row, one line about them.
        Assert.Single(device.Logs, l => l.Contains("stays first in the queue", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterAnOutageTheWaitingReportsGoBackToBackWithoutWaitingBetweenThem()
    {
        var port = GameDevice.FreePort();
        using var device = new GameDevice($"http://127.0.0.1:{port}");
        for (var level = 1; level <= 20; level++)
        {
            device.Report(level);
        }

        // Exactly one failure leaves a single back-off of 5 seconds pending when the server comes
        // up.
        Assert.True(device.RunUntil(() => device.Net.ConsecutiveFailures == 1));
        using var server = Start(port: port);

        // Past the one back-off, then frames of 1 ms of game time: twenty reports need no 5-second gap each.
        device.Frame(device.Net.RetryDelay + 0.01);
        var start = device.Now;
        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0, realSeconds: 20, step: 0.001));
        // The clock was read after the back-off had passed. A 5-second gap between twenty reports
        // would add 95 seconds, so staying under one check interval proves that they follow one
        // another directly.
        Assert.True(device.Now - start < NetworkHelper.CheckInterval.TotalSeconds, $"took {device.Now - start:0.00} s of game time");
        Assert.Equal(Enumerable.Range(1, 20), StoredLevels(server));
    }

    /// <summary>
    /// The server's Retry-After is kept between 5 and 300 seconds: 60 and 40 are used as they are,
    /// 1 is raised to 5, and 3600 is cut to 300.
    /// </summary>
    [Theory]
    [InlineData(Fault.Status429, 60, 60)]
    [InlineData(Fault.Status503, 40, 40)]
    [InlineData(Fault.Status429, 1, 5)]
    [InlineData(Fault.Status429, 3600, 300)]
    public void TheQueueWaitsAsLongAsTheServerAsksWithinItsOwnBounds(Fault fault, int retryAfter, int expected)
    {
        var front = new FaultFront { Mode = fault, Count = 1, RetryAfterSeconds = retryAfter };
        using var server = Start(front);
        using var device = new GameDevice(server.Address);
        device.Report(1);
        Assert.True(device.RunUntil(() => device.Net.ConsecutiveFailures == 1));
        Assert.Equal(expected, Math.Round(device.Net.RetryDelay));
        // One frame longer than the whole wait, so the next try is due at once.
        device.Frame(expected + 1);
        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0));
        Assert.Equal([1], StoredLevels(server));
    }

    [Fact]
    public void TheServerKilledMidRequestLosesNothing()
    {
        var front = new FaultFront { Mode = Fault.Hang, Count = 1, HangFor = TimeSpan.FromSeconds(30) };
        var port = GameDevice.FreePort();
        var server = Start(front, port);
        // Shorter than the 30-second hang but long enough that the request is still open when the
        // server stops; the failure then comes from the lost connection.
        using var device = new GameDevice(server.Address, timeout: TimeSpan.FromSeconds(20));
        device.Report(1);
        device.Report(2);
        // Both halves are needed: the front has received the request, and the device is still
        // waiting for its answer.
        Assert.True(device.RunUntil(() => front.Seen == 1 && device.Net._isSendingRequestQueueState));

        var db = server.StopKeepingDataAsync().GetAwaiter().GetResult();
        Assert.True(device.RunUntil(() => device.Net.ConsecutiveFailures > 0));
        // The unanswered report is still queued along with the one behind it, since an entry
        // leaves the queue only after an answer that settles it.
        Assert.Equal(2, device.QueueBodies.Count);

        // The same port, because the device's address is fixed, and the same database, so the
        // final list would show a report stored twice.
        using var again = Start(port: port, db: db);
        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0, realSeconds: 20, step: 2));
        Assert.Equal([1, 2], StoredLevels(again));
    }

    [Fact]
    public void TheGameKilledMidRequestSendsTheReportAgainOnTheNextLaunch()
    {
        var front = new FaultFront { Mode = Fault.StoreThenHang, Count = 1, HangFor = TimeSpan.FromSeconds(3) };
        using var server = Start(front);
        // Both devices use this folder, which is how the second one finds the queue the first one
        // saved.
        var dir = Directory.CreateTempSubdirectory("quarrow-device-").FullName;
        var first = new GameDevice(server.Address, dir: dir);
        first.Report(1);
        first.Report(2);
        // Waits for the stored row, not for the answer, which the front holds back for three
        // seconds; the kill has to fall between the two.
        Assert.True(first.RunUntil(() => StoredLevels(server).Count == 1));

        // The server has stored it, the answer is on its way, and the game dies before hearing it.
        first.Kill();

        using var second = new GameDevice(server.Address, dir: dir);
        // The first report is still queued although the server has it, because the game never
        // heard so.
        Assert.Equal(2, second.QueueBodies.Count);
        Assert.True(second.RunUntil(() => second.QueueBodies.Count == 0, realSeconds: 20, step: 2));

        // The resend carries the report's id, so the server keeps the first report once.
        Assert.Equal([1, 2], StoredLevels(server));
    }

    [Fact]
    public void ARestartResendsWhatWasLeftWithoutTheOldCallbacks()
    {
        var port = GameDevice.FreePort();
        using var device = new GameDevice($"http://127.0.0.1:{port}");
        var called = 0;
        device.Report(4, _ => called++);
        device.Report(5, _ => called++);
        device.Frame();
        device.Restart();
        // Taken after the restart, so calls made during the earlier frame do not matter; only a
        // callback that runs later, from the resend, would change the count.
        var before = called;
        Assert.Equal(2, device.QueueBodies.Count);

        using var server = Start(port: port);
        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0, realSeconds: 20, step: 2));
        Assert.Equal([4, 5], StoredLevels(server));
        Assert.Equal(before, called);
    }

    [Fact]
    public void ARefusedReportMovesToTheKeptRefusedListAndTheNextGoesThrough()
    {
        using var server = Start();
        using var device = new GameDevice(server.Address);
        // The body lacks bundle_id and the other keys, so the server answers 400, a final refusal
        // that removes the entry from the queue instead of retrying it.
        device.Net.AddToQueue("LevelSet", "POST", "{\"level\":1}", null);
        var answers = new List<bool>();
        device.Report(2, answers.Add);
        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0, step: 2));

        Assert.Equal([2], StoredLevels(server));
        // Only the good report passed a callback, so a single true also shows that it was answered
        // once.
        Assert.Equal([true], answers);
        var refused = Assert.Single(device.Rejected);
        Assert.Equal((400, "{\"level\":1}", "LevelSet"), (refused.StatusCode, refused.BodyJsonString, refused.URL));
        Assert.Contains("bundle_id", refused.Reason, StringComparison.Ordinal);
        Assert.Contains(device.Logs, l => l.StartsWith("Warning: NetworkHelper: the server refused LevelSet for good", StringComparison.Ordinal));

        // Kept in the device data across a restart.
        device.Restart();
        Assert.Equal("{\"level\":1}", Assert.Single(device.Rejected).BodyJsonString);
    }

    /// <summary>
    /// An empty method and one with a space are not valid HTTP methods, so no request can be built.
    /// Status 0 marks such a refusal, as no server gave an answer.
    /// </summary>
    [Theory]
    [InlineData("", "LevelSet", 0)]
    [InlineData("po st", "LevelSet", 0)]
    public void AnEntryNoRequestCanBeMadeOfIsRefusedAndTheNextGoesThrough(string method, string url, int status)
    {
        using var server = Start();
        using var device = new GameDevice(server.Address);
        device.Net.AddToQueue(url, method, "{}", null);
        device.Report(6);
        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0, step: 5));
        Assert.Equal([6], StoredLevels(server));
        Assert.Equal((status, method, url), (Assert.Single(device.Rejected).StatusCode, device.Rejected[0].Method, device.Rejected[0].URL));
    }

    [Fact]
    public void AnUnknownOperationIsAWrongAddressNotARefusalAndWaitsAtTheHead()
    {
        using var server = Start();
        using var device = new GameDevice(server.Address);
        device.Net.AddToQueue("NoSuchOperation", "POST", "{}", null);
        device.Report(6);
        // The wrong operation is retried instead of refused, and because the queue keeps its order
        // the good report behind it waits too.
        Assert.True(device.RunUntil(() => device.Net.ConsecutiveFailures >= 3, step: 5));
        Assert.Equal(2, device.QueueBodies.Count);
        Assert.Empty(device.Rejected);
        Assert.Empty(StoredLevels(server));
        // At least three failures in a row for the same cause leave only one line in the log.
        Assert.Single(device.Logs, l => l.Contains("not the web API's answer", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRefusedListKeepsEveryEntryUpToItsCapAndSaysWhenItIsFull()
    {
        using var server = Start();
        using var device = new GameDevice(server.Address);
        // Filled to two short of the cap, so of the four refusals that follow two find room and
        // two do not.
        var earlier = Enumerable.Range(0, NetworkHelper.MaxRejected - 2)
            .Select(i => new PackedRejectedWebAPIRequest { URL = "LevelSet", Method = "POST", BodyJsonString = $"{{\"old\":{i}}}", StatusCode = 400, Reason = "x" }).ToList();
        device.User.LocalOnlyData.RejectedRequests = earlier;
        for (var i = 0; i < 4; i++)
        {
            device.Net.AddToQueue("LevelSet", "POST", $"{{\"bad\":{i}}}", null);
        }

        device.Report(7);
        Assert.True(device.RunUntil(() => device.QueueBodies.Count == 0, step: 0.1));
        Assert.Equal([7], StoredLevels(server));

        // The first two fit; the list is full then, so the last two are only logged. Nothing earlier was pushed out.
        Assert.Equal(NetworkHelper.MaxRejected, device.Rejected.Count);
        // The oldest entry still stands first and the new ones were added at the end, in the order
        // they were refused.
        Assert.Equal(["{\"old\":0}", "{\"bad\":0}", "{\"bad\":1}"], device.Rejected.Take(1).Concat(device.Rejected.TakeLast(2)).Select(r => r.BodyJsonString));
        Assert.Equal(2, device.Logs.Count(l => l.Contains("the refused list is full", StringComparison.Ordinal)));
        device.Restart();
        Assert.Equal(NetworkHelper.MaxRejected, device.Rejected.Count);
    }

    [Fact]
    public void TheFirstRunReportReachesTheServerWithEveryKeyAndZeroCounts()
    {
        using var server = Start();
        using var device = new GameDevice(server.Address);
        bool? result = null;
        device.Account.LevelSet(new Game.Services.Stubs.LevelSetReport("com.quarrow.desktop", "first-muid", "1.0.0.7", 0, true, 0, 0, "", 0, "KR"), ok => result = ok);
        // Read before any frame has run, while the entry is still in the queue.
        var body = JsonNode.Parse(Assert.Single(device.QueueBodies))!.AsObject();
        // Both sides are sorted and compared whole, so a missing key fails as surely as an extra
        // one.
        Assert.Equal(LevelReport.StringKeys.Concat(LevelReport.NumberKeys).Append(LevelReport.ReportIdKey).Order(), body.Select(p => p.Key).Order());
        Assert.True(LevelReport.IsReportId((string)body[LevelReport.ReportIdKey]!));
        // Success travels as "Y", and an empty ball type is sent as an empty text rather than left
        // out.
        Assert.Equal(("Y", "", 0), ((string)body["sueccessyn"]!, (string)body["balltype"]!, (int)body["level"]!));
        Assert.All(LevelReport.NumberKeys, k => Assert.Equal(0, (int)body[k]!));

        // Null means not answered yet, so a false answer would also end the wait and then fail the
        // next check.
        Assert.True(device.RunUntil(() => result is not null));
        Assert.True(result);
        var stored = Assert.Single(server.Reports.ListAsync().GetAwaiter().GetResult()).Report;
        Assert.Equal(("first-muid", "1.0.0.7", "KR", 0, true), (stored.Muid, stored.Version, stored.Nation, stored.Level, stored.Success));
    }
}
