using System.Numerics;

namespace Redline.Platform.Physics;

/// <summary>A wheel after one substep: its new spin, what it reports, and the force it puts on the car.</summary>
internal readonly struct TyreResult
{
    public TyreResult(float spin, float rpm, float forwardSlip, float sidewaysSlip, float load, Vector3 force)
    {
        Spin = spin; Rpm = rpm; ForwardSlip = forwardSlip; SidewaysSlip = sidewaysSlip; Load = load; Force = force;
    }

    /// <summary>Wheel spin, rad/s.</summary>
    public float Spin { get; }
    public float Rpm { get; }
    public float ForwardSlip { get; }
    public float SidewaysSlip { get; }
    /// <summary>Suspension load along the ground normal (N).</summary>
    public float Load { get; }
    /// <summary>Suspension and tyre force on the car at the contact point (N, world).</summary>
    public Vector3 Force { get; }
}
