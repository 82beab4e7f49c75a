namespace Redline.Platform.Scenes;

/// <summary>
/// Marks an object that game code moves on physics steps (a ghost car replaying a run): it is drawn
/// between its last two step poses, as bodies and cameras are. Moves made outside the steps are drawn at
/// once; call <see cref="Transform.Teleported"/> for a jump made inside one.
/// </summary>
public sealed class BlendBetweenSteps : Component
{
    private protected override void OnActivated() => SceneObject.Engine?.DrawnPoses.Add(Transform, snapOnCodeMove: false);
    private protected override void OnDeactivated() => DrawnPoses.Remove(Transform, snapOnCodeMove: false);
}
