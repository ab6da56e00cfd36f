using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Race.Results;

/// <summary>
/// Scripted race ends for the results' tests: a real race scene run to <see cref="GameState.Racing"/>, then the
/// mode's decision written as the mode would (finishing order and places, or scores), then <c>GameOver</c>.
/// Records the analytics events and the announcer's lines with their delays.
/// </summary>
public sealed class ResultsFixture
{
    public RaceHarness H { get; }
    public List<AnalyticsEvent> Events { get; } = new();
    public List<(eVoices Line, float Delay)> Voices { get; } = new();

    private ResultsFixture(RaceHarness h)
    {
        H = h;
        Z3KAnalyticsHelper.Sink = Events.Add;
        if (h.Race.Voices is { } v) v.PlayRequested += (line, delay) => Voices.Add((line, delay));
    }

    public GameLogic Race => H.Race;
    public DriverPlayer Player => H.Player;

    public static ResultsFixture Start(RaceSetup setup, Action<GameSettings>? configure = null)
    {
        var h = RaceHarness.Load(setup, configure);
        Assert.True(h.RunToRacing());
        if (InputManager.Instance is { } input) input.Enabled = false;
        return new ResultsFixture(h);
    }

    /// <summary>Ends the race with the player at <paramref name="place"/> (1-based) and runs the frame that builds the results.</summary>
    public void FinishAt(int place)
    {
        var race = Race;
        var player = Player;
        var others = race.vehicles.Where(v => v != player).ToList();
        Assert.True(place - 1 <= others.Count, $"place {place} with {others.Count} opponents");
        switch (race.GameMode)
        {
            case GameMode.Race:
            case GameMode.ABRace:
                race.finished.Clear();
                for (int i = 0; i < place - 1; i++)
                {
                    others[i].RacePosition = i + 1;
                    others[i].isRacing = false;
                    others[i].time = 60f + i;
                    race.finished.Add(others[i]);
                }
                player.RacePosition = place;
                player.isRacing = false;
                race.finished.Add(player);
                break;
            default:
                // Score races and knockouts rank by score: those ahead of the player score more.
                for (int i = 0; i < others.Count; i++) others[i].Score = i < place - 1 ? 20 - i : 0;
                player.Score = 10;
                if (race.GameMode == GameMode.Knockout) player.RacePosition = place;
                break;
        }
        race.GameOver();
        H.Tick(2);
        Assert.Equal(GameState.Ended, race.GameState);
    }

    /// <summary>Runs on until the results panel has opened.</summary>
    public void RunToResults()
    {
        H.RunSeconds(GameLogic.ResultsDelay + 0.2f);
    }

    public bool Sent(string category, object? action = null, object? label = null) =>
        Events.Any(e => Equals(e.Category?.ToString(), category)
            && (action is null || Equals(e.Action?.ToString(), action.ToString()))
            && (label is null || Equals(e.Label?.ToString(), label.ToString())));

    /// <summary>The profile as the store on disk holds it now: a fresh store read from the file, a fresh profile loaded from it.</summary>
    public static (int coins, KeyValueStore store) Reload(string file)
    {
        var store = new KeyValueStore(file);
        return (store.GetInt("Coins", -1), store);
    }
}
