using System.Globalization;

namespace Redline.Desktop;

/// <summary>The command line, parsed.</summary>
public sealed class Options
{
    public bool Fullscreen;
    public int Width = 1280;
    public int Height = 720;
    public bool VSync = true;
    public string? DataDir;
    public string? ScreenshotPath;
    public int? Frames;
    /// <summary>With --bench: quit once this many frames past the warm-up have been measured.</summary>
    public int? BenchFrames;
    public string? Scene;
    public bool Help;
    public bool Version;
    public bool Verbose;
    /// <summary>Prints draw-loop measurements (benchmarks).</summary>
    public bool Bench;
    /// <summary>The player's car drives itself along the track (benchmarks, demos).</summary>
    public bool AutoDrive;
    /// <summary>Which window options the command line gave; those win over the saved settings for the run.</summary>
    public bool WidthGiven, HeightGiven, FullscreenGiven, VSyncGiven;
    /// <summary>A file the game rewrites with what it shows, for tools that drive it from outside.</summary>
    public string? TelemetryPath;
    /// <summary>A file a tool raises a frame number in; the game ends no frame past it (test tools).</summary>
    public string? PacePath;
    /// <summary>Each frame is 1/60 s of game time, however long it took, and none is shorter (test tools).</summary>
    public bool FixedStep;
    /// <summary>Start in the garage, then a race on this track from it (benchmarks).</summary>
    public string? BenchRace;

    public const string Usage =
        "Usage: Redline [options]\n" +
        "  --fullscreen            start in full screen\n" +
        "  --width N, --height N   window size in pixels for this run (default: the saved one, 1280x720)\n" +
        "  --vsync, --no-vsync     wait for the display's refresh (default: the saved choice, else on)\n" +
        "  --data-dir PATH         folder for preferences and screenshots\n" +
        "  --screenshot PATH       draw the frames given by --frames (default 30), save a PNG, quit\n" +
        "  --frames N              quit after N frames\n" +
        "  --bench-frames N        with --bench: quit after N frames measured past the warm-up\n" +
        "  --scene NAME            start on another scene, e.g. LakeSide (development)\n" +
        "  --bench-race NAME       start in the garage, then a race on track NAME from it (benchmarks)\n" +
        "  --autodrive             the player's car drives itself (development, benchmarks)\n" +
        "  --telemetry PATH        keep PATH updated with the scene and its buttons (test tools)\n" +
        "  --pace PATH             make PATH; end no frame past the frame number a tool writes there (test tools)\n" +
        "  --fixed-step            every frame is 1/60 s of game time, at most real time (test tools)\n" +
        "  --verbose               show the graphics library's log\n" +
        "  --help                  show this help\n" +
        "  --version               print the game's version\n" +
        "Keys: arrows or W/A/S/D drive, Space handbrake, Left Shift nitrous, Escape pause, F12 screenshot\n" +
        "(the driving keys can be changed on the garage's OPTIONS screen).";

    /// <summary>Parses the arguments; on a bad one returns null with the reason.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }

            string? Value()
            {
                if (inline != null) return inline;
                // The next word is the value unless it is the next option.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--help":
                case "-h":
                case "-?":
                case "--fullscreen":
                case "--vsync":
                case "--no-vsync":
                case "--verbose":
                case "--bench":
                case "--autodrive":
                case "--fixed-step":
                case "--version":
                    // A switch takes no value: "--fullscreen=no" must not turn full screen on.
                    if (inline != null) { error = $"{a} takes no value, not '{args[i]}'."; return null; }
                    if (a == "--fullscreen") { o.Fullscreen = true; o.FullscreenGiven = true; }
                    else if (a == "--vsync") { o.VSync = true; o.VSyncGiven = true; }
                    else if (a == "--no-vsync") { o.VSync = false; o.VSyncGiven = true; }
                    else if (a == "--verbose") o.Verbose = true;
                    else if (a == "--bench") o.Bench = true;
                    else if (a == "--autodrive") o.AutoDrive = true;
                    else if (a == "--fixed-step") o.FixedStep = true;
                    else if (a == "--version") o.Version = true;
                    else o.Help = true;
                    break;
                case "--width":
                case "--height":
                case "--frames":
                case "--bench-frames":
                {
                    var v = Value();
                    bool count = a is "--frames" or "--bench-frames";
                    int min = count ? 1 : 64, max = count ? 10_000_000 : 16384;
                    if (string.IsNullOrEmpty(v)) { error = $"{a} needs a number (a whole number from {min} to {max})."; return null; }
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    { error = $"{a} needs a number: a whole number from {min} to {max}, not '{v}'."; return null; }
                    if (a == "--width") { o.Width = n; o.WidthGiven = true; }
                    else if (a == "--height") { o.Height = n; o.HeightGiven = true; }
                    else if (a == "--frames") o.Frames = n; else o.BenchFrames = n;
                    break;
                }
                case "--data-dir":
                case "--screenshot":
                case "--scene":
                case "--telemetry":
                case "--pace":
                case "--bench-race":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) { error = $"{a} needs a value."; return null; }
                    if (a == "--screenshot" && !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    { error = $"--screenshot saves a PNG: give a path ending in .png, not '{v}'."; return null; }
                    if (a == "--data-dir") o.DataDir = v; else if (a == "--screenshot") o.ScreenshotPath = v; else if (a == "--telemetry") o.TelemetryPath = v; else if (a == "--pace") o.PacePath = v; else if (a == "--bench-race") o.BenchRace = v; else o.Scene = v;
                    break;
                }
                default:
                    error = $"Unknown option '{args[i]}'.";
                    return null;
            }
        }
        if (o.ScreenshotPath != null && o.Frames == null) o.Frames = 30;
        return o;
    }
}
