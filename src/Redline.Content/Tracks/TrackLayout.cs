using System.Numerics;
using Redline.Content.Data;

namespace Redline.Content.Tracks;

/// <summary>
/// The generated centre-line of a track: evenly spaced samples from the start of the grid area to the end
/// of the run-off, with heights, directions and bend radii. Pure data, safe to build on a worker thread.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Sample spacing along the road, metres.</summary>
    public const float Spacing = 3f;
    /// <summary>Road before the start line (the grid).</summary>
    public const float PreStart = 100f;
    /// <summary>Road after the finish line, so cars can stop and the waypoint look-ahead stays ahead of them.</summary>
    public const float RunOff = 900f;
    public const float LaneWidth = 3.6f;
    public const float Shoulder = 1.1f;
    /// <summary>Level of every water surface.</summary>
    public const float WaterLevel = 0f;
    /// <summary>Height of the road where the hills are flat.</summary>
    public const float RoadBase = 1.2f;
    public const float MinBendRadius = 45f;

    public required MapData Map { get; init; }
    /// <summary>Road surface centre points.</summary>
    public required Vector3[] Centre { get; init; }
    /// <summary>Horizontal unit direction of travel.</summary>
    public required Vector3[] Forward { get; init; }
    /// <summary>Horizontal unit vector to the right of travel.</summary>
    public required Vector3[] Right { get; init; }
    /// <summary>Distance along the road surface from sample 0.</summary>
    public required float[] Distance { get; init; }
    /// <summary>Signed bend radius (positive = bending right), large on straights.</summary>
    public required float[] Radius { get; init; }
    /// <summary>Layout coordinates were multiplied by this to make the road as long as the map says.</summary>
    public required float Scale { get; init; }
    public required WaterData[] Water { get; init; }

    public int Count => Centre.Length;
    public float HalfWidth => Map.Lanes * LaneWidth * 0.5f + Shoulder;
    public float StartDistance => PreStart;
    public float FinishDistance => PreStart + Map.Length;
    public float TotalLength => Distance[^1];

    /// <summary>The road point, direction and right vector at a distance along it (interpolated).</summary>
    public void At(float distance, out Vector3 position, out Vector3 forward, out Vector3 right)
    {
        int i = IndexAt(distance);
        float d0 = Distance[i], d1 = Distance[i + 1];
        float t = d1 > d0 ? Math.Clamp((distance - d0) / (d1 - d0), 0f, 1f) : 0f;
        position = Vector3.Lerp(Centre[i], Centre[i + 1], t);
        forward = Vector3.Normalize(Vector3.Lerp(Forward[i], Forward[i + 1], t));
        right = new Vector3(forward.Z, 0, -forward.X);
    }

    /// <summary>Index of the sample at or before a distance (clamped so i + 1 exists).</summary>
    public int IndexAt(float distance)
    {
        int lo = 0, hi = Count - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (Distance[mid] <= distance) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private Dictionary<long, List<int>>? _grid;
    private const float GridCell = 30f;

    /// <summary>
    /// Where a point is relative to the road: distance along it and signed distance from the centre-line
    /// (positive to the right). Returns false when the point is nowhere near the road.
    /// </summary>
    public bool Locate(Vector3 p, out float along, out float lateral)
    {
        var grid = LazyInitializer.EnsureInitialized(ref _grid, () =>
        {
            var g = new Dictionary<long, List<int>>();
            for (int i = 0; i < Count - 1; i++)
            {
                long key = ((long)(int)MathF.Floor(Centre[i].X / GridCell) << 32) ^ (uint)(int)MathF.Floor(Centre[i].Z / GridCell);
                if (!g.TryGetValue(key, out var l)) g[key] = l = new List<int>();
                l.Add(i);
            }
            return g;
        });
        int cx = (int)MathF.Floor(p.X / GridCell), cz = (int)MathF.Floor(p.Z / GridCell);
        float best = float.MaxValue; along = 0; lateral = 0;
        for (int gx = cx - 1; gx <= cx + 1; gx++)
            for (int gz = cz - 1; gz <= cz + 1; gz++)
            {
                if (!grid.TryGetValue(((long)gx << 32) ^ (uint)gz, out var l)) continue;
                foreach (int i in l)
                {
                    var a = Centre[i]; var b = Centre[i + 1];
                    var ab = new Vector2(b.X - a.X, b.Z - a.Z); var ap = new Vector2(p.X - a.X, p.Z - a.Z);
                    float t = Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
                    var off = ap - ab * t;
                    float d = off.LengthSquared();
                    if (d < best)
                    {
                        best = d;
                        along = Distance[i] + (Distance[i + 1] - Distance[i]) * t;
                        lateral = off.X * Right[i].X + off.Y * Right[i].Z;
                    }
                }
            }
        return best < float.MaxValue;
    }

    /// <summary>Road length from the start line to the finish line, measured along the generated centre-line.</summary>
    public float MeasureRaceLength()
    {
        At(StartDistance, out var a, out _, out _);
        At(FinishDistance, out var b, out _, out _);
        int i0 = IndexAt(StartDistance) + 1, i1 = IndexAt(FinishDistance);
        float len = Vector3.Distance(a, Centre[i0]);
        for (int i = i0; i < i1; i++) len += Vector3.Distance(Centre[i], Centre[i + 1]);
        return len + Vector3.Distance(Centre[i1], b);
    }

    public static TrackLayout Generate(MapData map)
    {
        var control = map.Points ?? SeededPoints(map);

        // Dense spline scaled to the race's length, with straight ends: the grid before it and the
        // run-off after the finish, where finished cars slow down in a straight line.
        var dense = SampleSpline(control, 48);
        float flat = PolylineLength(dense);
        float scale = map.Length / flat;
        for (int i = 0; i < dense.Count; i++) dense[i] *= scale;
        var t0 = Vector2.Normalize(dense[1] - dense[0]);
        var t1 = Vector2.Normalize(dense[^1] - dense[^2]);
        var start = dense[0]; var end = dense[^1];
        for (int k = 1; k <= 12; k++) dense.Insert(0, start - t0 * (PreStart * k / 12f));
        for (int k = 1; k <= 40; k++) dense.Add(end + t1 * ((RunOff + 40f) * k / 40f));
        var flatPts = Resample(dense, Spacing);

        var water = map.Water.Select(w => w with
        {
            Points = w.Points.Select(p => p * scale).ToArray(),
            Size = w.Size * (w.Kind == WaterKind.Lake ? scale : 1f),
        }).ToArray();

        int n = flatPts.Count;
        var rnd = new Random(map.Seed != 0 ? map.Seed : StableHash(map.Scene));
        var heights = Heights(n, map.Hills, rnd, PreStart + map.Length);

        var centre = new Vector3[n];
        for (int i = 0; i < n; i++) centre[i] = new Vector3(flatPts[i].X, heights[i], flatPts[i].Y);
        var fwd = new Vector3[n];
        var right = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var a = flatPts[Math.Max(0, i - 1)];
            var b = flatPts[Math.Min(n - 1, i + 1)];
            var d = Vector2.Normalize(b - a);
            fwd[i] = new Vector3(d.X, 0, d.Y);
            right[i] = new Vector3(d.Y, 0, -d.X);
        }
        var dist = new float[n];
        for (int i = 1; i < n; i++) dist[i] = dist[i - 1] + Vector3.Distance(centre[i], centre[i - 1]);

        // The race runs on the surface, hills included: stretch the run-off so the finish is exactly
        // map.Length beyond the start even though slopes make the surface longer than its plan.
        var radius = BendRadii(fwd);
        var layout = new TrackLayout
        {
            Map = map, Centre = centre, Forward = fwd, Right = right, Distance = dist, Radius = radius,
            Scale = scale, Water = water,
        };
        if (layout.FinishDistance + RunOff * 0.8f > dist[^1])
            throw new ContentDataException(map.File, "hills", "make the road too long for its run-off", "lower hills");
        layout.Check();
        return layout;
    }

    private void Check()
    {
        var where = Map.Points != null ? "layout.points" : "layout.seed";
        for (int i = 0; i < Count; i++)
        {
            if (MathF.Abs(Radius[i]) < MinBendRadius)
                throw new ContentDataException(Map.File, where,
                    $"makes a bend of radius {MathF.Abs(Radius[i]):0} m {Distance[i]:0} m along the road", $"bends of radius {MinBendRadius:0} m or more");
        }
        // The road must keep clear of itself.
        float clear = HalfWidth * 2f + 30f;
        var grid = new Dictionary<(int, int), List<int>>();
        float cell = clear;
        for (int i = 0; i < Count; i += 2)
        {
            var key = ((int)MathF.Floor(Centre[i].X / cell), (int)MathF.Floor(Centre[i].Z / cell));
            if (!grid.TryGetValue(key, out var l)) grid[key] = l = new List<int>();
            l.Add(i);
        }
        for (int i = 0; i < Count; i += 2)
        {
            int cx = (int)MathF.Floor(Centre[i].X / cell), cz = (int)MathF.Floor(Centre[i].Z / cell);
            for (int gx = cx - 1; gx <= cx + 1; gx++)
                for (int gz = cz - 1; gz <= cz + 1; gz++)
                {
                    if (!grid.TryGetValue((gx, gz), out var l)) continue;
                    foreach (int j in l)
                    {
                        if (j <= i || Distance[j] - Distance[i] < clear * 4f) continue;
                        var d = Centre[i] - Centre[j];
                        if (d.X * d.X + d.Z * d.Z < clear * clear)
                            throw new ContentDataException(Map.File, where,
                                $"brings the road back within {clear:0} m of itself ({Distance[i]:0} m and {Distance[j]:0} m along it)",
                                "a layout whose road never crosses or runs close to itself");
                    }
                }
        }
        foreach (var w in Water)
        {
            for (int i = 0; i < Count; i += 3)
            {
                var p = new Vector2(Centre[i].X, Centre[i].Z);
                bool wet = w.Kind switch
                {
                    WaterKind.Lake => Vector2.Distance(p, w.Points[0]) < w.Size + HalfWidth + 12f,
                    WaterKind.Sea => SeaSide(w, p) > -(HalfWidth + 25f),
                    _ => false,
                };
                if (wet)
                    throw new ContentDataException(Map.File, "water",
                        $"a {w.Kind.ToString().ToLowerInvariant()} covers the road {Distance[i]:0} m along it", "water that keeps clear of the road (rivers may cross it)");
            }
        }
    }

    /// <summary>Signed distance into the sea: positive on the sea side (to the right of from → to, x right, z ahead).</summary>
    public static float SeaSide(WaterData sea, Vector2 p)
    {
        var a = sea.Points[0]; var b = sea.Points[1];
        var d = Vector2.Normalize(b - a);
        var rel = p - a;
        return d.Y * rel.X - d.X * rel.Y;
    }

    private static float[] Heights(int n, float hills, Random rnd, float finish)
    {
        var h = new float[n];
        // A few long waves; the road climbs and dips gently, never steeper than a few percent.
        int waves = 3;
        var len = new float[waves]; var ph = new float[waves]; var amp = new float[waves];
        for (int k = 0; k < waves; k++)
        {
            len[k] = 500f + (float)rnd.NextDouble() * 900f;
            ph[k] = (float)rnd.NextDouble() * MathF.Tau;
            amp[k] = hills * (k == 0 ? 0.6f : 0.3f);
        }
        for (int i = 0; i < n; i++)
        {
            float s = i * Spacing;
            float y = 0;
            for (int k = 0; k < waves; k++) y += amp[k] * (MathF.Sin(s / len[k] * MathF.Tau + ph[k]) - MathF.Sin(ph[k]));
            // Flat start grid.
            float flat = Math.Clamp((s - PreStart) / 250f, 0f, 1f);
            h[i] = RoadBase + y * flat * flat * (3 - 2 * flat);
        }
        // Level run-off: a finished car that rolls to rest must not roll away again down a slope.
        int fi = Math.Min(n - 1, (int)(finish / Spacing));
        float hf = h[fi];
        for (int i = fi; i < n; i++)
        {
            float w = Math.Clamp((i - fi) * Spacing / 250f, 0f, 1f);
            w = w * w * (3 - 2 * w);
            h[i] = h[i] + (hf - h[i]) * w;
        }
        float min = h.Min();
        if (min < RoadBase) for (int i = 0; i < n; i++) h[i] += RoadBase - min;
        return h;
    }

    private static float[] BendRadii(Vector3[] fwd)
    {
        int n = fwd.Length;
        var r = new float[n];
        const int w = 4; // heading change measured over ±12 m
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - w), b = Math.Min(n - 1, i + w);
            float ang = MathF.Atan2(fwd[a].X * fwd[b].Z - fwd[a].Z * fwd[b].X, Vector3.Dot(fwd[a], fwd[b]));
            float len = (b - a) * Spacing;
            r[i] = MathF.Abs(ang) < 1e-5f ? 1e6f : -len / ang;
        }
        return r;
    }

    private static List<Vector2> SampleSpline(Vector2[] p, int perSegment)
    {
        // Centripetal Catmull-Rom through every control point; the ends are extended in a straight line.
        var pts = new List<Vector2>(p.Length + 2) { p[0] * 2 - p[1] };
        pts.AddRange(p);
        pts.Add(p[^1] * 2 - p[^2]);
        var result = new List<Vector2>();
        for (int s = 1; s < pts.Count - 2; s++)
        {
            var p0 = pts[s - 1]; var p1 = pts[s]; var p2 = pts[s + 1]; var p3 = pts[s + 2];
            float t0 = 0, t1 = t0 + MathF.Sqrt(Vector2.Distance(p0, p1)), t2 = t1 + MathF.Sqrt(Vector2.Distance(p1, p2)),
                t3 = t2 + MathF.Sqrt(Vector2.Distance(p2, p3));
            for (int k = 0; k < perSegment; k++)
            {
                float t = t1 + (t2 - t1) * k / perSegment;
                var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
                var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
                var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
                var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
                var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
                result.Add((t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2);
            }
        }
        result.Add(p[^1]);
        return result;
    }

    private static float PolylineLength(List<Vector2> pts)
    {
        float l = 0;
        for (int i = 1; i < pts.Count; i++) l += Vector2.Distance(pts[i], pts[i - 1]);
        return l;
    }

    private static List<Vector2> Resample(List<Vector2> pts, float spacing)
    {
        var result = new List<Vector2> { pts[0] };
        float carry = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1]; var b = pts[i];
            float seg = Vector2.Distance(a, b);
            float pos = spacing - carry;
            while (pos <= seg)
            {
                result.Add(Vector2.Lerp(a, b, pos / seg));
                pos += spacing;
            }
            carry = seg - (pos - spacing);
        }
        if (Vector2.Distance(result[^1], pts[^1]) > spacing * 0.3f) result.Add(pts[^1]);
        return result;
    }

    /// <summary>A winding point-to-point layout from a seed: a walk of straights and bends that never loops back.</summary>
    private static Vector2[] SeededPoints(MapData map)
    {
        var rnd = new Random(map.Seed);
        int count = Math.Max(6, (int)(map.Length / 380f) + 2);
        for (int attempt = 0; attempt < 400; attempt++)
        {
            var pts = new Vector2[count];
            float heading = 0, drift = 0;
            var pos = Vector2.Zero;
            for (int i = 0; i < count; i++)
            {
                pts[i] = pos;
                float turn = ((float)rnd.NextDouble() * 2 - 1) * 1.0f - drift * 0.5f;
                heading += turn;
                drift = heading;
                float step = 260f + (float)rnd.NextDouble() * 220f;
                pos += new Vector2(MathF.Sin(heading), MathF.Cos(heading)) * step;
            }
            var candidate = map with { Points = pts };
            try
            {
                Generate(candidate);
                return pts;
            }
            catch (ContentDataException) { }
        }
        throw new ContentDataException(map.File, "layout.seed", $"{map.Seed} gives no usable road", "another seed");
    }

    private static int StableHash(string s)
    {
        int h = 17;
        foreach (char c in s) h = h * 31 + c;
        return h & 0x7fffffff;
    }
}
