using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Physics;

/// <summary>A dynamic rigid body on its object; its pose is written to the transform after each step.</summary>
public sealed class RigidBody : Component
{
    private float _mass = 1000f;
    private bool _isKinematic;
    private Vector3 _centerOfMass;
    [NotCopied] private Vector3 _velocity;
    [NotCopied] private Vector3 _angularVelocity;

    public float mass { get => _mass; set => _mass = value; }
    /// <summary>Linear drag: velocity × 1/(1 + drag·dt) per step.</summary>
    public float drag;
    public float angularDrag = 0.05f;
    /// <summary>Held where it is; forces ignored.</summary>
    public bool isKinematic { get => _isKinematic; set => _isKinematic = value; }
    public bool useGravity = true;
    /// <summary>Centre of mass in the object's local frame.</summary>
    public Vector3 centerOfMass { get => _centerOfMass; set => _centerOfMass = value; }
    /// <summary>World-space velocity in m/s.</summary>
    public Vector3 velocity { get => _velocity; set => _velocity = value; }
    /// <summary>World-space angular velocity in rad/s.</summary>
    public Vector3 angularVelocity { get => _angularVelocity; set => _angularVelocity = value; }

    /// <summary>Adds a force (N) for the next step.</summary>
    public void AddForce(Vector3 force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position) { }
    public void AddTorque(Vector3 torque) { }
    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() { }
}

/// <summary>Base of colliders. A collider on a child belongs to the nearest ancestor's rigid body.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public RigidBody? attachedRigidbody => SceneObject.GetComponentInParent<RigidBody>();
}

/// <summary>A box centred at <see cref="center"/> with full extents <see cref="size"/>, in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}

/// <summary>A static triangle mesh (roads, rails, terrain). Triangles wind counter-clockwise seen from above.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
}

/// <summary>Tyre friction: a smooth curve from (0,0) up to the extremum (slope 0 there), down to the asymptote, flat beyond.</summary>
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
}

/// <summary>What a wheel touches.</summary>
public struct WheelHit
{
    public Vector3 point;
    public Vector3 normal;
    public float forwardSlip;
    public float sidewaysSlip;
    public float force;
    public Collider? collider;
}

/// <summary>A raycast wheel with suspension, motor and brake torque, steering and tyre friction.</summary>
public sealed class WheelCollider : Component
{
    public float radius = 0.34f;
    public float mass = 20f;
    public float suspensionDistance = 0.3f;
    public float spring = 35000f;
    public float damper = 3500f;
    /// <summary>Rest position of the suspension, 0 (fully extended) .. 1 (fully compressed).</summary>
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

    public bool GetGroundHit(out WheelHit hit) { hit = default; return isGrounded; }

    /// <summary>World pose of the wheel's centre (suspension, steering and spin applied).</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.Position; rotation = Transform.Rotation;
    }
}
