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

    /// <summary>What a read found: every entry that could be read, and one line for each thing that could not.</summary>
    public sealed class ReadResult
    {
        public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);
        public List<string> Problems { get; } = new();
        public bool Damaged => Problems.Count > 0;
    }

    /// <summary>More problems than this are summed up in one last line, so junk cannot flood the log.</summary>
    private const int MaxProblemLines = 20;

    /// <summary>How many places a damaged file is searched for the next readable entry before the rest is given up.</summary>
    private const int MaxResumeAttempts = 10_000;

    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 64, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>
    /// Reads a file, keeping every entry it can. An entry that cannot be read (text that is not valid UTF-8 or UTF-16,
    /// an unknown type, a value that does not fit its type) is dropped on its own. Where the file itself is broken
    /// (cut short, a flipped byte, junk, nesting too deep), the reader skips ahead to the next place where an entry
    /// begins and reads on from there, so one damaged spot costs only the entries inside it. Never throws.
    /// </summary>
    public static ReadResult Read(byte[] bytes)
    {
        var result = new ReadResult();
        var problems = new List<string>();
        // Editors like to put a byte-order mark in front of a UTF-8 file; it is no damage.
        int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        if (IsBlank(bytes.AsSpan(start)))
        {
            problems.Add("the file is empty");
        }
        else
        {
            // The copy is the reader's scratch: to read on from a member in the middle, the byte in front of it
            // becomes the '{' of a new object.
            var work = (byte[])bytes.Clone();
            ReadObject(work, start, result.Values, problems);
        }
        for (int i = 0; i < problems.Count && i < MaxProblemLines; i++) result.Problems.Add(problems[i]);
        if (problems.Count > MaxProblemLines) result.Problems.Add($"and {problems.Count - MaxProblemLines} more damaged places");
        return result;
    }

    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    private static void ReadObject(byte[] work, int from, Dictionary<string, object> values, List<string> problems)
    {
        int offset = from;
        int attempts = 0;
        while (true)
        {
            var outcome = ReadMembers(work, offset, values, problems, out int failedAt);
            if (outcome == Outcome.Finished) return;
            problems.Add(outcome == Outcome.NotAnObject
                ? "it does not hold an object of keys"
                : $"it is damaged near byte {failedAt}; the entries there are lost");

            // Read on from the next place where a member could begin and that reads as a whole entry.
            int resume = failedAt;
            do
            {
                resume = NextMemberStart(work, resume + 1);
                if (resume < 0 || ++attempts > MaxResumeAttempts) return;
            }
            while (!BeginsAnEntry(work, resume));
            offset = resume - 1;
            work[offset] = (byte)'{';
        }
    }

    private enum Outcome { Finished, NotAnObject, Broken }

    /// <summary>
    /// Reads the object that starts at <paramref name="offset"/>, storing each good entry and noting each bad one.
    /// Stops at the end of the object or where the JSON itself is broken; <paramref name="failedAt"/> (an index into
    /// the file) is then the start of the member that broke, or the end of the last good one.
    /// </summary>
    private static Outcome ReadMembers(byte[] work, int offset, Dictionary<string, object> values, List<string> problems, out int failedAt)
    {
        var reader = new Utf8JsonReader(work.AsSpan(offset), isFinalBlock: true, new JsonReaderState(ReaderOptions));
        failedAt = offset;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return Outcome.NotAnObject;
            while (true)
            {
                failedAt = offset + (int)reader.BytesConsumed;
                if (!reader.Read()) return Outcome.Broken;
                if (reader.TokenType == JsonTokenType.EndObject) break;
                failedAt = offset + (int)reader.TokenStartIndex;
                string? name = ReadName(ref reader, problems, failedAt);
                if (!reader.Read()) return Outcome.Broken;
                using var entry = JsonDocument.ParseValue(ref reader);
                if (name is null) continue;
                try
                {
                    values[name] = ReadValue(name, entry.RootElement);
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException)
                {
                    // A key written twice keeps its earlier value when the later one is bad.
                    problems.Add((e is FormatException ? e.Message : $"key '{Printable(name)}' holds text that is not valid Unicode") + "; the entry is dropped");
                }
            }
        }
        catch (JsonException)
        {
            return Outcome.Broken;
        }
        int end = offset + (int)reader.BytesConsumed;
        if (!IsBlank(work.AsSpan(end))) problems.Add($"there is junk after the end, from byte {end}");
        return Outcome.Finished;
    }

    private static string? ReadName(ref Utf8JsonReader reader, List<string> problems, int at)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            problems.Add($"the name of the entry at byte {at} is not valid Unicode text; the entry is dropped");
            return null;
        }
    }

    /// <summary>
    /// The next '"' at or after <paramref name="from"/> that is not escaped: where a member may begin. Most are not
    /// (closing quotes, names inside values); <see cref="BeginsAnEntry"/> tells them apart. Whatever precedes the
    /// quote is ignored, since the damage may have hit the comma between two entries.
    /// </summary>
    private static int NextMemberStart(byte[] work, int from)
    {
        for (int i = Math.Max(from, 1); i < work.Length; i++)
            if (work[i] == (byte)'"' && work[i - 1] != (byte)'\\') return i;
        return -1;
    }

    /// <summary>True when a whole, readable entry begins at <paramref name="at"/> (tried on a scratch reader).</summary>
    private static bool BeginsAnEntry(byte[] work, int at)
    {
        byte saved = work[at - 1];
        work[at - 1] = (byte)'{';
        try
        {
            var reader = new Utf8JsonReader(work.AsSpan(at - 1), isFinalBlock: true, new JsonReaderState(ReaderOptions));
            if (!reader.Read() || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName) return false;
            var name = reader.GetString()!;
            if (!reader.Read()) return false;
            using var entry = JsonDocument.ParseValue(ref reader);
            ReadValue(name, entry.RootElement);
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
        finally
        {
            work[at - 1] = saved;
        }
    }

    private static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            if (!IsBlankByte(b)) return false;
        return true;
    }

    private static bool IsBlankByte(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n';

    /// <summary>A key as it may appear in a log line: control characters escaped, long keys cut.</summary>
    private static string Printable(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in text.Length > 60 ? text[..60] : text)
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        if (text.Length > 60) sb.Append('…');
        return sb.ToString();
    }

    private static object ReadValue(string key, JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object
            || !entry.TryGetProperty(TypeMember, out var type) || type.ValueKind != JsonValueKind.String
            || !entry.TryGetProperty(ValueMember, out var value))
            throw new FormatException($"key '{Printable(key)}' has no type and value");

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
                throw new FormatException($"key '{Printable(key)}' has the unknown type '{Printable(type.GetString()!)}'");
        }
        throw new FormatException($"key '{Printable(key)}' holds {value.ValueKind} where its type is {type.GetString()}");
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
