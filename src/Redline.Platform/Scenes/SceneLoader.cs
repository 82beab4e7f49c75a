namespace Redline.Platform.Scenes;

/// <summary>
/// Replaces the active scene. A load prepares the scene's data (on a worker for background loads, the
/// only part that ever leaves the main thread), then, at the engine's scene-load step, builds the new
/// scene completely while the old one still runs; only a scene that built replaces the old one. A
/// build that throws leaves the old scene running and its handle says why. One load at a time: a
/// request while another is pending is refused with an error naming both, and the pending one goes on.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private SceneLoad? _pending;

    internal SceneLoader(Engine engine) { _engine = engine; }

    /// <summary>The load waiting to take effect, if any.</summary>
    public SceneLoad? Pending => _pending;

    /// <summary>Run background preparation inline instead of on a worker (deterministic tools and tests).</summary>
    public bool PrepareOnMainThread { get; set; }

    /// <summary>
    /// Starts loading the scene of <paramref name="buildIndex"/>: preparation runs now (or on a worker
    /// when <paramref name="background"/>), the swap at the next scene-load step. A bad index or a load
    /// already pending gives a handle that is done and failed at once; nothing else changes.
    /// </summary>
    public SceneLoad Request(int buildIndex, bool background)
    {
        var builds = _engine.Builds;
        if (!builds.Contains(buildIndex))
            return SceneLoad.Refused(buildIndex.ToString(), $"No scene with build index {buildIndex} (the build list has {builds.Count}).");
        string name = builds.NameAt(buildIndex);
        if (_pending != null)
            return SceneLoad.Busy(name, $"Scene '{name}' was not loaded: scene '{_pending.SceneName}' is still loading.");

        var load = new SceneLoad(name, buildIndex);
        var builder = builds.BuilderAt(buildIndex);
        void Prepare()
        {
            try { load.PreparedData = builder.Prepare(load.Report); }
            catch (Exception e) { load.PrepareError = e; }
            load.Report(1f);
            load.Prepared = true;
        }
        _pending = load;
        // A thread of its own: a load must not queue behind whatever else keeps the shared pool busy.
        if (background && !PrepareOnMainThread) load.Worker = Task.Factory.StartNew(Prepare, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        else Prepare();
        return load;
    }

    /// <summary>The scene-load step of a frame: swaps in the pending scene if its preparation has finished.</summary>
    internal void ApplyIfReady()
    {
        if (_pending is { Prepared: true } load) Apply(load);
    }

    /// <summary>
    /// Finishes <paramref name="load"/> now on the calling thread, waiting for its preparation first
    /// (hosts use it for the first scene). Throws if the load was refused or failed: the caller has no
    /// frame to report it in.
    /// </summary>
    public void Complete(SceneLoad load)
    {
        if (!load.IsDone)
        {
            if (!ReferenceEquals(load, _pending)) throw new InvalidOperationException($"Scene '{load.SceneName}' is not the pending load.");
            load.Worker?.GetAwaiter().GetResult();
            Apply(load);
        }
        if (load.Error is { } error) throw new InvalidOperationException(error, load.PrepareError ?? load.BuildError);
    }

    private void Apply(SceneLoad load)
    {
        _pending = null;
        var engine = _engine;
        if (load.PrepareError != null)
        {
            Fail(load, load.PrepareError);
            return;
        }
        // A physics warm-up still running is cut short first: the new scene's world is never built
        // beside another one.
        Physics.PhysicsWarmup.Wait();
        var scene = new Scene(engine, load.SceneName, load.BuildIndex);
        var running = engine.BeginBuild(scene);
        try
        {
            engine.Builds.BuilderAt(load.BuildIndex).Build(scene, load.PreparedData);
        }
        catch (Exception e)
        {
            // Nothing of the half-built scene has been created yet; drop it whole.
            engine.AbandonBuild(running);
            scene.Unload();
            load.BuildError = e;
            Fail(load, e);
            return;
        }
        engine.FinishBuild(running, scene);
        load.IsDone = true;
        engine.RaiseSceneChanged(scene);
    }

    private void Fail(SceneLoad load, Exception e)
    {
        load.Error = $"Scene '{load.SceneName}' could not be built: {e.Message}";
        load.IsDone = true;
        _engine.Log.Warn(load.Error);
    }
}
