/*
 * Checks that FpsDisplay counts real frames, not scaled game time, and writes the rate to a
 * TextLabel on its own object.
 */
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Tests.Desktop;

public sealed class FpsDisplayTests
{
    [Fact]
    public void Shows_the_real_frame_rate_also_at_time_scale_zero()
    {
        FpsDisplay fps = null!;
        var host = new HeadlessHost(new BuildList().Add("s", s => fps = s.CreateObject("fps").AddComponent<FpsDisplay>())).Start("s");
        var label = fps.SceneObject.GetComponent<TextLabel>()!;
        host.Engine.Clock.TimeScale = 0;
        host.Run(1f, 1f / 50);
        Assert.Equal("FPS 50", label.text);
        // Halving the rate shows that the figure follows the latest frames and is not averaged
        // since the start.
        host.Run(1f, 1f / 25);
        Assert.Equal("FPS 25", label.text);
        Assert.Equal(25, fps.FramesPerSecond);
    }
}
