using Redline.Content.Records;
using Redline.Game.race;
using Redline.Tests.Core;

namespace Redline.Tests.Records;

public class DifficultyRecordsTests
{
    // Drag and Duo keep a best per difficulty, Easy and Hard in files of their own; Time Trial has no
    // computer cars, so every difficulty's run counts in records.json.
    [Theory]
    [InlineData(1, Difficulty.Easy, "records-easy.json")]
    [InlineData(3, Difficulty.Hard, "records-hard.json")]
    [InlineData(1, Difficulty.Normal, "records.json")]
    [InlineData(2, Difficulty.Easy, "records.json")]
    public void A_best_is_kept_in_its_difficultys_book_and_time_trial_shares_one(int mode, Difficulty difficulty, string file)
    {
        var dir = ProbeProcess.TempDir();
        var rig = new RecordsRig(dir).Start(mode, difficulty);
        Assert.True(rig.Drive());
        Assert.True(File.Exists(Path.Combine(dir, file)));
        foreach (var d in RaceDifficulty.All)
        {
            var best = RecordBook.ForMode(dir, mode, d).Best(RecordsRig.TrackScene, mode);
            bool counts = mode == 2 || d == difficulty;
            Assert.True(counts == (best != null), $"{d}: best {best?.Steps}");
            if (counts) Assert.Equal(rig.Records.LastRun!.Steps, best!.Steps);
        }
    }
}
