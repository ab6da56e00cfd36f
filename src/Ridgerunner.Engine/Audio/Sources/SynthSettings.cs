/*
 * Gives synths typed, forgiving access to a JSON settings object. Each reader goes through TryGet,
 * which notes the key as known; a missing key quietly yields the fallback, while a bad value is
 * added to the problems and replaced, clamped or dropped. UnreadKeys compares the object with the
 * noted keys, so it means something only after the synth's Prepare has read all it wants.
 */
using System.Text.Json;

namespace Ridgerunner.Engine.Audio.Sources;

/// <summary>
/// The "settings" object of a synth layer. Reads numbers with defaults and remembers which keys were read,
/// so a misspelt setting is reported instead of silently ignored.
/// </summary>
public sealed class SynthSettings
{
    private readonly JsonElement element;
    private readonly HashSet<string> read = new(StringComparer.Ordinal);
    private readonly List<string> problems = new();

    internal SynthSettings(JsonElement element) { this.element = element; }

    /// <summary>
    /// A default element is not an object, so each lookup misses and readers return their fallbacks
    /// without a problem. It is a new instance each time because reads and problems are stored in
    /// it.
    /// </summary>
    internal static SynthSettings Empty => new(default);

    public IReadOnlyList<string> Problems => problems;

    public void ReportProblem(string problem) => problems.Add(problem);

    public IEnumerable<string> UnreadKeys
    {
        get
        {
            // Enumerating anything but an object would throw.
            if (element.ValueKind != JsonValueKind.Object) yield break;
            foreach (var p in element.EnumerateObject())
                if (!read.Contains(p.Name)) yield return p.Name;
        }
    }

    private bool TryGet(string key, out JsonElement value)
    {
        // Noted before the lookup, so a key with a wrong value is reported once by its reader and
        // not again as unread.
        read.Add(key);
        value = default;
        return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out value);
    }

    public float Float(string key, float fallback, float min = float.MinValue, float max = float.MaxValue)
    {
        if (!TryGet(key, out var v)) return fallback;
        // A number too large for a float can parse as infinity, so the finite check is needed as
        // well.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f))
        {
            // A tempo of 300 with limits 40..240 is reported and becomes 240. The fallback itself
            // is not checked against the limits.
            if (f < min || f > max) { problems.Add($"setting '{key}' = {f} is outside {min}..{max}"); return Math.Clamp(f, min, max); }
            return f;
        }
        problems.Add($"setting '{key}' is not a number");
        return fallback;
    }

    /// <summary>
    /// Goes through Float, so 2.6 is accepted and becomes 3, halves round to the even number (2.5
    /// gives 2), and whole numbers beyond 16777216 may lose precision.
    /// </summary>
    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue) =>
        (int)MathF.Round(Float(key, fallback, min, max));

    public bool Bool(string key, bool fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        problems.Add($"setting '{key}' is not true or false");
        return fallback;
    }

    public string Text(string key, string fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String) return v.GetString() ?? fallback;
        problems.Add($"setting '{key}' is not a text");
        return fallback;
    }

    /// <summary>An array of number arrays, e.g. notes [[time, pitch, length, velocity], ...].</summary>
    public float[][] Rows(string key, int minColumns)
    {
        // A missing key is no problem: callers see an empty array and choose their own default.
        if (!TryGet(key, out var v)) return Array.Empty<float[]>();
        var rows = new List<float[]>();
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var row in v.EnumerateArray())
            {
                var r = Numbers(row);
                // A bad row is reported and left out while the others are kept. Rows may be longer
                // than the minimum, so callers check the length before reading optional columns.
                if (r is null || r.Length < minColumns) { problems.Add($"setting '{key}' has a row that is not {minColumns}+ numbers"); continue; }
                rows.Add(r);
            }
        }
        else problems.Add($"setting '{key}' is not an array");
        return rows.ToArray();
    }

    private static float[]? Numbers(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            // One bad value rejects the whole row, since leaving it out would shift later numbers
            // into the wrong columns.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f)) return null;
            list.Add(f);
        }
        return list.ToArray();
    }
}
