/*
 * Plays particle emitters and trails through a headless host and checks their counts, ages and
 * positions after known stretches of simulated time. Each test builds a one-object or
 * parent-and-child scene through Host, keeps the component in a local, then advances frames with
 * Run or Step. The expected numbers follow from rate, lifetime and speed, with some slack where
 * frame boundaries matter. Several checks rely on particles and trail points being listed oldest
 * first.
 */
using System.Numerics;
using Redline.Platform.Effects;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Tests.Desktop;

/// <summary>The simulation behind particle emitters and trails, played through the engine's frames.</summary>
public sealed class EffectsTests
{
    /// <summary>
    /// The build callback has run by the time Start returns, so tests can fill their
    /// null-initialised locals inside it and use them straight after.
    /// </summary>
    private static HeadlessHost Host(Action<Scene> build) =>
        new HeadlessHost(new BuildList().Add("fx", build)).Start("fx");

    [Fact]
    public void Emitter_emits_at_its_rate_and_after_Stop_its_particles_live_out_their_lifetime()
    {
        ParticleEmitter pe = null!;
        var host = Host(s =>
        {
            pe = s.CreateObject("smoke").AddComponent<ParticleEmitter>();
            pe.rateOverTime = 20; pe.startLifetime = 1f; pe.maxParticles = 500;
        });
        host.Run(1f);
        Assert.Equal(0, pe.particleCount);
        pe.Play();
        host.Run(0.5f);
        // 20 a second for 0.5 s is 10 particles, with one either way for where the frames fall.
        Assert.InRange(pe.particleCount, 9, 11);
        Assert.True(pe.isPlaying);
        pe.Stop();
        Assert.False(pe.isPlaying);
        int atStop = pe.particleCount;
        // At Stop the oldest particle is about 0.5 s old. Another 0.5 s brings it to its 1 s
        // lifetime, while the youngest is only half way.
        host.Run(0.5f);
        // No new particles; some of the first ones have died, the youngest still show.
        Assert.InRange(pe.particleCount, 1, atStop);
        Assert.True(pe.IsAlive);
        // By now 1.5 s have passed since Stop, longer than the 1 s lifetime, so even the last
        // particle is gone.
        host.Run(1f);
        Assert.Equal(0, pe.particleCount);
        Assert.False(pe.IsAlive);
    }

    [Fact]
    public void Play_and_Stop_reach_child_emitters_and_a_full_buffer_drops_the_oldest()
    {
        ParticleEmitter parent = null!, child = null!;
        var host = Host(s =>
        {
            var o = s.CreateObject("exhaust");
            parent = o.AddComponent<ParticleEmitter>();
            child = o.CreateChild("flame").AddComponent<ParticleEmitter>();
            child.rateOverTime = 1000; child.maxParticles = 16; child.startLifetime = 5;
        });
        parent.Play();
        Assert.True(child.isPlaying);
        // About 500 births compete for 16 places, and with a lifetime of 5 s none makes room by
        // dying, so the count can only hold at 16 by dropping.
        host.Run(0.5f);
        Assert.Equal(16, child.particleCount);
        // The last entry is the newest. Had the full buffer refused new particles instead, this
        // one would be nearly 0.5 s old.
        var newest = child.Particles[^1];
        Assert.True(newest.Age < 0.05f, "the newest particle should be this frame's");
        parent.Stop();
        Assert.False(child.isPlaying);
    }

    [Fact]
    public void A_moving_emitter_spreads_each_frames_particles_along_its_path_but_not_across_a_jump()
    {
        ParticleEmitter pe = null!;
        var host = Host(s =>
        {
            pe = s.CreateObject("exhaust").AddComponent<ParticleEmitter>();
            pe.rateOverTime = 600; pe.startLifetime = 2f; pe.startSpeed = 0; pe.spread = 0; pe.maxParticles = 1000; pe.playOnAwake = true;
        });
        const float dt = 0.05f, speed = 30f; // 1.5 m a frame, 30 particles a frame
        host.Step(dt);
        // No particle dies within these few frames (lifetime 2 s) and new ones go to the end, so
        // the old count is where the next frame's particles start.
        int before = pe.particleCount;
        host.Engine.Find("exhaust")!.Transform.Position += new Vector3(speed * dt, 0, 0);
        host.Step(dt);
        var fresh = pe.Particles[before..].ToArray();
        Assert.True(fresh.Length >= 20);
        float min = fresh.Min(p => p.Position.X), max = fresh.Max(p => p.Position.X);
        // Laid from where the emitter was to where it is, not heaped at its new place.
        Assert.InRange(min, -0.01f, 0.2f);
        Assert.InRange(max, 1.4f, 1.51f);

        // A teleport (a car being placed) does not draw a line of particles across the gap.
        int placed = pe.particleCount;
        // The emitter stands at x = 1.5 and lands at 101.5. Particles spread along the gap would
        // have x below 100.
        host.Engine.Find("exhaust")!.Transform.Position += new Vector3(100, 0, 0);
        host.Step(dt);
        Assert.All(pe.Particles[placed..].ToArray(), p => Assert.True(p.Position.X > 100f));
    }

    [Fact]
    public void Particles_freeze_at_time_scale_zero_and_follow_gravity_otherwise()
    {
        ParticleEmitter pe = null!;
        var host = Host(s =>
        {
            var o = s.CreateObject("spark", new Vector3(0, 10, 0));
            pe = o.AddComponent<ParticleEmitter>();
            pe.rateOverTime = 30; pe.startLifetime = 3f; pe.startSpeed = 0; pe.gravity = new Vector3(0, -9.81f, 0); pe.playOnAwake = true;
        });
        host.Run(0.5f);
        int n = pe.particleCount;
        float y = pe.Particles[0].Position.Y;
        // Free fall for 0.5 s is about 1.2 m (½ × 9.81 × 0.25), so half a metre is a loose lower
        // bound.
        Assert.True(y < 10f - 0.5f, $"the oldest particle should have fallen, at y {y}");
        host.Engine.Clock.TimeScale = 0;
        host.Run(1f);
        // A lifetime of 3 s keeps entry 0 the same particle, and the exact equality allows no
        // drift at all during the frozen second.
        Assert.Equal(n, pe.particleCount);
        Assert.Equal(y, pe.Particles[0].Position.Y);
    }

    [Fact]
    public void A_copied_emitter_keeps_its_own_particles()
    {
        ParticleEmitter original = null!;
        SceneObject template = null!;
        var host = Host(s =>
        {
            template = s.CreateObject("car");
            original = template.AddComponent<ParticleEmitter>();
            original.rateOverTime = 50; original.playOnAwake = true;
        });
        host.Run(0.2f);
        var copy = host.Engine.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity).GetComponent<ParticleEmitter>()!;
        // Read before any further frame: the template has emitted for 0.2 s by now, and none of
        // that may show in the copy.
        Assert.Equal(0, copy.particleCount);
        host.Run(0.2f);
        Assert.True(copy.particleCount > 0);
        // The template stays at x = 0 and the copy at 10, so a particle from the wrong emitter
        // would fall far below 9.
        Assert.All(copy.Particles.ToArray(), p => Assert.True(p.Position.X > 9f));
    }

    [Fact]
    public void Trail_lays_spaced_points_while_emitting_breaks_between_segments_and_fades_out()
    {
        TrailRenderer tr = null!;
        var host = Host(s =>
        {
            tr = s.CreateObject("wheel").AddComponent<TrailRenderer>();
            tr.time = 2f; tr.minVertexDistance = 0.5f; tr.width = 0.4f;
        });
        // Moves the wheel before each frame, so the trail sees a new position every 0.02 s; at 10
        // m/s that is 0.2 m a step.
        void Drive(float seconds, float speed)
        {
            for (float t = 0; t < seconds; t += 0.02f)
            {
                tr.Transform.Position += new Vector3(0, 0, speed * 0.02f);
                host.Step(0.02f);
            }
        }
        Drive(0.5f, 10f);
        Assert.Equal(0, tr.PointCount); // not emitting yet
        tr.emitting = true;
        Drive(1f, 10f); // 10 m at 0.2 m a frame, one point per 0.5 m at most
        int first = tr.PointCount;
        // A point each 0.5 m would give about 20. Laid only at frame positions, they come 0.6 m
        // apart, about 17 in 10 m.
        Assert.InRange(first, 15, 26);
        for (int i = 1; i < first; i++)
            Assert.True(Vector3.Distance(tr.GetPoint(i).Position, tr.GetPoint(i - 1).Position) >= 0.5f - 1e-4f);
        Assert.True(tr.GetPoint(0).StartsSegment);
        // HalfWidth is a vector across the trail, so its length is half of the 0.4 width.
        Assert.Equal(0.2f, tr.GetPoint(0).HalfWidth.Length(), 3);

        tr.emitting = false;
        Drive(0.3f, 10f);
        Assert.Equal(first, tr.PointCount);
        tr.emitting = true;
        Drive(0.3f, 10f);
        // The first point is at most about 1.6 s old here, under the 2 s fade time, so none has
        // been removed and index first is the first point of the new mark.
        Assert.True(tr.GetPoint(first).StartsSegment, "a new mark must not join the old one");
        Assert.True(tr.FadeOf(tr.GetPoint(0)) < tr.FadeOf(tr.GetPoint(tr.PointCount - 1)));

        tr.emitting = false;
        // 2.1 s exceeds the 2 s fade time, so the youngest point runs out as well.
        host.Run(2.1f, 0.02f);
        Assert.Equal(0, tr.PointCount);
    }
}
