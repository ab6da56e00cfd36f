/*
 * Turns a JSON text into event definitions that can be kept after the text is gone, together with
 * the bus paths it declares. Read parses the document and hands each event to ReadEvent, which
 * reads the parameters first and then the layers, because bindings and gates store a parameter's
 * position instead of its name. ReadLayer settles how a layer makes its sound and leaves a
 * delegate that builds the source later. One list of problems is passed down through the helpers
 * of an event, and Read logs it once that event is done. Bad input is handled at the smallest
 * level possible: a value falls back, a binding or layer is dropped, and only a bad path or a
 * non-object loses the whole event.
 */
using System.Text.Json;
using Ridgerunner.Engine.Audio.Sources;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Engine.Audio;

/// <summary>How a 3D event fades with distance beyond its minimum distance.</summary>
public enum Rolloff
{
    /// <summary>gain = min / distance, held at its value at the maximum distance beyond it.</summary>
    Inverse,
    /// <summary>Full up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// The reader builds these with Min &lt;= Default &lt;= Max. A parameter is referred to by its
/// position in EventDefinition.Parameters.
/// </summary>
internal sealed record ParameterDefinition(string Name, float Min, float Max, float Default);

/// <summary>One sound inside an event: its source, its level and pitch curves and when it plays.</summary>
internal sealed class LayerDefinition
{
    public required string Description { get; init; }
    /// <summary>
    /// Called to build a sound source for the layer. For a file layer the lookup and loading happen
    /// inside this call, not while the JSON is read.
    /// </summary>
    public required Func<SoundSource> Create { get; init; }
    /// <summary>Per synth input: a binding, or null for the constant in <see cref="InputConstants"/>.</summary>
    public Binding?[] Inputs { get; init; } = Array.Empty<Binding?>();
    /// <summary>
    /// Runs parallel to Inputs: same length, same slot order as the synth's own input names. Slots
    /// the JSON doesn't mention stay 0, and file layers leave both arrays empty.
    /// </summary>
    public float[] InputConstants { get; init; } = Array.Empty<float>();
    public float Gain { get; init; } = 1f;
    /// <summary>
    /// Bindings that failed to read are left out, so the array holds no nulls. Binding.Product
    /// gives 1 for an empty one.
    /// </summary>
    public Binding[] Volume { get; init; } = Array.Empty<Binding>();
    public Binding[] Pitch { get; init; } = Array.Empty<Binding>();
    /// <summary>A parameter the layer is gated on (checked at start), or -1 for always.</summary>
    public int WhenParameter { get; init; } = -1;
    /// <summary>
    /// Only meaningful when WhenParameter is 0 or more. A bound left out of a gate is infinite,
    /// while a layer without a gate has 0 in both.
    /// </summary>
    public float WhenMin { get; init; }
    public float WhenMax { get; init; }
}

/// <summary>What an event path plays: its layers, parameters, bus, looping and 3D behaviour.</summary>
internal sealed class EventDefinition
{
    public required string Path { get; init; }
    public string BusPath { get; init; } = AudioEngine.SfxBusPath;
    public bool Is3D { get; init; }
    /// <summary>
    /// The reader ensures 0 &lt; MinDistance &lt;= MaxDistance, so the inverse rolloff has a
    /// positive numerator.
    /// </summary>
    public float MinDistance { get; init; } = 1f;
    public float MaxDistance { get; init; } = 50f;
    public Rolloff Rolloff { get; init; } = Rolloff.Inverse;
    public float Volume { get; init; } = 1f;
    /// <summary>When set, the instance volume is not a gain but the value of the "$volume" curves.</summary>
    public bool VolumeIsParameter { get; init; }
    public float FadeOut { get; init; } = 0.08f;
    public bool Loop { get; init; }
    /// <summary>
    /// Bindings and gates hold indexes into this array, so reordering it or removing an entry would
    /// make them read another parameter.
    /// </summary>
    public ParameterDefinition[] Parameters { get; init; } = Array.Empty<ParameterDefinition>();
    /// <summary>
    /// May be empty: an event with no usable layer is still defined, so its path remains known.
    /// </summary>
    public LayerDefinition[] Layers { get; init; } = Array.Empty<LayerDefinition>();

    /// <summary>
    /// Linear search, case-sensitive, giving the first match or -1. It knows only declared
    /// parameters; "$volume" is resolved by the reader, not here.
    /// </summary>
    public int FindParameter(string name)
    {
        for (int i = 0; i < Parameters.Length; i++)
            if (string.Equals(Parameters[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }
}

/// <summary>
/// Reads event definitions from JSON:
/// <code>
/// { "buses": ["bus:/Ambience"],
///   "events": { "event:/Path": {
///       "bus": "bus:/SFX", "3d": true, "minDistance": 4, "maxDistance": 120, "rolloff": "inverse" | "linear",
///       "loop": false, "volume": 1, "volumeIsParameter": false, "fadeOut": 0.08,
///       "parameters": { "Load": { "min": 0, "max": 1, "default": 0 } },
///       "layers": [ { "synth": "engine", "settings": { ... }, "inputs": { "rpm": { "parameter": "$volume", "curve": [[0,0],[1,8000]] }, "load": 0.3 },
///                     "gain": 1, "volume": [ binding, ... ], "pitch": [ binding, ... ],
///                     "when": { "parameter": "Voice", "min": 0, "max": 1 } },
///                   { "file": "audio/voice/go.ogg" } ] } } }
/// </code>
/// A binding reads a parameter (or "$volume", the instance volume) through a piecewise-linear curve.
/// Every problem is logged with the event path; the rest of the file still loads.
/// </summary>
internal static class EventDefinitionReader
{
    public sealed record Result(List<EventDefinition> Events, List<string> Buses);

    public static Result Read(string json, string origin)
    {
        // Filled as reading goes on, so each early return below hands back what was gathered so
        // far. Buses, for instance, survive a missing "events" object.
        var result = new Result(new List<EventDefinition>(), new List<string>());
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            Log.Warning($"Audio events {origin}: not valid JSON ({e.Message}); no events loaded from it");
            return result;
        }
        // Elements are views into this document and can't be used once it is disposed. Whatever a
        // definition or its delegates keep must therefore be copied out as strings, numbers or
        // arrays before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Log.Warning($"Audio events {origin}: the top level is not an object"); return result; }
            if (root.TryGetProperty("buses", out var buses) && buses.ValueKind == JsonValueKind.Array)
                foreach (var b in buses.EnumerateArray())
                {
                    // A non-string entry becomes null here, so it shares the warning for strings
                    // with the wrong prefix.
                    var name = b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                    if (name is not null && name.StartsWith("bus:/", StringComparison.Ordinal)) result.Buses.Add(name);
                    else Log.Warning($"Audio events {origin}: bus {b} is not a \"bus:/\" path");
                }
            if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Audio events {origin}: no \"events\" object");
                return result;
            }
            foreach (var e in events.EnumerateObject())
            {
                var problems = new List<string>();
                var def = ReadEvent(e.Name, e.Value, problems);
                // Logged before the null check, so a skipped event still tells why it was skipped.
                foreach (var p in problems) Log.Warning($"Audio events {origin}: {e.Name}: {p}");
                if (def is not null) result.Events.Add(def);
            }
        }
        return result;
    }

    private static EventDefinition? ReadEvent(string path, JsonElement e, List<string> problems)
    {
        // These two checks are the only ones that give up on the event. Later problems are noted
        // and reading goes on with a fallback.
        if (!path.StartsWith("event:/", StringComparison.Ordinal)) { problems.Add("an event path begins with \"event:/\"; skipped"); return null; }
        if (e.ValueKind != JsonValueKind.Object) { problems.Add("not an object; skipped"); return null; }
        // Compared case-sensitively, so "Loop" is reported as unknown. A new field must be added
        // here as well as read below, or correct files will produce warnings.
        var known = new HashSet<string> { "bus", "3d", "minDistance", "maxDistance", "rolloff", "loop", "volume", "volumeIsParameter", "fadeOut", "parameters", "layers" };
        foreach (var p in e.EnumerateObject())
            if (!known.Contains(p.Name)) problems.Add($"unknown field \"{p.Name}\"");

        var parameters = new List<ParameterDefinition>();
        if (e.TryGetProperty("parameters", out var ps))
        {
            if (ps.ValueKind != JsonValueKind.Object) problems.Add("\"parameters\" is not an object");
            else foreach (var p in ps.EnumerateObject())
            {
                // Names with '$' are reserved so that no declared parameter can clash with
                // "$volume".
                if (p.Name.StartsWith('$')) { problems.Add($"parameter names may not begin with '$' ({p.Name})"); continue; }
                float min = Number(p.Value, "min", 0f, problems), max = Number(p.Value, "max", 1f, problems);
                // The swap must come before Math.Clamp, which throws when min is above max. With
                // only "min": 3 given, max falls back to 1, the problem is noted, the range
                // becomes 1 to 3, and the default becomes 1.
                if (max < min) { problems.Add($"parameter {p.Name} has max below min"); (min, max) = (max, min); }
                float def = Math.Clamp(Number(p.Value, "default", min, problems), min, max);
                parameters.Add(new ParameterDefinition(p.Name, min, max, def));
            }
        }
        // Returns -2 for the instance volume, a list position for a declared parameter, or -1 when
        // unknown. It reads the list built above, so all parameters must be in before the first
        // layer is read.
        int FindParam(string name) => name == "$volume" ? Binding.VolumeIndex : parameters.FindIndex(p => p.Name == name);

        // Read ahead of the layers because a file layer without its own "loop" inherits this
        // value.
        bool loop = Flag(e, "loop", false, problems);
        var layers = new List<LayerDefinition>();
        if (e.TryGetProperty("layers", out var ls) && ls.ValueKind == JsonValueKind.Array)
        {
            int index = 0;
            foreach (var l in ls.EnumerateArray())
            {
                var layer = ReadLayer(l, $"layer {index}", loop, FindParam, problems);
                if (layer is not null) layers.Add(layer);
                // Counts skipped layers too, so the number in a message matches the position in
                // the JSON array.
                index++;
            }
        }
        if (layers.Count == 0) problems.Add("has no playable layer; it stays silent");

        // A missing or non-string bus falls back to the effects bus without a report.
        string bus = e.TryGetProperty("bus", out var bv) && bv.ValueKind == JsonValueKind.String ? bv.GetString()! : AudioEngine.SfxBusPath;
        float minD = Number(e, "minDistance", 1f, problems), maxD = Number(e, "maxDistance", 50f, problems);
        // The minimum is corrected first because the maximum is checked against it. With -3 and
        // 0.5, the minimum becomes 1 and then the maximum is raised to 1.
        if (minD <= 0f) { problems.Add("minDistance must be above 0"); minD = 1f; }
        if (maxD < minD) { problems.Add("maxDistance is below minDistance"); maxD = minD; }
        // Stays in force when the field is missing or its text is not recognised.
        var rolloff = Rolloff.Inverse;
        if (e.TryGetProperty("rolloff", out var rv))
        {
            var text = rv.ValueKind == JsonValueKind.String ? rv.GetString() : null;
            if (text == "linear") rolloff = Rolloff.Linear;
            else if (text != "inverse") problems.Add($"rolloff {rv} is neither \"inverse\" nor \"linear\"");
        }
        // A negative volume or fadeOut is raised to 0 silently. ToArray keeps the parameters in
        // list order, which the indexes already stored in the layers depend on.
        return new EventDefinition
        {
            Path = path,
            BusPath = bus,
            Is3D = Flag(e, "3d", false, problems),
            MinDistance = minD,
            MaxDistance = maxD,
            Rolloff = rolloff,
            Volume = MathF.Max(0f, Number(e, "volume", 1f, problems)),
            VolumeIsParameter = Flag(e, "volumeIsParameter", false, problems),
            FadeOut = MathF.Max(0f, Number(e, "fadeOut", 0.08f, problems)),
            Loop = loop,
            Parameters = parameters.ToArray(),
            Layers = layers.ToArray(),
        };
    }

    /// <summary>
    /// Builds one layer, or notes a problem and returns null when it has no usable source or its
    /// gate names no declared parameter. "synth" is looked at first, so a layer that has both
    /// fields is never treated as a file.
    /// </summary>
    private static LayerDefinition? ReadLayer(JsonElement l, string where, bool loop, Func<string, int> findParam, List<string> problems)
    {
        if (l.ValueKind != JsonValueKind.Object) { problems.Add($"{where} is not an object"); return null; }
        var known = new HashSet<string> { "synth", "settings", "inputs", "file", "gain", "volume", "pitch", "when", "loop" };
        foreach (var p in l.EnumerateObject())
            if (!known.Contains(p.Name)) problems.Add($"{where}: unknown field \"{p.Name}\"");

        Func<SoundSource> create;
        string description;
        var inputs = Array.Empty<Binding?>();
        var constants = Array.Empty<float>();
        if (l.TryGetProperty("synth", out var sv))
        {
            string name = sv.ValueKind == JsonValueKind.String ? sv.GetString()! : "";
            var kind = Synths.Find(name);
            if (kind is null) { problems.Add($"{where}: unknown synth \"{name}\" (known: {string.Join(", ", Synths.Names)}); layer skipped"); return null; }
            var settings = new SynthSettings(l.TryGetProperty("settings", out var st) ? st : default);
            // Setting up the synth now, not at first play, lets its errors be reported with the
            // event. The broad catch limits any failure to this one layer.
            try { create = kind.Prepare(settings); }
            catch (Exception ex) { problems.Add($"{where}: synth {name} could not be set up ({ex.Message}); layer skipped"); return null; }
            // Asked for only after Prepare, the call that is given the settings to read.
            foreach (var p in settings.Problems) problems.Add($"{where}: {name} {p}");
            foreach (var k in settings.UnreadKeys) problems.Add($"{where}: {name} has no setting \"{k}\"");
            description = "synth " + name;
            // Both arrays are indexed by the slot of the name in kind.Inputs. If that were {
            // "rpm", "load" }, "load": 0.3 would set constants[1] and leave inputs[1] null, which
            // marks the constant as the one to use.
            inputs = new Binding?[kind.Inputs.Length];
            constants = new float[kind.Inputs.Length];
            if (l.TryGetProperty("inputs", out var iv) && iv.ValueKind == JsonValueKind.Object)
                foreach (var p in iv.EnumerateObject())
                {
                    int slot = Array.IndexOf(kind.Inputs, p.Name);
                    if (slot < 0) { problems.Add($"{where}: {name} has no input \"{p.Name}\" (inputs: {string.Join(", ", kind.Inputs)})"); continue; }
                    // Anything but a plain number is tried as a binding. If that fails, the slot
                    // stays null and its constant remains 0.
                    if (p.Value.ValueKind == JsonValueKind.Number) constants[slot] = p.Value.GetSingle();
                    else inputs[slot] = ReadBinding(p.Value, $"{where} input {p.Name}", findParam, problems);
                }
        }
        else if (l.TryGetProperty("file", out var fv) && fv.ValueKind == JsonValueKind.String)
        {
            string file = fv.GetString()!;
            bool layerLoop = Flag(l, "loop", loop, problems);
            description = "file " + file;
            // Captures only the file name and the loop flag, not the JSON element. A missing file
            // therefore shows up when the source is created, not in the problems list, and is
            // replaced by a silent source so the caller gets one either way.
            create = () =>
            {
                var full = Resources.Resolve(file);
                var clip = full is null ? null : ClipData.Load(full, file);
                if (full is null) AudioEngine.LogOnce("file:" + file, $"Sound file missing: {file}; it stays silent");
                return clip is null ? new SilentSource() : new FileSource(clip, layerLoop);
            };
        }
        else { problems.Add($"{where} names neither a \"synth\" nor a \"file\"; layer skipped"); return null; }

        int whenParam = -1;
        float whenMin = 0f, whenMax = 0f;
        if (l.TryGetProperty("when", out var wv))
        {
            string pname = wv.ValueKind == JsonValueKind.Object && wv.TryGetProperty("parameter", out var pn) && pn.ValueKind == JsonValueKind.String ? pn.GetString()! : "";
            whenParam = findParam(pname);
            // Tests for below 0, not for -1, so "$volume" (-2) is refused as well: a gate works on
            // declared parameters only. The layer is dropped instead of being played ungated.
            if (whenParam < 0) { problems.Add($"{where}: \"when\" names an unknown parameter \"{pname}\"; layer skipped"); return null; }
            // The infinite fallbacks leave a missing side open: { "parameter": "Voice", "min": 1 }
            // has no upper limit.
            whenMin = Number(wv, "min", float.NegativeInfinity, problems);
            whenMax = Number(wv, "max", float.PositiveInfinity, problems);
        }

        return new LayerDefinition
        {
            Description = description,
            Create = create,
            Inputs = inputs,
            InputConstants = constants,
            Gain = MathF.Max(0f, Number(l, "gain", 1f, problems)),
            Volume = ReadBindings(l, "volume", where, findParam, problems),
            Pitch = ReadBindings(l, "pitch", where, findParam, problems),
            WhenParameter = whenParam,
            WhenMin = whenMin,
            WhenMax = whenMax,
        };
    }

    /// <summary>
    /// Collects the readable bindings under a key in file order. A bad entry is reported and left
    /// out without losing the others.
    /// </summary>
    private static Binding[] ReadBindings(JsonElement l, string key, string where, Func<string, int> findParam, List<string> problems)
    {
        if (!l.TryGetProperty(key, out var v)) return Array.Empty<Binding>();
        if (v.ValueKind != JsonValueKind.Array) { problems.Add($"{where}: \"{key}\" is a list of bindings"); return Array.Empty<Binding>(); }
        var list = new List<Binding>();
        foreach (var b in v.EnumerateArray())
        {
            var binding = ReadBinding(b, $"{where} {key}", findParam, problems);
            if (binding is not null) list.Add(binding);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Resolves the parameter name to an index and pairs it with a curve. For example, "$volume"
    /// with [[0,0],[1,8000]] gives index -2 and evaluates to 4000 at a volume of 0.5.
    /// </summary>
    private static Binding? ReadBinding(JsonElement b, string where, Func<string, int> findParam, List<string> problems)
    {
        if (b.ValueKind != JsonValueKind.Object || !b.TryGetProperty("parameter", out var pv) || pv.ValueKind != JsonValueKind.String)
        {
            problems.Add($"{where}: a binding is {{ \"parameter\": name, \"curve\": [[x, y], ...] }}");
            return null;
        }
        string name = pv.GetString()!;
        int index = findParam(name);
        // Compares with -1 exactly, because -2 is the valid index of the instance volume.
        if (index == -1) { problems.Add($"{where}: unknown parameter \"{name}\""); return null; }
        var points = new List<(float, float)>();
        if (b.TryGetProperty("curve", out var cv) && cv.ValueKind == JsonValueKind.Array)
            foreach (var pt in cv.EnumerateArray())
            {
                if (pt.ValueKind == JsonValueKind.Array && pt.GetArrayLength() == 2 &&
                    pt[0].ValueKind == JsonValueKind.Number && pt[1].ValueKind == JsonValueKind.Number)
                    points.Add((pt[0].GetSingle(), pt[1].GetSingle()));
                else problems.Add($"{where}: curve point {pt} is not [x, y]");
            }
        // Curve would turn an empty list into a constant 1, so the binding is refused here and the
        // mistake is reported.
        if (points.Count == 0) { problems.Add($"{where}: binding on \"{name}\" has no curve points"); return null; }
        return new Binding(index, new Curve(points.ToArray()));
    }

    /// <summary>
    /// A missing key, or a holder that is not an object, gives the fallback silently; a value of
    /// the wrong kind gives it with a problem. The finite check also turns away numbers too large
    /// for a float, such as 1e39. The fallback itself is not checked, which lets the gate pass
    /// infinities.
    /// </summary>
    private static float Number(JsonElement e, string key, float fallback, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        problems.Add($"\"{key}\" is not a number");
        return fallback;
    }

    /// <summary>
    /// Follows the same rule as Number: absent is silent, wrong kind is reported. Only JSON true
    /// and false count, so 1 or "true" gives the fallback.
    /// </summary>
    private static bool Flag(JsonElement e, string key, bool fallback, List<string> problems)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        problems.Add($"\"{key}\" is not true or false");
        return fallback;
    }
}
