using System.Numerics;
using Redline.Content.Data;
using Redline.Platform;

namespace Redline.Content.Tracks;

/// <summary>
/// The land around a road: its height and colour anywhere, shaped so it meets the road's verges, falls
/// away under lakes, rivers and the sea, and rises into hills (or mountains) away from the road.
/// </summary>
public sealed class Terrain
{
    private const float Cell = 40f;
    /// <summary>How far from the water's edge the land takes to climb back to its hills.</summary>
    private const float ShoreRise = 220f;
    private readonly TrackLayout _road;
    // Road samples by cell, as flat arrays over the road's bounding cells (cell i·nz + k holds
    // _cellSamples[_cellStart[c] .. _cellStart[c + 1]), samples in road order): every terrain vertex
    // asks for its distance to the road, so no hashing on the way.
    private readonly int _minCx, _minCz, _nx, _nz;
    private readonly int[] _cellStart;
    private readonly int[] _cellSamples;
    private readonly float _hillHeight;
    private readonly int _seed;

    public Terrain(TrackLayout road)
    {
        _road = road;
        _seed = road.Map.Seed != 0 ? road.Map.Seed : road.Map.Scene.Length * 7919;
        _hillHeight = road.Map.Scenery switch
        {
            SceneryKind.Mountains => 70f,
            SceneryKind.Coast => 14f,
            SceneryKind.Forest => 12f,
            SceneryKind.Desert => 9f,
            SceneryKind.Farm => 3f,
            _ => 7f,
        };
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int i = 0; i < road.Count; i += 2)
        {
            var (x, z) = CellOf(road.Centre[i]);
            minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
            minZ = Math.Min(minZ, z); maxZ = Math.Max(maxZ, z);
        }
        if (minX > maxX) { minX = maxX = minZ = maxZ = 0; }
        _minCx = minX; _minCz = minZ; _nx = maxX - minX + 1; _nz = maxZ - minZ + 1;
        _cellStart = new int[_nx * _nz + 1];
        for (int i = 0; i < road.Count; i += 2) _cellStart[CellIndex(road.Centre[i]) + 1]++;
        for (int c = 0; c < _nx * _nz; c++) _cellStart[c + 1] += _cellStart[c];
        _cellSamples = new int[_cellStart[^1]];
        var fill = new int[_nx * _nz];
        for (int i = 0; i < road.Count; i += 2)
        {
            int c = CellIndex(road.Centre[i]);
            _cellSamples[_cellStart[c] + fill[c]++] = i;
        }
    }

    private static (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    private int CellIndex(Vector3 p)
    {
        var (x, z) = CellOf(p);
        return (x - _minCx) * _nz + (z - _minCz);
    }

    public TrackLayout Road => _road;

    /// <summary>Horizontal distance to the road's centre-line (up to <paramref name="limit"/>) and the nearest sample.</summary>
    public float RoadDistance(Vector2 p, out int sample, float limit = 80f)
    {
        int cx = (int)MathF.Floor(p.X / Cell), cz = (int)MathF.Floor(p.Y / Cell);
        int reach = (int)MathF.Ceiling(limit / Cell);
        float best = limit * limit; sample = -1;
        // Cells beyond the road's bounds hold nothing; the order (x, then z, then road order) decides ties.
        int x0 = Math.Max(cx - reach, _minCx), x1 = Math.Min(cx + reach, _minCx + _nx - 1);
        int z0 = Math.Max(cz - reach, _minCz), z1 = Math.Min(cz + reach, _minCz + _nz - 1);
        for (int gx = x0; gx <= x1; gx++)
            for (int gz = z0; gz <= z1; gz++)
            {
                int cell = (gx - _minCx) * _nz + (gz - _minCz);
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    int i = _cellSamples[k];
                    var c = _road.Centre[i];
                    float dx = c.X - p.X, dz = c.Z - p.Y, d = dx * dx + dz * dz;
                    if (d < best) { best = d; sample = i; }
                }
            }
        if (sample < 0) return limit;
        // Refine against the two neighbouring segments so the verge meets the terrain evenly.
        float refined = MathF.Sqrt(best);
        for (int j = Math.Max(0, sample - 2); j < Math.Min(_road.Count - 1, sample + 2); j++)
        {
            var a = new Vector2(_road.Centre[j].X, _road.Centre[j].Z);
            var b = new Vector2(_road.Centre[j + 1].X, _road.Centre[j + 1].Z);
            var ab = b - a; float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            refined = MathF.Min(refined, Vector2.Distance(p, a + ab * t));
        }
        return refined;
    }

    /// <summary>How deep into water a point is: 0 on land, up to 1 well inside.</summary>
    public float Wetness(Vector2 p) => Math.Clamp((6f - ShoreDistance(p)) / 22f, 0f, 1f);

    /// <summary>Distance from a point to the nearest water's edge: positive on land, negative in the water.</summary>
    public float ShoreDistance(Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var w in _road.Water)
        {
            float outside = w.Kind switch
            {
                WaterKind.Lake => Vector2.Distance(p, w.Points[0]) - w.Size,
                WaterKind.Sea => -TrackLayout.SeaSide(w, p),
                _ => PolylineDistance(w.Points, p) - w.Size * 0.5f,
            };
            best = MathF.Min(best, outside);
        }
        return best;
    }

    public bool InRiver(Vector2 p, float margin)
    {
        foreach (var w in _road.Water)
            if (w.Kind == WaterKind.River && PolylineDistance(w.Points, p) < w.Size * 0.5f + margin) return true;
        return false;
    }

    public float Height(float x, float z)
    {
        var p = new Vector2(x, z);
        float far = FarHeight(x, z);
        float d = RoadDistance(p, out int i, 110f);
        float h = far;
        if (i >= 0)
        {
            float hw = _road.HalfWidth;
            float near = _road.Centre[i].Y - 0.45f;
            float t = Smooth(hw + 7f, hw + 90f, d);
            h = near + (far - near) * t;
        }
        float wet = Wetness(p);
        if (wet > 0)
        {
            // Water wins over the road's embankment only where the road bridges a river.
            float bed = -3.5f;
            bool bridge = i >= 0 && d < _road.HalfWidth + 30f;
            if (!bridge || InRiver(p, 2f)) h = h + (bed - h) * Smooth(0f, 1f, wet);
        }
        return h;
    }

    private float FarHeight(float x, float z)
    {
        float n = Fbm(x / 420f, z / 420f) * 0.75f + Fbm(x / 130f + 7.1f, z / 130f - 3.3f) * 0.25f;
        float h = 0.6f + _hillHeight * n;
        // Land sinks to a low bank near water, so a lake, river or sea is seen from the road, not hidden behind hills.
        if (_road.Water.Length > 0) h = 0.5f + (h - 0.5f) * Smooth(0f, ShoreRise, ShoreDistance(new Vector2(x, z)));
        if (_road.Map.Scenery == SceneryKind.Mountains)
        {
            // Valley floor along the road, slopes climbing away from it.
            float d = RoadDistance(new Vector2(x, z), out _, 400f);
            h += Smooth(60f, 400f, d) * _hillHeight * 0.8f;
        }
        if (_road.Map.Scenery == SceneryKind.Desert)
            h += MathF.Abs(MathF.Sin(x / 37f + MathF.Sin(z / 53f) * 2f)) * 2.5f; // dune ripples
        return MathF.Max(h, 0.3f);
    }

    public Color ColourAt(float x, float z, float h, float slope)
    {
        var pal = Palette.For(_road.Map);
        float n = Fbm(x / 60f + 11f, z / 60f - 5f);
        Color c = Color.Lerp(pal.Ground, pal.Ground2, n);
        if (h < TrackLayout.WaterLevel + 0.9f && _road.Water.Length > 0) c = Color.Lerp(pal.Shore, c, Smooth(0.2f, 0.9f, h - TrackLayout.WaterLevel));
        if (h < TrackLayout.WaterLevel - 0.3f) c = pal.Shore * 0.6f;
        if (slope > 0.45f) c = Color.Lerp(c, pal.Rock, Smooth(0.45f, 0.8f, slope));
        if (_road.Map.Scenery == SceneryKind.Mountains && h > 45f && _road.Map.Weather != Weather.Snow)
            c = Color.Lerp(c, pal.Rock, Smooth(45f, 70f, h));
        return c;
    }

    public static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static float PolylineDistance(Vector2[] pts, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var a = pts[i]; var ab = pts[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    // Value noise, 0..1.
    private float Fbm(float x, float z)
    {
        float sum = 0, amp = 0.5f, total = 0;
        for (int o = 0; o < 3; o++)
        {
            sum += amp * Noise(x, z, o);
            total += amp; x *= 2.03f; z *= 2.03f; amp *= 0.5f;
        }
        return sum / total;
    }

    private float Noise(float x, float z, int octave)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        fx = fx * fx * (3 - 2 * fx); fz = fz * fz * (3 - 2 * fz);
        float a = Hash(xi, zi, octave), b = Hash(xi + 1, zi, octave), c = Hash(xi, zi + 1, octave), d = Hash(xi + 1, zi + 1, octave);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private float Hash(int x, int z, int o)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + o * 1442695041 + _seed * 2246822519u);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / 16777215f;
    }
}
