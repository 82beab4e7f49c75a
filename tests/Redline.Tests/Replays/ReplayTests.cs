using Redline.Content.Replays;
using Redline.Tests.Content;

namespace Redline.Tests.Replays;

using Replay = Redline.Content.Replays.Replay;

/// <summary>One self-driven Drag race, of the longest race the tests keep, recorded once for the class.</summary>
public sealed class RecordedRace
{
    public const string Track = "RiverTheams";
    public Replay Replay { get; } = SelfDrivenRace.Record(TrackDriving.Content, Track, 1);
    public byte[] File => _file ??= ReplayFile.Encode(Replay);
    private byte[]? _file;
}

public class ReplayTests : IClassFixture<RecordedRace>
{
    private readonly RecordedRace _race;
    public ReplayTests(RecordedRace race) => _race = race;

    [Fact]
    public void A_saved_race_reads_back_and_re_simulates_to_the_same_finish_steps_and_poses_of_every_car()
    {
        var r = _race.Replay;
        Assert.True(r.Steps > 9000, $"the race lasted {r.Steps} steps: not a 3-minute race");
        Assert.True(r.FinishSteps.Length > 2 && r.FinishSteps[^1] > 0, "the player did not finish among computer cars");
        var read = ReplayFile.Decode(_race.File, out var why);
        Assert.True(read != null, why);
        Assert.Equal(r.Steps, read!.Steps);
        Assert.Equal(r.FinishSteps, read.FinishSteps);
        var check = ReplayCheck.RunToEnd(TrackDriving.Content, read);
        Assert.True(check.Passed, check.Problem);
        Assert.Equal(r.PoseHash, check.Outcome!.PoseHash);
    }
}
