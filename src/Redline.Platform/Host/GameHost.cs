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

    /// <summary>Runs until the engine is asked to quit, the window closes, or <paramref name="maxFrames"/> frames ran.</summary>
    public void Run(long maxFrames = long.MaxValue)
    {
        var sw = Stopwatch.StartNew();
        double last = sw.Elapsed.TotalSeconds;
        for (long n = 0; n < maxFrames && !Engine.QuitRequested; n++)
        {
            double now = sw.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            Engine.Frame(n == 0 ? 1f / 60f : dt, _input);
            _audio?.Pump(Engine);
            if (_renderer != null && !_renderer.Draw(Engine)) break;
        }
        // The last changes get a second or two to reach the disk; the store says so if they cannot.
        Engine.Prefs.CommitBeforeQuit();
    }
}
