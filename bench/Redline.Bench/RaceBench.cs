using Redline.Content;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Bench;

/// <summary>Bytes allocated per frame by a whole race scene (cars, AI, HUD, effects, audio) in steady state.</summary>
public static class RaceBench
{
    public static void Run(TextWriter output, string scene = "LakeSide")
    {
        var host = new HeadlessHost(GameContent.CreateBuildList(), log: new MemoryLog());
        host.Start(scene);
        host.Run(12f, 1f / 60f); // countdown and start: past the one-off work
        const int frames = 1200;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Frames(frames, 1f / 60f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"metric race.alloc_per_frame {bytes / (double)frames:F1} B");
    }
}
