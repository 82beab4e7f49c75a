/*
 * Casts rays against static triangle meshes and oriented boxes. The MeshRays constructor files
 * triangles into a flat X/Z grid once; Cast then takes the cells under the ray's bounding
 * rectangle and hands their triangles to Test. BoxRay.Cast keeps no state and clips the ray in the
 * box's own frame. Both casts read best as the reach and lower it only on a closer hit, so passing
 * the same best and normal from one collider to the next leaves the nearest. Directions must be
 * unit length for best to be a distance.
 */
using System.Numerics;

namespace Redline.Platform.Physics;

/// <summary>
/// The world's own ray queries: static triangle meshes through a grid of cells, boxes by a slab test.
/// Wheel rays are short and many, and this costs a fraction of a general tree query.
/// </summary>
internal sealed class MeshRays
{
    public readonly Collider Collider;

    /// <summary>A triangle as the ray test reads it: one record, its edges taken once when it is placed.</summary>
    private struct Tri
    {
        public Vector3 A, E1, E2, N;
    }

    /// <summary>
    /// Sized for the whole input, but only the first Count entries are filled.
    /// </summary>
    private readonly Tri[] _tris;
    private readonly Vector3 _min, _max;
    private readonly float _cell;
    private readonly int _nx, _nz;
    private readonly int[] _cellStart; // CSR: triangles of cell i are _cellTris[_cellStart[i] .. _cellStart[i + 1])
    private readonly int[] _cellTris;

    /// <summary>
    /// Vertices are copied in world space, so a collider that moves later needs a new MeshRays.
    /// </summary>
    public MeshRays(Collider collider, Vector3[] worldVertices, int[] triangles)
    {
        Collider = collider;
        int count = triangles.Length / 3;
        _tris = new Tri[count];
        // The corners only while the triangles are filed into cells.
        var bs = new Vector3[count]; var cs = new Vector3[count];
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        int used = 0;
        for (int i = 0; i < count; i++)
        {
            var a = worldVertices[triangles[3 * i]]; var b = worldVertices[triangles[3 * i + 1]]; var c = worldVertices[triangles[3 * i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            // Written as a negation so that a NaN length is skipped too; used stays put, which
            // keeps the kept triangles packed.
            if (!(len > 1e-12f)) continue; // degenerate
            _tris[used] = new Tri { A = a, E1 = b - a, E2 = c - a, N = n / len };
            bs[used] = b; cs[used] = c;
            used++;
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        Count = used;
        if (used == 0) { min = max = Vector3.Zero; }
        // The margin gives a perfectly flat mesh some thickness for the bounds check in Cast.
        _min = min - new Vector3(0.01f); _max = max + new Vector3(0.01f);
        float area = MathF.Max((_max.X - _min.X) * (_max.Z - _min.Z), 1f);
        // Small cells keep a short ray's candidates few; the cap keeps huge sparse meshes cheap to hold.
        _cell = MathF.Max(2f, MathF.Sqrt(area / MathF.Max(1024, 8 * used)));
        // For 1000 by 1000 with 500 triangles, the cell is sqrt(1000000 / 4000), about 15.8,
        // giving 64 cells a side. If the cap bites, Cells clamps what lies beyond into the last
        // row, for filing and lookup alike.
        _nx = Math.Clamp((int)MathF.Ceiling((_max.X - _min.X) / _cell), 1, 1024);
        _nz = Math.Clamp((int)MathF.Ceiling((_max.Z - _min.Z) / _cell), 1, 1024);

        var counts = new int[_nx * _nz + 1];
        // The first pass counts and the second fills, so both must visit identical cells.
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? fill = pass == 1 ? new int[_nx * _nz] : null;
            if (pass == 1)
            {
                // Counts were stored one slot up, so the running sum yields starts: cells holding
                // 2, 0 and 3 triangles go from 0,2,0,3 to 0,2,2,5.
                for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
                _cellTris = new int[counts[^1]];
            }
            for (int t = 0; t < used; t++)
            {
                var a = _tris[t].A;
                var lo = Vector3.Min(a, Vector3.Min(bs[t], cs[t]));
                var hi = Vector3.Max(a, Vector3.Max(bs[t], cs[t]));
                // Filing goes by bounding rectangle, so a triangle may sit in several cells, even
                // ones it does not touch.
                Cells(lo.X, lo.Z, hi.X, hi.Z, out int i0, out int k0, out int i1, out int k1);
                for (int k = k0; k <= k1; k++)
                    for (int i = i0; i <= i1; i++)
                    {
                        int cell = k * _nx + i;
                        if (pass == 0) counts[cell + 1]++;
                        else _cellTris![counts[cell] + fill![cell]++] = t;
                    }
            }
        }
        _cellStart = counts;
        _cellTris ??= Array.Empty<int>();
    }

    public int Count { get; }

    /// <summary>
    /// Inclusive cell ranges, i along X and k along Z, clamped to the grid.
    /// </summary>
    private void Cells(float x0, float z0, float x1, float z1, out int i0, out int k0, out int i1, out int k1)
    {
        i0 = Math.Clamp((int)MathF.Floor((x0 - _min.X) / _cell), 0, _nx - 1);
        i1 = Math.Clamp((int)MathF.Floor((x1 - _min.X) / _cell), 0, _nx - 1);
        k0 = Math.Clamp((int)MathF.Floor((z0 - _min.Z) / _cell), 0, _nz - 1);
        k1 = Math.Clamp((int)MathF.Floor((z1 - _min.Z) / _cell), 0, _nz - 1);
    }

    /// <summary>Nearest hit closer than <paramref name="best"/>; updates it and the normal (facing the ray's origin).</summary>
    public bool Cast(Vector3 o, Vector3 d, ref float best, ref Vector3 normal)
    {
        if (Count == 0) return false;
        var end = o + d * best;
        var lo = Vector3.Min(o, end); var hi = Vector3.Max(o, end);
        if (hi.X < _min.X || lo.X > _max.X || hi.Y < _min.Y || lo.Y > _max.Y || hi.Z < _min.Z || lo.Z > _max.Z) return false;
        Cells(lo.X, lo.Z, hi.X, hi.Z, out int i0, out int k0, out int i1, out int k1);
        bool found = false;
        // Across many cells, testing each triangle once avoids repeats: 8 by 8 still uses the
        // grid, 9 by 8 does not.
        if ((i1 - i0 + 1) * (k1 - k0 + 1) > 64)
        {
            for (int t = 0; t < Count; t++) found |= Test(t, o, d, ref best, ref normal);
            return found;
        }
        for (int k = k0; k <= k1; k++)
            for (int i = i0; i <= i1; i++)
            {
                int cell = k * _nx + i;
                // Meeting a triangle again is harmless, since its distance is no longer below
                // best.
                for (int j = _cellStart[cell]; j < _cellStart[cell + 1]; j++) found |= Test(_cellTris[j], o, d, ref best, ref normal);
            }
        return found;
    }

    private bool Test(int t, Vector3 o, Vector3 d, ref float best, ref Vector3 normal)
    {
        // Two-sided Möller–Trumbore; points on an edge count as inside, so a ray cannot slip between neighbours.
        ref readonly var tri = ref _tris[t];
        var a = tri.A;
        var e1 = tri.E1; var e2 = tri.E2;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The ray runs nearly parallel to the triangle, or the triangle is tiny; dividing would
        // blow up.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        const float Edge = 1e-5f;
        if (u < -Edge || u > 1f + Edge) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -Edge || u + v > 1f + Edge) return false;
        float dist = Vector3.Dot(e2, q) * inv;
        // A tie keeps the earlier hit.
        if (dist < 0 || dist >= best) return false;
        best = dist;
        var n = tri.N;
        normal = Vector3.Dot(n, d) > 0 ? -n : n;
        return true;
    }
}

/// <summary>Ray against an oriented box.</summary>
internal static class BoxRay
{
    /// <summary>Slab test; a ray starting inside reports distance 0 and a normal back along the ray.</summary>
    public static bool Cast(Vector3 o, Vector3 d, Vector3 center, Quaternion rotation, Vector3 half, ref float best, ref Vector3 normal)
    {
        // Bounding sphere first.
        var toC = center - o;
        float r2 = half.LengthSquared();
        float along = Vector3.Dot(toC, d);
        float perp2 = toC.LengthSquared() - along * along;
        // The perpendicular distance holds only for a unit direction.
        if (perp2 > r2) return false;
        if (along < -MathF.Sqrt(r2) || along - MathF.Sqrt(r2) >= best) return false;

        // The conjugate is the inverse only for a unit quaternion.
        var inv = Quaternion.Conjugate(rotation);
        var lo = Vector3.Transform(o - center, inv);
        var ld = Vector3.Transform(d, inv);
        // Starting at 0 keeps faces behind the origin from counting as the entry.
        float tmin = 0, tmax = best;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                // Parallel to this slab, the ray misses unless it starts between the faces.
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1;
            // With half 1, from -5 heading +1, t is 4 to 6 and the normal -1; from +5 heading -1,
            // the swap gives 4 to 6 and +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // tmax began at best, so tmin can still equal it here.
        if (tmin >= best) return false;
        best = tmin;
        // No face was entered after distance 0, which includes a start exactly on the entry face.
        if (axis < 0) normal = -d;
        else
        {
            var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            normal = Vector3.Transform(ln, rotation);
        }
        return true;
    }
}
