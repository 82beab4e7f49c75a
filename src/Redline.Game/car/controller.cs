using Redline.Game.data;
using Redline.Game.presentation;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Game.car;

/// <summary>The race screen's gear display, which the controller asks to redraw after a gear or direction change.</summary>
public interface IGearDisplay
{
    void changeGear();
}

/// <summary>The nitrous flames of a car's effects, switched by the controller's nitrous logic.</summary>
public interface INitrusEffects
{
    void startNitrusEmitter();
    void stopNitrusEmitter();
}

/// <summary>
/// The driving model of a car: turns the driver's commands into steering, engine revs, gears, motor and
/// brake torque on four wheel colliders every physics step, and runs grip, drift and nitrous on player cars.
/// </summary>
public class controller : Behaviour
{
    public enum driveType
    {
        frontWheelDrive = 0,
        rearWheelDrive = 1,
        allWheelDrive = 2,
    }

    private driveType drive = driveType.frontWheelDrive;
    private IGearDisplay? manager;
    private inputManager IM = null!;
    private carEffects? CarEffects;
    public bool test;
    public float handBrakeFrictionMultiplier = 2f;
    public float maxRPM;
    public float minRPM;
    public float[] gears = Array.Empty<float>();
    public float[] gearChangeSpeed = Array.Empty<float>();
    public Curve enginePower = new Curve();
    public int gearNum = 1;
    public bool playPauseSmoke;
    public bool hasFinished;
    public float KPH;
    public float engineRPM;
    public bool reverse;
    public float nitrusValue;
    public bool nitrusFlag;
    private SceneObject wheelMeshes = null!;
    private SceneObject wheelColliders = null!;
    private WheelCollider[] wheels = new WheelCollider[4];
    private SceneObject[] wheelMesh = new SceneObject[4];
    private SceneObject centerOfMass = null!;
    private RigidBody rigidbody = null!;
    public int carPrice;
    public string carName = "";
    private float smoothTime = 0.09f;
    private FrictionCurve forwardFriction;
    private FrictionCurve sidewaysFriction;
    private float radius = 6f;
    private float brakPower;
    private float DownForceValue = 10f;
    private float wheelsRPM;
    private float driftFactor;
    private float lastValue;
    private float horizontal;
    private float vertical;
    private float totalPower;
    private bool flag;

    // What the car's upgrade levels make of it (1: stock); its upgrade component sets them when the race starts.
    public float powerFactor = 1f;
    public float nitrusFactor = 1f;
    public float steerFactor = 1f;
    public float sideGripFactor = 1f;
    public float forwardGripFactor = 1f;

    [NotCopied] private int radiusSteps;
    [NotCopied] private bool inGarage;

    /// <summary>Which wheels the engine drives (car content sets it when it builds the car).</summary>
    public driveType Drive { get => drive; set => drive = value; }

    protected override void Awake()
    {
        inGarage = Engine.ActiveScene.Name == Scenes.awakeScene;
        if (inGarage) return;
        getObjects();
    }

    private void getObjects()
    {
        IM = GetComponent<inputManager>()!;
        manager = Engine.FindWithTag(Tags.gameManager)?.GetComponent<IGearDisplay>();
        CarEffects = GetComponent<carEffects>();
        rigidbody = GetComponent<RigidBody>()!;
        wheelColliders = SceneObject.FindChild(Names.wheelColliders)!;
        wheelMeshes = SceneObject.FindChild(Names.wheelMeshes)!;
        WheelSet.Find(SceneObject, wheels, wheelMesh);
        centerOfMass = SceneObject.FindChild(Names.mass)!;
        rigidbody.centerOfMass = centerOfMass.Transform.LocalPosition;
    }

    private void timedLoop() => Drivetrain.timedLoop(ref radiusSteps, KPH, ref radius);

    // The driving runs on every physics step with the step's length, before the world steps: a race
    // then comes out the same at any frame rate, and a command given before a frame's steps drives the
    // first of them.
    protected override void FixedUpdate()
    {
        if (inGarage) return;
        timedLoop();
        horizontal = IM.horizontal;
        vertical = IM.vertical;
        lastValue = engineRPM;
        addDownForce();
        steerVehicle();
        calculateEnginePower();
        if (CompareTag(Tags.AI)) return;
        adjustTraction();
        activateNitrus();
    }

    // The wheel meshes are presentation: they follow the wheels once a frame, after the steps.
    protected override void Update()
    {
        if (inGarage) return;
        animateWheels();
    }

    private void addDownForce() => Drivetrain.addDownForce(rigidbody, Transform, DownForceValue);

    private void animateWheels() => WheelSet.Animate(wheels, wheelMesh);

    private void steerVehicle() => WheelSet.Steer(wheels, radius, horizontal * steerFactor);

    private void calculateEnginePower()
    {
        wheelRPM();
        DrivetrainState s = default;
        s.body = rigidbody; s.wheels = wheels; s.enginePower = enginePower; s.gears = gears; s.gearChangeSpeed = gearChangeSpeed;
        s.maxRPM = maxRPM; s.minRPM = minRPM; s.smoothTime = smoothTime; s.drive = (int)drive; s.powerFactor = powerFactor;
        s.vertical = vertical; s.wheelsRPM = wheelsRPM; s.lastValue = lastValue; s.reverse = reverse; s.deltaTime = Time.DeltaTime;
        s.engineRPM = engineRPM; s.flag = flag; s.test = test; s.totalPower = totalPower; s.brakPower = brakPower; s.KPH = KPH; s.gearNum = gearNum;
        bool shifted = Drivetrain.calculateEnginePower(ref s);
        (engineRPM, flag, test, totalPower, brakPower, KPH, gearNum) = (s.engineRPM, s.flag, s.test, s.totalPower, s.brakPower, s.KPH, s.gearNum);
        if (shifted && !CompareTag(Tags.AI)) manager?.changeGear();
    }

    private void wheelRPM()
    {
        float sum = 0;
        for (int i = 0; i < 4; i++) sum += wheels[i].rpm;
        wheelsRPM = sum * 0.25f;

        // Wheels turning back a little while the gas is held (pushing against a rail) are not reverse.
        if (wheelsRPM < 0 && !reverse && IM.vertical <= 0) reverse = true;
        else if (wheelsRPM > 0 && reverse) reverse = false;
        else return;

        if (!CompareTag(Tags.AI)) manager?.changeGear();
    }

    private void adjustTraction()
    {
        float dt = Time.DeltaTime;
        if (IM.handbrake)
        {
            sidewaysFriction = wheels[0].sidewaysFriction;
            forwardFriction = wheels[0].forwardFriction;

            float grip = Drivetrain.smoothDamp(forwardFriction.asymptoteValue, driftFactor * handBrakeFrictionMultiplier, 0.7f * dt, dt);
            forwardFriction.extremumValue = forwardFriction.asymptoteValue = grip;
            sidewaysFriction.extremumValue = sidewaysFriction.asymptoteValue = grip;
            for (int i = 0; i < 4; i++)
            {
                wheels[i].sidewaysFriction = sidewaysFriction;
                wheels[i].forwardFriction = forwardFriction;
            }

            forwardFriction.extremumValue = forwardFriction.asymptoteValue = 1.1f;
            sidewaysFriction.extremumValue = sidewaysFriction.asymptoteValue = 1.1f;
            for (int i = 0; i < 2; i++)
            {
                wheels[i].sidewaysFriction = sidewaysFriction;
                wheels[i].forwardFriction = forwardFriction;
            }

            if (WheelSet.Upright(Transform)) rigidbody.AddForce(Transform.Forward * (KPH / 400) * 10000);
        }
        else
        {
            forwardFriction = wheels[0].forwardFriction;
            sidewaysFriction = wheels[0].sidewaysFriction;

            float grip = KPH * handBrakeFrictionMultiplier / 300 + 1;
            forwardFriction.extremumValue = forwardFriction.asymptoteValue = grip * forwardGripFactor;
            sidewaysFriction.extremumValue = sidewaysFriction.asymptoteValue = grip * sideGripFactor;
            for (int i = 0; i < 4; i++)
            {
                wheels[i].forwardFriction = forwardFriction;
                wheels[i].sidewaysFriction = sidewaysFriction;
            }
        }

        for (int i = 2; i < 4; i++)
        {
            wheels[i].GetGroundHit(out var wheelHit);
            float s = wheelHit.sidewaysSlip, f = wheelHit.forwardSlip;
            playPauseSmoke = s >= 0.3f || s <= -0.3f || f >= 0.3f || f <= -0.3f;
            if (s < 0) driftFactor = (1 - IM.horizontal) * MathF.Abs(s);
            if (s > 0) driftFactor = (IM.horizontal + 1) * MathF.Abs(s);
        }
    }

    public void activateNitrus()
    {
        float dt = Time.DeltaTime;
        float v = nitrusValue;
        if (!IM.boosting && v <= 10) v += 0.5f * dt;
        else if (v > 0) v -= dt;
        nitrusValue = v;

        if (IM.boosting && v > 0)
        {
            CarEffects?.startNitrusEmitter();
            if (WheelSet.Upright(Transform)) rigidbody.AddForce(Transform.Forward * (5000 * nitrusFactor));
        }
        else
        {
            CarEffects?.stopNitrusEmitter();
        }
    }
}
