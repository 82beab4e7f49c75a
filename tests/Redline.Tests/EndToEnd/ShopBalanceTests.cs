/*
 * Buys one engine level in the running game and compares the balance label of the shop, car and
 * home screens with the sum in preferences.json. The saved sum is read once after the purchase and
 * becomes the expected value, so no price is fixed here. The save has to be seeded before the
 * launch, and the file is polled because the game writes it while the test runs.
 */
using Redline.Content.Garage;
using Redline.Game.data;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>After an upgrade purchase every balance the garage shows is the sum saved in the data folder.</summary>
[Collection("e2e shop balance")]
[Trait("Category", "Slow")]
public sealed class ShopBalanceTests : PlayedTest
{
    /// <summary>
    /// Also the mark of a purchase not yet saved: SavedBalance polls for as long as it reads this
    /// value.
    /// </summary>
    private const int Start = 50000;

    public ShopBalanceTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void The_balance_on_every_garage_screen_matches_the_saved_one_after_an_upgrade()
    {
        var data = Path.Combine(Dir, "data");
        Screens.SeedSave(data, currency: Start);

        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, data, Dir);
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Upgrades), "the car screen");
        g.Click(GarageNames.Upgrades, s => s.Has(Keys.engineUpgrade), "the upgrade shop");
        Assert.Equal("$" + Start, g.Now.Text(GarageNames.UpgradesCurrency));
        g.Click(Keys.engineUpgrade, s => s.Has(GarageNames.LevelButton(Keys.engineUpgrade, 1)), "the engine levels");
        var bought = g.Click(GarageNames.LevelButton(Keys.engineUpgrade, 1), s => s.Text(GarageNames.UpgradesCurrency) != "$" + Start, "the shop balance after the purchase")!;

        int saved = SavedBalance(g, data);
        Assert.True(saved < Start, $"nothing was paid: {saved}");
        Assert.Equal("$" + saved, bought.Text(GarageNames.UpgradesCurrency));
        g.Screenshot("shop-balance");

        g.Click(GarageNames.ShopBack, s => s.Has(GarageNames.ShopExit), "the kind row");
        var car = g.Click(GarageNames.ShopExit, s => s.Has(GarageNames.VehicleBack), "the car screen")!;
        Assert.Equal("$" + saved, car.Text(GarageNames.VehicleCurrency));
        var home = g.Click(GarageNames.VehicleBack, s => s.Has(GarageNames.HomeStart), "the home screen")!;
        Assert.Equal("$" + saved, home.Text(GarageNames.HomeCurrency));
        Assert.Equal(saved, SavedBalance(g, data));
    }

    /// <summary>The balance in preferences.json once the purchase has been written there.</summary>
    private static int SavedBalance(GameDriver g, string data)
    {
        // The store writes within a few frames of the purchase; ten seconds of game time is plenty.
        var from = g.Now;
        // The limit counts game frames, so a slow machine does not shorten it; the Frames call
        // below is what moves it forward.
        while (g.Now.Frame < from.Frame + 10 * GameDriver.Fps)
        {
            // A read can meet the file in the middle of a write; broken JSON or an IO error means
            // another try.
            try
            {
                int v = Screens.Int(Screens.Prefs(data), Keys.currency);
                if (v != Start) return v;
            }
            catch (System.Text.Json.JsonException) { }
            catch (IOException) { }
            g.Frames(2);
        }
        // Outside the try, so a lasting read error surfaces. An unchanged balance comes back as
        // Start and fails the caller's check that something was paid.
        return Screens.Int(Screens.Prefs(data), Keys.currency);
    }
}
