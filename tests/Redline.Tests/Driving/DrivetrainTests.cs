using Redline.Content.Cars;
using Redline.Content.Data;
using Redline.Game.ai;
using Redline.Game.car;

namespace Redline.Tests.Driving;

public class DrivetrainTests
{
    // Worked by hand from the closed form: x = 2 dt / s, result = g + (c - g)(1 + x) / (1 + x + 0.48 x² + 0.235 x³).
    [Theory]
    [InlineData(1f, 0f, 0.05f, 0.01f, 0.938438f)]   // the limiter's pull over one 0.01 s frame
    [InlineData(1f, 0f, 0.014f, 0.02f, 0.290961f)]  // drift grip: smoothing time 0.7 × the frame
    [InlineData(1000f, 0f, 0.09f, 0.5f, 30.75996f)] // a long frame gets close but never passes the target
    [InlineData(5f, 3f, 0f, 0.02f, 3.000053f)]      // smoothing time floored at 0.0001 s
    [InlineData(7f, 2f, 0.09f, 0f, 7f)]             // a frozen frame leaves the value where it is
    public void SmoothingIsTheCriticallyDampedClosedForm(float current, float target, float smoothTime, float dt, float expected)
    {
        Assert.Equal(expected, Drivetrain.smoothDamp(current, target, smoothTime, dt), 4);
    }

    [Fact]
    public void FirstCar_ReachesHundredFromStandstillWithinTheTunedRange()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.5f);
        Assert.True(rig.Ctl.KPH < 0.5f, $"the parked car creeps at {rig.Ctl.KPH} km/h");
        rig.Im.vertical = 1;
        double start = rig.Host.Engine.Clock.Time;
        Assert.True(rig.RunUntil(() => rig.Ctl.KPH >= 100, 12f));
        double t = rig.Host.Engine.Clock.Time - start;
        // The free hatch is the slowest car of the roster: about ten seconds.
        Assert.InRange(t, 7.0, 13.0);
    }

    [Fact]
    public void UpshiftsHappenOnlyAboveMaxRpmWithAllWheelsDownAndTheGearSpeedReached()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.3f);
        rig.Im.vertical = 1;
        int shifts = 0, gear = rig.Ctl.gearNum;
        for (int i = 0; i < 1500; i++)
        {
            rig.Frames(1);
            if (rig.Ctl.gearNum > gear)
            {
                shifts++;
                Assert.Equal(gear + 1, rig.Ctl.gearNum);
                Assert.True(rig.Ctl.engineRPM > rig.Ctl.maxRPM, $"upshift at {rig.Ctl.engineRPM} rpm");
                Assert.True(rig.AllGrounded);
                Assert.True(rig.Ctl.KPH >= rig.Ctl.gearChangeSpeed[gear], $"upshift out of {gear} at {rig.Ctl.KPH} km/h");
            }
            gear = rig.Ctl.gearNum;
        }
        Assert.True(shifts >= 4, $"only {shifts} upshifts in 30 s");
        Assert.Equal(rig.Ctl.gears.Length - 1, rig.Ctl.gearNum);
    }

    [Fact]
    public void WithTheGearSpeedOutOfReachTheLimiterBouncesBetweenAbout450BelowAndMaxRpm()
    {
        var spec = ShippedCars.Spec();
        spec.GearChangeSpeed = spec.GearChangeSpeed.Select(_ => 500f).ToArray();
        var rig = DriveRig.OnRunway(spec: spec);
        rig.Run(0.5f);
        rig.Im.vertical = 1;
        int startGear = rig.Ctl.gearNum;
        Assert.True(rig.RunUntil(() => rig.Ctl.engineRPM >= rig.Ctl.maxRPM, 15f));

        float max = rig.Ctl.maxRPM;
        float lo = float.MaxValue, hi = float.MinValue;
        int falls = 0;
        bool falling = false;
        for (int i = 0; i < 150; i++)
        {
            rig.Frames(1);
            lo = MathF.Min(lo, rig.Ctl.engineRPM);
            hi = MathF.Max(hi, rig.Ctl.engineRPM);
            if (rig.Ctl.test && !falling) falls++;
            falling = rig.Ctl.test;
            Assert.Equal(startGear, rig.Ctl.gearNum);
        }
        Assert.InRange(lo, max - 500, max - 440);
        // A frame's rise can carry the revs a little past the limit before the limiter catches them.
        Assert.InRange(hi, max, max + 500);
        Assert.True(hi > max, "revs never went above maxRPM, so the blocked upshift was never tested");
        Assert.True(falls >= 3, $"the limiter cut in only {falls} times in 3 s");
    }

    /// <summary>
    /// The car rolling at <paramref name="kph"/> with time frozen: a tick of the controller then has a
    /// length of 0, so revs and speed stay exactly where the test put them and only the rules act.
    /// </summary>
    private static DriveRig Frozen(float kph, CarSpec? spec = null)
    {
        var rig = DriveRig.OnRunway(spec: spec);
        rig.Run(0.5f);
        rig.Host.Engine.Clock.TimeScale = 0;
        rig.Body.velocity = rig.Car.Transform.Forward * (kph / 3.6f);
        return rig;
    }

    [Theory]
    // gear (−1: the last), revs ("max+1" is maxRPM + 1), the wheel in the air (−1: none), speed, gear after
    [InlineData(0, "max", -1, 72f, 0)]       // at maxRPM the limiter engages, but an upshift needs more
    [InlineData(0, "max+1", -1, 72f, 1)]
    [InlineData(-1, "max+1", -1, 250f, -1)]  // no gear above the last
    [InlineData(0, "max+1", 3, 72f, 0)]      // one wheel in the air: no shift
    [InlineData(3, "max+1", -1, 72f, 3)]     // below the gear's change speed
    [InlineData(2, "min-1", -1, 72f, 1)]
    [InlineData(2, "min", -1, 72f, 2)]       // downshift only strictly below minRPM
    [InlineData(0, "min-1", -1, 20f, 0)]     // no gear below the first
    [InlineData(2, "min-1", 0, 72f, 2)]      // one wheel in the air: no shift
    [InlineData(-1, "max+5000", -1, 250f, -1)]
    public void ShiftsMoveOneGearByStrictRevLimitsWithAllWheelsDownAndRevsCapAtAThousandOverMax(int gear, string revs, int airborne, float kph, int after)
    {
        var rig = Frozen(kph);
        int last = rig.Ctl.gears.Length - 1;
        rig.Ctl.gearNum = gear < 0 ? last : gear;
        float max = rig.Ctl.maxRPM, min = rig.Ctl.minRPM;
        rig.Ctl.engineRPM = revs switch
        {
            "max" => max,
            "max+1" => max + 1,
            "max+5000" => max + 5000,
            "min" => min,
            "min-1" => min - 1,
            _ => throw new ArgumentException(revs),
        };
        if (airborne >= 0) rig.Wheels[airborne].isGrounded = false;
        rig.Tick();
        Assert.Equal(after < 0 ? last : after, rig.Ctl.gearNum);
        Assert.True(rig.Ctl.engineRPM <= max + 1000, $"revs {rig.Ctl.engineRPM} above the cap of {max + 1000}");
        if (revs == "max+5000") Assert.Equal(max + 1000, rig.Ctl.engineRPM);
    }

    [Theory]
    // drive, driver, the driven wheels
    [InlineData(DriveKind.Front, CarDriver.Player, new[] { 0, 1 })]
    [InlineData(DriveKind.Rear, CarDriver.Player, new[] { 2, 3 })]
    [InlineData(DriveKind.All, CarDriver.Player, new[] { 0, 1, 2, 3 })]
    [InlineData(DriveKind.Front, CarDriver.AIController, new[] { 0, 1 })]
    [InlineData(DriveKind.Rear, CarDriver.AIController, new[] { 2, 3 })]
    [InlineData(DriveKind.All, CarDriver.AIController, new[] { 0, 1, 2, 3 })]
    public void EngineTorqueIsSharedEquallyByTheDrivenWheelsOnly(DriveKind drive, CarDriver driver, int[] driven)
    {
        var rig = DriveRig.OnRunway(driver, ShippedCars.Spec(ShippedCars.With(drive), computer: driver != CarDriver.Player));
        rig.Run(0.5f);
        float total;
        if (driver == CarDriver.Player)
        {
            rig.Im.vertical = 1;
            rig.Frames(1);
            total = Field.Get<float>(rig.Ctl, "totalPower");
        }
        else
        {
            // The computer's own throttle, acting from its next physics step; the car's idle player controller
            // would write its own (zero) torques after the step, so it is switched off here.
            rig.Ctl.Enabled = false;
            var ai = rig.Car.GetComponent<AIcontroller>()!;
            ai.vertical = 1;
            rig.Frames(1);
            total = ai.totalPower;
        }
        Assert.True(total > 100f, $"total torque {total}");
        for (int k = 0; k < 4; k++)
            Assert.Equal(driven.Contains(k) ? total / driven.Length : 0f, rig.Wheels[k].motorTorque, 1e-3f);
    }

    [Fact]
    public void RevsExactlyAtMaxRpmEngageTheLimiterButDoNotShift()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.5f);
        int gear = rig.Ctl.gearNum;
        rig.Ctl.engineRPM = rig.Ctl.maxRPM;
        rig.Tick(0.02f); // the controller alone, one step's length, the world not stepping
        // The limiter's pull over 0.02 s: x = 0.8, (1 + x) / (1 + x + 0.48 x² + 0.235 x³) = 0.808072.
        Assert.Equal(rig.Ctl.maxRPM - 500 + 500 * 0.808072f, rig.Ctl.engineRPM, 2f);
        Assert.True(rig.Ctl.test, "revs fell under the limiter");
        Assert.Equal(gear, rig.Ctl.gearNum);
    }

    [Theory]
    [InlineData(-1f, 9.9f, 0f, 0.005f)]
    [InlineData(-1f, 10f, 500f, 0.005f)]
    [InlineData(-0.5f, 80f, 500f, 0.005f)]
    [InlineData(0f, 0f, 10f, 0.1f)]
    [InlineData(0f, 120f, 10f, 0.1f)]
    [InlineData(1f, 50f, 0f, 0.005f)]
    public void BrakeRuleUsesTheLastFramesSpeed(float vertical, float kph, float brake, float drag)
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.5f);
        rig.Im.vertical = vertical;
        rig.Ctl.KPH = kph;
        rig.Tick(0.02f);
        foreach (var w in rig.Wheels) Assert.Equal(brake, w.brakeTorque);
        Assert.Equal(drag, rig.Body.drag);
    }

    [Fact]
    public void BrakingBelowTenReversesReverseFlipsOnWheelSpinAndTheGearDisplayHears()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.5f);
        Assert.False(rig.Ctl.reverse);
        int calls = rig.Gear!.calls;

        rig.Im.vertical = -1;
        Assert.True(rig.RunUntil(() => rig.Ctl.reverse, 3f));
        Assert.True(rig.Gear.calls > calls, "the gear display was not told about reverse");
        var driven = rig.Ctl.Drive == controller.driveType.rearWheelDrive ? new[] { 2, 3 } : new[] { 0, 1 };
        Assert.All(driven, k => Assert.True(rig.Wheels[k].rpm < 0, $"driven wheel {k} turns at {rig.Wheels[k].rpm} rpm"));
        Assert.True(rig.RunUntil(() => rig.Ctl.KPH >= 10.2f, 10f), "the car does not reverse under brake input below 10 km/h");
        Assert.True(System.Numerics.Vector3.Dot(rig.Body.velocity, rig.Car.Transform.Forward) < 0);
        rig.Frames(1);
        Assert.Equal(500f, rig.Wheels[0].brakeTorque);

        calls = rig.Gear.calls;
        rig.Im.vertical = 1;
        Assert.True(rig.RunUntil(() => !rig.Ctl.reverse, 10f));
        Assert.True(rig.Gear.calls > calls);
    }

    [Fact]
    public void KinematicHoldKeepsACarWithThrottleStillUntilReleased()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.5f);
        var held = rig.Car.Transform.Position;
        rig.Body.isKinematic = true;
        rig.Im.vertical = 1;
        rig.Run(2f);
        Assert.Equal(held, rig.Car.Transform.Position);
        Assert.Equal(0f, rig.Ctl.KPH);
        rig.Body.isKinematic = false;
        rig.Run(2f);
        Assert.True(rig.Ctl.KPH > 15f, $"the released car only does {rig.Ctl.KPH} km/h");
        Assert.True(rig.AllGrounded);
    }

    [Fact]
    public void MeanWheelRpmOfExactlyZeroLeavesReverseAlone()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(2f);
        Assert.All(rig.Wheels, w => Assert.Equal(0f, w.rpm));
        rig.Ctl.reverse = true;
        rig.Frames(10);
        Assert.True(rig.Ctl.reverse);
    }

    [Fact]
    public void ComputerCarShiftsButNeverTellsTheGearDisplay()
    {
        var rig = DriveRig.OnTrack(CarDriver.SelfDrive);
        int changes = 0, gear = rig.Ctl.gearNum;
        for (int i = 0; i < 320; i++)
        {
            rig.Frames(1, 0.05f);
            if (rig.Ctl.gearNum != gear) changes++;
            gear = rig.Ctl.gearNum;
        }
        // Down to first gear off the line, then up again.
        Assert.True(changes >= 2, $"{changes} gear changes, now in gear {rig.Ctl.gearNum}");
        Assert.Equal(0, rig.Gear!.calls);
    }

    [Theory]
    [InlineData(1f, 20.69f, 25.90f)]
    [InlineData(-1f, -25.90f, -20.69f)]
    [InlineData(0.5f, 10.35f, 12.95f)]
    [InlineData(0f, 0f, 0f)]
    public void AckermannSteeringAtStandstill(float horizontal, float left, float right)
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.2f);
        rig.Im.horizontal = horizontal;
        rig.Tick(0.02f);
        Assert.Equal(left, rig.Wheels[0].steerAngle, 0.01f);
        Assert.Equal(right, rig.Wheels[1].steerAngle, 0.01f);
        Assert.Equal(0f, rig.Wheels[2].steerAngle);
        Assert.Equal(0f, rig.Wheels[3].steerAngle);
    }

    [Fact]
    public void InTheGarageNothingMovesEvenWithInput()
    {
        var host = new Redline.Platform.Host.HeadlessHost(new Redline.Platform.Scenes.BuildList().Add("awakeScene", s => DriveRig.Runway(s)));
        host.Start("awakeScene");
        var car = host.Engine.Instantiate(CarFactory.Build(host.Engine, ShippedCars.Spec()), new System.Numerics.Vector3(0, 0.05f, 0), System.Numerics.Quaternion.Identity);
        var im = car.GetComponent<inputManager>()!;
        im.vertical = 1; im.horizontal = 1;
        host.Run(2f, 0.05f);
        var ctl = car.GetComponent<controller>()!;
        Assert.Equal(0f, ctl.engineRPM);
        Assert.Equal(0f, ctl.KPH);
        Assert.True(System.Numerics.Vector3.Distance(new(0, 0, 0), car.Transform.Position * new System.Numerics.Vector3(1, 0, 1)) < 0.05f);
    }
}
