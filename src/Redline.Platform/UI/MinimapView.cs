using System.Numerics;

namespace Redline.Platform.UI;

/// <summary>
/// A small map: a line through points (0..1 of the widget's rectangle, y up) on a backing panel, and
/// dots over it. Whoever owns it moves the dots; the arrays are sized once, so it costs nothing per frame.
/// </summary>
public sealed class MinimapView : Widget
{
    public Vector2[] Line = System.Array.Empty<Vector2>();
    public Color LineColor = new(1f, 1f, 1f, 0.85f);
    /// <summary>Line width in canvas units.</summary>
    public float LineWidth = 6f;
    public Color Background = new(0.04f, 0.05f, 0.08f, 0.8f);
    public float CornerRadius = 20f;
    /// <summary>Inset of the line from the edges, in canvas units.</summary>
    public float Padding = 22f;
    /// <summary>Marks at the ends of the line (start, finish); Clear hides them.</summary>
    public Color StartColor = Color.Clear;
    public Color FinishColor = Color.Clear;
    public MinimapDot[] Dots = System.Array.Empty<MinimapDot>();

    public MinimapView() { BlocksPointer = false; }

    /// <summary>A point of the map (0..1, y up) in pixels of a laid-out rectangle (y down), padding included.</summary>
    public Vector2 ToPixels(Vector2 p, UiRect rect, float scale)
    {
        float pad = Padding * scale;
        var inner = rect.Size - new Vector2(2 * pad);
        return new Vector2(rect.Min.X + pad + p.X * inner.X, rect.Min.Y + pad + (1f - p.Y) * inner.Y);
    }
}
