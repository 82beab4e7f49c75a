using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>
/// Placement of a UI object inside its parent's rectangle: anchors (0..1 of the parent), pivot (0..1 of
/// itself), position of the pivot from the anchors and size beyond the anchors, in canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Places a fixed-size box at an anchor point.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches over the whole parent, with an inset margin.</summary>
    public RectTransform Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>This rectangle in canvas units (x right, y up, origin at the canvas' bottom left) given its parent's.</summary>
    public UiRect Resolve(UiRect parent)
    {
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = (aMax - aMin) + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        return new UiRect(pivotPos - size * Pivot, size);
    }
}
