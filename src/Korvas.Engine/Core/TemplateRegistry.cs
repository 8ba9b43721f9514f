/*
 * Maps template names to factories that build a SceneObject in a given world. World.Instantiate
 * looks a factory up through Get, which throws for an unregistered name.
 */
namespace Korvas.Engine;

/// <summary>Object templates: factories registered by name, instantiated into a world.</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<World, SceneObject>> factories = new(StringComparer.Ordinal);

    public void Register(string name, Func<World, SceneObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Registering a name again replaces its factory; names compare ordinally, so case matters.
        factories[name] = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public bool Contains(string name) => factories.ContainsKey(name);

    public IEnumerable<string> Names => factories.Keys;

    internal Func<World, SceneObject> Get(string name) =>
        factories.TryGetValue(name, out var f) ? f : throw new KeyNotFoundException($"no object template named '{name}'");
}
