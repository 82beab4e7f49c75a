/*
 * Runs the game on an X server and checks, through snapshots of its state, that a recorded race
 * can be watched and then left. One test lets the car drive itself to a result panel and opens the
 * replay there; the other writes a best run into the data folder before launch and opens it from
 * the map selection. Both wait for the viewer to report either watching or a problem, so a refused
 * replay fails with its reason instead of a timeout. In the first test the order matters: speed is
 * measured while playing, seeking and stepping while paused.
 */
using Redline.Content.Garage;
using Redline.Content.Records;
using Redline.Content.Replays;
using Redline.Platform.Storage;
using Redline.Platform.Time;
using Redline.Tests.Content;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// A race finished in the window, then watched again from its result panel: the replay is saved and
/// checked, the cameras switch, the speed changes how fast the steps go by, the bar seeks, a key steps
/// once, and Escape leaves back to the same panel; and the map screen's REPLAY of a best run.
/// </summary>
[Collection("e2e replay")]
[Trait("Category", "Slow")]
public sealed class ReplayWindowTests : PlayedTest
{
    public ReplayWindowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void A_finished_race_is_watched_again_with_its_cameras_speeds_seek_and_step_and_left_back_to_its_panel()
    {
        using var x = XServer.Start();
        var data = Path.Combine(Dir, "data");
        using var g = GameDriver.Launch(x, data, Dir, "--scene", "Desert", "--autodrive");
        var result = g.WaitFor(s => ReplayButton(s) != null, TimeSpan.FromMinutes(4), "a result panel with its REPLAY button");
        var replay = ReplayButton(result)!;
        // The button's name is the panel's name plus the suffix, so cutting the suffix length off
        // the end leaves the prefix of the panel's other buttons, needed after Escape.
        var panel = replay[..^ReplayContent.ReplaySuffix.Length];
        g.Screenshot("replay-00-result");

        g.Click(replay, s => s.Replay != null, "the replay viewer");
        var watching = g.WaitFor(s => s.Replay is { Watching: true } || s.Replay?.Problem.Length > 0, TimeSpan.FromSeconds(60), "the replay checked");
        Assert.True(watching.Replay!.Watching, $"the race's own replay was refused: {watching.Replay.Problem}");
        // Exactly one file must match: a race that saved nothing, or saved twice, fails here.
        Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "Desert-drag-*.replay"));
        Assert.True(watching.Replay.Steps > 3000, $"a Desert race of {watching.Replay.Steps} steps");
        Assert.Equal("Chase", watching.Replay.Camera);
        Assert.Equal(1f, watching.Replay.Speed);

        // Past the countdown, where the cars are moving.
        g.DragSlider(ReplayContent.SeekBar, 0.05f, 0.1f);
        var chase = g.Frames(60);
        Assert.True(chase.Replay!.Playing, $"the replay does not play on after a seek: {chase}");
        var shots = new List<string> { g.Screenshot("replay-01-chase") };
        // The order is that of the key's cycle from Chase. Names follow the list's length: one
        // shot taken gives replay-02-trackside, two give replay-03-orbit.
        foreach (var camera in new[] { "Trackside", "Orbit" })
        {
            g.Tap("c");
            g.WaitFor(s => s.Replay?.Camera == camera, Screens.Soon, $"the {camera} camera");
            g.Frames(30);
            shots.Add(g.Screenshot("replay-0" + (shots.Count + 1) + "-" + camera.ToLowerInvariant()));
        }
        foreach (var shot in shots) Assert.Equal((1280, 720), ImageSize(shot));
        // Each camera stands somewhere else: the pictures differ, not only the car in them.
        Assert.True(Screens.Changed(shots[0], shots[1]) > 0.2, "the trackside camera shows what the chase camera shows");
        Assert.True(Screens.Changed(shots[1], shots[2]) > 0.2, "the orbit camera shows what the trackside camera shows");

        // At x2 the viewer shows two steps per step of game time, which is counted in frames.
        g.Click(ReplayContent.FasterButton, s => s.Replay?.Speed == 2f, "the speed x2");
        var from = g.Frames(2);
        var to = g.Frames(60);
        // Frames over Fps is seconds, over the fixed step is steps at x1, doubled for x2. If Fps
        // were 60 and the step 0.02 s, 60 frames would want 100 steps, with 14 either way allowed
        // below. The cast keeps the first division from truncating.
        double want = (to.Frame - from.Frame) / (double)GameDriver.Fps / GameClock.FixedStep * 2;
        int went = to.Replay!.Step - from.Replay!.Step;
        Assert.True(Math.Abs(went - want) <= want * 0.1 + 4, $"{went} steps in {to.Frame - from.Frame} frames at x2, not about {want:0}");

        g.Tap("space");
        // Paused before the seek, so that playback cannot carry the step away from the sought
        // position while it is compared.
        var paused = g.WaitFor(s => s.Replay is { Playing: false }, Screens.Soon, "the replay paused");
        g.DragSlider(ReplayContent.SeekBar, 0.3f, 0.75f);
        var seek = paused.Sliders.First(l => l.Name == ReplayContent.SeekBar);
        // The bar cannot be set finer than one pixel, so the tolerance is the steps one pixel
        // covers, plus one for the truncated division: 4000 steps on 600 pixels give 6 + 1 = 7.
        // Max avoids dividing by a zero width.
        int steps = paused.Replay!.Steps, perPixel = steps / Math.Max(1, seek.Right - seek.Left) + 1;
        var sought = g.WaitFor(s => Math.Abs(s.Replay!.Step - steps * 0.75) <= perPixel, Screens.Soon, $"the seek to three quarters of {steps} steps");
        // Read again ten frames later, so the step used as the base for the single step below has
        // settled.
        sought = g.Frames(10);
        Assert.False(sought.Replay!.Playing);
        g.Screenshot("replay-04-sought");

        int at = sought.Replay.Step;
        g.Tap("Right");
        var stepped = g.WaitFor(s => s.Replay!.Step != at, Screens.Soon, "one step on");
        // The wait above accepts any change; this later reading proves that the key moved exactly
        // one step and that nothing ran on after it.
        Assert.Equal(at + 1, g.Frames(10).Replay!.Step);
        Assert.False(stepped.Replay!.Playing);

        g.Tap("Escape");
        var back = g.WaitFor(s => s.Replay == null && s.Has(replay), Screens.Soon, "the result panel again");
        Assert.True(back.Has(panel + " garage") || back.Has(panel + " collect"), $"the panel {panel} is not back whole: {back}");
    }

    [WindowFact]
    public void The_map_screens_replay_of_the_best_run_is_watched_and_left_back_to_the_map_screen()
    {
        var data = Path.Combine(Dir, "data");
        Screens.SeedSave(data);
        // Mode 2 is Time Trial, the same number in the recording, the offered best and the ghost
        // path; the test later picks that mode on the map screen.
        var replay = SelfDrivenRace.Record(TrackDriving.Content, "LakeSide", 2, 1500);
        var book = RecordBook.Open(data);
        book.Offer("LakeSide", 2, new BestRun(replay.Steps, replay.Car, Array.Empty<int>()));
        book.Save();
        // Asked for after the offer, since the path belongs to a stored best. The replay's own
        // path is derived from it, and the folder has to exist before the write.
        var ghost = book.GhostPath("LakeSide", 2)!;
        DurableFile.CreateFolder(Path.GetDirectoryName(ghost)!);
        ReplayFile.Write(ReplayFile.BestPathFor(ghost), replay);

        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, data, Dir);
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
        g.Click(GarageNames.Start, s => s.Has(GarageNames.MapButton(1)), "the map selection");
        g.Click(GarageNames.MapButton(1), s => s.Has(GarageNames.RaceButton(1)), "the first map");
        g.Click(GarageNames.TimeTrial, s => s.Has(MapBestReplay.ButtonName), "REPLAY beside the first map's Time Trial best");
        g.Screenshot("replay-10-map-screen");
        g.Click(MapBestReplay.ButtonName, s => s.Replay != null, "the viewer on the track");
        var watching = g.WaitFor(s => s.Replay is { Watching: true } || s.Replay?.Problem.Length > 0, TimeSpan.FromSeconds(60), "the best replay checked");
        Assert.True(watching.Replay!.Watching, $"the best replay was refused: {watching.Replay.Problem}");
        Assert.Equal("LakeSide", watching.Scene);
        g.Frames(60);
        g.Screenshot("replay-11-map-best");
        g.Tap("Escape");
        // Leaving this viewer loads the garage scene again, so the wait gets the track-load limit
        // rather than the short one.
        var back = g.WaitFor(s => s.Has(MapBestReplay.ButtonName), Screens.TrackLoad, "the map screen again");
        Assert.True(back.Has(GarageNames.RaceButton(1)), $"not the first map's panel: {back}");
    }

    /// <summary>
    /// Null until an interactable button with the suffix exists: with no match the default entry
    /// has a null name, which keeps the caller's wait going.
    /// </summary>
    private static string? ReplayButton(Snapshot s) =>
        s.Buttons.FirstOrDefault(b => b.Interactable && b.Name.EndsWith(ReplayContent.ReplaySuffix, StringComparison.Ordinal)).Name;

    private static (int, int) ImageSize(string png)
    {
        var (w, h, _) = DesktopProcess.ReadImage(png);
        return (w, h);
    }
}
