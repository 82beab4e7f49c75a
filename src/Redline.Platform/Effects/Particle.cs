using System.Numerics;

namespace Redline.Platform.Effects;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>0..1 per particle, for variety (rotation, size jitter).</summary>
    public float Seed;
    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float Progress => Lifetime > 0 ? Age / Lifetime : 1f;
}
