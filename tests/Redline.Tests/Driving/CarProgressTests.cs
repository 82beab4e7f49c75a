using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Race;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Tests.Content;

namespace Redline.Tests.Driving;

public class CarProgressTests
{
    /// <summary>A car on the runway (no one drives it) with a path up the middle (+z) rising 0.5 m per 10 m node.</summary>
    private static (DriveRig Rig, CarProgress Progress, List<Redline.Platform.Scenes.SceneObject> Nodes) Rig()
    {
        var nodes = new List<Redline.Platform.Scenes.SceneObject>();
        var rig = DriveRig.OnRunway(extra: scene =>
        {
            var path = scene.CreateObject("path", Vector3.Zero);
            path.Tag = Tags.path;
            var waypoints = path.AddComponent<trackWaypoints>();
            for (int i = 0; i <= 100; i++) path.CreateChild("node " + i, new Vector3(0, 0.5f + 0.5f * i, -2950 + i * 10));
            waypoints.collectNodes();
            nodes = waypoints.nodes;
        });
        return (rig, rig.Car.GetComponent<CarProgress>()!, nodes);
    }

    [Fact]
    public void The_place_follows_the_car_on_every_step()
    {
        var (rig, progress, nodes) = Rig();
        rig.Frames(1);
        var points = nodes.Select(n => n.Transform.Position).ToList();
        progress.Measure(TrackProgress.Between(points, points[0], points[^1])!);
        // x, z, nearest node, offset (positive to the line's right), distance along
        var places = new (float X, float Z, int Node, float Offset, float Along)[]
        {
            (3f, -2900f, 5, 3f, 50f),
            (-4f, -2894f, 6, -4f, 56f),
            (1.5f, -2897f, 5, 1.5f, 53f),
            (0f, -2850f, 10, 0f, 100f),
        };
        foreach (var (x, z, node, offset, along) in places)
        {
            rig.Car.Transform.Position = new Vector3(x, 4f, z);
            rig.Frames(1);
            Assert.Equal(node, progress.Node);
            Assert.Equal(node, rig.Im.currentNode);
            Assert.Equal(offset, progress.Offset, 3);
            Assert.Equal(MathF.Abs(offset), progress.FromPath, 3);
            Assert.Equal(0.5f + 0.5f * (along / 10f), progress.PathHeight, 3);
            Assert.Equal(along, progress.Along, 2);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Putting_a_car_back_sets_it_at_rest_on_its_node_facing_the_next(bool level)
    {
        var (rig, progress, nodes) = Rig();
        var points = nodes.Select(n => n.Transform.Position).ToList();
        progress.Measure(TrackProgress.Between(points, points[0], points[^1])!);
        rig.Frames(1);
        // Moved on 40 m for the step on which it is put back: the reset measures from where the car was before.
        rig.Car.Transform.Position = new Vector3(2, 1, -2860);
        rig.Frames(1);
        rig.Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f);
        rig.Body.velocity = new Vector3(6, 0, -3);
        rig.Body.angularVelocity = new Vector3(0, 2, 0);

        progress.PutBack(5, 0.4f, level);

        var node = nodes[5].Transform.Position;
        Assert.Equal(node - new Vector3(0, 0.4f, 0), rig.Car.Transform.Position);
        var slope = Vector3.Normalize(new Vector3(0, 0.5f, 10));
        var expected = level ? Vector3.UnitZ : slope;
        Assert.True(Vector3.Distance(expected, rig.Car.Transform.Forward) < 1e-4f, $"facing {rig.Car.Transform.Forward}, not {expected}");
        Assert.Equal(Vector3.Zero, rig.Body.velocity);
        Assert.Equal(Vector3.Zero, rig.Body.angularVelocity);
        // The splits read the distance along later in the same step: it is the new place's already.
        Assert.Equal(50f, progress.Along, 2);
        rig.Frames(1);
        Assert.Equal(5, progress.Node);
        Assert.True(progress.FromPath < 0.01f, $"{progress.FromPath} m off the path");
    }

    [Fact]
    public void A_computer_cars_commands_are_written_by_its_driver_alone()
    {
        // The whole race scene, with the computer drivers switched off: nothing else may drive their cars.
        var (host, _) = TrackDriving.Load(1);
        var e = host.Engine;
        var cars = e.FindAllWithTag(Tags.AI);
        Assert.NotEmpty(cars);
        foreach (var car in cars) car.GetComponent<ComputerDriver>()!.Enabled = false;
        var manager = e.FindWithTag(Tags.gameManager)!.GetComponent<Redline.Game.race.GameManager>()!;
        Assert.True(host.RunUntil(() => manager.timeLeft <= 0, 30f, TrackDriving.Step), "the race never started");
        host.Run(2f, TrackDriving.Step);
        foreach (var car in cars)
        {
            var input = car.GetComponent<inputManager>()!;
            Assert.Equal((0f, 0f, false, false), (input.vertical, input.horizontal, input.handbrake, input.boosting));
        }
        // Switched back on, the driver takes them away on the self-drive's throttle.
        foreach (var car in cars) car.GetComponent<ComputerDriver>()!.Enabled = true;
        host.Run(0.5f, TrackDriving.Step);
        foreach (var car in cars) Assert.Equal(0.5f, car.GetComponent<inputManager>()!.vertical);
    }
}
