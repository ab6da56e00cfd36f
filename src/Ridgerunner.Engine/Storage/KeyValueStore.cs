using System.Globalization;
using System.Security;

namespace Ridgerunner.Engine.Storage;

/// <summary>
/// Typed int/float/string values by key. Only <see cref="Save"/> makes values durable.
/// A value keeps the type it was set with: asking for another type answers the default.
/// <para>
/// The file (see <see cref="KeyValueFormat"/>) is replaced atomically: a save writes "&lt;file&gt;.tmp" next to it,
/// flushes that to the disk and only then renames it over the real file, so a crash at any point leaves the last
/// good file. A file that cannot be read is logged, kept aside as "&lt;file&gt;.corrupt-&lt;UTC time&gt;" and the
/// store starts empty.
/// </para>
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the real file.</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>An in-memory store (nothing is written anywhere).</summary>
    public KeyValueStore() { }

    /// <summary>A store bound to a file, loaded from it when it exists.</summary>
    public KeyValueStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    public string? FilePath { get; }

    private string TempPath => FilePath + ".tmp";

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, nameof(GetInt), out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, nameof(GetFloat), out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, nameof(GetString), out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value, nameof(SetInt));
    public void SetFloat(string key, float value) => Set(key, value, nameof(SetFloat));
    public void SetString(string key, string value) => Set(key, value ?? "", nameof(SetString));

    public bool HasKey(string key) => KeyOk(key, nameof(HasKey)) && values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (KeyOk(key, nameof(DeleteKey))) values.Remove(key);
    }

    public void DeleteAll() => values.Clear();

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>An in-memory store holding the same values (a scratch copy: its saves go nowhere).</summary>
    public KeyValueStore CopyInMemory()
    {
        var copy = new KeyValueStore();
        foreach (var (key, value) in values) copy.values[key] = value;
        return copy;
    }

    /// <summary>
    /// Writes every value to the file. A failure (read-only folder, full disk) is logged; the values stay in memory
    /// and the file keeps what the last successful save wrote.
    /// </summary>
    public void Save()
    {
        if (FilePath is null) return;
        string temp = TempPath;
        try
        {
            byte[] bytes = KeyValueFormat.Write(values);
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            Log.Error($"Settings could not be saved to {FilePath}: {e.Message}");
            TryDelete(temp);
        }
    }

    private void Load()
    {
        if (FilePath is null) return;
        // A temporary file is what a save left behind when the process died before the rename: the real file is the good one.
        if (File.Exists(TempPath))
        {
            Log.Info($"Removing unfinished settings file {TempPath}");
            TryDelete(TempPath);
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            Log.Error($"Settings file {FilePath} could not be read: {e.Message}");
            MoveAside();
            return;
        }

        try
        {
            foreach (var (key, value) in KeyValueFormat.Read(bytes)) values[key] = value;
        }
        catch (FormatException e)
        {
            Log.Error($"Settings file {FilePath} is corrupt: {e.Message}");
            values.Clear();
            MoveAside();
        }
    }

    /// <summary>Keeps a bad file for inspection under a new name; it is never deleted.</summary>
    private void MoveAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath!, aside);
            Log.Warning($"Kept the unreadable settings file as {aside}; starting with empty settings");
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            Log.Error($"Unreadable settings file {FilePath} could not be moved aside: {e.Message}");
        }
    }

    private bool TryGet(string key, string operation, out object? value)
    {
        value = null;
        return KeyOk(key, operation) && values.TryGetValue(key, out value);
    }

    private void Set(string key, object value, string operation)
    {
        if (KeyOk(key, operation)) values[key] = value;
    }

    private static bool KeyOk(string? key, string operation)
    {
        if (key is not null) return true;
        Log.Warning($"Settings {operation} called with a null key; ignored");
        return false;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            Log.Warning($"Could not remove {path}: {e.Message}");
        }
    }

    private static bool IsFileSystemFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or SecurityException or NotSupportedException or ArgumentException;
}
