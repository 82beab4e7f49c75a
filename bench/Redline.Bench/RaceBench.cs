using System.Diagnostics;
using System.Globalization;
using Redline.Content;
using Redline.Content.Cars;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Bench;

/// <summary>
/// A whole race scene of the real build list (the first map, the roster's selected car, its computer
/// cars, race screen, effects and sounds) in steady state: bytes allocated and time per 1/60 s frame.
/// The player's car drives itself along the path, so its wheels, effects and chase camera do the work a
/// player's would.
/// </summary>
public static class RaceBench
{
    private const float Dt = 1f / 60f;

    public static void Run(TextWriter output)
    {
        string scene = GameContent.Tracks[0].Scene;
        var host = new HeadlessHost(GameContent.CreateBuildList(), log: new MemoryLog());
        host.Start(scene);
        var player = host.Engine.FindWithTag(Tags.Player) ?? throw new InvalidOperationException($"{scene} has no player car");
        player.GetComponent<ComputerDriver>()!.selfDrive = true;
        host.Run(12f, Dt); // countdown and the first seconds of driving: past the one-off work

        const int frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(frames, Dt);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var times = new double[5];
        for (int r = 0; r < times.Length; r++)
        {
            var sw = Stopwatch.StartNew();
            host.Frames(300, Dt);
            times[r] = sw.Elapsed.TotalMilliseconds * 1000 / 300;
        }
        Array.Sort(times);
        Metric.Print(output, "race.alloc_per_frame", bytes / (double)frames, "B");
        Metric.Print(output, "race.frame_us", times[times.Length / 2], "us");
        Metric.Print(output, "race.cars", host.Engine.FindAllWithTag(Tags.AI).Count + 1, "count");
    }
}

internal static class Metric
{
    public static void Print(TextWriter o, string name, double value, string unit) =>
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "metric {0} {1:0.##} {2}", name, value, unit));

    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(d => d).ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
