using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Platform.Physics;

/// <summary>
/// The world's own ray scene: static triangle meshes and boxes kept in world space, and the boxes of
/// bodies. Wheel rays are short and many, and this costs a fraction of a general tree query. During a
/// substep the bodies' boxes are read from one snapshot taken at its start, so every wheel of the
/// substep sees the same cars.
/// </summary>
internal sealed class WorldRays
{
    /// <summary>Longest ray cast, so a ray asked for "everything ahead" stays in float range.</summary>
    private const float MaxDistance = 1e7f;

    private readonly List<MeshRays> _meshes = new();
    private readonly List<BoxCollider> _staticBoxes = new();
    private readonly List<Collider> _bodyColliders;

    /// <summary>A body's box collider posed for one substep.</summary>
    private struct RayBox
    {
        public Vector3 Position, Centre;
        public Quaternion Rotation;
        public float Reach2;
        public JBody Body;
        public BoxCollider Box;
    }

    // The bodies' boxes of a substep, gathered once at its start. −1 outside a substep (queries then
    // read the bodies).
    private RayBox[] _rayBoxes = Array.Empty<RayBox>();
    private int _rayBoxCount = -1;

    // A short ray tests only the boxes filed under the cells it crosses, so a crowded race does not
    // test every wheel against every car. Cells are hashed into buckets (a shared bucket only adds
    // candidates); each bucket lists its boxes in snapshot order. The candidates are tested in that
    // order, with the same sphere cull, as the whole list would be, so every hit is the same.
    private const float CellSize = 8f;
    // Slack around each box's reach: keeps float rounding on the right side of the cull.
    private const float CellSlack = 0.5f;
    // A ray or box spanning more cells than this falls back to the whole list.
    private const int MaxCellsAcross = 2;
    // Below this many boxes the whole list is as quick as the grid.
    private const int GridFrom = 24;
    private int[] _bucketStart = new int[1];
    private int[] _bucketBoxes = Array.Empty<int>();
    private int[] _candidates = Array.Empty<int>();
    private int _bucketMask = -1;
    private int _wideBoxes;
    private int[] _wide = Array.Empty<int>();

    /// <param name="bodyColliders">The world's colliders that belong to bodies (read, not owned).</param>
    public WorldRays(List<Collider> bodyColliders) { _bodyColliders = bodyColliders; }

    public void AddStaticBox(BoxCollider box) => _staticBoxes.Add(box);
    public void RemoveStaticBox(BoxCollider box) => _staticBoxes.Remove(box);

    /// <summary>(Re)places a static mesh's triangles in world space.</summary>
    public void PlaceMesh(MeshCollider mc)
    {
        _meshes.RemoveAll(m => m.Collider == mc);
        var t = mc.Transform;
        var src = mc.Vertices;
        var world = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) world[i] = t.TransformPoint(src[i]);
        var tris = mc.Triangles;
        var rays = new MeshRays(mc, world, tris.Length % 3 == 0 ? tris : tris[..(tris.Length - tris.Length % 3)]);
        if (rays.Count > 0) _meshes.Add(rays);
    }

    public void RemoveMesh(MeshCollider mc) => _meshes.RemoveAll(m => m.Collider == mc);

    public void Clear()
    {
        _meshes.Clear();
        _staticBoxes.Clear();
    }

    /// <summary>Takes the snapshot of the bodies' boxes for the substep about to run.</summary>
    public void BeginSubstep()
    {
        int n = 0;
        for (int i = 0; i < _bodyColliders.Count; i++)
        {
            if (_bodyColliders[i] is not BoxCollider b || !b.RayValid) continue;
            var jb = b.Attached?.Body;
            if (jb == null) continue;
            if (n == _rayBoxes.Length) Array.Resize(ref _rayBoxes, Math.Max(16, n * 2));
            ref var data = ref jb.Data;
            Vector3 pos = data.Position;
            Quaternion q = data.Orientation;
            _rayBoxes[n++] = new RayBox
            {
                Position = pos, Centre = pos + Vector3.Transform(b.RayCenter, q), Rotation = q * b.RayRotation,
                Reach2 = b.RayReach * b.RayReach, Body = jb, Box = b,
            };
        }
        _rayBoxCount = n;
        FileBoxes();
    }

    private static void CellRange(float lo, float hi, out int c0, out int c1)
    {
        // Times the exact reciprocal of a power of two: the same bits as dividing, without the divide.
        c0 = (int)MathF.Floor(lo * (1f / CellSize));
        c1 = (int)MathF.Floor(hi * (1f / CellSize));
    }

    private int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & _bucketMask;

    /// <summary>Files the snapshot's boxes under the cells their reach covers (counting sort, no allocation once warm).</summary>
    private void FileBoxes()
    {
        int n = _rayBoxCount;
        _bucketMask = -1;
        _wideBoxes = 0;
        if (n < GridFrom) return;
        // Roomy, so a wheel's cell seldom shares its bucket with a far cell's boxes.
        int buckets = 64;
        while (buckets < n * 8) buckets *= 2;
        if (_bucketStart.Length < buckets + 1) _bucketStart = new int[buckets + 1];
        if (_wide.Length < n) _wide = new int[Math.Max(n, _wide.Length * 2)];
        _bucketMask = buckets - 1;
        Array.Clear(_bucketStart, 0, buckets + 1);
        int filed = 0;
        // Pass 1 counts, pass 2 places: each bucket's boxes stay in snapshot order.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                ref var rbx = ref _rayBoxes[i];
                float r = MathF.Sqrt(rbx.Reach2) + CellSlack;
                CellRange(rbx.Position.X - r, rbx.Position.X + r, out int x0, out int x1);
                CellRange(rbx.Position.Z - r, rbx.Position.Z + r, out int z0, out int z1);
                if (!float.IsFinite(r + rbx.Position.X + rbx.Position.Z) || x1 - x0 >= MaxCellsAcross || z1 - z0 >= MaxCellsAcross)
                {
                    if (pass == 0) _wide[_wideBoxes++] = i;
                    continue;
                }
                for (int cx = x0; cx <= x1; cx++)
                    for (int cz = z0; cz <= z1; cz++)
                    {
                        int b = Bucket(cx, cz);
                        if (pass == 0) { _bucketStart[b + 1]++; filed++; }
                        else _bucketBoxes[_bucketStart[b]++] = i;
                    }
            }
            if (pass == 0)
            {
                if (_bucketBoxes.Length < filed) _bucketBoxes = new int[Math.Max(filed, _bucketBoxes.Length * 2)];
                if (_candidates.Length < filed + n) _candidates = new int[Math.Max(filed + n, _candidates.Length * 2)];
                for (int b = 0; b < buckets; b++) _bucketStart[b + 1] += _bucketStart[b];
            }
        }
        // Placing moved each start to the next bucket's: shift back.
        Array.Copy(_bucketStart, 0, _bucketStart, 1, buckets);
        _bucketStart[0] = 0;
    }

    /// <summary>
    /// The boxes a ray from <paramref name="origin"/> along <paramref name="d"/> up to <paramref name="length"/>
    /// could reach, ascending and without repeats; false when the ray is too long for the grid.
    /// </summary>
    private bool Candidates(Vector3 origin, Vector3 d, float length, out ReadOnlySpan<int> boxes)
    {
        boxes = default;
        if (_bucketMask < 0) return false;
        Vector3 end = origin + d * length;
        CellRange(MathF.Min(origin.X, end.X), MathF.Max(origin.X, end.X), out int x0, out int x1);
        CellRange(MathF.Min(origin.Z, end.Z), MathF.Max(origin.Z, end.Z), out int z0, out int z1);
        if (!float.IsFinite(end.X + end.Z) || x1 - x0 >= MaxCellsAcross || z1 - z0 >= MaxCellsAcross) return false;
        if (x0 == x1 && z0 == z1 && _wideBoxes == 0)
        {
            // One cell (a wheel's ray, mostly): its bucket's list is already ascending.
            int only = Bucket(x0, z0);
            boxes = _bucketBoxes.AsSpan(_bucketStart[only], _bucketStart[only + 1] - _bucketStart[only]);
            return true;
        }
        int count = 0;
        var c = _candidates;
        for (int i = 0; i < _wideBoxes; i++) c[count++] = _wide[i];
        int seenBuckets = 0;
        Span<int> seen = stackalloc int[MaxCellsAcross * MaxCellsAcross];
        for (int cx = x0; cx <= x1; cx++)
            for (int cz = z0; cz <= z1; cz++)
            {
                int b = Bucket(cx, cz);
                if (seen[..seenBuckets].Contains(b)) continue;
                seen[seenBuckets++] = b;
                for (int k = _bucketStart[b]; k < _bucketStart[b + 1]; k++) c[count++] = _bucketBoxes[k];
            }
        if (seenBuckets > 1 || _wideBoxes > 0)
        {
            var span = c.AsSpan(0, count);
            span.Sort();
            int m = 0;
            for (int i = 0; i < count; i++)
                if (m == 0 || span[i] != span[m - 1]) span[m++] = span[i];
            count = m;
        }
        boxes = c.AsSpan(0, count);
        return true;
    }

    public void EndSubstep() => _rayBoxCount = -1;

    /// <summary>The nearest non-trigger collider along the ray, skipping the body <paramref name="exclude"/>.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, JBody? exclude, out RaycastHit hit)
    {
        if (!Unit(direction, out var d)) { hit = default; return false; }
        return CastUnit(origin, d, maxDistance, exclude, out hit);
    }

    /// <summary>
    /// <paramref name="direction"/> scaled to unit length as <see cref="Cast"/> takes it; false when it has
    /// none. A car's wheels share one direction, so it is worked out once for all of them.
    /// </summary>
    public static bool Unit(Vector3 direction, out Vector3 d)
    {
        float len = direction.Length();
        d = direction / len;
        return len > 0 && float.IsFinite(len);
    }

    /// <summary><see cref="Cast"/> along a direction already through <see cref="Unit"/>.</summary>
    public bool CastUnit(Vector3 origin, Vector3 d, float maxDistance, JBody? exclude, out RaycastHit hit)
    {
        var ray = new RayQuery(origin, maxDistance);
        CastAll(new Span<RayQuery>(ref ray), d, exclude);
        return ray.Result(d, out hit);
    }

    /// <summary>
    /// Several rays along one direction (a car's wheels), each found exactly as <see cref="CastUnit"/>
    /// would find it: every ray meets the meshes, the static boxes and the bodies' boxes in the same
    /// order. Taken mesh by mesh across the rays, the processor works on the rays side by side.
    /// </summary>
    public void CastAll(Span<RayQuery> rays, Vector3 d, JBody? exclude)
    {
        for (int r = 0; r < rays.Length; r++)
        {
            ref var ray = ref rays[r];
            var o = ray.Origin;
            float maxDistance = ray.Best;
            ray.Live = maxDistance > 0 && float.IsFinite(o.X + o.Y + o.Z);
            ray.Best = MathF.Min(maxDistance, MaxDistance);
            ray.Normal = default;
            ray.Found = null;
        }
        for (int i = 0; i < _meshes.Count; i++)
        {
            var mesh = _meshes[i];
            for (int r = 0; r < rays.Length; r++)
            {
                ref var ray = ref rays[r];
                if (ray.Live && mesh.Cast(ray.Origin, d, ref ray.Best, ref ray.Normal)) ray.Found = mesh.Collider;
            }
        }
        for (int i = 0; i < _staticBoxes.Count; i++)
        {
            var b = _staticBoxes[i];
            for (int r = 0; r < rays.Length; r++)
            {
                ref var ray = ref rays[r];
                if (ray.Live && BoxRay.Cast(ray.Origin, d, b.RayCenter, b.RayRotation, b.RayHalf, ref ray.Best, ref ray.Normal)) ray.Found = b;
            }
        }
        for (int r = 0; r < rays.Length; r++)
        {
            ref var ray = ref rays[r];
            if (ray.Live) CastBodies(ref ray, d, exclude);
        }
    }

    /// <summary>The bodies' boxes against one ray, after the static world.</summary>
    private void CastBodies(ref RayQuery ray, Vector3 d, JBody? exclude)
    {
        var origin = ray.Origin;
        ref float best = ref ray.Best;
        ref var normal = ref ray.Normal;
        Collider? found = null;
        if (_rayBoxCount >= 0)
        {
            // Inside a substep: the bodies' boxes as they stand for the whole substep.
            var boxes = _rayBoxes;
            if (Candidates(origin, d, best, out var near))
            {
                foreach (int j in near)
                    if (SnapshotBox(ref boxes[j], origin, d, exclude, ref best, ref normal)) found = boxes[j].Box;
            }
            else
            {
                for (int j = 0; j < _rayBoxCount; j++)
                    if (SnapshotBox(ref boxes[j], origin, d, exclude, ref best, ref normal)) found = boxes[j].Box;
            }
        }
        else for (int i = 0; i < _bodyColliders.Count; i++)
        {
            if (_bodyColliders[i] is not BoxCollider b || !b.RayValid) continue;
            var jb = b.Attached?.Body;
            if (jb == null || jb == exclude) continue;
            ref var data = ref jb.Data;
            Vector3 pos = data.Position;
            float along = Math.Clamp(Vector3.Dot(pos - origin, d), 0f, best);
            if (Vector3.DistanceSquared(pos, origin + d * along) > b.RayReach * b.RayReach) continue;
            Quaternion q = data.Orientation;
            Vector3 centre = pos + Vector3.Transform(b.RayCenter, q);
            if (BoxRay.Cast(origin, d, centre, q * b.RayRotation, b.RayHalf, ref best, ref normal)) found = b;
        }
        if (found != null) ray.Found = found;
    }

    /// <summary>One box of the substep's snapshot against the ray: the sphere cull, then the box.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SnapshotBox(ref RayBox rbx, Vector3 origin, Vector3 d, JBody? exclude, ref float best, ref Vector3 normal)
    {
        if (rbx.Body == exclude) return false;
        // Clamped to [0, best] as Math.Clamp would (best is never below 0, so it cannot throw).
        float along = Vector3.Dot(rbx.Position - origin, d);
        if (along < 0f) along = 0f;
        else if (along > best) along = best;
        if (Vector3.DistanceSquared(rbx.Position, origin + d * along) > rbx.Reach2) return false;
        return BoxRay.Cast(origin, d, rbx.Centre, rbx.Rotation, rbx.Box.RayHalf, ref best, ref normal);
    }
}
