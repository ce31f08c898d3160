using Quarrow.Engine;
using Quarrow.Engine.Scenes;

namespace Quarrow.Game.UI.Framework;

/// <summary>
/// The game's resources by path: scene templates (a function that builds the node) and pictures (a sprite
/// name). Screens register what they ship; loads answer asynchronously, in the next frame.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    public static void RegisterTemplate(string path, Func<Node> template) => _assets[path] = template;

    public static void RegisterPicture(string path, string sprite) => _assets[path] = new Picture(sprite);

    public static object? Load(string path) => _assets.GetValueOrDefault(path);

    /// <summary>Loads in the load phase of <paramref name="loop"/>'s next frame.</summary>
    public static AsyncLoadHandle<object?> LoadAsync(EngineLoop loop, string path) =>
        loop.AsyncLoad(path, () => _assets.GetValueOrDefault(path));

    internal static void Clear() => _assets.Clear();
}

/// <summary>A picture resource: the sprite name the renderer draws.</summary>
public sealed record Picture(string Sprite);

/// <summary>
/// Polls pending resource loads once per frame and calls each completion exactly once. One per run, made by the
/// composition root and polled by the run's loop.
/// </summary>
public sealed class ResourceAsyncLoader : IUpdatable
{
    private readonly List<LoaderTask> _pending = [];
    private readonly List<LoaderTask> _completed = [];

    public int AsyncCount => _pending.Count;

    public void RegistLoader(AsyncLoadHandle<object?> request, Action<AsyncLoadHandle<object?>> completeAction)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completeAction);
        _pending.Add(new LoaderTask(request, completeAction));
    }

    /// <summary>Drops every pending task.</summary>
    public void Init() => _pending.Clear();

    /// <summary>Once per frame.</summary>
    public void Update()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Completions may register new loads; those are looked at from the next frame on.
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _pending[i];
            if (!task.Request.IsDone)
            {
                continue;
            }

            _completed.Add(task);
            try
            {
                task.CompletedAction(task.Request);
            }
            catch (Exception e)
            {
                Log.Error($"loading \"{task.Request.Path}\" failed in its completion", e);
            }
        }

        foreach (var t in _completed)
        {
            _pending.Remove(t);
        }

        _completed.Clear();
    }

    public readonly record struct LoaderTask(AsyncLoadHandle<object?> Request, Action<AsyncLoadHandle<object?>> CompletedAction);
}
