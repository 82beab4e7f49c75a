/*
 * Holds one node of the scene tree and decides when its components are activated and deactivated.
 * Scene and template engine are stored on the root alone, so descendants find them by walking up
 * the transforms. The effective active state is cached per object and recomputed downwards by
 * RefreshActive whenever a flag or parent changes. Components attached while the scene is not yet
 * loaded wait for ActivateTree, whereas on a live, active object Attach activates them at once.
 * Destruction marks the whole subtree first and collects its components for the caller to finish.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Redline.Platform.Scenes;

/// <summary>An object of the scene graph: name, tag, active flag, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of RefreshActive; starts true because a new object has no parent that could
    /// hide it.
    /// </summary>
    private bool _activeInHierarchy = true;
    private Scene? _scene;           // set on roots only
    private Engine? _templateEngine; // set on template roots that belong to no scene
    internal bool Destroyed;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !Destroyed;
    public bool IsDestroyed => Destroyed;

    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent != null) t = t.Parent;
            return t.Object;
        }
    }

    /// <summary>The scene this object lives in, or null for templates and loose objects.</summary>
    public Scene? Scene => Root._scene;

    /// <summary>The engine this object runs under (its scene's, or the one its template was made for).</summary>
    public Engine? Engine
    {
        // The scene's engine wins over the template's; a loose object that is neither in a scene
        // nor a template gives null, so callers here use Engine?.
        get { var r = Root; return r._scene?.Engine ?? r._templateEngine; }
    }

    /// <summary>True when the object sits in a scene that has finished building (so it ticks).</summary>
    public bool IsLive => Scene is { IsLoaded: true } && !Destroyed;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Marks a loose root as a template of <paramref name="engine"/>: it never ticks but can reach the engine's services.</summary>
    public void MarkTemplate(Engine engine)
    {
        // A child is refused because Engine reads the template engine from the root only, so a
        // value stored lower down would be ignored.
        if (Transform.Parent != null || _scene != null) throw new InvalidOperationException("Only a loose root can be a template.");
        _templateEngine = engine;
    }

    // ---- children -------------------------------------------------------------------------

    /// <summary>Creates a child object under this one.</summary>
    public SceneObject CreateChild(string name, Vector3? localPosition = null)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, keepWorld: false);
        if (localPosition is { } p) child.Transform.LocalPosition = p;
        return child;
    }

    /// <summary>Direct child by exact name, active or not.</summary>
    public SceneObject? FindChild(string name) => Transform.Find(name)?.Object;

    // ---- components -----------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        // A type that is not a Component fails in the cast, before Attach, so this object stays
        // unchanged.
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.Owner = this;
        _components.Add(c);
        // The list is updated before the engine is told and before activation, so code run by
        // Activate can already find the component here.
        Engine?.StructureChanged();
        if (ActiveInHierarchy && IsLive) c.Activate();
    }

    /// <summary>
    /// Returns the first match in attach order, or null; T may be an interface, and components
    /// flagged Removed are skipped.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Removed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // When the result is false this is null despite the non-nullable out type.
        component = c!;
        return c != null;
    }

    /// <summary>
    /// Appends without clearing, so a caller reusing a list must empty it first.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.Removed) into.Add(t);
    }

    /// <summary>
    /// Depth-first, own components first: a match on the first child's grandchild wins over one on
    /// the second child. Unless includeInactive is set, an inactive object hides its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in Transform.Children)
        {
            var f = ch.Object.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        foreach (var ch in Transform.Children) ch.Object.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and, unlike the child searches, ignores the active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Only unlists the component and notifies the engine; deactivating it is left to the caller.
    /// </summary>
    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Engine?.StructureChanged();
    }

    // ---- show / hide ----------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        // Example: with its own flag true under a hidden parent, an object gets false here, so
        // SetActive(true) on it activates nothing until the parent is shown.
        bool now = _activeSelf && !Destroyed && (parent == null || parent.Object.ActiveInHierarchy);
        if (now == _activeInHierarchy)
        {
            // A parent change can still leave descendants out of date.
            foreach (var ch in Transform.Children) ch.Object.RefreshActive();
            return;
        }
        // Must be stored before the recursion below, since each child computes its state from this
        // object's ActiveInHierarchy.
        _activeInHierarchy = now;
        if (IsLive || Scene != null)
        {
            // Iterates a snapshot because a callback may add or remove components, which would
            // break enumeration of the live list; the Removed test skips those taken out
            // meanwhile.
            if (now) { foreach (var c in _components.ToArray()) if (!c.Removed) c.Activate(); }
            else { foreach (var c in _components.ToArray()) if (!c.Removed) c.Deactivate(); }
        }
        foreach (var ch in Transform.Children.ToArray()) ch.Object.RefreshActive();
    }

    /// <summary>Runs "created" and activation for every component below this object that has not had them (after a scene build).</summary>
    internal void ActivateTree()
    {
        // A hidden branch is skipped whole; RefreshActive activates its components when it is
        // shown later.
        if (!ActiveInHierarchy) return;
        foreach (var c in _components.ToArray()) if (!c.Removed) c.Activate();
        foreach (var ch in Transform.Children.ToArray()) ch.Object.ActivateTree();
    }

    // ---- scene membership -----------------------------------------------------------------

    internal void AttachAsRootOf(Scene? scene)
    {
        if (scene == null) return;
        _scene = scene;
        scene.RootList.Add(this);
        scene.Engine?.StructureChanged();
    }

    internal void DetachFromCurrentContainer()
    {
        // Does nothing for a child or a loose root. The engine is notified while _scene is still
        // set, as it is reached through that field.
        if (Transform.Parent == null && _scene != null)
        {
            _scene.RootList.Remove(this);
            _scene.Engine?.StructureChanged();
            _scene = null;
        }
    }

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent != null) throw new InvalidOperationException("Only a root object can move between scenes.");
        // Read before detaching, which clears the scene and would make this false. Moving between
        // two loaded scenes therefore does not activate the tree again.
        var wasLive = IsLive;
        DetachFromCurrentContainer();
        _templateEngine = null;
        AttachAsRootOf(scene);
        if (!wasLive && IsLive) ActivateTree();
    }

    internal void HierarchyChanged()
    {
        Engine?.StructureChanged();
        RefreshActive();
        // Needed when a loose active object is parented under a live one: its active flag stays
        // true, so RefreshActive activates nothing. If the flag did turn true, components are
        // reached twice, so Activate must tolerate a repeated call.
        if (IsLive && ActiveInHierarchy) ActivateTree();
    }

    internal void MarkDestroyed(List<Component> destroyedOut)
    {
        // Keeps a component from being listed twice when a subtree is marked again.
        if (Destroyed) return;
        // Children go first, so descendants' components are deactivated and listed before their
        // ancestors' components.
        foreach (var ch in Transform.Children) ch.Object.MarkDestroyed(destroyedOut);
        // Must be read before Destroyed is set, because ActiveInHierarchy is false from then on
        // and no component would be deactivated.
        bool wasActive = ActiveInHierarchy;
        Destroyed = true;
        foreach (var c in _components)
        {
            if (wasActive) c.Deactivate();
            destroyedOut.Add(c);
        }
    }

    public override string ToString() => $"{Name} [{Tag}]";
}
