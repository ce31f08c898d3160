/*
 * Starts a running server for each test and reads its monitoring endpoints over HTTP, as a
 * monitoring system would. The metrics test first causes one stored report and one refused event
 * batch, then looks for those counts in the text. The health test removes the storage and expects
 * the answer to turn from 200 to 503.
 */
using System.Net;
using System.Text;

namespace Quarrow.Server.Tests;

/// <summary>What an operator's monitoring reads: the health check and the Prometheus metrics.</summary>
public sealed class OperationsTests
{
    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task MetricsCountRequestsRefusalsAndStoredRowsInThePrometheusTextFormat(string kind)
    {
        await using var server = await RunningServer.StartAsync(kind);
        using var http = new HttpClient();
        var shared = new Envelope(ServerSettings.DevelopmentKey, ServerSettings.DevelopmentIv);
        Assert.Equal("ok\n", await http.GetStringAsync(server.Address + "/healthz"));
        (await http.PostAsync(server.Address + "/api3/LevelSet", new StringContent(shared.Seal(EndpointTests.Body().ToJsonString()), Encoding.UTF8, ServerApp.EnvelopeContentType))).EnsureSuccessStatusCode();
        // A bare array is not the object with an "events" list that the endpoint accepts, so it is
        // refused with 400 and raises the refusal counter checked below.
        Assert.Equal(HttpStatusCode.BadRequest, (await http.PostAsync(server.Address + "/events", new StringContent("[]"))).StatusCode);

        using var res = await http.GetAsync(server.Address + "/metrics");
        Assert.Equal("text/plain", res.Content.Headers.ContentType?.MediaType);
        var text = await res.Content.ReadAsStringAsync();
        Assert.Contains("quarrow_stored_rows_total{table=\"level_reports\"} 1", text, StringComparison.Ordinal);
        Assert.Contains("quarrow_refusals_total{endpoint=\"events\",status=\"400\"} 1", text, StringComparison.Ordinal);
        // The label set is left open here and in the next check: only the presence of the series
        // matters, not its labels or value.
        Assert.Contains("http_requests_received_total{", text, StringComparison.Ordinal);
        Assert.Contains("http_request_duration_seconds_bucket{", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task TheHealthCheckFailsWhenTheStorageIsGone()
    {
        await using var server = await RunningServer.StartAsync();
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(server.Address + "/healthz")).StatusCode);

        // The data folder taken away under the running server: the SQLite file can no longer be opened.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // The pools are cleared before this because a pooled connection keeps the file open: that
        // blocks the deletion on Windows, and elsewhere a later query could go on using the open
        // file.
        Directory.Delete(server.Settings.DataDir, recursive: true);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(server.Address + "/healthz")).StatusCode);
    }
}
