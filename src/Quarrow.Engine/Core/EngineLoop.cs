using Quarrow.Engine.Input;
using Quarrow.Engine.Rendering;
using Quarrow.Engine.Scenes;
using Quarrow.Engine.Tweening;

namespace Quarrow.Engine;

/// <summary>Something updated once per frame in the update phase, outside the scene tree (managers).</summary>
public interface IUpdatable
{
    void Update();
}

/// <summary>
/// The main loop. <see cref="Frame"/> runs one frame in this order:
/// <list type="number">
/// <item>the clock advances (<see cref="Clock"/>);</item>
/// <item>input: queued pointer and key events are delivered (<see cref="Input"/>);</item>
/// <item>loads: asynchronous loads requested earlier complete (<see cref="Loader"/>);</item>
/// <item>updates: <see cref="IUpdatable"/> subscribers in registration order, then active scene nodes and behaviours in tree order (animators tick here);</item>
/// <item>routines: <see cref="FrameTask"/> waits that are due resume (<see cref="Tasks"/>);</item>
/// <item>tweens and delayed calls (<see cref="Tweens"/>);</item>
/// <item>end of frame: routines that yielded <see cref="Wait.EndOfFrame"/>, then the <see cref="EndOfFrame"/> event (the game saves there).</item>
/// </list>
/// <see cref="Render"/> then draws <see cref="Scene"/> through <see cref="Camera"/>.
/// </summary>
public sealed class EngineLoop
{
    private readonly List<IUpdatable> _updatables = [];
    private IUpdatable[] _updateSnapshot = [];
    private WatchingBackend? _watched;

    private EngineLoop()
    {
        Scene = new Scene();
        Camera = new Camera();
        Input = new InputSystem { Camera = Camera, Scene = Scene };
        Tasks = new FrameTaskScheduler(Scene.Clock);
        Tweens = new TweenService(Scene.Clock);
        Loader = new ResourceLoader();
    }

    public Scene Scene { get; }

    /// <summary>This loop's frame clock (the scene's): every node in the scene and every routine of the loop reads it.</summary>
    public EngineClock Clock => Scene.Clock;

    /// <summary>The run's services (the scene's registry), registered by the composition root.</summary>
    public ServiceRegistry Services => Scene.Services;

    public Camera Camera { get; }

    public InputSystem Input { get; }

    public FrameTaskScheduler Tasks { get; }

    public TweenService Tweens { get; }

    public ResourceLoader Loader { get; }

    /// <summary>Hears every text drawn by <see cref="Render"/> (null: none, and drawing goes straight to the backend).</summary>
    public ITextDrawWatch? TextWatch { get; set; }

    /// <summary>Raised last in every frame.</summary>
    public event Action? EndOfFrame;

    /// <summary>
    /// A new loop with a fresh clock. It registers itself on its own registry, so a node of its scene (or
    /// anything handed the registry) reaches the loop's tasks, tweens, input and camera with <c>Resolve&lt;EngineLoop&gt;()</c>.
    /// </summary>
    public static EngineLoop Create()
    {
        var loop = new EngineLoop();
        loop.Services.Register(loop);
        return loop;
    }

    public void Register(IUpdatable updatable)
    {
        if (!_updatables.Contains(updatable))
        {
            _updatables.Add(updatable);
        }
    }

    public void Unregister(IUpdatable updatable) => _updatables.Remove(updatable);

    public AsyncLoadHandle<T> AsyncLoad<T>(string path, Func<T> load) => Loader.AsyncLoad(path, load);

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds (clamped to the clock's <see cref="EngineClock.MaxDeltaTime"/>).</summary>
    public void Frame(double realDeltaSeconds)
    {
        Clock.Advance(realDeltaSeconds);
        Input.Process();
        Loader.Poll();
        RunUpdatables();
        Scene.UpdateNodes();
        Tasks.Update();
        Tweens.Update();
        Tasks.EndOfFrame();
        try
        {
            EndOfFrame?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("end-of-frame handler failed", e);
        }
    }

    public void Render(IRenderBackend backend) => Scene.Render(TextWatch is { } watch ? Watched(backend, watch) : backend, Camera);

    // One wrapper kept for the backend in use, so a watched frame allocates nothing either.
    private WatchingBackend Watched(IRenderBackend backend, ITextDrawWatch watch)
    {
        if (_watched is null || !ReferenceEquals(_watched.Inner, backend) || !ReferenceEquals(_watched.Watch, watch))
        {
            _watched = new WatchingBackend(backend, watch);
        }

        return _watched;
    }

    private void RunUpdatables()
    {
        if (_updatables.Count == 0)
        {
            return;
        }

        if (_updateSnapshot.Length < _updatables.Count)
        {
            _updateSnapshot = new IUpdatable[_updatables.Count * 2];
        }

        var n = _updatables.Count;
        _updatables.CopyTo(_updateSnapshot);
        for (var i = 0; i < n; i++)
        {
            var u = _updateSnapshot[i];
            _updateSnapshot[i] = null!;
            if (!_updatables.Contains(u))
            {
                continue;
            }

            try
            {
                u.Update();
            }
            catch (Exception e)
            {
                Log.Error($"{u.GetType().Name} update failed", e);
            }
        }
    }
}
