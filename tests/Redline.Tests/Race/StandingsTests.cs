using Redline.Content.Race;
using Redline.Game.data;
using Redline.Platform.Input;
using Redline.Platform.UI;

namespace Redline.Tests.Race;

public class StandingsTests
{
    private static string Name(Platform.Scenes.SceneObject entry) => RaceFixture.Text(entry, Names.vehicleName);
    private static string Node(Platform.Scenes.SceneObject entry) => RaceFixture.Text(entry, Names.vehicleNode);

    [Theory]
    // Side by side with the player: every car has the same nearest node, so the player ranks first.
    [InlineData(new[] { 40f, 40f }, "1/3")]
    [InlineData(new[] { 20f, 10f, 0f }, "1/4")]
    [InlineData(new[] { 60f, 80f }, "3/3")]
    [InlineData(new[] { 20f, 70f }, "2/3")]
    [InlineData(new float[0], "1/1")]
    public void The_position_readout_ranks_by_progress_with_ties_to_the_player(float[] rivals, string expected)
    {
        var f = new RaceFixture(new RaceOptions { Opponents = rivals }).Start();
        f.Steps(34);
        Assert.Equal("-/-", f.Race.Position.text); // the first refresh comes 0.7 s in
        f.Steps(2);
        Assert.Equal(expected, f.Race.Position.text);
        var nodes = f.Race.Opponents.Select(o => o.GetComponent<Game.car.inputManager>()!.currentNode).ToList();
        if (rivals.Length == 2 && rivals[0] == rivals[1])
            Assert.All(nodes, n => Assert.Equal(f.Manager.iManager.currentNode, n));
    }

    [Fact]
    public void A_lone_player_gets_one_entry_at_minus_112_when_finished()
    {
        var f = new RaceFixture().Start(mode: 2); // time trial: the win stops time after the list is built
        f.Host.HoldKey(Key.W);
        Assert.True(f.Until(() => f.Race.TimeTrialPanels.Win.ActiveSelf, 40f), "the player never finished");
        var entries = f.Race.ListFolder.Transform.Children.Select(c => c.Object).Where(o => o != f.Race.ListTemplate).ToList();
        var entry = Assert.Single(entries);
        Assert.Equal(-112f, entry.GetComponent<RectTransform>()!.AnchoredPosition.Y);
        Assert.Equal(ShippedCars.First.Name, Name(entry));
        // Names and flags come from the latest refresh, which ran before the finish.
        Assert.Equal("", Node(entry));
        Assert.True(f.Race.ListTemplate.ActiveSelf);
        Assert.True(f.Race.ListBackdrop.ActiveSelf);
        Assert.Equal("1/1", f.Race.Position.text);
    }

    [Fact]
    public void After_the_finish_the_list_shows_ranked_entries_50_apart_then_car_order_with_finished_flags()
    {
        // A time trial lost to rivals goes on running, so the refresh keeps rewriting the list.
        var f = new RaceFixture(new RaceOptions { Opponents = new[] { 200f, 190f }, FinishAt = 240f }).Start(mode: 2);
        f.Host.HoldKey(Key.W);
        Assert.True(f.Until(() => f.Manager.RR.hasFinished, 40f), "the player never finished");
        Assert.Equal(3, f.Manager.Standings.Count);
        f.Steps(1); // the list is built on the next physics step

        var entries = f.Manager.Entries.Select(e => e!).ToArray();
        Assert.Equal(new[] { -112f, -62f, -12f }, entries.Select(e => e.GetComponent<RectTransform>()!.AnchoredPosition.Y));
        Assert.All(entries, e => Assert.Same(f.Race.ListFolder.Transform, e.Transform.Parent));
        // Built from the last ranking: the leader first (lowest on screen), the player last here.
        Assert.Equal(ShippedCars.First.Name, Name(entries[2]));

        Assert.True(f.Until(() => f.Race.TimeTrialPanels.Retry.ActiveSelf, 2f));
        Assert.Equal(1f, f.Engine.Clock.TimeScale);
        f.Seconds(0.8f); // one refresh later: car order, flags as they stand
        Assert.Equal(new[] { "Rival1", "Rival2", ShippedCars.First.Name }, entries.Select(Name));
        Assert.Equal(new[] { "finished", "finished", "finished" }, entries.Select(Node));
        Assert.Equal("1/3", f.Race.Position.text);
        Assert.DoesNotContain(entries, e => int.TryParse(Node(e), out _));
    }
}

/// <summary>The standings beside every result: by place, numbered, timed, the player marked.</summary>
public class ResultStandingsTests
{
    public enum Driver { Drives, Idle }

    [Theory]
    // mode, rivals' starts (negative: held still after the start), the player, the panel, the player's place
    [InlineData(1, new[] { -10f, -20f }, Driver.Drives, "drag first", 1)]
    [InlineData(1, new[] { 225f, -20f, -10f }, Driver.Drives, "drag second", 2)]
    [InlineData(1, new[] { 225f, 215f, -10f }, Driver.Drives, "drag third", 3)]
    [InlineData(1, new[] { 225f, 215f, 205f }, Driver.Drives, "drag retry", 4)]
    [InlineData(1, new[] { 225f, 215f, 205f }, Driver.Idle, "drag retry", 4)]
    [InlineData(3, new[] { -10f }, Driver.Drives, "duo win", 1)]
    [InlineData(3, new[] { 225f }, Driver.Drives, "duo retry", 2)]
    [InlineData(2, new[] { -10f }, Driver.Drives, "timetrial win", 1)]
    [InlineData(2, new[] { 225f, -10f }, Driver.Drives, "timetrial retry", 2)]
    [InlineData(2, new[] { 225f, -10f }, Driver.Idle, "timetrial lost", 2)]
    public void Every_result_lists_the_cars_by_place_with_numbers_times_and_the_player_marked(int mode, float[] rivals, Driver driver, string panel, int place)
    {
        var f = new RaceFixture(new RaceOptions
        {
            Opponents = rivals.Select(MathF.Abs).ToArray(),
            Minutes = 0,
            Seconds = driver == Driver.Idle ? 12 : 50,
        }).Start(mode);
        f.Race.Timeout.afterLastComputerCar = 2f;
        Assert.True(f.Until(() => !f.Manager.CarsHeld, 6f));
        for (int i = 0; i < rivals.Length; i++)
            if (rivals[i] < 0)
            {
                // Its driver lets go: it stands where it started.
                var self = f.Race.Opponents[i].GetComponent<Redline.Content.Cars.ComputerDriver>()!;
                (self.selfDrive, self.recover) = (false, false);
                var input = f.Race.Opponents[i].GetComponent<Game.car.inputManager>()!;
                (input.vertical, input.horizontal) = (0f, 0f);
            }
        if (driver == Driver.Drives) f.Host.HoldKey(Key.W);
        var r = f.Race;
        var shown = new[] { r.DragPanels.Win, r.DragPanels.Second!, r.DragPanels.Third!, r.DragPanels.Retry, r.DuoPanels.Win, r.DuoPanels.Retry,
            r.TimeTrialPanels.Win, r.TimeTrialPanels.Retry, r.TimeUpPanel }.Single(p => p.Name == panel);
        Assert.True(f.Until(() => shown.ActiveInHierarchy, 45f), $"no {panel}");
        f.Steps(1);

        var standings = f.Race.Standings;
        Assert.True(standings.Showing);
        Assert.False(f.Race.ManagerList.ActiveSelf);
        int n = rivals.Length + 1;
        var rows = f.Race.ResultStandingsPanel.Transform.Children.Select(c => c.Object).Where(o => o.ActiveSelf).ToList();
        Assert.True(f.Engine.Clock.TimeScale == 0 || panel == "timetrial retry");
        Assert.Equal(n, rows.Count);
        Assert.Equal(Enumerable.Range(1, n).Select(i => i.ToString()), rows.Select(r => RaceFixture.Text(r, "place")));
        var marked = rows.Where(r => RaceFixture.Text(r, "you") == ResultStandings.You).ToList();
        Assert.Equal(rows[place - 1], Assert.Single(marked));
        Assert.Equal(f.Manager.RR.carName, RaceFixture.Text(rows[place - 1], Names.vehicleName));

        // Finishers first, in the order they crossed; the player's time is the race time.
        var times = rows.Select(r => RaceFixture.Text(r, "time")).ToList();
        int timed = times.TakeWhile(t => t.Length > 0).Count();
        Assert.All(times.Skip(timed), t => Assert.Equal("", t));
        var seconds = times.Take(timed).Select(t => TimeSpan.ParseExact(t, @"m\:ss\.ff", null)).ToList();
        Assert.Equal(seconds.OrderBy(s => s), seconds);
        Assert.Equal(rivals.Count(r => r > 0) + (f.Manager.RR.hasFinished ? 1 : 0), timed);
        if (f.Manager.RR.hasFinished)
            Assert.Equal(Redline.Content.Records.RaceTime.Format(f.Race.Records.Timer.Steps), times[place - 1]);
    }
}
