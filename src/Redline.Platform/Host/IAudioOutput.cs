using Redline.Platform.Scenes;

namespace Redline.Platform.Host;

/// <summary>Takes the mixed sound (the window's audio stream).</summary>
public interface IAudioOutput
{
    void Pump(Engine engine);
}
