/*
 * Seeds a save, starts a race on the seeded map and, once GO! shows, uses P to open and close the
 * pause menu. The restart question is opened and cancelled in between, so the second P acts on a
 * menu that was reached by Cancel. The time scale is checked at each stage: 0 while paused, 1 when
 * racing.
 */
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Tests.Desktop;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>P pauses and resumes a race; Cancel in the pause menu's question goes back to the pause menu.</summary>
[Collection("e2e pause key")]
[Trait("Category", "Slow")]
public sealed class PauseKeyWindowTests : PlayedTest
{
    private const string Track = "Desert";
    private const int Map = 8;

    public PauseKeyWindowTests(ITestOutputHelper output) : base(output) { }

    [WindowFact]
    public void P_pauses_and_resumes_and_cancel_returns_to_the_pause_menu()
    {
        var data = Path.Combine(Dir, "data");
        Screens.SeedSave(data, unlocked: Map);

        using var x = XServer.Start();
        using var g = GameDriver.Launch(x, data, Dir);
        g.Click(GarageNames.HomeStart, s => s.Has(GarageNames.Start), "the car screen");
        Screens.StartRace(g, GarageNames.Drag, Map, Track);
        g.WaitFor(s => s.Text("countdown") == "GO!", Screens.TrackLoad, "GO!");

        g.Tap("p");
        var paused = g.WaitFor(s => s.Has(RaceSceneContent.ResumeButton), Screens.Soon, "the pause menu after P");
        Assert.Equal(0f, paused.TimeScale);
        g.Click(RaceSceneContent.RestartButton, s => s.Has(RaceSceneContent.ConfirmRestartButton), "the restart question");
        // The resume button must be back and the confirm button gone, so a menu with the question
        // still open does not pass.
        var back = g.Click(RaceSceneContent.CancelButton, s => s.Has(RaceSceneContent.ResumeButton) && !s.Has(RaceSceneContent.ConfirmRestartButton), "the pause menu after cancel")!;
        Assert.Equal(0f, back.TimeScale);

        g.Tap("p");
        var racing = g.WaitFor(s => !s.Has(RaceSceneContent.ResumeButton) && s.TimeScale == 1, Screens.Soon, "the race resumed by P");
        Assert.True(racing.Has(RaceSceneContent.PauseButton));
    }
}
