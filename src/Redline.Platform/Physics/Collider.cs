using Redline.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Redline.Platform.Physics;

/// <summary>Base of colliders. A collider on a child belongs to the nearest ancestor's rigid body.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    /// <summary>
    /// Surface of a static collider: when set, its contacts use this friction and restitution whatever
    /// the other body's (the solver would otherwise take the larger of the two). NaN leaves the defaults.
    /// </summary>
    public float friction = float.NaN;
    public float restitution = float.NaN;
    public RigidBody? attachedRigidbody => SceneObject.GetComponentInParent<RigidBody>();

    [NotCopied] internal PhysicsWorld? World;
    [NotCopied] internal RigidBody? Attached;
    [NotCopied] internal int Id;
    /// <summary>The collider's own static body when it belongs to no rigid body.</summary>
    [NotCopied] internal JBody? StaticBody;
    [NotCopied] internal Action? MovedHandler;

    private protected override void OnActivated() => SceneObject.Scene?.Physics.AddCollider(this);
    private protected override void OnDeactivated() => World?.RemoveCollider(this);
}
