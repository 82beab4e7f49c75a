using System.Diagnostics;

namespace Redline.Tests.Core;

/// <summary>Starts the probe child process that lives next to the test assembly.</summary>
internal static class ProbeProcess
{
    public static Process Start(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Redline.Probe.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the probe");
    }

    /// <summary>Waits for a line on the child's standard output (its "ready" signal).</summary>
    public static bool WaitForLine(Process p, string line, int timeoutMs = 20000)
    {
        // Read on a pool thread: a blocking wait on the reader's own async call can stall under the test runner.
        var read = Task.Run(() => p.StandardOutput.ReadLine());
        if (!read.Wait(timeoutMs)) return false;
        return read.Result == line;
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "redline-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }
}
