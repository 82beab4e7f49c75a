using System.Numerics;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Tests.Core;

namespace Redline.Tests.Records;

/// <summary>Race time, personal bests, the ghost and split times, raced on the test track's straight.</summary>
public class RaceRecordsTests
{
    private const int TimeTrial = 2;

    private static string Text(RecordsRig rig, string panel, string label) =>
        rig.Race.Canvas.FindChild(panel)!.FindChild(label)!.GetComponent<Platform.UI.TextLabel>()!.text;

    /// <summary>Watches the race from the end of the scene: the first released step and the step whose trigger finished the player.</summary>
    private sealed class StepWatch : Behaviour
    {
        public Redline.Game.race.GameManager? manager;
        public long Release = -1, Finish = -1;

        protected override void FixedUpdate()
        {
            long next = Engine.Clock.PhysicsStepCount + 1; // the step about to run, counted from 1
            if (Release < 0 && manager!.timeLeft <= 0) Release = next;
            if (Finish < 0 && manager!.RR.hasFinished) Finish = next - 1;
        }

        protected override void Update()
        {
            if (Finish < 0 && manager!.RR.hasFinished) Finish = Engine.Clock.PhysicsStepCount;
        }
    }

    [Theory]
    [InlineData(0.02f)] // one step a frame
    [InlineData(0.04f)] // two, three and five steps a frame: the finish is seen between steps
    [InlineData(0.06f)]
    [InlineData(0.1f)]
    public void Race_time_counts_the_steps_from_the_release_to_the_finish_trigger(float frame)
    {
        var rig = new RecordsRig(ProbeProcess.TempDir()).Start(1);
        var watch = rig.Engine.ActiveScene.CreateObject("stepWatch").AddComponent<StepWatch>();
        watch.manager = rig.Manager;
        rig.Host.Press(RaceSceneContent.AccelerateButton);
        Assert.True(rig.Host.RunUntil(() => rig.Records.Timer.Finished && rig.Engine.Clock.TimeScale == 0, 60f, frame));
        long expected = watch.Finish - watch.Release + 1;
        Assert.Equal(expected, rig.Records.Timer.Steps);
        Assert.True(expected > 200, $"a 200 m sprint in {expected} steps");
        // The first finish is a best, shown beside the panel's own texts.
        Assert.Equal("TIME " + RaceTime.Format((int)expected), Text(rig, "drag first", RaceRecordsContent.TimeLabelName));
        Assert.Equal("NEW BEST", Text(rig, "drag first", RaceRecordsContent.BestLabelName));
        Assert.Equal("1ST PLACE", Text(rig, "drag first", "title"));
    }

    [Fact]
    public void A_record_is_kept_only_when_faster_and_the_ghost_replays_the_best_run_within_5_cm_and_1_degree()
    {
        var dir = ProbeProcess.TempDir();

        // Run 1: gas only. The test keeps its own trace of the car: the pose after k steps since the release.
        var first = new RecordsRig(dir).Start(TimeTrial);
        var poses = new Dictionary<long, (Vector3 P, Quaternion Q)>();
        long release = -1;
        Assert.True(first.Drive(each: () =>
        {
            if (release < 0 && first.Manager.timeLeft <= 0) release = first.Engine.Clock.PhysicsStepCount;
            if (release >= 0) poses[first.Engine.Clock.PhysicsStepCount - release + 1] = (first.Player.Transform.Position, first.Player.Transform.Rotation);
        }));
        int slow = first.Records.Timer.Steps;
        Assert.True(first.Records.NewBest);
        Assert.Null(first.Records.Ghost); // nothing to race against yet

        // Run 2: the car stays on the grid; the ghost drives run 1 step for step up to its finish.
        var second = new RecordsRig(dir).Start(TimeTrial);
        long release2 = -1;
        int checkedSteps = 0;
        for (int i = 0; i < slow + 400; i++)
        {
            second.Step();
            if (release2 < 0 && second.Manager.timeLeft <= 0) release2 = second.Engine.Clock.PhysicsStepCount;
            var ghost = second.Records.Ghost;
            Assert.NotNull(ghost);
            long k = release2 < 0 ? 0 : second.Engine.Clock.PhysicsStepCount - release2 + 1;
            if (k < 1 || k > slow) continue;
            var (p, q) = poses[k];
            var g = ghost!.Root.Transform;
            Assert.True(ghost.Root.ActiveSelf, $"ghost hidden at step {k}");
            Assert.True(Vector3.Distance(p, g.Position) < 0.05f, $"step {k}: ghost {g.Position} vs run {p}");
            float angle = 2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(q), g.Rotation)))) * 180f / MathF.PI;
            Assert.True(angle < 1f, $"step {k}: ghost turned {angle}° from the run");
            checkedSteps++;
        }
        Assert.Equal(slow, checkedSteps);
        // Past its finish the ghost has gone; it never was a car of the race.
        Assert.False(second.Records.Ghost!.Root.ActiveSelf);
        var ghostRoot = second.Records.Ghost.Root;
        Assert.Equal("Untagged", ghostRoot.Tag);
        Assert.Null(ghostRoot.GetComponentInChildren<Collider>(includeInactive: true));
        Assert.Null(ghostRoot.GetComponentInChildren<RigidBody>(includeInactive: true));
        Assert.DoesNotContain(ghostRoot, second.Engine.FindAllWithTag(Tags.AI));

        // Run 3: nitrous makes it faster, a new best by the difference.
        var third = new RecordsRig(dir).Start(TimeTrial);
        Assert.True(third.Drive(nitrous: true));
        int fast = third.Records.Timer.Steps;
        Assert.True(fast < slow, $"nitrous {fast} steps, gas only {slow}");
        Assert.True(third.Records.NewBest);
        Assert.Equal("NEW BEST " + RaceTime.FormatDelta(fast - slow), Text(third, "timetrial win", RaceRecordsContent.BestLabelName));
        Assert.StartsWith("NEW BEST \u2212", Text(third, "timetrial win", RaceRecordsContent.BestLabelName));

        // Run 4: gas only again, slower than the best: the record stays.
        var fourth = new RecordsRig(dir).Start(TimeTrial);
        Assert.True(fourth.Drive());
        Assert.Equal(slow, fourth.Records.Timer.Steps); // the same inputs give the same run
        Assert.False(fourth.Records.NewBest);
        Assert.Equal("BEST " + RaceTime.Format(fast), Text(fourth, "timetrial win", RaceRecordsContent.BestLabelName));
        var book = RecordBook.Open(dir);
        Assert.Equal(fast, book.Best(RecordsRig.TrackScene, TimeTrial)!.Steps);
        Assert.Equal(ShippedCars.First.Name, book.Best(RecordsRig.TrackScene, TimeTrial)!.Car);
        // Other modes keep their own bests.
        Assert.Null(book.Best(RecordsRig.TrackScene, 1));
    }

    [Fact]
    public void Splits_show_the_difference_to_the_best_with_its_sign_and_colour()
    {
        var dir = ProbeProcess.TempDir();
        var best = new RecordsRig(dir).Start(1);
        Assert.True(best.Drive(gasFrom: 25));
        int[] bestSplits = best.Records.Splits!.ToArray();
        Assert.Equal(3, bestSplits.Length);
        Assert.True(bestSplits[0] < bestSplits[1] && bestSplits[1] < bestSplits[2] && bestSplits[2] < best.Records.Timer.Steps);

        // Faster (gas at once, nitrous): every split ahead, shown green with a minus; slower: red with a plus.
        foreach (var (nitrous, gasFrom, ahead) in new[] { (true, 0, true), (false, 75, false) })
        {
            var run = new RecordsRig(dir).Start(1);
            var seen = new List<(int Split, int Delta, string Text, Platform.Color Colour)>();
            var label = run.Race.Dashboard.FindChild(RaceRecordsContent.SplitLabelName)!.GetComponent<Platform.UI.TextLabel>()!;
            Assert.True(run.Drive(nitrous, gasFrom, each: () =>
            {
                if (run.Records.LastSplit is { } s && (seen.Count == 0 || seen[^1].Split != s.Split)) seen.Add((s.Split, s.Delta, label.text, label.color));
            }));
            Assert.Equal(3, seen.Count);
            var splits = run.Records.Splits!.ToArray();
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(splits[k] - bestSplits[k], seen[k].Delta);
                Assert.Equal(RaceTime.FormatDelta(seen[k].Delta), seen[k].Text);
                Assert.True(ahead ? seen[k].Delta < 0 : seen[k].Delta > 0, $"split {k}: {seen[k].Delta}");
                Assert.Equal(ahead ? run.Records.aheadColor : run.Records.behindColor, seen[k].Colour);
                Assert.StartsWith(ahead ? "\u2212" : "+", seen[k].Text);
            }
            // The faster run is the new best the slower one is measured against.
            if (run.Records.NewBest) bestSplits = splits;
        }
    }

    [Fact]
    public void A_split_shows_for_two_seconds_then_clears()
    {
        var dir = ProbeProcess.TempDir();
        // Split points 85 m apart, so one readout has its two seconds before the next.
        Assert.True(new RecordsRig(dir, finishAt: 380f).Start(1).Drive());
        var run = new RecordsRig(dir, finishAt: 380f).Start(1);
        var label = run.Race.Dashboard.FindChild(RaceRecordsContent.SplitLabelName)!.GetComponent<Platform.UI.TextLabel>()!;
        run.Host.Press(RaceSceneContent.AccelerateButton);
        Assert.True(run.Host.RunUntil(() => label.text.Length > 0, 40f, 0.02f));
        int shown = 0;
        while (label.text.Length > 0 && shown < 500) { run.Step(); shown++; }
        Assert.InRange(shown, 99, 101);
    }

    [Fact]
    public void The_minimap_draws_the_line_from_start_to_finish_with_the_player_large_in_its_colour_and_the_ghost_hollow()
    {
        var dir = ProbeProcess.TempDir();
        Assert.True(new RecordsRig(dir).Start(TimeTrial).Drive(nitrous: true));
        var rig = new RecordsRig(dir).Start(TimeTrial);
        rig.Step();
        var view = rig.Race.Dashboard.FindChild(RaceRecordsContent.MinimapName)!.GetComponent<Platform.UI.MinimapView>()!;
        var map = view.SceneObject.GetComponent<Minimap>()!;
        Assert.Equal(2, view.Dots.Length); // the ghost and the player; the test track has no rivals
        var ghost = view.Dots[0];
        var player = view.Dots[^1];
        Assert.True(ghost.Hollow && !player.Hollow);
        Assert.True(player.Radius > ghost.Radius);
        var body = rig.Player.GetComponent<Redline.Game.car.carModifier>()?.car?.GetComponent<Platform.Effects.MeshRenderer>()?.material?.color;
        if (body is { } c) Assert.Equal(c.WithAlpha(1), player.Color);

        // The line's ends are the start and the finish; every point lies inside the map.
        var (start, _) = Redline.Dev.TestTrack.CentreAt(40f);
        var (finish, _) = Redline.Dev.TestTrack.CentreAt(240f);
        Assert.True(Vector2.Distance(map.ToMap(TrackProgress.Flat(start)), view.Line[0]) < 0.02f);
        Assert.True(Vector2.Distance(map.ToMap(TrackProgress.Flat(finish)), view.Line[^1]) < 0.02f);
        Assert.All(view.Line, p => Assert.True(p.X >= 0 && p.X <= 1 && p.Y >= 0 && p.Y <= 1, p.ToString()));
        // Thinned for drawing: no two neighbours closer than the spacing (the finish excepted), no gap wider than a tenth of the map.
        for (int i = 1; i < view.Line.Length; i++)
        {
            float d = Vector2.Distance(view.Line[i - 1], view.Line[i]);
            Assert.True(d < 0.1f, $"gap of {d} before point {i}");
            if (i < view.Line.Length - 1) Assert.True(d >= Minimap.MinPointSpacing, $"points {i - 1} and {i} are {d} apart");
        }

        // Both dots follow their cars: the ghost drives off while the player waits on the grid.
        var grid = player.Position;
        rig.Host.Run(8f, 0.02f);
        Assert.True(Vector2.Distance(grid, view.Dots[^1].Position) < 0.01f);
        Assert.True(Vector2.Distance(view.Dots[0].Position, map.ToMap(TrackProgress.Flat(rig.Records.Ghost!.Root.Transform.Position))) < 1e-4f);
        Assert.True(view.Dots[0].Position.Y > grid.Y + 0.1f, $"ghost dot {view.Dots[0].Position} vs player {grid}");
    }
}
