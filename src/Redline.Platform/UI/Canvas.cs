using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>A screen-space canvas laid out at a reference resolution (1920×1080) and scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize = new(1920, 1080);
    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder;

    /// <summary>Scale from canvas units to pixels: the whole reference area fits the screen.</summary>
    public float ScaleFor(Vector2 screen) => MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y);
}
