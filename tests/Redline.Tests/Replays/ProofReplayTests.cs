using Redline.Content;
using Redline.Content.Replays;
using Redline.Replay;
using Redline.Tests.Content;
using Redline.Tests.Desktop;

namespace Redline.Tests.Replays;

/// <summary>
/// The proof replays kept under the tests: each track's self-driven race must re-simulate to the finish
/// steps and pose hash it was recorded with. A row that fails names the track a change in physics or
/// driving moved; if that change is meant, `tools/record-proof-replays` records them again.
/// </summary>
public class ProofReplayTests
{
    public static TheoryData<string> Tracks()
    {
        var rows = new TheoryData<string>();
        foreach (var (track, _) in GameContent.Tracks) rows.Add(track);
        return rows;
    }

    [RowsSideBySide]
    [MemberData(nameof(Tracks))]
    public void The_proof_replay_of_each_track_re_simulates_to_its_pinned_finish_steps_and_pose_hash(string track)
    {
        var path = ProofReplays.PathOf(DesktopProcess.RepoRoot(), track);
        var replay = ReplayFile.Read(path, out var problem);
        Assert.True(replay != null, $"{path}: {problem} (tools/record-proof-replays records it)");
        Assert.Equal(track, replay!.Track);
        Assert.Equal(ProofReplays.Steps, replay.Steps);
        var check = ReplayCheck.RunToEnd(TrackDriving.Content, replay);
        const string rerecord = " If the change in physics or driving is meant, run tools/record-proof-replays and commit the files.";
        Assert.True(check.Outcome != null, check.Problem + rerecord);
        Assert.True(replay.FinishSteps.SequenceEqual(check.Outcome!.FinishSteps),
            $"{track}: finish steps {string.Join(' ', check.Outcome.FinishSteps)}, pinned {string.Join(' ', replay.FinishSteps)}.{rerecord}");
        Assert.True(replay.PoseHash == check.Outcome.PoseHash, $"{track}: pose hash {check.Outcome.PoseHash:x16}, pinned {replay.PoseHash:x16}.{rerecord}");
        Assert.True(check.Passed, check.Problem + rerecord);
    }
}
