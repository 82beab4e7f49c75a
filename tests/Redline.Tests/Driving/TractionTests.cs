namespace Redline.Tests.Driving;

public class TractionTests
{
    // (1 + x) / (1 + x + 0.48 x² + 0.235 x³) with x = 2 / 0.7
    private const float DriftStep = 0.29098f;

    // The share is per physics step: frames of one step each let the test see every step.
    [Fact]
    public void HandbrakeMovesRearGripByTheFixedShareTowardsTheDriftTargetAndFrontGetsOnePointOne()
    {
        const float dt = 0.02f;
        var rig = DriveRig.OnRunway();
        rig.Im.vertical = 1;
        Assert.True(rig.RunUntil(() => rig.Ctl.KPH > 70, 20f, dt));
        rig.Im.horizontal = 0.5f;
        rig.Im.handbrake = true;
        int moved = 0;
        bool smoked = false;
        for (int i = 0; i < (int)MathF.Round(1.25f / dt); i++)
        {
            float current = rig.Wheels[0].forwardFriction.asymptoteValue;
            float target = Field.Get<float>(rig.Ctl, "driftFactor") * rig.Ctl.handBrakeFrictionMultiplier;
            rig.Frames(1, dt);
            float expected = target + DriftStep * (current - target);
            foreach (var k in new[] { 2, 3 })
            {
                var w = rig.Wheels[k];
                foreach (var curve in new[] { w.forwardFriction, w.sidewaysFriction })
                {
                    Assert.Equal(expected, curve.asymptoteValue, 1e-3f);
                    Assert.Equal(expected, curve.extremumValue, 1e-3f);
                }
            }
            foreach (var k in new[] { 0, 1 })
            {
                Assert.Equal(1.1f, rig.Wheels[k].forwardFriction.asymptoteValue);
                Assert.Equal(1.1f, rig.Wheels[k].sidewaysFriction.extremumValue);
            }
            if (MathF.Abs(current - target) > 0.1f) moved++;
            smoked |= rig.Ctl.playPauseSmoke;
        }
        Assert.True(moved > 5, "the drift target stayed next to the grip, so the step was not exercised");
        Assert.True(smoked, "a handbrake slide shows no smoke");

        rig.Im.handbrake = false;
        rig.Frames(1, dt);
        float normal = rig.Ctl.KPH * 2f / 300f + 1f;
        Assert.All(rig.Wheels, w => Assert.Equal(normal, w.sidewaysFriction.asymptoteValue, 1e-4f));
    }

    /// <summary>The parked car with time frozen: a tick runs the controller with a length of 0 and no physics step.</summary>
    private static DriveRig Frozen()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.5f);
        Assert.True(rig.AllGrounded);
        rig.Host.Engine.Clock.TimeScale = 0;
        return rig;
    }

    [Theory]
    // steering; wheel 2's sideways and forward slip; wheel 3's; smoke after the frame; drift factor after it
    [InlineData(0f, 0f, 0f, 0.3f, 0f, true, 0.3f)]
    [InlineData(0f, 0f, 0f, -0.3f, 0f, true, 0.3f)]
    [InlineData(0f, 0f, 0f, 0.05f, 0.3f, true, 0.05f)]
    [InlineData(0f, 0f, 0f, 0.29f, 0.29f, false, 0.29f)]
    [InlineData(0f, 0.6f, 0.6f, 0.1f, 0f, false, 0.1f)]     // wheel 3 decides the smoke, written last
    [InlineData(0.5f, 0f, 0f, -0.2f, 0f, false, 0.1f)]      // sliding left: (1 − steer) × |s|
    [InlineData(0.5f, 0f, 0f, 0.2f, 0f, false, 0.3f)]       // sliding right: (steer + 1) × |s|
    [InlineData(-0.5f, 0f, 0f, 0.2f, 0f, false, 0.1f)]
    [InlineData(0.5f, 0.4f, 0f, 0f, 0f, false, 0.6f)]       // wheel 3 without sideways slip keeps wheel 2's measure
    public void SmokeAndTheDriftMeasureComeFromTheRearWheelsSlips(float steer, float s2, float f2, float s3, float f3, bool smoke, float drift)
    {
        var rig = Frozen();
        rig.Im.horizontal = steer;
        rig.Wheels[2].Hit.sidewaysSlip = s2; rig.Wheels[2].Hit.forwardSlip = f2;
        rig.Wheels[3].Hit.sidewaysSlip = s3; rig.Wheels[3].Hit.forwardSlip = f3;
        rig.Tick();
        Assert.Equal(smoke, rig.Ctl.playPauseSmoke);
        Assert.Equal(drift, Field.Get<float>(rig.Ctl, "driftFactor"), 1e-5f);
    }

    [Theory]
    // speed, handbrake, nitrous button, gauge; push forward and down force expected from this frame
    [InlineData(100f, false, false, 5f, 0f)]
    [InlineData(100f, true, false, 5f, 2500f)]      // (KPH / 400) × 10000
    [InlineData(200f, true, false, 5f, 5000f)]
    [InlineData(100f, false, true, 5f, 5000f)]
    [InlineData(100f, false, true, 0f, 0f)]         // an empty gauge gives no push
    [InlineData(200f, true, true, 5f, 10000f)]
    [InlineData(0f, true, true, 5f, 5000f)]         // no handbrake push at standstill
    public void PushesAndDownForceAddTheirForcesToTheBodyEachFrame(float kph, bool handbrake, bool boosting, float gauge, float push)
    {
        var rig = Frozen();
        rig.Body.velocity = rig.Car.Transform.Forward * (kph / 3.6f);
        rig.Im.handbrake = handbrake;
        rig.Im.boosting = boosting;
        rig.Ctl.nitrusValue = gauge;
        rig.Tick();
        var force = rig.Body.FrameForce;
        Assert.Equal(push, System.Numerics.Vector3.Dot(force, rig.Car.Transform.Forward), 0.05f);
        // Down force: 10 per metre per second of speed, along the car's down axis.
        Assert.Equal(-10f * kph / 3.6f, System.Numerics.Vector3.Dot(force, rig.Car.Transform.Up), 0.05f);
    }

    [Fact]
    public void NormalGripGrowsWithSpeedOnAllFourWheelsAndKeepsWheelZerosSlips()
    {
        var rig = DriveRig.OnRunway();
        var slips = rig.Wheels[0].forwardFriction;
        rig.Im.vertical = 1;
        Assert.True(rig.RunUntil(() => rig.Ctl.KPH > 150, 30f));
        float g = rig.Ctl.KPH * rig.Ctl.handBrakeFrictionMultiplier / 300f + 1f;
        Assert.True(g >= 2f);
        foreach (var w in rig.Wheels)
        {
            foreach (var c in new[] { w.forwardFriction, w.sidewaysFriction })
            {
                Assert.Equal(g, c.extremumValue, 1e-4f);
                Assert.Equal(g, c.asymptoteValue, 1e-4f);
            }
            Assert.Equal(slips.extremumSlip, w.forwardFriction.extremumSlip);
            Assert.Equal(slips.stiffness, w.forwardFriction.stiffness);
        }
        Assert.False(rig.Ctl.playPauseSmoke);
    }

    [Fact]
    public void NitrousGaugeFillsInTwentySecondsThenHoversAtTen()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(10f, 0.05f);
        Assert.Equal(5f, rig.Ctl.nitrusValue, 0.06f);
        rig.Run(9.8f, 0.05f);
        Assert.True(rig.Ctl.nitrusValue < 10f);
        // It tops 10 within the next 0.4 s, then hovers there a step up, a step down.
        Assert.True(rig.RunUntil(() => rig.Ctl.nitrusValue > 10f, 0.4f, 0.05f));
        for (int i = 0; i < 40; i++)
        {
            rig.Frames(1, 0.05f);
            Assert.InRange(rig.Ctl.nitrusValue, 9.94f, 10.03f);
            Assert.False(rig.Ctl.nitrusFlag);
        }
    }

    [Fact]
    public void FullGaugeBurnsForTenSecondsPushingTheCarWithFlamesOn()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.5f, 0.05f);
        rig.Ctl.nitrusValue = 10f;
        rig.Im.boosting = true;
        rig.Run(2f, 0.05f);
        Assert.True(rig.Ctl.nitrusFlag);
        Assert.True(rig.Ctl.KPH > 5f, $"the push alone should move the car; it does {rig.Ctl.KPH} km/h");
        rig.Run(7.8f, 0.05f);
        Assert.True(rig.Ctl.nitrusValue > 0f);
        Assert.True(rig.Ctl.nitrusFlag);
        rig.Run(0.4f, 0.05f);
        Assert.True(rig.Ctl.nitrusValue <= 0f);
        Assert.False(rig.Ctl.nitrusFlag);
        float left = rig.Ctl.nitrusValue;
        rig.Run(2f, 0.05f);
        Assert.Equal(left, rig.Ctl.nitrusValue); // no refill while the button is held
    }

    [Fact]
    public void ButtonOnAnEmptyGaugeGivesNoPushNoFlamesNoRefill()
    {
        var rig = DriveRig.OnRunway();
        rig.Run(0.5f, 0.05f);
        rig.Ctl.nitrusValue = 0f;
        rig.Im.boosting = true;
        rig.Run(3f, 0.05f);
        Assert.Equal(0f, rig.Ctl.nitrusValue);
        Assert.False(rig.Ctl.nitrusFlag);
        Assert.True(rig.Ctl.KPH < 0.5f);
    }
}
