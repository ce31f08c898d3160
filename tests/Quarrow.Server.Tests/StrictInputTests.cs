/*
 * Sends bodies that are malformed, ambiguous or too large to four endpoints and expects an exact
 * 4xx status, then runs a small fuzz over the server's endpoints. StrictInputServer starts one
 * server and one account before the tests, and xUnit hands that fixture to each test instance.
 * Report bodies are sealed with Shared before they are sent and their replies opened with it; the
 * other endpoints take plain JSON. After a table row the server's own stores are read in process
 * to see that nothing was kept.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quarrow.ServerFuzz;

namespace Quarrow.Server.Tests;

/// <summary>One server for the table of unusable bodies: none of them stores anything, so they cannot disturb each other.</summary>
public sealed class StrictInputServer : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test that uses the
    /// fixture.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;

    /// <summary>
    /// The parameter of a Basic header, already encoded from "id:secret", so tests can pass it on
    /// unchanged.
    /// </summary>
    public string Basic { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Server = await RunningServer.StartAsync();
        using var http = new HttpClient();
        var account = JsonNode.Parse(await (await http.PostAsync(Server.Address + "/saves/accounts", null)).Content.ReadAsStringAsync())!;
        Basic = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{(string)account["id"]!}:{(string)account["secret"]!}"));
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Bodies the server cannot use are refused with 4xx, never answered with 5xx, and store nothing.</summary>
public sealed class StrictInputTests(StrictInputServer fixture) : IClassFixture<StrictInputServer>
{
    /// <summary>
    /// Has to use the key and IV the server runs with. Otherwise a report would be refused for its
    /// seal, and the fault inside it would never be reached.
    /// </summary>
    private static readonly Envelope Shared = new(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv);

    private const string Report = "/api3/LevelSet";
    private const string Events = "/events";
    private const string Banner = "/api/HouseBannerGet_Quarrow1";
    private const string Slot = "/saves/savegame";

    /// <summary>
    /// Both arguments are raw JSON spliced in as they are, so a string must bring its own quotes:
    /// "\"e-1\"", not "e-1". This allows repeated keys, numbers and broken escapes where a string
    /// belongs.
    /// </summary>
    private static string Event(string id = "\"e-1\"", string parameters = "{\"count\":\"1\"}") =>
        $"{{\"events\":[{{\"id\":{id},\"service\":\"event\",\"name\":\"X\",\"parameters\":{parameters},\"localTime\":\"t\"}}]}}";

    /// <summary>
    /// Puts a pair in front of a good report by dropping the report's opening brace. With "level"
    /// and "1" the text starts {"level":1, and the report's own level follows later, a repeat that
    /// a JsonObject could not hold.
    /// </summary>
    private static string ReportWith(string key, string rawValue)
    {
        var text = EndpointTests.Body().ToJsonString();
        return "{\"" + key + "\":" + rawValue + "," + text[1..];
    }

    /// <summary>
    /// Changes one key of an otherwise good report, so the refusal can be put down to that key.
    /// </summary>
    private static string ReportSet(string key, JsonNode? value)
    {
        var b = EndpointTests.Body();
        b[key] = value;
        return b.ToJsonString();
    }

    /// <summary>
    /// Each row holds a name for failure messages, the path, the body and the expected status.
    /// Report bodies stand here unsealed, as the test seals them. The muid row sets null first and
    /// then replaces that text with a raw escape, to get a lone surrogate into the JSON. The rows
    /// of 70,000 characters expect 413 for their size, the others 400.
    /// </summary>
    public static TheoryData<string, string, string, int> Unusable => new()
    {
        { "a slot with a key twice", Slot, "{\"description\":\"a\",\"description\":\"b\",\"data\":\"AA==\"}", 400 },
        { "a slot with a lone surrogate", Slot, "{\"description\":\"\\ud800\",\"data\":\"AA==\"}", 400 },
        { "a slot with U+0000", Slot, "{\"description\":\"a\\u0000b\",\"data\":\"AA==\"}", 400 },
        { "a banner ask with a key twice", Banner, "{\"bundle_id\":\"a\",\"bundle_id\":\"b\",\"nation\":\"US\"}", 400 },
        { "a banner ask with a lone surrogate", Banner, "{\"bundle_id\":\"\\udc00\",\"nation\":\"US\"}", 400 },
        { "a banner ask with a lone surrogate in a key", Banner, "{\"\\ud800\":1,\"bundle_id\":\"a\",\"nation\":\"US\"}", 400 },
        { "an event id with a lone surrogate", Events, Event(id: "\"\\ud800\""), 400 },
        { "an event with a key twice", Events, Event(parameters: "{\"a\":\"1\",\"a\":\"2\"}"), 400 },
        { "a batch that is a top-level array", Events, "[]", 400 },
        { "a batch that is a number", Events, "1", 400 },
        { "a batch nested too deep", Events, new string('[', 5000) + new string(']', 5000), 400 },
        { "an event parameter that is a number", Events, Event(parameters: "{\"count\":1}"), 400 },
        { "an event parameter that is an object", Events, Event(parameters: "{\"count\":{\"n\":\"1\"}}"), 400 },
        { "a batch of invalid UTF-8", Events, "{\"events\":[\"\xff\xfe\"]}", 400 },
        { "a report muid with a lone surrogate", Report, ReportSet("muid", null).Replace("\"muid\":null", "\"muid\":\"\\ud800\"", StringComparison.Ordinal), 400 },
        { "a report with a key twice", Report, ReportWith("level", "1"), 400 },
        { "a report with breakblock above totalblock", Report, ReportSet("breakblock", 11), 400 },
        { "a report id of upper-case digits", Report, ReportSet("reportid", "0123456789ABCDEF0123456789ABCDEF"), 400 },
        { "a report id too short", Report, ReportSet("reportid", "0123"), 400 },
        { "a report id that is a number", Report, ReportSet("reportid", 12), 400 },
        { "a report too large", Report, ReportSet("balltype", new string('b', 70_000)), 413 },
        { "a batch too large", Events, Event(parameters: $"{{\"a\":\"{new string('x', 70_000)}\"}}"), 413 },
        { "a banner ask too large", Banner, new string(' ', 70_000) + "{}", 413 },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public async Task AnUnusableBodyIsRefusedWithoutAServerErrorAndNothingIsStored(string name, string path, string body, int status)
    {
        using var http = new HttpClient();
        // U+00FF in a body of the table stands for raw bytes (sent as Latin-1), the way to send invalid UTF-8.
        var bytes = path == Report ? Encoding.UTF8.GetBytes(Shared.Seal(body))
            : body.Contains('\u00ff', StringComparison.Ordinal) ? Encoding.Latin1.GetBytes(body)
            : Encoding.UTF8.GetBytes(body);
        using var req = new HttpRequestMessage(path == Slot ? HttpMethod.Put : HttpMethod.Post, fixture.Server.Address + path) { Content = new ByteArrayContent(bytes) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue(path == Report ? ServerApp.EnvelopeContentType : "application/json");
        // Needed for the slot rows, where missing credentials would give 401 and hide the 400
        // under test.
        req.Headers.Authorization = new AuthenticationHeaderValue("Basic", fixture.Basic);
        using var res = await http.SendAsync(req);
        // Compares the exact status, so a refusal for another reason fails too; the message
        // carries the answer's text.
        Assert.True((int)res.StatusCode == status, $"{name}: {(int)res.StatusCode} {await res.Content.ReadAsStringAsync()}");
        if (path == Report)
        {
            // The API's own refusal is sealed, so the game can tell it from a proxy's page.
            var reply = JsonNode.Parse(Shared.TryOpen(await res.Content.ReadAsStringAsync())!)!;
            Assert.False((bool)reply["STATUS"]!);
        }

        Assert.Equal(0, await fixture.Server.Reports.CountAsync());
        Assert.Empty(await fixture.Server.Events.AllAsync());
    }

    /// <summary>
    /// Sends 400 requests to each target, four at a time, with the targets running side by side and
    /// a fixed seed passed to each run.
    /// </summary>
    [Fact]
    public async Task ASmallFuzzRunGetsNoServerErrorAndAnAnswerToEveryRequestOnEveryEndpoint()
    {
        // Bounds the wait for an answer, so a request that hangs is given up after 30 seconds and
        // cannot stall the run.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        var targets = await FuzzRun.TargetsAsync(http, fixture.Server.Address, Shared);
        var tallies = await Task.WhenAll(targets.Select(t => FuzzRun.RunAsync(http, fixture.Server.Address, t, count: 400, concurrency: 4, seed: 7)));
        // Checks the number sent as well as the errors, since a run that ended early would have
        // few errors to show. A failure prints the tally and its examples.
        Assert.All(tallies, t => Assert.True(t.ServerErrors == 0 && t.Failures == 0 && t.Sent == 400, FuzzRun.Line(t) + " " + string.Join(" | ", t.Examples)));

        // The run reached past the refusals too: some of the bodies were usable and stored.
        Assert.All(tallies.Where(t => t.Name is "LevelSet" or "events" or "saves PUT"), t => Assert.True(t.ByStatus.GetValueOrDefault(200) > 0, FuzzRun.Line(t)));
    }
}
