/*
 * Walks races through their screens and compares the texts on the widgets with an English and a
 * German column. The language goes into the player profile before the race is started, then
 * `ResultsFixture` drives the race and `Check` reads the rows of `Texts` that belong to the screen
 * now open. The screens are opened one from another, so the order of the calls in the long test
 * matters. Two further tests cover the knockout wording and the heading of the score column.
 */
using System.Globalization;
using Ridgerunner.Engine.Ui;
using Ridgerunner.Tests.Race.Results;

namespace Ridgerunner.Tests.Race.Hud;

/// <summary>
/// The race's own screens in the player's language: a race walked from the start through the pause panel, its
/// confirmation, the pre-results, the results and the level-end panel, each screen's texts read off the widgets.
/// The English column is what these screens showed before they read the language tables.
/// </summary>
public sealed class RaceTextsTests : GameTest
{
    /// <summary>
    /// `Screen` groups the rows for one `Check` call and `Path` finds the widget. A new text needs
    /// only a row here if its screen is already visited; a new screen also needs a step in the walk
    /// that opens it.
    /// </summary>
    private static readonly (string Screen, string Path, string En, string De)[] Texts =
    {
        ("race", "CountDownLabel", "GO!", "LOS!"),
        ("race", "PositionsLabel", "Standings", "Rangliste"),
        ("wrong", "WrongCheckpoint/Text", "Wrong checkpoint!", "Falscher Checkpoint!"),
        ("pause", "PausePanel/Title", "Paused", "Pause"),
        ("pause", "PausePanel/Resume", "Resume", "Weiter"),
        ("pause", "PausePanel/Restart", "Restart", "Neu starten"),
        ("pause", "PausePanel/LevelSelect", "Level select", "Levelauswahl"),
        ("pause", "PausePanel/Shop", "Coin shop", "Münzshop"),
        ("confirm", "ConfirmPopup/Card/Question", "Leave the race for the main menu?", "Rennen verlassen und zum Hauptmenü?"),
        ("confirm", "ConfirmPopup/Card/Yes", "Yes", "Ja"),
        ("confirm", "ConfirmPopup/Card/No", "No", "Nein"),
        ("preresults", "PreResultsPanel/Finished", "FINISH", "ZIEL"),
        ("preresults", "PreResultsPanel/placeLabel", "PLACE", "PLATZ"),
        ("preresults", "PreResultsPanel/stLabel", "st", "."),
        ("results", "Card/ResultsTitle", "RESULTS", "ERGEBNISSE"),
        ("results", "Header/Driver", "Driver", "Fahrer"),
        ("results", "Header/Car", "Car", "Auto"),
        ("results", "Header/Score", "Time / score", "Zeit / Punkte"),
        ("results", "ResultsPositionLabel1/Name", "You", "Du"),
        ("results", "Card/DoubleCoins", "Double coins (video)", "Doppelte Münzen (Video)"),
        ("results", "Card/Continue", "Continue", "Weiter"),
        ("levelend", "YoYoPanel/Card/Title", "WHAT NEXT?", "WIE GEHT'S WEITER?"),
        ("levelend", "YoYoPanel/Card/Next", "Next race", "Nächstes Rennen"),
        ("levelend", "YoYoPanel/Card/Garage", "Garage", "Garage"),
        ("levelend", "YoYoPanel/Card/Home", "Home", "Hauptmenü"),
        ("levelend", "YoYoPanel/Card/Coins", "Coins: {coins}", "Münzen: {coins}"),
        ("rateus", "RateUsPanel/Card/Title", "ENJOYING RIDGERUNNER?", "GEFÄLLT DIR RIDGERUNNER?"),
        ("rateus", "RateUsPanel/Card/RateNow", "Rate now", "Jetzt bewerten"),
    };

    private readonly UiDriver ui = new();

    /// <summary>
    /// The screen name must match the first column exactly, since only matching rows are read.
    /// Coins are taken from the profile at this moment and written with invariant separators, so
    /// 1500 is expected as "1,500" in German too.
    /// </summary>
    private void Check(string language, string screen)
    {
        string coins = PlayerProfile.Instance.Coins.ToString("N0", CultureInfo.InvariantCulture);
        foreach (var (s, path, en, de) in Texts.Where(t => t.Screen == screen))
        {
            string expected = (language == "de" ? de : en).Replace("{coins}", coins, StringComparison.Ordinal);
            Assert.True(expected == ui.ReadText(path), $"{screen}, {path} in '{language}': \"{ui.ReadText(path)}\", expected \"{expected}\"");
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void Every_race_screen_shows_the_players_language(string language)
    {
        // Set before the race is built, so its widgets are filled in this language from the start;
        // `Locale.Current` confirms that the profile's choice was taken up.
        PlayerProfile.Instance.Locale = language;
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Race, Drivers = 2, Laps = 2 });
        var race = f.Race;
        Assert.Equal(language, Locale.Current);
        Check(language, "race");
        // The warning is raised directly through its coroutine, which saves driving the car to a
        // wrong checkpoint.
        race.StartCoroutine(race.WrongcheckpointShow());
        f.H.Tick();
        Check(language, "wrong");
        // The progress keeps its numbers after the localized word.
        string laps = language == "de" ? "Runden: " : "Laps: ";
        // The lap shown is capped at the two laps of the race, so a count that has gone beyond
        // them still reads 2/2.
        Assert.Equal($"{laps}{Math.Min(f.Player.currentLap, 2)}/2", race.TopInfoLabel!.Value);

        race.OnPause(true);
        f.H.Tick(2);
        Check(language, "pause");
        // Home only asks the question. Answering No leaves the race loaded, and resuming must
        // bring it back to `Racing`, or the finish below would start from a paused race.
        ui.Get<Button>("PausePanel/Home").OnClick.Invoke();
        f.H.Tick();
        Check(language, "confirm");
        ui.Get<Button>("ConfirmPopup/Card/No").OnClick.Invoke();
        race.OnResume();
        f.H.RunSeconds(0.6f);
        Assert.Equal(GameState.Racing, race.GameState);

        // First place is what the "st" suffix and the "You" in the first results row depend on;
        // another place would need other expected texts.
        f.FinishAt(1);
        Check(language, "preresults");
        f.RunToResults();
        Check(language, "results");
        race.OnShowLEScreen();
        f.H.Tick(2);
        Check(language, "levelend");
        // The panel is switched on by hand, so this step checks its texts and not when the game
        // decides to show it.
        race.RateUsPanel!.SetActive(true);
        f.H.Tick();
        Check(language, "rateus");
    }

    [Fact]
    public void A_knockout_results_table_and_its_standings_read_in_the_players_language()
    {
        PlayerProfile.Instance.Locale = "de";
        var f = ResultsFixture.Start(new RaceSetup { Mode = GameMode.Knockout, Drivers = 3, Laps = 2 });
        var race = f.Race;
        var out1 = race.vehicles.First(v => v != f.Player);
        // Lap 1 against the player's lap 2 makes this racer trail, and ten seconds puts the race
        // past the opening phase in which the standings keep their order.
        out1.KnockedOut = true;
        out1.currentLap = 1;
        f.Player.currentLap = 2;
        race.timeSinceStart = 10f;
        f.H.Tick();
        Assert.Contains(race.positionLabels, r => r.scoreLabel!.Value == "K.O.");

        f.FinishAt(1);
        var rows = race.resultsPositionLabels;
        // Only one racer was marked as knocked out, yet both losers read "K.O.": once the player
        // has won, the remaining opponent counts as out as well.
        Assert.Equal(new[] { "SIEGER", "K.O.", "K.O." }, rows.Take(3).Select(r => r.scoreLabel!.Value).ToArray());
    }

    /// <summary>
    /// The last two rows differ only in the game type: a career gate race has its own heading,
    /// while the same mode as a quick race keeps the general one.
    /// </summary>
    [Theory]
    [InlineData("en", GameType.Career, GameMode.Race, "TIME")]
    [InlineData("de", GameType.Career, GameMode.Jam, "TORE")]
    [InlineData("de", GameType.QUickRace, GameMode.Jam, "Zeit / Punkte")]
    public void The_results_score_column_is_named_by_the_career_mode_in_the_players_language(string language, GameType type, GameMode mode, string heading)
    {
        PlayerProfile.Instance.Locale = language;
        var f = ResultsFixture.Start(new RaceSetup { Type = type, Mode = mode, Drivers = 2, Laps = 1, Checkpoints = 3 });
        f.FinishAt(1);
        f.RunToResults();
        Assert.Equal(heading, ui.ReadText("Header/Score"));
    }
}
