using System.Numerics;
using Redline.Content.Race;
using Redline.Content.Tracks;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Content;

/// <summary>A real track with the race on it, the player's car at hand, and ways to throw it about.</summary>
internal sealed class RecklessRig
{
    public readonly HeadlessHost Host;
    public readonly TrackLayout Layout;
    public readonly SceneObject Car;
    public readonly controller Controller;
    public readonly RigidBody Body;
    public readonly PlayerReset Reset;
    public readonly RaceTimeout Timeout;
    public readonly GameManager Manager;
    public float Time;
    public readonly Terrain Land;
    /// <summary>The lowest the car's origin has been below the road or the land under it, in metres.</summary>
    public float WorstBelowGround;

    public RecklessRig(int buildIndex)
    {
        (Host, Layout) = TrackDriving.Load(buildIndex);
        var e = Host.Engine;
        Car = e.FindWithTag(Tags.Player)!;
        Controller = Car.GetComponent<controller>()!;
        Body = Car.GetComponent<RigidBody>()!;
        Reset = e.Find("playerReset")!.GetComponent<PlayerReset>()!;
        Timeout = e.Find("raceTimeout")!.GetComponent<RaceTimeout>()!;
        Manager = e.FindWithTag(Tags.gameManager)!.GetComponent<GameManager>()!;
        Land = new Terrain(Layout);
    }

    public string Name => Layout.Map.Scene;
    public bool Decided => Host.Engine.Clock.TimeScale == 0;
    public bool ResultShown => Host.Engine.Find("gameOver") != null || Host.Engine.Find("timetrial lost") != null;

    public void Step()
    {
        Host.Step(TrackDriving.Step);
        Time += TrackDriving.Step;
        var p = Car.Transform.Position;
        float ground = Ground(p);
        if (ground - p.Y > WorstBelowGround) { WorstBelowGround = ground - p.Y; WorstAt = $"t {Time:0.00} at {p}, road {Where()}, ground {ground:0.0}, cause {Reset.LastCause}"; }
    }

    /// <summary>
    /// The solid ground under a point: the lowest of what rays straight down from high above meet a little
    /// way round it (clear of the car's own body, and of any one car beside it).
    /// </summary>
    public float Ground(Vector3 p)
    {
        float lowest = float.MaxValue;
        var t = Car.Transform;
        foreach (var (x, z) in new[] { (-2.5f, -3.5f), (2.5f, -3.5f), (-2.5f, 3.5f), (2.5f, 3.5f) })
        {
            var at = p + Vector3.Normalize(new Vector3(t.Right.X, 0, t.Right.Z)) * x + Vector3.Normalize(new Vector3(t.Forward.X, 0, t.Forward.Z) + new Vector3(1e-6f, 0, 0)) * z;
            if (Car.Scene!.Physics.Raycast(new Vector3(at.X, p.Y + 150f, at.Z), -Vector3.UnitY, 400f, out var hit)) lowest = MathF.Min(lowest, hit.Point.Y);
        }
        return lowest == float.MaxValue ? float.MinValue : lowest;
    }
    public string WorstAt = "";

    public void Run(float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / TrackDriving.Step); i < n && !Decided; i++) Step();
    }

    public bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0, n = (int)MathF.Round(seconds / TrackDriving.Step); i < n; i++)
        {
            if (done()) return true;
            if (Decided) return done();
            Step();
        }
        return done();
    }

    public void WaitForGo() => Until(() => Manager.timeLeft <= 0, 10f);

    public void Gas(bool on) { if (on) Host.Press(RaceSceneContent.AccelerateButton); else Host.Release(RaceSceneContent.AccelerateButton); }
    public void Nitrous(bool on) { if (on) Host.Press(RaceSceneContent.NitrousButton); else Host.Release(RaceSceneContent.NitrousButton); }
    public void Steer(float x) => Host.SetAxis("Horizontal", x);

    /// <summary>Puts the car at a distance along the road and across it, heading <paramref name="yaw"/> degrees right of the road, at a speed.</summary>
    public void Place(float along, float lateral, float yaw, float kph, float lift = 0.1f, bool upsideDown = false)
    {
        Layout.At(along, out var p, out var f, out var r);
        var heading = Vector3.Normalize(f * MathF.Cos(yaw * MathF.PI / 180f) + r * MathF.Sin(yaw * MathF.PI / 180f));
        Car.Transform.SetPositionAndRotation(p + r * lateral + new Vector3(0, lift, 0), MathUtil.LookRotation(heading, upsideDown ? -Vector3.UnitY : Vector3.UnitY));
        Body.velocity = heading * (kph / 3.6f);
    }

    /// <summary>Where the car is: metres along the road, across it (+ right), and above the road there.</summary>
    public (float Along, float Across, float Above) Where()
    {
        var p = Car.Transform.Position;
        Layout.Locate(p, out float along, out float across);
        Layout.At(along, out var road, out _, out _);
        return (along, across, p.Y - road.Y);
    }

    public float Kph => Body.velocity.Length() * 3.6f;

    /// <summary>The start of the straightest stretch of road of the given length after the start.</summary>
    public float Straight(float length)
    {
        int n = (int)(length / TrackLayout.Spacing);
        int from = Layout.IndexAt(Layout.StartDistance + 300f), to = Layout.IndexAt(Layout.FinishDistance - 200f) - n;
        int best = from; float bestBend = float.MaxValue;
        for (int i = from; i < to; i += 5)
        {
            float bend = 0;
            for (int k = 0; k < n; k++) bend = MathF.Max(bend, 1f / MathF.Max(1f, MathF.Abs(Layout.Radius[i + k])));
            if (bend < bestBend) { bestBend = bend; best = i; }
        }
        return Layout.Distance[best];
    }

    /// <summary>The tightest bend after the start: distance along the road and which way it turns (+1 right).</summary>
    public (float Along, float Turn) TightestBend()
    {
        int from = Layout.IndexAt(Layout.StartDistance + 400f), to = Layout.IndexAt(Layout.FinishDistance - 100f);
        int best = from;
        for (int i = from; i < to; i++) if (MathF.Abs(Layout.Radius[i]) < MathF.Abs(Layout.Radius[best])) best = i;
        // Which way: the road's right turns towards its forward.
        var f0 = Layout.Forward[best - 3]; var f1 = Layout.Forward[best + 3];
        float turn = MathF.Sign(Vector3.Dot(f1 - f0, Layout.Right[best]));
        return (Layout.Distance[best], turn);
    }
}

/// <summary>
/// A driver who steers at nothing: the player's car thrown into rails at several speeds and angles, at
/// a bend flat out with nitrous, off the road, across it, onto its roof; then gas held with no steering
/// until the race gives its result.
/// </summary>
public class RecklessDriverOnEveryTrack
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public RecklessDriverOnEveryTrack(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [RowsSideBySide]
    [MemberData(nameof(TrackDriving.AllTracks), MemberType = typeof(TrackDriving))]
    public void The_car_stays_in_the_world_is_put_back_when_stuck_and_the_race_ends(int buildIndex)
    {
        var rig = new RecklessRig(buildIndex);
        float hw = rig.Layout.HalfWidth;
        var reset = rig.Reset;
        // Fade out, fade in, and a step either side.
        float fades = 2 * reset.fadeSeconds + 0.1f;
        rig.WaitForGo();
        rig.Gas(true);
        float straight = rig.Straight(150f);
        float widest = 0;
        void Watch(float seconds)
        {
            for (int i = 0, n = (int)MathF.Round(seconds / TrackDriving.Step); i < n && !rig.Decided; i++)
            {
                rig.Step();
                widest = MathF.Max(widest, MathF.Abs(rig.Where().Across));
            }
        }
        // A reset already under way would carry the car off from where the next case puts it.
        void Settle() => rig.Until(() => !reset.Fading, 1f);
        void BackOnThePath(ResetCause cause, float within, string what)
        {
            int before = reset.Resets;
            bool back = rig.Until(() => reset.Resets > before && !reset.Fading, within);
            Assert.True(back, $"{rig.Name}: {what}: not put back within {within:0.0} s (last cause {reset.LastCause}, at {rig.Where()}, {rig.Kph:0} km/h)");
            Assert.Equal(cause, reset.LastCause);
            var w = rig.Where();
            Assert.True(MathF.Abs(w.Across) < 1f && MathF.Abs(w.Above) < 0.5f, $"{rig.Name}: {what}: put back at {w}, not on the path");
            rig.Layout.At(w.Along, out _, out var f, out _);
            Assert.True(Vector3.Dot(rig.Car.Transform.Forward, f) > 0.98f, $"{rig.Name}: {what}: not facing along the road");
        }

        // Into the rails: shallow and steep, slow and fast, both sides.
        foreach (var (yaw, kph) in new[] { (25f, 90f), (-45f, 200f), (70f, 140f), (-10f, 250f) })
        {
            rig.Place(straight + 30f, 0f, yaw, kph);
            Watch(2.5f);
        }
        Assert.True(widest < hw + 1f, $"{rig.Name}: the car got {widest:0.0} m from the centre-line, past the rails at {hw + 0.35f:0.0} m");

        // Flat out at the tightest bend with nitrous and no steering: into the outside rail, not over it.
        var (bend, turn) = rig.TightestBend();
        rig.Place(bend - 90f, -turn * 1.5f, 0f, 280f);
        rig.Nitrous(true);
        Watch(5f);
        Assert.True(widest < hw + 1f, $"{rig.Name}: flat out at the bend at {bend:0} m the car got {widest:0.0} m from the centre-line, past the rails");
        // And arriving there off a crest, wheels in the air.
        rig.Place(bend - 40f, -turn * 1.5f, 0f, 280f, lift: 0.6f);
        rig.Body.velocity += new Vector3(0, 3f, 0);
        Watch(4f);
        rig.Nitrous(false);
        Assert.True(widest < hw + 1f, $"{rig.Name}: launched at the bend at {bend:0} m the car got {widest:0.0} m from the centre-line, past the rails");

        // Across the road, nose on the rail, gas held: stuck.
        Settle();
        rig.Place(straight + 60f, hw - 1.3f, 90f, 0f);
        BackOnThePath(ResetCause.Stuck, reset.stuckSeconds + fades, "stuck against the rail");
        // On its roof.
        Settle();
        rig.Place(straight + 60f, 0f, 0f, 0f, lift: 1.6f, upsideDown: true);
        BackOnThePath(ResetCause.UpsideDown, reset.upsideDownSeconds + 1.5f + fades, "upside down");
        // Beyond the rails, onto the land: it lands on the ground and comes back.
        Settle();
        rig.Place(straight + 60f, -(hw + 6f), -30f, 60f, lift: 1.5f);
        BackOnThePath(ResetCause.OffRoad, reset.offRoadSeconds + fades, "off the road");
        Assert.True(rig.WorstBelowGround < 0.5f, $"{rig.Name}: the car went {rig.WorstBelowGround:0.00} m below the ground: {rig.WorstAt}");

        // Gas held, no steering, to the end: the race gives its result whatever happens on the way.
        Assert.True(rig.Until(() => rig.Decided, rig.Timeout.timeLimit + 5f), $"{rig.Name}: no result {rig.Time:0} s after the start, at {rig.Where()}");
        Assert.True(rig.ResultShown, $"{rig.Name}: time stopped without a result panel");
        _out.WriteLine($"{rig.Name}: result at {rig.Timeout.RaceTime:0.0} s after GO, {(rig.Timeout.Ended ? "ended as lost by the guard" : "the player finished")}, " +
            $"{reset.Resets} resets, widest {widest:0.0} m (rails at {hw + 0.35f:0.0} m), lowest {rig.WorstBelowGround:0.00} m under the ground");
        Assert.True(rig.WorstBelowGround < 0.5f, $"{rig.Name}: the car went {rig.WorstBelowGround:0.00} m below the ground: {rig.WorstAt}");
    }
}
/// <summary>
/// The rails' surface (friction 0.1, restitution 0.1), measured on Lake Side's straightest stretch with the
/// free starter car at 150 km/h: head-on the car stops and comes off the rail at about a tenth of its
/// speed (147 → 12 km/h back), a 15° graze keeps about 95 % of the speed (144 → 137 km/h) and the car
/// runs on along the rail.
/// </summary>
public class RailContact
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public RailContact(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    private static (RecklessRig Rig, float At) OnTheStraight()
    {
        var rig = new RecklessRig(1);
        rig.WaitForGo();
        return (rig, rig.Straight(150f) + 40f);
    }

    /// <summary>The car's heading from the road's direction, degrees (+ towards the right rail).</summary>
    private static float Heading(RecklessRig rig)
    {
        var v = rig.Body.velocity;
        rig.Layout.At(rig.Where().Along, out _, out var f, out var r);
        return MathF.Atan2(Vector3.Dot(v, r), Vector3.Dot(v, f)) * 180f / MathF.PI;
    }

    [Fact]
    public void Head_on_at_150_kph_the_car_stops_comes_off_the_rail_and_backs_away()
    {
        var (rig, at) = OnTheStraight();
        rig.Place(at, 0f, 90f, 150f);
        float before = 0;
        Assert.True(rig.Until(() => { if (Heading(rig) > 45f) before = rig.Kph; return Heading(rig) < 0; }, 1f), "never met the rail");
        Assert.InRange(before, 140f, 150f);
        rig.Run(0.1f);
        float back = rig.Kph;
        _out.WriteLine($"head-on: {before:0.0} km/h before the rail, {back:0.0} km/h back off it 0.1 s later");
        Assert.True(Heading(rig) < -80f, $"coming off the rail at {Heading(rig):0}°, not straight back");
        Assert.InRange(back, 0.05f * before, 0.15f * before);
        // Not wedged: reversing takes it away from the rail.
        float across = rig.Where().Across;
        rig.Host.Press(RaceSceneContent.BrakeButton);
        rig.Run(3f);
        Assert.True(across - rig.Where().Across > 2f, $"reversed only {across - rig.Where().Across:0.00} m off the rail");
        Assert.True(rig.Car.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void A_15_degree_graze_at_150_kph_keeps_most_of_the_speed_and_turns_the_car_along_the_rail()
    {
        var (rig, at) = OnTheStraight();
        rig.Place(at, rig.Layout.HalfWidth - 3.5f, 15f, 150f);
        rig.Gas(true);
        float before = 0;
        Assert.True(rig.Until(() => { before = MathF.Max(before, Heading(rig) > 12f ? rig.Kph : before); return Heading(rig) < 10f; }, 1f), "never met the rail");
        Assert.InRange(before, 140f, 150f);
        rig.Run(0.5f);
        _out.WriteLine($"graze: {before:0.0} km/h before the rail, {rig.Kph:0.0} km/h 0.5 s after, heading {Heading(rig):0.0}°");
        Assert.True(rig.Kph >= 0.9f * before, $"{before:0} km/h before the rail, {rig.Kph:0} km/h after");
        Assert.InRange(Heading(rig), -3f, 3f);
        // Along the rail, on the road, upright.
        Assert.True(rig.Where().Across > rig.Layout.HalfWidth - 2f && rig.Where().Across < rig.Layout.HalfWidth);
        Assert.True(rig.Car.Transform.Up.Y > 0.95f);
    }
}

public class LandUnderTheRoad
{
    [Theory]
    [MemberData(nameof(TrackDriving.AllTracks), MemberType = typeof(TrackDriving))]
    public void The_land_never_stands_above_the_road(int buildIndex)
    {
        var (host, l) = TrackDriving.Load(buildIndex);
        var physics = host.Engine.FindWithTag(Tags.path)!.Scene!.Physics;
        int from = l.IndexAt(l.StartDistance + 10f), to = l.IndexAt(l.FinishDistance);
        for (int s = from; s < to; s++)
        {
            for (int k = -4; k <= 4; k++)
            {
                var p = l.Centre[s] + l.Right[s] * (l.HalfWidth * k / 4.2f);
                Assert.True(physics.Raycast(p + new Vector3(0, 2f, 0), -Vector3.UnitY, 3f, out var hit), $"{l.Map.Scene}: no road at {l.Distance[s]:0} m, {k}/4 across");
                Assert.True(hit.Collider!.SceneObject.Name == "road" && MathF.Abs(hit.Distance - 2f) < 0.02f,
                    $"{l.Map.Scene}: at {l.Distance[s]:0} m, {k}/4 across, a ray down meets '{hit.Collider.SceneObject.Name}' {2f - hit.Distance:0.00} m above the road");
            }
        }
    }
}
