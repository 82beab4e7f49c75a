using System.Numerics;

namespace Redline.Platform.Effects;

/// <summary>Groups a mesh's triangles by the square of ground they stand over, for renderers that cull by piece.</summary>
public static class MeshPieces
{
    /// <summary>
    /// The order to take the triangles in (the index of each one's first corner) and the piece each
    /// falls in: by the square of the ground its middle stands over. A mesh no wider than a piece keeps
    /// its order as one piece.
    /// </summary>
    // Run once a mesh as a scene's meshes are uploaded: compiled optimised at once (see MeshCache).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static (int[] Order, int[] Piece) Order(Vector3[] verts, int[] idx, float pieceSize)
    {
        int nt = idx.Length / 3;
        var order = new int[nt];
        var piece = new int[nt];
        for (int t = 0; t < nt; t++) order[t] = t * 3;
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i];
            if (!float.IsFinite(v.X + v.Z)) continue;
            mn = Vector2.Min(mn, new Vector2(v.X, v.Z)); mx = Vector2.Max(mx, new Vector2(v.X, v.Z));
        }
        var size = mx - mn;
        int nx = Math.Clamp((int)MathF.Round(size.X / pieceSize), 1, 64), nz = Math.Clamp((int)MathF.Round(size.Y / pieceSize), 1, 64);
        if (nx * nz <= 1) return (order, piece);
        for (int t = 0; t < nt; t++)
        {
            int a = idx[t * 3], b = idx[t * 3 + 1], c = idx[t * 3 + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            var m = (verts[a] + verts[b] + verts[c]) / 3f;
            int ix = nx > 1 && float.IsFinite(m.X) ? Math.Clamp((int)((m.X - mn.X) / size.X * nx), 0, nx - 1) : 0;
            int iz = nz > 1 && float.IsFinite(m.Z) ? Math.Clamp((int)((m.Z - mn.Y) / size.Y * nz), 0, nz - 1) : 0;
            piece[t] = iz * nx + ix;
        }
        // Stable: within a piece the triangles keep the order they were made in.
        var keys = new long[nt];
        for (int t = 0; t < nt; t++) keys[t] = (long)piece[t] * nt + t;
        Array.Sort(keys, order);
        for (int t = 0; t < nt; t++) piece[t] = (int)(keys[t] / nt);
        return (order, piece);
    }
}
