/*
 * Checks the software mixer by rendering known tones through a headless engine and measuring the
 * output with Signal. MakeRig builds a scene with one listener object and one playing source, and
 * each Rig keeps its own mixer, whose state carries over from one render to the next. Render
 * produces sound while the game stands still; Play steps the game and renders in turn, which the
 * Doppler tests need because their objects must move. Tests that change a gain or speed first
 * render a stretch they throw away, so that only the settled sound is measured.
 */
using System.Numerics;
using Redline.Platform;
using Redline.Platform.Audio;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Tests.Audio;

public class SoftwareMixerTests
{
    private const int Rate = 48000;

    /// <summary>Moves its object along a fixed velocity on every physics step.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        protected override void FixedUpdate() => Transform.Position += velocity * Time.DeltaTime;
    }

    private sealed class Rig
    {
        public required HeadlessHost Host;
        public required SceneObject Listener;
        public required SceneObject Emitter;
        public required AudioSource Source;
        public readonly SoftwareMixer Mixer = new();

        public float[] Render(float seconds)
        {
            // Two floats per sample frame: 0.1 s needs 9600. The host is not stepped here, so
            // objects keep their places.
            var buf = new float[2 * (int)(seconds * Rate)];
            Mixer.Render(Host.Engine, buf, Rate);
            return buf;
        }

        /// <summary>Runs frames at 60 Hz, rendering each frame's share of sound like the window does.</summary>
        public float[] Play(float seconds)
        {
            int frames = (int)MathF.Round(seconds * 60);
            // 800 sample frames per 1/60 s game frame keep sound time and game time equal; each
            // chunk goes right after the previous one in the shared buffer.
            int chunk = Rate / 60;
            var all = new float[2 * chunk * frames];
            for (int f = 0; f < frames; f++)
            {
                Host.Step(1f / 60f);
                Mixer.Render(Host.Engine, all.AsSpan(2 * chunk * f, 2 * chunk), Rate);
            }
            return all;
        }
    }

    /// <summary>
    /// Starts the scene, runs one frame and only then plays the source. The locals are filled by
    /// the scene callback, so they can be used only once the host has started. The distances 5 and
    /// 500 are the ones the expected roll-off figures are worked out from.
    /// </summary>
    private static Rig MakeRig(AudioClip clip, Vector3 sourcePos, float spatialBlend = 1f, bool loop = true, bool listener = true)
    {
        SceneObject? l = null, e = null;
        AudioSource? src = null;
        var builds = new BuildList().Add("t", scene =>
        {
            l = scene.CreateObject("ears", Vector3.Zero);
            if (listener) l.AddComponent<AudioListener>();
            e = scene.CreateObject("emitter", sourcePos);
            src = e.AddComponent<AudioSource>();
            src.clip = clip;
            src.loop = loop;
            src.spatialBlend = spatialBlend;
            src.minDistance = 5f;
            src.maxDistance = 500f;
        });
        var host = new HeadlessHost(builds).Start(0);
        host.Step();
        src!.Play();
        return new Rig { Host = host, Listener = l!, Emitter = e!, Source = src };
    }

    /// <summary>
    /// The clip's default rate of 22050 differs from the mixer's 48000, so even a pitch of 1 goes
    /// through resampling.
    /// </summary>
    private static AudioClip Tone(float hz = 440f, int rate = 22050, float seconds = 1f) =>
        new("tone", Signal.Sine(hz, seconds, rate), rate);

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(3.7f)]
    public void Pitch_resamples_the_clip(float pitch)
    {
        var rig = MakeRig(Tone(), Vector3.Zero, spatialBlend: 0f);
        rig.Source.pitch = pitch;
        var mono = Signal.Mono(rig.Render(0.25f));
        // The search range must hold the highest case, 440 × 3.7 = 1628 Hz; the tolerance is 1 %
        // of the expected pitch.
        Assert.Equal(440f * pitch, Signal.Pitch(mono, Rate, 50, 3000), 440f * pitch * 0.01f);
    }

    [Fact]
    public void Sound_to_the_right_is_louder_on_the_right_and_follows_the_listener_turning()
    {
        var rig = MakeRig(Tone(), new Vector3(10, 0, 0));
        var buf = rig.Render(0.1f);
        float l = Signal.Rms(Signal.Channel(buf, 0)), r = Signal.Rms(Signal.Channel(buf, 1));
        Assert.True(r > 2.5f * l, $"right {r} left {l}");

        // A half turn about the vertical axis puts the unmoved source on the listener's left, so
        // the louder channel must swap.
        rig.Listener.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        rig.Render(0.05f); // the gain glides over one block
        buf = rig.Render(0.1f);
        l = Signal.Rms(Signal.Channel(buf, 0)); r = Signal.Rms(Signal.Channel(buf, 1));
        Assert.True(l > 2.5f * r, $"after turning: right {r} left {l}");
    }

    [Theory]
    // distance, spatial blend, expected gain relative to a plain stereo source
    [InlineData(0f, 1f, 1f)]
    [InlineData(5f, 1f, 1f)]
    [InlineData(50f, 1f, 0.0909f)]      // (5/50 − 5/500) / (1 − 5/500)
    [InlineData(250f, 1f, 0.0101f)]
    [InlineData(500f, 1f, 0f)]
    [InlineData(900f, 1f, 0f)]
    [InlineData(900f, 0f, 1f)]          // plain stereo ignores distance
    [InlineData(900f, 0.5f, 0.5f)]      // half 3D: the 2D half remains
    public void Distance_rolls_the_3D_part_off_to_silence_at_max_distance(float distance, float blend, float expected)
    {
        // Dividing by a plain stereo render of the same tone cancels the tone's own level, leaving
        // the gain alone. At 250 that is (5/250 − 5/500) / (1 − 5/500) = 0.0101.
        var reference = MakeRig(Tone(), Vector3.Zero, spatialBlend: 0f);
        float refRms = Signal.Rms(Signal.Mono(reference.Render(0.1f)));

        // Straight ahead, so panning leaves both ears equal.
        var rig = MakeRig(Tone(), new Vector3(0, 0, distance), spatialBlend: blend);
        float rms = Signal.Rms(Signal.Mono(rig.Render(0.1f)));
        Assert.Equal(expected, rms / refRms, 0.005f);
    }

    [Fact]
    public void A_source_approaching_sounds_higher_and_one_receding_lower_unless_doppler_is_off()
    {
        // Returns the pitch heard after half a second of settling. A positive speed moves the
        // source from z = 100 towards the listener at the origin. In the 0.8 s played it covers 24
        // units at speed 30, so it never passes the listener, and the 2 s clip does not reach its
        // seam.
        float Measure(float speed, float level)
        {
            var rig = MakeRig(Tone(300f, seconds: 2f), new Vector3(0, 0, 100));
            rig.Source.dopplerLevel = level;
            rig.Source.minDistance = 200f; // keep the level steady while it moves
            var mover = rig.Emitter.AddComponent<Mover>();
            mover.velocity = new Vector3(0, 0, -speed);
            rig.Play(0.5f);
            return Signal.Pitch(Signal.Mono(rig.Play(0.3f)), Rate, 100, 1000);
        }

        float still = Measure(0f, 1f);
        Assert.Equal(300f, still, 1.5f);
        // With sound at 343 units per second, approaching at 30 raises 300 Hz to about 328.8;
        // receding, in the next check, lowers it to about 275.9.
        Assert.Equal(300f * 343f / (343f - 30f), Measure(30f, 1f), 3f);
        Assert.Equal(300f * 343f / (343f + 30f), Measure(-30f, 1f), 3f);
        Assert.Equal(300f, Measure(30f, 0f), 1.5f);
    }

    [Fact]
    public void A_moving_listener_hears_doppler_but_one_riding_along_with_the_source_does_not()
    {
        var rig = MakeRig(Tone(300f, seconds: 2f), new Vector3(0, 0, 100));
        rig.Source.minDistance = 200f;
        var earMover = rig.Listener.AddComponent<Mover>();
        earMover.velocity = new Vector3(0, 0, 30);
        rig.Play(0.5f);
        // Here the listener moves, so its speed goes into the numerator: 300 × 373 / 343 is about
        // 326.2 Hz.
        Assert.Equal(300f * (343f + 30f) / 343f, Signal.Pitch(Signal.Mono(rig.Play(0.3f)), Rate, 100, 1000), 3f);

        // Now both move at the same velocity, so the gap stays constant and the pitch must return
        // to 300 Hz. The extra half second lets the change settle first.
        rig.Emitter.AddComponent<Mover>().velocity = new Vector3(0, 0, 30);
        rig.Play(0.5f);
        Assert.Equal(300f, Signal.Pitch(Signal.Mono(rig.Play(0.3f)), Rate, 100, 1000), 1.5f);
    }

    [Fact]
    public void One_shot_ends_and_loop_wraps()
    {
        var oneShot = MakeRig(Tone(seconds: 0.1f), Vector3.Zero, spatialBlend: 0f, loop: false);
        var buf = Signal.Mono(oneShot.Render(0.2f));
        Assert.True(Signal.Rms(buf.AsSpan(0, Rate / 20)) > 0.1f);
        // The clip ends at sample 4800 of 9600; the check starts 10 samples later, leaving room
        // for the resampler's edge, and from there asks for exact silence.
        Assert.Equal(0f, Signal.Rms(buf.AsSpan(Rate / 10 + 10)));
        Assert.False(oneShot.Source.isPlaying);

        var looped = MakeRig(Tone(seconds: 0.1f), Vector3.Zero, spatialBlend: 0f, loop: true);
        buf = Signal.Mono(looped.Render(0.35f));
        // This window, 0.25 s to 0.30 s, lies in the third pass of the 0.1 s clip, so sound here
        // proves that it wrapped.
        Assert.True(Signal.Rms(buf.AsSpan(Rate / 4, Rate / 20)) > 0.1f);
        Assert.True(looped.Source.isPlaying);
        // Three whole passes take 0.3 s of the 0.35 s rendered, which leaves the position at 0.05
        // s.
        Assert.InRange(looped.Source.time, 0.049f, 0.051f);
    }

    [Fact]
    public void Playback_position_set_before_play_is_where_it_starts_and_play_otherwise_restarts()
    {
        var rig = MakeRig(Tone(seconds: 2f), Vector3.Zero, spatialBlend: 0f);
        rig.Source.Stop();
        // A position set while stopped is kept for the next Play, so 0.25 s of sound ends at 1.75
        // s.
        rig.Source.time = 1.5f;
        Assert.Equal(1.5f, rig.Source.time, 1e-4f);
        rig.Source.Play();
        rig.Render(0.25f);
        Assert.Equal(1.75f, rig.Source.time, 1e-3f);

        // No position was set since the last Play, so this one goes back to 0 although the source
        // is still playing.
        rig.Source.Play();
        Assert.Equal(0f, rig.Source.time);
        rig.Source.time = 0.5f; // seeks while playing
        rig.Render(0.1f);
        Assert.Equal(0.6f, rig.Source.time, 1e-3f);
    }

    [Fact]
    public void A_loop_started_mid_clip_fades_in_but_a_clip_from_its_start_begins_at_once()
    {
        // A constant clip shows the gain directly in the samples: full level from the start reads
        // 0.5 at once, while a fade shows as a ramp.
        var rig = MakeRig(new AudioClip("dc", Enumerable.Repeat(0.5f, 22050).ToArray(), 22050), Vector3.Zero, spatialBlend: 0f);
        var buf = Signal.Mono(rig.Render(0.01f));
        Assert.Equal(0.5f, buf[0], 1e-5f);

        rig.Source.Stop();
        rig.Source.time = 0.3f;
        rig.Source.Play();
        buf = Signal.Mono(rig.Render(0.01f));
        // The 10 ms render must hold the whole fade, from almost nothing to nearly 0.5.
        Assert.True(buf[0] < 0.01f && buf[^1] > 0.49f, $"{buf[0]} … {buf[^1]}");
    }

    [Fact]
    public void Sources_added_hidden_and_destroyed_at_run_time_come_and_go_from_the_mix()
    {
        var rig = MakeRig(Tone(), Vector3.Zero, spatialBlend: 0f);
        var engine = rig.Host.Engine;
        var second = rig.Emitter.AddComponent<AudioSource>();
        second.clip = Tone(880f);
        second.loop = true;
        second.Play();
        Assert.Equal(2, engine.Audio.SourceCount);
        rig.Render(0.05f);
        Assert.Equal(2, rig.Mixer.LastVoiceCount);

        // Hiding the object silences both of its sources and makes them report not playing;
        // showing it again resumes them without a new Play.
        rig.Emitter.SetActive(false);
        Assert.Equal(0f, Signal.Rms(rig.Render(0.05f)));
        Assert.False(second.isPlaying);
        rig.Emitter.SetActive(true);
        Assert.True(second.isPlaying);

        engine.Destroy(second);
        rig.Render(0.05f);
        Assert.Equal(1, rig.Mixer.LastVoiceCount);
        // The count alone cannot tell which source is left; the pitch shows it is the 440 Hz one.
        Assert.Equal(440f, Signal.Pitch(Signal.Mono(rig.Render(0.1f)), Rate, 100, 2000), 5f);

        engine.Destroy(rig.Emitter);
        // The source leaves the count as soon as its object is destroyed, before any frame or
        // render.
        Assert.Equal(0, engine.Audio.SourceCount);
        Assert.Equal(0f, Signal.Rms(rig.Render(0.05f)));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    public void Mixer_volume_in_decibels_is_the_master_gain(float db, float gain)
    {
        var rig = MakeRig(Tone(), Vector3.Zero, spatialBlend: 0f);
        float full = Signal.Rms(rig.Render(0.1f));
        Assert.True(rig.Host.Engine.Audio.SetFloat("volume", db));
        // Discarded, so the change from the old gain to the new one stays out of the measurement.
        rig.Render(0.05f);
        // Decibels become gain as 10^(dB/20): -6.0206 gives 0.5. At -80 that would be 0.0001,
        // which the tolerance accepts as silence.
        Assert.Equal(gain, Signal.Rms(rig.Render(0.1f)) / full, 0.01f);
    }

    [Fact]
    public void Without_a_listener_3D_sounds_are_heard_centred_at_full_level()
    {
        // At 300 to the right, a listener at the origin would hear this source faint and to one
        // side, so equal full channels show that placement is ignored.
        var rig = MakeRig(Tone(), new Vector3(300, 0, 0), listener: false);
        var buf = rig.Render(0.1f);
        float l = Signal.Rms(Signal.Channel(buf, 0)), r = Signal.Rms(Signal.Channel(buf, 1));
        Assert.Equal(l, r, 1e-4f);
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.354.
        Assert.Equal(0.5f / MathF.Sqrt(2), l, 0.005f);
    }

    [Fact]
    public void Loud_mixes_are_bent_below_full_scale_instead_of_wrapping()
    {
        var rig = MakeRig(Tone(), Vector3.Zero, spatialBlend: 0f);
        // With the rig's own source this makes six equal tones started before the first render, so
        // they add in phase to a peak of 3 before limiting.
        for (int i = 0; i < 5; i++)
        {
            var s = rig.Emitter.AddComponent<AudioSource>();
            s.clip = rig.Source.clip;
            s.loop = true;
            s.Play();
        }
        var buf = rig.Render(0.1f);
        float peak = 0;
        foreach (var v in buf) peak = MathF.Max(peak, MathF.Abs(v));
        // The lower bound matters too: the mix must stay near full scale and not just be turned
        // down.
        Assert.InRange(peak, 0.95f, 1f);
    }
}
