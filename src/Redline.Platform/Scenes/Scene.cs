using Redline.Platform.Physics;

namespace Redline.Platform.Scenes;

/// <summary>A loaded scene: its root objects in order, its physics world and its look (sky, fog, light).</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    private PhysicsWorld? _physics;

    internal Scene(Engine? engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine? Engine { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => RootList;

    /// <summary>Sky, fog, sun and ambient light the renderer uses for this scene.</summary>
    public SceneEnvironment Environment { get; } = new();

    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);
    internal bool HasPhysics => _physics != null;

    /// <summary>Creates a root object in this scene.</summary>
    public SceneObject CreateObject(string name, System.Numerics.Vector3? position = null)
    {
        var o = new SceneObject(name);
        Add(o);
        if (position is { } p) o.Transform.Position = p;
        return o;
    }

    /// <summary>Adds a loose root object (and its hierarchy) to this scene.</summary>
    public void Add(SceneObject root) => root.MoveToScene(this);

    internal void Unload()
    {
        var destroyed = new List<Component>();
        foreach (var r in RootList.ToArray()) r.MarkDestroyed(destroyed);
        foreach (var c in destroyed) c.DestroyedNow();
        RootList.Clear();
        _physics?.Dispose();
        _physics = null;
        IsLoaded = false;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>How a scene is lit and what surrounds it.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop { get; set; } = new(0.35f, 0.55f, 0.85f);
    public Color SkyHorizon { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    /// <summary>Distance where fog starts and where it is complete, in metres.</summary>
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 900f;
    public System.Numerics.Vector3 SunDirection { get; set; } = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public Color Ambient { get; set; } = new(0.38f, 0.42f, 0.48f);
    /// <summary>Weather effect the renderer may add (none, rain, snow).</summary>
    public string Weather { get; set; } = "clear";
}
