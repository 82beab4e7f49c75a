using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Desktop;

/// <summary>
/// What the game loads before its first frame besides the window: the content, the saved progress, the
/// engine and the first scene, on a worker while the main thread opens the window. The data folder is
/// claimed (made, its lock taken) and the settings read on the main thread first, since the window needs
/// them; this waits for that claim before it opens the saved progress. A failure is kept, not printed,
/// so the main thread tells the player the first one in the order the checks always came in.
/// </summary>
internal sealed class StartupLoad
{
    /// <summary>A start that ends here: the line for the error stream, the exit code, and whether the usage follows.</summary>
    public sealed record Failure(string Line, int Code, bool Usage = false);

    /// <summary>The main thread's part: the data folder claimed and the settings read, or why not.</summary>
    public sealed record Folder(PreferencesStore.FolderClaim? Claim, string? Problem);

    public Failure? Failed { get; private set; }
    public Content.ContentSource? Source { get; private set; }
    public PreferencesStore? Prefs { get; private set; }
    public Engine? Engine { get; private set; }

    private readonly Task _work;

    private StartupLoad(Func<StartupLoad, Task> work) { _work = work(this); }

    /// <summary>
    /// Starts the load. <paramref name="folder"/> is the main thread's claim; <paramref name="held"/> the
    /// settings' lines, printed once the saved progress has said its own (the order they always came in).
    /// Without a display (<paramref name="window"/> false) it stops before the engine, as the game does.
    /// </summary>
    public static StartupLoad Start(Options opts, DesktopSettings settings, Task<Folder> folder, HeldLines held, ILog log, bool window,
        IReadOnlyDictionary<string, Action<Scene>> devScenes, Func<string, Content.ContentSource, Action<Scene>?> findDevScene) =>
        new(load => Task.Run(() => load.Run(opts, settings, folder, held, log, window, devScenes, findDevScene)));

    /// <summary>Waits for the load, the first scene's build included; rethrows what it threw.</summary>
    public StartupLoad Join()
    {
        _work.GetAwaiter().GetResult();
        return this;
    }

    /// <summary>Waits for the load (a start that ends anyway) and gives its failure, if it failed.</summary>
    public Failure? WaitOut()
    {
        ((IAsyncResult)_work).AsyncWaitHandle.WaitOne();
        return Failed;
    }

    private void Run(Options opts, DesktopSettings settings, Task<Folder> folder, HeldLines held, ILog log, bool window,
        IReadOnlyDictionary<string, Action<Scene>> devScenes, Func<string, Content.ContentSource, Action<Scene>?> findDevScene)
    {
        Content.ContentSource content;
        try { content = Content.ContentSource.Load(); }
        catch (Content.Data.ContentDataException e)
        {
            Failed = new Failure($"Redline cannot start: {e.Message}", 1);
            return;
        }
        StartupMarks.Mark("content (worker)");
        content.BuildTemplatesAhead();
        Source = content;
        var builds = Content.GameContent.CreateBuildList(content, settings);
        string scene = opts.Scene ?? builds.NameAt(0);
        if (builds.IndexOf(scene) < 0 && devScenes.TryGetValue(scene, out var devBuild)) builds.Add(scene, devBuild);
        if (builds.IndexOf(scene) < 0 && findDevScene(scene, content) is { } view) builds.Add(scene, view);
        if (builds.IndexOf(scene) < 0)
        {
            var names = new List<string>();
            for (int i = 0; i < builds.Count; i++) names.Add(builds.NameAt(i));
            string devNames = devScenes.Count > 0 ? $"; development scenes: {string.Join(", ", devScenes.Keys)}" : "";
            Failed = new Failure($"No scene named '{scene}'. Scenes: {string.Join(", ", names)}{devNames}.", 2, Usage: true);
            return;
        }

        var (claim, problem) = folder.GetAwaiter().GetResult();
        if (claim == null)
        {
            Failed = new Failure($"Redline cannot use its data folder: {problem}", 1);
            return;
        }
        PreferencesStore prefs;
        try { prefs = PreferencesStore.OpenForGame(claim, log.Info, Content.Data.SavedKeys.For(content.Roster.Cars.Select(c => c.Name))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Failed = new Failure($"Redline cannot use its data folder: {e.Message}", 1);
            return;
        }
        Prefs = prefs;
        held.Release();
        StartupMarks.Mark("saves (worker)");
        if (!window) return;

        var engine = new Engine(builds, prefs, log);
        // The keys' meanings from the first frame, whichever scene comes first (a development scene too).
        engine.Input.Controls = Redline.Game.data.DefaultControls.Map;
        QuitSignals.Attach(engine);
        if (opts.AutoDrive) engine.SceneChanged += _ => AutoDrive(engine);
        if (opts.BenchRace != null)
        {
            var said = new StringWriter();
            if (!BenchRace.Attach(engine, opts.BenchRace, said))
            {
                Failed = new Failure(said.ToString().TrimEnd('\n'), 2);
                return;
            }
        }
        if (opts.TelemetryPath != null) Telemetry.Attach(engine, opts.TelemetryPath, Console.Error, everyFrame: opts.PacePath != null);
        // After the telemetry, so a frame's telemetry is written before the game waits at its end.
        if (opts.PacePath != null) FramePace.Attach(engine, opts.PacePath, Console.Error);
        // Attached before the first scene is built, as it always was; nothing changes a window setting
        // until the game's loop runs.
        settings.Attach(engine, window: true);
        Engine = engine;
        // Nothing else touches the engine until the main thread joins this; only the scene's meshes wait
        // for the window.
        engine.Loader.Complete(engine.LoadSceneAsync(scene));
        StartupMarks.Mark("scene built (worker)");
    }

    /// <summary>Hands the player's car to the self-drive the computer cars use.</summary>
    private static void AutoDrive(Engine engine)
    {
        var follower = engine.FindWithTag(Redline.Game.data.Tags.Player)?.GetComponent<Content.Cars.ComputerDriver>();
        if (follower != null) follower.selfDrive = true;
    }
}

/// <summary>Log lines held back until <see cref="Release"/>, then printed in order; later lines go straight out.</summary>
internal sealed class HeldLines(ILog log)
{
    private List<string>? _held = new();

    private readonly object _gate = new();

    public void Info(string line)
    {
        lock (_gate)
        {
            if (_held != null) { _held.Add(line); return; }
        }
        log.Info(line);
    }

    public void Release()
    {
        lock (_gate)
        {
            foreach (var line in _held ?? new List<string>()) log.Info(line);
            _held = null;
        }
    }
}
