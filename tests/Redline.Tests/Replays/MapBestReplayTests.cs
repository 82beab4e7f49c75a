/*
 * Clicks through the garage and race screens in a headless host to check when a stored best replay
 * is offered, shown and deleted, and that a replay of another car is refused. The first test
 * writes a record and its replay into a temporary save folder, starts the game on that folder and
 * follows one path: map screen, viewer, back, clear. Its steps depend on each other, so their
 * order matters. The second skips the screens and hands a replay straight to the viewer of a
 * running race.
 */
using Redline.Content;
using Redline.Content.Garage;
using Redline.Content.Records;
using Redline.Content.Replays;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Storage;
using Redline.Tests.Content;
using Redline.Tests.Core;
using Redline.Tests.EndToEnd;

namespace Redline.Tests.Replays;

/// <summary>The map screen's REPLAY of the shown map's best Time Trial run, and CLEAR taking that replay too.</summary>
public class MapBestReplayTests
{
    [Fact]
    public void The_map_screen_shows_the_time_trial_best_replay_back_to_the_same_map_and_mode_and_clear_deletes_it()
    {
        var dir = ProbeProcess.TempDir();
        Screens.SeedSave(dir);
        var replay = SelfDrivenRace.Record(TrackDriving.Content, "LakeSide", 2, 400);
        var book = RecordBook.Open(dir);
        book.Offer("LakeSide", 2, new BestRun(replay.Steps, replay.Car, Array.Empty<int>()));
        book.Save();
        // The path exists only as a name here. The best replay's path is derived from it, so its
        // folder is made before anything is written.
        var ghost = book.GhostPath("LakeSide", 2)!;
        DurableFile.CreateFolder(Path.GetDirectoryName(ghost)!);
        var best = ReplayFile.BestPathFor(ghost);
        ReplayFile.Write(best, replay);
        // A replay left without its best time (records cleared by hand) is not offered.
        ReplayFile.Write(ReplayFile.BestPathFor(book.GhostPath("RainForest", 2)!), replay);

        // The preferences open on the same folder the record and replays were saved in, so those
        // files must be complete before the host starts.
        var host = new HeadlessHost(GameContent.CreateBuildList(TrackDriving.Content), PreferencesStore.Open(dir));
        host.Engine.PrepareOnMainThread = true;
        host.Start(Scenes.awakeScene);
        var e = host.Engine;
        void Step(int n = 1) { for (int i = 0; i < n; i++) host.Step(TrackDriving.Step); }
        bool Shown(string button) => e.Ui.FindButton(button) != null;
        Step();
        host.Click(GarageNames.HomeStart); Step();
        host.Click(GarageNames.Start); Step();
        host.Click(GarageNames.TimeTrial); Step();
        // The record book has no entry for this map, so a replay file on disk must not be enough
        // to show the button.
        host.Click(GarageNames.MapButton(2)); Step(2);
        Assert.False(Shown(MapBestReplay.ButtonName), "REPLAY on a map with no best time");
        host.Click(GarageNames.MapButton(1)); Step();
        host.Click(GarageNames.Duo); Step(2);
        Assert.False(Shown(MapBestReplay.ButtonName), "REPLAY of the Time Trial best beside the Duo best");
        host.Click(GarageNames.TimeTrial); Step(2);
        Assert.True(Shown(MapBestReplay.ButtonName), "no REPLAY for the first map's best");

        host.Click(MapBestReplay.ButtonName);
        var viewer = (ReplayViewer?)null;
        // Loading the scene and checking the replay take many steps, so this polls, up to 3000
        // steps. The viewer is looked up only once LakeSide is the active scene, and a missing
        // viewer counts as not watching.
        for (int i = 0; i < 3000 && viewer?.Watching != true; i++)
        {
            Step();
            if (e.ActiveScene.Name == "LakeSide") viewer = e.FindFirst<ReplayViewer>();
        }
        Assert.True(viewer?.Watching == true, $"the viewer is not showing the best replay: {viewer?.Problem ?? "no viewer"} in {e.ActiveScene.Name}");
        Assert.Equal(replay.Steps, viewer!.Cache!.Steps);
        // The 2 is the mode the replay was recorded with; the map itself is number 1, as ShownMap
        // confirms after the return.
        Assert.Equal(2, e.Find(Names.mapSelector)!.GetComponent<DataHandler>()!.TrackSel);

        host.Click(ReplayContent.ExitButton);
        for (int i = 0; i < 200 && e.ActiveScene.Name != Scenes.awakeScene; i++) Step();
        Step(2);
        Assert.Equal(Scenes.awakeScene, e.ActiveScene.Name);
        Assert.True(Shown(MapBestReplay.ButtonName), "not back on the map screen with the best replay");
        Assert.Equal(1, e.FindFirst<MapRecordsCard>()!.ShownMap);
        Assert.Equal(2, e.Find(Names.mapSelector)!.GetComponent<DataHandler>()!.TrackSel);

        // The step between the two clicks lets the confirm button appear before it is pressed.
        host.Click(MapRecordsCard.ClearButton); Step();
        host.Click(MapRecordsCard.ConfirmButton); Step(2);
        Assert.False(File.Exists(best), "CLEAR left the best run's replay");
        Assert.False(Shown(MapBestReplay.ButtonName), "REPLAY still shown after CLEAR");
    }

    [Fact]
    public void A_best_replay_of_another_car_than_the_one_in_the_garage_is_refused_with_one_line()
    {
        var host = SelfDrivenRace.Start(TrackDriving.Content, "LakeSide", 2);
        host.Step(0.02f);
        var replay = SelfDrivenRace.Record(TrackDriving.Content, "LakeSide", 2, 100);
        // Only the car's name is changed, so the refusal can come from nothing else in the replay.
        replay.Car = "SOMEONE ELSE'S";
        var viewer = host.Engine.FindFirst<ReplayViewer>()!;
        viewer.Open(replay);
        host.Step(0.02f);
        Assert.False(viewer.Watching);
        // A null check shows that the replay was turned down before any re-simulation began.
        Assert.Null(viewer.Check);
        Assert.Contains("choose that car", viewer.Problem);
        Assert.DoesNotContain('\n', viewer.Problem!);
    }
}
