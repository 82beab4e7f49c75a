using System.Diagnostics;
using Redline.Platform.Scenes;

namespace Redline.Desktop;

/// <summary>
/// Counts the frames drawn in the first seconds of each newly loaded scene (benchmarks): the countdown
/// is what a player sees first, and one-off work left for a scene's first frames shows up here long
/// before it shows in the steady race frame rate. The process's processor time over the same seconds
/// is kept too: on a machine other jobs load, it swings less than the frame count.
/// </summary>
internal sealed class FirstSeconds
{
    public const double Window = 3;

    private Scene? _scene;
    private long _start;
    private int _frames;
    private TimeSpan _cpuStart, _cpuLastShown, _jitStart, _jitLastShown;

    /// <summary>Frames drawn in the first <see cref="Window"/> seconds of the latest scene that has had them (0 before any).</summary>
    public int Frames { get; private set; }
    /// <summary>The process's processor time over those seconds, per frame drawn in them (milliseconds).</summary>
    public double CpuMsPerFrame { get; private set; }
    /// <summary>Of that, the runtime's compiling (of code first run, and again optimised once it runs often).</summary>
    public double JitMsPerFrame { get; private set; }
    /// <summary>How long the screen stood still before the latest scene's first frame (the loading screen's last frame up).</summary>
    public TimeSpan Gap { get; private set; }
    /// <summary>Whether the latest scene has been on screen for the whole window.</summary>
    public bool Complete { get; private set; }

    /// <summary>
    /// Called once a frame of <paramref name="scene"/> is on screen; <paramref name="previousShown"/> is when
    /// the frame before it was (the loading screen's last, for a new scene), or when this one began if none was.
    /// </summary>
    public void FrameShown(Scene scene, long previousShown)
    {
        long now = Stopwatch.GetTimestamp();
        var cpu = Environment.CpuUsage.TotalTime;
        var jit = System.Runtime.JitInfo.GetCompilationTime();
        if (!ReferenceEquals(scene, _scene))
        {
            // The window opens as the loading screen's last frame goes, so the new scene's build and its
            // first draw count against it.
            _scene = scene;
            _start = previousShown;
            _cpuStart = _cpuLastShown != TimeSpan.Zero ? _cpuLastShown : cpu;
            _jitStart = _cpuLastShown != TimeSpan.Zero ? _jitLastShown : jit;
            _frames = 0;
            Complete = false;
            Gap = Stopwatch.GetElapsedTime(previousShown, now);
        }
        _cpuLastShown = cpu;
        _jitLastShown = jit;
        if (Complete) return;
        if (Stopwatch.GetElapsedTime(_start, now).TotalSeconds > Window)
        {
            Frames = _frames;
            CpuMsPerFrame = _frames == 0 ? 0 : (cpu - _cpuStart).TotalMilliseconds / _frames;
            JitMsPerFrame = _frames == 0 ? 0 : (jit - _jitStart).TotalMilliseconds / _frames;
            Complete = true;
            return;
        }
        _frames++;
    }
}
