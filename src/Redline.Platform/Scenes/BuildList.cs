/*
 * Turns scene names into indexes for Engine's loads; entries are only appended, so an index once
 * given keeps naming the same scene.
 */
namespace Redline.Platform.Scenes;

/// <summary>The ordered list of scenes: the position of an entry is its build index.</summary>
public sealed class BuildList
{
    private readonly List<(string Name, ISceneBuilder Builder)> _entries = new();

    public BuildList Add(string name, ISceneBuilder builder)
    {
        // A duplicate could never be reached by name, since IndexOf stops at the first match.
        if (IndexOf(name) >= 0) throw new ArgumentException($"The build list already has a scene named '{name}'.");
        _entries.Add((name, builder));
        return this;
    }

    public BuildList Add(string name, Action<Scene> build) => Add(name, new DelegateSceneBuilder(build));

    public int Count => _entries.Count;
    public string NameAt(int index) => _entries[index].Name;
    public ISceneBuilder BuilderAt(int index) => _entries[index].Builder;

    /// <summary>
    /// Case-sensitive; gives -1 for an absent name, which Engine checks before it requests a load.
    /// </summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _entries.Count; i++) if (_entries[i].Name == name) return i;
        return -1;
    }

    public bool Contains(int index) => index >= 0 && index < _entries.Count;
}
