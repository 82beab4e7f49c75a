/*
 * Checks the store that keeps progress between runs: typed reads with defaults, writing to disk,
 * and recovery from bad files. Set calls change memory only; the file is written by Commit, by
 * CommitIfChanged or by the host at the end of a frame. The tests open a second store on the same
 * folder to see what really reached the disk. The last two cover the escaping of text for reports
 * and the choice of the data folder.
 */
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void Missing_keys_read_as_their_defaults_and_writes_are_visible_at_once()
    {
        var s = PreferencesStore.InMemory();
        Assert.Equal(0, s.GetInt("currency"));
        // The default belongs to this call only: the same key may be read with another one, and a
        // stored value wins over both, as the second read of currency below shows.
        Assert.Equal(1, s.GetInt("levelIsUnlocked", 1));
        Assert.Equal("", s.GetString("car"));
        s.SetInt("currency", 75000);
        s.SetString("car", "car");
        Assert.Equal(75000, s.GetInt("currency"));
        Assert.Equal(75000, s.GetInt("currency", 1));
        Assert.Equal("car", s.GetString("car"));
        // A key holds one type: reading it as the other gives the default.
        Assert.Equal("", s.GetString("currency"));
        Assert.Equal(0, s.GetInt("car"));
    }

    [Fact]
    public void Values_written_in_one_run_are_read_by_the_next_and_commit_happens_at_frame_end()
    {
        var dir = ProbeProcess.TempDir();
        var store = PreferencesStore.Open(dir);
        var host = new HeadlessHost(new BuildList().Add("s", _ => { }), store).Start(0);
        store.SetInt("currency", 123);
        store.SetString("Falcon", "Falcon");
        // Setting values doesn't touch the disk; the file appears only once the step has committed
        // them.
        Assert.False(File.Exists(Path.Combine(dir, PreferencesStore.FileName)));
        host.Step();
        Assert.False(store.HasUncommittedChanges);

        // Plays the part of the next run: it shares nothing with the first store but the folder.
        var next = PreferencesStore.Open(dir);
        Assert.Equal(123, next.GetInt("currency"));
        Assert.Equal("Falcon", next.GetString("Falcon"));
        Assert.Null(next.LoadProblem);
    }

    /// <summary>
    /// The third case is valid JSON, but an array holds no keys, so it counts as corrupt like the
    /// broken ones. The second is a file of zero length, the last one is cut off before its closing
    /// brace.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"currency\": 5")]
    public void A_corrupt_file_is_set_aside_reported_and_the_store_starts_empty(string content)
    {
        var dir = ProbeProcess.TempDir();
        var file = Path.Combine(dir, PreferencesStore.FileName);
        File.WriteAllText(file, content);
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add);
        Assert.Single(reports);
        Assert.Contains("started with empty progress", reports[0]);
        Assert.Equal(0, store.GetInt("currency"));
        Assert.False(File.Exists(file));
        Assert.NotNull(store.SetAsidePath);
        // The damaged file is moved, not deleted, and its content must be unchanged, so that
        // progress might still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        // The fresh store commits normally afterwards.
        store.SetInt("currency", 9);
        store.Commit();
        Assert.Equal(9, PreferencesStore.Open(dir).GetInt("currency"));
    }

    [Fact]
    public void Hostile_values_are_skipped_and_the_rest_is_kept()
    {
        var dir = ProbeProcess.TempDir();
        // One bad entry must not cost the others. Here currency is above the int limit of
        // 2147483647, levelIsUnlocked is a boolean and the last key is 5000 characters long, while
        // pointer and Falcon are good and must survive.
        var longKey = new string('k', 5000);
        File.WriteAllText(Path.Combine(dir, PreferencesStore.FileName),
            "{\"currency\": 99999999999, \"pointer\": 2, \"levelIsUnlocked\": true, \"Falcon\": \"Falcon\", " +
            "\"x\": {\"nested\": 1}, \"f\": 1.5, \"" + longKey + "\": 1}");
        var reports = new List<string>();
        var store = PreferencesStore.Open(dir, reports.Add);
        // All the skipped entries together give a single report.
        Assert.Single(reports);
        Assert.Equal(2, store.GetInt("pointer"));
        Assert.Equal("Falcon", store.GetString("Falcon"));
        Assert.Equal(0, store.GetInt("currency"));
        Assert.Equal(1, store.GetInt("levelIsUnlocked", 1));
        Assert.False(store.HasKey(longKey));
    }

    [Fact]
    public void A_commit_that_fails_stays_pending_until_one_succeeds()
    {
        var dir = ProbeProcess.TempDir();
        var store = PreferencesStore.Open(dir);
        store.SetInt("currency", 7);
        Directory.CreateDirectory(Path.Combine(dir, PreferencesStore.FileName)); // nothing can be written there
        // Commit throws to its caller, while CommitIfChanged below keeps the failure in
        // CommitProblem, so it can be called every frame without ending the game. Both leave the
        // change pending.
        Assert.ThrowsAny<IOException>(store.Commit);
        Assert.True(store.HasUncommittedChanges);
        store.CommitIfChanged();
        Assert.NotNull(store.CommitProblem);
        Assert.True(store.HasUncommittedChanges);

        Directory.Delete(Path.Combine(dir, PreferencesStore.FileName));
        // Nothing was set again in between: the pending mark alone makes this call retry, and
        // success clears both the mark and the problem.
        store.CommitIfChanged();
        Assert.False(store.HasUncommittedChanges);
        Assert.Null(store.CommitProblem);
        Assert.Equal(7, PreferencesStore.Open(dir).GetInt("currency"));
    }

    [Fact]
    public void Reports_escape_what_a_terminal_would_act_on()
    {
        // (raw, shown); built in code, since a broken surrogate does not survive a test attribute.
        var cases = new[]
        {
            ("plain text", "plain text"),
            ("a\nb", "a\\u000ab"),
            ("\u001b[31mred", "\\u001b[31mred"),
            ("bell\u0007", "bell\\u0007"),
            ("\u202Egnp.exe", "\\u202egnp.exe"),
            ("half \ud800 pair", "half \\ud800 pair"),
            ("end \udc00", "end \\udc00"),
            ("car \ud83d\ude97 ok", "car \ud83d\ude97 ok"),
        };
        foreach (var (raw, shown) in cases) Assert.Equal(shown, SafeLine.Escape(raw));
    }

    [Fact]
    public void Data_folder_resolution_prefers_the_option_then_the_environment()
    {
        // GetFullPath is applied to the expected side too, since the full form of this path
        // depends on the platform.
        Assert.Equal(Path.GetFullPath("/tmp/x1"), Redline.Content.GameContent.ResolveDataFolder("/tmp/x1"));
        // Without the option the parent folder depends on the machine, so only the ending is
        // checked.
        var fallback = Redline.Content.GameContent.ResolveDataFolder(null);
        Assert.EndsWith("redline", fallback);
    }
}
