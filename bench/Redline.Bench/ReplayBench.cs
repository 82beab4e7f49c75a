using System.Diagnostics;
using Redline.Content;
using Redline.Content.Replays;

namespace Redline.Bench;

/// <summary>
/// Replays on the longest track, its self-driven Drag race from the grid to the line: the file's size
/// per minute of racing, the re-simulation's speed against real time, the worst seek in the viewer, and
/// the bytes allocated per frame while a race records and while the viewer plays.
/// </summary>
public static class ReplayBench
{
    public const string Track = "RiverTheams";

    public static void Run(TextWriter o)
    {
        var content = ContentSource.Load();
        var replay = SelfDrivenRace.Record(content, Track, 1);
        double minutes = replay.Steps * 0.02 / 60;
        var bytes = ReplayFile.Encode(replay);
        Metric.Print(o, "replay.bytes_per_min", bytes.Length / minutes / 1024, "kB");
        Metric.Print(o, "replay.race_bytes", bytes.Length, "B");

        var check = ReplayCheck.RunToEnd(content, replay, cachePoses: true);
        if (!check.Passed) throw new InvalidOperationException("the replay was refused: " + check.Problem);
        Metric.Print(o, "replay.verify_x", check.SpeedOverRealTime, "x");

        // Recording: a race in its steady state after the countdown.
        var race = SelfDrivenRace.Start(content, Track, 1);
        race.Run(6f, 1f / 60f);
        Metric.Print(o, "replay.record_alloc_per_frame", AllocPerFrame(() => race.Step(1f / 60f)), "B");

        // Watching: the viewer's seek and its frames.
        var game = SelfDrivenRace.Start(content, Track, 1);
        game.Step(0);
        var viewer = game.Engine.FindFirst<ReplayViewer>()!;
        viewer.Open(replay);
        while (viewer.Checking) game.Step(1f / 60f);
        if (!viewer.Watching) throw new InvalidOperationException("the viewer refused the replay: " + viewer.Problem);
        double worst = 0;
        var clock = new Stopwatch();
        for (int k = 0; k <= 40; k++)
        {
            int step = k % 2 == 0 ? replay.Steps * k / 40 : replay.Steps - replay.Steps * k / 40;
            clock.Restart();
            viewer.Seek(step);
            game.Step(1f / 60f);
            worst = Math.Max(worst, clock.Elapsed.TotalMilliseconds);
        }
        Metric.Print(o, "replay.seek_ms", worst, "ms");
        viewer.Seek(0);
        Metric.Print(o, "replay.watch_alloc_per_frame", AllocPerFrame(() => game.Step(1f / 60f)), "B");
    }

    private static double AllocPerFrame(Action frame)
    {
        for (int i = 0; i < 120; i++) frame();
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
