using System.Numerics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Platform.Audio;

/// <summary>
/// Mixes every playing source of an engine (active scene and kept objects) into interleaved stereo
/// floats: resampling by pitch, distance roll-off, stereo pan from the listener and doppler. Call it on
/// the engine's thread, between frames (the scene must not change while it reads it). It allocates
/// nothing; one mixer per engine, since each source keeps the mixer's state for itself.
/// </summary>
/// <example>
/// Streaming it from the host's audio pump (after each frame, on the main thread), with raylib:
/// <code>
/// // once: SetAudioStreamBufferSizeDefault(1024); stream = LoadAudioStream(48000, 32, 2); PlayAudioStream(stream);
/// // buffer = new float[2 * 1024];
/// while (Raylib.IsAudioStreamProcessed(stream))
/// {
///     mixer.Render(engine, buffer, 48000);
///     fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, 1024);
/// }
/// </code>
/// </example>
public sealed class SoftwareMixer
{
    public const float SpeedOfSound = 343f;
    /// <summary>Speeds above this between two readings are teleports, not motion.</summary>
    private const float MaxTrackedSpeed = 150f;
    private const float PanAmount = 0.8f;
    private const float Sqrt2 = 1.41421356f;

    /// <summary>Sources mixed in the last call (playing and audible).</summary>
    public int LastVoiceCount { get; private set; }

    /// <summary>
    /// Fills <paramref name="stereo"/> (left, right, left, right …; its length / 2 frames) with the mix of
    /// the engine's playing sources at <paramref name="sampleRate"/>, advancing their playback.
    /// Returns the number of frames written.
    /// </summary>
    public int Render(Engine engine, Span<float> stereo, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int frames = stereo.Length / 2;
        stereo.Clear();
        LastVoiceCount = 0;
        if (frames == 0) return 0;

        var mixer = engine.Audio;
        float master = mixer.MasterGain;
        long step = engine.Clock.PhysicsStepCount;

        var listener = mixer.Listener;
        Vector3 lPos = default, lVel = default;
        Quaternion lInv = Quaternion.Identity;
        if (listener != null)
        {
            var t = listener.Transform;
            lPos = t.Position;
            lInv = Quaternion.Inverse(t.Rotation);
            Track(ref listener.LastPosition, ref listener.LastStep, ref listener.Velocity, lPos, step);
            lVel = listener.Velocity;
        }

        var sources = mixer.Sources;
        for (int n = 0; n < sources.Count; n++)
        {
            var s = sources[n];
            var clip = s.clip;
            if (clip == null || !s.isPlaying) continue;
            if (clip.Samples.Length == 0) { s.Finish(); continue; }

            float vol = Clamp01(s.volume) * master;
            float blend = Clamp01(s.spatialBlend);
            float g3L = 1f, g3R = 1f, doppler = 1f;
            if (blend > 0f)
            {
                var pos = s.Transform.Position;
                Track(ref s.LastPosition, ref s.LastStep, ref s.Velocity, pos, step);
                if (listener != null)
                {
                    var rel = pos - lPos;
                    float d = rel.Length();
                    float att = Rolloff(d, s.minDistance, s.maxDistance);
                    float pan = 0f;
                    if (d > 1e-4f)
                    {
                        var local = Vector3.Transform(rel, lInv);
                        // Close by, both ears hear it: fade the pan in over the first two metres.
                        pan = local.X / d * MathF.Min(1f, d * 0.5f) * PanAmount;
                        float k = s.dopplerLevel * blend;
                        if (k > 0f)
                        {
                            var u = rel / d;
                            float away = Math.Clamp(Vector3.Dot(s.Velocity, u), -0.5f * SpeedOfSound, 0.5f * SpeedOfSound);
                            float toward = Math.Clamp(Vector3.Dot(lVel, u), -0.5f * SpeedOfSound, 0.5f * SpeedOfSound);
                            doppler = Math.Clamp((SpeedOfSound + k * toward) / (SpeedOfSound + k * away), 0.5f, 2f);
                        }
                    }
                    float theta = (pan + 1f) * (MathF.PI / 4f);
                    g3L = att * MathF.Cos(theta) * Sqrt2;
                    g3R = att * MathF.Sin(theta) * Sqrt2;
                }
            }
            float gL = vol * ((1f - blend) + blend * g3L);
            float gR = vol * ((1f - blend) + blend * g3R);

            if (!s.MixPrimed)
            {
                // Started mid-clip (a loop at a random point): fade in over the first block instead of clicking.
                bool midClip = s.Position > 0;
                s.LastGainL = midClip ? 0f : gL;
                s.LastGainR = midClip ? 0f : gR;
                s.MixPrimed = true;
            }
            float startL = s.LastGainL, startR = s.LastGainR;
            s.LastGainL = gL; s.LastGainR = gR;

            float pitch = float.IsFinite(s.pitch) ? s.pitch : 0f;
            double rate = (double)pitch * doppler * clip.SampleRate / sampleRate;
            if (rate <= 0) continue; // held still: no sound, no progress

            if (startL < 1e-6f && startR < 1e-6f && gL < 1e-6f && gR < 1e-6f)
            {
                Advance(s, clip, rate * frames);
                continue;
            }
            LastVoiceCount++;
            MixVoice(s, clip, stereo, frames, rate, startL, startR, gL, gR);
        }

        SoftClip(stereo);
        return frames;
    }

    /// <summary>Gain of the 3D part at distance d: full within min, falling as min/d, silent from max on.</summary>
    public static float Rolloff(float d, float min, float max)
    {
        if (!(d > min)) return 1f;
        if (!(max > min) || d >= max) return 0f;
        float floor = min / max;
        return (min / d - floor) / (1f - floor);
    }

    private static void MixVoice(AudioSource s, AudioClip clip, Span<float> stereo, int frames, double rate,
        float startL, float startR, float endL, float endR)
    {
        var data = clip.Samples;
        int len = data.Length;
        double pos = s.Position;
        if (pos < 0 || pos >= len) pos = s.loop ? 0 : len;
        float gl = startL, gr = startR;
        float dl = (endL - startL) / frames, dr = (endR - startR) / frames;
        bool loop = s.loop;
        for (int i = 0; i < frames; i++)
        {
            if (pos >= len)
            {
                if (!loop) { s.Finish(); return; }
                pos -= len * Math.Floor(pos / len);
            }
            int idx = (int)pos;
            float frac = (float)(pos - idx);
            float a = data[idx];
            float b = idx + 1 < len ? data[idx + 1] : (loop ? data[0] : 0f);
            float v = a + (b - a) * frac;
            stereo[2 * i] += v * gl;
            stereo[2 * i + 1] += v * gr;
            gl += dl; gr += dr;
            pos += rate;
        }
        if (pos >= len)
        {
            if (!loop) { s.Finish(); return; }
            pos -= len * Math.Floor(pos / len);
        }
        s.Position = pos;
    }

    private static void Advance(AudioSource s, AudioClip clip, double samples)
    {
        int len = clip.Samples.Length;
        double pos = s.Position + samples;
        if (pos >= len)
        {
            if (!s.loop) { s.Finish(); return; }
            pos -= len * Math.Floor(pos / len);
        }
        s.Position = pos;
    }

    /// <summary>Velocity from the pose at each physics step, lightly smoothed; jumps count as standing still.</summary>
    private static void Track(ref Vector3 lastPos, ref long lastStep, ref Vector3 velocity, Vector3 pos, long step)
    {
        if (lastStep < 0) { lastPos = pos; lastStep = step; velocity = Vector3.Zero; return; }
        if (step == lastStep) return;
        var v = (pos - lastPos) / ((step - lastStep) * GameClock.FixedStep);
        if (!(v.LengthSquared() <= MaxTrackedSpeed * MaxTrackedSpeed)) v = Vector3.Zero;
        velocity = Vector3.Lerp(velocity, v, 0.5f);
        lastPos = pos;
        lastStep = step;
    }

    /// <summary>Linear up to 0.8, then bends smoothly towards ±1 so loud moments never wrap.</summary>
    private static void SoftClip(Span<float> buf)
    {
        for (int i = 0; i < buf.Length; i++)
        {
            float x = buf[i];
            float ax = MathF.Abs(x);
            if (ax <= 0.8f) continue;
            if (!float.IsFinite(x)) { buf[i] = 0f; continue; }
            float y = 0.8f + 0.2f * MathF.Tanh((ax - 0.8f) / 0.2f);
            buf[i] = x < 0 ? -y : y;
        }
    }

    private static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f;
}
