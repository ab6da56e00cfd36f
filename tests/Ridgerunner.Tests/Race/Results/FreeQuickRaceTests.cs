using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.TestSupport;
using League = Ridgerunner.Core.Z3KQuickRaceLeague;

namespace Ridgerunner.Tests.Race.Results;

/// <summary>A race put together on the free screen is no league race: winning it opens no league race and earns no league stars.</summary>
public sealed class FreeQuickRaceTests : GameTest
{
    private readonly TempFolder temp = new();

    public override void Dispose()
    {
        base.Dispose();
        temp.Dispose();
    }

    [Theory]
    [InlineData(true, 1, 3)]
    [InlineData(false, 0, 0)]
    public void Only_a_league_race_won_moves_the_league_on(bool fromTheGrid, int stageAfter, int stars)
    {
        Prefs.Open(temp.Path);
        var races = QuickRaceLeagues.Of(League.BeginnerLeague);
        Z3KQuickRaceSelection.LeagueSelected = League.BeginnerLeague;
        // The grid's race 1, then (for a free race) the free screen's start over it.
        Assert.True(Z3KQuickRaceSelection.SetUpRace(races, 1, "GreenFields"));
        if (!fromTheGrid) new GameObject("FreeRideMenu").AddComponent<QuickRace>().OnSelect();
        var f = ResultsFixture.Start(new RaceSetup { Type = GameType.QUickRace, Mode = GameMode.Race, Drivers = 4, Laps = 1 });
        f.FinishAt(1);
        Assert.Equal(stageAfter, Z3KQuickRaceSelection.BLStageUnlocked);
        Assert.Equal(stars, PlayerProfile.Instance.GetStarForQR(League.BeginnerLeague, 0));
        Assert.Equal(stageAfter, ResultsFixture.Reload(temp.File("settings.json")).store.GetInt("Z3K_BLProgress", 0));
    }
}
