using System.Data.Common;
using System.Threading.Channels;

namespace Quarrow.Server.Storage;

/// <summary>
/// The connection a group is written on, with the commands already prepared on it: they live as long as the
/// connection, so a steady load parses each statement once.
/// </summary>
public sealed class GroupSession
{
    private readonly Dictionary<string, DbCommand> _prepared = [];

    internal GroupSession(DbConnection connection) => Connection = connection;

    public DbConnection Connection { get; }

    public DbTransaction? Transaction { get; internal set; }

    /// <summary>The command made by <paramref name="make"/> for this connection, prepared once and reused; its transaction set to the current one.</summary>
    public DbCommand Prepared(string key, Func<DbConnection, DbCommand> make)
    {
        if (!_prepared.TryGetValue(key, out var cmd))
        {
            cmd = make(Connection);
            cmd.Prepare();
            _prepared[key] = cmd;
        }

        cmd.Transaction = Transaction;
        return cmd;
    }

    internal async ValueTask CloseAsync()
    {
        foreach (var cmd in _prepared.Values)
        {
            await cmd.DisposeAsync().ConfigureAwait(false);
        }

        _prepared.Clear();
        await Connection.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>
/// Writes that arrive together share one transaction: one commit (on SQLite one sync of the file) for all of them,
/// and each caller's task completes only after that commit, so nothing is answered before it is stored. While a
/// group is written the next one gathers, so the busier the server the larger the groups. When a group's write or
/// commit fails it is rolled back and each of its entries is written again alone, so one bad entry fails only itself.
/// </summary>
/// <typeparam name="TItem">One row's worth (a report, an event); an entry is one caller's items, written together.</typeparam>
/// <typeparam name="TResult">What the write answers per item.</typeparam>
public sealed class GroupCommit<TItem, TResult> : IAsyncDisposable
{
    /// <summary>Writes <paramref name="items"/> inside the session's transaction and fills <paramref name="results"/> in their order.</summary>
    public delegate Task Write(GroupSession session, IReadOnlyList<TItem> items, TResult[] results, CancellationToken ct);

    private sealed record Entry(IReadOnlyList<TItem> Items, TaskCompletionSource<TResult[]> Done);

    // A long backlog is cut into transactions of about this many rows, so one commit never holds the writer for long.
    private const int MaxGroupItems = 256;

    // The writer's connection stays open while writes keep coming and is given back after this much quiet.
    private static readonly TimeSpan IdleClose = TimeSpan.FromSeconds(1);

    private readonly ServerDatabase _db;
    private readonly Write _write;
    private readonly Channel<Entry[]> _queue = Channel.CreateUnbounded<Entry[]>();
    private readonly Lock _start = new();
    private readonly int _writers;
    private readonly bool _transaction;
    private Task[]? _running;
    private long _groups;
    private long _items;

    /// <param name="transaction">
    /// False when the write commits by itself (a PostgreSQL batch outside a transaction is one implicit transaction,
    /// committed with the batch's one round trip).
    /// </param>
    /// <param name="writers">
    /// How many groups may be written at once, each on its own connection: one for SQLite, which takes one writer
    /// at a time anyway; a few for PostgreSQL, which commits side by side, so one group's round trips are not
    /// every other request's wait.
    /// </param>
    public GroupCommit(ServerDatabase db, Write write, bool transaction = true, int writers = 1)
    {
        _db = db;
        _write = write;
        _transaction = transaction;
        _writers = Math.Max(1, writers);
        db.Track(this);
    }

    /// <summary>Groups committed so far and the items in them (their ratio is the mean group size).</summary>
    public (long Groups, long Items) Committed => (Interlocked.Read(ref _groups), Interlocked.Read(ref _items));

    /// <summary>Queues one entry; the task ends once it is committed (or its write failed on its own).</summary>
    public Task<TResult[]> SubmitAsync(IReadOnlyList<TItem> items) => SubmitTogether([items])[0];

    /// <summary>Queues several entries that go into the same group, each succeeding or failing on its own.</summary>
    public Task<TResult[]>[] SubmitTogether(IReadOnlyList<IReadOnlyList<TItem>> entries)
    {
        var batch = entries.Select(items => new Entry(items, new TaskCompletionSource<TResult[]>(TaskCreationOptions.RunContinuationsAsynchronously))).ToArray();
        if (!_queue.Writer.TryWrite(batch))
        {
            throw new ObjectDisposedException(nameof(GroupCommit<TItem, TResult>), "the storage is shutting down");
        }

        lock (_start)
        {
            _running ??= [.. Enumerable.Range(0, _writers).Select(_ => Task.Run(RunAsync))];
        }

        return [.. batch.Select(e => e.Done.Task)];
    }

    private async Task RunAsync()
    {
        GroupSession? session = null;
        var reader = _queue.Reader;
        var group = new List<Entry>();
        try
        {
            while (true)
            {
                // ReadAsync hands each entry to one waiting writer; the others sleep on.
                if (!reader.TryRead(out var first))
                {
                    using var quiet = session is null ? null : new CancellationTokenSource(IdleClose);
                    try
                    {
                        first = await reader.ReadAsync(quiet?.Token ?? CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (ChannelClosedException)
                    {
                        break;
                    }
                    catch (OperationCanceledException)
                    {
                        await CloseQuietlyAsync(session!).ConfigureAwait(false);
                        session = null;
                        continue;
                    }
                }

                group.Clear();
                group.AddRange(first);
                var count = first.Sum(e => e.Items.Count);
                while (count < MaxGroupItems && reader.TryRead(out var batch))
                {
                    group.AddRange(batch);
                    count += batch.Sum(e => e.Items.Count);
                }

                session = await WriteGroupAsync(session, group).ConfigureAwait(false);
            }
        }
        finally
        {
            if (session is not null)
            {
                await CloseQuietlyAsync(session).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Writes the group in one transaction, or entry by entry after it failed; answers the session to go on with.</summary>
    private async Task<GroupSession?> WriteGroupAsync(GroupSession? session, List<Entry> group)
    {
        var items = group.Count == 1 ? group[0].Items : group.SelectMany(e => e.Items).ToArray();
        try
        {
            session ??= await OpenAsync().ConfigureAwait(false);
            var results = await CommitAsync(session, items).ConfigureAwait(false);
            Interlocked.Increment(ref _groups);
            Interlocked.Add(ref _items, items.Count);
            var at = 0;
            foreach (var e in group)
            {
                e.Done.TrySetResult(results[at..(at + e.Items.Count)]);
                at += e.Items.Count;
            }

            return session;
        }
        catch (Exception) when (group.Count > 1)
        {
            session = await DropAsync(session).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            group[0].Done.TrySetException(e);
            return await DropAsync(session).ConfigureAwait(false);
        }

        // Alone, each entry's own fault is its own.
        foreach (var e in group)
        {
            try
            {
                session ??= await OpenAsync().ConfigureAwait(false);
                e.Done.TrySetResult(await CommitAsync(session, e.Items).ConfigureAwait(false));
                Interlocked.Increment(ref _groups);
                Interlocked.Add(ref _items, e.Items.Count);
            }
            catch (Exception fault)
            {
                e.Done.TrySetException(fault);
                session = await DropAsync(session).ConfigureAwait(false);
            }
        }

        return session;
    }

    private async Task<TResult[]> CommitAsync(GroupSession session, IReadOnlyList<TItem> items)
    {
        var results = new TResult[items.Count];
        using var turn = await _db.WriterTurnAsync().ConfigureAwait(false);
        if (!_transaction)
        {
            await _write(session, items, results, CancellationToken.None).ConfigureAwait(false);
            return results;
        }

        await using var tx = await session.Connection.BeginTransactionAsync().ConfigureAwait(false);
        session.Transaction = tx;
        try
        {
            await _write(session, items, results, CancellationToken.None).ConfigureAwait(false);
            await tx.CommitAsync().ConfigureAwait(false);
            return results;
        }
        finally
        {
            session.Transaction = null;
        }
    }

    private async Task<GroupSession> OpenAsync() => new(await _db.OpenConnectionAsync().ConfigureAwait(false));

    // After a failure the connection may be broken or mid-transaction: it is given up and the next write opens a fresh one.
    private static async Task<GroupSession?> DropAsync(GroupSession? session)
    {
        if (session is not null)
        {
            await CloseQuietlyAsync(session).ConfigureAwait(false);
        }

        return null;
    }

    private static async Task CloseQuietlyAsync(GroupSession session)
    {
        try
        {
            await session.CloseAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or ObjectDisposedException or IOException)
        {
        }
    }

    /// <summary>Takes no more entries, writes those already queued and waits until they are done.</summary>
    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        Task[]? running;
        lock (_start)
        {
            running = _running;
        }

        if (running is not null)
        {
            await Task.WhenAll(running).ConfigureAwait(false);
        }
    }
}
