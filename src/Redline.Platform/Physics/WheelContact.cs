using System.Numerics;

namespace Redline.Platform.Physics;

/// <summary>Where a wheel's ray met the ground in one substep, and how the car moves there.</summary>
internal readonly struct WheelContact
{
    public WheelContact(Vector3 point, Vector3 normal, float distance, Vector3 pointVelocity, Quaternion bodyRotation)
    {
        Point = point; Normal = normal; Distance = distance; PointVelocity = pointVelocity; BodyRotation = bodyRotation;
    }

    public Vector3 Point { get; }
    /// <summary>The ground's normal, unit length.</summary>
    public Vector3 Normal { get; }
    /// <summary>From the wheel's mount to the ground along the ray.</summary>
    public float Distance { get; }
    /// <summary>The velocity of the car's body at the contact point.</summary>
    public Vector3 PointVelocity { get; }
    /// <summary>The car body's orientation (the unsteered wheel faces its +z).</summary>
    public Quaternion BodyRotation { get; }
}
