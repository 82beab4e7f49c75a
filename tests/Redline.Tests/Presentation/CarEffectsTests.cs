/*
 * Checks how a car's lamps, smoke, tyre marks, nitrous flames and skid sound answer the speed,
 * flags and input that a test sets by hand. A test builds its own rig with CarRig.Create, which
 * already runs one physics step, then writes to the controller or input, advances the host and
 * reads the outcome from rig.Effects. The write has to come before the step, since the effects
 * react during it. The nitrous flames differ: direct start and stop calls switch them, and the
 * controller's nitrusFlag must follow.
 */
using Redline.Game.presentation;
using Redline.Platform;
using Redline.Platform.Effects;

namespace Redline.Tests.Presentation;

public class CarEffectsTests
{
    /// <summary>
    /// Compared exactly, alpha included: the lit lamp has red and alpha at 5, the dark one is black
    /// with alpha 1.
    /// </summary>
    private static readonly Color Lit = new(5, 0, 0, 5);
    private static readonly Color Dark = new(0, 0, 0, 1);

    [Fact]
    public void The_car_carries_its_effects_content()
    {
        var rig = CarRig.Create();
        var fx = rig.Effects;
        Assert.Equal(2, fx.tireMarks.Length);
        Assert.Equal(2, fx.smoke.Length);
        Assert.Equal(2, fx.nitrusSmoke.Length);
        Assert.NotNull(fx.brakeLights);
        Assert.True(fx.brakeLights!.HasProperty("_EmissionColor"));
        Assert.NotNull(fx.skidClip);
        // The skid source needs an object of its own, because the engine audio removes the audio
        // sources on the car itself once the camera is too far away.
        Assert.NotSame(rig.Car, fx.skidClip!.SceneObject);
        Assert.Same(rig.Controller, rig.Engine.m_CarController);
        Assert.Same(rig.Input, rig.Engine.InputManager);
        // The chase camera tests find these two points by name: the camera sits on the constraint
        // and faces the lookAt.
        Assert.NotNull(rig.Car.FindChild("camera lookAt"));
        Assert.NotNull(rig.Car.FindChild("camera constraint"));
        // The lamps are drawn with the material carEffects switches.
        Assert.Contains(rig.Host.Engine.FindAll<MeshRenderer>(), r => r.material == fx.brakeLights);
    }

    /// <summary>
    /// The fraction of the speed is dropped before multiplying: 99.9 becomes 99 and gives 990,
    /// while 250 would give 2500 and is held at 2000. At 0.9 the emitters still play, with a rate
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f)]
    [InlineData(1f, 10f)]
    [InlineData(99.9f, 990f)]
    [InlineData(200f, 2000f)]
    [InlineData(250f, 2000f)]
    public void Smoke_rate_is_ten_per_whole_kmh_capped_at_2000(float kph, float rate)
    {
        var rig = CarRig.Create();
        rig.Controller.KPH = kph;
        rig.Controller.playPauseSmoke = true;
        rig.PhysicsStep();
        Assert.All(rig.Effects.smoke, pe => { Assert.True(pe.isPlaying); Assert.Equal(rate, pe.rateOverTime); });
    }

    [Fact]
    public void Smoke_follows_the_speed_while_slipping_and_stops_without_further_updates()
    {
        var rig = CarRig.Create();
        rig.Controller.playPauseSmoke = true;
        rig.Controller.KPH = 40;
        rig.PhysicsStep();
        rig.Controller.KPH = 80.5f;
        rig.PhysicsStep();
        Assert.All(rig.Effects.smoke, pe => Assert.Equal(800f, pe.rateOverTime));

        // Once slipping ends, the rate stays at the last value written, 800, even though 150 km/h
        // would give 1500.
        rig.Controller.playPauseSmoke = false;
        rig.PhysicsStep();
        rig.Controller.KPH = 150;
        rig.PhysicsStep();
        Assert.All(rig.Effects.smoke, pe => { Assert.False(pe.isPlaying); Assert.Equal(800f, pe.rateOverTime); });
    }

    /// <summary>
    /// Negative input lights the lamps at speed. Without it they are lit up to and including 1
    /// km/h, unless the gas is held.
    /// </summary>
    [Theory]
    // speed, vertical input, lit
    [InlineData(0f, 0f, true)]
    [InlineData(1f, 0f, true)]
    [InlineData(0f, 1f, false)] // stuck with the gas held
    [InlineData(1.01f, 0f, false)]
    [InlineData(1.01f, 1f, false)]
    [InlineData(120f, -0.2f, true)]
    [InlineData(120f, 0f, false)]
    public void Brake_lights_glow_red_at_standstill_or_when_braking(float kph, float vertical, bool lit)
    {
        var rig = CarRig.Create();
        var lamps = rig.Effects.brakeLights!;
        // From the first step a car standing still is lit.
        Assert.Equal(Lit, lamps.GetColor("_EmissionColor"));
        rig.Controller.KPH = kph;
        rig.Input.vertical = vertical;
        rig.PhysicsStep();
        Assert.Equal(lit ? Lit : Dark, lamps.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Brake_lights_are_told_only_when_they_switch()
    {
        var rig = CarRig.Create();
        var lamps = rig.Effects.brakeLights!;
        // Green is neither the lit nor the dark colour, so any write to the lamps would replace it
        // and show up.
        var marker = new Color(0, 1, 0, 1);
        lamps.SetColor("_EmissionColor", marker);
        rig.PhysicsStep(); // still standing: already lit, nothing is written
        Assert.Equal(marker, lamps.GetColor("_EmissionColor"));
        rig.Controller.KPH = 30;
        rig.PhysicsStep();
        Assert.Equal(Dark, lamps.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Handbrake_lays_marks_and_starts_the_skid_sound_once_until_released()
    {
        var rig = CarRig.Create();
        var skid = rig.Effects.skidClip!;
        rig.Input.handbrake = true;
        // A full second covers many physics steps with the handbrake held, so a sound restarted on
        // each of them would still be near time 0.
        rig.Play(1f);
        Assert.All(rig.Effects.tireMarks, t => Assert.True(t.emitting));
        Assert.True(skid.isPlaying);
        // Started once: it has played on for the whole second instead of restarting each step.
        Assert.InRange(skid.time, 0.95f, 1.02f);

        rig.Input.handbrake = false;
        rig.PhysicsStep();
        Assert.All(rig.Effects.tireMarks, t => Assert.False(t.emitting));
        Assert.False(skid.isPlaying);
        Assert.True(rig.Car.GetComponent<audio>() != null && skid.SceneObject != rig.Car);
    }

    [Fact]
    public void NitrusFlag_always_tells_whether_the_flames_run()
    {
        var rig = CarRig.Create();
        var flames = rig.Effects.nitrusSmoke;
        // Each flame has a child emitter named "core", which has to start and stop together with
        // its parent.
        var cores = flames.Select(f => f.SceneObject.FindChild("core")!.GetComponent<ParticleEmitter>()!).ToArray();
        // The order includes repeated starts and repeated stops, so a call that changes nothing
        // must leave flag and flames in agreement too.
        foreach (bool burn in new[] { true, true, false, true, false, false, true })
        {
            if (burn) rig.Effects.startNitrusEmitter(); else rig.Effects.stopNitrusEmitter();
            Assert.Equal(burn, rig.Controller.nitrusFlag);
            Assert.All(flames, f => Assert.Equal(burn, f.isPlaying));
            Assert.All(cores, c => Assert.Equal(burn, c.isPlaying)); // the hot cores go with them
            rig.Host.Step();
        }
    }

    [Fact]
    public void A_car_tagged_AI_shows_no_effects()
    {
        // The tag is set while the scene is built, so it already applies in the rig's first
        // physics step.
        var rig = CarRig.Create(tag: "AI");
        var lamps = rig.Effects.brakeLights!;
        // Every effect asked for: standing still and braking would light the lamps of any other car.
        rig.Input.handbrake = true;
        rig.Input.vertical = -1;
        rig.Controller.playPauseSmoke = true;
        rig.Controller.KPH = 0;
        rig.Host.Frames(10);
        // Called directly, because this is the path that lights the flames on other cars; for an
        // AI car it must leave both the emitters and nitrusFlag off.
        rig.Effects.startNitrusEmitter();
        Assert.Equal(Dark, lamps.GetColor("_EmissionColor"));
        Assert.All(rig.Effects.tireMarks, t => Assert.False(t.emitting));
        Assert.All(rig.Effects.smoke, pe => Assert.False(pe.isPlaying));
        Assert.All(rig.Effects.nitrusSmoke, pe => Assert.False(pe.isPlaying));
        Assert.False(rig.Controller.nitrusFlag);
        Assert.False(rig.Effects.skidClip!.isPlaying);
    }

    [Fact]
    public void Skid_marks_ride_on_the_rear_tyres_contact_patches()
    {
        var rig = CarRig.Create();
        var marks = rig.Effects.tireMarks;
        var wheels = rig.Car.FindChild("wheelColliders")!;
        for (int i = 0; i < 2; i++)
        {
            // Wheel colliders are named "0" to "3" with the front pair first, so mark 0 belongs to
            // wheel "2" and mark 1 to wheel "3".
            var wheel = wheels.FindChild((i + 2).ToString())!.GetComponent<Redline.Platform.Physics.WheelCollider>()!;
            wheel.GetWorldPose(out var centre, out _);
            var p = marks[i].Transform.Position;
            Assert.Equal(centre.X, p.X, 1e-3f);
            Assert.Equal(centre.Z, p.Z, 1e-3f);
            // The wheel centre less its radius is the bottom of the tyre. Height gets a looser
            // tolerance than the 1e-3 used sideways and lengthwise.
            Assert.Equal(centre.Y - wheel.radius, p.Y, 0.05f);
        }
    }
}
