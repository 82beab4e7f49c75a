using Redline.Content;
using Redline.Content.Cars;
using Redline.Content.Tracks;
using Redline.Game.car;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Tests.Content;

/// <summary>Drives the real track scenes headless: each track's layout, rails and cars together.</summary>
internal static class TrackDriving
{
    public const float Step = 0.02f;

    public static TheoryData<int> AllTracks()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= GameContent.Tracks.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>The shipped content every run here builds from (each engine gets its own templates).</summary>
    public static ContentSource Content => ShippedCars.Source;

    public static (HeadlessHost Host, TrackLayout Layout) Load(int buildIndex)
    {
        var host = new HeadlessHost(GameContent.CreateBuildList(Content));
        host.Engine.PrepareOnMainThread = true;
        host.Start(buildIndex);
        var map = Content.LoadMap(GameContent.Tracks[buildIndex - 1].File);
        return (host, TrackLayout.Generate(map));
    }

    /// <summary>How a car did on one run.</summary>
    public sealed class Run
    {
        public float FinishTime = -1;
        public float WorstLateral;
        public float LowestBelowRoad;
        public float RestAfterFinish;
        public float FurthestBackAfterFinish = float.MaxValue;
        public float FinishKph;
        public float EndKph;
        public string Last = "";
        public bool Finished => FinishTime >= 0;
    }

    /// <summary>Steps until every car has crossed the finish (or time runs out), then lets them roll to rest.</summary>
    public static Run[] Drive(HeadlessHost host, TrackLayout l, IReadOnlyList<SceneObject> cars, float maxSeconds, float settleSeconds)
    {
        var runs = cars.Select(_ => new Run()).ToArray();
        float t = 0;
        float settleUntil = float.MaxValue;
        while (t < maxSeconds && t < settleUntil)
        {
            host.Step(Step);
            t += Step;
            bool all = true;
            for (int i = 0; i < cars.Count; i++)
            {
                var p = cars[i].Transform.Position;
                l.Locate(p, out float along, out float lateral);
                var r = runs[i];
                if (!r.Finished && ((int)(t / Step)) % 50 == 0)
                {
                    var ctl = cars[i].GetComponent<controller>();
                    var im = cars[i].GetComponent<inputManager>();
                    r.Last = $"t {t:0} at {along:0} m, {lateral:0.0} m across, {ctl?.KPH:0} km/h, up {cars[i].Transform.Up.Y:0.00}, v {im?.vertical:0.0} h {im?.horizontal:0.00} gear {ctl?.gearNum} rev {ctl?.reverse}";
                }
                if (!r.Finished)
                {
                    r.WorstLateral = MathF.Max(r.WorstLateral, MathF.Abs(lateral));
                    l.At(along, out var road, out _, out _);
                    r.LowestBelowRoad = MathF.Max(r.LowestBelowRoad, road.Y - p.Y);
                    if (along >= l.FinishDistance) { r.FinishTime = t; r.FinishKph = cars[i].GetComponent<controller>()!.KPH; }
                    else all = false;
                }
                else
                {
                    r.RestAfterFinish = along - l.FinishDistance;
                    r.EndKph = cars[i].GetComponent<controller>()!.KPH;
                    r.FurthestBackAfterFinish = MathF.Min(r.FurthestBackAfterFinish, along - l.FinishDistance);
                }
            }
            if (all && settleUntil == float.MaxValue) settleUntil = t + settleSeconds;
        }
        return runs;
    }
}

/// <summary>Makes a self-driven car hold full throttle outside brake zones.</summary>
internal sealed class FullThrottle : Behaviour
{
    protected override void FixedUpdate()
    {
        var input = GetComponent<inputManager>()!;
        if (input.acceleration > 0) input.acceleration = 1f;
    }
}

public class ComputerCarsDriveEveryTrack
{
    [RowsSideBySide]
    [MemberData(nameof(TrackDriving.AllTracks), MemberType = typeof(TrackDriving))]
    public void Computer_cars_drive_from_the_grid_past_the_finish_on_the_road_and_stop_on_the_run_off(int buildIndex)
    {
        var (host, l) = TrackDriving.Load(buildIndex);
        var cars = host.Engine.FindAllWithTag("AI");
        Assert.True(cars.Count >= 3);
        float limit = l.Map.Length / 12f + 30f;
        var runs = TrackDriving.Drive(host, l, cars, limit, 40f);
        for (int i = 0; i < cars.Count; i++)
        {
            var r = runs[i];
            string who = $"{l.Map.Scene} {cars[i].Name}";
            Assert.True(r.Finished, $"{who} did not reach the finish in {limit:0} s: {r.Last}");
            // Centre of the car inside the road's edges, and never below the road surface.
            Assert.True(r.WorstLateral < l.HalfWidth, $"{who} went {r.WorstLateral:0.0} m off the centre-line (road half width {l.HalfWidth:0.0})");
            Assert.True(r.LowestBelowRoad < 1f, $"{who} dropped {r.LowestBelowRoad:0.0} m below the road");
            Assert.True(r.FurthestBackAfterFinish > 0f, $"{who} came back over the finish line");
            Assert.True(r.RestAfterFinish < TrackLayout.RunOff - 5f, $"{who} ran {r.RestAfterFinish:0} m into the run-off");
            // Braked to rest, not rolled: coasting from the line stops a car at 2-4 m/s² on average, the
            // run-off's brakes at 5 or more.
            float v = r.FinishKph / 3.6f, slowing = v * v / (2f * MathF.Max(1f, r.RestAfterFinish));
            Assert.True(slowing > 4.5f && MathF.Abs(r.EndKph) < 3f,
                $"{who} crossed at {r.FinishKph:0} km/h and ran {r.RestAfterFinish:0} m ({slowing:0.0} m/s² on average), {r.EndKph:0.0} km/h at the end");
        }
    }
}

public class TimeTrialClockIsBeatable
{
    [RowsSideBySide]
    [MemberData(nameof(TrackDriving.AllTracks), MemberType = typeof(TrackDriving))]
    public void The_free_starter_self_driving_at_full_throttle_beats_the_clock_but_not_by_much(int buildIndex)
    {
        var (host, layout) = TrackDriving.Load(buildIndex);
        foreach (var ai in host.Engine.FindAllWithTag("AI")) host.Engine.Destroy(ai);
        // The race's own car waits on the grid where this run starts: out of its way.
        foreach (var parked in host.Engine.FindAllWithTag("Player")) host.Engine.Destroy(parked);
        var marker = host.Engine.Find(TrackSceneBuilder.StartMarkerName)!;
        var car = host.Engine.Instantiate(TrackDriving.Content.Templates(host.Engine)[0], marker.Transform.Position, marker.Transform.Rotation);
        Assert.Equal(0, car.GetComponent<controller>()!.carPrice);
        var driver = car.GetComponent<ComputerDriver>()!;
        driver.selfDrive = true;
        car.AddComponent<FullThrottle>();
        // After a spin the self-drive alone cannot turn round; the computer cars' recovery does it here too.
        driver.recover = true;
        driver.keepWithin = layout.HalfWidth - 2.2f;

        int clock = layout.Map.TimeTrialMinutes * 60 + layout.Map.TimeTrialSeconds;
        var run = TrackDriving.Drive(host, layout, new[] { car }, clock + 30f, 0f)[0];
        Assert.True(run.Finished, $"{layout.Map.Scene}: the starter never finished: {run.Last}");
        float best = run.FinishTime;
        Assert.True(best < clock, $"{layout.Map.Scene}: finished in {best:0.0} s, the clock gives {clock} s");
        // Tight: a clean full-throttle run in the slowest car keeps less than a fifth of the clock in hand.
        Assert.True(best > clock * 0.8f, $"{layout.Map.Scene}: finished in {best:0.0} s of {clock} s — the clock is too generous");
    }
}
