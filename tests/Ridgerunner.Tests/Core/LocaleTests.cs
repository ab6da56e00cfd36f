/*
 * Tests the text table behind Locale, the shipped language files, and the components that apply
 * the player's language. LocaleTests feeds made-up files through Resources.Override and checks
 * fallbacks and warnings. LocaleContentTests compares the real files with English and scans the
 * game's source for ids. LanguageScreenTests builds a small scene and follows the stored code from
 * Prefs through the profile to Locale. The loaded language is static, so the classes that change
 * it load English again in Dispose.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

public sealed class LocaleTests : CoreTestBase
{
    /// <summary>
    /// Taken before the base constructor runs, so that Dispose can undo a test that points
    /// Resources at a scratch folder.
    /// </summary>
    private readonly string root = Resources.Root;
    private string? scratch;

    /// <summary>
    /// Each test starts in English. The log is cleared after the load, so the messages a test sees
    /// are its own.
    /// </summary>
    public LocaleTests()
    {
        Locale.Load("en");
        Logs.Clear();
    }

    private LogCapture logs => Logs;

    public override void Dispose()
    {
        // The root goes back before the scratch folder is deleted, so Resources never points at a
        // folder that is gone. The final English load then reads from the usual place.
        Resources.Root = root;
        if (scratch is not null) Directory.Delete(scratch, true);
        base.Dispose();
        Locale.Load("en");
    }

    /// <summary>
    /// Ids and values go into the XML unescaped, so callers must avoid characters such as &amp; and
    /// the double quote.
    /// </summary>
    private static string Items(params (string id, string value)[] items) =>
        "<items>" + string.Concat(items.Select(i => $"<LangItem id=\"{i.id}\" value=\"{i.value}\"/>")) + "</items>";

    [Fact]
    public void A_repeated_id_warns_once_and_the_last_text_wins()
    {
        Resources.Override("it", Items(("title", "Primo"), ("other", "x"), ("title", "Secondo")));

        Locale.Load("it");

        Assert.Equal("Secondo", Locale.Get("title"));
        // Comparing the whole list proves that one repeat gives one warning and that "other" gives
        // none.
        Assert.Equal(new[] { "dict contains key 'title' last one will be used" }, logs.Warnings);
        Assert.Equal("it", Locale.Current);
    }

    [Fact]
    public void A_missing_id_with_value_in_it_reads_empty_and_is_not_remembered()
    {
        Resources.Override("de", Items(("a", "b")));
        Locale.Load("de");

        Assert.Equal("empty", Locale.Get("claim.value"));
        // The second read would show it if the first had stored something else; the dictionary
        // check then confirms that no entry was added.
        Assert.Equal("empty", Locale.Get("claim.value"));
        Assert.False(Locale.dictionary.ContainsKey("claim.value"));
    }

    [Fact]
    public void Any_other_missing_id_reads_as_the_empty_text_and_is_remembered()
    {
        Assert.Equal("", Locale.Get("no.such.id"));
        // Reading a missing id adds it to the dictionary, so Get can change the table it reads
        // from.
        Assert.True(Locale.dictionary.TryGetValue("no.such.id", out var text));
        Assert.Equal("", text);
        // Null cannot be a dictionary key, so it has to be answered before any lookup.
        Assert.Equal("", Locale.Get(null));
    }

    /// <summary>
    /// The code must match a language name exactly, so other case or a leading space is refused.
    /// Path-like codes end as unknown languages too, not as file lookups that failed.
    /// </summary>
    [Theory]
    [InlineData("undefined")]
    [InlineData("xx")]
    [InlineData("EN")]
    [InlineData(" fr")]
    [InlineData("../en")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(null)]
    public void A_code_that_is_not_a_game_language_loads_english(string? code)
    {
        // Russian is loaded first, so a Load that merely kept the current language would fail the
        // test.
        Locale.Load("ru");

        Locale.Load(code);

        Assert.Equal("en", Locale.Current);
        Assert.Equal("Free Drive", Locale.Get("mode.freeride.name"));
        Assert.Contains(logs.Warnings, m => m.StartsWith("Locale: unknown language", StringComparison.Ordinal));
    }

    [Fact]
    public void A_language_whose_file_is_missing_loads_english()
    {
        scratch = Directory.CreateTempSubdirectory("locale").FullName;
        // Only English is copied, so "pt" is a valid language whose file does not exist. Without
        // this copy the fallback itself would have nothing to load.
        File.Copy(Path.Combine(root, "en.xml"), Path.Combine(scratch, "en.xml"));
        Resources.Root = scratch;

        Locale.Load("pt");

        Assert.Equal("en", Locale.Current);
        Assert.Equal("Track Race", Locale.Get("mode.race.name"));
        // A known language without its file is logged as an error, while an unknown code is only a
        // warning.
        Assert.Contains("Locale: language file 'pt' not found", logs.Errors);
    }

    /// <summary>
    /// The cases are an unclosed element, a wrong root, plain text, and a correct root behind a
    /// DTD. Any of them abandons the whole file in favour of English.
    /// </summary>
    [Theory]
    [InlineData("<items><LangItem id=\"a\" value=\"b\"></items>")]
    [InlineData("<language><LangItem id=\"a\" value=\"b\"/></language>")]
    [InlineData("not xml at all")]
    [InlineData("<!DOCTYPE items [<!ENTITY big \"x\">]><items/>")]
    public void A_language_file_that_cannot_be_read_loads_english(string text)
    {
        Resources.Override("es", text);

        Locale.Load("es");

        Assert.Equal("en", Locale.Current);
        Assert.Equal("Dash to Finish", Locale.Get("mode.abrace.name"));
        Assert.Contains(logs.Errors, m => m.StartsWith("Locale: language file 'es'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_without_id_is_left_out_and_one_without_value_reads_empty()
    {
        Resources.Override("fr", "<items><LangItem value=\"orphan\"/><LangItem id=\"bare\"/><LangItem id=\"ok\" value=\"oui\"/></items>");

        Locale.Load("fr");

        Assert.Equal("fr", Locale.Current);
        // Sorted first, because a dictionary promises no order for its keys. The entry without an
        // id is missing here, which shows that it was dropped and not stored under an empty key.
        Assert.Equal(new[] { "bare", "ok" }, Locale.dictionary.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("", Locale.Get("bare"));
        Assert.Contains(logs.Warnings, m => m.Contains("has no id", StringComparison.Ordinal));
    }
}

/// <summary>The shipped language files.</summary>
public sealed class LocaleContentTests
{
    /// <summary>
    /// Built from the enum, so a language added there is tested without touching the theories.
    /// </summary>
    public static IEnumerable<object[]> Translations =>
        Enum.GetNames<Locales>().Where(l => l != "en").Select(l => new object[] { l });

    /// <summary>
    /// Reads a shipped file into a dictionary. Repeated ids are checked first, so they fail as an
    /// assertion and not as an exception from ToDictionary.
    /// </summary>
    private static Dictionary<string, string> Table(string lang)
    {
        var items = Locale.ReadItems(lang);
        Assert.NotNull(items);
        Assert.Equal(items!.Count, items.Select(i => i.id).Distinct().Count());
        return items.ToDictionary(i => i.id, i => i.value);
    }

    [Fact]
    public void Every_language_has_a_file()
    {
        // A new language has to change this count, and also the seven buttons that
        // LanguageScreenTests builds.
        Assert.Equal(7, Enum.GetValues<Locales>().Length);
        Assert.All(Enum.GetNames<Locales>(), lang => Assert.True(Resources.Exists(lang), lang));
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_translation_has_exactly_the_ids_of_english_with_texts_of_its_own(string lang)
    {
        var en = Table("en");
        var other = Table(lang);

        // Both key lists are sorted, so file order does not matter, while a missing or an extra id
        // fails.
        Assert.Equal(en.Keys.Order(StringComparer.Ordinal), other.Keys.Order(StringComparer.Ordinal));
        Assert.All(other, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
        // Sentences copied over from English would be untranslated.
        var copied = other.Where(kv => kv.Value.Split(' ').Length >= 3 && kv.Value == en[kv.Key]).Select(kv => kv.Key);
        // Only texts of three or more words count as copied, since short ones may rightly be the
        // same in both languages. The lookup in English relies on the key check above.
        Assert.Empty(copied);
    }

    [Theory]
    [MemberData(nameof(Translations))]
    public void A_translation_keeps_the_placeholders_of_english(string lang)
    {
        var en = Table("en");
        var other = Table(lang);
        // Lists the numbered placeholders in sorted order, so a translation may move them but not
        // drop or repeat one: "{1} of {0}" and "{0}/{1}" both give "{0},{1}". A placeholder with a
        // format, such as {0:0.0}, is not matched.
        static string Holes(string s) => string.Join(",", Regex.Matches(s, @"\{\d+\}").Select(m => m.Value).Order());

        Assert.All(en, kv => Assert.True(Holes(kv.Value) == Holes(other[kv.Key]), $"{lang} {kv.Key}"));
    }

    [Fact]
    public void English_values_are_not_empty()
    {
        Assert.All(Table("en"), kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), kv.Key));
    }

    [Fact]
    public void The_font_characters_cover_every_text_in_both_cases()
    {
        var chars = Locale.AllCharacters();

        // The list holds only characters beyond ASCII, so a font built from it needs the basic
        // range from elsewhere.
        Assert.All(chars, c => Assert.True(c > '\u007f'));
        Assert.Equal(chars.Length, chars.Distinct().Count());
        // Upper and lower case forms are included, because a text shown in capitals needs letters
        // that its file may never contain.
        foreach (var lang in Enum.GetNames<Locales>())
            foreach (var text in Table(lang).Values)
                foreach (var c in text + text.ToUpperInvariant() + text.ToLowerInvariant())
                    if (c > '\u007f') Assert.True(chars.Contains(c), $"{lang}: '{c}' (U+{(int)c:X4})");
        // One Cyrillic and one German letter prove that real translations were read; files of
        // plain ASCII would pass the loop without testing anything.
        Assert.Contains('Ж', chars);
        Assert.Contains('ß', chars);
    }

    // ---- ids the code asks for ----

    private static readonly Regex GetCall = new(@"Locale\s*\.\s*Get\s*\(\s*@?""((?:[^""\\]|\\.)*)""\s*\)", RegexOptions.Compiled);

    /// <summary>
    /// Finds only ids written as a single literal, since the closing bracket must follow the quote.
    /// Escapes are resolved, so the result is the id as the program sees it.
    /// </summary>
    internal static IEnumerable<string> LiteralIds(string source) =>
        GetCall.Matches(source).Select(m => Regex.Unescape(m.Groups[1].Value));

    [Fact]
    public void The_id_scanner_sees_calls_however_they_are_spaced()
    {
        // The last two calls must be skipped: one passes a variable, and the other has a plus sign
        // where the bracket should come.
        const string code = "x = Locale.Get(\"a.b\"); y = Locale . Get ( \"c\" );\nz = Locale\n   .Get(\n  @\"d.e\"\n);" +
                            " w = Locale.Get(key); v = Locale.Get(\"f.\" + n);";

        Assert.Equal(new[] { "a.b", "c", "d.e" }, LiteralIds(code));
    }

    [Fact]
    public void Every_id_the_game_code_asks_for_is_in_english()
    {
        var en = Table("en");
        // Climbs from the test output folder until the solution file turns up. At the drive root
        // the parent is null, and the next assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ridgerunner.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var src = Path.Combine(dir!.FullName, "src", "Ridgerunner");

        // Sources under obj are generated by the build, so they are left out. Each result names
        // its file, which makes a failure easy to trace.
        var missing = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
            .SelectMany(f => LiteralIds(File.ReadAllText(f)).Select(id => (file: Path.GetFileName(f), id)))
            .Where(x => !en.ContainsKey(x.id))
            .Select(x => $"{x.file}: {x.id}");

        Assert.Empty(missing);
    }

    [Fact]
    public void The_ids_the_screens_build_from_numbers_are_there()
    {
        var en = Table("en");
        // The source scanner cannot see ids put together at run time, so they are listed by hand.
        // A new mode or format that builds its id this way has to be added here.
        var ids = new[] { "format.1", "format.2", "format.3", "format.4", "ig.preresults.state.value.loss", "opponents.formats" }
            .Concat(new[] { "freeride", "jam", "collector", "race", "knockout", "ab" }.Select(m => "ig.results.scorelabel." + m));

        Assert.All(ids, id => Assert.True(en.ContainsKey(id), id));
    }
}

/// <summary>The scene side: the per-scene language load and the language screen.</summary>
public sealed class LanguageScreenTests : CoreTestBase
{
    /// <summary>
    /// Stands for the text component; Localizer learns which type to look for through LabelType.
    /// </summary>
    private sealed class TestLabel : Component { }

    private GameObject confirm = null!;
    private GameObject highlight = null!;
    private GameObject[] buttons = Array.Empty<GameObject>();

    public override void Dispose()
    {
        // LabelType is static and would otherwise make later Localizers search for this test's
        // type.
        Localizer.LabelType = null;
        base.Dispose();
        Locale.Load("en");
    }

    /// <summary>
    /// Builds the language screen as a player with the given stored code finds it; null leaves the
    /// key out, as on a first start. The code is stored before the component exists, so that the
    /// first read sees it.
    /// </summary>
    private LanguageSelector Screen(string? storedCode)
    {
        if (storedCode is not null) Prefs.SetString("Locale", storedCode);
        var screen = new GameObject("LanguageScreen");
        // The selector is never handed this object, so it has to find it in the hierarchy. Keep
        // its name and its parent.
        confirm = new GameObject("BottomLeftButton");
        confirm.Transform.SetParent(screen.Transform, false);
        highlight = new GameObject("Selector");
        buttons = Enumerable.Range(0, 7).Select(i =>
        {
            var b = new GameObject("Language" + i);
            // Each button gets its own x, 100 apart, so the position of the highlight tells which
            // button it is on.
            b.Transform.Position = new Vector3(100 * i, 40, 0);
            return b;
        }).ToArray();
        var selector = screen.AddComponent<LanguageSelector>();
        selector.selector = highlight;
        selector.languageButtons = buttons;
        // The fields are set between AddComponent and this step, so the work that needs them runs
        // here and not at creation.
        EngineLoop.Step();
        return selector;
    }

    /// <summary>
    /// Gives the index of the button the highlight sits on, or -1 if it is on none.
    /// </summary>
    private int Highlighted() => Array.FindIndex(buttons, b => b.Transform.Position == highlight.Transform.Position);

    [Fact]
    public void A_first_start_highlights_english_hides_confirm_and_stores_nothing_until_the_player_leaves()
    {
        var selector = Screen(storedCode: null);

        Assert.Equal(0, Highlighted());
        Assert.False(confirm.ActiveSelf);
        Assert.Equal("en", PlayerProfile.Instance.Locale);
        Assert.Equal("en", Locale.Current);
        // The profile already answers "en", but that is a default and not a choice, so nothing has
        // been written yet.
        Assert.False(Prefs.HasKey("Locale"));

        selector.OnBack();
        Assert.Equal("en", Prefs.GetString("Locale"));
    }

    /// <summary>
    /// An unusable code falls back to English, yet the confirm button is still shown: what counts
    /// is that something was stored, not that it was valid.
    /// </summary>
    [Theory]
    [InlineData("de", 2, "de")]
    [InlineData("ru", 5, "ru")]
    [InlineData("xx", 0, "en")]
    [InlineData("../fr", 0, "en")]
    public void A_returning_player_sees_the_stored_language(string stored, int button, string loaded)
    {
        Screen(stored);

        Assert.Equal(button, Highlighted());
        Assert.True(confirm.ActiveSelf);
        Assert.Equal(loaded, Locale.Current);
    }

    [Fact]
    public void Switching_applies_at_once_and_is_stored_on_confirm()
    {
        var selector = Screen("en");
        // Removing the key lets the later HasKey check prove that switching alone does not write
        // it.
        Prefs.DeleteKey("Locale");

        selector.SwitchLanguage(3);

        Assert.Equal(("fr", "fr", 3), (PlayerProfile.Instance.Locale, Locale.Current, Highlighted()));
        Assert.Equal("Conduite libre", Locale.Get("mode.freeride.name"));
        Assert.False(Prefs.HasKey("Locale"));

        selector.OnSelect();
        Assert.True(confirm.ActiveSelf);
        Assert.Equal("fr", Prefs.GetString("Locale"));
    }

    /// <summary>
    /// The buttons run from 0 to 6, so these are the nearest wrong values on both sides. Starting
    /// from Italian shows up a fallback to English.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_button_index_that_is_no_language_changes_nothing(int loc)
    {
        var selector = Screen("it");

        selector.SwitchLanguage(loc);

        Assert.Equal(("it", "it", 1), (PlayerProfile.Instance.Locale, Locale.Current, Highlighted()));
        Assert.Contains(Logs.Warnings, m => m.Contains("is not a language", StringComparison.Ordinal));
    }

    /// <summary>
    /// A regional code such as "pt-BR" is not shortened to "pt"; it counts as unknown and gives
    /// English.
    /// </summary>
    [Theory]
    [InlineData(null, "en")]
    [InlineData("undefined", "en")]
    [InlineData("pt", "pt")]
    [InlineData("pt-BR", "en")]
    public void A_scene_loads_the_players_language_when_it_starts(string? stored, string loaded)
    {
        if (stored is not null) Prefs.SetString("Locale", stored);
        Locale.Load("ru");

        // No step follows, so the language has to be loaded while the component is being added.
        new GameObject("menu").AddComponent<Localizer>();

        Assert.Equal(loaded, Locale.Current);
    }

    [Fact]
    public void The_scene_loader_lists_every_text_label_inactive_ones_too()
    {
        Localizer.LabelType = typeof(TestLabel);
        new GameObject("shown").AddComponent<TestLabel>();
        var hidden = new GameObject("hidden");
        // Deactivated before the label is added, so a search limited to active objects would find
        // one label and not two.
        hidden.SetActive(false);
        hidden.AddComponent<TestLabel>();
        new GameObject("other");

        // Created last, because it collects the labels on creation and would miss later ones.
        var localizer = new GameObject("menu").AddComponent<Localizer>();

        Assert.Equal(2, localizer.labels.Count);
        Assert.All(localizer.labels, l => Assert.IsType<TestLabel>(l));
    }
}
