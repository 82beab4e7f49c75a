using System.Diagnostics;
using Raylib_cs;
using Redline.Platform.Host;
using Redline.Platform.Input;
using Redline.Platform.Scenes;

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

    public DesktopRenderer(string fontDir, string dataFolder, string? screenshotPath, long screenshotFrame, bool measure, TextWriter output, Settings? settings = null)
    {
        _settings = settings ?? new Settings();
        _out = output;
        // The fonts rasterise on workers while the shaders compile.
        var fonts = UiRenderer.Rasterise(fontDir);
        _scene = new SceneRenderer(output);
        _ui = new UiRenderer(fontDir, fonts, output);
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
    public int LastDraws => _scene.DrawnChunks;

    private readonly Stopwatch _clock = new();
    private long _lastEnd;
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

    public bool Draw(Engine engine)
    {
        if (Raylib.WindowShouldClose()) return false;
        bool measuring = _measure && (MeasuredFrames > 0 || (FramesDrawn >= WarmupFrames && engine.Clock.UnscaledTime >= WarmupSeconds));
        if (measuring && !_clock.IsRunning) { _clock.Start(); _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime; }
        long before = measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;

        long t0 = Stopwatch.GetTimestamp();
        if (measuring && _lastEnd != 0) MeasuredTicks[0] += t0 - _lastEnd;
        long previousEnd = _lastEnd;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        DrawScene(engine, w, h);
        long t1 = Stopwatch.GetTimestamp();
        _ui.Draw(engine, w, h);
        if (_settings.ShowFrameRate)
        {
            Raylib.DrawRectangle(6, 6, 104, 30, new Color(0, 0, 0, 160));
            Raylib.DrawFPS(12, 11);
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
            if (Save(path)) _out.WriteLine($"Screenshot saved to {path}");
        }
        Raylib.EndDrawing();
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
        return true;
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
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        _scene.Draw(engine, sw, sh);
        Raylib.EndTextureMode();
        // Render targets are stored upside down.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, new Color(255, 255, 255, 255));
    }

    private bool Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _out.WriteLine($"Could not save a screenshot to {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok) _out.WriteLine($"Could not save a screenshot to {path}.");
        return ok;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _ui.Dispose();
        _scene.Dispose();
    }
}
