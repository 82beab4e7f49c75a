using System.Diagnostics;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Storage;

namespace Redline.Content.Replays;

/// <summary>
/// Re-simulates a replay headless in an engine of its own, as fast as it goes, filling the pose cache,
/// and checks the outcome against the file: the steps run, every car's finish step and the hash of every
/// car's final state. Any difference refuses the replay with one line. It runs in slices, so a screen can
/// show its progress between them.
/// </summary>
public sealed class ReplayCheck
{
    // The longest frame the engine takes: five steps per frame keeps the frame work small.
    private const float Frame = 0.1f;

    private readonly HeadlessHost _host;
    private readonly ReplayRecorder? _recorder;
    private readonly List<PoseCache.CarParts> _parts = new();
    private readonly bool _cache;

    public ReplayCheck(ContentSource content, Replay replay, bool cachePoses = true)
    {
        Replay = replay;
        _cache = cachePoses;
        var prefs = PreferencesStore.InMemory();
        prefs.SetInt(Keys.pointer, replay.CarIndex);
        for (int i = 0; i < Replay.UpgradeKinds; i++) prefs.SetInt(Keys.Level(replay.Car, Replay.UpgradeWords[i]), replay.Upgrades[i]);
        if (!GameContent.Tracks.Any(t => t.Scene == replay.Track)) { _host = null!; Fail($"is of a track this game does not have ({replay.Track})"); return; }
        _host = SelfDrivenRace.Start(content, replay.Track, replay.Mode, prefs);
        var e = _host.Engine;
        _recorder = e.FindFirst<ReplayRecorder>();
        var manager = e.FindFirst<GameManager>();
        if (_recorder == null || manager == null) { Fail("cannot be played: the track has no race"); return; }
        if (manager.RR == null || manager.RR.carName != replay.Car) { Fail($"was driven in {replay.Car}, which this game's roster does not have there"); return; }
        if (manager.Cars.Count != replay.CarNames.Length) { Fail($"has {replay.CarNames.Length} cars where the race has {manager.Cars.Count}"); return; }
        _recorder.Play(replay);
        foreach (var car in manager.Cars) _parts.Add(new PoseCache.CarParts(car));
        if (_cache) Cache = new PoseCache(_parts.Count, replay.Steps);
        e.PhysicsStepEnded += AfterStep;
        // Starts run in a frame before its steps: a frame with no step shows the grid.
        _host.Step(0);
        Cache?.Capture(0, _parts);
    }

    public Replay Replay { get; }
    public PoseCache? Cache { get; }
    /// <summary>The outcome of the re-simulation, once done.</summary>
    public Replay? Outcome { get; private set; }
    public bool Done { get; private set; }
    public bool Passed => Done && Problem == null;
    /// <summary>Why the replay was refused, in one line (without the file's name).</summary>
    public string? Problem { get; private set; }
    public int StepsRun => _recorder?.StepsRun ?? 0;
    public float Progress => Replay.Steps == 0 ? 1 : Math.Clamp((float)StepsRun / Replay.Steps, 0, 1);
    /// <summary>Re-simulated race time over the wall time it took.</summary>
    public double SpeedOverRealTime => _elapsed.TotalSeconds > 0 ? StepsRun * 0.02 / _elapsed.TotalSeconds : 0;

    private TimeSpan _elapsed;

    private void AfterStep()
    {
        int steps = _recorder!.StepsRun;
        Cache?.Capture(steps, _parts);
        // Stop on the recorded end: the next step would run past what the file describes.
        if (steps >= Replay.Steps) _host.Engine.Clock.TimeScale = 0;
    }

    /// <summary>Runs for up to <paramref name="seconds"/> of wall time; true once the check is done.</summary>
    public bool Run(double seconds = double.PositiveInfinity)
    {
        if (Done) return true;
        var clock = Stopwatch.StartNew();
        var e = _host.Engine;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            float left = (Replay.Steps - StepsRun) * 0.02f;
            _host.Step(Math.Min(Frame, Math.Max(left, 0.02f)));
            if (e.Clock.TimeScale == 0 || StepsRun >= Replay.Steps) { Finish(); break; }
            if (StepsRun > Replay.Steps + 50) { Finish(); break; }
        }
        _elapsed += clock.Elapsed;
        return Done;
    }

    private void Finish()
    {
        Done = true;
        _host.Engine.PhysicsStepEnded -= AfterStep;
        var outcome = _recorder!.Summarize();
        Outcome = outcome;
        if (outcome == null) { Problem = "does not play: the race ran no step"; return; }
        if (outcome.Steps != Replay.Steps) { Problem = $"does not play as recorded: the race stopped after {outcome.Steps} steps, not {Replay.Steps}"; return; }
        for (int i = 0; i < outcome.FinishSteps.Length; i++)
            if (outcome.FinishSteps[i] != Replay.FinishSteps[i])
            { Problem = $"does not play as recorded: {outcome.CarNames[i]} finished at step {outcome.FinishSteps[i]}, not {Replay.FinishSteps[i]}"; return; }
        if (outcome.PoseHash != Replay.PoseHash) { Problem = $"does not play as recorded: the cars end elsewhere (hash {outcome.PoseHash:x16}, not {Replay.PoseHash:x16})"; }
    }

    private void Fail(string why)
    {
        Done = true;
        Problem = why;
    }

    /// <summary>Checks a replay to the end in one go (tools and tests).</summary>
    public static ReplayCheck RunToEnd(ContentSource content, Replay replay, bool cachePoses = false)
    {
        var check = new ReplayCheck(content, replay, cachePoses);
        check.Run();
        return check;
    }
}
