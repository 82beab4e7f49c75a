/*
 * Dresses a finished track layout with roadside and distant props, chosen by scenery kind, weather
 * and darkness. BuildScenery sets up shared state (one random generator and two Batches, near and
 * far), and its local functions close over these. The switch runs the placing functions for the
 * scenery, which find a point, test it against road and water, then ask a batch for builders
 * already moved to that point and draw into them. Emit comes last and turns the filled builders
 * into track pieces, so anything drawn after it would not appear.
 */
using System.Numerics;
using Redline.Content.Data;
using Redline.Content.Models;
using Redline.Platform;

namespace Redline.Content.Tracks;

public static partial class TrackGenerator
{
    /// <summary>Props batched by 200 m square, so each square is a few meshes and far squares drop out.</summary>
    private sealed class Batches
    {
        /// <summary>
        /// Keyed by square index along X and Z. The three builders of a square are kept apart
        /// because each becomes its own piece with its own material.
        /// </summary>
        private readonly Dictionary<(int, int), (MeshBuilder Solid, MeshBuilder Glow, MeshBuilder Pool)> _cells = new();
        private const float Size = 200f;

        /// <summary>
        /// Finds or creates the square holding p and points its three builders at that placement,
        /// so callers draw in prop-local coordinates. The builders are shared by the whole square:
        /// a later call that lands in the same square moves the transform, so finish drawing one
        /// prop before asking for the next.
        /// </summary>
        public (MeshBuilder Solid, MeshBuilder Glow, MeshBuilder Pool) At(Vector3 p, float yaw, float scale = 1f)
        {
            // Floor, not a plain cast, keeps squares equal in size across zero: x = -10 gives -1
            // and x = 10 gives 0, where a cast would put both in square 0.
            var key = ((int)MathF.Floor(p.X / Size), (int)MathF.Floor(p.Z / Size));
            if (!_cells.TryGetValue(key, out var cell))
                _cells[key] = cell = (new MeshBuilder(), new MeshBuilder(), new MeshBuilder());
            var origin = Origin(key);
            var m = MeshBuilder.Place(p - origin, yaw, scale);
            cell.Solid.Transform = m; cell.Glow.Transform = m; cell.Pool.Transform = m;
            return cell;
        }

        /// <summary>
        /// The centre of the square in X and Z; index -1 gives -100. Y stays 0, so heights inside a
        /// square's mesh are world heights. At subtracts this point and Emit places the piece at
        /// it, so both must use the same formula.
        /// </summary>
        private static Vector3 Origin((int, int) key) => new((key.Item1 + 0.5f) * Size, 0, (key.Item2 + 0.5f) * Size);

        /// <summary>
        /// Adds up to three pieces per square and skips builders that received no triangles. Lights
        /// get half as much distance again, so 700 m for props means 1050 m for lights. Calling it
        /// twice would add the pieces twice.
        /// </summary>
        public void Emit(TrackPrepared t, Materials mats, float drawDistance)
        {
            foreach (var (key, cell) in _cells)
            {
                var o = Origin(key);
                if (cell.Solid.TriangleCount > 0)
                    t.Pieces.Add(new TrackPiece { Name = "scenery", Position = o, Mesh = cell.Solid.ToMesh("scenery"), Material = mats.Props, DrawDistance = drawDistance });
                if (cell.Glow.TriangleCount > 0)
                    t.Pieces.Add(new TrackPiece { Name = "lights", Position = o, Mesh = cell.Glow.ToMesh("lights"), Material = mats.Glow, DrawDistance = drawDistance * 1.5f });
                if (cell.Pool.TriangleCount > 0)
                    t.Pieces.Add(new TrackPiece { Name = "lightPools", Position = o, Mesh = cell.Pool.ToMesh("lightPools"), Material = mats.Pool, DrawDistance = drawDistance });
            }
        }
    }

    private static void BuildScenery(TrackPrepared t, Terrain terrain, Materials mats, Palette pal)
    {
        var l = t.Layout;
        var map = t.Map;
        // All random choices below draw from this one generator in call order. Adding, removing or
        // reordering a draw therefore shifts everything placed after it on the same map.
        var rnd = new Random(map.Length.GetHashCode() ^ map.Scene.Length);
        var near = new Batches();
        var far = new Batches();
        float hw = l.HalfWidth;
        bool snow = map.Weather == Weather.Snow;
        bool night = TrackWeather.IsDark(map.Weather);
        Color? snowCap = snow ? Color.FromHex("#f2f6fa") : null;

        // A point beside the road at distance d, on one side, offset metres from the centre-line.
        bool Spot(float d, int side, float offset, float clearance, out Vector3 p, out float yaw, bool wetOk = false)
        {
            l.At(d, out var c, out var f, out var r);
            var q = c + r * side * offset;
            var flat = new Vector2(q.X, q.Z);
            // Heading in degrees, turned a quarter turn one way or the other by side. With a
            // heading of 30 the sides get -60 and 120, half a turn apart, so the same local face
            // of a prop meets the road on both sides.
            yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI + (side > 0 ? -90f : 90f);
            float y = terrain.Height(q.X, q.Z);
            // Both out values are set before the tests, so they hold numbers even when the spot is
            // refused; callers must go by the returned bool.
            p = new Vector3(q.X, y, q.Z);
            // The offset alone does not prove clearance: on the inside of a bend, or where the
            // track comes back on itself, the point can lie nearer to another stretch of road than
            // to the one it was measured from.
            if (terrain.RoadDistance(flat, out _, hw + clearance + 1f) < hw + clearance) return false;
            if (!wetOk && (y < TrackLayout.WaterLevel + 0.5f || terrain.InRiver(flat, 6f))) return false;
            return true;
        }
        float Rand(float a, float b) => a + (float)rnd.NextDouble() * (b - a);

        // The ground as drawn: the terrain mesh's 20 m triangles, which cut below the smooth height between their corners.
        var (grid, _) = Bounds(l, TerrainMargin);
        // Splits the cell into two triangles and blends three corners of the one that holds the
        // point. With u = 0.25 and w = 0.75 the first branch applies, and the weights work out as
        // 0.25 for h00, 0.5 for the corner at (X, Z + 1) and 0.25 for h11. TerrainCell and the
        // grid corner must match those of the drawn mesh, or the result describes other triangles.
        float DrawnGround(float x, float z)
        {
            float fx = (x - grid.X) / TerrainCell, fz = (z - grid.Y) / TerrainCell;
            int X = (int)MathF.Floor(fx), Z = (int)MathF.Floor(fz);
            float u = fx - X, w = fz - Z;
            float H(int i, int j) => terrain.Height(grid.X + i * TerrainCell, grid.Y + j * TerrainCell);
            float h00 = H(X, Z), h11 = H(X + 1, Z + 1);
            // The same diagonal as the mesh: (x, z) to (x+1, z+1).
            return w >= u
                ? h00 + u * (h11 - H(X, Z + 1)) + w * (H(X, Z + 1) - h00)
                : h00 + u * (H(X + 1, Z) - h00) + w * (h11 - H(X + 1, Z));
        }
        // A rock sits on the lowest drawn ground under its footprint and a little into it, so no edge
        // hangs over a slope or a chord of the terrain mesh showing its dark underside.
        float RockSeat(Vector3 p, float scale)
        {
            // Nine drawn heights are compared, the centre and eight points on a ring, along with
            // the smooth height p.Y. At scale 1 the ring is 1.8 m out and the rock sinks 0.3 m
            // below the lowest of them; both grow with scale.
            float reach = 1.8f * scale, lowest = MathF.Min(p.Y, DrawnGround(p.X, p.Z));
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.Tau / 8;
                lowest = MathF.Min(lowest, DrawnGround(p.X + MathF.Cos(a) * reach, p.Z + MathF.Sin(a) * reach));
            }
            return lowest - 0.3f * scale;
        }

        // Scatters props at random along the track. perHundred sets the number of attempts per 100
        // m, not the number placed: 7 on a 3000 m track makes 210 attempts, and refused ones are
        // not retried. draw and rocky receive the same k, so rocky must return true for exactly
        // those k that draw turns into rocks.
        void Trees(float perHundred, float minOff, float maxOff, Action<MeshBuilder, int> draw, float clearance = 5f, Func<int, bool>? rocky = null)
        {
            int count = (int)(l.TotalLength / 100f * perHundred);
            for (int k = 0; k < count; k++)
            {
                float d = Rand(0, l.TotalLength);
                int side = rnd.Next(2) * 2 - 1;
                // Denser close to the road, thinning out with distance.
                float u = (float)rnd.NextDouble();
                // Squaring u pulls offsets inward. With a band of 6 to 140 m, u = 0.5 gives 6 +
                // 134 * 0.25 = 39.5 m, so about half of the attempts fall in the first quarter of
                // the band.
                float off = hw + minOff + (maxOff - minOff) * u * u;
                // A refused attempt has used three random draws and a kept one uses five, so
                // moving this test would change the layout.
                if (!Spot(d, side, off, clearance, out var p, out _)) continue;
                float yaw = Rand(0, 360), scale = Rand(0.8f, 1.35f);
                if (rocky != null && rocky(k)) p.Y = RockSeat(p, scale);
                var cell = near.At(p, yaw, scale);
                draw(cell.Solid, k);
            }
        }

        // Sets lamps on alternating sides, so lamps on one side stand 2 * every apart. The step
        // must be positive or the loop would not end.
        void Lamps(float every)
        {
            int i = 0;
            for (float d = 20f; d < l.TotalLength - 20f; d += every, i++)
            {
                int side = i % 2 == 0 ? 1 : -1;
                l.At(d, out var c, out var f, out var r);
                var p = c + r * side * (hw + 1.0f);
                // Height comes from the road, not the terrain, and Spot is not asked, so the row
                // continues at road level where the ground drops away or the road crosses water.
                p.Y = c.Y - 0.3f;
                // Yaw follows the road on both sides without Spot's quarter turn; the sign of
                // -side mirrors the lamp's arm and its light pool instead.
                float yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
                var cell = near.At(p, yaw);
                Props.StreetLamp(cell.Solid, cell.Glow, -side * 2.6f);
                // The pool's centre is local to the lamp, whose base is 0.3 m below the road: c.Y
                // - p.Y + 0.04 gives 0.34, which is 4 cm above the road centre and so clear of the
                // painted stripes at 2.5 cm.
                if (night)
                {
                    // A soft pool of light on the road below the lamp.
                    var centre = new Vector3(-side * 3.4f, c.Y - p.Y + 0.04f, 0);
                    const int sides = 12;
                    var warm = new Color(1f, 0.86f, 0.6f, 0.42f);
                    var half = new Color(1f, 0.82f, 0.55f, 0.18f);
                    var edge = new Color(1f, 0.8f, 0.5f, 0f);
                    for (int s = 0; s < sides; s++)
                    {
                        float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
                        var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
                        // Bright under the lamp, fading to nothing at the rim.
                        cell.Pool.Triangle(centre, centre + d1 * 3f, centre + d0 * 3f, warm, half, half);
                        // These two triangles fill the band from 3 m to 7.5 m, where alpha falls
                        // from 0.18 to 0. They keep the winding of the inner triangle, so the
                        // whole disc faces one way.
                        cell.Pool.Triangle(centre + d0 * 3f, centre + d1 * 3f, centre + d1 * 7.5f, half, half, edge);
                        cell.Pool.Triangle(centre + d0 * 3f, centre + d1 * 7.5f, centre + d0 * 7.5f, half, edge, edge);
                    }
                }
            }
        }

        // Scatters large landforms around the track, trying up to six times count. Crowded maps
        // can end with fewer than count, but the loop is sure to end.
        void FarRing(int count, float minDist, float maxDist, Action<MeshBuilder, int, float> draw, float radiusOf)
        {
            var (min, max) = Bounds(l, 0);
            var centre = (min + max) * 0.5f;
            float spread = (max - min).Length() * 0.5f;
            int placed = 0;
            for (int k = 0; k < count * 6 && placed < count; k++)
            {
                float a = Rand(0, MathF.Tau);
                // The distance starts well inside the track's bounds, at a fifth of the half
                // diagonal, so shapes may also stand within a wide loop; the road test below
                // decides.
                float dist = Rand(spread * 0.2f, spread + maxDist);
                var q = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * dist;
                float rd = terrain.RoadDistance(q, out _, minDist + radiusOf);
                // With minDist 500 and radiusOf 300 a shape nearer than 500 + 180 = 680 m to the
                // road is refused. Part of the radius is left out, so a foot may reach a little
                // inside minDist.
                if (rd < minDist + radiusOf * 0.6f) continue;
                if (terrain.Wetness(q) > 0.1f) continue;
                // Sunk 2 m so that the base is less likely to show above uneven ground.
                float y = terrain.Height(q.X, q.Y) - 2f;
                var cell = far.At(new Vector3(q.X, y, q.Y), Rand(0, 360));
                draw(cell.Solid, k, Rand(0.7f, 1.3f));
                placed++;
            }
        }

        var rock = pal.Rock;
        // For Trees calls whose draw makes a rock for any k, so that all of them are seated by
        // RockSeat.
        static bool AllRocks(int k) => true;
        switch (map.Scenery)
        {
            case SceneryKind.Lake:
                Trees(7f, 6f, 140f, (b, k) => { if (k % 3 == 0) Props.Pine(b, pal.Foliage); else Props.Broadleaf(b, k % 2 == 0 ? pal.Foliage : pal.Foliage2); });
                Trees(0.8f, 4f, 40f, (b, k) => Props.Rock(b, rock, k), 3f, AllRocks);
                Houses(0.25f, false);
                Boats(6);
                FarRing(14, 500f, 900f, (b, k, s) => Props.Mountain(b, 260f * s, 120f * s, pal.Foliage * 0.8f, pal.Rock, 0.85f, k), 300f);
                break;
            // The first call starts offsets at 3 m but asks for 3.5 m of clearance, so the closest
            // attempts, roughly a tenth, are dropped.
            case SceneryKind.Forest:
                // A wall of trees close to the rails, thinning out into the hills.
                Trees(110f, 3f, 50f, (b, k) => { if (k % 4 == 0) Props.Broadleaf(b, pal.Foliage2); else Props.Pine(b, k % 2 == 0 ? pal.Foliage : pal.Foliage2 * 0.9f); }, 3.5f);
                Trees(10f, 50f, 240f, (b, k) => Props.Pine(b, k % 2 == 0 ? pal.Foliage : pal.Foliage2 * 0.85f));
                Trees(1f, 4f, 20f, (b, k) => Props.Rock(b, rock * 0.8f, k), 3f, AllRocks);
                break;
            case SceneryKind.Farm:
                Fields();
                Trees(1.2f, 8f, 200f, (b, k) => Props.Broadleaf(b, pal.Foliage));
                Trees(1.5f, 6f, 30f, (b, k) => Props.HayBale(b), 3f);
                Barns(0.22f);
                Fence(pal.Shore * 0.6f);
                Lamps(50f);
                break;
            case SceneryKind.River:
                // Few trees, none close to the road, so the river shows between them; willows and lamps mark its banks.
                Trees(2.5f, 18f, 160f, (b, k) => { if (k % 5 == 0) Props.Pine(b, pal.Foliage); else Props.Broadleaf(b, k % 2 == 0 ? pal.Foliage : pal.Foliage2); });
                Houses(0.35f, false);
                RiverBanks();
                RiverLandmark(260f);
                RiverLandmark(l.TotalLength * 0.5f);
                Boats(24);
                FarRing(10, 600f, 900f, (b, k, s) => Props.Mountain(b, 300f * s, 90f * s, pal.Foliage * 0.8f, pal.Rock, 1f, k), 320f);
                break;
            case SceneryKind.Village:
                VillageStreet();
                Church(230f, 1);
                Church(l.TotalLength * 0.55f, -1);
                Trees(3f, 16f, 120f, (b, k) => { if (k % 2 == 0) Props.DeadTree(b); else Props.Broadleaf(b, pal.Foliage); });
                Trees(0.6f, 4f, 15f, (b, k) => Props.Rock(b, rock, k), 3f, AllRocks);
                Lamps(40f);
                break;
            case SceneryKind.Mountains:
                Trees(12f, 6f, 160f, (b, k) => Props.Pine(b, pal.Foliage, snowCap));
                Trees(2f, 5f, 80f, (b, k) => Props.Rock(b, snow ? pal.Rock : rock, k), 3f, AllRocks);
                FarRing(26, 300f, 800f, (b, k, s) => Props.Mountain(b, 320f * s, 260f * s, pal.Rock, Color.FromHex("#f4f8fc"), snow ? 0.35f : 0.7f, k), 340f);
                break;
            case SceneryKind.Coast:
                SeaSide();
                Trees(3f, 8f, 160f, (b, k) => { if (k % 3 == 0) Props.Broadleaf(b, pal.Foliage); else Props.Rock(b, rock, k); }, rocky: k => k % 3 != 0);
                Houses(0.3f, false);
                Boats(12);
                FarRing(12, 600f, 900f, (b, k, s) => Props.Mountain(b, 280f * s, 110f * s, pal.Foliage * 0.85f, pal.Rock, 1f, k), 300f);
                break;
            default:
                // Here multiples of 3 are the rocks, the reverse of the coast, so the rocky test
                // is reversed too. Change the two lambdas together.
                Trees(5f, 8f, 220f, (b, k) => { if (k % 3 == 0) Props.Rock(b, rock, k); else Props.Cactus(b); }, rocky: k => k % 3 == 0);
                Trees(2f, 20f, 200f, (b, k) => Props.DeadTree(b));
                FarRing(26, 220f, 900f, (b, k, s) => Props.Mesa(b, 140f * s, 70f * s, k), 160f);
                break;
        }
        // Farm and village have placed lamps in the switch, by day as well; leaving them out here
        // avoids a second row.
        if (night && map.Scenery is not (SceneryKind.Farm or SceneryKind.Village)) Lamps(55f);

        // Rain and snow shorten the range of near props to 480 m, which makes 720 m for their
        // lights.
        near.Emit(t, mats, map.Weather is Weather.Rain or Weather.Snow ? 480f : 700f);
        far.Emit(t, mats, 0f);

        // Places houses along the track. When abandoned is true they are spaced evenly on
        // alternating sides and closer to the road; otherwise place, side and turn are random. The
        // count is cut to a whole number, so 0.25 per 100 m gives 7 on 3000 m and none below 400
        // m.
        void Houses(float perHundred, bool abandoned)
        {
            var walls = new[] { Color.FromHex("#d8cfbf"), Color.FromHex("#b8a890"), Color.FromHex("#c8b8a8"), Color.FromHex("#a0a8b0"), Color.FromHex("#e0d8c8") };
            var roofs = new[] { Color.FromHex("#7a3a2a"), Color.FromHex("#4a4a50"), Color.FromHex("#5a3a2a"), Color.FromHex("#3a4a5a") };
            int count = (int)(l.TotalLength / 100f * perHundred);
            for (int k = 0; k < count; k++)
            {
                float d = abandoned ? l.TotalLength * (k + 0.5f) / count : Rand(0, l.TotalLength);
                int side = abandoned ? (k % 2 == 0 ? 1 : -1) : rnd.Next(2) * 2 - 1;
                float off = hw + (abandoned ? Rand(9f, 18f) : Rand(14f, 90f));
                if (!Spot(d, side, off, 7f, out var p, out float yaw)) continue;
                var cell = near.At(p, yaw + (abandoned ? 0 : Rand(-20, 20)));
                var wall = walls[k % walls.Length] * (abandoned ? 0.7f : 1f);
                // The random draw happens only at night because of the short circuit, so day and
                // night runs diverge from here even with equal seeds.
                bool lit = night && rnd.NextDouble() < (abandoned ? 0.3 : 0.7);
                Props.House(cell.Solid, cell.Glow, wall, roofs[k % roofs.Length], lit, abandoned && rnd.NextDouble() < 0.5);
            }
        }

        void VillageStreet()
        {
            // Rows of cottages facing the road on both sides, a few gaps and ruins among them, most windows lit
            // at night and a lantern by each lit door: from the grid it reads as a village street, not fields.
            var walls = new[] { Color.FromHex("#c8b8a0"), Color.FromHex("#b09a80"), Color.FromHex("#d0c4b0"), Color.FromHex("#9aa0a8"), Color.FromHex("#bca890") };
            var roofs = new[] { Color.FromHex("#6a3a2a"), Color.FromHex("#3e3e44"), Color.FromHex("#54402e"), Color.FromHex("#5a2e24") };
            var lantern = Color.FromHex("#ffc868");
            int k = 0;
            for (float d = 24f; d < l.TotalLength - 20f; d += 15f)
            {
                // k advances for gaps and refused plots too, so colours depend on the plot and not
                // on how many houses were built before it.
                for (int side = -1; side <= 1; side += 2, k++)
                {
                    if (rnd.NextDouble() < 0.22) continue;
                    if (!Spot(d + Rand(-2f, 2f), side, hw + Rand(8.5f, 11f), 5f, out var p, out float yaw)) continue;
                    var cell = near.At(p, yaw + Rand(-4, 4));
                    bool ruined = rnd.NextDouble() < 0.25;
                    // A ruin is never lit, and so never gets the lantern below.
                    bool lit = night && !ruined && rnd.NextDouble() < 0.75;
                    Props.House(cell.Solid, cell.Glow, walls[k % walls.Length] * 0.8f, roofs[k % roofs.Length], lit, ruined);
                    if (lit) cell.Glow.Box(new Vector3(3.15f, 2.35f, 0.85f), new Vector3(0.14f, 0.3f, 0.14f), lantern);
                }
            }
        }

        // Makes a single attempt at distance d. If that spot is too near another stretch of road
        // or too wet, the village goes without this church.
        void Church(float d, int side)
        {
            if (!Spot(d, side, hw + 30f, 16f, out var p, out float yaw)) return;
            var cell = near.At(p, yaw);
            var stone = Color.FromHex("#8a8478"); var slate = Color.FromHex("#3a3c44");
            var window = night ? Color.FromHex("#ffcf70") : Color.FromHex("#2a3038");
            // Windows go to the glowing mesh at night and to the ordinary one by day, where the
            // dark colour is used.
            var lights = night ? cell.Glow : cell.Solid;
            cell.Solid.Box(new Vector3(0, 3.5f, 0), new Vector3(9, 7, 18), stone);
            // The roof planes run from the eaves at 7 m to a ridge at 11.5 m and overhang the 9 by
            // 18 m nave by 0.3 m at the sides and 0.2 m at the ends. The two triangles after them
            // close the gables.
            cell.Solid.Quad(new Vector3(-4.8f, 7, -9.2f), new Vector3(-4.8f, 7, 9.2f), new Vector3(0, 11.5f, 9.2f), new Vector3(0, 11.5f, -9.2f), slate);
            cell.Solid.Quad(new Vector3(4.8f, 7, 9.2f), new Vector3(4.8f, 7, -9.2f), new Vector3(0, 11.5f, -9.2f), new Vector3(0, 11.5f, 9.2f), slate * 0.85f);
            cell.Solid.Triangle(new Vector3(-4.5f, 7, 9), new Vector3(4.5f, 7, 9), new Vector3(0, 11.5f, 9), stone);
            cell.Solid.Triangle(new Vector3(4.5f, 7, -9), new Vector3(-4.5f, 7, -9), new Vector3(0, 11.5f, -9), stone);
            // The tower and its spire stand over the rooftops; its belfry and the nave's windows glow at night.
            cell.Solid.Box(new Vector3(0, 9f, -11.5f), new Vector3(5, 18, 5), stone * 0.95f);
            cell.Solid.Frustum(new Vector3(0, 18f, -11.5f), 3.6f, 0f, 9f, 4, slate, phase: 0.125f);
            // The box is 0.06 m thick and centred at 2.53, so its back touches the tower wall at
            // 2.5 and its front stands clear of it; flush faces would flicker. The nave windows at
            // 4.53 work the same way.
            lights.Box(new Vector3(2.53f, 14.5f, -11.5f), new Vector3(0.06f, 2.2f, 1.2f), window);
            for (int w = -1; w <= 1; w++)
                lights.Box(new Vector3(4.53f, 3.8f, w * 5f), new Vector3(0.06f, 2.6f, 1.1f), window);
        }

        void RiverLandmark(float d)
        {
            // A footbridge over the river where it runs nearest the road at d, and a clock tower on its far bank.
            var river = l.Water.FirstOrDefault(w => w.Kind == WaterKind.River);
            if (river == null) return;
            l.At(d, out var c, out _, out _);
            var road = new Vector2(c.X, c.Z);
            Vector2 best = default, dir = default; float bestD = float.MaxValue;
            // Projects the road point onto each segment of the river line, with u clamped to stay
            // between its ends, and keeps the nearest result. Segments under 1 m are skipped,
            // which also avoids dividing by a zero length.
            for (int i = 0; i + 1 < river.Points.Length; i++)
            {
                var a = river.Points[i]; var ab = river.Points[i + 1] - a;
                if (ab.LengthSquared() < 1f) continue;
                float u = Math.Clamp(Vector2.Dot(road - a, ab) / ab.LengthSquared(), 0f, 1f);
                var q = a + ab * u; float dq = Vector2.Distance(q, road);
                if (dq < bestD) { bestD = dq; best = q; dir = Vector2.Normalize(ab); }
            }
            // Also catches the case where no segment was usable, since bestD is then still
            // float.MaxValue.
            if (bestD > 250f) return;
            var away = Vector2.Normalize(best - road);
            var across = new Vector2(-dir.Y, dir.X);
            // Of the two perpendiculars to the river, keeps the one pointing away from the road,
            // so the tower lands on the far bank. For dir (1, 0) across is (0, 1); if away is (0,
            // -1) it is flipped.
            if (Vector2.Dot(across, away) < 0) across = -across;
            float half = river.Size * 0.5f;
            var stone = Color.FromHex("#a89880"); var dark = Color.FromHex("#4a4640");
            float yaw = MathF.Atan2(across.X, across.Y) * 180f / MathF.PI;
            var bridge = near.At(new Vector3(best.X, TrackLayout.WaterLevel, best.Y), yaw);
            // A level deck over the water with a ramp down to each bank.
            float span = half + 2f, deck = 3.6f, ramp = 9f, bank = 0.5f;
            // Kept because the ramps need their own tilt within the bridge's frame. In that frame
            // Z runs across the river and height 0 is the water level.
            var place = bridge.Solid.Transform;
            bridge.Solid.Box(new Vector3(0, deck, 0), new Vector3(3.2f, 0.5f, span * 2), stone);
            foreach (float x in new[] { -1.5f, 1.5f }) bridge.Solid.Box(new Vector3(x, deck + 0.7f, 0), new Vector3(0.2f, 0.9f, span * 2), dark);
            // Three piers, centred at 1.2 m and 4.8 m tall, reach from 1.2 m below the water level
            // up to the deck at 3.6 m.
            for (int k = -1; k <= 1; k++) bridge.Solid.Box(new Vector3(0, deck / 2 - 0.6f, k * half * 0.6f), new Vector3(2.6f, deck + 1.2f, 2.2f), stone * 0.9f);
            float tilt = MathF.Atan2(deck - bank, ramp);
            foreach (float end in new[] { -1f, 1f })
            {
                // Order matters: tilt about the ramp's own centre, move it to the deck's end, then
                // apply the bridge placement. The drop of 3.1 m over 9 m gives about 19 degrees
                // and a slab 9.52 m long; end flips the tilt so that both outer ends point down.
                bridge.Solid.Transform = Matrix4x4.CreateRotationX(end * tilt) * Matrix4x4.CreateTranslation(0, (deck + bank) / 2, end * (span + ramp / 2)) * place;
                bridge.Solid.Box(Vector3.Zero, new Vector3(3.2f, 0.5f, MathF.Sqrt(ramp * ramp + (deck - bank) * (deck - bank))), stone);
            }
            bridge.Solid.Transform = place;
            var foot = best + across * (half + 16f);
            float ground = terrain.Height(foot.X, foot.Y);
            // The bridge is already drawn at this point, so a bank that is too low or too near the
            // road costs only the tower.
            if (ground < TrackLayout.WaterLevel + 0.2f || terrain.RoadDistance(foot, out _, hw + 20f) < hw + 18f) return;
            var tower = near.At(new Vector3(foot.X, ground, foot.Y), yaw);
            tower.Solid.Box(new Vector3(0, 13f, 0), new Vector3(6f, 26f, 6f), Color.FromHex("#c8b48a"));
            tower.Solid.Box(new Vector3(0, 27.5f, 0), new Vector3(7f, 3f, 7f), Color.FromHex("#b8a47a"));
            tower.Solid.Frustum(new Vector3(0, 29f, 0), 4.6f, 0f, 9f, 4, Color.FromHex("#4a5a52"), phase: 0.125f);
            var face = Color.FromHex("#f4f0e0");
            var faces = night ? tower.Glow : tower.Solid;
            faces.Box(new Vector3(0, 27.5f, -3.52f), new Vector3(2.2f, 2.2f, 0.06f), face);
            faces.Box(new Vector3(0, 27.5f, 3.52f), new Vector3(2.2f, 2.2f, 0.06f), face);
            faces.Box(new Vector3(-3.52f, 27.5f, 0), new Vector3(0.06f, 2.2f, 2.2f), face);
            faces.Box(new Vector3(3.52f, 27.5f, 0), new Vector3(0.06f, 2.2f, 2.2f), face);
        }

        void RiverBanks()
        {
            // Willows and lamp posts along both banks of each river, where the bank is dry and clear of the road.
            var willow = pal.Foliage2 * 1.1f;
            var post = Color.FromHex("#2c2f34"); var globe = Color.FromHex("#fff4d0");
            foreach (var w in l.Water)
            {
                if (w.Kind != WaterKind.River) continue;
                int k = 0;
                for (int i = 0; i + 1 < w.Points.Length; i++)
                {
                    var a = w.Points[i]; var ab = w.Points[i + 1] - a;
                    float len = ab.Length();
                    if (len < 1f) continue;
                    var along = ab / len; var across = new Vector2(-along.Y, along.X);
                    // s restarts on each segment while k runs on through the river, so lamps and
                    // willows keep alternating across bends. Both banks share k and get the same
                    // kind opposite each other.
                    for (float s = 0; s < len; s += 26f, k++)
                    {
                        for (int bank = -1; bank <= 1; bank += 2)
                        {
                            var q = a + along * s + across * bank * (w.Size * 0.5f + 4f);
                            // A point 4 m beyond one segment's edge can still fall in the water of
                            // a neighbouring segment at a bend, so the river is tested again here.
                            if (terrain.RoadDistance(q, out _, hw + 14f) < hw + 12f || terrain.InRiver(q, 1f)) continue;
                            float y = terrain.Height(q.X, q.Y);
                            if (y < TrackLayout.WaterLevel + 0.2f) continue;
                            var cell = near.At(new Vector3(q.X, y, q.Y), Rand(0, 360));
                            if (k % 2 == 0)
                            {
                                cell.Solid.Frustum(Vector3.Zero, 0.1f, 0.08f, 4.2f, 4, post);
                                (night ? cell.Glow : cell.Solid).Box(new Vector3(0, 4.35f, 0), new Vector3(0.45f, 0.45f, 0.45f), globe);
                            }
                            else
                            {
                                // A weeping willow: a short trunk under a wide, drooping crown.
                                cell.Solid.Frustum(Vector3.Zero, 0.35f, 0.25f, 3.2f, 5, Color.FromHex("#5a4632"));
                                cell.Solid.Frustum(new Vector3(0, 1.4f, 0), 3.6f, 2.2f, 3.4f, 7, willow * 0.9f, willow);
                            }
                        }
                    }
                }
            }
        }

        void Barns(float perHundred)
        {
            // At least two attempts are made, however short the track. With two, they fall at 15%
            // and 65% of its length, on opposite sides.
            int count = Math.Max(2, (int)(l.TotalLength / 100f * perHundred));
            for (int k = 0; k < count; k++)
            {
                float d = l.TotalLength * (k + 0.3f) / count;
                int side = k % 2 == 0 ? 1 : -1;
                if (!Spot(d, side, hw + Rand(30f, 70f), 20f, out var p, out float yaw)) continue;
                Props.Barn(near.At(p, yaw + Rand(-15, 15)).Solid);
                // This may return the barn's own square and move its transform, so the barn has to
                // be drawn first.
                var house = near.At(p + new Vector3(18, 0, 6), yaw);
                Props.House(house.Solid, house.Glow, Color.FromHex("#e8e0d0"), Color.FromHex("#5a3a2a"), night, false);
            }
        }

        void Fields()
        {
            var crops = new[] { Color.FromHex("#c8b048"), Color.FromHex("#7a9a38"), Color.FromHex("#9a7a48"), Color.FromHex("#a8b850"), Color.FromHex("#6a8a30") };
            int k = 0;
            for (float d = 40f; d < l.TotalLength - 40f; d += 95f)
            {
                for (int side = -1; side <= 1; side += 2)
                {
                    // Field centres lie 65 to 90 m beyond the road edge. The 55 m clearance
                    // exceeds half of the largest side, 45 m, which leaves a margin beside the
                    // road.
                    float off = hw + 20f + Rand(0, 25f) + 45f;
                    if (!Spot(d, side, off, 55f, out var p, out float yaw)) continue;
                    var cell = near.At(p + new Vector3(0, 0.1f, 0), yaw + 90f);
                    // k advances only for fields actually laid, so neighbouring fields take
                    // successive crop colours even when spots between them were refused.
                    Props.Patch(cell.Solid, Rand(60f, 80f), Rand(70f, 90f), crops[k++ % crops.Length] * (night ? 0.9f : 1f), 8);
                }
            }
        }

        void Fence(Color wood)
        {
            // Tries a post every 6 m on both sides; where Spot refuses, at water for instance, the
            // fence has a gap.
            for (float d = 0; d < l.TotalLength; d += 6f)
                for (int side = -1; side <= 1; side += 2)
                    if (Spot(d, side, hw + 5.5f, 4f, out var p, out _))
                        Props.FencePost(near.At(p, 0).Solid, wood);
        }

        // Looks for open water at random, with up to 40 tries per boat, so 6 boats mean at most
        // 240 tries. A dry map gets none and the loop still ends.
        void Boats(int count)
        {
            int placed = 0;
            for (int k = 0; k < count * 40 && placed < count; k++)
            {
                float d = Rand(0, l.TotalLength);
                int side = rnd.Next(2) * 2 - 1;
                l.At(d, out var c, out _, out var r);
                var q = c + r * side * Rand(hw + 60f, hw + 400f);
                var flat = new Vector2(q.X, q.Z);
                // Spot cannot serve here because it refuses water. A boat needs nearly full
                // wetness and a bed at -1.5 or lower, and is then set at the water level, not on
                // the bed.
                if (terrain.Wetness(flat) < 0.99f || terrain.Height(q.X, q.Z) > -1.5f) continue;
                Props.Boat(near.At(new Vector3(q.X, TrackLayout.WaterLevel, q.Z), Rand(0, 360)).Solid);
                placed++;
            }
        }

        void SeaSide()
        {
            // Palms and a beach between the road and the sea, and a lighthouse on the shore.
            var sea = l.Water.FirstOrDefault(w => w.Kind == WaterKind.Sea);
            bool lighthouse = false;
            for (float d = 30f; d < l.TotalLength; d += 18f)
            {
                l.At(d, out var c, out _, out var r);
                // Compares the sea measure 30 m to the right with that at the centre-line; the
                // larger one marks the seaward side. Without a sea the left side is used.
                int side = sea != null && TrackLayout.SeaSide(sea, new Vector2(c.X + r.X * 30f, c.Z + r.Z * 30f)) > TrackLayout.SeaSide(sea, new Vector2(c.X, c.Z)) ? 1 : -1;
                if (Spot(d, side, hw + Rand(7f, 30f), 5f, out var p, out _))
                    Props.Palm(near.At(p, Rand(0, 360), Rand(0.8f, 1.2f)).Solid);
                // The search begins past 45% of the track and is repeated at each 18 m step until
                // one lighthouse stands.
                if (!lighthouse && d > l.TotalLength * 0.45f && sea != null)
                {
                    // Walks outward in 8 m steps to the first ground below 1 m, then builds 14 m
                    // back from there. If that ground is found at hw + 70, the lighthouse stands
                    // at hw + 56.
                    for (float off = hw + 30f; off < hw + 400f; off += 8f)
                    {
                        var q = c + r * side * off;
                        float y = terrain.Height(q.X, q.Z);
                        if (y < 1.0f)
                        {
                            var at = c + r * side * (off - 14f);
                            var cell = near.At(new Vector3(at.X, terrain.Height(at.X, at.Z), at.Z), 0, 1.3f);
                            Props.Lighthouse(cell.Solid, cell.Glow);
                            lighthouse = true;
                            break;
                        }
                    }
                }
            }
        }
    }
}
