using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Game.data;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// The pause menu in a race on the shortest track: it stops the game, restarts the race with a new
/// countdown (the gas key held down throughout still drives the new race) and leaves to the garage.
/// </summary>
[Collection("e2e pause menu")]
[Trait("Category", "Slow")]
public sealed class PauseMenuWindowTests : PlayedTest
{
    private const string Track = "Desert";
    private const int Map = 8;

    public PauseMenuWindowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void Pause_stops_the_race_restart_counts_down_again_with_the_gas_still_held_and_main_menu_leaves()
    {
        var data = Path.Combine(Dir, "data");
        Screens.SeedSave(data, unlocked: Map);

        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, data, Dir);
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
        Screens.StartRace(g, GarageNames.Drag, Map, Track);
        g.WaitFor(s => s.Text("countdown") == "GO!", Screens.TrackLoad, "GO!");
        g.Hold("w", true);
        g.WaitFor(s => s.SpeedKph > 20, TimeSpan.FromSeconds(30), "the car under way");

        g.Tap("Escape");
        var paused = g.WaitFor(s => s.Has(RaceSceneContent.ResumeButton), Screens.Soon, "the pause menu");
        Assert.Equal(0f, paused.TimeScale);
        Assert.True(paused.ShowsText("title", "PAUSED"));
        g.Screenshot("07-pause-menu");
        g.Click(RaceSceneContent.RestartButton, s => s.Has(RaceSceneContent.ConfirmRestartButton), "the restart question");
        g.Screenshot("08-restart-confirm");
        g.Click(RaceSceneContent.ConfirmRestartButton);
        // A fresh race: the car back on the grid, held by a new countdown.
        var restarted = g.WaitFor(s => s.Scene == Track && s.TimeScale == 1 && s.Text("countdown") is "4" or "3" or "2" or "1", Screens.TrackLoad, "the new race's countdown");
        Assert.True(restarted.SpeedKph < 5, $"the car still moves after the restart: {restarted}");
        g.WaitFor(s => s.Text("countdown") == "GO!", TimeSpan.FromSeconds(30), "GO! in the new race");
        // The key was never let go.
        var moving = g.TryWait(s => s.SpeedKph > 10, TimeSpan.FromSeconds(20));
        Assert.True(moving != null, $"the car stood still after GO! with the gas held.\n{g.Now}");

        // Leaving through the pause menu's main menu button: the garage, running again.
        g.Hold("w", false);
        g.Tap("Escape");
        g.Click(RaceSceneContent.MainMenuButton, s => s.Has(RaceSceneContent.ConfirmMainMenuButton), "the main menu question");
        var home = g.Click(RaceSceneContent.ConfirmMainMenuButton, s => s.Scene == Scenes.awakeScene && s.Has(GarageNames.HomeQuit), "the garage after the main menu")!;
        Assert.Equal(1f, home.TimeScale);
    }
}
