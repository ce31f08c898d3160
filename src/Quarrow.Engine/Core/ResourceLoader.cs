namespace Quarrow.Engine;

/// <summary>A pending load; a routine may yield it to wait for it.</summary>
public abstract class AsyncLoadHandle : IWaitable
{
    internal AsyncLoadHandle(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public bool IsDone { get; protected set; }

    /// <summary>Set when the load failed (the error is logged, and <see cref="IsDone"/> is true).</summary>
    public Exception? Error { get; protected set; }

    internal abstract void Run();
}

public sealed class AsyncLoadHandle<T> : AsyncLoadHandle
{
    private readonly Func<T> _load;

    internal AsyncLoadHandle(string path, Func<T> load)
        : base(path)
    {
        _load = load;
    }

    /// <summary>The loaded value once <see cref="AsyncLoadHandle.IsDone"/> (default when it failed).</summary>
    public T? Result { get; private set; }

    /// <summary>Runs on the main thread in the frame the load completes.</summary>
    public event Action<AsyncLoadHandle<T>>? Completed;

    internal override void Run()
    {
        try
        {
            Result = _load();
        }
        catch (Exception e)
        {
            Error = e;
            Log.Error($"loading {Path} failed", e);
        }

        IsDone = true;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Error($"completion of loading {Path} failed", e);
        }
    }
}

/// <summary>
/// Asynchronous loading by path, the same in the window and headless: a request made in one frame is
/// loaded on the main thread at the load phase of the next frame and completes there, so the frame in
/// which a load completes does not depend on thread timing and runs stay reproducible.
/// </summary>
public sealed class ResourceLoader
{
    private readonly List<AsyncLoadHandle> _pending = [];
    private readonly List<AsyncLoadHandle> _running = [];

    public int PendingCount => _pending.Count;

    public AsyncLoadHandle<T> AsyncLoad<T>(string path, Func<T> load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var h = new AsyncLoadHandle<T>(path, load);
        _pending.Add(h);
        return h;
    }

    /// <summary>The load phase of a frame.</summary>
    internal void Poll()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Loads requested by completion handlers wait for the next frame.
        _running.AddRange(_pending);
        _pending.Clear();
        foreach (var h in _running)
        {
            h.Run();
        }

        _running.Clear();
    }
}
