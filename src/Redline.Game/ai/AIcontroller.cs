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
/// No scene of the game uses it today: the tracks' computer cars drive through their controller, fed by the
/// content's computer driver; cars built with <c>CarDriver.AIController</c> (tests, tools) carry it.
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
    public float maxRPM, minRPM;
    public float[] gears = Array.Empty<float>();
    public float[] gearChangeSpeed = Array.Empty<float>();
    public int gearNum;
    public Curve enginePower = new Curve();
    public bool playPauseSmoke;
    public float KPH, engineRPM;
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
    private FrictionCurve forwardFriction, sidewaysFriction;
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

    [NotCopied] private int radiusSteps;

    protected override void Awake()
    {
        // In the garage the car is a display model: nothing is looked up and nothing drives.
        if (Engine.ActiveScene.Name == Scenes.awakeScene) return;
        getObjects();
    }

    /// <summary>Which wheels the engine drives (car content sets it when it builds the car).</summary>
    public driveType Drive { get => drive; set => drive = value; }

    private void getObjects()
    {
        CarEffects = GetComponent<carEffects>();
        rigidbody = GetComponent<RigidBody>();
        wheelColliders = SceneObject.FindChild(Names.wheelColliders);
        wheelMeshes = SceneObject.FindChild(Names.wheelMeshes);
        WheelSet.Find(SceneObject, wheels, wheelMesh);
        waypoints = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>();
        currentWaypoint = SceneObject;
        if (waypoints != null) nodes = waypoints.nodes;
        centerOfMass = SceneObject.FindChild(Names.mass);
        if (rigidbody != null && centerOfMass != null) rigidbody.centerOfMass = centerOfMass.Transform.LocalPosition;
    }

    private void timedLoop() => Drivetrain.timedLoop(ref radiusSteps, KPH, ref radius);


    protected override void FixedUpdate()
    {
        // In the garage nothing was looked up, so there is nothing to drive.
        if (rigidbody == null) return;
        timedLoop();
        lastValue = engineRPM;
        addDownForce();
        steerVehicle();
        calculateEnginePower();
        AIDrive();
    }

    // The wheel meshes are presentation: they follow the wheels once a frame, after the steps.
    protected override void Update()
    {
        if (rigidbody != null) animateWheels();
    }

    private void addDownForce() => Drivetrain.addDownForce(rigidbody!, Transform, DownForceValue);

    private void animateWheels() => WheelSet.Animate(wheels, wheelMesh);

    private void steerVehicle() => WheelSet.Steer(wheels, radius, horizontal);

    // The wheels' revs are not measured here, so the revs' target stays at 1000 and `reverse` never changes.
    private void calculateEnginePower()
    {
        DrivetrainState s = default;
        s.body = rigidbody!; s.wheels = wheels; s.enginePower = enginePower; s.gears = gears; s.gearChangeSpeed = gearChangeSpeed;
        s.maxRPM = maxRPM; s.minRPM = minRPM; s.smoothTime = smoothTime; s.drive = (int)drive; s.powerFactor = 1f;
        s.vertical = vertical; s.wheelsRPM = wheelsRPM; s.lastValue = lastValue; s.reverse = reverse; s.deltaTime = Time.DeltaTime;
        s.engineRPM = engineRPM; s.flag = flag; s.test = test; s.totalPower = totalPower; s.brakPower = brakPower; s.KPH = KPH; s.gearNum = gearNum;
        Drivetrain.calculateEnginePower(ref s);
        (engineRPM, flag, test, totalPower, brakPower, KPH, gearNum) = (s.engineRPM, s.flag, s.test, s.totalPower, s.brakPower, s.KPH, s.gearNum);
    }

    private void AIDrive()
    {
        // Fewer than two nodes give no direction to steer by.
        if (!CompareTag(Tags.AI) || nodes.Count < 2) return;
        calculateDistanceOfWaypoints();
        AISteer();
        vertical = acceleration;
    }

    private void calculateDistanceOfWaypoints()
    {
        int nearest = trackWaypoints.nearestNode(nodes, Transform.Position);
        if (nearest >= 0) currentWaypoint = trackWaypoints.lookAheadNode(nodes, nearest, distanceOffset);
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
