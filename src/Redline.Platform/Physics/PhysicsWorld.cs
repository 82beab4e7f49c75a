using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Redline.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Platform.Physics;

/// <summary>
/// The physics of one scene: bodies, colliders, wheel rays and trigger contacts, over a Jitter2 world.
/// One step of 0.02 s runs two internal substeps; suspension and tyre forces are recomputed before each
/// substep (tyre slip is stiff) and applied straight to the bodies' velocities, so they act at once.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Internal substeps per step.</summary>
    public const int Substeps = 2;

    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _bodyColliders = new();   // non-trigger colliders that belong to a body
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, Collider> _byId = new();
    private readonly Dictionary<RigidBody, List<RigidBodyShape>> _bodyShapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Component> _scratchComponents = new();
    private HashSet<long> _pairs = new();
    private HashSet<long> _pairsNext = new();
    private readonly List<(Collider trigger, Collider other, bool enter)> _events = new();
    private readonly List<MeshRays> _meshRays = new();
    private readonly List<BoxCollider> _staticBoxes = new();
    private bool _dirty;
    private bool _disposed;
    private int _nextId = 1;
    private Vector3 _gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _world = new World();
        _world.SubstepCount = Substeps;
        // Contacts and constraints in creation order: the same scene and inputs give the same result in any process.
        _world.SolveMode = SolveMode.Deterministic;
        _world.Gravity = _gravity;
        _world.PreSubStep += OnPreSubStep;
        _world.BroadPhaseFilter = new TightPairs();
    }

    /// <summary>
    /// Skips body–triangle pairs whose tight boxes (grown by this step's travel) do not touch: the tree's
    /// boxes grow with speed, so a fast car would otherwise be tested against every triangle it passes over.
    /// </summary>
    private sealed class TightPairs : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is TriangleShape) (a, b) = (b, a);
            if (b is not TriangleShape || a is not RigidBodyShape) return true;
            var ab = a.WorldBoundingBox; var bb = b.WorldBoundingBox;
            Vector3 grow = Vector3.Abs((Vector3)a.Velocity) * 0.02f + new Vector3(0.05f);
            Vector3 amin = (Vector3)ab.Min - grow, amax = (Vector3)ab.Max + grow;
            Vector3 bmin = bb.Min, bmax = bb.Max;
            return amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;
        }
    }

    public Scene Scene { get; }

    public Vector3 Gravity
    {
        get => _gravity;
        set { _gravity = value; _world.Gravity = value; }
    }

    /// <summary>The Jitter2 world underneath (benchmarks compare against it).</summary>
    internal World Raw => _world;

    /// <summary>Bodies in the world, for tools and tests.</summary>
    public int BodyCount => _bodies.Count;

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>Casts a ray against non-trigger colliders; true with the nearest hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        Sync();
        return Cast(origin, direction, maxDistance, null, out hit);
    }

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, JBody? exclude, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0) || !float.IsFinite(len) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var d = direction / len;
        float best = MathF.Min(maxDistance, 1e7f);
        Vector3 normal = default;
        Collider? found = null;
        for (int i = 0; i < _meshRays.Count; i++)
            if (_meshRays[i].Cast(origin, d, ref best, ref normal)) found = _meshRays[i].Collider;
        for (int i = 0; i < _staticBoxes.Count; i++)
        {
            var b = _staticBoxes[i];
            if (BoxRay.Cast(origin, d, b.RayCenter, b.RayRotation, b.RayHalf, ref best, ref normal)) found = b;
        }
        if (_rayBoxCount >= 0)
        {
            // Inside a substep: the bodies' boxes as they stand for the whole substep.
            for (int i = 0; i < _rayBoxCount; i++)
            {
                ref var rbx = ref _rayBoxes[i];
                if (rbx.Body == exclude) continue;
                float along = Math.Clamp(Vector3.Dot(rbx.Position - origin, d), 0f, best);
                if (Vector3.DistanceSquared(rbx.Position, origin + d * along) > rbx.Reach2) continue;
                if (BoxRay.Cast(origin, d, rbx.Centre, rbx.Rotation, rbx.Box.RayHalf, ref best, ref normal)) found = rbx.Box;
            }
        }
        else for (int i = 0; i < _bodyColliders.Count; i++)
        {
            if (_bodyColliders[i] is not BoxCollider b || !b.RayValid) continue;
            var jb = b.Attached?.Body;
            if (jb == null || jb == exclude) continue;
            ref var data = ref jb.Data;
            Vector3 pos = data.Position;
            float along = Math.Clamp(Vector3.Dot(pos - origin, d), 0f, best);
            if (Vector3.DistanceSquared(pos, origin + d * along) > b.RayReach * b.RayReach) continue;
            Quaternion q = data.Orientation;
            Vector3 centre = pos + Vector3.Transform(b.RayCenter, q);
            if (BoxRay.Cast(origin, d, centre, q * b.RayRotation, b.RayHalf, ref best, ref normal)) found = b;
        }
        if (found == null) return false;
        hit.Distance = best;
        hit.Point = origin + d * best;
        hit.Normal = normal;
        hit.Collider = found;
        return true;
    }

    // ---- membership ----------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (_disposed || rb.World == this) return;
        rb.World = this;
        rb.Clock = rb.Engine.Clock;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = rb.useGravity;
        rb.Body = body;
        _bodies.Add(rb);
        _bodyShapes[rb] = new List<RigidBodyShape>();
        if (rb.isKinematic) body.MotionType = MotionType.Kinematic;
        else
        {
            body.Velocity = rb.PreWorldVelocity;
            body.AngularVelocity = rb.PreWorldAngularVelocity;
            rb.GravityKick = true;
        }
        // Colliders and wheels below that arrived before the body (or were static until now) join it.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.World != this || c.isTrigger || OwnerOf(c.SceneObject) != rb) continue;
            if (c.Attached == rb) continue;
            RemoveCollider(c);
            AddCollider(c);
        }
        var wheels = new List<WheelCollider>();
        rb.SceneObject.GetComponentsInChildren(wheels);
        foreach (var w in wheels)
            if (w.World == this && w.Attached == null && OwnerOf(w.SceneObject) == rb) AttachWheel(w, rb);
        rb.MovedHandler ??= () => Teleport(rb);
        rb.Transform.Moved += rb.MovedHandler;
        MarkDirty(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.World != this) return;
        if (rb.MovedHandler != null) rb.Transform.Moved -= rb.MovedHandler;
        if (_bodyShapes.TryGetValue(rb, out var shapes))
        {
            foreach (var s in shapes) _shapeOwner.Remove(s);
            _bodyShapes.Remove(rb);
        }
        if (rb.Body != null && !_disposed) _world.Remove(rb.Body);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
        foreach (var w in rb.Wheels) w.Attached = null;
        rb.Wheels.Clear();
        foreach (var c in _bodyColliders) if (c.Attached == rb) c.Attached = null;
    }

    /// <summary>The rigid body a collider on <paramref name="o"/> belongs to: the nearest one on it or above it.</summary>
    private static RigidBody? OwnerOf(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb != null) return rb;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.World == this) return;
        c.World = this;
        c.Id = _nextId++;
        _byId[c.Id] = c;
        if (c.isTrigger)
        {
            _triggers.Add(c);
            return;
        }
        var rb = OwnerOf(c.SceneObject);
        if (rb != null && rb.World == this)
        {
            c.Attached = rb;
            _bodyColliders.Add(c);
            MarkDirty(rb);
        }
        else if (rb == null)
        {
            BuildStatic(c);
            c.MovedHandler ??= () => PlaceStatic(c);
            c.Transform.Moved += c.MovedHandler;
        }
        // A collider under a body that is not in the world yet joins it when the body arrives.
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.World != this) return;
        c.World = null;
        _byId.Remove(c.Id);
        if (c.MovedHandler != null) c.Transform.Moved -= c.MovedHandler;
        if (c.isTrigger) _triggers.Remove(c);
        if (c.Attached != null)
        {
            var rb = c.Attached;
            c.Attached = null;
            _bodyColliders.Remove(c);
            if (rb.World == this) MarkDirty(rb);
        }
        if (c is BoxCollider rb0) { rb0.RayValid = false; _staticBoxes.Remove(rb0); }
        if (c is MeshCollider) _meshRays.RemoveAll(m => m.Collider == c);
        if (c.StaticBody != null)
        {
            foreach (var s in c.StaticBody.Shapes) _shapeOwner.Remove(s);
            if (!_disposed) _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        DropPairs(c.Id);
    }

    internal void AddWheel(WheelCollider w)
    {
        if (_disposed || w.World == this) return;
        w.World = this;
        var rb = OwnerOf(w.SceneObject);
        if (rb != null && rb.World == this) AttachWheel(w, rb);
    }

    private void AttachWheel(WheelCollider w, RigidBody rb)
    {
        w.Attached = rb;
        w.Spin = 0;
        rb.Wheels.Add(w);
        MarkDirty(rb);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        if (w.World != this) return;
        w.World = null;
        if (w.Attached != null)
        {
            w.Attached.Wheels.Remove(w);
            w.Attached = null;
        }
        w.isGrounded = false;
    }

    private void DropPairs(int id)
    {
        if (_pairs.Count == 0) return;
        _pairsNext.Clear();
        foreach (var key in _pairs)
            if ((int)(key >> 32) != id && (int)(key & 0xffffffff) != id) _pairsNext.Add(key);
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        _pairsNext.Clear();
    }

    internal void MarkDirty(RigidBody rb)
    {
        rb.ShapesDirty = true;
        _dirty = true;
    }

    internal void MassChanged(RigidBody rb)
    {
        if (rb.Body == null) return;
        ApplyMass(rb);
    }

    internal void KinematicChanged(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        if (rb.isKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            foreach (var w in rb.Wheels) w.Spin = 0;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            ApplyMass(rb);
            rb.GravityKick = true;
            body.SetActivationState(true);
        }
    }

    /// <summary>Code moved the body's object: put the body there, at rest.</summary>
    private void Teleport(RigidBody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        var t = rb.Transform;
        body.Position = t.Position + Vector3.Transform(rb.BuiltCenter, t.Rotation);
        body.Orientation = t.Rotation;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        foreach (var w in rb.Wheels) w.Spin = 0;
        if (!rb.isKinematic) body.SetActivationState(true);
    }

    // ---- shapes --------------------------------------------------------------------------------

    /// <summary>Brings the simulated shapes, masses and wheel mounts up to date with the scene.</summary>
    internal void Sync()
    {
        if (!_dirty) return;
        _dirty = false;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].ShapesDirty) Rebuild(_bodies[i]);
    }

    private void Rebuild(RigidBody rb)
    {
        rb.ShapesDirty = false;
        var body = rb.Body!;
        var shapes = _bodyShapes[rb];
        foreach (var s in shapes) _shapeOwner.Remove(s);
        if (shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        shapes.Clear();

        var t = rb.Transform;
        var scale = t.LossyScale;
        var com = rb.centerOfMass * scale;
        rb.BuiltCenter = com;
        var rot = t.Rotation;
        var invRot = Quaternion.Inverse(rot);

        // Inertia: each box's own about its centre, weighted by volume (no parallel-axis term, so an offset
        // centre of mass does not make the car sluggish).
        Vector3 inertia = Vector3.Zero;
        float volume = 0;
        foreach (var c in _bodyColliders)
        {
            if (c.Attached != rb || c is not BoxCollider box) continue;
            var ct = c.Transform;
            var size = Vector3.Abs(box.size * ct.LossyScale);
            if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) continue;
            var centreWorld = ct.TransformPoint(box.center);
            var offset = Vector3.Transform(centreWorld - t.Position, invRot) - com;
            var relRot = Quaternion.Normalize(invRot * ct.Rotation);
            RigidBodyShape shape = new BoxShape(size.X, size.Y, size.Z);
            bool identity = MathF.Abs(relRot.W) > 0.99999f;
            if (offset.LengthSquared() > 1e-10f || !identity)
                shape = new TransformedShape(shape, offset, JMatrix.CreateFromQuaternion(relRot));
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            shapes.Add(shape);
            _shapeOwner[shape] = c;
            box.RayCenter = offset; box.RayRotation = relRot; box.RayHalf = size * 0.5f; box.RayValid = true;
            box.RayReach = offset.Length() + box.RayHalf.Length();
            float v = size.X * size.Y * size.Z;
            volume += v;
            inertia += v / 12f * new Vector3(size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y);
        }
        rb.UnitInertia = volume > 0 ? inertia / volume : new Vector3(0.1f);
        ApplyMass(rb);

        body.Position = t.TransformPoint(rb.centerOfMass);
        body.Orientation = rot;

        foreach (var w in rb.Wheels)
        {
            var mount = w.Transform.TransformPoint(w.center);
            w.MountLocal = Vector3.Transform(mount - t.Position, invRot) - com;
        }
    }

    private static void ApplyMass(RigidBody rb)
    {
        var body = rb.Body!;
        var i = rb.UnitInertia * rb.mass;
        rb.InverseInertiaLocal = new Vector3(1f / i.X, 1f / i.Y, 1f / i.Z);
        if (body.MotionType != MotionType.Dynamic) return;
        var m = new JSymmetricMatrix(i.X, 0, 0, i.Y, 0, i.Z);
        body.SetMassInertia(m, rb.mass, false);
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var body = _world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        c.StaticBody = body;
        // Posed before its shapes join: posing it after would move every triangle of a track in the
        // broad phase once more, nearly half of a track's build time.
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        var scale = t.LossyScale;
        if (c is BoxCollider box)
        {
            var size = Vector3.Abs(box.size * scale);
            if (size.X > 0 && size.Y > 0 && size.Z > 0)
            {
                RigidBodyShape shape = new BoxShape(size.X, size.Y, size.Z);
                var offset = box.center * scale;
                if (offset.LengthSquared() > 1e-10f) shape = new TransformedShape(shape, offset);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _shapeOwner[shape] = c;
                box.RayCenter = t.TransformPoint(box.center); box.RayRotation = t.Rotation; box.RayHalf = size * 0.5f; box.RayValid = true;
                _staticBoxes.Add(box);
            }
        }
        else if (c is MeshCollider mc)
        {
            var src = mc.Vertices;
            var tris = mc.Triangles;
            if (src.Length >= 3 && tris.Length >= 3)
            {
                var verts = new JVector[src.Length];
                for (int i = 0; i < src.Length; i++) verts[i] = src[i] * scale;
                int n = tris.Length - tris.Length % 3;
                var mesh = new TriangleMesh(verts, tris.AsSpan(0, n), true);
                foreach (var shape in TriangleShape.CreateAllShapes(mesh))
                {
                    body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    _shapeOwner[shape] = c;
                }
                AddMeshRays(mc);
            }
        }
    }

    private void PlaceStatic(Collider c)
    {
        var body = c.StaticBody;
        if (body == null) return;
        var t = c.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        if (c is BoxCollider box && box.RayValid) { box.RayCenter = t.TransformPoint(box.center); box.RayRotation = t.Rotation; }
        if (c is MeshCollider mc) AddMeshRays(mc);
    }

    private void AddMeshRays(MeshCollider mc)
    {
        _meshRays.RemoveAll(m => m.Collider == mc);
        var t = mc.Transform;
        var src = mc.Vertices;
        var world = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) world[i] = t.TransformPoint(src[i]);
        var tris = mc.Triangles;
        var rays = new MeshRays(mc, world, tris.Length % 3 == 0 ? tris : tris[..(tris.Length - tris.Length % 3)]);
        if (rays.Count > 0) _meshRays.Add(rays);
    }

    // ---- stepping ------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        Sync();
        var g = _gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            var force = rb.StepForce;
            var torque = rb.StepTorque;
            rb.StepForce = Vector3.Zero; rb.StepTorque = Vector3.Zero;
            var clock = rb.Clock;
            if (clock != null && rb.FrameForceFrame == clock.FrameCount - 1)
            {
                force += rb.FrameForce; torque += rb.FrameTorque;
            }
            if (rb.isKinematic)
            {
                rb.PendingForce = Vector3.Zero; rb.PendingTorque = Vector3.Zero;
                continue;
            }
            rb.PendingForce = force; rb.PendingTorque = torque;

            if (!body.IsActive)
            {
                bool input = force != Vector3.Zero || torque != Vector3.Zero;
                for (int k = 0; k < rb.Wheels.Count && !input; k++) input = rb.Wheels[k].motorTorque != 0;
                if (!input) continue;
                body.SetActivationState(true);
            }

            // Written through the raw data: the property setters would keep the body from ever sleeping.
            ref var data = ref body.Data;
            Vector3 v = data.Velocity, w = data.AngularVelocity;
            if (rb.GravityKick)
            {
                // The first step of a new (or released) body gets no gravity from the solver.
                rb.GravityKick = false;
                if (rb.useGravity) v += g * dt;
            }
            if (rb.drag > 0) v /= 1f + rb.drag * dt;
            if (rb.aerodynamicDrag > 0) v /= 1f + rb.aerodynamicDrag * v.Length() * dt / rb.mass;
            if (rb.angularDrag > 0) w /= 1f + rb.angularDrag * dt;
            data.Velocity = v;
            data.AngularVelocity = w;
        }

        _world.Step(dt, false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            for (int k = 0; k < rb.Wheels.Count; k++)
            {
                var wheel = rb.Wheels[k];
                wheel.SpinAngle = (wheel.SpinAngle + wheel.Spin * dt) % (2f * MathF.PI);
            }
            if (rb.isKinematic || !body.IsActive) continue;
            Quaternion q = body.Orientation;
            Vector3 p = body.Position;
            rb.Transform.SetWorldPoseFromPhysics(p - Vector3.Transform(rb.BuiltCenter, q), q);
        }
    }

    /// <summary>A body's box collider posed for one substep, for the wheels' rays.</summary>
    private struct RayBox
    {
        public Vector3 Position, Centre;
        public Quaternion Rotation;
        public float Reach2;
        public JBody Body;
        public BoxCollider Box;
    }

    // Every wheel ray of a substep tests every car's boxes; gathered once per substep into one array,
    // that test stays cheap with many cars. −1 outside a substep (queries then read the bodies).
    private RayBox[] _rayBoxes = Array.Empty<RayBox>();
    private int _rayBoxCount = -1;

    private void GatherRayBoxes()
    {
        int n = 0;
        for (int i = 0; i < _bodyColliders.Count; i++)
        {
            if (_bodyColliders[i] is not BoxCollider b || !b.RayValid) continue;
            var jb = b.Attached?.Body;
            if (jb == null) continue;
            if (n == _rayBoxes.Length) Array.Resize(ref _rayBoxes, Math.Max(16, n * 2));
            ref var data = ref jb.Data;
            Vector3 pos = data.Position;
            Quaternion q = data.Orientation;
            _rayBoxes[n++] = new RayBox
            {
                Position = pos, Centre = pos + Vector3.Transform(b.RayCenter, q), Rotation = q * b.RayRotation,
                Reach2 = b.RayReach * b.RayReach, Body = jb, Box = b,
            };
        }
        _rayBoxCount = n;
    }

    private void OnPreSubStep(TimeStep ts)
    {
        GatherRayBoxes();
        try { PreSubStep(ts); }
        finally { _rayBoxCount = -1; }
    }

    private void PreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.isKinematic || !body.IsActive) continue;
            ref var data = ref body.Data;
            Quaternion q = data.Orientation;
            Vector3 v = data.Velocity;
            Vector3 w = data.AngularVelocity;
            float invMass = 1f / rb.mass;
            Vector3 dv = rb.PendingForce * (invMass * h);
            Vector3 dw = InverseInertiaWorld(rb, q, rb.PendingTorque) * h;
            if (rb.Wheels.Count > 0) Wheels(rb, ref data, h, ref dv, ref dw);
            data.Velocity = v + dv;
            data.AngularVelocity = w + dw;
        }
    }

    private static Vector3 InverseInertiaWorld(RigidBody rb, Quaternion q, Vector3 torque)
    {
        if (torque == Vector3.Zero) return Vector3.Zero;
        var local = Vector3.Transform(torque, Quaternion.Conjugate(q));
        return Vector3.Transform(local * rb.InverseInertiaLocal, q);
    }

    /// <summary>
    /// Suspension and tyre forces of one body's wheels for one substep, all from the same state, added to
    /// the body's velocity change. Definitions:
    /// <list type="bullet">
    /// <item>compression x = suspensionDistance + radius − hit distance, at most suspensionDistance; the spring
    /// gives spring·(x − targetPosition·suspensionDistance) + the wheel's share of the weight; the damper
    /// acts on the contact point's speed along the ground normal; the load N (never negative) pushes along
    /// the ground normal.</item>
    /// <item>forward slip s = (ω·r − v_long) / max(|v_long|, 1 m/s); sideways slip α = atan(v_side / max(|v_long|, 1 m/s)),
    /// with v_long and v_side the contact point's speed along the steered wheel's forward and right axes on the ground.</item>
    /// <item>forces: F_x = sign(s)·forward(|s|)·stiffness·N, F_y = −sign(α)·sideways(|α|)·stiffness·N, scaled together
    /// so (F_x/peak_x)² + (F_y/peak_y)² ≤ 1, and |F_y| never more than what stops the sideways slide in this substep.</item>
    /// <item>spin: one backward-Euler step of I·dω/dt = motor − r·F_x with the tyre force linearised about the
    /// current slip; the brake then pulls ω towards 0 without passing it.</item>
    /// </list>
    /// </summary>
    private void Wheels(RigidBody rb, ref RigidBodyData data, float h, ref Vector3 dv, ref Vector3 dw)
    {
        var wheels = rb.Wheels;
        Quaternion q = data.Orientation;
        Vector3 pos = data.Position;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 v = data.Velocity, w = data.AngularVelocity;
        float mass = rb.mass;
        float weightShare = mass * _gravity.Length() / wheels.Count;

        int grounded = 0;
        for (int k = 0; k < wheels.Count; k++)
        {
            var wheel = wheels[k];
            var mount = pos + Vector3.Transform(wheel.MountLocal, q);
            float reach = wheel.suspensionDistance + wheel.radius;
            if (Cast(mount, -up, reach, rb.Body, out var hit))
            {
                wheel.isGrounded = true;
                wheel.HitDistance = hit.Distance;
                wheel.Hit.point = hit.Point;
                wheel.Hit.normal = hit.Normal;
                wheel.Hit.collider = hit.Collider;
                grounded++;
            }
            else
            {
                wheel.isGrounded = false;
                wheel.Hit = default;
            }
        }

        Vector3 impulse = Vector3.Zero, angular = Vector3.Zero;
        for (int k = 0; k < wheels.Count; k++)
        {
            var wheel = wheels[k];
            float r = MathF.Max(wheel.radius, 0.01f);
            float inertia = MathF.Max(0.5f * wheel.mass * r * r, 0.01f);
            if (!wheel.isGrounded)
            {
                // Free wheel: motor and brake only.
                float freeMotor = float.IsFinite(wheel.motorTorque) ? wheel.motorTorque : 0f;
                float freeBrake = float.IsFinite(wheel.brakeTorque) ? MathF.Abs(wheel.brakeTorque) : 0f;
                float spin = wheel.Spin + freeMotor * h / inertia;
                spin = BrakeTowardsZero(spin, freeBrake * h / inertia);
                wheel.Spin = Math.Clamp(spin, -MaxSpin, MaxSpin);
                wheel.rpm = ReportedRpm(wheel.Spin, r);
                continue;
            }

            var n = wheel.Hit.normal;
            var point = wheel.Hit.point;
            var rel = point - pos;
            var vc = v + Vector3.Cross(w, rel);

            // Suspension.
            float travel = wheel.suspensionDistance;
            float x = travel + r - wheel.HitDistance;
            float bump = 0;
            if (x > travel) { bump = x - travel; x = travel; }
            float springForce = wheel.spring * (x - wheel.targetPosition * travel) + weightShare + wheel.spring * 10f * bump;
            float load = MathF.Max(0f, springForce - wheel.damper * Vector3.Dot(vc, n));
            if (springForce <= 0) load = 0;

            // Tyre frame on the ground. Commands that are not numbers count as none.
            float steer = float.IsFinite(wheel.steerAngle) ? wheel.steerAngle * MathUtil.Deg2Rad : 0f;
            float motor = float.IsFinite(wheel.motorTorque) ? wheel.motorTorque : 0f;
            float brake = float.IsFinite(wheel.brakeTorque) ? MathF.Abs(wheel.brakeTorque) : 0f;
            var fwd = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), q);
            fwd -= n * Vector3.Dot(fwd, n);
            float fl = fwd.Length();
            fwd = fl > 1e-6f ? fwd / fl : Vector3.Transform(Vector3.UnitZ, q);
            var side = Vector3.Cross(n, fwd);
            float vLong = Vector3.Dot(vc, fwd);
            float vSide = Vector3.Dot(vc, side);
            float vRef = MathF.Max(MathF.Abs(vLong), 1f);

            var fc = wheel.forwardFriction;
            var sc = wheel.sidewaysFriction;
            float gripX = fc.stiffness * load;
            float gripY = sc.stiffness * load;

            // Wheel spin, implicit in the tyre's reaction.
            float s0 = (wheel.Spin * r - vLong) / vRef;
            float fx0 = MathF.Sign(s0) * fc.Evaluate(MathF.Abs(s0)) * gripX;
            float k0 = MathF.Max(0f, fc.Slope(MathF.Abs(s0)) * gripX);
            float effInertia = inertia + h * k0 * r * r / vRef;
            float newSpin = wheel.Spin + (motor - r * fx0) * h / effInertia;
            newSpin = BrakeTowardsZero(newSpin, brake * h / effInertia);
            wheel.Spin = Math.Clamp(newSpin, -MaxSpin, MaxSpin);
            wheel.rpm = ReportedRpm(wheel.Spin, r);

            float slip = (wheel.Spin * r - vLong) / vRef;
            float alpha = MathF.Atan(vSide / vRef);
            float fx = MathF.Sign(slip) * fc.Evaluate(MathF.Abs(slip)) * gripX;
            float fy = -MathF.Sign(alpha) * sc.Evaluate(MathF.Abs(alpha)) * gripY;

            float peakX = fc.Peak * gripX, peakY = sc.Peak * gripY;
            if (peakX > 0 && peakY > 0)
            {
                float e = (fx / peakX) * (fx / peakX) + (fy / peakY) * (fy / peakY);
                if (e > 1f) { float sE = 1f / MathF.Sqrt(e); fx *= sE; fy *= sE; }
            }
            float capY = MathF.Abs(vSide) * mass / (h * grounded);
            if (MathF.Abs(fy) > capY) fy = MathF.Sign(fy) * capY;

            wheel.Hit.forwardSlip = slip;
            wheel.Hit.sidewaysSlip = alpha;
            wheel.Hit.force = load;

            var f = n * load + fwd * fx + side * fy;
            impulse += f * h;
            angular += Vector3.Cross(rel, f * h);
        }

        dv += impulse / mass;
        dw += InverseInertiaWorld(rb, q, angular);
    }

    private const float MaxSpin = 400f;
    private const float RadToRpm = 60f / (2f * MathF.PI);

    /// <summary>
    /// Tread speed (m/s, 0.18 km/h) below which a wheel reads 0 rpm. A car settling on its springs rocks in
    /// pitch, and that rocking moves the contact patches a centimetre or two a second either way; readers
    /// take the sign of the rpm as the direction of travel, so the rocking must not leave a parked car
    /// counted as rolling backwards.
    /// </summary>
    public const float RestingTreadSpeed = 0.05f;

    private static float ReportedRpm(float spin, float radius) =>
        MathF.Abs(spin * radius) < RestingTreadSpeed ? 0f : spin * RadToRpm;

    private static float BrakeTowardsZero(float spin, float step)
    {
        if (step <= 0) return spin;
        if (spin > 0) return MathF.Max(0f, spin - step);
        if (spin < 0) return MathF.Min(0f, spin + step);
        return 0f;
    }

    // ---- triggers ------------------------------------------------------------------------------

    /// <summary>
    /// Compares trigger overlaps with the previous step's and delivers leaves, then enters. Only colliders
    /// that belong to a rigid body touch triggers. The trigger's object hears of the other collider; the
    /// other collider's object, and its body's object when that is another one, hear of the trigger.
    /// </summary>
    internal void DeliverTriggers()
    {
        if (_disposed) return;
        _pairsNext.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (!trig.IsRunning || !Box(trig, out var tb)) continue;
            var own = OwnerOf(trig.SceneObject);
            for (int k = 0; k < _bodyColliders.Count; k++)
            {
                var other = _bodyColliders[k];
                if (!other.IsRunning || other.Attached == null || other.Attached == own) continue;
                if (!Box(other, out var ob)) continue;
                if (Overlap.Boxes(tb, ob)) _pairsNext.Add(((long)trig.Id << 32) | (uint)other.Id);
            }
        }

        _events.Clear();
        foreach (var key in _pairs)
            if (!_pairsNext.Contains(key)) AddEvent(key, false);
        foreach (var key in _pairsNext)
            if (!_pairs.Contains(key)) AddEvent(key, true);
        (_pairs, _pairsNext) = (_pairsNext, _pairs);

        for (int i = 0; i < _events.Count; i++)
        {
            var (trig, other, enter) = _events[i];
            Deliver(trig.SceneObject, other, enter);
            var o = other.SceneObject;
            Deliver(o, trig, enter);
            var r = other.Attached?.SceneObject;
            if (r != null && r != o) Deliver(r, trig, enter);
        }
        _events.Clear();
    }

    private void AddEvent(long key, bool enter)
    {
        if (_byId.TryGetValue((int)(key >> 32), out var trig) && _byId.TryGetValue((int)(key & 0xffffffff), out var other))
            _events.Add((trig, other, enter));
    }

    private void Deliver(SceneObject target, Collider other, bool enter)
    {
        if (!target.ActiveInHierarchy) return;
        _scratchComponents.Clear();
        var components = target.Components;
        for (int i = 0; i < components.Count; i++) _scratchComponents.Add(components[i]);
        for (int i = 0; i < _scratchComponents.Count; i++)
        {
            if (_scratchComponents[i] is not Behaviour b) continue;
            if (enter) b.DeliverTriggerEnter(other); else b.DeliverTriggerExit(other);
        }
        _scratchComponents.Clear();
    }

    /// <summary>The collider's world box (a mesh collider uses its bounds).</summary>
    private static bool Box(Collider c, out Overlap.OrientedBox box)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (c is BoxCollider b)
        {
            box = new Overlap.OrientedBox(t.TransformPoint(b.center), t.Rotation, Vector3.Abs(b.size * scale) * 0.5f);
            return true;
        }
        if (c is MeshCollider m && m.Vertices.Length > 0)
        {
            var vs = m.Vertices;
            Vector3 mn = vs[0], mx = vs[0];
            for (int i = 1; i < vs.Length; i++) { mn = Vector3.Min(mn, vs[i]); mx = Vector3.Max(mx, vs[i]); }
            box = new Overlap.OrientedBox(t.TransformPoint((mn + mx) * 0.5f), t.Rotation, (mx - mn) * scale * 0.5f);
            return true;
        }
        box = default;
        return false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.PreSubStep -= OnPreSubStep;
        _world.Dispose();
        _bodies.Clear();
        _triggers.Clear();
        _bodyColliders.Clear();
        _shapeOwner.Clear();
        _byId.Clear();
        _meshRays.Clear();
        _staticBoxes.Clear();
    }
}
