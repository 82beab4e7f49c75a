using System.Numerics;

namespace Redline.Platform.Physics;

/// <summary>
/// The suspension and tyre of one wheel for one substep, as a function of the wheel (its settings,
/// commands and spin), its ground contact and the step. It touches no world, so it can be tested alone.
/// Definitions:
/// <list type="bullet">
/// <item>compression x = suspensionDistance + radius − hit distance, at most suspensionDistance; the spring
/// gives spring·(x − targetPosition·suspensionDistance) + the wheel's share of the weight, plus the bump
/// stop past full travel; the damper acts on the contact point's speed along the ground normal; the load
/// N (never negative) pushes along the ground normal.</item>
/// <item>forward slip s = (ω·r − v_long) / max(|v_long|, 1 m/s); sideways slip α = atan(v_side / max(|v_long|, 1 m/s)),
/// with v_long and v_side the contact point's speed along the steered wheel's forward and right axes on the ground.</item>
/// <item>forces: F_x = sign(s)·forward(|s|)·stiffness·N, F_y = −sign(α)·sideways(|α|)·stiffness·N, scaled together
/// so (F_x/peak_x)² + (F_y/peak_y)² ≤ 1, and |F_y| never more than what stops the sideways slide in this substep.</item>
/// <item>spin: one backward-Euler step of I·dω/dt = motor − r·F_x with the tyre force linearised about the
/// current slip; the brake then pulls ω towards 0 without passing it.</item>
/// </list>
/// </summary>
internal static class TyreModel
{
    /// <summary>
    /// Past full travel the bump stop pushes this many times harder than the spring per metre. A tuning
    /// choice, not a measured one: stiff enough that a hard landing does not put the body on the road,
    /// soft enough to stay stable at two substeps of 0.01 s.
    /// </summary>
    public const float BumpStopFactor = 10f;

    /// <summary>
    /// Wheel spin limit (rad/s): a lifted driven wheel under full torque would otherwise spin up without
    /// end. 400 rad/s is a tread speed of 136 m/s on a 0.34 m wheel, beyond any car of the roster.
    /// </summary>
    public const float MaxSpin = 400f;

    /// <summary>Smallest radius (m) the model works with: the slip and the spin divide by it.</summary>
    public const float MinRadius = 0.01f;

    /// <summary>Smallest wheel inertia (kg·m²): a wheel of no mass would divide the spin step by zero.</summary>
    public const float MinInertia = 0.01f;

    /// <summary>
    /// The speed (m/s) under which slips are measured against this instead of the car's own speed: the ε
    /// of the slip ratio and slip angle, which keeps both finite when the car stands.
    /// </summary>
    public const float SlipReferenceSpeed = 1f;

    /// <summary>
    /// Tread speed (m/s, 0.18 km/h) below which a wheel reads 0 rpm. A car settling on its springs rocks in
    /// pitch, and that rocking moves the contact patches a centimetre or two a second either way; readers
    /// take the sign of the rpm as the direction of travel, so the rocking must not leave a parked car
    /// counted as rolling backwards.
    /// </summary>
    public const float RestingTreadSpeed = 0.05f;

    private const float RadToRpm = 60f / (2f * MathF.PI);

    /// <summary>The radius the model uses for <paramref name="wheel"/>.</summary>
    public static float Radius(WheelCollider wheel) => MathF.Max(wheel.radius, MinRadius);

    /// <summary>A wheel in the air: motor and brake act on its spin alone.</summary>
    public static TyreResult Airborne(WheelCollider wheel, float spin, float dt)
    {
        float r = Radius(wheel);
        float inertia = Inertia(wheel, r);
        float motor = float.IsFinite(wheel.motorTorque) ? wheel.motorTorque : 0f;
        float brake = float.IsFinite(wheel.brakeTorque) ? MathF.Abs(wheel.brakeTorque) : 0f;
        float s = spin + motor * dt / inertia;
        s = BrakeTowardsZero(s, brake * dt / inertia);
        s = Math.Clamp(s, -MaxSpin, MaxSpin);
        return new TyreResult(s, ReportedRpm(s, r), 0f, 0f, 0f, Vector3.Zero);
    }

    /// <summary>A wheel on the ground: its new spin, its slips and load, and the force on the car at the contact.</summary>
    public static TyreResult Grounded(WheelCollider wheel, float spin, in WheelContact contact, in TyreStep step)
    {
        var lane = new TyreLane(wheel, spin, contact, step);
        Grounded(new Span<TyreLane>(ref lane));
        return lane.Result;
    }

    /// <summary>
    /// Many grounded wheels at once (every car's in a substep), each with its own step and exactly as <see cref="Grounded(WheelCollider, float, in WheelContact, in TyreStep)"/>
    /// works it out. Each wheel is a long chain of divisions that waits on itself; taken stage by stage
    /// over all the wheels, the processor works on the wheels' chains side by side.
    /// </summary>
    public static void Grounded(Span<TyreLane> lanes)
    {
        for (int i = 0; i < lanes.Length; i++) Frame(ref lanes[i], lanes[i].Step);
        for (int i = 0; i < lanes.Length; i++) SpinStep(ref lanes[i], lanes[i].Step);
        for (int i = 0; i < lanes.Length; i++) Forces(ref lanes[i], lanes[i].Step);
    }

    /// <summary>Suspension load and the tyre's frame on the ground.</summary>
    private static void Frame(ref TyreLane l, in TyreStep step)
    {
        var wheel = l.Wheel;
        ref readonly var contact = ref l.Contact;
        float r = Radius(wheel);
        l.R = r;
        l.Inertia = Inertia(wheel, r);
        var n = contact.Normal;
        var vc = contact.PointVelocity;
        var q = contact.BodyRotation;

        // Suspension.
        float travel = wheel.suspensionDistance;
        float x = travel + r - contact.Distance;
        float bump = 0;
        if (x > travel) { bump = x - travel; x = travel; }
        float springForce = wheel.spring * (x - wheel.targetPosition * travel) + step.WeightShare + wheel.spring * BumpStopFactor * bump;
        float load = MathF.Max(0f, springForce - wheel.damper * Vector3.Dot(vc, n));
        if (springForce <= 0) load = 0;
        l.Load = load;

        // Tyre frame on the ground. Commands that are not numbers count as none.
        float steer = float.IsFinite(wheel.steerAngle) ? wheel.steerAngle * MathUtil.Deg2Rad : 0f;
        l.Motor = float.IsFinite(wheel.motorTorque) ? wheel.motorTorque : 0f;
        l.Brake = float.IsFinite(wheel.brakeTorque) ? MathF.Abs(wheel.brakeTorque) : 0f;
        var fwd = Vector3.Transform(SteeredForward(wheel, steer), q);
        fwd -= n * Vector3.Dot(fwd, n);
        float fl = fwd.Length();
        // A wheel facing straight into the ground (a car on its nose) keeps the body's forward.
        fwd = fl > 1e-6f ? fwd / fl : Vector3.Transform(Vector3.UnitZ, q);
        var side = Vector3.Cross(n, fwd);
        l.Forward = fwd;
        l.Side = side;
        l.VLong = Vector3.Dot(vc, fwd);
        l.VSide = Vector3.Dot(vc, side);
        l.VRef = MathF.Max(MathF.Abs(l.VLong), SlipReferenceSpeed);
        l.GripX = wheel.forwardFriction.stiffness * load;
        l.GripY = wheel.sidewaysFriction.stiffness * load;
    }

    /// <summary>Wheel spin, implicit in the tyre's reaction.</summary>
    private static void SpinStep(ref TyreLane l, in TyreStep step)
    {
        float h = step.Dt;
        ref readonly var fc = ref l.Wheel.forwardFriction;
        float spin = l.Spin, r = l.R, vLong = l.VLong, vRef = l.VRef, gripX = l.GripX;
        float s0 = (spin * r - vLong) / vRef;
        float fx0 = Sign(s0) * fc.Evaluate(MathF.Abs(s0)) * gripX;
        float k0 = MathF.Max(0f, fc.Slope(MathF.Abs(s0)) * gripX);
        float effInertia = l.Inertia + h * k0 * r * r / vRef;
        float newSpin = spin + (l.Motor - r * fx0) * h / effInertia;
        newSpin = BrakeTowardsZero(newSpin, l.Brake * h / effInertia);
        l.NewSpin = Math.Clamp(newSpin, -MaxSpin, MaxSpin);
    }

    /// <summary>The tyre's forces at the new spin, held inside the friction ellipse and the sideways stop.</summary>
    private static void Forces(ref TyreLane l, in TyreStep step)
    {
        float h = step.Dt;
        ref readonly var fc = ref l.Wheel.forwardFriction;
        ref readonly var sc = ref l.Wheel.sidewaysFriction;
        float newSpin = l.NewSpin, r = l.R, vSide = l.VSide, vRef = l.VRef, gripX = l.GripX, gripY = l.GripY;
        float slip = (newSpin * r - l.VLong) / vRef;
        float alpha = MathF.Atan(vSide / vRef);
        float fx = Sign(slip) * fc.Evaluate(MathF.Abs(slip)) * gripX;
        float fy = -Sign(alpha) * sc.Evaluate(MathF.Abs(alpha)) * gripY;

        float peakX = fc.Peak * gripX, peakY = sc.Peak * gripY;
        if (peakX > 0 && peakY > 0)
        {
            float e = (fx / peakX) * (fx / peakX) + (fy / peakY) * (fy / peakY);
            if (e > 1f) { float sE = 1f / MathF.Sqrt(e); fx *= sE; fy *= sE; }
        }
        // No more sideways force than stops the slide within this substep, shared by the grounded wheels:
        // with it a parked car does not creep and no speed overshoots into a wobble.
        float capY = MathF.Abs(vSide) * step.BodyMass / (h * step.GroundedWheels);
        if (MathF.Abs(fy) > capY) fy = Sign(fy) * capY;

        var f = l.Contact.Normal * l.Load + l.Forward * fx + l.Side * fy;
        l.Result = new TyreResult(newSpin, ReportedRpm(newSpin, r), slip, alpha, l.Load, f);
    }

    /// <summary>
    /// The unsteered wheel's forward turned by <paramref name="steer"/> (rad), in the body frame. The angle
    /// changes only between steps, so both substeps (and a wheel held straight, always) reuse the last one.
    /// </summary>
    private static Vector3 SteeredForward(WheelCollider wheel, float steer)
    {
        int bits = BitConverter.SingleToInt32Bits(steer);
        if (bits != wheel.SteerBits)
        {
            wheel.SteerForward = new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer));
            wheel.SteerBits = bits;
        }
        return wheel.SteerForward;
    }

    /// <summary>
    /// <see cref="MathF.Sign(float)"/>, inlined (an int, as there: negated, 0 stays +0): a slip that is not
    /// a number stops the step as it always has.
    /// </summary>
    private static int Sign(float x) => x > 0f ? 1 : x < 0f ? -1 : x == 0f ? 0 : NotANumber();

    private static int NotANumber() => throw new ArithmeticException("Function does not accept floating point Not-a-Number values.");

    private static float Inertia(WheelCollider wheel, float r) => MathF.Max(0.5f * wheel.mass * r * r, MinInertia);

    private static float ReportedRpm(float spin, float radius) =>
        MathF.Abs(spin * radius) < RestingTreadSpeed ? 0f : spin * RadToRpm;

    private static float BrakeTowardsZero(float spin, float step)
    {
        if (step <= 0) return spin;
        if (spin > 0) return MathF.Max(0f, spin - step);
        if (spin < 0) return MathF.Min(0f, spin + step);
        return 0f;
    }
}
