using Ridgerunner.Engine.Rendering;

namespace Ridgerunner.Engine.Ui;

/// <summary>
/// Pictures by name ("Career/Badges/badge_jam", "Vehicles/XRevo/paint_thumb01", "Maps/GreenFields"): a committed
/// file under content/art (the name plus ".png" or ".jpg", decoded through <see cref="ImageDecoder"/>) wins, then
/// a picture drawn in code registered under that name or a prefix of it. A name nothing answers logs one
/// warning and shows <see cref="Placeholder"/>, a neutral grey tile, so a screen never breaks on a missing picture.
/// Pictures are made once and kept for the process.
/// </summary>
public static class Pictures
{
    private static readonly Dictionary<string, Func<Sprite?>> named = new(StringComparer.Ordinal);
    private static readonly List<(string Prefix, Func<string, Sprite?> Make)> prefixed = new();
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private static readonly object gate = new();
    private static Sprite? placeholder;

    static Pictures()
    {
        EngineLoop.Resetting += () => { lock (gate) warned.Clear(); FileRoot = null; };
        StaticState.RegisterRegistry(typeof(Pictures), () =>
        {
            lock (gate)
            {
                named.Clear();
                prefixed.Clear();
                cache.Clear();
            }
        });
    }

    /// <summary>Folder of committed pictures; defaults to content/art.</summary>
    public static string? FileRoot { get; set; }

    private static string Root => FileRoot ?? Path.Combine(Application.ContentPath, "art");

    /// <summary>Registers a picture drawn in code under an exact name.</summary>
    public static void Register(string id, Func<Sprite?> make)
    {
        lock (gate) named[id] = make;
    }

    /// <summary>Registers pictures drawn in code for every name starting with <paramref name="prefix"/>; the maker gets the full name and may return null.</summary>
    public static void RegisterPrefix(string prefix, Func<string, Sprite?> make)
    {
        lock (gate)
        {
            prefixed.RemoveAll(p => p.Prefix == prefix);
            prefixed.Add((prefix, make));
            // Longer prefixes are asked first.
            prefixed.Sort((a, b) => b.Prefix.Length.CompareTo(a.Prefix.Length));
        }
    }

    /// <summary>The picture, or null when no file or drawing answers the name (nothing is logged).</summary>
    public static Sprite? TryGet(string? id)
    {
        if (!ValidName(id)) return null;
        lock (gate)
        {
            if (cache.TryGetValue(id!, out var s)) return s;
            s = FromFile(id!) ?? FromCode(id!);
            if (s is not null) cache[id!] = s;
            return s;
        }
    }

    /// <summary>The picture, or the placeholder after one warning per missing name.</summary>
    public static Sprite Get(string? id)
    {
        var s = TryGet(id);
        if (s is not null) return s;
        lock (gate)
            if (warned.Add(id ?? "")) Log.Warning($"picture '{id}' not found (no file in content/art and nothing drawn under that name); showing a placeholder");
        return Placeholder;
    }

    /// <summary>Whether the name resolves to a real picture.</summary>
    public static bool Exists(string? id) => TryGet(id) is not null;

    /// <summary>A neutral mid-grey tile with a lighter frame.</summary>
    public static Sprite Placeholder
    {
        get
        {
            lock (gate)
            {
                if (placeholder is not null) return placeholder;
                const int n = 32;
                var tex = new Texture2D(n, n) { Name = "picture-placeholder", Repeat = false, GenerateMipmaps = false };
                for (int y = 0; y < n; y++)
                    for (int x = 0; x < n; x++)
                    {
                        bool edge = x < 2 || y < 2 || x >= n - 2 || y >= n - 2;
                        tex.SetPixel(x, y, edge ? new Color(0.55f, 0.58f, 0.62f, 1f) : new Color(0.36f, 0.39f, 0.43f, 1f));
                    }
                tex.MarkChanged();
                placeholder = new Sprite(tex, border: new RectOffset(4, 4, 4, 4), name: "placeholder");
                return placeholder;
            }
        }
    }

    /// <summary>Names are relative paths of letters, digits, '_', '-', '.', ' ' and '/', never climbing out of the art folder.</summary>
    internal static bool ValidName(string? id)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Length > 200 || id.StartsWith('/') || id.EndsWith('/')) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ' or '/')) return false;
        foreach (var part in id.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    private static Sprite? FromFile(string id)
    {
        foreach (var ext in new[] { ".png", ".jpg" })
        {
            string path = Path.Combine(Root, id.Replace('/', Path.DirectorySeparatorChar) + ext);
            if (!File.Exists(path)) continue;
            byte[] bytes;
            try
            {
                var info = new FileInfo(path);
                if (info.Length > ImageDecoder.MaxInputBytes)
                {
                    Log.Warning($"picture file {path} is too large ({info.Length} bytes)");
                    return null;
                }
                bytes = File.ReadAllBytes(path);
            }
            catch (IOException e)
            {
                Log.Warning($"picture file {path} could not be read: {e.Message}");
                return null;
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Warning($"picture file {path} could not be read: {e.Message}");
                return null;
            }
            var tex = ImageDecoder.Decode(bytes, id);
            return tex is null ? null : new Sprite(tex, name: id);
        }
        return null;
    }

    private static Sprite? FromCode(string id)
    {
        try
        {
            if (named.TryGetValue(id, out var make)) return make();
            foreach (var (prefix, m) in prefixed)
                if (id.StartsWith(prefix, StringComparison.Ordinal))
                {
                    var s = m(id);
                    if (s is not null) return s;
                }
        }
        catch (Exception e)
        {
            Log.Error($"picture '{id}' could not be drawn: {e.Message}");
        }
        return null;
    }

    /// <summary>Forgets made pictures (tests that change the art folder).</summary>
    internal static void ClearCache()
    {
        lock (gate) cache.Clear();
    }
}
