/*
 * Puts a bare body on four WheelColliders and checks both what the wheels report and what their
 * tyres do to the body. Cart builds a fresh host and scene for each case. A test usually lets the
 * cart settle, sets a velocity, torque or steering angle by hand, steps the host on, and then
 * reads the wheels or the body. Forward is +Z and right is +X, which the signs of speed, rpm and
 * slip rely on.
 */
using System.Numerics;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Physics;

public class WheelTests
{
    private const float Mount = 0.46f, Travel = 0.3f, Radius = 0.34f, Mass = 1400f;

    /// <summary>A bare four-wheeled body (no driving logic) on a wide flat floor.</summary>
    private static (HeadlessHost host, SceneObject car, RigidBody body, WheelCollider[] wheels) Cart(float target = 0.5f)
    {
        // Filled in by the build callback, as are the wheels, so neither may be used before
        // BodyTests.Scene has run it.
        SceneObject car = null!;
        var wheels = new WheelCollider[4];
        var host = BodyTests.Scene(s =>
        {
            var floor = s.CreateObject("floor", Vector3.Zero);
            var mc = floor.AddComponent<MeshCollider>();
            mc.vertices = new[] { new Vector3(-500, 0, -500), new Vector3(-500, 0, 500), new Vector3(500, 0, 500), new Vector3(500, 0, -500) };
            mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
            // Starts at or above the rest height of every target used here (0.09 m at most), so
            // the cart settles downwards onto its springs.
            car = s.CreateObject("cart", new Vector3(0, 0.1f, 0));
            car.AddComponent<RigidBody>().mass = Mass;
            // The box's underside is 0.35 m above the cart's origin, so at rest the wheels alone
            // carry the weight.
            var shell = car.CreateChild("shell", new Vector3(0, 0.6f, 0));
            shell.AddComponent<BoxCollider>().size = new Vector3(1.7f, 0.5f, 4f);
            for (int k = 0; k < 4; k++)
            {
                // Even k is left and k below 2 is front: 0 front left, 1 front right, 2 rear left,
                // 3 rear right.
                var w = car.CreateChild(k.ToString(), new Vector3(k % 2 == 0 ? -0.75f : 0.75f, Mount, k < 2 ? 1.3f : -1.3f)).AddComponent<WheelCollider>();
                w.radius = Radius; w.suspensionDistance = Travel; w.targetPosition = target;
                wheels[k] = w;
            }
        });
        return (host, car, car.GetComponent<RigidBody>()!, wheels);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    public void AtRestTheSuspensionSitsAtItsTargetAndCarriesTheWeight(float target)
    {
        var (host, car, body, wheels) = Cart(target);
        host.Run(3f, 0.05f);
        // At rest the mount stands Radius + Travel * (1 - target) above the floor; taking off
        // Mount gives the origin's height. Target 0.5 gives 0.34 + 0.15 - 0.46 = 0.03 m, and 0.7
        // gives -0.03 m.
        float expected = Travel + Radius - target * Travel - Mount;
        Assert.Equal(expected, car.Transform.Position.Y, 0.01f);
        float load = 0;
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            load += hit.force;
            Assert.Equal(0f, hit.forwardSlip, 0.01f);
            Assert.Equal(0f, hit.sidewaysSlip, 0.01f);
        }
        // The four loads must add up to 13734 N, within 2 %.
        Assert.Equal(Mass * 9.81f, load, Mass * 9.81f * 0.02f);
        Assert.True(body.velocity.Length() < 0.01f, "the parked cart creeps");
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-6f)]
    public void RollingWheelsReportSignedRpmFromTheRoadSpeed(float speed)
    {
        var (host, car, body, wheels) = Cart();
        host.Run(1f, 0.05f);
        body.velocity = new Vector3(0, 0, speed);
        host.Run(0.5f, 0.02f);
        // Read back after the run, because the cart may no longer move at exactly the speed it was
        // given. At 10 m/s the wheels should turn at about 281 rpm, give or take 5.
        float v = Vector3.Dot(body.velocity, car.Transform.Forward);
        foreach (var w in wheels)
            Assert.Equal(v / (2 * MathF.PI * Radius) * 60f, w.rpm, MathF.Abs(v) * 0.5f);
        Assert.Equal(MathF.Sign(speed), MathF.Sign(wheels[0].rpm));
    }

    [Theory]
    [InlineData(-0.03f, false)]
    [InlineData(0.03f, false)]
    [InlineData(-0.2f, true)]
    public void A_wheel_whose_tread_creeps_under_five_centimetres_a_second_reads_zero_rpm(float speed, bool rolling)
    {
        // A car settling on its springs rocks its contact patches a little either way; read as a direction,
        // that would put a parked car in reverse.
        var (host, _, body, wheels) = Cart();
        host.Run(1f, 0.05f);
        body.velocity = new Vector3(0, 0, speed);
        // A single step, so the wheels are read while the cart still moves at about the speed just
        // set.
        host.Step(0.02f);
        foreach (var w in wheels)
        {
            if (rolling) Assert.True(w.rpm < 0, $"rpm {w.rpm}");
            else Assert.Equal(0f, w.rpm);
        }
    }

    [Fact]
    public void MotorTorqueSpinsTheWheelAheadOfTheRoadAndDrivesTheCart()
    {
        var (host, car, body, wheels) = Cart();
        host.Run(3f, 0.05f);
        Assert.True(body.IsSleeping, "a cart at rest should fall asleep");
        // Nothing else touches the sleeping body, so the torque itself has to wake it. Only the
        // rear pair is driven.
        wheels[2].motorTorque = wheels[3].motorTorque = 3000f;
        host.Run(0.2f, 0.02f);
        Assert.True(wheels[2].GetGroundHit(out var hit));
        Assert.True(hit.forwardSlip > 0.3f, $"no wheelspin under 3000 N·m: slip {hit.forwardSlip}");
        host.Run(2f, 0.02f);
        Assert.True(Vector3.Dot(body.velocity, car.Transform.Forward) > 5f);
    }

    [Fact]
    public void BrakesStopTheCartAndLockTheWheelsAtZero()
    {
        var (host, car, body, wheels) = Cart();
        host.Run(1f, 0.05f);
        body.velocity = new Vector3(0, 0, 20);
        host.Step(0.02f);
        foreach (var w in wheels) w.brakeTorque = 1500f;
        float z0 = car.Transform.Position.Z;
        host.Run(6f, 0.02f);
        Assert.True(body.velocity.Length() < 0.05f);
        Assert.All(wheels, w => Assert.Equal(0f, w.rpm, 0.5f));
        // Stopping from 20 m/s within 15 to 60 m means a mean deceleration of roughly 13.3 down to
        // 3.3 m/s².
        Assert.InRange(car.Transform.Position.Z - z0, 15f, 60f);
    }

    [Fact]
    public void SlidingToTheRightGivesPositiveSidewaysSlipAndAForceBack()
    {
        var (host, car, body, wheels) = Cart();
        host.Run(1f, 0.05f);
        body.velocity = new Vector3(3, 0, 15);
        host.Step(0.02f);
        // Slip is read after one step, before the tyres have had time to take the sideways speed
        // away.
        Assert.All(wheels, w => { w.GetGroundHit(out var h); Assert.True(h.sidewaysSlip > 0.05f, $"slip {h.sidewaysSlip}"); });
        host.Run(1f, 0.02f);
        Assert.True(MathF.Abs(Vector3.Dot(body.velocity, car.Transform.Right)) < 0.3f, "the tyres did not stop the slide");
    }

    [Fact]
    public void WorldPoseFollowsSteeringAndSuspension()
    {
        var (host, car, _, wheels) = Cart();
        host.Run(2f, 0.05f);
        wheels[0].steerAngle = 30f;
        wheels[0].GetWorldPose(out var pos, out var rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        // No step runs after steering, so the pose must use the current angle: sin 30° = 0.5 and
        // cos 30° = 0.866.
        Assert.Equal(0.5f, forward.X, 1e-3f);
        Assert.Equal(0.866f, forward.Z, 1e-3f);
        // The floor is at height 0, so a wheel resting on it has its centre one radius up.
        Assert.Equal(Radius, pos.Y, 0.01f);
        Assert.Equal(-0.75f, pos.X, 0.01f);
    }

    [Fact]
    public void AirborneWheelsAreNotGroundedAndReportNoHit()
    {
        var (host, car, body, wheels) = Cart();
        // Far beyond the 0.64 m that travel and radius reach below the mount, and one step of
        // falling hardly changes that.
        car.Transform.Position = new Vector3(0, 20, 0);
        host.Step(0.02f);
        Assert.All(wheels, w => { Assert.False(w.isGrounded); Assert.False(w.GetGroundHit(out _)); });
    }
}
