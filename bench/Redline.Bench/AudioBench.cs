using System.Diagnostics;
using Redline.Content;
using Redline.Dev;
using Redline.Game.car;
using Redline.Platform.Audio;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Bench;

/// <summary>
/// The software mixer with eight cars driving on the test track near the chase camera (four engine
/// loops each): time and bytes per mixed block of 1024 frames at 48 kHz.
/// </summary>
public static class AudioBench
{
    public static void Run(TextWriter output)
    {
        var cars = new List<SceneObject>();
        var builds = new BuildList().Add("audio bench", scene =>
        {
            var info = TestTrack.Build(scene);
            info.Camera.SetActive(false);
            // The roster's first car, with the engine sound the game gives it.
            var template = BenchCars.Source.Templates(scene.Engine!)[0];
            for (int i = 0; i < 8; i++)
            {
                var (pos, rot) = info.GridSlot(i);
                var car = scene.Engine!.Instantiate(template, pos, rot);
                if (i > 0) car.Tag = "Untagged"; // one player car for the camera to follow
                cars.Add(car);
            }
            CameraRig.Create(scene);
        });
        var host = new HeadlessHost(builds, log: new MemoryLog()).Start(0);
        foreach (var car in cars) car.GetComponent<inputManager>()!.vertical = 1;
        var mixer = new SoftwareMixer();
        var buffer = new float[2 * 1024];
        for (int f = 0; f < 180; f++) { host.Step(1f / 60f); mixer.Render(host.Engine, buffer, 48000); }

        const int blocks = 400;
        var perBlock = new double[7];
        var sw = new Stopwatch();
        for (int run = 0; run < perBlock.Length; run++)
        {
            sw.Restart();
            for (int i = 0; i < blocks; i++) mixer.Render(host.Engine, buffer, 48000);
            perBlock[run] = sw.Elapsed.TotalMilliseconds * 1000 / blocks;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < blocks; i++) mixer.Render(host.Engine, buffer, 48000);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(perBlock);
        double us = perBlock[perBlock.Length / 2];
        output.WriteLine($"metric audio.voices {mixer.LastVoiceCount} count");
        output.WriteLine($"metric audio.mix_1024 {us:F1} us");
        output.WriteLine($"metric audio.mix_realtime_share {us / (1024 / 48000.0 * 1e6) * 100:F2} %");
        output.WriteLine($"metric audio.alloc_per_mix {bytes / (double)blocks:F1} B");
    }
}
