using System.Globalization;
using System.Security;

namespace Ridgerunner.Engine.Storage;

/// <summary>
/// Typed int/float/string values by key. Only <see cref="Save"/> makes values durable.
/// A value keeps the type it was set with: asking for another type answers the default.
/// <para>
/// The file (see <see cref="KeyValueFormat"/>) is replaced atomically: a save writes "&lt;file&gt;.tmp" next to it,
/// flushes that to the disk, renames it over the real file and then flushes the folder (where the platform allows),
/// so a crash or a power cut at any point leaves either the last good file or the new one.
/// </para>
/// <para>
/// A damaged file loses only what is damaged: every entry that still reads keeps its value, each bad entry or
/// broken stretch is dropped with one log line, a copy of the damaged file is kept as
/// "&lt;file&gt;.corrupt-&lt;UTC time&gt;" and the readable entries are written back at once, so the damage is
/// reported and kept aside once. A file that cannot be read at all is moved aside and the store starts empty.
/// Something that is not a file where the file should be (a folder) is left alone: the values live in memory and
/// every save tries again.
/// </para>
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    /// <summary>Test hook: runs after the temporary file is on disk and before it replaces the real file.</summary>
    [KeptAcrossResets("a test hook, set and cleared by its test")]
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
    /// Writes every value to the file. A failure (read-only folder, full disk, a folder in the file's place) is
    /// logged once until a save succeeds again; the values stay in memory and the file keeps what the last
    /// successful save wrote.
    /// </summary>
    public void Save()
    {
        if (FilePath is null) return;
        string temp = TempPath;
        try
        {
            if (Directory.Exists(FilePath))
                throw new IOException("a folder is in the way of the settings file");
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
            // The rename lives in the folder: until the folder is on disk too, a power cut can undo it.
            if (!string.IsNullOrEmpty(dir)) FolderSync.Flush(dir);
            if (lastSaveFailure is not null)
            {
                Log.Info($"Settings saved to {FilePath} again");
                lastSaveFailure = null;
            }
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            if (e.Message != lastSaveFailure)
                Log.Error($"Settings could not be saved to {FilePath}: {e.Message}; they are kept in memory and saved again with the next save");
            lastSaveFailure = e.Message;
            if (!Directory.Exists(temp)) TryDelete(temp);
        }
    }

    /// <summary>Why the last save failed; null after a good save. One failure is logged once, not at every save.</summary>
    private string? lastSaveFailure;

    /// <summary>A settings file is a few kilobytes; anything this large is not one (or is a device that never ends).</summary>
    private const int MaxFileBytes = 16 * 1024 * 1024;

    private void Load()
    {
        if (FilePath is null) return;
        // A temporary file is what a save left behind when the process died before the rename: the real file is the good one.
        if (File.Exists(TempPath))
        {
            Log.Info($"Removing unfinished settings file {TempPath}");
            TryDelete(TempPath);
        }

        if (Directory.Exists(FilePath))
        {
            Log.Error($"Settings file {FilePath} is a folder, not a file; settings start empty, are kept in memory and saved there once the folder is gone");
            return;
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = ReadCapped(FilePath);
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            Log.Error($"Settings file {FilePath} could not be read: {e.Message}");
            MoveAside();
            return;
        }

        var read = KeyValueFormat.Read(bytes);
        foreach (var (key, value) in read.Values) values[key] = value;
        if (!read.Damaged) return;

        foreach (var problem in read.Problems) Log.Warning($"Settings file {FilePath} is damaged: {problem}");
        // The damaged file is kept as it was, then replaced by what could be read, so the next start reads a clean
        // file and the damage is kept aside only once. When no copy can be kept, the damaged file stays as it is.
        if (KeepCopyAside(bytes)) Save();
    }

    private static byte[] ReadCapped(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk)) > 0)
        {
            if (buffer.Length + n > MaxFileBytes) throw new IOException($"larger than {MaxFileBytes / (1024 * 1024)} MB, not a settings file");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private string AsidePath()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        return aside;
    }

    /// <summary>Writes the damaged file's bytes next to it for inspection; such a copy is never deleted.</summary>
    private bool KeepCopyAside(byte[] bytes)
    {
        string aside = AsidePath();
        try
        {
            using (var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            Log.Warning($"Kept the damaged settings file as {aside}; {values.Count} readable settings are kept");
            return true;
        }
        catch (Exception e) when (IsFileSystemFailure(e))
        {
            Log.Error($"Damaged settings file {FilePath} could not be copied aside ({e.Message}); it is left as it is");
            return false;
        }
    }

    /// <summary>Keeps a file that cannot be read at all under a new name; it is never deleted.</summary>
    private void MoveAside()
    {
        string aside = AsidePath();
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
