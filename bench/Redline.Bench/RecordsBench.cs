using System.Diagnostics;
using System.Numerics;
using Redline.Content;
using Redline.Content.Cars;
using Redline.Content.Race;
using Redline.Content.Records;
using Redline.Game.ai;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Bench;

/// <summary>
/// What the ghost costs a race frame: the first map raced with the player's run recorded and a
/// three-minute ghost played back, against the same race without either, in interleaved rounds.
/// </summary>
public static class RecordsBench
{
    private const float Dt = 1f / 60f;

    public static void Run(TextWriter output)
    {
        string scene = GameContent.Tracks[0].Scene;
        var dir = Path.Combine(Path.GetTempPath(), "redline-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var plain = Start(scene, dir, ghost: false);
            WriteGhost(plain, dir, scene);
            var ghosted = Start(scene, dir, ghost: true);
            var records = ghosted.Engine.FindFirst<RaceRecords>()!;
            if (records.Ghost == null || records.Recorder == null) throw new InvalidOperationException("the ghost did not load");

            // Both races run the same frames, so each round times the same stretch of the track.
            plain.Frames(1200, Dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            ghosted.Frames(1200, Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            var withGhost = new List<double>();
            var without = new List<double>();
            for (int r = 0; r < 7; r++)
            {
                without.Add(Time(plain));
                withGhost.Add(Time(ghosted));
            }
            double a = Metric.Median(without), b = Metric.Median(withGhost);
            Metric.Print(output, "race.ghost_alloc_per_frame", bytes / 1200.0, "B");
            Metric.Print(output, "race.ghost_frame_us", b, "us");
            Metric.Print(output, "race.noghost_frame_us", a, "us");
            Metric.Print(output, "race.ghost_overhead", (b - a) / a * 100, "%");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double Time(HeadlessHost host)
    {
        var sw = Stopwatch.StartNew();
        host.Frames(300, Dt);
        return sw.Elapsed.TotalMilliseconds * 1000 / 300;
    }

    private static HeadlessHost Start(string scene, string dir, bool ghost)
    {
        var host = new HeadlessHost(GameContent.CreateBuildList(), PreferencesStore.Open(dir), new MemoryLog());
        host.Start(scene);
        var records = host.Engine.FindFirst<RaceRecords>() ?? throw new InvalidOperationException($"{scene} has no race records");
        // Without a mode carrier the track races as Drag, where the ghost is off unless asked for.
        records.ghostInAllModes = ghost;
        host.Engine.FindWithTag(Tags.Player)!.GetComponent<ComputerDriver>()!.selfDrive = true;
        host.Run(12f, Dt);
        return host;
    }

    /// <summary>Three minutes of a car going down the driving line at 25 m/s.</summary>
    private static void WriteGhost(HeadlessHost host, string dir, string scene)
    {
        var nodes = host.Engine.FindWithTag(Tags.path)!.GetComponent<trackWaypoints>()!.nodes;
        var trace = new GhostTrace(9001) { Car = "bench" };
        int node = 0; float along = 0;
        for (int i = 0; i < trace.Capacity; i++)
        {
            var a = nodes[node % nodes.Count].Transform.Position;
            var b = nodes[(node + 1) % nodes.Count].Transform.Position;
            float len = MathF.Max(0.01f, Vector3.Distance(a, b));
            along += 0.5f;
            while (along > len) { along -= len; node++; a = nodes[node % nodes.Count].Transform.Position; b = nodes[(node + 1) % nodes.Count].Transform.Position; len = MathF.Max(0.01f, Vector3.Distance(a, b)); }
            var dirn = b - a; dirn.Y = 0;
            trace.Add(Vector3.Lerp(a, b, along / len), Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dirn.X, dirn.Z), 0, 0));
        }
        var book = RecordBook.Open(dir);
        GhostFile.Write(book.GhostPath(scene, 1)!, trace, scene, 1);
    }
}
