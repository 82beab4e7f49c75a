using System.Diagnostics;
using System.Reflection;
using Raylib_cs;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Desktop;

public static class Program
{
    public const string WindowTitle = "Redline";

    /// <summary>The release this build is (tools/package sets it from git; a plain build says "0.0.0-dev").</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0-dev";

    public static int Main(string[] args) => Run(args, new Dictionary<string, Action<Scene>>(), (_, _) => null);

    /// <summary>
    /// Runs the game. <paramref name="devScenes"/> and <paramref name="findDevScene"/> offer scenes beyond
    /// the game's own to <c>--scene</c> (the development build's); they join the build list only when
    /// asked for, after the game's own, so the game's build indices never change.
    /// </summary>
    public static int Run(string[] args, IReadOnlyDictionary<string, Action<Scene>> devScenes, Func<string, Content.ContentSource, Action<Scene>?> findDevScene)
    {
        StartupMarks.Mark("main");
        var opts = Options.Parse(args, out var error);
        if (opts == null)
        {
            Say(Console.Error, error ?? "");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (opts.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (opts.Version) { Console.WriteLine($"Redline {Version}"); return 0; }
        // Not for --help or --version: their few methods would be the next launch's profile.
        StartupProfile.Start();
        // The engine sounds are made on workers after the first frame, not beside the window's opening.
        Platform.Audio.AudioClip.HoldMaking();

        // From here on a termination signal quits the way QUIT does: the last save is tried, and lost
        // progress is said and gives exit code 1.
        using var signals = QuitSignals.Register();
        // Checking the display loads the OpenGL driver, the slowest step before the window opens: it runs
        // on a worker while the data folder is claimed and the settings read.
        using var display = DisplayProbe.Start();
        // The font atlases rasterise on workers meanwhile too, done before the window opens rather than
        // taking processor time from it on a busy machine.
        var fonts = UiRenderer.Rasterise(FontDir);

        // The content, the saved progress and the first scene load on a worker while the window opens;
        // the window needs the settings, read here first.
        var settings = new DesktopSettings(opts);
        var settingsLines = new HeldLines(Log);
        var claimed = new TaskCompletionSource<StartupLoad.Folder>(TaskCreationOptions.RunContinuationsAsynchronously);
        var load = StartupLoad.Start(opts, settings, claimed.Task, settingsLines, Log, !NoDisplay, devScenes, findDevScene);
        try
        {
            var dataFolder = Content.GameContent.ResolveDataFolder(opts.DataDir);
            var claim = PreferencesStore.Claim(dataFolder, Content.GameContent.Title);
            // Read as the folder's holder, or as a copy barred from writing in it.
            settings.Open(new SettingsStore(dataFolder, settingsLines.Info));
            claimed.SetResult(new StartupLoad.Folder(claim, null));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            claimed.SetResult(new StartupLoad.Folder(null, e.Message));
        }
        finally { claimed.TrySetResult(new StartupLoad.Folder(null, "the data folder could not be claimed")); }
        StartupMarks.Mark("settings");
        if (claimed.Task.Result is not { Claim: { } held })
            return Tell(load.WaitOut() ?? new StartupLoad.Failure($"Redline cannot use its data folder: {claimed.Task.Result.Problem}", 1));

        try
        {
            return Run(opts, load, held.Folder, settings, display, fonts);
        }
        catch (DllNotFoundException e)
        {
            if (load.WaitOut() is { } first) return Tell(first);
            Say(Console.Error, $"Redline cannot start: the raylib graphics library could not be loaded ({e.Message}).");
            return 1;
        }
        catch (Exception e)
        {
            // One clear line for the player; the details go to a file for whoever fixes it.
            string where = WriteCrashLog(held.Folder, e);
            // A first scene that cannot be built has said why as a warning already.
            string what = e.Message == Log.LastWarning ? "" : $": {e.GetType().Name}: {e.Message}";
            Say(Console.Error, $"Redline stopped{what}{where}");
            return 1;
        }
    }

    private static readonly WarningLog Log = new();

    // No window can open: the load then stops before it makes the engine.
    private static readonly bool NoDisplay = OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string FontDir => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Every line the game prints itself goes out escaped, like the log's.</summary>
    private static void Say(TextWriter to, string line) => to.WriteLine(SafeLine.Escape(line));

    /// <summary>The console log, keeping its last warning so that a failure it printed is not printed twice.</summary>
    private sealed class WarningLog : ILog
    {
        private readonly ConsoleLog _console = new();
        public string? LastWarning { get; private set; }
        public void Info(string line) => _console.Info(line);
        public void Warn(string line) { LastWarning = line; _console.Warn(line); }
    }

    /// <summary>Says why the start ended (after the load's own lines) and gives its exit code.</summary>
    private static int Tell(StartupLoad.Failure f)
    {
        Say(Console.Error, f.Line);
        if (f.Usage) Console.Error.WriteLine(Options.Usage);
        return f.Code;
    }

    private static int Run(Options opts, StartupLoad load, string dataFolder, DesktopSettings settings, DisplayProbe display, Task<UiRenderer.RasterFont>[]? fonts)
    {
        var run = settings.Run;
        // Whatever ends the start here, the load's failures come first, as they always did; the load is
        // left to finish rather than cut off.
        if (NoDisplay)
        {
            if (load.WaitOut() is { } first) return Tell(first);
            Console.Error.WriteLine("Redline cannot open its window: no display (DISPLAY is not set). Run it on a desktop, or under xvfb-run.");
            return 1;
        }

        var check = display.Check;
        StartupMarks.Mark("display checked");
        // A load that failed already spares opening a window for nothing.
        if (load.Failed != null && load.WaitOut() is { } early) return Tell(early);
        if (check?.Problem is { } problem)
        {
            if (load.WaitOut() is { } first) return Tell(first);
            Say(Console.Error, $"Redline cannot open its window: {problem}");
            return 1;
        }
        // The window must fit the screen before it is made: its buffers are allocated at its full size.
        var (fitW, fitH) = Settings.FitWindow(run.Width, run.Height, check?.ScreenSize);
        string? fitLine = null;
        if ((fitW, fitH) != (run.Width, run.Height))
        {
            fitLine = $"The window size {run.Width} × {run.Height} does not fit the screen: using {fitW} × {fitH}.";
            settings.FitWindow(fitW, fitH);
        }

        Raylib.SetTraceLogLevel(opts.Verbose ? TraceLogLevel.Info : TraceLogLevel.None);
        // Hidden until the first frame is ready: a blank window while the scene builds would take clicks
        // and keys the game cannot see yet.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (run.VSync) flags |= ConfigFlags.VSyncHint;
        if (opts.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(run.Width, run.Height, WindowTitle);
        StartupMarks.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            if (load.WaitOut() is { } first) return Tell(first);
            Console.Error.WriteLine("Redline cannot open its window: the display or its OpenGL driver refused (is an OpenGL 3.3 driver installed?).");
            return 1;
        }
        check?.Dispose();
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the pause menu
        if (run.VSync)
        {
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is >= 30 and <= 360 ? hz : 60);
        }
        // Full screen from the saved settings is the desktop-sized borderless window the options screen uses.
        if (run.Fullscreen && !opts.Fullscreen) DesktopSettings.ApplyFullscreen(true, run.Width, run.Height);

        // The sound device opens after the first frame is shown, once the engine sounds are made: until
        // then it is pumped as a closed one, and what plays is mixed from then on (the mixer keeps each
        // source's place).
        var audio = new AudioDevice();
        try
        {
            using var renderer = new DesktopRenderer(FontDir, fonts, dataFolder, opts.ScreenshotPath, opts.Frames ?? 0, opts.Bench, Console.Out, run)
            {
                GarageCornerNote = System.Text.Encoding.UTF8.GetBytes("v" + Version + "\0"),
                StopAfter = opts.Frames ?? long.MaxValue,
                StopAfterMeasured = opts.Bench ? opts.BenchFrames ?? long.MaxValue : long.MaxValue,
            };
            StartupMarks.Mark("renderer");
            if (load.Join().Failed is { } failed) return Tell(failed);
            StartupMarks.Mark("scene joined");
            var (engine, prefs, content) = (load.Engine!, load.Prefs!, load.Source!);
            if (fitLine != null) Say(Console.Out, fitLine);
            // The first scene's meshes go to the GPU while the window is still hidden, and each later
            // scene's as soon as it has been built, before its first frame is drawn.
            renderer.Prepare(engine.ActiveScene);
            StartupMarks.Mark("meshes");
            engine.SceneChanged += renderer.Prepare;
            // The window shows with the first frame drawn (DesktopRenderer).
            double firstFrameMs = 0;
            renderer.FirstFrameShown = () =>
            {
                firstFrameMs = StartupMarks.SinceStart();
                StartupMarks.Mark("first frame");
                StartupMarks.Print(Console.Error);
                audio.OpenWhen(Platform.Audio.AudioClip.ReleaseMaking(), open => { if (!open) Console.WriteLine("No sound device found: the game runs silent."); });
                // The garage shows for a while before a track is picked: the track code compiles meanwhile,
                // and the physics build's code runs in a world of its own until it is optimised.
                if (engine.ActiveScene.Name == Redline.Game.data.Scenes.awakeScene)
                {
                    TrackWarmUp.Start(content);
                    // Natively compiled the code is optimised already.
                    if (System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeCompiled) Platform.Physics.PhysicsWarmup.Start();
                }
            };
            using var input = new RaylibInput(settings, () => engine.ActiveScene.Name == Redline.Game.data.Scenes.awakeScene);
            var host = new GameHost(engine, input, renderer, audio) { FixedStep = opts.FixedStep };
            // --frames counts frames on screen: a new scene's first frames are drawn unseen.
            host.Run();

            if (opts.Bench) PrintBench(renderer, firstFrameMs);
            if (renderer.ScreenshotFailed || (prefs.HasUncommittedChanges && prefs.Saves)) return 1;
            if (opts.ScreenshotPath != null && renderer.FramesDrawn >= (opts.Frames ?? 0))
                Say(Console.Out, $"Screenshot saved to {Path.GetFullPath(opts.ScreenshotPath)}");
            return 0;
        }
        finally
        {
            audio.Close();
            Raylib.CloseWindow();
        }
    }

    private static void PrintBench(DesktopRenderer r, double firstFrameMs)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (r.MeasuredFrames > 0)
        {
            Console.WriteLine(string.Format(inv, "metric render.alloc_per_frame {0:0.##} B", (double)r.MeasuredBytes / r.MeasuredFrames));
            Console.WriteLine(string.Format(inv, "metric render.fps {0:0.#} fps", r.MeasuredFrames / Math.Max(1e-6, r.MeasuredSeconds)));
            Console.WriteLine(string.Format(inv, "metric render.p99_ms {0:0.##} ms", r.FrameTimeP99Ms()));
            Console.WriteLine(string.Format(inv, "metric render.cpu_ms {0:0.##} ms", r.CpuMsPerFrame()));
            Console.WriteLine(string.Format(inv, "metric render.triangles {0} tris", r.LastTriangles));
            Console.WriteLine(string.Format(inv, "metric render.draws {0} meshes", r.LastDraws));
            for (int i = 0; i < r.MeasuredTicks.Length; i++)
                Console.WriteLine(string.Format(inv, "metric render.{0}_ms {1:0.###} ms", DesktopRenderer.MeasuredParts[i], r.MeasuredTicks[i] * 1000.0 / Stopwatch.Frequency / r.MeasuredFrames));
        }
        if (r.FirstSeconds.Complete)
        {
            Console.WriteLine(string.Format(inv, "metric render.first_seconds_fps {0:0.#} fps", r.FirstSeconds.Frames / FirstSeconds.Window));
            Console.WriteLine(string.Format(inv, "metric render.first_seconds_cpu_ms {0:0.##} ms", r.FirstSeconds.CpuMsPerFrame));
            Console.WriteLine(string.Format(inv, "metric render.first_seconds_jit_ms {0:0.###} ms", r.FirstSeconds.JitMsPerFrame));
            Console.WriteLine(string.Format(inv, "metric render.first_frame_gap_ms {0:0} ms", r.FirstSeconds.Gap.TotalMilliseconds));
        }
        Console.WriteLine(string.Format(inv, "metric startup.first_frame_ms {0:0} ms", firstFrameMs));
    }

    private static string WriteCrashLog(string? folder, Exception e)
    {
        if (folder == null) return "";
        var path = Path.Combine(folder, "crash.log");
        try
        {
            DurableFile.Write(path, System.Text.Encoding.UTF8.GetBytes($"{DateTime.Now:O}\n{e}\n"));
            return $" (details in {path})";
        }
        catch (Exception w) when (w is IOException or UnauthorizedAccessException) { return $" (the details could not be written to {path}: {w.Message})"; }
    }
}
