using System.Diagnostics;
using System.Globalization;

namespace Redline.Bench;

/// <summary>
/// Window benchmarks: the real executable drawing real scenes under a private Xvfb (Mesa's software
/// rasteriser here) at 1280x720 without vsync. Prints render.alloc_per_frame (draw loop, steady state,
/// worst run), render.garage_fps, render.race_fps (the first map, the player's car driving itself),
/// the frame rate of every other track, and startup.first_frame_ms (process start to the first frame on
/// screen); medians where a run repeats. Floors from a bare raylib window run in turn with the game:
/// startup.vs_bare (first frame against the bare window's) and render.vs_floor_1080 (a track's frame time
/// against the bare window's clear and swap at 1920x1080, the worst track).
/// </summary>
public static class RenderBench
{
    public static void Run(TextWriter output, int repeats = 3)
    {
        var root = FindRoot();
        if (root == null) { output.WriteLine("render bench skipped: no Redline.slnx above the bench"); return; }
        if (!OnPath("Xvfb")) { output.WriteLine("render bench skipped: Xvfb is not installed (apt: xvfb)"); return; }

        var dll = BuildGame(root, output);
        if (dll == null) return;
        var bareDll = BuildBare(root, output, "render");
        if (bareDll == null) return;

        string garage = Content.GameContent.CreateBuildList().NameAt(0);
        string race = Content.GameContent.Tracks[0].Scene;

        using var x = Xvfb.Start();
        var data = Path.Combine(Path.GetTempPath(), "redline-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var firstFrame = new List<double>();
            var bareFirstFrame = new List<double>();
            var garageFps = new List<double>();
            var raceFps = new List<double>();
            var raceParts = new Dictionary<string, List<double>>();
            var alloc = new List<double>();
            for (int i = 0; i < repeats; i++)
            {
                // A bare window's start-up taken in turn with the game's, so both see the same load.
                if (Bare(bareDll, x.Display, 1280, 720, 1).TryGetValue("bare.first_frame_ms", out var bff)) bareFirstFrame.Add(bff);
                var m = Game(dll, x.Display, data, garage, GarageFrames, false);
                if (m.TryGetValue("startup.first_frame_ms", out var ff)) firstFrame.Add(ff);
                if (i == 0 && m.TryGetValue("startup.first_frame_ms", out var fl)) Metric.Print(output, "startup.first_launch_ms", fl, "ms");
                if (m.TryGetValue("render.fps", out var fps)) garageFps.Add(fps);
                if (m.TryGetValue("render.alloc_per_frame", out var a)) alloc.Add(a);
            }
            for (int i = 0; i < repeats; i++)
            {
                var m = Game(dll, x.Display, data, race, RaceFrames, true);
                if (m.TryGetValue("render.fps", out var fps)) raceFps.Add(fps);
                foreach (var part in Parts)
                    if (m.TryGetValue($"render.{part}_ms", out var ms)) (raceParts.TryGetValue(part, out var l) ? l : raceParts[part] = new List<double>()).Add(ms);
                if (m.TryGetValue("render.alloc_per_frame", out var a)) alloc.Add(a);
                if (m.TryGetValue("render.triangles", out var tris) && i == 0) Metric.Print(output, "render.race_triangles", tris, "tris");
            }
            // Every other track once: weather effects, night lights and scenery differ.
            double slowest = double.MaxValue;
            string slowestName = "";
            foreach (var (scene, _) in Content.GameContent.Tracks.Skip(1))
            {
                var m = Game(dll, x.Display, data, scene, TrackFrames, true, measured: true);
                if (m.TryGetValue("render.alloc_per_frame", out var a)) alloc.Add(a);
                if (m.TryGetValue("render.fps", out var fps))
                {
                    Metric.Print(output, $"render.{scene}.fps", fps, "fps");
                    if (fps < slowest) { slowest = fps; slowestName = scene; }
                }
            }

            // Every track at 1920x1080: frame rate and the 99th-percentile frame time of one run each.
            using (var x1080 = Xvfb.Start(1920, 1080))
            {
                var fps1080 = new List<double>();
                var p99s = new List<double>();
                var vsFloor = new List<double>();
                var floors = new List<double>();
                foreach (var (scene, _) in Content.GameContent.Tracks)
                {
                    // The floor: a bare window's clear and swap at the same size, just before the track's run.
                    double floor = Bare(bareDll, x1080.Display, 1920, 1080, BareFrames).GetValueOrDefault("bare.frame_ms", double.NaN);
                    floors.Add(floor);
                    var m = Game(dll, x1080.Display, data, scene, Track1080Frames, true, 1920, 1080);
                    if (m.TryGetValue("render.alloc_per_frame", out var a)) alloc.Add(a);
                    if (m.TryGetValue("render.fps", out var fps))
                    {
                        Metric.Print(output, $"render.{scene}.fps_1080", fps, "fps");
                        fps1080.Add(fps);
                        if (floor > 0)
                        {
                            Metric.Print(output, $"render.{scene}.vs_floor_1080", 1000.0 / fps / floor, "x");
                            vsFloor.Add(1000.0 / fps / floor);
                        }
                    }
                    if (m.TryGetValue("render.p99_ms", out var p99)) { Metric.Print(output, $"render.{scene}.p99_ms_1080", p99, "ms"); p99s.Add(p99); }
                }
                if (fps1080.Count > 0) Metric.Print(output, "render.min_fps_1080", fps1080.Min(), "fps");
                if (p99s.Count > 0) Metric.Print(output, "render.max_p99_ms_1080", p99s.Max(), "ms");
                if (floors.Count > 0) Metric.Print(output, "render.floor_ms_1080", Metric.Median(floors), "ms");

                // What the 3D resolution setting buys: the first track at 1080p drawn at 100, 75 and 50 %.
                foreach (int scale in new[] { 100, 75, 50 })
                {
                    var scaled = Path.Combine(data, "scale" + scale);
                    Directory.CreateDirectory(scaled);
                    File.WriteAllText(Path.Combine(scaled, "settings.json"), $"{{\"renderScale\": {scale}}}");
                    var m = Game(dll, x1080.Display, scaled, race, Track1080Frames, true, 1920, 1080);
                    if (m.TryGetValue("render.fps", out var fps)) Metric.Print(output, $"render.{race}.fps_1080_scale{scale}", fps, "fps");
                    if (m.TryGetValue("render.cpu_ms", out var cpu)) Metric.Print(output, $"render.{race}.cpu_ms_1080_scale{scale}", cpu, "ms");
                }
                if (vsFloor.Count > 0) Metric.Print(output, "render.vs_floor_1080", vsFloor.Max(), "x");
            }

            FirstSecondsOnEveryTrack(output, dll, x.Display, data);
            FirstSecondsAfterTheGarage(output, dll, x.Display, data);

            if (alloc.Count > 0) Metric.Print(output, "render.alloc_per_frame", alloc.Max(), "B");
            if (garageFps.Count > 0) Metric.Print(output, "render.garage_fps", Metric.Median(garageFps), "fps");
            if (raceFps.Count > 0) Metric.Print(output, "render.race_fps", Metric.Median(raceFps), "fps");
            foreach (var (part, list) in raceParts) Metric.Print(output, $"render.race_{part}_ms", Metric.Median(list), "ms");
            if (slowestName.Length > 0) output.WriteLine($"render: slowest track {slowestName}");
            if (firstFrame.Count > 0) Metric.Print(output, "startup.first_frame_ms", Metric.Median(firstFrame), "ms");
            if (bareFirstFrame.Count > 0) Metric.Print(output, "startup.bare_ms", Metric.Median(bareFirstFrame), "ms");
            if (firstFrame.Count > 0 && bareFirstFrame.Count > 0)
                Metric.Print(output, "startup.vs_bare", Metric.Median(firstFrame) / Metric.Median(bareFirstFrame), "x");
        }
        finally { DeleteRunFolders(data); }
    }

    // The game measures after its warm-up (5 s, past a race's countdown) until it quits.
    // Where a race frame's time goes (the game's own frame, drawing the scene, the UI, the buffer swap).
    private static readonly string[] Parts = { "frame", "scene", "ui", "swap" };
    private const int GarageFrames = 900;
    private const int RaceFrames = 1000;
    // Frames measured past the warm-up on each track: a fixed count of frames in all would end before
    // the warm-up on a fast track and leave its race rate out.
    private const int TrackFrames = 700;
    // A measured run still ends if it never gets past the warm-up.
    private const int MeasuredCap = 20_000;
    private const int Track1080Frames = 1000;

    private const int BareFrames = 600;

    /// <summary>One run of the bare window (clear and swap only); its metric lines by name.</summary>
    private static Dictionary<string, double> Bare(string dll, string display, int width, int height, int frames)
    {
        var r = Exec("dotnet", new[] { dll, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture) },
            new Dictionary<string, string> { ["DISPLAY"] = display }, TimeSpan.FromMinutes(2));
        if (r.Code != 0) Console.Error.WriteLine($"render bench: the bare window exited {r.Code}: {r.Err.Trim()}");
        return Metrics(r.Out);
    }

    internal static Dictionary<string, double> Metrics(string output)
    {
        var m = new Dictionary<string, double>();
        foreach (var line in output.Split('\n'))
        {
            var p = line.Trim().Split(' ');
            if (p.Length >= 3 && p[0] == "metric" && double.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) m[p[1]] = v;
        }
        return m;
    }

    private static string? BuildGame(string root, TextWriter output)
    {
        var build = Exec("dotnet", new[] { "build", Path.Combine(root, "src", "Redline.Desktop", "Redline.Desktop.csproj"), "-c", "Release", "-nologo", "-v", "q", "-clp:ErrorsOnly" }, null, TimeSpan.FromMinutes(5));
        var dll = Path.Combine(root, "src", "Redline.Desktop", "bin", "Release", "net10.0", "Redline.dll");
        if (build.Code == 0 && File.Exists(dll)) return dll;
        output.WriteLine($"render bench skipped: the game did not build\n{build.Out}{build.Err}");
        return null;
    }

    /// <summary>
    /// One run of the game in bench mode (<paramref name="measured"/>: <paramref name="frames"/> counts frames
    /// past the warm-up; <paramref name="raceFromGarage"/>: starts in the garage and races there from it); its metric lines by name.
    /// </summary>
    private static Dictionary<string, double> Game(string dll, string display, string data, string scene, int frames, bool autoDrive, int width = 1280, int height = 720, bool measured = false, string? raceFromGarage = null)
    {
        var args = new List<string> { dll, "--bench", "--no-vsync", "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture), "--scene", scene, measured ? "--bench-frames" : "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        if (measured) args.AddRange(new[] { "--frames", MeasuredCap.ToString(CultureInfo.InvariantCulture) });
        if (autoDrive) args.Add("--autodrive");
        if (raceFromGarage != null) args.AddRange(new[] { "--bench-race", raceFromGarage });
        var r = Exec("dotnet", args.ToArray(), GameEnv(display, data), TimeSpan.FromMinutes(5));
        var m = Metrics(r.Out);
        if (r.Code != 0) Console.Error.WriteLine($"render bench: scene '{scene}' exited {r.Code}: {r.Err.Trim()}");
        return m;
    }

    /// <summary>
    /// The game's environment in a bench run: its start-up profile (<see cref="Desktop.StartupProfile"/>)
    /// in a cache folder of the run's own, so the run's first launch is a first launch and the later ones
    /// replay what it recorded, whatever ran on the machine before.
    /// </summary>
    private static Dictionary<string, string> GameEnv(string display, string data) =>
        new() { ["DISPLAY"] = display, ["XDG_CACHE_HOME"] = data + "-cache", ["MESA_SHADER_CACHE_DIR"] = MesaShaderCache };

    // Mesa keeps its compiled shaders under the same cache folder: the game's runs keep the machine's,
    // as the bare window's do, so a run's first launch is not also the driver's first.
    private static readonly string MesaShaderCache = Environment.GetEnvironmentVariable("MESA_SHADER_CACHE_DIR") is { Length: > 0 } set ? set
        : Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } xdg ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");

    private static void DeleteRunFolders(string data)
    {
        foreach (var dir in new[] { data, data + "-cache" })
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (DirectoryNotFoundException) { }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static string? BuildBare(string root, TextWriter output, string group)
    {
        var build = Exec("dotnet", new[] { "build", Path.Combine(root, "bench", "Redline.BareWindow", "Redline.BareWindow.csproj"), "-c", "Release", "-nologo", "-v", "q", "-clp:ErrorsOnly" }, null, TimeSpan.FromMinutes(5));
        var dll = Path.Combine(root, "bench", "Redline.BareWindow", "bin", "Release", "net10.0", "Redline.BareWindow.dll");
        if (build.Code == 0 && File.Exists(dll)) return dll;
        output.WriteLine($"{group} bench skipped: the bare window did not build\n{build.Out}{build.Err}");
        return null;
    }

    private const int StartupLaunches = 9;

    /// <summary>
    /// Start-up alone (the bench group "startup"): the garage's first frame against a bare raylib window's,
    /// launched in turn under one Xvfb (medians): startup.first_frame_ms, startup.bare_ms, startup.vs_bare,
    /// and startup.first_launch_ms (the series' first launch, with no start-up profile yet).
    /// </summary>
    public static void RunStartup(TextWriter output) => RunAlone(output, "startup", Startup);

    private static void Startup(TextWriter output, string dll, string display, string data)
    {
        var bareDll = BuildBare(FindRoot()!, output, "startup");
        if (bareDll == null) return;
        if (LoadAverage() is { } load) Metric.Print(output, "startup.load_average", load, "load");
        string garage = Content.GameContent.CreateBuildList().NameAt(0);
        var game = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < StartupLaunches; i++)
        {
            if (Bare(bareDll, display, 1280, 720, 1).TryGetValue("bare.first_frame_ms", out var b)) bare.Add(b);
            if (Game(dll, display, data, garage, 1, false).TryGetValue("startup.first_frame_ms", out var g))
            {
                if (game.Count == 0) Metric.Print(output, "startup.first_launch_ms", g, "ms");
                game.Add(g);
            }
        }
        if (game.Count > 0) Metric.Print(output, "startup.first_frame_ms", Metric.Median(game), "ms");
        if (bare.Count > 0) Metric.Print(output, "startup.bare_ms", Metric.Median(bare), "ms");
        if (game.Count > 0 && bare.Count > 0) Metric.Print(output, "startup.vs_bare", Metric.Median(game) / Metric.Median(bare), "x");
    }

    /// <summary>
    /// Every track once at 720p: the frame rate of the first 3 s after the loading screen goes (the
    /// countdown) against the same run's race frame rate; the worst ratio over the tracks.
    /// </summary>
    private static void FirstSecondsOnEveryTrack(TextWriter output, string dll, string display, string data)
    {
        double worst = double.MaxValue;
        foreach (var (scene, _) in Content.GameContent.Tracks)
        {
            var m = Game(dll, display, data, scene, TrackFrames, true, measured: true);
            if (!m.TryGetValue("render.first_seconds_fps", out var first) || !m.TryGetValue("render.fps", out var race) || race <= 0) continue;
            Metric.Print(output, $"render.{scene}.first_seconds_fps", first, "fps");
            Metric.Print(output, $"render.{scene}.first_seconds_ratio", first / race, "x");
            CpuRatio(output, m, $"render.{scene}.first_seconds_cpu_ratio");
            worst = Math.Min(worst, first / race);
        }
        if (worst < double.MaxValue) Metric.Print(output, "render.min_first_seconds_ratio", worst, "x");
    }

    // Three tracks of different weight: the first, the rainy one, the snowy one.
    private static readonly string[] SwapTracks = { Content.GameContent.Tracks[0].Scene, Content.GameContent.Tracks[1].Scene, Content.GameContent.Tracks[5].Scene };

    /// <summary>
    /// A race started from the garage, as a player starts one: the frame rate of the 3 s after the
    /// loading screen's last frame against the same run's race frame rate, on three tracks, and the
    /// machine's load average as the runs began.
    /// </summary>
    private static void FirstSecondsAfterTheGarage(TextWriter output, string dll, string display, string data)
    {
        if (LoadAverage() is { } load) Metric.Print(output, "render.swap_load_average", load, "load");
        string garage = Content.GameContent.CreateBuildList().NameAt(0);
        double worst = double.MaxValue;
        foreach (var track in SwapTracks)
        {
            var m = Game(dll, display, data, garage, TrackFrames, true, measured: true, raceFromGarage: track);
            if (!m.TryGetValue("render.first_seconds_fps", out var first) || !m.TryGetValue("render.fps", out var race) || race <= 0) continue;
            Metric.Print(output, $"render.{track}.swap_first_seconds_fps", first, "fps");
            Metric.Print(output, $"render.{track}.swap_race_fps", race, "fps");
            Metric.Print(output, $"render.{track}.swap_first_seconds_ratio", first / race, "x");
            CpuRatio(output, m, $"render.{track}.swap_first_seconds_cpu_ratio");
            // The loading screen's last frame stays up while the track is built and first drawn unseen.
            if (m.TryGetValue("render.first_frame_gap_ms", out var gap)) Metric.Print(output, $"render.{track}.swap_gap_ms", gap, "ms");
            worst = Math.Min(worst, first / race);
        }
        if (worst < double.MaxValue) Metric.Print(output, "render.min_swap_first_seconds_ratio", worst, "x");
    }

    /// <summary>
    /// The race's processor time per frame against the first seconds' (the whole process, the rasteriser's
    /// threads included): 1 when a first-seconds frame costs what a race frame does. Other jobs on the
    /// machine move it less than they move the frame rates.
    /// </summary>
    private static void CpuRatio(TextWriter output, Dictionary<string, double> m, string name)
    {
        if (!m.TryGetValue("render.first_seconds_cpu_ms", out var first) || first <= 0 || !m.TryGetValue("render.cpu_ms", out var race)) return;
        Metric.Print(output, name, race / first, "x");
        // How much of it is the runtime compiling: tier-up of the race's code shows here, not in the game's own work.
        if (m.TryGetValue("render.first_seconds_jit_ms", out var jit) && jit < first)
            Metric.Print(output, name.Replace("_cpu_ratio", "_jit_share"), jit / first, "x");
    }

    /// <summary>The garage-to-track swap alone (the bench group "swap").</summary>
    public static void RunSwap(TextWriter output) => RunAlone(output, "swap", FirstSecondsAfterTheGarage);

    /// <summary>The first seconds on every track, started there and from the garage (the bench group "first").</summary>
    public static void RunFirstSeconds(TextWriter output) => RunAlone(output, "first", (o, dll, display, data) =>
    {
        FirstSecondsOnEveryTrack(o, dll, display, data);
        FirstSecondsAfterTheGarage(o, dll, display, data);
    });

    private static void RunAlone(TextWriter output, string group, Action<TextWriter, string, string, string> run)
    {
        var root = FindRoot();
        if (root == null) { output.WriteLine($"{group} bench skipped: no Redline.slnx above the bench"); return; }
        if (!OnPath("Xvfb")) { output.WriteLine($"{group} bench skipped: Xvfb is not installed (apt: xvfb)"); return; }
        var dll = BuildGame(root, output);
        if (dll == null) return;
        using var x = Xvfb.Start();
        var data = Path.Combine(Path.GetTempPath(), "redline-bench-" + Guid.NewGuid().ToString("N"));
        try { run(output, dll, x.Display, data); }
        finally { DeleteRunFolders(data); }
    }

    /// <summary>The one-minute load average (Linux), or null.</summary>
    private static double? LoadAverage()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    internal static string? FindRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Redline.slnx"))) d = d.Parent;
        return d?.FullName;
    }

    internal static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(p => p.Length > 0 && File.Exists(Path.Combine(p, tool)));

    internal static (int Code, string Out, string Err) Exec(string file, string[] args, Dictionary<string, string>? env, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout)) { p.Kill(entireProcessTree: true); p.WaitForExit(); return (-1, o.Result, e.Result + " (timed out)"); }
        p.WaitForExit();
        return (p.ExitCode, o.Result, e.Result);
    }

    internal sealed class Xvfb : IDisposable
    {
        private readonly Process _p;
        public string Display { get; }
        private Xvfb(Process p, string d) { _p = p; Display = d; }

        public static Xvfb Start(int width = 1280, int height = 720)
        {
            var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result)) { p.Kill(); throw new InvalidOperationException("Xvfb did not start"); }
            return new Xvfb(p, ":" + line.Result.Trim());
        }

        public void Dispose()
        {
            try { if (!_p.HasExited) { _p.Kill(); _p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }
}
