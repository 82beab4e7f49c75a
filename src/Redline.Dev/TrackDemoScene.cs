/*
 * Builds the driving scenes for development: a lone self-driving car, a small race, and a still
 * view of a game track. The first two lay out TestTrack, then add cars made by CarFactory;
 * FollowCamera chases the car in the first, and in the race if the camera has nothing else driving
 * it. The still view works in two steps: For checks the scene name, and the action it returns
 * loads the track and places a camera when run.
 */
using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Race;
using Redline.Content.Tracks;
using Redline.Platform;
using Redline.Platform.Scenes;

namespace Redline.Dev;

/// <summary>The physics test track with a self-driving car and a camera behind it, to see real driving drawn.</summary>
public static class TrackDemoScene
{
    public const string Name = "testTrack";

    public static void Build(Scene scene)
    {
        var engine = scene.Engine!;
        var info = TestTrack.Build(scene);
        var template = CarFactory.Build(engine, CarSpec.Opponent(new Color(0.1f, 0.4f, 0.95f)), CarDriver.SelfDrive);
        // The factory's result serves as a template; the placed copy is the car that drives, so
        // the camera must follow the copy.
        var car = engine.Instantiate(template, info.Start.Transform.Position, info.Start.Transform.Rotation);
        var follow = info.Camera.AddComponent<FollowCamera>();
        follow.target = car.Transform;
    }
}

/// <summary>A race on the physics test track with the race screen, a player car and two rivals (drive it with the keys).</summary>
public static class TestRaceScene
{
    public const string Name = "testRace";

    public static void Build(Scene scene)
    {
        var engine = scene.Engine!;
        TestTrack.Build(scene);
        var roster = new List<SceneObject> { CarFactory.Build(engine, CarSpec.Starter(), CarDriver.Player) };
        var opponents = new List<RaceOpponent>();
        for (int i = 0; i < 2; i++)
        {
            var spec = CarSpec.Opponent(i == 0 ? new Color(0.15f, 0.4f, 0.95f) : new Color(0.95f, 0.75f, 0.1f));
            spec.Name = "Rival" + (i + 1);
            var (p, f) = TestTrack.CentreAt(50f + 8f * i);
            // (f.Z, 0, -f.X) is the heading turned to its right. Heading +Z gives +X, so the first
            // rival stands 3.5 m right of the centre-line and the second 3.5 m left, 8 m further
            // on.
            var side = new Vector3(f.Z, 0, -f.X) * (i % 2 == 0 ? 3.5f : -3.5f);
            opponents.Add(new RaceOpponent(CarFactory.Build(engine, spec, CarDriver.SelfDrive), p + side + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(f, Vector3.UnitY)));
        }
        var (sp, sf) = TestTrack.CentreAt(40f);
        // 600 m is 200 m into the first bend, past the 400 m straight, which leaves 560 m to drive
        // from the start at 40 m.
        var (fp, ff) = TestTrack.CentreAt(600f);
        RaceSceneContent.Build(scene, new RaceSetup
        {
            Roster = roster,
            StartPosition = sp + new Vector3(0, 0.05f, 0),
            StartRotation = MathUtil.LookRotation(sf, Vector3.UnitY),
            FinishPosition = fp + new Vector3(0, 2f, 0),
            FinishRotation = MathUtil.LookRotation(ff, Vector3.UnitY),
            FinishSize = new Vector3(TestTrack.RoadWidth + 10, 5, 3),
            Opponents = opponents,
            TrackTitle = "Test Track",
        });
        // Looked up after the race is built, so that objects and behaviours added by that build
        // are seen. The chase view is attached only when nothing drives the camera, since two
        // drivers would both set its pose.
        var cam = engine.FindWithTag(Platform.Effects.Camera.MainCameraTag);
        var player = engine.FindWithTag("Player");
        if (cam != null && player != null && cam.GetComponent<FollowCamera>() == null && !HasCameraDriver(cam))
            cam.AddComponent<FollowCamera>().target = player.Transform;
    }

    /// <summary>
    /// Counts any Behaviour on the camera as a driver, whatever it does.
    /// </summary>
    private static bool HasCameraDriver(SceneObject cam)
    {
        foreach (var c in cam.Components) if (c is Behaviour) return true;
        return false;
    }
}

/// <summary>A plain chase view for the development scenes.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? target;
    public float distance = 9f, height = 3.5f;

    protected override void Update()
    {
        if (target == null) return;
        var back = target.Forward; back.Y = 0;
        // Holds the flattened forward direction, subtracted below to get behind the target. A
        // target pointing almost straight up or down leaves too little length to normalise, so +Z
        // stands in.
        back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitZ;
        var want = target.Position - back * distance + new Vector3(0, height, 0);
        // Exponential easing keeps the chase equally quick at any frame rate: one 1/30 s step
        // closes about 18% of the gap, as do two 1/60 s steps of 9.5% each.
        float k = 1f - MathF.Exp(-6f * Engine.Clock.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(target.Position + new Vector3(0, 1f, 0));
    }
}

/// <summary>
/// A still look at a track from a point along its road ("view:LakeSide:1500" is 1500 m from the start
/// line; a fourth part "high" looks from above): to check scenery without driving there.
/// </summary>
public static class TrackViewScene
{
    public const string Prefix = "view:";

    /// <summary>
    /// Returns null when the name is not a view, has too few parts, names an unknown track or has
    /// an unreadable distance. The distance uses a decimal point in every locale, and a negative
    /// one lies before the start line.
    /// </summary>
    public static Action<Scene>? For(string name, Content.ContentSource content)
    {
        var parts = name.Split(':');
        if (parts.Length < 3 || parts[0] + ":" != Prefix) return null;
        var entry = Content.GameContent.Tracks.FirstOrDefault(t => t.Scene == parts[1]);
        if (entry.File == null || !float.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out float along)) return null;
        bool high = parts.Length > 3 && parts[3] == "high";
        // Loading waits until the action runs, so looking up a name stays cheap.
        return scene =>
        {
            var prepared = (TrackPrepared)new TrackSceneBuilder(content, entry.Scene, entry.File).Prepare(_ => { })!;
            // The track's own camera is switched off so that the view camera below takes its
            // place.
            TrackSceneBuilder.BuildTrack(scene, prepared).Camera.SetActive(false);
            var l = prepared.Layout;
            l.At(l.StartDistance + along, out var p, out var f, out _);
            var cam = scene.CreateObject("view camera", p + new Vector3(0, high ? 60f : 3.2f, 0) - f * (high ? 80f : 0f));
            cam.Tag = Platform.Effects.Camera.MainCameraTag;
            var c = cam.AddComponent<Platform.Effects.Camera>();
            c.farClipPlane = 1500f;
            // Aims at the road 40 m on, so the view turns with a bend. On a flat straight, "high"
            // looks down about 26 degrees: 58.5 m of drop over 120 m.
            l.At(l.StartDistance + along + 40f, out var ahead, out _, out _);
            cam.Transform.LookAt(ahead + new Vector3(0, 1.5f, 0), Vector3.UnitY);
        };
    }
}
