using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Game.car;

/// <summary>
/// The drivetrain both driving models run: down force, engine revs with the rev limiter, motor and brake
/// torque, and the automatic gearbox. The two models keep their own fields (each has its own defaults and
/// its own tick); they hand them to these routines as one <see cref="DrivetrainState"/>, so both drive
/// the same way to the bit.
/// </summary>
public static class Drivetrain
{
    /// <summary>One step of critically damped smoothing from rest (the closed form shared by revs and grip).</summary>
    public static float smoothDamp(float current, float target, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float x = 2f * deltaTime / smoothTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        return target + (current - target) * (1f + x) * e;
    }

    /// <summary>Physics steps between updates of the turning radius: 0.7 s of race time.</summary>
    public const int RadiusSteps = 35;

    /// <summary>
    /// Called once per physics step: every <see cref="RadiusSteps"/> steps the steering's turning radius
    /// follows the speed, 6 m plus 1 m per 20 km/h. Counted in steps, not frames, so the steering a car
    /// gets does not depend on the frame rate.
    /// </summary>
    public static void timedLoop(ref int steps, float kph, ref float radius)
    {
        if (++steps < RadiusSteps) return;
        steps = 0;
        radius = 6 + kph / 20;
    }

    /// <summary>Presses the car down in proportion to its speed.</summary>
    public static void addDownForce(RigidBody body, Transform transform, float downForceValue) =>
        body.AddForce(-transform.Up * downForceValue * body.velocity.Length());

    /// <summary>
    /// Drag, motor torque from the revs of the previous tick, the revs (rev limiter or the gear's target,
    /// capped 1000 above the limit), the wheels' torques and the gearbox, on one car's
    /// <paramref name="s"/>. <see cref="DrivetrainState.wheelsRPM"/> is the mean wheel revs the caller
    /// measured (0 when it measures none). True when the gear changed.
    /// </summary>
    public static bool calculateEnginePower(ref DrivetrainState s)
    {
        s.body.drag = s.vertical != 0 ? 0.005f : 0.1f;
        s.totalPower = s.enginePower.Evaluate(s.engineRPM) * s.powerFactor * 3.6f * s.vertical;

        if (s.engineRPM >= s.maxRPM || s.flag)
        {
            s.engineRPM = smoothDamp(s.engineRPM, s.maxRPM - 500, 0.05f, s.deltaTime);
            s.flag = s.engineRPM >= s.maxRPM - 450;
            s.test = s.lastValue > s.engineRPM;
        }
        else
        {
            s.engineRPM = smoothDamp(s.engineRPM, 1000 + MathF.Abs(s.wheelsRPM) * 3.6f * s.gears[s.gearNum], s.smoothTime, s.deltaTime);
            s.test = false;
        }
        if (s.engineRPM >= s.maxRPM + 1000) s.engineRPM = s.maxRPM + 1000;

        s.brakPower = moveVehicle(s.body, s.wheels, s.drive, s.totalPower, s.vertical, ref s.KPH);
        return shifter(s.wheels, s.gears, s.gearChangeSpeed, s.maxRPM, s.minRPM, s.engineRPM, s.reverse, s.KPH, ref s.gearNum);
    }

    /// <summary>
    /// The brake rule on the speed of the previous tick, the torque split by <paramref name="drive"/>
    /// (0 front, 1 rear, 2 all wheels, as both models' <c>driveType</c>), then the new speed. Returns the brake torque.
    /// </summary>
    public static float moveVehicle(RigidBody body, WheelCollider[] wheels, int drive, float totalPower, float vertical, ref float kph)
    {
        float brake = WheelSet.BrakeTorque(vertical, kph);
        WheelSet.Drive(wheels, drive == 2, drive == 1, totalPower, brake);
        WheelSet.NoDriveOffTheGround(wheels, body.Transform);
        kph = body.velocity.Length() * 3.6f;
        return brake;
    }

    /// <summary>Up one gear past the limit when the speed allows, down one below the low revs; only with all four wheels down. True on a shift.</summary>
    public static bool shifter(WheelCollider[] wheels, float[] gears, float[] gearChangeSpeed, float maxRPM, float minRPM, float engineRPM, bool reverse, float kph, ref int gearNum)
    {
        if (!isGrounded(wheels)) return false;
        if (engineRPM > maxRPM && gearNum < gears.Length - 1 && !reverse && checkGears(gearChangeSpeed, gearNum, kph))
        {
            gearNum++;
            return true;
        }
        if (engineRPM < minRPM && gearNum >= 1)
        {
            gearNum--;
            return true;
        }
        return false;
    }

    /// <summary>The car is fast enough to leave gear <paramref name="gearNum"/>.</summary>
    public static bool checkGears(float[] gearChangeSpeed, int gearNum, float kph) => kph >= gearChangeSpeed[gearNum];

    /// <summary>All four wheels touch the ground (tested front left first, stopping at the first in the air).</summary>
    public static bool isGrounded(WheelCollider[] wheels)
    {
        for (int i = 0; i < 4; i++)
            if (!wheels[i].isGrounded) return false;
        return true;
    }
}

/// <summary>
/// One car's drivetrain for one step: what the car is (fixed over a race), what this step brings, and what
/// the step carries on to the next. A value on the caller's stack: nothing is allocated per step.
/// </summary>
public struct DrivetrainState
{
    // The car.
    public RigidBody body;
    public WheelCollider[] wheels;
    public Curve enginePower;
    public float[] gears, gearChangeSpeed;
    public float maxRPM, minRPM, smoothTime;
    /// <summary>0 front, 1 rear, 2 all wheels, as both models' <c>driveType</c>.</summary>
    public int drive;
    /// <summary>Scales the power curve (an engine upgrade).</summary>
    public float powerFactor;

    // This step.
    public float vertical, wheelsRPM, lastValue, deltaTime;
    public bool reverse;

    // Carried from step to step.
    public float engineRPM, totalPower, brakPower, KPH;
    public bool flag, test;
    public int gearNum;
}
