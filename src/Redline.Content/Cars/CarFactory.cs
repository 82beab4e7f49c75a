using System.Numerics;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Effects;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Content.Cars;

/// <summary>Who drives a car built by <see cref="CarFactory"/>.</summary>
public enum CarDriver
{
    /// <summary>The player's car: tag "Player", collider tag "Realplayer"; commands come from the race screen or keys.</summary>
    Player,
    /// <summary>A computer car driven by its <see cref="inputManager"/>'s self-drive through its <see cref="controller"/>.</summary>
    SelfDrive,
    /// <summary>A computer car driven by <see cref="AIcontroller"/>.</summary>
    AIController,
}

/// <summary>The parts of a built car that other content decorates.</summary>
public sealed record CarParts(SceneObject Root, SceneObject ColliderObject, SceneObject BodyVisual, Material Paint);

/// <summary>
/// Builds car templates: the root (tag "Player" or "AI") with its rigid body, driving behaviours and the
/// children the controllers look up ("wheelColliders", "wheelMeshes" with "0"–"3", "mass", "camera lookAt",
/// "camera constraint"), and a collider object ("body", tagged "Realplayer" or "Aiplayer").
/// </summary>
public static class CarFactory
{
    public const string ColliderObjectName = "body";
    public const string BodyVisualName = "bodyVisual";

    /// <summary>
    /// Builds a template (it never ticks; copy it into a scene with <c>Engine.Instantiate</c>).
    /// <paramref name="decorate"/> runs before the template is returned: the place for finish detection on
    /// the collider object, effects, sound and a modelled body in place of the placeholder.
    /// </summary>
    public static SceneObject Build(Engine engine, CarSpec spec, CarDriver driver = CarDriver.Player, Action<CarParts>? decorate = null)
    {
        var root = BuildLoose(spec, driver, decorate);
        root.MarkTemplate(engine);
        return root;
    }

    /// <summary>Builds the car as a loose object (for callers that mark or place it themselves).</summary>
    public static SceneObject BuildLoose(CarSpec spec, CarDriver driver = CarDriver.Player, Action<CarParts>? decorate = null)
    {
        bool computer = driver != CarDriver.Player;
        var root = new SceneObject(spec.Name) { Tag = computer ? Tags.AI : Tags.Player };

        var body = root.AddComponent<RigidBody>();
        body.mass = spec.Mass;
        body.aerodynamicDrag = spec.AirDrag;
        body.angularDrag = 0.6f;

        // Collider object: the chassis box the finish line and referees see.
        var colliderObject = root.CreateChild(ColliderObjectName, Vector3.Zero);
        colliderObject.Tag = computer ? Tags.Aiplayer : Tags.Realplayer;
        var box = colliderObject.AddComponent<BoxCollider>();
        box.size = spec.BodySize;
        box.center = new Vector3(0, spec.BodyCenterHeight, 0);

        // Placeholder look: a body box and a cabin.
        var paint = new Material(spec.Name + " paint", spec.BodyColor);
        var visual = root.CreateChild(BodyVisualName, Vector3.Zero);
        var bodyRenderer = visual.AddComponent<MeshRenderer>();
        bodyRenderer.mesh = PlaceholderMeshes.Box(spec.BodySize, new Vector3(0, spec.BodyCenterHeight, 0), "car body");
        bodyRenderer.material = paint;
        var cabin = visual.CreateChild("cabin", Vector3.Zero);
        var cabinRenderer = cabin.AddComponent<MeshRenderer>();
        var cabinSize = new Vector3(spec.BodySize.X * 0.86f, spec.BodySize.Y * 0.8f, spec.BodySize.Z * 0.45f);
        cabinRenderer.mesh = PlaceholderMeshes.Box(cabinSize, new Vector3(0, spec.BodyCenterHeight + (spec.BodySize.Y + cabinSize.Y) * 0.5f, -0.15f), "car cabin");
        cabinRenderer.material = new Material(spec.Name + " glass", new Color(0.12f, 0.14f, 0.18f));

        // Wheels: colliders and the visible wheels, 0 front left, 1 front right, 2 rear left, 3 rear right.
        var colliders = root.CreateChild(Names.wheelColliders, Vector3.Zero);
        var meshes = root.CreateChild(Names.wheelMeshes, Vector3.Zero);
        var tyre = PlaceholderMeshes.Wheel(spec.WheelRadius, 0.24f);
        var rubber = new Material("tyre", new Color(0.08f, 0.08f, 0.08f));
        for (int k = 0; k < 4; k++)
        {
            float x = (k % 2 == 0 ? -1 : 1) * spec.Track * 0.5f;
            float z = (k < 2 ? 1 : -1) * spec.Wheelbase * 0.5f;
            var wc = colliders.CreateChild(Names.Wheels[k], new Vector3(x, spec.MountHeight, z));
            var wheel = wc.AddComponent<WheelCollider>();
            wheel.radius = spec.WheelRadius;
            wheel.mass = spec.WheelMass;
            wheel.suspensionDistance = spec.SuspensionDistance;
            wheel.spring = spec.Spring;
            wheel.damper = spec.Damper;
            wheel.targetPosition = spec.TargetPosition;
            wheel.forwardFriction = spec.ForwardFriction;
            wheel.sidewaysFriction = spec.SidewaysFriction;

            float rest = spec.SuspensionDistance * spec.TargetPosition;
            var wm = meshes.CreateChild(Names.Wheels[k], new Vector3(x, spec.MountHeight - (spec.SuspensionDistance - rest), z));
            var r = wm.AddComponent<MeshRenderer>();
            r.mesh = tyre;
            r.material = rubber;
        }

        root.CreateChild(Names.mass, spec.CenterOfMass);
        root.CreateChild(Names.cameraLookAt, new Vector3(0, 1.1f, 0.6f));
        root.CreateChild(Names.cameraConstraint, new Vector3(0, 2.3f, -6.2f));

        var curve = Curve.Smooth(spec.PowerCurve);
        root.AddComponent<inputManager>();
        var ctl = root.AddComponent<controller>();
        ctl.Drive = spec.Drive;
        ctl.maxRPM = spec.MaxRPM;
        ctl.minRPM = spec.MinRPM;
        ctl.gears = (float[])spec.Gears.Clone();
        ctl.gearChangeSpeed = (float[])spec.GearChangeSpeed.Clone();
        ctl.enginePower = curve;
        ctl.handBrakeFrictionMultiplier = spec.HandBrakeFrictionMultiplier;
        ctl.carName = spec.Name;
        ctl.carPrice = spec.Price;

        if (driver == CarDriver.AIController)
        {
            var ai = root.AddComponent<AIcontroller>();
            ai.Drive = (AIcontroller.driveType)(int)spec.Drive;
            ai.maxRPM = spec.MaxRPM;
            ai.minRPM = spec.MinRPM;
            ai.gears = (float[])spec.Gears.Clone();
            ai.gearChangeSpeed = (float[])spec.GearChangeSpeed.Clone();
            ai.enginePower = curve;
            ai.carName = spec.Name;
        }

        // Every car keeps its place on the path, found just before its driver runs; self-driven ones also steer along it.
        root.AddComponent<CarProgress>();
        root.AddComponent<ComputerDriver>().selfDrive = driver == CarDriver.SelfDrive;

        // The player's car knows when its collider crosses the finish line.
        if (!computer) colliderObject.AddComponent<finishTrigger>().Controller = ctl;

        CarPresentation.Attach(root, spec);
        decorate?.Invoke(new CarParts(root, colliderObject, visual, paint));
        return root;
    }
}
