/*
 * Plays the upgrade shop as a player would: open it, pick a kind, pick a level, go back, while
 * checking labels, positions, the stored balance and the stored levels. The Shop helper writes the
 * balance and opens the shop; a level is stored under the car's name followed by the kind's key.
 * Two states run side by side and must not be mixed up: which levels are owned and which one is
 * selected. Some tests call the shop's or the car's component directly, for cases the buttons
 * don't offer.
 */
using Redline.Content.Garage;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Tests.Garage;

public class ShopTests
{
    /// <summary>
    /// Both values are written before the rig is built. A store passed in keeps its other keys, so
    /// a test can preset levels in it or reuse it later, but its balance and pointer are
    /// overwritten.
    /// </summary>
    private static GarageRig Shop(int currency, int pointer = 0, PreferencesStore? prefs = null)
    {
        prefs ??= PreferencesStore.InMemory();
        prefs.SetInt(Keys.currency, currency);
        prefs.SetInt(Keys.pointer, pointer);
        var g = new GarageRig(prefs: prefs);
        g.OpenShop();
        return g;
    }

    [Fact]
    public void The_kind_row_stands_from_minus_520_in_steps_of_210_in_shop_order()
    {
        // The list order is the shop order, and each place is -520 + 210 · i: the third stands at
        // -100 and the sixth at 530.
        var g = Shop(0);
        string[] order = { Keys.engineUpgrade, Keys.handlingUpgrade, Keys.nitrusUpgrade, Keys.wheelUpgrade, Keys.spoilerUpgrade, Keys.colorUpgrade };
        float[] xs = { -520, -310, -100, 110, 320, 530 };
        for (int i = 0; i < 6; i++)
        {
            var kind = g.Obj(order[i]);
            Assert.Equal(xs[i], GarageRig.X(kind));
            Assert.Equal(xs[i], kind.Transform.LocalPosition.X);
            // Prices belong to the level buttons, so the price label of a kind stays empty.
            Assert.Equal("", kind.FindChild("price")!.GetComponent<Redline.Platform.UI.TextLabel>()!.text);
        }
    }

    [Fact]
    public void A_car_offering_only_paint_shows_that_kind_alone_at_minus_520_even_after_another_car()
    {
        var g = Shop(0);
        // Makes sure the full row was laid out for the first car, so places left over from it
        // would show up below.
        Assert.True(g.Shown(Keys.engineUpgrade));
        // Leave the shop, pick the paint-only car, open the shop again.
        g.Click(GarageNames.ShopExit);
        // Two steps on from the first car stands the one that offers paint alone.
        g.Click(GarageNames.Next);
        g.Click(GarageNames.Next);
        g.Click(GarageNames.Upgrades);
        g.Host.Step();
        // Paint is sixth in the full row, at 530; here it has to move to the first place, so
        // places are counted over the kinds on offer and not fixed per kind.
        Assert.Equal(-520, GarageRig.X(g.Obj(Keys.colorUpgrade)));
        foreach (var kind in new[] { Keys.engineUpgrade, Keys.handlingUpgrade, Keys.nitrusUpgrade, Keys.wheelUpgrade, Keys.spoilerUpgrade })
            Assert.False(g.Shown(kind), kind);
    }

    [Fact]
    public void A_kind_offered_without_levels_is_left_out_of_the_row_instead_of_opening_a_row_back_cannot_close()
    {
        // Engine is offered but its level list is empty. It must take no place, so handling moves
        // up to -520.
        var g = new GarageRig(new[] { new TestCar("Bare", 0) { Engine = System.Array.Empty<int>() } });
        g.OpenShop();
        Assert.False(g.Shown(Keys.engineUpgrade));
        Assert.Equal(-520, GarageRig.X(g.Obj(Keys.handlingUpgrade)));
        // The button is hidden, so its handler is called directly. With no levels there is no row
        // to open, and the exit and the other kinds must stay on screen.
        g.Obj(GarageNames.UpgradesCanvas).GetComponent<CarUpgrades>()!.engineUpgradeButton();
        Assert.True(g.Shown(GarageNames.ShopExit));
        Assert.True(g.Shown(Keys.handlingUpgrade));
    }

    [Fact]
    public void Buying_engine_level_2_pays_its_price_alone_then_lower_levels_are_free_to_pick()
    {
        var g = Shop(5000);
        g.Click(Keys.engineUpgrade);
        // The position in this list is the level: level 0 has no price and is selected from the
        // start, the rest show what they cost.
        Assert.Equal(new[] { "selected", "1000", "2500", "4000" }, g.LevelLabels(Keys.engineUpgrade));
        Assert.False(g.Shown(GarageNames.ShopExit));
        Assert.False(g.Shown(Keys.colorUpgrade));
        // Level buttons use the same grid as the kinds: level 1 stands at -520 + 210 = -310.
        Assert.Equal(-310, GarageRig.X(g.Obj(GarageNames.LevelButton(Keys.engineUpgrade, 1))));

        // 5000 - 2500 leaves 2500. Level 1 becomes owned along with level 2, but its price of 1000
        // is not charged on top.
        g.Click(GarageNames.LevelButton(Keys.engineUpgrade, 2));
        Assert.Equal(2500, g.Prefs.GetInt(Keys.currency));
        Assert.Equal(2, g.Prefs.GetInt("Rookie" + Keys.engineUpgrade));
        Assert.Equal(new[] { "owned", "owned", "selected", "4000" }, g.LevelLabels(Keys.engineUpgrade));
        // Only the engine level was stored.
        foreach (var kind in new[] { Keys.colorUpgrade, Keys.handlingUpgrade, Keys.nitrusUpgrade, Keys.spoilerUpgrade, Keys.wheelUpgrade })
            Assert.False(g.Prefs.HasKey("Rookie" + kind), kind);

        // Going down stores level 1 and costs nothing, while level 2 stays owned: the selection
        // moves, the ownership does not.
        g.Click(GarageNames.LevelButton(Keys.engineUpgrade, 1));
        Assert.Equal(2500, g.Prefs.GetInt(Keys.currency));
        Assert.Equal(1, g.Prefs.GetInt("Rookie" + Keys.engineUpgrade));
        Assert.Equal(new[] { "owned", "selected", "owned", "4000" }, g.LevelLabels(Keys.engineUpgrade));

        // Not enough for level 3: nothing happens. Clicking the selected level changes nothing either.
        g.Click(GarageNames.LevelButton(Keys.engineUpgrade, 3));
        g.Click(GarageNames.LevelButton(Keys.engineUpgrade, 1));
        Assert.Equal(2500, g.Prefs.GetInt(Keys.currency));
        Assert.Equal(1, g.Prefs.GetInt("Rookie" + Keys.engineUpgrade));

        // Every balance on screen shows the stored sum from the next frame on.
        g.Host.Step();
        Assert.Equal("$2500", g.Text(GarageNames.UpgradesCurrency));
        g.Click(GarageNames.ShopBack);
        Assert.True(g.Shown(GarageNames.ShopExit));
        Assert.False(g.Shown(GarageNames.LevelButton(Keys.engineUpgrade, 0)));
        Assert.Equal(-520, GarageRig.X(g.Obj(Keys.engineUpgrade)));
        g.Click(GarageNames.ShopExit);
        g.Host.Step();
        Assert.Equal("$2500", g.Text(GarageNames.VehicleCurrency));
        g.Click(GarageNames.VehicleBack);
        g.Host.Step();
        Assert.Equal("$2500", g.Text(GarageNames.HomeCurrency));
    }

    [Fact]
    public void Paid_levels_stay_owned_for_the_rest_of_the_run_and_in_a_new_one()
    {
        var prefs = PreferencesStore.InMemory();
        // The balance equals the price of level 2 exactly, which must be enough; it falls to 0.
        var g = Shop(2500, prefs: prefs);
        g.Click(Keys.engineUpgrade);
        g.Click(GarageNames.LevelButton(Keys.engineUpgrade, 2));
        g.Revisit();
        g.OpenShop();
        g.Click(Keys.engineUpgrade);
        Assert.Equal(new[] { "owned", "owned", "selected", "4000" }, g.LevelLabels(Keys.engineUpgrade));

        // A new run knows the stored level was paid for: it and the levels under it are owned, so going
        // back to level 1 costs nothing, and the level above is still priced.
        Assert.Equal(0, prefs.GetInt(Keys.currency));
        prefs.SetInt(Keys.currency, 10000);
        // A new rig over the same store plays the part of a new run: what it knows of earlier
        // purchases must come from the stored values.
        var next = new GarageRig(prefs: prefs);
        next.OpenShop();
        next.Click(Keys.engineUpgrade);
        Assert.Equal(new[] { "owned", "owned", "selected", "4000" }, next.LevelLabels(Keys.engineUpgrade));
        next.Click(GarageNames.LevelButton(Keys.engineUpgrade, 1));
        Assert.Equal(1, prefs.GetInt("Rookie" + Keys.engineUpgrade));
        Assert.Equal(10000, prefs.GetInt(Keys.currency));
        Assert.Equal(new[] { "owned", "selected", "owned", "4000" }, next.LevelLabels(Keys.engineUpgrade));
        // From level 1 straight to 3 costs the price of level 3 alone: 10000 - 4000 = 6000.
        next.Click(GarageNames.LevelButton(Keys.engineUpgrade, 3));
        Assert.Equal(6000, prefs.GetInt(Keys.currency));
        Assert.Equal(3, prefs.GetInt("Rookie" + Keys.engineUpgrade));
    }

    [Fact]
    public void Spoiler_and_paint_levels_show_on_the_garage_car_from_the_next_frame_and_on_the_race_car()
    {
        var g = Shop(5000);
        var car = g.ShownCar;
        // Each spoiler level is a child object named by its number, and the chosen one alone is
        // active.
        SceneObject Spoiler(SceneObject c, int i) => c.FindChild("spoiler" + i)!;
        Assert.True(Spoiler(car, 0).ActiveSelf);
        Assert.False(Spoiler(car, 1).ActiveSelf);

        g.Click(Keys.spoilerUpgrade);
        g.Click(GarageNames.LevelButton(Keys.spoilerUpgrade, 1));
        g.Host.Step();
        // An open level row hides the other kinds, so it must be closed before paint can be
        // clicked.
        g.Click(GarageNames.ShopBack);
        g.Click(Keys.colorUpgrade);
        g.Click(GarageNames.LevelButton(Keys.colorUpgrade, 2));
        Assert.Equal(5000 - 800 - 900, g.Prefs.GetInt(Keys.currency));
        g.Host.Step();

        // The roster entry's own material list is the reference, and Same asks for that very
        // material object rather than an equal one.
        var modifier = g.Templates[0].GetComponent<carModifier>()!;
        Assert.False(Spoiler(car, 0).ActiveSelf);
        Assert.True(Spoiler(car, 1).ActiveSelf);
        Assert.False(Spoiler(car, 2).ActiveSelf);
        Assert.Same(modifier.L_colorUpgrade[2], car.FindChild("bodyVisual")!.GetComponent<MeshRenderer>()!.material);

        // The race places a copy of the roster entry: it shows the same looks from its start.
        g.Engine.LoadScene(1);
        g.Host.Frames(2);
        // The car is looked up again, since the race scene has its own; NotSame then proves that
        // the checks below don't read the garage's car.
        var raceCar = g.ShownCar;
        Assert.NotSame(car, raceCar);
        Assert.True(Spoiler(raceCar, 1).ActiveSelf);
        Assert.False(Spoiler(raceCar, 0).ActiveSelf);
        Assert.Same(modifier.L_colorUpgrade[2], raceCar.FindChild("bodyVisual")!.GetComponent<MeshRenderer>()!.material);
    }

    /// <summary>
    /// Stored levels are brought into range at both ends: 7 on a list of three spoilers shows
    /// number 2, and -3 for paint shows number 0.
    /// </summary>
    [Fact]
    public void Stored_levels_beyond_a_shortened_list_fall_back_to_its_top_level()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt("Rookie" + Keys.spoilerUpgrade, 7);
        prefs.SetInt("Rookie" + Keys.colorUpgrade, -3);
        var g = Shop(0, prefs: prefs);
        g.Host.Step();
        var car = g.ShownCar;
        Assert.True(car.FindChild("spoiler2")!.ActiveSelf);
        Assert.False(car.FindChild("spoiler0")!.ActiveSelf);
        var modifier = g.Templates[0].GetComponent<carModifier>()!;
        Assert.Same(modifier.L_colorUpgrade[0], car.FindChild("bodyVisual")!.GetComponent<MeshRenderer>()!.material);

        // A stored level past the end was paid for past every level the list still has.
        g.Click(Keys.spoilerUpgrade);
        Assert.Equal(new[] { "owned", "owned", "selected" }, g.LevelLabels(Keys.spoilerUpgrade));
    }

    /// <summary>
    /// Two changes are pending and one call stores just one of them. Engine goes first although
    /// paint was set first, so the order is the component's own; a second call is needed for paint.
    /// </summary>
    [Fact]
    public void One_store_of_the_upgrade_component_writes_the_first_changed_kind_only()
    {
        var g = new GarageRig();
        var m = g.Templates[0].GetComponent<carModifier>()!;
        m.I_colorUpgrade = 2;
        m.I_engineUpgrade = 3;
        m.applyUpgrades();
        Assert.Equal(3, g.Prefs.GetInt("Rookie" + Keys.engineUpgrade));
        Assert.False(g.Prefs.HasKey("Rookie" + Keys.colorUpgrade));
        // Storing a level sets its price and those below it to 0, here the whole list as 3 is the
        // top. The paint prices stay until paint is stored.
        Assert.Equal(new[] { 0, 0, 0, 0 }, m.P_engineUpgrade);
        Assert.Equal(new[] { 0, 500, 900 }, m.P_colorUpgrade);
        m.applyUpgrades();
        Assert.Equal(2, g.Prefs.GetInt("Rookie" + Keys.colorUpgrade));
    }

    /// <summary>
    /// Back is called on the component with no level row built, when generatedArray is null. It has
    /// to leave the kinds and the exit as they are.
    /// </summary>
    [Fact]
    public void Back_with_no_level_row_open_does_nothing()
    {
        var g = Shop(0);
        var shop = g.Obj(GarageNames.UpgradesCanvas).GetComponent<CarUpgrades>()!;
        shop.backButton();
        Assert.True(g.Shown(GarageNames.ShopExit));
        Assert.True(g.Shown(Keys.engineUpgrade));
        Assert.Null(shop.generatedArray);
    }
}
