using System.Diagnostics;
using Redline.Content;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Bench;

/// <summary>
/// Scene build times of the real build list: reading and checking the data, making the geometry, building
/// the objects and their first frame (Awake and Start), as the game does when a scene opens. One engine
/// loads the garage and every track in turn, several times; medians, plus the first (cold) track load,
/// taken as a player meets it: after the garage's track warm-up (<see cref="Desktop.TrackWarmUp"/>).
/// </summary>
public static class LoadBench
{
    private const int Repeats = 3;

    public static void Run(TextWriter output)
    {
        var content = ContentSource.Load();
        var builds = GameContent.CreateBuildList(content);
        var host = new HeadlessHost(builds, log: new MemoryLog());
        var garage = new List<double>();
        // The garage first, and what the game does while it shows: the cold load is the first track
        // picked from it, once the warm-up is done (load.warmup_ms: how long the garage must show).
        garage.Add(Time(host, 0));
        var warm = Stopwatch.StartNew();
        Desktop.TrackWarmUp.Start(content).Wait();
        double warmup = warm.Elapsed.TotalMilliseconds;
        var tracks = new List<double>();
        var perTrack = new Dictionary<string, List<double>>();
        double cold = double.NaN;
        for (int r = 0; r < Repeats; r++)
        {
            garage.Add(Time(host, 0));
            for (int i = 1; i < builds.Count; i++)
            {
                double ms = Time(host, i);
                if (double.IsNaN(cold)) cold = ms;
                tracks.Add(ms);
                var name = builds.NameAt(i);
                if (!perTrack.TryGetValue(name, out var list)) perTrack[name] = list = new List<double>();
                list.Add(ms);
            }
        }
        for (int r = 0; r < 2; r++) garage.Add(Time(host, 0));
        Metric.Print(output, "load.garage_ms", Metric.Median(garage), "ms");
        Metric.Print(output, "load.track_ms", Metric.Median(tracks), "ms");
        Metric.Print(output, "load.track_slowest_ms", perTrack.Values.Max(Metric.Median), "ms");
        Metric.Print(output, "load.track_cold_ms", cold, "ms");
        Metric.Print(output, "load.warmup_ms", warmup, "ms");
    }

    private static double Time(HeadlessHost host, int index)
    {
        var sw = Stopwatch.StartNew();
        host.Engine.LoadSceneNow(index);
        host.Step(1f / 60f);
        return sw.Elapsed.TotalMilliseconds;
    }
}
