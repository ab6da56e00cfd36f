namespace Ridgerunner.Engine.Storage;

/// <summary>
/// The process-wide key-value settings store. Starts in memory; <see cref="Open"/> binds it to the
/// player's file (the entry point does this with the data folder).
/// </summary>
public static class Prefs
{
    [KeptAcrossResets("the player's store: a reset stands for a new session of the same player")]
    public static KeyValueStore Store { get; set; } = new();

    /// <summary>
    /// Opens (or creates) the store file in a folder, creating the folder when missing, and makes it the process store.
    /// A folder that cannot be created is logged; saves then log their failure and the values stay in memory.
    /// </summary>
    public static KeyValueStore Open(string directory, string fileName = "settings.json")
    {
        try { Directory.CreateDirectory(directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Data folder {directory} could not be created: {e.Message}");
        }
        Store = new KeyValueStore(Path.Combine(directory, fileName));
        return Store;
    }

    /// <summary>A fresh empty in-memory store (tests).</summary>
    public static void UseMemory() => Store = new KeyValueStore();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Flushes to disk; only flushed values survive a crash.</summary>
    public static void Save() => Store.Save();
}
