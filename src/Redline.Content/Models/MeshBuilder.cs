using System.Numerics;
using Redline.Platform;
using Redline.Platform.Effects;

namespace Redline.Content.Models;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles. A current transform places primitives, so a prop
/// written once can be stamped many times into one batched mesh.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public Matrix4x4 Transform = Matrix4x4.Identity;

    public int VertexCount => _v.Count;
    public int TriangleCount => _i.Count / 3;

    /// <summary>One triangle; its front face (and normal) is the side where (b − a) × (c − a) points.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) => Triangle(a, b, c, color, color, color);

    /// <summary>One triangle with a colour per corner, blended across it (soft glows, fades).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        a = Vector3.Transform(a, Transform); b = Vector3.Transform(b, Transform); c = Vector3.Transform(c, Transform);
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(ca); _c.Add(cb); _c.Add(cc);
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
    }

    /// <summary>A quad a-b-c-d in order around its front face.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>A box centred at <paramref name="centre"/>; <paramref name="bottom"/> colours the underside.</summary>
    public void Box(Vector3 centre, Vector3 size, Color color, bool bottom = false)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color); // top
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color); // left
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color); // right
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // back (-z)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color); // front (+z)
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color);
    }

    /// <summary>An upright frustum (cylinder, cone when <paramref name="topRadius"/> is 0) standing on <paramref name="baseCentre"/>.</summary>
    public void Frustum(Vector3 baseCentre, float radius, float topRadius, float height, int sides, Color side, Color? cap = null, float phase = 0f)
    {
        var top = baseCentre + new Vector3(0, height, 0);
        for (int k = 0; k < sides; k++)
        {
            float a0 = phase + MathF.Tau * k / sides, a1 = phase + MathF.Tau * (k + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCentre + d0 * radius; var b1 = baseCentre + d1 * radius;
            if (topRadius <= 0f) Triangle(b0, top, b1, side);
            else
            {
                var t0 = top + d0 * topRadius; var t1 = top + d1 * topRadius;
                Quad(b0, t0, t1, b1, side);
                if (cap is { } c) Triangle(top, t1, t0, c);
            }
        }
    }

    /// <summary>A horizontal cylinder along the local x axis (wheels).</summary>
    public void Wheel(Vector3 centre, float radius, float width, int sides, Color tyre, Color rim)
    {
        float hw = width * 0.5f;
        for (int k = 0; k < sides; k++)
        {
            float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
            var p0 = new Vector3(0, MathF.Sin(a0), MathF.Cos(a0)) * radius;
            var p1 = new Vector3(0, MathF.Sin(a1), MathF.Cos(a1)) * radius;
            var l = centre - new Vector3(hw, 0, 0); var r = centre + new Vector3(hw, 0, 0);
            Quad(r + p0, r + p1, l + p1, l + p0, tyre);
            // Sidewalls in the tyre's colour round a rim set a little into the wheel.
            const float rimSize = 0.64f;
            var i0 = p0 * rimSize; var i1 = p1 * rimSize; var inset = new Vector3(0.02f, 0, 0);
            Quad(r + i1, r + p1, r + p0, r + i0, tyre * 1.25f);
            Quad(l + i0, l + p0, l + p1, l + i1, tyre * 1.25f);
            Triangle(r - inset, r + i1 - inset, r + i0 - inset, rim);
            Triangle(l + inset, l + i0 + inset, l + i1 + inset, rim);
        }
    }

    public void Append(MeshBuilder other)
    {
        for (int k = 0; k < other._i.Count; k += 3)
        {
            int a = other._i[k], b = other._i[k + 1], c = other._i[k + 2];
            Triangle(other._v[a], other._v[b], other._v[c], other._c[a]);
        }
    }

    /// <summary>Adds a raw strip of shared vertices (smooth terrain); indices are local to <paramref name="vertices"/>.</summary>
    public void Raw(Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices)
    {
        int s = _v.Count;
        for (int k = 0; k < vertices.Length; k++)
        {
            _v.Add(Vector3.Transform(vertices[k], Transform));
            _n.Add(Vector3.Normalize(Vector3.TransformNormal(normals[k], Transform)));
            _c.Add(colors[k]);
        }
        foreach (int i in indices) _i.Add(s + i);
    }

    public Mesh ToMesh(string name)
    {
        var m = new Mesh
        {
            Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Colors = _c.ToArray(), Indices = _i.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }

    public void Clear() { _v.Clear(); _n.Clear(); _c.Clear(); _i.Clear(); Transform = Matrix4x4.Identity; }

    /// <summary>The transform of a prop: scale, then turn about y, then move.</summary>
    public static Matrix4x4 Place(Vector3 position, float yawDegrees, float scale = 1f) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);
}
