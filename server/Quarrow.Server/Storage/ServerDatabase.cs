using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quarrow.Server.Storage;

public enum SqlDialect
{
    Sqlite,
    Postgres,
}

/// <summary>One step of the schema: applied once, in list order, and recorded by its id.</summary>
/// <param name="Id">Never changes once shipped: databases in the field remember it.</param>
/// <param name="Sql">The statements for the given dialect (several may be separated by ";").</param>
public sealed record Migration(string Id, Func<ServerDatabase, string> Sql);

/// <summary>
/// The server's database: an SQLite file in the data folder by default, or PostgreSQL when a connection string
/// is given. Stores write plain parameterised SQL that both accept; the few differences (identity columns,
/// booleans) are answered here. A new table is a new <see cref="Migration"/> in <see cref="ServerSchema"/>.
/// </summary>
public sealed class ServerDatabase : IAsyncDisposable
{
    private readonly NpgsqlDataSource? _postgres;
    private readonly string? _sqlite;

    // SQLite takes one writer at a time; queueing writers here is cheaper than letting them spin on the file lock.
    private readonly SemaphoreSlim _sqliteWriter = new(1, 1);

    // The group writers over this database: stopped, their queues written out, before the database closes.
    private readonly List<IAsyncDisposable> _writers = [];

    private ServerDatabase(NpgsqlDataSource? postgres, string? sqlite)
    {
        _postgres = postgres;
        _sqlite = sqlite;
    }

    /// <summary>Groups written side by side on PostgreSQL, each on its own connection of the pool.</summary>
    public const int PostgresGroupWriters = 8;

    public SqlDialect Dialect => _postgres is null ? SqlDialect.Sqlite : SqlDialect.Postgres;

    /// <summary>A description fit for the log: the file, or the PostgreSQL host and database (never the password).</summary>
    public string Description { get; private init; } = "";

    /// <summary>An auto-numbered 64-bit primary key column type.</summary>
    public string IdentityColumn => Dialect == SqlDialect.Sqlite ? "INTEGER PRIMARY KEY AUTOINCREMENT" : "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    public static ServerDatabase OpenSqlite(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 }.ToString();
        return new ServerDatabase(null, cs) { Description = $"SQLite {Path.GetFullPath(file)}" };
    }

    public static ServerDatabase OpenPostgres(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);

        // Every statement of the stores is one of a few fixed texts: prepared once per connection, PostgreSQL plans
        // each of them once instead of on every use. An operator's own setting wins.
        if (b.MaxAutoPrepare == 0)
        {
            b.MaxAutoPrepare = 32;
        }

        return new ServerDatabase(NpgsqlDataSource.Create(b.ConnectionString), null)
        {
            Description = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}",
        };
    }

    public async Task<DbConnection> OpenConnectionAsync(CancellationToken ct = default)
    {
        if (_postgres is not null)
        {
            return await _postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        }

        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct).ConfigureAwait(false);
        return c;
    }

    /// <summary>True when the storage answers a trivial query (the health check).</summary>
    public async Task<bool> PingAsync(CancellationToken ct = default)
    {
        try
        {
            await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
            await using var cmd = Command(c, null, "SELECT 1");
            return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) == 1;
        }
        catch (DbException)
        {
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.Net.Sockets.SocketException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs <paramref name="write"/> on an open connection inside a transaction; on SQLite writers take turns.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken ct = default)
    {
        using var turn = await WriterTurnAsync(ct).ConfigureAwait(false);
        await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        var result = await write(c, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>A turn at writing: on SQLite writers take turns, on PostgreSQL the turn is always free.</summary>
    public async ValueTask<WriterTurn> WriterTurnAsync(CancellationToken ct = default)
    {
        if (Dialect != SqlDialect.Sqlite)
        {
            return default;
        }

        await _sqliteWriter.WaitAsync(ct).ConfigureAwait(false);
        return new WriterTurn(_sqliteWriter);
    }

    public readonly struct WriterTurn(SemaphoreSlim? held) : IDisposable
    {
        public void Dispose() => held?.Release();
    }

    internal void Track(IAsyncDisposable writer)
    {
        lock (_writers)
        {
            _writers.Add(writer);
        }
    }

    /// <summary>Applies the steps not yet recorded, each in its own transaction.</summary>
    public async Task MigrateAsync(IEnumerable<Migration> steps, CancellationToken ct = default)
    {
        if (Dialect == SqlDialect.Sqlite)
        {
            // WAL lets readers go on while one report is written; it is a property of the file, set once.
            await using var c = await OpenConnectionAsync(ct).ConfigureAwait(false);
            await ExecAsync(c, null, "PRAGMA journal_mode=WAL", ct).ConfigureAwait(false);
        }

        await WriteAsync(async (c, tx) =>
        {
            await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (id TEXT PRIMARY KEY, applied_at BIGINT NOT NULL)", ct).ConfigureAwait(false);
            return 0;
        }, ct).ConfigureAwait(false);

        foreach (var step in steps)
        {
            await WriteAsync(async (c, tx) =>
            {
                await using (var q = Command(c, tx, "SELECT COUNT(*) FROM schema_migrations WHERE id = @id", ("id", step.Id)))
                {
                    if (Convert.ToInt64(await q.ExecuteScalarAsync(ct).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0)
                    {
                        return 0;
                    }
                }

                foreach (var sql in step.Sql(this).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    await ExecAsync(c, tx, sql, ct).ConfigureAwait(false);
                }

                await using var mark = Command(c, tx, "INSERT INTO schema_migrations (id, applied_at) VALUES (@id, @at)",
                    ("id", step.Id), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
                await mark.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                return 1;
            }, ct).ConfigureAwait(false);
        }
    }

    /// <summary>A command with named parameters ("@name" in the text); values go to the driver, never into the SQL.</summary>
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }

        return cmd;
    }

    private static async Task ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        IAsyncDisposable[] writers;
        lock (_writers)
        {
            writers = [.. _writers];
            _writers.Clear();
        }

        foreach (var w in writers)
        {
            await w.DisposeAsync().ConfigureAwait(false);
        }

        if (_postgres is not null)
        {
            await _postgres.DisposeAsync().ConfigureAwait(false);
        }

        _sqliteWriter.Dispose();
    }
}
