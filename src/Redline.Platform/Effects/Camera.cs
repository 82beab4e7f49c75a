using Redline.Platform.Scenes;

namespace Redline.Platform.Effects;

/// <summary>The view into the scene. The first active camera tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1500f;
    public Color background = new(0.4f, 0.6f, 0.9f);

    // A camera follows what the physics step moves, on the step: drawn between steps like them.
    private protected override void OnActivated() => SceneObject.Engine?.DrawnPoses.Add(Transform, snapOnCodeMove: false);
    private protected override void OnDeactivated() => Scenes.DrawnPoses.Remove(Transform, snapOnCodeMove: false);
}
