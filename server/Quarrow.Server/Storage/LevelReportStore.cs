using System.Data.Common;
using System.Globalization;

namespace Quarrow.Server.Storage;

/// <summary>The "LevelSet" reports, one row each, numbered in the order they arrived.</summary>
public sealed class LevelReportStore(ServerDatabase db)
{
    public static readonly Migration[] Migrations =
    [
        new("0001_level_reports", d => $"""
            CREATE TABLE level_reports (
                id {d.IdentityColumn},
                received_at BIGINT NOT NULL,
                bundle_id TEXT NOT NULL,
                muid TEXT NOT NULL,
                version TEXT NOT NULL,
                level INTEGER NOT NULL,
                success INTEGER NOT NULL,
                ballcnt INTEGER NOT NULL,
                downcnt INTEGER NOT NULL,
                balltype TEXT NOT NULL,
                levelgold INTEGER NOT NULL,
                nation TEXT NOT NULL,
                lastchance INTEGER NOT NULL,
                breakblock INTEGER NOT NULL,
                totalblock INTEGER NOT NULL,
                score INTEGER NOT NULL,
                item1 INTEGER NOT NULL,
                item2 INTEGER NOT NULL,
                item3 INTEGER NOT NULL,
                item4 INTEGER NOT NULL,
                item5 INTEGER NOT NULL
            );
            CREATE INDEX level_reports_muid ON level_reports (muid, id)
            """),
    ];

    public static readonly Migration[] ReportIdMigrations =
    [
        // The client's id of a report: a resend after a lost answer finds its first copy instead of adding a second.
        new("0004_level_report_ids", d => """
            ALTER TABLE level_reports ADD COLUMN report_id TEXT;
            CREATE UNIQUE INDEX level_reports_report_id ON level_reports (report_id)
            """),
    ];

    private const string Columns = "bundle_id, muid, version, level, success, ballcnt, downcnt, balltype, levelgold, nation, lastchance, breakblock, totalblock, score, item1, item2, item3, item4, item5";

    public async Task<long> AddAsync(LevelReport r, CancellationToken ct = default) => (await AddOnceAsync(r, ct).ConfigureAwait(false)).Id;

    /// <summary>
    /// Stores the report unless one with its report id is there already; answers the stored row's number and whether
    /// this call added it. Reports without an id are always added.
    /// </summary>
    public async Task<(long Id, bool Added)> AddOnceAsync(LevelReport r, CancellationToken ct = default)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return await db.WriteAsync(async (c, tx) =>
        {
            await using (var cmd = ServerDatabase.Command(c, tx,
                $"INSERT INTO level_reports (received_at, report_id, {Columns}) VALUES (@at, @rid, @bundle_id, @muid, @version, @level, @success, @ballcnt, @downcnt, @balltype, @levelgold, @nation, @lastchance, @breakblock, @totalblock, @score, @item1, @item2, @item3, @item4, @item5) ON CONFLICT (report_id) DO NOTHING RETURNING id",
                ("at", now), ("rid", r.ReportId), ("bundle_id", r.BundleId), ("muid", r.Muid), ("version", r.Version), ("level", r.Level), ("success", r.Success ? 1 : 0),
                ("ballcnt", r.BallCount), ("downcnt", r.DownCount), ("balltype", r.BallType), ("levelgold", r.LevelGold), ("nation", r.Nation),
                ("lastchance", r.LastChance), ("breakblock", r.BreakBlock), ("totalblock", r.TotalBlock), ("score", r.Score),
                ("item1", r.Item1), ("item2", r.Item2), ("item3", r.Item3), ("item4", r.Item4), ("item5", r.Item5)))
            {
                if (await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is { } id and not DBNull)
                {
                    return (Convert.ToInt64(id, CultureInfo.InvariantCulture), true);
                }
            }

            await using var first = ServerDatabase.Command(c, tx, "SELECT id FROM level_reports WHERE report_id = @rid", ("rid", r.ReportId));
            return (Convert.ToInt64(await first.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture), false);
        }, ct).ConfigureAwait(false);
    }

    /// <summary>Reports in the order they arrived, all of them or one player's.</summary>
    public async Task<IReadOnlyList<StoredLevelReport>> ListAsync(string? muid = null, int limit = 10_000, CancellationToken ct = default)
    {
        await using var c = await db.OpenConnectionAsync(ct).ConfigureAwait(false);
        var where = muid is null ? "" : "WHERE muid = @muid ";
        await using var cmd = ServerDatabase.Command(c, null, $"SELECT id, received_at, {Columns}, report_id FROM level_reports {where}ORDER BY id LIMIT @limit",
            ("muid", muid), ("limit", limit));
        var list = new List<StoredLevelReport>();
        await using var rd = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await rd.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(Read(rd));
        }

        return list;
    }

    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = ServerDatabase.Command(c, null, "SELECT COUNT(*) FROM level_reports");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    private static StoredLevelReport Read(DbDataReader rd)
    {
        int I(int i) => Convert.ToInt32(rd.GetValue(i), CultureInfo.InvariantCulture);
        return new StoredLevelReport(
            Convert.ToInt64(rd.GetValue(0), CultureInfo.InvariantCulture),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(rd.GetValue(1), CultureInfo.InvariantCulture)),
            new LevelReport
            {
                BundleId = rd.GetString(2),
                Muid = rd.GetString(3),
                Version = rd.GetString(4),
                Level = I(5),
                Success = I(6) != 0,
                BallCount = I(7),
                DownCount = I(8),
                BallType = rd.GetString(9),
                LevelGold = I(10),
                Nation = rd.GetString(11),
                LastChance = I(12),
                BreakBlock = I(13),
                TotalBlock = I(14),
                Score = I(15),
                Item1 = I(16),
                Item2 = I(17),
                Item3 = I(18),
                Item4 = I(19),
                Item5 = I(20),
                ReportId = rd.IsDBNull(21) ? null : rd.GetString(21),
            });
    }
}
