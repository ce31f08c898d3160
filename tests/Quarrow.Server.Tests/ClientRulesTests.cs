/*
 * Checks the client's pure decision code without a running server: classifying HTTP answers,
 * turning an answer into a callback, encrypting and decrypting envelopes, loading settings, and
 * rebuilding a dictionary from two lists. The answer tests feed literal statuses and bodies
 * straight into the client's methods, and the envelope test passes text between the client's
 * cipher and the server's in both directions. The settings test works in its own temporary folder
 * and passes the environment in as a lookup function, so real environment variables play no part.
 */
using Quarrow.Game.Services.Online;

namespace Quarrow.Server.Tests;

/// <summary>The client's small rules: what an answer means, how LevelSet reads it, and the settings.</summary>
public sealed class ClientRulesTests
{
    /// <summary>
    /// Default settings, shared by the tests that need a key and IV; a body counts as sealed only
    /// if made with this same pair.
    /// </summary>
    private static readonly OnlineSettings Settings = new();

    /// <summary>
    /// The status alone does not decide: 200 with an envelope is Delivered, while 200 with plain
    /// HTML is Retry. An envelope does not make a 500 or a 404 final either.
    /// </summary>
    [Theory]
    [InlineData(200, true, "Delivered")]
    [InlineData(201, true, "Delivered")]
    [InlineData(200, false, "Retry")]
    [InlineData(408, false, "Retry")]
    [InlineData(429, false, "Retry")]
    [InlineData(500, true, "Retry")]
    [InlineData(502, false, "Retry")]
    [InlineData(503, false, "Retry")]
    [InlineData(302, false, "Retry")]
    [InlineData(400, true, "Rejected")]
    [InlineData(413, true, "Rejected")]
    [InlineData(401, true, "Rejected")]

    // Not the API's own refusal (no envelope under our key: a proxy's or a web server's page), or no such path or
    // method at that address: the report is fine, the way to the API is not.
    [InlineData(400, false, "Retry")]
    [InlineData(401, false, "Retry")]
    [InlineData(413, false, "Retry")]
    [InlineData(404, false, "Retry")]
    [InlineData(404, true, "Retry")]
    [InlineData(405, true, "Retry")]
    public void AnAnswerIsDeliveredRetriedOrRefusedForGood(int status, bool sealedBody, string expected)
    {
        var body = sealedBody ? WebEnvelope.Encrypt("{\"STATUS\":true}", Settings.ApiKey, Settings.ApiIv) : "<html>oops</html>";
        var o = NetworkHelper.Classify(status, body, Settings);
        Assert.Equal(expected, o.Kind.ToString());
        // A retry hands the callback the literal "error" even when the body could be opened, as
        // with a sealed 500. Delivered and sealed Rejected answers hand over the decrypted JSON.
        var expectedValue = expected switch
        {
            "Delivered" => "{\"STATUS\":true}",
            "Retry" => "error",
            _ => sealedBody ? "{\"STATUS\":true}" : "",
        };
        Assert.Equal(expectedValue, o.CallbackValue);
    }

    [Theory]
    [InlineData("error", "False")]
    [InlineData("{\"STATUS\":true,\"RESDATA\":null}", "True")]
    [InlineData("{\"STATUS\":false}", "none")]
    [InlineData("", "False")]
    [InlineData("<html>", "False")]
    [InlineData("null", "False")]
    public void LevelSetReadsTheAnswer(string value, string expected)
    {
        // Recording calls in a list separates a callback given false from no callback at all:
        // STATUS false yields "none", while "error" or unreadable text yields "False".
        // Assert.Single also fails if the callback runs twice.
        var heard = new List<bool>();
        AccountManager.OnLevelSetComplete(value, heard.Add);
        Assert.Equal(expected, heard.Count == 0 ? "none" : Assert.Single(heard).ToString());
    }

    [Fact]
    public void TheEnvelopeMatchesTheServersAndIsTheStandardCipher()
    {
        var server = new Envelope(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv);
        // The non-ASCII letters make the round trip fail if the two sides disagree on text
        // encoding.
        var json = "{\"muid\":\"é名\",\"level\":3}";
        Assert.Equal(json, server.TryOpen(NetworkHelper.AES_encrypt(json, Settings.ApiKey, Settings.ApiIv)));
        Assert.Equal(json, NetworkHelper.AES_decrypt(server.Seal(json), Settings.ApiKey, Settings.ApiIv));

        // AES-256-CBC, PKCS#7: 16 bytes of plain text give two blocks (a full block of padding).
        Assert.Equal(32, Convert.FromBase64String(NetworkHelper.AES_encrypt("0123456789abcdef", Settings.ApiKey, Settings.ApiIv)).Length);
        // Client and server each declare these constants, so a change to one side must be made to
        // the other.
        Assert.Equal((ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv), (OnlineSettings.DevelopmentKey, OnlineSettings.DevelopmentIv));
    }

    [Fact]
    public void SettingsComeFromTheFileThenTheEnvironmentAndBadValuesAreIgnored()
    {
        var dir = Directory.CreateTempSubdirectory("quarrow-settings-").FullName;
        try
        {
            // With no file and no variables, loading gives the defaults; the two are separate
            // instances, so this relies on value equality.
            Assert.Equal(new OnlineSettings(), OnlineSettings.Load(dir, _ => null));
            File.WriteAllText(Path.Combine(dir, OnlineSettings.FileName), """
                { "apiBaseUrl": "https://api.example.test:9443/ignored/path", "apiKey": "abcdefghijklmnopqrstuvwxyz012345",
                  "apiIv": "short", "promotionBaseUrl": "javascript:alert(1)", "promotionConfigId": "other" }
                """);
            var env = new Dictionary<string, string> { ["QUARROW_HOUSE_BANNER_URL"] = "http://127.0.0.1:9000", ["QUARROW_API_IV"] = "fedcba9876543210" };
            var s = OnlineSettings.Load(dir, k => env.GetValueOrDefault(k));
            Assert.Equal("https://api.example.test:9443", s.ApiBaseUrl);
            Assert.Equal("abcdefghijklmnopqrstuvwxyz012345", s.ApiKey);
            Assert.Equal("fedcba9876543210", s.ApiIv);
            // Each value is judged by itself: the javascript: address falls back to the default,
            // while the config id from the same file is kept.
            Assert.Equal(OnlineSettings.LocalServer, s.PromotionBaseUrl);
            Assert.Equal("other", s.PromotionConfigId);
            Assert.Equal("http://127.0.0.1:9000", s.HouseBannerBaseUrl);
            Assert.DoesNotContain(s.ApiKey, s.ToString(), StringComparison.Ordinal);
            Assert.DoesNotContain(s.ApiIv, s.ToString(), StringComparison.Ordinal);

            // Malformed JSON must not throw; the whole file is passed over and the defaults stand.
            File.WriteAllText(Path.Combine(dir, OnlineSettings.FileName), "{ not json");
            Assert.Equal(new OnlineSettings(), OnlineSettings.Load(dir, _ => null));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

public sealed class SerializationWrapperTests
{
    /// <summary>
    /// Pairs are matched by index, and surplus entries on either side are dropped: three keys with
    /// one value give only a=1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b", "c" }, new[] { 1, 2, 3 }, "a=1,b=2,c=3")]
    [InlineData(new[] { "a", "b", "c" }, new[] { 1 }, "a=1")]
    [InlineData(new[] { "a" }, new[] { 1, 2 }, "a=1")]
    [InlineData(new string[0], new[] { 1 }, "")]
    public void PairsAreReadBackUpToTheShorterList(string[] keys, int[] values, string expected)
    {
        var s = new Serialization<string, int> { keys = [.. keys], values = [.. values] };
        s.OnAfterDeserialize();
        Assert.Equal(expected, string.Join(",", s.ToDictionary().Select(p => $"{p.Key}={p.Value}")));

        // System.Text.Json does not call these two hooks itself, so the test calls one before
        // writing and the other after reading.
        s.OnBeforeSerialize();
        var json = System.Text.Json.JsonSerializer.Serialize(s);
        var back = System.Text.Json.JsonSerializer.Deserialize<Serialization<string, int>>(json)!;
        back.OnAfterDeserialize();
        Assert.Equal(s.ToDictionary(), back.ToDictionary());
    }
}
