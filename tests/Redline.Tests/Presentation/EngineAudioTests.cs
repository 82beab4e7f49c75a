/*
 * Checks the engine sound at two levels: the volume, pitch and settings of the audio sources, and
 * the sound mixed from them. Tests set revs, throttle or camera position on a CarRig, run a
 * physics step so the audio behaviour updates its sources, then read those sources. The last test
 * records a rev sweep through the software mixer and measures its pitch. Distance matters as well:
 * the sources are removed when the camera is far from the car and built anew when it returns.
 */
using System.Numerics;
using System.Reflection;
using Redline.Content.Sounds;
using Redline.Game.presentation;
using Redline.Platform.Audio;
using Redline.Tests.Audio;

namespace Redline.Tests.Presentation;

public class EngineAudioTests
{
    /// <summary>The four engine sources in build order, read from the behaviour's own fields.</summary>
    private static (AudioSource LowAccel, AudioSource LowDecel, AudioSource HighAccel, AudioSource HighDecel) Sources(audio a)
    {
        AudioSource F(string name) => (AudioSource)typeof(audio).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(a)!;
        return (F("m_LowAccel"), F("m_LowDecel"), F("m_HighAccel"), F("m_HighDecel"));
    }

    /// <summary>
    /// Revs choose between the low and high pair, throttle between accel and decel. Halfway through
    /// either fade both sides play at 0.75, which is 1 − 0.5², and not at 0.5. At 2000 rpm and
    /// below only the low pair sounds, at 8000 and above only the high pair.
    /// </summary>
    [Theory]
    // rpm, throttle, limiter falling (test), expected volumes: low accel, low decel, high accel, high decel
    [InlineData(8000f, 1f, false, 0f, 0f, 1f, 0f)]
    [InlineData(9500f, 1f, false, 0f, 0f, 1f, 0f)]
    [InlineData(2000f, 0f, false, 0f, 1f, 0f, 0f)]
    [InlineData(800f, -1f, false, 0f, 1f, 0f, 0f)]           // braking is no throttle
    [InlineData(2000f, 0.5f, false, 0.75f, 0.75f, 0f, 0f)]   // half throttle: on and off equal
    [InlineData(8000f, 0.5f, false, 0f, 0f, 0.75f, 0.75f)]
    [InlineData(5000f, 1f, false, 0.75f, 0f, 0.75f, 0f)]     // halfway between the bands
    [InlineData(8000f, 1f, true, 0f, 0f, 0f, 1f)]            // on the limiter with falling revs: throttle muted
    public void Four_channel_volumes_cross_fade_revs_and_throttle(float rpm, float throttle, bool limiter,
        float lowAccel, float lowDecel, float highAccel, float highDecel)
    {
        var rig = CarRig.Create();
        rig.Controller.engineRPM = rpm;
        rig.Controller.test = limiter;
        rig.Input.vertical = throttle;
        rig.PhysicsStep();
        var s = Sources(rig.Engine);
        Assert.Equal(lowAccel, s.LowAccel.volume, 1e-5f);
        Assert.Equal(lowDecel, s.LowDecel.volume, 1e-5f);
        Assert.Equal(highAccel, s.HighAccel.volume, 1e-5f);
        Assert.Equal(highDecel, s.HighDecel.volume, 1e-5f);
    }

    /// <summary>
    /// The low pitch is (1 + 5 × rpm / maxRPM) × multiplier, and the high pitch is a quarter of it.
    /// At 3500 of 7000 rpm that gives 3.5 and 0.875, and a multiplier of 2 doubles both.
    /// </summary>
    [Theory]
    // rpm (maxRPM 7000), pitch multiplier, low pitch, high pitch
    [InlineData(0f, 1f, 1f, 0.25f)]
    [InlineData(3500f, 1f, 3.5f, 0.875f)]
    [InlineData(7000f, 1f, 6f, 1.5f)]
    [InlineData(9000f, 1f, 6f, 1.5f)]   // past the limit the pitch holds
    [InlineData(3500f, 2f, 7f, 1.75f)]
    public void Pitch_follows_the_revs_up_to_the_ceiling(float rpm, float multiplier, float low, float high)
    {
        var rig = CarRig.Create();
        rig.Engine.pitchMultiplier = multiplier;
        rig.Controller.engineRPM = rpm;
        rig.PhysicsStep();
        var s = Sources(rig.Engine);
        Assert.Equal(low, s.LowAccel.pitch, 1e-4f);
        Assert.Equal(low, s.LowDecel.pitch, 1e-4f);
        Assert.Equal(high, s.HighAccel.pitch, 1e-4f);
        Assert.Equal(high, s.HighDecel.pitch, 1e-4f);
        Assert.All(new[] { s.LowAccel, s.LowDecel, s.HighAccel, s.HighDecel }, src => Assert.Equal(1f, src.dopplerLevel));
    }

    [Fact]
    public void Sources_are_looping_3D_and_start_at_unrelated_points()
    {
        var rig = CarRig.Create();
        var s = Sources(rig.Engine);
        var all = new[] { s.LowAccel, s.LowDecel, s.HighAccel, s.HighDecel };
        // Component order on the car: the high accel source comes first, unlike the order in which
        // Sources returns them.
        Assert.Equal(new[] { s.HighAccel, s.LowAccel, s.LowDecel, s.HighDecel }, rig.SourcesOnCar()); // build order
        Assert.All(all, src =>
        {
            Assert.True(src.loop && src.isPlaying);
            Assert.Equal(1f, src.spatialBlend);
            Assert.Equal(5f, src.minDistance);
            Assert.Equal(500f, src.maxDistance);
        });
        Assert.Same(rig.Engine.lowAccelClip, s.LowAccel.clip);
        Assert.Same(rig.Engine.highDecelClip, s.HighDecel.clip);
        // Four distinct play positions show that no two loops run in step.
        Assert.Equal(4, all.Select(src => src.time).Distinct().Count());
    }

    [Fact]
    public void Doppler_can_be_switched_off_and_Simple_style_builds_one_source()
    {
        // The extra callback runs while the scene is built, after the audio component is attached
        // and before the first physics step, so the engine builds its source from these settings.
        var rig = CarRig.Create(extra: car =>
        {
            var a = car.GetComponent<audio>()!;
            a.engineSoundStyle = audio.EngineAudioOptions.Simple;
            a.useDoppler = false;
        });
        rig.Controller.engineRPM = 3500;
        rig.PhysicsStep();
        var only = Assert.Single(rig.SourcesOnCar());
        Assert.Same(rig.Engine.highAccelClip, only.clip);
        // Simple style keeps the high channel's quarter pitch, (1 + 5 × 0.5) × 0.25 = 0.875, and
        // plays at full volume although no throttle is given.
        Assert.Equal(3.5f * 0.25f, only.pitch, 1e-4f);
        Assert.Equal(1f, only.volume);
        Assert.Equal(0f, only.dopplerLevel);
    }

    [Fact]
    public void Beyond_the_rolloff_distance_every_source_on_the_car_goes_and_fresh_ones_come_back()
    {
        var rig = CarRig.Create();
        var first = rig.SourcesOnCar();
        var stranger = rig.Car.AddComponent<AudioSource>(); // any source on the object goes too
        var skid = rig.Effects.skidClip!;                   // the skid sound lives elsewhere and stays
        var cam = rig.CameraObject.Transform;

        // The speed is left at 0, so the chase camera does not pull itself back to the car and
        // stays where the test puts it.
        cam.Position = new Vector3(0, 0, 500); // exactly at the distance: nothing changes
        rig.PhysicsStep();
        Assert.Equal(5, rig.SourcesOnCar().Count);

        cam.Position = new Vector3(0, 0, 500.5f);
        rig.PhysicsStep();
        Assert.Empty(rig.SourcesOnCar());
        Assert.DoesNotContain(stranger, rig.Car.Components);
        Assert.NotNull(skid.SceneObject.GetComponent<AudioSource>());

        // The limit itself changes nothing in either direction: sources are dropped only beyond
        // 500 and return only below it.
        cam.Position = new Vector3(0, 0, 500); // back at exactly the distance: still silent
        rig.PhysicsStep();
        Assert.Empty(rig.SourcesOnCar());

        cam.Position = new Vector3(0, 3, -8);
        rig.PhysicsStep();
        var again = rig.SourcesOnCar();
        Assert.Equal(4, again.Count);
        // The sources are new objects, so a reference kept from before the removal is stale.
        Assert.Empty(again.Intersect(first));
        Assert.All(again, s => Assert.True(s.isPlaying));
    }

    [Fact]
    public void Rendered_engine_sound_rises_in_pitch_with_the_revs_and_falls_silent_far_away()
    {
        var rig = CarRig.Create();
        rig.Input.vertical = 1;
        const float sweep = 4f, minRpm = 1000f, maxRpm = 7000f;
        // The callback runs before each frame's step, so the revs climb evenly from 1000 towards
        // 7000 over the four seconds.
        var buf = rig.Play(sweep, t => rig.Controller.engineRPM = minRpm + (maxRpm - minRpm) * t / sweep);
        var mono = Signal.Mono(buf);
        Assert.True(Signal.Rms(mono) > 0.02f, "the engine is heard");

        float firing = EngineSounds.For("inline4").LowFiringHz;
        float previous = 0;
        // A window of 9600 samples lasts 0.2 s, which puts its middle 0.1 s after its start. The
        // last one ends at 3.9 s, inside the recording.
        int window = CarRig.Rate / 5;
        foreach (float at in new[] { 0.3f, 1f, 1.7f, 2.4f, 3.1f, 3.7f })
        {
            int start = (int)(at * CarRig.Rate);
            float hz = Signal.Pitch(mono.AsSpan(start, window), CarRig.Rate, 40f, 400f);
            // The revs at the middle of the window set the pitch: firing × (1 + 5 × rpm / maxRPM).
            float rpm = minRpm + (maxRpm - minRpm) * (at + 0.1f) / sweep;
            // At 0.3 s the revs are 1000 + 6000 × 0.4 / 4 = 1600, so the expected pitch is about
            // 2.14 times the firing frequency.
            float expected = firing * (1f + 5f * rpm / maxRpm);
            Assert.True(hz > previous * 1.05f, $"at {at} s: {hz} Hz after {previous} Hz");
            Assert.InRange(hz, expected * 0.9f, expected * 1.1f);
            previous = hz;
        }

        rig.CameraObject.Transform.Position = new Vector3(0, 0, 800);
        // This stretch may still contain sound from before the removal, so it is discarded; the
        // half second after it must be exactly zero.
        rig.Play(0.1f); // the next physics step takes the sources away
        Assert.Empty(rig.SourcesOnCar());
        Assert.All(rig.Play(0.5f), v => Assert.Equal(0f, v));
    }
}
