/*
 * Drives a headless car on the runway and holds its handling to wide limits instead of exact
 * figures. Each test builds its own rig, sets the inputs a driver would give, steps the simulation
 * and reads speed, tilt, wheel contact and rotation back from it. Tilt is judged by the Y part of
 * the car's up axis, which is 1 when the car is level.
 */
namespace Redline.Tests.Driving;

/// <summary>How the starter car feels: top speed, stability, cornering and the handbrake.</summary>
public class TuningTests
{
    [Fact]
    public void FirstCarTopsOutBetween150And230AndStaysStraightAndLevelThere()
    {
        var rig = DriveRig.OnRunway();
        rig.Im.vertical = 1;
        rig.Run(45f, 0.05f);
        float before = rig.Ctl.KPH;
        float x0 = rig.Car.Transform.Position.X;
        // 100 frames of 0.05 s watch 5 s more after the 45 s run-up. Checking in each frame
        // catches a short hop or pitch that a look at the end would miss; 0.995 is a tilt of about
        // 5.7°.
        for (int i = 0; i < 100; i++)
        {
            rig.Frames(1, 0.05f);
            Assert.True(rig.Car.Transform.Up.Y > 0.995f, "the car pitches or rolls at top speed");
            Assert.True(rig.AllGrounded, "a wheel left the ground at top speed");
        }
        Assert.InRange(rig.Ctl.KPH, 150f, 230f);
        Assert.True(rig.Ctl.KPH - before < 3f, $"still gaining speed: {before} → {rig.Ctl.KPH}");
        Assert.True(MathF.Abs(rig.Car.Transform.Position.X - x0) < 0.5f, "the car wanders sideways at top speed");
        Assert.True(MathF.Abs(rig.Body.angularVelocity.Y) < 0.01f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void FullLockAtSixtyDoesNotRollTheCar(float lockSide)
    {
        var rig = DriveRig.OnRunway();
        rig.Im.vertical = 1;
        Assert.True(rig.RunUntil(() => rig.Ctl.KPH >= 60, 10f));
        rig.Im.horizontal = lockSide;
        float yaw = 0;
        for (int i = 0; i < 300; i++)
        {
            rig.Frames(1);
            Assert.True(rig.Car.Transform.Up.Y > 0.95f, $"the car leans {MathF.Acos(rig.Car.Transform.Up.Y) * 57.3f:F0}°");
            Assert.True(rig.AllGrounded, "a wheel lifted at full lock");
            // Yaw rate times 0.02 s, summed over 300 frames, gives the angle turned in 6 s. The
            // factor has to match the frame length that Frames(1) uses, or the half turn asked for
            // below is measured wrongly.
            yaw += rig.Body.angularVelocity.Y * 0.02f;
        }
        Assert.True(MathF.Sign(yaw) == MathF.Sign(lockSide) && MathF.Abs(yaw) > MathF.PI, "the car did not turn");
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.8f)]
    public void HandbrakeSwingsTheRearOutAndTheCarRecoversOnRelease(float steer)
    {
        var rig = DriveRig.OnRunway();
        rig.Im.vertical = 1;
        Assert.True(rig.RunUntil(() => rig.Ctl.KPH >= 90, 15f));
        rig.Im.horizontal = steer;
        rig.Im.handbrake = true;
        // The peak counts, not the last value, because the slide may already be swinging back when
        // the 30 frames end.
        float widest = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Frames(1);
            widest = MathF.Max(widest, MathF.Abs(rig.SlipAngle));
        }
        Assert.True(widest > 8f, $"the rear barely stepped out ({widest:F1}°)");

        rig.Im.handbrake = false;
        rig.Im.horizontal = 0;
        // Half throttle keeps the car rolling, so the speed check at the end rules out a car that
        // only stopped sliding by stopping.
        rig.Im.vertical = 0.5f;
        rig.Run(4f);
        Assert.True(MathF.Abs(rig.SlipAngle) < 3f, $"still sliding {rig.SlipAngle:F1}° after release");
        Assert.True(MathF.Abs(rig.Body.angularVelocity.Y) < 0.05f, "still rotating after release");
        Assert.True(rig.Car.Transform.Up.Y > 0.99f);
        Assert.True(rig.Ctl.KPH > 20f);
    }
}
