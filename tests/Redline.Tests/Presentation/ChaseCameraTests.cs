/*
 * Checks where the chase camera stands, where it looks and how wide its view is. The tests move
 * the camera or set the controller's speed, run physics steps and compare the result with two
 * named points on the car, its mount and its aim point. Setting KPH does not move the car in this
 * rig, so the mount stays a fixed target. The field of view is tested through the nitrous calls on
 * rig.Effects, and the finish view by stopping the clock after hasFinished is set.
 */
using System.Numerics;

namespace Redline.Tests.Presentation;

public class ChaseCameraTests
{
    private static Vector3 Mount(CarRig rig) => rig.Car.FindChild("camera constraint")!.Transform.Position;
    private static Vector3 Aim(CarRig rig) => rig.Car.FindChild("camera lookAt")!.Transform.Position;

    /// <summary>
    /// A dot product of unit vectors above 0.9999 allows an error of about 0.8 degrees. Direction
    /// alone would accept a rolled camera, hence the check on Up.
    /// </summary>
    private static void AssertFacesAim(CarRig rig)
    {
        var t = rig.CameraObject.Transform;
        var want = Vector3.Normalize(Aim(rig) - t.Position);
        Assert.True(Vector3.Dot(t.Forward, want) > 0.9999f, $"forward {t.Forward} vs {want}");
        Assert.True(t.Up.Y > 0, "upside down");
    }

    [Fact]
    public void The_rig_starts_on_the_cars_mount_facing_its_aim_point()
    {
        var rig = CarRig.Create();
        Assert.Equal("MainCamera", rig.CameraObject.Tag);
        Assert.True(Vector3.Distance(Mount(rig), rig.CameraObject.Transform.Position) < 1e-4f);
        AssertFacesAim(rig);
    }

    [Fact]
    public void Once_the_race_is_decided_the_camera_frames_the_car_from_beyond_the_line_beside_the_panel()
    {
        var rig = CarRig.Create();
        var cam = rig.CameraObject.Transform;
        var car = rig.Car.Transform;
        var chase = cam.Position;
        // Paused before the finish, or finished while time still runs: the chase view stays.
        rig.Host.Engine.Clock.TimeScale = 0;
        rig.Host.Frames(3);
        Assert.Equal(chase, cam.Position);
        rig.Host.Engine.Clock.TimeScale = 1;
        // The finish view needs both conditions, hasFinished and stopped time. Each is tried alone
        // first, and the camera must not move.
        rig.Controller.hasFinished = true;
        rig.PhysicsStep();
        Assert.Equal(chase, cam.Position);

        rig.Host.Engine.Clock.TimeScale = 0;
        // No physics step runs while TimeScale is 0, so the move to the finish view has to come
        // from work done per frame.
        rig.Host.Step(0.02f);
        var offset = cam.Position - car.Position;
        // The projection on the car's forward axis is the distance ahead of it, so a positive
        // value puts the camera in front.
        Assert.InRange(Vector3.Dot(offset, car.Forward), 10f, 18f);
        Assert.InRange(offset.Y, 1.5f, 4f);
        // Looking back at the car, which stands right of the middle (the result panel covers the middle) and a little low.
        var toCar = car.Position - cam.Position;
        // The angle is measured in the camera's own horizontal plane, with 0 in the middle of the
        // view and positive values to the right.
        float across = MathF.Atan2(Vector3.Dot(toCar, cam.Right), Vector3.Dot(toCar, cam.Forward)) * 180f / MathF.PI;
        Assert.InRange(across, 25f, 40f);
        Assert.True(Vector3.Dot(toCar, cam.Up) < 0, "the car is above the middle of the view");
        var placed = cam.Position;
        rig.Host.Frames(10);
        Assert.Equal(placed, cam.Position);
    }

    [Fact]
    public void Standing_still_the_camera_stays_put_but_keeps_facing_the_car()
    {
        var rig = CarRig.Create();
        var start = new Vector3(20, 8, -30);
        rig.CameraObject.Transform.Position = start;
        rig.Controller.KPH = 0;
        for (int i = 0; i < 5; i++) rig.PhysicsStep();
        // Exact equality holds because the share of the gap closed at speed 0 is 0, although the
        // mount is far away.
        Assert.Equal(start, rig.CameraObject.Transform.Position);
        AssertFacesAim(rig);
    }

    /// <summary>
    /// At 900 km/h the formula gives 2.25. Without the limit of 1 the camera would shoot past the
    /// mount.
    /// </summary>
    [Theory]
    // speed in km/h, share of the gap closed in one 0.02 s step (speed / 8 × 0.02, at most 1)
    [InlineData(50f, 0.125f)]
    [InlineData(100f, 0.25f)]
    [InlineData(400f, 1f)]
    [InlineData(900f, 1f)]
    public void Each_step_closes_a_share_of_the_gap_that_grows_with_speed(float kph, float share)
    {
        var rig = CarRig.Create();
        var start = new Vector3(4, 6, -20);
        rig.CameraObject.Transform.Position = start;
        rig.Controller.KPH = kph;
        rig.PhysicsStep();
        var expected = start + (Mount(rig) - start) * share;
        Assert.True(Vector3.Distance(expected, rig.CameraObject.Transform.Position) < 1e-4f,
            $"{rig.CameraObject.Transform.Position} vs {expected}");
        AssertFacesAim(rig);
    }

    [Fact]
    public void Smoothing_divisor_is_scene_content()
    {
        var rig = CarRig.Create();
        // Half the divisor of the formula above doubles the share: at 100 km/h it is 0.5 instead
        // of 0.25.
        rig.CameraObject.GetComponent<Redline.Game.presentation.cameraController>()!.smothTime = 4;
        var start = new Vector3(0, 6, -20);
        rig.CameraObject.Transform.Position = start;
        rig.Controller.KPH = 100; // 100 / 4 × 0.02 = 0.5
        rig.PhysicsStep();
        Assert.True(Vector3.Distance(start + (Mount(rig) - start) * 0.5f, rig.CameraObject.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Nitrous_widens_the_view_towards_plus_15_degrees_and_eases_back_without_overshoot()
    {
        var rig = CarRig.Create();
        float baseFov = rig.Camera.fieldOfView;
        Assert.Equal(60f, baseFov);

        float expected = baseFov;
        rig.Effects.startNitrusEmitter();
        for (int i = 0; i < 4; i++)
        {
            rig.PhysicsStep();
            // Each physics step closes a tenth of the remaining gap: 60 goes to 61.5, 62.85,
            // 64.065 and then 65.1585, just past the +5 checked below.
            expected += (baseFov + 15 - expected) * 0.1f;
            Assert.Equal(expected, rig.Camera.fieldOfView, 1e-4f);
        }
        Assert.InRange(rig.Camera.fieldOfView, baseFov + 5, baseFov + 15);

        // A long burn approaches but never passes +15.
        for (int i = 0; i < 300; i++)
        {
            rig.PhysicsStep();
            Assert.True(rig.Camera.fieldOfView <= baseFov + 15 + 1e-4f);
        }
        Assert.Equal(baseFov + 15, rig.Camera.fieldOfView, 0.01f);

        rig.Effects.stopNitrusEmitter();
        float before = rig.Camera.fieldOfView;
        rig.PhysicsStep();
        // The way back uses the same tenth, so from about 75 the first step lands near 73.5.
        Assert.Equal(before + (baseFov - before) * 0.1f, rig.Camera.fieldOfView, 1e-4f);
        for (int i = 0; i < 300; i++)
        {
            rig.PhysicsStep();
            Assert.True(rig.Camera.fieldOfView >= baseFov - 1e-4f);
        }
        Assert.Equal(baseFov, rig.Camera.fieldOfView, 0.01f);
    }

    [Fact]
    public void A_view_changed_by_something_else_eases_back_to_the_one_seen_at_start()
    {
        var rig = CarRig.Create();
        // The resting view was taken before this write, so 90 counts as a deviation and does not
        // become the new base.
        rig.Camera.fieldOfView = 90;
        for (int i = 0; i < 200; i++) rig.PhysicsStep();
        Assert.Equal(60f, rig.Camera.fieldOfView, 0.01f);
    }
}
