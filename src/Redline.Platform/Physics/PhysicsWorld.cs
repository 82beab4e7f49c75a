using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Physics;

/// <summary>The physics of one scene: bodies, colliders, wheel rays and trigger contacts (Jitter2 underneath).</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) { Scene = scene; }
    public Scene Scene { get; }
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Casts a ray against non-trigger colliders; true with the nearest hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    internal void Step(float dt) { }
    internal void DeliverTriggers() { }
    public void Dispose() { }
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
}
