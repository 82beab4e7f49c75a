using System.Numerics;

namespace Redline.Platform.Physics;

/// <summary>One grounded wheel passing through <see cref="TyreModel"/>: what it starts from, the figures one stage hands the next, and its result.</summary>
internal struct TyreLane
{
    public TyreLane(WheelCollider wheel, float spin, in WheelContact contact)
    {
        Wheel = wheel; Spin = spin; Contact = contact;
    }

    public WheelCollider Wheel;
    public float Spin;
    public WheelContact Contact;

    // Handed on between stages.
    public float R, Inertia, Load, Motor, Brake, VLong, VSide, VRef, GripX, GripY, NewSpin;
    public Vector3 Forward, Side;

    public TyreResult Result;
}
