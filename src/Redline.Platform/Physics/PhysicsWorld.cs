using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Redline.Platform.Scenes;
using Redline.Platform.Time;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Platform.Physics;

/// <summary>
/// The physics of one scene over a Jitter2 world: which bodies, colliders and wheels take part, their
/// shapes and inertia, and the step. One step of 0.02 s runs two internal substeps; suspension and tyre
/// forces (<see cref="TyreModel"/>) are recomputed before each substep (tyre slip is stiff) and applied
/// straight to the bodies' velocities, so they act at once. Ray queries live in <see cref="WorldRays"/>,
/// trigger contacts in <see cref="TriggerContacts"/>.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Internal substeps per step.</summary>
    public const int Substeps = 2;

    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _bodyColliders = new();   // non-trigger colliders that belong to a body
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RigidBody, List<RigidBodyShape>> _bodyShapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> _scratchColliders = new();
    private readonly WorldRays _rays;
    private readonly TriggerContacts _triggers;
    private readonly TightPairs _pairFilter = new();
    private TyreLane[] _lanes = new TyreLane[16];
    private WheeledBody[] _wheeled = new WheeledBody[4];
    private RayQuery[] _wheelRays = new RayQuery[4];
    private bool _dirty;
    private bool _disposed;
    private bool _dropping;
    private Vector3 _gravity = new(0, -9.81f, 0);

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        _rays = new WorldRays(_bodyColliders);
        _triggers = new TriggerContacts(_bodyColliders);
        _world = new World();
        _world.SubstepCount = Substeps;
        // Contacts and constraints in creation order: the same scene and inputs give the same result in any process.
        _world.SolveMode = SolveMode.Deterministic;
        _world.Gravity = _gravity;
        _world.PreSubStep += OnPreSubStep;
        _world.BroadPhaseFilter = _pairFilter;
        // Two static shapes never make a contact, but the tree pairs every overlapping two as they are
        // added (a track's terrain, road and rails by the ten thousand), and the narrow phase then walked
        // them for seconds until pruning caught up: the countdown drew at a fifth of the race's rate.
        var pairs = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => !(IsStatic(a) && IsStatic(b)) && pairs(a, b);
    }

    private static bool IsStatic(IDynamicTreeProxy p) => p is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    /// <summary>
    /// Skips body–triangle pairs whose tight boxes (grown by this step's travel) do not touch: the tree's
    /// boxes grow with speed, so a fast car would otherwise be tested against every triangle it passes over.
    /// </summary>
    private sealed class TightPairs : IBroadPhaseFilter
    {
        /// <summary>
        /// Slack (m) on every side of a body's box beyond its travel: Jitter2's collision margin is a few
        /// centimetres, and a contact the solver would still make must not be filtered away.
        /// </summary>
        public const float Margin = 0.05f;

        /// <summary>The length of the step being run: how far a body may travel before the next filter pass.</summary>
        public float StepLength = GameClock.FixedStep;

        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is TriangleShape) (a, b) = (b, a);
            if (b is not TriangleShape || a is not RigidBodyShape) return true;
            var ab = a.WorldBoundingBox; var bb = b.WorldBoundingBox;
            Vector3 grow = Vector3.Abs((Vector3)a.Velocity) * StepLength + new Vector3(Margin);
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
        return _rays.Cast(origin, direction, maxDistance, null, out hit);
    }

    /// <summary>A ray as a wheel casts it inside a substep, against the bodies' boxes filed by place (tests).</summary>
    internal bool RaycastAsWheel(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        Sync();
        _rays.BeginSubstep();
        try { return _rays.Cast(origin, direction, maxDistance, null, out hit); }
        finally { _rays.EndSubstep(); }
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
        if (!_dropping && _bodyShapes.TryGetValue(rb, out var shapes))
        {
            foreach (var s in shapes) _shapeOwner.Remove(s);
            _bodyShapes.Remove(rb);
        }
        if (rb.Body != null && !_disposed && !_dropping) _world.Remove(rb.Body);
        rb.Body = null;
        rb.World = null;
        _bodies.Remove(rb);
        foreach (var w in rb.Wheels) w.Attached = null;
        rb.Wheels.Clear();
        foreach (var c in _bodyColliders) if (c.Attached == rb) c.Attached = null;
    }

    /// <summary>The rigid body a collider on <paramref name="o"/> belongs to: the nearest one on it or above it.</summary>
    internal static RigidBody? OwnerOf(SceneObject o)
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
        _triggers.Register(c);
        if (c.isTrigger) return;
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
        if (c.MovedHandler != null) c.Transform.Moved -= c.MovedHandler;
        if (c.Attached != null)
        {
            var rb = c.Attached;
            c.Attached = null;
            _bodyColliders.Remove(c);
            if (rb.World == this) MarkDirty(rb);
        }
        if (c is BoxCollider rb0) { rb0.RayValid = false; if (!_dropping) _rays.RemoveStaticBox(rb0); }
        if (c is MeshCollider mc && !_dropping) _rays.RemoveMesh(mc);
        if (c.StaticBody != null)
        {
            if (!_dropping) foreach (var s in c.StaticBody.Shapes) _shapeOwner.Remove(s);
            if (!_disposed && !_dropping) _world.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        _triggers.Unregister(c);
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
        if (!float.IsNaN(c.friction) || !float.IsNaN(c.restitution)) Surface(body, c.friction, c.restitution);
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
                _rays.AddStaticBox(box);
            }
        }
        else if (c is MeshCollider mc)
        {
            var src = mc.Vertices;
            var tris = mc.Triangles;
            if (src.Length >= 3 && tris.Length >= 3)
            {
                var mesh = TakeMadeAhead(mc, src, tris, scale) ?? MakeMesh(src, tris, scale);
                foreach (var shape in TriangleShape.CreateAllShapes(mesh))
                {
                    body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                    _shapeOwner[shape] = c;
                }
                _rays.PlaceMesh(mc);
            }
        }
        // Asleep from the first step: an awake static body has every triangle's box updated each step
        // until the world puts it to sleep a second later.
        body.SetActivationState(false);
    }

    private static TriangleMesh MakeMesh(Vector3[] src, int[] tris, Vector3 scale)
    {
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) verts[i] = src[i] * scale;
        int n = tris.Length - tris.Length % 3;
        return new TriangleMesh(verts, tris.AsSpan(0, n), true);
    }

    private readonly record struct MadeAhead(Vector3[] Vertices, int[] Triangles, Vector3 Scale, TriangleMesh Mesh);

    private Dictionary<MeshCollider, MadeAhead>? _madeAhead;

    /// <summary>
    /// Makes the triangle meshes of a scene's static mesh colliders on several threads at once before its
    /// objects are switched on one by one: on one thread they were a quarter of a track's switch-on. A
    /// collider takes its mesh only if it still has the same geometry and scale when it joins the world
    /// (an object switched on before it may have changed them); the meshes are the same either way, and
    /// the world gets its bodies and shapes in the same order.
    /// </summary>
    internal static void MakeMeshesAhead(Scene scene)
    {
        var found = new List<MeshCollider>();
        foreach (var r in scene.RootList) r.GetComponentsInChildren(found);
        var jobs = new List<MeshCollider>();
        foreach (var mc in found)
            if (!mc.isTrigger && OwnerOf(mc.SceneObject) == null && mc.Vertices.Length >= 3 && mc.Triangles.Length >= 3) jobs.Add(mc);
        if (jobs.Count == 0) return;
        var made = new MadeAhead[jobs.Count];
        var inputs = new (Vector3[] Src, int[] Tris, Vector3 Scale)[jobs.Count];
        for (int i = 0; i < jobs.Count; i++) inputs[i] = (jobs[i].Vertices, jobs[i].Triangles, jobs[i].Transform.LossyScale);
        Parallel.For(0, jobs.Count, i => made[i] = new MadeAhead(inputs[i].Src, inputs[i].Tris, inputs[i].Scale, MakeMesh(inputs[i].Src, inputs[i].Tris, inputs[i].Scale)));
        var world = scene.Physics;
        world._madeAhead = new Dictionary<MeshCollider, MadeAhead>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < jobs.Count; i++) world._madeAhead[jobs[i]] = made[i];
    }

    /// <summary>Meshes made ahead that no collider took (it was hidden or changed) are let go.</summary>
    internal void DropMadeAhead() => _madeAhead = null;

    private TriangleMesh? TakeMadeAhead(MeshCollider mc, Vector3[] src, int[] tris, Vector3 scale)
    {
        if (_madeAhead == null || !_madeAhead.Remove(mc, out var m)) return null;
        return ReferenceEquals(m.Vertices, src) && ReferenceEquals(m.Triangles, tris) && m.Scale == scale ? m.Mesh : null;
    }

    /// <summary>
    /// Gives a static body its own surface: written into each new contact, since the solver combines two
    /// bodies by taking the larger value and a car's chassis would otherwise decide.
    /// </summary>
    private static void Surface(JBody body, float friction, float restitution)
    {
        float f = float.IsNaN(friction) ? body.Friction : Math.Max(0f, friction);
        float e = float.IsNaN(restitution) ? body.Restitution : Math.Clamp(restitution, 0f, 1f);
        body.Friction = f;
        body.Restitution = e;
        body.BeginCollide += arbiter =>
        {
            ref var data = ref arbiter.Handle.Data;
            data.Friction = f;
            data.Restitution = e;
        };
    }

    private void PlaceStatic(Collider c)
    {
        var body = c.StaticBody;
        if (body == null) return;
        var t = c.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        if (c is BoxCollider box && box.RayValid) { box.RayCenter = t.TransformPoint(box.center); box.RayRotation = t.Rotation; }
        if (c is MeshCollider mc) _rays.PlaceMesh(mc);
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

        _pairFilter.StepLength = dt;
        _world.Step(dt, false);

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            for (int k = 0; k < rb.Wheels.Count; k++)
            {
                var wheel = rb.Wheels[k];
                // A remainder of an angle already inside the turn is the angle itself, bit for bit.
                float angle = wheel.SpinAngle + wheel.Spin * dt;
                wheel.SpinAngle = MathF.Abs(angle) < 2f * MathF.PI ? angle : angle % (2f * MathF.PI);
            }
            if (rb.isKinematic || !body.IsActive) continue;
            Quaternion q = body.Orientation;
            Vector3 p = body.Position;
            rb.Transform.SetWorldPoseFromPhysics(p - Vector3.Transform(rb.BuiltCenter, q), q);
        }
    }

    private void OnPreSubStep(TimeStep ts)
    {
        _rays.BeginSubstep();
        try { PreSubStep(ts); }
        finally { _rays.EndSubstep(); }
    }

    /// <summary>A body with wheels in one substep: its state at the start, its velocity change so far, and its grounded wheels' lanes.</summary>
    private struct WheeledBody
    {
        public RigidBody Body;
        public Quaternion Orientation;
        public Vector3 Position, Velocity, AngularVelocity, Dv, Dw;
        public int FirstLane, Lanes;
    }

    /// <summary>
    /// Every body's velocity change for the substep. A body's wheels read only its own state and the
    /// substep's snapshot of the world, never another body's velocity, so every car's rays are cast
    /// first, then all their grounded wheels go through the tyre model together, then each body takes
    /// its forces, summed in wheel order as always.
    /// </summary>
    private void PreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        int count = 0, lanes = 0;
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
            if (rb.Wheels.Count == 0)
            {
                data.Velocity = v + dv;
                data.AngularVelocity = w + dw;
                continue;
            }
            if (count == _wheeled.Length) Array.Resize(ref _wheeled, count * 2);
            ref var car = ref _wheeled[count++];
            car = new WheeledBody { Body = rb, Orientation = q, Position = data.Position, Velocity = v, AngularVelocity = w, Dv = dv, Dw = dw, FirstLane = lanes };
            lanes = WheelRays(ref car, h, lanes);
        }
        TyreModel.Grounded(_lanes.AsSpan(0, lanes));
        for (int i = 0; i < count; i++)
        {
            ref var car = ref _wheeled[i];
            WheelForces(ref car, h);
            ref var data = ref car.Body.Body!.Data;
            data.Velocity = car.Velocity + car.Dv;
            data.AngularVelocity = car.AngularVelocity + car.Dw;
        }
    }

    private static Vector3 InverseInertiaWorld(RigidBody rb, Quaternion q, Vector3 torque)
    {
        if (torque == Vector3.Zero) return Vector3.Zero;
        var local = Vector3.Transform(torque, Quaternion.Conjugate(q));
        return Vector3.Transform(local * rb.InverseInertiaLocal, q);
    }

    /// <summary>
    /// The first half of a body's suspension and tyre forces for one substep, all from the same state:
    /// every wheel's ray, the airborne wheels' spin, and a tyre lane for each grounded wheel (appended
    /// from <paramref name="lanes"/> on; the new count is returned).
    /// </summary>
    private int WheelRays(ref WheeledBody car, float h, int lanes)
    {
        var rb = car.Body;
        var wheels = rb.Wheels;
        Quaternion q = car.Orientation;
        Vector3 pos = car.Position;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 v = car.Velocity, w = car.AngularVelocity;
        float mass = rb.mass;
        float weightShare = mass * _gravity.Length() / wheels.Count;

        int grounded = 0;
        bool down = WorldRays.Unit(-up, out var d);
        if (_wheelRays.Length < wheels.Count) _wheelRays = new RayQuery[Math.Max(wheels.Count, _wheelRays.Length * 2)];
        var rays = _wheelRays.AsSpan(0, wheels.Count);
        for (int k = 0; k < wheels.Count; k++)
        {
            var wheel = wheels[k];
            rays[k] = new RayQuery(pos + Vector3.Transform(wheel.MountLocal, q), wheel.suspensionDistance + wheel.radius);
        }
        if (down) _rays.CastAll(rays, d, rb.Body);
        for (int k = 0; k < wheels.Count; k++)
        {
            var wheel = wheels[k];
            if (down && rays[k].Result(d, out var hit))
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

        var step = new TyreStep(h, weightShare, mass, grounded);
        if (_lanes.Length < lanes + grounded) Array.Resize(ref _lanes, Math.Max(lanes + grounded, _lanes.Length * 2));
        for (int k = 0; k < wheels.Count; k++)
        {
            var wheel = wheels[k];
            if (!wheel.isGrounded)
            {
                var free = TyreModel.Airborne(wheel, wheel.Spin, h);
                wheel.Spin = free.Spin;
                wheel.rpm = free.Rpm;
                continue;
            }
            var point = wheel.Hit.point;
            var contact = new WheelContact(point, wheel.Hit.normal, wheel.HitDistance, v + Vector3.Cross(w, point - pos), q);
            _lanes[lanes++] = new TyreLane(wheel, wheel.Spin, contact, step);
        }
        car.Lanes = lanes - car.FirstLane;
        return lanes;
    }

    /// <summary>The second half: the grounded wheels' results, their forces summed in wheel order into the body's velocity change.</summary>
    private void WheelForces(ref WheeledBody car, float h)
    {
        Vector3 pos = car.Position;
        Vector3 impulse = Vector3.Zero, angular = Vector3.Zero;
        for (int k = car.FirstLane; k < car.FirstLane + car.Lanes; k++)
        {
            ref readonly var lane = ref _lanes[k];
            var wheel = lane.Wheel;
            var rel = lane.Contact.Point - pos;
            ref readonly var r = ref lane.Result;
            wheel.Spin = r.Spin;
            wheel.rpm = r.Rpm;
            wheel.Hit.forwardSlip = r.ForwardSlip;
            wheel.Hit.sidewaysSlip = r.SidewaysSlip;
            wheel.Hit.force = r.Load;

            var f = r.Force;
            impulse += f * h;
            angular += Vector3.Cross(rel, f * h);
        }

        car.Dv += impulse / car.Body.mass;
        car.Dw += InverseInertiaWorld(car.Body, car.Orientation, angular);
    }

    // ---- triggers ------------------------------------------------------------------------------

    /// <summary>Delivers this step's trigger leaves and enters (see <see cref="TriggerContacts"/>).</summary>
    internal void DeliverTriggers()
    {
        if (_disposed) return;
        _triggers.Deliver();
    }

    /// <summary>
    /// The world is about to be disposed with everything in it: bodies and colliders that leave from now
    /// on skip taking their shapes out of it one by one.
    /// </summary>
    internal void BeginDrop() => _dropping = true;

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
        _rays.Clear();
    }
}
