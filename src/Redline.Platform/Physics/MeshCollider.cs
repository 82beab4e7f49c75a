using System.Numerics;
using Redline.Platform.Effects;

namespace Redline.Platform.Physics;

/// <summary>A static triangle mesh (roads, rails, terrain). Triangles wind counter-clockwise seen from above.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>Used when <see cref="vertices"/> is empty: the geometry of a render mesh.</summary>
    public Mesh? sharedMesh;

    internal Vector3[] Vertices => vertices.Length > 0 ? vertices : sharedMesh?.Vertices ?? Array.Empty<Vector3>();
    internal int[] Triangles => vertices.Length > 0 ? triangles : sharedMesh?.Indices ?? Array.Empty<int>();
}
