/*
 * Tests the physics world through small scenes run without a window. A test describes its scene in
 * a callback, Scene starts it, and the test then steps time and compares poses, speeds, ray hits
 * or trigger events with values worked out by hand. Floor and Crate supply the common objects,
 * Pusher applies a steady force and ContactLog collects trigger events. Bodies and colliders are
 * separate components: a collider without a body is static, and one on a child object acts for the
 * nearest body above it.
 */
using System.Numerics;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Physics;

/// <summary>A behaviour that pushes its body, either in physics-step work or in frame work.</summary>
public sealed class Pusher : Behaviour
{
    /// <summary>
    /// Added anew on each call of the callback chosen by inFrames; the other callback does nothing,
    /// so the push is never counted twice.
    /// </summary>
    public Vector3 force;
    public bool inFrames;
    protected override void FixedUpdate() { if (!inFrames) GetComponent<RigidBody>()!.AddForce(force); }
    protected override void Update() { if (inFrames) GetComponent<RigidBody>()!.AddForce(force); }
}

/// <summary>Records the trigger contacts its object hears of.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, with the other object's name, so a test can compare the full list
    /// and notice a missing or doubled event.
    /// </summary>
    public readonly List<string> events = new();
    protected override void OnTriggerEnter(Collider other) => events.Add("enter " + other.SceneObject.Name);
    protected override void OnTriggerExit(Collider other) => events.Add("exit " + other.SceneObject.Name);
}

public class BodyTests
{
    /// <summary>
    /// Start runs the build callback before this returns. Tests rely on that: they declare their
    /// objects as null!, fill them inside the callback and use them straight after.
    /// </summary>
    internal static HeadlessHost Scene(Action<Scene> build)
    {
        var host = new HeadlessHost(new BuildList().Add("physics", build));
        host.Start("physics");
        return host;
    }

    /// <summary>
    /// The box is 1 m thick and its centre lies half a metre below top, so its upper face is at
    /// top: for 0 the centre is at -0.5.
    /// </summary>
    internal static SceneObject Floor(Scene s, float top = 0f)
    {
        var floor = s.CreateObject("floor", new Vector3(0, top - 0.5f, 0));
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        return floor;
    }

    /// <summary>
    /// A cube with 1 m edges centred on the given point, so it rests on a floor at 0 with its
    /// position at 0.5.
    /// </summary>
    internal static SceneObject Crate(Scene s, string name, Vector3 at, float mass = 10f)
    {
        var o = s.CreateObject(name, at);
        o.AddComponent<RigidBody>().mass = mass;
        o.AddComponent<BoxCollider>().size = Vector3.One;
        return o;
    }

    [Fact]
    public void DroppedCrateFallsLandsAndItsPoseReachesTheTransform()
    {
        SceneObject crate = null!;
        var host = Scene(s => { Floor(s); crate = Crate(s, "crate", new Vector3(0, 3, 0)); });
        host.Run(0.3f, 0.02f);
        float y1 = crate.Transform.Position.Y;
        Assert.InRange(y1, 2.4f, 2.7f); // 3 − ½·9.81·0.3²
        // Long enough for the fall to end and the crate to settle; its centre must then be half an
        // edge above the floor and nearly still.
        host.Run(3f, 0.05f);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.03f);
        Assert.True(crate.GetComponent<RigidBody>()!.velocity.Length() < 0.05f);
    }

    [Fact]
    public void LinearDragIsTheOnlyDamping()
    {
        RigidBody plain = null!, dragged = null!;
        var host = Scene(s =>
        {
            plain = s.CreateObject("plain", new Vector3(0, 10, 0)).AddComponent<RigidBody>();
            dragged = s.CreateObject("dragged", new Vector3(0, 20, 0)).AddComponent<RigidBody>();
            plain.useGravity = dragged.useGravity = false;
            dragged.drag = 0.5f;
        });
        host.Step(0.001f);
        plain.velocity = new Vector3(10, 0, 0);
        dragged.velocity = new Vector3(10, 0, 0);
        host.Step(0.02f);
        // One physics step divides the speed by 1 + drag · dt: 10 / 1.01 is about 9.90. A
        // different damping formula or a second step would miss this value.
        Assert.Equal(10f / (1f + 0.5f * 0.02f), dragged.velocity.X, 1e-3f);
        host.Run(2f, 0.02f);
        Assert.Equal(10f, plain.velocity.X, 1e-3f);
        // The 20 stands on both sides and cancels out. What is checked is the distance, 10 m/s
        // over 0.02 + 2 s = 20.2 m, which undamped motion must reach.
        Assert.Equal(20f + 10f * 2.02f, plain.Transform.Position.X + 20f, 0.05f);
    }

    /// <summary>
    /// Frames of 0.1 s push rarely and frames of 1/144 s often, yet the speed must come out alike.
    /// A force added in Update therefore has to act for the length of its frame and not once per
    /// call.
    /// </summary>
    [Theory]
    [InlineData(false, 0.02f)]
    [InlineData(true, 1f / 30f)]
    [InlineData(true, 1f / 60f)]
    [InlineData(true, 1f / 144f)]
    [InlineData(true, 0.1f)]
    public void ContinuousForceGivesTheSameSpeedAtAnyFrameRate(bool inFrames, float dt)
    {
        RigidBody body = null!;
        var host = Scene(s =>
        {
            var o = s.CreateObject("rocket", Vector3.Zero);
            body = o.AddComponent<RigidBody>();
            body.mass = 100f;
            body.useGravity = false;
            var p = o.AddComponent<Pusher>();
            p.force = new Vector3(0, 0, 200);
            p.inFrames = inFrames;
        });
        // At 2 m/s², starting one 0.1 s frame late loses 0.2 m/s, which is why frame pushes are
        // allowed 0.25 and physics-step pushes only 0.05.
        host.Run(2f, dt);
        // 2 m/s² for two seconds; frame pushes start one frame late.
        Assert.Equal(4f, body.velocity.Z, inFrames ? 0.25f : 0.05f);
        Assert.Equal(0f, body.velocity.X, 1e-4f);
    }

    [Fact]
    public void KinematicHoldIgnoresGravityAndForcesThenReleasesWithGravity()
    {
        SceneObject crate = null!;
        var host = Scene(s => { crate = Crate(s, "crate", new Vector3(0, 5, 0)); });
        var body = crate.GetComponent<RigidBody>()!;
        host.Run(0.2f, 0.02f);
        // A fall of 0.2 s gives about -1.96 m/s, so the body really is moving when the hold
        // begins.
        Assert.True(body.velocity.Y < -1f);
        body.isKinematic = true;
        // No step has run since the switch, so setting isKinematic must itself clear the speed.
        Assert.Equal(Vector3.Zero, body.velocity);
        var held = crate.Transform.Position;
        body.AddForce(new Vector3(1000, 0, 0));
        host.Run(1f, 0.02f);
        // Compared exactly: neither gravity nor the push may shift the held body at all.
        Assert.Equal(held, crate.Transform.Position);
        body.isKinematic = false;
        host.Step(0.02f);
        // One step of gravity from rest gives -0.196 m/s. The fall speed from before the hold must
        // not come back.
        Assert.Equal(-9.81f * 0.02f, body.velocity.Y, 0.02f);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBodyAtRest()
    {
        SceneObject crate = null!;
        var host = Scene(s => { Floor(s); crate = Crate(s, "crate", new Vector3(0, 0.5f, 0)); });
        var body = crate.GetComponent<RigidBody>()!;
        body.velocity = new Vector3(5, 0, 0);
        host.Step(0.02f);
        crate.Transform.Position = new Vector3(20, 0.5f, 7);
        // Read before any step: the assignment to Position itself clears the speed.
        Assert.Equal(Vector3.Zero, body.velocity);
        host.Run(0.5f, 0.02f);
        // Had the 5 m/s survived the move, the crate would have slid on from x = 20 during this
        // half second.
        Assert.Equal(20f, crate.Transform.Position.X, 0.01f);
        Assert.Equal(7f, crate.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void ChildCollidersBelongToTheNearestAncestorsBody()
    {
        SceneObject root = null!;
        var host = Scene(s =>
        {
            Floor(s);
            root = s.CreateObject("cart", new Vector3(0, 3, 0));
            root.AddComponent<RigidBody>().mass = 50;
            var leg = root.CreateChild("leg", new Vector3(0, -1, 0));
            leg.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
        });
        host.Run(3f, 0.05f);
        // The child's box (1 m below the root) rests on the floor, so the root settles 1.5 m up.
        Assert.Equal(1.5f, root.Transform.Position.Y, 0.03f);
        // The root has no collider, so the leg's box is the first thing under the ray. The hit
        // names the leg as the object, while the body it reports is the root's.
        Assert.True(host.Engine.ActiveScene.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("leg", hit.Collider!.SceneObject.Name);
        Assert.Same(root.GetComponent<RigidBody>(), hit.Collider.attachedRigidbody);
    }

    [Fact]
    public void RaysHitMeshesWithDistanceAndNormalAndPassThroughTriggers()
    {
        var host = Scene(s =>
        {
            var ramp = s.CreateObject("ramp", Vector3.Zero);
            var mc = ramp.AddComponent<MeshCollider>();
            // A 45° slope rising towards +x.
            mc.vertices = new[] { new Vector3(-5, -5, -5), new Vector3(-5, -5, 5), new Vector3(5, 5, 5), new Vector3(5, 5, -5) };
            // The four corners lie on the plane y = x, so above x = 1 the surface is at y = 1 and
            // its upward normal is (-1, 1, 0) / √2. The two triangles share the edge from corner 0
            // to corner 2.
            mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
            // The trigger spans y 4 to 6, right in the way of the rays below. If it counted, the
            // first ray would stop after 4 m.
            var zone = s.CreateObject("zone", new Vector3(0, 5, 0));
            var box = zone.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4, 2, 4);
        });
        var world = host.Engine.ActiveScene.Physics;
        // The direction has length 2 on purpose. The distance must still be 9, from y = 10 down to
        // 1, and not 4.5 lengths of that vector.
        Assert.True(world.Raycast(new Vector3(1, 10, 1), new Vector3(0, -2, 0), 50, out var hit));
        Assert.Equal("ramp", hit.Collider!.SceneObject.Name);
        Assert.Equal(9f, hit.Distance, 1e-3f);
        Assert.Equal(1f, hit.Point.Y, 1e-3f);
        Assert.Equal(-0.7071f, hit.Normal.X, 1e-3f);
        Assert.Equal(0.7071f, hit.Normal.Y, 1e-3f);
        // 8.5 m ends at y = 1.5, half a metre short of the slope, so the length is a true limit.
        // The ray does cross the trigger and must still report nothing.
        Assert.False(world.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, 8.5f, out _));
    }

    /// <summary>
    /// Raycast supplies the expected answer and RaycastAsWheel must agree with it ray by ray. The
    /// random seed is fixed, so a failing ray number in the message points to the same ray on the
    /// next run.
    /// </summary>
    [Fact]
    public void WheelRaysInACrowdHitExactlyWhatATestOfEveryBodyHits()
    {
        // Sixty bodies of mixed sizes and turns, close enough to share and straddle the ray cells, and three long bars.
        var rng = new Random(5);
        var host = Scene(s =>
        {
            for (int i = 0; i < 60; i++)
            {
                var o = s.CreateObject("body" + i, new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 3, rng.NextSingle() * 60 - 30));
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f);
                var rb = o.AddComponent<RigidBody>();
                // Kinematic bodies stay where they were placed; otherwise gravity and the overlaps
                // between the boxes would move them.
                rb.isKinematic = true;
                o.AddComponent<BoxCollider>().size = new Vector3(0.5f + rng.NextSingle() * 4, 0.5f + rng.NextSingle() * 2, 0.5f + rng.NextSingle() * 6);
            }
            // Long bars, too wide for the cells: every short ray must still meet them.
            for (int i = 0; i < 3; i++)
            {
                var o = s.CreateObject("bar" + i, new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 2, rng.NextSingle() * 40 - 20));
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, 0, 0);
                o.AddComponent<RigidBody>().isKinematic = true;
                o.AddComponent<BoxCollider>().size = new Vector3(1f, 1.5f, 30f);
            }
        });
        host.Step(0.02f);
        var world = host.Engine.ActiveScene.Physics;
        int hits = 0;
        for (int i = 0; i < 20000; i++)
        {
            var origin = new Vector3(rng.NextSingle() * 70 - 35, rng.NextSingle() * 5 - 1, rng.NextSingle() * 70 - 35);
            // The offsets of -0.5 spread the rays to all sides, upwards included, so agreement is
            // not limited to rays that point down at a road.
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            // Mostly wheel-length rays, some long enough to take the whole list.
            float length = i % 10 == 0 ? 40f : 0.3f + rng.NextSingle() * 6f;
            bool a = world.Raycast(origin, dir, length, out var every);
            bool b = world.RaycastAsWheel(origin, dir, length, out var near);
            Assert.True(a == b, $"ray {i}: {(a ? every.Collider!.SceneObject.Name : "nothing")} against {(b ? near.Collider!.SceneObject.Name : "nothing")}");
            // Both missed, as the line above has just shown them equal, so there is no hit to
            // compare.
            if (!a) continue;
            hits++;
            Assert.Same(every.Collider, near.Collider);
            // The bits are compared, with no tolerance: a distance that differs only in its last
            // digit fails.
            Assert.Equal(BitConverter.SingleToInt32Bits(every.Distance), BitConverter.SingleToInt32Bits(near.Distance));
            Assert.Equal(every.Normal, near.Normal);
        }
        // Keeps the comparison meaningful. If almost all of the 20000 rays missed, or almost all
        // hit, their agreement would say little.
        Assert.InRange(hits, 1000, 19000);
    }

    [Fact]
    public void HiddenAndDestroyedObjectsLeaveTheWorldAndHiddenOnesComeBack()
    {
        SceneObject crate = null!, slab = null!;
        var host = Scene(s =>
        {
            crate = Crate(s, "crate", new Vector3(0, 0.5f, 0));
            // There is no floor here, and a kinematic crate stays under the ray without one.
            crate.GetComponent<RigidBody>()!.isKinematic = true;
            slab = s.CreateObject("slab", new Vector3(10, 0, 0));
            slab.AddComponent<BoxCollider>();
        });
        var world = host.Engine.ActiveScene.Physics;
        // Asked between the changes below with no step in between, so hiding, showing and
        // destroying must reach the ray queries at once.
        bool HitsCrate() => world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10, out var h) && h.Collider!.SceneObject == crate;
        Assert.True(HitsCrate());
        crate.SetActive(false);
        Assert.False(HitsCrate());
        crate.SetActive(true);
        Assert.True(HitsCrate());
        host.Engine.Destroy(crate);
        Assert.False(HitsCrate());
        // The slab has no body. It must survive the removal of the crate, and then vanish by its
        // own.
        Assert.True(world.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10, out _));
        host.Engine.Destroy(slab);
        Assert.False(world.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10, out _));
        // A last step shows that the simulation still runs once both objects are gone.
        host.Step(0.02f);
    }

    [Fact]
    public void TriggerContactsReachTheVolumeTheColliderAndItsBodyOnce()
    {
        SceneObject car = null!, shell = null!, gate = null!;
        var host = Scene(s =>
        {
            gate = s.CreateObject("gate", new Vector3(0, 0, 5));
            gate.Tag = "Finish";
            // The gate fills z 4.5 to 5.5. At 5 m/s the car covers 10 m in two seconds, so it
            // enters and leaves within the run.
            var box = gate.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4, 4, 1);
            gate.AddComponent<ContactLog>();

            car = s.CreateObject("car", Vector3.Zero);
            var rb = car.AddComponent<RigidBody>();
            rb.useGravity = false;
            car.AddComponent<ContactLog>();
            shell = car.CreateChild("shell", Vector3.Zero);
            shell.Tag = "Realplayer";
            shell.AddComponent<BoxCollider>();
            shell.AddComponent<ContactLog>();
        });
        var rbody = car.GetComponent<RigidBody>()!;
        rbody.velocity = new Vector3(0, 0, 5);
        host.Run(2f, 0.02f);
        // The car has come out on the far side, so the trigger did not hold it back.
        Assert.True(car.Transform.Position.Z > 8);
        // The gate hears of the shell, which owns the collider, and not of the car. The shell and
        // the car's body each hear of the gate, and the full lists leave no room for a doubled
        // event.
        Assert.Equal(new[] { "enter shell", "exit shell" }, gate.GetComponent<ContactLog>()!.events);
        Assert.Equal(new[] { "enter gate", "exit gate" }, shell.GetComponent<ContactLog>()!.events);
        Assert.Equal(new[] { "enter gate", "exit gate" }, car.GetComponent<ContactLog>()!.events);
    }

    [Fact]
    public void AHiddenTriggerSendsNothing()
    {
        SceneObject gate = null!, car = null!;
        var host = Scene(s =>
        {
            gate = s.CreateObject("gate", new Vector3(0, 0, 5));
            var box = gate.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(4, 4, 1);
            gate.AddComponent<ContactLog>();
            car = Crate(s, "car", Vector3.Zero);
            car.GetComponent<RigidBody>()!.useGravity = false;
        });
        // Hidden before the car gets its speed, so the car then crosses the same space as in the
        // test above without one event.
        gate.SetActive(false);
        car.GetComponent<RigidBody>()!.velocity = new Vector3(0, 0, 5);
        host.Run(2f, 0.02f);
        Assert.Empty(gate.GetComponent<ContactLog>()!.events);
    }

    /// <summary>
    /// Overlapping static colliders (a track's ground, road and rails) must never be paired by the broad
    /// phase or kept awake: tens of thousands of such pairs made a track's first seconds crawl. A body
    /// resting on them is still paired with what it touches.
    /// </summary>
    [Fact]
    public void StaticCollidersArePairedOnlyWithBodiesAndSleepFromTheFirstStep()
    {
        SceneObject crate = null!;
        var host = Scene(s =>
        {
            // Three flat meshes of 40 × 40 m lie 1 cm apart, with 200 triangles each. If static
            // shapes were paired with one another, these would produce pairs in great numbers.
            for (int k = 0; k < 3; k++)
            {
                var ground = s.CreateObject("ground" + k, new Vector3(0, k * 0.01f, 0));
                var mc = ground.AddComponent<MeshCollider>();
                var verts = new List<Vector3>();
                var tris = new List<int>();
                for (int x = 0; x <= 10; x++) for (int z = 0; z <= 10; z++) verts.Add(new Vector3(x * 4 - 20, 0, z * 4 - 20));
                for (int x = 0; x < 10; x++) for (int z = 0; z < 10; z++)
                {
                    // Corners are stored 11 to a row, so a + 1 is the next one along z, a + 11 the
                    // next along x and a + 12 the one diagonally across. For x = 1, z = 2, a is 13
                    // and the square becomes 13, 14, 25 and 13, 25, 24.
                    int a = x * 11 + z;
                    tris.AddRange(new[] { a, a + 1, a + 12, a, a + 12, a + 11 });
                }
                mc.vertices = verts.ToArray();
                mc.triangles = tris.ToArray();
            }
            // The rail cuts through the grounds along z = 0, one more static overlap; the crate
            // stands at z = 10, clear of it.
            var rail = s.CreateObject("rail", new Vector3(0, 0.5f, 0));
            rail.AddComponent<BoxCollider>().size = new Vector3(40, 1, 0.5f);
            // The crate's underside starts at 0.1 and the highest ground lies at 0.02, close
            // enough for the crate to be paired with the triangles below it within two frames.
            crate = Crate(s, "crate", new Vector3(10, 0.6f, 10));
        });
        var raw = host.Engine.ActiveScene.Physics.Raw;
        // Only two frames run, so the grounds and the rail must be asleep from the start instead
        // of dozing off later.
        host.Frames(2, 0.02f);
        Assert.Equal(1, raw.RigidBodies.ActiveCount); // the crate alone
        int pairs = raw.DynamicTree.HashSetInfo.Count;
        Assert.InRange(pairs, 1, 40); // the crate with the few triangles under it, none between the grounds
        Assert.Equal(0.5f, crate.Transform.Position.Y, 0.15f);
    }
}
