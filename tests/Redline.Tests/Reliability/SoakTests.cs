using System.Diagnostics;
using System.Numerics;
using Redline.Content;
using Redline.Content.Race;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Xunit.Abstractions;

namespace Redline.Tests.Reliability;

/// <summary>
/// A race on every track left running for half an hour of simulated time: the computer cars drive to the
/// finish and stand in the run-off, the player's car waits on the grid with no input, and the guard that
/// ends a race the player never finishes is switched off, so the race stays open and time keeps running.
/// All tracks run at once, one engine
/// and one thread each, with the longest frames the engine accepts (five 0.02 s physics steps a frame).
/// </summary>
[Trait("Category", "Slow")]
public class SoakTests
{
    private const float Frame = 0.1f;
    private const float SimulatedSeconds = 30 * 60;
    private const int Frames = (int)(SimulatedSeconds / Frame);
    /// <summary>The first simulated minutes hold the drive to the finish and every first-use allocation.</summary>
    private const int WarmUpFrames = (int)(5 * 60 / Frame);
    /// <summary>Poses are checked this often (every physics step would cost more than the race).</summary>
    private const int CheckEvery = 5;

    private readonly ITestOutputHelper _out;
    public SoakTests(ITestOutputHelper output) { _out = output; }

    private sealed class TrackRun
    {
        public required int BuildIndex;
        public string Scene = "";
        public int Cars;
        public int AiCars;
        public long SteadyAllocated;
        public int SteadyFrames;
        public int AllocatingFrames;
        public long Steps;
        public double Seconds;
        public string? Fault;
        /// <summary>The furthest any car moved between the end of the warm-up and the end, and the player's car.</summary>
        public float Drift;
        public float PlayerDrift;
        public string Gear = "";
        /// <summary>The first frames of the steady state that allocated, for the failure message.</summary>
        public readonly List<string> Allocations = new();
    }

    [Fact]
    public void Every_track_runs_half_an_hour_with_finite_poses_and_flat_memory()
    {
        int tracks = GameContent.Tracks.Count;
        var runs = Enumerable.Range(1, tracks).Select(i => new TrackRun { BuildIndex = i }).ToArray();
        var wall = Stopwatch.StartNew();
        var threads = runs.Select(r => new Thread(() =>
        {
            try { Soak(r); }
            catch (Exception e) { r.Fault ??= e.ToString(); }
        })
        { IsBackground = true, Name = "soak " + r.BuildIndex }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        wall.Stop();

        foreach (var r in runs)
            _out.WriteLine($"{r.Scene,-16} {r.Cars} cars, {r.Steps} steps in {r.Seconds:0.0} s, steady {r.SteadyAllocated / (double)Math.Max(1, r.SteadyFrames):0.0} B/frame, drift {r.Drift:0.000} m (player {r.PlayerDrift:0.000} m) {string.Join(", ", r.Allocations)}{(r.Fault != null ? "  FAULT " + r.Fault : "")}");
        _out.WriteLine($"all tracks: {wall.Elapsed.TotalSeconds:0.0} s wall");

        Assert.All(runs, r => Assert.True(r.Fault == null, $"track {r.BuildIndex} {r.Scene}: {r.Fault}"));
        Assert.All(runs, r =>
        {
            Assert.True(r.AiCars >= 3, $"{r.Scene} has {r.AiCars} computer cars");
            Assert.Equal((long)(SimulatedSeconds / 0.02f + 0.5f), r.Steps);
            // A car parked on the grid with no input stays parked.
            Assert.True(r.PlayerDrift < 0.01f, $"{r.Scene}: the idle player car crept {r.PlayerDrift:0.000} m");
            Assert.True(r.Gear == "1", $"{r.Scene}: the parked player car shows gear \"{r.Gear}\"");
        });
        // Steady state allocates nothing per frame: at most a byte a frame on average (room for the physics
        // library growing a buffer once), and never on more than one frame in a hundred (anything periodic,
        // even a small string every standings refresh, allocates far more often). Each race runs on one
        // thread, so its own allocations bound what it can keep: memory stays flat while other tests share
        // the process (whose heap as a whole says nothing about these races).
        Assert.All(runs, r => Assert.True(r.SteadyAllocated <= r.SteadyFrames && r.AllocatingFrames * 100 <= r.SteadyFrames,
            $"{r.Scene} allocated {r.SteadyAllocated} B on {r.AllocatingFrames} of {r.SteadyFrames} steady frames: {string.Join(", ", r.Allocations)}"));
    }

    private static void Soak(TrackRun r)
    {
        var clock = Stopwatch.StartNew();
        var host = new HeadlessHost(GameContent.CreateBuildList());
        host.Engine.PrepareOnMainThread = true;
        host.Start(r.BuildIndex);
        var engine = host.Engine;
        engine.Find("raceTimeout")!.GetComponent<RaceTimeout>()!.Enabled = false;
        r.Scene = engine.ActiveScene.Name;
        var cars = engine.FindAllWithTag(Tags.AI);
        r.AiCars = cars.Count;
        cars.Add(engine.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no player car"));
        r.Cars = cars.Count;
        var bodies = cars.Select(c => c.GetComponent<RigidBody>()!).ToArray();
        var wheels = new List<WheelCollider>();
        foreach (var car in cars) car.GetComponentsInChildren(wheels);
        var wheelArray = wheels.ToArray();
        long steps0 = engine.Clock.PhysicsStepCount;
        Vector3[] restingAt = Array.Empty<Vector3>();

        for (int f = 0; f < Frames; f++)
        {
            if (f == WarmUpFrames) restingAt = cars.Select(c => c.Transform.Position).ToArray();
            bool steady = f > WarmUpFrames;
            long before = steady ? GC.GetAllocatedBytesForCurrentThread() : 0;
            host.Step(Frame);
            if (steady)
            {
                long d = GC.GetAllocatedBytesForCurrentThread() - before;
                if (d > 0 && r.AllocatingFrames++ < 8) r.Allocations.Add($"{d} B at {f * Frame:0.0} s");
                r.SteadyAllocated += d;
                r.SteadyFrames++;
            }
            if (f % CheckEvery == 0 || f == Frames - 1)
            {
                string? bad = CheckFinite(cars, bodies, wheelArray);
                if (bad != null) throw new InvalidOperationException($"at {f * Frame:0.0} s: {bad}");
            }
        }
        if (engine.ActiveScene.Name != r.Scene) throw new InvalidOperationException($"the scene changed to {engine.ActiveScene.Name}");
        if (engine.Clock.TimeScale != 1f) throw new InvalidOperationException($"time scale {engine.Clock.TimeScale}: the race was decided");
        // The car has stood still on the grid all along, so the race screen shows first gear, not reverse.
        r.Gear = engine.FindWithTag(Tags.gameManager)!.GetComponent<GameManager>()!.gearNum!.text;
        r.Steps = engine.Clock.PhysicsStepCount - steps0;
        for (int i = 0; i < cars.Count; i++) r.Drift = MathF.Max(r.Drift, Vector3.Distance(restingAt[i], cars[i].Transform.Position));
        r.PlayerDrift = Vector3.Distance(restingAt[^1], cars[^1].Transform.Position);
        r.Seconds = clock.Elapsed.TotalSeconds;
        GC.KeepAlive(host);
    }

    private static string? CheckFinite(List<SceneObject> cars, RigidBody[] bodies, WheelCollider[] wheels)
    {
        for (int i = 0; i < cars.Count; i++)
        {
            var t = cars[i].Transform;
            if (!Finite(t.Position) || !Finite(t.Rotation)) return $"{cars[i].Name} pose {t.Position} {t.Rotation}";
            if (!Finite(bodies[i].velocity) || !Finite(bodies[i].angularVelocity))
                return $"{cars[i].Name} velocity {bodies[i].velocity} {bodies[i].angularVelocity}";
        }
        foreach (var w in wheels)
        {
            w.GetWorldPose(out var p, out var q);
            if (!float.IsFinite(w.rpm) || !Finite(p) || !Finite(q)) return $"{w.SceneObject.Root.Name} wheel {w.SceneObject.Name}: rpm {w.rpm}, pose {p} {q}";
        }
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
