/*
 * Starts the game as a child process under conditions that could hang it, exhaust its memory or
 * lose progress, then checks its exit code, its printed lines and the files left behind. The path
 * tests plant a pipe, link, device, folder or huge file where the game reads or writes, run the
 * game to its end and look at the path again. The signal test keeps the game running instead,
 * polls its telemetry until the garage is drawn, and then sends the signal. Runs that go in
 * parallel gather their failures in a bag, which is asserted after the last one ends.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Redline.Platform.Storage;
using Redline.Tests.Desktop;
using Redline.Tests.Reliability;
using Xunit.Abstractions;

namespace Redline.Tests.EndToEnd;

/// <summary>
/// The real game against hostile paths and termination signals. Every run is capped only to catch a
/// game that hung; what is checked is what the game answered.
/// </summary>
[Collection("hostile paths")]
[Trait("Category", "Slow")]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HostilePathTests : PlayedTest
{
    public HostilePathTests(ITestOutputHelper output) : base(output) { }

    /// <summary>A game that has not answered by then hung; the answers come in seconds.</summary>
    private static readonly TimeSpan Hung = TimeSpan.FromMinutes(2);

    /// <summary>The managed heap the game may use in these runs: a read of a whole 100 MB file, or of /dev/zero, runs out.</summary>
    private const string HeapLimit = "0x12C00000"; // 300 MB

    private sealed record Answer(int Code, string Out, string Err)
    {
        public string All => Out + Err;
        /// <summary>
        /// Output comes first and errors after it, so the order is by stream and not by time. Empty
        /// lines are dropped and do not count when a test demands exactly one line.
        /// </summary>
        public string[] Lines => All.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>
    /// Runs the game to its end with the heap cap set, and fails the test at once on code -1, which
    /// stands for a run that outlasted the limit. Any other exit code goes back to the caller to
    /// judge.
    /// </summary>
    private static Answer RunGame(XServer x, string dll, params string[] args)
    {
        var env = x.Env;
        env["DOTNET_GCHeapHardLimit"] = HeapLimit;
        env["LP_NUM_THREADS"] = "2";
        var r = DesktopProcess.Run(DesktopProcess.DotnetHost(), new[] { dll }.Concat(args), Hung, env);
        Assert.True(r.Code != -1, $"the game hung on {string.Join(' ', args)}: {Text.Tail(r.Err)}");
        return new Answer(r.Code, r.Out, r.Err);
    }

    /// <summary>The built game in a folder of its own, so its content can be spoilt.</summary>
    private string CopyOfGame()
    {
        var from = Path.GetDirectoryName(DesktopProcess.GameDll())!;
        var to = Path.Combine(Dir, "game");
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // This copy does not overwrite, so a second call in the same test folder would throw:
            // take one copy per test and reuse it.
            File.Copy(f, target);
        }
        return Path.Combine(to, Path.GetFileName(DesktopProcess.GameDll()));
    }

    /// <summary>
    /// Describes what sits at a path without following a link, so a link to /dev/zero gives "link
    /// /dev/zero" and not the device behind it. Comparing the text before and after a run shows a
    /// link that was replaced or pointed elsewhere.
    /// </summary>
    private static string Kind(string path) => FileKind.Of(path, follow: false) switch
    {
        FileKind.Kind.Link => "link " + new FileInfo(path).LinkTarget,
        var k => k.ToString(),
    };

    [WindowFact]
    public void Every_hostile_path_is_answered_with_one_escaped_line_and_left_as_it_was()
    {
        using var x = XServer.Start();
        // Every path the game echoes holds a terminal escape: each answer must show it escaped.
        var odd = Directory.CreateDirectory(Path.Combine(Dir, "out\u001b[7m")).FullName;
        const string shown = "out\\u001b[7m";
        var game = CopyOfGame();
        var gameDir = Path.GetDirectoryName(game)!;
        // Spoiling this map gives the crash log rows, which start in LakeSide, a failure to log.
        // The other rows name no scene and are still expected to run normally.
        File.WriteAllText(Path.Combine(gameDir, "content", "maps", "1-lake-side.json"), "{ broken");
        var hostile = new[] { "a pipe", "a link to /dev/zero", "a device", "a folder", "100 MB" };

        // Check returns null for a good answer and otherwise the reason it is bad. Args and Setup
        // are delegates, so nothing is planted until the row's turn comes in the parallel loop.
        var rows = new List<(string Name, string Target, Func<Answer, string?> Check, Func<string[]> Args, Action Setup)>();
        foreach (var what in hostile)
        {
            var row = Path.Combine(odd, what.Replace(' ', '-').Replace('/', '_'));
            Directory.CreateDirectory(row);
            var data = Path.Combine(row, "data");
            var shot = Path.Combine(row, "shot.png");
            // A plain 100 MB file may be overwritten: the run must exit 0 and bytes 1 to 3 must
            // read "PNG", as they do in a PNG signature. For the other kinds the screenshot cannot
            // be delivered, so exit 1 is expected.
            rows.Add(($"screenshot: {what}", shot, a => what == "100 MB"
                    ? (a.Code == 0 && File.ReadAllBytes(shot).AsSpan(1, 3).SequenceEqual("PNG"u8) ? null : "the plain file was not replaced by the PNG")
                    : a.Code == 1 ? null : $"exit {a.Code}",
                () => new[] { "--screenshot", shot, "--frames", "3", "--data-dir", data }, () => HostileFileTests.Plant(shot, what)));
            var telemetry = Path.Combine(row, "telemetry.json");
            // Unlike a screenshot, telemetry that cannot be written must not fail the run, so exit
            // 0 is expected here and for pace. The suffix on the data folder keeps rows that run
            // at the same time from sharing a store.
            if (what != "100 MB")
                rows.Add(($"telemetry: {what}", telemetry, a => a.Code == 0 ? null : $"exit {a.Code}",
                    () => new[] { "--frames", "8", "--no-vsync", "--telemetry", telemetry, "--data-dir", data + "-t" }, () => HostileFileTests.Plant(telemetry, what)));
            var pace = Path.Combine(row, "pace");
            if (what != "100 MB")
                rows.Add(($"pace: {what}", pace, a => a.Code == 0 ? null : $"exit {a.Code}",
                    () => new[] { "--frames", "8", "--no-vsync", "--pace", pace, "--data-dir", data + "-p" }, () => HostileFileTests.Plant(pace, what)));
            var crashData = Path.Combine(row, "crash");
            var crash = Path.Combine(crashData, "crash.log");
            // The log lies in the data folder itself, so Setup has to create that folder before
            // planting. Exit 1 comes from the broken map, and the message shows that the log was
            // refused.
            if (what != "100 MB")
                rows.Add(($"crash log: {what}", crash, a => a.Code == 1 && a.All.Contains("could not be written") ? null : $"exit {a.Code}, or a crash log written",
                    () => new[] { "--scene", "LakeSide", "--frames", "3", "--data-dir", crashData }, () => { Directory.CreateDirectory(crashData); HostileFileTests.Plant(crash, what); }
                ));
        }
        // Here the target is free and the pipe sits at telemetry.json.tmp. The check parses the
        // finished file, so leftovers or a half-written document would not pass.
        var tmpPipe = Path.Combine(odd, "tmp-pipe", "telemetry.json");
        rows.Add(("telemetry: its temp file a pipe", tmpPipe, a => a.Code == 0 && JsonDocument.Parse(File.ReadAllText(tmpPipe)).RootElement.GetProperty("scene").GetString() == "awakeScene" ? null : "no telemetry written",
            () => new[] { "--frames", "8", "--no-vsync", "--telemetry", tmpPipe, "--data-dir", Path.Combine(odd, "tmp-pipe", "data") },
            () => { Directory.CreateDirectory(Path.GetDirectoryName(tmpPipe)!); HostileFileTests.MakeFifo(tmpPipe + ".tmp"); }
        ));

        var failures = new ConcurrentBag<string>();
        // Four games run at once, each on its own target. A failed check is put in the bag and the
        // loop goes on, but a hang throws out of RunGame and ends the test.
        Parallel.ForEach(rows, new ParallelOptions { MaxDegreeOfParallelism = 4 }, r =>
        {
            r.Setup();
            string before = Kind(r.Target);
            var sw = Stopwatch.StartNew();
            var a = RunGame(x, game, r.Args());
            Out.WriteLine($"{r.Name}: exit {a.Code} in {sw.Elapsed.TotalSeconds:0.0} s: {string.Join(" | ", a.Lines)}");
            if (r.Check(a) is { } bad) failures.Add($"{r.Name}: {bad}: {a.All}");
            // A newline is the one control character allowed, so a raw escape, a tab or a carriage
            // return would each count as a failure.
            if (a.All.Any(c => c != '\n' && char.IsControl(c))) failures.Add($"{r.Name}: a raw control character was printed: {a.All}");
            int echoes = a.Lines.Count(l => l.Contains(shown));
            // A temp file in the way is replaced without a word; everything else is told in one line.
            if (echoes != (r.Name.Contains("temp file") ? 0 : 1)) failures.Add($"{r.Name}: {echoes} lines name the path: {a.All}");
            // The temp file row is exempt because its target does not exist beforehand and must
            // exist afterwards.
            if (Kind(r.Target) != before && !r.Name.Contains("100 MB") && !r.Name.Contains("temp file")) failures.Add($"{r.Name}: the path was {before}, now {Kind(r.Target)}");
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    [WindowFact]
    public void A_roster_that_is_a_pipe_endless_or_huge_stops_the_game_with_one_line()
    {
        using var x = XServer.Start();
        var game = CopyOfGame();
        var cars = Path.Combine(Path.GetDirectoryName(game)!, "content", "cars.json");
        // These runs go one after another because each spoils the same cars.json in the one game
        // copy.
        foreach (var what in new[] { "a pipe", "a link to /dev/zero", "100 MB" })
        {
            HostileFileTests.Plant(cars, what);
            var a = RunGame(x, game, "--frames", "3", "--data-dir", Path.Combine(Dir, "data"));
            Out.WriteLine($"{what}: exit {a.Code}: {a.All}");
            Assert.Equal(1, a.Code);
            // Exactly one line may appear across both streams, so a stack trace after the message
            // would fail here. The reason following the checked prefix is left open.
            var line = Assert.Single(a.Lines);
            Assert.StartsWith("Redline cannot start: cars.json: (file): cannot be read: ", line);
        }
    }

    [WindowFact]
    public void A_start_up_profile_that_is_not_a_plain_file_is_left_alone_and_the_game_starts()
    {
        using var x = XServer.Start();
        // The runtime would wait on a pipe for ever and read a device as its profile.
        foreach (var what in new[] { "a pipe", "a link to /dev/zero", "a folder" })
        {
            // A cache folder for each kind keeps one planted profile from affecting the next run.
            // "a link to /dev/zero" becomes cache-a-link-to-_dev_zero.
            var cache = Path.Combine(Dir, "cache-" + what.Replace(' ', '-').Replace('/', '_'));
            var profile = Path.Combine(cache, "redline", Redline.Desktop.StartupProfile.FileName);
            Directory.CreateDirectory(Path.GetDirectoryName(profile)!);
            HostileFileTests.Plant(profile, what);
            string before = Kind(profile);
            var env = x.Env;
            env["XDG_CACHE_HOME"] = cache;
            // Started directly and not through RunGame, since this run needs its own cache
            // variable. It therefore has no heap cap.
            var r = DesktopProcess.Run(DesktopProcess.DotnetHost(), new[] { DesktopProcess.GameDll(), "--frames", "3", "--no-vsync", "--data-dir", Path.Combine(cache, "data") }, Hung, env);
            Out.WriteLine($"{what}: exit {r.Code}: {r.Out}{r.Err}");
            Assert.True(r.Code == 0, $"{what}: exit {r.Code} (-1: hung): {Text.Tail(r.Err)}");
            Assert.Equal(before, Kind(profile));
        }
    }

    [WindowFact]
    public void A_window_larger_than_the_screen_is_made_the_screen_size()
    {
        using var x = XServer.Start();
        var shot = Path.Combine(Dir, "huge.png");
        var a = RunGame(x, DesktopProcess.GameDll(), "--width", "16384", "--height", "16384", "--screenshot", shot, "--frames", "3", "--data-dir", Path.Combine(Dir, "huge"));
        Assert.True(a.Code == 0, a.All);
        // Other lines may be printed, but this exact one must appear once. The image size is then
        // read as well, so the message alone is not enough to pass.
        Assert.Single(a.Lines, l => l == "The window size 16384 × 16384 does not fit the screen: using 1280 × 720.");
        var (w, h, _) = DesktopProcess.ReadImage(shot);
        Assert.Equal((1280, 720), (w, h));
    }

    // ---- quitting by signal ------------------------------------------------------------------------

    [WindowFact]
    public void A_termination_signal_quits_like_QUIT_commits_and_says_what_is_lost()
    {
        using var x = XServer.Start();
        var runs = new List<(string Signal, bool Failing)>();
        // Three signals, each with a failing and a good save, give six runs, and the loop below
        // lets all six go at once.
        foreach (var signal in new[] { "TERM", "INT", "HUP" }) { runs.Add((signal, true)); runs.Add((signal, false)); }
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 6 }, run =>
        {
            // Signalled reports by throwing. Catching here names the run that failed and lets the
            // others finish.
            try { Signalled(x, run.Signal, run.Failing); }
            catch (Exception e) { failures.Add($"SIG{run.Signal} {(run.Failing ? "failing save" : "good disk")}: {e.Message}"); }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    /// <summary>
    /// Plays one signal run: write a save, start the game, wait until it is ready, send the signal,
    /// then compare the exit code, output and save file with what a failing or a good save should
    /// give.
    /// </summary>
    private void Signalled(XServer x, string signal, bool failing)
    {
        var data = Path.Combine(Dir, $"sig-{signal}-{failing}");
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, PreferencesStore.FileName);
        // Junk past the store's bound is dropped at load: a change waiting to be saved from the first frame.
        var json = "{\"currency\": 500" + string.Concat(Enumerable.Range(0, PreferencesStore.MaxUnknownKeys + 40).Select(i => $", \"junk{i:D4}\": {i}")) + "}";
        File.WriteAllText(file, json);
        if (failing) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Telemetry goes beside the data folder, in the folder shared by all the runs, so its name
        // carries both the signal and the failing flag.
        var telemetry = Path.Combine(data, "..", $"telemetry-{signal}-{failing}.json");
        var env = x.Env;
        env["LP_NUM_THREADS"] = "2";
        // A shell starting the tests in the background ignores SIGINT for them, and the runtime keeps a
        // signal ignored that it found ignored: the game gets Ctrl+C's default back through env, which
        // then becomes the game (same process).
        using var game = DesktopProcess.Start("env", new[] { "--default-signal=INT", DesktopProcess.DotnetHost(), DesktopProcess.GameDll(), "--data-dir", data, "--telemetry", telemetry, "--fixed-step" }, env);
        // The output handler adds lines on another thread while the wait loop below searches them,
        // hence the concurrent queue.
        var lines = new ConcurrentQueue<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        // Errors are read from the start, because a full pipe that nobody empties would block the
        // game.
        var err = game.StandardError.ReadToEndAsync();
        try
        {
            // The garage is up and, on the failing disk, the failed save has been told.
            var sw = Stopwatch.StartNew();
            // Ready means drawn and, for a failing save, also that the failure was printed.
            // Signalling earlier could end the game before it had tried to save.
            while (!(Drawn(telemetry) && (!failing || lines.Any(l => l.Contains("could not be written")))))
            {
                // The error text is read just when the game has exited: the read finishes when the
                // stream closes, so asking for it from a live game would block.
                if (game.HasExited || sw.Elapsed > Hung) throw new InvalidOperationException($"the game never showed its garage: {string.Join(" | ", lines)} {(game.HasExited ? err.Result : "")}");
                Thread.Sleep(20);
            }
            using (var kill = Process.Start("kill", new[] { "-s", signal, game.Id.ToString() })!) kill.WaitForExit();
            if (!game.WaitForExit((int)Hung.TotalMilliseconds)) throw new InvalidOperationException("the game did not end after the signal");
            // The wait with a time limit can return before the last output lines are delivered.
            // This one also waits for the end of the output, which the search for "before
            // quitting" depends on.
            game.WaitForExit();
        }
        finally
        {
            // Reached with a live game when a wait above threw. Killing it here keeps it from
            // outliving the test.
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(); }
        }
        var lost = lines.Where(l => l.Contains("before quitting")).ToList();
        Out.WriteLine($"SIG{signal} {(failing ? "failing" : "good")}: exit {game.ExitCode}: {string.Join(" | ", lines)}");
        if (failing)
        {
            if (game.ExitCode != 1) throw new InvalidOperationException($"exit {game.ExitCode}, not 1: {string.Join(" | ", lines)} {err.Result}");
            if (lost.Count != 1 || !lost[0].Contains("are lost")) throw new InvalidOperationException($"{lost.Count} lines said what is lost: {string.Join(" | ", lines)}");
            // The whole text is compared, junk included, so even a trimmed but valid rewrite would
            // be caught.
            if (File.ReadAllText(file) != json) throw new InvalidOperationException("the read-only save was changed");
        }
        else
        {
            if (game.ExitCode != 0) throw new InvalidOperationException($"exit {game.ExitCode}, not 0: {string.Join(" | ", lines)} {err.Result}");
            if (lost.Count != 0) throw new InvalidOperationException("a good disk lost something: " + lost[0]);
            // The file holds what the game held: the balance and the first junk keys, the rest dropped.
            using var saved = JsonDocument.Parse(File.ReadAllText(file));
            // The expected count is the bound plus one for currency. The file began with 40 junk
            // keys more than the bound, so a file that was never saved again would fail.
            var keys = saved.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            if (saved.RootElement.GetProperty("currency").GetInt32() != 500 || keys.Count != PreferencesStore.MaxUnknownKeys + 1)
                throw new InvalidOperationException($"the saved progress is not the game's last state: {keys.Count} keys");
        }
    }

    /// <summary>
    /// Tells whether the garage has been drawn for more than 10 frames. A file that is missing,
    /// unreadable, cut short or lacking a field counts as not yet, and the caller asks again 20 ms
    /// later.
    /// </summary>
    private static bool Drawn(string telemetry)
    {
        try { return File.Exists(telemetry) && Snapshot.Parse(File.ReadAllText(telemetry)) is { Scene: "awakeScene", Frame: > 10 }; }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException) { return false; }
    }
}
