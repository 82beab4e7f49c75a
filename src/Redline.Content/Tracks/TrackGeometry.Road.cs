using System.Numerics;
using Redline.Content.Models;
using Redline.Platform;
using Redline.Platform.Effects;

namespace Redline.Content.Tracks;

public static partial class TrackGenerator
{
    private const float RailOffset = 0.35f;
    private const float VergeWidth = 9f;

    /// <summary>
    /// Height of the solid rail walls above the road. The visible rail is 0.9 m; the wall goes on, unseen,
    /// far above any bump a car can launch from, so no car vaults a rail even with nitrous at top speed.
    /// </summary>
    public const float RailWallHeight = 4f;
    /// <summary>
    /// Rails are slick, so a car that grazes one slides along it and keeps most of its speed instead of
    /// being pinned; the chassis' own friction would otherwise decide (the larger of the two counts).
    /// </summary>
    public const float RailFriction = 0.1f;
    /// <summary>A small bounce: a car that hits a rail nose first comes off it and cannot stay wedged.</summary>
    public const float RailRestitution = 0.1f;

    private static void BuildRoad(TrackPrepared t, Terrain terrain, Materials mats)
    {
        var l = t.Layout;
        int perChunk = (int)(ChunkLength / TrackLayout.Spacing);
        float hw = l.HalfWidth;
        var railColour = Color.FromHex(t.Map.Scenery is Data.SceneryKind.Village or Data.SceneryKind.Forest ? "#8a7a62" : "#b4b8bc");
        var post = railColour * 0.7f;
        var pal = Palette.For(t.Map);
        var verge = t.Map.Weather == Data.Weather.Snow ? Color.FromHex("#dde4ec") : pal.Ground * 0.9f;
        var gravel = t.Map.Weather == Data.Weather.Snow ? Color.FromHex("#b8bec6") : Color.Lerp(pal.Road, pal.Shore, 0.5f);

        for (int c0 = 0; c0 < l.Count - 1; c0 += perChunk)
        {
            int c1 = Math.Min(l.Count - 1, c0 + perChunk);
            var origin = l.Centre[(c0 + c1) / 2];
            int n = c1 - c0 + 1;

            // Road surface: shared vertices, left and right edge per sample.
            var rv = new Vector3[n * 2]; var rn = new Vector3[n * 2];
            var ri = new List<int>((n - 1) * 6);
            for (int k = 0; k < n; k++)
            {
                int s = c0 + k;
                rv[k * 2] = l.Centre[s] - l.Right[s] * hw - origin;
                rv[k * 2 + 1] = l.Centre[s] + l.Right[s] * hw - origin;
                rn[k * 2] = rn[k * 2 + 1] = Vector3.UnitY;
                if (k > 0)
                {
                    int a = (k - 1) * 2, b = k * 2;
                    // Counter-clockwise seen from above: left(i), left(i+1), right(i+1) and left(i), right(i+1), right(i).
                    ri.Add(a); ri.Add(b); ri.Add(b + 1);
                    ri.Add(a); ri.Add(b + 1); ri.Add(a + 1);
                }
            }
            var roadTris = ri.ToArray();
            t.Pieces.Add(new TrackPiece
            {
                Name = "road", Position = origin, DrawDistance = 1200f, Material = mats.Road,
                Mesh = new Mesh { Name = "road", Vertices = rv, Normals = rn, Indices = roadTris },
                ColliderVertices = rv, ColliderTriangles = roadTris,
            });
            t.Pieces[^1].Mesh!.RecalculateBounds();

            // Lane markings.
            var mk = new MeshBuilder();
            for (int s = c0; s < c1; s++)
            {
                float edge = t.Map.Lanes * TrackLayout.LaneWidth * 0.5f;
                Stripe(mk, l, s, origin, -edge + 0.1f, 0.14f);
                Stripe(mk, l, s, origin, edge - 0.1f, 0.14f);
                bool dash = (s / 2) % 3 == 0;
                if (t.Map.Lanes == 2) { if (dash) Stripe(mk, l, s, origin, 0f, 0.14f); }
                else
                {
                    Stripe(mk, l, s, origin, -0.16f, 0.1f);
                    Stripe(mk, l, s, origin, 0.16f, 0.1f);
                    if (dash) { Stripe(mk, l, s, origin, -TrackLayout.LaneWidth, 0.13f); Stripe(mk, l, s, origin, TrackLayout.LaneWidth, 0.13f); }
                }
            }
            t.Pieces.Add(new TrackPiece { Name = "markings", Position = origin, Mesh = mk.ToMesh("markings"), Material = mats.Marking, DrawDistance = 350f });
            if (t.Map.Weather == Data.Weather.Rain)
            {
                var wet = new MeshBuilder();
                Puddles(wet, l, c0, c1, origin, hw);
                if (wet.TriangleCount > 0)
                    t.Pieces.Add(new TrackPiece { Name = "puddles", Position = origin, Mesh = wet.ToMesh("puddles"), Material = mats.Puddle, DrawDistance = 260f });
            }

            // Guard rails (visible) and their walls (solid, facing the road).
            var rail = new MeshBuilder();
            var wallV = new List<Vector3>(); var wallT = new List<int>();
            var vg = new MeshBuilder();
            var bridge = new MeshBuilder();
            for (int s = c0; s <= c1; s++)
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    var at = l.Centre[s] + l.Right[s] * side * (hw + RailOffset) - origin;
                    wallV.Add(at - new Vector3(0, 0.6f, 0));
                    wallV.Add(at + new Vector3(0, RailWallHeight, 0));
                    if ((s % 2) == 0) rail.Box(at + new Vector3(0, 0.45f, 0), new Vector3(0.14f, 0.9f, 0.14f), post);
                }
                if (s == c1) break;
                int a = (s - c0) * 4, b = a + 4;
                // left wall: bottom(i), top(i), top(i+1), bottom(i+1) faces +right
                wallT.AddRange(new[] { a, a + 1, b + 1, a, b + 1, b });
                // right wall faces -right
                wallT.AddRange(new[] { a + 2, b + 2, b + 3, a + 2, b + 3, a + 3 });
                for (int side = -1; side <= 1; side += 2)
                {
                    var p0 = l.Centre[s] + l.Right[s] * side * (hw + RailOffset) - origin;
                    var p1 = l.Centre[s + 1] + l.Right[s + 1] * side * (hw + RailOffset) - origin;
                    var lo = new Vector3(0, 0.55f, 0); var hi = new Vector3(0, 0.9f, 0);
                    if (side < 0)
                    {
                        rail.Quad(p0 + lo, p0 + hi, p1 + hi, p1 + lo, railColour); // faces the road (+right)
                        rail.Quad(p1 + lo, p1 + hi, p0 + hi, p0 + lo, railColour * 0.8f);
                    }
                    else
                    {
                        rail.Quad(p1 + lo, p1 + hi, p0 + hi, p0 + lo, railColour);
                        rail.Quad(p0 + lo, p0 + hi, p1 + hi, p1 + lo, railColour * 0.8f);
                    }
                }
                AddVerge(vg, bridge, terrain, l, s, origin, hw, verge, gravel);
            }
            t.Pieces.Add(new TrackPiece { Name = "rails", Position = origin, Mesh = rail.ToMesh("rails"), Material = mats.Rail, DrawDistance = 450f });
            t.Pieces.Add(new TrackPiece
            {
                Name = "railWalls", Position = origin, ColliderVertices = wallV.ToArray(), ColliderTriangles = wallT.ToArray(),
                ColliderFriction = RailFriction, ColliderRestitution = RailRestitution,
            });
            if (vg.TriangleCount > 0)
            {
                // The verges are solid: a car that leaves the road lands on them, not under them.
                var vergeMesh = vg.ToMesh("verge");
                t.Pieces.Add(new TrackPiece
                {
                    Name = "verge", Position = origin, Mesh = vergeMesh, Material = mats.Verge, DrawDistance = 900f,
                    ColliderVertices = vergeMesh.Vertices, ColliderTriangles = vergeMesh.Indices,
                });
            }
            if (bridge.TriangleCount > 0)
                t.Pieces.Add(new TrackPiece { Name = "bridge", Position = origin, Mesh = bridge.ToMesh("bridge"), Material = mats.Bridge, DrawDistance = 1200f });
        }

        // End walls: behind the grid and at the end of the run-off.
        foreach (var (s, dir) in new[] { (0, -1f), (l.Count - 1, 1f) })
        {
            var p = l.Centre[s];
            var wall = new MeshBuilder { Transform = Matrix4x4.CreateFromQuaternion(Heading(l.Forward[s])) };
            float w = hw + RailOffset + 0.5f;
            for (int k = 0; k < 8; k++)
            {
                float x0 = -w + 2 * w * k / 8f;
                wall.Box(new Vector3(x0 + w / 8f, 0.6f, dir * 0.6f), new Vector3(2 * w / 8f, 1.2f, 1.2f), k % 2 == 0 ? Color.FromHex("#d02020") : Color.FromHex("#f0f0f0"));
            }
            var m = wall.ToMesh("endWall");
            t.Pieces.Add(new TrackPiece { Name = "endWall", Position = p, Mesh = m, Material = mats.Rail, DrawDistance = 600f, ColliderVertices = m.Vertices, ColliderTriangles = m.Indices });
        }
    }

    /// <summary>Standing water on a wet road: pale, sky-coloured patches with soft edges, mostly near the kerbs.</summary>
    private static void Puddles(MeshBuilder b, TrackLayout l, int c0, int c1, Vector3 origin, float hw)
    {
        var sheen = new Color(0.74f, 0.79f, 0.84f, 0.5f);
        var rim = new Color(0.7f, 0.75f, 0.8f, 0f);
        for (int s = c0; s < c1; s++)
        {
            uint h = (uint)s * 2654435761u;
            h ^= h >> 15;
            if (h % 5 != 0) continue;
            float u = ((h >> 4) & 1023) / 1023f, v = ((h >> 14) & 1023) / 1023f;
            // Water gathers at the edges; now and then a puddle lies in the middle.
            float side = (h & 8) != 0 ? 1f : -1f;
            float lateral = v < 0.7f ? side * (hw - 1.2f - u * 1.2f) : (u - 0.5f) * hw;
            float len = 1.6f + v * 3.2f, wide = 0.7f + u * 1.1f;
            var centre = l.Centre[s] + l.Right[s] * lateral - origin + new Vector3(0, 0.022f, 0);
            var f = l.Forward[s]; var r = l.Right[s];
            const int sides = 9;
            for (int k = 0; k < sides; k++)
            {
                float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
                // A lumpy outline, so puddles are not ellipses.
                float w0 = 1f + 0.25f * MathF.Sin(a0 * 3f + u * 6f), w1 = 1f + 0.25f * MathF.Sin(a1 * 3f + u * 6f);
                var e0 = centre + f * MathF.Cos(a0) * len * w0 + r * MathF.Sin(a0) * wide * w0;
                var e1 = centre + f * MathF.Cos(a1) * len * w1 + r * MathF.Sin(a1) * wide * w1;
                var m0 = Vector3.Lerp(centre, e0, 0.6f); var m1 = Vector3.Lerp(centre, e1, 0.6f);
                // Wound to face up: the outline runs clockwise seen from above in the road's (forward, right) frame.
                b.Triangle(centre, m0, m1, sheen, sheen, sheen);
                b.Triangle(m0, e1, m1, sheen, rim, sheen);
                b.Triangle(m0, e0, e1, sheen, rim, rim);
            }
        }
    }

    private static void Stripe(MeshBuilder b, TrackLayout l, int s, Vector3 origin, float offset, float width)
    {
        var y = new Vector3(0, 0.025f, 0);
        var a0 = l.Centre[s] + l.Right[s] * (offset - width / 2) - origin + y;
        var a1 = l.Centre[s + 1] + l.Right[s + 1] * (offset - width / 2) - origin + y;
        var b1 = l.Centre[s + 1] + l.Right[s + 1] * (offset + width / 2) - origin + y;
        var b0 = l.Centre[s] + l.Right[s] * (offset + width / 2) - origin + y;
        b.Quad(a0, a1, b1, b0, Color.White);
    }

    /// <summary>Grass (or gravel) strips outside the rails, sloping to the land; over rivers a bridge deck instead.</summary>
    private static void AddVerge(MeshBuilder vg, MeshBuilder bridge, Terrain terrain, TrackLayout l, int s, Vector3 origin, float hw, Color grass, Color gravel)
    {
        var c0 = l.Centre[s]; var c1 = l.Centre[s + 1];
        bool overWater = terrain.InRiver(new Vector2(c0.X, c0.Z), 14f) || terrain.InRiver(new Vector2(c1.X, c1.Z), 14f);
        for (int side = -1; side <= 1; side += 2)
        {
            var r0 = l.Right[s] * side; var r1 = l.Right[s + 1] * side;
            if (overWater)
            {
                // Deck edge and underside, a truss over the rail, and a pier now and then.
                var e0 = c0 + r0 * (hw + RailOffset + 0.3f) - origin; var e1 = c1 + r1 * (hw + RailOffset + 0.3f) - origin;
                var down = new Vector3(0, -1.4f, 0);
                var steel = Color.FromHex("#6a7078"); var concrete = Color.FromHex("#9a9890");
                if (side > 0) bridge.Quad(e1 + down, e0 + down, e0, e1, concrete); else bridge.Quad(e0 + down, e1 + down, e1, e0, concrete);
                var keepT = bridge.Transform;
                bridge.Transform = Matrix4x4.CreateFromQuaternion(Heading(l.Forward[s])) * Matrix4x4.CreateTranslation((e0 + e1) * 0.5f + new Vector3(0, 4.2f, 0));
                bridge.Box(Vector3.Zero, new Vector3(0.3f, 0.3f, Vector3.Distance(e0, e1) + 0.05f), steel);
                bridge.Transform = keepT;
                if (s % 2 == 0)
                {
                    bridge.Box(e0 + new Vector3(0, 2.1f, 0), new Vector3(0.25f, 4.2f, 0.25f), steel);
                    var diag = Matrix4x4.CreateRotationX(0.9f * (s % 4 == 0 ? 1 : -1)) * Matrix4x4.CreateFromQuaternion(Heading(l.Forward[s]));
                    var keep = bridge.Transform;
                    bridge.Transform = diag * Matrix4x4.CreateTranslation(e0 + l.Forward[s] * 3f + new Vector3(0, 2.1f, 0));
                    bridge.Box(Vector3.Zero, new Vector3(0.18f, 5.2f, 0.18f), steel);
                    bridge.Transform = keep;
                }
                if (s % 8 == 0) bridge.Box(e0 - r0 * 0.5f + new Vector3(0, -3.4f, 0), new Vector3(1.2f, 5f, 1.2f), concrete);
                continue;
            }
            var in0 = c0 + r0 * (hw + 0.05f) - origin; var in1 = c1 + r1 * (hw + 0.05f) - origin;
            var g0 = c0 + r0 * (hw + 1.6f) - origin + new Vector3(0, -0.08f, 0);
            var g1 = c1 + r1 * (hw + 1.6f) - origin + new Vector3(0, -0.08f, 0);
            var o0w = c0 + r0 * (hw + VergeWidth); var o1w = c1 + r1 * (hw + VergeWidth);
            var o0 = new Vector3(o0w.X, terrain.Height(o0w.X, o0w.Z) + 0.05f, o0w.Z) - origin;
            var o1 = new Vector3(o1w.X, terrain.Height(o1w.X, o1w.Z) + 0.05f, o1w.Z) - origin;
            if (side > 0)
            {
                vg.Quad(in0, in1, g1, g0, gravel);
                vg.Quad(g0, g1, o1, o0, grass);
            }
            else
            {
                vg.Quad(in1, in0, g0, g1, gravel);
                vg.Quad(g1, g0, o0, o1, grass);
            }
        }
    }
}
