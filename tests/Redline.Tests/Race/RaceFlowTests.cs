using Redline.Content.Race;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Platform.Input;

namespace Redline.Tests.Race;

/// <summary>Whole races, played from the garage stand-in through the countdown to a result and back.</summary>
public class RaceFlowTests
{
    /// <summary>
    /// The garage count must be read before the click that leaves the race; exactly one more build
    /// proves the scene was loaded anew, and only once.
    /// </summary>
    private static void AssertGarageRuns(RaceFixture f, int garagesBefore)
    {
        Assert.Equal(Scenes.awakeScene, f.Engine.ActiveScene.Name);
        Assert.Equal(garagesBefore + 1, f.Garages);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        // A time scale of 1 alone does not show that the clock moves, so three frames of 0.02 s
        // must give three physics steps.
        long steps = f.Engine.Clock.PhysicsStepCount;
        f.Steps(3);
        Assert.Equal(steps + 3, f.Engine.Clock.PhysicsStepCount);
    }

    [Theory]
    [InlineData(1, "drag first", 75000)]
    [InlineData(3, "duo win", 80000)]
    [InlineData(2, "timetrial win", 75000)]
    public void A_won_race_pays_its_prize_unlocks_the_next_level_and_returns_to_a_running_garage(int mode, string panel, int prize)
    {
        // The rival starts at 10 m, 30 m behind the player, and the line is 200 m ahead of the
        // player, so holding the gas is enough to win.
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 10f } }).Start(mode);
        // Starting from 500 shows that the prize is added to the balance rather than replacing it:
        // a drag win must leave 75500.
        f.Engine.Prefs.SetInt(Keys.currency, 500);
        f.Host.HoldKey(Key.W);
        Assert.True(f.Until(() => f.Engine.Clock.TimeScale == 0, 40f), "the race was never decided");
        var won = f.Engine.Find(panel);
        Assert.NotNull(won);
        Assert.True(won!.ActiveInHierarchy);
        f.Host.ReleaseAllKeys();

        int garages = f.Garages;
        f.Host.Click(panel + RaceSceneContent.CollectSuffix);
        Assert.Equal(500 + prize, f.Engine.Prefs.GetInt(Keys.currency));
        // Checked before the next step, while the expected level can still be worked out from the
        // track's own build index.
        Assert.Equal(f.Engine.ActiveScene.BuildIndex + 1, f.Engine.Prefs.GetInt(Keys.levelIsUnlocked));
        f.Steps(1);
        AssertGarageRuns(f, garages);
    }

    [Theory]
    [InlineData("drag second", 45000)]
    [InlineData("drag third", 35000)]
    public void Podium_places_in_drag_pay_without_unlocking(string panel, int prize)
    {
        // Take keeps the first rivals only: one at 225 m leaves the player second, and adding the
        // one at 215 m leaves the player third.
        int ahead = panel == "drag second" ? 1 : 2;
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 225f, 215f }.Take(ahead).ToArray() }).Start(1);
        f.Host.HoldKey(Key.W);
        Assert.True(f.Until(() => f.Engine.Clock.TimeScale == 0, 40f));
        f.Host.Click(panel + RaceSceneContent.CollectSuffix);
        // No balance was set beforehand, so the whole amount is the prize.
        Assert.Equal(prize, f.Engine.Prefs.GetInt(Keys.currency));
        Assert.Equal(0, f.Engine.Prefs.GetInt(Keys.levelIsUnlocked));
    }

    [Fact]
    public void A_lost_drag_race_retries_at_full_speed_or_goes_to_the_garage()
    {
        // Three rivals start 15 to 35 m from the line, so the player comes fourth, outside the
        // places that pay.
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 225f, 215f, 205f } }).Start(1);
        f.Host.HoldKey(Key.W);
        Assert.True(f.Until(() => f.Engine.Clock.TimeScale == 0, 40f));
        Assert.True(f.Race.DragPanels.Retry.ActiveSelf);
        f.Host.ReleaseAllKeys();

        f.Host.Click("drag retry" + RaceSceneContent.RetrySuffix);
        f.Steps(1);
        // Start built the track once and the retry builds it again, making two.
        Assert.Equal(2, f.TrackLoads);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        // One second into the default 4 s countdown the label reads 3, which shows the new race
        // began from the start.
        f.Seconds(1f);
        Assert.True(f.Race.Drag.ActiveSelf); // the same mode again
        Assert.Equal("3", f.Race.Countdown.text); // the new race counts down

        f.Host.HoldKey(Key.W);
        Assert.True(f.Until(() => f.Engine.Clock.TimeScale == 0, 40f));
        f.Host.ReleaseAllKeys();
        int garages = f.Garages;
        f.Host.Click("drag retry" + RaceSceneContent.GarageSuffix);
        f.Steps(1);
        AssertGarageRuns(f, garages);
        // Two lost races and a retry must leave the balance untouched.
        Assert.Equal(0, f.Engine.Prefs.GetInt(Keys.currency));
    }

    [Fact]
    public void Times_up_stops_the_race_and_leaving_it_starts_the_garage_running()
    {
        var f = new RaceFixture(new RaceOptions { Minutes = 0, Seconds = 3 }).Start(2);
        Assert.True(f.Until(() => f.Race.TimeUpPanel.ActiveSelf, 12f), "the clock never ran out");
        Assert.Equal(Game.race.Timetrials.TimesUp, f.Race.ClockBehaviour.timeText!.text);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.True(f.Race.GameOver.ActiveSelf);
        Assert.False(f.Race.Controls.ActiveSelf);
        // Ten more frames make sure nothing sets time running again behind the results.
        f.Steps(10);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        // "Time's Up!" stays readable: the clock is drawn after the results' dimmer, not under it.
        var drawn = f.Engine.Ui.Layout.Select(l => l.Widget.SceneObject).ToList();
        // IndexOf gives -1 for something not drawn. Requiring the dimmer at 0 or later and the
        // clock after it therefore also fails when either is missing.
        int dimmer = drawn.IndexOf(f.Race.GameOver), clock = drawn.IndexOf(f.Race.ClockBehaviour.timeText!.SceneObject);
        Assert.True(dimmer >= 0 && clock > dimmer, $"dimmer drawn at {dimmer}, the clock at {clock}");

        int garages = f.Garages;
        f.Host.Click("timetrial lost" + RaceSceneContent.GarageSuffix);
        f.Steps(1);
        AssertGarageRuns(f, garages);
    }

    [Fact]
    public void Times_up_then_retry_restarts_the_time_trial_with_time_running()
    {
        var f = new RaceFixture(new RaceOptions { Minutes = 0, Seconds = 2 }).Start(2);
        Assert.True(f.Until(() => f.Race.TimeUpPanel.ActiveSelf, 12f));
        f.Host.Click("timetrial lost" + RaceSceneContent.RetrySuffix);
        f.Steps(1);
        Assert.Equal(2, f.TrackLoads);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        // The countdown takes 4 s, so this is 0.2 s into the race: the clock is visible and still
        // shows its full two seconds.
        f.Seconds(4.2f);
        Assert.True(f.Race.Clock.ActiveSelf);
        Assert.Equal("0 : 02", f.Race.ClockBehaviour.timeText!.text);
    }

    [Fact]
    public void The_pause_menu_stops_time_asks_before_leaving_and_resumes_from_the_keyboard()
    {
        var f = new RaceFixture().Start(1);
        f.Seconds(1f);
        var m = f.Race.PauseManager;
        f.Host.Click(RaceSceneContent.PauseButton);
        Assert.True(f.Race.PauseMenu.ActiveSelf);
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.False(f.Race.Dashboard.ActiveSelf);
        Assert.False(f.Race.TopBar.ActiveSelf);
        // Pausing happens during the countdown, so its label tells whether time is frozen: two
        // seconds of frames must not change it.
        string count = f.Race.Countdown.text;
        f.Seconds(2f);
        Assert.Equal(count, f.Race.Countdown.text); // frozen

        // Escape and P each pause and resume (bound to the pause and resume buttons, never both shown).
        foreach (var key in new[] { Key.Escape, Key.P, Key.P })
        {
            bool wasPaused = f.Race.PauseMenu.ActiveSelf;
            f.Host.HoldKey(key);
            f.Steps(1);
            // The key is let go for a step so that the second P counts as a new press.
            f.Host.HoldKey(key, false);
            f.Steps(1);
            Assert.Equal(!wasPaused, f.Race.PauseMenu.ActiveSelf);
            Assert.Equal(wasPaused ? 1f : 0f, f.Engine.Clock.TimeScale);
            // The dashboard and top bar return together on resume; the pause key's case needs at
            // least one of them hidden.
            Assert.Equal(wasPaused, f.Race.Dashboard.ActiveSelf && f.Race.TopBar.ActiveSelf);
        }

        var question = m.confirmText!;
        f.Host.Click(RaceSceneContent.PauseButton);
        f.Host.Click(RaceSceneContent.RestartButton);
        Assert.Equal("ARE YOU SURE WANT TO RESTART?", question.text);
        AssertOneConfirm(f, RaceSceneContent.ConfirmRestartButton);
        // Cancel goes back to the pause menu, time still stopped.
        f.Host.Click(RaceSceneContent.CancelButton);
        // Closing the question must not restart time, since the pause menu is still in front.
        Assert.Equal(0f, f.Engine.Clock.TimeScale);
        Assert.False(f.Race.ConfirmMenu.ActiveSelf);
        Assert.True(f.Race.PauseMenu.ActiveSelf);

        f.Host.Click(RaceSceneContent.ExitButton);
        Assert.Equal("ARE YOU SURE WANT TO EXIT?", question.text);
        AssertOneConfirm(f, RaceSceneContent.ConfirmExitButton);
        f.Host.Click(RaceSceneContent.CancelButton);
        Assert.True(f.Race.PauseMenu.ActiveSelf);

        f.Host.Click(RaceSceneContent.MainMenuButton);
        Assert.Equal("ARE YOU SURE WANT TO EXIT TO THE MAIN MENU?", question.text);
        AssertOneConfirm(f, RaceSceneContent.ConfirmMainMenuButton);
        int garages = f.Garages;
        f.Host.Click(RaceSceneContent.ConfirmMainMenuButton);
        f.Steps(1);
        AssertGarageRuns(f, garages);
    }

    [Fact]
    public void A_pedal_let_go_during_the_pause_is_released_on_resume()
    {
        var f = new RaceFixture().Start(1);
        // Just past the 4 s countdown, so the pedal input is read in a race already under way.
        f.Seconds(4.2f);
        f.Host.HoldKey(Key.W);
        f.Steps(1);
        Assert.Equal(1f, f.Manager.iManager.vertical);
        f.Host.Click(RaceSceneContent.PauseButton);
        f.Steps(1);
        // The pointer cannot reach the pedals through the menu's dimmer.
        var gas = f.Engine.Ui.RectOf(f.Host.Button(RaceSceneContent.AccelerateButton))!.Value;
        Assert.IsNotType<Platform.UI.Button>(f.Engine.Ui.HitTest(gas.Center));
        // The release happens while time is stopped; the throttle would stay at 1 if it were
        // missed.
        f.Host.HoldKey(Key.W, false);
        f.Steps(2);
        f.Host.Click(RaceSceneContent.ResumeButton);
        f.Steps(2);
        Assert.Equal(0f, f.Manager.iManager.vertical);
    }

    [Fact]
    public void Gas_held_through_a_restart_drives_the_new_race_after_go()
    {
        var f = new RaceFixture().Start(1);
        f.Seconds(4.5f);
        f.Host.HoldKey(Key.W);
        f.Seconds(1f);
        f.Host.Click(RaceSceneContent.PauseButton);
        f.Host.Click(RaceSceneContent.RestartButton);
        // Noted before confirming, so the wait below ends on the rebuild and not on the load that
        // Start made.
        int loads = f.TrackLoads;
        f.Host.Click(RaceSceneContent.ConfirmRestartButton);
        Assert.True(f.Until(() => f.TrackLoads > loads, 5f));
        // The key was never let go: the new scene's pedal must count it as held.
        Assert.True(f.Until(() => f.Race.Countdown.text == "GO!", 6f));
        f.Seconds(2f);
        Assert.Equal(1f, f.Manager.iManager.vertical);
        // The free hatch gathers speed slowly (about 7 km/h here); a car left standing would show 0.
        Assert.True(f.Player.GetComponent<controller>()!.KPH > 5f, $"{f.Player.GetComponent<controller>()!.KPH} km/h two seconds after GO!");
        f.Host.HoldKey(Key.W, false);
        f.Steps(1);
        Assert.Equal(0f, f.Manager.iManager.vertical);
    }

    [Fact]
    public void The_frame_rate_switch_shows_a_chip_with_the_real_frame_rate()
    {
        var f = new RaceFixture().Start(1);
        var chip = f.Race.TopBar.FindChild("fps")!;
        Assert.False(chip.ActiveSelf);
        f.Host.Click(RaceSceneContent.PauseButton);
        // The switch is set directly on the pause manager while the menu is open, and the chip
        // must appear without waiting for a resume.
        f.Race.PauseManager.SetFps(true);
        Assert.True(chip.ActiveSelf);
        f.Host.Click(RaceSceneContent.ResumeButton);
        // The chip has 1.2 s to catch up with each rate: frames of 0.02 s are 50 per second, and
        // frames of 0.04 s are 25.
        f.Seconds(1.2f);
        Assert.Equal("FPS 50", RaceFixture.Text(chip, "fpsText"));
        f.Host.Run(1.2f, 0.04f);
        Assert.Equal("FPS 25", RaceFixture.Text(chip, "fpsText"));
    }

    private static void AssertOneConfirm(RaceFixture f, string shown)
    {
        Assert.True(f.Race.ConfirmMenu.ActiveSelf);
        Assert.False(f.Race.PauseMenu.ActiveSelf);
        // The lookup by name is expected to return null for a hidden button, so the loop demands
        // that the named one is shown and the other two are not.
        foreach (var name in new[] { RaceSceneContent.ConfirmRestartButton, RaceSceneContent.ConfirmMainMenuButton, RaceSceneContent.ConfirmExitButton })
            Assert.Equal(name == shown, f.Engine.Find(name) != null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_race_content_carries_what_the_game_looks_up(bool trackPlacesOpponents)
    {
        // The fixture either hands over rivals as templates or puts copies in the scene first.
        // Both ways must end with two tagged cars; placing them twice would give four.
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 20f, 30f }, PlaceOpponents = trackPlacesOpponents }).Start(1);
        Assert.Equal(2, f.Race.Opponents.Count);
        Assert.Equal(2, f.Engine.FindAllWithTag(Tags.AI).Count);
        var e = f.Engine;
        Assert.Same(f.Manager, e.FindWithTag(Tags.gameManager)!.GetComponent<Game.race.GameManager>());
        Assert.NotNull(e.Find(Names.Drag)!.GetComponent<Game.race.count>());
        Assert.NotNull(e.FindWithTag(Tags.Finish));
        var entry = f.Race.ListTemplate;
        Assert.NotNull(entry.FindChild(Names.vehicleName)!.GetComponent<Platform.UI.TextLabel>());
        Assert.NotNull(entry.FindChild(Names.vehicleNode)!.GetComponent<Platform.UI.TextLabel>());
        // Every car keeps its progress and has finish detection on its collider object.
        foreach (var car in e.FindAllWithTag(Tags.AI).Append(f.Player))
        {
            Assert.NotNull(car.GetComponent<Redline.Content.Cars.ComputerDriver>());
            var flag = car.GetComponentInChildren<Game.race.finishTrigger>();
            Assert.NotNull(flag);
            // The trigger sits on a child object, so it must refer to its own car's controller;
            // another car's would credit the finish to the wrong one.
            Assert.Same(car.GetComponent<Game.car.controller>(), flag!.Controller);
        }
        Assert.IsType<Manager>(f.Race.PauseManager);
        Assert.NotNull(f.Race.PauseManager.mainAudio);
    }
}
