/*
 * Turns sample buffers into numbers that audio tests can compare. Channel and Mono reduce
 * interleaved stereo to one signal, Sine makes a tone of known pitch and level, and Rms and Pitch
 * measure the result. Pitch asks Rms first, so that near silence gives 0 instead of a chance peak.
 */
namespace Redline.Tests.Audio;

/// <summary>Measurements on rendered stereo buffers (interleaved left, right).</summary>
internal static class Signal
{
    public static float[] Channel(ReadOnlySpan<float> stereo, int channel)
    {
        var x = new float[stereo.Length / 2];
        for (int i = 0; i < x.Length; i++) x[i] = stereo[2 * i + channel];
        return x;
    }

    public static float[] Mono(ReadOnlySpan<float> stereo)
    {
        var x = new float[stereo.Length / 2];
        for (int i = 0; i < x.Length; i++) x[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        return x;
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        // The floor of 1 makes an empty span give 0 rather than NaN.
        return (float)Math.Sqrt(s / Math.Max(1, x.Length));
    }

    public static float[] Sine(float hz, float seconds, int sampleRate, float amp = 0.5f)
    {
        var x = new float[(int)(seconds * sampleRate)];
        for (int i = 0; i < x.Length; i++) x[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / sampleRate);
        return x;
    }

    /// <summary>
    /// Fundamental frequency by normalised autocorrelation: the shortest lag whose correlation is a
    /// local peak within 90 % of the best one in [minHz, maxHz]. Returns 0 for silence.
    /// </summary>
    public static float Pitch(ReadOnlySpan<float> x, int sampleRate, float minHz = 20f, float maxHz = 2000f)
    {
        // A lag is a period in samples: at 48000 Hz the default range of 20 to 2000 Hz means lags
        // 2400 down to 24.
        int minLag = Math.Max(2, (int)(sampleRate / maxHz));
        int maxLag = Math.Min(x.Length / 2, (int)(sampleRate / minHz));
        if (Rms(x) < 1e-5f || maxLag <= minLag + 2) return 0f;
        var r = new double[maxLag + 2];
        // The same count serves every lag, and the furthest read, at lag maxLag + 1, is the last
        // sample.
        int n = x.Length - maxLag - 1;
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < n; i++)
            {
                double a = x[i], b = x[i + lag];
                xy += a * b; xx += a * a; yy += b * b;
            }
            r[lag] = xy / Math.Sqrt(xx * yy + 1e-20);
        }
        double best = double.MinValue;
        for (int lag = minLag; lag <= maxLag; lag++) best = Math.Max(best, r[lag]);
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            // Multiples of the period correlate about as well, so taking the first good peak
            // avoids reporting an octave too low.
            if (r[lag] < 0.9 * best || r[lag] < r[lag - 1] || r[lag] < r[lag + 1]) continue;
            // Parabolic refinement around the peak.
            double a = r[lag - 1], b = r[lag], c = r[lag + 1];
            double den = a - 2 * b + c;
            // The parabola's vertex: neighbours 0.8 and 0.9 around 1 shift the lag by +0.17.
            double shift = Math.Abs(den) < 1e-12 ? 0 : 0.5 * (a - c) / den;
            return (float)(sampleRate / (lag + shift));
        }
        return 0f;
    }
}
