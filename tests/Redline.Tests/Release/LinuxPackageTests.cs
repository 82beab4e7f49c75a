using System.Diagnostics;
using Redline.Tests.Desktop;

namespace Redline.Tests.Release;

/// <summary>The Linux package, built once by tools/package for the tests of this class.</summary>
public sealed class LinuxPackage : IDisposable
{
    private readonly string _dir = ReleaseBuild.TempDir("package");

    public LinuxPackage()
    {
        Version = ReleaseBuild.Run("bash", Path.Combine(DesktopProcess.RepoRoot(), "tools", "version")).Trim();
        ReleaseBuild.Run("bash", Path.Combine(DesktopProcess.RepoRoot(), "tools", "package"), "--out", _dir, "linux-x64");
        Archive = Path.Combine(_dir, $"redline-{Version}-linux-x64.tar.gz");
    }

    public string Version { get; }
    public string Archive { get; }

    public void Dispose() => ReleaseBuild.Delete(_dir);
}

/// <summary>A player's machine: the package unpacked into an empty folder, started with no .NET anywhere on its path.</summary>
[Collection("release-package")]
[Trait("Category", "Slow")]
public sealed class LinuxPackageTests : IClassFixture<LinuxPackage>, IDisposable
{
    private readonly LinuxPackage _package;
    private readonly string _dir = ReleaseBuild.TempDir("player");

    public LinuxPackageTests(LinuxPackage package) => _package = package;

    public void Dispose() => ReleaseBuild.Delete(_dir);

    [WindowFact]
    public void The_unpacked_package_starts_without_dotnet_shows_the_garage_and_keeps_saves_where_the_player_says()
    {
        Assert.True(File.Exists(_package.Archive), $"tools/package made no {Path.GetFileName(_package.Archive)}");
        var unpacked = Path.Combine(_dir, "downloads");
        Directory.CreateDirectory(unpacked);
        var tar = DesktopProcess.Run("tar", new[] { "-xzf", _package.Archive, "-C", unpacked }, TimeSpan.FromMinutes(1));
        Assert.True(tar.Code == 0, tar.Err);
        var game = Path.Combine(unpacked, $"redline-{_package.Version}-linux-x64");
        foreach (var file in new[]
        {
            "Redline", "libraylib.so", "content/cars.json", "assets/fonts/Rajdhani_700Bold.ttf", "README.txt",
            "licenses/raylib.txt", "licenses/Raylib-cs.txt", "licenses/Jitter2.txt", "licenses/dotnet.txt", "licenses/Rajdhani-OFL.txt",
            "redline.desktop", "redline.png", "install-menu-entry.sh",
        })
            Assert.True(File.Exists(Path.Combine(game, file)), $"the package lacks {file}");
        // Compiled natively: no managed assemblies to need a runtime, no symbols for players to download.
        var strays = Directory.GetFiles(game, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".dll") || f.EndsWith(".pdb") || f.EndsWith(".dbg")).ToList();
        Assert.True(strays.Count == 0, "the package holds " + string.Join(", ", strays));
        Assert.Contains(_package.Version, File.ReadAllText(Path.Combine(game, "README.txt")));

        // The player's machine: an empty home, and a PATH with nothing on it, so no dotnet can be found.
        var home = Path.Combine(_dir, "home");
        var config = Path.Combine(home, ".config");
        var emptyPath = Path.Combine(_dir, "bin");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(emptyPath);
        using var x = XServer.Start();
        var env = new Dictionary<string, string>
        {
            ["PATH"] = emptyPath, ["HOME"] = home, ["XDG_CONFIG_HOME"] = config, ["DISPLAY"] = x.Display, ["LP_NUM_THREADS"] = "3",
        };
        var exe = Path.Combine(game, "Redline");

        var version = Player(exe, game, env, "--version");
        Assert.True(version.Code == 0, version.Err);
        Assert.Equal($"Redline {_package.Version}", version.Out.Trim());

        // --data-dir first: the default folder must stay untouched by it.
        var chosen = Path.Combine(_dir, "my saves");
        var shotChosen = Path.Combine(_dir, "chosen.png");
        var run = Player(exe, game, env, "--data-dir", chosen, "--screenshot", shotChosen, "--frames", "10");
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Out}\n{run.Err}");
        // The game makes its data folder when it takes the folder's lock at start.
        Assert.True(Directory.Exists(chosen), "--data-dir was not used for the game's data");
        Assert.False(Directory.Exists(Path.Combine(config, "redline")), "the default data folder was made although --data-dir was given");

        var shot = Path.Combine(_dir, "garage.png");
        run = Player(exe, game, env, "--screenshot", shot, "--frames", "30");
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Out}\n{run.Err}");
        Assert.True(Directory.Exists(Path.Combine(config, "redline")), "the default data folder ($XDG_CONFIG_HOME/redline) was not used");
        Assert.DoesNotContain("Exception", run.Err);

        var (w, h, rgb) = DesktopProcess.ReadImage(shot);
        Assert.Equal((1280, 720), (w, h));
        var stats = FrameStats.Of(rgb);
        Assert.True(stats.DistinctColours > 500 && stats.LumaStdDev > 20,
            $"the garage looks empty: {stats.DistinctColours} colours, luma deviation {stats.LumaStdDev:0.0}");
        // The version sits small in the bottom-left corner, lighter than the dark floor beside it.
        Assert.True(LightPixels(rgb, w, 0, h - 24, 220, 24) > 30, "no version in the garage's bottom-left corner");
        Assert.True(LightPixels(rgb, w, 240, h - 24, 220, 24) < 5, "the floor beside the version is not as dark as the test expects");
    }

    /// <summary>Starts the packaged game with exactly <paramref name="env"/> as its environment.</summary>
    private static (int Code, string Out, string Err) Player(string exe, string workDir, Dictionary<string, string> env, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Clear();
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the packaged game");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A cap only for a game that hangs; it quits by itself after its frames.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(entireProcessTree: true); p.WaitForExit(); return (-1, output.Result, err.Result + "\n(killed: it did not quit)"); }
        p.WaitForExit();
        return (p.ExitCode, output.Result, err.Result);
    }

    private static int LightPixels(byte[] rgb, int width, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * width + x) * 3;
                if (0.299 * rgb[i] + 0.587 * rgb[i + 1] + 0.114 * rgb[i + 2] > 60) n++;
            }
        return n;
    }
}
