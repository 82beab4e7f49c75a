/*
 * Seeds a store with a bought car and an unlocked map, then plays the real game through one race,
 * a restart from the pause menu and the start of a second race. The gas goes down once and no
 * later step releases it, so the speed reached after the second GO! shows that the held key
 * carried over.
 */
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Game.data;
using Redline.Platform.Storage;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>The gas key held down from one race, through the pause menu's restart, into the next.</summary>
[Collection("e2e held restart")]
[Trait("Category", "Slow")]
public sealed class HeldThroughRestartTests : PlayedTest
{
    private const string Track = "Desert";
    private const int Map = 8;

    public HeldThroughRestartTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void Accelerate_held_through_restart_moves_the_car_after_go()
    {
        var data = Path.Combine(Dir, "data");
        // The seed must be committed before the launch, because the game opens the same folder
        // when it starts.
        var seed = PreferencesStore.Open(data);
        seed.SetString("BOLT", "BOLT");
        seed.SetInt(Keys.pointer, 0);
        seed.SetInt(Keys.levelIsUnlocked, Map);
        seed.Commit();

        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, data, Dir);
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
        Screens.StartRace(g, GarageNames.Drag, Map, Track);
        g.WaitFor(s => s.Text("countdown") == "GO!", Screens.TrackLoad, "GO!");
        g.Hold("w", true);
        g.WaitFor(s => s.SpeedKph > 20, TimeSpan.FromSeconds(30), "the car under way");

        g.Tap("Escape");
        g.Click(RaceSceneContent.RestartButton, s => s.Has(RaceSceneContent.ConfirmRestartButton), "the restart question");
        g.Click(RaceSceneContent.ConfirmRestartButton);
        // The digits form one pattern, so the scene test applies to all four. Seeing a digit first
        // keeps a GO! left from the old race from satisfying the next wait.
        g.WaitFor(s => s.Scene == Track && s.Text("countdown") is "4" or "3" or "2" or "1", Screens.TrackLoad, "the new race's countdown");
        g.WaitFor(s => s.Text("countdown") == "GO!", TimeSpan.FromSeconds(30), "GO! in the new race");
        // The key was never let go.
        var moving = g.TryWait(s => s.SpeedKph > 10, TimeSpan.FromSeconds(20));
        Assert.True(moving != null, $"the car stood still after GO! with the gas held.\n{g.Now}");
    }
}
