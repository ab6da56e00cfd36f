/*
 * Turns the career XML into a CareerSettings component on a new root object, in one pass down.
 * Build loads the text, BuildFromText makes the object around it, Parse walks the Event elements
 * and ReadEvent fills one event and its Opponent children. Int, Float and EnumValue read single
 * attributes and take the event's present value as the fallback, so the defaults live in
 * sCareerEvent and not here. Nothing is cached: each build makes a fresh object tree.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Core;

/// <summary>
/// Reads the career event table (the XML text resource "CareerEvents") into a career object:
/// one child object per event holding its opponents. An attribute left out keeps the value of a
/// new event; a value that cannot be read is logged and keeps that value too, so event numbers
/// (which index the reward tables) never shift.
/// </summary>
public static class CareerEventTable
{
    public const string ResourceName = "CareerEvents";

    /// <summary>Builds the career object from a text resource; a missing or unreadable table gives an empty career.</summary>
    public static CareerSettings Build(string resourceName)
    {
        var text = Resources.LoadText(resourceName);
        if (text is null) Log.Error($"Career: the career table '{resourceName}' is missing; the career has no events");
        // A missing resource takes the same path as unreadable text, so the caller gets a
        // component with an empty Career and not null.
        return BuildFromText(text ?? "");
    }

    /// <summary>Builds the career object from the table's text.</summary>
    public static CareerSettings BuildFromText(string xml)
    {
        var root = new GameObject("CareerSettings");
        // The table is filled while the object sleeps, so the component wakes up with its events in place.
        root.SetActive(false);
        var events = Parse(xml, root.Transform);
        var career = root.AddComponent<CareerSettings>();
        career.Career = events;
        // Waking the component runs its Awake, which makes this table CareerSettings.Instance and,
        // because the root has no parent, destroys the object of the table before it. Building is
        // therefore also replacing.
        root.SetActive(true);
        return career;
    }

    /// <summary>Reads the events; opponents become child objects of <paramref name="holder"/>.</summary>
    public static CareerSettings.sCareerEvent[] Parse(string xml, Transform holder)
    {
        XElement? rootElement;
        try
        {
            // A DOCTYPE raises an XmlException, caught below, and the null resolver keeps the
            // reader from fetching external entities.
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            // The whole document loads before any event is read, so a syntax error in the last
            // event leaves no events at all.
            rootElement = XDocument.Load(reader).Root;
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            Log.Error("Career: the career table could not be read: " + e.Message);
            return Array.Empty<CareerSettings.sCareerEvent>();
        }
        if (rootElement is null || rootElement.Name.LocalName != "CareerEvents")
        {
            Log.Error("Career: the career table has no root element \"CareerEvents\"");
            return Array.Empty<CareerSettings.sCareerEvent>();
        }

        var list = new List<CareerSettings.sCareerEvent>();
        foreach (var el in rootElement.Elements("Event"))
        {
            // Counts from 1 for object names and log lines, while the array counts from 0: the
            // third Event is "Event 3" but sits at index 2, the one GetMap(2) looks up.
            int number = list.Count + 1;
            var eventObject = new GameObject("Event " + number);
            eventObject.Transform.SetParent(holder, false);
            list.Add(ReadEvent(el, number, eventObject.Transform));
        }
        return list.ToArray();
    }

    private static CareerSettings.sCareerEvent ReadEvent(XElement el, int number, Transform holder)
    {
        var e = new CareerSettings.sCareerEvent
        {
            _EventName = (string?)el.Attribute("name"),
            _EventDesc = (string?)el.Attribute("desc"),
            _EventBadge = (string?)el.Attribute("badge"),
        };
        var where = "event " + number;
        // Without a fee the event keeps 1000; fee="0" gives 0, and fee="abc" is logged and leaves
        // 1000.
        e.EventPrize = Int(el, "fee", e.EventPrize, where);
        e.UnlockPrize = Int(el, "unlock", e.UnlockPrize, where);
        e._GameMode = EnumValue(el, "mode", e._GameMode, where);
        e._Map = EnumValue(el, "map", e._Map, where);
        e._Difficulty = Int(el, "difficulty", e._Difficulty, where);
        e._CheckPointAmmount = Int(el, "checkpoints", e._CheckPointAmmount, where);
        e._Laps = Int(el, "laps", e._Laps, where);
        e._TrackNumber = Int(el, "track", e._TrackNumber, where);
        // Each place falls back by itself: first="20000" alone gives 20000, 5000 and 2500.
        e.Rewards = new CareerSettings.sRewardedCoins(
            Int(el, "first", e.Rewards.first, where),
            Int(el, "second", e.Rewards.second, where),
            Int(el, "third", e.Rewards.third, where));
        e.catchupFactor = Float(el, "catchup", e.catchupFactor, where);
        var unlocks = (string?)el.Attribute("unlocks");
        // Ends as an array, not null: "a, ,b" gives "a" and "b", and an absent or blank attribute
        // gives an empty one.
        e._Unlocks = string.IsNullOrWhiteSpace(unlocks)
            ? Array.Empty<string>()
            : unlocks.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

        var opponents = new List<OpponentPlayer>();
        foreach (var o in el.Elements("Opponent"))
        {
            var carText = (string?)o.Attribute("car");
            if (!TryName<OpponentPlayer.eCars>(carText, out var car))
            {
                Log.Error($"Career: {where} names an unknown opponent car '{carText}'; that opponent is left out");
                continue;
            }
            // Counts accepted opponents only. If the second of three has an unknown car, the third
            // becomes "Opponent 2" at index 1.
            var go = new GameObject("Opponent " + (opponents.Count + 1));
            go.Transform.SetParent(holder, false);
            var op = go.AddComponent<OpponentPlayer>();
            op.Vehicle = car;
            op.AIDifficulty = Int(o, "level", 0, where);
            opponents.Add(op);
        }
        e._Opponents = opponents.ToArray();
        return e;
    }

    /// <summary>An enumerator by its name only (a number is not a name).</summary>
    private static bool TryName<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        var t = text?.Trim();
        // Enum.TryParse would also take numeric text such as "2", so the first character must be a
        // letter or underscore.
        if (string.IsNullOrEmpty(t) || !(char.IsLetter(t[0]) || t[0] == '_')) return false;
        // Case matters: " RedRock " passes once trimmed, "redrock" does not.
        return Enum.TryParse(t, false, out value) && Enum.IsDefined(value);
    }

    /// <summary>
    /// An absent attribute falls back silently, a bad one with a log line. Bad includes "12.5",
    /// "1,000" and numbers beyond the int range.
    /// </summary>
    private static int Int(XElement el, string attribute, int fallback, string where)
    {
        var text = (string?)el.Attribute(attribute);
        if (text is null) return fallback;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        Log.Error($"Career: {where} has a bad {attribute} '{text}'; keeping {fallback}");
        return fallback;
    }

    private static float Float(XElement el, string attribute, float fallback, string where)
    {
        var text = (string?)el.Attribute(attribute);
        if (text is null) return fallback;
        // The invariant culture reads "12.5" alike on every device and refuses "12,5". "NaN" and
        // "Infinity" do parse, so the finite check sends them to the fallback.
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        Log.Error($"Career: {where} has a bad {attribute} '{text}'; keeping {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static T EnumValue<T>(XElement el, string attribute, T fallback, string where) where T : struct, Enum
    {
        var text = (string?)el.Attribute(attribute);
        if (text is null) return fallback;
        // Goes by name, so map="2" is logged and the fallback stays.
        if (TryName<T>(text, out var v)) return v;
        Log.Error($"Career: {where} has a bad {attribute} '{text}'; keeping {fallback}");
        return fallback;
    }
}
