using System.Diagnostics;
using Redline.Tests.Desktop;

namespace Redline.Tests.Release;

/// <summary>Builds what players download, from this checkout, into a temporary folder of the test's own.</summary>
internal static class ReleaseBuild
{
    /// <summary>Runs a build tool to its end and fails the test with its output if it did not succeed.</summary>
    public static string Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = DesktopProcess.RepoRoot() };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The test runner's own MSBuild settings would steer the nested build.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList()) psi.Environment.Remove(key);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {file}");
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {p.ExitCode}:\n{Text.Tail(output, 40)}\n{Text.Tail(err.Result, 40)}");
        return output + err.Result;
    }

    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"redline-{what}-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }

    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
