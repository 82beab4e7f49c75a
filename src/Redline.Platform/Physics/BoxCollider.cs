using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Physics;

/// <summary>A box centred at <see cref="center"/> with full extents <see cref="size"/>, in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    // Ray data: world pose for a static box; pose relative to the body's centre of mass otherwise.
    [NotCopied] internal Vector3 RayCenter;
    [NotCopied] internal Quaternion RayRotation = Quaternion.Identity;
    [NotCopied] internal Vector3 RayHalf;
    [NotCopied] internal bool RayValid;
    [NotCopied] internal float RayReach;
}
