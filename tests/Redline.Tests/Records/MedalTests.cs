/*
 * Holds the shipped medal file to the game's present driving and pins the rules for medal times.
 * Two tests rerun author runs and compare the results with the file's rows, and one checks the
 * margins inside each row. The last two leave the shipped file aside and use fixed numbers and
 * broken input to test the thresholds and the loader.
 */
using Redline.Content;
using Redline.Content.Records;

namespace Redline.Tests.Records;

public class MedalTests
{
    /// <summary>
    /// Each use loads the file again; the margins test below holds one copy in a local.
    /// </summary>
    private static Medals.Table Shipped => Medals.Load(Medals.ShippedPath);

    // The author times are the game's own runs: a change to the driving that leaves them stale fails
    // here (re-run the content tool's medals command). A few rows here, every row in the slow tier.
    [Theory]
    [InlineData("LakeSide", 1)]
    [InlineData("Desert", 2)]
    [InlineData("SnowMountains", 3)]
    public void A_shipped_medal_row_is_what_the_author_run_gives_today(string track, int mode)
    {
        int car = ShippedCars.Roster.Cars.ToList().FindIndex(c => c.Name == Shipped.Car);
        Assert.Equal(Medals.FromAuthor(Medals.AuthorRun(ShippedCars.Source, track, mode, car)), Shipped.Of(track, mode));
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void Every_shipped_medal_row_is_what_the_author_runs_give_today()
    {
        var today = Medals.ComputeAll(ShippedCars.Source);
        Assert.Equal(today.Car, Shipped.Car);
        foreach (var (track, _) in GameContent.Tracks)
            foreach (var m in Medals.Modes)
                Assert.True(today.Of(track, m) == Shipped.Of(track, m), $"{track} {Medals.ModeWord(m)}: today {today.Of(track, m)}, shipped {Shipped.Of(track, m)}");
    }

    [Fact]
    public void Every_track_and_mode_has_medals_at_the_set_margins_over_the_fastest_cars_author_time()
    {
        var shipped = Shipped;
        Assert.Equal(ShippedCars.Roster.Cars[Medals.BestCar(ShippedCars.Source)].Name, shipped.Car);
        foreach (var (track, _) in GameContent.Tracks)
            foreach (var m in Medals.Modes)
            {
                var t = shipped.Of(track, m);
                Assert.True(t != null, $"{track} {Medals.ModeWord(m)} has no medals");
                // The other three times are derived again from the row's own author time, so a row
                // with one altered medal fails even when its author time is right.
                Assert.Equal(Medals.FromAuthor(t!.Author), t);
            }
    }

    [Fact]
    public void A_time_earns_the_best_medal_it_is_within_and_margins_round_up_to_a_whole_step()
    {
        // Margins of 5, 12 and 25 per cent over 5004 give 5254.2, 5604.48 and 6255, rounded up to
        // 5255, 5605 and 6255. For 100 they come out whole and must not gain a step.
        var t = Medals.FromAuthor(5004);
        Assert.Equal(new MedalTimes(5004, 5255, 5605, 6255), t);
        Assert.Equal(new MedalTimes(100, 105, 112, 125), Medals.FromAuthor(100));
        // Thresholds are inclusive: 5255 still earns gold and 5256 drops to silver. Nothing comes
        // after author, and without a medal the next one is bronze.
        var cases = new (int Steps, Medal Medal, Medal Next)[]
        {
            (4000, Medal.Author, Medal.None), (5004, Medal.Author, Medal.None), (5005, Medal.Gold, Medal.Author),
            (5255, Medal.Gold, Medal.Author), (5256, Medal.Silver, Medal.Gold), (5605, Medal.Silver, Medal.Gold),
            (6255, Medal.Bronze, Medal.Silver), (6256, Medal.None, Medal.Bronze),
        };
        foreach (var (steps, medal, next) in cases)
        {
            Assert.Equal(medal, t.Earned(steps));
            Assert.Equal(next, MedalTimes.Next(t.Earned(steps)));
        }
    }

    /// <summary>
    /// In turn: an empty file, a number in place of the tracks, a gold time faster than author, and
    /// text in place of a time. Each must load without throwing and give no row.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"tracks\": 3}")]
    [InlineData("{\"tracks\": {\"LakeSide\": {\"drag\": {\"author\": 100, \"gold\": 90, \"silver\": 112, \"bronze\": 125}}}}")]
    [InlineData("{\"tracks\": {\"LakeSide\": {\"drag\": {\"author\": \"fast\"}}}}")]
    public void A_broken_or_disordered_medal_file_gives_no_medals_rather_than_wrong_ones(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), $"medals-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try { Assert.Null(Medals.Load(path).Of("LakeSide", 1)); }
        finally { File.Delete(path); }
        Assert.Null(Medals.Load(path + ".missing").Of("LakeSide", 1));
    }
}
