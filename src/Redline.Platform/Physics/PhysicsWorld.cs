using Redline.Platform.Scenes;

namespace Redline.Platform.Physics;

/// <summary>The physics of one scene. (Placeholder until the Jitter2 world lands.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) { Scene = scene; }
    public Scene Scene { get; }
    internal void Step(float dt) { }
    internal void DeliverTriggers() { }
    public void Dispose() { }
}

/// <summary>Base of colliders. (Placeholder.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;
}
