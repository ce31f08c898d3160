/*
 * Drives the /saves endpoints of a live server through HttpClient and checks what comes back in
 * the status and the JSON. A test starts its own RunningServer, makes an account with NewAccount,
 * and sends requests built by As and Slot; Put, Link and NewCode wrap the calls whose answers are
 * read again and again. The tests lean on one counter: a first save makes a slot revision 1, a
 * later save must name the current revision, and a written one raises it by one. The link tests
 * add further id and secret pairs to an account by way of a transfer code, and two tests read the
 * SQLite files directly to look for plain secrets.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quarrow.Server.Storage;

namespace Quarrow.Server.Tests;

/// <summary>The saved-game service over HTTP, on SQLite and on PostgreSQL.</summary>
public sealed class SavedGameServiceTests
{
    /// <summary>
    /// Posts with no body and no credentials, since the server itself picks the id and the secret.
    /// The pair must be kept: it goes into As for the account's later requests. A refusal throws
    /// here, so a test stops at its setup and not at a later, misleading assertion.
    /// </summary>
    private static async Task<(string Id, string Secret)> NewAccount(HttpClient http)
    {
        using var res = await http.PostAsync("/saves/accounts", null);
        res.EnsureSuccessStatusCode();
        var o = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        return ((string)o["id"]!, (string)o["secret"]!);
    }

    /// <summary>
    /// Joins id and secret with a colon and sends them as base64 in a Basic header, so "a" and "b"
    /// travel as "YTpi". The content is set only when a body is given. Build a new message for each
    /// send, because HttpClient refuses to send the same one twice.
    /// </summary>
    private static HttpRequestMessage As(HttpMethod method, string path, string id, string secret, string? body = null)
    {
        var req = new HttpRequestMessage(method, path);
        req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(id + ":" + secret)));
        if (body is not null)
        {
            req.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        return req;
    }

    /// <summary>
    /// Writes the JSON of a save. A null revision or device leaves its key out altogether, which is
    /// not the same as sending 0: a save with no revision is accepted on an empty slot and refused
    /// on a filled one. The data goes as base64, so the single byte 1 becomes "AQ==".
    /// </summary>
    private static string Slot(string description, byte[] data, long? revision = null, string? device = null)
    {
        var o = new JsonObject { ["description"] = description, ["data"] = Convert.ToBase64String(data) };
        if (revision is { } r)
        {
            o["revision"] = r;
        }

        if (device is not null)
        {
            o["device"] = device;
        }

        return o.ToJsonString();
    }

    /// <summary>
    /// Hands back the status without throwing, because refusals are results the tests assert on.
    /// The body is parsed only when it starts with a brace, so an empty or plain-text answer gives
    /// null. A 412 answer is read this way too, for the current revision it names.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> Put(HttpClient http, string id, string secret, string body)
    {
        using var res = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, secret, body));
        var text = await res.Content.ReadAsStringAsync();
        return (res.StatusCode, text.Length > 0 && text[0] == '{' ? JsonNode.Parse(text) : null);
    }

    /// <summary>
    /// Sends no Authorization header, as the code alone is what lets a new computer in. A refusal
    /// gives the status with a null id and secret, so callers may use those two only after checking
    /// for success.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string? Id, string? Secret)> Link(HttpClient http, string code, string name = "Laptop")
    {
        using var res = await http.PostAsync("/saves/link", new StringContent(new JsonObject { ["code"] = code, ["name"] = name }.ToJsonString(), Encoding.UTF8, "application/json"));
        if (!res.IsSuccessStatusCode)
        {
            return (res.StatusCode, null, null);
        }

        var o = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        return (res.StatusCode, (string)o["id"]!, (string)o["secret"]!);
    }

    /// <summary>
    /// Asks for a transfer code as an account or as a computer linked to it; both kinds of
    /// credentials work. Each call voids the code made before it, so a test that still needs the
    /// old one must use it first.
    /// </summary>
    private static async Task<string> NewCode(HttpClient http, string id, string secret)
    {
        using var res = await http.SendAsync(As(HttpMethod.Post, "/saves/link-code", id, secret));
        res.EnsureSuccessStatusCode();
        return (string)JsonNode.Parse(await res.Content.ReadAsStringAsync())!["code"]!;
    }

    /// <summary>
    /// Walks one slot through its life with two accounts: missing, saved, saved over, read back,
    /// then tried with the wrong secret. The refused calls come last, so that the final read can
    /// show they changed nothing.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ASlotComesBackWholeToItsOwnerOnlyAndEachCommitNamesTheRevisionItWritesOver(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        var (other, otherSecret) = await NewAccount(http);
        Assert.NotEqual(id, other);

        using (var none = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret)))
        {
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        }

        // The cast wraps at 256 (i = 37 gives 259, kept as 3), so the 5000 bytes take in all the
        // byte values. The save after it has only five bytes, zeros among them, so a tail left
        // over from the longer one or a cut at a zero would show when the data is compared.
        var first = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        var second = new byte[] { 4, 0, 0, 0, 255 };
        long firstAt;
        using (var put = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, secret, Slot("Saved Game at 1", first))))
        {
            put.EnsureSuccessStatusCode();
            firstAt = (long)JsonNode.Parse(await put.Content.ReadAsStringAsync())!["committedAt"]!;
        }

        // Names revision 1, which the first save gave the slot, and so becomes revision 2. The
        // commit time must be strictly later than the first one, so two saves in quick succession
        // may not share a value.
        using (var put = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, secret, Slot("Saved Game at 2", second, revision: 1))))
        {
            put.EnsureSuccessStatusCode();
            var o = JsonNode.Parse(await put.Content.ReadAsStringAsync())!;
            Assert.Equal(2, (long)o["revision"]!);
            Assert.True((long)o["committedAt"]! > firstAt);
        }

        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret)))
        {
            get.EnsureSuccessStatusCode();
            var o = JsonNode.Parse(await get.Content.ReadAsStringAsync())!;
            Assert.Equal("Saved Game at 2", (string)o["description"]!);
            Assert.Equal(second, Convert.FromBase64String((string)o["data"]!));
            Assert.Equal(2, (long)o["revision"]!);
        }

        // The other account has nothing, and cannot reach the first one's slot with its own secret.
        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", other, otherSecret)))
        {
            Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
        }

        // A known id with another account's secret gives 401, not the 404 of an empty slot: the
        // secret is checked against the id it came with, and it is not enough that it belongs to
        // some account.
        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, otherSecret)))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, get.StatusCode);
        }

        // Revision 2 is the current one, so this save would be accepted from the owner. That
        // leaves the secret as the only ground for the refusal.
        using (var put = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, otherSecret, Slot("taken over", [1], revision: 2))))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, put.StatusCode);
        }

        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret)))
        {
            Assert.Equal("Saved Game at 2", (string)JsonNode.Parse(await get.Content.ReadAsStringAsync())!["description"]!);
        }
    }

    /// <summary>
    /// Pairs a raw Authorization value with the reason it is bad; the reason is used only in the
    /// failure message. Null means that no header is sent. The last three rows are valid base64, so
    /// they get past decoding and test what is done with the text inside.
    /// </summary>
    public static TheoryData<string?, string> BadCredentials => new()
    {
        { null, "no header" },
        { "Bearer abc", "another scheme" },
        { "Basic !!!", "not base64" },
        { "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("no-colon")), "no secret" },
        { "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("nobody:secret")), "unknown account" },
        { "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("' OR 1=1 --:x")), "SQL in the id" },
    };

    /// <summary>
    /// The owner saves a slot first, so there is something a wrongly accepted request could read or
    /// overwrite. Reading it back at the end shows that the refused PUT left it alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCredentials))]
    public async Task MissingOrWrongCredentialsAreRefusedAndWriteNothing(string? header, string why)
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        using (var put = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, secret, Slot("mine", [9]))))
        {
            put.EnsureSuccessStatusCode();
        }

        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Put })
        {
            // The PUT carries a usable slot body, so that a 401 speaks of the credentials and not
            // of the content. GET has no content.
            var req = new HttpRequestMessage(method, "/saves/savegame") { Content = method == HttpMethod.Put ? new StringContent(Slot("theirs", [1])) : null };
            if (header is not null)
            {
                // Puts the text on the wire as it stands, without the client's own header parsing,
                // which could otherwise reject a malformed value before the server sees it.
                req.Headers.TryAddWithoutValidation("Authorization", header);
            }

            using var res = await http.SendAsync(req);
            Assert.True(res.StatusCode == HttpStatusCode.Unauthorized, $"{why}: {method} answered {res.StatusCode}");
        }

        using var mine = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret));
        Assert.Equal("mine", (string)JsonNode.Parse(await mine.Content.ReadAsStringAsync())!["description"]!);
    }

    /// <summary>
    /// The first five rows pair a good slot name with a bad body: not an object, no data, data that
    /// is not base64, a number as the description, not JSON. The last row turns this round, with a
    /// good body and a bad name. Its slash is percent-encoded to keep the name in one path segment;
    /// a plain "../" would be folded away by the client's Uri.
    /// </summary>
    [Theory]
    [InlineData("savegame", "[]", HttpStatusCode.BadRequest)]
    [InlineData("savegame", "{\"description\":\"x\"}", HttpStatusCode.BadRequest)]
    [InlineData("savegame", "{\"description\":\"x\",\"data\":\"***\"}", HttpStatusCode.BadRequest)]
    [InlineData("savegame", "{\"description\":1,\"data\":\"AA==\"}", HttpStatusCode.BadRequest)]
    [InlineData("savegame", "not json", HttpStatusCode.BadRequest)]
    [InlineData("..%2Fetc", "{\"description\":\"x\",\"data\":\"AA==\"}", HttpStatusCode.BadRequest)]
    public async Task BadSlotsAreRefused(string slot, string body, HttpStatusCode expected)
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        using var res = await http.SendAsync(As(HttpMethod.Put, "/saves/" + slot, id, secret, body));
        Assert.Equal(expected, res.StatusCode);
        // The account is new, so 404 here means that the refused request created no slot under the
        // usual name.
        using var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret));
        Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
    }

    /// <summary>Revisions a save names, against a slot at revision 2: only the current one is written.</summary>
    public static TheoryData<string, long?, HttpStatusCode> SeenRevisions
    {
        get
        {
            var data = new TheoryData<string, long?, HttpStatusCode>();
            // Crosses two databases with five revisions, which makes ten rows. Against a slot at
            // revision 2, null names none, 0 and 1 are behind, 3 is ahead of anything written, and
            // only 2 matches. A newer number is refused just like an older one.
            foreach (var kind in new[] { "sqlite", "postgres" })
            {
                data.Add(kind, null, HttpStatusCode.PreconditionFailed);
                data.Add(kind, 0, HttpStatusCode.PreconditionFailed);
                data.Add(kind, 1, HttpStatusCode.PreconditionFailed);
                data.Add(kind, 3, HttpStatusCode.PreconditionFailed);
                data.Add(kind, 2, HttpStatusCode.OK);
            }

            return data;
        }
    }

    /// <summary>
    /// Two saves bring the slot to revision 2, then a third names the revision under test. The
    /// device differs between them ("Desk", then "Laptop"), so the slot read back shows whose save
    /// it holds as well as its number.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(SeenRevisions))]
    public async Task ASaveIsWrittenOnlyOverTheRevisionItSawAndARefusalNamesTheCurrentOne(string kind, long? seen, HttpStatusCode expected)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        Assert.Equal(HttpStatusCode.OK, (await Put(http, id, secret, Slot("first", [1], device: "Desk"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await Put(http, id, secret, Slot("second", [2], revision: 1, device: "Desk"))).Status);

        var (status, body) = await Put(http, id, secret, Slot("third", [3], revision: seen, device: "Laptop"));
        Assert.Equal(expected, status);
        using var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret));
        var slot = JsonNode.Parse(await get.Content.ReadAsStringAsync())!;
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal(3, (long)body!["revision"]!);
            Assert.Equal(("third", 3L, "Laptop"), ((string)slot["description"]!, (long)slot["revision"]!, (string)slot["device"]!));
        }
        else
        {
            // Refused: the answer names the revision to look at, and the slot is as it was.
            Assert.Equal(2, (long)body!["revision"]!);
            Assert.Equal(("second", 2L, "Desk"), ((string)slot["description"]!, (long)slot["revision"]!, (string)slot["device"]!));
        }
    }

    /// <summary>
    /// Checks that comparing the revision and writing the slot act as one step. Were they separate,
    /// two writers could both find revision 1 and both be told that they had saved.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task OfWritersThatSawTheSameRevisionExactlyOneIsWritten(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        Assert.Equal(HttpStatusCode.OK, (await Put(http, id, secret, Slot("first", [1]))).Status);
        // The eight requests are started together and all name revision 1. Whichever is written
        // first moves the slot to 2, and the other seven are then out of date.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Put(http, id, secret, Slot("racer " + i, [(byte)i], revision: 1))));
        Assert.Single(answers, a => a.Status == HttpStatusCode.OK);
        // Counting the seven 412 answers, and not merely failures, also rules out a loser that
        // gets a server error because the database was busy.
        Assert.Equal(7, answers.Count(a => a.Status == HttpStatusCode.PreconditionFailed));
        using var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret));
        // Revision 2 shows one write after the first; had all eight been stored in turn, it would
        // be 9.
        Assert.Equal(2, (long)JsonNode.Parse(await get.Content.ReadAsStringAsync())!["revision"]!);
    }

    /// <summary>
    /// Follows a code from its making to its replacement, and a linked computer from its first read
    /// to its removal. The order matters: the old code has to be used before the new one voids it,
    /// and the link has to be seen working before it is revoked.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ATransferCodeLinksAnotherComputerUntilANewCodeReplacesIt(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        Assert.Equal(HttpStatusCode.OK, (await Put(http, id, secret, Slot("from the desk", [7], device: "Desk"))).Status);
        var code = await NewCode(http, id, secret);
        // Four groups of four joined by dashes, 19 characters in all. The set leaves out 0, 1, I,
        // L and O, which are easily misread when a code is copied by hand.
        Assert.Matches("^[2-9A-HJKMNP-Z]{4}(-[2-9A-HJKMNP-Z]{4}){3}$", code);

        // Typed in lower case without the dashes, it links: the new computer has its own id and secret for the account.
        var (status, linkId, linkSecret) = await Link(http, code.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant());
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.NotEqual(id, linkId);
        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", linkId!, linkSecret!)))
        {
            Assert.Equal("from the desk", (string)JsonNode.Parse(await get.Content.ReadAsStringAsync())!["description"]!);
        }

        // A linked computer writes over the revision it saw, like the first one.
        Assert.Equal(HttpStatusCode.OK, (await Put(http, linkId!, linkSecret!, Slot("from the laptop", [8], revision: 1, device: "Laptop"))).Status);

        // A new code (asked for by either computer) voids the old one; computers already linked stay linked.
        var next = await NewCode(http, linkId!, linkSecret!);
        Assert.NotEqual(code, next);
        // The same code linked a computer a moment ago, so this refusal comes from the replacement
        // and not from a mistyped code.
        Assert.Equal(HttpStatusCode.Forbidden, (await Link(http, code)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Link(http, next)).Status);
        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", linkId!, linkSecret!)))
        {
            Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        }

        // A link taken back no longer reaches the account.
        Assert.True(await server.SavedGames.RevokeLinkAsync(linkId!));
        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", linkId!, linkSecret!)))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, get.StatusCode);
        }

        // Neither the codes nor the secrets are in the database in the clear.
        if (kind == "sqlite")
        {
            var file = Path.Combine(server.Settings.DataDir, "reports.db");
            // Recent writes may still be in SQLite's write-ahead log and not in the main file, so
            // both are searched while the server runs. Decoding as ASCII turns bytes above 127
            // into question marks but keeps plain text readable, which is enough to find a code or
            // secret stored as it is.
            var all = Encoding.ASCII.GetString([.. await File.ReadAllBytesAsync(file), .. File.Exists(file + "-wal") ? await File.ReadAllBytesAsync(file + "-wal") : []]);
            // Looks for the codes with and without dashes, since either form could have been
            // stored.
            foreach (var kept in new[] { code, next, code.Replace("-", "", StringComparison.Ordinal), next.Replace("-", "", StringComparison.Ordinal), linkSecret! })
            {
                Assert.DoesNotContain(kept, all, StringComparison.Ordinal);
            }
        }
    }

    /// <summary>
    /// The first server has rate limits off, the default in RunningServer, so its refusals come
    /// from the count of wrong tries alone. A second server with the limit on then tests the other
    /// defence by itself.
    /// </summary>
    [Fact]
    public async Task WrongCodesWearOutTheCodeTheyAimAtAndAreRateLimitedPerAddress()
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        var code = (await NewCode(http, id, secret)).Replace("-", "", StringComparison.Ordinal);

        // Guesses that share the code's lookup part count against it; a guess elsewhere does not.
        var alphabet = Storage.LinkCodes.Alphabet;
        // Keeps the first five characters and moves the sixth 1 + i places along the alphabet,
        // wrapping at its end; the rest stays the same. So i = 0 gives the next character and i =
        // 1 the one after. The guess would equal the real code only if 1 + i were a multiple of
        // the alphabet's length.
        string Wrong(int i) => code[..5] + string.Concat(code[5..].Select((c, k) => k == 0 ? alphabet[(alphabet.IndexOf(c, StringComparison.Ordinal) + 1 + i) % alphabet.Length] : c));
        // Stops one short of the limit, so that the right code can still be shown to work below.
        for (var i = 0; i < SavedGameStore.MaxWrongTries - 1; i++)
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await Link(http, Wrong(i))).Status);
        }

        Assert.Equal(HttpStatusCode.Forbidden, (await Link(http, "ZZZZZZZZZZZZZZZZ")).Status);
        Assert.Equal(HttpStatusCode.OK, (await Link(http, code)).Status);
        // With the tries in the loop, these two bring the count to one past the limit, although a
        // successful link lies between them. Their arguments lie beyond the loop's range.
        Assert.Equal(HttpStatusCode.Forbidden, (await Link(http, Wrong(SavedGameStore.MaxWrongTries))).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Link(http, Wrong(SavedGameStore.MaxWrongTries + 1))).Status);

        // That was the last wrong try the code takes: now even the right one links nothing, and the owner makes a new one.
        Assert.Equal(HttpStatusCode.Forbidden, (await Link(http, code)).Status);

        // A fresh server and database with no codes in it, so the guess sent below is unknown
        // there. Three tries a minute are allowed.
        await using var limited = await RunningServer.StartAsync(configure: s => s with { RateLimits = true, LinkTriesPerMinute = 3 });
        using var limitedHttp = new HttpClient { BaseAddress = new Uri(limited.Address) };
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            statuses.Add((await Link(limitedHttp, "ABCDABCDABCDABCD")).Status);
        }

        // The tries are sent one after another, so the order is fixed: three reach the code check
        // and get 403, and the fourth and fifth are stopped by the limit with 429.
        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }

    /// <summary>
    /// Covers the secret of the account's first computer; the transfer code test looks for that of
    /// a linked one.
    /// </summary>
    [Fact]
    public async Task TheSecretIsNotKeptInTheClear()
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (_, secret) = await NewAccount(http);
        var file = Path.Combine(server.Settings.DataDir, "reports.db");
        Assert.True(File.Exists(file));
        var bytes = await File.ReadAllBytesAsync(file);
        var wal = file + "-wal";
        // The log file need not exist, so it is added only when it is there. Without it, a secret
        // written moments ago could be missed.
        var all = File.Exists(wal) ? [.. bytes, .. await File.ReadAllBytesAsync(wal)] : bytes;
        Assert.DoesNotContain(secret, Encoding.ASCII.GetString(all), StringComparison.Ordinal);
    }
}
