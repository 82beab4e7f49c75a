using System.Collections;
using System.Numerics;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.presentation;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Game.ai;

/// <summary>
/// A self-contained driving model for a computer car: the controller's drivetrain and the waypoint
/// self-drive in one behaviour, run on every physics step. It steers and accelerates only on cars tagged "AI".
/// </summary>
public class AIcontroller : Behaviour
{
    public enum driveType
    {
        frontWheelDrive = 0,
        rearWheelDrive = 1,
        allWheelDrive = 2,
    }

    // This model has no traction, drift or nitrous, and does not measure the wheels' revs: some fields
    // are carried with the car but never written here.
#pragma warning disable CS0649, CS0169, CS0414
    private driveType drive = driveType.frontWheelDrive;
    private carEffects? CarEffects;
    public bool test;
    public float handBrakeFrictionMultiplier = 2f;
    public float maxRPM;
    public float minRPM;
    public float[] gears = Array.Empty<float>();
    public float[] gearChangeSpeed = Array.Empty<float>();
    public int gearNum;
    public Curve enginePower = new Curve();
    public bool playPauseSmoke;
    public float KPH;
    public float engineRPM;
    public bool reverse;
    public float nitrusValue;
    public bool nitrusFlag;
    public float totalPower;
    private float driftFactor;
    private float wheelsRPM;
    private SceneObject? wheelMeshes;
    private SceneObject? wheelColliders;
    private WheelCollider[] wheels = new WheelCollider[4];
    private SceneObject[] wheelMesh = new SceneObject[4];
    private SceneObject? centerOfMass;
    private RigidBody? rigidbody;
    public int carPrice;
    public string carName = "";
    public float smoothTime = 0.08f;
    public float horizontal;
    public float vertical;
    private FrictionCurve forwardFriction;
    private FrictionCurve sidewaysFriction;
    private float radius = 6f;
    private float brakPower;
    private float DownForceValue = 100f;
    private float lastValue;
    private bool flag;
    public trackWaypoints? waypoints;
    public SceneObject? currentWaypoint;
    public List<SceneObject> nodes = new List<SceneObject>();
    public int distanceOffset = 5;
    public float sterrForce = 1f;
    public float acceleration = 0.5f;
#pragma warning restore CS0649, CS0169, CS0414

    [NotCopied] private readonly Wait radiusWait = new Wait(0.7f);

    /// <summary>Which wheels the engine drives (car content sets it when it builds the car).</summary>
    public driveType Drive { get => drive; set => drive = value; }

    protected override void Awake()
    {
        if (Engine.ActiveScene.Name == Scenes.awakeScene) return;
        getObjects();
        StartRoutine(timedLoop());
    }

    private void getObjects()
    {
        CarEffects = GetComponent<carEffects>();
        rigidbody = GetComponent<RigidBody>();
        wheelColliders = SceneObject.FindChild(Names.wheelColliders);
        wheelMeshes = SceneObject.FindChild(Names.wheelMeshes);
        for (int k = 0; k < 4; k++)
        {
            wheels[k] = wheelColliders!.FindChild(Names.Wheels[k])!.GetComponent<WheelCollider>()!;
            wheelMesh[k] = wheelMeshes!.FindChild(Names.Wheels[k])!;
        }
        waypoints = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>();
        currentWaypoint = SceneObject;
        if (waypoints != null) nodes = waypoints.nodes;
        centerOfMass = SceneObject.FindChild(Names.mass);
        if (rigidbody != null && centerOfMass != null) rigidbody.centerOfMass = centerOfMass.Transform.LocalPosition;
    }

    private IEnumerator timedLoop()
    {
        while (true)
        {
            yield return radiusWait;
            radius = 6 + KPH / 20;
        }
    }

    protected override void FixedUpdate()
    {
        // In the garage nothing was looked up, so there is nothing to drive.
        if (rigidbody == null) return;
        lastValue = engineRPM;
        addDownForce();
        animateWheels();
        steerVehicle();
        calculateEnginePower();
        AIDrive();
    }

    private static float smoothDamp(float current, float target, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float x = 2f * deltaTime / smoothTime;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        return target + (current - target) * (1f + x) * e;
    }

    private void addDownForce()
    {
        rigidbody!.AddForce(-Transform.Up * DownForceValue * rigidbody.velocity.Length());
    }

    private void animateWheels() => WheelSet.Animate(wheels, wheelMesh);

    private void steerVehicle() => WheelSet.Steer(wheels, radius, horizontal);

    private void calculateEnginePower()
    {
        rigidbody!.drag = vertical != 0 ? 0.005f : 0.1f;
        totalPower = enginePower.Evaluate(engineRPM) * 3.6f * vertical;

        float dt = Time.DeltaTime;
        if (engineRPM >= maxRPM || flag)
        {
            engineRPM = smoothDamp(engineRPM, maxRPM - 500, 0.05f, dt);
            flag = engineRPM >= maxRPM - 450;
            test = lastValue > engineRPM;
        }
        else
        {
            engineRPM = smoothDamp(engineRPM, 1000 + MathF.Abs(wheelsRPM) * 3.6f * gears[gearNum], smoothTime, dt);
            test = false;
        }
        if (engineRPM >= maxRPM + 1000) engineRPM = maxRPM + 1000;

        moveVehicle();
        shifter();
    }

    private void brakeVehicle() => brakPower = WheelSet.BrakeTorque(vertical, KPH);

    private void moveVehicle()
    {
        brakeVehicle();
        WheelSet.Drive(wheels, drive == driveType.allWheelDrive, drive == driveType.rearWheelDrive, totalPower, brakPower);
        KPH = rigidbody!.velocity.Length() * 3.6f;
    }

    private void shifter()
    {
        if (!isGrounded()) return;
        if (engineRPM > maxRPM && gearNum < gears.Length - 1 && !reverse && checkGears()) gearNum++;
        else if (engineRPM < minRPM && gearNum >= 1) gearNum--;
    }

    private bool checkGears() => KPH >= gearChangeSpeed[gearNum];

    private bool isGrounded()
    {
        for (int i = 0; i < 4; i++)
            if (!wheels[i].isGrounded) return false;
        return true;
    }

    private void AIDrive()
    {
        if (!CompareTag(Tags.AI)) return;
        calculateDistanceOfWaypoints();
        AISteer();
        vertical = acceleration;
    }

    private void calculateDistanceOfWaypoints()
    {
        var position = Transform.Position;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < nodes.Count; i++)
        {
            float currentDistance = Vector3.Distance(position, nodes[i].Transform.Position);
            if (currentDistance < distance)
            {
                int target = i + distanceOffset;
                currentWaypoint = target < nodes.Count ? nodes[target] : nodes[1];
                distance = currentDistance;
            }
        }
    }

    private void AISteer()
    {
        if (currentWaypoint == null) return;
        var relative = Transform.InverseTransformPoint(currentWaypoint.Transform.Position);
        // A target on the car itself has no direction; a NaN here would poison the wheels.
        if (relative.LengthSquared() == 0) return;
        relative /= relative.Length();
        horizontal = (relative.X / relative.Length()) * sterrForce;
    }
}
