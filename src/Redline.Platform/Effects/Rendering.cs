using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Effects;

/// <summary>Triangle geometry: positions, normals, colours and indices. Shared between renderers, never copied.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Color[]? Colors;
    public Vector2[]? UV;
    public int[] Indices = Array.Empty<int>();
    public string Name = "mesh";
    /// <summary>Bumped when the geometry changes so renderers re-upload it.</summary>
    public int Version;
    public Vector3 BoundsMin, BoundsMax;

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var mn = Vertices[0]; var mx = Vertices[0];
        foreach (var v in Vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        BoundsMin = mn; BoundsMax = mx;
    }
}

/// <summary>A shared surface description with named colour properties ("_Color", "_EmissionColor").</summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name, Color color)
    {
        Name = name;
        _colors["_Color"] = color;
        _colors["_EmissionColor"] = Color.Black;
    }

    public string Name { get; }
    /// <summary>0 = matte, 1 = mirror-like highlight.</summary>
    public float Glossiness = 0.2f;
    /// <summary>Unlit materials ignore the sun (sky, lamps, emissive signs).</summary>
    public bool Unlit;
    public bool Transparent;

    public Color color { get => _colors["_Color"]; set => _colors["_Color"] = value; }
    public void SetColor(string property, Color value) => _colors[property] = value;
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.Black;
    public bool HasProperty(string property) => _colors.ContainsKey(property);
}

/// <summary>Draws a mesh with a material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public Material? material;
    public bool castShadows = true;
    /// <summary>Beyond this distance from the camera the renderer skips it (0: never).</summary>
    public float drawDistance;
}

/// <summary>The view into the scene. The first active camera tagged "MainCamera" is the main camera.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1500f;
    public Color background = new(0.4f, 0.6f, 0.9f);
}

/// <summary>Emits billboard particles. Rate in particles per second; particles live out their lifetime after Stop.</summary>
public sealed class ParticleEmitter : Behaviour
{
    public float rateOverTime = 10f;
    public float startLifetime = 1.5f;
    public float startSpeed = 1f;
    public float startSize = 0.5f;
    public float endSize = 2f;
    public Color startColor = new(0.8f, 0.8f, 0.8f, 0.6f);
    public Color endColor = new(0.8f, 0.8f, 0.8f, 0f);
    public Vector3 gravity;
    public float spread = 0.3f;
    public bool playOnAwake;
    /// <summary>Additive (flames, sparks) instead of alpha blended (smoke).</summary>
    public bool additive;
    public int maxParticles = 256;

    [NotCopied] private bool _playing;
    public bool isPlaying => _playing;

    /// <summary>Starts emitting (and every child emitter).</summary>
    public void Play() { _playing = true; }
    /// <summary>Stops emitting; live particles finish their lifetime.</summary>
    public void Stop() { _playing = false; }
}

/// <summary>Leaves a fading ribbon behind its object while emitting (skid marks).</summary>
public sealed class TrailRenderer : Behaviour
{
    public bool emitting;
    public float width = 0.25f;
    /// <summary>Seconds a mark stays before it has faded out.</summary>
    public float time = 8f;
    public Color color = new(0.05f, 0.05f, 0.05f, 0.8f);
    public float minVertexDistance = 0.2f;
}
