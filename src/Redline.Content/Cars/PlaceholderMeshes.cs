/*
 * Builds box and wheel meshes in code from a few dimensions. Both builders work the same way: they
 * gather vertices, normals and triangle indices in step, copy them into a new mesh and recalculate
 * its bounds last, once the vertices are in place. Corners are repeated wherever two surfaces
 * meet, so each surface keeps its own normals and the edges look sharp. Nothing is shared between
 * calls.
 */
using System.Numerics;
using Redline.Platform.Effects;

namespace Redline.Content.Cars;

/// <summary>Plain boxes and wheel cylinders for cars that have no modelled body yet.</summary>
public static class PlaceholderMeshes
{
    /// <summary>An axis-aligned box of full extents <paramref name="size"/> centred on <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, string name = "box")
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        // Adds one flat side with four vertices of its own, so a box ends up with 24 vertices and
        // 36 indices. n, u and v must be unit axes: the dot product with the absolute axis then
        // picks the matching half extent, so a size of (2, 4, 6) gives the +Y side an offset of 2
        // from the centre.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = center + n * Vector3.Dot(Vector3.Abs(n), h);
            var du = u * Vector3.Dot(Vector3.Abs(u), h);
            var dv = v * Vector3.Dot(Vector3.Abs(v), h);
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) normals.Add(n);
            // Counter-clockwise seen from outside.
            if (Vector3.Dot(Vector3.Cross(u, v), n) > 0) idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else idx.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { Name = name, Vertices = verts.ToArray(), Normals = normals.ToArray(), Indices = idx.ToArray() };
        m.RecalculateBounds();
        return m;
    }

    /// <summary>A wheel: a cylinder along x (the axle) of the given radius and width.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 14)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        float hw = width * 0.5f;
        // Runs to segments inclusive: the last pair repeats the first position, so the strip below
        // can close without wrapping its indices. 14 segments give 15 pairs.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * 2f * MathF.PI / segments;
            var d = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            verts.Add(new Vector3(-hw, 0, 0) + d * radius); normals.Add(d);
            verts.Add(new Vector3(hw, 0, 0) + d * radius); normals.Add(d);
        }
        for (int i = 0; i < segments; i++)
        {
            int b = i * 2;
            idx.AddRange(new[] { b, b + 2, b + 1, b + 1, b + 2, b + 3 });
        }
        // Each cap has its own centre and rim vertices because its normals point along the axle,
        // not outwards. The index order flips with the side so that both caps face away from the
        // wheel.
        foreach (var side in new[] { -1f, 1f })
        {
            int c = verts.Count;
            var n = new Vector3(side, 0, 0);
            verts.Add(new Vector3(side * hw, 0, 0)); normals.Add(n);
            for (int i = 0; i <= segments; i++)
            {
                float a = i * 2f * MathF.PI / segments;
                verts.Add(new Vector3(side * hw, MathF.Cos(a) * radius, MathF.Sin(a) * radius)); normals.Add(n);
            }
            for (int i = 0; i < segments; i++)
            {
                if (side > 0) idx.AddRange(new[] { c, c + 1 + i, c + 2 + i });
                else idx.AddRange(new[] { c, c + 2 + i, c + 1 + i });
            }
        }
        var m = new Mesh { Name = "wheel", Vertices = verts.ToArray(), Normals = normals.ToArray(), Indices = idx.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
