using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Frontend;

/// <summary>
/// Keeps a label in the player's language: it reads its text id whenever the language changes (and when it is
/// shown), so switching the language in the options shows at once. An id missing from the table shows the
/// built-in English text instead of an empty label.
/// </summary>
public sealed class LocalizedText : Component
{
    public string Id = "";
    public string Fallback = "";
    /// <summary>Optional shaping of the text (upper case, a number put in).</summary>
    public Func<string, string>? Format;

    private string shownLocale = "";
    private int shownVersion = -1;

    public static int Version { get; private set; }

    static LocalizedText() => StaticState.Register(typeof(LocalizedText), () => Version = 0);

    /// <summary>Texts re-read their ids (a language table was loaded again).</summary>
    public static void Refresh() => Version++;

    /// <summary>The text of an id in the current language, or the fallback when the table lacks it.</summary>
    public static string Get(string id, string fallback)
    {
        string s = Locale.Get(id);
        return string.IsNullOrEmpty(s) ? fallback : s;
    }

    /// <summary>Puts a localized text on a label.</summary>
    public static LocalizedText Bind(Text label, string id, string fallback, Func<string, string>? format = null)
    {
        var lt = label.GameObject.GetComponent<LocalizedText>() ?? label.GameObject.AddComponent<LocalizedText>();
        lt.Id = id;
        lt.Fallback = fallback;
        lt.Format = format;
        lt.Apply();
        return lt;
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (shownLocale != Locale.Current || shownVersion != Version) Apply();
    }

    public void Apply()
    {
        shownLocale = Locale.Current;
        shownVersion = Version;
        var label = GameObject.GetComponent<Text>();
        if (label is null) return;
        string s = Get(Id, Fallback);
        label.Value = Format is null ? s : Format(s);
    }
}
