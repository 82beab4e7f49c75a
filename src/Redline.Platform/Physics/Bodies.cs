using System.Numerics;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;
using Redline.Platform.Time;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Platform.Physics;

/// <summary>
/// A dynamic rigid body on its object; its pose is written to the transform after each step, and moving
/// the transform by code teleports it (velocities and wheel spin are zeroed).
/// </summary>
/// <remarks>
/// Forces added during physics-step work act on that step only. Forces added elsewhere (frame work,
/// trigger callbacks) are summed per frame and act as a continuous force on every step of the next
/// frame, so a push added once per frame means the same thing at any frame rate.
/// </remarks>
public sealed class RigidBody : Component
{
    private float _mass = 1000f;
    /// <summary>Linear drag: velocity × 1/(1 + drag·dt) per step.</summary>
    public float drag;
    /// <summary>
    /// Air drag in N per (m/s)²: a force of aerodynamicDrag·|v|² against the motion (0 = none). Cars need it
    /// for a top speed, since engine torque is never cut at the rev limiter.
    /// </summary>
    public float aerodynamicDrag;
    /// <summary>Angular drag: angular velocity × 1/(1 + angularDrag·dt) per step.</summary>
    public float angularDrag = 0.05f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _centerOfMass;
    [NotCopied] private Vector3 _velocity;
    [NotCopied] private Vector3 _angularVelocity;

    // ---- engine state ----
    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal JBody? Body;
    [NotCopied] internal readonly List<WheelCollider> Wheels = new();
    [NotCopied] internal bool ShapesDirty;
    /// <summary>Principal inertia per kilogram in the body frame (set when shapes are built).</summary>
    [NotCopied] internal Vector3 UnitInertia = new(0.1f);
    [NotCopied] internal Vector3 InverseInertiaLocal;
    /// <summary>Where the simulated body's origin sits in the object's frame (the centre of mass, scaled).</summary>
    [NotCopied] internal Vector3 BuiltCenter;
    [NotCopied] internal Vector3 StepForce, StepTorque;
    [NotCopied] internal Vector3 FrameForce, FrameTorque;
    [NotCopied] internal long FrameForceFrame = long.MinValue;
    [NotCopied] internal Vector3 PendingForce, PendingTorque;
    [NotCopied] internal bool GravityKick;
    [NotCopied] internal GameClock? Clock;
    [NotCopied] internal Action? MovedHandler;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) return;
            _mass = value;
            World?.MassChanged(this);
        }
    }

    /// <summary>Held where it is; forces ignored. Putting a body on hold zeroes its velocities.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.KinematicChanged(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    /// <summary>Centre of mass in the object's local frame.</summary>
    public Vector3 centerOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            World?.MarkDirty(this);
        }
    }

    /// <summary>World-space velocity in m/s.</summary>
    public Vector3 velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            if (Body != null) { if (!_isKinematic) { Body.Velocity = value; Body.SetActivationState(true); } }
            else _velocity = value;
        }
    }

    /// <summary>World-space angular velocity in rad/s.</summary>
    public Vector3 angularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            if (Body != null) { if (!_isKinematic) { Body.AngularVelocity = value; Body.SetActivationState(true); } }
            else _angularVelocity = value;
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 worldCenterOfMass => Body != null ? (Vector3)Body.Position : Transform.TransformPoint(_centerOfMass);

    /// <summary>True while the simulation has the body asleep (at rest, no input).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>Adds a force (N) through the centre of mass.</summary>
    public void AddForce(Vector3 force) => Accumulate(force, Vector3.Zero);

    /// <summary>Adds a force (N) at a world point: a force through the centre of mass plus the torque it makes.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position) =>
        Accumulate(force, Vector3.Cross(position - worldCenterOfMass, force));

    /// <summary>Adds a world-space torque (N·m).</summary>
    public void AddTorque(Vector3 torque) => Accumulate(Vector3.Zero, torque);

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    private void Accumulate(Vector3 force, Vector3 torque)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z + torque.X + torque.Y + torque.Z)) return;
        var clock = Clock;
        if (clock != null && clock.InFixedStep)
        {
            StepForce += force; StepTorque += torque;
            return;
        }
        long frame = clock?.FrameCount ?? 0;
        if (FrameForceFrame != frame)
        {
            FrameForceFrame = frame;
            FrameForce = Vector3.Zero; FrameTorque = Vector3.Zero;
        }
        FrameForce += force; FrameTorque += torque;
    }

    internal Vector3 PreWorldVelocity => _velocity;
    internal Vector3 PreWorldAngularVelocity => _angularVelocity;

    private protected override void OnActivated()
    {
        var world = SceneObject.Scene?.Physics;
        world?.AddBody(this);
    }

    private protected override void OnDeactivated()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
        World?.RemoveBody(this);
    }
}

/// <summary>Base of colliders. A collider on a child belongs to the nearest ancestor's rigid body.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public RigidBody? attachedRigidbody => SceneObject.GetComponentInParent<RigidBody>();

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal RigidBody? Attached;
    [NotCopied] internal int Id;
    /// <summary>The collider's own static body when it belongs to no rigid body.</summary>
    [NotCopied] internal JBody? StaticBody;
    [NotCopied] internal Action? MovedHandler;

    private protected override void OnActivated() => SceneObject.Scene?.Physics.AddCollider(this);
    private protected override void OnDeactivated() => World?.RemoveCollider(this);
}

/// <summary>A box centred at <see cref="center"/> with full extents <see cref="size"/>, in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    // Ray data: world pose for a static box; pose relative to the body's centre of mass otherwise.
    [NotCopied] internal Vector3 RayCenter;
    [NotCopied] internal Quaternion RayRotation = Quaternion.Identity;
    [NotCopied] internal Vector3 RayHalf;
    [NotCopied] internal bool RayValid;
    [NotCopied] internal float RayReach;
}

/// <summary>A static triangle mesh (roads, rails, terrain). Triangles wind counter-clockwise seen from above.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>Used when <see cref="vertices"/> is empty: the geometry of a render mesh.</summary>
    public Mesh? sharedMesh;

    internal Vector3[] Vertices => vertices.Length > 0 ? vertices : sharedMesh?.Vertices ?? Array.Empty<Vector3>();
    internal int[] Triangles => vertices.Length > 0 ? triangles : sharedMesh?.Indices ?? Array.Empty<int>();
}

/// <summary>
/// Tyre friction: a smooth curve from (0,0) up to the extremum (slope 0 there), down to the asymptote,
/// flat beyond. The tyre force is value(|slip|) × stiffness × normal load.
/// </summary>
public struct FrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip; this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip; this.asymptoteValue = asymptoteValue; this.stiffness = stiffness;
    }

    /// <summary>
    /// The curve at a slip of at least 0: up to the extremum v·t·(2 − t) with t = slip/extremumSlip (slope 0
    /// at the extremum), then a smoothstep to the asymptote (slope 0 at both ends), then flat.
    /// </summary>
    public readonly float Evaluate(float slip)
    {
        float es = MathF.Max(extremumSlip, 1e-4f);
        if (slip <= es) { float t = slip / es; return extremumValue * t * (2f - t); }
        float span = MathF.Max(asymptoteSlip - es, 1e-4f);
        if (slip >= es + span) return asymptoteValue;
        float u = (slip - es) / span;
        return extremumValue + (asymptoteValue - extremumValue) * u * u * (3f - 2f * u);
    }

    /// <summary>The slope of <see cref="Evaluate"/> at a slip of at least 0.</summary>
    public readonly float Slope(float slip)
    {
        float es = MathF.Max(extremumSlip, 1e-4f);
        if (slip <= es) return extremumValue * (2f - 2f * slip / es) / es;
        float span = MathF.Max(asymptoteSlip - es, 1e-4f);
        if (slip >= es + span) return 0f;
        float u = (slip - es) / span;
        return (asymptoteValue - extremumValue) * 6f * u * (1f - u) / span;
    }

    /// <summary>The largest value the curve reaches.</summary>
    public readonly float Peak => MathF.Max(MathF.Max(extremumValue, asymptoteValue), 1e-4f);
}

/// <summary>What a wheel touches.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    /// <summary>Slip ratio (ω·r − v_long) / max(|v_long|, 1 m/s): positive when the tyre spins faster than the road.</summary>
    public float forwardSlip;
    /// <summary>Slip angle atan(v_side / max(|v_long|, 1 m/s)) in radians: positive when the tyre slides to its right.</summary>
    public float sidewaysSlip;
    /// <summary>Suspension load along the ground normal (N).</summary>
    public float force;
    public Collider? collider;
}

/// <summary>
/// A raycast wheel with suspension, motor and brake torque, steering and tyre friction. The ray runs from
/// the wheel's mount point (its object's position plus <see cref="center"/>) down the car's up axis for
/// <see cref="suspensionDistance"/> + <see cref="radius"/>.
/// </summary>
public sealed class WheelCollider : Component
{
    public float radius = 0.34f;
    public float mass = 20f;
    public float suspensionDistance = 0.3f;
    public float spring = 35000f;
    public float damper = 3500f;
    /// <summary>
    /// Rest position of the suspension, 0 (fully extended) .. 1 (fully compressed): the spring is preloaded so
    /// that it carries its share of the car's weight at this compression.
    /// </summary>
    public float targetPosition = 0.5f;
    public Vector3 center;
    public FrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public FrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    public float motorTorque;
    public float brakeTorque;
    /// <summary>Steering angle in degrees, positive to the right.</summary>
    public float steerAngle;

    /// <summary>Wheel spin in revolutions per minute (signed: negative rolling backwards).</summary>
    public float rpm { get; internal set; }
    public bool isGrounded { get; internal set; }

    // ---- engine state ----
    [NotCopied] internal RigidBody? Attached;
    [NotCopied] internal PhysicsWorld? World;
    /// <summary>Mount point relative to the body's centre of mass, in the body frame.</summary>
    [NotCopied] internal Vector3 MountLocal;
    [NotCopied] internal float Spin;          // rad/s
    [NotCopied] internal float SpinAngle;     // rad, for the visible wheel
    [NotCopied] internal float HitDistance;   // along the ray, when grounded
    [NotCopied] internal WheelHit Hit;

    public bool GetGroundHit(out WheelHit hit)
    {
        if (!isGrounded) { hit = default; return false; }
        hit = Hit;
        return true;
    }

    /// <summary>World pose of the wheel's centre (suspension, steering and spin applied).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var body = Attached?.Body;
        if (body == null)
        {
            position = Transform.TransformPoint(center); rotation = Transform.Rotation;
            return;
        }
        Quaternion q = body.Orientation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        float drop = isGrounded ? MathUtil.Clamp(HitDistance - radius, 0f, suspensionDistance) : suspensionDistance;
        position = (Vector3)body.Position + Vector3.Transform(MountLocal, q) - up * drop;
        rotation = q * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }

    private protected override void OnActivated() => SceneObject.Scene?.Physics.AddWheel(this);
    private protected override void OnDeactivated() => World?.RemoveWheel(this);
}
