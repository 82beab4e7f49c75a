using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// A new player's first session in the real window, played with the mouse and the keyboard only:
/// buy the free car, win a Drag race on the first map, collect, see the second map open, paint the car,
/// quit, and find it all again on the next start. (Pausing, restarting and leaving a race are played on
/// the shortest track, in <see cref="PauseMenuWindowTests"/>.)
/// </summary>
[Collection("e2e flow")]
[Trait("Category", "Slow")]
public sealed class NewPlayerFlowTests : PlayedTest
{
    private const string Track = "LakeSide";
    private static readonly TimeSpan RaceLimit = TimeSpan.FromMinutes(4);

    public NewPlayerFlowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void New_player_wins_collects_unlocks_paints_quits_and_finds_it_all_again()
    {
        using var x = XServer.Start();
        var data = Path.Combine(Dir, "data");
        const string paintKind = Keys.colorUpgrade;
        int paintPrice;

        using (var g = GameDriver.Launch(x, data, Dir))
        {
            // An empty data folder: the garage's home screen with no money.
            var home = g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
            Assert.Equal("$0", home.Text(GarageNames.HomeCurrency));
            g.Screenshot("01-garage");

            Screens.BuyFreeCar(g);
            g.Screenshot("02-car-bought");

            // The second map is still locked.
            g.Click(GarageNames.Start, s => s.Has(GarageNames.MapButton(2)), "the map selection");
            var locked = g.Click(GarageNames.MapButton(2), s => s.Button(GarageNames.RaceButton(2)) != null, "map 2's panel")!;
            Assert.False(locked.Has(GarageNames.RaceButton(2)), "map 2 is open before any race was won");
            Assert.True(locked.ShowsText("caption", LockedCaption.Locked), "map 2's race button does not say it is locked");
            // Back from the maps is the car screen.
            g.Click(GarageNames.MapBack, s => s.Has(GarageNames.Start), "the car screen");

            // A Drag race on map 1, driven with the keys, must be won.
            Screens.StartRace(g, GarageNames.Drag, 1, Track);
            g.Screenshot("03a-countdown");
            bool shotHud = false;
            var race = g.DriveToResult(RaceLimit, during: (s, t) =>
            {
                if (!shotHud && t > TimeSpan.FromSeconds(12)) { g.Screenshot("03-race-hud"); shotHud = true; }
            });
            Out.WriteLine($"drag race: {race.Took.TotalSeconds:0} s, top {race.TopKph:0} km/h\n{race.Log}");
            var panel = race.Final;
            g.Screenshot("04-result-panel");
            string collect = "drag first" + RaceSceneContent.CollectSuffix;
            Assert.True(panel.Has(collect), $"the race was not won.\n{panel}\n{race.Log}");
            Assert.Equal(0f, panel.TimeScale);
            Assert.True(panel.ShowsText("prize", "$" + GameManager.FirstPrize), "the winning panel does not show the first prize");
            // The first Drag finish on a map is its best, shown with its time.
            Assert.Equal("NEW BEST", panel.Text(RaceRecordsContent.BestLabelName));
            Assert.Equal("TIME " + RaceTime.Format(RecordBook.Open(data).Best(Track, 1)!.Steps), panel.Text(RaceRecordsContent.TimeLabelName));

            // Collect: the prize is paid and the garage opens with map 2 unlocked.
            g.Click(collect, s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), "the garage after collecting");
            home = g.Now;
            Assert.Equal(GameManager.FirstPrize, home.Currency);
            Assert.Equal("$" + GameManager.FirstPrize, home.Text(GarageNames.HomeCurrency));
            Assert.Equal(1f, home.TimeScale);
            g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
            g.Click(GarageNames.Start, s => s.Has(GarageNames.MapButton(2)), "the map selection");
            var open = g.Click(GarageNames.MapButton(2), s => s.Has(GarageNames.RaceButton(2)), "map 2's race button enabled")!;
            Assert.False(open.ShowsText("caption", LockedCaption.Locked), "map 2's race button still says it is locked");
            g.Screenshot("05-garage-after-unlock");
            g.Click(GarageNames.MapBack, s => s.Has(GarageNames.Upgrades), "the car screen");

            // Paint the car: the car on the turntable turns red.
            g.Click(GarageNames.Upgrades, s => s.Has(paintKind), "the upgrade shop");
            var shop = g.Click(paintKind, s => s.Has(GarageNames.LevelButton(paintKind, 1)), "the paint levels")!;
            paintPrice = int.Parse(TextAt(shop, "price", 1));
            var before = g.Screenshot("06a-before-paint");
            g.Click(GarageNames.LevelButton(paintKind, 1), s => s.Currency == GameManager.FirstPrize - paintPrice, "the paint paid for");
            g.Frames(6);
            var after = g.Screenshot("06-upgraded-car");
            int redBefore = Screens.RedCarPixels(before), redAfter = Screens.RedCarPixels(after);
            Out.WriteLine($"red car pixels {redBefore} → {redAfter}, {Screens.Changed(before, after):P1} of the frame changed");
            Assert.True(redAfter > redBefore + 8000, $"the car did not turn red: {redBefore} → {redAfter} red pixels");

            // Back to the home screen, where the balance is what is left after the paint.
            g.Click(GarageNames.ShopBack, s => s.Has(GarageNames.ShopExit), "the shop's part row");
            g.Click(GarageNames.ShopExit, s => s.Has(GarageNames.VehicleBack), "the car screen");
            home = g.Click(GarageNames.VehicleBack, s => s.Has(GarageNames.HomeQuit), "the home screen")!;
            Assert.Equal("$" + (GameManager.FirstPrize - paintPrice), home.Text(GarageNames.HomeCurrency));

            // Quit with the quit button: the game ends by itself, cleanly.
            g.Click(GarageNames.HomeQuit);
            Assert.Equal(0, g.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.DoesNotContain("Exception", g.Errors);
        }

        // Everything is in the store...
        var prefs = Screens.Prefs(data);
        int balance = GameManager.FirstPrize - paintPrice;
        Assert.Equal(balance, Screens.Int(prefs, Keys.currency));
        Assert.Equal("BOLT", prefs.GetProperty("BOLT").GetString());
        Assert.Equal(2, Screens.Int(prefs, Keys.levelIsUnlocked));
        Assert.Equal(1, Screens.Int(prefs, Keys.Level("BOLT", paintKind)));

        // ...and on screen after a new start on the same folder.
        using (var g = GameDriver.Launch(x, data, Dir))
        {
            var home = g.WaitFor(s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
            Assert.Equal("$" + balance, home.Text(GarageNames.HomeCurrency));
            var car = g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen with the race button")!;
            Assert.Equal("Owned", car.Text(GarageNames.CarInfo));
            Assert.False(car.Has(GarageNames.Buy));
            g.Frames(30); // the camera glides to the car
            var shot = g.Screenshot("09-after-restart-car");
            Assert.True(Screens.RedCarPixels(shot) > 8000, "the car lost its paint over the restart");
            g.Click(GarageNames.Start, s => s.Has(GarageNames.MapButton(2)), "the map selection");
            g.Click(GarageNames.MapButton(2), s => s.Has(GarageNames.RaceButton(2)), "map 2 still unlocked");
            g.Screenshot("10-after-restart-maps");
            g.Click(GarageNames.MapBack, s => s.Has(GarageNames.VehicleBack), "the car screen");
            g.Click(GarageNames.VehicleBack, s => s.Has(GarageNames.HomeQuit), "the home screen");
            g.Click(GarageNames.HomeQuit);
            Assert.Equal(0, g.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        Assert.Equal(balance, Screens.Int(Screens.Prefs(data), Keys.currency));
    }

    /// <summary>The n-th text of labels named <paramref name="label"/> (the level rows repeat their names).</summary>
    private static string TextAt(Snapshot s, string label, int n) =>
        s.Texts.Where(t => t.StartsWith(label + "=", StringComparison.Ordinal)).Select(t => t[(label.Length + 1)..]).ElementAt(n);
}
