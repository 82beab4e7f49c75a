/*
 * Checks browsing, buying and the showroom of the garage on a headless host, without a window.
 * Each test builds a GarageRig, clicks or taps through its screens, then compares the labels and
 * shown objects with the preferences store. The rig loads the garage in its constructor, so stored
 * values such as the balance or the selected car must be set before it is built. Unless a test
 * passes its own roster, the cars are Rookie at 0, Vortex at 12000 and Phantom at 30000, at
 * indices 0 to 2.
 */
using System.Numerics;
using Redline.Content.Garage;
using Redline.Game.data;
using Redline.Platform.Storage;

namespace Redline.Tests.Garage;

public class CarouselTests
{
    [Fact]
    public void A_fresh_store_shows_the_first_car_with_its_price_and_the_buy_control()
    {
        var g = new GarageRig();
        Assert.True(g.Shown(GarageNames.HomeCanvas));
        Assert.False(g.Shown(GarageNames.VehicleCanvas));
        Assert.False(g.Shown(GarageNames.MapCanvas));
        Assert.Equal("Rookie", g.ShownCarName);
        Assert.Equal("$0", g.Text(GarageNames.HomeCurrency));

        g.OpenCarSelection();
        Assert.Equal("Rookie $ 0", g.Text(GarageNames.CarInfo));
        Assert.True(g.Shown(GarageNames.Buy));
        Assert.False(g.Shown(GarageNames.Start));
        Assert.Equal("$0", g.Text(GarageNames.VehicleCurrency));
        g.OpenShop();
        Assert.Equal("$0", g.Text(GarageNames.UpgradesCurrency));
    }

    /// <summary>
    /// The boundary case: a balance equal to the price is enough, 12000 - 12000 = 0.
    /// </summary>
    [Fact]
    public void Buying_with_the_exact_balance_leaves_zero_on_every_balance_label()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(Keys.currency, 12000);
        prefs.SetInt(Keys.pointer, 1);
        var g = new GarageRig(prefs: prefs);
        g.OpenCarSelection();
        Assert.Equal("Vortex $ 12000", g.Text(GarageNames.CarInfo));

        g.Click(GarageNames.Buy);

        Assert.Equal(0, prefs.GetInt(Keys.currency));
        // Ownership is stored as a string under the car's name with the name as its value; a car
        // not owned reads as an empty string.
        Assert.Equal("Vortex", prefs.GetString("Vortex"));
        Assert.Equal("Owned", g.Text(GarageNames.CarInfo));
        Assert.True(g.Shown(GarageNames.Start));
        Assert.False(g.Shown(GarageNames.Buy));
        Assert.Equal("$0", g.Text(GarageNames.VehicleCurrency));
        // Every other balance on screen follows the purchase too, not only after a new visit.
        g.Click(GarageNames.VehicleBack);
        g.Host.Step();
        Assert.Equal("$0", g.Text(GarageNames.HomeCurrency));
        g.OpenShop();
        Assert.Equal("$0", g.Text(GarageNames.UpgradesCurrency));
        g.Revisit();
        Assert.Equal("$0", g.Text(GarageNames.HomeCurrency));
    }

    [Fact]
    public void Too_little_money_buys_nothing_and_says_so_until_another_car_shows()
    {
        var prefs = PreferencesStore.InMemory();
        // One short of Vortex's 12000, the largest balance that must be refused.
        prefs.SetInt(Keys.currency, 11999);
        prefs.SetInt(Keys.pointer, 1);
        var g = new GarageRig(prefs: prefs);
        g.OpenCarSelection();
        Assert.False(g.Shown(GarageNames.BuyNotice));
        g.Click(GarageNames.Buy);
        Assert.Equal(11999, prefs.GetInt(Keys.currency));
        Assert.Equal("", prefs.GetString("Vortex"));
        Assert.Equal("Vortex $ 12000", g.Text(GarageNames.CarInfo));
        Assert.True(g.Shown(GarageNames.Buy));
        Assert.True(g.Shown(GarageNames.BuyNotice));
        Assert.Equal(BuyRefusal.Text, g.Obj(GarageNames.BuyNotice).FindChild("text")!.GetComponent<Platform.UI.TextLabel>()!.text);
        // Steps from Vortex back to Rookie, which clears the notice and puts the free car up for
        // the purchase below.
        g.Click(GarageNames.Previous);
        Assert.False(g.Shown(GarageNames.BuyNotice));
        // A purchase that goes through says nothing.
        g.Click(GarageNames.Buy); // the free car
        Assert.True(g.Shown(GarageNames.Start));
        Assert.False(g.Shown(GarageNames.BuyNotice));
    }

    /// <summary>
    /// Comparing the balance with the price alone would refuse this, as -50 is less than 0. A free
    /// car has to be given anyway, and paying 0 leaves -50.
    /// </summary>
    [Fact]
    public void A_balance_below_zero_still_takes_the_free_car_and_keeps_its_balance()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(Keys.currency, -50);
        var g = new GarageRig(prefs: prefs);
        g.OpenCarSelection();
        g.Click(GarageNames.Buy);
        Assert.Equal("Rookie", prefs.GetString("Rookie"));
        Assert.Equal(-50, prefs.GetInt(Keys.currency));
        Assert.Equal("Owned", g.Text(GarageNames.CarInfo));
        Assert.True(g.Shown(GarageNames.Start));
        Assert.False(g.Shown(GarageNames.BuyNotice));
    }

    [Theory]
    [InlineData(Platform.Input.Key.Right, Platform.Input.Key.Left)]
    public void The_arrow_keys_change_the_car(Platform.Input.Key next, Platform.Input.Key previous)
    {
        var g = new GarageRig();
        g.OpenCarSelection();
        // The release gets its own step, so that the next tap of the same key counts as a new
        // press and not as one long hold.
        void Tap(Platform.Input.Key k) { g.Host.HoldKey(k); g.Host.Step(); g.Host.HoldKey(k, false); g.Host.Step(); }
        Tap(next);
        Assert.Equal("Vortex", g.ShownCarName);
        Tap(next);
        Assert.Equal("Phantom", g.ShownCarName);
        Tap(previous);
        Assert.Equal("Vortex", g.ShownCarName);
        // Right, Right, Left takes the index 0, 1, 2, 1, and the store follows the keys as it does
        // the buttons.
        Assert.Equal(1, g.Prefs.GetInt(Keys.pointer));
    }

    [Fact]
    public void The_carousel_stops_at_both_ends_and_stores_every_step_at_once()
    {
        var g = new GarageRig();
        g.OpenCarSelection();
        // Already at index 0, so this click must neither wrap round to Phantom nor store -1.
        g.Click(GarageNames.Previous);
        Assert.Equal(0, g.Prefs.GetInt(Keys.pointer));
        Assert.Equal("Rookie", g.ShownCarName);

        g.Click(GarageNames.Next);
        Assert.Equal(1, g.Prefs.GetInt(Keys.pointer));
        Assert.Equal("Vortex", g.ShownCarName);
        Assert.Equal("Vortex $ 12000", g.Text(GarageNames.CarInfo));
        g.Click(GarageNames.Next);
        // One click more than there are cars: the index goes 1, 2 and stays at 2.
        g.Click(GarageNames.Next);
        Assert.Equal(2, g.Prefs.GetInt(Keys.pointer));
        Assert.Equal("Phantom", g.ShownCarName);
        // One display car at a time, on the turntable.
        Assert.Single(g.Engine.FindAllWithTag(Tags.Player));
        Assert.Same(g.Obj(GarageNames.Turntable).Transform, g.ShownCar.Transform.Parent);

        g.Click(GarageNames.Previous);
        Assert.Equal("Vortex", g.ShownCarName);
        Assert.Equal(1, g.Prefs.GetInt(Keys.pointer));
    }

    [Fact]
    public void A_roster_of_one_car_does_not_browse()
    {
        var g = new GarageRig(new[] { new TestCar("Solo", 0) });
        g.OpenCarSelection();
        var car = g.ShownCar;
        g.Click(GarageNames.Next);
        g.Click(GarageNames.Previous);
        // The same instance, not just an equal car: clicks that lead nowhere must not rebuild the
        // display car, nor write a selection to the store.
        Assert.Same(car, g.ShownCar);
        Assert.False(g.Prefs.HasKey(Keys.pointer));
    }

    [Fact]
    public void The_browsed_car_is_shown_again_on_the_next_visit_still_not_owned()
    {
        var g = new GarageRig();
        g.OpenCarSelection();
        g.Click(GarageNames.Next);
        g.Host.Step();
        g.Revisit();
        Assert.Equal("Vortex", g.ShownCarName);
        g.OpenCarSelection();
        Assert.Equal("Vortex $ 12000", g.Text(GarageNames.CarInfo));
        Assert.True(g.Shown(GarageNames.Buy));
    }

    /// <summary>
    /// One past the end, far past it and below zero: 3 and 99 clamp to index 2, -4 clamps to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 2)]
    [InlineData(99, 2)]
    [InlineData(-4, 0)]
    public void A_stored_car_outside_the_roster_falls_back_to_the_nearest_car(int stored, int shown)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(Keys.pointer, stored);
        var g = new GarageRig(prefs: prefs);
        Assert.Equal(GarageRig.DefaultCars[shown].Name, g.ShownCarName);
        // The corrected index is written back on load, before any click, so browsing and later
        // visits start from a valid one.
        Assert.Equal(shown, prefs.GetInt(Keys.pointer));
        g.OpenCarSelection();
        Assert.StartsWith(GarageRig.DefaultCars[shown].Name + " $ ", g.Text(GarageNames.CarInfo));
        g.Click(GarageNames.Previous);
        // From Phantom, Previous gives 2 - 1 = 1; from Rookie it stays at 0, which the Max
        // expresses.
        Assert.Equal(Math.Max(shown - 1, 0), prefs.GetInt(Keys.pointer));
    }

    [Fact]
    public void The_camera_glides_to_the_selection_mark_and_back_and_the_turntable_turns_the_car()
    {
        var g = new GarageRig();
        var cam = g.Obj(GarageNames.Camera).Transform;
        var start = g.Obj(GarageNames.StartMark).Transform.Position;
        var final = g.Obj(GarageNames.FinalMark).Transform.Position;
        // Kept to show that the glide moves the camera without turning it.
        var rotation = cam.Rotation;
        Assert.Equal(start, cam.Position);

        g.OpenCarSelection();
        // Time for the glide to settle within 0.01 of the mark; a shorter run could catch the
        // camera on its way.
        g.Host.Run(3f);
        Assert.True(Vector3.Distance(cam.Position, final) < 0.01f, $"camera at {cam.Position}, mark at {final}");
        Assert.Equal(rotation, cam.Rotation);

        g.Click(GarageNames.VehicleBack);
        g.Host.Run(3f);
        Assert.True(Vector3.Distance(cam.Position, start) < 0.01f, $"camera at {cam.Position}, mark at {start}");

        // 12 degrees a second; the car turns with the turntable and stays on it, held by the showroom.
        var car = g.ShownCar.Transform;
        var before = car.Forward;
        g.Host.Run(1f);
        // The angle between the two headings comes from their dot product: 12 degrees gives about
        // 0.978. Rounding can push the product of unit vectors just past 1, where Acos returns
        // NaN, hence the clamp.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, car.Forward), -1, 1)) * 180 / MathF.PI;
        Assert.InRange(turned, 11f, 13f);
        Assert.InRange(car.Position.Y, -0.01f, 0.01f);
        // Turning must not carry the car off the axis: its distance from the origin across the
        // floor stays under 0.01, whatever its heading.
        Assert.True(new Vector2(car.Position.X, car.Position.Z).Length() < 0.01f);
    }
}
