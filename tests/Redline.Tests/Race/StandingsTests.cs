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
