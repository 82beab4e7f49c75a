/*
 * Checks the performance figures the shop shows beside upgrades, from two sides. One test measures
 * the free car's runs again for each level and compares them with the shipped file; the other puts
 * fixed figures into the line and reads its text as a row opens, a level is bought and the row
 * closes.
 */
using Redline.Content.Garage;
using Redline.Game.data;
using Redline.Platform.Storage;

namespace Redline.Tests.Garage;

public class UpgradeFigureTests
{
    // The figures the shop shows are the game's own runs: they must match what the same runs give
    // today, so a change to the physics that leaves them stale fails here (re-run the content tool).
    [Theory]
    [InlineData(Keys.engineUpgrade)]
    [InlineData(Keys.handlingUpgrade)]
    [InlineData(Keys.nitrusUpgrade)]
    [InlineData(Keys.wheelUpgrade)]
    public void The_shipped_figures_of_the_free_car_are_what_its_runs_give_today(string kind)
    {
        var shipped = UpgradeFigures.Load(UpgradeFigures.ShippedPath);
        var car = ShippedCars.First;
        var values = shipped[car.Name][kind];
        // The count comes first, so a level added to the car without a figure fails here.
        Assert.Equal(UpgradeFigures.Levels(car, kind), values.Length);
        // A fresh run is rounded by the same Round before the comparison. Index 0 in Source has to
        // be the car that First returns.
        for (int l = 0; l < values.Length; l++)
            Assert.Equal(UpgradeFigures.Round(UpgradeFigures.Measure(ShippedCars.Source, 0, kind, l)), values[l], 3);
    }

    [Fact]
    public void An_open_row_shows_the_figure_now_and_after_the_next_level_and_follows_a_purchase()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(Keys.currency, 5000);
        var g = new GarageRig(prefs: prefs);
        g.OpenShop();
        var line = g.Obj(GarageNames.UpgradesCanvas).GetComponent<UpgradeFigureLine>()!;
        // Fixed figures, indexed by level, keep the expected text independent of the shipped file.
        line.figures = new() { ["Rookie"] = new() { [Keys.engineUpgrade] = new[] { 10.48f, 9.84f, 9.26f, 8.74f } } };
        g.Host.Step();
        Assert.Equal("", g.Text(GarageScene.UpgradeFigureLineName));
        g.Click(Keys.engineUpgrade);
        g.Host.Step();
        Assert.Equal("0-100 KM/H  10.48 S → 9.84 S", g.Text(GarageScene.UpgradeFigureLineName));
        // The purchase jumps to the last entry, 8.74, which has no next figure to point to.
        g.Click(GarageNames.LevelButton(Keys.engineUpgrade, 3));
        g.Host.Step();
        Assert.Equal("0-100 KM/H  8.74 S  (TOP LEVEL)", g.Text(GarageScene.UpgradeFigureLineName));
        g.Click(GarageNames.ShopBack);
        g.Host.Step();
        Assert.Equal("", g.Text(GarageScene.UpgradeFigureLineName));
    }
}
