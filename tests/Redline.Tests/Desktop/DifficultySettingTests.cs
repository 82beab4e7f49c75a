/*
 * Checks that a difficulty survives the trip through settings JSON, both in memory through
 * SettingsStore and on disk through DesktopSettings, with a missing, unknown or non-text value
 * read as Normal.
 */
using System.Text;
using Redline.Desktop;
using Redline.Game.race;

namespace Redline.Tests.Desktop;

public class DifficultySettingTests
{
    [Theory]
    [InlineData("{\"difficulty\": \"easy\"}", Difficulty.Easy)]
    [InlineData("{\"difficulty\": \"hard\"}", Difficulty.Hard)]
    [InlineData("{}", Difficulty.Normal)]
    [InlineData("{\"difficulty\": \"insane\"}", Difficulty.Normal)]
    [InlineData("{\"difficulty\": 2}", Difficulty.Normal)]
    public void The_difficulty_is_read_from_settings_json_and_anything_else_is_normal(string json, Difficulty expected)
    {
        var s = SettingsStore.Parse(Encoding.UTF8.GetBytes(json));
        Assert.Equal(expected, s.Difficulty);
        // Writing the parsed settings out and reading them again must give the same value, so a
        // fallback to Normal is stable too.
        Assert.Equal(expected, SettingsStore.Parse(SettingsStore.Serialize(s)).Difficulty);
    }

    [Fact]
    public void Choosing_a_difficulty_keeps_it_in_settings_json()
    {
        var dir = Redline.Tests.Core.ProbeProcess.TempDir();
        var settings = new DesktopSettings(new Options());
        settings.Open(new SettingsStore(dir));
        settings.Difficulty = Difficulty.Hard;
        // A second store on the same folder has to read the file, so the assignment alone must
        // have saved it.
        Assert.Equal(Difficulty.Hard, new SettingsStore(dir).Load().Difficulty);
    }
}
