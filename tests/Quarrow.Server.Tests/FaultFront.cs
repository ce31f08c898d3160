using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Quarrow.Server.Tests;

/// <summary>How the network in front of the server misbehaves for the next report requests.</summary>
public enum Fault
{
    None,

    /// <summary>The request is held well past the client's time-out.</summary>
    Hang,

    Status500,
    Status503,
    Status408,
    Status429,

    /// <summary>200 with a body that is no envelope.</summary>
    Garbage,

    /// <summary>An HTML error page with 200, as a captive portal or a misconfigured proxy gives.</summary>
    HtmlPage,

    /// <summary>404 from a web server at a wrong address.</summary>
    Status404,

    /// <summary>405 from something that does not take POST there.</summary>
    Status405,

    /// <summary>400 with a proxy's own HTML page: a refusal, but not the web API's.</summary>
    ProxyRefusal,

    /// <summary>The request reaches the server and is stored, but the answer is held back (the client may die meanwhile).</summary>
    StoreThenHang,
}

/// <summary>Plays a failing network in front of the real server: the first <see cref="Count"/> report requests get <see cref="Mode"/>.</summary>
public sealed class FaultFront
{
    private int _seen;

    public Fault Mode { get; set; }

    public int Count { get; set; }

    /// <summary>Report requests that reached the front, faulted or not.</summary>
    public int Seen => Volatile.Read(ref _seen);

    public TimeSpan HangFor { get; set; } = TimeSpan.FromSeconds(4);

    /// <summary>Sent as Retry-After with the faulted 429 and 503 answers, when set.</summary>
    public int? RetryAfterSeconds { get; set; }

    public void Install(WebApplication app) => app.Use(async (ctx, next) =>
    {
        if (!ctx.Request.Path.StartsWithSegments("/api3", StringComparison.Ordinal))
        {
            await next(ctx);
            return;
        }

        var n = Interlocked.Increment(ref _seen);
        var mode = n <= Count ? Mode : Fault.None;
        switch (mode)
        {
            case Fault.None:
                await next(ctx);
                break;
            case Fault.Hang:
                await Delay(ctx);
                break;
            case Fault.StoreThenHang:
                var real = ctx.Response.Body;
                ctx.Response.Body = new MemoryStream();
                await next(ctx);
                await Delay(ctx);
                ctx.Response.Body = real;
                break;
            case Fault.Garbage:
                await ctx.Response.WriteAsync("this is no envelope!");
                break;
            case Fault.HtmlPage:
                ctx.Response.ContentType = "text/html";
                await ctx.Response.WriteAsync("<html><body><h1>Server Error</h1></body></html>");
                break;
            case Fault.Status404 or Fault.Status405 or Fault.ProxyRefusal:
                ctx.Response.StatusCode = mode switch { Fault.Status404 => 404, Fault.Status405 => 405, _ => 400 };
                ctx.Response.ContentType = "text/html";
                await ctx.Response.WriteAsync("<html><body><h1>Not here</h1></body></html>");
                break;
            default:
                ctx.Response.StatusCode = mode switch
                {
                    Fault.Status500 => 500,
                    Fault.Status503 => 503,
                    Fault.Status408 => 408,
                    _ => 429,
                };
                if (RetryAfterSeconds is { } after && ctx.Response.StatusCode is 429 or 503)
                {
                    ctx.Response.Headers.RetryAfter = after.ToString(System.Globalization.CultureInfo.InvariantCulture);
                }

                await ctx.Response.WriteAsync("try later");
                break;
        }
    });

    private async Task Delay(HttpContext ctx)
    {
        try
        {
            await Task.Delay(HangFor, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
