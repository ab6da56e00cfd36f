using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Ridgerunner.Engine.Storage;

/// <summary>
/// The settings file: one JSON object whose members are the keys, each holding its type and value:
/// <c>{ "Coins": { "type": "int", "value": 500 }, "Volume": { "type": "float", "value": 0.5 } }</c>.
/// Floats are written in their shortest round-trip form, so they read back bit for bit
/// (negative zero included); NaN and the infinities, which JSON numbers cannot hold, are written as the texts
/// "NaN", "Infinity" and "-Infinity".
/// </summary>
internal static class KeyValueFormat
{
    private const string TypeMember = "type";
    private const string ValueMember = "value";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people too: keep accents and symbols as they are.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Write(IReadOnlyDictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var key in values.Keys.OrderBy(k => k, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (values[key])
                {
                    case int i:
                        w.WriteString(TypeMember, "int");
                        w.WriteNumber(ValueMember, i);
                        break;
                    case float f:
                        w.WriteString(TypeMember, "float");
                        if (float.IsFinite(f)) w.WriteNumber(ValueMember, f);
                        else w.WriteString(ValueMember, NonFiniteText(f));
                        break;
                    case string s:
                        w.WriteString(TypeMember, "string");
                        w.WriteString(ValueMember, s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a whole file; throws <see cref="FormatException"/> naming the first thing that is wrong.</summary>
    public static Dictionary<string, object> Read(byte[] bytes)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes); }
        catch (JsonException e) { throw new FormatException($"not valid JSON ({e.Message})"); }
        catch (ArgumentException e) { throw new FormatException($"not valid text ({e.Message})"); }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException($"expected an object of keys, found {root.ValueKind}");
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var entry in root.EnumerateObject())
                values[entry.Name] = ReadValue(entry.Name, entry.Value);
            return values;
        }
    }

    private static object ReadValue(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty(TypeMember, out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty(ValueMember, out var value))
            throw new FormatException($"key '{key}' has no type and value");

        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)) return i;
                break;
            case "float":
                if (value.ValueKind == JsonValueKind.Number
                    && float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                    return f;
                if (value.ValueKind == JsonValueKind.String && TryParseNonFinite(value.GetString(), out f)) return f;
                break;
            case "string":
                if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
                break;
            default:
                throw new FormatException($"key '{key}' has the unknown type '{type.GetString()}'");
        }
        throw new FormatException($"key '{key}' holds {value.ValueKind} where its type is {type.GetString()}");
    }

    private static string NonFiniteText(float f) =>
        float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity";

    private static bool TryParseNonFinite(string? text, out float f)
    {
        switch (text)
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: f = 0f; return false;
        }
    }
}
