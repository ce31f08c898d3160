using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quarrow.Server.Storage;

/// <summary>A cloud slot as stored: its description, its bytes, when it was committed and its running version.</summary>
public sealed record SavedGameSlot(string Description, byte[] Data, DateTimeOffset CommittedAt, long Version);

/// <summary>
/// Saved-game accounts and their slots. An account is an id and a secret the server hands out once; only the
/// secret's SHA-256 is kept, so the table alone lets nobody act for a player. A slot is written whole; the
/// last commit wins.
/// </summary>
public sealed class SavedGameStore(ServerDatabase db)
{
    public const int SecretBytes = 32;

    public static readonly Migration[] Migrations =
    [
        new("0002_saved_games", d => """
            CREATE TABLE saved_game_accounts (
                id TEXT PRIMARY KEY,
                secret_sha256 TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE saved_game_slots (
                account_id TEXT NOT NULL REFERENCES saved_game_accounts (id),
                slot TEXT NOT NULL,
                description TEXT NOT NULL,
                data TEXT NOT NULL,
                committed_at BIGINT NOT NULL,
                version BIGINT NOT NULL,
                PRIMARY KEY (account_id, slot)
            )
            """),
    ];

    /// <summary>Makes a new account; answers its id and its secret (the only time the secret is seen).</summary>
    public async Task<(string Id, string Secret)> CreateAccountAsync(CancellationToken ct = default)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var secret = Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await db.WriteAsync(async (c, tx) =>
        {
            await using var cmd = ServerDatabase.Command(c, tx,
                "INSERT INTO saved_game_accounts (id, secret_sha256, created_at) VALUES (@id, @hash, @at)",
                ("id", id), ("hash", Hash(secret)), ("at", now));
            return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        return (id, secret);
    }

    /// <summary>True only when <paramref name="id"/> is an account and <paramref name="secret"/> is its secret.</summary>
    public async Task<bool> CheckAsync(string id, string secret, CancellationToken ct = default)
    {
        await using var c = await db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = ServerDatabase.Command(c, null, "SELECT secret_sha256 FROM saved_game_accounts WHERE id = @id", ("id", id));
        if (await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false) is not string stored)
        {
            // The same work as a wrong secret, so the answer's time does not tell which ids exist.
            _ = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(secret)), Encoding.ASCII.GetBytes(Hash("")));
            return false;
        }

        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(secret)), Encoding.ASCII.GetBytes(stored));
    }

    /// <summary>Writes the slot whole and answers the committed copy's time and version.</summary>
    public async Task<(DateTimeOffset CommittedAt, long Version)> CommitAsync(string accountId, string slot, string description, byte[] data, CancellationToken ct = default)
    {
        return await db.WriteAsync(async (c, tx) =>
        {
            // Writers are serialised, so "now" never goes back between two commits of one slot.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await using (var last = ServerDatabase.Command(c, tx, "SELECT committed_at FROM saved_game_slots WHERE account_id = @a AND slot = @s", ("a", accountId), ("s", slot)))
            {
                if (await last.ExecuteScalarAsync(ct).ConfigureAwait(false) is { } before and not DBNull)
                {
                    now = Math.Max(now, Convert.ToInt64(before, CultureInfo.InvariantCulture) + 1);
                }
            }

            await using var cmd = ServerDatabase.Command(c, tx, """
                INSERT INTO saved_game_slots (account_id, slot, description, data, committed_at, version)
                VALUES (@a, @s, @d, @data, @at, 1)
                ON CONFLICT (account_id, slot) DO UPDATE SET description = @d, data = @data, committed_at = @at, version = saved_game_slots.version + 1
                RETURNING version
                """, ("a", accountId), ("s", slot), ("d", description), ("data", Convert.ToBase64String(data)), ("at", now));
            var version = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
            return (DateTimeOffset.FromUnixTimeMilliseconds(now), version);
        }, ct).ConfigureAwait(false);
    }

    public async Task<SavedGameSlot?> ReadAsync(string accountId, string slot, CancellationToken ct = default)
    {
        await using var c = await db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = ServerDatabase.Command(c, null,
            "SELECT description, data, committed_at, version FROM saved_game_slots WHERE account_id = @a AND slot = @s", ("a", accountId), ("s", slot));
        await using var rd = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await rd.ReadAsync(ct).ConfigureAwait(false))
        {
            return null;
        }

        return new SavedGameSlot(rd.GetString(0), Convert.FromBase64String(rd.GetString(1)),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(rd.GetValue(2), CultureInfo.InvariantCulture)),
            Convert.ToInt64(rd.GetValue(3), CultureInfo.InvariantCulture));
    }

    private static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
