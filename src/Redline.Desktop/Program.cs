using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;
using Redline.Platform.Audio;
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
        var opts = Options.Parse(args, out var error);
        if (opts == null)
        {
            Say(Console.Error, error ?? "");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (opts.Help) { Console.WriteLine(Options.Usage); return 0; }
        if (opts.Version) { Console.WriteLine($"Redline {Version}"); return 0; }

        // From here on a termination signal quits the way QUIT does: the last save is tried, and lost
        // progress is said and gives exit code 1.
        using var signals = QuitSignals.Register();
        // Checking the display loads the OpenGL driver, the slowest step before the window opens: it runs
        // on a worker while the content, the saves and the first scene load.
        using var display = DisplayProbe.Start();

        Content.ContentSource content;
        try { content = Content.ContentSource.Load(); }
        catch (Content.Data.ContentDataException e)
        {
            Say(Console.Error, $"Redline cannot start: {e.Message}");
            return 1;
        }
        // The options screen needs the settings, which live in the data folder resolved below.
        var settings = new DesktopSettings(opts);
        var builds = Content.GameContent.CreateBuildList(content, settings);
        string scene = opts.Scene ?? builds.NameAt(0);
        if (builds.IndexOf(scene) < 0 && devScenes.TryGetValue(scene, out var devBuild)) builds.Add(scene, devBuild);
        if (builds.IndexOf(scene) < 0 && findDevScene(scene, content) is { } view) builds.Add(scene, view);
        if (builds.IndexOf(scene) < 0)
        {
            var names = new List<string>();
            for (int i = 0; i < builds.Count; i++) names.Add(builds.NameAt(i));
            string devNames = devScenes.Count > 0 ? $"; development scenes: {string.Join(", ", devScenes.Keys)}" : "";
            Say(Console.Error, $"No scene named '{scene}'. Scenes: {string.Join(", ", names)}{devNames}.");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }

        string dataFolder;
        PreferencesStore prefs;
        try
        {
            dataFolder = Content.GameContent.ResolveDataFolder(opts.DataDir);
            prefs = PreferencesStore.OpenForGame(dataFolder, Content.GameContent.Title, Log.Info, Content.Data.SavedKeys.For(content.Roster.Cars.Select(c => c.Name)));
            settings.Open(new SettingsStore(dataFolder, Log.Info));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Say(Console.Error, $"Redline cannot use its data folder: {e.Message}");
            return 1;
        }

        try
        {
            return Run(opts, builds, scene, dataFolder, prefs, settings, display);
        }
        catch (DllNotFoundException e)
        {
            Say(Console.Error, $"Redline cannot start: the raylib graphics library could not be loaded ({e.Message}).");
            return 1;
        }
        catch (Exception e)
        {
            // One clear line for the player; the details go to a file for whoever fixes it.
            string where = WriteCrashLog(dataFolder, e);
            // A first scene that cannot be built has said why as a warning already.
            string what = e.Message == Log.LastWarning ? "" : $": {e.GetType().Name}: {e.Message}";
            Say(Console.Error, $"Redline stopped{what}{where}");
            return 1;
        }
    }

    private static readonly WarningLog Log = new();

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

    private static int Run(Options opts, BuildList builds, string scene, string dataFolder, PreferencesStore prefs, DesktopSettings settings, DisplayProbe display)
    {
        var run = settings.Run;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("Redline cannot open its window: no display (DISPLAY is not set). Run it on a desktop, or under xvfb-run.");
            return 1;
        }

        var engine = new Engine(builds, prefs, Log);
        QuitSignals.Attach(engine);
        if (opts.AutoDrive) engine.SceneChanged += _ => AutoDrive(engine);
        if (opts.TelemetryPath != null) Telemetry.Attach(engine, opts.TelemetryPath, Console.Error);
        // Attached before the first scene is built, as it always was; nothing changes a window setting
        // until the window is up.
        settings.Attach(engine, window: true);
        // The first scene is built while the display is checked; only its meshes wait for the window.
        engine.Loader.Complete(engine.LoadSceneAsync(scene));

        var check = display.Check;
        if (check?.Problem is { } problem)
        {
            Say(Console.Error, $"Redline cannot open its window: {problem}");
            return 1;
        }
        // The window must fit the screen before it is made: its buffers are allocated at its full size.
        var (fitW, fitH) = Settings.FitWindow(run.Width, run.Height, check?.ScreenSize);
        if ((fitW, fitH) != (run.Width, run.Height))
        {
            Say(Console.Out, $"The window size {run.Width} × {run.Height} does not fit the screen: using {fitW} × {fitH}.");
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
        if (!Raylib.IsWindowReady())
        {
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

        var audio = new AudioDevice();
        if (!audio.Open()) Console.WriteLine("No sound device found: the game runs silent.");

        try
        {
            var fontDir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
            using var renderer = new DesktopRenderer(fontDir, dataFolder, opts.ScreenshotPath, opts.Frames ?? 0, opts.Bench, Console.Out, run)
            {
                GarageCornerNote = System.Text.Encoding.UTF8.GetBytes("v" + Version + "\0"),
            };
            // The first scene's meshes go to the GPU while the window is still hidden, and each later
            // scene's as soon as it has been built, before its first frame is drawn.
            renderer.Prepare(engine.ActiveScene);
            engine.SceneChanged += renderer.Prepare;
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            double firstFrameMs = 0;
            renderer.FirstFrameShown = () => firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            using var input = new RaylibInput(settings, () => engine.ActiveScene.Name == Redline.Game.data.Scenes.awakeScene);
            var host = new GameHost(engine, input, renderer, audio.IsOpen ? audio : null) { FixedStep = opts.FixedStep };
            host.Run(opts.Frames ?? long.MaxValue);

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

    /// <summary>The display's check on a worker thread (Linux with a DISPLAY only); disposing it closes the check's connection.</summary>
    private sealed class DisplayProbe : IDisposable
    {
        private readonly Task<DisplayCheck>? _task;
        private DisplayProbe(Task<DisplayCheck>? task) { _task = task; }

        public static DisplayProbe Start() =>
            new(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                ? Task.Factory.StartNew(() => new DisplayCheck(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
                : null);

        /// <summary>The check's outcome, waiting for it; null where there is nothing to check.</summary>
        public DisplayCheck? Check => _task?.GetAwaiter().GetResult();

        public void Dispose() => Check?.Dispose();
    }

    /// <summary>
    /// raylib crashes when its window system fails to start, so the display and the OpenGL library are
    /// tried here first. The test connection stays open until the window is up: a bare X server (Xvfb)
    /// resets when its last client leaves, and the window would race that reset.
    /// </summary>
    private sealed unsafe class DisplayCheck : IDisposable
    {
        private nint _x11, _display, _close;

        public string? Problem { get; }
        /// <summary>The X screen's size in pixels, when the display told it.</summary>
        public (int W, int H)? ScreenSize { get; }

        public DisplayCheck()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out _x11)) { Problem = "the X11 client library (libX11.so.6) is not installed."; return; }
            if (!NativeLibrary.TryGetExport(_x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_x11, "XCloseDisplay", out _close)) return;
            _display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (_display == 0) { Problem = $"the display {Environment.GetEnvironmentVariable("DISPLAY")} could not be opened."; return; }
            if (NativeLibrary.TryGetExport(_x11, "XDefaultScreen", out var defScreen) &&
                NativeLibrary.TryGetExport(_x11, "XDisplayWidth", out var width) &&
                NativeLibrary.TryGetExport(_x11, "XDisplayHeight", out var height))
            {
                int screen = ((delegate* unmanaged<nint, int>)defScreen)(_display);
                ScreenSize = (((delegate* unmanaged<nint, int, int>)width)(_display, screen), ((delegate* unmanaged<nint, int, int>)height)(_display, screen));
            }
            Problem = ProbeGl();
        }

        /// <summary>
        /// Asks GLX for an OpenGL 3.3 core context, as the window will; a driver that cannot give one
        /// makes raylib crash instead of failing.
        /// </summary>
        private string? ProbeGl()
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL driver (libGL.so.1) is installed.";
            // libGL stays loaded: Mesa does not survive being unloaded once it made a context.
            if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose) ||
                !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc) ||
                !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy) ||
                !NativeLibrary.TryGetExport(_x11, "XSetErrorHandler", out var setHandler) ||
                !NativeLibrary.TryGetExport(_x11, "XSync", out var sync) ||
                !NativeLibrary.TryGetExport(_x11, "XFree", out var xfree) ||
                !NativeLibrary.TryGetExport(_x11, "XDefaultScreen", out var defScreen))
                return null; // an unusual GL library: let the window try
            var name = "glXCreateContextAttribsARB\0"u8;
            nint create;
            fixed (byte* n = name) create = ((delegate* unmanaged<byte*, nint>)getProc)(n);
            if (create == 0) return "the OpenGL driver cannot make an OpenGL 3.3 context.";

            int screen = ((delegate* unmanaged<nint, int>)defScreen)(_display);
            int* fbAttribs = stackalloc int[] { 0x8012, 1, 0x8010, 1, 0x8011, 1, 5, 1, 0 }; // renderable, window, RGBA, double-buffered
            int count = 0;
            nint* configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)choose)(_display, screen, fbAttribs, &count);
            if (configs == null || count == 0) return "the OpenGL driver offers no usable framebuffer on this display.";
            // An X error here would end the process through Xlib's default handler; ignore it instead.
            var old = ((delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)setHandler)(&IgnoreXError);
            int* ctxAttribs = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 }; // 3.3 core
            nint ctx = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(_display, configs[0], 0, 1, ctxAttribs);
            ((delegate* unmanaged<nint, int, int>)sync)(_display, 0);
            if (ctx != 0) ((delegate* unmanaged<nint, nint, void>)destroy)(_display, ctx);
            ((delegate* unmanaged<nint, int, int>)sync)(_display, 0);
            ((delegate* unmanaged<nint, nint>)setHandler)(old);
            ((delegate* unmanaged<void*, int>)xfree)(configs);
            return ctx == 0 ? "the OpenGL driver cannot make an OpenGL 3.3 context (a GPU driver or Mesa is needed)." : null;
        }

        [UnmanagedCallersOnly]
        private static int IgnoreXError(nint display, nint errorEvent) => 0;

        public void Dispose()
        {
            if (_display != 0) ((delegate* unmanaged<nint, int>)_close)(_display);
            _display = 0; // libX11 stays loaded, like libGL, which needs it
        }
    }

    /// <summary>Hands the player's car to the self-drive the computer cars use.</summary>
    private static void AutoDrive(Engine engine)
    {
        var follower = engine.FindWithTag(Redline.Game.data.Tags.Player)?.GetComponent<Content.Cars.ComputerDriver>();
        if (follower != null) follower.selfDrive = true;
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
            Console.WriteLine(string.Format(inv, "metric render.first_seconds_fps {0:0.#} fps", r.FirstSeconds.Frames / FirstSeconds.Window));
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

/// <summary>The sound device: the engine's software mix streamed through raylib. With no device the game runs silent.</summary>
internal sealed unsafe class AudioDevice : IAudioOutput
{
    private const int SampleRate = 44100;
    private const int BufferFrames = 2048; // ~46 ms per half of raylib's double buffer
    private readonly SoftwareMixer _mixer = new();
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioStream _stream;

    public bool IsOpen { get; private set; }

    public bool Open()
    {
        QuietAlsa();
        try
        {
            Raylib.InitAudioDevice();
            IsOpen = Raylib.IsAudioDeviceReady();
            if (!IsOpen) return false;
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream)) { Raylib.CloseAudioDevice(); IsOpen = false; return false; }
            Raylib.PlayAudioStream(_stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            IsOpen = false;
        }
        return IsOpen;
    }

    /// <summary>Refills whichever halves of the stream the device has played since the last frame.</summary>
    public void Pump(Engine engine)
    {
        if (!IsOpen) return;
        for (int guard = 0; guard < 2 && Raylib.IsAudioStreamProcessed(_stream); guard++)
        {
            int frames = _mixer.Render(engine, _buffer, SampleRate);
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, frames);
        }
    }

    public void Close()
    {
        if (!IsOpen) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        IsOpen = false;
    }

    // ALSA prints a dozen lines to stderr when the machine has no sound card; the game says it in one.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
            if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
                ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&IgnoreAlsa);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly]
    private static void IgnoreAlsa(nint file, int line, nint function, int err, nint fmt) { }
}
