using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

// The plainest endpoint that does the report endpoint's storage work: one POST /api3/LevelSet reads the body and
// inserts the same row into the same table, in an SQLite file in WAL mode, one writer at a time, one commit per
// request. No envelope is opened and nothing is checked; the answer is the server's sealed success, made once, so
// the load tool counts it as acknowledged.
//
//   dotnet bench/Quarrow.BareServer/bin/Release/net10.0/Quarrow.BareServer.dll --urls http://127.0.0.1:8090 --db /tmp/bare/reports.db
//   dotnet tools/Quarrow.LoadTest/bin/Release/net10.0/Quarrow.LoadTest.dll --url http://127.0.0.1:8090 --sqlite /tmp/bare/reports.db
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
var file = builder.Configuration["db"] ?? Path.Combine(Path.GetTempPath(), "quarrow-bare", "reports.db");
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
using (var c = new SqliteConnection(cs))
{
    c.Open();
    using var cmd = c.CreateCommand();
    cmd.CommandText = """
        PRAGMA journal_mode=WAL;
        CREATE TABLE IF NOT EXISTS level_reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT, received_at BIGINT NOT NULL, bundle_id TEXT NOT NULL, muid TEXT NOT NULL,
            version TEXT NOT NULL, level INTEGER NOT NULL, success INTEGER NOT NULL, ballcnt INTEGER NOT NULL, downcnt INTEGER NOT NULL,
            balltype TEXT NOT NULL, levelgold INTEGER NOT NULL, nation TEXT NOT NULL, lastchance INTEGER NOT NULL, breakblock INTEGER NOT NULL,
            totalblock INTEGER NOT NULL, score INTEGER NOT NULL, item1 INTEGER NOT NULL, item2 INTEGER NOT NULL, item3 INTEGER NOT NULL,
            item4 INTEGER NOT NULL, item5 INTEGER NOT NULL, report_id TEXT);
        CREATE INDEX IF NOT EXISTS level_reports_muid ON level_reports (muid, id);
        CREATE UNIQUE INDEX IF NOT EXISTS level_reports_report_id ON level_reports (report_id);
        """;
    cmd.ExecuteNonQuery();
}

// {"RESDATA":null,"STATUS":true} under the development key and IV, as the server seals it.
using var aes = Aes.Create();
aes.Key = "QuarrowLocalDevKey-0123456789abc"u8.ToArray();
var reply = Convert.ToBase64String(aes.EncryptCbc("{\"RESDATA\":null,\"STATUS\":true}"u8, "QuarrowLocalIV16"u8, PaddingMode.PKCS7));

var writer = new SemaphoreSlim(1, 1);
var app = builder.Build();
app.MapPost("/api3/LevelSet", async (HttpRequest req) =>
{
    using (var body = new StreamReader(req.Body, Encoding.UTF8))
    {
        await body.ReadToEndAsync();
    }

    await writer.WaitAsync();
    try
    {
        await using var c = new SqliteConnection(cs);
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = """
            INSERT INTO level_reports (received_at, report_id, bundle_id, muid, version, level, success, ballcnt, downcnt, balltype, levelgold, nation,
                lastchance, breakblock, totalblock, score, item1, item2, item3, item4, item5)
            VALUES (@at, NULL, @bundle, @muid, '1.0.0.1', 1, 1, 10, 20, 'BAL001', 5, 'DE', 0, 30, 30, 1001, 0, 0, 0, 0, 0)
            """;
        cmd.Parameters.AddWithValue("@at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        cmd.Parameters.AddWithValue("@bundle", "com.quarrow.desktop");
        cmd.Parameters.AddWithValue("@muid", "bare");
        await cmd.ExecuteNonQueryAsync();
    }
    finally
    {
        writer.Release();
    }

    return Results.Text(reply, "application/jsonorvane", Encoding.UTF8);
});
app.MapGet("/healthz", () => "ok\n");
app.Run();
