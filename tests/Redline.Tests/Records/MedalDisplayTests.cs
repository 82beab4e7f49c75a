using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Game.race;
using Redline.Platform.Storage;
using Redline.Platform.UI;
using Redline.Tests.Core;
using Redline.Tests.Garage;

namespace Redline.Tests.Records;

/// <summary>Medals on the result panel and on the map screen.</summary>
public class MedalDisplayTests
{
    private const string Track = "LakeSide";
    private const int Drag = 1;

    // The author's own run, replayed: the fastest car driving itself on map 1's Drag finishes in the
    // shipped author time to the step. Medal times laid around that time name each medal in turn.
    [RowsSideBySide]
    [InlineData(0, 0, 0, 0, "AUTHOR")]
    [InlineData(-1, 0, 5, 9, "GOLD")]
    [InlineData(-3, -1, 0, 9, "SILVER")]
    [InlineData(-3, -2, -1, 0, "BRONZE")]
    [InlineData(-4, -3, -2, -1, "")]
    public void The_result_panel_names_the_medal_the_race_time_earns(int author, int gold, int silver, int bronze, string label)
    {
        var shipped = Medals.Shipped.Of(Track, Drag)!;
        int s = shipped.Author;
        // The offsets are steps around the run's own time s. With -1, 0, 5, 9 the author time is s
        // - 1, missed by one step, while gold is exactly s and a time equal to the threshold earns
        // it. With -4 to -1 even bronze is one step too fast, so the tag is empty.
        var table = new Medals.Table("", new() { [Track] = new() { [Drag] = new MedalTimes(s + author, s + gold, s + silver, s + bronze) } });

        var host = Medals.StartAuthorRun(ShippedCars.Source, Track, Drag, ShippedCars.Roster.Cars.ToList().FindIndex(c => c.Name == Medals.Shipped.Car));
        var e = host.Engine;
        var medal = e.FindFirst<RaceMedal>()!;
        medal.table = table;
        var records = e.FindFirst<RaceRecords>()!;
        // A time scale of 0 marks the result. The cap of 20000 frames, 400 s at 0.02 s each, ends
        // the loop if the race never finishes.
        for (int i = 0; i < 20000 && e.Clock.TimeScale > 0; i++) host.Step(0.02f);
        host.Step(0.02f); // the frame after the result

        Assert.Equal(s, records.LastRun!.Steps);
        // The shown panel carries the tag beside its time; every panel says the same.
        var shown = medal.tags.Where(t => t!.SceneObject.ActiveInHierarchy).ToList();
        Assert.Single(shown);
        Assert.Equal(label, shown[0]!.text);
        Assert.All(medal.tags, t => Assert.Equal(label, t!.text));
        Assert.Equal("TIME " + RaceTime.Format(s), shown[0]!.SceneObject.Transform.Parent!.Object.FindChild(RaceRecordsContent.TimeLabelName)!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void The_map_screen_shows_the_bests_medal_and_the_next_one_per_difficulty_and_a_tag_on_each_map()
    {
        var dir = ProbeProcess.TempDir();
        var normal = RecordBook.Open(dir);
        normal.Offer("track1", Drag, new BestRun(1060, "Rookie", Array.Empty<int>()));   // silver
        normal.Offer("track2", Drag, new BestRun(1000, "Rookie", Array.Empty<int>()));   // author
        normal.Offer("track3", Drag, new BestRun(2000, "Rookie", Array.Empty<int>()));   // none
        normal.Save();
        // Easy Drag bests are kept in a book of their own, so this track1 entry does not compete
        // with the faster Normal one of 1060.
        var easy = RecordBook.Open(dir, difficulty: Difficulty.Easy);
        easy.Offer("track1", Drag, new BestRun(1200, "Rookie", Array.Empty<int>()));     // bronze
        easy.Save();
        var prefs = PreferencesStore.Open(dir);
        prefs.SetString("Rookie", "Rookie");
        prefs.Commit();

        var times = Medals.FromAuthor(1000); // gold 1050, silver 1120, bronze 1250
        var modes = new Dictionary<int, MedalTimes> { [1] = times, [2] = times, [3] = times };
        var table = new Medals.Table("", new() { ["track1"] = modes, ["track2"] = modes, ["track3"] = modes });
        var g = new GarageRig(prefs: prefs);
        g.OpenCarSelection();
        g.OpenMaps();
        var medals = g.Obj(MapMedals.CardName).GetComponent<MapMedals>()!;
        medals.table = table;
        g.Host.Step();
        string Text(string name) => g.Obj(name).GetComponent<TextLabel>()!.text;
        // Tags count from 0 and map buttons from 1, so Tag(0) belongs to MapButton(1).
        string Tag(int i) => medals.tags[i]!.text;

        Assert.Equal(("SILVER", "GOLD " + RaceTime.Format(1050)), (Text(MapMedals.EarnedLabel), Text(MapMedals.NextLabel)));
        Assert.Equal(("SILVER", "AUTHOR", "", ""), (Tag(0), Tag(1), Tag(2), Tag(3)));
        g.Click(GarageNames.MapButton(2));
        g.Host.Step();
        Assert.Equal(("AUTHOR", MapMedals.TopMedal), (Text(MapMedals.EarnedLabel), Text(MapMedals.NextLabel)));
        g.Click(GarageNames.MapButton(3));
        g.Host.Step();
        Assert.Equal(("NO MEDAL", "BRONZE " + RaceTime.Format(1250)), (Text(MapMedals.EarnedLabel), Text(MapMedals.NextLabel)));
        g.Click(GarageNames.MapButton(4));
        g.Host.Step();
        // Track 4 has no row in the table, so both labels are empty. Track 3 has a row but a best
        // of 2000, beyond bronze at 1250, and so reads NO MEDAL.
        Assert.Equal(("", ""), (Text(MapMedals.EarnedLabel), Text(MapMedals.NextLabel)));

        // Easy keeps its own bests in Drag, so its own medals...
        g.Click(GarageNames.MapButton(1));
        g.Click(DifficultyButtons.ButtonName(Difficulty.Easy));
        g.Host.Step();
        // 1200 steps miss silver at 1120 but make bronze at 1250. Track 2 has no Easy best, so the
        // AUTHOR tag it had on Normal goes.
        Assert.Equal(("BRONZE", "SILVER " + RaceTime.Format(1120)), (Text(MapMedals.EarnedLabel), Text(MapMedals.NextLabel)));
        Assert.Equal(("BRONZE", ""), (Tag(0), Tag(1)));
        // ...and Time Trial one set whatever the difficulty.
        g.Click(GarageNames.TimeTrial);
        g.Host.Step();
        // No Time Trial best was offered, yet the table has times for mode 2, so map 1 reads NO
        // MEDAL and not an empty label.
        Assert.Equal(("NO MEDAL", ""), (Text(MapMedals.EarnedLabel), Tag(1)));
    }
}
