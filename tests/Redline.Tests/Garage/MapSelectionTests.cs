/*
 * Drives the garage's map screen through a rig with no real display: a test clicks named buttons,
 * steps frames, then reads which panels show, what their labels say and which scene is active.
 * AtMaps gives the usual start, walking from car selection to the maps over an in-memory store;
 * the extra-track test repeats that walk itself because it needs a store and a record book in one
 * directory. The chosen race mode lives on a carrier object outside the screen, so some tests
 * follow that object across garage visits and into a race.
 */
using Redline.Content.Garage;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Storage;
using Redline.Platform.UI;
using Redline.Tests.Core;

namespace Redline.Tests.Garage;

public class MapSelectionTests
{
    /// <summary>
    /// The store is filled before the rig is built, so the garage starts from these values, and the
    /// walk must go through car selection before the maps. The closing step gives the screen one
    /// frame before a test reads it.
    /// </summary>
    private static GarageRig AtMaps(int? unlocked = null)
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetString("Rookie", "Rookie");
        // Null leaves the key absent, which is a different case from a stored 0; the unlock test
        // covers both.
        if (unlocked is { } u) prefs.SetInt(Keys.levelIsUnlocked, u);
        var g = new GarageRig(prefs: prefs);
        g.OpenCarSelection();
        g.OpenMaps();
        g.Host.Step();
        return g;
    }

    [Theory]
    [InlineData(1, "LAKE SIDE", "2", "SUNNY", "4254.5 m")]
    [InlineData(2, "RAIN FOREST", "2", "RAINY", "3457.8 m")]
    [InlineData(3, "FARM LAND", "4", "NIGHT", "5104.2 m")]
    [InlineData(4, "RIVER THEAMS", "2", "CLEAR", "6258.8 m")]
    [InlineData(5, "ABOUNDED VILLAGE", "2", "NIGHT", "4327.8 m")]
    [InlineData(6, "SNOW MOUNTAINS", "2", "SONW", "3175.1 m")]
    [InlineData(7, "EAST COAST", "4", "SUNSET", "5977.0 m")]
    [InlineData(8, "DESERT", "4", "DAWN", "3028.5 m")]
    public void Each_map_button_shows_its_panel_alone_and_its_facts(int map, string name, string lanes, string weather, string length)
    {
        var g = AtMaps();
        g.Click(GarageNames.MapButton(map));
        // The second click on the same button must change nothing: a panel that toggled would be
        // hidden again here.
        g.Click(GarageNames.MapButton(map));
        // Checks both directions at once: for map 3, panel 3 must show and panels 1, 2 and 4 to 8
        // must be hidden.
        for (int m = 1; m <= 8; m++) Assert.Equal(m == map, g.Shown(GarageNames.MapPanel(m)));
        Assert.Equal(name, g.Text(GarageNames.MapName));
        Assert.Equal(lanes, g.Text(GarageNames.MapLanes));
        Assert.Equal(weather, g.Text(GarageNames.MapWeather));
        Assert.Equal(length, g.Text(GarageNames.MapLength));
    }

    [Fact]
    public void The_screen_opens_on_map_1_and_later_shows_the_map_last_picked()
    {
        var g = AtMaps();
        Assert.False(g.Shown(GarageNames.HomeCanvas));
        Assert.False(g.Shown(GarageNames.VehicleCanvas));
        Assert.Equal("LAKE SIDE", g.Text(GarageNames.MapName));
        Assert.Equal("SUNNY", g.Text(GarageNames.MapWeather));
        Assert.True(g.Shown(GarageNames.MapPanel(1)));

        g.Click(GarageNames.MapButton(6));
        // Back leads to the vehicle screen, not home, so OpenMaps can be called again from there.
        // Map 6 has to outlive the closing of the map screen.
        g.Click(GarageNames.MapBack);
        Assert.True(g.Shown(GarageNames.VehicleCanvas));
        g.OpenMaps();
        g.Host.Step();
        Assert.Equal("SNOW MOUNTAINS", g.Text(GarageNames.MapName));
    }

    /// <summary>
    /// The stored count is held between 1 and 8: an absent key gives 1, 3 stays 3, and 40 gives 8
    /// because there are no more numbered maps to open.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 3)]
    [InlineData(8, 8)]
    [InlineData(40, 8)]
    // A count of 0 or less comes only from outside the game; the first map stays open so the garage is never a dead end.
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    public void The_unlock_count_enables_that_many_race_buttons(int? stored, int enabled)
    {
        var g = AtMaps(stored);
        for (int m = 1; m <= 8; m++)
        {
            // Each map is picked before its race button is read, so the check is made with that
            // map's own panel up, and the frame comes before the button's state and caption are
            // compared.
            g.Click(GarageNames.MapButton(m));
            g.Host.Step();
            var race = g.Obj(GarageNames.RaceButton(m));
            Assert.Equal(m <= enabled, race.GetComponent<Button>()!.interactable);
            Assert.Equal(m <= enabled ? "RACE" : "LOCKED", race.FindChild("caption")!.GetComponent<TextLabel>()!.text);
        }
    }

    [Fact]
    public void A_race_button_loads_its_track_behind_the_loading_panel()
    {
        var g = AtMaps(3);
        g.Click(GarageNames.MapButton(3));
        g.Click(GarageNames.RaceButton(3));
        // Read with no step after the click, so the click itself must put the panel up; the scene
        // change may take more frames.
        Assert.True(g.Shown(GarageNames.LoadingPanel));
        // The map number is also the scene's build index here: map 3 loads index 3, named track3.
        Assert.True(g.Host.RunUntil(() => g.Engine.ActiveScene.BuildIndex == 3, 5f));
        Assert.Equal("track3", g.Engine.ActiveScene.Name);
        Assert.Equal("Rookie", g.ShownCarName);
    }

    [Fact]
    public void A_locked_race_button_loads_nothing()
    {
        var g = AtMaps();
        g.Click(GarageNames.MapButton(2));
        g.Click(GarageNames.RaceButton(2));
        // Gives a load started by mistake a few frames to show itself before the scene is checked.
        g.Host.Frames(3);
        Assert.Equal(Scenes.awakeScene, g.Engine.ActiveScene.Name);
        Assert.False(g.Shown(GarageNames.LoadingPanel));
    }

    /// <summary>
    /// The mode is a number on the carrier: it starts at 1, TimeTrial sets 2, Duo 3 and Drag 1
    /// again.
    /// </summary>
    [Fact]
    public void Mode_buttons_set_the_one_carrier_that_survives_garage_visits()
    {
        var g = AtMaps();
        var carrier = g.Obj(Names.mapSelector);
        Assert.Equal(1, carrier.GetComponent<DataHandler>()!.TrackSel);
        g.Click(GarageNames.TimeTrial);
        Assert.Equal(2, carrier.GetComponent<DataHandler>()!.TrackSel);

        g.Revisit();
        g.Host.Step();
        // A second visit could bring a carrier of its own. Exactly one may remain, it must be the
        // object from the first visit, and it must still hold 2.
        Assert.Single(g.Engine.FindAll<DataHandler>());
        Assert.Same(carrier, g.Obj(Names.mapSelector));
        Assert.Equal(2, carrier.GetComponent<DataHandler>()!.TrackSel);

        g.OpenCarSelection();
        g.OpenMaps();
        g.Host.Step();
        g.Click(GarageNames.Duo);
        Assert.Equal(3, carrier.GetComponent<DataHandler>()!.TrackSel);
        g.Click(GarageNames.Drag);
        Assert.Equal(1, carrier.GetComponent<DataHandler>()!.TrackSel);
    }

    [Fact]
    public void A_track_missing_from_the_build_list_is_reported_on_the_panel_with_a_way_back()
    {
        var g = AtMaps();
        g.Click(GarageNames.VelnoMap);
        g.Host.Step();
        Assert.Equal(Scenes.awakeScene, g.Engine.ActiveScene.Name);

        // The level is asked for directly with an index the build list lacks. The panel then has
        // to stay up with a message, and closing it returns to the maps rather than leaving the
        // player stuck.
        g.Obj(GarageNames.Loader).GetComponent<Redline.Game.flow.Loadingscreen>()!.LoadLevel(42);
        g.Host.Step();
        Assert.True(g.Shown(GarageNames.LoadingPanel));
        Assert.NotEqual("", g.Text(GarageNames.LoadingMessage));
        g.Click(GarageNames.LoadingClose);
        Assert.False(g.Shown(GarageNames.LoadingPanel));
        Assert.True(g.Shown(GarageNames.MapCanvas));
    }

    /// <summary>
    /// Pairs a position in ExtraTrackPreview.Tracks with the button that opens that track, so the
    /// two must stay in the same order.
    /// </summary>
    public static TheoryData<int, string> ExtraTracks => new() { { 0, GarageNames.VelnoMap }, { 1, GarageNames.ComunityMap } };

    [Theory]
    [MemberData(nameof(ExtraTracks))]
    public void An_extra_track_shows_its_preview_best_time_and_clear_and_starts_only_from_its_race_button(int extra, string button)
    {
        var (index, name, lanes, weather, length) = ExtraTrackPreview.Tracks[extra];
        string scene = index == 9 ? Scenes.superVelnoMap : Scenes.ComunityMap;
        var dir = ProbeProcess.TempDir();
        // Two records are stored under mode 2: one for the extra track and one for track1, which
        // shows that clearing touches only the chosen track. The book is saved before the rig is
        // built, and the preferences open on the same directory, which is how the garage comes to
        // show this time.
        var book = RecordBook.Open(dir);
        book.Offer(scene, 2, new BestRun(4321, "Vortex", Array.Empty<int>()));
        book.Offer("track1", 2, new BestRun(5000, "Rookie", Array.Empty<int>()));
        book.Save();
        var prefs = PreferencesStore.Open(dir);
        prefs.SetString("Rookie", "Rookie");
        var g = new GarageRig(prefs: prefs);
        g.OpenCarSelection();
        g.OpenMaps();
        g.Host.Step();

        g.Click(button);
        g.Host.Step();
        Assert.Equal(Scenes.awakeScene, g.Engine.ActiveScene.Name);
        Assert.True(g.Shown(GarageNames.MapPanel(index)));
        // Runs to 10, not 8, so that the other extra track's panel is checked as well.
        for (int m = 1; m <= 10; m++) if (m != index) Assert.False(g.Shown(GarageNames.MapPanel(m)), $"panel {m} shown too");
        Assert.Equal(new[] { name, lanes, weather, length }, new[] { g.Text(GarageNames.MapName), g.Text(GarageNames.MapLanes), g.Text(GarageNames.MapWeather), g.Text(GarageNames.MapLength) });
        Assert.Equal(MapRecordsCard.NoTime, g.Text(MapRecordsCard.TimeLabel)); // Drag: none yet
        // The record sits under mode 2, which this button selects. Its 4321 is shown as 1:26.42,
        // that is 4321 × 0.02 s = 86.42 s.
        g.Click(GarageNames.TimeTrial);
        g.Host.Step();
        Assert.Equal("1:26.42", g.Text(MapRecordsCard.TimeLabel));

        g.Click(MapRecordsCard.ClearButton);
        g.Host.Step();
        // The clear button only opens a question, which must name the track; the record goes once
        // the confirm button is clicked.
        Assert.Contains(name, g.Obj(MapRecordsCard.ConfirmPanel).FindChild("dialog")!.FindChild("question")!.GetComponent<TextLabel>()!.text);
        g.Click(MapRecordsCard.ConfirmButton);
        g.Host.Step();
        Assert.Equal(MapRecordsCard.NoTime, g.Text(MapRecordsCard.TimeLabel));
        // Opens the book again from the directory, so the removal must have reached the disk and
        // not just the copy the garage holds.
        Assert.Null(RecordBook.Open(dir).Best(scene, 2));
        Assert.NotNull(RecordBook.Open(dir).Best("track1", 2));

        // One of the eight maps takes the panel back; the extra track's comes back with its button.
        g.Click(GarageNames.MapButton(2));
        g.Host.Step();
        Assert.False(g.Shown(GarageNames.MapPanel(index)));
        Assert.True(g.Shown(GarageNames.MapPanel(2)));
        g.Click(button);
        g.Host.Step();

        // Open with no level passed, through the loading screen, in the chosen mode.
        g.Click(GarageNames.RaceButton(index));
        Assert.True(g.Shown(GarageNames.LoadingPanel));
        Assert.True(g.Host.RunUntil(() => g.Engine.ActiveScene.BuildIndex == index, 30f), "the extra track did not start");
        // The mode picked on the map screen must still be on the carrier inside the race scene.
        Assert.Equal(2, g.Engine.Find(Names.mapSelector)!.GetComponent<DataHandler>()!.TrackSel);
    }
}
