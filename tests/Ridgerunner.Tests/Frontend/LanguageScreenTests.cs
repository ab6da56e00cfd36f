/*
 * Walks through the language popup in the real menu and checks the framed language, the translated
 * labels and the stored locale. The constructor leaves each test on the options screen, from where
 * OpenPopup goes on. StoredLocale resets the engine, so it comes last in a test. Focus and
 * Reachable drive the arrow keys for the test that uses no mouse.
 */
using System.Numerics;
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>The language popup of the options, inside the real menu, by mouse, keyboard and Escape.</summary>
public class LanguageScreenTests : GameTest
{
    private const string Popup = "OptionsMenu/LanguageMenu";
    private const string Box = Popup + "/Box";
    private readonly UiDriver ui = new();

    public LanguageScreenTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        GameScenes.RegisterAll();
        UiDialogs.Install();
        MenuLogic.GDPR_SHOWN = true;
        GameSettings.Instance.lastEvent = GameSettings.LastEvent.Menu;
        SceneManager.LoadScene(MenuScene.SceneName);
        ui.Frame(30);
        ui.Click("MainMenu/MoreButtons/OptionsButton");
        ui.Frame(2);
    }

    /// <summary>
    /// Saves and resets before reading, so the locale comes from the store and not from the running
    /// game. The menu is gone afterwards.
    /// </summary>
    private static string StoredLocale()
    {
        Prefs.Save();
        EngineLoop.Reset();
        return PlayerProfile.Instance.Locale;
    }

    private void OpenPopup()
    {
        ui.Click("OptionsMenu/LanguageButton");
        ui.Frame(2);
        Assert.True(ui.IsShown(Box + "/Language_en"));
    }

    /// <summary>
    /// The frame is a separate object placed over the chosen button, so the centres of the two are
    /// compared, with less than one pixel allowed between them.
    /// </summary>
    private void AssertFrameOn(string code)
    {
        var frame = ui.CenterOf(Box + "/selector");
        var button = ui.CenterOf(Box + "/Language_" + code);
        Assert.True(Vector2.Distance(frame, button) < 1f, $"frame at {frame}, {code} at {button}");
    }

    [Fact]
    public void The_options_open_the_popup_with_every_language_in_its_own_name_and_english_framed()
    {
        Assert.Equal("LANGUAGE", ui.ReadText("OptionsMenu/LanguageButton"));
        OpenPopup();
        // The order of the codes must match the order of the names below.
        var names = new[] { "en", "it", "de", "fr", "pt", "ru", "es" }.Select(c => ui.ReadText(Box + "/Language_" + c));
        Assert.Equal(new[] { "English", "Italiano", "Deutsch", "Français", "Português", "Русский", "Español" }, names);
        AssertFrameOn("en");
        Assert.Equal("LANGUAGE", ui.ReadText(Box + "/Title"));
    }

    /// <summary>
    /// Each row gives the labels for BACK and OPTIONS. They are checked in the popup, then on the
    /// options screen, then in the main menu, so a screen that keeps its old text is found.
    /// </summary>
    [Theory]
    [InlineData("fr", "RETOUR", "OPTIONS")]
    [InlineData("de", "ZURÜCK", "OPTIONEN")]
    [InlineData("ru", "НАЗАД", "НАСТРОЙКИ")]
    [InlineData("es", "ATRÁS", "OPCIONES")]
    public void Ok_stores_the_choice_and_the_menu_speaks_it(string code, string back, string options)
    {
        OpenPopup();
        ui.Click(Box + "/Language_" + code);
        ui.Frame(2);
        AssertFrameOn(code);
        // The popup's own labels follow at once.
        Assert.Equal(back, ui.ReadText(Box + "/BackButton"));
        // BottomLeftButton is the popup's OK button.
        ui.Click(Box + "/BottomLeftButton");
        ui.Frame(2);
        Assert.False(ui.IsShown(Popup));
        Assert.Equal(back, ui.ReadText("OptionsMenu/BackButton"));
        ui.Click("OptionsMenu/BackButton");
        ui.Frame(2);
        Assert.Equal(options, ui.ReadText("MainMenu/MoreButtons/OptionsButton"));
        Assert.Equal(code, StoredLocale());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_pad_b_is_back_it_closes_only_the_popup_and_keeps_the_choice(bool pad)
    {
        OpenPopup();
        ui.Click(Box + "/Language_it");
        ui.Frame(2);
        if (pad) ui.PressPad(GamepadButton.East);
        else ui.PressBack();
        ui.Frame(2);
        Assert.False(ui.IsShown(Popup));
        Assert.True(ui.IsShown("OptionsMenu/BackButton"));
        // Going back does not undo the pick: the options screen is already in Italian although OK
        // was never pressed.
        Assert.Equal("INDIETRO", ui.ReadText("OptionsMenu/BackButton"));
        // Opened again, the frame and the focus are on the language in use.
        OpenPopup();
        AssertFrameOn("it");
        Assert.Equal("Language_it", ui.FocusedName);
        Assert.Equal("it", StoredLocale());
    }

    [Fact]
    public void The_back_button_stores_the_choice_too()
    {
        OpenPopup();
        ui.Click(Box + "/Language_pt");
        // Follows the pick without a ui.Frame call between, so the choice must not depend on extra
        // frames.
        ui.Click(Box + "/BackButton");
        ui.Frame(2);
        Assert.False(ui.IsShown(Popup));
        Assert.Equal("pt", StoredLocale());
    }

    /// <summary>Puts the keyboard's focus on a control (the first arrow after a jump only shows where focus is).</summary>
    private void Focus(GameObject control)
    {
        EventSystem.Current!.SetSelectedGameObject(control);
        // Up only makes the focus visible here. The assert confirms that it has not moved to a
        // neighbour.
        ui.Navigate(MoveDirection.Up);
        Assert.Same(control, ui.Focused);
    }

    /// <summary>Every control the arrow keys lead to from the focused one (each step from each control reached).</summary>
    private Dictionary<string, GameObject> Reachable()
    {
        // Controls are told apart by name, so two with the same name would count as one.
        var found = new Dictionary<string, GameObject> { [ui.FocusedName] = ui.Focused! };
        var todo = new Queue<GameObject>(found.Values);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var dir in new[] { MoveDirection.Up, MoveDirection.Down, MoveDirection.Left, MoveDirection.Right })
            {
                // Puts the focus back before each direction, because the previous step may have
                // moved it.
                Focus(from);
                ui.Navigate(dir);
                // TryAdd fails for a name already found, so each control is queued once and the
                // walk ends even where the arrows lead in circles.
                if (ui.Focused is { } to && found.TryAdd(to.Name, to)) todo.Enqueue(to);
            }
        }
        return found;
    }

    [Fact]
    public void The_keyboard_alone_reaches_the_popup_and_every_button_in_it()
    {
        // Starts from whatever has the focus when the options open, so the language button must be
        // reachable from there.
        var options = Reachable();
        Assert.True(options.ContainsKey("LanguageButton"), string.Join(", ", options.Keys));
        Focus(options["LanguageButton"]);
        ui.Submit();
        ui.Frame(2);
        Assert.True(ui.IsShown(Box));
        Assert.Equal("Language_en", ui.FocusedName);

        // OK shows once a language is picked (a fresh profile has none yet).
        ui.Navigate(MoveDirection.Right);
        ui.Navigate(MoveDirection.Right);
        Assert.Equal("Language_de", ui.FocusedName);
        ui.Submit();
        ui.Frame(2);
        AssertFrameOn("de");
        var reached = Reachable();
        var all = new[] { "en", "it", "de", "fr", "pt", "ru", "es" }.Select(c => "Language_" + c)
            .Append("BottomLeftButton").Append("BackButton");
        // Compares the full sets, sorted: each button must be reachable, and the arrows must not
        // lead out of the popup to the options behind it.
        Assert.Equal(all.OrderBy(n => n), reached.Keys.OrderBy(n => n));

        // Enter on OK stores the language and closes.
        Focus(reached["BottomLeftButton"]);
        ui.Submit();
        ui.Frame(2);
        Assert.False(ui.IsShown(Popup));
        Assert.Equal("de", StoredLocale());
    }
}
