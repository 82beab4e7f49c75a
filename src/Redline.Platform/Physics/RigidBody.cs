using System.Numerics;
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
        SceneObject.Engine?.DrawnPoses.Add(Transform, snapOnCodeMove: true);
    }

    private protected override void OnDeactivated()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity;
            _angularVelocity = Body.AngularVelocity;
        }
        World?.RemoveBody(this);
        Scenes.DrawnPoses.Remove(Transform, snapOnCodeMove: true);
    }
}
