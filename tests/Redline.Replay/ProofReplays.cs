using Redline.Content;
using Redline.Content.Replays;

namespace Redline.Replay;

/// <summary>
/// One self-driven Drag race per track, kept under the tests as proof: re-simulated, each must end on the
/// finish steps and pose hash it was recorded with, so a change in physics or driving shows as the row
/// of the track it changed. `tools/record-proof-replays` records them again when a change is meant.
/// </summary>
public static class ProofReplays
{
    /// <summary>A minute of racing after the countdown keeps each row quick while every car has driven well into the track.</summary>
    public const int Steps = 3000;
    public const int Mode = 1;
    public const string Folder = "tests/Redline.Tests/Replays/proof";

    public static string PathOf(string repoRoot, string track) => Path.Combine(repoRoot, Folder, track + ReplayFile.Extension);

    public static Content.Replays.Replay Record(ContentSource content, string track) => SelfDrivenRace.Record(content, track, Mode, Steps);

    /// <summary>Records every track's proof into the repository at <paramref name="repoRoot"/>; returns the lines to print.</summary>
    public static IEnumerable<string> RecordAll(string repoRoot)
    {
        var content = ContentSource.Load();
        Directory.CreateDirectory(Path.Combine(repoRoot, Folder));
        foreach (var (track, _) in GameContent.Tracks)
        {
            var replay = Record(content, track);
            var path = PathOf(repoRoot, track);
            ReplayFile.Write(path, replay);
            yield return $"{track}: {replay.Steps} steps, finish steps {string.Join(' ', replay.FinishSteps)}, hash {replay.PoseHash:x16}, {new FileInfo(path).Length} bytes";
        }
    }
}
