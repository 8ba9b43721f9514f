namespace Korvas.Engine;

/// <summary>
/// Per-world table of single instances (managers). Each manager registers itself when created;
/// the last one created wins, as with a static instance, but two worlds never share one.
/// </summary>
public sealed class Registry
{
    private readonly Dictionary<Type, object> items = new();

    public void Set<T>(T instance) where T : class => items[typeof(T)] = instance;

    public T? Get<T>() where T : class
    {
        if (!items.TryGetValue(typeof(T), out var o)) return null;
        if (o is EngineObject e && e.IsDestroyed) return null;
        return (T)o;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} is registered in this world");

    public bool Remove<T>(T instance) where T : class
    {
        if (items.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance))
            return items.Remove(typeof(T));
        return false;
    }
}
