using Redline.Content.Race;
using Redline.Game.race;
using Redline.Platform.Input;
using Redline.Platform.Scenes;

namespace Redline.Tests.Race;

public class RefereeTests
{
    // Rivals start this close to the line, so each one crosses before the player.
    private static readonly float[] RivalStarts = { 225f, 215f, 205f };

    /// <summary>Plays a race in a mode with some rivals finishing first; returns once the player has reached the referee.</summary>
    private static RaceFixture PlayToTheLine(int mode, int rivalsAhead, out bool[] shownBefore)
    {
        bool placed = rivalsAhead < 0;
        rivalsAhead = Math.Abs(rivalsAhead);
        var f = new RaceFixture(new RaceOptions { Opponents = RivalStarts.Take(rivalsAhead).ToArray(), PlaceOpponents = placed }).Start(mode);
        f.Host.HoldKey(Key.W);
        var counter = (mode switch { 1 => f.Race.Drag, 2 => f.Race.TimeTrial, _ => f.Race.Duo }).GetComponent<count>()!;
        Assert.True(f.Until(() => counter.CarPosition == 1 + rivalsAhead, 30f), $"rivals crossed: {counter.CarPosition - 1}");
        // Rival crossings alone decide nothing.
        Assert.False(f.Race.GameOver.ActiveSelf);
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        shownBefore = RaceScreenParts(f, mode).Select(o => o.ActiveSelf).ToArray();
        Assert.True(f.Until(() => f.Manager.RR.hasFinished, 40f), "the player never finished");
        f.Seconds(0.5f);
        return f;
    }

    /// <summary>The referee's OFF1 … OFF6: the parts of the race screen a full result hides.</summary>
    private static SceneObject[] RaceScreenParts(RaceFixture f, int mode)
    {
        var mo = mode switch { 1 => f.Race.Drag, 2 => f.Race.TimeTrial, _ => f.Race.Duo };
        Behaviour referee = mode switch { 1 => mo.GetComponent<drag>()!, 2 => mo.GetComponent<Timetrialbase>()!, _ => mo.GetComponent<duo>()! };
        return Enumerable.Range(1, 6).Select(k => Redline.Tests.Driving.Field.Get<SceneObject>(referee, "OFF" + k)).ToArray();
    }

    private static SceneObject?[] AllPanels(RaceScene r) => new SceneObject?[]
    {
        r.DragPanels.Win, r.DragPanels.Second, r.DragPanels.Third, r.DragPanels.Retry,
        r.DuoPanels.Win, r.DuoPanels.Retry, r.TimeTrialPanels.Win, r.TimeTrialPanels.Retry, r.TimeUpPanel,
    };

    [Theory]
    [InlineData(1, 0, "drag first", true)]
    [InlineData(1, 1, "drag second", true)]
    [InlineData(1, 2, "drag third", true)]
    [InlineData(1, -2, "drag third", true)] // the track placed the rivals itself
    [InlineData(1, 3, "drag retry", true)]
    [InlineData(3, 0, "duo win", true)]
    [InlineData(3, 1, "duo retry", true)]
    [InlineData(3, 3, "duo retry", true)]
    [InlineData(2, 0, "timetrial win", true)]
    [InlineData(2, 1, "timetrial retry", false)]
    [InlineData(2, 3, "timetrial retry", false)]
    public void Each_referee_shows_the_panel_for_the_players_place(int mode, int rivalsAhead, string panel, bool full)
    {
        var f = PlayToTheLine(mode, rivalsAhead, out var before);
        var r = f.Race;
        foreach (var p in AllPanels(r))
            Assert.Equal(p!.Name == panel, p.ActiveSelf);

        Assert.Equal(full, r.GameOver.ActiveSelf);
        Assert.Equal(full ? 0f : 1f, f.Engine.Clock.TimeScale);
        Assert.Equal(!full, r.Controls.ActiveSelf);
        Assert.Equal(!full, r.Dashboard.ActiveSelf);
        Assert.Equal(!full, r.TopBar.ActiveSelf);
        // All six parts: a full result hides each; a lost time trial leaves each as it was.
        var parts = RaceScreenParts(f, mode);
        for (int k = 0; k < 6; k++)
            Assert.True(parts[k].ActiveSelf == (!full && before[k]), $"OFF{k + 1} ({parts[k].Name}) shown: {parts[k].ActiveSelf}");
        // The mode's own time display is among them, shown while Drag and Duo race.
        if (mode != 2) Assert.True(before[3], "OFF4 was hidden before the finish, so hiding it proves nothing");
        if (full)
        {
            // Time has stopped: nothing moves any more.
            var p = f.Player.Transform.Position;
            f.Seconds(1f);
            Assert.Equal(p, f.Player.Transform.Position);
        }
        else
        {
            // A lost time trial goes on: the car still drives under the retry banner.
            var z = f.Player.Transform.Position;
            f.Seconds(1f);
            Assert.NotEqual(z, f.Player.Transform.Position);
        }
    }

    [Theory]
    // the tags of the rival's colliders, the crossings counted
    [InlineData(new[] { "Aiplayer" }, 1)]
    [InlineData(new[] { "Aiplayer", "Aiplayer" }, 2)]    // every collider tagged "Aiplayer" counts
    [InlineData(new[] { "Aiplayer", "Untagged" }, 1)]
    public void The_counter_counts_every_collider_tagged_Aiplayer_that_enters(string[] colliderTags, int counted)
    {
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 225f } }).Start(1);
        var rival = f.Engine.FindWithTag(Redline.Game.data.Tags.AI)!;
        for (int i = 1; i < colliderTags.Length; i++)
        {
            var extra = rival.CreateChild("extra collider " + i, new System.Numerics.Vector3(0, 0.6f, 0));
            extra.Tag = colliderTags[i];
            extra.AddComponent<Redline.Platform.Physics.BoxCollider>().size = new System.Numerics.Vector3(1.2f, 0.4f, 2f);
        }
        var counter = f.Race.Drag.GetComponent<count>()!;
        // The player never starts, so the race stays open while the rival crosses and rolls on.
        Assert.True(f.Until(() => counter.CarPosition > 1, 30f), "the rival never crossed");
        f.Seconds(5f);
        Assert.Equal(1 + counted, counter.CarPosition);
    }

    [Fact]
    public void A_counter_at_zero_or_less_decides_nothing()
    {
        var f = new RaceFixture().Start(1);
        f.Steps(2);
        f.Engine.Find("Drag")!.GetComponent<count>()!.CarPosition = 0;
        f.Host.HoldKey(Key.W);
        Assert.True(f.Until(() => f.Manager.RR.hasFinished, 40f));
        f.Seconds(1f);
        Assert.All(AllPanels(f.Race), p => Assert.False(p!.ActiveSelf));
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        Assert.Equal(0, ((drag)f.Race.Drag.GetComponent<drag>()!).CarPositionAtFinish);
    }

    [Fact]
    public void Only_the_chosen_modes_objects_are_switched_on()
    {
        foreach (var (mode, on) in new[] { (1, "Drag"), (2, "TimeTrial"), (3, "Duo") })
        {
            var f = new RaceFixture().Start(mode);
            f.Steps(1);
            Assert.Equal(on == "Drag", f.Race.Drag.ActiveSelf);
            Assert.Equal(on == "TimeTrial", f.Race.TimeTrial.ActiveSelf);
            Assert.Equal(on == "Duo", f.Race.Duo.ActiveSelf);
            Assert.Equal(mode != 2, f.Race.TimeOFF.ActiveSelf);
            Assert.Equal(mode == 2, f.Race.RaceOFF.ActiveSelf);
            Assert.Equal(1, f.Engine.Find(on)!.GetComponent<count>()!.CarPosition);
        }
    }

    [Fact]
    public void The_time_trial_clock_shows_its_length_from_the_grid_and_starts_with_the_release()
    {
        var f = new RaceFixture().Start(2);
        f.Steps(1);
        Assert.True(f.Race.Clock.ActiveInHierarchy);
        Assert.Equal("1 : 30", f.Race.ClockBehaviour.timeText!.text);
        Assert.True(f.Until(() => !f.Manager.CarsHeld, 5f));
        Assert.Equal(1, f.Race.ClockBehaviour.RacingSteps);
        f.Seconds(1f);
        Assert.Equal("1 : 29", f.Race.ClockBehaviour.timeText!.text);
    }
}
