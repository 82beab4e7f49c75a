namespace Redline.Content.Sounds;

/// <summary>Small signal helpers for making sounds. Loop-safe versions wrap their state around the buffer.</summary>
internal static class Dsp
{
    public const float TwoPi = MathF.PI * 2f;

    /// <summary>White noise in [−1, 1] from a seeded generator, so every run makes the same sounds.</summary>
    public static float[] Noise(int length, int seed)
    {
        var rng = new Random(seed);
        var a = new float[length];
        for (int i = 0; i < a.Length; i++) a[i] = (float)(rng.NextDouble() * 2 - 1);
        return a;
    }

    /// <summary>One-pole low-pass; when <paramref name="circular"/>, run twice so the end flows into the start.</summary>
    public static void LowPass(float[] x, float cutoffHz, int sampleRate, bool circular)
    {
        float k = 1f - MathF.Exp(-TwoPi * cutoffHz / sampleRate);
        float y = 0f;
        if (circular) foreach (var v in x) y += k * (v - y);
        for (int i = 0; i < x.Length; i++) { y += k * (x[i] - y); x[i] = y; }
    }

    /// <summary>One-pole high-pass (the input less its low-passed self).</summary>
    public static void HighPass(float[] x, float cutoffHz, int sampleRate, bool circular)
    {
        float k = 1f - MathF.Exp(-TwoPi * cutoffHz / sampleRate);
        float y = 0f;
        if (circular) foreach (var v in x) y += k * (v - y);
        for (int i = 0; i < x.Length; i++) { y += k * (x[i] - y); x[i] -= y; }
    }

    /// <summary>A resonant band-pass biquad (constant peak gain); circular runs warm the state on the tail first.</summary>
    public static void BandPass(float[] x, float centreHz, float q, int sampleRate, bool circular)
    {
        var bq = Biquad.BandPass(centreHz, q, sampleRate);
        if (circular) { foreach (var v in x) bq.Process(v); }
        for (int i = 0; i < x.Length; i++) x[i] = bq.Process(x[i]);
    }

    /// <summary>A second-order Butterworth low-pass (12 dB per octave); circular runs warm the state on the tail first.</summary>
    public static void LowPass2(float[] x, float cutoffHz, int sampleRate, bool circular)
    {
        var bq = Biquad.LowPass(cutoffHz, 0.7071f, sampleRate);
        if (circular) { foreach (var v in x) bq.Process(v); }
        for (int i = 0; i < x.Length; i++) x[i] = bq.Process(x[i]);
    }

    public static void RemoveMean(float[] x)
    {
        double sum = 0;
        foreach (var v in x) sum += v;
        float m = (float)(sum / Math.Max(1, x.Length));
        for (int i = 0; i < x.Length; i++) x[i] -= m;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return (float)Math.Sqrt(s / Math.Max(1, x.Length));
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float p = 0;
        foreach (var v in x) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales to the given RMS level, then keeps the peak under 0.98.</summary>
    public static void NormaliseRms(float[] x, float rms)
    {
        float r = Rms(x);
        if (r <= 0) return;
        float g = rms / r;
        float peak = Peak(x) * g;
        if (peak > 0.98f) g *= 0.98f / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    public static void NormalisePeak(float[] x, float peak)
    {
        float p = Peak(x);
        if (p <= 0) return;
        float g = peak / p;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }

    /// <summary>Short fades at both ends so one-shot sounds start and stop without a click.</summary>
    public static void FadeEnds(float[] x, int sampleRate, float seconds = 0.003f)
    {
        int n = Math.Min(x.Length / 2, (int)(seconds * sampleRate));
        for (int i = 0; i < n; i++)
        {
            float g = i / (float)n;
            x[i] *= g;
            x[x.Length - 1 - i] *= g;
        }
    }

    internal struct Biquad
    {
        private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

        public static Biquad BandPass(float f, float q, int sampleRate)
        {
            float w = TwoPi * MathF.Min(f, sampleRate * 0.45f) / sampleRate;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            return new Biquad
            {
                _b0 = alpha / a0, _b1 = 0, _b2 = -alpha / a0,
                _a1 = -2f * MathF.Cos(w) / a0, _a2 = (1f - alpha) / a0,
            };
        }

        public static Biquad LowPass(float f, float q, int sampleRate)
        {
            float w = TwoPi * MathF.Min(f, sampleRate * 0.45f) / sampleRate;
            float alpha = MathF.Sin(w) / (2f * q);
            float cw = MathF.Cos(w);
            float a0 = 1f + alpha;
            return new Biquad
            {
                _b0 = (1f - cw) * 0.5f / a0, _b1 = (1f - cw) / a0, _b2 = (1f - cw) * 0.5f / a0,
                _a1 = -2f * cw / a0, _a2 = (1f - alpha) / a0,
            };
        }

        public float Process(float x)
        {
            float y = _b0 * x + _z1;
            _z1 = _b1 * x - _a1 * y + _z2;
            _z2 = _b2 * x - _a2 * y;
            return y;
        }
    }
}
