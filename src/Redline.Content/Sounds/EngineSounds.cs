using System.Collections.Immutable;
using Redline.Platform.Audio;

namespace Redline.Content.Sounds;

/// <summary>
/// What makes one engine sound unlike another: cylinder count, idle revs, how unevenly the cylinders
/// fire, where the exhaust resonates (as multiples of the firing frequency, so the timbre survives the
/// pitch changes of the engine sound) and how much roar it has.
/// </summary>
public sealed record EngineCharacter(
    string Name,
    int Cylinders,
    float IdleRpm,
    ImmutableArray<float> CylinderLevels,
    float Resonance1,
    float Resonance2,
    float Roar,
    float Roughness,
    int Seed)
{
    /// <summary>A buzzy four: even firing, bright, a little raspy.</summary>
    public static readonly EngineCharacter Inline4 = new("inline4", 4, 1100f, ImmutableArray.Create(1f, 0.92f, 0.97f, 0.9f), 5.3f, 11.7f, 0.35f, 0.06f, 401);
    /// <summary>A smooth six with a hollow exhaust note.</summary>
    public static readonly EngineCharacter V6 = new("v6", 6, 1000f, ImmutableArray.Create(1f, 0.85f, 0.95f, 0.9f, 0.8f, 0.97f), 4.1f, 9.3f, 0.3f, 0.05f, 601);
    /// <summary>A cross-plane eight: uneven pulses give the deep burble.</summary>
    public static readonly EngineCharacter V8 = new("v8", 8, 900f, ImmutableArray.Create(1f, 0.7f, 0.9f, 0.62f, 0.95f, 0.75f, 0.85f, 0.66f), 3.2f, 7.6f, 0.45f, 0.09f, 801);

    public static readonly ImmutableArray<EngineCharacter> All = ImmutableArray.Create(Inline4, V6, V8);

    /// <summary>The character by name ("inline4", "v6", "v8"); unknown names get the four.</summary>
    public static EngineCharacter ByName(string? name)
    {
        foreach (var c in All) if (string.Equals(c.Name, name, StringComparison.OrdinalIgnoreCase)) return c;
        return Inline4;
    }
}

/// <summary>The four engine loops of one character: low and high revs, on and off the throttle.</summary>
public sealed record EngineSoundSet(AudioClip LowAccel, AudioClip LowDecel, AudioClip HighAccel, AudioClip HighDecel)
{
    /// <summary>Revs (per minute) of the low loops at pitch 1; the high loops run at four times these.</summary>
    public required float LowRpm { get; init; }
    /// <summary>Firing frequency of the low loops at pitch 1, in hertz.</summary>
    public required float LowFiringHz { get; init; }
}

/// <summary>
/// Engine loops made in code. Each loop is exactly periodic over its length (every partial, pulse and
/// noise filter wraps around), so it repeats without a seam. The high loops are the same engine at four
/// times the revs, so with the engine sound's pitch factors (high = low × 0.25) both bands meet in pitch.
/// </summary>
public static class EngineSounds
{
    public const int SampleRate = 22050;
    public const float LoopSeconds = 2f;
    /// <summary>The high loops' revs relative to the low loops'.</summary>
    public const float HighRevsFactor = 4f;

    // The shipped characters' clips, each made once, when first asked for, and shared by every engine.
    private static readonly ImmutableArray<Lazy<EngineSoundSet>> Shipped =
        EngineCharacter.All.Select(c => new Lazy<EngineSoundSet>(() => Make(c), LazyThreadSafetyMode.ExecutionAndPublication)).ToImmutableArray();

    /// <summary>The loops of <paramref name="c"/>: shared for the shipped characters, made afresh for any other.</summary>
    public static EngineSoundSet For(EngineCharacter c)
    {
        int i = EngineCharacter.All.IndexOf(c);
        return i >= 0 ? Shipped[i].Value : Make(c);
    }

    public static EngineSoundSet For(string? characterName) => For(EngineCharacter.ByName(characterName));

    // The loops are made on worker threads, all at once: building a car does not wait for its sound,
    // and the first sound played waits only for what is not made yet (or makes it).
    private static EngineSoundSet Make(EngineCharacter c)
    {
        float lowFiring = c.IdleRpm / 60f * c.Cylinders / 2f;
        int len = (int)(LoopSeconds * SampleRate);
        AudioClip Clip(string name, float firingHz, bool onThrottle, float bandHz, int seed) =>
            new(c.Name + " " + name, len, SampleRate, () => Loop(c, firingHz, onThrottle, bandHz, seed));
        // Low loops sit at pitch 6 at the rev limit: keep their content low enough not to fold over.
        return new EngineSoundSet(
            Clip("low accel", lowFiring, onThrottle: true, bandHz: 3200f, seed: c.Seed),
            Clip("low decel", lowFiring, onThrottle: false, bandHz: 2800f, seed: c.Seed + 1),
            Clip("high accel", lowFiring * HighRevsFactor, onThrottle: true, bandHz: 8000f, seed: c.Seed + 2),
            Clip("high decel", lowFiring * HighRevsFactor, onThrottle: false, bandHz: 6500f, seed: c.Seed + 3))
        {
            LowRpm = c.IdleRpm,
            LowFiringHz = FiringHz(c, lowFiring),
        };
    }

    /// <summary>The firing frequency a loop really has: whole engine cycles in its length.</summary>
    private static float FiringHz(EngineCharacter c, float firingHz) => Pulses(c, firingHz) / LoopLength;

    private static float LoopLength => (int)(LoopSeconds * SampleRate) / (float)SampleRate;

    private static int Pulses(EngineCharacter c, float firingHz) =>
        Math.Max(1, (int)MathF.Round(firingHz * LoopLength / c.Cylinders)) * c.Cylinders;

    private static float[] Loop(EngineCharacter c, float firingHz, bool onThrottle, float bandHz, int seed)
    {
        int len = (int)(LoopSeconds * SampleRate);
        // Whole engine cycles in the loop, so the firing pattern repeats exactly at the seam.
        float seconds = LoopLength;
        int pulses = Pulses(c, firingHz);
        float f = pulses / seconds;
        double cycleHz = f / c.Cylinders;
        var rng = new Random(seed);
        var x = new float[len];

        // 1. The body: harmonics of the cycle frequency, strongest at the firing orders.
        float tilt = onThrottle ? 0.85f : 1.1f;
        int maxHarmonic = (int)(bandHz / cycleHz);
        var amp = new double[maxHarmonic + 1];
        for (int h = 1; h <= maxHarmonic; h++)
        {
            bool firingOrder = h % c.Cylinders == 0;
            double order = h / (double)c.Cylinders;
            double a = firingOrder ? 1.0 / Math.Pow(order, tilt) : 0.18 * (1 - MeanLevel(c)) * 4 / Math.Pow(Math.Max(order, 0.25), tilt + 0.3);
            amp[h] = a;
        }
        AddHarmonics(x, amp, cycleHz, rng);
        Scale(x, onThrottle ? 0.5f : 0.3f);

        // 2. Combustion pulses: a decaying ring of the exhaust at each firing, level by cylinder, with a
        //    little randomness per pulse. Tails that run past the end wrap to the start.
        var pulseNoise = Dsp.Noise(len, seed * 7 + 3);
        Dsp.LowPass(pulseNoise, bandHz * 0.6f, SampleRate, circular: true);
        float period = SampleRate / f;
        float tau = period * (onThrottle ? 0.32f : 0.22f);
        float ring1 = c.Resonance1 * f, ring2 = c.Resonance2 * f;
        float pulseLevel = onThrottle ? 1f : 0.75f;
        float noiseLevel = c.Roar * (onThrottle ? 1f : 0.45f);
        float rough = c.Roughness * (onThrottle ? 1f : 2.2f);
        int tail = (int)MathF.Min(period * 3f, tau * 6f);
        float attack = SampleRate * 0.0004f;
        for (int k = 0; k < pulses; k++)
        {
            float jitter = (float)(rng.NextDouble() * 2 - 1) * 0.02f * period;
            // Half a period in, so the loop's seam falls between firings.
            float start = (k + 0.5f) * period + jitter;
            float a = c.CylinderLevels[k % c.Cylinders] * pulseLevel * (1f + rough * (float)(rng.NextDouble() * 2 - 1) * 2f);
            float ph = (float)rng.NextDouble() * 0.4f;
            int i0 = (int)MathF.Ceiling(start);
            for (int j = 0; j < tail; j++)
            {
                int i = i0 + j;
                float dt = (i - start) / SampleRate;
                float env = MathF.Exp(-(i - start) / tau) * (1f - MathF.Exp(-(i - start) / attack));
                float ring = MathF.Sin(Dsp.TwoPi * ring1 * dt + ph) + 0.55f * MathF.Sin(Dsp.TwoPi * ring2 * dt + 2f * ph);
                int w = ((i % len) + len) % len;
                x[w] += a * env * (0.6f * ring + noiseLevel * 1.6f * pulseNoise[w]);
            }
        }

        // 3. A steady roar of intake and exhaust flow, breathing with the firing.
        var roar = Dsp.Noise(len, seed * 13 + 5);
        Dsp.BandPass(roar, MathF.Min(ring2 * 1.5f, bandHz * 0.7f), 0.9f, SampleRate, circular: true);
        float roarLevel = c.Roar * (onThrottle ? 0.5f : 0.25f);
        for (int i = 0; i < len; i++)
        {
            double phase = (i / (double)SampleRate) * f;
            float breathe = 0.6f + 0.4f * MathF.Cos(Dsp.TwoPi * (float)(phase - Math.Floor(phase)));
            x[i] += roarLevel * breathe * roar[i];
        }

        // 4. Keep it inside the band (steeply: the low loops are played up to six times faster, and
        //    what lies above the band would fold back as hiss), take out rumble, and set the level.
        Dsp.LowPass2(x, bandHz, SampleRate, circular: true);
        Dsp.LowPass2(x, bandHz, SampleRate, circular: true);
        Dsp.HighPass(x, 18f, SampleRate, circular: true);
        Dsp.RemoveMean(x);
        Dsp.NormaliseRms(x, onThrottle ? 0.24f : 0.15f);
        return x;
    }

    private static float MeanLevel(EngineCharacter c)
    {
        float s = 0, mx = 0;
        foreach (var v in c.CylinderLevels) { s += v; mx = MathF.Max(mx, v); }
        return s / c.CylinderLevels.Length / mx;
    }

    /// <summary>Adds Σ amp[h]·sin(2π·h·f0·t + φh) with phasor recurrences (no sine per sample).</summary>
    private static void AddHarmonics(float[] x, double[] amp, double f0, Random rng)
    {
        for (int h = 1; h < amp.Length; h++)
        {
            if (amp[h] <= 1e-5) continue;
            double w = 2 * Math.PI * h * f0 / SampleRate;
            double cr = Math.Cos(w), ci = Math.Sin(w);
            double phase = rng.NextDouble() * 2 * Math.PI;
            double re = Math.Cos(phase), im = Math.Sin(phase);
            double a = amp[h];
            for (int i = 0; i < x.Length; i++)
            {
                x[i] += (float)(a * im);
                double nr = re * cr - im * ci;
                im = re * ci + im * cr;
                re = nr;
                if ((i & 1023) == 1023)
                {
                    // Renormalise now and then so rounding cannot make the phasor drift.
                    double m = Math.Sqrt(re * re + im * im);
                    re /= m; im /= m;
                }
            }
        }
    }

    private static void Scale(float[] x, float target)
    {
        float p = Dsp.Peak(x);
        if (p <= 0) return;
        for (int i = 0; i < x.Length; i++) x[i] *= target / p;
    }
}
