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

    // Every wheel ray of a substep tests every car's boxes; gathered once per substep into one array,
    // that test stays cheap with many cars. −1 outside a substep (queries then read the bodies).
    private RayBox[] _rayBoxes = Array.Empty<RayBox>();
    private int _rayBoxCount = -1;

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
    }

    public void EndSubstep() => _rayBoxCount = -1;

    /// <summary>The nearest non-trigger collider along the ray, skipping the body <paramref name="exclude"/>.</summary>
    public bool Cast(Vector3 origin, Vector3 direction, float maxDistance, JBody? exclude, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 0) || !(maxDistance > 0) || !float.IsFinite(len) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var d = direction / len;
        float best = MathF.Min(maxDistance, MaxDistance);
        Vector3 normal = default;
        Collider? found = null;
        for (int i = 0; i < _meshes.Count; i++)
            if (_meshes[i].Cast(origin, d, ref best, ref normal)) found = _meshes[i].Collider;
        for (int i = 0; i < _staticBoxes.Count; i++)
        {
            var b = _staticBoxes[i];
            if (BoxRay.Cast(origin, d, b.RayCenter, b.RayRotation, b.RayHalf, ref best, ref normal)) found = b;
        }
        if (_rayBoxCount >= 0)
        {
            // Inside a substep: the bodies' boxes as they stand for the whole substep.
            for (int i = 0; i < _rayBoxCount; i++)
            {
                ref var rbx = ref _rayBoxes[i];
                if (rbx.Body == exclude) continue;
                float along = Math.Clamp(Vector3.Dot(rbx.Position - origin, d), 0f, best);
                if (Vector3.DistanceSquared(rbx.Position, origin + d * along) > rbx.Reach2) continue;
                if (BoxRay.Cast(origin, d, rbx.Centre, rbx.Rotation, rbx.Box.RayHalf, ref best, ref normal)) found = rbx.Box;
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
        if (found == null) return false;
        hit.Distance = best;
        hit.Point = origin + d * best;
        hit.Normal = normal;
        hit.Collider = found;
        return true;
    }
}
