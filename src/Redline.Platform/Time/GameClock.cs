namespace Redline.Platform.Time;

/// <summary>The engine's clock: frame and physics-step durations, the global time scale and scaled time.</summary>
public sealed class GameClock
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameDelta = 0.1f;

    private float _timeScale = 1f;

    /// <summary>Global time factor: 1 runs the game, 0 freezes physics steps and waits counted in seconds.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : _timeScale;
    }

    /// <summary>The duration of the current tick: the physics step inside physics work, else the scaled frame time.</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDelta;

    /// <summary>Scaled frame duration (unscaled Δt × time scale).</summary>
    public float FrameDelta { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime => FixedStep;

    /// <summary>Scaled seconds since the engine started, summed in double so long runs keep their frames' worth.</summary>
    public double Time { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double Accumulator;

    /// <summary>
    /// How far the frame stands past the last physics step, in steps (0–1): what is drawn is blended by it
    /// between the last two step poses. 1 while time is stopped. Drawing only; game logic never reads it.
    /// </summary>
    public float StepFraction { get; internal set; } = 1f;

    /// <summary>
    /// True once <paramref name="seconds"/> of scaled time have passed since <paramref name="since"/>.
    /// Frame lengths arrive as floats (0.02f is a little under 0.02), so n seconds of frames sum to a
    /// hair less than n; the allowance, a millionth of the wait, covers that rounding and stays far
    /// below any frame's length, so the wait ends on the frame in which its time has passed.
    /// </summary>
    public bool HasElapsed(double since, double seconds) =>
        Time - since >= seconds - (Math.Abs(seconds) * 1e-6 + 1e-9);
}
