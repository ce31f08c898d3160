/*
 * Runs the level report store and the schema migrations through the same checks on SQLite and on
 * PostgreSQL. A test takes a fresh database from TestDatabase, opens a ServerDatabase on it,
 * migrates, and only then uses a store, because the tables come from the migrations. Disposal goes
 * in reverse order of declaration, so the ServerDatabase is disposed before its database is
 * dropped or its folder deleted. Reports compare by value, which lets a stored one be checked
 * against a newly built one.
 */
using System.Data.Common;
using Quarrow.Server.Storage;

namespace Quarrow.Server.Tests;

/// <summary>The same storage behaviour on SQLite and on PostgreSQL.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// Level decides Success (3 gives false, 4 gives true), so two neighbouring levels cover both
    /// values. The five item counts differ, so columns swapped between them would fail the
    /// comparison.
    /// </summary>
    internal static LevelReport Report(int level, string muid = "player-1", int score = 100) => new()
    {
        BundleId = "com.quarrow.desktop",
        Muid = muid,
        Version = "1.0.0.1",
        Level = level,
        Success = level % 2 == 0,
        BallCount = 7,
        DownCount = 12,
        BallType = "BAL001",
        LevelGold = 15,
        Nation = "DE",
        LastChance = 1,
        BreakBlock = 20,
        TotalBlock = 24,
        Score = score,
        Item1 = 1,
        Item2 = 2,
        Item3 = 3,
        Item4 = 4,
        Item5 = 5,
    };

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ReportsComeBackWholeAndInArrivalOrderAndMigratingAgainChangesNothing(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        // The inner scope disposes this ServerDatabase before the next one opens, so the second
        // half must read what was really stored.
        await using (var db = t.Open())
        {
            await db.MigrateAsync(ServerSchema.All);
            var store = new LevelReportStore(db);
            var first = await store.AddAsync(Report(3));
            var second = await store.AddAsync(Report(4, "player-2", 9_999_999));
            Assert.True(second > first);
        }

        // A restart of the server meets the same file or database and migrates again.
        await using (var db = t.Open())
        {
            await db.MigrateAsync(ServerSchema.All);
            var store = new LevelReportStore(db);
            var all = await store.ListAsync();
            // Sequence equality checks the order as well as the content: level 3 was added first
            // and must come first.
            Assert.Equal([Report(3), Report(4, "player-2", 9_999_999)], all.Select(r => r.Report));
            Assert.Equal([Report(4, "player-2", 9_999_999)], (await store.ListAsync("player-2")).Select(r => r.Report));
            Assert.Equal(2, await store.CountAsync());
            Assert.All(all, r => Assert.InRange(r.ReceivedAt, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddMinutes(1)));
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ConcurrentWritersLoseNothing(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = t.Open();
        await db.MigrateAsync(ServerSchema.All);
        var store = new LevelReportStore(db);
        // Task.Run puts the 64 calls on pool threads so that they can overlap on one shared store;
        // i % 8 spreads them over eight players.
        var ids = await Task.WhenAll(Enumerable.Range(0, 64).Select(i => Task.Run(() => store.AddAsync(Report(i, $"p{i % 8}")))));
        Assert.Equal(64, ids.Distinct().Count());
        var stored = await store.ListAsync();
        // Arrival order is not predictable here, so the levels are sorted before the comparison
        // with 0 to 63.
        Assert.Equal(Enumerable.Range(0, 64), stored.Select(r => r.Report.Level).Order());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task TextFromAReportIsStoredAsDataNeverRunAsSql(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = t.Open();
        await db.MigrateAsync(ServerSchema.All);
        var store = new LevelReportStore(db);
        var evil = "x'); DROP TABLE level_reports; --";
        // The muid goes through the insert here and through the filter of ListAsync below, so both
        // statements meet the quote.
        await store.AddAsync(Report(1, evil) with { BallType = "\"; DELETE FROM level_reports; --", Nation = "ü名" });
        var back = Assert.Single(await store.ListAsync(evil));
        Assert.Equal("\"; DELETE FROM level_reports; --", back.Report.BallType);
        Assert.Equal("ü名", back.Report.Nation);
        Assert.Equal(1, await store.CountAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(TestDatabase.Kinds), MemberType = typeof(TestDatabase))]
    public async Task ATableAddedLaterIsCreatedOnceBesideTheExistingData(string kind)
    {
        await using var t = await TestDatabase.CreateAsync(kind);
        await using var db = t.Open();
        await db.MigrateAsync(ServerSchema.All);
        await new LevelReportStore(db).AddAsync(Report(1));

        // The SQL is built from the database because the identity column is written differently
        // per kind. Append leaves ServerSchema.All itself unchanged.
        var later = ServerSchema.All.Append(new Migration("9001_test_notes", d => $"CREATE TABLE test_notes (id {d.IdentityColumn}, text TEXT NOT NULL)")).ToList();
        await db.MigrateAsync(later);
        // CREATE TABLE without IF NOT EXISTS would fail if it ran twice, so this call passes only
        // when the recorded migration is skipped.
        await db.MigrateAsync(later);
        await db.WriteAsync(async (c, tx) =>
        {
            await using var cmd = ServerDatabase.Command(c, tx, "INSERT INTO test_notes (text) VALUES (@t)", ("t", "kept"));
            return await cmd.ExecuteNonQueryAsync();
        });
        await using var conn = await db.OpenConnectionAsync();
        Assert.Equal("kept", await Scalar(conn, "SELECT text FROM test_notes"));
        Assert.Equal(1L, Convert.ToInt64(await Scalar(conn, "SELECT COUNT(*) FROM schema_migrations WHERE id = '9001_test_notes'"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1, await new LevelReportStore(db).CountAsync());
    }

    /// <summary>
    /// Gives the first column of the first row, or null without a row; the connection stays open
    /// for the caller.
    /// </summary>
    private static async Task<object?> Scalar(DbConnection c, string sql)
    {
        await using var cmd = ServerDatabase.Command(c, null, sql);
        return await cmd.ExecuteScalarAsync();
    }
}
