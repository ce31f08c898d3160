/*
 * Exercises the /saves endpoints over real HTTP, from making an account to writing and reading a
 * slot. Every test starts its own RunningServer and calls NewAccount first, because slot requests
 * carry that id and secret as Basic credentials; As builds such a request and Slot builds its JSON
 * body. The first theory runs once for each database kind, and the others use the default SQLite.
 * After refused requests the owner reads the slot again, which shows that the refusal also left
 * the data alone.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Quarrow.Server.Tests;

/// <summary>The saved-game service over HTTP, on SQLite and on PostgreSQL.</summary>
public sealed class SavedGameServiceTests
{
    /// <summary>
    /// The id and secret come from the JSON answer to a POST without a body. A failure throws here
    /// instead of surfacing later as a puzzling 401.
    /// </summary>
    private static async Task<(string Id, string Secret)> NewAccount(HttpClient http)
    {
        using var res = await http.PostAsync("/saves/accounts", null);
        res.EnsureSuccessStatusCode();
        var o = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
        return ((string)o["id"]!, (string)o["secret"]!);
    }

    /// <summary>
    /// Joins id and secret with a colon and encodes them as Base64, so "a" and "b" become "a:b" and
    /// then "YTpi". Each call makes a new message, because HttpClient refuses to send the same one
    /// twice.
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
    /// The bytes travel as Base64 text inside the JSON: the single byte 1 becomes "AQ==".
    /// </summary>
    private static string Slot(string description, byte[] data) =>
        new JsonObject { ["description"] = description, ["data"] = Convert.ToBase64String(data) }.ToJsonString();

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ASlotComesBackWholeToItsOwnerOnlyAndTheLastCommitWins(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        var (other, otherSecret) = await NewAccount(http);
        Assert.NotEqual(id, other);

        // A slot that was never written answers 404, not an empty slot.
        using (var none = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret)))
        {
            Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        }

        // The cast wraps at 256, so i = 37 gives 259 and is stored as 3; over 5000 entries every
        // byte value occurs.
        var first = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        // Far shorter than the first save, so leftovers of the longer data would show up in the
        // comparison; it also holds the byte values 0 and 255.
        var second = new byte[] { 4, 0, 0, 0, 255 };
        long firstAt;
        using (var put = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, secret, Slot("Saved Game at 1", first))))
        {
            put.EnsureSuccessStatusCode();
            firstAt = (long)JsonNode.Parse(await put.Content.ReadAsStringAsync())!["committedAt"]!;
        }

        using (var put = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, secret, Slot("Saved Game at 2", second))))
        {
            put.EnsureSuccessStatusCode();
            var o = JsonNode.Parse(await put.Content.ReadAsStringAsync())!;
            // The second PUT to the same slot raises its version to 2 rather than making another
            // slot.
            Assert.Equal(2, (long)o["version"]!);
            // Strictly later: two quick commits with an equal time stamp would fail here.
            Assert.True((long)o["committedAt"]! > firstAt);
        }

        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret)))
        {
            get.EnsureSuccessStatusCode();
            var o = JsonNode.Parse(await get.Content.ReadAsStringAsync())!;
            Assert.Equal("Saved Game at 2", (string)o["description"]!);
            Assert.Equal(second, Convert.FromBase64String((string)o["data"]!));
        }

        // The other account has nothing, and cannot reach the first one's slot with its own secret.
        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", other, otherSecret)))
        {
            Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
        }

        // Both parts are valid but belong to different accounts, so this is a 401, whereas the
        // other account's own empty slot above gave 404.
        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, otherSecret)))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, get.StatusCode);
        }

        using (var put = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, otherSecret, Slot("taken over", [1]))))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, put.StatusCode);
        }

        // Read once more as the owner, to show that the refused PUT changed nothing.
        using (var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret)))
        {
            Assert.Equal("Saved Game at 2", (string)JsonNode.Parse(await get.Content.ReadAsStringAsync())!["description"]!);
        }
    }

    /// <summary>
    /// Each row holds a raw Authorization header, with null for sending none, and a short reason
    /// that goes into the failure message. The last two rows are well formed, so they get as far as
    /// the account lookup.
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

    [Theory]
    [MemberData(nameof(BadCredentials))]
    public async Task MissingOrWrongCredentialsAreRefusedAndWriteNothing(string? header, string why)
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (id, secret) = await NewAccount(http);
        // Gives the server a slot worth protecting, which the last lines read back.
        using (var put = await http.SendAsync(As(HttpMethod.Put, "/saves/savegame", id, secret, Slot("mine", [9]))))
        {
            put.EnsureSuccessStatusCode();
        }

        foreach (var method in new[] { HttpMethod.Get, HttpMethod.Put })
        {
            // The PUT carries a complete slot body, so that its content gives no other ground for
            // refusal than the credentials. A message can be sent once, hence a new one per
            // method.
            var req = new HttpRequestMessage(method, "/saves/savegame") { Content = method == HttpMethod.Put ? new StringContent(Slot("theirs", [1])) : null };
            if (header is not null)
            {
                // Sends the text as it stands, without the client's own check of the header
                // format.
                req.Headers.TryAddWithoutValidation("Authorization", header);
            }

            using var res = await http.SendAsync(req);
            // Assert.True with a message is used so that a failure names the row, the method and
            // the status received.
            Assert.True(res.StatusCode == HttpStatusCode.Unauthorized, $"{why}: {method} answered {res.StatusCode}");
        }

        using var mine = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret));
        Assert.Equal("mine", (string)JsonNode.Parse(await mine.Content.ReadAsStringAsync())!["description"]!);
    }

    /// <summary>
    /// The first five rows break the body: not an object, no data, data that is not Base64, a
    /// description that is a number, and no JSON at all. In the last row the body is valid ("AA=="
    /// is one zero byte), so the refusal must come from the slot name; %2F keeps its slash inside a
    /// single path segment.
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
        // The account is new, so a 404 here means that the refused PUT left no savegame slot
        // behind.
        using var get = await http.SendAsync(As(HttpMethod.Get, "/saves/savegame", id, secret));
        Assert.Equal(HttpStatusCode.NotFound, get.StatusCode);
    }

    [Fact]
    public async Task TheSecretIsNotKeptInTheClear()
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(server.Address) };
        var (_, secret) = await NewAccount(http);
        // StartAsync defaults to SQLite, whose database is this file in the data folder.
        var file = Path.Combine(server.Settings.DataDir, "reports.db");
        Assert.True(File.Exists(file));
        var bytes = await File.ReadAllBytesAsync(file);
        // SQLite in write-ahead mode can hold recent commits in the -wal file until a checkpoint,
        // and the server is still running, so the new account may be found there and not in the
        // main file.
        var wal = file + "-wal";
        var all = File.Exists(wal) ? [.. bytes, .. await File.ReadAllBytesAsync(wal)] : bytes;
        // ASCII decoding turns bytes above 127 into question marks and leaves ASCII runs whole, so
        // a secret stored as plain ASCII text would still be found among binary data.
        Assert.DoesNotContain(secret, Encoding.ASCII.GetString(all), StringComparison.Ordinal);
    }
}
