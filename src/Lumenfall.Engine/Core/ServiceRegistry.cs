/*
 * Maps a type to one object; Get goes through TryGet and turns a miss into an exception.
 */
namespace Lumenfall.Engine;

/// <summary>Services that layers above the engine attach to a world, one instance per type.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = new();

    /// <summary>
    /// The key is the compile-time T, so a service set as an interface isn't found by its concrete
    /// class; setting T again replaces the entry.
    /// </summary>
    public void Set<T>(T service) where T : class => services[typeof(T)] = service;

    public T Get<T>() where T : class =>
        TryGet<T>(out var s) ? s : throw new InvalidOperationException($"no {typeof(T).Name} service is registered");

    public bool TryGet<T>(out T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var o))
        {
            service = (T)o;
            return true;
        }
        // On a miss the caller receives null despite the non-nullable type.
        service = null!;
        return false;
    }

    public bool Remove<T>() where T : class => services.Remove(typeof(T));
}
