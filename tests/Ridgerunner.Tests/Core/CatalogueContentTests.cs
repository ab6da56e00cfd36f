/*
 * Pins the content that the game ships rather than the code that reads it. Each catalogue test
 * loads the DataSettings resource afresh through Shipped and compares it with literals or with
 * constants in PlayerProfile and Z3KDynamicConstants, so a change on one side needs the same
 * change on the other. The store order test skips the catalogue and parses the JSON constant
 * directly.
 */
using System.Text.Json;
using Ridgerunner.Engine.Storage;

namespace Ridgerunner.Tests.Core;

/// <summary>Checks on the shipped catalogue and store order.</summary>
public class CatalogueContentTests : CoreTestBase
{
    private static DataSettings Shipped()
    {
        // The null check turns failed parsing into an assertion here, so callers can use the
        // result without checking it.
        var data = DataSettings.Read(Resources.LoadText("DataSettings"));
        Assert.NotNull(data);
        return data!;
    }

    [Fact]
    public void Shipped_catalogue_parses_with_four_maps_six_cars_and_enough_drivers()
    {
        var data = Shipped();
        // Sequence comparison: the maps must appear in this order, not merely exist.
        Assert.Equal(new[] { "GreenFields", "Hawaii", "SandDunes", "RedRock3" }, data.maps.Select(m => m.Id));
        // Three sources must agree on the number of cars: the profile's constant, the built-in
        // price list and the catalogue.
        Assert.Equal(PlayerProfile.CarCount, data.cars.Length);
        Assert.Equal(Z3KDynamicConstants.CarCoinCosts.Length, data.cars.Length);
        Assert.True(data.drivers.Length >= 8);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData("GreenFields", "GreenLand")]
    [InlineData("Hawaii", "Sahara Desert")]
    [InlineData("SandDunes", "IceLand")]
    [InlineData("RedRock3", "Taklimakan")]
    public void Maps_carry_the_names_players_see(string id, string name) =>
        Assert.Equal(name, Shipped().maps.Single(m => m.Id == id).Name);

    [Fact]
    public void Ids_are_unique_and_hold_no_commas()
    {
        var data = Shipped();
        // Maps, cars and paint thumbs share one pool, so a paint thumb equal to a map id fails
        // too. Driver names are checked apart, for uniqueness only.
        var ids = data.maps.Select(m => m.Id)
            .Concat(data.cars.Select(c => c.Id))
            .Concat(data.cars.SelectMany(c => c.paints).Select(p => p.Thumb))
            .ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.False(string.IsNullOrWhiteSpace(id) || id.Contains(','), id));
        Assert.Equal(data.drivers.Length, data.drivers.Select(d => d.Name).Distinct().Count());
    }

    [Fact]
    public void Every_car_has_a_free_paint_job_and_a_template_path()
    {
        var carPaths = new[]
        {
            "Vehicles/Beetle 1", "Vehicles/CustomPickup", "Vehicles/X-Revo", "Vehicles/4x4 Truck",
            "Vehicles/Spieler Buggy", "Vehicles/Custom Beetle", "Vehicles/PeakClimber",
        };
        foreach (var car in Shipped().cars)
        {
            // One-way check: each car needs a path from the list, but a listed path without a car
            // passes.
            Assert.Contains(car.Id, carPaths);
            Assert.NotEmpty(car.paints);
            Assert.Contains(car.paints, p => p.UnlockPrice == 0);
            Assert.All(car.paints, p => Assert.True(p.UnlockPrice >= 0));
            Assert.False(string.IsNullOrWhiteSpace(car.Name));
        }
    }

    [Fact]
    public void The_default_unlocked_content_names_catalogue_entries()
    {
        var data = Shipped();
        Assert.Equal("Vehicles/Beetle 1", data.cars[0].Id);
        var beetleThumbs = data.cars[0].paints.Select(p => p.Thumb).ToList();
        Assert.Contains("Vehicles/Beetle/chassis_01", beetleThumbs);
        Assert.Contains("Vehicles/Beetle/paint_thumb01", beetleThumbs);
        Assert.Contains(data.maps, m => m.Id == "GreenFields");
    }

    [Fact]
    public void Every_car_with_an_achievement_has_its_own()
    {
        var cars = Shipped().cars;
        // Unknown marks a car without an achievement and may repeat, so it is dropped before the
        // distinct count.
        var achievements = cars.Select(c => c.AchievementID).Where(a => a != AchievementID.Unknown).ToList();
        Assert.Equal(achievements.Count, achievements.Distinct().Count());
        Assert.Equal(5, achievements.Count);
    }

    [Fact]
    public void Catalogue_prices_match_the_built_in_car_prices_cheapest_first()
    {
        var cars = Shipped().cars;
        // Compared position by position, so car order in the catalogue must follow the order of
        // the constant.
        Assert.Equal(Z3KDynamicConstants.CarCoinCosts, cars.Select(c => c.UnlockPrice));
        Assert.Equal(0, cars[0].UnlockPrice);
        Assert.Equal(cars.Select(c => c.UnlockPrice).OrderBy(p => p), cars.Select(c => c.UnlockPrice));
    }

    [Fact]
    public void Store_order_is_an_object_of_integer_orders()
    {
        using var doc = JsonDocument.Parse(Z3KDynamicConstants.StoreOrderJSON);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        var members = doc.RootElement.EnumerateObject().ToList();
        Assert.NotEmpty(members);
        // A fraction such as 1.5 or a number beyond the int range gives false and reports the
        // member's name; a quoted number throws, which also fails the test.
        Assert.All(members, m => Assert.True(m.Value.TryGetInt32(out _), m.Name));
    }
}
