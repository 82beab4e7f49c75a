using System.Numerics;

namespace Redline.Platform.Effects;

/// <summary>Triangle geometry: positions, normals, colours and indices. Shared between renderers, never copied.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Color[]? Colors;
    public Vector2[]? UV;
    public int[] Indices = Array.Empty<int>();
    public string Name = "mesh";
    /// <summary>Bumped when the geometry changes so renderers re-upload it.</summary>
    public int Version;
    public Vector3 BoundsMin, BoundsMax;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = Vertices[0]; var mx = Vertices[0];
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        BoundsMin = mn; BoundsMax = mx;
    }
}
