using System.Numerics;
using Redline.Game.car;
using Redline.Platform;
using Redline.Platform.Physics;

namespace Redline.Content.Cars;

/// <summary>The driving tuning of one car: drivetrain, body, wheels and suspension, plus its placeholder look.</summary>
public sealed class CarSpec
{
    public string Name = "Starter";
    public int Price;
    public controller.driveType Drive = controller.driveType.rearWheelDrive;

    // Drivetrain. Engine revs = 1000 + |wheel rpm| × 3.6 × gear ratio; the torque curve is read at those revs.
    public float MaxRPM = 7000f;
    public float MinRPM = 3000f;
    public float[] Gears = { 3.88f, 2.37f, 1.64f, 1.26f, 1.02f, 0.90f };
    public float[] GearChangeSpeed = { 50f, 85f, 125f, 165f, 205f, 999f };
    /// <summary>Engine-power curve points (revs, value); motor torque = value × 3.6 × throttle.</summary>
    public (float rpm, float value)[] PowerCurve =
    {
        (800f, 430f), (2000f, 520f), (3500f, 600f), (4800f, 640f), (6000f, 610f), (7000f, 550f), (8000f, 450f),
    };
    public float HandBrakeFrictionMultiplier = 2f;

    // Body.
    public float Mass = 1400f;
    /// <summary>Centre of mass ("mass" child) in the car's frame; the car's origin is on the ground under its middle.</summary>
    public Vector3 CenterOfMass = new(0f, 0.32f, 0.15f);
    public float AirDrag = 1.25f;
    public Vector3 BodySize = new(1.76f, 0.52f, 4.2f);
    public float BodyCenterHeight = 0.58f;

    // Wheels and suspension. Wheel 0 front left, 1 front right, 2 rear left, 3 rear right.
    public float Wheelbase = 2.55f;
    public float Track = 1.5f;
    /// <summary>Height of the wheel mount points above the car's origin.</summary>
    public float MountHeight = 0.46f;
    public float WheelRadius = 0.34f;
    public float WheelMass = 20f;
    public float SuspensionDistance = 0.3f;
    public float Spring = 35000f;
    public float Damper = 3500f;
    public float TargetPosition = 0.5f;
    public FrictionCurve ForwardFriction = new(0.4f, 1f, 0.8f, 0.6f, 1f);
    public FrictionCurve SidewaysFriction = new(0.3f, 1f, 1.2f, 0.95f, 1f);

    public Color BodyColor = new(0.85f, 0.12f, 0.1f);

    /// <summary>A stand-in car with this class's defaults, for tools and tests; the roster's own cars come from content/cars.json.</summary>
    public static CarSpec Starter() => new();

    /// <summary>A computer car's tuning: the starter's drivetrain with more grip, since no traction logic runs on it.</summary>
    public static CarSpec Opponent(Color color)
    {
        var s = new CarSpec { Name = "Rival", BodyColor = color };
        s.ForwardFriction = new FrictionCurve(0.4f, 1.8f, 0.8f, 1.2f, 1f);
        s.SidewaysFriction = new FrictionCurve(0.25f, 1.8f, 0.6f, 1.4f, 1f);
        return s;
    }
}
