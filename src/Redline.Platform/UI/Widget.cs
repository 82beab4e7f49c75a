using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>Something drawn on a canvas.</summary>
public abstract class Widget : Component
{
    /// <summary>Takes pointer presses (and blocks widgets beneath it) when true.</summary>
    public bool BlocksPointer = true;
    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();
}
