/*
 * Checks the pose an object is drawn at against the exact pose that the physics steps give it.
 * Glide builds the common scene: a crate moved by physics and a camera moved by StepMover, both at
 * constant speed along z. The tests then run frames whose length differs from the 0.02 s step and
 * compare DrawnPosition with Position after each one. They cover even motion, jumps made inside
 * and outside a step, and a pause through the time scale.
 */
using System.Numerics;
using Redline.Platform.Effects;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Tests.Physics;

namespace Redline.Tests.Core;

/// <summary>Moves its object by code on every physics step, as the chase camera and the ghost do.</summary>
public sealed class StepMover : Behaviour
{
    /// <summary>
    /// At a step of 0.02 s, 0.5 m per step is 25 m/s.
    /// </summary>
    public Vector3 perStep = new(0, 0, 0.5f);
    /// <summary>On this step number the object jumps far away instead of moving on.</summary>
    public int jumpAt = -1;
    public bool sayJumped;
    /// <summary>
    /// Counted up before the comparison with jumpAt, so the first step is number 1 and the default
    /// jumpAt of -1 never matches.
    /// </summary>
    public int steps;

    protected override void FixedUpdate()
    {
        steps++;
        if (steps == jumpAt)
        {
            // On the jump step this replaces perStep. Teleported follows the position change, and
            // only when sayJumped is set.
            Transform.Position += new Vector3(300, 0, 0);
            if (sayJumped) Transform.Teleported();
        }
        else Transform.Position += perStep;
    }
}

public class DrawnPoseTests
{
    /// <summary>A crate gliding without gravity or friction at 30 m/s, and a camera carried along by code on the steps.</summary>
    private static (HeadlessHost Host, SceneObject Crate, SceneObject Camera) Glide()
    {
        SceneObject crate = null!, camera = null!;
        var host = BodyTests.Scene(s =>
        {
            crate = BodyTests.Crate(s, "crate", new Vector3(0, 10, 0));
            var body = crate.GetComponent<RigidBody>()!;
            // Without gravity and angular drag the speeds set below stay constant, so uneven drawn
            // motion can't come from the physics.
            body.useGravity = false;
            body.angularDrag = 0;
            camera = s.CreateObject("camera", new Vector3(0, 12, -8));
            camera.AddComponent<Camera>();
            camera.AddComponent<StepMover>();
            crate.CreateChild("mirror", new Vector3(1, 0, 0));
        });
        host.Frames(2, 0.02f);
        var rb = crate.GetComponent<RigidBody>()!;
        rb.velocity = new Vector3(0, 0, 30);
        rb.angularVelocity = new Vector3(0, 0.5f, 0);
        host.Frames(3, 0.02f);
        return (host, crate, camera);
    }

    /// <summary>How uneven the drawn movement per frame is: standard deviation over mean, in %.</summary>
    private static double Unevenness(IReadOnlyList<float> moves)
    {
        // With 30 m/s and 60 frames a second, six frames hold five steps: five moves of 0.6 m and
        // one of 0. The mean is 0.5, the deviation about 0.224, the result about 45 %. The list
        // must not be empty, since Average throws then.
        double mean = moves.Average();
        double sd = Math.Sqrt(moves.Sum(m => (m - mean) * (m - mean)) / moves.Count);
        return 100 * sd / mean;
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(144f)]
    [InlineData(45f)]
    public void What_the_steps_move_is_drawn_moving_evenly_every_frame_while_the_exact_pose_moves_in_whole_steps(float fps)
    {
        var (host, crate, camera) = Glide();
        var body = new List<float>(); var cam = new List<float>(); var exact = new List<float>();
        // Read before the loop so that the first distance covers one frame only.
        Vector3 lastBody = crate.Transform.DrawnPosition, lastCam = camera.Transform.DrawnPosition, lastExact = crate.Transform.Position;
        for (int i = 0; i < 240; i++)
        {
            host.Step(1f / fps);
            var b = crate.Transform.DrawnPosition; var c = camera.Transform.DrawnPosition; var x = crate.Transform.Position;
            body.Add(Vector3.Distance(b, lastBody)); cam.Add(Vector3.Distance(c, lastCam)); exact.Add(Vector3.Distance(x, lastExact));
            lastBody = b; lastCam = c; lastExact = x;
            // Drawn between the last two steps: never ahead of the exact pose, never a whole step behind it.
            float behind = Vector3.Dot(x - b, Vector3.UnitZ);
            // 30 m/s times 0.02 s is 0.6 m, the length of one step; the 1 mm on both sides absorbs
            // rounding.
            Assert.InRange(behind, -1e-3f, 30f * 0.02f + 1e-3f);
        }
        // Guards the test itself: if the exact pose moved evenly too, the two checks below would
        // prove nothing. The 45 fps case comes closest to the limit, at about 28 %.
        Assert.True(Unevenness(exact) > 20, $"the exact pose moved evenly ({Unevenness(exact):0.0} %), so nothing here was tested");
        Assert.True(Unevenness(body) < 2, $"the body is drawn moving unevenly: {Unevenness(body):0.0} %");
        Assert.True(Unevenness(cam) < 2, $"the camera is drawn moving unevenly: {Unevenness(cam):0.0} %");

        // A child is drawn fixed to its drawn parent.
        var mirror = crate.Transform.Find("mirror")!;
        var expected = crate.Transform.DrawnPosition + Vector3.Transform(new Vector3(1, 0, 0), crate.Transform.DrawnRotation);
        Assert.True(Vector3.Distance(expected, mirror.DrawnPosition) < 1e-4f);
        // The exact and drawn places must differ here, or the match above could come from drawing
        // the child at its exact pose.
        Assert.NotEqual(mirror.Position, mirror.DrawnPosition);
    }

    [Theory]
    [InlineData("body by code in a step", true)]
    [InlineData("body by code in frame work", false)]
    [InlineData("camera said to have jumped", true)]
    [InlineData("camera jumping in frame work", false)]
    public void A_jump_is_drawn_at_its_new_place_at_once_and_moves_evenly_from_there(string what, bool inStep)
    {
        var (host, crate, camera) = Glide();
        bool isCamera = what.StartsWith("camera");
        var target = isCamera ? camera : crate;
        host.Frames(7, 1f / 60f);
        if (inStep)
        {
            // The camera's mover has been counting since Glide, so the next step is steps + 1.
            if (isCamera) { var m = camera.GetComponent<StepMover>()!; m.jumpAt = m.steps + 1; m.sayJumped = true; }
            else
            {
                // A new mover counts from zero, so 1 means its first step. Zero perStep leaves the
                // gliding to physics, and sayJumped stays false: the body's jump must show without
                // Teleported.
                var jumper = crate.AddComponent<StepMover>();
                jumper.perStep = Vector3.Zero;
                jumper.jumpAt = 1;
            }
        }
        else target.Transform.Position += new Vector3(300, 0, 0);
        // Run until the jump has happened, then every frame is drawn on the far side, near the exact pose.
        for (int i = 0; i < 30; i++)
        {
            host.Step(1f / 60f);
            var drawn = target.Transform.DrawnPosition;
            var exact = target.Transform.Position;
            // Both targets start at x = 0 and jump by 300, so below 150 the jump is still to come.
            if (exact.X < 150) continue;
            Assert.True(drawn.X > 299, $"{what}: drawn at x = {drawn.X} on its way to {exact.X}");
            // One step is 0.6 m for the crate and 0.5 m for the camera, so lagging by up to a step
            // still passes.
            Assert.True(Vector3.Distance(drawn, exact) < 1f, $"{what}: drawn {Vector3.Distance(drawn, exact)} m from where it is");
        }
        // Without this, a jump that never came would skip every frame above and pass.
        Assert.True(target.Transform.Position.X > 299, $"{what}: the jump never happened");
    }

    [Fact]
    public void With_time_stopped_the_picture_rests_on_the_last_step_and_goes_on_from_there_without_a_jump_back()
    {
        var (host, crate, _) = Glide();
        host.Frames(5, 1f / 60f);
        host.Engine.Clock.TimeScale = 0;
        host.Step(1f / 60f);
        Assert.Equal(crate.Transform.Position, crate.Transform.DrawnPosition);
        host.Frames(3, 1f / 60f);
        // While paused the drawn pose has caught up with the exact one. Blending again from the
        // step before would pull it back, which the loop below rules out.
        float stopped = crate.Transform.DrawnPosition.Z;
        host.Engine.Clock.TimeScale = 1;
        for (int i = 0; i < 10; i++)
        {
            host.Step(1f / 60f);
            float z = crate.Transform.DrawnPosition.Z;
            Assert.True(z >= stopped, $"drawn {stopped - z} m back after the pause");
            // Moves the bound along, so each frame is compared with the one before it and not just
            // with the pause.
            stopped = z;
        }
    }
}
