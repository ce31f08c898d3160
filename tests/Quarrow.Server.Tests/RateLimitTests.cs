/*
 * Sends small bursts of writing requests to servers started with very low limits and checks which
 * ones get 429. Request builds a body that each endpoint accepts, so any status other than 200
 * comes from the limiter. One test compares a limited server with an unlimited one; the other
 * varies the trusted proxies and looks at whether a second forwarded address shares the first
 * one's limit.
 */
using System.Net;
using System.Text;

namespace Quarrow.Server.Tests;

/// <summary>The per-address limits on the writing endpoints, and whose address counts behind a load balancer.</summary>
public sealed class RateLimitTests
{
    private static readonly Envelope Shared = new(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv);

    /// <summary>
    /// Builds a new message for each call, since an HttpRequestMessage cannot be sent twice. A null
    /// forwardedFor leaves the header out, so the connection's own address is the only one given.
    /// </summary>
    private static HttpRequestMessage Request(string address, string path, string? forwardedFor)
    {
        var body = path == "/api3/LevelSet" ? Shared.Seal(EndpointTests.Body().ToJsonString())
            : path == "/events" ? "{\"events\":[]}" : "";
        var req = new HttpRequestMessage(HttpMethod.Post, address + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (forwardedFor is not null)
        {
            req.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        return req;
    }

    [Theory]
    [InlineData("/saves/accounts")]
    [InlineData("/api3/LevelSet")]
    [InlineData("/events")]
    public async Task OverTheLimitAnAddressGets429WithRetryAfterAndTheLimitCanBeTurnedOff(string path)
    {
        // The three limits have the same value, so each path meets its own after three requests.
        // The second server differs only in RateLimits, which shows that the switch, not the
        // numbers, turns limiting off.
        await using var limited = await RunningServer.StartAsync(configure: s => s with { RateLimits = true, AccountsPerMinute = 3, ReportsPerMinute = 3, EventBatchesPerMinute = 3 });
        await using var open = await RunningServer.StartAsync(configure: s => s with { RateLimits = false, AccountsPerMinute = 3, ReportsPerMinute = 3, EventBatchesPerMinute = 3 });
        using var http = new HttpClient();
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            using var res = await http.SendAsync(Request(limited.Address, path, null));
            statuses.Add(res.StatusCode);
            if (res.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // Delta is null when the header is missing or holds a date, and a comparison with
                // null is false, so either case fails here too.
                Assert.True(res.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), $"Retry-After: {res.Headers.RetryAfter}");
            }
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);

        for (var i = 0; i < 5; i++)
        {
            using var res = await http.SendAsync(Request(open.Address, path, null));
            Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        }
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.0/8", true)]
    [InlineData("", false)]
    [InlineData("10.1.2.3", false)]
    public async Task TheForwardedAddressCountsOnlyFromATrustedProxy(string trusted, bool ownBucket)
    {
        // With one account a minute, the second request alone tells whether the two forwarded
        // addresses are counted apart.
        await using var server = await RunningServer.StartAsync(configure: s => s with { RateLimits = true, AccountsPerMinute = 1, TrustedProxies = trusted });
        using var http = new HttpClient();
        using (var first = await http.SendAsync(Request(server.Address, "/saves/accounts", "203.0.113.7")))
        {
            Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        }

        // Another player behind the same balancer: its own limit only when the balancer is trusted to name it.
        using var second = await http.SendAsync(Request(server.Address, "/saves/accounts", "203.0.113.8"));
        Assert.Equal(ownBucket ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, second.StatusCode);
    }
}
