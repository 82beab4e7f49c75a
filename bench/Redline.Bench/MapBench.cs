using System.Globalization;
using System.Numerics;
using Redline.Content;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Game.race;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Bench;

/// <summary>
/// Per track of the build list, from the built scene itself: the road length from the start gantry to the
/// finish gantry measured along the waypoint path, next to the length the game shows; and the simulated
/// time from the green light until the last computer car has crossed the finish (headless, 0.02 s steps).
/// </summary>
public static class MapBench
{
    private const float Step = 0.02f;

    public static void Run(TextWriter output)
    {
        var content = ContentSource.Load();
        for (int t = 0; t < GameContent.Tracks.Count; t++)
        {
            var (scene, file) = GameContent.Tracks[t];
            var host = new HeadlessHost(GameContent.CreateBuildList(content), log: new MemoryLog());
            host.Start(scene);
            var e = host.Engine;

            var nodes = e.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>()?.nodes ?? throw new InvalidOperationException($"{scene}: no path");
            var start = e.Find("startGantry") ?? throw new InvalidOperationException($"{scene}: no start gantry");
            var finish = e.Find("finishGantry") ?? e.FindWithTag(Tags.Finish) ?? throw new InvalidOperationException($"{scene}: no finish");
            var path = nodes.Select(n => n.Transform.Position).ToArray();
            var from = Along(path, start.Transform.Position);
            float length = Along(path, finish.Transform.Position, from.Segment + 10).Distance - from.Distance;
            float shown = t < MapManager.Maps.Count
                ? float.Parse(MapManager.Maps[t].length.Replace(" m", ""), CultureInfo.InvariantCulture)
                : content.LoadMap(file).Length;
            Metric.Print(output, $"map.{scene}.length_m", length, "m");
            Metric.Print(output, $"map.{scene}.shown_m", shown, "m");

            var cars = e.FindAllWithTag(Tags.AI).Select(c => c.GetComponent<controller>()!).ToArray();
            var manager = e.FindFirst<GameManager>();
            float limit = shown / 8f + 60f; // 29 km/h on average: far below any computer car's pace
            float clock = 0, green = -1, last = -1;
            bool held = false;
            while (clock < limit)
            {
                host.Step(Step);
                clock += Step;
                if (manager != null && manager.CarsHeld) held = true;
                if (green < 0 && (manager == null || (held && !manager.CarsHeld))) green = clock;
                if (cars.All(c => c.hasFinished)) { last = clock; break; }
            }
            if (last < 0)
                output.WriteLine($"map {scene}: {cars.Count(c => !c.hasFinished)} of {cars.Length} computer cars had not finished after {limit:0} s");
            Metric.Print(output, $"map.{scene}.ai_finish_s", last < 0 ? double.NaN : last - Math.Max(0, green), "s");
        }
    }

    /// <summary>
    /// Distance along the polyline, from segment <paramref name="from"/> on, to the first stretch that
    /// passes within a few metres of <paramref name="p"/> (a road may pass its own start again later).
    /// </summary>
    private static (float Distance, int Segment) Along(Vector3[] path, Vector3 p, int from = 0)
    {
        float run = 0, best = float.MaxValue, at = float.NaN;
        int seg = -1;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = path[i];
            var ab = path[i + 1] - a;
            float len = ab.Length();
            if (i >= from)
            {
                float u = Math.Clamp(Vector3.Dot(p - a, ab) / (len * len), 0f, 1f);
                float d = Vector3.Distance(a + ab * u, p);
                if (d < 3f && d < best) { best = d; at = run + u * len; seg = i; }
                else if (seg >= 0 && i > seg + 5) break;
            }
            run += len;
        }
        return (at, seg);
    }
}
