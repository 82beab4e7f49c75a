namespace Redline.Platform.Scenes;

/// <summary>
/// Builds one scene. <see cref="Prepare"/> does the heavy, object-free work (meshes, terrain, parsed data)
/// and may run on a worker thread; <see cref="Build"/> creates the scene objects on the main thread.
/// </summary>
public interface ISceneBuilder
{
    /// <summary>Heavy work without scene objects; reports progress 0..1. Must be thread-safe.</summary>
    object? Prepare(Action<float> progress);
    void Build(Scene scene, object? prepared);
}

/// <summary>A builder made of two delegates.</summary>
public sealed class DelegateSceneBuilder : ISceneBuilder
{
    private readonly Func<Action<float>, object?> _prepare;
    private readonly Action<Scene, object?> _build;
    public DelegateSceneBuilder(Action<Scene> build) : this(_ => null, (s, _) => build(s)) { }
    public DelegateSceneBuilder(Func<Action<float>, object?> prepare, Action<Scene, object?> build) { _prepare = prepare; _build = build; }
    public object? Prepare(Action<float> progress) => _prepare(progress);
    public void Build(Scene scene, object? prepared) => _build(scene, prepared);
}

/// <summary>The ordered list of scenes: the position of an entry is its build index.</summary>
public sealed class BuildList
{
    private readonly List<(string Name, ISceneBuilder Builder)> _entries = new();

    public BuildList Add(string name, ISceneBuilder builder)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"The build list already has a scene named '{name}'.");
        _entries.Add((name, builder));
        return this;
    }

    public BuildList Add(string name, Action<Scene> build) => Add(name, new DelegateSceneBuilder(build));

    public int Count => _entries.Count;
    public string NameAt(int index) => _entries[index].Name;
    public ISceneBuilder BuilderAt(int index) => _entries[index].Builder;

    public int IndexOf(string name)
    {
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Name == name) return i;
        return -1;
    }

    public bool Contains(int index) => index >= 0 && index < _entries.Count;
}
