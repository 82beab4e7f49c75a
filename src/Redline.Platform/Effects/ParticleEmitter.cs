using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Effects;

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
        // Seeded from the name, not the object's identity, so every process draws the same particles.
        if (_rng == 0) _rng = StableSeed(SceneObject.Name);
    }

    private static uint StableSeed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h | 1u;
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
        // From where the emitter is drawn, so the smoke leaves the drawn wheel, not a step ahead of it.
        var origin = t.DrawnPosition;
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
        var fwd = Vector3.Transform(Vector3.UnitZ, t.DrawnRotation);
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
