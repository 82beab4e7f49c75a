using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// A race of one mode played in the window to its result panel and paid, on the first map: the shorter
/// tracks field roster cars the free car cannot beat, while the first map's field is of its own class.
/// </summary>
public abstract class ModeRaceTest : PlayedTest
{
    private const int Map = 1;
    private const string Track = "LakeSide";

    protected ModeRaceTest(ITestOutputHelper output) : base(output) { }

    private protected void PlayAndCollect(string modeButton, string winPanel, int prize, string shot, Func<Snapshot, bool> modeScreen)
    {
        using var x = XServer.Start();
        var data = Path.Combine(Dir, "data");
        using var g = GameDriver.Launch(x, data, Dir);
        g.WaitFor(s => s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
        Screens.BuyFreeCar(g);
        Screens.StartRace(g, modeButton, Map, Track);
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

// Each played race has a collection (and so an X server and a game) of its own, so they run side by side.
[Collection("e2e time trial")]
[Trait("Category", "Slow")]
public sealed class TimeTrialRaceTests : ModeRaceTest
{
    public TimeTrialRaceTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void Time_trial_on_the_first_map_beats_the_clock_and_pays_the_first_prize() =>
        PlayAndCollect(GarageNames.TimeTrial, "timetrial win", GameManager.FirstPrize, "timetrial",
            s => s.ShowsText("clockCaption", "TIME LEFT"));
}

[Collection("e2e duo")]
[Trait("Category", "Slow")]
public sealed class DuoRaceTests : ModeRaceTest
{
    public DuoRaceTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void Duo_on_the_first_map_beats_the_rival_and_pays_the_duo_prize() =>
        PlayAndCollect(GarageNames.Duo, "duo win", GameManager.DuoPrize, "duo",
            s => s.ShowsText("positionCaption", "POSITION"));
}
