using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Redline.Tests.Desktop;

/// <summary>Finds the built game, starts X servers and the game, and runs the X tools the window tests use.</summary>
internal static class DesktopProcess
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why no window test can run here, or null when Xvfb and the X tools are at hand.</summary>
    public static string? MissingTools()
    {
        foreach (var tool in new[] { "Xvfb", "xdotool", "import", "convert" })
            if (FindOnPath(tool) == null) return $"'{tool}' is not installed (apt: xvfb, xdotool, imagemagick)";
        return null;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>The built Redline.dll of the same configuration as these tests.</summary>
    public static string GameDll() => BuiltDll("Redline.Desktop", "Redline.dll");

    /// <summary>The built development game (the game plus the demo scenes and the test track).</summary>
    public static string DevDll() => BuiltDll("Redline.Dev", "Redline.Dev.dll");

    /// <summary>The checkout these tests were built from (the folder holding Redline.slnx).</summary>
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Redline.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException($"No Redline.slnx above {AppContext.BaseDirectory}.");
    }

    private static string BuiltDll(string project, string file)
    {
        var baseDir = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(RepoRoot());
        // …/tests/Redline.Tests/bin/<Configuration>/<tfm>/
        var tfm = new DirectoryInfo(baseDir.TrimEnd(Path.DirectorySeparatorChar)).Name;
        var config = new DirectoryInfo(baseDir.TrimEnd(Path.DirectorySeparatorChar)).Parent?.Name ?? "Debug";
        var bin = Path.Combine(dir.FullName, "src", project, "bin");
        var dll = Path.Combine(bin, config, tfm, file);
        if (File.Exists(dll)) return dll;
        var any = Directory.Exists(bin) ? Directory.GetFiles(bin, file, SearchOption.AllDirectories) : Array.Empty<string>();
        if (any.Length > 0) return any[0];
        throw new InvalidOperationException($"The game is not built: {dll} is missing (dotnet build Redline.slnx).");
    }

    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";

    /// <summary>Runs a program to its end (or kills it after <paramref name="timeout"/>), returning exit code and output.</summary>
    public static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null)
    {
        using var p = Start(file, args, env);
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return (-1, outTask.Result, errTask.Result + $"\n(killed after {timeout.TotalSeconds} s)");
        }
        p.WaitForExit();
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    private static readonly string TestCache = Path.Combine(Path.GetTempPath(), "redline-test-cache");

    public static Process Start(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The game keeps its start-up profile in the user's cache folder: the tests' games keep theirs apart.
        psi.Environment["XDG_CACHE_HOME"] = TestCache;
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
            }
        return Process.Start(psi) ?? throw new InvalidOperationException($"Could not start {file}.");
    }

    /// <summary>Reads a PNG back as 8-bit RGB through ImageMagick.</summary>
    public static (int Width, int Height, byte[] Rgb) ReadImage(string png)
    {
        var size = Run("convert", new[] { png, "-format", "%w %h", "info:" }, TimeSpan.FromSeconds(30));
        if (size.Code != 0) throw new InvalidOperationException($"convert could not read {png}: {size.Err}");
        var parts = size.Out.Trim().Split(' ');
        int w = int.Parse(parts[0]), h = int.Parse(parts[1]);
        var psi = new ProcessStartInfo("convert") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(png); psi.ArgumentList.Add("-alpha"); psi.ArgumentList.Add("off");
        psi.ArgumentList.Add("-depth"); psi.ArgumentList.Add("8"); psi.ArgumentList.Add("rgb:-");
        using var p = Process.Start(psi)!;
        var errTask = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        var rgb = ms.ToArray();
        if (p.ExitCode != 0 || rgb.Length != w * h * 3) throw new InvalidOperationException($"convert gave {rgb.Length} bytes for {w}x{h}: {errTask.Result}");
        return (w, h, rgb);
    }
}

/// <summary>A private X server on a free display, ended with the test.</summary>
internal sealed class XServer : IDisposable
{
    private readonly Process _process;
    public string Display { get; }

    private XServer(Process p, string display) { _process = p; Display = display; }

    public static XServer Start(int width = 1280, int height = 720)
    {
        // -displayfd lets the server pick a free display number and tell us which.
        var p = DesktopProcess.Start("Xvfb", new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" });
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display within 20 s.");
        }
        return new XServer(p, ":" + line.Result.Trim());
    }

    public IDictionary<string, string?> Env => new Dictionary<string, string?> { ["DISPLAY"] = Display };

    private XKeyboard? _keyboard;

    /// <summary>This display's keyboard, pressed through the XTEST extension as xdotool presses it.</summary>
    public XKeyboard Keyboard => _keyboard ??= new XKeyboard(Display);

    /// <summary>Runs an X tool (xdotool, import) against this display.</summary>
    public (int Code, string Out, string Err) Tool(string tool, params string[] args) =>
        DesktopProcess.Run(tool, args, TimeSpan.FromSeconds(30), Env);

    public void Dispose()
    {
        _keyboard?.Dispose();
        try { if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>
/// Key presses and releases on one X display through the XTEST extension: the same fake input events
/// xdotool sends, over one connection kept open. A driver steering a car sends a key change every few
/// frames; an xdotool process per change took tens to hundreds of milliseconds to start on a loaded
/// machine, and the car drove on the old keys meanwhile.
/// </summary>
internal sealed class XKeyboard : IDisposable
{
    private IntPtr _display;
    private readonly Dictionary<string, uint> _codes = new();

    public XKeyboard(string display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"Cannot open X display {display}.");
        if (!XTestQueryExtension(_display, out _, out _, out _, out _))
            throw new InvalidOperationException($"X display {display} has no XTEST extension.");
    }

    /// <summary>Presses or releases a key named as xdotool names it ("w", "space", "Shift_L"); returns once the server has it.</summary>
    public void Send(string key, bool down)
    {
        ObjectDisposedException.ThrowIf(_display == IntPtr.Zero, this);
        XTestFakeKeyEvent(_display, Code(key), down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    private uint Code(string key)
    {
        if (_codes.TryGetValue(key, out var code)) return code;
        nuint sym = XStringToKeysym(key);
        code = sym == 0 ? 0u : XKeysymToKeycode(_display, sym);
        if (code == 0) throw new ArgumentException($"No key on the X keyboard is '{key}'.", nameof(key));
        return _codes[key] = code;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XSync(IntPtr display, int discard);
    [DllImport(X11)] private static extern nuint XStringToKeysym([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(X11)] private static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
    [DllImport(Xtst)] private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport(Xtst)] private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}

/// <summary>
/// A window test: it runs where Xvfb and the X tools are installed; elsewhere it is skipped with the
/// reason, except under CI=true, where it always runs (and so fails loudly if the tools are missing).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DesktopProcess.InCi) return;
        if (DesktopProcess.MissingTools() is { } why) Skip = $"No display can be had here: {why}. Set CI=true to force it.";
    }
}

/// <summary>What a screenshot shows, in numbers.</summary>
internal readonly record struct FrameStats(int DistinctColours, double LumaStdDev)
{
    public static FrameStats Of(byte[] rgb)
    {
        var colours = new HashSet<int>();
        double sum = 0, sum2 = 0;
        int n = rgb.Length / 3;
        for (int i = 0; i < n; i++)
        {
            int r = rgb[i * 3], g = rgb[i * 3 + 1], b = rgb[i * 3 + 2];
            colours.Add((r << 16) | (g << 8) | b);
            double y = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += y; sum2 += y * y;
        }
        double mean = sum / n;
        return new FrameStats(colours.Count, Math.Sqrt(Math.Max(0, sum2 / n - mean * mean)));
    }
}

internal static class Text
{
    public static string Tail(string s, int lines = 15)
    {
        var all = s.Split('\n');
        var sb = new StringBuilder();
        for (int i = Math.Max(0, all.Length - lines); i < all.Length; i++) sb.AppendLine(all[i]);
        return sb.ToString();
    }
}
