using System.Numerics;

namespace Redline.Platform.Physics;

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
