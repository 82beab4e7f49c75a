using System.Diagnostics;
using System.Globalization;

namespace Redline.Desktop;

/// <summary>
/// Where the start-up's time goes: with REDLINE_STARTUP_MARKS set, each stage's end is noted as
/// milliseconds since the process started and printed to the error stream once the first frame is shown.
/// </summary>
internal static class StartupMarks
{
    private static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("REDLINE_STARTUP_MARKS"));
    private static readonly List<(string Stage, double Ms)> Marks = new();

    public static void Mark(string stage)
    {
        if (!On) return;
        lock (Marks) Marks.Add((stage, SinceStart()));
    }

    public static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    public static void Print(TextWriter to)
    {
        if (!On) return;
        lock (Marks)
        {
            double last = 0;
            foreach (var (stage, ms) in Marks)
            {
                to.WriteLine(string.Format(CultureInfo.InvariantCulture, "stage {0,-22} {1,7:0.0} ms  (+{2:0.0})", stage, ms, ms - last));
                last = ms;
            }
            Marks.Clear();
        }
    }
}
