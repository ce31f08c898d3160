/*
 * Keeps analytics events in the game_events table, on SQLite or PostgreSQL. AddAsync submits a
 * batch to the GroupCommit writer, which calls the write method chosen in the constructor; that
 * method numbers the events after the highest stored seq, inserts them and notes for each whether
 * a row was added, and AddAsync sums those notes. InsertParameters and Bind depend on the same
 * parameter order and must change together. AllAsync reads the events back by seq.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Quarrow.Server.Storage;

/// <summary>One analytics event as an installation sends it.</summary>
public sealed record GameEvent(string Id, string Service, string Name, string Parameters, string LocalTime);

/// <summary>
/// The game's analytics events. Clients send each event at least once; its id (unique per installation and run)
/// makes a repeated batch harmless, so every event is stored once. Batches that arrive together are written in one
/// transaction with prepared statements; each answer waits for its batch's commit.
/// </summary>
public sealed class EventStore
{
    /// <summary>
    /// Used directly for reading only; inserts go through _writer.
    /// </summary>
    private readonly ServerDatabase _db;
    /// <summary>
    /// Takes events and gives back one int for each: 1 if it was inserted, 0 if its id was already
    /// stored. Cancelling AddAsync ends only the caller's wait, as the token is not passed to the
    /// submitted batch.
    /// </summary>
    private readonly GroupCommit<GameEvent, int> _writer;

    public EventStore(ServerDatabase db)
    {
        _db = db;
        // PostgreSQL needs no explicit transaction, because an NpgsqlBatch outside one runs as a
        // single implicit transaction. SQLite executes its inserts one by one, so it asks for one,
        // and it uses a single writer.
        _writer = new GroupCommit<GameEvent, int>(db, db.Dialect == SqlDialect.Postgres ? WritePostgresAsync : WriteSqliteAsync,
            transaction: db.Dialect != SqlDialect.Postgres, writers: db.Dialect == SqlDialect.Postgres ? ServerDatabase.PostgresGroupWriters : 1);
    }

    /// <summary>
    /// The primary key on id is what ON CONFLICT in InsertSql relies on; seq has no unique
    /// constraint and serves only for sorting.
    /// </summary>
    public static readonly Migration[] Migrations =
    [
        new("0003_events", d => """
            CREATE TABLE game_events (
                seq BIGINT NOT NULL,
                id TEXT PRIMARY KEY,
                service TEXT NOT NULL,
                name TEXT NOT NULL,
                parameters TEXT NOT NULL,
                local_time TEXT NOT NULL,
                received_at BIGINT NOT NULL
            )
            """),
    ];

    /// <summary>Groups committed and events in them since the start.</summary>
    public (long Groups, long Items) Committed => _writer.Committed;

    /// <summary>
    /// COALESCE turns the NULL of an empty table into 0, so the first event gets number 1.
    /// </summary>
    private const string MaxSql = "SELECT COALESCE(MAX(seq), 0) FROM game_events";

    /// <summary>
    /// A repeated id affects 0 rows instead of raising an error, and the row stored first stays
    /// unchanged.
    /// </summary>
    private const string InsertSql = """
        INSERT INTO game_events (seq, id, service, name, parameters, local_time, received_at)
        VALUES (@seq, @id, @service, @name, @p, @t, @at)
        ON CONFLICT (id) DO NOTHING
        """;

    /// <summary>
    /// The order matters, since Bind fills the values by position.
    /// </summary>
    private static readonly (string Name, DbType Type)[] InsertParameters =
        [("seq", DbType.Int64), ("id", DbType.String), ("service", DbType.String), ("name", DbType.String), ("p", DbType.String), ("t", DbType.String), ("at", DbType.Int64)];

    /// <summary>Stores the batch in its order; answers how many were new.</summary>
    public async Task<int> AddAsync(IReadOnlyList<GameEvent> batch, CancellationToken ct = default) =>
        batch.Count == 0 ? 0 : (await _writer.SubmitAsync(batch).WaitAsync(ct).ConfigureAwait(false)).Sum();

    // The group's events follow the stored ones in arrival order; a repeated id leaves its number unused, which
    // only orders and need not be dense.
    private static async Task WriteSqliteAsync(GroupSession s, IReadOnlyList<GameEvent> events, int[] added, CancellationToken ct)
    {
        var seq = Convert.ToInt64(await s.Prepared("game_events max", c => Make(c, MaxSql, insert: false)).ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        // Taken once, so all events of a group share the same received_at.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var insert = s.Prepared("game_events insert", c => Make(c, InsertSql, insert: true));
        for (var i = 0; i < events.Count; i++)
        {
            // With 41 as the highest number, three events get 42, 43 and 44; if the second is a
            // repeat, added becomes 1, 0, 1 and 43 stays unused.
            Bind(insert.Parameters, seq + i + 1, now, events[i]);
            added[i] = await insert.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
    }

    private static async Task WritePostgresAsync(GroupSession s, IReadOnlyList<GameEvent> events, int[] added, CancellationToken ct)
    {
        var seq = Convert.ToInt64(await s.Prepared("game_events max", c => Make(c, MaxSql, insert: false)).ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var batch = new NpgsqlBatch((NpgsqlConnection)s.Connection, (NpgsqlTransaction?)s.Transaction);
        for (var i = 0; i < events.Count; i++)
        {
            var cmd = new NpgsqlBatchCommand(InsertSql);
            // Each command in the batch needs its own parameters, whereas the SQLite path binds
            // new values to one prepared statement.
            AddParameters(cmd.Parameters, () => new NpgsqlParameter());
            Bind(cmd.Parameters, seq + i + 1, now, events[i]);
            batch.BatchCommands.Add(cmd);
        }

        // Comes after the loop because it prepares the commands the batch holds at that moment.
        await batch.PrepareAsync(ct).ConfigureAwait(false);
        await batch.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        for (var i = 0; i < events.Count; i++)
        {
            // The total from ExecuteNonQueryAsync would not show which events were new, so the
            // count is read from each command after execution.
            added[i] = batch.BatchCommands[i].RecordsAffected;
        }
    }

    private static DbCommand Make(DbConnection c, string sql, bool insert)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (insert)
        {
            AddParameters(cmd.Parameters, cmd.CreateParameter);
        }

        return cmd;
    }

    private static void AddParameters(DbParameterCollection into, Func<DbParameter> make)
    {
        foreach (var (name, type) in InsertParameters)
        {
            var p = make();
            p.ParameterName = name;
            p.DbType = type;
            // A placeholder until Bind sets the real value.
            p.Value = DBNull.Value;
            into.Add(p);
        }
    }

    /// <summary>
    /// The indexes follow InsertParameters. Five of the values are text, so swapping two of them
    /// would raise no error and would fill the wrong columns.
    /// </summary>
    private static void Bind(DbParameterCollection p, long seq, long now, GameEvent e)
    {
        p[0].Value = seq;
        p[1].Value = e.Id;
        p[2].Value = e.Service;
        p[3].Value = e.Name;
        p[4].Value = e.Parameters;
        p[5].Value = e.LocalTime;
        p[6].Value = now;
    }

    /// <summary>Every stored event in the order it arrived.</summary>
    public async Task<List<GameEvent>> AllAsync(CancellationToken ct = default)
    {
        await using var c = await _db.OpenConnectionAsync(ct).ConfigureAwait(false);
        // The columns are read by position below, so this list must keep the order of GameEvent's
        // parameters. The whole table is loaded into memory.
        await using var cmd = ServerDatabase.Command(c, null, "SELECT id, service, name, parameters, local_time FROM game_events ORDER BY seq");
        await using var rd = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<GameEvent>();
        while (await rd.ReadAsync(ct).ConfigureAwait(false))
        {
            list.Add(new GameEvent(rd.GetString(0), rd.GetString(1), rd.GetString(2), rd.GetString(3), rd.GetString(4)));
        }

        return list;
    }
}
