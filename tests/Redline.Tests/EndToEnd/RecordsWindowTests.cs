using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// Two Time Trials on the first map in the window, played with keys and clicks only: the first sets a
/// best, the second races its ghost and sees the split times; a faster second run is a new best by the
/// difference, a slower one leaves the best as it was. Both use nitrous (without it the clock wins); this
/// driver is faster saving it for after the start, where a car boosted off the line runs into the pack,
/// so the first run boosts from the start and the second from twelve seconds in. A 1920×1080 window then shows the ghost, the minimap and a
/// split in a third Time Trial, and a result panel with its time after a Drag race.
/// </summary>
[Collection("e2e records")]
public sealed class RecordsWindowTests : PlayedTest
{
    public RecordsWindowTests(ITestOutputHelper output) : base(output) { }

    private const string Track = "LakeSide";
    private const string WinPanel = "timetrial win";

    /// <summary>Pixels of the ghost's pale blue over the road, in the lower middle of the picture.</summary>
    private static int GhostPixels(string png)
    {
        var (w, h, rgb) = DesktopProcess.ReadImage(png);
        int n = 0;
        for (int y = (int)(h * 0.42); y < (int)(h * 0.95); y++)
            for (int x = (int)(w * 0.25); x < (int)(w * 0.75); x++)
            {
                int i = (y * w + x) * 3;
                int r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
                if (b > r + 22 && g > r + 10 && b + g + r > 260) n++;
            }
        return n;
    }

    private (RaceOutcome Race, List<string> Starts, string? SplitShot, string? SplitText) Race(GameDriver g, TimeSpan nitrousAfter, string name)
    {
        // The driver starts on "GO!"; these pictures come from the same moments of every run.
        var starts = new List<string>();
        var moments = new[] { 1.2, 2.0 };
        string? splitShot = null, splitText = null;
        var race = g.DriveToResult(TimeSpan.FromMinutes(3), nitrous: true, nitrousAfter: nitrousAfter, during: (s, now) =>
        {
            if (starts.Count < moments.Length && now.TotalSeconds >= moments[starts.Count])
                starts.Add(g.Screenshot($"{name}-go+{moments[starts.Count]:0.0}s"));
            if (splitShot == null && s.Text(RaceRecordsContent.SplitLabelName) is { Length: > 0 } t)
            {
                splitText = t;
                splitShot = g.Screenshot(name + "-split");
            }
        });
        Out.WriteLine($"{name}: {race.Took.TotalSeconds:0} s, top {race.TopKph:0} km/h, split {splitText}\n{race.Log}");
        return (race, starts, splitShot, splitText);
    }

    private static void BackToMaps(GameDriver g)
    {
        g.Click(WinPanel + RaceSceneContent.CollectSuffix, s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), "the garage after collecting");
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
    }

    [WindowFact]
    [Trait("Category", "Slow")]
    public void A_second_time_trial_races_the_ghost_of_the_first_shows_splits_and_sets_a_new_best()
    {
        var data = Path.Combine(Dir, "data");
        int firstSteps, secondSteps;
        using (var x = XServer.Start())
        using (var g = GameDriver.Launch(x, data, Dir))
        {
            g.WaitFor(s => s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
            Screens.BuyFreeCar(g);

            // First run, nitrous from the start: the first finish is a best.
            Screens.StartRace(g, GarageNames.TimeTrial, 1, Track);
            var one = Race(g, TimeSpan.Zero, "rec1");
            var shot1 = g.Screenshot("rec1-result");
            Assert.True(one.Race.Final.Has(WinPanel + RaceSceneContent.CollectSuffix), $"the first run did not beat the clock:\n{one.Race.Final}\n{one.Race.Log}");
            Assert.Equal("NEW BEST", one.Race.Final.Text(RaceRecordsContent.BestLabelName));
            var book = RecordBook.Open(data);
            firstSteps = book.Best(Track, 2)!.Steps;
            Assert.Equal("TIME " + RaceTime.Format(firstSteps), one.Race.Final.Text(RaceRecordsContent.TimeLabelName));
            Assert.Null(one.SplitText); // nothing to compare with yet
            Assert.True(File.Exists(book.GhostPath(Track, 2)));

            // The map screen shows that best for Time Trial.
            BackToMaps(g);
            g.Click(GarageNames.Start, t => t.Has(GarageNames.MapButton(1)), "the map selection");
            var maps = g.WaitFor(s => s.Text(MapRecordsCard.TimeLabel) == RaceTime.Format(firstSteps), Screens.Soon, "the best time on the map screen");
            g.Screenshot("rec-maps");
            Assert.Contains("TIME TRIAL", maps.Text(MapRecordsCard.CarLabel));
            g.Click(GarageNames.MapBack, s => s.Has(GarageNames.Start), "the car screen");

            // Second run, nitrous from twelve seconds in: the ghost drives the first and the splits show.
            Screens.StartRace(g, GarageNames.TimeTrial, 1, Track);
            var two = Race(g, TimeSpan.FromSeconds(12), "rec2");
            g.Screenshot("rec2-result");
            Assert.True(two.Race.Final.Has(WinPanel + RaceSceneContent.CollectSuffix), $"the second run did not beat the clock:\n{two.Race.Final}\n{two.Race.Log}");
            var shown = two.Race.Final.Text(RaceRecordsContent.TimeLabelName)!;
            secondSteps = RecordBook.Open(data).Best(Track, 2)!.Steps;
            Out.WriteLine($"first run {RaceTime.Format(firstSteps)}, second {shown}; best now {RaceTime.Format(secondSteps)}");
            if (secondSteps < firstSteps)
            {
                Assert.Equal("TIME " + RaceTime.Format(secondSteps), shown);
                Assert.Equal("NEW BEST " + RaceTime.FormatDelta(secondSteps - firstSteps), two.Race.Final.Text(RaceRecordsContent.BestLabelName));
            }
            else
            {
                // Not faster: the best and its ghost stay the first run's.
                Assert.Equal(firstSteps, secondSteps);
                Assert.Equal("BEST " + RaceTime.Format(firstSteps), two.Race.Final.Text(RaceRecordsContent.BestLabelName));
            }
            Assert.NotNull(two.SplitText);
            Assert.Matches("^[\u2212+]?\\d+\\.\\d\\d$", two.SplitText!);

            // The ghost shows on the screen in the second run and not in the first, at the same moments.
            int without = one.Starts.Max(GhostPixels), with = two.Starts.Max(GhostPixels);
            Out.WriteLine($"ghost pixels: first run {without}, second run {with}; shots {string.Join(", ", two.Starts)}");
            Assert.True(with > without + 400, $"ghost pixels {with} with the ghost, {without} without");
            _ = shot1;
            BackToMaps(g);
        }

        // The same screens at 1920×1080. The clock may win at this size on a software rasteriser, so the
        // result panel with its time is shown by a Drag race, which always ends on a panel.
        using (var x = XServer.Start(1920, 1080))
        using (var g = GameDriver.Launch(x, data, Dir, "--width", "1920", "--height", "1080"))
        {
            g.WaitFor(s => s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
            g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
            Screens.StartRace(g, GarageNames.TimeTrial, 1, Track);
            var three = Race(g, TimeSpan.Zero, "rec3-1080");
            Assert.NotNull(three.SplitText);
            int ghost = three.Starts.Max(GhostPixels);
            Out.WriteLine($"ghost pixels at 1920x1080: {ghost}");
            Assert.True(ghost > 1000, $"ghost pixels {ghost}");
            var leave = three.Race.Final.Has(WinPanel + RaceSceneContent.CollectSuffix) ? WinPanel + RaceSceneContent.CollectSuffix : "timetrial lost" + RaceSceneContent.GarageSuffix;
            g.Click(leave, s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), "the garage");
            g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");

            Screens.StartRace(g, GarageNames.Drag, 1, Track);
            var drag = g.DriveToResult(TimeSpan.FromMinutes(3));
            g.Screenshot("rec4-1080-drag-result");
            Assert.StartsWith("TIME ", drag.Final.Text(RaceRecordsContent.TimeLabelName));
            Assert.Equal("NEW BEST", drag.Final.Text(RaceRecordsContent.BestLabelName)); // the first Drag finish here
            Assert.Equal(RaceTime.Format(RecordBook.Open(data).Best(Track, 1)!.Steps), drag.Final.Text(RaceRecordsContent.TimeLabelName)![5..]);
        }
    }
}
