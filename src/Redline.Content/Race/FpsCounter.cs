using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Race;

/// <summary>The pause menu's frame-rate display: frames per real second, refreshed twice a second.</summary>
public sealed class FpsCounter : Behaviour
{
    public TextLabel? label;

    private float elapsed;
    private int frames;
    private int shown = -1;

    protected override void Update()
    {
        // Real time, so the display keeps counting while the race is paused.
        elapsed += Time.UnscaledDeltaTime;
        frames++;
        if (elapsed < 0.5f) return;
        int fps = (int)MathF.Round(frames / elapsed);
        elapsed = 0;
        frames = 0;
        if (fps == shown || label == null) return;
        shown = fps;
        label.text = "FPS " + fps;
    }
}
