using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Garage;

/// <summary>
/// Holds the display car still on the turntable: the car's body would otherwise fall through the
/// showroom floor. Runs before each world step, so a car placed by a button is held from its first step.
/// </summary>
public sealed class TurntableHold : Behaviour
{
    protected override void FixedUpdate()
    {
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var body = t.GetChild(i).Object.GetComponent<RigidBody>();
            if (body == null || body.isKinematic) continue;
            body.isKinematic = true;
            body.velocity = System.Numerics.Vector3.Zero;
            body.angularVelocity = System.Numerics.Vector3.Zero;
        }
    }
}
