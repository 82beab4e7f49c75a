using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// Race times, bests and ghosts on the first map in the window, played with keys and clicks only. Each
/// test has its own collection (its own X server and game), so they run side by side; the ones that need
/// a best to race start from one the game recorded in a headless run, not from another test's race.
/// </summary>
public abstract class RecordsWindowTest : PlayedTest
{
    protected RecordsWindowTest(ITestOutputHelper output) : base(output) { }

    protected const string Track = "LakeSide";
    protected const int TimeTrial = 2;
    protected const string WinPanel = "timetrial win";
    /// <summary>
    /// Moments after "GO!" at which every run is photographed, so runs with and without a ghost compare;
    /// the ghost pulls away from the player's car or falls behind it over these seconds. "GO!" shows at
    /// the release, so these are the first seconds of racing, before the pack is in the picture. The
    /// game waits for each picture at its moment (the driver's pace); for the first three seconds the
    /// ghost, gassed from the grid as the car is, hides half behind it while the car pulls over to
    /// the passing lane, so the pictures go on to five seconds.
    /// </summary>
    private static readonly double[] Moments = { 0.2, 1.0, 2.0, 3.0, 4.0, 5.0 };

    /// <summary>
    /// Without nitrous the clock wins; boosted off the line the car runs into the pack and skids (its smoke
    /// is near the ghost's colour), so these runs boost from twelve seconds in.
    /// </summary>
    protected static readonly TimeSpan NitrousAfter = TimeSpan.FromSeconds(12);

    protected string Data => Path.Combine(Dir, "data");

    /// <summary>The share of the picture in the ghost's pale blue over the road, in its lower middle.</summary>
    protected static double GhostShare(string png)
    {
        var (w, h, rgb) = DesktopProcess.ReadImage(png);
        int n = 0;
        for (int y = (int)(h * 0.42); y < (int)(h * 0.95); y++)
            for (int x = (int)(w * 0.25); x < (int)(w * 0.75); x++)
            {
                int i = (y * w + x) * 3;
                int r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
                // Blue the strongest: the grass and a green rival, which pass the rest, are not.
                if (b > r + 22 && g > r + 10 && b >= g && b + g + r > 260) n++;
            }
        return n / (double)(w * h);
    }

    private static double Median(List<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <param name="GhostShare">The middle of the start pictures' shares: what a run without a ghost is judged by.</param>
    /// <param name="GhostPeak">The largest: a ghost that pulls away still shows in the first pictures.</param>
    private protected sealed record Run(RaceOutcome Race, double GhostShare, double GhostPeak, string? SplitText);

    /// <summary>A Time Trial from "GO!", photographed at the same moments every time; stops early once <paramref name="until"/> holds.</summary>
    private protected Run Race(GameDriver g, TimeSpan nitrousAfter, string name, Func<Snapshot, string?, bool>? until = null)
    {
        var starts = new List<string>();
        // Measured as each picture is taken: the shots folder is shared with any other game's tests on the machine.
        var shares = new List<double>();
        string? splitText = null;
        var race = g.DriveToResult(TimeSpan.FromMinutes(3), nitrous: true, nitrousAfter: nitrousAfter,
            during: (s, now) =>
            {
                if (starts.Count < Moments.Length && now.TotalSeconds >= Moments[starts.Count])
                {
                    var shot = g.Screenshot($"{name}-go+{Moments[starts.Count]:0.0}s");
                    starts.Add(shot);
                    shares.Add(GhostShare(shot));
                }
                if (splitText == null && s.Text(RaceRecordsContent.SplitLabelName) is { Length: > 0 } t)
                {
                    splitText = t;
                    g.Screenshot(name + "-split");
                }
            },
            until: until == null ? null : s => until(s, splitText));
        // The middle of the pictures, not the largest: a ghost beside the car shows in most of them,
        // while the player's own pale car turned across the road after a knock at the start shows its
        // sky-lit side in one (0.20 % in one picture of a run with no ghost, the others 0.02 %).
        double ghost = shares.Count == 0 ? 0 : Median(shares);
        Out.WriteLine($"{name}: {race.Took.TotalSeconds:0} s, top {race.TopKph:0} km/h, split {splitText}, ghost colour {ghost:P2} of the picture (each {string.Join(", ", shares.Select(x => x.ToString("P2")))}; {string.Join(", ", starts)})\n{race.Log}");
        return new Run(race, ghost, shares.Count == 0 ? 0 : shares.Max(), splitText);
    }

    private protected static void CollectToCarScreen(GameDriver g)
    {
        g.Click(WinPanel + RaceSceneContent.CollectSuffix, s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), "the garage after collecting");
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
    }

    /// <summary>A save with the free car and a Time Trial best on the first map, recorded headless; returns its steps.</summary>
    protected int SeedBest()
    {
        Screens.SeedSave(Data);
        int steps = Screens.SeedTimeTrialBest(Data, Track);
        Out.WriteLine($"seeded best {RaceTime.Format(steps)}");
        return steps;
    }
}

/// <summary>The first Time Trial finish on a map is a best, kept with its ghost and shown on the map screen.</summary>
[Collection("e2e records first")]
[Trait("Category", "Slow")]
public sealed class FirstBestWindowTests : RecordsWindowTest
{
    /// <summary>
    /// The most of the picture a run with no ghost shows in the ghost's colour at the start (sky in the
    /// player's rear window: 0.04–0.13 % measured, 0.06 % at 720p in the way these runs drive); the ghost
    /// beside the car made 0.32–0.46 %, behind it at 1080p 2.4–3.0 %, and a ghost never drawn 0.06 %.
    /// Measured again once the pictures ran to five seconds (2026-12-26): with no ghost 0.01–0.05 % in
    /// each (0.20 % at four seconds before grass and a green rival were told apart from the ghost), the
    /// ghost half behind the car 0.03–0.13 %, beside it at four and five seconds 0.5–0.7 %.
    /// </summary>
    public const double WithoutGhost = 0.0015;

    public FirstBestWindowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void A_first_time_trial_finish_is_a_new_best_with_a_ghost_and_the_map_screen_shows_it()
    {
        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, Data, Dir);
        g.WaitFor(s => s.Has(GarageNames.HomeStart), Screens.Soon, "the garage home screen");
        Screens.BuyFreeCar(g);

        // Driven as the run against the ghost below is, so their pictures of the start compare.
        Screens.StartRace(g, GarageNames.TimeTrial, 1, Track);
        var one = Race(g, NitrousAfter, "rec1");
        g.Screenshot("rec1-result");
        Assert.True(one.Race.Final.Has(WinPanel + RaceSceneContent.CollectSuffix), $"the run did not beat the clock:\n{one.Race.Final}\n{one.Race.Log}");
        Assert.Equal("NEW BEST", one.Race.Final.Text(RaceRecordsContent.BestLabelName));
        var book = RecordBook.Open(Data);
        int steps = book.Best(Track, TimeTrial)!.Steps;
        Assert.Equal("TIME " + RaceTime.Format(steps), one.Race.Final.Text(RaceRecordsContent.TimeLabelName));
        Assert.Null(one.SplitText); // nothing to compare with yet
        Assert.True(one.GhostShare < WithoutGhost, $"{one.GhostShare:P2} of the picture in the ghost's colour in a run with no ghost");
        Assert.True(File.Exists(book.GhostPath(Track, TimeTrial)));

        // The map screen shows that best for Time Trial.
        CollectToCarScreen(g);
        g.Click(GarageNames.Start, t => t.Has(GarageNames.MapButton(1)), "the map selection");
        var maps = g.WaitFor(s => s.Text(MapRecordsCard.TimeLabel) == RaceTime.Format(steps), Screens.Soon, "the best time on the map screen");
        g.Screenshot("rec-maps");
        Assert.Contains("TIME TRIAL", maps.Text(MapRecordsCard.CarLabel));
    }
}

/// <summary>
/// A Time Trial against a best races its ghost and shows the split times; a faster run is a new best by
/// the difference, a slower one leaves the best as it was.
/// </summary>
[Collection("e2e records ghost")]
[Trait("Category", "Slow")]
public sealed class GhostRaceWindowTests : RecordsWindowTest
{
    public GhostRaceWindowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void A_time_trial_against_a_best_races_its_ghost_shows_splits_and_keeps_the_better_time()
    {
        int before = SeedBest();
        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, Data, Dir);
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
        Screens.StartRace(g, GarageNames.TimeTrial, 1, Track);
        var run = Race(g, NitrousAfter, "rec2");
        g.Screenshot("rec2-result");
        Assert.True(run.Race.Final.Has(WinPanel + RaceSceneContent.CollectSuffix), $"the run did not beat the clock:\n{run.Race.Final}\n{run.Race.Log}");

        var shown = run.Race.Final.Text(RaceRecordsContent.TimeLabelName)!;
        int after = RecordBook.Open(Data).Best(Track, TimeTrial)!.Steps;
        Out.WriteLine($"best before {RaceTime.Format(before)}, this run {shown}; best now {RaceTime.Format(after)}");
        if (after < before)
        {
            Assert.Equal("TIME " + RaceTime.Format(after), shown);
            Assert.Equal("NEW BEST " + RaceTime.FormatDelta(after - before), run.Race.Final.Text(RaceRecordsContent.BestLabelName));
        }
        else
        {
            // Not faster: the best and its ghost stay.
            Assert.Equal(before, after);
            Assert.Equal("BEST " + RaceTime.Format(before), run.Race.Final.Text(RaceRecordsContent.BestLabelName));
        }
        Assert.NotNull(run.SplitText);
        Assert.Matches("^[\u2212+]?\\d+\\.\\d\\d$", run.SplitText!);
        Assert.True(run.GhostPeak > FirstBestWindowTests.WithoutGhost, $"only {run.GhostPeak:P2} of the picture in the ghost's colour with a ghost to race");
    }
}

/// <summary>At 1920×1080 a Time Trial against a best shows the ghost, the minimap and a split.</summary>
[Collection("e2e records 1080")]
[Trait("Category", "Slow")]
public sealed class RecordsAt1080WindowTests : RecordsWindowTest
{
    public RecordsAt1080WindowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void At_1920x1080_the_ghost_and_a_split_show_and_the_pause_menu_leaves_the_run()
    {
        SeedBest();
        using var x = XServer.Start(1920, 1080);
        using var g = GameDriver.Launch(x, Data, Dir, "--width", "1920", "--height", "1080");
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
        Screens.StartRace(g, GarageNames.TimeTrial, 1, Track);
        var run = Race(g, TimeSpan.Zero, "rec3-1080", until: (_, split) => split != null);
        Assert.NotNull(run.SplitText);
        Assert.True(run.GhostPeak > 3 * FirstBestWindowTests.WithoutGhost, $"only {run.GhostPeak:P2} of the picture in the ghost's colour at 1920x1080");

        // Leaving a run half way keeps the best as it was.
        int best = RecordBook.Open(Data).Best(Track, TimeTrial)!.Steps;
        g.Tap("Escape");
        g.Click(RaceSceneContent.MainMenuButton, s => s.Has(RaceSceneContent.ConfirmMainMenuButton), "the main menu question");
        g.Click(RaceSceneContent.ConfirmMainMenuButton, s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeStart), "the garage");
        Assert.Equal(best, RecordBook.Open(Data).Best(Track, TimeTrial)!.Steps);
    }
}
