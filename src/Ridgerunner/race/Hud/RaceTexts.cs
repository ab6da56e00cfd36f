using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Race;

/// <summary>
/// One text of the race's screens: its id in the language tables and the English text it shows when the table
/// lacks the id (a race started without a loaded table still reads).
/// </summary>
public readonly record struct RaceText(string Id, string English)
{
    /// <summary>The text in the player's language.</summary>
    public string Get() => LocalizedText.Get(Id, English);

    /// <summary>
    /// The text with numbers or names put in. A translation whose placeholders are broken falls back to the English
    /// shape (logged), rather than taking the screen down.
    /// </summary>
    public string Format(params object[] args)
    {
        string s = Get();
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, s, args); }
        catch (FormatException)
        {
            Log.Warning($"Race text '{Id}' is no format for {args.Length} value(s): \"{s}\"; the English text is shown");
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, English, args);
        }
    }

    /// <summary>Keeps <paramref name="label"/> on this text, following a language change while it is shown.</summary>
    public void Bind(Text label, Func<string, string>? format = null) => LocalizedText.Bind(label, Id, English, format);

    /// <summary>Keeps a button's label on this text.</summary>
    public void Bind(Button button)
    {
        if (button.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } label) Bind(label);
    }
}

/// <summary>
/// Every text the HUD, the pause panel and the end-of-race screens show. Texts with numbers or names keep their
/// shape ("Laps: " and then "2/3"); symbols ("II", "#", "---", "%") are not texts.
/// </summary>
public static class RaceTexts
{
    // in-race HUD
    public static readonly RaceText Go = new("hud.go", "GO!");
    public static readonly RaceText FinalLap = new("hud.finallap", "FINAL LAP");
    public static readonly RaceText WrongCheckpoint = new("hud.wrongcheckpoint", "Wrong checkpoint!");
    public static readonly RaceText Gates = new("hud.gates", "Gates: ");
    public static readonly RaceText Score = new("hud.score", "Score: ");
    public static readonly RaceText Laps = new("hud.laps", "Laps: ");
    public static readonly RaceText KnockedOut = new("hud.ko", "KO");
    public static readonly RaceText Standings = new("hud.standings", "Standings");

    // pause panel (its leave buttons also serve the level-end panel)
    public static readonly RaceText Paused = new("hud.paused", "Paused");
    public static readonly RaceText Resume = new("hud.resume", "Resume");
    public static readonly RaceText Restart = new("hud.restart", "Restart");
    public static readonly RaceText LevelSelect = new("hud.levelselect", "Level select");
    public static readonly RaceText Home = new("hud.home", "Home");
    public static readonly RaceText Shop = new("hud.shop", "Coin shop");
    public static readonly RaceText ConfirmRestart = new("hud.confirm.restart", "Restart the race?");
    public static readonly RaceText ConfirmLevelSelect = new("hud.confirm.levelselect", "Leave the race for the level select?");
    public static readonly RaceText ConfirmHome = new("hud.confirm.home", "Leave the race for the main menu?");
    public static readonly RaceText Yes = new("common.yes", "Yes");
    public static readonly RaceText No = new("common.no", "No");

    // pre-results, results, unlock popup, level end, rate-us
    public static readonly RaceText Finish = new("results.finish", "FINISH");
    public static readonly RaceText Place = new("results.place", "PLACE");
    public static readonly RaceText ResultsTitle = new("results.title", "RESULTS");
    public static readonly RaceText Winner = new("results.winner", "WINNER");
    public static readonly RaceText You = new("results.you", "You");
    public static readonly RaceText DriverHeading = new("results.name", "Driver");
    public static readonly RaceText CarHeading = new("results.car", "Car");
    public static readonly RaceText TimeScoreHeading = new("results.timescore", "Time / score");
    public static readonly RaceText DoubleCoins = new("results.doublecoins", "Double coins (video)");
    public static readonly RaceText Continue = new("results.continue", "Continue");
    public static readonly RaceText NewLocation = new("results.newmap", "NEW LOCATION UNLOCKED");
    public static readonly RaceText Next = new("results.next", "Next");
    public static readonly RaceText WhatNext = new("results.whatnext", "WHAT NEXT?");
    public static readonly RaceText NextRace = new("results.nextrace", "Next race");
    public static readonly RaceText Garage = new("results.garage", "Garage");
    public static readonly RaceText Coins = new("results.coins", "Coins: {0}");
    public static readonly RaceText RateTitle = new("rate.title", "Enjoying Ridgerunner?");
    public static readonly RaceText RateMessage = new("results.rate.message", "Three wins! Would you rate the game?");
    public static readonly RaceText RateNow = new("results.ratenow", "Rate now");
    public static readonly RaceText Later = new("common.later", "Later");
}
