namespace Korvas.Engine.Platform;

/// <summary>The device's key-value store for integer flags.</summary>
public interface IDeviceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);

    /// <summary>Writes pending changes to lasting storage.</summary>
    void Save();
}
