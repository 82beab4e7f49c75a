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
    private const int WarmupFrames = 60;

    public DesktopRenderer(string fontDir, string dataFolder, string? screenshotPath, long screenshotFrame, bool measure, TextWriter output)
    {
        _out = output;
        _scene = new SceneRenderer(output);
        _ui = new UiRenderer(fontDir, output);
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

    private readonly Stopwatch _clock = new();

    public bool Draw(Engine engine)
    {
        if (Raylib.WindowShouldClose()) return false;
        bool measuring = _measure && FramesDrawn >= WarmupFrames;
        if (measuring && !_clock.IsRunning) _clock.Start();
        long before = measuring ? GC.GetAllocatedBytesForCurrentThread() : 0;

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        _scene.Draw(engine, w, h);
        _ui.Draw(engine, w, h);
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
        if (measuring) MeasuredSeconds = _clock.Elapsed.TotalSeconds;
        if (FramesDrawn == 1) FirstFrameShown?.Invoke();
        return true;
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
        _ui.Dispose();
        _scene.Dispose();
    }
}
