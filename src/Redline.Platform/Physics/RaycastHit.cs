using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Redline.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
}
