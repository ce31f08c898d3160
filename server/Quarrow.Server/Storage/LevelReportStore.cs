/*
 * Stores level reports so that a report sent twice under one report id ends up as one row, and
 * reads them back. Adding hands the report to the GroupCommit, which calls one of the two write
 * methods with the reports of several callers at once and cuts the results apart again by
 * position. Both write methods try the insert first and look up the earlier row only when the
 * insert returns no id. Listing and counting open a connection of their own instead. The column
 * list, the parameter table, Bind and Read are tied together by position alone, so a new column
 * has to be added to all of them at the same place.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Quarrow.Server.Storage;

/// <summary>
/// The "LevelSet" reports, one row each, numbered in the order they arrived. Reports that arrive together are
/// written in one transaction (<see cref="GroupCommit{TItem,TResult}"/>) with prepared statements; each call
/// returns only once its report is committed.
/// </summary>
public sealed class LevelReportStore
{
    /// <summary>
    /// Opened directly only by the reading methods; adding reaches the database through the writer
    /// below.
    /// </summary>
    private readonly ServerDatabase _db;
    private readonly GroupCommit<LevelReport, (long Id, bool Added)> _writer;

    /// <summary>
    /// The dialect decides three things that belong together. On PostgreSQL the write method gets
    /// no transaction and its insert batch commits by itself, so several writers can run. On SQLite
    /// the GroupCommit opens the transaction around the row-by-row inserts, with one writer.
    /// </summary>
    public LevelReportStore(ServerDatabase db)
    {
        _db = db;
        _writer = new GroupCommit<LevelReport, (long Id, bool Added)>(db, db.Dialect == SqlDialect.Postgres ? WritePostgresAsync : WriteSqliteAsync,
            transaction: db.Dialect != SqlDialect.Postgres, writers: db.Dialect == SqlDialect.Postgres ? ServerDatabase.PostgresGroupWriters : 1);
    }

    /// <summary>Groups committed and reports in them since the start.</summary>
    public (long Groups, long Items) Committed => _writer.Committed;

    /// <summary>
    /// The index on (muid, id) matches ListAsync for one player: it filters on muid and orders by
    /// id.
    /// </summary>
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

    /// <summary>
    /// InsertSql names this column and its ON CONFLICT needs this unique index, so adding fails
    /// until this migration has run too. The column may be NULL, and a unique index treats NULLs as
    /// different from each other, so reports without an id never conflict.
    /// </summary>
    public static readonly Migration[] ReportIdMigrations =
    [
        // The client's id of a report: a resend after a lost answer finds its first copy instead of adding a second.
        new("0004_level_report_ids", d => """
            ALTER TABLE level_reports ADD COLUMN report_id TEXT;
            CREATE UNIQUE INDEX level_reports_report_id ON level_reports (report_id)
            """),
    ];

    /// <summary>
    /// Shared by the insert and the list query. In both, two columns come before it, so the column
    /// at place k here is parameter k + 2 in Bind and ordinal k + 2 in Read: level is at place 3,
    /// hence p[5] and I(5). With 19 names here, report_id lands at ordinal 21 in the list query.
    /// </summary>
    private const string Columns = "bundle_id, muid, version, level, success, ballcnt, downcnt, balltype, levelgold, nation, lastchance, breakblock, totalblock, score, item1, item2, item3, item4, item5";

    /// <summary>
    /// When the report id is already there, DO NOTHING inserts no row and RETURNING gives none
    /// back. That missing row is the signal both write methods use to tell a repeat from a new
    /// report.
    /// </summary>
    private const string InsertSql =
        $"INSERT INTO level_reports (received_at, report_id, {Columns}) VALUES (@at, @rid, @bundle_id, @muid, @version, @level, @success, @ballcnt, @downcnt, @balltype, @levelgold, @nation, @lastchance, @breakblock, @totalblock, @score, @item1, @item2, @item3, @item4, @item5) ON CONFLICT (report_id) DO NOTHING RETURNING id";

    /// <summary>
    /// Finds one row at most, since report_id is unique.
    /// </summary>
    private const string FirstSql = "SELECT id FROM level_reports WHERE report_id = @rid";

    /// <summary>
    /// The order must be that of the indexes in Bind, and the names those of the placeholders in
    /// InsertSql. The types are stated because the commands are prepared before or apart from any
    /// particular value.
    /// </summary>
    private static readonly (string Name, DbType Type)[] InsertParameters =
    [
        ("at", DbType.Int64), ("rid", DbType.String), ("bundle_id", DbType.String), ("muid", DbType.String), ("version", DbType.String), ("level", DbType.Int32),
        ("success", DbType.Int32), ("ballcnt", DbType.Int32), ("downcnt", DbType.Int32), ("balltype", DbType.String), ("levelgold", DbType.Int32), ("nation", DbType.String),
        ("lastchance", DbType.Int32), ("breakblock", DbType.Int32), ("totalblock", DbType.Int32), ("score", DbType.Int32),
        ("item1", DbType.Int32), ("item2", DbType.Int32), ("item3", DbType.Int32), ("item4", DbType.Int32), ("item5", DbType.Int32),
    ];

    private static readonly (string Name, DbType Type)[] FirstParameters = [("rid", DbType.String)];

    /// <summary>
    /// For a repeat this answers the first copy's number, with no sign that nothing was added.
    /// </summary>
    public async Task<long> AddAsync(LevelReport r, CancellationToken ct = default) => (await AddOnceAsync(r, ct).ConfigureAwait(false)).Id;

    /// <summary>
    /// Stores the report unless one with its report id is there already; answers the stored row's number and whether
    /// this call added it. Reports without an id are always added. Returns once the report is committed.
    /// </summary>
    public async Task<(long Id, bool Added)> AddOnceAsync(LevelReport r, CancellationToken ct = default) =>
        (await _writer.SubmitAsync([r]).WaitAsync(ct).ConfigureAwait(false))[0];

    /// <summary>
    /// Stores the reports in one group, each as <see cref="AddOnceAsync"/> would: one that cannot be stored fails its
    /// own task and the others are stored all the same.
    /// </summary>
    public Task<(long Id, bool Added)>[] AddTogether(IReadOnlyList<LevelReport> reports) =>
        [.. _writer.SubmitTogether([.. reports.Select(r => (IReadOnlyList<LevelReport>)[r])]).Select(async t => (await t.ConfigureAwait(false))[0])];

    /// <summary>
    /// Runs inside the transaction that the GroupCommit opened, so an exception at any report
    /// undoes the whole group.
    /// </summary>
    private static async Task WriteSqliteAsync(GroupSession s, IReadOnlyList<LevelReport> reports, (long Id, bool Added)[] results, CancellationToken ct)
    {
        // One time for the whole group: its reports share received_at, and only the id tells their
        // order.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var insert = s.Prepared("level_reports insert", c => Make(c, InsertSql, InsertParameters));
        for (var i = 0; i < reports.Count; i++)
        {
            // The same command serves all rows, so Bind sets every parameter, and nothing of the
            // previous report is left in it.
            Bind(insert.Parameters, now, reports[i]);
            // ExecuteScalarAsync gives null when the statement returned no row, which here means a
            // conflict.
            if (await insert.ExecuteScalarAsync(ct).ConfigureAwait(false) is { } id and not DBNull)
            {
                results[i] = (Convert.ToInt64(id, CultureInfo.InvariantCulture), true);
                continue;
            }

            // Only a report with an id can meet a conflict: its first copy, stored before or earlier in this group.
            var first = s.Prepared("level_reports first", c => Make(c, FirstSql, FirstParameters));
            first.Parameters[0].Value = reports[i].ReportId;
            // If two reports in one group carry the same id and the first is stored as row 7, they
            // get (7, true) and (7, false).
            results[i] = (Convert.ToInt64(await first.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture), false);
        }
    }

    // PostgreSQL is across a socket: the whole group's inserts go in one batch, one round trip.
    private static async Task WritePostgresAsync(GroupSession s, IReadOnlyList<LevelReport> reports, (long Id, bool Added)[] results, CancellationToken ct)
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Positions of the reports whose insert returned no row, in rising order; they index both
        // reports and results.
        var repeats = new List<int>();
        // The block ends the reader and the batch before the second batch starts, because an
        // Npgsql connection allows only one open reader at a time.
        await using (var batch = new NpgsqlBatch((NpgsqlConnection)s.Connection, (NpgsqlTransaction?)s.Transaction))
        {
            foreach (var r in reports)
            {
                var cmd = new NpgsqlBatchCommand(InsertSql);
                AddParameters(cmd.Parameters, InsertParameters, () => new NpgsqlParameter());
                Bind(cmd.Parameters, now, r);
                batch.BatchCommands.Add(cmd);
            }

            await batch.PrepareAsync(ct).ConfigureAwait(false);
            await using var rd = await batch.ExecuteReaderAsync(ct).ConfigureAwait(false);
            // Each insert has its own result set, in the order added, and a conflict leaves its
            // set empty rather than skipping it. For three reports of which the second is a
            // repeat, the sets hold one row, none and one row, and repeats becomes [1].
            for (var i = 0; i < reports.Count; i++)
            {
                if (await rd.ReadAsync(ct).ConfigureAwait(false))
                {
                    results[i] = (rd.GetInt64(0), true);
                }
                else
                {
                    repeats.Add(i);
                }

                // Moves on even after an empty set, or the ids would slip to the wrong reports. An
                // error in a later insert also surfaces while reading on, and then fails the whole
                // batch.
                await rd.NextResultAsync(ct).ConfigureAwait(false);
            }
        }

        if (repeats.Count == 0)
        {
            return;
        }

        // A separate batch, sent after the inserts have committed. ON CONFLICT waits for another
        // writer's unfinished insert of the same id, so by now that row is committed and these
        // selects can see it.
        await using var firsts = new NpgsqlBatch((NpgsqlConnection)s.Connection, (NpgsqlTransaction?)s.Transaction);
        foreach (var i in repeats)
        {
            var cmd = new NpgsqlBatchCommand(FirstSql);
            AddParameters(cmd.Parameters, FirstParameters, () => new NpgsqlParameter());
            cmd.Parameters[0].Value = reports[i].ReportId;
            firsts.BatchCommands.Add(cmd);
        }

        await using var back = await firsts.ExecuteReaderAsync(ct).ConfigureAwait(false);
        // Goes through repeats in the order the selects were added, so each result set meets its
        // own report.
        foreach (var i in repeats)
        {
            await back.ReadAsync(ct).ConfigureAwait(false);
            results[i] = (back.GetInt64(0), false);
            await back.NextResultAsync(ct).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Called through GroupSession.Prepared, which then prepares the command, keeps it for the
    /// connection and sets its transaction.
    /// </summary>
    private static DbCommand Make(DbConnection c, string sql, (string Name, DbType Type)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        AddParameters(cmd.Parameters, parameters, cmd.CreateParameter);
        return cmd;
    }

    /// <summary>
    /// Adds the parameters in array order, which is what lets Bind address them by index. The
    /// factory supplies the provider's own parameter type, so this serves both plain commands and
    /// batch commands. NULL is only a placeholder until a value is bound.
    /// </summary>
    private static void AddParameters(DbParameterCollection into, (string Name, DbType Type)[] parameters, Func<DbParameter> make)
    {
        foreach (var (name, type) in parameters)
        {
            var p = make();
            p.ParameterName = name;
            p.DbType = type;
            p.Value = DBNull.Value;
            into.Add(p);
        }
    }

    // In the order of InsertParameters. A missing text goes in as NULL, which the table's NOT NULL refuses.
    private static void Bind(DbParameterCollection p, long now, LevelReport r)
    {
        // ADO.NET expects DBNull for an SQL NULL; a plain null means that no value was given. Only
        // report_id accepts NULL.
        static object Text(string? s) => (object?)s ?? DBNull.Value;
        p[0].Value = now;
        p[1].Value = Text(r.ReportId);
        p[2].Value = Text(r.BundleId);
        p[3].Value = Text(r.Muid);
        p[4].Value = Text(r.Version);
        p[5].Value = r.Level;
        // Kept as 1 or 0 in an INTEGER column; Read turns anything but 0 back into true.
        p[6].Value = r.Success ? 1 : 0;
        p[7].Value = r.BallCount;
        p[8].Value = r.DownCount;
        p[9].Value = Text(r.BallType);
        p[10].Value = r.LevelGold;
        p[11].Value = Text(r.Nation);
        p[12].Value = r.LastChance;
        p[13].Value = r.BreakBlock;
        p[14].Value = r.TotalBlock;
        p[15].Value = r.Score;
        p[16].Value = r.Item1;
        p[17].Value = r.Item2;
        p[18].Value = r.Item3;
        p[19].Value = r.Item4;
        p[20].Value = r.Item5;
    }

    /// <summary>Reports in the order they arrived, all of them or one player's.</summary>
    public async Task<IReadOnlyList<StoredLevelReport>> ListAsync(string? muid = null, int limit = 10_000, CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        // Only one of two fixed texts enters the SQL; the player's id itself travels as a
        // parameter.
        var where = muid is null ? "" : "WHERE muid = @muid ";
        // With more rows than the limit, the oldest ones are returned and the newest left out.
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

    /// <summary>
    /// Counts the rows in the table, whereas Committed counts reports written since the start,
    /// repeats included.
    /// </summary>
    public async Task<long> CountAsync(CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = ServerDatabase.Command(c, null, "SELECT COUNT(*) FROM level_reports");
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The ordinals follow the SELECT in ListAsync: id, received_at, the shared columns, then
    /// report_id.
    /// </summary>
    private static StoredLevelReport Read(DbDataReader rd)
    {
        // Integers may arrive as int or long depending on the database, and Convert takes either;
        // a value outside the int range throws.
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
