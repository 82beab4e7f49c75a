using System.Diagnostics;
using Raylib_cs;
using Redline.Platform.Host;
using Redline.Platform.Input;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Desktop;

/// <summary>The window's renderer: the scene, then the UI; screenshots on request (F12, --screenshot).</summary>
internal sealed class DesktopRenderer : IRenderer, IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly string _dataFolder;
    private readonly TextWriter _out;
    private readonly string? _screenshotPath;
    private readonly long _screenshotFrame;
    private readonly bool _measure;
    // Measuring starts once both have passed: past the first frames' one-off work, and in a race past
    // the countdown, so the figures are those of the race itself.
    private const int WarmupFrames = 60;
    private const double WarmupSeconds = 5;

    // The player's picture settings, read every frame: the options screen changes them in place.
    private readonly Settings _settings;
    private RenderTexture2D _target;

    // The frame-rate readout's texts, made once, so showing it costs no garbage per frame.
    private static readonly string[] FpsTexts = new string[1000];

    private static string FpsText(int fps)
    {
        if (fps < 0 || fps >= FpsTexts.Length) return fps + " FPS";
        return FpsTexts[fps] ??= fps + " FPS";
    }

    /// <summary><paramref name="fonts"/>: the atlases being rasterised (<see cref="UiRenderer.Rasterise"/>), started before the window opened.</summary>
    public DesktopRenderer(string fontDir, Task<UiRenderer.RasterFont>[]? fonts, string dataFolder, string? screenshotPath, long screenshotFrame, bool measure, TextWriter output, Settings? settings = null)
    {
        _settings = settings ?? new Settings();
        _out = output;
        _scene = new SceneRenderer(output);
        StartupMarks.Mark("shaders");
        _ui = new UiRenderer(fontDir, fonts, output);
        StartupMarks.Mark("fonts");
        _dataFolder = dataFolder;
        _screenshotPath = screenshotPath;
        _screenshotFrame = screenshotFrame;
        _measure = measure;
    }

    public long FramesDrawn { get; private set; }
    /// <summary>Bytes allocated inside the draw loop after warm-up, and the frames they cover.</summary>
    public long MeasuredBytes { get; private set; }
    public long MeasuredFrames { get; private set; }
    public double MeasuredSeconds { get; private set; }
    public bool ScreenshotFailed { get; private set; }
    /// <summary>Called once the first frame is on screen.</summary>
    public Action? FirstFrameShown;
    public int LastTriangles => _scene.DrawnTriangles;
    /// <summary>The game's version as zero-ended UTF-8, shown small in the garage's corner (null: not shown).</summary>
    public byte[]? GarageCornerNote;
    public int LastDraws => _scene.DrawnChunks;
    /// <summary>The frame rate of the latest scene's first seconds (benchmarks).</summary>
    public readonly FirstSeconds FirstSeconds = new();

    private readonly Stopwatch _clock = new();
    private long _lastEnd, _lastShown;
    /// <summary>Where the measured frames' time went: the game's frame between draws, the scene, the UI, the buffer swap.</summary>
    public readonly long[] MeasuredTicks = new long[4];
    public static readonly string[] MeasuredParts = { "frame", "scene", "ui", "swap" };
    // Whole frame times of the measured frames, kept in a fixed buffer so measuring allocates nothing.
    private readonly long[] _frameTicks = new long[100_000];
    private int _frameCount;
    private TimeSpan _cpuAtStart;

    /// <summary>
    /// Processor time of the whole process (the software rasteriser's threads included) per measured
    /// frame: steadier than the frame rate on a machine that other jobs load.
    /// </summary>
    public double CpuMsPerFrame() => MeasuredFrames == 0 ? 0 : (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtStart).TotalMilliseconds / MeasuredFrames;

    /// <summary>The 99th-percentile whole frame time of the measured frames, in milliseconds (0 before any).</summary>
    public double FrameTimeP99Ms()
    {
        if (_frameCount == 0) return 0;
        var sorted = _frameTicks.AsSpan(0, _frameCount).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(_frameCount - 1, (int)Math.Ceiling(_frameCount * 0.99) - 1)] * 1000.0 / Stopwatch.Frequency;
    }

    // A scene whose meshes are uploaded but which has not been drawn yet, and the game frame and
    // physics step it arrived at.
    private Scene? _unseen;
    private long _unseenSince, _unseenSteps;

    /// <summary>Quit after this many frames on screen (--frames).</summary>
    public long StopAfter { get; init; } = long.MaxValue;
    /// <summary>Quit after this many measured frames, past the warm-up (--bench-frames).</summary>
    public long StopAfterMeasured { get; init; } = long.MaxValue;

    /// <summary>Uploads the new scene's meshes before its first frame (see <see cref="SceneRenderer.Prepare(Scene)"/>).</summary>
    public void Prepare(Scene scene)
    {
        _scene.Prepare(scene);
        _unseen = scene;
        _unseenSince = scene.Engine?.Clock.FrameCount ?? 0;
        _unseenSteps = scene.Engine?.Clock.PhysicsStepCount ?? 0;
        // The warm-up is the latest scene's: a race started from the garage is measured as a race.
        if (MeasuredFrames == 0)
        {
            _warmupFrom = FramesDrawn;
            _warmupSince = scene.Engine?.Clock.UnscaledTime ?? 0;
        }
    }

    private long _warmupFrom;
    private double _warmupSince;

    /// <summary>
    /// Draws the new scene once where nobody sees it, after its objects have started (the camera has
    /// found the car): its first draw compiles the driver's shader variants and the draw code, 30-70 ms
    /// under software rendering, which would otherwise be the countdown's first frame. It is drawn
    /// into the window's back buffer and never swapped (the next frame clears it): the driver compiles
    /// its variants per buffer format, and an off-screen target's formats are not the window's, so a
    /// draw there left the first frame on screen to compile its own (another 20-100 ms).
    /// </summary>
    private void DrawUnseen(Engine engine)
    {
        _unseen = null;
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        Rlgl.LoadIdentity();
        FullClear.Screen(new Color(0, 0, 0, 255));
        DrawScene(engine, w, h);
        _ui.Draw(engine, w, h);
        Rlgl.DrawRenderBatchActive();
    }

    public bool Draw(Engine engine)
    {
        if (Raylib.WindowShouldClose()) return false;
        if (_unseen != null && ReferenceEquals(engine.ActiveScene, _unseen))
        {
            // A new scene's first frames show nothing new (the first scene's window is still hidden,
            // a later scene's loading screen stays up) until its objects have started and its first
            // physics step has run, both one-off costs, and it has been drawn once unseen: its first
            // seconds on screen then begin warm.
            var clock = engine.Clock;
            if (clock.FrameCount > _unseenSince && (clock.PhysicsStepCount > _unseenSteps || clock.FrameCount > _unseenSince + 3))
            {
                StartupMarks.Mark("scene started");
                DrawUnseen(engine);
                StartupMarks.Mark("drawn unseen");
            }
            _lastEnd = Stopwatch.GetTimestamp();
            return true;
        }
        // Shown with its first finished frame, not blank while that frame is drawn.
        if (FramesDrawn == 0 && Raylib.IsWindowHidden()) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        bool measuring = _measure && (MeasuredFrames > 0 || (FramesDrawn - _warmupFrom >= WarmupFrames && engine.Clock.UnscaledTime - _warmupSince >= WarmupSeconds));
        if (measuring && !_clock.IsRunning) { _clock.Start(); _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime; }
        long before = measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;

        long t0 = Stopwatch.GetTimestamp();
        if (measuring && _lastEnd != 0) MeasuredTicks[0] += t0 - _lastEnd;
        long previousEnd = _lastEnd;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        FullClear.Screen(new Color(0, 0, 0, 255));
        DrawScene(engine, w, h);
        long t1 = Stopwatch.GetTimestamp();
        _ui.Draw(engine, w, h);
        if (GarageCornerNote != null && engine.ActiveScene.Name == Redline.Game.data.Scenes.awakeScene) _ui.DrawCornerNote(GarageCornerNote, w, h);
        if (_settings.ShowFrameRate)
        {
            // Small and tight in the corner: the garage's BACK and the race's POSITION panel start a
            // few pixels in, and a larger readout covered their corners.
            Raylib.DrawRectangle(2, 2, 74, 20, new Color(0, 0, 0, 200));
            Raylib.DrawText(FpsText(Raylib.GetFPS()), 6, 4, 16, new Color(0, 228, 48, 255));
        }
        long t2 = Stopwatch.GetTimestamp();
        FramesDrawn++;

        if (measuring)
        {
            MeasuredBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            MeasuredFrames++;
        }
        if (_screenshotPath != null && FramesDrawn == _screenshotFrame)
        {
            if (!Save(_screenshotPath)) ScreenshotFailed = true;
        }
        if (engine.Input.GetKeyDown(Key.F12))
        {
            var path = Path.Combine(_dataFolder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            if (Save(path)) _out.WriteLine(SafeLine.Escape($"Screenshot saved to {path}"));
        }
        Raylib.EndDrawing();
        // The frame's window events came in with the swap.
        DesktopSettings.KeepOnMonitorIfResized();
        _lastEnd = Stopwatch.GetTimestamp();
        if (measuring)
        {
            MeasuredSeconds = _clock.Elapsed.TotalSeconds;
            MeasuredTicks[1] += t1 - t0;
            MeasuredTicks[2] += t2 - t1;
            MeasuredTicks[3] += _lastEnd - t2;
            if (previousEnd != 0 && _frameCount < _frameTicks.Length) _frameTicks[_frameCount++] = _lastEnd - previousEnd;
        }
        if (FramesDrawn == 1) FirstFrameShown?.Invoke();
        // From the last frame on screen: a new scene's unseen frames keep the loading screen up and count against its first seconds.
        if (_measure) FirstSeconds.FrameShown(engine.ActiveScene, _lastShown != 0 ? _lastShown : t0);
        _lastShown = _lastEnd;
        return FramesDrawn < StopAfter && MeasuredFrames < StopAfterMeasured;
    }

    /// <summary>
    /// The 3D scene at the resolution scale: below 100 % it is drawn into a smaller target and stretched
    /// over the window, and the UI is drawn over it afterwards at full size.
    /// </summary>
    private void DrawScene(Engine engine, int w, int h)
    {
        int scale = Math.Clamp(_settings.RenderScale, Settings.MinScale, Settings.MaxScale);
        if (scale >= 100 || w <= 0 || h <= 0)
        {
            _scene.Draw(engine, w, h);
            return;
        }
        int sw = Math.Max(1, w * scale / 100), sh = Math.Max(1, h * scale / 100);
        if (_target.Id == 0 || _target.Texture.Width != sw || _target.Texture.Height != sh)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_target);
        FullClear.Screen(new Color(0, 0, 0, 255));
        _scene.Draw(engine, sw, sh);
        Raylib.EndTextureMode();
        // Render targets are stored upside down.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, new Color(255, 255, 255, 255));
    }

    /// <summary>
    /// Saves the frame as a PNG: encoded in memory and written like the saved data (temp file, rename), so
    /// a pipe, a device or a folder at the path is refused instead of written into or waited on.
    /// </summary>
    private unsafe bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        Raylib.UnloadImage(img);
        if (png == null || size <= 0)
        {
            _out.WriteLine(SafeLine.Escape($"Could not save a screenshot to {path}: the picture could not be encoded."));
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) DurableFile.CreateFolder(dir);
            DurableFile.Write(path, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _out.WriteLine(SafeLine.Escape($"Could not save a screenshot to {path}: {e.Message}"));
            return false;
        }
        finally { Raylib.MemFree(png); }
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _ui.Dispose();
        _scene.Dispose();
    }
}
