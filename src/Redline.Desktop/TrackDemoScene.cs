/*
 * Builds the physics test track into a scene, places one self-driving car at its start and makes
 * the track's camera chase it. Build wires this up once; afterwards FollowCamera moves itself in
 * Update from the car's transform.
 */
using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Tracks;
using Redline.Platform;
using Redline.Platform.Scenes;

namespace Redline.Desktop;

/// <summary>The physics test track with a self-driving car and a camera behind it, to see real driving drawn.</summary>
public static class TrackDemoScene
{
    public const string Name = "testTrack";

    public static void Build(Scene scene)
    {
        var engine = scene.Engine!;
        var info = TestTrack.Build(scene);
        var template = CarFactory.Build(engine, CarSpec.Opponent(new Color(0.1f, 0.4f, 0.95f)), CarDriver.SelfDrive);
        var car = engine.Instantiate(template, info.Start.Transform.Position, info.Start.Transform.Rotation);
        var follow = info.Camera.AddComponent<FollowCamera>();
        follow.target = car.Transform;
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
        // Flattened, a car pointing straight up or down leaves almost no direction to normalise,
        // so world Z stands in.
        back = back.LengthSquared() > 1e-4f ? Vector3.Normalize(back) : Vector3.UnitZ;
        var want = target.Position - back * distance + new Vector3(0, height, 0);
        // Eases at the same rate whatever the frame rate: at 1/60 s, k = 1 - e^-0.1, about 0.095
        // of the gap.
        float k = 1f - MathF.Exp(-6f * Engine.Clock.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(target.Position + new Vector3(0, 1f, 0));
    }
}
