using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Redline.Platform.Effects;
using PMesh = Redline.Platform.Effects.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Redline.Desktop;

/// <summary>A mesh on the GPU: split into chunks of at most 65535 vertices (raylib's 16-bit indices), each with a bounding sphere for culling.</summary>
internal sealed class GpuMesh
{
    public int Version;
    public long LastUsedFrame;
    public RMesh[] Chunks = Array.Empty<RMesh>();
    public Vector3[] Centers = Array.Empty<Vector3>();
    public float[] Radii = Array.Empty<float>();
    /// <summary>+1: triangles wind counter-clockwise around their normals; −1: clockwise; 0: mixed (drawn two-sided).</summary>
    public int[] Winding = Array.Empty<int>();
    public int[] Triangles = Array.Empty<int>();
}

/// <summary>Uploads meshes once and again only when their version changes; releases those unused for a while.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private const int MaxChunkVertices = 65535;
    /// <summary>Small enough that a long track splits into pieces the frustum can drop.</summary>
    private const int MaxChunkTriangles = 6000;
    /// <summary>
    /// A wide mesh (a square of terrain or of scenery) is cut into pieces of about this size across, so
    /// the part beside or behind the camera is dropped by the frustum instead of drawn and clipped.
    /// </summary>
    private const float PieceSize = 100f;
    /// <summary>
    /// A mesh with fewer triangles than this is not cut: on the software rasteriser one more draw costs
    /// about what a hundred triangles do, so pieces of a few dozen would cost more than they save.
    /// </summary>
    private const int MinCutTriangles = 1200;

    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _stale = new(256); // sized up front: the sweep runs in the draw loop

    public int Count => _meshes.Count;
    public long Uploads { get; private set; }

    public GpuMesh Get(PMesh mesh, long frame)
    {
        if (!_meshes.TryGetValue(mesh, out var gm))
        {
            gm = Build(mesh);
            _meshes.Add(mesh, gm);
        }
        else if (gm.Version != mesh.Version)
        {
            Release(gm);
            var fresh = Build(mesh);
            gm.Chunks = fresh.Chunks; gm.Centers = fresh.Centers; gm.Radii = fresh.Radii; gm.Winding = fresh.Winding; gm.Triangles = fresh.Triangles;
            gm.Version = fresh.Version;
        }
        gm.LastUsedFrame = frame;
        return gm;
    }

    /// <summary>Frees meshes not drawn for <paramref name="unusedFrames"/> frames (old scenes).</summary>
    public void Sweep(long frame, long unusedFrames)
    {
        foreach (var (m, gm) in _meshes)
            if (frame - gm.LastUsedFrame > unusedFrames) _stale.Add(m);
        for (int i = 0; i < _stale.Count; i++)
        {
            Release(_meshes[_stale[i]]);
            _meshes.Remove(_stale[i]);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var gm in _meshes.Values) Release(gm);
        _meshes.Clear();
    }

    private static void Release(GpuMesh gm)
    {
        for (int i = 0; i < gm.Chunks.Length; i++) Raylib.UnloadMesh(gm.Chunks[i]);
        gm.Chunks = Array.Empty<RMesh>();
    }

    // The upload's code runs once a mesh, as a scene arrives behind the loading screen: compiled
    // optimised at once, not first run unoptimised through a whole track's meshes (a third of their time).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private GpuMesh Build(PMesh m)
    {
        Uploads++;
        var verts = m.Vertices;
        var idx = m.Indices;
        int nv = verts.Length;
        var gm = new GpuMesh { Version = m.Version };
        if (nv == 0 || idx.Length < 3) return gm;
        var normals = m.Normals.Length == nv ? m.Normals : ComputeNormals(verts, idx);
        var colors = m.Colors != null && m.Colors.Length == nv ? m.Colors : null;

        var chunks = new List<RMesh>();
        var centers = new List<Vector3>();
        var radii = new List<float>();
        var winding = new List<int>();
        var tris = new List<int>();

        var map = new int[nv];
        var stamp = new int[nv];
        int gen = 1;
        var local = new List<int>(Math.Min(nv, MaxChunkVertices));
        var chunkIdx = new List<ushort>(Math.Min(idx.Length, MaxChunkTriangles * 3));

        void Flush()
        {
            if (chunkIdx.Count == 0) return;
            Upload(local, chunkIdx, verts, normals, colors, out var rm, out var c, out var r, out var w);
            chunks.Add(rm); centers.Add(c); radii.Add(r); winding.Add(w); tris.Add(chunkIdx.Count / 3);
            local.Clear(); chunkIdx.Clear(); gen++;
        }

        var (order, piece) = MeshPieces.Order(verts, idx, idx.Length / 3 < MinCutTriangles ? float.PositiveInfinity : PieceSize);
        int lastPiece = order.Length > 0 ? piece[0] : 0;
        for (int k = 0; k < order.Length; k++)
        {
            int t = order[k];
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)nv || (uint)b >= (uint)nv || (uint)c >= (uint)nv) continue; // a broken triangle is skipped, not fatal
            int need = (stamp[a] != gen ? 1 : 0) + (stamp[b] != gen && b != a ? 1 : 0) + (stamp[c] != gen && c != a && c != b ? 1 : 0);
            if (piece[k] != lastPiece || local.Count + need > MaxChunkVertices || chunkIdx.Count >= MaxChunkTriangles * 3) Flush();
            lastPiece = piece[k];
            chunkIdx.Add(Local(a)); chunkIdx.Add(Local(b)); chunkIdx.Add(Local(c));
        }
        Flush();

        ushort Local(int v)
        {
            if (stamp[v] != gen) { stamp[v] = gen; map[v] = local.Count; local.Add(v); }
            return (ushort)map[v];
        }

        gm.Chunks = chunks.ToArray(); gm.Centers = centers.ToArray(); gm.Radii = radii.ToArray();
        gm.Winding = winding.ToArray(); gm.Triangles = tris.ToArray();
        return gm;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Upload(List<int> local, List<ushort> indices, Vector3[] verts, Vector3[] normals, Platform.Color[]? colors,
        out RMesh rm, out Vector3 center, out float radius, out int winding)
    {
        int n = local.Count;
        rm = default;
        rm.VertexCount = n;
        rm.TriangleCount = indices.Count / 3;
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        if (colors != null) rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            int s = local[i];
            var v = verts[s];
            var nn = normals[s];
            if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.Zero;
            rm.Vertices[i * 3] = v.X; rm.Vertices[i * 3 + 1] = v.Y; rm.Vertices[i * 3 + 2] = v.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            if (colors != null)
            {
                var c = colors[s];
                rm.Colors[i * 4] = Byte(c.R); rm.Colors[i * 4 + 1] = Byte(c.G); rm.Colors[i * 4 + 2] = Byte(c.B); rm.Colors[i * 4 + 3] = Byte(c.A);
            }
            mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v);
        }
        int agree = 0, disagree = 0;
        for (int i = 0; i < indices.Count; i += 3)
        {
            int a = local[indices[i]], b = local[indices[i + 1]], c = local[indices[i + 2]];
            rm.Indices[i] = indices[i]; rm.Indices[i + 1] = indices[i + 1]; rm.Indices[i + 2] = indices[i + 2];
            var g = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            float d = Vector3.Dot(g, normals[a] + normals[b] + normals[c]);
            if (d > 1e-9f) agree++; else if (d < -1e-9f) disagree++;
        }
        int total = agree + disagree;
        winding = total == 0 ? 0 : agree >= total * 0.98f ? 1 : disagree >= total * 0.98f ? -1 : 0;
        center = (mn + mx) * 0.5f;
        radius = (mx - mn).Length() * 0.5f;
        Raylib.UploadMesh(ref rm, false);
        // The GPU holds the data now; keep no second copy of it. The indices stay: raylib draws a
        // mesh without them as a plain triangle list.
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        if (rm.Colors != null) { Raylib.MemFree(rm.Colors); rm.Colors = null; }
    }

    internal static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector3[] ComputeNormals(Vector3[] verts, int[] idx)
    {
        var n = new Vector3[verts.Length];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            var f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
