/*
 * Seeds a record book and a preferences file in one temporary directory, then clicks through the
 * map screen and compares the shown best time with what is on disk. A frame is stepped after each
 * click, before any label is read. The checks form one sequence on shared state: the cancelled
 * clear has to come first, since it expects the very records that the confirmed clear then
 * removes.
 */
using Redline.Content.Garage;
using Redline.Content.Records;
using Redline.Platform.Storage;
using Redline.Platform.UI;
using Redline.Tests.Core;
using Redline.Tests.Garage;

namespace Redline.Tests.Records;

/// <summary>The best time on the map-selection screen and clearing a map's records from it.</summary>
public class MapRecordsCardTests
{
    [Fact]
    public void The_screen_shows_the_shown_maps_best_for_the_chosen_mode_and_clears_only_that_map_after_confirming()
    {
        var dir = ProbeProcess.TempDir();
        var book = RecordBook.Open(dir);
        // The garage rig's stand-in tracks are build indices 1…8, named track1…track8.
        book.Offer("track1", 2, new BestRun(4321, "Vortex", Array.Empty<int>()));
        book.Offer("track1", 1, new BestRun(3000, "Rookie", Array.Empty<int>()));
        // Track 2's best is never shown on the card; it is there to prove at the end that clearing
        // track 1 leaves other maps alone.
        book.Offer("track2", 2, new BestRun(5000, "Rookie", Array.Empty<int>()));
        book.Save();
        var prefs = PreferencesStore.Open(dir);
        prefs.SetString("Rookie", "Rookie");
        prefs.Commit();
        // Taken after the commit, so the file exists and the closing comparison covers its exact
        // text.
        var before = File.ReadAllText(Path.Combine(dir, PreferencesStore.FileName));

        var g = new GarageRig(prefs: prefs);
        g.OpenCarSelection();
        g.OpenMaps();
        g.Host.Step();
        string Time() => g.Obj(MapRecordsCard.TimeLabel).GetComponent<TextLabel>()!.text;
        Assert.Equal(RaceTime.Format(3000), Time()); // map 1, Drag
        g.Click(GarageNames.TimeTrial);
        g.Host.Step();
        // 4321 steps of 0.02 s are 86.42 s, hence 1:26.42. The literal also pins the time format,
        // which the check above borrows from RaceTime.
        Assert.Equal("1:26.42", Time());
        Assert.Contains("VORTEX", g.Obj(MapRecordsCard.CarLabel).GetComponent<TextLabel>()!.text);
        g.Click(GarageNames.MapButton(3));
        g.Host.Step();
        Assert.Equal(MapRecordsCard.NoTime, Time());
        g.Click(GarageNames.MapButton(1));
        g.Host.Step();

        // Asked, cancelled: nothing changes.
        g.Click(MapRecordsCard.ClearButton);
        g.Host.Step();
        Assert.Contains("LAKE SIDE", g.Obj(MapRecordsCard.ConfirmPanel).FindChild("dialog")!.FindChild("question")!.GetComponent<TextLabel>()!.text);
        g.Click(MapRecordsCard.CancelButton);
        g.Host.Step();
        Assert.False(g.Engine.Ui.FindButton(MapRecordsCard.ConfirmButton) != null);
        // Reopened from disk, because the label alone would not tell whether the file had been
        // changed.
        Assert.Equal(4321, RecordBook.Open(dir).Best("track1", 2)!.Steps);

        // Confirmed: map 1's records go, in every mode; map 2's and the saved progress stay.
        g.Click(MapRecordsCard.ClearButton);
        g.Host.Step();
        g.Click(MapRecordsCard.ConfirmButton);
        g.Host.Step();
        Assert.Equal(MapRecordsCard.NoTime, Time());
        var after = RecordBook.Open(dir);
        Assert.Null(after.Best("track1", 2));
        Assert.Null(after.Best("track1", 1));
        Assert.Equal(5000, after.Best("track2", 2)!.Steps);
        Assert.Equal(before, File.ReadAllText(Path.Combine(dir, PreferencesStore.FileName)));
    }
}
