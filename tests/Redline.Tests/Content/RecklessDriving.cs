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
        var (_, across, above) = Where();
        var p = Car.Transform.Position;
        // On the road the road is the ground; beyond it, the land (its drawn triangles lie within a little of it).
        float below = MathF.Abs(across) < Layout.HalfWidth + 1f ? -above : Land.Height(p.X, p.Z) - 1f - p.Y;
        WorstBelowGround = MathF.Max(WorstBelowGround, below);
    }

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
    public void Place(float along, float lateral, float yaw, float kph, float lift = 0.1f)
    {
        Layout.At(along, out var p, out var f, out var r);
        var heading = Vector3.Normalize(f * MathF.Cos(yaw * MathF.PI / 180f) + r * MathF.Sin(yaw * MathF.PI / 180f));
        Car.Transform.SetPositionAndRotation(p + r * lateral + new Vector3(0, lift, 0), MathUtil.LookRotation(heading, Vector3.UnitY));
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

public class RailContact
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;
    public RailContact(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(90f)]
    [InlineData(15f)]
    public void Explore(float angle)
    {
        var rig = new RecklessRig(1);
        rig.WaitForGo();
        float at = rig.Straight(150f) + 40f;
        float hw = rig.Layout.HalfWidth;
        rig.Place(at, angle > 45 ? 0f : hw - 3.5f, angle, 150f);
        rig.Gas(true);
        for (int i = 0; i < 150; i++)
        {
            rig.Step();
            var w = rig.Where();
            var v = rig.Body.velocity;
            rig.Layout.At(w.Along, out _, out var f, out var r);
            float ang = MathF.Atan2(Vector3.Dot(v, r), Vector3.Dot(v, f)) * 180 / MathF.PI;
            if (i % 2 == 0) _out.WriteLine($"{i * 0.02f:0.00} {rig.Kph:0.0} km/h across {w.Across:0.00} above {w.Above:0.00} heading {ang:0.0} up {rig.Car.Transform.Up.Y:0.00}");
        }
    }
}
