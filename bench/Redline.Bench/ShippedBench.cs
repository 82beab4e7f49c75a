using System.Runtime.InteropServices;

namespace Redline.Bench;

/// <summary>
/// The figures of the form Linux players download: the game compiled natively (NativeAOT, as
/// tools/package builds it), so nothing is compiled on first use. Publishes the game, the bare window
/// and this bench that way (incrementally, under the bench's own output folder), then prints
/// startup.shipped_first_frame_ms, startup.shipped_bare_ms and startup.shipped_vs_bare (the game's
/// first frame and a bare raylib window's, taken in turn under one Xvfb; medians), and the compiled
/// bench's load and physics groups with every name prefixed "shipped.".
/// </summary>
public static class ShippedBench
{
    private const int Repeats = 5;
    private const string Rid = "linux-x64";

    public static void Run(TextWriter output)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) { output.WriteLine($"shipped bench skipped: the native build here is the {Rid} one"); return; }
        var root = RenderBench.FindRoot();
        if (root == null) { output.WriteLine("shipped bench skipped: no Redline.slnx above the bench"); return; }
        var work = Path.Combine(AppContext.BaseDirectory, "shipped");
        string? Publish(string project, string name)
        {
            var dir = Path.Combine(work, name);
            var r = RenderBench.Exec("dotnet", new[] { "publish", Path.Combine(root, project), "-c", "Release", "-r", Rid, "-p:PublishAot=true", "-p:DisableTransitiveFrameworkReferenceDownloads=true",
                "--artifacts-path", Path.Combine(work, "build"), "-o", dir, "-nologo", "-v:q" }, null, TimeSpan.FromMinutes(15));
            if (r.Code == 0) return dir;
            output.WriteLine($"shipped bench: {project} did not publish\n{r.Out}{r.Err}");
            return null;
        }
        var game = Publish(Path.Combine("src", "Redline.Desktop", "Redline.Desktop.csproj"), "game");
        var bare = Publish(Path.Combine("bench", "Redline.BareWindow", "Redline.BareWindow.csproj"), "bare");
        var bench = Publish(Path.Combine("bench", "Redline.Bench", "Redline.Bench.csproj"), "bench");

        if (game != null && bare != null)
        {
            if (!RenderBench.OnPath("Xvfb")) output.WriteLine("shipped bench: start-up skipped, Xvfb is not installed (apt: xvfb)");
            else StartUp(output, Path.Combine(game, "Redline"), Path.Combine(bare, "Redline.BareWindow"));
        }
        if (bench != null)
        {
            var r = RenderBench.Exec(Path.Combine(bench, "Redline.Bench"), new[] { "load", "physics" }, null, TimeSpan.FromMinutes(15));
            if (r.Code != 0) output.WriteLine($"shipped bench: the compiled bench exited {r.Code}: {r.Err.Trim()}");
            foreach (var line in r.Out.Split('\n'))
                if (line.StartsWith("metric ", StringComparison.Ordinal)) output.WriteLine("metric shipped." + line["metric ".Length..].TrimEnd());
        }
    }

    private static void StartUp(TextWriter output, string game, string bare)
    {
        var data = Path.Combine(Path.GetTempPath(), "redline-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var x = RenderBench.Xvfb.Start();
            var env = new Dictionary<string, string> { ["DISPLAY"] = x.Display };
            var gameMs = new List<double>();
            var bareMs = new List<double>();
            for (int i = 0; i < Repeats; i++)
            {
                // In turn, so both see the same load.
                var b = RenderBench.Exec(bare, new[] { "1280", "720", "1" }, env, TimeSpan.FromMinutes(2));
                if (RenderBench.Metrics(b.Out).TryGetValue("bare.first_frame_ms", out var bms)) bareMs.Add(bms);
                var g = RenderBench.Exec(game, new[] { "--bench", "--no-vsync", "--width", "1280", "--height", "720", "--frames", "30", "--data-dir", data }, env, TimeSpan.FromMinutes(2));
                if (RenderBench.Metrics(g.Out).TryGetValue("startup.first_frame_ms", out var gms)) gameMs.Add(gms);
                else output.WriteLine($"shipped bench: the game exited {g.Code}: {g.Err.Trim()}");
            }
            if (gameMs.Count > 0) Metric.Print(output, "startup.shipped_first_frame_ms", Metric.Median(gameMs), "ms");
            if (bareMs.Count > 0) Metric.Print(output, "startup.shipped_bare_ms", Metric.Median(bareMs), "ms");
            if (gameMs.Count > 0 && bareMs.Count > 0)
                Metric.Print(output, "startup.shipped_vs_bare", Metric.Median(gameMs) / Metric.Median(bareMs), "x");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
