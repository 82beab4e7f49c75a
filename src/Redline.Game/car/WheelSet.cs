using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Game.car;

/// <summary>Wheel work the player's and the computer's controllers do the same way.</summary>
public static class WheelSet
{
    /// <summary>The car's wheel colliders and visible wheels, "0" to "3" under "wheelColliders" and "wheelMeshes".</summary>
    public static void Find(SceneObject car, WheelCollider[] wheels, SceneObject[] meshes)
    {
        var colliders = car.FindChild(Redline.Game.data.Names.wheelColliders)!;
        var visible = car.FindChild(Redline.Game.data.Names.wheelMeshes)!;
        for (int k = 0; k < 4; k++)
        {
            wheels[k] = colliders.FindChild(Redline.Game.data.Names.Wheels[k])!.GetComponent<WheelCollider>()!;
            meshes[k] = visible.FindChild(Redline.Game.data.Names.Wheels[k])!;
        }
    }

    /// <summary>Puts each wheel mesh on its collider's pose.</summary>
    public static void Animate(WheelCollider[] wheels, SceneObject[] meshes)
    {
        for (int k = 0; k < 4; k++)
        {
            wheels[k].GetWorldPose(out var position, out var rotation);
            meshes[k].Transform.SetPositionAndRotation(position, rotation);
        }
    }

    /// <summary>
    /// Ackermann steering for a 2.55 m wheelbase and 1.5 m track: the inner front wheel turns more, so
    /// both follow circles round one centre of radius <paramref name="radius"/> at full lock.
    /// </summary>
    public static void Steer(WheelCollider[] wheels, float radius, float horizontal)
    {
        if (horizontal > 0)
        {
            wheels[0].steerAngle = MathF.Atan(2.55f / (radius + 0.75f)) * 57.29578f * horizontal;
            wheels[1].steerAngle = MathF.Atan(2.55f / (radius - 0.75f)) * 57.29578f * horizontal;
        }
        else if (horizontal < 0)
        {
            wheels[0].steerAngle = MathF.Atan(2.55f / (radius - 0.75f)) * 57.29578f * horizontal;
            wheels[1].steerAngle = MathF.Atan(2.55f / (radius + 0.75f)) * 57.29578f * horizontal;
        }
        else
        {
            wheels[0].steerAngle = 0;
            wheels[1].steerAngle = 0;
        }
    }

    /// <summary>Brake torque per wheel for a pedal: hard braking above 10 km/h, none below so the car can reverse, a light drag with no pedal.</summary>
    public static float BrakeTorque(float vertical, float kph)
    {
        if (vertical < 0) return kph >= 10 ? 500 : 0;
        return vertical == 0 ? 10 : 0;
    }

    /// <summary>Splits the engine's torque over the driven wheels and applies the same brake torque to all four.</summary>
    public static void Drive(WheelCollider[] wheels, bool allWheels, bool rearWheels, float totalPower, float brakeTorque)
    {
        if (allWheels)
        {
            for (int i = 0; i < 4; i++) wheels[i].motorTorque = totalPower * 0.25f;
        }
        else if (rearWheels)
        {
            wheels[2].motorTorque = totalPower * 0.5f;
            wheels[3].motorTorque = totalPower * 0.5f;
        }
        else
        {
            wheels[0].motorTorque = totalPower * 0.5f;
            wheels[1].motorTorque = totalPower * 0.5f;
        }
        for (int i = 0; i < 4; i++) wheels[i].brakeTorque = brakeTorque;
    }

    /// <summary>Past this tilt from upright (60°) a car is on its side or roof: whatever its wheels touch, it does not drive.</summary>
    public const float UprightCos = 0.5f;

    /// <summary>Within 60° of upright; the pushes of drift and nitrous act only then (in the air too, as before).</summary>
    public static bool Upright(Transform car) => System.Numerics.Vector3.Dot(car.Up, System.Numerics.Vector3.UnitY) > UprightCos;

    /// <summary>
    /// A wheel gives drive only on the ground with the car upright: a car on its side has its wheels
    /// against a rail or in the air, and must not push itself along on them.
    /// </summary>
    public static void NoDriveOffTheGround(WheelCollider[] wheels, Transform car)
    {
        bool upright = Upright(car);
        for (int i = 0; i < 4; i++)
            if (!upright || !wheels[i].isGrounded) wheels[i].motorTorque = 0f;
    }
}
