using System.Diagnostics;
using System.Globalization;

namespace Redline.Desktop;

/// <summary>
/// Where the start-up's time goes: with REDLINE_STARTUP_MARKS set, each stage's end is noted as
/// milliseconds since the process started and printed to the error stream once the first frame is shown,
/// with the processor time the process had used by then (all its threads: where it runs ahead of the
/// clock, workers were busy beside the stage).
/// </summary>
internal static class StartupMarks
{
    private static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("REDLINE_STARTUP_MARKS"));
    private static readonly List<(string Stage, double Ms, double CpuMs)> Marks = new();

    public static void Mark(string stage)
    {
        if (!On) return;
        lock (Marks) Marks.Add((stage, SinceStart(), Environment.CpuUsage.TotalTime.TotalMilliseconds));
    }

    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Print(TextWriter to)
    {
        if (!On) return;
        lock (Marks)
        {
            double last = 0;
            foreach (var (stage, ms, cpu) in Marks)
            {
                to.WriteLine(string.Format(CultureInfo.InvariantCulture, "stage {0,-22} {1,7:0.0} ms  (+{2:0.0})  cpu {3:0}", stage, ms, ms - last, cpu));
                last = ms;
            }
            Marks.Clear();
        }
    }
}
