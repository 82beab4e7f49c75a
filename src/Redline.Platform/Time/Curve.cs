/*
 * Interpolates a value over time from keyframes. Both ways of building a curve end in the
 * constructor, which sorts the keys by time; evaluation relies on that order for its end clamps
 * and its binary search.
 */
namespace Redline.Platform.Time;

/// <summary>A keyframed Hermite curve, clamped to its first and last values outside its keys. Shared, not copied.</summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    public Curve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>A curve through the points with tangents that keep it smooth (Catmull–Rom style).</summary>
    public static Curve Smooth(params (float time, float value)[] points)
    {
        // Sorted before the constructor does so, because the tangents below come from neighbours
        // by index.
        var p = points.OrderBy(x => x.time).ToArray();
        var keys = new Keyframe[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            // An inner key takes the slope between its two neighbours: (0,0), (1,2), (4,3) give
            // the middle one 3/4 = 0.75.
            float t;
            if (p.Length == 1) t = 0;
            else if (i == 0) t = (p[1].value - p[0].value) / (p[1].time - p[0].time);
            else if (i == p.Length - 1) t = (p[i].value - p[i - 1].value) / (p[i].time - p[i - 1].time);
            else t = (p[i + 1].value - p[i - 1].value) / (p[i + 1].time - p[i - 1].time);
            keys[i] = new Keyframe(p[i].time, p[i].value, t, t);
        }
        return new Curve(keys);
    }

    public float Evaluate(float time)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        // Keeps k[lo].Time <= time < k[hi].Time; keys at 0, 1, 4 and time 2 end with lo = 1, hi =
        // 2.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = k[lo]; var b = k[hi];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float s = (time - a.Time) / dt, s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        // Tangents are slopes per unit of time, so dt scales them to the 0–1 span of s.
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
