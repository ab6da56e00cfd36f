using System.Diagnostics.CodeAnalysis;

namespace Ridgerunner.Engine.Storage;

/// <summary>
/// Text resources by name ("DataSettings", "Locales/en", ...), read from the shipped content folder.
/// A name may be given with or without its file extension. A missing resource answers null with a log line.
/// Names that climb out of the content folder ("..", rooted paths) are refused.
/// Tests can lay text over the files with <see cref="Override"/>.
/// </summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
public static class Resources
{
    private static readonly Dictionary<string, string> Overrides = new(StringComparer.Ordinal);
    private static readonly string[] Extensions = { "", ".xml", ".json", ".txt", ".csv" };
    private static string? root;

    /// <summary>The content folder; follows <see cref="Application.ContentPath"/> until set (setting null goes back to that).</summary>
    [AllowNull]
    public static string Root
    {
        get => root ?? Application.ContentPath;
        set => root = value;
    }

    public static string? LoadText(string name)
    {
        if (name is not null && Overrides.TryGetValue(name, out var o)) return o;
        if (!IsSafeName(name))
        {
            Log.Warning($"Resource name refused: {name ?? "(null)"}");
            return null;
        }
        var path = Find(name);
        if (path is null)
        {
            Log.Warning($"Resource not found: {name}");
            return null;
        }
        try { return File.ReadAllText(path); }
        catch (Exception e)
        {
            Log.Warning($"Resource {name} could not be read: {e.Message}");
            return null;
        }
    }

    public static bool Exists(string name) => (name is not null && Overrides.ContainsKey(name)) || Find(name) is not null;

    /// <summary>Full path of a resource file, or null.</summary>
    public static string? Resolve(string name) => Find(name);

    private static string? Find(string? name)
    {
        if (!IsSafeName(name)) return null;
        foreach (var ext in Extensions)
        {
            var p = Path.Combine(Root, name + ext);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static void Override(string name, string text) => Overrides[name] = text;
    public static void ClearOverrides() => Overrides.Clear();

    /// <summary>No overrides and the shipped content folder again (the engine's reset).</summary>
    internal static void Reset()
    {
        Overrides.Clear();
        root = null;
    }

    private static bool IsSafeName([NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name);
}
