using Redline.Platform.Audio;

namespace Redline.Content.Sounds;

/// <summary>
/// The game's other sounds, made in code once per process and shared (clips are never changed after
/// they are made): the tyre-skid loop and the four sounds of the user interface.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44100;

    private static readonly Lazy<AudioClip> SkidClip = new(MakeSkid, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> ClickClip = new(MakeClick, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> SwipeClip = new(MakeSwipe, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> BuyClip = new(MakeBuy, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<AudioClip> GarageClip = new(MakeGarage, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Tyre squeal and scrub; loops without a seam.</summary>
    public static AudioClip Skid => SkidClip.Value;
    /// <summary>A short, crisp tick for buttons.</summary>
    public static AudioClip Click => ClickClip.Value;
    /// <summary>A quick whoosh for the car carousel.</summary>
    public static AudioClip Swipe => SwipeClip.Value;
    /// <summary>A bright two-note chime for purchases.</summary>
    public static AudioClip Buy => BuyClip.Value;
    /// <summary>A low roll and clunk, like a garage door, for entering the garage.</summary>
    public static AudioClip Garage => GarageClip.Value;

    private static AudioClip MakeSkid()
    {
        const float seconds = 2f;
        int len = (int)(seconds * SampleRate);
        var x = new float[len];
        // Squeal: a few partials on whole cycles of the loop, each wobbling in level at whole loop rates.
        (float hz, float level, int wobble)[] partials = { (860f, 1f, 3), (1290f, 0.55f, 5), (1720f, 0.3f, 7), (2580f, 0.15f, 4) };
        var rng = new Random(991);
        foreach (var (hz, level, wobble) in partials)
        {
            double f = Math.Round(hz * seconds) / seconds;
            double ph = rng.NextDouble() * Math.PI * 2;
            double wph = rng.NextDouble() * Math.PI * 2;
            for (int i = 0; i < len; i++)
            {
                double t = i / (double)SampleRate;
                // A slight vibrato, periodic over the loop.
                double vib = 0.0018 * Math.Sin(2 * Math.PI * 6 / seconds * t) / (2 * Math.PI * 6 / seconds) * f * 2 * Math.PI;
                float am = 0.65f + 0.35f * (float)Math.Sin(2 * Math.PI * wobble / seconds * t + wph);
                x[i] += level * am * (float)Math.Sin(2 * Math.PI * f * t + ph + vib);
            }
        }
        // Scrub: band-passed noise of rubber on tarmac.
        var n = Dsp.Noise(len, 993);
        Dsp.BandPass(n, 1800f, 0.7f, SampleRate, circular: true);
        for (int i = 0; i < len; i++) x[i] = 0.35f * x[i] + 0.9f * n[i];
        Dsp.LowPass(x, 6000f, SampleRate, circular: true);
        Dsp.RemoveMean(x);
        Dsp.NormaliseRms(x, 0.2f);
        return new AudioClip("skid", x, SampleRate);
    }

    private static AudioClip MakeClick()
    {
        int len = (int)(0.045f * SampleRate);
        var x = new float[len];
        var n = Dsp.Noise(len, 17);
        Dsp.HighPass(n, 2500f, SampleRate, circular: false);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            x[i] = MathF.Exp(-t / 0.008f) * (0.8f * MathF.Sin(Dsp.TwoPi * 1900f * t) + 0.3f * MathF.Sin(Dsp.TwoPi * 3150f * t))
                 + MathF.Exp(-t / 0.0015f) * 0.6f * n[i];
        }
        Dsp.FadeEnds(x, SampleRate, 0.0005f);
        Dsp.NormalisePeak(x, 0.7f);
        return new AudioClip("click", x, SampleRate);
    }

    private static AudioClip MakeSwipe()
    {
        const float seconds = 0.28f;
        int len = (int)(seconds * SampleRate);
        var x = Dsp.Noise(len, 23);
        var y = new float[len];
        // Sweep a band-pass upward with a rise-and-fall envelope.
        for (int block = 0; block < len; block += 64)
        {
            float u = block / (float)len;
            var bq = Dsp.Biquad.BandPass(500f * MathF.Pow(7f, u), 1.6f, SampleRate);
            // Warm the filter on the block before so blocks join smoothly.
            for (int i = Math.Max(0, block - 256); i < block; i++) bq.Process(x[i]);
            for (int i = block; i < Math.Min(len, block + 64); i++) y[i] = bq.Process(x[i]);
        }
        for (int i = 0; i < len; i++)
        {
            float u = i / (float)len;
            float env = MathF.Sin(MathF.PI * MathF.Pow(u, 0.7f));
            y[i] *= env * env;
        }
        Dsp.FadeEnds(y, SampleRate);
        Dsp.NormalisePeak(y, 0.6f);
        return new AudioClip("swipe", y, SampleRate);
    }

    private static AudioClip MakeBuy()
    {
        const float seconds = 0.7f;
        int len = (int)(seconds * SampleRate);
        var x = new float[len];
        // Two bell strikes (E6 then A6) with slightly inharmonic overtones, and a coin-like rattle.
        AddBell(x, 1318.5f, 0f, 0.9f);
        AddBell(x, 1760f, 0.09f, 1f);
        var n = Dsp.Noise(len, 29);
        Dsp.BandPass(n, 5200f, 2f, SampleRate, circular: false);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            x[i] += 0.25f * MathF.Exp(-t / 0.03f) * n[i];
        }
        Dsp.FadeEnds(x, SampleRate);
        Dsp.NormalisePeak(x, 0.7f);
        return new AudioClip("buy", x, SampleRate);
    }

    private static void AddBell(float[] x, float hz, float at, float level)
    {
        (float ratio, float amp, float decay)[] modes = { (1f, 1f, 0.35f), (2.01f, 0.45f, 0.2f), (2.99f, 0.25f, 0.12f), (4.23f, 0.15f, 0.07f) };
        int start = (int)(at * SampleRate);
        for (int i = start; i < x.Length; i++)
        {
            float t = (i - start) / (float)SampleRate;
            float attack = MathF.Min(1f, t / 0.002f);
            float s = 0;
            foreach (var (ratio, amp, decay) in modes) s += amp * MathF.Exp(-t / decay) * MathF.Sin(Dsp.TwoPi * hz * ratio * t);
            x[i] += level * attack * s;
        }
    }

    private static AudioClip MakeGarage()
    {
        const float seconds = 0.9f;
        int len = (int)(seconds * SampleRate);
        var x = new float[len];
        var rumble = Dsp.Noise(len, 31);
        Dsp.LowPass(rumble, 260f, SampleRate, circular: false);
        Dsp.LowPass(rumble, 260f, SampleRate, circular: false);
        var rattle = Dsp.Noise(len, 37);
        Dsp.BandPass(rattle, 900f, 1.2f, SampleRate, circular: false);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)SampleRate;
            // The door rolls for most of a second, its slats ticking past, then lands with a thud.
            float roll = MathF.Min(1f, t / 0.08f) * (t < 0.7f ? 1f : MathF.Exp(-(t - 0.7f) / 0.04f));
            float slats = 0.5f + 0.5f * MathF.Sin(Dsp.TwoPi * 14f * t);
            x[i] = roll * (2.5f * rumble[i] + 0.5f * slats * rattle[i]);
            if (t >= 0.7f)
            {
                float d = t - 0.7f;
                x[i] += 0.9f * MathF.Exp(-d / 0.06f) * MathF.Sin(Dsp.TwoPi * (70f - 120f * d) * d);
            }
        }
        Dsp.FadeEnds(x, SampleRate);
        Dsp.NormalisePeak(x, 0.75f);
        return new AudioClip("garage", x, SampleRate);
    }
}
