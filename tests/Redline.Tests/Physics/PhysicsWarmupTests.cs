/*
 * Checks the height at which one warm-up round leaves its box, and that a scene built through the
 * host finds PhysicsWarmup no longer running.
 */
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Physics;

public class PhysicsWarmupTests
{
    [Fact]
    public void A_round_rests_a_box_on_its_triangle_ground()
    {
        // The round must reach the triangle contacts a race's first steps use, not fall through them.
        Assert.InRange(PhysicsWarmup.OneRound(), 0.45f, 0.9f);
    }

    [Fact]
    public void A_scene_build_waits_until_a_warm_up_under_way_has_stopped()
    {
        // Starts true, so a build callback that never ran would fail the assertion too.
        bool runningInBuild = true;
        PhysicsWarmup.Start();
        var host = new HeadlessHost(new BuildList().Add("physics", s =>
        {
            runningInBuild = PhysicsWarmup.Running;
            BodyTests.Floor(s);
        }));
        host.Start("physics");
        Assert.False(runningInBuild, "the warm-up's world was still being stepped while a scene built its own");
    }
}
