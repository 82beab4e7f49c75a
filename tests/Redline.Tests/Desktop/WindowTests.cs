/*
 * Starts the game as a separate process and judges it from outside, by its exit code, output,
 * telemetry, saved files and the pixels it drew. The window tests each start an X server and pass
 * its environment to the game; one of them also sends mouse and key events and polls the telemetry
 * file before going on to the next step. Other tests cover start-ups that must end early, checking
 * the reason given and the exit code. In those, 2 goes with a refused argument and 1 with a
 * display, graphics or data folder that cannot be used.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Redline.Tests.Desktop;

/// <summary>The real executable in a real (virtual) X display, driven by real X input events.</summary>
[Collection("window")]
[Trait("Category", "Slow")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// The random name keeps the pictures and saves of one test case apart from those of another,
    /// since xUnit makes a new instance for each.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "redline-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a finished test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [WindowFact]
    public void Window_answers_a_click_and_a_key_draws_a_real_frame_and_quits_cleanly()
    {
        using var x = XServer.Start();
        var data = Path.Combine(_dir, "data");
        var telemetry = Path.Combine(_dir, "demo-telemetry.json");
        // Started rather than run to its end, because the test has to act while the game is alive.
        // The telemetry path is the channel by which it learns what the game has seen.
        using var game = DesktopProcess.Start(DesktopProcess.DotnetHost(),
            new[] { DesktopProcess.DevDll(), "--scene", "demo", "--data-dir", data, "--telemetry", telemetry, "--fixed-step" }, x.Env);
        // Both streams are drained from the start. A redirected pipe that nobody reads can fill up
        // and block the game, and the error text is wanted for the messages below.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        try
        {
            // With --sync the tool waits for a matching window instead of failing when the game
            // has not opened one yet. The anchored pattern refuses longer titles that merely
            // contain the word.
            var search = x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Redline$");
            Assert.True(search.Code == 0 && search.Out.Trim().Length > 0,
                $"no Redline window appeared: {search.Err}\n{(game.HasExited ? Text.Tail(stderr.Result) : "")}");
            // The tool prints one window id per line; the first is used.
            var window = search.Out.Trim().Split('\n')[0];

            // The demo scene's click button sits at (960, 300) of the 1920×1080 canvas (y up): pixel (640, 520) at 1280×720.
            // Each step waits until the game has seen the one before, however slow the machine.
            Assert.Equal(0, x.Tool("xdotool", "mousemove", "--window", window, "640", "520").Code);
            // Pressing before the game has seen the pointer arrive could miss the button.
            WaitFor(game, telemetry, s => s.Hovered == "clickButton", "the pointer over the click button");
            Assert.Equal(0, x.Tool("xdotool", "mousedown", "1").Code);
            // Waiting here keeps press and release apart: the game has reported the button down
            // before it is let go.
            WaitFor(game, telemetry, s => s.PointerDown, "the button going down");
            Assert.Equal(0, x.Tool("xdotool", "mouseup", "1").Code);
            WaitFor(game, telemetry, s => s.ShowsText("counts", "Clicks 1   Keys 0"), "the click counted");
            // A tap: press and release reach the game within one of its frames.
            Assert.Equal(0, x.Tool("xdotool", "key", "space").Code);
            // The returned snapshot supplies the frame number from which the next wait counts.
            var counted = WaitFor(game, telemetry, s => s.ShowsText("counts", "Clicks 1   Keys 1"), "the key counted");
            // If the counts were seen at frame 100, this waits for frame 103 or later, so the grab
            // below does not catch a picture from before the counts changed.
            WaitFor(game, telemetry, s => s.Frame > counted.Frame + 2, "a frame drawn after the counts");

            var shot = Path.Combine(_dir, "root.png");
            // The picture is taken from the X root window, not by the game's own screenshot
            // option, so it shows what reached the display.
            var grab = x.Tool("import", "-window", "root", shot);
            Assert.True(grab.Code == 0, grab.Err);
            var (w, h, rgb) = DesktopProcess.ReadImage(shot);
            Assert.Equal((1280, 720), (w, h));
            var stats = FrameStats.Of(rgb);
            // A blank or nearly flat frame has few colours and little spread in brightness; both
            // figures must be passed.
            Assert.True(stats.DistinctColours > 500 && stats.LumaStdDev > 20,
                $"the frame looks empty: {stats.DistinctColours} colours, luma deviation {stats.LumaStdDev:0.0}");
            // The demo's red car body is in the middle of the picture, above the buttons.
            Assert.True(CountRed(rgb, w, 560, 300, 160, 120) > 1000, "the lit red box is not where the camera should see it");

            Assert.Equal(0, x.Tool("xdotool", "key", "Escape").Code); // the demo's quit button is bound to Escape
            // Two minutes, in milliseconds. The call returns false on a timeout, which fails the
            // test and leaves the killing to the finally block.
            Assert.True(game.WaitForExit(120_000), "the game did not quit after Escape");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {Text.Tail(stderr.Result)}");
        }
        finally
        {
            // Reached with the game still running when an assertion above failed. Disposing a
            // Process does not stop it, so it is killed here with its children.
            if (!game.HasExited) { game.Kill(entireProcessTree: true); game.WaitForExit(); }
        }
        // The read task completes when the stream closes, so this looks at the complete error
        // output.
        Assert.DoesNotContain("Exception", stderr.Result);

        // The click and the key each went through the game's own handlers into the committed store.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        // Exactly 1, so an event handled twice fails as surely as one that was lost. The file is
        // read after the exit, when the game has finished writing.
        Assert.Equal(1, prefs.RootElement.GetProperty("demo.clicks").GetInt32());
        Assert.Equal(1, prefs.RootElement.GetProperty("demo.keys").GetInt32());
    }

    /// <summary>Polls the game's telemetry until <paramref name="done"/> holds; a cap only for a game that stopped.</summary>
    private static EndToEnd.Snapshot WaitFor(Process game, string telemetry, Func<EndToEnd.Snapshot, bool> done, string what)
    {
        // The three-minute limit is generous because slowness is no failure; a game that has
        // exited is noticed on the next pass instead.
        var sw = Stopwatch.StartNew();
        EndToEnd.Snapshot? last = null;
        while (sw.Elapsed < TimeSpan.FromMinutes(3))
        {
            // Stands outside the try, so its failure ends the wait rather than being retried.
            Assert.False(game.HasExited, $"the game ended while waiting for {what}");
            try
            {
                // The game may be writing the file at this moment. A missing, locked or
                // half-written file, or one lacking an expected property, counts as not ready and
                // is read again after the pause.
                if (File.Exists(telemetry) && EndToEnd.Snapshot.Parse(File.ReadAllText(telemetry)) is var s)
                {
                    last = s;
                    if (done(s)) return s;
                }
            }
            catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException) { }
            Thread.Sleep(10);
        }
        // The last snapshot that parsed goes into the message, showing how far the game got before
        // time ran out.
        throw new Xunit.Sdk.XunitException($"no {what}; last seen: {last?.ToString() ?? "no telemetry"}");
    }

    [WindowFact]
    public void Screenshot_option_draws_the_first_scene_saves_a_png_and_exits()
    {
        using var x = XServer.Start();
        var shot = Path.Combine(_dir, "first.png");
        // No scene is named, so the game picks its own first one. The frame count ends the run,
        // and the time limit covers a game that hangs.
        var run = DesktopProcess.Run(DesktopProcess.DotnetHost(),
            new[] { DesktopProcess.GameDll(), "--screenshot", shot, "--frames", "12", "--data-dir", Path.Combine(_dir, "d2") },
            TimeSpan.FromSeconds(120), x.Env);
        Assert.True(run.Code == 0, $"exit {run.Code}: {Text.Tail(run.Err)}");
        Assert.True(File.Exists(shot));
        var (w, h, rgb) = DesktopProcess.ReadImage(shot);
        Assert.Equal((1280, 720), (w, h));
        // More than one colour is all that is asked here, as this test is about the picture being
        // drawn and saved, not about what it shows.
        Assert.True(FrameStats.Of(rgb).DistinctColours > 1, "the first scene drew a blank frame");
    }

    [WindowFact]
    [Trait("Category", "Slow")]
    public void Telemetry_option_writes_the_scene_and_reports_a_write_failure_once()
    {
        using var x = XServer.Start();
        var file = Path.Combine(_dir, "telemetry.json");
        // Twenty frames without vsync keep the run short. The game ends by itself, so the
        // telemetry file can be read without polling.
        var run = DesktopProcess.Run(DesktopProcess.DotnetHost(),
            new[] { DesktopProcess.GameDll(), "--frames", "20", "--no-vsync", "--telemetry", file, "--data-dir", Path.Combine(_dir, "d4") },
            TimeSpan.FromSeconds(120), x.Env);
        Assert.True(run.Code == 0, $"exit {run.Code}: {Text.Tail(run.Err)}");
        using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
        {
            // No scene was asked for, so this is the one the game starts in; it must also list at
            // least one button.
            Assert.Equal("awakeScene", doc.RootElement.GetProperty("scene").GetString());
            Assert.True(doc.RootElement.GetProperty("buttons").GetArrayLength() > 0);
        }

        // A folder that is not there: the game runs on and says why once, not once a frame.
        var lost = Path.Combine(_dir, "no-such-folder", "telemetry.json");
        run = DesktopProcess.Run(DesktopProcess.DotnetHost(),
            new[] { DesktopProcess.GameDll(), "--frames", "20", "--no-vsync", "--telemetry", lost, "--data-dir", Path.Combine(_dir, "d5") },
            TimeSpan.FromSeconds(120), x.Env);
        // Losing telemetry is not fatal: the run must still reach its frame count and exit with 0.
        Assert.True(run.Code == 0, $"exit {run.Code}: {Text.Tail(run.Err)}");
        // Other messages may stand on the error stream, so the telemetry lines are picked out by
        // prefix. A report per frame would leave about twenty here instead of one.
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("Telemetry:", StringComparison.Ordinal)).ToArray();
        Assert.Single(lines);
        Assert.Contains(lost, lines[0]);
    }

    [WindowFact]
    public void Without_OpenGL_3_3_the_game_says_so_in_one_line()
    {
        using var x = XServer.Start();
        // Mesa pretending to be an old driver (its renderer query says so), and indirect GLX, where
        // that query is not offered and only a trial context can tell.
        var drivers = new[]
        {
            new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1", ["MESA_GLSL_VERSION_OVERRIDE"] = "120" },
            new Dictionary<string, string?> { ["LIBGL_ALWAYS_INDIRECT"] = "1" },
        };
        // Both set-ups must end in the same way, though the game has to find the lack of OpenGL
        // 3.3 by different means.
        foreach (var driver in drivers)
        {
            var env = x.Env;
            foreach (var (k, v) in driver) env[k] = v;
            var run = DesktopProcess.Run(DesktopProcess.DotnetHost(),
                new[] { DesktopProcess.DevDll(), "--scene", "demo", "--frames", "5", "--data-dir", Path.Combine(_dir, "d3") }, TimeSpan.FromSeconds(120), env);
            // The variable names tell in a failure message which of the two set-ups was running.
            string what = string.Join(" ", driver.Keys);
            Assert.True(run.Code == 1, $"{what}: exit {run.Code}: {Text.Tail(run.Err)}");
            var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The error output must be that one line and nothing more, so a stack trace or an
            // extra warning fails the test.
            Assert.True(lines.Length == 1 && lines[0].Contains("OpenGL 3.3", StringComparison.Ordinal), $"{what}: {run.Err}");
        }
    }

    /// <summary>
    /// Counts clearly red pixels in a rectangle given by its top left corner and size. The
    /// rectangle must lie inside the picture: an x beyond the width would read on into the next
    /// row.
    /// </summary>
    private static int CountRed(byte[] rgb, int width, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                // Three bytes per pixel, rows from the top: at width 1280, pixel (560, 300) starts
                // at (300 * 1280 + 560) * 3 = 1153680.
                int i = (y * width + x) * 3;
                // Red must be bright and more than twice each other channel: (130, 60, 60) counts,
                // while (130, 70, 60) and a light grey do not.
                if (rgb[i] > 120 && rgb[i] > 2 * rgb[i + 1] && rgb[i] > 2 * rgb[i + 2]) n++;
            }
        return n;
    }
}

/// <summary>Start-up failures give one clear line and an exit code, never a stack trace.</summary>
public sealed class StartupFailureTests
{
    /// <summary>
    /// Covers a malformed number, an unknown option, missing values and an unknown scene. The last
    /// is a well-formed option whose value fails, yet it gets the same usage text and exit code.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--width", "abc" }, 2, "--width needs a number")]
    [InlineData(new[] { "--bogus" }, 2, "Unknown option '--bogus'")]
    [InlineData(new[] { "--screenshot" }, 2, "--screenshot needs a value")]
    [InlineData(new[] { "--telemetry" }, 2, "--telemetry needs a value")]
    [InlineData(new[] { "--scene", "noSuchScene" }, 2, "No scene named 'noSuchScene'")]
    public void Bad_options_print_the_reason_and_the_usage_and_exit_2(string[] args, int code, string message)
    {
        var run = DesktopProcess.Run(DesktopProcess.DotnetHost(), new[] { DesktopProcess.GameDll() }.Concat(args), TimeSpan.FromSeconds(60));
        Assert.Equal(code, run.Code);
        Assert.Contains(message, run.Err);
        Assert.Contains("Usage: Redline", run.Err);
    }

    /// <summary>
    /// The values hold control characters that a terminal would act on, or a line break that would
    /// split the message.
    /// </summary>
    [Theory]
    [InlineData("--width", "\u001b[2J")]
    [InlineData("--scene", "\u001b]0;pwned\u0007")]
    [InlineData("--screenshot", "a\nb.jpg")]
    public void A_bad_value_is_echoed_escaped(string option, string value)
    {
        var run = DesktopProcess.Run(DesktopProcess.DotnetHost(), new[] { DesktopProcess.GameDll(), option, value }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.Code);
        // Only the first line is searched. An unescaped line break in the value would cut the
        // message there, and the escaped form would not be found.
        var first = run.Err.Split('\n')[0];
        Assert.Contains(Redline.Platform.Storage.SafeLine.Escape(value), first);
        // Checks the whole output, usage included: the line ends are the only control characters
        // allowed.
        Assert.DoesNotContain(run.Err, c => c != '\n' && char.IsControl(c));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "redline-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two ways to lack a display: no name given, and a name that cannot be opened. The
            // player gets the same opening words for both.
            foreach (var display in new string?[] { null, ":987" })
            {
                var run = DesktopProcess.Run(DesktopProcess.DotnetHost(), new[] { DesktopProcess.GameDll(), "--data-dir", dir },
                    TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = display });
                Assert.Equal(1, run.Code);
                var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Single(lines);
                Assert.StartsWith("Redline cannot open its window", lines[0]);
            }
        }
        finally
        {
            // The game may stop before it makes this folder, and deleting a missing one would
            // throw.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The window opens while the content and the saves load, yet with two things wrong the player is
    /// told the one the game always checked first, with its exit code: the scene and the data folder
    /// before the display, the display before the bench race.
    /// </summary>
    [Theory]
    [InlineData(null, "scene", 2, "No scene named 'nowhere'")]
    [InlineData(":987", "scene", 2, "No scene named 'nowhere'")]
    [InlineData(null, "folder", 1, "Redline cannot use its data folder")]
    [InlineData(":987", "folder", 1, "Redline cannot use its data folder")]
    [InlineData(null, "race", 1, "Redline cannot open its window: no display")]
    [InlineData(":987", "race", 2, "--bench-race needs a track, not 'nowhere'.")]
    public void With_two_faults_the_first_checked_is_said(string? display, string fault, int code, string first)
    {
        var dir = Path.Combine(Path.GetTempPath(), "redline-faults-" + Guid.NewGuid().ToString("N"));
        // Made by the test itself, so the delete in the finally block needs no check.
        Directory.CreateDirectory(dir);
        try
        {
            var data = Path.Combine(dir, "data");
            // A file already at this path stops a folder from being made there, which gives a data
            // folder fault without touching permissions.
            if (fault == "folder") File.WriteAllText(data, "a file where the folder goes");
            var args = new List<string> { DesktopProcess.GameDll(), "--frames", "1", "--data-dir", data };
            if (fault == "scene") args.AddRange(new[] { "--scene", "nowhere" });
            // The display decides which message comes first here. With none named, the window
            // error wins with code 1; with :987 the unknown track is named first, with code 2.
            if (fault == "race") args.AddRange(new[] { "--bench-race", "nowhere" });
            var run = DesktopProcess.Run(DesktopProcess.DotnetHost(), args, TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = display });
            var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The first line must start with the expected reason, so a run that mentions the right
            // fault after the other one still fails.
            Assert.True(run.Code == code && lines.Length > 0 && lines[0].StartsWith(first, StringComparison.Ordinal), $"exit {run.Code}: {run.Err}");
            // The usage text belongs to the scene fault alone. A bad bench race also exits with 2
            // but must not print it, so the exit code does not decide this.
            Assert.Equal(code == 2 && fault == "scene", run.Err.Contains("Usage: Redline"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        // Help that was asked for goes to standard output with code 0, whereas the refusals above
        // print their usage on the error stream.
        var run = DesktopProcess.Run(DesktopProcess.DotnetHost(), new[] { DesktopProcess.GameDll(), "--help" }, TimeSpan.FromSeconds(60));
        Assert.Equal(0, run.Code);
        Assert.Contains("--screenshot PATH", run.Out);
    }
}
