using System.Numerics;

namespace Redline.Content.Race;

/// <summary>
/// Distance along a track's driving line from the start, measured on the ground plane. The line is the
/// waypoint path between the start and the finish; a car's position is projected onto it, searching
/// only a few segments round the last one, so a lap that passes near itself cannot jump ahead.
/// </summary>
public sealed class TrackProgress
{
    private readonly Vector2[] _points;
    private readonly float[] _along;
    private int _segment, _before;

    /// <summary>Length of the line from the start to the finish, in metres.</summary>
    public float Length { get; }
    /// <summary>The line from start to finish as ground-plane points (x, z).</summary>
    public IReadOnlyList<Vector2> Points => _points;

    private TrackProgress(Vector2[] points)
    {
        _points = points;
        _along = new float[points.Length];
        for (int i = 1; i < points.Length; i++) _along[i] = _along[i - 1] + Vector2.Distance(points[i - 1], points[i]);
        Length = _along[^1];
    }

    /// <summary>
    /// The part of the path (a closed loop of nodes) from the point nearest <paramref name="start"/> to the
    /// point nearest <paramref name="finish"/> after it. Null when the path has fewer than two nodes.
    /// </summary>
    public static TrackProgress? Between(IReadOnlyList<Vector3> nodes, Vector3 start, Vector3 finish)
    {
        if (nodes.Count < 2) return null;
        int n = nodes.Count;
        var flat = new Vector2[n];
        for (int i = 0; i < n; i++) flat[i] = Flat(nodes[i]);
        var s = Flat(start);
        var f = Flat(finish);
        int first = Nearest(flat, s, 0, n, out var sPoint);
        // The finish is looked for ahead of the start, one loop at most.
        int best = -1; float bestD = float.MaxValue; Vector2 fPoint = default;
        for (int k = 0; k < n; k++)
        {
            int i = (first + k) % n;
            var p = Project(flat[i], flat[(i + 1) % n], f);
            float d = Vector2.DistanceSquared(p, f);
            // Prefer the first close pass: later passes of a lap only win when clearly nearer.
            if (d < bestD - 1f) { bestD = d; best = k; fPoint = p; }
        }
        var pts = new List<Vector2> { sPoint };
        for (int k = 1; k <= best; k++) pts.Add(flat[(first + k) % n]);
        pts.Add(fPoint);
        if (pts.Count < 2 || Vector2.Distance(pts[0], pts[^1]) < 1e-3f && pts.Count == 2) return null;
        return new TrackProgress(pts.ToArray());
    }

    public static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Starts measuring again from the start.</summary>
    public void Reset() => _segment = _before = 0;

    /// <summary>How far along the line a position is, in metres from the start (0 … <see cref="Length"/>).</summary>
    public float Advance(Vector3 position)
    {
        _before = _segment;
        var p = Flat(position);
        int from = Math.Max(0, _segment - 2), to = Math.Min(_points.Length - 1, _segment + 5);
        int seg = Nearest(_points, p, from, to, out var on, closed: false);
        _segment = seg;
        return _along[seg] + Vector2.Distance(_points[seg], on);
    }

    /// <summary>Measures again in place of the last <see cref="Advance"/>: the car was moved after it.</summary>
    public float AdvanceAgain(Vector3 position)
    {
        _segment = _before;
        return Advance(position);
    }

    /// <summary>The point at a distance along the line.</summary>
    public Vector2 At(float distance)
    {
        distance = Math.Clamp(distance, 0, Length);
        for (int i = 1; i < _points.Length; i++)
        {
            if (_along[i] < distance) continue;
            float seg = _along[i] - _along[i - 1];
            float t = seg > 0 ? (distance - _along[i - 1]) / seg : 0;
            return Vector2.Lerp(_points[i - 1], _points[i], t);
        }
        return _points[^1];
    }

    private static int Nearest(Vector2[] pts, Vector2 p, int from, int to, out Vector2 point, bool closed = true)
    {
        int best = from; float bestD = float.MaxValue; point = pts[from];
        int last = closed ? to : Math.Min(to, pts.Length - 1);
        for (int i = from; i < last || (i == from && last == from); i++)
        {
            int j = closed ? (i + 1) % pts.Length : Math.Min(i + 1, pts.Length - 1);
            var q = Project(pts[i], pts[j], p);
            float d = Vector2.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = i; point = q; }
        }
        return best;
    }

    private static Vector2 Project(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-9f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }
}
