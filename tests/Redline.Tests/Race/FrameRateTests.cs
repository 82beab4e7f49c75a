using System.Numerics;
using Redline.Content;
using Redline.Content.Cars;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Tests.Content;

namespace Redline.Tests.Race;

/// <summary>Gives the player's car a per-step script on top of its self-drive: nitrous and handbrake by step number.</summary>
public sealed class StepScript : Behaviour
{
    public inputManager? input;
    public long steps;

    public override int StepOrder => -3;

    protected override void FixedUpdate()
    {
        if (input == null) return;
        steps++;
        long s = steps % 600;
        input.boosting = s >= 300 && s < 420;
        input.handbrake = s >= 540 && s < 548;
    }
}

/// <summary>Notes the step on which each car first counts as finished.</summary>
public sealed class FinishWatch : Behaviour
{
    public controller[] cars = Array.Empty<controller>();
    public long[] finishStep = Array.Empty<long>();

    public override int StepOrder => 100;

    protected override void FixedUpdate()
    {
        // The flag is raised by the trigger after a step; seen here on the next one.
        for (int i = 0; i < cars.Length; i++)
            if (finishStep[i] < 0 && cars[i].hasFinished) finishStep[i] = Engine.Clock.PhysicsStepCount;
    }
}

public class FrameRateTests
{
    private sealed record Outcome(long Steps, long[] Finish, string[] Poses);

    /// <summary>
    /// Desert's race with its computer cars, the player's car driving itself with a scripted nitrous and
    /// handbrake, played with the given frame lengths until the player's finish stops time.
    /// </summary>
    private static Outcome Play(float[] frames)
    {
        var host = new HeadlessHost(GameContent.CreateBuildList(TrackDriving.Content));
        host.Engine.PrepareOnMainThread = true;
        host.Start("Desert");
        var e = host.Engine;
        var player = e.FindWithTag(Tags.Player)!;
        player.GetComponent<ComputerDriver>()!.selfDrive = true;
        var script = e.ActiveScene.CreateObject("stepScript").AddComponent<StepScript>();
        script.input = player.GetComponent<inputManager>();
        var cars = e.FindAllWithTag(Tags.AI);
        cars.Insert(0, player);
        var watch = e.ActiveScene.CreateObject("finishWatch").AddComponent<FinishWatch>();
        watch.cars = cars.Select(c => c.GetComponent<controller>()!).ToArray();
        watch.finishStep = cars.Select(_ => -1L).ToArray();

        long start = e.Clock.PhysicsStepCount;
        const long cap = 200 * 50; // far past any finish on this track
        for (int f = 0; e.Clock.TimeScale > 0 && e.Clock.PhysicsStepCount - start < cap; f++)
            host.Step(frames[f % frames.Length]);
        Assert.True(e.Clock.TimeScale == 0, "the player's car never finished");

        // A car whose finish stopped time was not seen on a later step: it finished on the last one.
        for (int i = 0; i < cars.Count; i++)
            if (watch.finishStep[i] < 0 && watch.cars[i].hasFinished) watch.finishStep[i] = e.Clock.PhysicsStepCount + 1;
        var poses = cars.Select(c =>
        {
            var t = c.Transform;
            var body = c.GetComponent<Redline.Platform.Physics.RigidBody>()!;
            return c.Name + " " + Bits(t.Position) + Bits(t.Rotation) + Bits(body.velocity) + Bits(body.angularVelocity);
        }).ToArray();
        return new Outcome(e.Clock.PhysicsStepCount - start, watch.finishStep.Select(s => s < 0 ? -1 : s - start).ToArray(), poses);
    }

    private static string Bits(Vector3 v) => $"{Bits(v.X)}{Bits(v.Y)}{Bits(v.Z)}";
    private static string Bits(Quaternion q) => $"{Bits(q.X)}{Bits(q.Y)}{Bits(q.Z)}{Bits(q.W)}";
    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");

    // The 60 fps run every other rate is compared with, played once for all the rows.
    private static readonly Lazy<Outcome> Reference = new(() => Play(new[] { 1f / 60f }));

    [RowsSideBySide]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(30, 144)]
    public void A_race_ends_on_the_same_step_with_bit_identical_cars_at_30_60_144_fps_and_uneven_frames(params int[] rates)
    {
        // This row's race runs beside the reference instead of waiting for it.
        var own = Task.Factory.StartNew(() => Play(rates.Select(r => 1f / r).ToArray()), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var reference = Reference.Value;
        Assert.True(reference.Finish[0] > 2000, $"the player finished after {reference.Finish[0]} steps: not a race");
        Assert.True(reference.Finish.Length > 2, "no computer cars raced");

        var run = own.GetAwaiter().GetResult();
        string rate = string.Join("/", rates);
        Assert.Equal(reference.Steps, run.Steps);
        Assert.Equal(reference.Finish, run.Finish);
        for (int i = 0; i < reference.Poses.Length; i++)
            Assert.True(reference.Poses[i] == run.Poses[i], $"at {rate} fps car {i} ended elsewhere:\n{reference.Poses[i]}\n{run.Poses[i]}");
    }
}

public class SameFrameInputTests
{
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    public void The_accelerate_key_held_before_a_frame_moves_the_car_on_that_frames_first_step(float frame)
    {
        var host = new HeadlessHost(GameContent.CreateBuildList(TrackDriving.Content));
        host.Engine.PrepareOnMainThread = true;
        host.Start("Desert");
        var e = host.Engine;
        var player = e.FindWithTag(Tags.Player)!;
        var body = player.GetComponent<Redline.Platform.Physics.RigidBody>()!;
        var manager = e.FindFirst<Redline.Game.race.GameManager>()!;
        Assert.True(host.RunUntil(() => !manager.CarsHeld && manager.timeLeft < -0.5f, 10f, 0.02f));
        host.Run(1f, 0.02f);
        Assert.True(body.velocity.Length() < 0.05f, $"the idle car rolls at {body.velocity.Length()} m/s");

        // Wait for a frame that will hold a physics step, then press just before it.
        while (e.Clock.Accumulator + frame < Redline.Platform.Time.GameClock.FixedStep - 1e-6) host.Step(frame);
        long steps = e.Clock.PhysicsStepCount;
        host.HoldKey(Redline.Platform.Input.Key.W);
        host.Step(frame);
        Assert.True(e.Clock.PhysicsStepCount > steps);
        Assert.True(Vector3.Dot(body.velocity, player.Transform.Forward) > 0.01f,
            $"after the frame of the press the car moves at {body.velocity.Length()} m/s: the key reached the wheels a frame late");
    }
}
