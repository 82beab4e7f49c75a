using System.Numerics;
using Redline.Game.data;
using Redline.Game.presentation;
using Redline.Platform.Audio;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;

namespace Redline.Content;

/// <summary>The race camera of a track scene: main camera, chase behaviour and the scene's ears.</summary>
public static class CameraRig
{
    public const string ObjectName = "Main Camera";

    /// <summary>
    /// Adds the chase camera to a track scene: an object tagged "MainCamera" with a <see cref="Camera"/>,
    /// the <see cref="cameraController"/> and the <see cref="AudioListener"/>. When the scene starts it
    /// jumps once to the player car's camera mount, so the countdown is seen from behind the car; once
    /// the race is decided it frames the car from ahead (<see cref="ResultView"/>).
    /// </summary>
    public static SceneObject Create(Scene scene, float fieldOfView = 60f, float smothTime = 8f)
    {
        var cam = scene.CreateObject(ObjectName, new Vector3(0, 5, -10));
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<PlaceOnMount>();
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = fieldOfView;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 1500f;
        var chase = cam.AddComponent<cameraController>();
        chase.smothTime = smothTime;
        cam.AddComponent<AudioListener>();
        cam.AddComponent<ResultView>();
        return cam;
    }
}

/// <summary>
/// Puts the camera on the player car's mount, facing its aim point, once when the scene starts: the
/// chase camera itself only moves while the car does.
/// </summary>
public sealed class PlaceOnMount : Behaviour
{
    protected override void Start()
    {
        var player = Engine.FindWithTag(Tags.Player);
        var mount = player?.FindChild(Names.cameraConstraint);
        var aim = player?.FindChild(Names.cameraLookAt);
        if (mount == null) return;
        Transform.Position = mount.Transform.Position;
        if (aim != null) Transform.LookAt(aim.Transform.Position, Vector3.UnitY);
    }
}
