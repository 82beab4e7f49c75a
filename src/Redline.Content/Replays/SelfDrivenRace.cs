using Redline.Content.Cars;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Storage;

namespace Redline.Content.Replays;

/// <summary>
/// A race of a track headless with the player's car driving itself, recorded as the game records one:
/// for tools that keep replays as proof, and for tests and benchmarks.
/// </summary>
public static class SelfDrivenRace
{
    // Uneven frames, as a window gives them: the race must not depend on them.
    private static readonly float[] Frames = { 1f / 60f, 1f / 30f, 0.02f, 1f / 45f, 0.05f };

    /// <summary>Plays <paramref name="track"/> in <paramref name="mode"/> until time stops (or <paramref name="maxSteps"/>) and returns its replay.</summary>
    public static Replay Record(ContentSource content, string track, int mode, int maxSteps = Replay.MaxSteps, Action<HeadlessHost>? before = null)
    {
        var host = Start(content, track, mode);
        var e = host.Engine;
        e.FindWithTag(Tags.Player)!.GetComponent<ComputerDriver>()!.selfDrive = true;
        before?.Invoke(host);
        var recorder = e.FindFirst<ReplayRecorder>() ?? throw new InvalidOperationException("the race has no recorder");
        for (int f = 0; e.Clock.TimeScale > 0 && recorder.StepsRun < maxSteps; f++)
            host.Step(Frames[f % Frames.Length]);
        return recorder.Summarize() ?? throw new InvalidOperationException("nothing was recorded");
    }

    /// <summary>The race of <paramref name="track"/> in <paramref name="mode"/>, loaded as from the garage, before its first step.</summary>
    public static HeadlessHost Start(ContentSource content, string track, int mode, PreferencesStore? prefs = null)
    {
        var host = new HeadlessHost(GameContent.CreateBuildList(content), prefs);
        host.Engine.PrepareOnMainThread = true;
        host.Start(Scenes.awakeScene);
        host.Step(0);
        var carrier = host.Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>();
        if (carrier != null) carrier.TrackSel = mode;
        host.Engine.LoadSceneNow(track);
        return host;
    }
}
