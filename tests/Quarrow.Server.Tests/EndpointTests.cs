/*
 * Talks to the server's endpoints with a plain HttpClient, without the game's client in between.
 * For level reports, Body builds a valid one, Shared seals it as the game would and opens the
 * sealed reply, and server.Reports shows what was stored. Invalid reports are made by changing one
 * thing in that valid body or by spoiling the envelope around it. The content and house banner
 * endpoints use plain JSON and are checked by their answers alone.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Quarrow.Server.Tests;

/// <summary>The server's endpoints over HTTP on loopback.</summary>
public sealed class EndpointTests
{
    /// <summary>
    /// Key and IV must equal those the test server runs with; otherwise it refuses the reports with
    /// 400 and its replies cannot be opened here.
    /// </summary>
    private static readonly Envelope Shared = new(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv);

    /// <summary>
    /// The keys are the wire names and must keep their spelling, "sueccessyn" included, since a
    /// report lacking a required key is refused. Each call builds a new object, so a test may
    /// change its copy freely.
    /// </summary>
    internal static JsonObject Body(int level = 5) => new()
    {
        ["bundle_id"] = "com.quarrow.desktop", ["muid"] = "m-1", ["version"] = "1.0.0.1", ["level"] = level, ["sueccessyn"] = "Y",
        ["ballcnt"] = 3, ["downcnt"] = 9, ["balltype"] = "BAL001", ["levelgold"] = 12, ["nation"] = "FR", ["lastchance"] = 0,
        ["breakblock"] = 10, ["totalblock"] = 10, ["score"] = 420, ["item1"] = 0, ["item2"] = 1, ["item3"] = 0, ["item4"] = 0, ["item5"] = 0,
    };

    private static StringContent Sealed(string json) => new(Shared.Seal(json), Encoding.UTF8, ServerApp.EnvelopeContentType);

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ASealedReportIsStoredAndAnsweredWithASealedStatus(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient();
        var res = await http.PostAsync(server.Address + "/api3/LevelSet", Sealed(Body(7).ToJsonString()));
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        // The reply is sealed too, so it has to be opened before it can be parsed.
        var reply = JsonNode.Parse(Shared.TryOpen(await res.Content.ReadAsStringAsync())!)!;
        Assert.True((bool)reply["STATUS"]!);
        // Assert.Single both checks that exactly one report was stored and returns it.
        var stored = Assert.Single(await server.Reports.ListAsync()).Report;
        // Level 7 was passed to Body, and "Y" has become true; the other values are Body's own.
        Assert.Equal((7, true, 420, "FR", 1), (stored.Level, stored.Success, stored.Score, stored.Nation, stored.Item2));
    }

    [SkippableTheory]
    [InlineData("sqlite", true, 1)]
    [InlineData("sqlite", false, 2)]
    [InlineData("postgres", true, 1)]
    [InlineData("postgres", false, 2)]
    public async Task TheSameEnvelopeSentTwiceIsStoredOnceWhenItCarriesAReportId(string kind, bool withId, int rows)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient();
        var body = Body(3);
        if (withId)
        {
            // The id goes inside the report before sealing, so the server sees it only after
            // opening the envelope.
            body[LevelReport.ReportIdKey] = "00112233445566778899aabbccddeeff";
        }

        // Both tries get the same success: the second is the resend after an answer that never arrived.
        var sealedBody = Shared.Seal(body.ToJsonString());
        foreach (var _ in new[] { 1, 2 })
        {
            using var res = await http.PostAsync(server.Address + "/api3/LevelSet", new StringContent(sealedBody, Encoding.UTF8, ServerApp.EnvelopeContentType));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
            Assert.True((bool)JsonNode.Parse(Shared.TryOpen(await res.Content.ReadAsStringAsync())!)!["STATUS"]!);
        }

        var stored = await server.Reports.ListAsync();
        Assert.Equal(rows, stored.Count);
        // A report without an id is stored with null.
        Assert.Equal(withId ? "00112233445566778899aabbccddeeff" : null, stored[0].Report.ReportId);
    }

    /// <summary>
    /// Each row is a label and a body. The first rows fail one stage after another: base64, key,
    /// JSON syntax, the outer JSON type, then single values of the wrong type or range.
    /// </summary>
    public static TheoryData<string, string> BadBodies()
    {
        var d = new TheoryData<string, string>
        {
            { "not base64", "%%%" },
            { "wrong key", new Envelope("another-key-another-key-12345678", ServerSettings.DevelopmentIv).Seal(Body().ToJsonString()) },
            { "not JSON", Shared.Seal("{level: 1") },
            { "an array", Shared.Seal("[1,2]") },
            { "sueccessyn other than Y or N", Shared.Seal(With("sueccessyn", "yes")) },
            { "level as text", Shared.Seal(With("level", "5")) },
            { "fractional score", Shared.Seal(With("score", 1.5)) },
            { "negative gold", Shared.Seal(With("levelgold", -1)) },
            { "empty muid", Shared.Seal(With("muid", "")) },
            { "muid too long", Shared.Seal(With("muid", new string('m', 200))) },
        };
        // Drops the required keys one at a time. A key added to these lists gets its case here by
        // itself but must also be added to Body, or valid reports would be refused and these cases
        // would fail for the wrong reason.
        foreach (var key in LevelReport.StringKeys.Concat(LevelReport.NumberKeys))
        {
            var b = Body();
            b.Remove(key);
            d.Add($"without {key}", Shared.Seal(b.ToJsonString()));
        }

        return d;
    }

    /// <summary>
    /// Changes one value in an otherwise valid report, so a refusal can only come from that value.
    /// Strings, whole numbers and fractions convert to JsonNode implicitly.
    /// </summary>
    private static string With(string key, JsonNode? value)
    {
        var b = Body();
        b[key] = value;
        return b.ToJsonString();
    }

    [Fact]
    public async Task BodiesThatAreNoValidSealedReportAreRefusedWith400AndNothingIsStored()
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient();
        foreach (var (name, body) in BadBodies().Select(r => ((string)r[0], (string)r[1])))
        {
            var res = await http.PostAsync(server.Address + "/api3/LevelSet", new StringContent(body, Encoding.UTF8, ServerApp.EnvelopeContentType));
            // Assert.True is used for its message, which names the case that failed.
            Assert.True(res.StatusCode == HttpStatusCode.BadRequest, $"{name}: {res.StatusCode}");
        }

        // The size limit answers with 413, not with the 400 of an unreadable report.
        var huge = await http.PostAsync(server.Address + "/api3/LevelSet", new StringContent(new string('A', 200_000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, huge.StatusCode);
        // One server took all the bodies, so a single count at the end covers every case.
        Assert.Equal(0, await server.Reports.CountAsync());
    }

    [Fact]
    public async Task ContentIsServedBySafeNamesOnlyWithThisServersAddressFilledIn()
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient();
        var cfg = JsonNode.Parse(await http.GetStringAsync(server.Address + "/vantera/?cfg=quarrow"))!;
        Assert.True((int)cfg["goldBonusPercent"]! > 0);
        var picture = (string)cfg["androad"]![0]!["adimgurl"]!;
        // The banner address must point to this very server, whose address is known only once it
        // runs.
        Assert.StartsWith(server.Address + "/banners/", picture, StringComparison.Ordinal);
        var png = await http.GetByteArrayAsync(picture);
        // These four bytes open the PNG signature, so the answer is a picture and not an error
        // page.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);

        // The %2F keeps the slashes encoded, so the climbing path reaches the server instead of
        // being shortened by the client. Unknown names get the same 404 as forbidden ones.
        foreach (var path in new[] { "/vantera/?cfg=../house/banners", "/vantera/?cfg=", "/vantera/?cfg=nothing", "/banners/..%2Fvantera%2Fquarrow.json", "/banners/none.png", "/banners/quarrow.json" })
        {
            Assert.True((await http.GetAsync(server.Address + path)).StatusCode == HttpStatusCode.NotFound, path);
        }
    }

    [Fact]
    public async Task HouseBannersLeaveOutTheAskingGameItself()
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient();
        async Task<JsonArray> Ask(string bundle)
        {
            var res = await http.PostAsync(server.Address + "/api/HouseBannerGet_Quarrow1",
                new StringContent(new JsonObject { ["market_div"] = "AOS", ["bundle_id"] = bundle, ["nation"] = "US" }.ToJsonString(), Encoding.UTF8, "application/json"));
            res.EnsureSuccessStatusCode();
            var body = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
            // STATUS is the text "Y" here, whereas the report endpoint answers with a boolean.
            Assert.Equal("Y", (string)body["STATUS"]!);
            return body["RESDATA"]!["BANNERS"]!.AsArray();
        }

        var all = await Ask("com.quarrow.desktop");
        Assert.True(all.Count >= 2);
        // Takes the bundle id from the first answer, so the test follows whatever banners the
        // server offers.
        var own = (string)all[0]!["bundle_id"]!;
        Assert.DoesNotContain(await Ask(own), b => (string)b!["bundle_id"]! == own);
        var bad = await http.PostAsync(server.Address + "/api/HouseBannerGet_Quarrow1", new StringContent("not json"));
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
    }
}
