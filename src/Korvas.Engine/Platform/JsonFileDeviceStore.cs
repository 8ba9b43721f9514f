/*
 * Reads the whole file into a dictionary once, in the constructor, and answers lookups from
 * memory. SetInt and DeleteKey change the dictionary, mark it dirty and call Save themselves, so
 * callers need no Save of their own. One lock guards the dictionary and the dirty flag; the file
 * itself is written outside it.
 */
using System.Text.Json;

namespace Korvas.Engine.Platform;

/// <summary>
/// Integer flags in a JSON file. Writes go to a temporary file that is then renamed over the old
/// one, so a crash mid-write leaves the previous file whole. A damaged file is reported once and
/// read as empty; the damaged copy is kept beside it for inspection.
/// </summary>
public sealed class JsonFileDeviceStore : IDeviceStore
{
    private readonly string path;
    private readonly Action<string>? report;
    private readonly object gate = new();
    private readonly Dictionary<string, int> values;
    private bool dirty;

    public JsonFileDeviceStore(string path, Action<string>? report = null)
    {
        this.path = path;
        this.report = report;
        // Load uses path and report, so both must be set before this.
        values = Load();
    }

    public string Path => path;

    private Dictionary<string, int> Load()
    {
        if (!File.Exists(path)) return new(StringComparer.Ordinal);
        try
        {
            var text = File.ReadAllText(path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(text);
            // The text "null" is valid JSON but gives no dictionary; throwing sends it down the
            // same path as a damaged file.
            if (parsed is null) throw new JsonException("the file holds null");
            return new Dictionary<string, int>(parsed, StringComparer.Ordinal);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            report?.Invoke($"device store {path} is damaged and was read as empty: {e.Message}");
            try { File.Copy(path, path + ".damaged", overwrite: true); } catch (IOException) { }
            return new(StringComparer.Ordinal);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            dirty = true;
        }
        Save();
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        // Removing a missing key gives false, and the |= keeps an earlier unsaved change marked.
        lock (gate) dirty |= values.Remove(key);
        Save();
    }

    public void Save()
    {
        string json;
        lock (gate)
        {
            if (!dirty) return;
            json = JsonSerializer.Serialize(values, new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        // The Path property hides System.IO.Path in this class, hence the full names. Taking the
        // full path first gives a bare file name a folder.
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Kept in the same folder as the target, so the move is a rename and not a copy between
        // volumes.
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json);
        File.Move(tmp, path, overwrite: true);
    }
}
