using System.Globalization;
using System.Numerics;
using System.Text;
using Redline.Content;
using Redline.Content.Cars;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Physics;

namespace Redline.Replay;

/// <summary>
/// Plays one fixed race headless and prints the final state of every car as raw bits, one line per car.
/// The tests run it in their own process and as a fresh child process and compare the lines.
/// </summary>
public static class Program
{
    public const string Track = "Desert";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--record-proof")
        {
            foreach (var line in ProofReplays.RecordAll(args[1])) Console.WriteLine(line);
            return 0;
        }
        float seconds = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 30f;
        foreach (var line in Run(seconds)) Console.WriteLine(line);
        return 0;
    }

    // Uneven frame lengths, so the fixed-step accumulator carries remainders as a real window does.
    private static readonly float[] FrameLengths = { 1f / 60f, 1f / 30f, 0.02f, 1f / 45f, 0.05f };

    /// <summary>
    /// The track's race with its computer cars, the player's car driving itself along the path; runs the
    /// countdown and then <paramref name="seconds"/> of simulated time, or up to the race's end if that comes first.
    /// </summary>
    public static IReadOnlyList<string> Run(float seconds)
    {
        var host = new HeadlessHost(GameContent.CreateBuildList());
        host.Engine.PrepareOnMainThread = true;
        host.Start(Track);
        var engine = host.Engine;
        var player = engine.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no player car");
        player.GetComponent<ComputerDriver>()!.selfDrive = true;
        var cars = engine.FindAllWithTag(Tags.AI);
        cars.Insert(0, player);

        long stepsWanted = (long)MathF.Round((4f + seconds) / 0.02f);
        long steps0 = engine.Clock.PhysicsStepCount;
        // The race's result stops the clock (time scale 0): a longer replay ends there, and the first
        // line says how many steps it ran.
        for (int f = 0; engine.Clock.PhysicsStepCount - steps0 < stepsWanted && !(f > 0 && engine.Clock.TimeScale == 0f); f++)
            host.Step(FrameLengths[f % FrameLengths.Length]);

        var lines = new List<string> { $"steps {engine.Clock.PhysicsStepCount - steps0}" };
        var wheels = new List<WheelCollider>();
        foreach (var car in cars)
        {
            var body = car.GetComponent<RigidBody>()!;
            var t = car.Transform;
            var b = new StringBuilder(car.Name);
            Add(b, "position", t.Position);
            Add(b, "rotation", t.Rotation);
            Add(b, "velocity", body.velocity);
            Add(b, "angular", body.angularVelocity);
            wheels.Clear();
            car.GetComponentsInChildren(wheels);
            foreach (var w in wheels) Add(b, "rpm " + w.SceneObject.Name, w.rpm);
            lines.Add(b.ToString());
        }
        return lines;
    }

    private static void Add(StringBuilder b, string field, params float[] values)
    {
        b.Append(" | ").Append(field);
        foreach (var v in values) b.Append(' ').Append(BitConverter.SingleToInt32Bits(v).ToString("x8"));
    }

    private static void Add(StringBuilder b, string field, Vector3 v) => Add(b, field, v.X, v.Y, v.Z);
    private static void Add(StringBuilder b, string field, Quaternion q) => Add(b, field, q.X, q.Y, q.Z, q.W);
}
