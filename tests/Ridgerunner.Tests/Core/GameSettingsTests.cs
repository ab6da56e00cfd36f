/*
 * Tests what GameSettings sets up, how it limits opponents and quality, and how it reads the
 * DataSettings catalogue. Inputs such as the processor count, the profile or an overridden
 * catalogue are put in place before GameSettings.Instance is first touched, so that they are there
 * when the instance is built. The instance is shared, so a test of starting values needs one that
 * no earlier test has changed. Tests that override nothing run against the shipped catalogue.
 */
using Ridgerunner.Engine.Storage;
using static Ridgerunner.Tests.Core.CatalogueFixtures;

namespace Ridgerunner.Tests.Core;

public class GameSettingsTests : CoreTestBase
{
    [Fact]
    public void Set_up_values_at_creation()
    {
        var s = GameSettings.Instance;
        Assert.Equal(GameSettings.LastEvent.Menu, s.lastEvent);
        Assert.Equal(GameSettings.LastEvent.Menu, s.lastEventForGA);
        Assert.Equal(0, s.currentCareerEvent);
        Assert.Equal(GameType.Undefined, s.GameType);
        Assert.Equal(GameMode.Jam, s.GameMode);
        Assert.Equal(4, s.NumberOfDrivers);
        Assert.Equal(0f, s.difficulty);
        Assert.Equal(OpponentsType.Random, s.opponents);
        Assert.Equal(0f, s.raceLength);
        Assert.Equal("Hawaii", s.mapPath);
        Assert.Equal(0, s.raceTrack);
        Assert.Equal(1, s.checkpointScore);
        Assert.Equal(5, s.checkpointAmmount);
        Assert.Equal(1, s.laps);
        Assert.Equal(10, s.targetScore);
        Assert.Equal(0, s.lastMenuImage);
        Assert.False(s.loadmenu);
        Assert.Same(s, GameSettings.Instance);
    }

    /// <summary>
    /// The stored driver count is capped at MaxOpponents plus one: with 4 processors, 9 drivers
    /// become 5 + 1 = 6. More processors do not raise the cap further, as the row with 16 shows.
    /// There is no lower bound, so -1 and 0 are stored as given.
    /// </summary>
    [Theory]
    [InlineData(4, 5, 9, 6)]
    [InlineData(16, 5, 6, 6)]
    [InlineData(4, 5, -1, -1)]
    [InlineData(3, 3, 9, 4)]
    [InlineData(2, 3, 9, 4)]
    [InlineData(2, 3, 0, 0)]
    public void Opponent_cap_follows_the_processor_count(int processors, int maxOpponents, int drivers, int stored)
    {
        DeviceFacts.ProcessorCount = processors;
        var s = GameSettings.Instance;
        Assert.Equal(maxOpponents, s.MaxOpponents);
        s.NumberOfDrivers = drivers;
        Assert.Equal(stored, s.NumberOfDrivers);
    }

    [Theory]
    [InlineData(QualityGame.QG_High)]
    [InlineData(QualityGame.QG_VeryLow)]
    public void Quality_levels_are_fixed_whatever_the_profile_asks(QualityGame asked)
    {
        // The request is made before the settings exist, so building them has to override it. The
        // last assertion shows that the profile itself is changed to QG_Low as well.
        PlayerProfile.Instance.Quality = asked;
        var s = GameSettings.Instance;
        Assert.Equal(QualityPosteffect.QP_None, s.PosteffectQuality);
        Assert.Equal(QualityRain.QR_Simple, s.RainQuality);
        Assert.Equal(QualitySandStorm.QSS_None, s.SandstormQuality);
        Assert.Equal(QualityShader.QS_Simple, s.ShaderQuality);
        Assert.Equal(TerrainMeshResolution.Quarter, s.TerrainQuality);
        Assert.Equal(QualityGame.QG_Low, PlayerProfile.Instance.Quality);
    }

    [Fact]
    public void Quality_levels_are_logged_once_and_again_when_one_changes()
    {
        DeviceFacts.ProcessorCount = 8;
        var settings = GameSettings.Instance;
        _ = PlayerProfile.Instance;   // loading the profile sets up the quality a second time
        // The whole filtered sequence is compared, so a second copy of a line or another order
        // fails. The filter lets unrelated messages through without breaking the test.
        Assert.Equal(new[]
        {
            "Quality for Posteffect: QP_None", "Quality for Rain: QR_Simple", "Quality for Sandstrom: QSS_None",
            "Quality for Shader: QS_Simple", "Quality for Terrain: Quarter", "Number of Opponents: 5",
        }, Logs.Messages.Where(m => m.StartsWith("Quality for", StringComparison.Ordinal) || m.StartsWith("Number of Opponents", StringComparison.Ordinal)));

        Logs.Clear();
        // Nothing has changed since the last set-up, so this call must log nothing.
        settings.SetupQuality();
        Assert.Empty(Logs.Messages);

        DeviceFacts.ProcessorCount = 2;
        settings.SetupQuality();
        Assert.Contains("Number of Opponents: 3", Logs.Messages);
        // Only the opponent count changed, from 5 to 3, yet all six lines are logged again, not
        // just the one that differs.
        Assert.Equal(6, Logs.Messages.Count());
    }

    /// <summary>
    /// Indices 0 to 5 are cars of the shipped catalogue; -1 and 6 lie just outside it and give null
    /// instead of throwing. Adding or reordering cars there changes these rows.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "Vehicles/Beetle 1")]
    [InlineData(5, "Vehicles/PeakClimber")]
    [InlineData(6, null)]
    public void Player_vehicle_is_the_catalogue_car_at_the_profile_index(int index, string? id)
    {
        PlayerProfile.Instance.PlayerVehicleIndex = index;
        Assert.Equal(id, GameSettings.Instance.PlayerVehicle?.Id);
    }

    /// <summary>
    /// Ids are compared by case and without trimming, so a lower-case id or one with a trailing
    /// space finds nothing.
    /// </summary>
    [Theory]
    [InlineData("Vehicles/X-Revo", true)]
    [InlineData("vehicles/x-revo", false)]
    [InlineData("Vehicles/X-Revo ", false)]
    [InlineData("", false)]
    public void Car_lookup_by_id_is_exact(string id, bool found)
    {
        var car = GameSettings.Instance.GetCarByID(id);
        Assert.Equal(found, car is not null);
        if (found) Assert.Equal(id, car!.Id);
    }

    [Fact]
    public void Two_cars_with_one_id_find_the_first()
    {
        // The two cars differ in name alone, which is how the test tells which of them the lookup
        // returned.
        Resources.Override("DataSettings", Catalogue("", Car("Vehicles/A", "First", 0, "") + Car("Vehicles/A", "Second", 0, "")));
        Assert.Equal("First", GameSettings.Instance.GetCarByID("Vehicles/A")!.Name);
    }

    /// <summary>
    /// Each of these inputs must leave empty lists, not null ones, and log an error. The last one
    /// has the right root element and is refused for its DTD alone.
    /// </summary>
    [Theory]
    [InlineData("<DataSettings><Maps><Map id=\"x\"></Maps></DataSettings>")]            // malformed
    [InlineData("<Other />")]                                                                 // another root
    [InlineData("")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE d [<!ENTITY e \"x\">]><DataSettings />")] // no DTDs
    public void An_unreadable_catalogue_leaves_it_empty(string xml)
    {
        Resources.Override("DataSettings", xml);
        var s = GameSettings.Instance;
        Assert.Empty(s.AllVehicle);
        Assert.Empty(s.AllMaps);
        Assert.Empty(s.AllDirverNames);
        Assert.NotEmpty(Logs.Errors);
        // A lookup in the empty catalogue returns null, even for an id that the shipped catalogue
        // has.
        Assert.Null(s.GetCarByID("Vehicles/Beetle 1"));
    }

    [Fact]
    public void An_unknown_achievement_name_makes_the_catalogue_unreadable()
    {
        // The swap relies on the Car fixture writing "Unknown" as the achievement name. One bad
        // name discards the whole catalogue, not just the car that carries it.
        Resources.Override("DataSettings", Catalogue("", Car("Vehicles/A", "A", 0, "").Replace("Unknown", "nosuch")));
        Assert.Empty(GameSettings.Instance.AllVehicle);
        Assert.Contains(Logs.Errors, e => e.StartsWith("Content catalogue could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_lists_read_as_empty()
    {
        Resources.Override("DataSettings", "<DataSettings><Vehicles><Vehicle id=\"Vehicles/A\" /></Vehicles></DataSettings>");
        var s = GameSettings.Instance;
        Assert.Empty(s.AllMaps);
        Assert.Empty(s.AllDirverNames);
        // Assert.Single returns the one car, so this also shows that a vehicle with only an id is
        // kept and that its paints are an empty list.
        Assert.Empty(Assert.Single(s.AllVehicle).paints);
    }
}
