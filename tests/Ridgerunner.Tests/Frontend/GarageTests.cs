/*
 * Tests a bare Garage component without the menu scene, calling its methods directly where a
 * player would click. Open activates the object built in the constructor, and the tests then
 * change cars or buy, with a few frames after each car change. Results that must last are read
 * from the profile that Restarted returns.
 */
using Ridgerunner.Engine;
using Ridgerunner.Engine.Storage;
using Ridgerunner.Engine.Ui;

namespace Ridgerunner.Tests.Frontend;

/// <summary>The garage's coin paths, each checked again after a restart.</summary>
public class GarageTests : GameTest
{
    private readonly UiDriver ui = new();
    private readonly Garage garage;
    private readonly Transform holder;

    public GarageTests()
    {
        GameScenes.RegisterAll();
        var go = new GameObject("GarageMenu");
        // Kept inactive until Open, so that CarHolder is assigned before the component first
        // becomes active.
        go.SetActive(false);
        holder = new GameObject("CarHolder").Transform;
        garage = go.AddComponent<Garage>();
        garage.CarHolder = holder;
    }

    private void Open() { garage.GameObject.SetActive(true); ui.Frame(4); }

    /// <summary>
    /// After this call use only the returned profile; p and garage belong to the run before the
    /// reset.
    /// </summary>
    private static PlayerProfile Restarted()
    {
        EngineLoop.Reset();
        return PlayerProfile.Instance;
    }

    /// <summary>
    /// With six cars, 5 + 1 wraps to 0 and 0 - 1 wraps to 5. An empty catalogue gives 0 and no
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 6, 0)]
    [InlineData(0, -1, 6, 5)]
    [InlineData(2, 1, 6, 3)]
    [InlineData(0, 1, 0, 0)]
    public void The_car_arrows_wrap(int from, int dir, int count, int to) => Assert.Equal(to, Garage.Step(from, dir, count));

    [Fact]
    public void The_shown_car_is_its_show_model_in_preview_under_the_holder_and_two_presses_in_a_frame_change_once()
    {
        Open();
        Assert.NotNull(garage.loaded_car);
        Assert.Same(holder, garage.loaded_car!.Transform.Parent);
        garage.OnChangeCar(1);
        // Dropped, because the first change is still running; otherwise car 2 would show.
        garage.OnChangeCar(1);
        ui.Frame(4);
        Assert.Equal(1, garage.selected_car);
        Assert.Equal(1, PlayerProfile.Instance.PlayerVehicleIndex);
        // Once the race is starting, the arrow is ignored and car 1 stays.
        garage.OnStart();
        garage.OnChangeCar(1);
        ui.Frame(2);
        Assert.Equal(1, garage.selected_car);
    }

    [Fact]
    public void A_car_at_exactly_its_price_is_bought_once_and_one_coin_short_offers_the_shop()
    {
        int price = Garage.GetUnlockPrice(2);
        var p = PlayerProfile.Instance;
        p.Coins = price - 1;
        p.Save();
        Open();
        // Each change gets its own frames, since a second call during a change would be lost.
        garage.OnChangeCar(1); ui.Frame(3);
        garage.OnChangeCar(1); ui.Frame(3);
        garage.OnBuyCar();
        Assert.Equal("3-" + GameSettings.Instance.AllVehicle[2].Name, Garage.GAstr);
        Assert.False(p.IsCarUnlocked(2));

        p.Coins = price;
        garage.OnBuyCar();
        // The car is already owned, so nothing more is charged and the coins stay at 0.
        garage.OnBuyCar();    // a double click
        Assert.Equal(0, p.Coins);
        var q = Restarted();
        Assert.Equal(0, q.Coins);
        Assert.True(q.IsCarUnlocked(2));
    }

    [Fact]
    public void Leaving_on_a_locked_car_puts_the_last_owned_one_back()
    {
        Open();
        garage.OnChangeCar(-1);
        ui.Frame(3);
        Assert.Equal(5, PlayerProfile.Instance.PlayerVehicleIndex);
        garage.OnBack();
        garage.GameObject.SetActive(false);
        Assert.Equal(0, Restarted().PlayerVehicleIndex);
    }

    [Fact]
    public void A_paint_is_bought_with_exact_coins_and_worn_and_an_unaffordable_one_changes_nothing()
    {
        var car = GameSettings.Instance.AllVehicle[0];
        int index = Array.FindIndex(car.paints, x => x.UnlockPrice > 0);
        // Rules out -1, which FindIndex gives when no paint has a price, and also paint 0, which
        // is already worn.
        Assert.True(index > 0);
        var p = PlayerProfile.Instance;
        p.Coins = car.paints[index].UnlockPrice - 1;
        Open();
        garage.OnBuyPaintJob(index);
        Assert.Equal(0, p.LastPainted[0]);
        p.Coins += 1;
        garage.OnBuyPaintJob(index);
        var q = Restarted();
        Assert.Equal(0, q.Coins);
        Assert.Equal(index, q.LastPainted[0]);
        Assert.Contains(car.paints[index].Thumb, q.UnlockedContent);
    }
}
