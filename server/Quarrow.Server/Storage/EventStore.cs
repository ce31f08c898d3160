using System.Globalization;

namespace Quarrow.Server.Storage;

/// <summary>One analytics event as an installation sends it.</summary>
public sealed record GameEvent(string Id, string Service, string Name, string Parameters, string LocalTime);

/// <summary>
/// The game's analytics events. Clients send each event at least once; its id (unique per installation and run)
/// makes a repeated batch harmless, so every event is stored once.
/// </summary>
public sealed class EventStore(ServerDatabase db)
{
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

    /// <summary>Stores the batch in its order; answers how many were new.</summary>
    public Task<int> AddAsync(IReadOnlyList<GameEvent> batch, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            long seq;
            await using (var max = ServerDatabase.Command(c, tx, "SELECT COALESCE(MAX(seq), 0) FROM game_events"))
            {
                seq = Convert.ToInt64(await max.ExecuteScalarAsync(ct).ConfigureAwait(false), CultureInfo.InvariantCulture);
            }

            var added = 0;
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            foreach (var e in batch)
            {
                await using var cmd = ServerDatabase.Command(c, tx, """
                    INSERT INTO game_events (seq, id, service, name, parameters, local_time, received_at)
                    VALUES (@seq, @id, @service, @name, @p, @t, @at)
                    ON CONFLICT (id) DO NOTHING
                    """, ("seq", seq + added + 1), ("id", e.Id), ("service", e.Service), ("name", e.Name), ("p", e.Parameters), ("t", e.LocalTime), ("at", now));
                added += await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }

            return added;
        }, ct);

    /// <summary>Every stored event in the order it arrived.</summary>
    public async Task<List<GameEvent>> AllAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenConnectionAsync(ct).ConfigureAwait(false);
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
