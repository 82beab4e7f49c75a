using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Effects;

/// <summary>
/// Leaves a fading ribbon behind its object while emitting (skid marks). The ribbon lies along the
/// object's right axis; each point fades out over <see cref="time"/> seconds of scaled time.
/// </summary>
public sealed class TrailRenderer : Behaviour
{
    public bool emitting;
    public float width = 0.25f;
    /// <summary>Seconds a mark stays before it has faded out.</summary>
    public float time = 8f;
    public Color color = new(0.05f, 0.05f, 0.05f, 0.8f);
    public float minVertexDistance = 0.2f;
    /// <summary>Points kept at most; the oldest go first.</summary>
    public int maxPoints = 2048;

    [NotCopied] private TrailPoint[] _points = Array.Empty<TrailPoint>();
    [NotCopied] private int _start, _count;
    [NotCopied] private bool _wasEmitting;
    [NotCopied] private float _now;

    public int PointCount => _count;
    /// <summary>The scaled time the trail last advanced to (ages are measured from it).</summary>
    public float Now => _now;
    /// <summary>Point <paramref name="i"/>, oldest first.</summary>
    public ref readonly TrailPoint GetPoint(int i) => ref _points[(_start + i) % _points.Length];

    /// <summary>0 (faded) .. 1 (fresh) for a point.</summary>
    public float FadeOf(in TrailPoint p) => time <= 0 ? 0 : MathUtil.Clamp01(1f - (_now - p.Time) / time);

    protected override void Awake() => EnsureBuffer();

    private void EnsureBuffer()
    {
        int cap = Math.Clamp(maxPoints, 2, 1_000_000);
        if (_points.Length == cap) return;
        _points = new TrailPoint[cap];
        _start = 0; _count = 0;
    }

    public void Clear() { _count = 0; _start = 0; }

    internal override void EngineLateFrame() => Advance((float)Engine.Clock.Time);

    /// <summary>Drops faded points and, while emitting, adds a point where the object is now.</summary>
    public void Advance(float now)
    {
        if (_points.Length == 0) EnsureBuffer();
        _now = now;
        while (_count > 0 && now - _points[_start].Time >= time)
        {
            _start = (_start + 1) % _points.Length;
            _count--;
        }
        if (_count == 0) _start = 0;
        if (!emitting) { _wasEmitting = false; return; }

        var t = Transform;
        // A skid mark starts under the drawn tyre, not a step ahead of it.
        var pos = t.DrawnPosition;
        bool starts = !_wasEmitting || _count == 0;
        if (!starts)
        {
            ref var last = ref _points[(_start + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last.Position, pos) < minVertexDistance * minVertexDistance) { _wasEmitting = true; return; }
        }
        if (_count == _points.Length) { _start = (_start + 1) % _points.Length; _count--; }
        ref var p = ref _points[(_start + _count) % _points.Length];
        p.Position = pos;
        p.HalfWidth = Vector3.Transform(Vector3.UnitX, t.DrawnRotation) * (width * 0.5f);
        p.Time = now;
        p.StartsSegment = starts;
        _count++;
        _wasEmitting = true;
    }
}
