/*
 * Checks how cars follow a path of nodes: how the nodes are collected, which one is nearest, which
 * one ahead is steered for, and how brake zones change the input. The small tests use PathScene,
 * with a bare inputManager and no car physics, and call its methods directly. The others build a
 * whole car on the runway or the test track and step the host, since AIcontroller picks its target
 * within a physics step. Both drivers aim five nodes past the nearest one, which many of the
 * expected numbers rest on.
 */
using System.Numerics;
using Redline.Content.Cars;
using Redline.Dev;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Driving;

public class WaypointTests
{
    /// <summary>A scene with a path of nodes at the given points and a bare object carrying an inputManager.</summary>
    private static (HeadlessHost host, inputManager im, List<SceneObject> nodes) PathScene(Vector3 carAt, params Vector3[] points)
    {
        var nodes = new List<SceneObject>();
        inputManager? im = null;
        // The scene callback fills nodes and im while the scene is being built, so neither may be
        // read before Start has returned.
        var host = new HeadlessHost(new BuildList().Add("path", scene =>
        {
            var path = scene.CreateObject("path", Vector3.Zero);
            path.Tag = Tags.path;
            var wp = path.AddComponent<trackWaypoints>();
            for (int i = 0; i < points.Length; i++) nodes.Add(path.CreateChild("n" + i, points[i]));
            // Has to come after the children are created: collectNodes gathers the descendants
            // that exist when it is called.
            wp.collectNodes();
            var car = scene.CreateObject("car", carAt);
            im = car.AddComponent<inputManager>();
        }));
        host.Start("path");
        host.Step(0.01f);
        return (host, im!, nodes);
    }

    [Fact]
    public void CollectedNodesAreActiveDescendantsInHierarchyOrder()
    {
        var root = new SceneObject("path");
        var wp = root.AddComponent<trackWaypoints>();
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var bChild = b.CreateChild("b1");
        var off = root.CreateChild("off");
        off.SetActive(false);
        var c = root.CreateChild("c");
        wp.collectNodes();
        // The order is depth first: b1 follows its parent b and comes before c. The root is not a
        // node itself, and the inactive child is left out.
        Assert.Equal(new[] { a, b, bChild, c }, wp.nodes);
    }

    [Fact]
    public void OfTwoNodesAtTheSameDistanceTheEarlierWins()
    {
        var (_, im, nodes) = PathScene(new Vector3(0, 0, 0),
            new(0, 0, 50), new(10, 0, 0), new(-10, 0, 0), new(0, 0, 60), new(0, 0, 70), new(0, 0, 80), new(0, 0, 90), new(0, 0, 100));
        im.calculateDistanceOfWaypoints();
        // Nodes 1 and 2 both lie 10 m from the car, so the first of them is kept; the target is
        // then 1 + 5 = node 6.
        Assert.Equal(1, im.currentNode);
        Assert.Same(nodes[6], Field.Get<SceneObject>(im, "currentWaypoint"));
    }

    [Theory]
    // which driver looks ahead, the car's distance along a path of ten nodes 10 m apart, the target node
    [InlineData("inputManager", 71f, 1)]   // nearest 7: 7 + 5 runs past the end, so node 1
    [InlineData("inputManager", 41f, 9)]   // nearest 4: the last node
    [InlineData("inputManager", 21f, 7)]
    [InlineData("AIcontroller", 71f, 1)]
    [InlineData("AIcontroller", 41f, 9)]
    [InlineData("AIcontroller", 21f, 7)]
    public void TheTargetIsFiveNodesAheadAndWrapsToNodeOnePastTheEnd(string driver, float along, int target)
    {
        var points = new Vector3[10];
        for (int i = 0; i < 10; i++) points[i] = new Vector3(0, 0, i * 10);
        if (driver == "inputManager")
        {
            var (_, im, nodes) = PathScene(new Vector3(0.5f, 0, along), points);
            im.calculateDistanceOfWaypoints();
            // At 71 m the nearest of the nodes 10 m apart is 7, at 41 m it is 4 and at 21 m it is
            // 2. The 0.5 m sideways offset does not change which one is nearest.
            Assert.Equal((int)MathF.Round(along / 10), im.currentNode);
            Assert.Same(nodes[target], Field.Get<SceneObject>(im, "currentWaypoint"));
        }
        else
        {
            var list = new List<SceneObject>();
            // AIcontroller is tested in a built car, so the same path is laid on the runway to
            // give its wheels ground. The list is filled during Start, as in PathScene.
            var host = new HeadlessHost(new BuildList().Add("path", scene =>
            {
                DriveRig.Runway(scene);
                var path = scene.CreateObject("path", Vector3.Zero);
                path.Tag = Tags.path;
                var wp = path.AddComponent<trackWaypoints>();
                for (int i = 0; i < points.Length; i++) list.Add(path.CreateChild("n" + i, points[i]));
                wp.collectNodes();
            }));
            host.Start("path");
            var car = host.Engine.Instantiate(CarFactory.Build(host.Engine, AIcontrollerCar(), CarDriver.AIController), new Vector3(0.5f, 0.05f, along), Quaternion.Identity);
            host.Step(0.02f); // one physics step: the self-drive picks its target at its end
            Assert.Same(list[target], car.GetComponent<AIcontroller>()!.currentWaypoint);
        }
    }

    [Theory]
    [InlineData(20f, 0f, 1f)]
    [InlineData(-20f, 0f, -1f)]
    [InlineData(0f, 20f, 0f)]
    [InlineData(0f, -20f, 0f)]
    [InlineData(20f, 20f, 0.70711f)]
    public void SelfSteerIsTheSidewaysShareOfTheDirectionToTheTarget(float x, float z, float expected)
    {
        // Nodes 0..4 far behind, node 5 is the target of nearest node 0.
        var points = new Vector3[7];
        // The 0.01 m spacing leaves node 0 alone as the nearest, 1 m behind the car, with the rest
        // of the group just beyond it. Equal distances would make the result hang on the tie rule.
        for (int i = 0; i < 5; i++) points[i] = new Vector3(0, 0, -1 - i * 0.01f);
        points[5] = new Vector3(x, 0, z);
        points[6] = new Vector3(0, 0, -500);
        var (_, im, _) = PathScene(Vector3.Zero, points);
        im.AIDrive();
        Assert.Equal(0, im.currentNode);
        // Steering is x divided by the distance to the target: for (20, 20) that is 20 / √800 =
        // 0.70711. A target straight behind gives 0, the same as one straight ahead.
        Assert.Equal(expected, im.horizontal, 1e-4f);
        Assert.Equal(0.5f, im.vertical);
    }

    [Fact]
    public void WithoutPathTheSelfDriveLeavesSteeringAlone()
    {
        var host = new HeadlessHost(new BuildList().Add("empty", scene => scene.CreateObject("car", Vector3.Zero).AddComponent<inputManager>()));
        host.Start("empty");
        host.Step(0.01f);
        var im = host.Engine.FindFirst<inputManager>()!;
        // A value other than 0 shows that the steering was left alone and not reset.
        im.horizontal = 0.3f;
        im.AIDrive();
        Assert.Equal(0.3f, im.horizontal);
        Assert.Equal(0, im.currentNode);
    }

    [Fact]
    public void BrakeZoneSetsMinusHalfWhileInsideAndAFixedHalfAfterOtherTagsChangeNothing()
    {
        var rig = DriveRig.OnRunway(extra: scene =>
        {
            // The zone covers Z from -2865 to -2855 and the object tagged Finish from -2835 to
            // -2825, so the car going up the Z axis leaves the first before it meets the second.
            var zone = scene.CreateObject("zone", new Vector3(0, 1, -2860));
            zone.Tag = Tags.Braketrigger;
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(10, 3, 10);
            var other = scene.CreateObject("other", new Vector3(0, 1, -2830));
            other.Tag = "Finish";
            var ob = other.AddComponent<BoxCollider>();
            ob.isTrigger = true;
            ob.size = new Vector3(10, 3, 10);
        });
        // Starts at a value other than 0.5, so that leaving the zone shows a fixed half being set
        // and not the earlier value coming back.
        rig.Im.acceleration = 0.8f;
        rig.Im.vertical = 0.6f;
        Assert.True(rig.RunUntil(() => rig.Im.acceleration == -0.5f, 10f), "never entered the zone");
        Assert.InRange(rig.Car.Transform.Position.Z, -2870f, -2850f);
        Assert.True(rig.RunUntil(() => rig.Im.acceleration == 0.5f, 10f), "never left the zone");
        Assert.InRange(rig.Car.Transform.Position.Z, -2858f, -2845f);
        Assert.True(rig.RunUntil(() => rig.Car.Transform.Position.Z > -2800f, 10f));
        // The car is past both boxes here, so the trigger with the other tag has had its chance to
        // change the value.
        Assert.Equal(0.5f, rig.Im.acceleration);
    }

    [Fact]
    public void SelfDrivenComputerCarDrivesAWholeLapWithoutLeavingTheRoad()
    {
        var rig = DriveRig.OnTrack(CarDriver.SelfDrive);
        var track = rig.Track!;
        int startNode = -1, lastNode = 0, wraps = 0;
        bool braked = false;
        float worst = 0;
        // Stops once the car has passed the end of the path and is more than three nodes beyond
        // where it began; 2600 frames of 0.05 s cap the lap at 130 s.
        for (int i = 0; i < 2600 && !(wraps == 1 && rig.Im.currentNode > startNode + 3); i++)
        {
            rig.Frames(1, 0.05f);
            if (startNode < 0) startNode = rig.Im.currentNode;
            // Only a drop of more than 20 nodes counts as passing the end of the path, so a small
            // step back of the nearest node is not taken for a lap.
            if (rig.Im.currentNode < lastNode - 20) wraps++;
            lastNode = rig.Im.currentNode;
            braked |= rig.Im.acceleration < 0;
            float off = track.DistanceFromCentre(rig.Car.Transform.Position);
            worst = MathF.Max(worst, off);
            Assert.True(off < track.HalfWidth - 1f, $"left the road {off:F1} m from the centre at node {rig.Im.currentNode}");
            Assert.True(rig.Car.Transform.Up.Y > 0.95f);
        }
        Assert.Equal(1, wraps);
        Assert.True(rig.Im.currentNode > startNode, "the lap did not finish");
        Assert.True(braked, "the car never met a brake zone");
        // A wheel in the air yields null here and fails the check, so this asks for contact as
        // well as for the right collider.
        foreach (var w in rig.Wheels) Assert.Same(track.RoadCollider, w.GetGroundHit(out var hit) ? hit.collider : null);
        // A car tagged "AI" runs no traction logic: its grip stays as built.
        var built = ShippedCars.Spec(computer: true).SidewaysFriction;
        Assert.All(rig.Wheels, w => Assert.Equal(built.extremumValue, w.sidewaysFriction.extremumValue));
    }

    [Theory]
    [InlineData(0, 3000f, 0)]
    [InlineData(2, 3000f, 0)]
    [InlineData(1, 0f, 1)]
    public void AIcontrollerCarNeverShiftsUpWhileMaxRpmIsAboveAThousand(int startGear, float minRpm, int endGear)
    {
        var spec = AIcontrollerCar();
        // With the engine at about 1000 rpm, a minimum of 3000 makes the car shift down from gear
        // 2 to 0, while a minimum of 0 is never undercut and gear 1 stays.
        spec.MinRPM = minRpm;
        var rig = DriveRig.OnTrack(CarDriver.AIController, spec, p =>
        {
            // Set on the prefab through the decorate callback, so the values are in place before
            // the car drives its first step.
            var c = p.Root.GetComponent<AIcontroller>()!;
            c.gearNum = startGear;
            c.acceleration = 0.7f;
        });
        var ai = rig.Car.GetComponent<AIcontroller>()!;
        int gear = ai.gearNum;
        bool inZone = false;
        // Long enough to reach the first brake zone, at the end of the first straight.
        for (int i = 0; i < 600; i++)
        {
            rig.Frames(1, 0.05f);
            Assert.True(ai.gearNum <= gear, $"shifted up from {gear} to {ai.gearNum}");
            // Moving the bound down with the gear means that a shift down followed by a shift up
            // fails too, even if the final gear is right.
            gear = ai.gearNum;
            Assert.True(ai.engineRPM <= 1000.5f, $"revs {ai.engineRPM}");
            // Brake zones are not its business: its throttle stays the content's, inside a zone too.
            Assert.Equal(0.7f, ai.vertical);
            inZone |= rig.Im.acceleration < 0; // the car's input hears the zones, so it has met one
        }
        Assert.Equal(endGear, ai.gearNum);
        Assert.True(ai.KPH > 60, $"the AI car only reached {ai.KPH} km/h");
        Assert.True(inZone, "the car never met a brake zone");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AIcontrollerOnAPathOfFewerThanTwoNodesDoesNotSelfDrive(int nodeCount)
    {
        // One node used to throw out of the physics step: the look-ahead falls back to node 1.
        var rig = DriveRig.OnRunway(CarDriver.AIController, extra: scene =>
        {
            var path = scene.CreateObject("path", Vector3.Zero);
            path.Tag = Tags.path;
            var waypoints = path.AddComponent<trackWaypoints>();
            // The single node lies 20 m to the side, so steering for it would show up as a
            // horizontal value other than 0.
            for (int i = 0; i < nodeCount; i++) path.CreateChild("node " + i, new Vector3(20, 0, -2800));
            waypoints.collectNodes();
        });
        rig.Run(3f, 0.05f);
        var ai = rig.Car.GetComponent<AIcontroller>()!;
        Assert.Equal((0f, 0f), (ai.horizontal, ai.vertical));
        Assert.True(rig.Body.velocity.Length() < 0.2f);
    }

    [Fact]
    public void AIcontrollerCarNotTaggedAIStandsStill()
    {
        // Only the tag differs from a car that drives itself, so standing still shows that the
        // self-drive depends on it.
        var rig = DriveRig.OnTrack(CarDriver.AIController, decorate: p => p.Root.Tag = "Untagged");
        rig.Run(5f, 0.05f);
        Assert.True(rig.Body.velocity.Length() < 0.2f);
        Assert.Equal(0f, rig.Car.GetComponent<AIcontroller>()!.horizontal);
    }

    [Fact]
    public void TwoAIcontrollerCarsEachDriveTheirOwnWheels()
    {
        TestTrackInfo? track = null;
        var host = new HeadlessHost(new BuildList().Add("t", s => track = TestTrack.Build(s)));
        host.Start("t");
        // Both cars come from one template, so each copy has to find its own wheel colliders. If
        // both drove the same set, one car would stand still and fail the speed and rpm checks
        // below.
        var template = CarFactory.Build(host.Engine, AIcontrollerCar(), CarDriver.AIController);
        var a = host.Engine.Instantiate(template, track!.GridSlot(1).position, track.GridSlot(1).rotation);
        var b = host.Engine.Instantiate(template, track.GridSlot(2).position, track.GridSlot(2).rotation);
        var wa = a.FindChild("wheelColliders")!.FindChild("2")!.GetComponent<WheelCollider>()!;
        var wb = b.FindChild("wheelColliders")!.FindChild("2")!.GetComponent<WheelCollider>()!;
        Assert.NotSame(wa, wb);
        host.Run(6f, 0.05f);
        Assert.True(a.GetComponent<AIcontroller>()!.KPH > 30 && b.GetComponent<AIcontroller>()!.KPH > 30);
        Assert.True(wa.rpm > 100 && wb.rpm > 100);
    }

    /// <summary>
    /// AIcontroller measures no wheel revs, so its engine stays at 1000 rpm: these tests drive the roster car
    /// with the most torque there (the others crawl at that revs).
    /// </summary>
    private static Redline.Content.Cars.CarSpec AIcontrollerCar() =>
        ShippedCars.Spec(ShippedCars.Roster.Cars.MaxBy(c => c.Power[0].Y), computer: true);
}
