using System.Xml;
using System.Xml.Linq;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>The languages of the game; each name is also the name of its text resource.</summary>
public enum Locales { en = 0, it = 1, de = 2, fr = 3, pt = 4, ru = 5, es = 6 }

/// <summary>One entry of a language file: a string id and its text.</summary>
public class LangItem
{
    public string id = "";
    public string value = "";
}

/// <summary>A language as one map from string id to text.</summary>
public class Language
{
    public Dictionary<string, string> dictionary = new();
}

/// <summary>
/// The string table of the current language. A language file is the XML text resource named by its
/// code: root "items" holding "LangItem" elements with the attributes "id" and "value".
/// </summary>
public static class Locale
{
    public const string DefaultLanguage = "en";

    /// <summary>Code of the loaded table.</summary>
    public static string locale = DefaultLanguage;

    /// <summary>String id to text of the loaded table.</summary>
    public static Dictionary<string, string> dictionary = new();

    public static string Current => locale;

    // The table lives as long as the process: a reset (a new player session in tests) starts with no table loaded.
    static Locale() => StaticState.Register(typeof(Locale), () =>
    {
        locale = DefaultLanguage;
        dictionary = new Dictionary<string, string>();
    });

    /// <summary>True when the code names one of the game's languages (exactly, as stored).</summary>
    public static bool IsKnown(string? lang) =>
        !string.IsNullOrEmpty(lang) && Enum.GetNames<Locales>().Contains(lang, StringComparer.Ordinal);

    /// <summary>
    /// Loads the table of a language. A code that is not one of the game's languages, or a language
    /// whose file is missing or unreadable, loads English instead.
    /// </summary>
    public static void Load(string? lang)
    {
        if (!IsKnown(lang))
        {
            Log.Warning($"Locale: unknown language {Shown(lang)}, using \"{DefaultLanguage}\"");
            lang = DefaultLanguage;
        }
        var items = ReadItems(lang!);
        if (items is null && lang != DefaultLanguage)
        {
            Log.Warning($"Locale: language '{lang}' could not be loaded, using \"{DefaultLanguage}\"");
            lang = DefaultLanguage;
            items = ReadItems(lang);
        }

        var dict = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in items ?? new List<LangItem>())
        {
            if (dict.ContainsKey(item.id))
                Log.Warning("dict contains key '" + item.id + "' last one will be used");
            dict[item.id] = item.value;
        }
        dictionary = dict;
        locale = lang!;
    }

    /// <summary>
    /// A stored code as a log line may show it: it comes from the settings file, which anyone can edit, so it is cut
    /// short and its control characters and broken surrogates are escaped (no forged log lines, no giant ones).
    /// </summary>
    private static string Shown(string? code)
    {
        if (code is null) return "(none)";
        const int MaxShown = 32;
        var sb = new System.Text.StringBuilder("'");
        foreach (var c in code.Length > MaxShown ? code[..MaxShown] : code)
            sb.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        sb.Append(code.Length > MaxShown ? $"…' ({code.Length} characters)" : "'");
        return sb.ToString();
    }

    /// <summary>
    /// The text of an id. A missing id reads as the empty text and is remembered as such, except ids
    /// containing "value", which read as "empty" and are not remembered.
    /// </summary>
    public static string Get(string? key)
    {
        if (key is null) return "";
        if (dictionary.TryGetValue(key, out var text)) return text;
        if (key.Contains("value", StringComparison.Ordinal)) return "empty";
        dictionary[key] = "";
        return "";
    }

    /// <summary>The entries of a language file, or null (with a log line) when it is missing or unreadable.</summary>
    public static List<LangItem>? ReadItems(string lang)
    {
        var text = Resources.LoadText(lang);
        if (text is null)
        {
            Log.Error($"Locale: language file '{lang}' not found");
            return null;
        }
        return ParseItems(text, lang);
    }

    /// <summary>Reads the entries of a language file's text; null when it is not a language file.</summary>
    public static List<LangItem>? ParseItems(string xml, string name)
    {
        XElement? root;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            root = XDocument.Load(reader).Root;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            Log.Error($"Locale: language file '{name}' could not be read: {e.Message}");
            return null;
        }
        if (root is null || root.Name.LocalName != "items")
        {
            Log.Error($"Locale: language file '{name}' has no root element \"items\"");
            return null;
        }

        var items = new List<LangItem>();
        foreach (var el in root.Elements("LangItem"))
        {
            var id = (string?)el.Attribute("id");
            if (id is null)
            {
                Log.Warning($"Locale: an entry of '{name}' has no id and is left out");
                continue;
            }
            items.Add(new LangItem { id = id, value = (string?)el.Attribute("value") ?? "" });
        }
        return items;
    }

    /// <summary>
    /// Every character outside ASCII that the shipped language files use, in code-point order, so the
    /// window can load font glyphs for exactly these. Upper- and lower-case forms are included, since
    /// screens show some texts upper-cased.
    /// </summary>
    public static string AllCharacters()
    {
        var set = new SortedSet<char>();
        foreach (var lang in Enum.GetNames<Locales>())
        {
            var items = Resources.LoadText(lang) is { } text ? ParseItems(text, lang) : null;
            if (items is null) continue;
            foreach (var item in items)
                foreach (var c in item.value)
                {
                    if (c <= '\u007f') continue;
                    set.Add(c);
                    foreach (var variant in new[] { char.ToUpperInvariant(c), char.ToLowerInvariant(c) })
                        if (variant > '\u007f') set.Add(variant);
                }
        }
        return new string(set.ToArray());
    }
}
