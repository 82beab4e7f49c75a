using System.Diagnostics;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Tests.Core;

public class GameHostTests
{
    /// <summary>Draws like a machine too busy for 60 frames a second, or a fast one, and notes each frame's Δt.</summary>
    private sealed class Renderer(int drawMs) : IRenderer
    {
        public readonly List<float> Deltas = new();
        public bool Draw(Engine engine)
        {
            Deltas.Add(engine.Clock.UnscaledDeltaTime);
            if (drawMs > 0) Thread.Sleep(drawMs);
            return true;
        }
    }

    [Theory]
    [InlineData(0)]  // a fast machine waits out the rest of each frame
    [InlineData(70)] // a busy one slows the game instead of skipping ahead
    public void Fixed_step_frames_are_each_a_sixtieth_of_game_time_and_never_shorter_in_real_time(int drawMs)
    {
        const int frames = 12;
        var h = new HeadlessHost(new BuildList().Add("empty", _ => { })).Start("empty");
        var r = new Renderer(drawMs);
        var sw = Stopwatch.StartNew();
        new GameHost(h.Engine, h, r) { FixedStep = true }.Run(frames);
        sw.Stop();

        Assert.All(r.Deltas, d => Assert.Equal(1f / 60f, d));
        Assert.Equal(frames, r.Deltas.Count);
        // The first frame starts at once; each later one no sooner than a sixtieth after the one before.
        Assert.True(sw.Elapsed.TotalSeconds >= (frames - 1) / 60.0, $"{frames} frames in {sw.Elapsed.TotalSeconds:0.000} s");
    }
}
