using Redline.Platform.Scenes;

namespace Redline.Platform.Host;

/// <summary>Draws the active scene after each frame (the window's renderer).</summary>
public interface IRenderer
{
    /// <summary>Draws one frame; false when the window wants to close.</summary>
    bool Draw(Engine engine);
}
