/*
 * Drives the game's menus and scene changes without a window: choosing a race mode, pausing, the
 * loading screen and unlocking levels. Each class has a helper that registers small scenes in a
 * BuildList, wires the component's fields by hand and starts a HeadlessHost. A test then calls the
 * methods that buttons would call, runs frames so that requested scene loads take effect, and
 * reads back active flags, the time scale, the log or the preferences store. Objects looked up
 * before a scene load belong to the old scene, so they are looked up again afterwards.
 */
using Redline.Game.flow;
using Redline.Game.frontend;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Platform.UI;

namespace Redline.Tests.Core;

/// <summary>
/// The choice is made in the garage and used in the track, so it has to outlive a scene load.
/// DataHandler carries it on the mapSelector object, which the tests find among the engine's kept
/// objects, and RaceManager switches the five mode objects by it.
/// </summary>
public class ModeSelectionTests
{
    // A garage with the carrier and a track with the five mode objects.
    private static HeadlessHost Game(bool tenTracks = false)
    {
        var builds = new BuildList()
            .Add("awakeScene", s => s.CreateObject("mapSelector").AddComponent<DataHandler>())
            .Add("track", s =>
            {
                var rm = s.CreateObject("raceManager").AddComponent<RaceManager>();
                rm.Drag = s.CreateObject("Drag");
                rm.TimeTrial = s.CreateObject("TimeTrial");
                rm.Duo = s.CreateObject("Duo");
                rm.TimeOFF = s.CreateObject("TimeOFF");
                rm.RaceOFF = s.CreateObject("RaceOFF");
                rm.Duo.SetActive(false); // content may leave some off
            });
        _ = tenTracks;
        return new HeadlessHost(builds).Start(0);
    }

    /// <summary>
    /// Gives one digit per object in the order of the array, so "10010" means that Drag and TimeOFF
    /// are active and the other three are not. It searches only the roots of the active scene and
    /// throws if a name is missing there.
    /// </summary>
    private static string Shown(HeadlessHost h)
    {
        string s = "";
        foreach (var n in new[] { "Drag", "TimeTrial", "Duo", "TimeOFF", "RaceOFF" })
            s += h.Engine.ActiveScene.Roots.First(r => r.Name == n).ActiveSelf ? "1" : "0";
        return s;
    }

    /// <summary>
    /// Looked up anew on each call, because a visit to the garage builds another mapSelector and a
    /// stored reference might be to the one that was dropped.
    /// </summary>
    private static DataHandler Carrier(HeadlessHost h) => h.Engine.Find("mapSelector")!.GetComponent<DataHandler>()!;

    [Theory]
    [InlineData(null, "10010")]  // no mode pressed: Drag
    [InlineData(1, "10010")]
    [InlineData(2, "01001")]
    [InlineData(3, "00110")]
    [InlineData(0, "11011")]     // unknown modes leave the content as it was
    [InlineData(4, "11011")]
    public void The_chosen_mode_switches_the_mode_objects(int? mode, string expected)
    {
        var h = Game();
        h.Step();
        // With null, selectTrack isn't called at all, which differs from passing 0: null ends in
        // the drag layout, while 0 leaves the objects as built, with only Duo off.
        if (mode is { } m) Carrier(h).selectTrack(m);
        h.Engine.LoadScene("track");
        h.Frames(2);
        Assert.Equal(expected, Shown(h));
    }

    [Fact]
    public void The_mode_survives_garage_visits_and_only_one_carrier_lives()
    {
        var h = Game();
        h.Step();
        Carrier(h).selectTrack(2);
        h.Engine.LoadScene("track"); h.Frames(2);
        // Building the garage again creates a second mapSelector. Only one may stay alive among
        // the kept objects, and it must be the one that holds mode 2, or the choice would be lost
        // on the next track.
        h.Engine.LoadScene("awakeScene"); h.Frames(2);
        Assert.Single(h.Engine.KeptObjects.Roots, r => r.Name == "mapSelector" && !r.IsDestroyed);
        Assert.Equal(2, Carrier(h).TrackSel);
        h.Engine.LoadScene("track"); h.Frames(2);
        Assert.Equal("01001", Shown(h));
    }

    [Fact]
    public void A_track_loaded_without_a_carrier_races_in_drag()
    {
        var h = Game();
        // No mode has been selected at this point, and the track is loaded directly, without
        // running a frame first.
        h.Engine.LoadSceneNow("track");
        h.Frames(2);
        Assert.Equal("10010", Shown(h));
    }
}

public class PauseMenuTests
{
    /// <summary>
    /// Holds the Manager and copies of its references, taken once in Make. They describe the first
    /// track scene only; after a reload the Manager has to be fetched from the engine again.
    /// </summary>
    private sealed class Rig
    {
        public HeadlessHost Host = null!;
        public Manager M = null!;
        public SceneObject Pause = null!, Confirm = null!, Restart = null!, MainMenu = null!, Exit = null!, Off1 = null!, Off2 = null!, Fps = null!;
        public TextLabel Text = null!;
    }

    private static Rig Make()
    {
        var rig = new Rig();
        var builds = new BuildList()
            .Add("awakeScene", s => s.CreateObject("garage"))
            .Add("track", s =>
            {
                var m = s.CreateObject("menu").AddComponent<Manager>();
                m.Pausemenu = s.CreateObject("Pausemenu");
                m.confirmmenu = s.CreateObject("confirmmenu");
                m.confirmText = m.confirmmenu.CreateChild("text").AddComponent<TextLabel>();
                m.restartbtn = s.CreateObject("restartbtn");
                m.mainmenubtn = s.CreateObject("mainmenubtn");
                m.exitbtn = s.CreateObject("exitbtn");
                m.OFF1 = s.CreateObject("OFF1");
                m.OFF2 = s.CreateObject("OFF2");
                m.fps = s.CreateObject("fps");
                m.mainAudio = s.Engine!.Audio;
                // Both panels start hidden while the buttons, OFF1, OFF2 and fps start active, so
                // a test can tell that a panel was opened by the call under test.
                m.Pausemenu.SetActive(false); m.confirmmenu.SetActive(false);
            });
        rig.Host = new HeadlessHost(builds).Start("track");
        var e = rig.Host.Engine;
        rig.M = e.Find("menu")!.GetComponent<Manager>()!;
        rig.Pause = rig.M.Pausemenu!; rig.Confirm = rig.M.confirmmenu!; rig.Restart = rig.M.restartbtn!;
        rig.MainMenu = rig.M.mainmenubtn!; rig.Exit = rig.M.exitbtn!; rig.Off1 = rig.M.OFF1!; rig.Off2 = rig.M.OFF2!;
        rig.Fps = rig.M.fps!; rig.Text = rig.M.confirmText!;
        return rig;
    }

    [Fact]
    public void Pause_then_resume_runs_the_race_with_the_screen_back()
    {
        var r = Make();
        r.M.Pausemenuactive();
        Assert.Equal(0, r.Host.Engine.Clock.TimeScale);
        Assert.True(r.Pause.ActiveSelf);
        // OFF1 and OFF2 are the part of the screen that gives way to the pause menu: hidden while
        // it is open, back on resume.
        Assert.False(r.Off1.ActiveSelf || r.Off2.ActiveSelf);
        r.M.Pausemenudeactive();
        Assert.Equal(1, r.Host.Engine.Clock.TimeScale);
        Assert.False(r.Pause.ActiveSelf);
        Assert.True(r.Off1.ActiveSelf && r.Off2.ActiveSelf);
    }

    /// <summary>
    /// The digits stand for the restart, main menu and exit buttons in that order, so "010" means
    /// that only the main menu button shows.
    /// </summary>
    [Theory]
    [InlineData("restart", Manager.restartText, "100", 0f)]
    [InlineData("mainmenu", Manager.mainmenuText, "010", 0f)]
    [InlineData("exit", Manager.exitText, "001", 0.5f)] // the exit dialog leaves the time scale alone
    public void Each_dialog_shows_one_question_and_one_confirm_button(string which, string text, string buttons, float timeScaleAfter)
    {
        var r = Make();
        // A half is neither the stopped nor the running value, so the result shows whether a
        // dialog set the scale or left it. The pause menu isn't opened first, so a 0 afterwards
        // comes from the dialog itself.
        r.Host.Engine.Clock.TimeScale = 0.5f;
        switch (which)
        {
            case "restart": r.M.restartbutton(); break;
            case "mainmenu": r.M.mainmenubutton(); break;
            default: r.M.exitbutton(); break;
        }
        Assert.True(r.Confirm.ActiveSelf);
        Assert.False(r.Pause.ActiveSelf);
        Assert.Equal(text, r.Text.text);
        Assert.Equal(buttons, $"{(r.Restart.ActiveSelf ? 1 : 0)}{(r.MainMenu.ActiveSelf ? 1 : 0)}{(r.Exit.ActiveSelf ? 1 : 0)}");
        Assert.Equal(timeScaleAfter, r.Host.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Cancel_in_the_question_returns_to_the_pause_menu_with_time_still_stopped()
    {
        var r = Make();
        r.M.Pausemenuactive();
        r.M.restartbutton();
        // Cancelling goes back one level only: the pause menu reappears, time stays at 0 and OFF1
        // and OFF2 stay hidden until Pausemenudeactive is called.
        r.M.confirmmenudeactive();
        Assert.Equal(0, r.Host.Engine.Clock.TimeScale);
        Assert.True(r.Pause.ActiveSelf);
        Assert.False(r.Confirm.ActiveSelf);
        Assert.False(r.Off1.ActiveSelf || r.Off2.ActiveSelf);
        r.M.Pausemenudeactive();
        Assert.Equal(1, r.Host.Engine.Clock.TimeScale);
        Assert.True(r.Off1.ActiveSelf && r.Off2.ActiveSelf);
    }

    [Fact]
    public void Restart_and_main_menu_load_their_scene_with_time_running()
    {
        var r = Make();
        r.M.Pausemenuactive(); r.M.restartbutton(); r.M.restrtactive();
        // The restarted scene has the same name, so the name can't show that it was reloaded. A
        // different menu object does, and the old one must be noted before the step that performs
        // the load.
        var oldMenu = r.M.SceneObject;
        r.Host.Step();
        Assert.Equal("track", r.Host.Engine.ActiveScene.Name);
        Assert.NotSame(oldMenu, r.Host.Engine.Find("menu"));
        Assert.Equal(1, r.Host.Engine.Clock.TimeScale);

        // The rig's Manager belongs to the scene that was just replaced, so the second half works
        // on the new one.
        var m = r.Host.Engine.Find("menu")!.GetComponent<Manager>()!;
        m.Pausemenuactive(); m.mainmenubutton(); m.mainmenuactive();
        r.Host.Step();
        Assert.Equal("awakeScene", r.Host.Engine.ActiveScene.Name);
        Assert.Equal(1, r.Host.Engine.Clock.TimeScale);
    }

    [Fact]
    public void Settings_switch_fps_pass_volume_through_and_exit_quits()
    {
        var r = Make();
        r.M.SetFps(false);
        Assert.False(r.Fps.ActiveSelf);
        r.M.SetFps(true);
        Assert.True(r.Fps.ActiveSelf);
        // The volume must arrive unchanged: 3000 below checks that it isn't clamped on the way.
        // Both numbers are exact as floats, so they can be compared without a tolerance.
        r.M.SetVolume(-17.25f);
        Assert.True(r.Host.Engine.Audio.GetFloat("volume", out var v));
        Assert.Equal(-17.25f, v);
        r.M.SetVolume(3000f);
        r.Host.Engine.Audio.GetFloat("volume", out v);
        Assert.Equal(3000f, v);
        // Checked first so that the request seen below is known to come from exitactive.
        Assert.False(r.Host.Engine.QuitRequested);
        r.M.exitactive();
        Assert.True(r.Host.Engine.QuitRequested);
    }
}

public class LoadingAndUnlockTests
{
    /// <summary>A scene whose preparation is held at a chosen progress until released.</summary>
    private sealed class GatedBuilder : ISceneBuilder
    {
        /// <summary>
        /// Holds Prepare back until the test sets it. The test keeps running frames meanwhile, so
        /// the preparation must not run on the test's own thread.
        /// </summary>
        public readonly ManualResetEventSlim Release = new(false);
        /// <summary>
        /// Volatile because the test writes it and the preparing thread reads it.
        /// </summary>
        public volatile float Fraction;
        public readonly ManualResetEventSlim Reported = new(false);
        public object? Prepare(Action<float> progress)
        {
            // Progress is passed on before Reported is set, so a test that has waited for Reported
            // knows the fraction has been delivered. The wait ends after 30 s even without a
            // release, so a failed test doesn't block the thread for good.
            progress(Fraction);
            Reported.Set();
            Release.Wait(TimeSpan.FromSeconds(30));
            return null;
        }
        public void Build(Scene scene, object? prepared) => scene.CreateObject("arrived");
    }

    /// <summary>
    /// The scene "to" is second in the list, so LoadLevel(1) leads to the gate. The panel starts
    /// hidden, which lets a test see LoadLevel open it.
    /// </summary>
    private static (HeadlessHost host, Loadingscreen ls, GatedBuilder gate) Make(float fraction)
    {
        var gate = new GatedBuilder { Fraction = fraction };
        var builds = new BuildList()
            .Add("from", s =>
            {
                var ls = s.CreateObject("loader").AddComponent<Loadingscreen>();
                ls.loadingscreen = s.CreateObject("panel");
                ls.slider = ls.loadingscreen.CreateChild("bar").AddComponent<Slider>();
                ls.message = ls.loadingscreen.CreateChild("msg").AddComponent<TextLabel>();
                ls.loadingscreen.SetActive(false);
            })
            .Add("to", gate);
        var h = new HeadlessHost(builds).Start(0);
        return (h, h.Engine.Find("loader")!.GetComponent<Loadingscreen>()!, gate);
    }

    /// <summary>
    /// The engine reports 0.9 times the builder's fraction, and the bar divides by 0.9 again: 0.5
    /// becomes 0.45 and shows as 0.5, while 1 becomes 0.9 and shows as a full bar.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.45f)]   // progress 0.45 of 0.9 shows half a bar
    [InlineData(1f, 0.9f)]
    public void The_bar_follows_load_progress_even_with_time_frozen(float fraction, float expectedProgress)
    {
        var (h, ls, gate) = Make(fraction);
        h.Engine.Clock.TimeScale = 0;
        ls.LoadLevel(1);
        Assert.True(ls.loadingscreen!.ActiveSelf);
        Assert.True(gate.Reported.Wait(TimeSpan.FromSeconds(60)), "the preparation never reported");
        ls.LoadLevel(1); // pressed again while it loads: refused quietly, the first load goes on
        h.Frames(2);
        Assert.Equal(expectedProgress / 0.9f, ls.slider!.value, 3);
        Assert.NotEqual("THIS TRACK IS NOT AVAILABLE", ls.message!.text);
        gate.Release.Set();
        // The preparation ends in its own time, so frames are run against a real-time limit
        // instead of a fixed count. If 20 s pass, the loop stops and the assertion below fails.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (h.Engine.ActiveScene.Name != "to" && DateTime.UtcNow < until) { h.Step(); Thread.Sleep(1); }
        Assert.Equal("to", h.Engine.ActiveScene.Name);
        Assert.NotNull(h.Engine.Find("arrived"));
    }

    [Fact]
    public void A_missing_build_index_says_so_on_the_panel_and_the_game_goes_on()
    {
        var (h, ls, _) = Make(0);
        ls.LoadLevel(42);
        h.Frames(3);
        Assert.Equal("from", h.Engine.ActiveScene.Name);
        Assert.True(ls.loadingscreen!.ActiveSelf);
        Assert.Equal("THIS TRACK IS NOT AVAILABLE", ls.message!.text);
        // The warning has to name the index that was asked for, not just say that a load failed.
        Assert.Contains(((MemoryLog)h.Log).Warnings, w => w.Contains("42"));
    }

    /// <summary>
    /// Registers the scenes level0 to the given index, all built alike, and starts in the last one.
    /// Callers put their values in the store beforehand, because the first step has already run
    /// when this returns and the buttons are checked without running another.
    /// </summary>
    private static (HeadlessHost, LevelManager, LevelScript) Levels(int buildIndex, PreferencesStore store, int buttons = 4)
    {
        var builds = new BuildList();
        for (int i = 0; i <= buildIndex; i++)
        {
            builds.Add("level" + i, s =>
            {
                var lm = s.CreateObject("levels").AddComponent<LevelManager>();
                lm.buttons = Enumerable.Range(0, buttons).Select(k => s.CreateObject("b" + k).AddComponent<Button>()).ToArray();
                s.CreateObject("pass").AddComponent<LevelScript>();
            });
        }
        var h = new HeadlessHost(builds, store).Start(buildIndex);
        h.Step();
        return (h, h.Engine.Find("levels")!.GetComponent<LevelManager>()!, h.Engine.Find("pass")!.GetComponent<LevelScript>()!);
    }

    /// <summary>
    /// The new count is the larger of the stored count and the build index plus one: stored 5 with
    /// index 2 compares 5 with 3 and stays 5, stored 3 with index 3 gives 4. The log line names the
    /// resulting count, not the level just passed.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 1, "LEVEL1 UNLOCKED")]
    [InlineData(null, 4, 5, "LEVEL5 UNLOCKED")]
    [InlineData(5, 2, 5, "LEVEL5 UNLOCKED")]   // an earlier level never lowers the count
    [InlineData(3, 3, 4, "LEVEL4 UNLOCKED")]
    public void Passing_a_level_raises_the_count_and_logs_it(int? stored, int buildIndex, int expected, string line)
    {
        var store = PreferencesStore.InMemory();
        if (stored is { } v) store.SetInt("levelIsUnlocked", v);
        var (h, _, pass) = Levels(buildIndex, store);
        pass.Pass();
        Assert.Equal(expected, store.GetInt("levelIsUnlocked"));
        Assert.Equal(line, ((MemoryLog)h.Log).Lines.Last());
    }

    /// <summary>
    /// With nothing stored the first level is open. A count above the four buttons enables them
    /// all, and zero or a negative count enables none; neither may run outside the array.
    /// </summary>
    [Theory]
    [InlineData(null, "1000")]
    [InlineData(3, "1110")]
    [InlineData(99, "1111")]
    [InlineData(0, "0000")]
    [InlineData(-4, "0000")]
    public void The_level_select_enables_as_many_buttons_as_unlocked(int? stored, string expected)
    {
        var store = PreferencesStore.InMemory();
        if (stored is { } v) store.SetInt("levelIsUnlocked", v);
        var (_, lm, _) = Levels(0, store);
        Assert.Equal(expected, string.Concat(lm.buttons.Select(b => b.interactable ? "1" : "0")));
    }

    [Fact]
    public void A_level_button_loads_its_build_index()
    {
        // Starts in level2, so arriving in level1 can only come from the button's load.
        var (h, lm, _) = Levels(2, PreferencesStore.InMemory());
        lm.LoadLevel(1);
        h.Step();
        Assert.Equal("level1", h.Engine.ActiveScene.Name);
    }
}
