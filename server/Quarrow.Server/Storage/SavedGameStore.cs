using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quarrow.Server.Storage;

/// <summary>A cloud slot as stored: its description, its bytes, when it was committed, its revision and the computer that wrote it.</summary>
public sealed record SavedGameSlot(string Description, byte[] Data, DateTimeOffset CommittedAt, long Revision, string Device);

/// <summary>How a commit went: written with its new revision and time, or refused because the slot is at <paramref name="Revision"/>.</summary>
public readonly record struct SlotCommit(bool Committed, long Revision, DateTimeOffset CommittedAt);

/// <summary>
/// Saved-game accounts and their slots. An account is an id and a secret the server hands out once; only the
/// secret's SHA-256 is kept, so the table alone lets nobody act for a player. Other computers join an account
/// through its transfer code (kept as hashes too) and get their own id and secret. A slot is written whole, and
/// only by a writer that saw its current revision (the "version" column), so no computer writes over progress it
/// has not seen.
/// </summary>
public sealed class SavedGameStore(ServerDatabase db)
{
    public const int SecretBytes = 32;

    /// <summary>Wrong codes that share a live code's lookup part before that code is void.</summary>
    public const int MaxWrongTries = 5;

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

    public static readonly Migration[] LinkMigrations =
    [
        new("0005_saved_game_links", d => """
            ALTER TABLE saved_game_slots ADD COLUMN device_name TEXT NOT NULL DEFAULT '';
            CREATE TABLE saved_game_links (
                id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES saved_game_accounts (id),
                secret_sha256 TEXT NOT NULL,
                name TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE saved_game_link_codes (
                account_id TEXT PRIMARY KEY REFERENCES saved_game_accounts (id),
                lookup TEXT NOT NULL,
                code_sha256 TEXT NOT NULL,
                wrong_tries INTEGER NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX saved_game_link_codes_lookup ON saved_game_link_codes (lookup)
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

    /// <summary>
    /// The account that <paramref name="id"/> and <paramref name="secret"/> act for: an account's own id and secret, or
    /// a computer linked to it by a code; null when either is wrong or the link was revoked.
    /// </summary>
    public async Task<string?> CheckAsync(string id, string secret, CancellationToken ct = default)
    {
        await using var c = await db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = ServerDatabase.Command(c, null, """
            SELECT id, secret_sha256 FROM saved_game_accounts WHERE id = @id
            UNION ALL
            SELECT account_id, secret_sha256 FROM saved_game_links WHERE id = @id
            """, ("id", id));
        string? account = null;
        var stored = Hash("");
        await using (var rd = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false))
        {
            if (await rd.ReadAsync(ct).ConfigureAwait(false))
            {
                account = rd.GetString(0);
                stored = rd.GetString(1);
            }
        }

        // An unknown id costs the same comparison as a wrong secret, so the answer's time does not tell which ids exist.
        var same = CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(secret)), Encoding.ASCII.GetBytes(stored));
        return same ? account : null;
    }

    /// <summary>Makes a new transfer code for the account; the code it had before no longer links anything.</summary>
    public async Task<string> NewLinkCodeAsync(string accountId, CancellationToken ct = default)
    {
        var code = LinkCodes.New();
        await db.WriteAsync(async (c, tx) =>
        {
            await using (var drop = ServerDatabase.Command(c, tx, "DELETE FROM saved_game_link_codes WHERE account_id = @a", ("a", accountId)))
            {
                await drop.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            await using var cmd = ServerDatabase.Command(c, tx,
                "INSERT INTO saved_game_link_codes (account_id, lookup, code_sha256, wrong_tries, created_at) VALUES (@a, @l, @h, 0, @at)",
                ("a", accountId), ("l", LinkCodes.Lookup(code)), ("h", Hash(code)), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        return LinkCodes.Format(code);
    }

    /// <summary>
    /// Links a computer by a transfer code: a new id and secret acting for the code's account, or null when no live
    /// code matches. A wrong code that shares a live code's lookup part counts against that code; after
    /// <see cref="MaxWrongTries"/> of them the code is void, so one account's code cannot be worn down by guessing.
    /// </summary>
    public async Task<(string Id, string Secret)?> LinkAsync(string typedCode, string name, CancellationToken ct = default)
    {
        if (LinkCodes.Normalise(typedCode) is not { } code)
        {
            return null;
        }

        var hash = Encoding.ASCII.GetBytes(Hash(code));
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var secret = Base64Url(RandomNumberGenerator.GetBytes(SecretBytes));
        var linked = await db.WriteAsync(async (c, tx) =>
        {
            var candidates = new List<(string Account, string Hash)>();
            await using (var find = ServerDatabase.Command(c, tx, "SELECT account_id, code_sha256 FROM saved_game_link_codes WHERE lookup = @l", ("l", LinkCodes.Lookup(code))))
            await using (var rd = await find.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                while (await rd.ReadAsync(ct).ConfigureAwait(false))
                {
                    candidates.Add((rd.GetString(0), rd.GetString(1)));
                }
            }

            string? account = null;
            foreach (var (a, stored) in candidates)
            {
                if (CryptographicOperations.FixedTimeEquals(hash, Encoding.ASCII.GetBytes(stored)))
                {
                    account = a;
                }
            }

            if (account is null)
            {
                foreach (var (a, _) in candidates)
                {
                    await using var wrong = ServerDatabase.Command(c, tx, "UPDATE saved_game_link_codes SET wrong_tries = wrong_tries + 1 WHERE account_id = @a", ("a", a));
                    await wrong.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                    await using var worn = ServerDatabase.Command(c, tx, "DELETE FROM saved_game_link_codes WHERE account_id = @a AND wrong_tries >= @max", ("a", a), ("max", MaxWrongTries));
                    await worn.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                }

                return null;
            }

            await using var add = ServerDatabase.Command(c, tx,
                "INSERT INTO saved_game_links (id, account_id, secret_sha256, name, created_at) VALUES (@id, @a, @h, @n, @at)",
                ("id", id), ("a", account), ("h", Hash(secret)), ("n", name), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            await add.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            return account;
        }, ct).ConfigureAwait(false);
        return linked is null ? null : (id, secret);
    }

    /// <summary>Takes a linked computer's id and secret back: it can reach the account no more.</summary>
    public async Task<bool> RevokeLinkAsync(string linkId, CancellationToken ct = default) =>
        await db.WriteAsync(async (c, tx) =>
        {
            await using var cmd = ServerDatabase.Command(c, tx, "DELETE FROM saved_game_links WHERE id = @id", ("id", linkId));
            return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }, ct).ConfigureAwait(false) > 0;

    /// <summary>
    /// Writes the slot whole, but only over the revision the writer last saw: <paramref name="seenRevision"/> must be
    /// the slot's current revision (null or 0 only while the slot is empty). Answers the new revision, or the slot's
    /// current one with Committed false when it moved on.
    /// </summary>
    public async Task<SlotCommit> CommitAsync(string accountId, string slot, string description, byte[] data, long? seenRevision, string device, CancellationToken ct = default)
    {
        return await db.WriteAsync(async (c, tx) =>
        {
            long? current = null;
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            await using (var last = ServerDatabase.Command(c, tx, "SELECT committed_at, version FROM saved_game_slots WHERE account_id = @a AND slot = @s", ("a", accountId), ("s", slot)))
            await using (var rd = await last.ExecuteReaderAsync(ct).ConfigureAwait(false))
            {
                if (await rd.ReadAsync(ct).ConfigureAwait(false))
                {
                    // "Now" never goes back between two commits of one slot.
                    now = Math.Max(now, Convert.ToInt64(rd.GetValue(0), CultureInfo.InvariantCulture) + 1);
                    current = Convert.ToInt64(rd.GetValue(1), CultureInfo.InvariantCulture);
                }
            }

            if (current is { } cur ? seenRevision != cur : seenRevision is not (null or 0))
            {
                return new SlotCommit(false, current ?? 0, default);
            }

            // The revision is in the condition too: of two writers that saw the same revision only one moves it on.
            var sql = current is null
                ? """
                  INSERT INTO saved_game_slots (account_id, slot, description, data, committed_at, version, device_name)
                  VALUES (@a, @s, @d, @data, @at, 1, @dev)
                  ON CONFLICT (account_id, slot) DO NOTHING
                  RETURNING version
                  """
                : """
                  UPDATE saved_game_slots SET description = @d, data = @data, committed_at = @at, version = version + 1, device_name = @dev
                  WHERE account_id = @a AND slot = @s AND version = @seen
                  RETURNING version
                  """;
            await using var cmd = ServerDatabase.Command(c, tx, sql, ("a", accountId), ("s", slot), ("d", description), ("data", Convert.ToBase64String(data)),
                ("at", now), ("dev", device), ("seen", current ?? 0));
            var written = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            if (written is null or DBNull)
            {
                return new SlotCommit(false, current ?? 0, default);
            }

            return new SlotCommit(true, Convert.ToInt64(written, CultureInfo.InvariantCulture), DateTimeOffset.FromUnixTimeMilliseconds(now));
        }, ct).ConfigureAwait(false);
    }

    public async Task<SavedGameSlot?> ReadAsync(string accountId, string slot, CancellationToken ct = default)
    {
        await using var c = await db.OpenConnectionAsync(ct).ConfigureAwait(false);
        await using var cmd = ServerDatabase.Command(c, null,
            "SELECT description, data, committed_at, version, device_name FROM saved_game_slots WHERE account_id = @a AND slot = @s", ("a", accountId), ("s", slot));
        await using var rd = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await rd.ReadAsync(ct).ConfigureAwait(false))
        {
            return null;
        }

        return new SavedGameSlot(rd.GetString(0), Convert.FromBase64String(rd.GetString(1)),
            DateTimeOffset.FromUnixTimeMilliseconds(Convert.ToInt64(rd.GetValue(2), CultureInfo.InvariantCulture)),
            Convert.ToInt64(rd.GetValue(3), CultureInfo.InvariantCulture), rd.GetString(4));
    }

    internal static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
