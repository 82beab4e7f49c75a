using Redline.Platform.Physics;

namespace Redline.Tests.Driving;

public class TractionTests
{
    // (1 + x) / (1 + x + 0.48 x² + 0.235 x³) with x = 2 / 0.7
    private const float DriftStep = 0.29098f;

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    public void HandbrakeMovesRearGripByTheFixedShareTowardsTheDriftTargetAndFrontGetsOnePointOne(float dt)
    {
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
        rig.Run(0.4f, 0.05f);
        Assert.True(rig.Ctl.nitrusValue > 10f);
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
