using System.Numerics;
using Redline.Platform.Audio;
using Redline.Platform.Input;
using Redline.Platform.Storage;
using Redline.Platform.Time;
using Redline.Platform.UI;

namespace Redline.Platform.Scenes;

/// <summary>
/// The engine: scenes, objects, ticks, time, input, preferences, UI events and audio mixing.
/// One thread drives it through <see cref="Frame"/>; see the order of work there.
/// </summary>
public sealed class Engine
{
    private Scene _active;
    private readonly Scene _kept;
    private readonly List<Component> _toRelease = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _routineOwners = new();
    private Behaviour[] _behaviours = Array.Empty<Behaviour>();
    private Behaviour[] _stepBehaviours = Array.Empty<Behaviour>();
    private bool _structureDirty = true;
    private readonly List<Behaviour> _scratch = new();

    public Engine(BuildList buildList, PreferencesStore? prefs = null, ILog? log = null, int randomSeed = 12345)
    {
        Builds = buildList;
        Prefs = prefs ?? PreferencesStore.InMemory();
        Log = log ?? new ConsoleLog();
        Random = new GameRandom(randomSeed);
        _kept = new Scene(this, "(kept)", -1) { IsLoaded = true };
        _active = new Scene(this, "(none)", -1) { IsLoaded = true };
        Ui = new UiSystem(this);
        Audio = new AudioMixer();
        Loader = new SceneLoader(this);
    }

    public BuildList Builds { get; }
    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public PreferencesStore Prefs { get; }
    public ILog Log { get; }
    public GameRandom Random { get; }
    public UiSystem Ui { get; }
    /// <summary>The master mixer with its exposed parameters ("volume", in dB).</summary>
    public AudioMixer Audio { get; }
    public Scene ActiveScene => _active;
    /// <summary>The poses of moving objects kept for drawing between physics steps.</summary>
    internal DrawnPoses DrawnPoses { get; } = new();
    /// <summary>The holder of objects kept across scene loads.</summary>
    public Scene KeptObjects => _kept;
    public bool QuitRequested { get; private set; }
    /// <summary>Raised on the main thread after a new scene has replaced the old one.</summary>
    public event Action<Scene>? SceneChanged;
    /// <summary>Raised at the end of a frame just before changed preferences are committed (tools, tests).</summary>
    public event Action<PreferencesStore>? BeforeCommit;
    /// <summary>Raised last in every frame, after the preferences commit and before drawing (development tools).</summary>
    public event Action<Engine>? FrameEnded;
    /// <summary>After each physics step, its triggers delivered: what the step left is final here (replays note poses).</summary>
    public event Action? PhysicsStepEnded;

    /// <summary>Ends the host loop after this frame.</summary>
    public void Quit() => QuitRequested = true;

    // ---- searches (active scene first, then kept objects; hierarchy order; active objects only) ----

    public SceneObject? FindWithTag(string tag)
    {
        var r = FindIn(_active.RootList, o => o.Tag == tag);
        return r ?? FindIn(_kept.RootList, o => o.Tag == tag);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        CollectIn(_active.RootList, tag, list);
        CollectIn(_kept.RootList, tag, list);
        return list;
    }

    /// <summary>First active object with this exact name anywhere in the scene (kept objects included).</summary>
    public SceneObject? Find(string name)
    {
        var r = FindIn(_active.RootList, o => o.Name == name);
        return r ?? FindIn(_kept.RootList, o => o.Name == name);
    }

    /// <summary>Every component of type T on active objects, in hierarchy order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in _active.RootList) r.GetComponentsInChildren(list);
        foreach (var r in _kept.RootList) r.GetComponentsInChildren(list);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var r in _active.RootList) { var c = r.GetComponentInChildren<T>(); if (c != null) return c; }
        foreach (var r in _kept.RootList) { var c = r.GetComponentInChildren<T>(); if (c != null) return c; }
        return null;
    }

    private static SceneObject? FindIn(List<SceneObject> roots, Func<SceneObject, bool> match)
    {
        foreach (var r in roots)
        {
            var f = FindDeep(r, match);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindDeep(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindDeep(c.Object, match);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectIn(List<SceneObject> roots, string tag, List<SceneObject> into)
    {
        foreach (var r in roots) CollectDeep(r, tag, into);
    }

    private static void CollectDeep(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var c in o.Transform.Children) CollectDeep(c.Object, tag, into);
    }

    // ---- objects ------------------------------------------------------------------------------

    /// <summary>
    /// Copies <paramref name="template"/> with its hierarchy and components into the active scene at the
    /// given pose. If the copy is active it is created at once, inside this call.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var copy = ObjectCopier.Copy(template);
        copy.Transform.SetPositionAndRotation(position, rotation);
        _active.Add(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    /// <summary>Copies a template under a parent, keeping the template's local pose.</summary>
    public SceneObject Instantiate(SceneObject template, Transform parent)
    {
        var copy = ObjectCopier.Copy(template);
        copy.Transform.SetParent(parent, keepWorld: false);
        return copy;
    }

    /// <summary>Copies without placing the copy in any scene (for building templates).</summary>
    public static SceneObject CopyLoose(SceneObject template) => ObjectCopier.Copy(template);

    /// <summary>Destroys the object: it leaves searches, ticks and physics at once and is released at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.Destroyed) return;
        var list = new List<Component>();
        obj.MarkDestroyed(list);
        foreach (var c in list) c.DestroyedNow();
        _toRelease.AddRange(list);
        _pendingDetach.Add(obj);
        StructureChanged();
    }

    public void Destroy(Component component)
    {
        if (component.Removed) return;
        component.DestroyedNow();
        if (component.IsAttached) component.SceneObject.RemoveComponent(component);
        StructureChanged();
    }

    private readonly List<SceneObject> _pendingDetach = new();

    /// <summary>Moves a root object out of its scene so it survives scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Root;
        if (root.Scene == _kept) return;
        root.MoveToScene(_kept);
    }

    internal void StructureChanged() { _structureDirty = true; StructureVersion++; }

    /// <summary>Bumped whenever objects or components are added, removed, moved or loaded.</summary>
    internal int StructureVersion { get; private set; }

    internal void QueueStart(Behaviour b)
    {
        if (!b.Started) _startQueue.Add(b);
    }

    internal void RegisterRoutineOwner(Behaviour b)
    {
        if (!_routineOwners.Contains(b)) _routineOwners.Add(b);
    }

    // ---- scenes -------------------------------------------------------------------------------

    /// <summary>Loads and swaps scenes; see <see cref="SceneLoader"/> for its rules.</summary>
    public SceneLoader Loader { get; }

    /// <summary>Loads a scene by name at the end of this frame; false (with a warning) if no scene has that name.</summary>
    public bool LoadScene(string name)
    {
        int i = Builds.IndexOf(name);
        if (i < 0) { Log.Warn($"No scene named '{name}' in the build list."); return false; }
        return LoadScene(i);
    }

    /// <summary>
    /// Loads a scene by build index at the end of this frame; false (with a warning) if there is none or
    /// another load is still pending. A scene that cannot be prepared or built is refused at the end of
    /// the frame with a warning, as a background load is, and the current scene stays.
    /// </summary>
    public bool LoadScene(int buildIndex)
    {
        var load = Loader.Request(buildIndex, background: false);
        if (load.IsDone && load.Failed) { Log.Warn(load.Error!); return false; }
        return true;
    }

    /// <summary>Starts preparing a scene on a worker thread; it replaces the current one at the end of the frame in which it is ready.</summary>
    public SceneLoad LoadSceneAsync(int buildIndex) => Loader.Request(buildIndex, background: true);

    public SceneLoad LoadSceneAsync(string name)
    {
        int i = Builds.IndexOf(name);
        if (i < 0) return SceneLoad.Refused(name, $"No scene named '{name}' in the build list.");
        return Loader.Request(i, background: true);
    }

    /// <summary>Run scene preparation inline instead of on a worker (deterministic tools and tests).</summary>
    public bool PrepareOnMainThread
    {
        get => Loader.PrepareOnMainThread;
        set => Loader.PrepareOnMainThread = value;
    }

    /// <summary>
    /// Builds a scene at once, replacing the current one (hosts use it for the first scene). A scene that
    /// cannot be prepared or built throws, since the caller has no scene to stay on and a half-built one
    /// would show an empty window.
    /// </summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!Builds.Contains(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        Loader.Complete(Loader.Request(buildIndex, background: false));
    }

    public void LoadSceneNow(string name)
    {
        int i = Builds.IndexOf(name);
        if (i < 0) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        Loader.Complete(Loader.Request(i, background: false));
    }

    /// <summary>
    /// Makes <paramref name="scene"/>, not yet loaded, the target of copies and searches while its builder
    /// runs (a builder places cars from templates and finds what it made); returns the running scene.
    /// </summary>
    internal Scene BeginBuild(Scene scene)
    {
        var running = _active;
        _active = scene;
        return running;
    }

    /// <summary>The build failed: the running scene is the active one again.</summary>
    internal void AbandonBuild(Scene running)
    {
        _active = running;
        StructureChanged();
    }

    /// <summary>The build succeeded: unloads the running scene and brings the built one to life.</summary>
    internal void FinishBuild(Scene running, Scene scene)
    {
        // The old scene's objects are destroyed while it is still the active one, as in any unload.
        _active = running;
        running.Unload();
        _active = scene;
        _startQueue.RemoveAll(b => b.SceneObject.Scene != _kept);
        _routineOwners.RemoveAll(b => b.SceneObject.Scene != _kept);
        scene.IsLoaded = true;
        StructureChanged();
        Physics.PhysicsWorld.MakeMeshesAhead(scene);
        foreach (var r in scene.RootList.ToArray()) r.ActivateTree();
        if (scene.HasPhysics) scene.Physics.DropMadeAhead();
    }

    internal void RaiseSceneChanged(Scene scene) => SceneChanged?.Invoke(scene);

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>
    /// One frame: input and UI events; pending starts; fixed physics steps (work, world step, triggers)
    /// while the accumulator holds a step; frame work; timed routines; scene loads and releases; the
    /// preferences commit. Drawing is the host's.
    /// </summary>
    public void Frame(float unscaledDelta, IInputSource? input = null)
    {
        float dt = float.IsFinite(unscaledDelta) ? MathUtil.Clamp(unscaledDelta, 0f, GameClock.MaxFrameDelta) : 0f;
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = dt;
        clock.UnscaledTime += dt;
        clock.FrameDelta = dt * clock.TimeScale;
        clock.Time += (double)dt * clock.TimeScale;

        // Input and UI handlers (they run at time scale 0 too).
        Input.BeginFrame(input, dt);
        Ui.ProcessInput();

        // Pending starts.
        RunStarts();

        // Physics steps. A trigger may stop time (a referee at the finish): no further step runs then.
        // What a handler moved since the last step is drawn where it now is, not swept there.
        DrawnPoses.SnapMoved();
        clock.Accumulator += (double)dt * clock.TimeScale;
        bool stepped = false;
        while (clock.TimeScale > 0 && clock.Accumulator >= GameClock.FixedStep - 1e-6)
        {
            clock.Accumulator -= GameClock.FixedStep;
            stepped = true;
            clock.InFixedStep = true;
            Behaviours();
            var list = _stepBehaviours;
            for (int i = 0; i < list.Length; i++)
            {
                var b = list[i];
                if (b.IsRunning) b.RunFixedUpdate();
            }
            if (_active.HasPhysics) _active.Physics.Step(GameClock.FixedStep);
            clock.PhysicsStepCount++;
            clock.InFixedStep = false;
            if (_active.HasPhysics) _active.Physics.DeliverTriggers();
            DrawnPoses.AfterStep();
            PhysicsStepEnded?.Invoke();
        }
        // The share of a step the picture is drawn ahead of the previous step's pose; with time
        // stopped the last step is shown as it is.
        clock.StepFraction = clock.TimeScale > 0 ? (float)Math.Clamp(clock.Accumulator / GameClock.FixedStep, 0.0, 1.0) : 1f;
        if (clock.TimeScale == 0)
        {
            // Time stopped in a step: the rest of this frame's time never passed, so no wait due later in
            // the frame ends and the frame's work sees only the time up to the stop.
            if (stepped && clock.Accumulator > 0 && clock.FrameDelta > 0)
            {
                double unused = Math.Min(clock.Accumulator, clock.FrameDelta);
                clock.Time -= unused;
                clock.FrameDelta = (float)(clock.FrameDelta - unused);
            }
            clock.Accumulator = 0;
        }

        // Frame work.
        var frameList = Behaviours();
        for (int i = 0; i < frameList.Length; i++)
        {
            var b = frameList[i];
            if (b.IsRunning) b.RunUpdate();
        }
        for (int i = 0; i < frameList.Length; i++)
        {
            var b = frameList[i];
            if (b.IsRunning) b.EngineLateFrame();
        }

        // Timed routines.
        ResumeRoutines();

        // Scene loads, then releases of destroyed objects.
        Loader.ApplyIfReady();
        ReleaseDestroyed();

        DrawnPoses.SnapMoved(timeStopped: clock.TimeScale == 0);

        // Durable preferences, then whoever watches the frame end (development tools).
        if (Prefs.HasUncommittedChanges) BeforeCommit?.Invoke(Prefs);
        Prefs.CommitIfChanged();
        FrameEnded?.Invoke(this);
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts may queue further starts; those run in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.Started || b.Removed) { _startQueue.RemoveAt(i--); continue; }
            if (!b.IsRunning) continue; // hidden again before it started: stays queued
            _startQueue.RemoveAt(i--);
            b.RunStart();
        }
    }

    private void ResumeRoutines()
    {
        for (int i = 0; i < _routineOwners.Count; i++)
        {
            var owner = _routineOwners[i];
            var rs = owner.Routines;
            if (owner.Removed || rs == null || rs.Count == 0) { _routineOwners.RemoveAt(i--); continue; }
            if (!owner.IsRunning) continue;
            for (int k = 0; k < rs.Count; k++)
            {
                var r = rs[k];
                if (r.Finished) { rs.RemoveAt(k--); continue; }
                if (!r.ReadyToResume(Clock)) continue;
                r.Advance(Clock);
                if (owner.Routines == null || owner.Removed) break;
                if (r.Finished) { int at = rs.IndexOf(r); if (at >= 0) { rs.RemoveAt(at); if (at <= k) k--; } }
            }
        }
    }

    private void ReleaseDestroyed()
    {
        if (_pendingDetach.Count == 0) { _toRelease.Clear(); return; }
        foreach (var o in _pendingDetach)
        {
            o.DetachFromCurrentContainer();
            o.Transform.Parent?.ChildList.Remove(o.Transform);
        }
        _pendingDetach.Clear();
        _toRelease.Clear();
        StructureChanged();
    }

    /// <summary>Every behaviour of the active scene then the kept objects, in hierarchy order (rebuilt only after changes).</summary>
    internal Behaviour[] Behaviours()
    {
        if (!_structureDirty) return _behaviours;
        _structureDirty = false;
        _scratch.Clear();
        var roots = _active.RootList;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        roots = _kept.RootList;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        // Objects come and go in a race (engine sounds near the camera) while the set of behaviours
        // mostly keeps its size: refill the same array then, so a rebuild allocates nothing.
        if (_behaviours.Length != _scratch.Count)
        {
            _behaviours = new Behaviour[_scratch.Count];
            _stepBehaviours = new Behaviour[_scratch.Count];
        }
        _scratch.CopyTo(_behaviours);
        _scratch.CopyTo(_stepBehaviours);
        SortByStepOrder(_stepBehaviours);
        return _behaviours;
    }

    /// <summary>Stable insertion sort by <see cref="Behaviour.StepOrder"/>: hierarchy order holds within an order.</summary>
    private static void SortByStepOrder(Behaviour[] list)
    {
        for (int i = 1; i < list.Length; i++)
        {
            var b = list[i];
            int order = b.StepOrder;
            int j = i - 1;
            while (j >= 0 && list[j].StepOrder > order) { list[j + 1] = list[j]; j--; }
            list[j + 1] = b;
        }
    }

    private void Collect(SceneObject o)
    {
        if (o.Destroyed) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.Removed) _scratch.Add(b);
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object);
    }
}
