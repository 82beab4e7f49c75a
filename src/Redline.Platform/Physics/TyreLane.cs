using System.Numerics;

namespace Redline.Platform.Physics;

/// <summary>One grounded wheel passing through <see cref="TyreModel"/>: what it starts from, the figures one stage hands the next, and its result.</summary>
internal struct TyreLane
{
    public TyreLane(WheelCollider wheel, float spin, in WheelContact contact, in TyreStep step)
    {
        Wheel = wheel; Spin = spin; Contact = contact; Step = step;
    }

    public WheelCollider Wheel;
    public float Spin;
    public WheelContact Contact;
    public TyreStep Step;

    // Handed on between stages.
    public float R, Inertia, Load, Motor, Brake, VLong, VSide, VRef, GripX, GripY, NewSpin;
    public Vector3 Forward, Side;

    public TyreResult Result;
}
