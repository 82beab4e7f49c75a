using System.Numerics;
using Redline.Platform.Physics;

namespace Redline.Tests.Physics;

/// <summary>The tyre and suspension of one wheel for one substep, without a world.</summary>
public class TyreModelTests
{
    private const float H = 0.01f;          // one of the two substeps of a 0.02 s step
    private const float Mass = 1400f;
    private const float Share = Mass * 9.81f / 4;
    private static readonly TyreStep Step = new(H, Share, Mass, 4);

    private static WheelCollider Wheel(float motor = 0, float brake = 0, float steer = 0) =>
        new() { motorTorque = motor, brakeTorque = brake, steerAngle = steer };

    /// <summary>A contact on flat ground, the ray of <paramref name="distance"/>, the car moving at <paramref name="velocity"/>.</summary>
    private static WheelContact Flat(float distance, Vector3 velocity) =>
        new(new Vector3(0, 0, 0), Vector3.UnitY, distance, velocity, Quaternion.Identity);

    public static TheoryData<string, float, float, float> Loads()
    {
        var w = Wheel();
        float rest = w.radius + w.suspensionDistance * w.targetPosition;
        return new()
        {
            // The spring carries its share of the weight at its rest compression.
            { "at rest", rest, 0f, Share },
            { "5 cm compressed", rest - 0.05f, 0f, Share + w.spring * 0.05f },
            // The damper acts on the contact's speed along the ground normal.
            { "closing at 1 m/s", rest, -1f, Share + w.damper },
            { "opening at 0.5 m/s", rest, 0.5f, Share - 0.5f * w.damper },
            // Past full travel the bump stop takes over, ten times stiffer than the spring.
            { "2 cm past full travel", w.radius - 0.02f, 0f, Share + w.spring * (w.suspensionDistance * (1 - w.targetPosition)) + w.spring * 10 * 0.02f },
            // The road never pulls the car down.
            { "fully extended, lifting away", w.radius + w.suspensionDistance, 10f, 0f },
        };
    }

    [Theory]
    [MemberData(nameof(Loads))]
    public void Suspension_load_follows_spring_damper_and_bump_stop(string _, float distance, float verticalSpeed, float load)
    {
        var r = TyreModel.Grounded(Wheel(), 0f, Flat(distance, new Vector3(0, verticalSpeed, 0)), Step);
        Assert.Equal(load, r.Load, load * 1e-4f + 1e-2f);
        Assert.Equal(load, r.Force.Y, load * 1e-4f + 1e-2f);
    }

    [Fact]
    public void A_rolling_wheel_at_road_speed_has_no_slip_and_no_drive_force()
    {
        var w = Wheel();
        float v = 20f;
        var r = TyreModel.Grounded(w, v / w.radius, Flat(w.radius + 0.15f, new Vector3(0, 0, v)), Step);
        Assert.Equal(0f, r.ForwardSlip, 1e-4f);
        Assert.Equal(0f, r.SidewaysSlip, 1e-6f);
        Assert.Equal(0f, r.Force.Z, 1f);
        Assert.Equal(v / w.radius * 60f / (2 * MathF.PI), r.Rpm, 0.5f);
    }

    [Fact]
    public void Motor_drives_forward_and_brake_stops_the_spin_without_reversing_it()
    {
        var w = Wheel(motor: 1000f);
        var rest = w.radius + 0.15f;
        var drive = TyreModel.Grounded(w, 0f, Flat(rest, Vector3.Zero), Step);
        Assert.True(drive.Spin > 0);
        Assert.True(drive.ForwardSlip > 0);
        Assert.True(drive.Force.Z > 0);

        // A wheel spinning forward on a standing car, braked hard: spin ends at 0, never backwards.
        var braked = TyreModel.Grounded(Wheel(brake: 1e6f), 30f, Flat(rest, Vector3.Zero), Step);
        Assert.Equal(0f, braked.Spin);
        Assert.Equal(0f, braked.Rpm);
        var backwards = TyreModel.Grounded(Wheel(brake: 1e6f), -30f, Flat(rest, Vector3.Zero), Step);
        Assert.Equal(0f, backwards.Spin);

        // In the air motor and brake act on the spin alone, within the spin limit.
        var free = TyreModel.Airborne(Wheel(motor: 1e9f), 0f, H);
        Assert.Equal(TyreModel.MaxSpin, free.Spin);
        Assert.Equal(Vector3.Zero, free.Force);
        Assert.Equal(0f, TyreModel.Airborne(Wheel(brake: 1e6f), 50f, H).Spin);
    }

    [Fact]
    public void A_sliding_wheel_pushes_against_the_slide_but_never_past_stopping_it()
    {
        var w = Wheel();
        var rest = w.radius + 0.15f;
        // Sliding to the right at 2 m/s while rolling forward at 10 m/s.
        var slide = TyreModel.Grounded(w, 10f / w.radius, Flat(rest, new Vector3(2f, 0, 10f)), Step);
        Assert.True(slide.SidewaysSlip > 0);
        Assert.True(slide.Force.X < 0);

        // A creep of a millimetre a second under a heavy load: the force stops it within the substep and no more.
        var creep = TyreModel.Grounded(w, 0f, Flat(rest - 0.1f, new Vector3(0.001f, 0, 0)), Step);
        float dvOfCar = creep.Force.X * Step.GroundedWheels * H / Mass;
        Assert.True(dvOfCar < 0);
        Assert.True(0.001f + dvOfCar >= -1e-7f, $"the creep turned round: {0.001f + dvOfCar}");

        // Steered a quarter turn the wheel's forward is the car's right: rolling on, the car is braked sideways.
        var turned = TyreModel.Grounded(Wheel(steer: 90f), 0f, Flat(rest, new Vector3(0, 0, 10f)), Step);
        Assert.True(turned.Force.Z < 0);
        Assert.Equal(0f, turned.Force.X, 1f);
    }

    [Fact]
    public void Combined_slip_stays_inside_the_friction_ellipse()
    {
        // Both slips at their curves' peaks (slip 0.4, slip angle 0.2 rad), the motor holding the spin there:
        // each force alone would take all the grip.
        var w = Wheel(motor: 0.34f * Share);
        var rest = w.radius + 0.15f;
        var r = TyreModel.Grounded(w, 14f / w.radius, Flat(rest, new Vector3(10f * MathF.Tan(0.2f), 0, 10f)), Step);
        float peakX = w.forwardFriction.Peak * w.forwardFriction.stiffness * r.Load;
        float peakY = w.sidewaysFriction.Peak * w.sidewaysFriction.stiffness * r.Load;
        float fx = r.Force.Z, fy = r.Force.X;
        Assert.True(fx > 0 && fy < 0);
        Assert.InRange((fx / peakX) * (fx / peakX) + (fy / peakY) * (fy / peakY), 0.9f, 1f + 1e-4f);
    }

    [Fact]
    public void A_wheel_steered_anew_takes_its_new_direction()
    {
        var rest = Wheel().radius + 0.15f;
        var rolling = Flat(rest, new Vector3(1f, 0, 10f));
        var w = Wheel(steer: 90f);
        TyreModel.Grounded(w, 0f, rolling, Step);
        w.steerAngle = -12f;
        var again = TyreModel.Grounded(w, 0f, rolling, Step);
        var fresh = TyreModel.Grounded(Wheel(steer: -12f), 0f, rolling, Step);
        Assert.Equal(fresh.Force, again.Force);
        Assert.Equal(fresh.SidewaysSlip, again.SidewaysSlip);
    }

    [Fact]
    public void Wheels_taken_together_come_out_as_each_one_alone()
    {
        // Different wheels, commands, contacts and cars' steps in one batch, as a substep hands them over.
        var rest = Wheel().radius + 0.15f;
        var lanes = new[]
        {
            new TyreLane(Wheel(motor: 900f, steer: 8f), 20f, Flat(rest, new Vector3(0.5f, 0, 9f)), Step),
            new TyreLane(Wheel(brake: 3000f), 40f, Flat(rest - 0.05f, new Vector3(-1f, -0.3f, 14f)), new TyreStep(H, Share * 1.3f, Mass * 1.3f, 3)),
            new TyreLane(Wheel(steer: -25f), -3f, Flat(rest + 0.1f, new Vector3(2f, 0.2f, -4f)), new TyreStep(H, Share, Mass, 1)),
            // A creep the sideways stop holds, shared by two wheels.
            new TyreLane(Wheel(), 0f, Flat(rest - 0.1f, new Vector3(0.001f, 0, 0)), new TyreStep(H, Share, Mass, 2)),
        };
        var alone = lanes.Select(l => TyreModel.Grounded(l.Wheel, l.Spin, l.Contact, l.Step)).ToArray();
        TyreModel.Grounded(lanes);
        for (int i = 0; i < lanes.Length; i++)
        {
            var (a, b) = (alone[i], lanes[i].Result);
            Assert.True(a.Force == b.Force && a.Spin == b.Spin && a.ForwardSlip == b.ForwardSlip && a.SidewaysSlip == b.SidewaysSlip && a.Load == b.Load,
                $"wheel {i}: alone {a.Force} spin {a.Spin}, together {b.Force} spin {b.Spin}");
        }
    }
}
