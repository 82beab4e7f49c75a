/*
 * Builds the land, its collider, the water and the start and finish markers of a track, and
 * appends them as pieces to the shared TrackPrepared. BuildTerrain samples one height grid, hands
 * it to BuildGround for the collider, then cuts the same grid into drawn chunks. Vertices are
 * stored relative to a piece's Position, so the two must change together. In the Vector2 values
 * used here, Y holds the world's Z.
 */
using System.Numerics;
using Redline.Content.Data;
using Redline.Content.Models;
using Redline.Platform;
using Redline.Platform.Effects;

namespace Redline.Content.Tracks;

public static partial class TrackGenerator
{
    /// <summary>
    /// Box around the centre-line in X and Z, widened by margin on each side. It needs at least one
    /// centre sample: with none, min stays at the largest float and max at the smallest, and the
    /// box is inside out.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(TrackLayout l, float margin)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in l.Centre) { min = Vector2.Min(min, new(c.X, c.Z)); max = Vector2.Max(max, new(c.X, c.Z)); }
        return (min - new Vector2(margin), max + new Vector2(margin));
    }

    private static void BuildTerrain(TrackPrepared t, Terrain terrain, Materials mats, Palette pal)
    {
        var (min, max) = Bounds(t.Layout, TerrainMargin);
        float chunk = TerrainCell * TerrainChunkCells;
        // Rounded up to whole chunks, so the last row and column can reach past max: a width of
        // 2.3 chunks gives 3.
        int cx = (int)MathF.Ceiling((max.X - min.X) / chunk), cz = (int)MathF.Ceiling((max.Y - min.Y) / chunk);
        // One more point than cells, because neighbouring chunks share their edge points: 2 chunks
        // of 10 cells need 21 points, not 22.
        int vx = cx * TerrainChunkCells + 1, vz = cz * TerrainChunkCells + 1;
        var h = new float[vx, vz];
        // Each pass writes just its own column of h, and Height only reads the terrain, so the
        // workers need no lock. The loop has finished before h is read below.
        Parallel.For(0, vx, x =>
        {
            for (int z = 0; z < vz; z++) h[x, z] = terrain.Height(min.X + x * TerrainCell, min.Y + z * TerrainCell);
        });
        float lowest = float.MaxValue;
        foreach (var y0 in h) lowest = MathF.Min(lowest, y0);
        t.LowestGround = MathF.Min(t.LowestGround, lowest);
        // Works on its own copy of the grid, so the lowering it does for the collider does not
        // show in the drawn chunks below.
        BuildGround(t, h, min, vx, vz);

        int m = TerrainChunkCells + 1;
        for (int gx = 0; gx < cx; gx++)
            for (int gz = 0; gz < cz; gz++)
            {
                var origin = new Vector3(min.X + (gx + 0.5f) * chunk, 0, min.Y + (gz + 0.5f) * chunk);
                var v = new Vector3[m * m]; var n = new Vector3[m * m]; var col = new Color[m * m];
                var idx = new int[TerrainChunkCells * TerrainChunkCells * 6];
                for (int x = 0; x < m; x++)
                    for (int z = 0; z < m; z++)
                    {
                        int X = gx * TerrainChunkCells + x, Z = gz * TerrainChunkCells + z;
                        float wx = min.X + X * TerrainCell, wz = min.Y + Z * TerrainCell;
                        // Height differences across two cells, read from the whole grid rather
                        // than the chunk, so points on a seam get the same normal in both chunks.
                        // At the outer border the point itself stands in for the missing
                        // neighbour.
                        float hx = h[Math.Min(vx - 1, X + 1), Z] - h[Math.Max(0, X - 1), Z];
                        float hz = h[X, Math.Min(vz - 1, Z + 1)] - h[X, Math.Max(0, Z - 1)];
                        var normal = Vector3.Normalize(new Vector3(-hx, 2f * TerrainCell, -hz));
                        v[x * m + z] = new Vector3(wx, h[X, Z], wz) - origin;
                        n[x * m + z] = normal;
                        // The slope passed on is 0 on flat land and nears 1 on a cliff. A rise of
                        // one cell per cell gives normal.Y 0.707 and slope 0.293, still below the
                        // 0.45 at which ColourAt starts to blend in rock.
                        col[x * m + z] = terrain.ColourAt(wx, wz, h[X, Z], 1f - normal.Y);
                    }
                int k = 0;
                for (int x = 0; x < TerrainChunkCells; x++)
                    for (int z = 0; z < TerrainChunkCells; z++)
                    {
                        // Corners of one cell, with a and c on the diagonal that splits it.
                        // BuildGround assumes the same diagonal, so changing it here would part
                        // the collider from the drawn land.
                        int a = x * m + z, b = x * m + z + 1, c = (x + 1) * m + z + 1, d = (x + 1) * m + z;
                        // (x, z), (x, z+1), (x+1, z+1): counter-clockwise seen from above.
                        idx[k++] = a; idx[k++] = b; idx[k++] = c;
                        idx[k++] = a; idx[k++] = c; idx[k++] = d;
                    }
                var mesh = new Mesh { Name = "terrain", Vertices = v, Normals = n, Colors = col, Indices = idx };
                mesh.RecalculateBounds();
                t.Pieces.Add(new TrackPiece { Name = "terrain", Position = origin, Mesh = mesh, Material = mats.Terrain, DrawDistance = 1600f });
            }

        // A wide apron beyond the modelled land so the horizon is never empty.
        var apron = new MeshBuilder();
        // The height is just under the 0.3 floor that Terrain.FarHeight keeps, so dry land away
        // from the road covers the apron where rounded-up chunks overlap it.
        float far = 7000f, y = 0.2f;
        var ground = Color.Lerp(pal.Ground, pal.Ground2, 0.5f) * 0.95f;
        var o = new Vector3((min.X + max.X) / 2, 0, (min.Y + max.Y) / 2);
        void Flat(float x0, float z0, float x1, float z1) =>
            apron.Quad(new Vector3(x0, y, z0) - o, new Vector3(x0, y, z1) - o, new Vector3(x1, y, z1) - o, new Vector3(x1, y, z0) - o, ground);
        // Two strips run the full depth and so take in the corners; the next two fill the gaps
        // between them. Together they frame the box without overlapping and leave its middle open.
        Flat(min.X - far, min.Y - far, min.X, max.Y + far);
        Flat(max.X, min.Y - far, max.X + far, max.Y + far);
        Flat(min.X, min.Y - far, max.X, min.Y);
        Flat(min.X, max.Y, max.X, max.Y + far);
        t.Pieces.Add(new TrackPiece { Name = "apron", Position = o, Mesh = apron.ToMesh("apron"), Material = mats.Far });
    }

    /// <summary>How far from the road the land is solid: further than the reset lets a car go before it is put back.</summary>
    public const float GroundReach = 80f;

    /// <summary>
    /// The land's collider: the terrain's own triangles within <see cref="GroundReach"/> of the road, so
    /// a car that leaves the road lands where the land is drawn. Where a triangle of the coarse land
    /// would stand above the road or its rails (a hillside next to the road), its corners are lowered to
    /// just under the road there, so the land can never catch a car on the road.
    /// </summary>
    private static void BuildGround(TrackPrepared t, float[,] heights, Vector2 min, int vx, int vz)
    {
        var l = t.Layout;
        var h = (float[,])heights.Clone();
        int cellsX = vx - 1, cellsZ = vz - 1;
        var near = new bool[cellsX, cellsZ];
        // Rounded up to whole cells. The marked area around a sample is a square block, so its
        // corners lie further out than GroundReach.
        int reach = (int)MathF.Ceiling(GroundReach / TerrainCell);
        for (int s = 0; s < l.Count; s += 2)
        {
            int ci = (int)MathF.Floor((l.Centre[s].X - min.X) / TerrainCell), ck = (int)MathF.Floor((l.Centre[s].Z - min.Y) / TerrainCell);
            for (int i = Math.Max(0, ci - reach); i <= Math.Min(cellsX - 1, ci + reach); i++)
                for (int k = Math.Max(0, ck - reach); k <= Math.Min(cellsZ - 1, ck + reach); k++)
                    near[i, k] = true;
        }

        // Cell (i, k) has two triangles split along its diagonal: 0 where v ≥ u, 1 where u ≥ v. Wherever a
        // triangle's plane stands above a point of the road or its rails, all three of its corners go below
        // that point: the plane between them then lies below it too.
        var ceiling = new float[cellsX, cellsZ, 2];
        // The largest float marks a triangle that no road point has asked to lower.
        for (int i = 0; i < cellsX; i++) for (int k = 0; k < cellsZ; k++) ceiling[i, k, 0] = ceiling[i, k, 1] = float.MaxValue;
        float hw = l.HalfWidth + RailOffset + 0.3f;
        for (int s = 0; s < l.Count; s++)
        {
            // Nine points across the road, from rail to rail in steps of a quarter of hw; k = 0 is
            // the centre-line.
            for (int k = -4; k <= 4; k++)
            {
                var p = l.Centre[s] + l.Right[s] * (hw * k / 4f);
                float u = (p.X - min.X) / TerrainCell, v = (p.Z - min.Y) / TerrainCell;
                int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
                if (i < 0 || j < 0 || i >= cellsX || j >= cellsZ) continue;
                // From here u and v are the position inside the cell, from 0 up to 1, as the plane
                // formulas need.
                u -= i; v -= j;
                // Corner heights in the order a, b, c, d of the drawn cell. With ha 1, hb 2, hc 4,
                // u 0.25 and v 0.5, triangle 0 stands at 1 + 0.5 + 0.5 = 2. For a road point at
                // 2.05 that is above the limit of 1.95, so the triangle's ceiling becomes 1.90.
                float ha = h[i, j], hb = h[i, j + 1], hc = h[i + 1, j + 1], hd = h[i + 1, j];
                float under = p.Y - 0.15f;
                // Both planes are tested: a point near the diagonal may sit on either.
                if (ha + (hc - hb) * u + (hb - ha) * v > p.Y - 0.1f) ceiling[i, j, 0] = MathF.Min(ceiling[i, j, 0], under);
                if (ha + (hd - ha) * u + (hc - hd) * v > p.Y - 0.1f) ceiling[i, j, 1] = MathF.Min(ceiling[i, j, 1], under);
            }
        }
        // Runs after all samples are tested, so the tests see the unlowered heights and each
        // ceiling already holds its lowest demand. Corners are shared, so neighbouring cells tilt
        // down too, but no plane can rise.
        for (int i = 0; i < cellsX; i++)
            for (int k = 0; k < cellsZ; k++)
            {
                float c0 = ceiling[i, k, 0], c1 = ceiling[i, k, 1];
                if (c0 < float.MaxValue) { Lower(h, i, k, c0); Lower(h, i, k + 1, c0); Lower(h, i + 1, k + 1, c0); }
                if (c1 < float.MaxValue) { Lower(h, i, k, c1); Lower(h, i + 1, k + 1, c1); Lower(h, i + 1, k, c1); }
            }

        var o = new Vector3(min.X, 0, min.Y);
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Holds the vertex number plus one, so that the array's initial 0 can mean not added yet:
        // the first vertex stores 1 and is returned as 0.
        var index = new int[vx, vz];
        int Vertex(int x, int z)
        {
            if (index[x, z] == 0)
            {
                // Reads the lowered heights, so no vertex may be made before the pass above. X and
                // Z count from the grid's corner, which is the piece's Position; Y is already the
                // world height.
                verts.Add(new Vector3(x * TerrainCell, h[x, z], z * TerrainCell));
                index[x, z] = verts.Count;
            }
            return index[x, z] - 1;
        }
        for (int i = 0; i < cellsX; i++)
            for (int k = 0; k < cellsZ; k++)
            {
                if (!near[i, k]) continue;
                // Counter-clockwise seen from above, as the drawn terrain.
                tris.Add(Vertex(i, k)); tris.Add(Vertex(i, k + 1)); tris.Add(Vertex(i + 1, k + 1));
                tris.Add(Vertex(i, k)); tris.Add(Vertex(i + 1, k + 1)); tris.Add(Vertex(i + 1, k));
            }
        // This piece has collider data but no mesh or material, as BuildTerrain adds the visible
        // land. With no cell near the road, no piece is added.
        if (tris.Count > 0)
            t.Pieces.Add(new TrackPiece { Name = "ground", Position = o, ColliderVertices = verts.ToArray(), ColliderTriangles = tris.ToArray() });
    }

    /// <summary>
    /// Takes the minimum, so a corner shared by several triangles ends at the lowest ceiling,
    /// whatever the order of calls.
    /// </summary>
    private static void Lower(float[,] h, int x, int z, float to) => h[x, z] = MathF.Min(h[x, z], to);

    private static void BuildWater(TrackPrepared t, Materials mats)
    {
        var l = t.Layout;
        var (min, max) = Bounds(l, TerrainMargin + 7000f);
        float y = TrackLayout.WaterLevel;
        foreach (var w in l.Water)
        {
            var b = new MeshBuilder();
            Vector3 o;
            switch (w.Kind)
            {
                case WaterKind.Lake:
                {
                    o = new Vector3(w.Points[0].X, y, w.Points[0].Y);
                    const int sides = 24;
                    // The disc runs 30 past the shore that Terrain measures from Size, which also
                    // makes up for its flat sides. For Size 100 the radius is 130, and the middle
                    // of a side is still about 128.9 from the centre.
                    float r = w.Size + 30f;
                    for (int k = 0; k < sides; k++)
                    {
                        float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
                        // The later angle comes first so that the triangle faces up.
                        b.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r), new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r), Color.White);
                    }
                    break;
                }
                case WaterKind.Sea:
                {
                    // Everything on the sea side of the coast line, out to the horizon.
                    var a = w.Points[0]; var d = Vector2.Normalize(w.Points[1] - a);
                    // A quarter turn of the coast direction: a coast running along +Z, d = (0, 1),
                    // has its sea towards +X, (1, 0). The two coast points must differ, or d is
                    // NaN.
                    var toSea = new Vector2(d.Y, -d.X);
                    o = new Vector3(a.X, y, a.Y);
                    float len = 20000f;
                    // The sheet starts 40 inland of the coast line, so the water reaches in past
                    // the shore, and runs 9000 out to sea.
                    var p0 = -d * len - toSea * 40f; var p1 = d * len - toSea * 40f; var p2 = d * len + toSea * 9000f; var p3 = -d * len + toSea * 9000f;
                    Vector3 V(Vector2 p) => new(p.X, 0, p.Y);
                    b.Quad(V(p0), V(p1), V(p2), V(p3), Color.White);
                    // A negative Y means the quad faces down, in which case it is rebuilt with its
                    // corners in reverse order. For d = (0, 1) and sea towards +X the value is
                    // positive and the quad stays.
                    if (Vector3.Cross(V(p1) - V(p0), V(p2) - V(p0)).Y < 0) { b.Clear(); b.Quad(V(p0), V(p3), V(p2), V(p1), Color.White); }
                    break;
                }
                default:
                {
                    o = new Vector3(w.Points[0].X, y, w.Points[0].Y);
                    // Overlaps each bank by 14, since Terrain puts the river's edge at half of
                    // Size: a width of 20 gives 24 to each side of the line.
                    float half = w.Size * 0.5f + 14f;
                    for (int k = 0; k + 1 < w.Points.Length; k++)
                    {
                        var a = w.Points[k]; var c = w.Points[k + 1];
                        // r points sideways and is half the sheet's width long. Two equal points
                        // in a row would make d, and so the quad, NaN.
                        var d = Vector2.Normalize(c - a); var r = new Vector2(d.Y, -d.X) * half;
                        // Extend each reach a little so the bends have no gaps.
                        var a2 = a - d * half; var c2 = c + d * half;
                        Vector3 V(Vector2 p) => new(p.X - o.X, 0, p.Y - o.Z);
                        b.Quad(V(a2 - r), V(c2 - r), V(c2 + r), V(a2 + r), Color.White);
                    }
                    break;
                }
            }
            var mesh = b.ToMesh("water");
            t.Pieces.Add(new TrackPiece { Name = "water", Position = o, Mesh = mesh, Material = mats.Water });
        }
    }

    private static void BuildMarkers(TrackPrepared t, Materials mats)
    {
        var l = t.Layout;
        float hw = l.HalfWidth;
        foreach (var (d, finish) in new[] { (l.StartDistance, false), (l.FinishDistance, true) })
        {
            l.At(d, out var p, out var f, out _);
            // The shapes below are laid out in road axes, X across and Z along, with negative Z
            // before the line. This turns them to the road's heading, and the piece's Position
            // moves them to the line.
            var b = new MeshBuilder { Transform = Matrix4x4.CreateFromQuaternion(Heading(f)) };
            var glow = new MeshBuilder { Transform = b.Transform };
            // Chequered line across the road.
            int squares = (int)(hw * 2 / 0.8f);
            // The count is rounded down and the squares are then stretched to fill the road: a
            // half width of 5 gives 12 squares about 0.83 wide.
            for (int k = 0; k < squares; k++)
                for (int r = 0; r < 2; r++)
                {
                    float x0 = -hw + k * (hw * 2 / squares), x1 = x0 + hw * 2 / squares;
                    float z0 = -0.8f + r * 0.8f, z1 = z0 + 0.8f;
                    var c = (k + r) % 2 == 0 ? Color.FromHex("#f4f4f4") : Color.FromHex("#161616");
                    // Raised 0.03 so that the paint does not flicker against the road surface.
                    b.Quad(new Vector3(x0, 0.03f, z0), new Vector3(x0, 0.03f, z1), new Vector3(x1, 0.03f, z1), new Vector3(x1, 0.03f, z0), c);
                }
            // Gantry: two towers and a beam with a banner.
            var tower = finish ? Color.FromHex("#2a2a30") : Color.FromHex("#b02020");
            // Tower centres stand 1.2 outside the road edge; at 0.8 wide, their inner faces leave
            // 0.8 clear.
            float span = hw + 1.2f;
            b.Box(new Vector3(-span, 3.5f, 0), new Vector3(0.8f, 7f, 0.8f), tower);
            b.Box(new Vector3(span, 3.5f, 0), new Vector3(0.8f, 7f, 0.8f), tower);
            b.Box(new Vector3(0, 7.4f, 0), new Vector3(span * 2 + 0.8f, 1.4f, 0.6f), tower);
            int cells = 12;
            for (int k = 0; k < cells; k++)
                for (int r = 0; r < 2; r++)
                {
                    float x0 = -span + k * span * 2 / cells, x1 = x0 + span * 2 / cells;
                    float y0 = 6.8f + r * 0.6f, y1 = y0 + 0.6f;
                    var c = finish ? ((k + r) % 2 == 0 ? Color.FromHex("#f4f4f4") : Color.FromHex("#161616")) : (r == 0 ? Color.FromHex("#f4f4f4") : Color.FromHex("#d02828"));
                    // Both faces of the banner.
                    b.Quad(new Vector3(x0, y0, -0.32f), new Vector3(x0, y1, -0.32f), new Vector3(x1, y1, -0.32f), new Vector3(x1, y0, -0.32f), c);
                    b.Quad(new Vector3(x1, y0, 0.32f), new Vector3(x1, y1, 0.32f), new Vector3(x0, y1, 0.32f), new Vector3(x0, y0, 0.32f), c);
                }
            if (!finish)
            {
                // Start lights.
                for (int k = -2; k <= 2; k++)
                    glow.Box(new Vector3(k * 1.2f, 8.4f, -0.2f), new Vector3(0.7f, 0.7f, 0.3f), Color.FromHex("#30ff50"));
                // Grid boxes, one per car in single file (see GridSlot).
                for (int slot = 0; slot <= t.Map.Opponents.Length; slot++)
                {
                    // Slots alternate sides, starting on the negative one. The loop includes
                    // Opponents.Length itself, so 3 opponents give 4 boxes, one of them for the
                    // player.
                    float lateral = (slot % 2 == 0 ? -1f : 1f) * (t.Map.Lanes == 4 ? 1.6f : 1.2f);
                    float z = -6f - slot * GridRow;
                    var white = Color.FromHex("#e8e8e8");
                    // A front bar and two side strips, open at the back. The first slot has z =
                    // -6, so its box runs from -7 to -3.2, short of the line.
                    b.Quad(new Vector3(lateral - 1.2f, 0.03f, z + 2.6f), new Vector3(lateral - 1.2f, 0.03f, z + 2.8f), new Vector3(lateral + 1.2f, 0.03f, z + 2.8f), new Vector3(lateral + 1.2f, 0.03f, z + 2.6f), white);
                    b.Quad(new Vector3(lateral - 1.2f, 0.03f, z - 1f), new Vector3(lateral - 1.2f, 0.03f, z + 2.6f), new Vector3(lateral - 1.05f, 0.03f, z + 2.6f), new Vector3(lateral - 1.05f, 0.03f, z - 1f), white);
                    b.Quad(new Vector3(lateral + 1.05f, 0.03f, z - 1f), new Vector3(lateral + 1.05f, 0.03f, z + 2.6f), new Vector3(lateral + 1.2f, 0.03f, z + 2.6f), new Vector3(lateral + 1.2f, 0.03f, z - 1f), white);
                }
            }
            t.Pieces.Add(new TrackPiece { Name = finish ? "finishGantry" : "startGantry", Position = p, Mesh = b.ToMesh("gantry"), Material = mats.Props, DrawDistance = 1500f });
            // Glow is filled for the start alone, so the finish adds no lights piece. It is a
            // separate piece because it uses another material.
            if (glow.TriangleCount > 0)
                t.Pieces.Add(new TrackPiece { Name = "startLights", Position = p, Mesh = glow.ToMesh("startLights"), Material = mats.Glow, DrawDistance = 1500f });
        }
    }
}
