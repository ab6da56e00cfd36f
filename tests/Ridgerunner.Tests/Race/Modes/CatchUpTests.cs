namespace Ridgerunner.Tests.Race.Modes;

/// <summary>The catch-up rule.</summary>
public sealed class CatchUpTests : GameTest
{
    [Theory]
    [InlineData(3f, 0.9f, 0.5f, 12f, 2f, 5.4f)]     // trailing by 0.4 of a lap in a two-lap race
    [InlineData(3f, 0.9f, 1.5f, 12f, 2f, 0f)]       // leading: clamped at 0
    [InlineData(2f, 3f, 1f, 12f, 5f, 6f)]           // gate hunter to 5: 6.8 clamped at 6
    [InlineData(3f, 1f, 0f, 0f, 2f, 3f)]            // a career factor of 0 keeps the base
    [InlineData(2f, 3f, 1f, 12f, 0f, 6f)]           // no target: counted as 1, never a division by 0
    [InlineData(2f, 1f, 1f, 12f, 0f, 2f)]           // level and no target: the base, not NaN
    [InlineData(1f, 0.4f, 0.3f, 12f, 1f, 2.2f)]
    public void Levels(float baseLevel, float player, float driver, float factor, float divisor, float expected)
    {
        Assert.Equal(expected, CatchUp.Level(baseLevel, player, driver, factor, divisor), 3);
    }

    [Fact]
    public void A_score_race_levels_every_computer_driver_against_the_player_and_a_race_against_nobody_does_nothing()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Jam, Checkpoints = 5, Drivers = 3 });
        Assert.True(h.RunToRacing());
        var c = h.Race.GetComponent<CatchUp>()!;
        Assert.Equal(5, c.TargetScore);
        Assert.Equal(new[] { h.Cars[0], h.Cars[1] }, c.AIs);
        h.Player.Score = 3;
        h.Cars[0].Score = 1;
        h.Cars[0].baseLevel = 2f;
        h.Cars[1].Score = 3;
        h.Cars[1].baseLevel = 2f;
        Assert.Equal(new[] { 6f, 2f }, c.Levels().Select(l => l.Level));

        c.AIs.Clear();
        Assert.Empty(c.Levels());
        c.Refresh();
    }

    [Fact]
    public void A_lap_race_uses_the_race_form_over_its_laps()
    {
        var h = RaceHarness.Load(new RaceSetup { Mode = GameMode.Race, Laps = 2, Drivers = 2 });
        Assert.True(h.RunToRacing());
        var c = h.Race.GetComponent<CatchUp>()!;
        Assert.True(c.trackLength > 0f);
        h.Player.DistanceTraveled = 1f;
        h.Cars[0].DistanceTraveled = 0.5f;
        h.Cars[0].baseLevel = 3f;
        Assert.Equal(5.4f, c.Levels().Single().Level, 3);
    }
}
