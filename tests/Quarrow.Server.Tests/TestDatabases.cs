using Npgsql;
using Quarrow.Server.Storage;

namespace Quarrow.Server.Tests;

/// <summary>
/// A fresh, empty database of either kind for one test: an SQLite file in a temporary folder, or a new database
/// in the throw-away PostgreSQL cluster that test.sh starts (QUARROW_TEST_POSTGRES); without that cluster the
/// PostgreSQL cases are skipped, saying so.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "QUARROW_TEST_POSTGRES";

    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    private readonly string? _dir;
    private readonly string? _pgName;
    private readonly string? _pgAdmin;

    private TestDatabase(string? dir, string? pgAdmin, string? pgName, string? pgConnection)
    {
        _dir = dir;
        _pgAdmin = pgAdmin;
        _pgName = pgName;
        PostgresConnectionString = pgConnection;
    }

    /// <summary>For the server's settings: empty for SQLite.</summary>
    public string? PostgresConnectionString { get; }

    /// <summary>Where the SQLite file goes (the server's data folder).</summary>
    public string DataDir => _dir ?? Path.GetTempPath();

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        if (kind == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("quarrow-db-").FullName;
            return new TestDatabase(dir, null, null, null);
        }

        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(string.IsNullOrEmpty(admin), $"PostgreSQL is not available ({PostgresVariable} is not set; test.sh starts a cluster when PostgreSQL is installed)");
        var name = "t_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }

        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = false }.ConnectionString;
        return new TestDatabase(Directory.CreateTempSubdirectory("quarrow-db-").FullName, admin, name, cs);
    }

    public ServerDatabase Open() =>
        PostgresConnectionString is { } pg ? ServerDatabase.OpenPostgres(pg) : ServerDatabase.OpenSqlite(Path.Combine(DataDir, "reports.db"));

    public async ValueTask DisposeAsync()
    {
        if (_pgName is not null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(_pgAdmin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_pgName} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }

        if (_dir is not null)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(_dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
