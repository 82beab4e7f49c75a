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
        // The world goes whole: taking a track's triangles out of it one by one as its colliders leave
        // cost a third as much as building the next track.
        _physics?.BeginDrop();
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
