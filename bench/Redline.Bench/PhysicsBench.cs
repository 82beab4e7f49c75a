using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Redline.Content.Cars;
using Redline.Dev;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Bench;

/// <summary>
/// Cost of the game's physics with 1, 8 and 32 self-driven cars on the test loop, as a real-time factor
/// (simulated seconds per wall second of whole engine frames, one 0.02 s step each), next to a raw Jitter2
/// world holding the same road, the same car bodies and the same four rays per wheel per substep. A trace
/// (a hash of every car's pose, speeds and wheel revs as raw bits after a fixed drive) shows that a faster
/// step still gives the same race.
/// </summary>
public static class PhysicsBench
{
    private const int Runs = 7;
    private const int StepsPerRun = 250;
    // A shared machine's load moves single runs by a third; more paired runs steady the medians.
    private const int PairedRuns = 15;
    private const int WarmRounds = 5;

    public static void Run(TextWriter? output = null)
    {
        var o = output ?? Console.Out;
        foreach (int cars in new[] { 8, 128 })
            o.WriteLine($"metric physics.cars{cars}.trace {Trace(cars, 1000):x16} hash");
        using var jit = new JitCount();
        foreach (int cars in new[] { 1, 8, 32, 64, 128 })
        {
            var game = new GameRig(cars);
            game.Warm();
            double frame = Median(() => game.TimeFrames(StepsPerRun)) / StepsPerRun;
            o.WriteLine($"metric physics.cars{cars}.realtime {0.02 / frame:F0} x");
            if (cars >= 8)
            {
                var raw = new RawRig(game);
                raw.Warm();
                // Game and raw runs taken in turn, so a change in the machine's load falls on both. The
                // first rounds are not counted: each rig's code is still being recompiled after the other's
                // ran, and the JIT's background work would fall on whichever came next.
                for (int r = 0; r < WarmRounds; r++) { game.TimePhysicsSteps(StepsPerRun); raw.Time(StepsPerRun); }
                var steps = new double[PairedRuns];
                var rawSteps = new double[PairedRuns];
                jit.Begin();
                for (int r = 0; r < PairedRuns; r++)
                {
                    steps[r] = game.TimePhysicsSteps(StepsPerRun) / StepsPerRun;
                    rawSteps[r] = raw.Time(StepsPerRun) / StepsPerRun;
                }
                int compiled = jit.End();
                double step = MedianOf(steps), rawStep = MedianOf(rawSteps);
                o.WriteLine($"metric physics.cars{cars}.step_us {step * 1e6:F1} us");
                o.WriteLine($"metric physics.cars{cars}.raw_step_us {rawStep * 1e6:F1} us");
                o.WriteLine($"metric physics.cars{cars}.vs_raw {step / rawStep:F2} x");
                o.WriteLine($"metric physics.cars{cars}.jit_during_timing {compiled} methods");
                if (cars == 8) o.WriteLine($"metric physics.step_alloc {game.AllocatedPerStep(StepsPerRun)} B");
            }
        }
    }

    /// <summary>FNV-1a over the raw bits of every car after <paramref name="frames"/> frames of 0.02 s from the grid.</summary>
    private static ulong Trace(int cars, int frames)
    {
        var game = new GameRig(cars);
        for (int i = 0; i < frames; i++) game.Host.Step(0.02f);
        ulong h = 14695981039346656037UL;
        void Add(float f) { h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL; }
        void Add3(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        var wheels = new List<WheelCollider>();
        foreach (var car in game.Cars)
        {
            var body = car.GetComponent<Redline.Platform.Physics.RigidBody>()!;
            Add3(car.Transform.Position);
            var q = car.Transform.Rotation;
            Add(q.X); Add(q.Y); Add(q.Z); Add(q.W);
            Add3(body.velocity);
            Add3(body.angularVelocity);
            wheels.Clear();
            car.GetComponentsInChildren(wheels);
            foreach (var w in wheels) Add(w.rpm);
        }
        return h;
    }

    private static double MedianOf(double[] t)
    {
        Array.Sort(t);
        return t[t.Length / 2];
    }

    private static double Median(Func<double> run)
    {
        var t = new double[Runs];
        for (int i = 0; i < Runs; i++) t[i] = run();
        return MedianOf(t);
    }

    /// <summary>The real game: engine frames with the cars' own driving work.</summary>
    private sealed class GameRig
    {
        public readonly HeadlessHost Host;
        public readonly TestTrackInfo Track;
        public readonly List<SceneObject> Cars = new();
        private PhysicsWorld World => Host.Engine.ActiveScene.Physics;

        public GameRig(int count)
        {
            TestTrackInfo? track = null;
            Host = new HeadlessHost(new BuildList().Add("bench", s => track = TestTrack.Build(s)));
            Host.Start("bench");
            Track = track!;
            var template = CarFactory.Build(Host.Engine, BenchCars.Computer(), CarDriver.SelfDrive);
            for (int i = 0; i < count; i++)
            {
                // Spread evenly along the loop, single file.
                var (p, f) = TestTrack.CentreAt(i * (TestTrack.LapLength / count) + 20f);
                Cars.Add(Host.Engine.Instantiate(template, p + new Vector3(0, 0.05f, 0), Redline.Platform.MathUtil.LookRotation(f, Vector3.UnitY)));
            }
        }

        /// <summary>
        /// Gives the JIT time to finish optimising the hot code, on a throwaway rig, then drives this one a
        /// fixed 7 s from the grid: warmed by the clock on the wall, a faster build or a quieter machine
        /// would drive further first and time another stretch of road.
        /// </summary>
        public void Warm()
        {
            var spare = new GameRig(Cars.Count);
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < 1.5) spare.Host.Step(0.02f);
            Thread.Sleep(300);
            while (Host.Engine.Clock.Time < 6) Host.Step(0.02f);
            Host.Run(1f, 0.02f);
        }

        public double TimeFrames(int n)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) Host.Step(0.02f);
            return sw.Elapsed.TotalSeconds;
        }

        public double TimePhysicsSteps(int n)
        {
            var w = World;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) { w.Step(0.02f); w.DeliverTriggers(); }
            return sw.Elapsed.TotalSeconds;
        }

        public long AllocatedPerStep(int n)
        {
            var w = World;
            for (int i = 0; i < 50; i++) { w.Step(0.02f); w.DeliverTriggers(); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++) { w.Step(0.02f); w.DeliverTriggers(); }
            return (GC.GetAllocatedBytesForCurrentThread() - before) / n;
        }
    }

    /// <summary>Raw Jitter2: the same road and ground meshes, the same boxes, the same rays, a plain spring per wheel.</summary>
    private sealed class RawRig
    {
        private readonly World _world = new();
        private readonly List<(JBody body, Vector3[] mounts)> _cars = new();
        private readonly List<(JVector position, JQuaternion orientation, JVector velocity)> _start = new();
        private readonly DynamicTree.RayCastFilterPre _pre;
        private JBody? _exclude;

        public RawRig(GameRig game)
        {
            _world.SubstepCount = PhysicsWorld.Substeps;
            _world.Gravity = new JVector(0, -9.81f, 0);
            AddStatic(game.Track.RoadCollider.sharedMesh!);
            AddStatic(game.Track.Ground.GetComponent<MeshCollider>()!.sharedMesh!);
            var spec = BenchCars.Computer();
            foreach (var car in game.Cars)
            {
                var src = car.GetComponent<Redline.Platform.Physics.RigidBody>()!;
                var body = _world.CreateRigidBody();
                body.Damping = (0f, 0f);
                body.AddShape(new TransformedShape(new BoxShape(spec.BodySize.X, spec.BodySize.Y, spec.BodySize.Z), new JVector(0, spec.BodyCenterHeight - spec.CenterOfMass.Y, -spec.CenterOfMass.Z)), MassInertiaUpdateMode.Preserve);
                body.SetMassInertia(new JSymmetricMatrix(2100, 0, 0, 2400, 0, 420), spec.Mass, false);
                body.Position = src.worldCenterOfMass;
                body.Orientation = car.Transform.Rotation;
                body.Velocity = src.velocity;
                var mounts = new Vector3[4];
                for (int k = 0; k < 4; k++)
                    mounts[k] = new Vector3(k % 2 == 0 ? -spec.Track / 2 : spec.Track / 2, spec.MountHeight, k < 2 ? spec.Wheelbase / 2 : -spec.Wheelbase / 2) - spec.CenterOfMass;
                _cars.Add((body, mounts));
                _start.Add((body.Position, body.Orientation, body.Velocity));
            }
            _pre = p => p is not RigidBodyShape s || s.RigidBody != _exclude;
            _world.PreSubStep += SubStep;
        }

        private void AddStatic(Redline.Platform.Effects.Mesh mesh)
        {
            var body = _world.CreateRigidBody();
            body.MotionType = MotionType.Static;
            var verts = new JVector[mesh.Vertices.Length];
            for (int i = 0; i < verts.Length; i++) verts[i] = mesh.Vertices[i];
            foreach (var s in TriangleShape.CreateAllShapes(new TriangleMesh(verts, mesh.Indices, true)))
                body.AddShape(s, MassInertiaUpdateMode.Preserve);
        }

        private void SubStep(TimeStep ts)
        {
            float h = ts.SubstepDt;
            foreach (var (body, mounts) in _cars)
            {
                ref var d = ref body.Data;
                Quaternion q = d.Orientation;
                Vector3 pos = d.Position, up = Vector3.Transform(Vector3.UnitY, q);
                Vector3 v = d.Velocity;
                _exclude = body;
                Vector3 dv = Vector3.Zero;
                for (int k = 0; k < 4; k++)
                {
                    Vector3 m = pos + Vector3.Transform(mounts[k], q);
                    if (_world.DynamicTree.RayCast(m, -up, 0.64f, _pre, null, out _, out var n, out var lambda))
                    {
                        float x = 0.64f - lambda;
                        float f = MathF.Max(0, 35000f * x + 3434f - 5250f - 3500f * Vector3.Dot(v, n));
                        dv += (Vector3)n * (f * h / 1400f);
                    }
                }
                d.Velocity = v + dv;
            }
        }

        public void Warm()
        {
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < 1.0) { Reset(); for (int i = 0; i < 100; i++) _world.Step(0.02f, false); }
            Thread.Sleep(300);
        }

        /// <summary>Back to the game cars' poses and speeds, so every run covers the same stretch of road.</summary>
        private void Reset()
        {
            for (int i = 0; i < _cars.Count; i++)
            {
                var b = _cars[i].body;
                b.Position = _start[i].position;
                b.Orientation = _start[i].orientation;
                b.Velocity = _start[i].velocity;
                b.AngularVelocity = JVector.Zero;
            }
        }

        public double Time(int n)
        {
            Reset();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) _world.Step(0.02f, false);
            return sw.Elapsed.TotalSeconds;
        }
    }
}
