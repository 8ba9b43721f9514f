/*
 * Keeps integer flags in a dictionary only, so they last no longer than the object.
 */
namespace Korvas.Engine.Platform;

public sealed class MemoryDeviceStore : IDeviceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts Save calls, even those with nothing changed; SetInt and DeleteKey do not add to it.
    /// </summary>
    public int SaveCount { get; private set; }
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void Save() => SaveCount++;
}
