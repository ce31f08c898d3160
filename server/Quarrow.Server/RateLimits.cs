/*
 * Sets up one token bucket per policy and client address, and the forwarded-header options that
 * affect what that address is. Add runs while the app is being built and fills both from
 * ServerSettings; endpoints then choose a policy by its name constant. For each request Bucket
 * picks the partition, and a refused one goes on to OnRejected. Bucket reads RemoteIpAddress, so
 * the forwarded headers must be applied before the limiter runs.
 */
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;

namespace Quarrow.Server;

/// <summary>
/// Per client address limits on the endpoints that write: account creation, transfer-code tries, reports and event batches. A request
/// over the limit gets 429 with Retry-After, which the game's queue and outbox wait out. Behind a load balancer the
/// client's address is the one in X-Forwarded-For, believed only from the configured trusted proxies.
/// </summary>
public static class RateLimits
{
    /// <summary>
    /// Each name is also the prefix of its bucket keys, so using up one policy's tokens leaves the
    /// same client's other policies untouched.
    /// </summary>
    public const string Accounts = "accounts";
    public const string Reports = "reports";
    public const string Events = "events";
    public const string Links = "links";

    public static void Add(WebApplicationBuilder builder, ServerSettings settings)
    {
        builder.Services.Configure<ForwardedHeadersOptions>(o =>
        {
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor;

            // The defaults trust loopback; here only what the operator names is trusted.
            o.KnownProxies.Clear();
            o.KnownIPNetworks.Clear();
            foreach (var entry in settings.TrustedProxies.Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (entry.Contains('/', StringComparison.Ordinal))
                {
                    o.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(entry));
                }
                else
                {
                    o.KnownProxies.Add(IPAddress.Parse(entry));
                }
            }
        });

        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Switching RateLimits off passes 0, which Bucket takes as no limit; a per-minute
            // setting of 0 does the same for one policy.
            o.AddPolicy(Accounts, ctx => Bucket(ctx, Accounts, settings.RateLimits ? settings.AccountsPerMinute : 0));
            o.AddPolicy(Reports, ctx => Bucket(ctx, Reports, settings.RateLimits ? settings.ReportsPerMinute : 0));
            o.AddPolicy(Events, ctx => Bucket(ctx, Events, settings.RateLimits ? settings.EventBatchesPerMinute : 0));
            o.AddPolicy(Links, ctx => Bucket(ctx, Links, settings.RateLimits ? settings.LinkTriesPerMinute : 0));
            o.OnRejected = (ctx, _) =>
            {
                // Rounded up to whole seconds, so a client that waits as told does not come back
                // early: 2.4 s becomes 3.
                var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromSeconds(1);
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                ctx.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                var refusals = ctx.HttpContext.RequestServices.GetRequiredService<Refusals>();
                refusals.Count(ctx.HttpContext.Request.Path.Value ?? "?", StatusCodes.Status429TooManyRequests,
                    $"over the rate limit from {ctx.HttpContext.Connection.RemoteIpAddress}; retry after {seconds} s");
                return ValueTask.CompletedTask;
            };
        });
    }

    private static RateLimitPartition<string> Bucket(HttpContext ctx, string policy, int perMinute)
    {
        if (perMinute <= 0)
        {
            return RateLimitPartition.GetNoLimiter(policy);
        }

        // Requests without a remote address share one bucket per policy.
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // A bucket starts full and regains one token at a time: with perMinute = 20, a client may
        // send 20 requests at once, then one every 3 s. With no queue, a request that finds no
        // token is refused immediately.
        return RateLimitPartition.GetTokenBucketLimiter(policy + " " + address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = perMinute,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromSeconds(60.0 / perMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }
}
