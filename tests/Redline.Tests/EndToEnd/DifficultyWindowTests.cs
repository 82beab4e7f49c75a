using System.Text.Json;
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// EASY chosen on the map screen with a click, a Drag race on the first map won with the keys: the panel
/// pays half the prize and shows the time's medal, the map screen shows it beside the best, and after a
/// restart of the game the map screen is still on EASY.
/// </summary>
[Collection("e2e difficulty")]
[Trait("Category", "Slow")]
public sealed class DifficultyWindowTests : PlayedTest
{
    private const string Track = "LakeSide";
    private const int Drag = 1;
    private const string FirstPanel = "drag first";
    private static readonly TimeSpan RaceLimit = TimeSpan.FromMinutes(4);

    public DifficultyWindowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void Easy_pays_half_the_prize_shows_the_medal_and_stays_chosen_after_a_restart()
    {
        using var x = XServer.Start();
        var data = Path.Combine(Dir, "data");
        Screens.SeedSave(data);
        // A player who owns the roster's fastest car, the medal times' own, so the win earns a medal.
        var save = Redline.Platform.Storage.PreferencesStore.Open(data);
        int fastest = Medals.BestCar(ShippedCars.Source);
        string car = ShippedCars.Roster.Cars[fastest].Name;
        Assert.Equal(Medals.Shipped.Car, car);
        save.SetString(car, car);
        save.SetInt(Keys.pointer, fastest);
        save.Commit();
        string easy = DifficultyButtons.ButtonName(Difficulty.Easy);
        Medal medal;

        using (var g = GameDriver.Launch(x, data, Dir))
        {
            g.WaitFor(s => s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
            g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
            g.Click(GarageNames.Start, s => s.Has(easy), "the map selection with the difficulty buttons");
            g.Click(GarageNames.MapButton(1), s => s.Has(GarageNames.RaceButton(1)), "map 1's race button");
            g.Click(GarageNames.Drag);
            g.Click(easy, s => s.Text(MapRecordsCard.CarLabel) == "NO TIME YET IN DRAG EASY", "the best card on EASY");
            g.Screenshot("diff-01-map-screen-easy");
            g.Click(GarageNames.RaceButton(1), s => s.Scene == Track || !s.Has(GarageNames.RaceButton(1)), "the loading screen");
            g.WaitFor(s => s.Scene == Track && s.SpeedKph != null, Screens.TrackLoad, "the track with the player's car");

            var race = g.DriveToResult(RaceLimit);
            var panel = race.Final;
            g.Screenshot("diff-02-result");
            Out.WriteLine($"easy drag: {race.Took.TotalSeconds:0} s\n{race.Log}");
            Assert.True(panel.Has(FirstPanel + RaceSceneContent.CollectSuffix), $"the race was not won.\n{panel}\n{race.Log}");
            int half = GameManager.FirstPrize / 2;
            Assert.True(panel.ShowsText("prize", "$" + half), $"the winning panel does not show half the first prize:\n{panel}");

            // The medal the panel names is the one the shipped times give the recorded time.
            int steps = RecordBook.Open(data, difficulty: Difficulty.Easy).Best(Track, Drag)!.Steps;
            medal = Medals.Shipped.Of(Track, Drag)!.Earned(steps);
            Out.WriteLine($"time {RaceTime.Format(steps)}: {medal}");
            Assert.NotEqual(Medal.None, medal);
            Assert.Equal(Medals.Label(medal), panel.Text(RaceMedal.TagName) ?? "");
            Assert.Equal("TIME " + RaceTime.Format(steps), panel.Text(RaceRecordsContent.TimeLabelName));

            g.Click(FirstPanel + RaceSceneContent.CollectSuffix, s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), "the garage after collecting");
            var home = g.Now;
            Assert.Equal(half, home.Currency);
            g.Click(GarageNames.HomeQuit);
            Assert.Equal(0, g.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
            Assert.Equal("easy", doc.RootElement.GetProperty("difficulty").GetString());

        using (var g = GameDriver.Launch(x, data, Dir))
        {
            g.WaitFor(s => s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
            g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
            g.Click(GarageNames.Start, s => s.Has(GarageNames.MapButton(1)), "the map selection");
            // The best card names the difficulty it shows: EASY without a click on it.
            var maps = g.Click(GarageNames.MapButton(1), s => s.Text(MapRecordsCard.CarLabel)?.EndsWith("DRAG EASY") == true, "the best card on EASY after the restart")!;
            g.Screenshot("diff-03-map-screen-after-restart");
            string expect = medal == Medal.None ? "NO MEDAL" : Medals.Label(medal);
            Assert.Equal(expect, maps.Text(MapMedals.EarnedLabel));
            g.Click(GarageNames.MapBack, s => s.Has(GarageNames.VehicleBack), "the car screen");
            g.Click(GarageNames.VehicleBack, s => s.Has(GarageNames.HomeQuit), "the home screen");
            g.Click(GarageNames.HomeQuit);
            Assert.Equal(0, g.WaitForExit(TimeSpan.FromSeconds(30)));
        }
    }
}
