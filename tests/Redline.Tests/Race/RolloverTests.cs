using System.Numerics;
using Redline.Platform.Input;
using Redline.Platform.Physics;

namespace Redline.Tests.Race;

/// <summary>A car that is not upright gets no push from its engine, drift or nitrous.</summary>
public class RolloverTests
{
    [Theory]
    [InlineData(90f, false, false)]
    [InlineData(-90f, false, false)]
    [InlineData(90f, true, false)]
    [InlineData(180f, true, false)]
    // On its side against a rail: the wheels' rays meet the rail as if it were the road, and at low
    // speed, in a low gear, their drive would push the car along it.
    [InlineData(90f, false, true)]
    [InlineData(-90f, true, true)]
    [InlineData(90f, false, true, 12f)]
    [InlineData(-90f, false, true, 12f)]
    public void A_car_on_its_side_or_roof_gains_no_speed_with_the_gas_held(float roll, bool nitrous, bool rail, float speed = 60f)
    {
        var f = new RaceFixture(new RaceOptions { Countdown = 0f, FinishAt = 400f }).Start(1);
        f.Race.Reset.Enabled = false; // the automatic reset would right it; the point is what it does meanwhile
        f.Seconds(1f);
        var car = f.Player;
        float rideHeight = car.Transform.Position.Y - Redline.Dev.TestTrack.CentreAt(40f).Item1.Y;
        var body = car.GetComponent<RigidBody>()!;
        var t = car.Transform;
        var forward = t.Forward with { Y = 0 };
        forward = Vector3.Normalize(forward);
        t.SetPositionAndRotation(t.Position + Vector3.UnitY * 1.2f, Quaternion.CreateFromAxisAngle(forward, roll * MathF.PI / 180f) * t.Rotation);
        if (rail)
        {
            // The car's underside faces a wall as far off as the road was below it.
            var down = -t.Up;
            var wall = f.Engine.ActiveScene.CreateObject("rail", t.Position + down * (rideHeight + 0.5f) + forward * 40f);
            wall.Transform.Rotation = t.Rotation;
            wall.AddComponent<BoxCollider>().size = new Vector3(1f, 12f, 120f);
        }
        body.velocity = forward * speed;
        body.angularVelocity = Vector3.Zero;
        f.Host.HoldKey(Key.W);
        if (nitrous) f.Host.HoldKey(Key.LeftShift);

        float start = speed, most = 0f;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            float along = Vector3.Dot(body.velocity, forward);
            if (i >= 5) most = MathF.Max(most, along);
        }
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) < 0.5f, "the car came back upright: the test proves nothing");
        Assert.True(most < start, $"on its side the car sped up to {most * 3.6f:0.0} km/h from {start * 3.6f:0} km/h");
    }
}

/// <summary>A car pushing against a wall with the gas held is in a forward gear, not reverse.</summary>
public class StuckGearTests
{
    [Fact]
    public void Gas_held_against_a_wall_shows_a_forward_gear()
    {
        var f = new RaceFixture(new RaceOptions { Countdown = 0f }).Start(1);
        f.Race.Reset.Enabled = false;
        f.Steps(5);
        var t = f.Player.Transform;
        var wall = f.Engine.ActiveScene.CreateObject("wall", t.Position + t.Forward * 3.4f);
        wall.Transform.Rotation = t.Rotation;
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 4f, 1f);
        f.Host.HoldKey(Key.W);
        bool everReverse = false;
        for (int i = 0; i < 250; i++)
        {
            f.Steps(1);
            everReverse |= f.Manager.RR.reverse || f.Race.Gear.text == "R";
        }
        Assert.True(f.Manager.RR.KPH < 5f, $"the car was not held by the wall: {f.Manager.RR.KPH:0} km/h");
        Assert.False(everReverse, "gear R with the gas held against a wall");
    }
}
