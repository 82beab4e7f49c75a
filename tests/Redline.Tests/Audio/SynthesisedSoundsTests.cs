/*
 * Checks the sounds the game makes in code: engine loops, the skid loop and the interface
 * one-shots. Loops are tested for a smooth seam, level, pitch and richness, using Signal together
 * with the power and correlation helpers at the end. Other tests cover how clips are made: once
 * per process, lazily, and held back until released. The last one plays interface sounds through a
 * real mixer and compares renders.
 */
using Redline.Content.Sounds;
using Redline.Platform.Audio;

namespace Redline.Tests.Audio;

public class SynthesisedSoundsTests
{
    public static TheoryData<string> Characters() => new() { "inline4", "v6", "v8" };

    private static IEnumerable<AudioClip> Loops(EngineSoundSet s) => new[] { s.LowAccel, s.LowDecel, s.HighAccel, s.HighDecel };

    /// <summary>The step across the seam is no bigger than the biggest step in the 10 ms either side of it.</summary>
    private static void AssertSeamless(AudioClip clip)
    {
        var x = clip.Samples;
        int w = clip.SampleRate / 100;
        float local = 0;
        // Counting from 1 pairs each sample with a neighbour inside the clip at both ends, so the
        // seam step is not part of the limit it is measured against.
        for (int i = 1; i < w; i++)
            local = MathF.Max(local, MathF.Max(MathF.Abs(x[i] - x[i - 1]), MathF.Abs(x[^i] - x[^(i + 1)])));
        float seam = MathF.Abs(x[0] - x[^1]);
        Assert.True(seam <= local, $"{clip.Name}: seam step {seam} vs {local} nearby");
        // And no level jump: the last and first 20 ms are alike in loudness.
        int n = clip.SampleRate / 50;
        float head = Signal.Rms(x.AsSpan(0, n)), tail = Signal.Rms(x.AsSpan(x.Length - n));
        Assert.InRange(head / tail, 0.6f, 1.6f);
    }

    [Theory]
    [MemberData(nameof(Characters))]
    public void Engine_loops_are_seamless_pulse_trains_at_the_firing_frequency_not_pure_tones(string name)
    {
        var set = EngineSounds.For(name);
        // A cylinder fires once in two turns, hence the division by 2: six cylinders at 1200 rpm
        // would fire at 20 × 3 = 60 Hz. The 3 % leaves room for a loop that must hold whole
        // periods.
        Assert.Equal(set.LowRpm / 60f * EngineCharacter.ByName(name).Cylinders / 2f, set.LowFiringHz, set.LowFiringHz * 0.03f);
        foreach (var clip in Loops(set))
        {
            AssertSeamless(clip);
            Assert.InRange(Signal.Rms(clip.Samples), 0.1f, 0.3f);
            Assert.True(clip.Samples.All(v => MathF.Abs(v) < 1f));
        }

        // The high loops are expected at four times the low firing frequency.
        foreach (var (clip, hz) in new[] { (set.LowAccel, set.LowFiringHz), (set.LowDecel, set.LowFiringHz),
                     (set.HighAccel, set.LowFiringHz * 4), (set.HighDecel, set.LowFiringHz * 4) })
        {
            var x = clip.Samples.AsSpan(0, clip.SampleRate / 2);
            // Limiting the search to a factor of 1.6 either way shuts out half and double the
            // frequency, where a pulse train also correlates well.
            Assert.Equal(hz, Signal.Pitch(x, clip.SampleRate, hz / 1.6f, hz * 1.6f), hz * 0.03f);

            // Rich, not a beep: the firing frequency itself carries well under half the energy, and a
            // period later the wave is alike but not identical (roughness and noise).
            float fundamental = GoertzelPower(x, hz, clip.SampleRate);
            // RMS squared is mean power, the same unit GoertzelPower returns, so the two can be
            // divided.
            float total = Signal.Rms(x) * Signal.Rms(x);
            Assert.True(fundamental < 0.5f * total, $"{clip.Name}: fundamental holds {fundamental / total:P0}");
            int period = (int)MathF.Round(clip.SampleRate / hz);
            float c = Correlation(x, period);
            Assert.InRange(c, 0.3f, 0.985f);
        }
    }

    [Fact]
    public void Characters_differ_and_clips_are_made_once_per_process_even_when_asked_from_many_threads()
    {
        var sets = new EngineSoundSet[16];
        // Asking from many threads at once would expose a cache that builds a set twice, since
        // every result must be the same object.
        Parallel.For(0, sets.Length, i => sets[i] = EngineSounds.For(EngineCharacter.V6));
        Assert.All(sets, s => Assert.Same(sets[0], s));
        Assert.Same(EngineSounds.For("v6"), sets[0]);
        Assert.NotEqual(EngineSounds.For("v8").LowFiringHz, EngineSounds.For("inline4").LowFiringHz);
        // An unknown name falls back to the inline-four set instead of failing.
        Assert.Same(EngineSounds.For(EngineCharacter.Inline4), EngineSounds.For("no such engine"));

        var clicks = new AudioClip[8];
        Parallel.For(0, clicks.Length, i => clicks[i] = GameSounds.Click);
        Assert.All(clicks, c => Assert.Same(clicks[0], c));
    }

    [Fact]
    public void A_clip_still_being_made_knows_its_length_and_hands_over_exactly_the_samples_made()
    {
        using var release = new ManualResetEventSlim();
        var samples = new float[4410];
        // The factory blocks until released, so the length checked next has to come from the
        // declared count and rate: 4410 / 22050 = 0.2 s.
        var clip = new AudioClip("later", 4410, 22050, () => { release.Wait(); return samples; });
        // Known before the samples exist: a source can be set up (and seek) without waiting for them.
        Assert.Equal(0.2f, clip.Length, 1e-6f);
        release.Set();
        Assert.Same(samples, clip.Samples);
        // A second read must hand back the same array, not a new one.
        Assert.Same(samples, clip.Samples);

        // A wrong sample count is reported when the samples are read, not when the clip is
        // constructed.
        var wrong = new AudioClip("short", 10, 22050, () => new float[9]);
        Assert.Equal("clip 'short' was made with 9 samples, not 10", Assert.Throws<InvalidOperationException>(() => wrong.Samples).Message);
    }

    [Fact]
    public async Task Clips_made_while_held_wait_for_the_release_and_a_read_meanwhile_makes_its_own()
    {
        using var go = new ManualResetEventSlim();
        var samples = new float[8];
        // The hold is static and so reaches beyond this test's own clips; it must be paired with
        // ReleaseMaking.
        AudioClip.HoldMaking();
        var held = new AudioClip("held", 8, 22050, () => { go.Wait(); return samples; });
        // Its factory does not wait on the event, so the read below can finish while the hold is
        // still on.
        var read = new AudioClip("read", 8, 22050, () => new float[8]);
        // Nothing waits for the release: a read makes the samples there and then.
        Assert.Equal(8, read.Samples.Length);
        var made = AudioClip.ReleaseMaking();
        // The held clip is being made on a worker now, and the task ends only once it is.
        Assert.False(made.IsCompleted);
        go.Set();
        await made;
        Assert.Same(samples, held.Samples);
        // With nothing left to make, releasing again gives a task that is already complete.
        Assert.True(AudioClip.ReleaseMaking().IsCompleted);
    }

    [Fact]
    public void Skid_loop_is_seamless_and_the_interface_sounds_are_short_clean_one_shots()
    {
        AssertSeamless(GameSounds.Skid);
        Assert.InRange(Signal.Rms(GameSounds.Skid.Samples), 0.1f, 0.3f);

        foreach (var (clip, maxSeconds) in new[] { (GameSounds.Click, 0.1f), (GameSounds.Swipe, 0.5f), (GameSounds.Buy, 1f), (GameSounds.Garage, 1.2f) })
        {
            Assert.InRange(clip.Length, 0.02f, maxSeconds);
            Assert.True(clip.Samples.Max(MathF.Abs) is > 0.3f and <= 1f, clip.Name);
            // Near-zero end samples mean no jump from or into the silence around a one-shot.
            Assert.True(MathF.Abs(clip.Samples[0]) < 1e-3f && MathF.Abs(clip.Samples[^1]) < 1e-3f, $"{clip.Name} starts or ends with a click");
        }
    }

    [Fact]
    public void Interface_sounds_play_from_the_start_each_time_at_any_distance()
    {
        Redline.Game.frontend.AudioManager? ui = null;
        var builds = new Redline.Platform.Scenes.BuildList().Add("menu", scene =>
        {
            // Placed 900 units from the origin, so a level that fell with distance would show in
            // the measurements.
            scene.CreateObject("ears", new System.Numerics.Vector3(0, 0, 900)).AddComponent<AudioListener>();
            ui = UiAudio.Create(scene);
        });
        var host = new Redline.Platform.Host.HeadlessHost(builds).Start(0);
        var mixer = new SoftwareMixer();
        var buf = new float[2 * 4800];
        mixer.Render(host.Engine, buf, 48000);
        // Silence here shows that creating the interface sounds does not start them.
        Assert.Equal(0f, Signal.Rms(buf));

        ui!.buyFx();
        mixer.Render(host.Engine, buf, 48000);
        float first = Signal.Rms(buf);
        Assert.True(first > 0.05f);
        ui.buyFx(); // again: from the beginning, not from where it got to
        Assert.Equal(0f, ui.buyAudio!.time);
        mixer.Render(host.Engine, buf, 48000);
        // Both renders cover the sound's first 0.1 s, so equal levels confirm the restart.
        Assert.Equal(first, Signal.Rms(buf), 1e-4f);

        ui.clickFx();
        mixer.Render(host.Engine, buf, 48000);
        // The click may last at most 0.1 s, which is exactly what one render of 4800 frames
        // covers.
        Assert.False(ui.clickAudio!.isPlaying); // a one-shot ends on its own
        Assert.True(ui.swipeAudio!.clip == GameSounds.Swipe && ui.garageAudio!.clip == GameSounds.Garage);
    }

    /// <summary>
    /// Mean power of x at one frequency. Summing against both cosine and sine makes the result
    /// independent of phase; scaling by 2 / length gives the amplitude, and half its square the
    /// power. A sine of amplitude 0.5 gives about 0.125, equal to its RMS squared.
    /// </summary>
    private static float GoertzelPower(ReadOnlySpan<float> x, float hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate;
        double re = 0, im = 0;
        for (int i = 0; i < x.Length; i++) { re += x[i] * Math.Cos(w * i); im += x[i] * Math.Sin(w * i); }
        double amp = 2 * Math.Sqrt(re * re + im * im) / x.Length;
        return (float)(amp * amp / 2);
    }

    /// <summary>
    /// Likeness of x to itself lag samples later, taken over the overlap only and scaled so that 1
    /// is an exact repeat at any level. The overlap must hold sound: silence would divide 0 by 0
    /// and give NaN.
    /// </summary>
    private static float Correlation(ReadOnlySpan<float> x, int lag)
    {
        double xy = 0, xx = 0, yy = 0;
        for (int i = 0; i + lag < x.Length; i++) { xy += x[i] * x[i + lag]; xx += x[i] * x[i]; yy += x[i + lag] * x[i + lag]; }
        return (float)(xy / Math.Sqrt(xx * yy));
    }
}
