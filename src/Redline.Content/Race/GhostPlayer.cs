using System.Numerics;
using Redline.Content.Records;
using Redline.Platform;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;

namespace Redline.Content.Race;

/// <summary>
/// The ghost of the best run: a see-through copy of the car's looks with no body, no collider and no
/// tag, so nothing in the race (standings, referees, finish counters, prizes, cameras) can find or touch
/// it. It takes the recorded pose of the same physics step of the race.
/// </summary>
public sealed class GhostPlayer
{
    public const string ObjectName = "ghost";
    public static readonly Color Tint = new(0.72f, 0.9f, 1f);
    public const float Alpha = 0.38f;

    private readonly GhostTrace _trace;

    private GhostPlayer(SceneObject root, GhostTrace trace)
    {
        Root = root;
        _trace = trace;
    }

    public SceneObject Root { get; }
    public GhostTrace Trace => _trace;
    /// <summary>The last step of the recorded run; the ghost disappears after it.</summary>
    public int LastStep => _trace.Count - 1;

    /// <summary>Builds the ghost's object from the visible parts of <paramref name="car"/> (its meshes, in their places).</summary>
    public static GhostPlayer Create(Scene scene, SceneObject car, GhostTrace trace)
    {
        var root = scene.CreateObject(ObjectName);
        // It replays the run step by step, so it is drawn between steps as the car beside it is.
        root.AddComponent<BlendBetweenSteps>();
        var inverse = Matrix4x4.Invert(car.Transform.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;
        var materials = new Dictionary<Material, Material>();
        var renderers = new List<MeshRenderer>();
        car.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.mesh == null || r.material == null || r.material.Transparent) continue;
            var local = r.Transform.LocalToWorld * inverse;
            if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var position)) continue;
            var part = root.CreateChild(r.SceneObject.Name);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
            part.Transform.LocalScale = scale;
            var copy = part.AddComponent<MeshRenderer>();
            copy.mesh = r.mesh;
            copy.castShadows = false;
            copy.drawDistance = r.drawDistance;
            if (!materials.TryGetValue(r.material, out var m))
            {
                var c = Color.Lerp(r.material.color, Tint, 0.55f);
                m = new Material("ghost " + r.material.Name, c.WithAlpha(Alpha)) { Transparent = true, Glossiness = 0.1f };
                m.SetColor("_EmissionColor", Tint * 0.25f);
                materials.Add(r.material, m);
            }
            copy.material = m;
        }
        var ghost = new GhostPlayer(root, trace);
        ghost.Show(0);
        return ghost;
    }

    /// <summary>Puts the ghost where the recorded car was after <paramref name="step"/> steps of the race; hidden past its finish.</summary>
    public void Show(int step)
    {
        bool visible = step <= LastStep;
        if (Root.ActiveSelf != visible) Root.SetActive(visible);
        if (!visible) return;
        Root.Transform.SetPositionAndRotation(_trace.Positions[Math.Max(0, step)], _trace.Rotations[Math.Max(0, step)]);
    }
}
