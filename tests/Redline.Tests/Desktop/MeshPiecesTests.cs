/*
 * Checks MeshPieces.Order, which sorts a mesh's triangles into square pieces without changing the
 * mesh. It returns two arrays of equal length: for each place, the offset of a triangle's first
 * corner in the index list, and the number of the piece it belongs to. Grid builds flat test
 * meshes, and OnePiece supplies narrow, damaged and empty ones.
 */
using System.Numerics;
using Redline.Platform.Effects;

namespace Redline.Tests.Desktop;

/// <summary>Cutting a wide mesh into squares for culling: no triangle lost or doubled, each piece one square.</summary>
public sealed class MeshPiecesTests
{
    /// <summary>A flat grid of <paramref name="cells"/>² quads, <paramref name="cell"/> metres each, two triangles a quad.</summary>
    private static (Vector3[] Verts, int[] Idx) Grid(int cells, float cell)
    {
        int n = cells + 1;
        var verts = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                verts[z * n + x] = new Vector3(x * cell, 0, z * cell);
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The quad's corners, with c and d one row further on. For 30 cells a row has 31
                // vertices, so the first quad is 0, 1, 31, 32 and its triangles are 0-31-1 and
                // 1-31-32.
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        return (verts, idx.ToArray());
    }

    [Fact]
    public void A_wide_grid_falls_into_squares_of_the_piece_size_each_triangle_once_in_its_first_order()
    {
        var (verts, idx) = Grid(30, 10f); // 300 m across
        var (order, piece) = MeshPieces.Order(verts, idx, 100f);

        Assert.Equal(idx.Length / 3, order.Length);
        // Offsets go up in threes, so the sorted list must be 0, 3, 6 and so on; a lost or doubled
        // triangle breaks it.
        Assert.Equal(Enumerable.Range(0, idx.Length / 3).Select(t => t * 3), order.OrderBy(t => t));
        // 300 m in squares of 100 m is three by three.
        Assert.Equal(9, piece.Distinct().Count());
        for (int k = 1; k < order.Length; k++)
        {
            Assert.True(piece[k] >= piece[k - 1], "a piece's triangles must lie together");
            if (piece[k] == piece[k - 1]) Assert.True(order[k] > order[k - 1], "inside a piece the triangles keep the order they were made in");
        }
        foreach (var group in Enumerable.Range(0, order.Length).GroupBy(k => piece[k]))
        {
            // Measured at triangle centres, which must lie within one square's width on both axes.
            var mids = group.Select(k => (verts[idx[order[k]]] + verts[idx[order[k] + 1]] + verts[idx[order[k] + 2]]) / 3f).ToArray();
            Assert.InRange(mids.Max(m => m.X) - mids.Min(m => m.X), 0f, 100f);
            Assert.InRange(mids.Max(m => m.Z) - mids.Min(m => m.Z), 0f, 100f);
        }
    }

    public static TheoryData<string, Vector3[], int[]> OnePiece()
    {
        var (small, smallIdx) = Grid(5, 10f); // 50 m: narrower than a piece
        var (wide, wideIdx) = Grid(30, 10f);
        var broken = (int[])wideIdx.Clone();
        // Index 7 is the second corner of the triangle at offset 6, so just one triangle is
        // damaged.
        broken[7] = wide.Length + 5; // a corner past the vertices
        var nan = (Vector3[])wide.Clone();
        // Vertex 40 lies inside the grid and is shared by six triangles, whose centres all become
        // NaN.
        nan[40] = new Vector3(float.NaN, 0, 0);
        return new TheoryData<string, Vector3[], int[]>
        {
            { "small", small, smallIdx },
            { "broken index", wide, broken },
            { "NaN vertex", nan, wideIdx },
            { "no vertices", Array.Empty<Vector3>(), Array.Empty<int>() },
        };
    }

    [Theory]
    [MemberData(nameof(OnePiece))]
    public void Narrow_or_damaged_meshes_still_give_every_triangle_once(string name, Vector3[] verts, int[] idx)
    {
        var (order, piece) = MeshPieces.Order(verts, idx, 100f);
        Assert.True(order.OrderBy(t => t).SequenceEqual(Enumerable.Range(0, idx.Length / 3).Select(t => t * 3)), name);
        // Even damaged triangles must land in one of the nine squares. For the empty mesh both
        // checks have nothing to compare, so it only proves that Order returns.
        Assert.All(piece, p => Assert.InRange(p, 0, 8));
        if (name == "small") Assert.All(piece, p => Assert.Equal(0, p));
    }
}
