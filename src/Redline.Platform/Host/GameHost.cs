using System.Diagnostics;
using Redline.Platform.Input;
using Redline.Platform.Scenes;

namespace Redline.Platform.Host;

/// <summary>
/// The game loop: each pass measures the wall-clock Δt, runs one engine frame (input, physics, ticks,
/// routines, loads, preferences) and then draws.
/// </summary>
public sealed class GameHost
{
    private readonly IInputSource _input;
    private readonly IRenderer? _renderer;
    private readonly IAudioOutput? _audio;

    public GameHost(Engine engine, IInputSource input, IRenderer? renderer = null, IAudioOutput? audio = null)
    {
        Engine = engine; _input = input; _renderer = renderer; _audio = audio;
    }

    public Engine Engine { get; }

    /// <summary>
    /// Every frame advances the game by exactly 1/60 s whatever the wall clock says, and no frame starts
    /// sooner than 1/60 s after the last: a slow machine slows the game down instead of making it skip,
    /// and a fast one never runs ahead of real time (tools that drive the game from outside).
    /// </summary>
    public bool FixedStep { get; init; }

    public const float FixedFrame = 1f / 60f;

    /// <summary>Runs until the engine is asked to quit, the window closes, or <paramref name="maxFrames"/> frames ran.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        var sw = Stopwatch.StartNew();
        double last = sw.Elapsed.TotalSeconds;
        for (long n = 0; n < maxFrames && !Engine.QuitRequested; n++)
        {
            double now = sw.Elapsed.TotalSeconds;
            if (FixedStep && n > 0) now = WaitUntil(sw, last + FixedFrame);
            float dt = FixedStep ? FixedFrame : (float)(now - last);
            last = now;
            Engine.Frame(n == 0 ? FixedFrame : dt, _input);
            _audio?.Pump(Engine);
            if (_renderer != null && !_renderer.Draw(Engine)) break;
        }
        // The last changes get a second or two to reach the disk; the store says so if they cannot.
        Engine.Prefs.CommitBeforeQuit();
    }

    // Sleeps most of the way, then yields for the last millisecond or two: Sleep alone overshoots.
    private static double WaitUntil(Stopwatch sw, double until)
    {
        while (true)
        {
            double now = sw.Elapsed.TotalSeconds, left = until - now;
            if (left <= 0) return now;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.Yield();
        }
    }
}
