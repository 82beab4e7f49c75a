using System.Numerics;
using Redline.Content.Sounds;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.presentation;
using Redline.Platform;
using Redline.Platform.Audio;
using Redline.Platform.Effects;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Cars;

/// <summary>Where the effects sit on a car, in the car's own frame. Unset values are derived from the wheels.</summary>
public sealed record CarPresentationLayout
{
    /// <summary>z of the rear bumper (negative: behind the car's origin).</summary>
    public float? RearZ { get; init; }
    /// <summary>Height of the brake lights above the car's origin.</summary>
    public float? LightHeight { get; init; }
    /// <summary>x of the brake lights' centres (mirrored to both sides).</summary>
    public float? LightX { get; init; }
    /// <summary>Exhaust tips; the flames leave backwards from each.</summary>
    public Vector3[]? Exhausts { get; init; }
    /// <summary>The car's own brake-light material, if its model has lamps; otherwise lamps are added.</summary>
    public Material? BrakeLights { get; init; }
    /// <summary>Chase camera mount and aim point; kept if the car already has them.</summary>
    public Vector3? CameraMount { get; init; }
    public Vector3? CameraAim { get; init; }
}

/// <summary>
/// Puts the presentation on a car template: skid marks and tyre smoke at the rear wheels, nitrous flames
/// at the exhausts, brake lamps, the skid sound (on its own child, since the engine sound clears every
/// source on its object), the engine sound, and the chase camera's mount and aim points.
/// The car must already have its wheels ("wheelColliders" with "0".."3"), `controller` and `inputManager`.
/// </summary>
public static class CarPresentation
{
    public const string SkidAudioName = "skid audio";
    public const string BrakeLightsName = "brake lights";
    public const string ExhaustName = "exhaust";
    public const string SkidMarkName = "skid mark";
    public const string TyreSmokeName = "tyre smoke";

    public static readonly Color LampColour = new(0.45f, 0.03f, 0.03f);

    /// <summary>
    /// Presentation for a car built from <paramref name="spec"/>: lamps and exhausts placed on its body, and
    /// an engine character by its pulling power unless one is named (more torque, more cylinders).
    /// </summary>
    public static carEffects Attach(SceneObject car, CarSpec spec, string? engineCharacter = null)
    {
        float peak = 0;
        foreach (var (_, value) in spec.PowerCurve) peak = MathF.Max(peak, value);
        engineCharacter ??= peak >= 900 ? EngineCharacter.V8.Name : peak >= 700 ? EngineCharacter.V6.Name : EngineCharacter.Inline4.Name;
        float rear = -spec.BodySize.Z * 0.5f;
        float bottom = spec.BodyCenterHeight - spec.BodySize.Y * 0.5f;
        return Attach(car, engineCharacter, new CarPresentationLayout
        {
            RearZ = rear,
            LightHeight = spec.BodyCenterHeight + spec.BodySize.Y * 0.2f,
            LightX = spec.BodySize.X * 0.5f - 0.24f,
            Exhausts = new[] { new Vector3(-0.45f, bottom + 0.06f, rear - 0.05f), new Vector3(0.45f, bottom + 0.06f, rear - 0.05f) },
        });
    }

    public static carEffects Attach(SceneObject car, string? engineCharacter = null, CarPresentationLayout? layout = null)
    {
        layout ??= new CarPresentationLayout();
        var wheelsRoot = car.FindChild(Names.wheelColliders) ?? throw new InvalidOperationException($"'{car.Name}' has no {Names.wheelColliders}.");
        var rearLeft = Wheel(wheelsRoot, 2);
        var rearRight = Wheel(wheelsRoot, 3);
        var front = Wheel(wheelsRoot, 0);
        var rl = rearLeft.Transform.LocalPosition + rearLeft.center;
        var rr = rearRight.Transform.LocalPosition + rearRight.center;
        var fl = front.Transform.LocalPosition + front.center;
        float halfTrack = MathF.Max(0.5f, MathF.Abs(rr.X - rl.X) * 0.5f);
        float rearAxle = 0.5f * (rl.Z + rr.Z);
        float wheelY = 0.5f * (rl.Y + rr.Y);
        float radius = rearLeft.radius;
        float rearZ = layout.RearZ ?? rearAxle - MathF.Max(0.7f, 0.35f * MathF.Abs(fl.Z - rearAxle));

        var effects = car.GetComponent<carEffects>() ?? car.AddComponent<carEffects>();

        // Skid marks and smoke ride on the rear tyres' contact patches.
        var marks = new List<TrailRenderer>();
        var smoke = new List<ParticleEmitter>();
        foreach (var wheel in new[] { rearLeft, rearRight })
        {
            var at = wheel.Transform.LocalPosition + wheel.center;
            var mark = car.CreateChild($"{SkidMarkName} {wheel.SceneObject.Name}", new Vector3(at.X, at.Y - radius + 0.02f, at.Z));
            var follow = mark.AddComponent<TyreContact>();
            follow.wheel = wheel;
            var trail = mark.AddComponent<TrailRenderer>();
            trail.emitting = false;
            trail.width = 0.24f;
            trail.time = 9f;
            trail.color = new Color(0.04f, 0.04f, 0.04f, 0.85f);
            trail.minVertexDistance = 0.25f;
            marks.Add(trail);

            var puff = mark.CreateChild(TyreSmokeName, new Vector3(0, 0.15f, -0.15f));
            // Leaves up and back, and drifts up as it spreads.
            puff.Transform.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0, 0.6f, -1f)), Vector3.UnitY);
            var pe = puff.AddComponent<ParticleEmitter>();
            pe.rateOverTime = 0;
            pe.startLifetime = 1.2f;
            pe.startSpeed = 1.6f;
            pe.startSize = 0.5f;
            pe.endSize = 2.8f;
            pe.startColor = new Color(0.78f, 0.78f, 0.78f, 0.3f);
            pe.endColor = new Color(0.85f, 0.85f, 0.85f, 0f);
            pe.gravity = new Vector3(0, 0.45f, 0);
            pe.spread = 0.55f;
            pe.maxParticles = 1500;
            pe.additive = false;
            smoke.Add(pe);
        }

        // Nitrous flames: an orange plume with a hot blue-white core (a child emitter, started with it).
        var exhausts = layout.Exhausts ?? new[]
        {
            new Vector3(-0.4f * halfTrack, wheelY - 0.55f * radius, rearZ - 0.05f),
            new Vector3(0.4f * halfTrack, wheelY - 0.55f * radius, rearZ - 0.05f),
        };
        var flames = new List<ParticleEmitter>();
        for (int i = 0; i < exhausts.Length; i++)
        {
            var ex = car.CreateChild($"{ExhaustName} {i}", exhausts[i]);
            ex.Transform.LocalRotation = MathUtil.FromEuler(0, 180, 0); // forward = out of the back
            var plume = ex.AddComponent<ParticleEmitter>();
            plume.additive = true;
            plume.rateOverTime = 420;
            plume.startLifetime = 0.1f;
            plume.startSpeed = 9f;
            plume.startSize = 0.36f;
            plume.endSize = 0.08f;
            plume.startColor = new Color(1f, 0.62f, 0.18f, 1f);
            plume.endColor = new Color(0.9f, 0.15f, 0.05f, 0f);
            plume.spread = 0.09f;
            plume.maxParticles = 128;
            var coreObj = ex.CreateChild("core", Vector3.Zero);
            var core = coreObj.AddComponent<ParticleEmitter>();
            core.additive = true;
            core.rateOverTime = 320;
            core.startLifetime = 0.06f;
            core.startSpeed = 7f;
            core.startSize = 0.16f;
            core.endSize = 0.05f;
            core.startColor = new Color(0.75f, 0.85f, 1f, 1f);
            core.endColor = new Color(0.2f, 0.35f, 1f, 0f);
            core.spread = 0.05f;
            core.maxParticles = 64;
            flames.Add(plume);
        }

        // Brake lights: the model's own lamps if it has them, else two lamps on the tail.
        var lamps = layout.BrakeLights;
        if (lamps == null)
        {
            lamps = new Material("brakeLights", LampColour) { Glossiness = 0.6f };
            lamps.SetColor("_EmissionColor", carEffects.DarkEmission);
            var holder = car.CreateChild(BrakeLightsName, Vector3.Zero);
            float lx = layout.LightX ?? halfTrack * 0.8f;
            float ly = layout.LightHeight ?? wheelY + 0.55f * radius + 0.15f;
            var mesh = LampMesh();
            foreach (float side in new[] { -1f, 1f })
            {
                var lamp = holder.CreateChild(side < 0 ? "left" : "right", new Vector3(side * lx, ly, rearZ - 0.01f));
                var mr = lamp.AddComponent<MeshRenderer>();
                mr.mesh = mesh;
                mr.material = lamps;
                mr.castShadows = false;
            }
        }

        // The skid sound sits on its own child: the engine sound clears every source on its object.
        var skidObj = car.CreateChild(SkidAudioName, new Vector3(0, wheelY - radius + 0.1f, rearAxle));
        var skid = skidObj.AddComponent<AudioSource>();
        skid.clip = GameSounds.Skid;
        skid.loop = true;
        skid.volume = 0.55f;
        skid.spatialBlend = 1f;
        skid.minDistance = 5f;
        skid.maxDistance = 200f;
        skid.dopplerLevel = 0.5f;

        effects.brakeLights = lamps;
        effects.skidClip = skid;
        effects.tireMarks = marks.ToArray();
        effects.smoke = smoke.ToArray();
        effects.nitrusSmoke = flames.ToArray();

        // The engine sound, on the car's root (which carries no other source).
        var sounds = EngineSounds.For(engineCharacter);
        var engine = car.GetComponent<audio>() ?? car.AddComponent<audio>();
        engine.lowAccelClip = sounds.LowAccel;
        engine.lowDecelClip = sounds.LowDecel;
        engine.highAccelClip = sounds.HighAccel;
        engine.highDecelClip = sounds.HighDecel;
        engine.m_CarController = car.GetComponent<controller>();
        engine.InputManager = car.GetComponent<inputManager>();

        // Chase camera points: behind and above the car, aimed just over its roof.
        if (car.FindChild(Names.cameraConstraint) == null)
            car.CreateChild(Names.cameraConstraint, layout.CameraMount ?? new Vector3(0, wheelY + 1.9f, rearZ - 4.2f));
        if (car.FindChild(Names.cameraLookAt) == null)
            car.CreateChild(Names.cameraLookAt, layout.CameraAim ?? new Vector3(0, wheelY + 0.9f, rearAxle + 1.2f));

        return effects;
    }

    private static WheelCollider Wheel(SceneObject wheels, int k) =>
        wheels.FindChild(Names.Wheels[k])?.GetComponent<WheelCollider>()
        ?? throw new InvalidOperationException($"wheel {k} has no wheel collider");

    /// <summary>A thin box lamp, 0.34 × 0.12 × 0.04 m, its back face on the tail.</summary>
    private static Mesh LampMesh()
    {
        var half = new Vector3(0.17f, 0.06f, 0.02f);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var idx = new List<int>();
        Vector3[] axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes across the face, ordered so the face winds counter-clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            var v = Vector3.Cross(n, u);
            int b = verts.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                verts.Add((n + u * su + v * sv) * half);
                normals.Add(n);
            }
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var mesh = new Mesh { Name = "brake lamp", Vertices = verts.ToArray(), Normals = normals.ToArray(), Indices = idx.ToArray() };
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Keeps a skid-mark object on its tyre's contact patch as the suspension moves.</summary>
public sealed class TyreContact : Behaviour
{
    public WheelCollider? wheel;
    public float lift = 0.02f;

    protected override void Update()
    {
        if (wheel == null) return;
        wheel.GetWorldPose(out var centre, out _);
        var up = Transform.Parent?.Up ?? Vector3.UnitY;
        Transform.Position = centre - up * (wheel.radius - lift);
    }
}
