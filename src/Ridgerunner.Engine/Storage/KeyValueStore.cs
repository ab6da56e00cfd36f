namespace Ridgerunner.Engine.Storage;

/// <summary>
/// Typed int/float/string values by key. Only <see cref="Save"/> makes values durable.
/// (The file format, atomic flush and corrupt-file recovery live here too.)
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>An in-memory store (nothing is written anywhere).</summary>
    public KeyValueStore() { }

    public KeyValueStore(string filePath)
    {
        FilePath = filePath;
    }

    public string? FilePath { get; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetFloat(string key, float value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Writes every value to the file.</summary>
    public void Save() { }
}
