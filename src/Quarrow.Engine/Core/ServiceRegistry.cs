namespace Quarrow.Engine;

/// <summary>
/// The services of one run, by type: the composition root registers each manager once, and whatever needs one
/// asks for it (a node through <see cref="Scenes.Node.Resolve{T}"/>, which asks its parents first). One registry per
/// loop, so nothing of a run lives in a static field.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly ServiceRegistry? _parent;

    public ServiceRegistry(ServiceRegistry? parent = null)
    {
        _parent = parent;
    }

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this registry, replacing an earlier one.</summary>
    public T Register<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
        return service;
    }

    /// <summary>Forgets the <typeparamref name="T"/>, when it is still <paramref name="service"/>.</summary>
    public void Unregister<T>(T service)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var held) && ReferenceEquals(held, service))
        {
            _services.Remove(typeof(T));
        }
    }

    public bool Has<T>()
        where T : class => TryGet<T>() is not null;

    /// <summary>The <typeparamref name="T"/> registered here or in a parent registry, or null.</summary>
    public T? TryGet<T>()
        where T : class
    {
        for (var r = this; r is not null; r = r._parent)
        {
            if (r._services.TryGetValue(typeof(T), out var service))
            {
                return (T)service;
            }
        }

        return null;
    }

    /// <summary>The <typeparamref name="T"/> of this run; a missing one is a wiring mistake, named in the exception.</summary>
    public T Get<T>()
        where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered for this run");
}
