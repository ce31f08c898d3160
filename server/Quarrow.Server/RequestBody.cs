using Microsoft.AspNetCore.Http.Features;

namespace Quarrow.Server;

/// <summary>A request body read whole, or the status that refuses it.</summary>
public readonly record struct RequestBody(byte[]? Bytes, int Status, string Error)
{
    private const string ReadWhole = "quarrow.body-read";

    public bool Ok => Bytes is not null;

    /// <summary>
    /// An answer given before the request's body was read whole closes the connection. Otherwise the server drains
    /// the rest after answering, and a body over the limit makes it drop the connection just as the client sends its
    /// next request on it: that request would get no answer at all.
    /// </summary>
    public static void CloseUnreadBodies(WebApplication app) => app.Use(async (ctx, next) =>
    {
        ctx.Response.OnStarting(() =>
        {
            var hasBody = ctx.Request.ContentLength > 0 || (ctx.Request.ContentLength is null && ctx.Request.Headers.TransferEncoding.Count > 0);
            if (hasBody && !ctx.Items.ContainsKey(ReadWhole))
            {
                ctx.Response.Headers.Connection = "close";
            }

            return Task.CompletedTask;
        });
        await next(ctx).ConfigureAwait(false);
    });

    /// <summary>
    /// Reads the body up to the request's size limit. A body over the limit (declared or streamed), a broken chunked
    /// encoding or a client that goes away mid-body gives a status instead of an exception, so none of them is logged
    /// as a fault of the server.
    /// </summary>
    public static async Task<RequestBody> ReadAsync(HttpRequest req, CancellationToken ct)
    {
        var max = req.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize ?? 64 * 1024;
        if (req.ContentLength > max)
        {
            return new RequestBody(null, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {max} bytes");
        }

        try
        {
            using var ms = new MemoryStream();
            var buffer = new byte[8192];
            int n;
            while ((n = await req.Body.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
            {
                ms.Write(buffer, 0, n);
                if (ms.Length > max)
                {
                    return new RequestBody(null, StatusCodes.Status413PayloadTooLarge, $"the body is larger than {max} bytes");
                }
            }

            req.HttpContext.Items[ReadWhole] = true;
            return new RequestBody(ms.ToArray(), 200, "");
        }
        catch (BadHttpRequestException e)
        {
            return new RequestBody(null, e.StatusCode, "the body could not be read: " + e.Message);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client went away; nobody hears the answer.
            return new RequestBody(null, StatusCodes.Status400BadRequest, "the body was cut off");
        }
    }
}
