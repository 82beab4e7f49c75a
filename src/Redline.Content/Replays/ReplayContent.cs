using Redline.Content.Race;
using Redline.Platform.Scenes;

namespace Redline.Content.Replays;

/// <summary>Adds replays to a race scene: the recorder of every race.</summary>
public static class ReplayContent
{
    public const string RecorderName = "replayRecorder";

    public static ReplayRecorder AddRecorder(Scene scene, RaceScene r)
    {
        var recorder = scene.CreateObject(RecorderName).AddComponent<ReplayRecorder>();
        recorder.manager = r.Manager;
        recorder.reset = r.Reset;
        return recorder;
    }
}
