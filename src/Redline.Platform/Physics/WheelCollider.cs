using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Physics;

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
    // The last steering angle's forward (see TyreModel); the bits of a NaN, which no angle has, until then.
    [NotCopied] internal int SteerBits = -1;
    [NotCopied] internal Vector3 SteerForward;

    public bool GetGroundHit(out WheelHit hit)
    {
        if (!isGrounded) { hit = default; return false; }
        hit = Hit;
        return true;
    }

    /// <summary>
    /// Sets what the wheel stands on as a drawn pose shows it (a replay's, or the race's put back after
    /// one), so the ground under it is drawn where the car is drawn; the next physics step finds it again.
    /// </summary>
    public void ShowGround(bool grounded, in WheelHit hit)
    {
        isGrounded = grounded;
        Hit = hit;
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
