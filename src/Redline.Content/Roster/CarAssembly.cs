/*
 * Builds a drivable car from one roster entry. Build makes the model first, since Spec takes the
 * body size, wheelbase and track from it, then hands the spec to CarFactory together with Decorate
 * as a callback. Decorate works on the parts CarFactory passes it: it swaps in the modelled
 * meshes, adds lamps, beam and presentation, and for a player's car also fits the upgrade
 * component. Arrays taken from the roster are copied on the way, so changing a built car leaves
 * the roster data as it was.
 */
using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Data;
using Redline.Content.Models;
using Redline.Game.car;
using Redline.Platform;
using Redline.Platform.Effects;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Roster;

/// <summary>Turns one car of the roster file into a complete car: driving structure, modelled body, looks and presentation.</summary>
public static class CarAssembly
{
    public const string SpoilersName = "spoilers";
    public const string LampsName = "lamps";
    public const string TrimName = "trim";
    public const string HeadlightBeamName = "headlight beam";

    /// <summary>The driving tuning of a roster car, fitted to its modelled body.</summary>
    public static CarSpec Spec(CarData car, CarModel model, bool computer)
    {
        // Gear arrays are cloned and the power curve is rebuilt, so no two cars share them.
        // Colours must hold at least one entry, because the first is the default body colour. The
        // mount sits 0.12 above the wheel radius: a radius of 0.34 gives 0.46.
        var spec = new CarSpec
        {
            Name = car.Name,
            Price = car.Price,
            Drive = car.Drive switch { DriveKind.Front => controller.driveType.frontWheelDrive, DriveKind.Rear => controller.driveType.rearWheelDrive, _ => controller.driveType.allWheelDrive },
            MaxRPM = car.MaxRpm,
            MinRPM = car.MinRpm,
            Gears = (float[])car.Gears.Clone(),
            GearChangeSpeed = (float[])car.GearChangeSpeed.Clone(),
            PowerCurve = car.Power.Select(p => (p.X, p.Y)).ToArray(),
            HandBrakeFrictionMultiplier = car.HandBrakeFrictionMultiplier,
            Mass = car.Mass,
            BodySize = model.BodySize,
            BodyCenterHeight = model.BodyCentreHeight,
            CenterOfMass = new Vector3(0f, 0.22f, model.Wheels.FrontOffset + 0.05f),
            Wheelbase = model.Wheels.Wheelbase,
            Track = model.Wheels.Track,
            WheelRadius = car.WheelRadius,
            MountHeight = car.WheelRadius + 0.12f,
            SuspensionDistance = car.SuspensionDistance,
            Spring = car.Spring,
            Damper = car.Damper,
            BodyColor = car.Colours[0],
        };
        // Computer cars run no traction logic, so they get the extra grip the player's traction aid gives.
        var baseSpec = computer ? CarSpec.Opponent(car.Colours[0]) : new CarSpec();
        // The roster's grip figures are multipliers on the base curves, so 1 leaves a curve
        // unchanged.
        spec.ForwardFriction = Scaled(baseSpec.ForwardFriction, car.Grip);
        spec.SidewaysFriction = Scaled(baseSpec.SidewaysFriction, car.SideGrip);
        return spec;
    }

    /// <summary>
    /// Scales only the two friction values. With k = 1.1 a peak of 1.0 becomes 1.1 but is still
    /// reached at the same slip, so the car grips harder without sliding at a different point.
    /// </summary>
    private static FrictionCurve Scaled(FrictionCurve c, float k) =>
        new(c.extremumSlip, c.extremumValue * k, c.asymptoteSlip, c.asymptoteValue * k, c.stiffness);

    /// <summary>
    /// Builds a loose car. A roster car (<paramref name="driver"/> Player) also gets its upgrade component
    /// with price lists, spoiler looks and colour materials; a computer car is painted <paramref name="paint"/>.
    /// </summary>
    public static SceneObject Build(CarData car, CarDriver driver, Color? paint = null)
    {
        var model = CarModels.Build(car);
        bool computer = driver != CarDriver.Player;
        var spec = Spec(car, model, computer);
        // This sets the spec's colour only. For a player's car, Decorate later puts a material of
        // the roster's first colour on the body.
        if (paint is { } p) spec.BodyColor = p;
        return CarFactory.BuildLoose(spec, driver, parts => Decorate(parts, car, model, computer));
    }

    private static void Decorate(CarParts parts, CarData car, CarModel model, bool computer)
    {
        var root = parts.Root;
        var body = parts.BodyVisual;
        var bodyRenderer = body.GetComponent<MeshRenderer>()!;
        bodyRenderer.mesh = model.Paint;
        // Same gloss as the colour materials made below, so a repaint changes the hue and not the
        // shine.
        parts.Paint.Glossiness = 0.65f;

        var white = new Material(car.Id + " trim", Color.White) { Glossiness = 0.5f };
        var cabin = body.FindChild("cabin");
        // Reuses the cabin's renderer for the trim when there is one; a missing cabin, or one
        // without a renderer, leads to a new child instead.
        if (cabin?.GetComponent<MeshRenderer>() is { } cr) { cr.mesh = model.Trim; cr.material = white; }
        else AddRenderer(body.CreateChild(TrimName), model.Trim, white);

        var lampMaterial = new Material(car.Id + " lamps", Color.White) { Unlit = true };
        lampMaterial.SetColor("_EmissionColor", new Color(0.6f, 0.6f, 0.55f));
        AddRenderer(body.CreateChild(LampsName), model.Lamps, lampMaterial);

        // Wheels: the modelled tyre on each visible wheel.
        var wheelMaterial = new Material(car.Id + " wheel", Color.White) { Glossiness = 0.3f };
        // The wheel holder and its four named wheels must already exist with renderers, or this
        // throws. All four share one material, so changing it changes every wheel.
        var meshes = root.FindChild(Redline.Game.data.Names.wheelMeshes)!;
        for (int k = 0; k < 4; k++)
        {
            var r = meshes.FindChild(Redline.Game.data.Names.Wheels[k])!.GetComponent<MeshRenderer>()!;
            r.mesh = model.Wheel;
            r.material = wheelMaterial;
        }

        // Night driving: a pool of light ahead, shown only by tracks that are dark.
        var beam = root.CreateChild(HeadlightBeamName, Vector3.Zero);
        AddRenderer(beam, model.Beam, new Material("headlight beam", Color.White) { Unlit = true, Transparent = true });
        beam.SetActive(false);

        // Placed from the model's rear centre, so the lights follow the body shape. The sideways
        // offset is 0.32 of Size.Y: 1.8 gives 0.576.
        CarPresentation.Attach(root, car.Sound, new CarPresentationLayout
        {
            RearZ = model.RearCentre.Z,
            LightHeight = model.RearCentre.Y,
            LightX = car.Size.Y * 0.32f,
        });

        if (computer) return;

        // The upgrade component: its price lists, one spoiler object per look, one body material per colour.
        var spoilers = root.CreateChild(SpoilersName, Vector3.Zero);
        var carbon = new Material(car.Id + " spoiler", Color.White) { Glossiness = 0.4f };
        // Kept in the order of car.Spoilers, so an index means the same look in both.
        var looks = new SceneObject?[car.Spoilers.Length];
        for (int i = 0; i < car.Spoilers.Length; i++)
        {
            var look = spoilers.CreateChild($"{i} {car.Spoilers[i].ToString().ToLowerInvariant()}", Vector3.Zero);
            // A look without a mesh still gets its empty object, which keeps later indexes in
            // step.
            if (model.Spoilers[car.Spoilers[i]] is { } mesh) AddRenderer(look, mesh, carbon);
            // Only the first look starts visible.
            look.SetActive(i == 0);
            looks[i] = look;
        }
        var colours = new Material?[car.Colours.Length];
        for (int i = 0; i < colours.Length; i++)
            colours[i] = new Material($"{car.Id} paint {i}", car.Colours[i]) { Glossiness = 0.65f };
        // Matches the default body colour in Spec, which is also entry 0.
        bodyRenderer.material = colours[0];

        var mod = root.AddComponent<carModifier>();
        mod.controllerRef = root.GetComponent<controller>();
        mod.car = body;
        var u = car.Upgrades;
        // An upgrade is on offer only when its list has more than one entry: two prices turn it
        // on, one or none leaves it off. The lists are cloned because the shop changes prices in
        // place.
        mod.engineUpgrade = u.Engine.Length > 1; mod.P_engineUpgrade = (int[])u.Engine.Clone();
        mod.spoilerUpgrade = u.Spoiler.Length > 1; mod.P_spoilerUpgrade = (int[])u.Spoiler.Clone(); mod.L_spoilerUpgrade = looks;
        mod.nitrusUpgrade = u.Nitrous.Length > 1; mod.P_nitrusUpgrade = (int[])u.Nitrous.Clone();
        mod.colorUpgrade = u.Colour.Length > 1; mod.P_colorUpgrade = (int[])u.Colour.Clone(); mod.L_colorUpgrade = colours;
        mod.wheelUpgrade = u.Wheel.Length > 1; mod.P_wheelUpgrade = (int[])u.Wheel.Clone();
        mod.handlingUpgrade = u.Handling.Length > 1; mod.P_handlingUpgrade = (int[])u.Handling.Clone();
    }

    private static void AddRenderer(SceneObject o, Mesh mesh, Material material)
    {
        // Adds a new renderer on each call, so it suits fresh objects; the body and wheels already
        // have one and are assigned directly.
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
    }
}
