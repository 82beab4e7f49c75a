using Redline.Content;
using Redline.Content.Cars;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Input;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Bench;

/// <summary>Holds the player's car at a steady speed on the physics steps while its self-drive steers.</summary>
internal sealed class Cruise : Behaviour
{
    public inputManager? input;
    public controller? car;
    public float kph = 100f;

    // After the computer driver has written its commands, before the car drives.
    public override int StepOrder => -2;

    protected override void FixedUpdate()
    {
        if (input == null || car == null) return;
        input.vertical = Math.Clamp((kph - car.KPH) * 0.3f, -1f, 1f);
    }
}

/// <summary>
/// How smoothly the player's car is drawn, and how soon a key reaches the wheels, on the first map's
/// race headless:
/// <c>motion.uneven_FPS</c> is the standard deviation of the drawn car's movement per frame over its mean,
/// in %, at a steady 100 km/h; <c>motion.exact_FPS</c> the same of the exact (simulated) pose, which is
/// what a picture without blending shows. <c>input.lag_frames</c> counts frames from an accelerate key
/// pressed before a frame to the first change in wheel torque, worst over presses at every phase of the
/// step grid that fall on a frame with a physics step; <c>input.lag_steps</c> the physics steps.
/// </summary>
public static class MotionBench
{
    public static void Run(TextWriter output)
    {
        foreach (float fps in new[] { 60f, 144f })
        {
            var (drawn, exact) = Smoothness(fps);
            Metric.Print(output, $"motion.uneven_{fps:0}", drawn, "%");
            Metric.Print(output, $"motion.exact_{fps:0}", exact, "%");
        }
        var (frames, steps) = InputLag(60f);
        Metric.Print(output, "input.lag_frames", frames, "frames");
        Metric.Print(output, "input.lag_steps", steps, "steps");
    }

    private static HeadlessHost Race(out SceneObject player, out GameManager manager)
    {
        var host = new HeadlessHost(GameContent.CreateBuildList(BenchCars.Source), log: new MemoryLog());
        host.Engine.PrepareOnMainThread = true;
        host.Start(GameContent.Tracks[0].Scene);
        player = host.Engine.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no player car");
        manager = host.Engine.FindFirst<GameManager>() ?? throw new InvalidOperationException("no race manager");
        return host;
    }

    private static (double Drawn, double Exact) Smoothness(float fps)
    {
        var host = Race(out var player, out var manager);
        player.GetComponent<ComputerDriver>()!.selfDrive = true;
        var cruise = host.Engine.ActiveScene.CreateObject("cruise").AddComponent<Cruise>();
        cruise.input = player.GetComponent<inputManager>();
        cruise.car = player.GetComponent<controller>();
        float dt = 1f / fps;
        if (!host.RunUntil(() => !manager.CarsHeld && cruise.car!.KPH > 99f, 40f, dt)) throw new InvalidOperationException("the car never reached 100 km/h");
        host.Run(3f, dt); // settle on the speed
        var t = player.Transform;
        int n = (int)(2f * fps);
        var drawn = new double[n]; var exact = new double[n];
        var lastDrawn = t.DrawnPosition; var lastExact = t.Position;
        for (int i = 0; i < n; i++)
        {
            host.Step(dt);
            drawn[i] = (t.DrawnPosition - lastDrawn).Length();
            exact[i] = (t.Position - lastExact).Length();
            lastDrawn = t.DrawnPosition; lastExact = t.Position;
        }
        return (Unevenness(drawn), Unevenness(exact));
    }

    private static double Unevenness(double[] moves)
    {
        double mean = moves.Average();
        double sd = Math.Sqrt(moves.Sum(m => (m - mean) * (m - mean)) / moves.Length);
        return 100 * sd / mean;
    }

    private static (int Frames, int Steps) InputLag(float fps)
    {
        float dt = 1f / fps;
        int worstFrames = 0, worstSteps = 0;
        for (int phase = 0; phase < 6; phase++)
        {
            var host = Race(out var player, out var manager);
            var wheels = new List<WheelCollider>();
            player.GetComponentsInChildren(wheels);
            // Released: the hold only begins on the first step, so "not held" alone is true before it.
            if (!host.RunUntil(() => manager.timeLeft <= 0 && !manager.CarsHeld, 10f, dt)) throw new InvalidOperationException("the countdown never ended");
            host.Frames(30 + phase, dt);
            // Press before a frame that holds a step.
            while (host.Engine.Clock.Accumulator + dt < GameClock.FixedStep - 1e-6) host.Step(dt);
            float Torque() { float s = 0; foreach (var w in wheels) s += MathF.Abs(w.motorTorque); return s; }
            float before = Torque();
            long steps0 = host.Engine.Clock.PhysicsStepCount;
            host.HoldKey(Key.W);
            int frames = 0;
            while (Torque() == before && frames < 120)
            {
                host.Step(dt);
                if (Torque() != before) break;
                frames++;
            }
            // Steps run before the one whose work first changed the torque.
            int steps = (int)(host.Engine.Clock.PhysicsStepCount - steps0) - 1;
            worstFrames = Math.Max(worstFrames, frames);
            worstSteps = Math.Max(worstSteps, steps);
        }
        return (worstFrames, worstSteps);
    }
}
