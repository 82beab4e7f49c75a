using Redline.Content;
using Redline.Content.Data;
using Redline.Content.Garage;
using Redline.Content.Records;
using Redline.Desktop;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Tests.Core;

namespace Redline.Tests.Reliability;

/// <summary>
/// Files that cannot be read, or are not what they seem: a read error is not taken for a damaged file,
/// content goes through the same bounded plain-file open as the saved data, and every line that tells of
/// it is printable and said once.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class HostileFileTests
{
    internal static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", new[] { path })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Puts the hostile thing of <paramref name="what"/> at <paramref name="path"/>.</summary>
    internal static void Plant(string path, string what)
    {
        if (File.Exists(path)) File.Delete(path);
        switch (what)
        {
            case "a pipe": MakeFifo(path); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a device": File.CreateSymbolicLink(path, "/dev/null"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            case "100 MB":
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(100L << 20); // sparse: no disk, same size
                break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>Guards a step that would hang (a pipe opened for reading waits for a writer) so it fails instead.</summary>
    private static T Within<T>(Func<T> work, string what)
    {
        var task = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(task.Wait(TimeSpan.FromSeconds(60)), what + ": hung");
        return task.Result;
    }

    // ---- a read error is not a damaged file ------------------------------------------------------

    [Fact]
    public void An_unreadable_save_stays_in_place_is_reported_once_and_nothing_is_written_over_it()
    {
        var dir = ProbeProcess.TempDir();
        var files = new[] { PreferencesStore.FileName, SettingsStore.FileName, RecordBook.FileName };
        foreach (var f in files) File.WriteAllText(Path.Combine(dir, f), "{\"currency\": 500}");
        var before = files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(dir, f)));
        var reports = new List<string>();
        // The tests run as any user, root included, whom no file mode stops: the open fails as EACCES would.
        NativeFiles.ReadHook = path => { if (files.Contains(Path.GetFileName(path))) throw new UnauthorizedAccessException("Permission denied"); };
        PreferencesStore store;
        SettingsStore settings;
        RecordBook book;
        try
        {
            store = PreferencesStore.OpenForGame(dir, GameContent.Title, reports.Add);
            settings = new SettingsStore(dir, reports.Add);
            settings.Load();
            book = RecordBook.Open(dir, reports.Add);
        }
        finally { NativeFiles.ReadHook = null; }
        Assert.Equal(3, reports.Count);
        Assert.All(reports, r => Assert.Contains("could not be read (Permission denied); left it in place", r));
        Assert.Contains(store.Problems, p => p.Contains("saves nothing"));
        Assert.False(store.Saves);

        // The run goes on in memory; nothing it does replaces the files it could not read.
        store.SetInt(Keys.currency, 9);
        store.CommitIfChanged();
        Assert.True(store.CommitBeforeQuit(attempts: 1, pauseMs: 0));
        Assert.False(settings.Save(new Settings { Width = 640 }));
        book.Offer("LakeSide", 1, new BestRun(100, "BOLT", Array.Empty<int>()));
        Assert.False(book.Save());
        Assert.Equal(before, files.ToDictionary(f => f, f => File.ReadAllText(Path.Combine(dir, f))));
        Assert.Equal(files.Length, Directory.GetFiles(dir).Length);
        Assert.Equal(3, reports.Count);
        store.FolderLock?.Dispose();
    }

    // ---- content through the bounded open --------------------------------------------------------

    public static TheoryData<string, string> HostileContent => new()
    {
        { "a pipe", "not a plain file" },
        { "a link to /dev/zero", "not a plain file" },
        { "a folder", "not a plain file" },
        { "100 MB", $"larger than {ContentFiles.MaxFileBytes} bytes" },
    };

    private static string CopyOfContent()
    {
        var dir = ProbeProcess.TempDir();
        File.Copy(ContentFiles.CarsFile, Path.Combine(dir, "cars.json"));
        var maps = Directory.CreateDirectory(Path.Combine(dir, "maps")).FullName;
        foreach (var (_, map) in GameContent.Tracks) File.Copy(Path.Combine(ContentFiles.MapsFolder, map), Path.Combine(maps, map));
        return dir;
    }

    [Theory]
    [MemberData(nameof(HostileContent))]
    public void A_roster_that_is_not_a_plain_file_or_too_large_is_one_data_error_read_in_a_bounded_moment(string what, string reason)
    {
        var dir = CopyOfContent();
        Plant(Path.Combine(dir, "cars.json"), what);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Within(() => Assert.Throws<ContentDataException>(() => ContentSource.Load(dir)), what);
        Assert.StartsWith("cars.json: (file): cannot be read: ", e.Message);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The bound holds for what was read, not just for what was kept.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4L * ContentFiles.MaxFileBytes, $"{what}: {GC.GetAllocatedBytesForCurrentThread() - before} bytes allocated");
    }

    [Theory]
    [MemberData(nameof(HostileContent))]
    public void A_map_file_that_cannot_be_read_shows_the_track_unavailable_panel_with_its_way_back(string what, string reason)
    {
        var dir = CopyOfContent();
        Plant(Path.Combine(dir, "maps", "1-lake-side.json"), what);
        var store = PreferencesStore.InMemory();
        store.SetInt(Keys.levelIsUnlocked, 2);
        var log = new MemoryLog();
        // The track is prepared on its worker, as in the game: a pipe there would hang the loading panel.
        var host = new HeadlessHost(GameContent.CreateBuildList(ContentSource.Load(dir)), store, log);
        var e = host.Engine;
        host.Start(0);
        host.Click(GarageNames.HomeStart);
        host.Click(GarageNames.Buy);
        host.Click(GarageNames.Start);
        host.Click(GarageNames.RaceButton(1));
        var message = e.Find(GarageNames.LoadingMessage)!.GetComponent<Redline.Platform.UI.TextLabel>()!;
        Assert.True(host.RunUntil(() => message.text.Length > 0, 60f), $"{what}: the loading panel never said the track is not available");
        Assert.Equal("THIS TRACK IS NOT AVAILABLE", message.text);
        Assert.Contains(log.Warnings, w => w.Contains("maps/1-lake-side.json: (file): cannot be read: ") && w.Contains(reason));
        Assert.NotNull(e.Find(GarageNames.LoadingPanel));
        host.Step();
        host.Click(GarageNames.LoadingClose);
        host.Step();
        Assert.Null(e.Find(GarageNames.LoadingPanel)); // gone: the garage takes the pointer again
        Assert.Equal(Scenes.awakeScene, e.ActiveScene.Name);
    }

    // ---- what is printed ---------------------------------------------------------------------------

    [Fact]
    public void The_console_log_prints_each_line_escaped_and_once_per_run()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var log = new ConsoleLog(output, errors);
        var dir = ProbeProcess.TempDir();
        var ghosts = Directory.CreateDirectory(Path.Combine(dir, "ghosts", "track\u001b]0;x\u0007")).FullName;
        var ghost = Path.Combine(ghosts, "LakeSide-timetrial.ghost");
        File.WriteAllText(ghost, "not a ghost");
        // Every race start reads the ghost again: the damaged one is told the first time only.
        for (int race = 0; race < 3; race++)
        {
            GhostFile.Read(ghost, "LakeSide", 2, out var problem);
            log.Info(problem!);
        }
        log.Warn("maps/x.json: weather: is \"\u001b[2Jfog\"");
        var printed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(printed);
        Assert.Contains("track\\u001b]0;x\\u0007", line);
        Assert.Equal("maps/x.json: weather: is \"\\u001b[2Jfog\"", errors.ToString().TrimEnd('\n'));
        Assert.True((output.ToString() + errors).All(c => c == '\n' || !char.IsControl(c)));
    }

    [Fact]
    public void A_window_fits_the_screen_and_without_one_a_4k_screen()
    {
        Assert.Equal((1280, 720), Settings.FitWindow(16384, 16384, (1280, 720)));
        Assert.Equal((1280, 720), Settings.FitWindow(7680, 4320, (1280, 720)));
        Assert.Equal((1000, 600), Settings.FitWindow(1000, 600, (1280, 720)));
        Assert.Equal((Settings.MaxUnknownWidth, Settings.MaxUnknownHeight), Settings.FitWindow(16384, 16384, null));
        Assert.Equal((Settings.MinWidth, Settings.MinHeight), Settings.FitWindow(10, 10, (1280, 720)));
    }
}
