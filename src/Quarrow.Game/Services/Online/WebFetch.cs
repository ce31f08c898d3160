/*
 * Runs a web request or a picture download as a background task and hands its outcome to a caller
 * that polls. Send and Download start the task at once and wrap it in a WebFetch; both read the
 * body through CopyCappedAsync, which enforces the size limit. Expected failures become the error
 * text of the result tuple instead of exceptions. Status, Text and Error are meant to be read once
 * IsDone is true, because reading them does not wait for the task.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// One HTTP exchange started on the main thread and looked at once per frame (<see cref="IsDone"/>); the network
/// and file work runs on the thread pool, so no frame waits for it.
/// </summary>
internal sealed class WebFetch
{
    private readonly Task<(int Status, string Text, string? Error)> _task;

    private WebFetch(Task<(int, string, string?)> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>HTTP status, 0 when no answer came.</summary>
    public int Status => Result.Status;

    public string Text => Result.Text;

    /// <summary>Null on success (a 2xx answer read in full), else what went wrong.</summary>
    public string? Error => Result.Error;

    /// <summary>
    /// A read before completion yields status 0, empty text and "cancelled", just like a cancelled
    /// task. An exception the task did not catch comes out here as its base message and is not
    /// rethrown.
    /// </summary>
    private (int Status, string Text, string? Error) Result =>
        _task.IsCompletedSuccessfully ? _task.Result : (0, "", _task.Exception?.GetBaseException().Message ?? "cancelled");

    public static WebFetch Send(HttpClient http, HttpMethod method, string url, string? body, string? contentType, TimeSpan timeout, int maxBytes) =>
        new(Task.Run(async () =>
        {
            // One token covers both the headers and the body, so a slow body counts against the
            // same timeout.
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using var req = new HttpRequestMessage(method, url);
                if (body is not null)
                {
                    req.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                    req.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType ?? "application/json");
                }

                // ResponseHeadersRead returns before the body is buffered, which lets the size
                // limit act while the body arrives.
                using var res = await http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                using var ms = new MemoryStream();
                await CopyCappedAsync(res.Content, ms, maxBytes, cts.Token).ConfigureAwait(false);
                // GetBuffer exposes the whole internal array, usually longer than the data, so the
                // decoding stops at Length.
                var text = Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
                // A non-2xx answer keeps its status and body beside the error: a 404 gives 404,
                // the page text and "HTTP 404".
                return ((int)res.StatusCode, text, res.IsSuccessStatusCode ? null : $"HTTP {(int)res.StatusCode}");
            }
            catch (OperationCanceledException)
            {
                return (0, "", $"no answer within {timeout.TotalSeconds:0} s");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException)
            {
                return (0, "", e.Message);
            }
        }));

    /// <summary>
    /// Downloads a picture into <paramref name="path"/>: written to a temporary file beside it, checked
    /// (<see cref="BannerPicture.Check"/>) and only then renamed into place. Nothing is left behind on failure.
    /// </summary>
    public static WebFetch Download(HttpClient http, string url, string path, TimeSpan timeout) =>
        new(Task.Run(async () =>
        {
            var temp = path + ".part";
            using var cts = new CancellationTokenSource(timeout);
            try
            {
                using var res = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!res.IsSuccessStatusCode)
                {
                    return ((int)res.StatusCode, "", (string?)$"HTTP {(int)res.StatusCode}");
                }

                // A missing length header is null and does not match, so the limit during copying
                // decides then.
                if (res.Content.Headers.ContentLength is > BannerPicture.MaxBytes)
                {
                    return ((int)res.StatusCode, "", $"refused: it is larger than {BannerPicture.MaxBytes} bytes");
                }

                byte[] bytes;
                // The block closes the file before the delete or move below; on Windows both would
                // fail while it is open unshared.
                await using (var file = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
                {
                    await CopyCappedAsync(res.Content, file, BannerPicture.MaxBytes, cts.Token).ConfigureAwait(false);
                    // Copying leaves the position at the end; without the rewind ReadExactlyAsync
                    // would find no bytes.
                    file.Position = 0;
                    bytes = new byte[file.Length];
                    await file.ReadExactlyAsync(bytes, cts.Token).ConfigureAwait(false);
                }

                if (BannerPicture.Check(bytes) is { } why)
                {
                    File.Delete(temp);
                    return ((int)res.StatusCode, "", $"refused: {why}");
                }

                File.Move(temp, path, overwrite: true);
                return ((int)res.StatusCode, "", null);
            }
            catch (OperationCanceledException)
            {
                TryDelete(temp);
                return (0, "", $"no answer within {timeout.TotalSeconds:0} s");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or NotSupportedException)
            {
                TryDelete(temp);
                return (0, "", e.Message);
            }
        }));

    private static async Task CopyCappedAsync(HttpContent content, Stream to, int maxBytes, CancellationToken ct)
    {
        await using var s = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        var buffer = new byte[16 * 1024];
        long total = 0;
        int n;
        while ((n = await s.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            // Counted before writing, so exactly maxBytes passes: with a limit of 262144, sixteen
            // full 16384-byte reads fit and one more byte throws. Both callers turn that
            // IOException into their error text.
            total += n;
            if (total > maxBytes)
            {
                throw new IOException($"refused: it is larger than {maxBytes} bytes");
            }

            await to.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A file that does not exist is no error for File.Delete. Other failures are swallowed so that
    /// clean-up inside a catch block cannot replace the error being reported.
    /// </summary>
    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
