using System.Numerics;
using Redline.Platform.Effects;

namespace Redline.Content.Garage;

/// <summary>The few solids the showroom is made of: a unit box and a unit cylinder, shared by every garage.</summary>
internal static class ShowroomMeshes
{
    private static readonly Lazy<Mesh> BoxMesh = new(MakeBox, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<Mesh> CylinderMesh = new(() => MakeCylinder(48), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A cube of side 1 centred on the origin.</summary>
    public static Mesh Box => BoxMesh.Value;
    /// <summary>A cylinder of radius 0.5 and height 1 centred on the origin, axis along y.</summary>
    public static Mesh Cylinder => CylinderMesh.Value;

    private static Mesh MakeBox()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            int b = v.Count;
            var c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f + w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            // u × w = normal: counter-clockwise seen from outside.
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        return Finish("showroom box", v, n, idx);
    }

    private static Mesh MakeCylinder(int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var idx = new List<int>();
        // Side: one quad per segment with outward normals.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v.Add(dir * 0.5f + new Vector3(0, -0.5f, 0)); n.Add(dir);
            v.Add(dir * 0.5f + new Vector3(0, 0.5f, 0)); n.Add(dir);
        }
        for (int i = 0; i < segments; i++)
        {
            int b = i * 2;
            // bottom i, top i, bottom i+1, top i+1; counter-clockwise seen from outside
            idx.AddRange(new[] { b, b + 1, b + 3, b, b + 3, b + 2 });
        }
        Cap(0.5f, Vector3.UnitY);
        Cap(-0.5f, -Vector3.UnitY);
        return Finish("showroom cylinder", v, n, idx);

        void Cap(float y, Vector3 normal)
        {
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(normal);
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                v.Add(new Vector3(MathF.Cos(a) * 0.5f, y, MathF.Sin(a) * 0.5f)); n.Add(normal);
            }
            for (int i = 0; i < segments; i++)
            {
                int a = centre + 1 + i, b = centre + 2 + i;
                if (normal.Y > 0) idx.AddRange(new[] { centre, b, a });
                else idx.AddRange(new[] { centre, a, b });
            }
        }
    }

    private static Mesh Finish(string name, List<Vector3> v, List<Vector3> n, List<int> idx)
    {
        var m = new Mesh { Name = name, Vertices = v.ToArray(), Normals = n.ToArray(), Indices = idx.ToArray() };
        m.RecalculateBounds();
        return m;
    }
}
