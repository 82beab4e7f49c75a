using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>A Time Trial and a Duo race on the first map, played in the window to their result panels and paid.</summary>
[Collection("e2e modes")]
public sealed class ModeRaceTests : PlayedTest
{
    public ModeRaceTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void Time_trial_on_the_first_map_beats_the_clock_and_pays_the_first_prize() =>
        PlayAndCollect(GarageNames.TimeTrial, "timetrial win", GameManager.FirstPrize, "timetrial",
            s => s.ShowsText("clockCaption", "TIME LEFT"));

    [WindowFact]
    public void Duo_on_the_first_map_beats_the_rival_and_pays_the_duo_prize() =>
        PlayAndCollect(GarageNames.Duo, "duo win", GameManager.DuoPrize, "duo",
            s => s.ShowsText("positionCaption", "POSITION"));

    private void PlayAndCollect(string modeButton, string winPanel, int prize, string shot, Func<Snapshot, bool> modeScreen)
    {
        using var x = XServer.Start();
        var data = Path.Combine(Dir, "data");
        using var g = GameDriver.Launch(x, data, Dir);
        g.WaitFor(s => s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
        Screens.BuyFreeCar(g);
        Screens.StartRace(g, modeButton, 1, "LakeSide");
        g.WaitFor(modeScreen, Screens.Soon, $"the race screen of {shot}");

        var race = g.DriveToResult(TimeSpan.FromMinutes(3));
        Out.WriteLine($"{shot}: {race.Took.TotalSeconds:0} s, top {race.TopKph:0} km/h\n{race.Log}");
        g.Screenshot("11-" + shot + "-result");
        var collect = winPanel + RaceSceneContent.CollectSuffix;
        Assert.True(race.Final.Has(collect), $"no win in {shot}:\n{race.Final}\n{race.Log}");
        Assert.True(race.Final.ShowsText("prize", "$" + prize), $"the panel does not show ${prize}");

        g.Click(collect, s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeQuit), "the garage after collecting");
        Assert.Equal("$" + prize, g.Now.Text(GarageNames.HomeCurrency));
        g.Click(GarageNames.HomeQuit);
        Assert.Equal(0, g.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(prize, Screens.Int(Screens.Prefs(data), Keys.currency));
    }
}
