using System.Numerics;
using System.Runtime.CompilerServices;
using Redline.Platform.Scenes;

namespace Redline.Platform.Effects;

/// <summary>Triangle geometry: positions, normals, colours and indices. Shared between renderers, never copied.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Color[]? Colors;
    public Vector2[]? UV;
    public int[] Indices = Array.Empty<int>();
    public string Name = "mesh";
    /// <summary>Bumped when the geometry changes so renderers re-upload it.</summary>
    public int Version;
    public Vector3 BoundsMin, BoundsMax;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = Vertices[0]; var mx = Vertices[0];
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        BoundsMin = mn; BoundsMax = mx;
    }
}

/// <summary>A shared surface description with named colour properties ("_Color", "_EmissionColor").</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        _colors["_Color"] = color;
        _colors["_EmissionColor"] = Color.Black;
    }

    public string Name { get; }
    /// <summary>0 = matte, 1 = mirror-like highlight.</summary>
    public float Glossiness = 0.2f;
    /// <summary>Unlit materials ignore the sun (sky, lamps, emissive signs).</summary>
    public bool Unlit;
    public bool Transparent;

    public Color color { get => _colors["_Color"]; set => _colors["_Color"] = value; }
    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.Black;
    public bool HasProperty(string property) => _colors.ContainsKey(property);
}

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    public bool castShadows = true;
    /// <summary>Beyond this distance from the camera the renderer skips it (0: never).</summary>
    public float drawDistance;
}

/// <summary>The view into the scene. The first active camera tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1500f;
    public Color background = new(0.4f, 0.6f, 0.9f);
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    /// <summary>0..1 per particle, for variety (rotation, size jitter).</summary>
    public float Seed;
    /// <summary>Age over lifetime, 0..1.</summary>
    public readonly float Progress => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits billboard particles from its object's position along its forward axis. Rate in particles per
/// second of scaled time; particles live out their lifetime after Stop. Play and Stop reach every
/// emitter below this one too.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public float rateOverTime = 10f;
    public float startLifetime = 1.5f;
    public float startSpeed = 1f;
    public float startSize = 0.5f;
    public float endSize = 2f;
    public Color startColor = new(0.8f, 0.8f, 0.8f, 0.6f);
    public Color endColor = new(0.8f, 0.8f, 0.8f, 0f);
    public Vector3 gravity;
    public float spread = 0.3f;
    public bool playOnAwake;
    /// <summary>Additive (flames, sparks) instead of alpha blended (smoke).</summary>
    public bool additive;
    public int maxParticles = 256;
    /// <summary>Velocity lost per second (0: none), so smoke puffs slow down and hang.</summary>
    public float drag;

    [NotCopied] private bool _playing;
    [NotCopied] private Particle[] _particles = Array.Empty<Particle>();
    [NotCopied] private int _count;
    [NotCopied] private float _emitCarry;
    [NotCopied] private uint _rng;
    [NotCopied] private Vector3 _lastOrigin;
    [NotCopied] private bool _hasLastOrigin;

    /// <summary>True from Play until Stop (live particles may outlast it).</summary>
    public bool isPlaying => _playing;
    public bool isEmitting => _playing;
    /// <summary>Emitting or still showing particles.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int particleCount => _count;
    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    protected override void Awake()
    {
        EnsureBuffer();
        if (playOnAwake) Play();
    }

    /// <summary>Starts emitting (and every child emitter).</summary>
    public void Play() => SetPlaying(Transform, true);
    /// <summary>Stops emitting (and every child emitter); live particles finish their lifetime.</summary>
    public void Stop() => SetPlaying(Transform, false);

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    private static void SetPlaying(Transform t, bool on)
    {
        var comps = t.Object.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleEmitter pe) pe.SetOwn(on);
        for (int i = 0; i < t.ChildCount; i++) SetPlaying(t.GetChild(i), on);
    }

    private void SetOwn(bool on)
    {
        if (on && !_playing) { EnsureBuffer(); _emitCarry = 0; }
        _playing = on;
    }

    private void EnsureBuffer()
    {
        int cap = Math.Clamp(maxParticles, 1, 100_000);
        if (_particles.Length == cap) return;
        var n = new Particle[cap];
        int keep = Math.Min(_count, cap);
        Array.Copy(_particles, _count - keep, n, 0, keep);
        _particles = n;
        _count = keep;
        if (_rng == 0) _rng = (uint)RuntimeHelpers.GetHashCode(this) | 1u;
    }

    internal override void EngineLateFrame() => Simulate(Engine.Clock.FrameDelta);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits new ones while playing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || !float.IsFinite(dt)) return;
        // Age and move; keep the survivors packed in order.
        float keepSpeed = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity * dt) * keepSpeed;
            p.Position += p.Velocity * dt;
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
        if (!_playing || rateOverTime <= 0 || startLifetime <= 0) { _hasLastOrigin = false; return; }

        var t = Transform;
        var origin = t.Position;
        // Where the emitter was when the frame began, so a moving emitter lays its particles along its
        // path instead of in one clump per frame (a jump, such as a car being placed, is not a path).
        var from = _hasLastOrigin && Vector3.DistanceSquared(_lastOrigin, origin) < 25f ? _lastOrigin : origin;
        _lastOrigin = origin;
        _hasLastOrigin = true;

        _emitCarry += rateOverTime * dt;
        int emit = (int)_emitCarry;
        _emitCarry -= emit;
        if (emit == 0) return;
        if (_particles.Length == 0) EnsureBuffer();
        var fwd = t.Forward;
        for (int k = 0; k < emit; k++)
        {
            if (_count == _particles.Length)
            {
                // Full: the oldest particle gives way.
                Array.Copy(_particles, 1, _particles, 0, _count - 1);
                _count--;
            }
            var dir = fwd + new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1) * spread;
            // Spread the new particles over the frame so a fast emitter leaves no clumps.
            float born = dt * k / emit;
            ref var p = ref _particles[_count++];
            p.Velocity = dir * startSpeed;
            p.Age = born;
            p.Lifetime = startLifetime * (0.85f + 0.3f * Next());
            p.Position = Vector3.Lerp(origin, from, born / dt) + p.Velocity * born;
            p.Seed = Next();
        }
    }

    private float Next()
    {
        // xorshift32: cheap, per emitter, and leaves the game's random sequence alone.
        uint x = _rng == 0 ? 0x9E3779B9u : _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Size of a particle at its age.</summary>
    public float SizeAt(in Particle p) => startSize + (endSize - startSize) * MathUtil.Clamp01(p.Progress);
    public Color ColorAt(in Particle p) => Color.Lerp(startColor, endColor, p.Progress);
}

/// <summary>One point of a trail: where the object was, its sideways axis, and when.</summary>
public struct TrailPoint
{
    public Vector3 Position;
    /// <summary>Half the ribbon's width along the object's right axis at that moment.</summary>
    public Vector3 HalfWidth;
    public float Time;
    /// <summary>First point after emitting was switched on: no ribbon joins it to the point before.</summary>
    public bool StartsSegment;
}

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
        var pos = t.Position;
        bool starts = !_wasEmitting || _count == 0;
        if (!starts)
        {
            ref var last = ref _points[(_start + _count - 1) % _points.Length];
            if (Vector3.DistanceSquared(last.Position, pos) < minVertexDistance * minVertexDistance) { _wasEmitting = true; return; }
        }
        if (_count == _points.Length) { _start = (_start + 1) % _points.Length; _count--; }
        ref var p = ref _points[(_start + _count) % _points.Length];
        p.Position = pos;
        p.HalfWidth = t.Right * (width * 0.5f);
        p.Time = now;
        p.StartsSegment = starts;
        _count++;
        _wasEmitting = true;
    }
}
