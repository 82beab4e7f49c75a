using System.Numerics;
using System.Reflection;
using Redline.Content.Cars;
using Redline.Dev;
using Redline.Game.car;
using Redline.Platform.Host;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Tests.Driving;

/// <summary>Stands in for the race screen's gear display.</summary>
public sealed class GearDisplayStandIn : Behaviour, IGearDisplay
{
    public int calls;
    public void changeGear() => calls++;
}

/// <summary>One car in a headless scene, the roster's first car unless a test asks for another: on the test loop or on a long flat runway.</summary>
public sealed class DriveRig
{
    public HeadlessHost Host = null!;
    public TestTrackInfo? Track;
    public SceneObject Car = null!;
    public controller Ctl = null!;
    public inputManager Im = null!;
    public RigidBody Body = null!;
    public WheelCollider[] Wheels = new WheelCollider[4];
    public GearDisplayStandIn? Gear;

    /// <summary>The car on the test loop's start marker.</summary>
    public static DriveRig OnTrack(CarDriver driver = CarDriver.Player, CarSpec? spec = null, Action<CarParts>? decorate = null)
    {
        var rig = new DriveRig();
        rig.Build(driver, spec, decorate, scene => { rig.Track = TestTrack.Build(scene); AddGear(rig, scene); },
            () => rig.Track!.GridSlot(0));
        return rig;
    }

    /// <summary>The car at the start of a flat 6 km runway heading +z.</summary>
    public static DriveRig OnRunway(CarDriver driver = CarDriver.Player, CarSpec? spec = null, Action<CarParts>? decorate = null, Action<Scene>? extra = null)
    {
        var rig = new DriveRig();
        rig.Build(driver, spec, decorate, scene => { Runway(scene); AddGear(rig, scene); extra?.Invoke(scene); },
            () => (new Vector3(0, 0.05f, -2900), Quaternion.Identity));
        return rig;
    }

    /// <summary>A flat strip 200 m wide from z = −3000 to 3000, faces up.</summary>
    public static SceneObject Runway(Scene scene)
    {
        var o = scene.CreateObject("Runway", Vector3.Zero);
        var mc = o.AddComponent<MeshCollider>();
        mc.vertices = new[] { new Vector3(-100, 0, -3000), new Vector3(-100, 0, 3000), new Vector3(100, 0, 3000), new Vector3(100, 0, -3000) };
        mc.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        return o;
    }

    private static void AddGear(DriveRig rig, Scene scene)
    {
        var gm = scene.CreateObject("gameManager", Vector3.Zero);
        gm.Tag = Redline.Game.data.Tags.gameManager;
        rig.Gear = gm.AddComponent<GearDisplayStandIn>();
    }

    private void Build(CarDriver driver, CarSpec? spec, Action<CarParts>? decorate, Action<Scene> build, Func<(Vector3, Quaternion)> pose)
    {
        Host = new HeadlessHost(new BuildList().Add("drive", build));
        Host.Start("drive");
        spec ??= ShippedCars.Spec(computer: driver != CarDriver.Player);
        var template = CarFactory.Build(Host.Engine, spec, driver, decorate);
        var (p, r) = pose();
        Car = Host.Engine.Instantiate(template, p, r);
        Ctl = Car.GetComponent<controller>()!;
        Im = Car.GetComponent<inputManager>()!;
        Body = Car.GetComponent<RigidBody>()!;
        var holder = Car.FindChild("wheelColliders")!;
        for (int k = 0; k < 4; k++) Wheels[k] = holder.FindChild(k.ToString())!.GetComponent<WheelCollider>()!;
    }

    public void Frames(int n, float dt = 0.02f) => Host.Frames(n, dt);

    /// <summary>
    /// One run of the car's physics-step driving, <paramref name="dt"/> seconds long, without the world
    /// stepping: with the default of 0 revs and speed stay exactly where a test put them and only the rules act.
    /// </summary>
    public void Tick(float dt = 0f)
    {
        Host.Engine.Clock.FrameDelta = dt;
        StepWork.Invoke(Ctl, null);
    }

    private static readonly MethodInfo StepWork =
        typeof(controller).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!;
    public void Run(float seconds, float dt = 0.02f) => Host.Run(seconds, dt);
    public bool RunUntil(Func<bool> cond, float maxSeconds, float dt = 0.02f) => Host.RunUntil(cond, maxSeconds, dt);

    /// <summary>Angle in degrees between the car's heading and its direction of travel (positive: sliding to its right).</summary>
    public float SlipAngle
    {
        get
        {
            var v = Body.velocity;
            return MathF.Atan2(Vector3.Dot(v, Car.Transform.Right), Vector3.Dot(v, Car.Transform.Forward)) * 57.29578f;
        }
    }

    public bool AllGrounded => Wheels[0].isGrounded && Wheels[1].isGrounded && Wheels[2].isGrounded && Wheels[3].isGrounded;
}

/// <summary>Reads and writes private fields of the game's classes by their names.</summary>
public static class Field
{
    public static T Get<T>(object o, string name) => (T)Info(o, name).GetValue(o)!;
    public static void Set(object o, string name, object? value) => Info(o, name).SetValue(o, value);

    private static FieldInfo Info(object o, string name) =>
        o.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingFieldException(o.GetType().Name, name);
}
