using System.Numerics;
using Redline.Content.Cars;
using Redline.Game.ai;
using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Tests.Driving;

public class ComputerDriverTests
{
    private static readonly Quaternion FacingPlusX = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    /// <summary>A self-driven computer car on the runway, whose path runs straight up the middle (+z), placed at <paramref name="at"/> facing +x.</summary>
    private static (DriveRig Rig, ComputerDriver Driver) Rig(Vector3 at, bool recover, Action<Scene>? extra = null, Action<CarParts>? decorate = null)
    {
        var rig = DriveRig.OnRunway(CarDriver.SelfDrive, decorate: decorate, extra: scene =>
        {
            var path = scene.CreateObject("path", Vector3.Zero);
            path.Tag = Tags.path;
            var waypoints = path.AddComponent<trackWaypoints>();
            for (int i = 0; i <= 400; i++) path.CreateChild("node " + i, new Vector3(0, 0.5f, -2950 + i * 10));
            waypoints.collectNodes();
            extra?.Invoke(scene);
        });
        rig.Car.Transform.Position = at;
        rig.Car.Transform.Rotation = FacingPlusX;
        var driver = rig.Car.GetComponent<ComputerDriver>()!;
        driver.recover = recover;
        return (rig, driver);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_car_with_its_nose_in_a_rail_backs_out_and_drives_on_only_with_recovery(bool recover)
    {
        // A rail along the road just ahead of the nose: turning towards the path at full lock still meets it.
        var (rig, driver) = Rig(new Vector3(2.5f, 0.05f, -2900), recover, scene =>
            scene.CreateObject("rail", new Vector3(6, 1, -2900)).AddComponent<BoxCollider>().size = new Vector3(2, 2, 200));
        bool reversed = false;
        bool away = rig.RunUntil(() =>
        {
            reversed |= driver.CurrentStage == ComputerDriver.Stage.Reversing;
            return rig.Car.Transform.Position.Z > -2800;
        }, 40f);
        Assert.Equal(recover, away);
        Assert.Equal(recover, reversed);
        Assert.Equal(0, driver.Resets);
    }

    [Fact]
    public void A_car_that_cannot_move_is_put_back_on_the_path_then_retired()
    {
        // No engine: every recovery fails, so the car is set on the path at its nearest node, facing along
        // it, and after more failed tries there it is parked for good.
        var (rig, driver) = Rig(new Vector3(8f, 0.05f, -2900), recover: true,
            decorate: p => p.Root.GetComponent<Redline.Game.car.controller>()!.enginePower = new Curve());
        Assert.True(rig.RunUntil(() => driver.Resets == 1, 60f), "never put back on the path");
        var p = rig.Car.Transform.Position;
        Assert.InRange(p.X, -0.05f, 0.05f);
        Assert.InRange(p.Z, -2900.05f, -2899.95f);
        Assert.True(rig.Car.Transform.Forward.Z > 0.999f, $"facing {rig.Car.Transform.Forward}");

        Assert.True(rig.RunUntil(() => driver.Retired, 120f), "never retired");
        Assert.Equal(2, driver.Resets);
        rig.Run(5f);
        Assert.True(rig.Body.isKinematic);
        Assert.Equal((0f, 0f), (rig.Im.vertical, rig.Im.horizontal));
        Assert.False(driver.Finished);
    }
}
